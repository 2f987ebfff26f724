/*
 * Runs the mission-event manager in a simulated menu and checks when it queries the cloud, what it
 * writes to the device and which events it shows. A test first puts rows, the built-in list and
 * the versions in place, then calls OpenMenu, which loads the device's list and obtains the
 * manager. An attempt that ends raises EventsReloaded, with or without a query, and
 * RunUntilReloaded waits on the collected results. Versions and shown events are static members of
 * MissionManager, so they must be set before the step that reads them.
 */
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// The mission-event list in a menu scene: read from the device or the built-in list, and downloaded
/// only when the server announces a newer missions version than the device holds.
/// </summary>
public sealed class MissionManagerTests : OnlineGameTest
{
    /// <summary>
    /// One entry per ended attempt, true when the shown list changed. An attempt without a query
    /// still adds false, so tests can wait for "nothing happened".
    /// </summary>
    private readonly List<bool> m_reloads = new();
    private SocialEx? m_social;

    public MissionManagerTests()
    {
        SettleRequests = true;
        MissionManager.EventsReloaded += m_reloads.Add;
    }

    /// <summary>
    /// Builds a JSON array of strings, each holding a whole JSON object as text, which is the
    /// stored form of the list. The ids are pasted in unescaped, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string List(params string[] ids) =>
        System.Text.Json.JsonSerializer.Serialize(ids.Select(id => "{\"event_id\":\"" + id + "\",\"name\":null,\"missions\":\"BERLIN_2_1_EASY\",\"active\":true}").ToArray());

    /// <summary>
    /// Counts requests sent, including those that fail and are repeated within one attempt.
    /// </summary>
    private int Queries => Cloud.Requests.Count(r => r.Kind == CloudRequestKind.GetAll && r.Target == DBTableName.MissionEvents);

    /// <summary>
    /// Gives an empty array when no list is loaded, so it cannot tell "not loaded" from "loaded but
    /// empty"; tests check eventsPrepared for that.
    /// </summary>
    private static string[] Shown => MissionManager.EventsToShow?.Select(e => e.ID).ToArray() ?? [];

    /// <summary>
    /// The marker stands for a missing key, which lets tests tell "never written" from an empty
    /// value.
    /// </summary>
    private static string DeviceCopy => SecurePrefs.GetString(MissionManager.c_list_key, "<none>");

    private static string StoredVersion => SecurePrefs.GetString(MissionManager.c_version_key, "<none>");

    /// <summary>
    /// An empty validTo is sent as null, and a row is active unless the caller says otherwise.
    /// </summary>
    private void Row(string id, object? active = null, string validTo = "") =>
        SeedRow(DBTableName.MissionEvents, ("event_id", id), ("name", "Mission " + id), ("missions", "BERLIN_2_1_EASY"), ("active", active ?? true),
            ("validTo", validTo.Length > 0 ? validTo : null));

    private static void BuiltIn(params string[] ids) =>
        Assets.Register(MissionManager.c_list_resource, new TextAsset(MissionManager.c_list_resource, List(ids)));

    /// <summary>The menu scene: the probe, the facade's device load and the manager.</summary>
    private MissionManager OpenMenu(bool playerDataPrepared = true)
    {
        if (ConnectionChecker.Instance is null)
            AddConnectionChecker();
        // The device's list is loaded before the manager is obtained, so there is something to
        // compare with the download. SocialEx gets its prepared flag before it is published as the
        // instance.
        MissionManager.LoadAllEventsFromDevice();
        m_social = new SceneObject("social", false).AddComponent<SocialEx>();
        m_social.PlayerDataPrepared = playerDataPrepared;
        SocialEx.Instance = m_social;
        return MissionManager.Instance;
    }

    /// <summary>
    /// The count is the total since the test began, so a second attempt is awaited with 2.
    /// </summary>
    private void RunUntilReloaded(int count) => RunUntil(() => m_reloads.Count >= count, "the attempt number " + count + " ended");

    [Fact]
    public void Without_a_stored_list_the_built_in_one_is_read_and_a_stored_one_wins_with_its_version()
    {
        BuiltIn("B2_1_D1", "B2_2_D1");

        MissionManager.LoadAllEventsFromDevice();

        Assert.Equal(["B2_1_D1", "B2_2_D1"], Shown);
        Assert.Equal("BERLIN_2_1_EASY", MissionManager.EventsToShow![0].Missions);
        Assert.Equal("1.0.0", MissionManager.s_device_version);
        Assert.True(MissionManager.eventsPrepared);

        // Drops the loaded state so that the second load reads the preferences again; the built-in
        // list is still registered and must lose to the stored one.
        MissionManager.ResetStatics();
        SecurePrefs.SetString(MissionManager.c_version_key, "1.2.0");
        SecurePrefs.SetString(MissionManager.c_list_key, List("B2_3_D2"));
        MissionManager.LoadAllEventsFromDevice();

        Assert.Equal(["B2_3_D2"], Shown);
        Assert.Equal("1.2.0", MissionManager.s_device_version);
    }

    /// <summary>
    /// The cases are text that is no JSON, JSON that is an object and not an array, and an array
    /// whose first record is good and second is not. The last keeps one event: a bad record does
    /// not cost its neighbours. The list counts as prepared in all three.
    /// </summary>
    [Theory]
    [InlineData("not json", 0)]
    [InlineData("{\"a\":1}", 0)]
    [InlineData("[\"{\\\"event_id\\\":\\\"a\\\"}\",\"no record\"]", 1)]
    public void A_stored_record_that_cannot_be_built_is_skipped_and_logged(string text, int kept)
    {
        SecurePrefs.SetString(MissionManager.c_list_key, text);

        MissionManager.LoadAllEventsFromDevice();

        Assert.Equal(kept, Shown.Length);
        Assert.True(MissionManager.eventsPrepared);
        Assert.True(LogLines.Contains("Mission events: the device copy"));
    }

    /// <summary>
    /// Without a stored version the device counts as 1.0.0, so a server at 1.0.0 causes no query
    /// and one at 1.2.0 does. "1.2" is not treated as older than "1.2.0". When the downloaded rows
    /// equal the built-in ones, the new version is stored but the list is not written and no change
    /// is reported.
    /// </summary>
    [Theory]
    // device version, server version, the rows as the device has them → queried, stored version, list written, changed
    [InlineData(null, "1.0.0", false, false, "<none>", false, false)]
    [InlineData(null, "1.2.0", false, true, "1.2.0", true, true)]
    [InlineData(null, "1.2.0", true, true, "1.2.0", false, false)]
    [InlineData("1.2.0", "1.2.0", false, false, "1.2.0", false, false)]
    [InlineData("1.3.0", "1.2.0", false, false, "1.3.0", false, false)]
    [InlineData("1.2", "1.2.0", false, false, "1.2", false, false)]
    [InlineData("1.2.0.1", "1.2.0", false, false, "1.2.0.1", false, false)]
    public void A_query_goes_only_when_the_server_announces_a_newer_version(string? device, string server, bool sameRows, bool queried,
        string stored, bool written, bool changed)
    {
        Row("m1");
        Row("m2");
        Row("off", active: false);
        if (sameRows)
            BuiltIn("m1", "m2");
        else
            BuiltIn("B2_1");
        // The list from BuiltIn carries null names and would differ from the rows, so it is
        // replaced here under the same resource name.
        if (sameRows)
        {
            // The built-in list holds the table's rows exactly as they download.
            var rows = new List<EventDBO> { new(new DBObject { ["event_id"] = "m1", ["name"] = "Mission m1", ["missions"] = "BERLIN_2_1_EASY", ["active"] = true }),
                new(new DBObject { ["event_id"] = "m2", ["name"] = "Mission m2", ["missions"] = "BERLIN_2_1_EASY", ["active"] = true }) };
            Assets.Register(MissionManager.c_list_resource, new TextAsset(MissionManager.c_list_resource, MissionManager.SerializeEvents(rows)));
        }
        if (device is not null)
            SecurePrefs.SetString(MissionManager.c_version_key, device);
        MissionManager.s_server_version = server;
        var manager = OpenMenu();
        Assert.Equal(MissionManager.ObjectName, manager.SceneObject.Name);

        RunUntilReloaded(1);

        Assert.Equal(queried ? 1 : 0, Queries);
        Assert.Equal(stored, StoredVersion);
        Assert.Equal(written, DeviceCopy != "<none>");
        Assert.Equal([changed], m_reloads);
        Assert.Equal(queried ? ["m1", "m2"] : sameRows ? ["m1", "m2"] : ["B2_1"], Shown);
    }

    [Fact]
    public void The_attempt_waits_for_clock_probe_player_data_the_menus_switch_and_the_servers_version()
    {
        Row("m1");
        BuiltIn("B2_1");
        var manager = OpenMenu(playerDataPrepared: false);
        Assert.False(manager.Initialized);
        RunUntil(() => manager.Initialized, "the manager started");
        Assert.True(InternetTime.Initialized && ConnectionChecker.FirstTimeChecked);
        RunFrames(20);
        // Switched off before the player data is ready, so the two conditions are tested in turn:
        // the first 20 frames lack the player data, the next 20 the switch.
        EventManager.s_load_enabled = false;
        m_social!.PlayerDataPrepared = true;
        RunFrames(20);
        Assert.Empty(m_reloads);

        EventManager.s_load_enabled = true;
        RunFrames(40);
        // Online, the attempt waits for the server to announce a version.
        Assert.True(manager.loading);
        Assert.Empty(m_reloads);
        Assert.Equal(0, Queries);

        // Newer than the device's 1.0.0, so the waiting attempt goes on to query without being
        // started again.
        MissionManager.s_server_version = "1.1.0";
        RunUntilReloaded(1);
        Assert.Equal(1, Queries);
        Assert.Equal(["m1"], Shown);
        Assert.Equal("1.1.0", MissionManager.s_device_version);
        Assert.Equal("Mission m1", manager.GetEvent("m1")!.Name);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("failing")]
    [InlineData("unreadable row")]
    public void Offline_failing_or_with_a_row_that_cannot_be_built_nothing_changes_and_the_version_stays(string how)
    {
        Row("m1");
        // A date that cannot be read spoils the whole download: the good row m1 is not shown
        // either, and the version is not stored, so a later attempt asks again.
        if (how == "unreadable row")
            Row("m2", validTo: "2026.07.01 at noon");
        BuiltIn("B2_1");
        MissionManager.s_server_version = "1.2.0";
        if (how == "offline")
            App.InternetReachability = NetworkReachability.NotReachable;
        if (how == "failing")
            Cloud.Rule = r => r.Target == DBTableName.MissionEvents ? CloudFault.Fail() : null;
        var manager = OpenMenu();

        RunUntilReloaded(1);

        Assert.Equal([false], m_reloads);
        Assert.Equal(["B2_1"], Shown);
        Assert.Equal("<none>", StoredVersion);
        Assert.Equal("<none>", DeviceCopy);
        Assert.Equal("1.0.0", MissionManager.s_device_version);
        // Offline sends nothing, a failing query is sent three times before the attempt gives up,
        // and an unreadable row arrives with the first query and is not asked for again.
        Assert.Equal(how == "offline" ? 0 : how == "failing" ? 3 : 1, Queries);

        // The next attempt (a reconnection) asks again.
        App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Cloud.Rule = null;
        RunUntil(() => ConnectionChecker.Connected, "online");
        manager.OnInternetReconnect();
        RunUntilReloaded(2);
        // The unreadable row is still in the table, so its second attempt fails as well, while the
        // other two cases now succeed.
        Assert.Equal(how == "unreadable row" ? "<none>" : "1.2.0", StoredVersion);
    }

    [Fact]
    public async Task A_version_raised_while_rows_arrive_is_not_claimed_and_a_reconnection_meanwhile_asks_again()
    {
        Row("m1");
        BuiltIn("B2_1");
        MissionManager.s_server_version = "1.2.0";
        SettleRequests = false;
        // Read again for each request, so clearing it lets the second query through without being
        // held.
        bool hold = true;
        Cloud.Rule = r => hold && r.Target == DBTableName.MissionEvents ? CloudFault.Hold() : null;
        var manager = OpenMenu();
        RunUntil(() => Cloud.Held.Count > 0 && Cloud.Held.Any(h => h.Request.Target == DBTableName.MissionEvents), "the query was sent");

        // A reconnection: the tuning's check raises the server's version, and the manager is asked for a new attempt.
        MissionManager.s_server_version = "1.3.0";
        // Called while the first query is still held. The request must be remembered and run after
        // the current attempt, as the second reload below shows.
        manager.OnInternetReconnect();
        hold = false;
        // The time limit turns a request that never completes into a failed test instead of a
        // hang.
        await Cloud.ReleaseAll().WaitAsync(TimeSpan.FromSeconds(30));
        RunUntilReloaded(1);
        // The stored version is the one announced when the query was sent. Claiming 1.3.0 for rows
        // requested under 1.2.0 would make the second query look unnecessary.
        Assert.Equal("1.2.0", StoredVersion);

        RunUntilReloaded(2);
        Assert.Equal(2, Queries);
        Assert.Equal("1.3.0", StoredVersion);
    }
}
