/*
 * Drives the menu's leaderboard page frame by frame against a simulated cloud, checking what it
 * lays out, when it rebuilds and how many score queries it causes. A test seeds score rows, starts
 * a device with Launch, which returns after the connection probe has run, then opens the page with
 * Open and waits with Filled. The expected path is from cloud rows to the event list's cache and
 * from there to the page's lines, so a steady query count shows that a rebuild came from the
 * cache. Stored bests, the current tab and the event list are reached through static members,
 * while the cloud and the logs belong to the CloudDevices object released in Dispose.
 */
using System.Globalization;
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// The menu's leaderboard page over the event list's real leaderboard cache: a device with the
/// probe, the facade and the event list, score rows in the shared cloud, and the page as the menu
/// scene lays it out.
/// </summary>
public sealed class LeaderboardPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class instance for each test, so requests counted and rows seeded
    /// through this object belong to one test.
    /// </summary>
    private readonly CloudDevices m_devices = new();

    public void Dispose() => m_devices.Dispose();

    private sealed class Page
    {
        public required GlobalLeaderboardPageGUI Gui;
        public required UITable Table;
        public required SocialPlayerGUI Bottom;
        /// <summary>
        /// Raised by the table's onReposition callback; tests compare it with an earlier reading,
        /// not with a fixed number.
        /// </summary>
        public int Repositions;

        /// <summary>
        /// Searches the table again on each read and returns a new list, so a test can keep an
        /// earlier result and compare it with the lines after a rebuild. Inactive lines count too.
        /// The two templates are children of the table as well and must be filtered out, as must
        /// lines already destroyed.
        /// </summary>
        public List<SocialPlayerGUI> Lines => Table.GetComponentsInChildren<SocialPlayerGUI>(true)
            .Where(l => l != Gui.playerLine && l != Gui.otherPlayerLine && !l.IsDestroyed).ToList();
    }

    private static T Widget<T>(SceneObject parent, string name, bool active = true) where T : Component, new()
    {
        var o = new SceneObject(name, active);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The name goes through an EmojiLabel that sits on the same object as its UILabel and points
    /// to it, while score and order are plain labels. That is why tests read original_text for
    /// names and text for the other two.
    /// </summary>
    private static SocialPlayerGUI Line(SceneObject parent, string name, bool active)
    {
        var line = Widget<SocialPlayerGUI>(parent, name, active);
        var o = line.SceneObject;
        var nameLabel = Widget<UILabel>(o, "name");
        line.NameLabel = nameLabel.SceneObject.AddComponent<EmojiLabel>();
        line.NameLabel.label = nameLabel;
        line.ScoreLabel = Widget<UILabel>(o, "score");
        line.OrderLabel = Widget<UILabel>(o, "order");
        return line;
    }

    /// <summary>
    /// The name "Me" is what tests expect on the player's own line. The icon and the name are set
    /// before any page exists. EventManager.Instance is read for its side effect and the value is
    /// dropped. The probe is awaited in the offline case too, so the connection state is known when
    /// a test opens the page.
    /// </summary>
    private Device Launch(bool online = true)
    {
        var device = m_devices.Launch("a", "player-me", online);
        Assets.Register(PhotoLoader.default_player_icon, new Texture2D(PhotoLoader.default_player_icon, 8, 8));
        GlobalEx.player!.Name = "Me";
        GlobalEx.facebook = new FacebookWrapper();
        _ = EventManager.Instance;
        device.WaitForProbe();
        return device;
    }

    /// <summary>The page as the menu scene holds it, hidden until the menu opens it.</summary>
    private static Page MakePage()
    {
        // The root stays inactive until Open, so the page's fields are wired before it is first
        // enabled.
        var o = new SceneObject("page_friends", false);
        var gui = o.AddComponent<GlobalLeaderboardPageGUI>();
        var table = Widget<UITable>(o, "table");
        table.SceneObject.AddComponent<UIScrollView>();
        gui.leaderboardTable = table;
        gui.playerLine = Line(table.SceneObject, "player_line", false);
        gui.otherPlayerLine = Line(table.SceneObject, "other_line", false);
        gui.inviteButton = Widget<UIButton>(table.SceneObject, "invite", false);
        // A child of the page and not of the table, which keeps it out of Page.Lines.
        var bottom = Line(o, "bottom_line", false);
        gui.playerLineBottom = bottom;
        gui.waitingPanel = new SceneObject("waiting", false);
        // Starts active, unlike the waiting panel, so a test that finds it inactive has proof that
        // the page hid it.
        gui.noPlayersWidget = new SceneObject("no_players");
        gui.internetErrorPage = Widget<InternetErrorGUI>(o, "internet_error", false);
        gui.localButton = Widget<UIButton>(o, "tab_local");
        gui.globalButton = Widget<UIButton>(o, "tab_global");
        var page = new Page { Gui = gui, Table = table, Bottom = bottom };
        table.onReposition = () => page.Repositions++;
        return page;
    }

    /// <summary>The menu opens the page on an event, as the high-score button does.</summary>
    private static Page Open(string eventId, Page? page = null)
    {
        // The object is activated before the event is named, so the page is already enabled when
        // OnShowLeaderboardsForEventId runs.
        page ??= MakePage();
        page.Gui.SceneObject.SetActive(true);
        page.Gui.OnShowLeaderboardsForEventId(eventId, "Night raid");
        return page;
    }

    /// <summary>
    /// Returns the seeded row because Score needs it to build the pointer that links a score to its
    /// player.
    /// </summary>
    private CloudRow Player(string id, string name)
    {
        var row = new CloudRow(DBTableName.PlayerInfo) { ["player_id"] = id, ["player_name"] = name, ["player_xp"] = 3.0 };
        m_devices.Seed(row);
        return row;
    }

    /// <summary>
    /// The player is stored as a pointer to the PlayerInfo row, so a name shown on a line comes
    /// from that row and not from the score row.
    /// </summary>
    private void Score(CloudRow player, string eventId, int value) =>
        m_devices.Seed(new CloudRow(DBTableName.GameScore) { ["score_type"] = "Events", ["score_value"] = value, ["event_id"] = eventId, ["playerInfo"] = player.ToPointer() });

    /// <summary>
    /// Scores fall by one from 1000, so player i holds place i + 1 as long as nobody else scores
    /// higher: with a count of 3, p0 has 1000, p1 has 999 and p2 has 998.
    /// </summary>
    private void SeedOthers(string eventId, int count)
    {
        for (int i = 0; i < count; i++)
            Score(Player("p" + i.ToString(CultureInfo.InvariantCulture), "Pilot " + i.ToString(CultureInfo.InvariantCulture)), eventId, 1000 - i);
    }

    /// <summary>Runs until the page shows a table filled from the cache (a tab switch first clears what was open).</summary>
    private static void Filled(Device device, Page page, string what) =>
        device.RunUntil(() => page.Gui.LeaderboardOpened && page.Gui.TableLoaded, what);

    /// <summary>
    /// Counts list queries on the score table since the test began. It grows with a download and
    /// stays put when the page is served from the cache.
    /// </summary>
    private int ScoreQueries => m_devices.Cloud.Requests.Count(r => r.Kind == CloudRequestKind.GetAll && r.Target == DBTableName.GameScore);

    [Fact]
    public void Opening_online_waits_for_the_cache_then_lays_out_fifty_lines_with_the_own_line_and_repositions_a_frame_later()
    {
        // 49 rivals score 1000 down to 952, so the own score of 100 takes place 50 and fills the
        // last of the fifty lines.
        SeedOthers("ev_1", 49);
        using var device = Launch();
        // No score row is seeded for the own player, so the own line must come from this stored
        // best.
        ScorePrefs.SetInt("ev_1", ScoreTypes.Events, 100);
        var page = Open("ev_1");
        device.Host.RunFrame();
        Assert.True(page.Gui.waitingPanel!.ActiveSelf);
        Assert.False(page.Table.SceneObject.ActiveSelf);
        Assert.False(page.Gui.noPlayersWidget!.ActiveSelf);

        Filled(device, page, "the table was filled");
        var lines = page.Lines;
        Assert.Equal(50, lines.Count);
        // Lines are stacked downwards 105 units apart from zero, which puts the last one at -105 ×
        // 49 = -5145.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => new Vector3(0f, -105f * i, 0f)), lines.Select(l => l.Transform.LocalPosition));
        Assert.Equal(-5145f, lines[49].Transform.LocalPosition.y);
        Assert.All(lines, l => Assert.True(l.SceneObject.ActiveSelf));
        Assert.Equal(("Pilot 0", "1", "1000"), (lines[0].NameLabel!.original_text, lines[0].OrderLabel!.text, lines[0].ScoreLabel!.text));
        Assert.Equal(("Me", "50", "100", "player-me"), (lines[49].NameLabel!.original_text, lines[49].OrderLabel!.text, lines[49].ScoreLabel!.text, lines[49].player_id));
        Assert.False(page.Gui.playerLine!.SceneObject.ActiveSelf);
        Assert.False(page.Gui.otherPlayerLine!.SceneObject.ActiveSelf);
        Assert.Equal(("Me", "100", "50"), (page.Bottom.NameLabel!.original_text, page.Bottom.ScoreLabel!.text, page.Bottom.OrderLabel!.text));
        Assert.True(page.Bottom.SceneObject.ActiveSelf);

        // The table lays out its own lines a frame later, once.
        int before = page.Repositions;
        device.Host.RunFrame();
        Assert.Equal(before + 1, page.Repositions);
        Assert.False(page.Gui.waitingPanel.ActiveSelf);
        Assert.True(page.Table.SceneObject.ActiveSelf);
        // Three more frames would expose a table that repositions on each frame and not once per
        // fill.
        device.Host.RunFrames(3);
        Assert.Equal(before + 1, page.Repositions);
        Assert.Equal(1, ScoreQueries);
    }

    /// <summary>
    /// With neither a score row nor a stored best, no own line with a zero is added to the table,
    /// while the bottom line still shows "0".
    /// </summary>
    [Fact]
    public void An_event_without_rows_or_own_score_gives_an_empty_table_the_notice_hidden_and_a_bottom_score_of_zero()
    {
        using var device = Launch();
        var page = Open("ev_empty");
        Filled(device, page, "the table was filled");
        device.Host.RunFrames(2);

        Assert.Empty(page.Lines);
        Assert.False(page.Gui.noPlayersWidget!.ActiveSelf);
        Assert.Equal("0", page.Bottom.ScoreLabel!.text);
    }

    [Fact]
    public void The_bottom_line_reads_the_stored_best_once_per_enabling_and_tab_switch()
    {
        using var device = Launch();
        ScorePrefs.SetInt("ev_1", ScoreTypes.Events, 10);
        var page = Open("ev_1");
        Filled(device, page, "the table was filled");
        // Written after the fill: running frames must not pick it up, so the label keeps 10 until
        // the tab click below.
        ScorePrefs.SetInt("ev_1", ScoreTypes.Events, 20);
        device.Host.RunFrames(2);
        Assert.Equal("10", page.Bottom.ScoreLabel!.text);

        page.Gui.OnGlobalClick();
        device.Host.RunFrame();
        Assert.Equal("20", page.Bottom.ScoreLabel.text);

        ScorePrefs.SetInt("ev_1", ScoreTypes.Events, 30);
        // Hiding and showing the page is the second way to refresh the bottom line, without a
        // click or a new event.
        page.Gui.SceneObject.SetActive(false);
        page.Gui.SceneObject.SetActive(true);
        device.Host.RunFrame();
        Assert.Equal("30", page.Bottom.ScoreLabel.text);
    }

    [Fact]
    public void The_current_tab_again_rebuilds_from_the_cache_and_another_tab_loads_its_own_leaderboard()
    {
        SeedOthers("ev_1", 3);
        using var device = Launch();
        var page = Open("ev_1");
        Filled(device, page, "the table was filled");
        // Keeps the line objects themselves, so the check after the rebuild can tell new lines
        // from reused ones.
        var first = page.Lines;

        // The click only marks the page as loading; the old lines are still there until frames
        // run, which is why they are compared before Filled.
        page.Gui.OnGlobalClick();
        Assert.True(page.Gui.LeaderboardLoading);
        Assert.False(page.Gui.LeaderboardOpened);
        Assert.Equal(first, page.Lines);
        Filled(device, page, "the table was rebuilt");
        Assert.Equal(3, page.Lines.Count);
        Assert.DoesNotContain(page.Lines, first.Contains);
        // Still one query: clicking the current tab builds new lines from the rows already cached.
        Assert.Equal(1, ScoreQueries);
        Assert.Equal(LeaderboardTypes.Global, GlobalLeaderboardPageGUI.leaderboard_type);
        Assert.False(page.Gui.globalButton!.isEnabled);
        Assert.True(page.Gui.localButton!.isEnabled);

        // Local is a different leaderboard, so the global lines are gone after one frame and a
        // second query is sent.
        page.Gui.OnLocalClick();
        device.Host.RunFrame();
        Assert.Empty(page.Lines);
        Assert.Equal(LeaderboardTypes.Local, GlobalLeaderboardPageGUI.leaderboard_type);
        Filled(device, page, "the local table was filled");
        Assert.Equal(3, page.Lines.Count);
        Assert.Equal(2, ScoreQueries);
        device.Host.RunFrame();
        Assert.True(page.Gui.globalButton.isEnabled);
        Assert.False(page.Gui.localButton.isEnabled);
    }

    [Fact]
    public void Offline_the_page_shows_the_error_page_asks_for_nothing_and_keeps_the_tab_and_the_connection_coming_back_loads_it()
    {
        // Rows exist in the cloud, so the empty table below is due to the missing connection and
        // not to missing data.
        SeedOthers("ev_1", 2);
        using var device = Launch(online: false);
        var page = Open("ev_1");
        device.Host.RunFrames(3);

        Assert.True(page.Gui.internetErrorPage!.SceneObject.ActiveSelf);
        Assert.False(page.Table.SceneObject.ActiveSelf);
        Assert.False(page.Gui.waitingPanel!.ActiveSelf);
        // A tab click without a connection is ignored: the type stays Global and no query follows.
        page.Gui.OnLocalClick();
        Assert.Equal(LeaderboardTypes.Global, GlobalLeaderboardPageGUI.leaderboard_type);
        device.Host.RunFrames(2);
        Assert.Equal(0, ScoreQueries);
        Assert.Empty(page.Lines);

        // Nobody clicks or reopens here; the page has to notice the connection and load the tab it
        // kept.
        device.Reconnect();
        Filled(device, page, "the table was filled after the reconnection");
        Assert.Equal(2, page.Lines.Count);
        device.Host.RunFrame();
        Assert.False(page.Gui.internetErrorPage.SceneObject.ActiveSelf);

        // Offline again with a table: the other tab clears it and the tab stays.
        device.App.InternetReachability = NetworkReachability.NotReachable;
        // Changing the reachability does not by itself change ConnectionChecker.Connected; a check
        // has to run and finish, hence the explicit call and the wait.
        device.Checker.CheckConnection();
        device.RunUntil(() => !ConnectionChecker.Connected, "the probe found the device offline");
        device.Host.RunFrame();
        // The lines are already gone one frame after the probe reports offline, before the other
        // tab is clicked.
        Assert.Empty(page.Lines);
        Assert.True(page.Gui.internetErrorPage.SceneObject.ActiveSelf);
        page.Gui.OnLocalClick();
        Assert.Equal(LeaderboardTypes.Global, GlobalLeaderboardPageGUI.leaderboard_type);
    }

    [Fact]
    public void A_resume_or_a_record_reload_rebuilds_the_table_an_emptied_cache_loads_again_and_closing_stops_friend_loading()
    {
        SeedOthers("ev_1", 2);
        using var device = Launch();
        var page = Open("ev_1");
        // Repeated enabling would pile up event subscriptions if hiding the page did not remove
        // them; the later steps run on a page treated this way.
        for (int i = 0; i < 3; i++)
        {
            page.Gui.SceneObject.SetActive(false);
            page.Gui.SceneObject.SetActive(true);
        }
        Filled(device, page, "the table was filled");
        var social = SocialEx.Instance!;

        int fills = 0;
        // Runs a cause that must invalidate the table at once, before any frame, then waits for
        // the refill and requires that no earlier line object survives.
        void Rebuilds(Action cause)
        {
            var before = page.Lines;
            cause();
            Assert.False(page.Gui.TableLoaded);
            Filled(device, page, "the table was rebuilt");
            Assert.DoesNotContain(page.Lines, before.Contains);
            fills++;
        }
        // Reporting "not paused" is the resume notification; no pause needs to be reported first.
        Rebuilds(() => device.Host.SetApplicationPaused(false));
        Rebuilds(social.OnPlayerInfoReloaded);
        Assert.Equal(1, ScoreQueries);

        // A social-network sign-in under way keeps the table through a resume.
        social.loggingToFacebook = true;
        device.Host.SetApplicationPaused(false);
        Assert.True(page.Gui.TableLoaded);
        social.loggingToFacebook = false;

        // One subscription however often the page was enabled: one reload, one rebuild.
        int reloads = 0;
        void Count() => reloads++;
        social.PlayerInfoReloaded += Count;
        social.OnPlayerInfoReloaded();
        social.PlayerInfoReloaded -= Count;
        Filled(device, page, "the table was rebuilt");
        Assert.Equal(2, fills);

        // Emptying the cache is noticed by the open page within a frame. It goes back to loading
        // and sends the second query, unlike the rebuilds above.
        EventManager.Instance.Leaderboards!.Clear();
        device.Host.RunFrame();
        Assert.True(page.Gui.LeaderboardLoading);
        Filled(device, page, "the table was filled from a new download");
        Assert.Equal(2, ScoreQueries);

        // Set by hand so that the false read after hiding must come from the page.
        SocialEx.loadFriends = true;
        page.Gui.SceneObject.SetActive(false);
        Assert.False(SocialEx.loadFriends);
        Assert.False(page.Gui.noPlayersWidget!.ActiveSelf);
        // A hidden page no longer listens: the same call that dropped TableLoaded in Rebuilds now
        // leaves it true.
        social.OnPlayerInfoReloaded();
        Assert.True(page.Gui.TableLoaded);
    }

    [Fact]
    public void A_failing_fill_is_logged_and_retried_each_frame_without_leaving_lines_behind()
    {
        SeedOthers("ev_1", 3);
        using var device = Launch();
        var page = Open("ev_1");
        // Waits for the cache and not for the table, so the list can be spoiled before the page
        // has filled from it.
        device.RunUntil(() => EventManager.Instance.LeaderboardPrepared("ev_1", LeaderboardTypes.Global), "the cache prepared the leaderboard");
        var entries = EventManager.Instance.GetLeaderboard("ev_1", LeaderboardTypes.Global);
        // Works because GetLeaderboard hands out the list the page fills from. The null sits at
        // index 1, behind a good entry, so a fill that breaks there has a line to clean up.
        entries.Insert(1, null!);

        // Six frames leave room for several failed tries, so lines left behind by any of them
        // would show up in the counts.
        device.Host.RunFrames(6);
        Assert.False(page.Gui.TableLoaded);
        Assert.Empty(page.Lines);
        // The two templates and the bottom line: no copies outside the table.
        Assert.Equal(3, EngineObject.FindObjectsOfType<SocialPlayerGUI>(true).Count);
        Assert.Contains(m_devices.Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Leaderboard page", StringComparison.Ordinal));

        // No click or event follows: with the null gone, the page's own retry fills the table with
        // the three seeded players.
        entries.RemoveAt(1);
        Filled(device, page, "the table was filled");
        Assert.Equal(3, page.Lines.Count);
    }
}
