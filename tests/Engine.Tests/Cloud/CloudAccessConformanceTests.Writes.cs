using Engine.Cloud;

namespace Engine.Tests.Cloud;

// What a player's write is answered on every implementation: a refusal names its column, one user makes
// only so many new columns, one owner keeps one row of a unique key, and a write sent again after its
// answer was lost lands once.
public abstract partial class CloudAccessConformanceTests
{
    /// <summary>
    /// A client of the database under test as that installation, whose first row write takes effect and
    /// loses its answer (a server that stores the insert and drops the connection before it answers).
    /// </summary>
    protected abstract ICloudDatabase ConnectLosingFirstWriteAnswer(ICloudCredentialStore credentials);

    public static TheoryData<string, int, string> Refusals => new()
    {
        { "an unknown event's key", CloudErrorCode.OperationForbidden, "event_999_D1_score" },
        { "a key off the list", CloudErrorCode.OperationForbidden, "made_up_key" },
        { "a mistyped key", CloudErrorCode.IncorrectType, "player_coins" },
        { "another player's id", CloudErrorCode.OperationForbidden, "player_id" },
        { "a score of another player's record", CloudErrorCode.OperationForbidden, "playerInfo" },
        { "a text over its size", CloudErrorCode.ObjectTooLarge, "player_name" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusedWriteNamesItsColumnBesideItsCode(string what, int code, string column)
    {
        var (a, b, _, _, _) = await TwoDevicesWithRowsOfA();
        var aRecord = await Saved(a, new CloudRow(PlayerTable) { ["player_id"] = Unique("a"), ["player_name"] = "A" });
        var row = what switch
        {
            "an unknown event's key" => new CloudRow(ProgressTable) { ["player_id"] = Unique("b"), ["version"] = 1, [column] = 1 },
            "a key off the list" => new CloudRow(ProgressTable) { ["player_id"] = Unique("b"), [column] = 1 },
            "a mistyped key" => new CloudRow(ProgressTable) { ["player_id"] = Unique("b"), [column] = "many" },
            "another player's id" => new CloudRow(PlayerTable) { ["player_id"] = aRecord["player_id"], ["player_name"] = "B" },
            "a score of another player's record" => new CloudRow(ScoreTable)
            {
                ["playerInfo"] = new CloudPointer(PlayerTable, aRecord.ObjectId!), ["score_type"] = "Static", ["score_value"] = 1,
            },
            _ => new CloudRow(PlayerTable) { ["player_id"] = Unique("b"), [column] = new string('x', CloudLimits.MaxTextValue + 1) },
        };

        var refused = await b.SaveAsync(row).WaitAsync(Patience);

        Assert.Equal((code, column), (refused.ErrorCode, refused.Column));
    }

    [SkippableFact]
    public async Task AUserPastItsNewColumnsOfTheWindowIsRefusedNamingTheColumnAndOthersGoOn()
    {
        var b = Device(NewFolder());
        var bRow = await Saved(b, new CloudRow(ProgressTable) { ["player_id"] = Unique("b"), ["version"] = 1 });
        // Keys of seeded events that no other case writes, from a place of this run's own.
        int first = 2 + Random.Shared.Next(0, 120);
        var keys = Enumerable.Range(first, 20).SelectMany(e => new[] { "", "_D1", "_D2", "_D3" }.SelectMany(variant =>
            new[] { "_score", "_progress", "_flags" }.Select(kind => "event_" + e.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + variant + kind)))
            .ToArray();

        int taken = 0;
        CloudResult<CloudRow>? refused = null;
        foreach (var key in keys)
        {
            var saved = await b.SaveAsync(Changed(CloudRow.Reference(ProgressTable, bRow.ObjectId!), key, 1)).WaitAsync(Patience);
            if (!saved.IsSuccess)
            {
                refused = saved;
                break;
            }
            taken++;
        }

        Assert.NotNull(refused);
        Assert.Equal(CloudErrorCode.RequestLimitExceeded, refused.ErrorCode);
        Assert.Equal(keys[taken], refused.Column);
        Assert.Contains("past the " + CloudLimits.NewColumnsPerUserPerWindow + " one user may make", refused.Error, StringComparison.Ordinal);
        // A key made afresh by this user counts; one the table had before does not (a server kept from earlier runs has some).
        Assert.InRange(taken, CloudLimits.NewColumnsPerUserPerWindow, keys.Length - 1);
        // The user's keys the table has go on, and another user makes its own new columns.
        await Saved(b, Changed(CloudRow.Reference(ProgressTable, bRow.ObjectId!), keys[0], 2));
        var c = Device(NewFolder());
        await Saved(c, new CloudRow(ProgressTable) { ["player_id"] = Unique("c"), [keys[taken]] = 1, [keys[taken + 1]] = 1 });
    }

    public static TheoryData<string> UniqueRows => new() { "player record", "preference row", "event score row", "photo row" };

    [SkippableTheory]
    [MemberData(nameof(UniqueRows))]
    public async Task AnOwnerKeepsOneRowOfAUniqueKeyAndAnotherKeyIsANewRow(string what)
    {
        var a = Device(NewFolder());
        var record = await Saved(a, new CloudRow(PlayerTable) { ["player_id"] = Unique("a") });
        Func<string, CloudRow> row = key => what switch
        {
            "player record" => new CloudRow(PlayerTable) { ["player_id"] = key, ["player_name"] = "A" },
            "preference row" => new CloudRow(OwnTable) { ["player_id"] = key, ["version"] = 1 },
            "event score row" => new CloudRow(ScoreTable)
            {
                ["playerInfo"] = record.ToPointer(), ["score_type"] = "Events", ["event_id"] = key, ["score_value"] = 10,
            },
            _ => new CloudRow(PhotoTable) { ["photo_id"] = key, ["photo"] = new byte[] { 1 } },
        };
        string key = Unique("key");
        await Saved(a, row(key));

        var twice = await a.SaveAsync(row(key)).WaitAsync(Patience);
        var other = await a.SaveAsync(row(Unique("key"))).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.DuplicateValue, twice.ErrorCode);
        Assert.True(other.IsSuccess, other.ToString());
    }

    [SkippableFact]
    public async Task AnInsertWhoseAnswerWasLostLandsOnceAndTheClientHoldsItsId()
    {
        var credentials = new MemoryCloudCredentialStore();
        var device = Client(credentials);
        Assert.True((await ((ICloudSession)device).SignInAsync()).IsSuccess);
        var losing = ConnectLosingFirstWriteAnswer(credentials);
        string player = Unique("player");
        var row = new CloudRow(PlayerTable) { ["player_id"] = player, ["player_name"] = "A" };

        var saved = await losing.SaveAsync(row).WaitAsync(Patience);
        if (!saved.IsSuccess)
        {
            // No answer came: the client sends the same write again.
            Assert.Equal(CloudErrorCode.ConnectionFailed, saved.ErrorCode);
            Assert.Null(row.ObjectId);
            saved = await losing.SaveAsync(row).WaitAsync(Patience);
        }

        Assert.True(saved.IsSuccess, saved.ToString());
        var rows = await device.GetAllAsync(new CloudQuery(PlayerTable).WhereEqualTo("player_id", player)).WaitAsync(Patience);
        Assert.Equal(row.ObjectId, Assert.Single(rows.Value!).ObjectId);
        // The next change is a write of its own.
        row["player_name"] = "Ace";
        Assert.True((await losing.SaveAsync(row).WaitAsync(Patience)).IsSuccess);
        Assert.Equal("Ace", (await FirstByPlayer(device, PlayerTable, player))!["player_name"]);
    }
}
