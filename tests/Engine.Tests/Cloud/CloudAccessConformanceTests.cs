/*
 * Runs one set of access cases against an in-memory embedded database and, when the environment
 * configures one, a REST server. The abstract class holds the cases and reaches the database
 * through the members its two subclasses supply: connecting, revoking a session, signing and
 * losing an answer. A case opens devices, each a client over a credential store, writes with Saved
 * and reads back with FirstByPlayer, on tables that Pick chose by their schema rules.
 * CloudSessionTasks turns the callback-style session calls into tasks to await. Clients, stores
 * and folders are recorded as they are made, and Dispose releases them in that order.
 */
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>
/// The access rules on every implementation, with the game's schema (server/schema.json): each
/// installation is its own cloud user, owns the rows it writes, reads by the table's rule, cannot
/// write the seeded tables or make tables, and becomes another installation's user only through a
/// game-services identity token that the server accepts.
/// </summary>
public abstract partial class CloudAccessConformanceTests : IDisposable
{
    /// <summary>
    /// Bounds the awaited calls, so that a request that is never answered fails its case with a
    /// TimeoutException instead of hanging the run.
    /// </summary>
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Token signs the issuer and audience into what it makes, and the database under test has to
    /// expect the same pair, or the links that should succeed are refused.
    /// </summary>
    protected const string Issuer = "local-game-services";
    protected const string Audience = "com.example.arcade";

    private readonly List<string> m_folders = new();
    /// <summary>
    /// Closed by Dispose in the order they were added. Client adds under the list's lock, while
    /// Device adds without it and so belongs to one flow of a case.
    /// </summary>
    private protected readonly List<IDisposable> m_clients = new();
    // The credentials store each installation has open: its file has one opener, so a restart closes it first.
    private readonly Dictionary<string, SecureCloudCredentialStore> m_stores = new();

    /// <summary>
    /// Static fields are set from top to bottom and Pick reads this one, so it has to stay above
    /// the table names: below them it would still be null when Pick ran.
    /// </summary>
    protected static readonly CloudSchema Schema = CloudSchema.Load(SchemaPath());

    // Tables by their rules, so that the cases name what they test.
    protected static readonly string OwnTable = Pick(r => r is { Read: CloudReadRule.Owner, Write: CloudWriteRule.Owner });
    /// <summary>
    /// The columns must be closed, because a case expects an unlisted one to be refused here, and
    /// player_id must be text, because FirstByPlayer looks rows up by it.
    /// </summary>
    protected static readonly string PublicTable = Pick(r => r is { Read: CloudReadRule.Public, Write: CloudWriteRule.Owner, OpenColumns: false }
        && r.Columns.TryGetValue("player_id", out var type) && type == "String");
    /// <summary>
    /// Column patterns let a table take keys by their shape, beside the columns it lists by name.
    /// The event keys are tested on this table.
    /// </summary>
    protected static readonly string ProgressTable = Pick(r => r is { Read: CloudReadRule.Owner, Write: CloudWriteRule.Owner } && r.ColumnPatterns.Count > 0);
    /// <summary>
    /// A row here points at a player record through playerInfo, and is refused when that record
    /// belongs to someone else or to nobody.
    /// </summary>
    protected static readonly string ScoreTable = Pick(r => r.OwnerPointers.Count > 0);
    /// <summary>
    /// player_id is bound to its owner here: once one user's record holds a value, another user's
    /// insert or rename to that value is refused.
    /// </summary>
    protected static readonly string PlayerTable = Pick(r => r.OwnerBoundColumns.Contains("player_id"));
    protected static readonly string SeededTable = Pick(r => r is { Read: CloudReadRule.Public, Write: CloudWriteRule.Master });

    /// <summary>The signing key whose verifying half the database under test holds; skips when there is none.</summary>
    protected abstract string SigningKeyPem { get; }

    /// <summary>A client of the database under test, as the installation whose data folder is <paramref name="folder"/>.</summary>
    protected abstract ICloudDatabase Connect(ICloudCredentialStore credentials);

    /// <summary>Ends the session these credentials hold, as a server operator revoking it would.</summary>
    protected abstract Task Revoke(CloudCredentials credentials);

    /// <summary>
    /// The GUID keeps runs that share the temp directory apart, and the recorded path is what
    /// Dispose deletes.
    /// </summary>
    protected string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "cloud-access-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        m_folders.Add(folder);
        return folder;
    }

    /// <summary>A device: a client whose credentials live in the encrypted preference store of <paramref name="folder"/>.</summary>
    protected ICloudDatabase Device(string folder)
    {
        // Asking for the same folder twice plays a restart. The earlier store is closed and a new
        // one reads the same file, while the earlier client stays listed for Dispose but holds a
        // closed store, so a case goes on with the returned client.
        if (m_stores.Remove(folder, out var earlier))
            earlier.Dispose();
        var store = new SecureCloudCredentialStore(new SecurePreferenceStore(Path.Combine(folder, SecurePreferenceStore.DefaultFileName)));
        m_stores[folder] = store;
        var client = Connect(store);
        if (client is IDisposable disposable)
            m_clients.Add(disposable);
        return client;
    }

    /// <summary>
    /// Left at their defaults, the arguments give a token the database accepts, issued now for one
    /// hour. Each optional one spoils a single property: the key, the time or the audience. The
    /// GUID at the end is new for each call, so two tokens for one identity are never the same
    /// token.
    /// </summary>
    protected string Token(string playerId, string? keyPem = null, DateTimeOffset? issuedAt = null, string audience = Audience) =>
        Engine.IdentityToken.Sign(keyPem ?? SigningKeyPem, Issuer, audience, playerId, "Pilot", issuedAt ?? DateTimeOffset.UtcNow,
            TimeSpan.FromHours(1), Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Sets the column on the row it is given, not on a copy, and returns that row so that a change
    /// fits into one expression.
    /// </summary>
    private static CloudRow Changed(CloudRow row, string column, object value)
    {
        row[column] = value;
        return row;
    }

    /// <summary>
    /// Twelve hex digits of a new GUID follow the stem. A server may still hold rows of earlier
    /// runs, and a fixed key would meet them in the unique and owner-bound columns.
    /// </summary>
    private protected static string Unique(string stem) => stem + "-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Fails the case on a refusal, so a write that should be refused goes to SaveAsync directly.
    /// It returns the row passed in, not the one in the result: callers read ObjectId from it and
    /// so rely on the save having filled it in.
    /// </summary>
    private protected static async Task<CloudRow> Saved(ICloudDatabase device, CloudRow row)
    {
        var saved = await device.SaveAsync(row).WaitAsync(Patience);
        Assert.True(saved.IsSuccess, saved.ToString());
        return row;
    }

    /// <summary>
    /// The query must succeed even when nothing matches. A null therefore means that this device
    /// sees no such row, not that the request failed.
    /// </summary>
    private static async Task<CloudRow?> FirstByPlayer(ICloudDatabase device, string table, string playerId)
    {
        var found = await device.GetFirstAsync(new CloudQuery(table).WhereEqualTo("player_id", playerId)).WaitAsync(Patience);
        Assert.True(found.IsSuccess, found.ToString());
        return found.Value;
    }

    /// <summary>
    /// Both rows carry the same player id, one in an owner-only table and one in a public table, so
    /// a case can compare the two read rules. B is connected but has sent nothing when this
    /// returns.
    /// </summary>
    private async Task<(ICloudDatabase A, ICloudDatabase B, CloudRow Own, CloudRow Public, string Player)> TwoDevicesWithRowsOfA()
    {
        var a = Device(NewFolder());
        var b = Device(NewFolder());
        string player = Unique("player");
        var own = await Saved(a, new CloudRow(OwnTable) { ["player_id"] = player, ["version"] = 1 });
        var open = await Saved(a, new CloudRow(PublicTable) { ["player_id"] = player, ["player_name"] = "A" });
        return (a, b, own, open, player);
    }

    [SkippableFact]
    public async Task AnotherInstallationCannotChangeOrDeleteTheOwnersRows()
    {
        var (a, b, own, open, player) = await TwoDevicesWithRowsOfA();

        // B is given A's real object ids, so it is the access that is refused and not a wrong id.
        // The expected code is still ObjectNotFound, the same as for a row that is not there.
        foreach (var (table, id, column) in new[] { (OwnTable, own.ObjectId!, "version"), (PublicTable, open.ObjectId!, "player_xp") })
        {
            var update = await b.SaveAsync(Changed(CloudRow.Reference(table, id), column, 99)).WaitAsync(Patience);
            Assert.False(update.IsSuccess, table + ": " + update);
            Assert.Equal(CloudErrorCode.ObjectNotFound, update.ErrorCode);
            var delete = await b.DeleteAsync(table, id).WaitAsync(Patience);
            Assert.False(delete.IsSuccess, table + ": " + delete);
        }

        // A's own writes and reads are as before.
        Assert.Equal(1L, (await FirstByPlayer(a, OwnTable, player))!["version"]);
        await Saved(a, Changed(CloudRow.Reference(OwnTable, own.ObjectId!), "version", 2));
        // Whole numbers written as int are read back as long, hence 2L for the 2 saved above.
        Assert.Equal(2L, (await FirstByPlayer(a, OwnTable, player))!["version"]);
        Assert.True((await a.DeleteAsync(PublicTable, open.ObjectId!).WaitAsync(Patience)).IsSuccess);
    }

    [SkippableFact]
    public async Task PublicRowsAreReadByEveryoneAndOwnRowsByTheirOwnerOnly()
    {
        var (a, b, own, _, player) = await TwoDevicesWithRowsOfA();

        Assert.Equal("A", (await FirstByPlayer(b, PublicTable, player))?["player_name"]);
        Assert.Null(await FirstByPlayer(b, OwnTable, player));
        // Counting must not give away what reading hides: the expected answer is a count of 0,
        // although A has one such row.
        var count = await b.CountAsync(new CloudQuery(OwnTable).WhereEqualTo("player_id", player)).WaitAsync(Patience);
        Assert.Equal(0L, count.Value);
        // A still finds the row, so B's empty answers come from the read rule and not from a row
        // that was never stored.
        Assert.Equal(own.ObjectId, (await FirstByPlayer(a, OwnTable, player))?.ObjectId);
    }

    [SkippableFact]
    public async Task ClientsWriteNeitherTheSeededTablesNorTablesOrColumnsBeyondTheSchema()
    {
        var b = Device(NewFolder());

        var seeded = await b.SaveAsync(new CloudRow(SeededTable) { ["name"] = "forged event" }).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.OperationForbidden, seeded.ErrorCode);
        // A random name, so that no table left by an earlier run can stand in for the unlisted
        // one.
        var made = await b.SaveAsync(new CloudRow("Unlisted_" + Guid.NewGuid().ToString("N")[..12]) { ["name"] = "x" }).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.OperationForbidden, made.ErrorCode);
        var column = await b.SaveAsync(new CloudRow(PublicTable) { ["player_id"] = Unique("p"), ["not_in_the_schema"] = 1 }).WaitAsync(Patience);
        Assert.False(column.IsSuccess, column.ToString());
        // The seeded tables stay readable.
        Assert.True((await b.GetAllAsync(new CloudQuery(SeededTable)).WaitAsync(Patience)).IsSuccess);
    }

    [SkippableFact]
    public async Task AMistypedOrUnlistedColumnIsRefusedForItsWriterAloneAndOthersUploadsGoOn()
    {
        var a = Device(NewFolder());
        var b = Device(NewFolder());
        var rules = Schema.Rules(ProgressTable)!;
        // version is left out because A's row below sets it as well. If both names were the same
        // column, the 5 would overwrite the 1 in the row initializer.
        string numberColumn = rules.Columns.First(c => c.Value == "Number" && c.Key != "version").Key;

        // B tries to type a column of the list as text, and to add columns of its own.
        var mistyped = await b.SaveAsync(new CloudRow(ProgressTable) { ["player_id"] = Unique("b"), [numberColumn] = "not a number" }).WaitAsync(Patience);
        // B writes before A on purpose. If the first write decided a column's type, B's text would
        // settle it here and A's number would be refused further down.
        Assert.Equal(CloudErrorCode.IncorrectType, mistyped.ErrorCode);
        for (int i = 0; i < 3; i++)
        {
            var madeUp = await b.SaveAsync(new CloudRow(ProgressTable) { ["player_id"] = Unique("b"), ["made_up_" + i] = 1 }).WaitAsync(Patience);
            Assert.Equal(CloudErrorCode.OperationForbidden, madeUp.ErrorCode);
        }
        // An event key has its type checked too: text is refused here, while the number 10 that A
        // writes to the same key is accepted.
        var patterned = await b.SaveAsync(new CloudRow(ProgressTable) { ["player_id"] = Unique("b"), ["event_001_score"] = "high" }).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.IncorrectType, patterned.ErrorCode);

        // A's uploads of those columns, with the list's types, go on; B's column was never made.
        string player = Unique("a");
        var row = await Saved(a, new CloudRow(ProgressTable) { ["player_id"] = player, ["version"] = 1, [numberColumn] = 5, ["event_001_score"] = 10 });
        await Saved(a, Changed(CloudRow.Reference(ProgressTable, row.ObjectId!), numberColumn, 6));
        var stored = await FirstByPlayer(a, ProgressTable, player);
        Assert.Equal(6L, stored![numberColumn]);
        Assert.Equal(10L, stored["event_001_score"]);
        // A is refused the same name that B tried. Had B's attempt made the column, it would now
        // belong to the table and this write could pass.
        var unlisted = await a.SaveAsync(Changed(CloudRow.Reference(ProgressTable, row.ObjectId!), "made_up_0", 1)).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.OperationForbidden, unlisted.ErrorCode);
    }

    [SkippableFact]
    public async Task RowsThatClaimAnotherPlayersRecordOrIdAreRefused()
    {
        var (a, b, _, _, _) = await TwoDevicesWithRowsOfA();
        string player = Unique("player");
        // A's record has to exist before B's attempts, since it is this row that makes the player
        // id A's.
        var record = await Saved(a, new CloudRow(PlayerTable) { ["player_id"] = player, ["player_name"] = "A" });
        var bRecord = await Saved(b, new CloudRow(PlayerTable) { ["player_id"] = Unique("bplayer"), ["player_name"] = "B" });

        // B tries three ways in turn: a score pointing at A's record, a new record with A's player
        // id, and its own record renamed to that id.
        var forgedScore = await b.SaveAsync(new CloudRow(ScoreTable)
        {
            ["playerInfo"] = new CloudPointer(PlayerTable, record.ObjectId!), ["score_type"] = "Static", ["score_value"] = 999999,
        }).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.OperationForbidden, forgedScore.ErrorCode);
        var forgedRecord = await b.SaveAsync(new CloudRow(PlayerTable) { ["player_id"] = player, ["player_name"] = "not A" }).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.OperationForbidden, forgedRecord.ErrorCode);
        var renamed = await b.SaveAsync(Changed(CloudRow.Reference(PlayerTable, bRecord.ObjectId!), "player_id", player)).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.OperationForbidden, renamed.ErrorCode);

        // Each one's own rows are as before.
        await Saved(a, new CloudRow(ScoreTable) { ["playerInfo"] = new CloudPointer(PlayerTable, record.ObjectId!), ["score_type"] = "Static", ["score_value"] = 10 });
        await Saved(b, new CloudRow(ScoreTable) { ["playerInfo"] = new CloudPointer(PlayerTable, bRecord.ObjectId!), ["score_type"] = "Static", ["score_value"] = 20 });
        await Saved(a, Changed(CloudRow.Reference(PlayerTable, record.ObjectId!), "player_name", "Ace"));
        var records = await b.GetAllAsync(new CloudQuery(PlayerTable).WhereEqualTo("player_id", player)).WaitAsync(Patience);
        // Single shows that neither B's forged record nor its rename left a second row under A's
        // player id.
        var read = Assert.Single(records.Value!);
        Assert.Equal("Ace", read["player_name"]);
        // A read row tells whose it is, so a reader can tell a player's own rows from others' claims.
        Assert.Equal(((ICloudSession)a).UserId, read.Owner);
        // Needed beside the comparison above, which two nulls would also satisfy.
        Assert.NotNull(read.Owner);
    }

    /// <summary>The seeded rows of a state from before the access rules (server/seed/test-events.json), with no owner.</summary>
    protected const string LegacyPlayer = "legacy-player-1";

    [SkippableFact]
    public async Task RowsFromBeforeTheAccessRulesAreTheMasterKeysAloneAndBindNobody()
    {
        var b = Device(NewFolder());

        // The owner-only row is no longer anyone's to read; the public one stays readable but no client changes it.
        Assert.Null(await FirstByPlayer(b, ProgressTable, LegacyPlayer));
        // The row is public, so B can read it and learn its object id. The attempts below
        // therefore aim at a row that exists.
        var record = await FirstByPlayer(b, PlayerTable, LegacyPlayer);
        Assert.NotNull(record);
        Assert.Equal("Old Ace", record["player_name"]);
        // No owner is what sets a legacy row apart: with nobody to match, the owner's right to
        // write it falls to no client.
        Assert.Null(record.Owner);
        var update = await b.SaveAsync(Changed(CloudRow.Reference(PlayerTable, record.ObjectId!), "player_name", "taken")).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.ObjectNotFound, update.ErrorCode);
        var delete = await b.DeleteAsync(PlayerTable, record.ObjectId!).WaitAsync(Patience);
        Assert.False(delete.IsSuccess, delete.ToString());
        // Read again after both attempts, to show that the row is still there with its old name
        // and not just that errors came back.
        Assert.Equal("Old Ace", (await FirstByPlayer(b, PlayerTable, LegacyPlayer))?["player_name"]);
        // No score may point at it either: it is nobody's record.
        var score = await b.SaveAsync(new CloudRow(ScoreTable)
        {
            ["playerInfo"] = new CloudPointer(PlayerTable, record.ObjectId!), ["score_type"] = "Static", ["score_value"] = 1,
        }).WaitAsync(Patience);
        // The code differs from the update's ObjectNotFound because here the row being written is
        // B's own new one, and what is forbidden is the record it points at.
        Assert.Equal(CloudErrorCode.OperationForbidden, score.ErrorCode);
    }

    [SkippableFact]
    public async Task AGameServicesIdentityMakesTheSecondInstallationTheSameUser()
    {
        var (a, b, own, _, player) = await TwoDevicesWithRowsOfA();
        string identity = Unique("g");
        var aUser = await ((ICloudSession)a).LinkIdentityAsync(Token(identity));
        Assert.True(aUser.IsSuccess, aUser.ToString());

        // A second token for the same identity, not A's token again, which would be refused as
        // already used.
        var bUser = await ((ICloudSession)b).LinkIdentityAsync(Token(identity));

        Assert.True(bUser.IsSuccess, bUser.ToString());
        Assert.Equal(aUser.Value, bUser.Value);
        // The session itself must have moved to A's user, not just the returned result. The reads
        // and writes below depend on that.
        Assert.Equal(aUser.Value, ((ICloudSession)b).UserId);
        Assert.Equal(own.ObjectId, (await FirstByPlayer(b, OwnTable, player))?.ObjectId);
        // The object id is A's, and B could not have changed this row before the link. The new
        // value is then read through A, to show that both work on one row.
        await Saved(b, Changed(CloudRow.Reference(OwnTable, own.ObjectId!), "version", 5));
        Assert.Equal(5L, (await FirstByPlayer(a, OwnTable, player))!["version"]);
    }

    public static TheoryData<string> BadTokens => new() { "forged", "expired", "another audience", "not a token" };

    [SkippableTheory]
    [MemberData(nameof(BadTokens))]
    public async Task ABadIdentityTokenIsRefusedAndChangesNothing(string kind)
    {
        var (a, b, own, _, player) = await TwoDevicesWithRowsOfA();
        string identity = Unique("g");
        // A is linked to the identity first, so a bad token that was accepted would turn B into
        // A's user and the checks at the end would see it.
        Assert.True((await ((ICloudSession)a).LinkIdentityAsync(Token(identity))).IsSuccess);
        string before = (await ((ICloudSession)b).SignInAsync()).Value!;
        // Each signed kind is wrong in one respect only. The forged token carries the right claims
        // under another key, and the expired one was issued three hours ago for one hour, so it
        // ended two hours ago. The last arm serves "not a token": three dotted parts that no key
        // signed.
        string token = kind switch
        {
            "forged" => Token(identity, Engine.IdentityToken.NewSigningKeyPem()),
            "expired" => Token(identity, issuedAt: DateTimeOffset.UtcNow.AddHours(-3)),
            "another audience" => Token(identity, audience: "com.example.other"),
            _ => "a.b.c",
        };

        var linked = await ((ICloudSession)b).LinkIdentityAsync(token);

        // Refused as a wrong password is: the server's "object not found".
        Assert.Equal(CloudErrorCode.ObjectNotFound, linked.ErrorCode);
        // An error code alone would not show that nothing happened, so B must still be its earlier
        // user and still not see A's row.
        Assert.Equal(before, ((ICloudSession)b).UserId);
        Assert.Null(await FirstByPlayer(b, OwnTable, player));
    }

    [SkippableFact]
    public async Task AnInstallationKeepsItsUserAcrossRestartsAndANewFolderGetsANewOne()
    {
        string folder = NewFolder();
        var first = await ((ICloudSession)Device(folder)).SignInAsync();
        Assert.True(first.IsSuccess, first.ToString());

        // Opening the folder again closes the first store, so this client knows its user only from
        // what the file kept.
        var again = Device(folder);
        string player = Unique("player");
        await Saved(again, new CloudRow(OwnTable) { ["player_id"] = player, ["version"] = 1 });
        var other = await ((ICloudSession)Device(NewFolder())).SignInAsync();

        // The save above made this client use its session, so its user id is known by now without
        // a sign-in call in the test.
        Assert.Equal(first.Value, ((ICloudSession)again).UserId);
        Assert.True(other.IsSuccess, other.ToString());
        Assert.NotEqual(first.Value, other.Value);
        Assert.NotNull(await FirstByPlayer(Device(folder), OwnTable, player));
    }

    /// <summary>
    /// One repeat covers a plain retry, five cover retries that are under way together.
    /// </summary>
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(5)]
    public async Task ASignUpSentAgainAfterItsAnswerWasLostFindsTheFirstUser(int atOnce)
    {
        // An installation keeps its name and secret before the sign-up goes out; these clients hold the
        // pair with no user id yet, as after a sign-up whose answer never came.
        var installation = CloudCredentials.New();
        // This sign-up stands for the one whose answer was lost: it reaches the database, but its
        // user id is not handed on to the later clients.
        var first = await SignedIn(installation);
        string player = Unique("player");
        var row = await Saved(first.Device, new CloudRow(OwnTable) { ["player_id"] = player, ["version"] = 1 });

        var again = await Task.WhenAll(Enumerable.Range(0, atOnce).Select(_ => SignedIn(installation)));

        foreach (var (device, user) in again)
        {
            Assert.Equal(first.User, user);
            // The same id could be a mere label, so each client must also read the owner-only row
            // that the first one wrote.
            Assert.Equal(row.ObjectId, (await FirstByPlayer(device, OwnTable, player))?.ObjectId);
        }
        // Another installation is another user, as before.
        var other = await SignedIn(CloudCredentials.New());
        Assert.NotEqual(first.User, other.User);
    }

    [SkippableFact]
    public async Task SignUpsOfOneInstallationSentAtOnceMakeOneUser()
    {
        var installation = CloudCredentials.New();

        // Unlike the retries above, no user exists yet, so the six race to create it. A database
        // that looks up the name and then inserts, without guarding the pair of steps, could make
        // several.
        var all = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => SignedIn(installation)));

        Assert.Single(all.Select(a => a.User).Distinct());
        string player = Unique("player");
        var row = await Saved(all[0].Device, new CloudRow(OwnTable) { ["player_id"] = player, ["version"] = 1 });
        // Written through the first client and read through the last, to show that both sessions
        // carry one user's rights.
        Assert.Equal(row.ObjectId, (await FirstByPlayer(all[5].Device, OwnTable, player))?.ObjectId);
    }

    /// <summary>A client of these credentials, disposed with the test.</summary>
    private protected ICloudDatabase Client(ICloudCredentialStore credentials)
    {
        var device = Connect(credentials);
        if (device is IDisposable disposable)
        {
            lock (m_clients)
                m_clients.Add(disposable);
        }
        return device;
    }

    /// <summary>A client holding these credentials (with no user id: never signed in), signed in.</summary>
    private async Task<(ICloudDatabase Device, string User)> SignedIn(CloudCredentials installation)
    {
        // The with expression copies the credentials, so the caller's object stays as it was and
        // each client gets a store of its own. Without a session token and user id, the client has
        // just the name and secret to sign in with.
        var device = Client(new MemoryCloudCredentialStore(installation with { SessionToken = null, UserId = null }));
        var user = await ((ICloudSession)device).SignInAsync();
        Assert.True(user.IsSuccess, user.ToString());
        return (device, user.Value!);
    }

    [SkippableFact]
    public async Task ARevokedSessionSignsInAgainAsTheSameUser()
    {
        var store = new MemoryCloudCredentialStore();
        var device = Client(store);
        string player = Unique("player");
        var row = await Saved(device, new CloudRow(OwnTable) { ["player_id"] = player, ["version"] = 1 });
        // Taken after the first save, because the store starts empty and it is that save that
        // makes the client sign up.
        var before = store.Load()!;

        await Revoke(before);
        // The client still holds the ended session. Saved fails on a refusal, so the client has to
        // sign in again by itself and complete this write.
        await Saved(device, Changed(CloudRow.Reference(OwnTable, row.ObjectId!), "version", 2));

        var after = store.Load()!;
        Assert.Equal(before.UserId, after.UserId);
        // A changed token proves that the old session really ended. Had the revocation done
        // nothing, the checks on the user and the row would pass all the same.
        Assert.NotEqual(before.SessionToken, after.SessionToken);
        Assert.Equal(2L, (await FirstByPlayer(device, OwnTable, player))!["version"]);
    }

    [SkippableFact]
    public async Task WorkAcrossPlayersWithoutAnIdentityTokenIsRefused()
    {
        var device = Device(NewFolder());
        // The calls pass no identity token, and the function itself is expected to refuse, hence
        // ScriptFailed and not one of the codes for table access.
        foreach (var function in new[] { "saveMergeLog", "deleteMergedRows" })
        {
            var result = await device.CallFunctionAsync(function).WaitAsync(Patience);
            Assert.Equal(CloudErrorCode.ScriptFailed, result.ErrorCode);
        }
    }

    /// <summary>
    /// The test framework calls this after each case, on that case's own instance. Clients go first
    /// because they use the stores, then the stores because they hold files open, and the folders
    /// last.
    /// </summary>
    public void Dispose()
    {
        foreach (var client in m_clients)
            client.Dispose();
        foreach (var store in m_stores.Values)
            store.Dispose();
        foreach (var folder in m_folders)
        {
            // A file that is still held must not fail a case that passed, so an IOException leaves
            // the folder behind in the temp directory. Other exceptions still come through.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Takes the first table that fits, so a table added to the schema can change which one the
    /// cases use. When none fits, First throws during static initialization and the cases of the
    /// class fail with a type initialization error.
    /// </summary>
    private static string Pick(Func<CloudTableRules, bool> rule) =>
        Schema.Tables.First(t => rule(t.Value)).Key;

    /// <summary>server/schema.json of this checkout.</summary>
    internal static string SchemaPath()
    {
        // Climbs from the test's output folder, for instance tests/Engine.Tests/bin and below,
        // until a folder holds server/schema.json. Parent is null at the root of the drive, which
        // ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "server", "schema.json");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("server/schema.json not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// Lets the cases await session calls that report through a callback, by wrapping each call in a
/// task that the callback completes.
/// </summary>
internal static class CloudSessionTasks
{
    public static Task<CloudResult<string>> SignInAsync(this ICloudSession session) =>
        Run(done => session.SignIn(done));

    public static Task<CloudResult<string>> LinkIdentityAsync(this ICloudSession session, string token) =>
        Run(done => session.LinkIdentity(token, done));

    private static async Task<CloudResult<string>> Run(Action<Action<CloudResult<string>>> start)
    {
        // Continuations run asynchronously so that the awaiting test does not go on inside the
        // session's own callback. TrySetResult ignores a second call of the callback, where
        // SetResult would throw.
        var source = new TaskCompletionSource<CloudResult<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(result => source.TrySetResult(result));
        return await source.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }
}

/// <summary>The access rules on the embedded default, with the game's schema and a test signing key.</summary>
public sealed class EmbeddedCloudAccessTests : CloudAccessConformanceTests
{
    /// <summary>
    /// One key pair serves the whole class: Token signs with this text, while the database gets
    /// just the verifying half derived from it.
    /// </summary>
    private static readonly string s_key = Engine.IdentityToken.NewSigningKeyPem();
    /// <summary>
    /// The framework makes a new instance for each case, so cases share no rows. Devices within one
    /// case do share them, because Connect hands out clients of this one database.
    /// </summary>
    private readonly EmbeddedCloudDatabase m_database = EmbeddedCloudDatabase.InMemory();

    public EmbeddedCloudAccessTests()
    {
        m_database.UseSchema(Schema);
        // As the test server is started: the timed events, and the rows of a state from before the access rules.
        m_database.Seed(File.ReadAllText(Path.Combine(Path.GetDirectoryName(SchemaPath())!, "seed", "test-events.json")));
        // Has to name the same issuer and audience that Token signs, and the key that matches
        // s_key.
        m_database.IdentitySettings = new CloudIdentitySettings(Engine.IdentityToken.VerifyingKeyPem(s_key), Issuer, Audience);
    }

    protected override string SigningKeyPem => s_key;

    protected override ICloudDatabase Connect(ICloudCredentialStore credentials) => m_database.Connect(credentials);

    protected override ICloudDatabase ConnectLosingFirstWriteAnswer(ICloudCredentialStore credentials)
    {
        var losing = new FaultyCloudDatabase(m_database.Connect(credentials));
        // The queued fault is used up by the first save, which is stored and then reported as
        // failed. Later saves go through as usual.
        losing.Enqueue(CloudRequestKind.Save, CloudFault.FailAfterApplying());
        return losing;
    }

    /// <summary>
    /// Needs credentials that have signed in, since the embedded database ends sessions by user id.
    /// </summary>
    protected override Task Revoke(CloudCredentials credentials)
    {
        m_database.RevokeSessions(credentials.UserId!);
        return Task.CompletedTask;
    }

    [Fact]
    public void TheSampleSeedFileSeedsTheEmbeddedDefault()
    {
        string seed = Path.Combine(Path.GetDirectoryName(SchemaPath())!, "seed", "sample.json");
        m_database.Seed(File.ReadAllText(seed));
        // A seed may not name a table that clients own rows in: it is refused even with an empty
        // list of rows.
        Assert.Throws<FormatException>(() => m_database.Seed("{\"tables\":{\"" + OwnTable + "\":[]}}"));
    }

    [Fact]
    public async Task AUserMakesSoManyNewColumnsPerWindowAndNoMoreInAll()
    {
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The database asks this lambda for the time, and the lambda reads the local variable, so
        // adding to now moves the database's clock without any waiting.
        using var database = EmbeddedCloudDatabase.InMemory(() => now);
        database.UseSchema(Schema);
        database.Seed(File.ReadAllText(Path.Combine(Path.GetDirectoryName(SchemaPath())!, "seed", "test-events.json")));
        var device = database.Connect(new MemoryCloudCredentialStore());
        // Gives 150 times 3, that is 450 keys, from event_001_D1_score on. There must be more of
        // them than one user may make in all, or the index would run past the end.
        var keys = Enumerable.Range(1, 150).SelectMany(e => new[] { "_D1_score", "_D2_score", "_D3_score" }
            .Select(kind => "event_" + e.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + kind)).ToArray();
        int next = 0;
        // Each call takes the next key and moves on, even when the save is refused, so the key
        // just tried is keys[next - 1].
        async Task<CloudResult<CloudRow>> NewColumn() => await device.SaveAsync(new CloudRow(ProgressTable) { ["player_id"] = Unique("p"), [keys[next++]] = 1 });

        // Whole-number division, so the limit in all has to be a multiple of the limit per window.
        // With, say, 100 and 30 the loop would make 90 columns, and the final check would come too
        // early.
        int windows = CloudLimits.NewColumnsPerUser / CloudLimits.NewColumnsPerUserPerWindow;
        for (int window = 0; window < windows; window++)
        {
            for (int i = 0; i < CloudLimits.NewColumnsPerUserPerWindow; i++)
                Assert.True((await NewColumn()).IsSuccess, "window " + window + ", column " + i);
            // After the last window both limits are reached together. The next refusal is the one
            // for the total, with another code, and is checked after the loop.
            if (window == windows - 1)
                break;
            var waiting = await NewColumn();
            Assert.Equal((CloudErrorCode.RequestLimitExceeded, keys[next - 1]), (waiting.ErrorCode, waiting.Column));
            // Gives the refused key back, so that it is the first one tried in the next window and
            // has to succeed there.
            next--;
            // Moves on by exactly one window, so a column made a full window ago must no longer
            // count.
            now += CloudLimits.NewColumnsWindow;
        }
        var past = await NewColumn();

        Assert.Equal((CloudErrorCode.OperationForbidden, keys[next - 1]), (past.ErrorCode, past.Column));
        Assert.Contains("past the " + CloudLimits.NewColumnsPerUser + " new columns one user may make", past.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AKeyOfATuningsMissionOrOfAColumnTheTableHasIsTakenAndAnotherIsNot()
    {
        // The tuning names a mission part; an earlier event, gone from the lists, left its column behind.
        m_database.Seed("{\"tables\":{\"IH2_And_99_Mission_21_12\":[{\"Key\":\"NORMANDY_1_2_HARD\",\"Order\":1,\"Value\":\"{}\"}]}}");
        // Saved through the database itself and not through a connected client. That puts a column
        // into the table which a device could not have added.
        await Saved(m_database, new CloudRow(ProgressTable) { ["player_id"] = "retired", ["retired_event_D1_score"] = 5 });
        var device = Device(NewFolder());

        // The second and third keys differ only in D1 and D2, so the existing column is what
        // decides between them. The first is the seeded mission key with _score added.
        foreach (var (column, taken) in new[] { ("NORMANDY_1_2_HARD_score", true), ("retired_event_D1_score", true), ("retired_event_D2_score", false) })
        {
            var saved = await device.SaveAsync(new CloudRow(ProgressTable) { ["player_id"] = Unique("p"), [column] = 1 }).WaitAsync(Patience);
            Assert.True(taken ? saved.IsSuccess : saved.ErrorCode == CloudErrorCode.OperationForbidden, column + ": " + saved);
        }
    }
}

/// <summary>
/// The access rules on the real server when one is configured (scripts/cloud-server start prints its
/// settings and the development signing key, CLOUD_IDENTITY_SIGNING_KEY_FILE).
/// </summary>
public sealed partial class ServerCloudAccessTests : CloudAccessConformanceTests
{
    /// <summary>
    /// Null when the environment configures no server, in which case Settings skips or fails the
    /// case.
    /// </summary>
    private readonly CloudServerSettings? m_settings = CloudServerSettings.FromEnvironment();

    private CloudServerSettings Settings
    {
        get
        {
            // On CI a missing server is a failure, because skipped cases would look like a passing
            // run. Assert.Fail throws, so the skip below is reached only elsewhere.
            if (m_settings is null && Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail("CI=true, but " + ServerCloudConformanceTests.NotConfigured);
            Skip.If(m_settings is null, ServerCloudConformanceTests.NotConfigured);
            return m_settings!;
        }
    }

    protected override string SigningKeyPem
    {
        get
        {
            // Read for its effect alone: a missing server then skips or fails the case before the
            // missing key file is looked at, and the message names the first cause.
            _ = Settings;
            string? file = Environment.GetEnvironmentVariable("CLOUD_IDENTITY_SIGNING_KEY_FILE");
            if (string.IsNullOrEmpty(file) && Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail("CI=true, but CLOUD_IDENTITY_SIGNING_KEY_FILE is not set");
            Skip.If(string.IsNullOrEmpty(file), "CLOUD_IDENTITY_SIGNING_KEY_FILE is not set (scripts/cloud-server start prints it)");
            return File.ReadAllText(file!);
        }
    }

    protected override ICloudDatabase Connect(ICloudCredentialStore credentials) => new RestCloudDatabase(Settings, credentials);

    protected override ICloudDatabase ConnectLosingFirstWriteAnswer(ICloudCredentialStore credentials)
    {
        var handler = new FirstWriteAnswerLost();
        var client = new RestCloudDatabase(Settings, credentials, handler);
        // Both are listed, the client first, so that Dispose closes the client before the handler
        // it sends through.
        m_clients.Add(client);
        m_clients.Add(handler);
        return client;
    }

    /// <summary>Sends every request to the server, and drops the connection of the first row write once the server has answered it.</summary>
    private sealed class FirstWriteAnswerLost() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Counts row writes alone, so sign-ups and reads sent earlier do not use up the one lost
        /// answer.
        /// </summary>
        private int m_writes;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            // A row write is a POST or PUT under /classes/ that carries a request id. A sign-up
            // posted to /users is not one and gets its answer.
            bool write = (request.Method == HttpMethod.Post || request.Method == HttpMethod.Put) && request.RequestUri!.AbsolutePath.Contains("/classes/", StringComparison.Ordinal)
                && request.Headers.Contains("X-Parse-Request-Id");
            // The counter moves only when write is true, because the left side of the test decides
            // first. The first write makes it 1 and loses its answer; a repeat makes it 2 and is
            // returned.
            if (!write || Interlocked.Increment(ref m_writes) != 1)
                return response;
            // The answer is dropped only after the server has said that the row was created.
            // Losing a refusal instead would leave nothing stored and the case would prove
            // nothing.
            Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
            response.Dispose();
            // HttpClient reports a broken connection with this exception type, so the client under
            // test meets the failure in its usual form.
            throw new HttpRequestException("the connection dropped before the answer came");
        }
    }

    /// <summary>
    /// Logs out over a separate connection with the session's own token. The client's store is not
    /// touched, so the client goes on holding a token the server no longer accepts.
    /// </summary>
    protected override async Task Revoke(CloudCredentials credentials)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Settings.ServerAddress.AbsoluteUri.TrimEnd('/') + "/logout");
        request.Headers.Add("X-Parse-Application-Id", Settings.ApplicationId);
        request.Headers.Add("X-Parse-Session-Token", credentials.SessionToken);
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, "logout: HTTP " + (int)response.StatusCode);
    }
}
