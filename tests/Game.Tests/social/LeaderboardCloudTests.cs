using System.Collections;
using System.Diagnostics;
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// Event leaderboards and the players' photo batches against cloud rows: on the embedded database
/// always, and on the object database server when CLOUD_SERVER_URL and CLOUD_APP_ID name one (CI
/// starts one), skipped otherwise. Every test uses its own event and photo ids, so tests never see
/// each other's rows on a shared server. The device clock runs at real time, as the server's does.
/// </summary>
public abstract class LeaderboardCloudTests : GameTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly ProbeServer m_probe = new();
    private FaultyCloudDatabase? m_faulty;
    private ICloudDatabase? m_inner;
    private RoutineHost? m_routines;
    private readonly Texture2D m_default;

    protected LeaderboardCloudTests()
    {
        m_default = Assets.Register(PhotoLoader.default_player_icon, new Texture2D(PhotoLoader.default_player_icon, 8, 8));
    }

    protected abstract ICloudDatabase OpenDatabase();

    /// <summary>A client of the same database as a cloud user of its own, another installation.</summary>
    protected abstract ICloudDatabase NewUser();

    public override void Dispose()
    {
        base.Dispose();
        m_probe.Dispose();
    }

    protected FaultyCloudDatabase Cloud
    {
        get
        {
            if (m_faulty is null)
            {
                m_inner = OpenDatabase();
                m_faulty = new FaultyCloudDatabase(m_inner);
                CloudClient.Database = m_faulty;
                ConnectionCheckerSettings.ProbeTimeLimitSeconds = 300f;
                m_probe.Answers("/probe", 35);
                ConnectionChecker.pingAddresses = [m_probe.Url("/probe")];
                new SceneObject("connection").AddComponent<ConnectionChecker>();
                m_routines = new SceneObject("routines").AddComponent<RoutineHost>();
                RunUntil(() => ConnectionChecker.Connected, "the probe connected");
            }
            return m_faulty;
        }
    }

    private protected static string Unique(string name) => name + "-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Runs frames until the condition holds. Settled, each frame also waits for its cloud requests, so a
    /// routine takes the same frames (and the same frame time) on any machine.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what, bool settled = false)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting until " + what);
            Host.RunFrame();
            while (settled && (CloudDBAdapter.OperationsInFlight > 0 || ConnectionChecker.ProbeAwaitingAnswer))
            {
                Assert.True(clock.Elapsed < Patience, "timed out waiting for the cloud's answers until " + what);
                Thread.Sleep(1);
            }
            if (!settled)
                Thread.Sleep(1);
        }
    }

    private int Run(IEnumerator routine, bool settled = false)
    {
        _ = Cloud;
        int before = Cloud.CountRequests(CloudRequestKind.GetAll);
        var running = m_routines!.StartRoutine(routine);
        RunUntil(() => running.IsFinished, "the routine ended", settled);
        return Cloud.CountRequests(CloudRequestKind.GetAll) - before;
    }

    private CloudRow Save(CloudRow row)
    {
        _ = Cloud;
        var saved = m_inner!.SaveAsync(row).GetAwaiter().GetResult();
        Assert.True(saved.IsSuccess, saved.ToString());
        return row;
    }

    private CloudRow Player(string name, string? photoId = null) =>
        Save(new CloudRow(DBTableName.PlayerInfo)
        {
            ["player_id"] = Unique(name),
            ["player_name"] = name,
            ["player_xp"] = 7.5,
            ["country"] = "FR",
            ["photo_id"] = photoId ?? "",
            ["photo_version"] = 1,
        });

    private CloudRow Score(CloudRow? player, string eventId, object value)
    {
        var row = new CloudRow(DBTableName.GameScore) { ["score_type"] = "Events", ["score_value"] = value, ["event_id"] = eventId };
        if (player is not null)
            row["playerInfo"] = player.ToPointer();
        return Save(row);
    }

    /// <summary>The local player, whose device holds <paramref name="own"/> for the event.</summary>
    private CloudRow Me(string eventId, int own)
    {
        var me = Player("me");
        GlobalEx.player = new SocialPlayerInfo { ID = (string)me["player_id"]!, ObjectId = me.ObjectId!, Name = "Me", CountryCode = "DE" };
        if (own > 0)
            ScorePrefs.SetInt(eventId, ScoreTypes.Events, own);
        return me;
    }

    private (LeaderBoard Board, int Requests) Download(string eventId, LeaderboardTypes type = LeaderboardTypes.Global, bool settled = false)
    {
        var board = new LeaderBoard { player_id = GlobalEx.player?.ID ?? "", event_id = eventId, leaderboard_type = type, Download = true };
        int requests = Run(board.DownloadEventLeaderBoard(), settled);
        return (board, requests);
    }

    private static string Name(LeaderBoardPlayerInfo p) => p.Name;

    [SkippableFact]
    public void Rows_are_ranked_around_the_own_score_and_unreadable_or_orphan_rows_give_no_entry()
    {
        string ev = Unique("ev");
        var me = Me(ev, 200);
        var p1 = Player("p1");
        var p2 = Player("p2");
        var p3 = Player("p3");
        var p4 = Player("p4");
        Score(p1, ev, 300);
        Score(p2, ev, 200);
        Score(me, ev, 200);
        Score(p3, ev, 200);
        Score(p4, ev, 100);
        Score(null, ev, 150);
        Score(Player("half"), ev, 250.5);
        Score(Player("huge"), ev, 1e12);
        Score(p1, Unique("other"), 999);

        var (board, requests) = Download(ev);

        Assert.Equal(1, requests);
        Assert.True(board.Downloading);
        Assert.False(board.Prepared);
        var players = board.Players!;
        // The equal rows in the order the query itself gives them.
        var equal = QueryOrder(ev, 200).Where(id => id == (string)p2["player_id"]! || id == (string)p3["player_id"]!).ToList();
        Assert.Equal(["p1", "Me", .. equal.Select(id => id == (string)p2["player_id"]! ? "p2" : "p3"), "p4"], players.Select(Name));
        Assert.Equal([1, 2, 3, 4, 6], players.Select(p => p.Position));
        Assert.Equal([300, 200, 200, 200, 100], players.Select(p => p.Score));
        Assert.Equal(2, board.player_pos);
        // The own entry is the local record's, without its row id or country.
        var own = players[1];
        Assert.Equal((GlobalEx.player!.ID, "", ""), (own.ID, own.ObjectId, own.CountryCode));
        Assert.Equal((p1.ObjectId, "FR", 7.5f), (players[0].ObjectId, players[0].CountryCode, players[0].XP));
        Assert.Equal(2, LogLines.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("no whole number", StringComparison.Ordinal)));
    }

    private List<string> QueryOrder(string ev, int score)
    {
        var rows = m_inner!.GetAllAsync(LeaderBoard.EventQuery(ev, LeaderboardTypes.Global, InternetTime.UTCNow)).GetAwaiter().GetResult();
        Assert.True(rows.IsSuccess, rows.ToString());
        return rows.Value!.Where(r => Equals(r["score_value"], (long)score) && r["playerInfo"] is CloudPointer { Row: not null })
            .Select(r => (string)((CloudPointer)r["playerInfo"]!).Row!["player_id"]!).ToList();
    }

    [SkippableTheory]
    [InlineData(50, false)]
    [InlineData(49, true)]
    public void A_full_leaderboard_holds_fifty_entries_and_the_own_entry_only_while_there_is_room(int above, bool equalRow)
    {
        string ev = Unique("ev");
        Me(ev, 100);
        for (int i = 0; i < above; i++)
            Score(Player("a" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)), ev, 1000 + i);
        if (equalRow)
            Score(Player("equal"), ev, 100);

        var (board, _) = Download(ev);

        Assert.Equal(50, board.Players!.Count);
        Assert.Equal(equalRow ? 50 : -1, board.player_pos);
        Assert.Equal(equalRow ? "Me" : "a0", board.Players[^1].Name);
        Assert.Equal(Enumerable.Range(1, 50), board.Players.Select(p => p.Position));
    }

    [SkippableFact]
    public void The_own_row_is_not_listed_twice_a_stale_one_ranks_below_and_without_rows_only_the_own_entry_remains()
    {
        string ev = Unique("ev");
        var me = Me(ev, 0);
        Assert.Empty(Download(ev).Board.Players!);

        ScorePrefs.SetInt(ev, ScoreTypes.Events, 80);
        var alone = Download(ev).Board;
        Assert.Equal(("Me", 1, 80, 1), (alone.Players!.Single().Name, alone.Players![0].Position, alone.Players[0].Score, alone.player_pos));

        Score(me, ev, 80);
        Assert.Equal(["Me"], Download(ev).Board.Players!.Select(Name));
        string ev2 = Unique("ev");
        ScorePrefs.SetInt(ev2, ScoreTypes.Events, 90);
        Score(me, ev2, 40);
        var stale = Download(ev2).Board;
        Assert.Equal([("Me", 1, 90), ("me", 2, 40)], stale.Players!.Select(p => (p.Name, p.Position, p.Score)));

        // A request that keeps failing is sent three times, then leaves the own entry alone.
        for (int i = 0; i < 3; i++)
            Cloud.Enqueue(CloudRequestKind.GetAll, CloudFault.Fail());
        var (failed, requests) = Download(ev2);
        Assert.Equal(3, requests);
        Assert.Equal(["Me"], failed.Players!.Select(Name));
        Assert.True(failed.Downloading);
    }

    [SkippableFact]
    public void The_local_board_holds_the_rows_changed_in_the_last_24_hours_and_the_global_one_all()
    {
        string ev = Unique("ev");
        Me(ev, 0);
        var old = Score(Player("old"), ev, 500);
        Thread.Sleep(1500);
        Score(Player("new"), ev, 100);
        // The clock goes on with the frames only and the download takes the same frames on any machine, so
        // the query's cut-off stays 0.7 s after the old row.
        var clock = Host.RequireModule<PlatformModule>().Clock;
        clock.Configure(new DeviceClockSettings { StartUtc = DateTime.UtcNow });
        clock.SetUtcNow(old.UpdatedAt!.Value.AddHours(24).AddSeconds(0.7));

        Assert.Equal(["new"], Download(ev, LeaderboardTypes.Local, settled: true).Board.Players!.Select(Name));
        Assert.Equal(["old", "new"], Download(ev, LeaderboardTypes.Global).Board.Players!.Select(Name));
    }

    private protected static byte[] Jpg(Color color, int width = 40, int height = 30)
    {
        var t = new Texture2D(width, height);
        var pixels = new Color[width * height];
        Array.Fill(pixels, color);
        t.SetPixels(pixels);
        return t.EncodeToJPG()!;
    }

    private void Photo(string photoId, byte[] bytes) =>
        Save(new CloudRow(DBTableName.PlayerPhoto) { ["photo_id"] = photoId, ["photo"] = bytes });

    /// <summary>The cloud user the test's own rows belong to; none where the test writes as the database itself.</summary>
    private string? Writer => (m_inner as ICloudSession)?.UserId;

    /// <summary>A player as read from a record row of that owner (none: a row from before the access rules) naming the photo.</summary>
    private protected static SocialPlayerInfo Record(string photoId, int version, string? owner, string id = "") =>
        new(new DBObject { Owner = owner, ["player_id"] = id, ["photo_id"] = photoId, ["photo_version"] = version });

    private protected int LoadPhotos(params IPlayerInfo[] players)
    {
        int calls = 0;
        int requests = Run(PhotoLoader.LoadPlayersPhotos(players, () => calls++));
        Assert.Equal(1, calls);
        Assert.All(players, p => Assert.NotNull(p.Photo));
        return requests;
    }

    private string CacheFile(string photoId, int version) => Path.Combine(DataPath, "photos", photoId + "-v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg");

    [SkippableFact]
    public void A_batch_asks_once_for_the_missing_photos_caches_them_under_their_version_and_gives_the_rest_the_default()
    {
        _ = Cloud;
        string cachedId = Unique("c"), sharedId = Unique("s"), rowless = Unique("n");
        PhotoLoader.SavePhoto(cachedId, 1, new Texture2D(8, 8));
        Photo(sharedId, Jpg(Color.red));
        var own = new Texture2D(4, 4);
        var withPhoto = new SocialPlayerInfo { ID = "1", PhotoID = Unique("x"), Photo = own };
        var cached = Record(cachedId, 1, Writer, "2");
        var shareA = Record(sharedId, 1, Writer, "3");
        var shareB = Record(sharedId, 1, Writer, "4");
        var none = new SocialPlayerInfo { ID = "5" };
        var missing = Record(rowless, 1, Writer, "6");

        Assert.Equal(1, LoadPhotos(withPhoto, cached, shareA, shareB, none, missing));

        Assert.Same(own, withPhoto.Photo);
        Assert.NotSame(m_default, cached.Photo);
        Assert.NotSame(shareA.Photo, shareB.Photo);
        Assert.All([shareA.Photo!, shareB.Photo!], p => Assert.True(p.GetPixel(20, 15).r > 0.8f && p.Width == 40));
        Assert.Same(m_default, none.Photo);
        Assert.Same(m_default, missing.Photo);
        Assert.True(File.Exists(CacheFile(sharedId, 1)));

        // All cached: no query. A raised version is fetched once, and the older file stays.
        Assert.Equal(0, LoadPhotos(Record(sharedId, 1, Writer), Record(cachedId, 1, Writer)));
        var raised = Record(sharedId, 2, Writer);
        Assert.Equal(1, LoadPhotos(raised));
        Assert.NotSame(m_default, raised.Photo);
        Assert.True(File.Exists(CacheFile(sharedId, 1)) && File.Exists(CacheFile(sharedId, 2)));
    }

    [SkippableFact]
    public void Offline_a_batch_sends_no_query_and_a_later_online_batch_keeps_the_defaults()
    {
        _ = Cloud;
        string id = Unique("p");
        Photo(id, Jpg(Color.green));
        var player = Record(id, 1, Writer);
        Host.RequireModule<ApplicationModule>().InternetReachability = NetworkReachability.NotReachable;
        ConnectionChecker.Instance!.CheckConnection();
        RunUntil(() => !ConnectionChecker.Connected, "the probe went offline");
        Assert.Equal(0, LoadPhotos(player));
        Assert.Same(m_default, player.Photo);

        Host.RequireModule<ApplicationModule>().InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        ConnectionChecker.Instance!.CheckConnection();
        RunUntil(() => ConnectionChecker.Connected, "the probe connected");
        Assert.Equal(0, LoadPhotos(player));
        Assert.Same(m_default, player.Photo);
    }

    public static TheoryData<string> PhotoRecords => new() { "the photo's own user", "another user", "a record from before the access rules" };

    [SkippableTheory]
    [MemberData(nameof(PhotoRecords))]
    public void A_photo_row_is_a_players_picture_only_when_its_user_owns_the_record_naming_it(string record)
    {
        _ = Cloud;
        var owner = NewUser();
        var other = NewUser();
        string id = Unique("o");
        var saved = owner.SaveAsync(new CloudRow(DBTableName.PlayerPhoto) { ["photo_id"] = id, ["photo"] = Jpg(Color.green) }).GetAwaiter().GetResult();
        Assert.True(saved.IsSuccess, saved.ToString());
        string? recordOwner = record switch
        {
            "the photo's own user" => ((ICloudSession)owner).UserId,
            "another user" => ((ICloudSession)other).UserId,
            _ => null,
        };
        var player = Record(id, 1, recordOwner);

        Assert.Equal(1, LoadPhotos(player));

        // A record of another user, or one from before the access rules, names an id that a stranger's row took.
        if (record == "the photo's own user")
            Assert.True(player.Photo!.GetPixel(20, 15).g > 0.8f, "the owner's picture is not shown");
        else
            Assert.Same(m_default, player.Photo);
    }

    public static TheoryData<string> HostileCases => new() { "a path for an id", "not a picture", "too many bytes", "too many pixels" };

    [SkippableTheory]
    [MemberData(nameof(HostileCases))]
    public void A_downloaded_photo_that_is_no_plain_picture_never_reaches_a_path_nor_a_decoder(string name)
    {
        _ = Cloud;
        string id = name == "a path for an id" ? "../../" + Unique("x") : Unique("h");
        byte[] bytes = name switch
        {
            "not a picture" => [0xFF, 0xD8, 0xFF, 0x00, 0x01, 0x02],
            "too many bytes" => [.. Jpg(Color.blue), .. new byte[PhotoLoader.MaxPhotoBytes]],
            "too many pixels" => Jpg(Color.blue, 1100, 8),
            _ => Jpg(Color.blue),
        };
        if (name == "too many bytes")
        {
            // The cloud itself keeps no photo larger than the game decodes: the row is refused, none is found.
            var refused = m_inner!.SaveAsync(new CloudRow(DBTableName.PlayerPhoto) { ["photo_id"] = id, ["photo"] = bytes }).GetAwaiter().GetResult();
            Assert.Equal(CloudErrorCode.ObjectTooLarge, refused.ErrorCode);
        }
        else
        {
            Photo(id, bytes);
        }
        var player = Record(id, 1, Writer);

        Assert.Equal(1, LoadPhotos(player));

        if (name == "a path for an id")
            Assert.NotSame(m_default, player.Photo);
        else
            Assert.Same(m_default, player.Photo);
        Assert.Empty(Directory.GetFiles(DataPath, "*.jpg", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(DataPath))!, "x-*", SearchOption.TopDirectoryOnly));
    }

    private sealed class RoutineHost : Behaviour
    {
    }
}

/// <summary>The leaderboard and photo cases on the embedded database, in memory.</summary>
public sealed class EmbeddedLeaderboardCloudTests : LeaderboardCloudTests
{
    private readonly EmbeddedCloudDatabase m_database = EmbeddedCloudDatabase.InMemory();

    protected override ICloudDatabase OpenDatabase() => m_database;

    // The database here has no schema, so it binds no photo id: the other user's row is stored as a store from before the binding holds it.
    protected override ICloudDatabase NewUser() => m_database.Connect(new MemoryCloudCredentialStore());

    // A photo row from before the access rules (no owner; only a store kept from then holds one), under an id a
    // stranger wrote a row of its own for later: the legacy record shows its own picture, the stranger's record the stranger's.
    [Fact]
    public async Task A_photo_row_from_before_the_access_rules_is_the_picture_of_the_record_from_then_and_of_no_one_else()
    {
        string id = Unique("legacy");
        Assert.True((await m_database.SaveAsync(new CloudRow(DBTableName.PlayerPhoto) { ["photo_id"] = id, ["photo"] = Jpg(Color.green) })).IsSuccess);
        var stranger = NewUser();
        Assert.True((await stranger.SaveAsync(new CloudRow(DBTableName.PlayerPhoto) { ["photo_id"] = id, ["photo"] = Jpg(Color.red) })).IsSuccess);
        var legacy = Record(id, 1, null, "legacy");
        var strangers = Record(id, 2, ((ICloudSession)stranger).UserId, "stranger");

        LoadPhotos(legacy, strangers);

        Assert.True(legacy.Photo!.GetPixel(20, 15).g > 0.8f, "the record from before the access rules shows the stranger's picture");
        Assert.True(strangers.Photo!.GetPixel(20, 15).r > 0.8f, "the stranger's own record does not show its own picture");
    }

    public override void Dispose()
    {
        base.Dispose();
        m_database.Dispose();
    }
}

/// <summary>The leaderboard and photo cases on the object database server that CLOUD_SERVER_URL and CLOUD_APP_ID name.</summary>
public sealed class ServerLeaderboardCloudTests : LeaderboardCloudTests
{
    private const string NotConfigured =
        "no object database server is configured: set CLOUD_SERVER_URL and CLOUD_APP_ID (scripts/cloud-server start prints them)";

    private RestCloudDatabase? m_database;

    protected override ICloudDatabase OpenDatabase()
    {
        var settings = CloudServerSettings.FromEnvironment();
        if (settings is null && Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("CI=true, but " + NotConfigured);
        Skip.If(settings is null, NotConfigured);
        m_database = new RestCloudDatabase(settings!, new MemoryCloudCredentialStore());
        return m_database;
    }

    private readonly List<RestCloudDatabase> m_users = new();

    protected override ICloudDatabase NewUser()
    {
        var user = new RestCloudDatabase(CloudServerSettings.FromEnvironment()!, new MemoryCloudCredentialStore());
        m_users.Add(user);
        return user;
    }

    public override void Dispose()
    {
        base.Dispose();
        m_database?.Dispose();
        foreach (var user in m_users)
            user.Dispose();
    }
}
