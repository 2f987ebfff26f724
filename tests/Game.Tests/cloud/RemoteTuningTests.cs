/*
 * Checks how GameDataWrapper chooses between the tuning stored on the device and the tables on the
 * server. Most tests seed the server, store a device copy, build a scene with a connection checker
 * and run frames until the version check ends; they then look at the items, the versions, the
 * update count and the requests sent. The device copy must be stored before the scene runs, since
 * it is read at the start. The last tests need no scene and call the version comparison and the
 * lookups directly. The tuning is static state, which is why the restart test resets it before
 * reading the copy again.
 */
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// The remote tuning as the mission table drives it: the device copy at start, the version check
/// against the embedded cloud's version row, the download of both item tables, and what stays when
/// the check cannot finish.
/// </summary>
public sealed class RemoteTuningTests : OnlineGameTest
{
    /// <summary>
    /// Counts GameDataUpdated: a finished download raises it once, and a check that downloads
    /// nothing or fails leaves it at zero.
    /// </summary>
    private int m_updates;

    public RemoteTuningTests() => GameDataWrapper.GameDataUpdated += () => m_updates++;

    /// <summary>
    /// speed_min is left out on purpose of the comparison in the first test, which expects 1 for it
    /// next to the values given here.
    /// </summary>
    private const string ServerMissionItem = """{"enemy_health":2,"speed_max":1.75,"price":5,"currency":"CT_GEMS"}""";

    /// <summary>The server as a release would leave it: version 1.0.1 and a few items in both tables.</summary>
    private void SeedServer(string version = "1.0.1")
    {
        // The second number is the missions version, which ends up in
        // MissionManager.s_server_version and plays no part in the expected data version.
        SeedVersion(version, "1.3.0");
        SeedItem(DBTableName.Missions, "BERLIN_2_1_EASY", ServerMissionItem);
        // Text that cannot be parsed still counts as an item, one without values, and does not
        // make the download fail.
        SeedItem(DBTableName.Missions, "ALPS_1_1_EASY", "not json");
        SeedItem(DBTableName.Settings, "s_locked_mission_visibility", """{"value":2}""");
        SeedItem(DBTableName.Settings, "s_rate_this_app_delay_cnt", """{"value":11}""");
        // A row without a Value column gives no item, so these five rows become four items.
        SeedRow(DBTableName.Settings, ("Key", "no_value_column"));
    }

    /// <summary>A device copy at a version, as an earlier download would have left it.</summary>
    private static void StoreDeviceCopy(string version, string itemsJson)
    {
        // The copy is one JSON object from item key to its values, with the version stored under a
        // key of its own.
        SecurePrefs.SetString(GameDataWrapper.s_GameDataLocalData, itemsJson);
        SecurePrefs.SetString(GameDataWrapper.s_GameDataLocalVersion, version);
    }

    /// <summary>
    /// Builds the part that the item BERLIN_2_1_EASY tunes. Its own speed_max of 1.2 differs from
    /// the server's 1.75 and from the 1.5 in one device copy, so the value read later tells where
    /// it came from.
    /// </summary>
    private static MissionPartData BuildMissions()
    {
        Missions missions;
        MissionPartData part;
        using (EngineHost.Current!.Build())
        {
            var root = new SceneObject("Missions");
            part = new SceneObject("a_BERLIN_2_1").AddComponent<MissionPartData>(d =>
            {
                d.mission_part = new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY);
                d.speed_max = 1.2f;
            });
            part.Transform.SetParent(root.Transform, false);
            missions = root.AddComponent<Missions>();
        }
        return part;
    }

    /// <summary>
    /// The number shows the source of the tuning: 11 is the server's, 4 the device copy's and 7 the
    /// default given here.
    /// </summary>
    private static int RateDelay => GameDataWrapper.DeserializeKey("s_rate_this_app_delay_cnt", 7);

    /// <summary>
    /// RunUntil tests its condition before the first frame, so a loading flag that is still false
    /// would end the wait at once; FirstTimeChecked holds it until the probe is done.
    /// </summary>
    private void RunUntilChecked() => RunUntil(() => ConnectionChecker.FirstTimeChecked && !GameDataWrapper.DataLoading, "the version check ended");

    [Fact]
    public void A_newer_server_version_downloads_both_tables_once_and_an_offline_restart_answers_from_the_copy()
    {
        SeedServer();
        StoreDeviceCopy("1.0.0", """{"s_rate_this_app_delay_cnt":{"value":4}}""");
        AddConnectionChecker();
        new SceneObject("inventory").AddComponent<PlayerInventory>();
        var part = BuildMissions();

        // One frame is enough for the device copy to reach its readers, while the check against
        // the server is still going on.
        Host.RunFrame();
        Assert.Equal(4, PlayerInventory.s_rate_this_app_delay_cnt);
        Assert.True(GameDataWrapper.DataLoading);
        RunUntilChecked();

        Assert.Equal(1, m_updates);
        Assert.True(GameDataWrapper.DataDownloaded);
        Assert.Equal("1.0.1", GameDataWrapper.GetVersionFromDevice());
        Assert.Equal(("1.0.1", "1.3.0"), (GlobalEx.dataVersion, MissionManager.s_server_version));
        // One request fetches the version row, and one for each of the two tables fetches the
        // items.
        Assert.Equal(1, Cloud.CountRequests(CloudRequestKind.GetFirst));
        Assert.Equal(2, Cloud.CountRequests(CloudRequestKind.GetAll));
        // Every reader was refreshed from the new items, the mission part's entry included.
        Assert.Equal(11, PlayerInventory.s_rate_this_app_delay_cnt);
        Assert.Equal(LockedMissionVisibility.LMV_SIDE_DISABLED, Missions.s_locked_mission_visibility);
        Assert.Same(part, Missions.GetActiveMissionPartData());
        Assert.Equal((2f, 1f, 1.75f, 5, CurrencyType.CT_GEMS), (part.enemy_health, part.speed_min, part.speed_max, part.price, part.currency_type));
        // A value that is not JSON gives an item without values; a row without a value gives none.
        Assert.Empty(GameDataWrapper.GetItem("ALPS_1_1_EASY")!.Values);
        Assert.Null(GameDataWrapper.GetItem("no_value_column"));
        Assert.Equal(4, GameDataWrapper.Items!.Count);

        // A restart without a network: the device copy is the tuning.
        SecurePrefs.Save();
        // The old host and all static values have to go, or the asserts below could be met by
        // tuning still in memory. Preferences are saved first, because the new host has only the
        // files under the same DataPath.
        Host.Dispose();
        GameStatics.Reset();
        using var restarted = new EngineHost(new HostSettings { DataPath = DataPath, DeviceClock = new DeviceClockSettings { StartUtc = DeviceStart } });
        restarted.RequireModule<ApplicationModule>().InternetReachability = NetworkReachability.NotReachable;
        new SceneObject("connection").AddComponent<ConnectionChecker>();
        var again = BuildMissions();
        // Frames are run on the new host directly, since RunUntil steps Host.
        restarted.RunFrames(3);
        Assert.False(GameDataWrapper.DataLoading);
        // The items are in use, yet this stays false: it tells of a finished check against the
        // server, not of tuning being present.
        Assert.False(GameDataWrapper.DataDownloaded);
        Assert.Equal((2f, 1.75f), (again.enemy_health, again.speed_max));
        Assert.Equal(11, RateDelay);
        Assert.Equal("1.0.1", GlobalEx.dataVersion);
    }

    /// <summary>
    /// The flag is true in every case because the check did finish, even though no table was
    /// fetched. A version row without a version counts as not newer, and 1.0 equals 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2.0", true)]
    [InlineData("1.2.0", "1.1.9", true)]
    [InlineData("1.0.0", null, true)]
    [InlineData("1.0.0", "1.0", true)]
    public void A_server_version_that_is_not_newer_downloads_nothing(string device, string? server, bool downloaded)
    {
        if (server is null)
            SeedRow(DBTableName.Version, ("other", 1));
        else
            SeedVersion(server);
        // Would turn RateDelay into 11 if the tables were downloaded after all.
        SeedItem(DBTableName.Settings, "s_rate_this_app_delay_cnt", """{"value":11}""");
        StoreDeviceCopy(device, """{"s_rate_this_app_delay_cnt":{"value":4}}""");
        AddConnectionChecker();
        BuildMissions();

        RunUntilChecked();

        Assert.Equal(downloaded, GameDataWrapper.DataDownloaded);
        Assert.Equal(0, m_updates);
        Assert.Equal(0, Cloud.CountRequests(CloudRequestKind.GetAll));
        Assert.Equal(4, RateDelay);
        Assert.Equal(device, GameDataWrapper.GetVersionFromDevice());
    }

    [Fact]
    public void Offline_at_the_first_run_every_lookup_answers_its_default_and_the_reconnection_checks_again()
    {
        SeedServer();
        App.InternetReachability = NetworkReachability.NotReachable;
        AddConnectionChecker();
        BuildMissions();

        RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe");
        // One more frame after the probe's verdict lets the loader act on it before its flags are
        // read.
        Host.RunFrame();

        Assert.Empty(GameDataWrapper.Items!);
        Assert.False(GameDataWrapper.DataLoading);
        Assert.False(GameDataWrapper.DataDownloaded);
        Assert.Equal(7, GameDataWrapper.DeserializeKey("s_rate_this_app_delay_cnt", 7));
        // Without a connection not even the version row is asked for.
        Assert.Empty(Cloud.Requests);

        // Only the reachability changes; no test code asks for a reload, so the new check has to
        // come from the reconnection.
        App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        RunUntil(() => GameDataWrapper.DataDownloaded, "the check after the reconnection");
        Assert.Equal(1, m_updates);
        Assert.Equal(11, RateDelay);
    }

    /// <summary>
    /// Without a second value the request for the table fails. With one the request works, but an
    /// item holds valid JSON that is not an object, which spoils the whole table, unlike the
    /// unparsable text in SeedServer.
    /// </summary>
    public static TheoryData<string, string?> FailedTables => new()
    {
        { DBTableName.Missions, null },
        { DBTableName.Settings, null },
        { DBTableName.Settings, "[1,2]" },
        { DBTableName.Missions, "null" },
    };

    [Theory]
    [MemberData(nameof(FailedTables))]
    public void A_download_in_which_a_table_failed_keeps_the_previous_copy_and_version(string table, string? notAnObject)
    {
        SeedServer();
        // The fault hits only the request for this table, so the version check and the other table
        // still succeed.
        if (notAnObject is null)
            Cloud.Rule = r => r.Kind == CloudRequestKind.GetAll && r.Target == table ? CloudFault.Fail() : null;
        else
            SeedItem(table, "odd", notAnObject);
        StoreDeviceCopy("1.0.0", """{"s_rate_this_app_delay_cnt":{"value":4},"BERLIN_2_1_EASY":{"speed_max":1.5}}""");
        AddConnectionChecker();
        var part = BuildMissions();

        RunUntilChecked();

        Assert.Equal(0, m_updates);
        Assert.False(GameDataWrapper.DataDownloaded);
        Assert.Equal("1.0.0", GameDataWrapper.GetVersionFromDevice());
        Assert.Equal("1.0.0", GlobalEx.dataVersion);
        // Nothing of the good table is mixed in: the two items are those of the device copy, and
        // its version stays, so the server still counts as newer.
        Assert.Equal(2, GameDataWrapper.Items!.Count);
        Assert.Equal(4, RateDelay);
        Assert.Equal(1.5f, part.speed_max);
        Assert.Contains("speed_max", SecurePrefs.GetString(GameDataWrapper.s_GameDataLocalData));
        Assert.True(LogLines.Contains("is not used: a table could not be read"));
    }

    [Fact]
    public void A_forced_reload_downloads_even_when_the_versions_match()
    {
        SeedServer("1.0.0");
        AddConnectionChecker();
        var runner = new SceneObject("runner").AddComponent<RoutineHost>();
        // The routine is started by hand with the forcing argument, as this scene has no mission
        // table.
        runner.StartRoutine(GameDataWrapper.CheckVersionAndUpdateCR(true));

        RunUntilChecked();

        Assert.Equal(1, m_updates);
        Assert.Equal(2, GameDataWrapper.DeserializeKey("s_locked_mission_visibility", 0));
    }

    /// <summary>
    /// Exists only because a routine needs a component to run on.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }

    /// <summary>
    /// True means that the second version is newer than the first. Parts are compared as numbers,
    /// so 1.10.0 is newer than 1.2.0 because 10 exceeds 2, though it sorts earlier as text. A side
    /// that is null, empty or malformed, or has a number too large for 32 bits such as 99999999999,
    /// gives false.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1.2.0", "1.10.0", true)]
    [InlineData("1.10.0", "1.2.0", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0.0", "1.0", false)]
    [InlineData("1.0", "1.0.0", false)]
    [InlineData("1.0", "1.0.5", true)]
    [InlineData("1.0.5", "1.0", false)]
    [InlineData("2", "1.9.9", false)]
    [InlineData("1.0.0", "1.x", false)]
    [InlineData("1.x", "2.0.0", false)]
    [InlineData("1.0.0", "1..1", false)]
    [InlineData("1.0.0", "99999999999", false)]
    [InlineData("", "1.0.1", false)]
    [InlineData("1.0.0", "", false)]
    [InlineData(null, "1.0.1", false)]
    public void Versions_compare_number_by_number_with_missing_parts_as_zero(string? lower, string? higher, bool newer) =>
        Assert.Equal(newer, GameDataWrapper.CompareVersions(lower, higher));

    [Fact]
    public void Lookups_answer_the_member_value_in_the_kind_asked_or_the_default()
    {
        // The key "up" appears twice on purpose: a lookup takes the first item, 2.9, whereas the
        // device copy keeps the last, 7.
        GameDataWrapper.Items =
        [
            GameDataWrapper.CreateGameDataItem("up", 2.9),
            GameDataWrapper.CreateGameDataItem("down", -2.9),
            GameDataWrapper.CreateGameDataItem("text", "5"),
            GameDataWrapper.CreateGameDataItem("none", null),
            new GameDataItem { Key = "empty" },
            GameDataWrapper.CreateGameDataItem("up", 7.0),
        ];

        Assert.Equal((2, 2.9f, "2.9"), (GameDataWrapper.DeserializeKey("up", 0), GameDataWrapper.DeserializeKey("up", 0f), GameDataWrapper.DeserializeKey("up", "")));
        // Whole numbers are cut towards zero, so -2.9 gives -2 and not -3.
        Assert.Equal(-2, GameDataWrapper.DeserializeKey("down", 0));
        // Text is not parsed as a number: "5" answers a string lookup, but number lookups fall
        // back to 8.
        Assert.Equal((8, 8f, "5"), (GameDataWrapper.DeserializeKey("text", 8), GameDataWrapper.DeserializeKey("text", 8f), GameDataWrapper.DeserializeKey("text", "d")));
        Assert.Equal((8, "d"), (GameDataWrapper.DeserializeKey("none", 8), GameDataWrapper.DeserializeKey("none", "d")));
        Assert.Equal((8, 8f, "d"), (GameDataWrapper.DeserializeKey("empty", 8), GameDataWrapper.DeserializeKey("empty", 8f), GameDataWrapper.DeserializeKey("empty", "d")));
        // Keys are case-sensitive, so "Up" does not find "up".
        Assert.Equal((8, 8f, "d"), (GameDataWrapper.DeserializeKey("missing", 8), GameDataWrapper.DeserializeKey("missing", 8f), GameDataWrapper.DeserializeKey("Up", "d")));

        // The device copy keeps one member per key, the later item's.
        GameDataWrapper.SaveItemsOnDevice(GameDataWrapper.Items);
        Assert.True(GameDataWrapper.LoadItemsFromDevice());
        // Six items were saved, and the two named "up" share one member, which leaves five.
        Assert.Equal(5, GameDataWrapper.Items.Count);
        Assert.Equal(7, GameDataWrapper.DeserializeKey("up", 0));
        // Saving null leaves no copy to load, so loading reports false and sets an empty list, not
        // null.
        GameDataWrapper.SaveItemsOnDevice(null);
        Assert.False(GameDataWrapper.LoadItemsFromDevice());
        Assert.Empty(GameDataWrapper.Items);
    }

    /// <summary>
    /// The default of -1 matches none of the numbers, so it marks a lookup that found nothing
    /// usable: text in place of a number, or a number kept under another member name.
    /// </summary>
    public static TheoryData<object?, bool, int, float> NumberMembers => new()
    {
        { 5, true, 5, 5f },
        { 2.5f, true, 2, 2.5f },
        { 5L, true, 5, 5f },
        { "5", true, -1, -1f },
        { 5, false, -1, -1f },
    };

    [Theory]
    [MemberData(nameof(NumberMembers))]
    public void An_item_made_with_any_number_answers_that_number(object? value, bool as_value_member, int expected_int, float expected_float)
    {
        var item = GameDataWrapper.CreateGameDataItem("n", value);
        // Replaces the item's values so that the number is stored only under "amount", where the
        // lookup does not look.
        if (!as_value_member)
            item.Values = new Dictionary<string, object?>(StringComparer.Ordinal) { ["amount"] = value };
        GameDataWrapper.Items = [item];

        Assert.Equal(expected_int, GameDataWrapper.DeserializeKey("n", -1));
        Assert.Equal(expected_float, GameDataWrapper.DeserializeKey("n", -1f));
    }
}
