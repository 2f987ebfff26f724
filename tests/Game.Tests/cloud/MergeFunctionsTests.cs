/*
 * Runs the server functions that merge one player into another (read the preferences, save a log
 * entry, delete the rows) through one set of tests, once on an embedded database and once on a
 * REST server. A derived class supplies the signing key and new client connections, and the
 * abstract class builds ids, tokens and rows from them. A test lets one installation link an
 * account and write its rows, then calls a function from another installation with a signed token,
 * and finally reads the rows back as their owner. Clients are disposed before the derived class
 * closes what they are connected to.
 */
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// The server functions of an account choice on both implementations, with the game's access rules:
/// installation B calls them with the identity token of an account linked to installation A; a third
/// installation C has rows of its own. Ids are unique per test, so tests never see each other's rows
/// on a shared server.
/// </summary>
public abstract class MergeFunctionsTests : IDisposable
{
    /// <summary>
    /// Bounds each awaited cloud call, so that a reply that never comes fails the test with a
    /// timeout and does not hang the run.
    /// </summary>
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    protected const string Issuer = "local-game-services";
    /// <summary>
    /// Tokens are signed with this audience by default, and the embedded database is set to expect
    /// it; the Foreign case differs from a good token in this value only.
    /// </summary>
    protected const string Audience = "com.example.arcade";

    private readonly List<IDisposable> m_clients = new();
    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so the stem changes between
    /// them, while Id("server") called twice within one test gives the same id.
    /// </summary>
    private readonly string m_stem = Guid.NewGuid().ToString("N")[..10];

    /// <summary>The signing key whose verifying half the database holds.</summary>
    protected abstract string SigningKeyPem { get; }

    protected abstract ICloudDatabase NewInstallation();

    /// <summary>
    /// A query that fails stops the test here, so a null result means that the query worked and
    /// gave this device no row.
    /// </summary>
    private static async Task<CloudRow?> Read(ICloudDatabase device, string table, string objectId)
    {
        var found = await device.GetFirstAsync(new CloudQuery(table).WhereEqualTo(CloudNames.ObjectId, objectId)).WaitAsync(Patience);
        Assert.True(found.IsSuccess, found.ToString());
        return found.Value;
    }

    protected string Id(string name) => name + "-" + m_stem;

    /// <summary>
    /// Tests get their clients here and not from NewInstallation, because only clients registered
    /// in m_clients are disposed at the end.
    /// </summary>
    private ICloudDatabase Installation()
    {
        var client = NewInstallation();
        if (client is IDisposable disposable)
            m_clients.Add(disposable);
        return client;
    }

    /// <summary>
    /// With only an account given, the token is good for one hour from now. The optional arguments
    /// each spoil one property: issued three hours ago, for example, it ran out two hours ago.
    /// </summary>
    protected string Token(string account, string? keyPem = null, DateTimeOffset? issuedAt = null, string audience = Audience) =>
        Engine.IdentityToken.Sign(keyPem ?? SigningKeyPem, Issuer, audience, account, "Pilot", issuedAt ?? DateTimeOffset.UtcNow,
            TimeSpan.FromHours(1), Guid.NewGuid().ToString("N"));

    private static async Task<string> Link(ICloudDatabase device, string token)
    {
        // Continuations run asynchronously so that the rest of the test does not execute inside
        // the database's callback; TrySetResult tolerates a callback that comes twice.
        var done = new TaskCompletionSource<CloudResult<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        ((ICloudSession)device).LinkIdentity(token, r => done.TrySetResult(r));
        var result = await done.Task.WaitAsync(Patience);
        Assert.True(result.IsSuccess, result.ToString());
        return result.Value!;
    }

    /// <summary>
    /// Hands back the same row object it was given; callers then take ObjectId from it, so they
    /// rely on the save having filled that in.
    /// </summary>
    private static async Task<CloudRow> Saved(ICloudDatabase device, CloudRow row)
    {
        var saved = await device.SaveAsync(row).WaitAsync(Patience);
        Assert.True(saved.IsSuccess, saved.ToString());
        return row;
    }

    /// <summary>
    /// Holds the database's object ids, not the player ids that the game gives its players.
    /// </summary>
    private sealed record Rows(string Player, string Prefs, string Score);

    /// <summary>A player's three rows, written by its own installation.</summary>
    private async Task<Rows> Player(ICloudDatabase device, string playerId, string? account = null)
    {
        if (account is not null)
            await Link(device, Token(account));
        var player = await Saved(device, new CloudRow(DBTableName.PlayerInfo) { ["player_id"] = playerId, ["player_name"] = playerId, ["gp_id"] = account ?? "" });
        var prefs = await Saved(device, new CloudRow(DBTableName.CloudPrefs) { ["player_id"] = playerId, ["version"] = 3, ["player_coins"] = 700 });
        // The score points at the player row by object id, so the player row has to be saved
        // before it.
        var score = await Saved(device, new CloudRow(DBTableName.GameScore)
        {
            ["playerInfo"] = new CloudPointer(DBTableName.PlayerInfo, player.ObjectId!),
            ["score_type"] = "Survival",
            ["score_value"] = 500,
        });
        return new Rows(player.ObjectId!, prefs.ObjectId!, score.ObjectId!);
    }

    /// <summary>
    /// The result is returned unchecked, since the refusal tests expect a failure here.
    /// </summary>
    private static Task<CloudResult<string>> Call(ICloudDatabase device, string function, Dictionary<string, object?> parameters) =>
        device.CallFunctionAsync(function, parameters).WaitAsync(Patience);

    private static Dictionary<string, object?> Deletion(string token, Rows rows) => new()
    {
        [CloudDBAdapter.IdentityTokenParameter] = token,
        ["playerRow"] = rows.Player,
        ["prefsRow"] = rows.Prefs,
        ["scoreRows"] = new List<object?> { rows.Score },
    };

    /// <summary>The rows are there or gone: the player and score rows as anyone reads them, the preference row as its owner does.</summary>
    private static async Task AssertRowsThere(ICloudDatabase owner, Rows rows, bool there)
    {
        // The owner does the reading because a null given to another installation could also mean
        // a row hidden by the access rules, which would pass for a deletion.
        Assert.Equal(there, await Read(owner, DBTableName.PlayerInfo, rows.Player) is not null);
        Assert.Equal(there, await Read(owner, DBTableName.CloudPrefs, rows.Prefs) is not null);
        Assert.Equal(there, await Read(owner, DBTableName.GameScore, rows.Score) is not null);
    }

    /// <summary>
    /// The skippable attributes let a Skip.If raised inside the test, as on an unconfigured server,
    /// count as skipped and not as failed.
    /// </summary>
    [SkippableFact]
    public async Task The_caller_reads_and_deletes_the_accounts_players_rows_and_the_account_then_links_to_the_caller()
    {
        var a = Installation();
        var b = Installation();
        string account = Id("gs");
        var rows = await Player(a, Id("server"), account);
        // B's user id is taken before the merge, to be compared with the user that a new device
        // gets when it links the account afterwards.
        string callerUser = (await ((ICloudSession)b).SignInAsync()).Value!;

        // Reading has to come before the deletion below, which removes this very preference row.
        var prefs = await Call(b, CloudDBAdapter.ReadMergedPrefsFunction, new() { [CloudDBAdapter.IdentityTokenParameter] = Token(account), ["player_id"] = Id("server") });
        Assert.True(prefs.IsSuccess, prefs.ToString());
        // The answer is compared as raw text, so this needs JSON without a space after the colon;
        // 700 is the coin count that Player stored.
        Assert.Contains("\"player_coins\":700", prefs.Value, StringComparison.Ordinal);
        Assert.Contains(rows.Prefs, prefs.Value, StringComparison.Ordinal);

        // sOID takes an object id, while sID and lID take player ids. No row was written for
        // Id("local"), and the call is still expected to succeed.
        var log = await Call(b, CloudDBAdapter.SaveMergeLogFunction, new()
        {
            [CloudDBAdapter.IdentityTokenParameter] = Token(account),
            ["sOID"] = rows.Player,
            ["sID"] = Id("server"),
            ["lID"] = Id("local"),
        });
        Assert.True(log.IsSuccess, log.ToString());
        Assert.NotEqual("", log.Value);

        var deleted = await Call(b, CloudDBAdapter.DeleteMergedRowsFunction, Deletion(Token(account), rows));
        Assert.True(deleted.IsSuccess, deleted.ToString());
        await AssertRowsThere(a, rows, false);

        // The account's next device becomes the merged player's cloud user.
        Assert.Equal(callerUser, await Link(Installation(), Token(account)));
    }

    public enum BadToken
    {
        Forged,
        Expired,
        Foreign,
        /// <summary>
        /// Correctly signed and in date, but for an account that no installation has linked.
        /// </summary>
        LinkedToNeither,
        /// <summary>
        /// A good token, but for B's own account, so it gives no claim to the rows of A's player.
        /// </summary>
        LinkedToTheCaller,
        None,
    }

    [SkippableTheory]
    [InlineData(BadToken.Forged)]
    [InlineData(BadToken.Expired)]
    [InlineData(BadToken.Foreign)]
    [InlineData(BadToken.LinkedToNeither)]
    [InlineData(BadToken.LinkedToTheCaller)]
    [InlineData(BadToken.None)]
    public async Task A_token_that_proves_no_other_players_account_is_refused_and_changes_nothing(BadToken bad)
    {
        var a = Installation();
        var b = Installation();
        string account = Id("gs");
        var rows = await Player(a, Id("server"), account);
        // B is linked in this case only, and to an account other than A's; in the other cases it
        // has no link.
        if (bad == BadToken.LinkedToTheCaller)
            await Link(b, Token(Id("gs-b")));
        string token = bad switch
        {
            BadToken.Forged => Token(account, Engine.IdentityToken.NewSigningKeyPem()),
            BadToken.Expired => Token(account, issuedAt: DateTimeOffset.UtcNow.AddHours(-3)),
            BadToken.Foreign => Token(account, audience: "com.example.other"),
            BadToken.LinkedToNeither => Token(Id("gs-nobody")),
            BadToken.LinkedToTheCaller => Token(Id("gs-b")),
            _ => "",
        };

        // Every function gets the same bad token, so a check left out of any one of them shows up.
        // The rows are examined once, after all three calls.
        foreach (var (function, parameters) in new[]
        {
            (CloudDBAdapter.DeleteMergedRowsFunction, Deletion(token, rows)),
            (CloudDBAdapter.ReadMergedPrefsFunction, new Dictionary<string, object?> { [CloudDBAdapter.IdentityTokenParameter] = token, ["player_id"] = Id("server") }),
            (CloudDBAdapter.SaveMergeLogFunction, new Dictionary<string, object?> { [CloudDBAdapter.IdentityTokenParameter] = token, ["sID"] = Id("server") }),
        })
        {
            var result = await Call(b, function, parameters);
            Assert.Equal(CloudErrorCode.ScriptFailed, result.ErrorCode);
        }
        await AssertRowsThere(a, rows, true);
    }

    [SkippableFact]
    public async Task A_caller_cannot_touch_a_third_players_rows()
    {
        var a = Installation();
        var b = Installation();
        var c = Installation();
        string account = Id("gs");
        var accountRows = await Player(a, Id("server"), account);
        var thirdRows = await Player(c, Id("third"));

        // Only the player row is swapped for the account's own, so the request mixes a row the
        // token covers with C's preference and score rows. Checking the player row alone would let
        // it through; the whole request must fail, and A's player row must survive too.
        var result = await Call(b, CloudDBAdapter.DeleteMergedRowsFunction, Deletion(Token(account), thirdRows with { Player = accountRows.Player }));
        Assert.Equal(CloudErrorCode.ScriptFailed, result.ErrorCode);
        var prefs = await Call(b, CloudDBAdapter.ReadMergedPrefsFunction, new() { [CloudDBAdapter.IdentityTokenParameter] = Token(account), ["player_id"] = Id("third") });
        Assert.True(prefs.IsSuccess, prefs.ToString());
        // Reading a stranger's preferences succeeds with an empty answer, unlike the deletion,
        // which is refused with an error.
        Assert.Equal("", prefs.Value);

        await AssertRowsThere(c, thirdRows, true);
        await AssertRowsThere(a, accountRows, true);
    }

    public void Dispose()
    {
        // Clients go first, since the embedded ones are connections to the database that OnDispose
        // closes.
        foreach (var client in m_clients)
            client.Dispose();
        OnDispose();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDispose()
    {
    }
}

internal static class SessionTasks
{
    public static async Task<CloudResult<string>> SignInAsync(this ICloudSession session)
    {
        // Turns the callback into a task as Link does; the time limit is written out because
        // Patience is protected in the test class.
        var done = new TaskCompletionSource<CloudResult<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        session.SignIn(r => done.TrySetResult(r));
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }
}

/// <summary>The functions on the embedded default, with the game's schema and a test signing key.</summary>
public sealed class EmbeddedMergeFunctionsTests : MergeFunctionsTests
{
    /// <summary>
    /// One key serves all tests of the class, while each test instance gets a database of its own.
    /// </summary>
    private static readonly string s_key = Engine.IdentityToken.NewSigningKeyPem();
    private readonly EmbeddedCloudDatabase m_database = EmbeddedCloudDatabase.InMemory();

    public EmbeddedMergeFunctionsTests()
    {
        m_database.UseSchema(CloudSchema.Parse(File.ReadAllText(SchemaPath())));
        // The database gets the verifying half of the key that SigningKeyPem returns, so tokens
        // signed by default verify and those signed with a newly made key do not.
        m_database.IdentitySettings = new CloudIdentitySettings(Engine.IdentityToken.VerifyingKeyPem(s_key), Issuer, Audience);
        MergeFunctions.Define(m_database);
    }

    protected override string SigningKeyPem => s_key;

    /// <summary>
    /// A new credential store for each connection makes every installation a separate user of the
    /// one database.
    /// </summary>
    protected override ICloudDatabase NewInstallation() => m_database.Connect(new MemoryCloudCredentialStore());

    protected override void OnDispose() => m_database.Dispose();

    private static string SchemaPath()
    {
        // Climbs from the test output directory to the root and takes the nearest match: from
        // /repo/tests/bin, it would try that directory, then /repo/tests, then find
        // /repo/server/schema.json.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "server", "schema.json");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("server/schema.json not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The functions on the object database server that CLOUD_SERVER_URL and CLOUD_APP_ID name, with its development signing key.</summary>
public sealed class ServerMergeFunctionsTests : MergeFunctionsTests
{
    private const string NotConfigured =
        "no object database server is configured: set CLOUD_SERVER_URL and CLOUD_APP_ID (scripts/cloud-server start prints them)";

    private readonly CloudServerSettings? m_settings = CloudServerSettings.FromEnvironment();

    private CloudServerSettings Settings
    {
        get
        {
            // On a CI run a missing server is a failure, because a skip there would hide that
            // these tests never ran.
            if (m_settings is null && Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail("CI=true, but " + NotConfigured);
            Skip.If(m_settings is null, NotConfigured);
            return m_settings!;
        }
    }

    protected override string SigningKeyPem
    {
        get
        {
            // Read only for its check, so that an unconfigured server is reported as such before
            // the key file is looked at.
            _ = Settings;
            string? file = Environment.GetEnvironmentVariable("CLOUD_IDENTITY_SIGNING_KEY_FILE");
            Skip.If(string.IsNullOrEmpty(file), "CLOUD_IDENTITY_SIGNING_KEY_FILE is not set (scripts/cloud-server start prints it)");
            return File.ReadAllText(file!);
        }
    }

    /// <summary>
    /// Settings is read here, within the running test, so the skip is raised where the skippable
    /// attributes can handle it.
    /// </summary>
    protected override ICloudDatabase NewInstallation() => new RestCloudDatabase(Settings, new MemoryCloudCredentialStore());
}
