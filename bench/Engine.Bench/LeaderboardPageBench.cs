/*
 * Measures what an open leaderboard page or a shown account-choice dialogue adds to a frame, on a
 * full engine host with an in-memory cloud database and a local probe that lets the connection
 * check succeed. Each set-up method calls Build with flags for the screens it needs, so the
 * baseline host has the same rows and player but neither screen. Build steps frames until the
 * awaited work has finished, then stops game time; the benchmark methods step that prepared host.
 * Cleanup has to follow, since the host, probe, database and temporary folder outlive Build.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Cloud;
using Engine.UI;
using Game;
using Runner;

namespace Engine.Bench;

/// <summary>
/// The menu's leaderboard page and the account-choice dialogue on the host's frames, online (a local
/// probe answers), game time standing still: a frame of the open page with its 50 lines and of the
/// shown dialogue when nothing changes, against a frame of the same host without either; and one
/// 50-line fill of the page from the cache (a reload, then the frame that fills the table).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 200)]
[MemoryDiagnoser]
[MedianColumn]
public class LeaderboardPageBench
{
    private const string Event = "bench_event";

    private string m_folder = "";
    private EngineHost m_host = null!;
    private EmbeddedCloudDatabase m_cloud = null!;
    private LocalProbeServer m_probe = null!;
    /// <summary>
    /// Set only when Build is asked for the page, so FillOf50Lines depends on SetupPage having run.
    /// </summary>
    private GlobalLeaderboardPageGUI m_page = null!;
    private SelectPlayerGUI m_dialogue = null!;

    /// <summary>
    /// The order matters: the host exists before its module is asked for, the database and ping
    /// addresses are in place before the connection checker runs, and the local player and score
    /// are set before the page asks for the event's table.
    /// </summary>
    private void Build(bool page, bool dialogue)
    {
        // A fresh GUID gives each run its own data folder, so nothing an earlier run left there is
        // read and Cleanup can delete the whole tree.
        m_folder = Path.Combine(Path.GetTempPath(), "leaderboard-page-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { DataPath = m_folder });
        Assets.Register(PhotoLoader.default_player_icon, new Texture2D(PhotoLoader.default_player_icon, 8, 8));
        m_cloud = EmbeddedCloudDatabase.InMemory();
        CloudClient.Database = m_cloud;
        m_probe = new LocalProbeServer();
        ConnectionChecker.pingAddresses = m_probe.PingAddresses();
        m_host.RequireModule<ApplicationModule>().InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        new SceneObject("connection").AddComponent<ConnectionChecker>();
        // FirstTimeChecked only tells that a check has ended, not how, so Connected is tested
        // separately and an offline result stops the set-up here.
        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the probe answered");
        if (!ConnectionChecker.Connected)
            throw new InvalidOperationException("the probe did not connect");

        // Makes 49 players with the distinct scores 2000 down to 1952; for i = 3 that is player_3,
        // Pilot 3 and 1997. The local player, with a score of 100, makes the fiftieth line.
        for (int i = 0; i < 49; i++)
        {
            var player = new CloudRow(DBTableName.PlayerInfo)
            {
                ["player_id"] = "player_" + i.ToString(CultureInfo.InvariantCulture),
                ["player_name"] = "Pilot " + i.ToString(CultureInfo.InvariantCulture),
                ["player_xp"] = 5.5,
            };
            // The player row is saved before the score row, which refers to it through ToPointer.
            Check(m_cloud.SaveAsync(player).GetAwaiter().GetResult());
            Check(m_cloud.SaveAsync(new CloudRow(DBTableName.GameScore)
            {
                ["playerInfo"] = player.ToPointer(),
                ["score_type"] = "Events",
                ["event_id"] = Event,
                ["score_value"] = 2000 - i,
            }).GetAwaiter().GetResult());
        }
        // This ID matches none of player_0 to player_48, so the local player adds a line instead
        // of coinciding with a saved one.
        GlobalEx.player = new SocialPlayerInfo { ID = "bench-local", Name = "Local", XP = 5.5f };
        GlobalEx.facebook = new FacebookWrapper();
        // An inactive facade: it answers that the player data is ready, without loading or syncing.
        var social = new SceneObject("social", false).AddComponent<SocialEx>();
        social.PlayerDataPrepared = true;
        SocialEx.Instance = social;
        _ = EventManager.Instance;
        ScorePrefs.SetInt(Event, ScoreTypes.Events, 100);

        if (page)
        {
            m_page = MakePage();
            // MakePage returns the page inactive with its widget fields filled, so it goes live
            // here with its references already set.
            m_page.SceneObject.SetActive(true);
            m_page.OnShowLeaderboardsForEventId(Event, "Bench event");
            RunUntil(() => m_page.LeaderboardOpened && m_page.TableLoaded, "the table was filled");
            // 53 is the 50 score lines plus the three children MakePage puts in the table: the two
            // line templates and the invite button. A change to the player count or to those
            // children has to change this number too.
            if (m_page.leaderboardTable!.Transform.ChildCount != 53)
                throw new InvalidOperationException("the table holds " + m_page.leaderboardTable.Transform.ChildCount.ToString(CultureInfo.InvariantCulture) + " children");
        }
        if (dialogue)
        {
            m_dialogue = MakeDialogue();
            m_dialogue.LocalPlayer = GlobalEx.player;
            // Differs from the local player in ID, name and XP (9 against 5.5), so the dialogue
            // has two distinct accounts to show.
            m_dialogue.ServerPlayer = new SocialPlayerInfo { ID = "server", Name = "Server", XP = 9f };
            var prefs = new CloudList(tempList: true);
            prefs.SetInt(SelectPlayerGUI.CoinsKey, 900);
            m_dialogue.cloudData = prefs;
            m_dialogue.Show();
        }
        // Thirty frames let the first work of the chosen screen fall outside the timing. The time
        // scale goes to zero only after them, so the waits above and these frames still run with
        // game time moving.
        for (int i = 0; i < 30; i++)
            m_host.RunFrame();
        Time.TimeScale = 0f;
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Build(false, false);

    [GlobalSetup(Targets = [nameof(OpenPageFrame), nameof(FillOf50Lines)])]
    public void SetupPage() => Build(true, false);

    [GlobalSetup(Target = nameof(ShownDialogueFrame))]
    public void SetupDialogue() => Build(false, true);

    /// <summary>
    /// The host goes first, so no frame can run against a disposed probe or database, and the
    /// folder goes last, after the host that was given it as its data path.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        m_probe.Dispose();
        m_cloud.Dispose();
        RunStatics.ResetAll();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>A frame of the same host with neither screen.</summary>
    [Benchmark(Baseline = true)]
    public long EmptyFrame()
    {
        m_host.RunFrame();
        return m_host.Clock.FrameCount;
    }

    /// <summary>A frame of the open page showing 50 lines, nothing changing.</summary>
    [Benchmark]
    public long OpenPageFrame()
    {
        m_host.RunFrame();
        return m_host.Clock.FrameCount;
    }

    /// <summary>A frame of the shown dialogue, nothing changing.</summary>
    [Benchmark]
    public long ShownDialogueFrame()
    {
        m_host.RunFrame();
        return m_host.Clock.FrameCount;
    }

    /// <summary>A reload and the frame that fills the 50 lines again (the old ones destroyed at its end).</summary>
    [Benchmark]
    public long FillOf50Lines()
    {
        m_page.ReloadTable();
        m_host.RunFrame();
        // Proves that the single frame held the whole fill: if loading came to need a second
        // frame, the run would stop instead of timing an unfinished table.
        if (!m_page.TableLoaded)
            throw new InvalidOperationException("the frame did not fill the table");
        return m_host.Clock.FrameCount;
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. The
    /// 30-second limit is real time and is looked at between frames only; the short sleep leaves
    /// real time for answers that do not come from the frame itself.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        var started = DateTime.UtcNow;
        while (!condition())
        {
            if (DateTime.UtcNow - started > TimeSpan.FromSeconds(30))
                throw new InvalidOperationException("timed out waiting until " + what);
            m_host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Turns a failed save into an exception, so the set-up cannot go on with rows missing from the
    /// table.
    /// </summary>
    private static void Check<T>(CloudResult<T> result)
    {
        if (!result.IsSuccess)
            throw new InvalidOperationException(result.ToString());
    }

    private static T Widget<T>(SceneObject parent, string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The line is returned inactive, so neither the two templates in the table nor the bottom line
    /// shows until something activates it.
    /// </summary>
    private static SocialPlayerGUI Line(SceneObject parent, string name)
    {
        var line = Widget<SocialPlayerGUI>(parent, name);
        var label = Widget<UILabel>(line.SceneObject, "name");
        line.NameLabel = label.SceneObject.AddComponent<EmojiLabel>();
        line.NameLabel.label = label;
        line.ScoreLabel = Widget<UILabel>(line.SceneObject, "score");
        line.OrderLabel = Widget<UILabel>(line.SceneObject, "order");
        line.PhotoSprite = Widget<UITexture>(line.SceneObject, "photo");
        line.SceneObject.SetActive(false);
        return line;
    }

    private static GlobalLeaderboardPageGUI MakePage()
    {
        var o = new SceneObject("page_friends", false);
        var page = o.AddComponent<GlobalLeaderboardPageGUI>();
        var table = Widget<UITable>(o, "table");
        table.SceneObject.AddComponent<UIScrollView>();
        page.leaderboardTable = table;
        page.playerLine = Line(table.SceneObject, "player_line");
        page.otherPlayerLine = Line(table.SceneObject, "other_line");
        page.inviteButton = Widget<UIButton>(table.SceneObject, "invite");
        page.playerLineBottom = Line(o, "bottom_line");
        // Unlike the other widgets, this panel and the no_players object get no parent here, so
        // they lie at the scene root and not under the page.
        page.waitingPanel = new SceneObject("waiting", false);
        page.noPlayersWidget = new SceneObject("no_players");
        page.noPlayersLabel = Widget<UILabel>(page.noPlayersWidget, "label");
        page.localButton = Widget<UIButton>(o, "tab_local");
        page.globalButton = Widget<UIButton>(o, "tab_global");
        return page;
    }

    /// <summary>
    /// Returned inactive with a local and a server widget for each shown value; Build hands it both
    /// players and the cloud data before calling Show.
    /// </summary>
    private static SelectPlayerGUI MakeDialogue()
    {
        var o = new SceneObject("select_player", false);
        var d = o.AddComponent<SelectPlayerGUI>();
        EmojiLabel Emoji(string name)
        {
            var label = Widget<UILabel>(o, name);
            var e = label.SceneObject.AddComponent<EmojiLabel>();
            e.label = label;
            return e;
        }
        d.PhotoLocalTexture = Widget<UITexture>(o, "local_photo");
        d.RankLocalTexture = Widget<UITexture>(o, "local_rank");
        d.RankValueLocalLabel = Widget<UILabel>(o, "local_rank_value");
        d.RankNameLocalLabel = Widget<UILabel>(o, "local_rank_name");
        d.NameLocalLabel = Emoji("local_name");
        d.MoneyLocalLabel = Widget<UILabel>(o, "local_coins");
        d.IngotsLocalLabel = Widget<UILabel>(o, "local_gems");
        d.PhotoSocialTexture = Widget<UITexture>(o, "server_photo");
        d.RankSocialTexture = Widget<UITexture>(o, "server_rank");
        d.RankValueSocialLabel = Widget<UILabel>(o, "server_rank_value");
        d.RankNameSocialLabel = Widget<UILabel>(o, "server_rank_name");
        d.NameSocialLabel = Emoji("server_name");
        d.MoneySocialLabel = Widget<UILabel>(o, "server_coins");
        d.IngotsSocialLabel = Widget<UILabel>(o, "server_gems");
        return d;
    }
}
