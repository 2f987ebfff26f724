/*
 * Drives EventManager frame by frame against a scripted cloud and checks the shown list, the
 * device copy, the stored date and the number of event queries. A test first seeds cloud rows with
 * Event and, where needed, an earlier copy with StoreOnDevice, then calls OpenMenu, which reads
 * that copy and gives the manager. The constructor subscribes m_reloads, which gains one flag for
 * each ended attempt, and RunUntilReloaded waits on its length. List, date and load switch are
 * static members of EventManager, so they outlast a single manager object.
 */
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// The downloaded timed-event list in a menu scene: the manager waits for the server clock, the first
/// probe and the facade's player data, then downloads the day's rows once per UTC day of the server
/// clock, keeps a device copy and tells after each attempt whether the content changed. The server's
/// clock stands at 2026-06-01 12:00 UTC.
/// </summary>
public sealed class EventManagerTests : OnlineGameTest
{
    private readonly List<bool> m_reloads = new();
    private SocialEx? m_social;

    public EventManagerTests()
    {
        SettleRequests = true;
        EventManager.EventsReloaded += m_reloads.Add;
    }

    private int EventQueries => Cloud.Requests.Count(r => r.Kind == CloudRequestKind.GetAll && r.Target == DBTableName.Event);

    private static string[] Shown => EventManager.EventsToShow?.Select(e => e.ID).ToArray() ?? [];

    private static string DeviceCopy => SecurePrefs.GetString(EventManager.EventsListPrefsKey, "<none>");

    /// <summary>
    /// A key that was not stored reads as 0, so a device without a download date gives (0, 0, 0),
    /// which is no calendar day.
    /// </summary>
    private static (int, int, int) StoredDate => (SecurePrefs.GetInt(EventManager.DownloadYearPrefsKey, 0),
        SecurePrefs.GetInt(EventManager.DownloadMonthPrefsKey, 0), SecurePrefs.GetInt(EventManager.DownloadDayPrefsKey, 0));

    /// <summary>
    /// The defaults make an event that runs at the server's time and is switched on; a test
    /// overrides only the column it is about. A null active means true, so only an explicit false
    /// switches the row off.
    /// </summary>
    private void Event(string id, string from = "2026.05.01", string to = "2026.07.01", object? active = null, string name = "") =>
        SeedRow(DBTableName.Event, ("event_id", id), ("name", name.Length > 0 ? name : "Event " + id), ("validFrom", from), ("validTo", to),
            ("enemy", "TANK"), ("active", active ?? true));

    /// <summary>
    /// Has the same columns and defaults as a row from Event, so Record("a") on the device equals
    /// Event("a") from the cloud. Changing a default in one of the two alone would turn the
    /// unchanged cases of Changes into changed ones.
    /// </summary>
    private static EventDBO Record(string id, string name = "") =>
        new(new DBObject { ["event_id"] = id, ["name"] = name.Length > 0 ? name : "Event " + id, ["validFrom"] = "2026.05.01", ["validTo"] = "2026.07.01", ["enemy"] = "TANK", ["active"] = true });

    /// <summary>A device copy from an earlier run, with the day of its download.</summary>
    private static void StoreOnDevice(DateTime? downloaded, params EventDBO[] events)
    {
        // Saves the list only; the date has its own three keys. A null date leaves them unset,
        // which is the case of a copy without a known day.
        EventManager.SaveAllEventsToDevice([.. events], EventManager.EventsListPrefsKey);
        if (downloaded is { } d)
        {
            SecurePrefs.SetInt(EventManager.DownloadDayPrefsKey, d.Day);
            SecurePrefs.SetInt(EventManager.DownloadMonthPrefsKey, d.Month);
            SecurePrefs.SetInt(EventManager.DownloadYearPrefsKey, d.Year);
        }
    }

    /// <summary>The menu scene: the probe, the facade (which reads the device copies as it loads) and the manager.</summary>
    private EventManager OpenMenu(bool playerDataPrepared = true)
    {
        if (ConnectionChecker.Instance is null)
            AddConnectionChecker();
        // The order matters: the copy is read, and the facade gets its player-data flag and
        // becomes Instance, before the manager is asked for. Reading the copy also leaves a list
        // in place, if only an empty one, so a test that needs a null list cannot use this method.
        EventManager.LoadAllEventsFromDevice();
        m_social = new SceneObject("social", false).AddComponent<SocialEx>();
        m_social.PlayerDataPrepared = playerDataPrepared;
        SocialEx.Instance = m_social;
        return EventManager.Instance;
    }

    /// <summary>
    /// The count is the total since the test began, not the number of further attempts, so
    /// successive waits pass 1, 2, 3.
    /// </summary>
    private void RunUntilReloaded(int count) => RunUntil(() => m_reloads.Count >= count, "the attempt number " + count + " ended");

    [Fact]
    public void The_manager_waits_for_clock_probe_and_player_data_then_takes_the_days_rows()
    {
        // At 12:00 on 1 June three of these nine rows count as running. An end without a time
        // means the start of that day, so ends_today is already over at noon while 18:00 is still
        // ahead; likewise a start of 1 June has passed and one of 2 June has not.
        Event("running");
        Event("starts_today", from: "2026.06.01");
        Event("ends_today", to: "2026.06.01");
        Event("ends_later_today", to: "2026.06.01 18:00");
        Event("ended_this_morning", to: "2026.06.01 06:00");
        Event("starts_tomorrow", from: "2026.06.02");
        Event("expired", from: "2026.01.01", to: "2026.02.01");
        Event("switched_off", active: false);
        Event("unreadable_end", to: "2026.07.01 at noon");

        var manager = OpenMenu(playerDataPrepared: false);
        Assert.Equal(EventManager.ObjectName, manager.SceneObject.Name);
        Assert.Same(manager, EventManager.Instance);
        Assert.False(manager.Initialized);
        RunUntil(() => manager.Initialized, "the manager started");
        Assert.True(InternetTime.Initialized && ConnectionChecker.FirstTimeChecked);
        RunFrames(30);
        // Clock and probe are ready by now, so the missing player data alone holds the query back.
        Assert.Equal(0, EventQueries);

        // The switch is a gate of its own: with the player data ready too, neither a query is sent
        // nor an attempt reported while it is off.
        EventManager.s_load_enabled = false;
        m_social!.PlayerDataPrepared = true;
        RunFrames(30);
        Assert.Equal(0, EventQueries);
        Assert.Empty(m_reloads);

        EventManager.s_load_enabled = true;
        RunUntilReloaded(1);

        Assert.Equal(1, EventQueries);
        Assert.Equal(["running", "starts_today", "ends_later_today"], Shown);
        Assert.Equal([true], m_reloads);
        // The copy holds the filtered list, not the nine downloaded rows, so events that are over
        // or switched off do not reach the device.
        Assert.Equal(EventManager.SerializeEvents(EventManager.EventsToShow), DeviceCopy);
        Assert.Equal((2026, 6, 1), StoredDate);
        Assert.Equal(new DateTime(2026, 6, 1), EventManager.s_last_download_date);
        Assert.True(LogLines.Contains("unreadable_end skipped"));
        Assert.Equal("Event running", manager.GetEvent("running")!.Name);
        Assert.Null(manager.GetEvent("expired"));
        Assert.True(manager.EventsPrepared);
    }

    [Fact]
    public void A_second_attempt_on_the_same_day_sends_no_query_after_a_reconnection_a_resume_or_a_restart()
    {
        Event("running");
        var manager = OpenMenu();
        RunUntilReloaded(1);
        Assert.Equal(1, EventQueries);

        // Three ways to make an attempt due follow: a reconnection, a cleared eventsDownloaded
        // flag, and a new manager after the old one is destroyed. Each attempt finds the stored
        // day equal to the server's, ends without a query and still reports, with false.
        manager.OnInternetReconnect();
        RunUntilReloaded(2);
        m_social!.PlayerDataPrepared = true;
        manager.eventsDownloaded = false;
        RunUntilReloaded(3);
        EngineObject.Destroy(manager.SceneObject);
        // After this frame Instance no longer gives the destroyed manager but makes another. The
        // list and the date are static and stay, so the new one has no reason to ask the table.
        RunFrames(1);
        var restarted = EventManager.Instance;
        Assert.NotSame(manager, restarted);
        RunUntilReloaded(4);

        Assert.Equal(1, EventQueries);
        Assert.Equal([true, false, false, false], m_reloads);
        Assert.Equal(["running"], Shown);
    }

    /// <summary>
    /// The stored day is compared for equality, not for age: 9 June lies ahead of the server clock
    /// and still leads to a query. 1 June 2025 differs in the year alone, so a check of day and
    /// month would wrongly skip the download.
    /// </summary>
    public static TheoryData<DateTime?, bool> StoredDays() => new()
    {
        { null, true },
        { new DateTime(2026, 6, 1), false },
        { new DateTime(2026, 5, 31), true },
        { new DateTime(2026, 6, 9), true },
        { new DateTime(2025, 6, 1), true },
    };

    [Theory]
    [MemberData(nameof(StoredDays))]
    public void The_table_is_asked_on_any_other_day_than_the_stored_one(DateTime? stored, bool queries)
    {
        Event("running");
        StoreOnDevice(stored, Record("old"));

        OpenMenu();
        RunUntilReloaded(1);

        Assert.Equal(queries ? 1 : 0, EventQueries);
        // With a query "old" is gone, because the table no longer has it; without one the row
        // "running" stays unseen until another day.
        Assert.Equal(queries ? ["running"] : ["old"], Shown);
        Assert.Equal([queries], m_reloads);
    }

    /// <summary>
    /// The only row ended at 06:00, six hours before the server's time, so nothing is left after
    /// filtering. Such an empty result leaves the list alone, whereas a shorter one drops the
    /// missing events. The date moves from 20 May to 1 June all the same, so the table counts as
    /// asked for today.
    /// </summary>
    [Fact]
    public void Rows_that_all_expired_on_arrival_advance_the_date_and_keep_the_list()
    {
        Event("ended_this_morning", to: "2026.06.01 06:00");
        StoreOnDevice(new DateTime(2026, 5, 20), Record("old"));
        string copy = DeviceCopy;

        OpenMenu();
        RunUntilReloaded(1);

        Assert.Equal(1, EventQueries);
        Assert.Equal(["old"], Shown);
        Assert.Equal(copy, DeviceCopy);
        Assert.Equal((2026, 6, 1), StoredDate);
        Assert.Equal([false], m_reloads);
    }

    /// <summary>
    /// A star marks an event that keeps its id but arrives with another name. The second case
    /// separates the last two columns: "b", "a" after "a", "b" puts the new order in memory, yet it
    /// is no change, so the report is false and the copy stays as it was.
    /// </summary>
    public static TheoryData<string[], string[], bool, bool> Changes() => new()
    {
        // stored, downloaded, changed, list replaced
        { ["a", "b"], ["a", "b"], false, false },
        { ["a", "b"], ["b", "a"], false, true },
        { ["a", "b"], ["a"], true, true },
        { ["a"], ["a", "b"], true, true },
        { ["a", "b"], ["a", "b*"], true, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_new_changed_or_missing_events_count_as_a_change_and_rewrite_the_copy(string[] stored, string[] downloaded, bool changed, bool replaced)
    {
        foreach (var id in downloaded)
            Event(id.TrimEnd('*'), name: id.EndsWith('*') ? "Renamed" : "");
        // The day before the server's date, so that the attempt does ask the table.
        StoreOnDevice(new DateTime(2026, 5, 31), [.. stored.Select(id => Record(id))]);
        var manager = OpenMenu();
        var before = EventManager.EventsToShow;
        // A marker in place of the copy tells whether the attempt rewrote it.
        SecurePrefs.SetString(EventManager.EventsListPrefsKey, "marker");

        RunUntilReloaded(1);

        Assert.Equal([changed], m_reloads);
        Assert.Equal(downloaded.Select(id => id.TrimEnd('*')), Shown);
        // Compares the list object, not its content: an identical download keeps the old object, a
        // reordered one brings a new object with equal events.
        Assert.Equal(replaced, !ReferenceEquals(before, EventManager.EventsToShow));
        Assert.Equal(changed ? EventManager.SerializeEvents(EventManager.EventsToShow) : "marker", DeviceCopy);
        Assert.Equal(manager.GetEvent("a"), EventManager.EventsToShow!.First(e => e.ID == "a"));
    }

    [Fact]
    public void Without_a_list_yet_the_first_download_counts_as_changed()
    {
        Event("a");
        // Repeats OpenMenu without its reading of the device copy, since that reading would leave
        // an empty list where this test needs null.
        if (ConnectionChecker.Instance is null)
            AddConnectionChecker();
        m_social = new SceneObject("social", false).AddComponent<SocialEx>();
        m_social.PlayerDataPrepared = true;
        SocialEx.Instance = m_social;
        Assert.Null(EventManager.EventsToShow);

        // The call only touches Instance, which creates the manager.
        EventManager.Instance.ToString();
        RunUntilReloaded(1);

        Assert.Equal([true], m_reloads);
        Assert.Equal(["a"], Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_or_after_a_cloud_failure_nothing_changes_until_a_reconnection(bool offline)
    {
        Event("running");
        StoreOnDevice(new DateTime(2026, 5, 31), Record("old"));
        string copy = DeviceCopy;
        if (offline)
        {
            // Offline the server clock is the device clock; it stands on the server's day here.
            Clock.Configure(new DeviceClockSettings { StartUtc = ServerNow });
            App.InternetReachability = NetworkReachability.NotReachable;
        }
        else
            Cloud.Rule = r => r.Target == DBTableName.Event ? CloudFault.Fail() : null;

        var manager = OpenMenu();
        RunUntilReloaded(1);
        // A failed attempt is not started again by itself: over these frames no second report
        // arrives. The date stays at 31 May, so the next attempt will ask the table.
        RunFrames(60);

        Assert.Equal([false], m_reloads);
        Assert.Equal(["old"], Shown);
        Assert.Equal(copy, DeviceCopy);
        Assert.Equal((2026, 5, 31), StoredDate);
        // Offline no request goes out. When the cloud fails, one attempt sends the query three
        // times before it gives up and reports false.
        Assert.Equal(offline ? 0 : 3, EventQueries);

        App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Cloud.Rule = null;
        // Offline, the checker has to find the connection again and its probe leads to the next
        // attempt. In the other case the connection was never lost, so the manager is told of a
        // reconnection directly.
        if (offline)
            ConnectionChecker.Instance!.CheckConnection();
        else
            manager.OnInternetReconnect();
        RunUntilReloaded(2);

        Assert.Equal([false, true], m_reloads);
        Assert.Equal(["running"], Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reconnection_or_resume_while_a_failing_attempt_runs_makes_another_attempt_after_it(bool resume)
    {
        Event("running");
        Cloud.Rule = r => r.Target == DBTableName.Event ? CloudFault.Fail() : null;
        var manager = OpenMenu();
        // The signal has to arrive while loading is true. An attempt that simply marked itself
        // done at its end would wipe it out, and the wait for the second report below would time
        // out.
        RunUntil(() => manager.loading, "the attempt started");

        // The connection came back while the attempt's last request was still failing.
        if (resume)
            manager.eventsDownloaded = false;
        else
            manager.OnInternetReconnect();
        RunUntilReloaded(1);
        // Lifted only after the first attempt has reported, so that attempt fails in full and the
        // next one succeeds.
        Cloud.Rule = null;
        RunUntilReloaded(2);

        Assert.Equal([false, true], m_reloads);
        Assert.Equal(["running"], Shown);
        // Three failing requests of the first attempt and one successful request of the second.
        Assert.Equal(4, EventQueries);
    }

    [Fact]
    public void Stored_events_that_cannot_be_read_are_skipped_and_the_day_is_asked_again()
    {
        Event("a");
        Event("b");
        // Stores today's date with an empty list; the list is then overwritten with one readable
        // entry, one whose active value is no boolean, and one that is not JSON.
        StoreOnDevice(new DateTime(2026, 6, 1));
        var good = Record("a").Serialize();
        SecurePrefs.SetString(EventManager.EventsListPrefsKey, Json.Serialize(new[] { good, "{\"event_id\":\"b\",\"active\":\"maybe\"}", "not json" }));

        EventManager.LoadAllEventsFromDevice();

        Assert.Equal(["a"], Shown);
        Assert.Equal(2, LogLines.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("the device copy", StringComparison.Ordinal) && e.Text.Contains("skipped", StringComparison.Ordinal)));
        // The stored date is today's, which would normally prevent a query. With entries skipped
        // it is not taken over, so the table is asked again and "b" comes back.
        Assert.Equal(EventManager.NoDownloadDate, EventManager.s_last_download_date);

        OpenMenu();
        RunUntilReloaded(1);
        Assert.Equal(["a", "b"], Shown);
        Assert.Equal([true], m_reloads);
    }

    [Fact]
    public void The_device_copy_is_read_once_into_an_empty_list()
    {
        StoreOnDevice(new DateTime(2026, 5, 2), Record("stored"));
        EventManager.EventsToShow = [Record("in_memory")];

        // With a list in memory the call does nothing, and the date is not read either. After
        // ClearAllEvents the same call reads both from the device.
        EventManager.LoadAllEventsFromDevice();

        Assert.Equal(["in_memory"], Shown);
        Assert.Equal(EventManager.NoDownloadDate, EventManager.s_last_download_date);

        EventManager.ClearAllEvents();
        Assert.Null(EventManager.EventsToShow);
        EventManager.LoadAllEventsFromDevice();
        Assert.Equal(["stored"], Shown);
        Assert.Equal(new DateTime(2026, 5, 2), EventManager.s_last_download_date);

        SecurePrefs.DeleteKey(EventManager.EventsListPrefsKey);
        EventManager.ClearAllEvents();
        EventManager.LoadAllEventsFromDevice();
        // Without a stored copy the result is an empty list, not null, so a later download is
        // compared with an empty list.
        Assert.Empty(EventManager.EventsToShow!);
    }

    [Fact]
    public void The_leaderboard_cache_keeps_one_record_per_event_and_kind_and_friends_wait_for_their_data()
    {
        GlobalEx.player = new SocialPlayerInfo { ID = "me" };
        // Stops the event download only. The leaderboards below are still prepared, while the
        // number of event queries stays 0.
        EventManager.s_load_enabled = false;
        var manager = OpenMenu();
        RunUntil(() => manager.Initialized, "the manager started");
        manager.LoadLeaderboard("e1", LeaderboardTypes.Global);
        // The same event and kind again adds no record, so five calls leave four, in the order of
        // their first request.
        manager.LoadLeaderboard("e1", LeaderboardTypes.Global);
        manager.LoadLeaderboard("e1", LeaderboardTypes.Local);
        manager.LoadLeaderboard("e1", LeaderboardTypes.Friends);
        manager.LoadLeaderboard("e2", LeaderboardTypes.Global);

        var cache = manager.Leaderboards!;
        Assert.Equal([("e1", LeaderboardTypes.Global), ("e1", LeaderboardTypes.Local), ("e1", LeaderboardTypes.Friends), ("e2", LeaderboardTypes.Global)],
            cache.Select(lb => (lb.event_id, lb.leaderboard_type)));
        Assert.All(cache, lb => Assert.Equal(("me", ScoreTypes.Events, true, -1, false), (lb.player_id, lb.score_type, lb.Download, lb.player_pos, lb.Prepared)));
        // Asking before the data is there gives an empty list and position -1, not null.
        Assert.Empty(manager.GetLeaderboard("e1", LeaderboardTypes.Global, out int before));
        Assert.Equal(-1, before);

        RunFrames(20);

        // The third record in request order. It stays marked for download, without starting, until
        // the facade has its friends data; the other three finish within the twenty frames.
        var friends = cache[2];
        Assert.All(cache.Where(lb => lb != friends), lb => Assert.Equal((false, false, true), (lb.Download, lb.Downloading, lb.Prepared)));
        Assert.Equal((true, false, false, null), (friends.Download, friends.Downloading, friends.Prepared, friends.Players));
        Assert.False(manager.LeaderboardPrepared("e1", LeaderboardTypes.Friends));
        Assert.False(manager.LeaderboardPrepared("e3", LeaderboardTypes.Global));
        Assert.Equal(0, EventQueries);

        m_social!.FriendsDataPrepared = true;
        RunFrames(20);
        Assert.True(manager.LeaderboardPrepared("e1", LeaderboardTypes.Friends));
        // The waiting record itself was filled, and no new one was added for the friends.
        Assert.Equal(4, cache.Count);
    }

    [Fact]
    public void A_cached_list_is_handed_out_itself_and_destroying_the_manager_frees_every_players_photo()
    {
        var manager = OpenMenu();
        manager.LoadLeaderboard("e1", LeaderboardTypes.Global);
        RunUntil(() => manager.LeaderboardPrepared("e1", LeaderboardTypes.Global), "the leaderboard is prepared");
        var lb = manager.Leaderboards![0];
        var photo = new Texture2D(4, 4);
        var shared = new Texture2D(4, 4);
        // The two players differ in PhotoID: p1 has one and its texture goes with the manager, p2
        // has none and its texture survives. The destroying code thus decides by PhotoID whether a
        // photo is the cache's own.
        lb.Players!.Add(new LeaderBoardPlayerInfo { ID = "p1", PhotoID = "ph1", Photo = photo, Position = 1 });
        lb.Players.Add(new LeaderBoardPlayerInfo { ID = "p2", Photo = shared, Position = 2 });
        lb.player_pos = 2;

        var list = manager.GetLeaderboard("e1", LeaderboardTypes.Global, out int position);
        Assert.Same(lb.Players, list);
        Assert.Equal(2, position);
        // For an event that is not cached each call makes a new list, so what one caller adds does
        // not show up for another.
        Assert.NotSame(manager.GetLeaderboard("e9", LeaderboardTypes.Local), manager.GetLeaderboard("e9", LeaderboardTypes.Local));

        // Kept because lb.Players becomes null. The list is emptied as well, so a screen still
        // holding it finds no player with a destroyed photo.
        var players = lb.Players;
        EngineObject.Destroy(manager.SceneObject);
        RunFrames(1);

        Assert.True(photo.IsDestroyed);
        Assert.False(shared.IsDestroyed);
        Assert.Empty(players);
        Assert.Null(lb.Players);
        Assert.Null(manager.Leaderboards);
        Assert.Null(EventManager.s_instance);
    }

    [Fact]
    public void Once_the_days_attempt_ended_the_update_loop_allocates_nothing()
    {
        Event("running");
        var manager = OpenMenu();
        manager.LoadLeaderboard("e1", LeaderboardTypes.Global);
        RunUntilReloaded(1);
        RunUntil(() => manager.LeaderboardPrepared("e1", LeaderboardTypes.Global), "the leaderboard is prepared");
        // The measured part must contain the update loop alone, so request settling is off and the
        // host runs the frames directly. Ten unmeasured frames first let one-time allocations
        // pass.
        SettleRequests = false;
        Host.RunFrames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(100);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Length and characters are both checked: ten and twelve digits fail, and so do ten digits
    /// with a letter, although that makes eleven characters. The last case has eleven Arabic-Indic
    /// digits, which char.IsDigit accepts, so only 0 to 9 may count.
    /// </summary>
    [Theory]
    [InlineData("12345678901", true)]
    [InlineData("1234567890", false)]
    [InlineData("123456789012", false)]
    [InlineData("1234567890a", false)]
    [InlineData("١٢٣٤٥٦٧٨٩٠١", false)]
    public void A_phone_number_is_eleven_decimal_digits(string phone, bool valid)
    {
        var manager = OpenMenu();
        Assert.Equal(valid, manager.CheckPhoneNumber(phone));
        EventManager.SaveEventDataResponse? answer = null;
        manager.SaveOrder("", null, r => answer = r);
        // The answer is there without a frame having run, so SaveOrder calls back before it
        // returns.
        Assert.Equal(EventManager.SaveEventDataResponse.ok, answer);
        Assert.Equal(" ", EventManager.GetLocalizedEventName(""));
        Assert.Equal("Tank hunt", EventManager.GetLocalizedEventDescription("Tank hunt"));
    }
}
