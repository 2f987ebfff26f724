using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>Values that belong to one user (player ids, photo ids) and what one user may store.</summary>
public abstract partial class CloudAccessConformanceTests
{
    // A property: the static fields of the other part come first only within their own file.
    protected static string PhotoTable => Pick(r => r.OwnerBoundColumns.Contains("photo_id"));

    [SkippableFact]
    public async Task APhotoIdBelongsToTheUserWhoseRowFirstCarriedIt()
    {
        var (a, b, _, _, _) = await TwoDevicesWithRowsOfA();
        string photo = Unique("photo");
        var own = await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = photo, ["photo"] = new byte[] { 1, 2, 3 } });

        var claimed = await b.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = photo, ["photo"] = new byte[] { 6, 6, 6 } }).WaitAsync(Patience);
        var bOwn = await Saved(b, new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = new byte[] { 4 } });
        var renamed = await b.SaveAsync(Changed(CloudRow.Reference(PhotoTable, bOwn.ObjectId!), "photo_id", photo)).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.OperationForbidden, claimed.ErrorCode);
        Assert.Equal(CloudErrorCode.OperationForbidden, renamed.ErrorCode);
        // The owner replaces its photo as before, and every reader sees the owner's row alone.
        await Saved(a, Changed(CloudRow.Reference(PhotoTable, own.ObjectId!), "photo", new byte[] { 9 }));
        var read = await b.GetAllAsync(new CloudQuery(PhotoTable).WhereEqualTo("photo_id", photo)).WaitAsync(Patience);
        var row = Assert.Single(read.Value!);
        Assert.Equal(((ICloudSession)a).UserId, row.Owner);
        Assert.Equal(new byte[] { 9 }, row["photo"]);
    }

    [SkippableFact]
    public async Task APhotoIdStaysItsOwnersAfterItsPhotoIsDeleted()
    {
        // The owner's player row names the id on; another user taking it would show its picture there.
        var (a, b, _, _, _) = await TwoDevicesWithRowsOfA();
        string photo = Unique("photo");
        var own = await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = photo, ["photo"] = new byte[] { 1 } });
        Assert.True((await a.DeleteAsync(PhotoTable, own.ObjectId!).WaitAsync(Patience)).IsSuccess);

        var squatted = await b.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = photo, ["photo"] = new byte[] { 6 } }).WaitAsync(Patience);
        var again = await a.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = photo, ["photo"] = new byte[] { 2 } }).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.OperationForbidden, squatted.ErrorCode);
        Assert.True(again.IsSuccess, again.ToString());
    }

    [SkippableFact]
    public async Task OfUsersInsertingOneNewPlayerIdAtOnceExactlyOneGetsIt()
    {
        var devices = Enumerable.Range(0, 12).Select(_ => Device(NewFolder())).ToArray();
        foreach (var device in devices)
            Assert.True((await ((ICloudSession)device).SignInAsync()).IsSuccess);
        string player = Unique("player");

        var results = await Task.WhenAll(devices.Select(d =>
            d.SaveAsync(new CloudRow(PlayerTable) { ["player_id"] = player, ["player_name"] = "racer" }).WaitAsync(Patience)));

        Assert.Single(results, r => r.IsSuccess);
        Assert.All(results.Where(r => !r.IsSuccess), r => Assert.Equal(CloudErrorCode.OperationForbidden, r.ErrorCode));
        var winner = devices[Array.FindIndex(results, r => r.IsSuccess)];
        var rows = await devices[0].GetAllAsync(new CloudQuery(PlayerTable).WhereEqualTo("player_id", player)).WaitAsync(Patience);
        Assert.Equal(((ICloudSession)winner).UserId, Assert.Single(rows.Value!).Owner);
    }

    [SkippableFact]
    public async Task APlayerIdGoesFreeWhenItsOwnersLastRowWithItIsDeleted()
    {
        var (a, b, _, _, _) = await TwoDevicesWithRowsOfA();
        string player = Unique("player");
        var first = await Saved(a, new CloudRow(PlayerTable) { ["player_id"] = player });

        var whileHeld = await b.SaveAsync(new CloudRow(PlayerTable) { ["player_id"] = player }).WaitAsync(Patience);
        Assert.True((await a.DeleteAsync(PlayerTable, first.ObjectId!).WaitAsync(Patience)).IsSuccess);
        var afterwards = await b.SaveAsync(new CloudRow(PlayerTable) { ["player_id"] = player }).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.OperationForbidden, whileHeld.ErrorCode);
        Assert.True(afterwards.IsSuccess, afterwards.ToString());
        var retaken = await a.SaveAsync(new CloudRow(PlayerTable) { ["player_id"] = player }).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.OperationForbidden, retaken.ErrorCode);
    }

    [SkippableFact]
    public async Task AUserPastItsStoredBytesQuotaIsRefusedAndCanMakeRoomWhileOthersWriteOn()
    {
        var (a, b, _, record, _) = await TwoDevicesWithRowsOfA();
        // Three photos fill the quota but for about 54,000 bytes (each counted as base64 in its row's JSON form).
        var photo = new byte[1_035_000];
        var rows = new List<CloudRow>();
        for (int i = 0; i < 3; i++)
            rows.Add(await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = photo }));

        var past = await a.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = photo }).WaitAsync(Patience);
        var grown = await a.SaveAsync(Changed(CloudRow.Reference(PublicTable, record.ObjectId!), "player_name", new string('x', 60_000))).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.ObjectTooLarge, past.ErrorCode);
        Assert.Contains("quota", past.Error);
        Assert.Equal(CloudErrorCode.ObjectTooLarge, grown.ErrorCode);
        // Others are not touched, small changes that do not grow the rows go on, and a delete makes room.
        await Saved(b, new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = photo });
        await Saved(a, Changed(CloudRow.Reference(PhotoTable, rows[1].ObjectId!), "photo", new byte[] { 1 }));
        Assert.True((await a.DeleteAsync(PhotoTable, rows[2].ObjectId!).WaitAsync(Patience)).IsSuccess);
        await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = photo });
    }

    /// <summary>
    /// A write refused once its size was counted, by a later check or by the database after every check,
    /// stores nothing and so counts nothing: refused photos past the quota's size leave room for three.
    /// </summary>
    [SkippableTheory]
    [InlineData("a second row of its own photo id", CloudErrorCode.DuplicateValue)]
    [InlineData("another user's photo id", CloudErrorCode.OperationForbidden)]
    public async Task AWriteRefusedAfterItsSizeWasCountedLeavesTheQuotaAsItWas(string what, int code)
    {
        var (a, b, _, _, _) = await TwoDevicesWithRowsOfA();
        var photo = new byte[1_035_000];
        string taken = Unique("photo");
        await Saved(what == "another user's photo id" ? b : a, new CloudRow(PhotoTable) { ["photo_id"] = taken, ["photo"] = new byte[] { 1 } });

        for (int i = 0; i < 4; i++)
        {
            var refused = await a.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = taken, ["photo"] = photo }).WaitAsync(Patience);
            Assert.Equal(code, refused.ErrorCode);
        }

        for (int i = 0; i < 3; i++)
            await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = photo });
    }

    /// <summary>
    /// An update of a photo row refused for its photo id, with a large photo beside it: whatever of it a row
    /// holds afterwards counts, so such refusals store nothing past the quota of three photos.
    /// </summary>
    [SkippableFact]
    public async Task ARefusedPhotoUpdateStoresNothingThePhotoQuotaDoesNotCount()
    {
        var (a, _, _, _, _) = await TwoDevicesWithRowsOfA();
        var photo = new byte[1_035_000];
        string taken = Unique("photo");
        await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = taken, ["photo"] = new byte[] { 1 } });
        var ids = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            string id = Unique("photo");
            ids.Add(id);
            var row = await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = id, ["photo"] = new byte[] { 1 } });
            var refused = await a.SaveAsync(Changed(Changed(CloudRow.Reference(PhotoTable, row.ObjectId!), "photo_id", taken), "photo", photo)).WaitAsync(Patience);
            Assert.False(refused.IsSuccess);
        }

        int stored = 0;
        foreach (var id in ids)
        {
            var read = await a.GetAllAsync(new CloudQuery(PhotoTable).WhereEqualTo("photo_id", id)).WaitAsync(Patience);
            if (Assert.Single(read.Value!)["photo"] is byte[] { Length: > 1 })
                stored++;
        }
        int accepted = 0;
        for (int i = 0; i < 3; i++)
        {
            if ((await a.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = photo }).WaitAsync(Patience)).IsSuccess)
                accepted++;
        }
        Assert.Equal(3, stored + accepted);
    }

    // A row of the table with a value of the bound column, and a large or a tiny payload beside it.
    private CloudRow BoundRow(string table, string column, string value, bool large) => table == PhotoTable
        ? new CloudRow(table) { [column] = value, ["photo"] = large ? new byte[1_035_000] : new byte[] { 1 } }
        : new CloudRow(table) { [column] = value, ["player_name"] = large ? new string('n', 60_000) : "n" };

    [SkippableTheory]
    [InlineData("photo_id")]
    [InlineData("player_id")]
    public async Task AUsersBoundIdsCountInItsQuotaWhileTheyStayBound(string column)
    {
        // A photo id stays bound after its row is deleted; a player id goes free with its owner's last row.
        string table = column == "photo_id" ? PhotoTable : PlayerTable;
        var a = Device(NewFolder());
        // Longer than a binding holds, in bytes (two a character here): refused, and nothing of the write counts.
        for (int i = 0; i < 3; i++)
        {
            var tooLong = await a.SaveAsync(BoundRow(table, column, new string('é', CloudLimits.MaxBoundValue / 2 + 1), large: true)).WaitAsync(Patience);
            Assert.Equal(CloudErrorCode.ObjectTooLarge, tooLong.ErrorCode);
            Assert.Contains("over " + CloudLimits.MaxBoundValue + " bytes", tooLong.Error);
        }
        // Three photos fill the quota but for about 53,000 bytes.
        var photos = new List<CloudRow>();
        for (int i = 0; i < 3; i++)
            photos.Add(await Saved(a, BoundRow(PhotoTable, "photo_id", Unique("fill"), large: true)));

        // Insert and delete rows with new ids of the longest length, each counting 768 bytes while it is bound.
        int cycles = 0;
        CloudResult<CloudRow>? refused = null;
        for (; cycles < 80 && refused is null; cycles++)
        {
            var row = BoundRow(table, column, Unique("cycle").PadRight(CloudLimits.MaxBoundValue, 'x'), large: false);
            var saved = await a.SaveAsync(row).WaitAsync(Patience);
            if (!saved.IsSuccess)
                refused = saved;
            else
                Assert.True((await a.DeleteAsync(table, row.ObjectId!).WaitAsync(Patience)).IsSuccess);
        }

        if (column == "player_id")
        {
            Assert.Null(refused);
            return;
        }
        Assert.NotNull(refused);
        Assert.Equal(CloudErrorCode.ObjectTooLarge, refused.ErrorCode);
        Assert.Contains("quota", refused.Error);
        Assert.InRange(cycles, 40, 75);
        // A delete still makes room.
        Assert.True((await a.DeleteAsync(PhotoTable, photos[0].ObjectId!).WaitAsync(Patience)).IsSuccess);
        await Saved(a, BoundRow(table, column, Unique("after").PadRight(CloudLimits.MaxBoundValue, 'x'), large: false));
    }

    [SkippableFact]
    public async Task PhotosSentAtOnceByOneUserPassItsQuotaByAtMostOneWrite()
    {
        var a = Device(NewFolder());
        Assert.True((await ((ICloudSession)a).SignInAsync()).IsSuccess);

        // About 1,333,400 bytes each in its row's JSON form: three fit. Then small ones into the rest
        // (about 193,000 bytes), about 40,300 each: four fit. Small writes race closer together.
        Assert.InRange(await StoredOfBurst(a, 24, 1_000_000), 3, 4);
        Assert.InRange(await StoredOfBurst(a, 24, 30_000), 4, 5);
    }

    // Sends `count` photos of `bytes` at once and reads back how many are stored: those acknowledged, no other.
    private static async Task<int> StoredOfBurst(ICloudDatabase device, int count, int bytes)
    {
        var photo = new byte[bytes];
        var ids = Enumerable.Range(0, count).Select(_ => Unique("burst")).ToArray();
        var sent = await Task.WhenAll(ids.Select(id => device.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = id, ["photo"] = photo }).WaitAsync(Patience)));
        Assert.All(sent.Where(r => !r.IsSuccess), r => Assert.Equal(CloudErrorCode.ObjectTooLarge, r.ErrorCode));
        var stored = await device.GetAllAsync(new CloudQuery(PhotoTable).WhereContainedIn("photo_id", ids)).WaitAsync(Patience);
        Assert.True(stored.IsSuccess, stored.ToString());
        Assert.Equal(sent.Count(r => r.IsSuccess), stored.Value!.Count);
        Assert.All(stored.Value, row => Assert.Equal(bytes, ((byte[])row["photo"]!).Length));
        return stored.Value.Count;
    }
}
