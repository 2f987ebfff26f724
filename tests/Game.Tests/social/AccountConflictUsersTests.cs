using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// The account check with the access rules in force: each device is a cloud user of its own, signs in
/// to the game services with tokens the cloud verifies, and the silent merge and the merge reach the
/// account's player only through the link and the functions across two players. On the embedded
/// default and on the server that CLOUD_SERVER_URL names; ids are unique per test.
/// </summary>
public abstract class AccountConflictUsersTests : IDisposable
{
    protected const string Audience = "com.example.arcade";

    private readonly CloudDevices m_devices = new();
    private readonly Dictionary<string, MemoryCloudCredentialStore> m_installations = new();
    private readonly List<IDisposable> m_clients = new();
    private readonly string m_stem = Guid.NewGuid().ToString("N")[..10];

    protected abstract string SigningKeyPem { get; }

    protected abstract ICloudDatabase Connect(ICloudCredentialStore credentials);

    private static SocialPlayerInfo Local => GlobalEx.player!;

    private string Id(string name) => name + "-" + m_stem;

    /// <summary>Starts the game on a device as an installation of its own (the same one on every launch of that name).</summary>
    private Device Launch(string name)
    {
        string signingKey = SigningKeyPem;
        var device = m_devices.Launch(name, Id("guest-" + name));
        if (!m_installations.TryGetValue(name, out var credentials))
            m_installations[name] = credentials = new MemoryCloudCredentialStore();
        var client = Connect(credentials);
        if (client is IDisposable disposable)
            m_clients.Add(disposable);
        CloudClient.Database = client;
        device.Host.RequireModule<PlatformModule>().GameServicesSettings = new GameServicesSettings { SigningKeyPem = signingKey, Audience = Audience };
        return device;
    }

    /// <summary>Device "a", a guest, signs in to the account and is bound to it; then it earns progress.</summary>
    private (string PlayerId, string User) BoundPlayer(string account)
    {
        using var device = Launch("a");
        var menu = AccountConflictTests.StartMenu(device, account);
        AccountConflictTests.Settle(device, menu);
        Assert.Equal(account, Local.GC_id);
        CloudPrefsWrapper.SetInt("player_coins", 700);
        ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 500);
        ScorePrefs.SetInt("ev_1", ScoreTypes.Events, 40);
        AccountConflictTests.Settle(device, menu);
        return (Local.ID, CloudClient.UserId!);
    }

    private static long Count(CloudQuery query)
    {
        var done = new TaskCompletionSource<CloudResult<long>>(TaskCreationOptions.RunContinuationsAsynchronously);
        CloudClient.Database.Count(query, r => done.TrySetResult(r));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(done.Task.Result.IsSuccess, done.Task.Result.ToString());
        return done.Task.Result.Value;
    }

    [SkippableFact]
    public void A_fresh_guest_becomes_the_accounts_cloud_user_and_takes_its_player_and_progress()
    {
        string account = Id("gs");
        var (playerId, user) = BoundPlayer(account);

        using var device = Launch("b");
        var menu = AccountConflictTests.StartMenu(device, account);
        device.RunUntil(() => Local.ID == playerId, "the guest took the account's player over");
        AccountConflictTests.Settle(device, menu);

        Assert.Equal(user, CloudClient.UserId);
        Assert.Equal(700, CloudPrefsWrapper.GetInt("player_coins", 0));
        Assert.Equal(500, ScorePrefs.GetInt("Survival"));
        Assert.Equal(0, Count(new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo("player_id", Id("guest-b"))));
        Assert.Equal(1, Count(new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo("player_id", playerId)));
    }

    [SkippableFact]
    public void A_merge_leaves_the_local_players_rows_only_and_the_accounts_next_device_becomes_the_merged_player()
    {
        string account = Id("gs");
        var (serverId, _) = BoundPlayer(account);

        string mergedId;
        using (var device = Launch("b"))
        {
            var menu = AccountConflictTests.StartMenu(device, account, beforeStart: () =>
            {
                Local.Name = "Ace";
                ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 800);
                CloudPrefsWrapper.SetInt("player_coins", 20);
            });
            device.RunUntil(() => menu.Social.resolvingConflict, "the dialogue opened");
            // The server player's preferences are its cloud user's alone: the function read them on the account's token.
            Assert.Equal(700, menu.Selector.cloudData!.GetInt("player_coins", 0));
            Assert.True(menu.Selector.MergeButton!.SceneObject.ActiveSelf);

            menu.Selector.MergeButton!.OnClick();
            AccountConflictTests.SettleAfterChoice(device, menu);

            mergedId = Local.ID;
            Assert.Equal(Id("guest-b"), mergedId);
            Assert.Equal(account, Local.GC_id);
            Assert.Equal(800, ScorePrefs.GetInt("Survival"));
            Assert.Equal(40, ScorePrefs.GetInt("ev_1"));
            Assert.Equal(700, CloudPrefsWrapper.GetInt("player_coins", 0));
            Assert.Equal(0, Count(new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo("player_id", serverId)));
            Assert.Equal(2, Count(new CloudQuery(DBTableName.GameScore).WhereMatchesQuery(ScorePrefs.PlayerInfoColumn,
                new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo("player_id", mergedId))));
        }

        using var next = Launch("c");
        var nextMenu = AccountConflictTests.StartMenu(next, account);
        next.RunUntil(() => Local.ID == mergedId, "the next device took the merged player over");
        AccountConflictTests.Settle(next, nextMenu);
        Assert.Equal(800, ScorePrefs.GetInt("Survival"));
    }

    public void Dispose()
    {
        m_devices.Dispose();
        foreach (var client in m_clients)
            client.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The account check on the embedded default with the game's rules, functions and a test signing key.</summary>
public sealed class EmbeddedAccountConflictUsersTests : AccountConflictUsersTests
{
    private static readonly string s_key = Engine.IdentityToken.NewSigningKeyPem();
    private readonly EmbeddedCloudDatabase m_database = EmbeddedCloudDatabase.InMemory();

    public EmbeddedAccountConflictUsersTests()
    {
        string schema = Path.Combine(Path.GetDirectoryName(typeof(AccountConflictUsersTests).Assembly.Location)!);
        for (var dir = new DirectoryInfo(schema); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "server", "schema.json");
            if (File.Exists(path))
            {
                m_database.UseSchema(CloudSchema.Load(path));
                break;
            }
        }
        m_database.IdentitySettings = new CloudIdentitySettings(Engine.IdentityToken.VerifyingKeyPem(s_key), "local-game-services", Audience);
        MergeFunctions.Define(m_database);
    }

    protected override string SigningKeyPem => s_key;

    protected override ICloudDatabase Connect(ICloudCredentialStore credentials) => m_database.Connect(credentials);
}

/// <summary>The account check on the object database server that CLOUD_SERVER_URL and CLOUD_APP_ID name, with its development signing key.</summary>
public sealed class ServerAccountConflictUsersTests : AccountConflictUsersTests
{
    private readonly CloudServerSettings? m_settings = CloudServerSettings.FromEnvironment();

    protected override string SigningKeyPem
    {
        get
        {
            if (m_settings is null && Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail("CI=true, but no object database server is configured");
            Skip.If(m_settings is null, "no object database server is configured: set CLOUD_SERVER_URL and CLOUD_APP_ID (scripts/cloud-server start prints them)");
            string? file = Environment.GetEnvironmentVariable("CLOUD_IDENTITY_SIGNING_KEY_FILE");
            Skip.If(string.IsNullOrEmpty(file), "CLOUD_IDENTITY_SIGNING_KEY_FILE is not set (scripts/cloud-server start prints it)");
            return File.ReadAllText(file!);
        }
    }

    protected override ICloudDatabase Connect(ICloudCredentialStore credentials) => new RestCloudDatabase(m_settings!, credentials);
}
