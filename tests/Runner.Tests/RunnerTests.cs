namespace Runner.Tests;

public class RunnerTests
{
    private static (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        int code = RunnerProgram.Run(args, output);
        return (code, output.ToString());
    }

    [Fact]
    public void A_run_goes_from_start_up_through_the_menu_and_a_mission_back_to_the_menu_and_quits()
    {
        var (code, output) = Run("--device", "tv-box", "--frames", "2000", "--log-level", "info");

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("device tv-box (1920x1080, no touch), scene Sample_Start", lines[0]);
        Assert.Equal("cloud: embedded database in the data folder, seeded with the sample tuning 1.0.1", lines[1]);
        Assert.Contains("UTC (server clock)", output);
        string[] road =
        [
            "scene loaded: Sample_Start",
            "info: Start-up, run 1 on Android, 1920x1080",
            "scene loaded: IH2_Menu_China",
            "scene loaded: Ironhawk_2_x_Global_Player_Data (build index 1, added)",
            "info: Menu: tuning version 1.0.1 (matches the server), 4 items, BERLIN_2 part 1 time scale 1 to 1.3",
            "info: Menu: server time ",
            "info: Menu: unlocked up to BERLIN_2 part 1",
            "info: Menu: playing BERLIN_2 part 1 as event B2_1_D1",
            "scene loaded: Ironhawk_2_x_Loading_Screen",
            "scene loaded: Ironhawk_2_Berlin_2_Part_1",
            "info: Loadout shop closed: the mission begins",
            "info: Trigger sweep: the camera sweeps over the field",
            "info: Trigger show_beacon: a beacon comes up",
            "info: Beacon beacon is up",
            "info: Beacon beacon: smoke in view of Main Camera, 1 particle",
            "info: Camera sweeps back onto its track",
            "info: Trigger speed_up: the level speeds up",
            "info: SET_CAMERA_SPEED: 80",
            "info: Trigger ask_beacon: the beacon is asked to report",
            "info: Beacon beacon reports at z 164, smoke of ",
            "info: Trigger rumble: the ground shakes",
            "info: CAMERA_SPEED: 80",
            "info: Trigger win: the way is clear",
            "info: Mission: picked up 250 coins, 2 gems and 3 stars, score 1500",
            "info: Victory BERLIN_2-1 EASY",
            "scene loaded: Ironhawk_2_x_Empty_Scene",
            "scene loaded: IH2_Menu_China",
            "info: Menu: mission finished, GFR_ARCADE_VICTORY, score 1500",
            "info: Menu: frontier moved from BERLIN_2 part 1 to BERLIN_2 part 2",
            "info: Mission end: wrote player_coins 250, player_gems 2, B2_1_D1_score 1500 to the progress store and its device copy",
            "info: Mission end: the encrypted store is saved",
        ];
        int at = 0;
        foreach (var step in road)
        {
            int found = Array.FindIndex(lines, at, l => l.Contains(step, StringComparison.Ordinal));
            Assert.True(found >= 0, "missing in order: " + step + "\n" + output);
            at = found + 1;
        }
        Assert.Matches(@"^summary: frames \d+, game time [0-9.]+ s, scenes loaded 7, errors 0, quit yes$", lines[^1]);
    }

    [Fact]
    public void Frame_limit_and_log_level_cut_the_run_and_the_output()
    {
        var (code, output) = Run("--scene", "Ironhawk_2_x_Loading_Screen", "--frames", "10", "--log-level", "warning");

        Assert.DoesNotContain("info:", output);
        Assert.Contains("[frame 0] scene loaded: Ironhawk_2_x_Loading_Screen (build index 3)", output);
        Assert.Contains("summary: frames 10, game time 0.17 s", output);
        Assert.True(code is 0 or 1);
    }

    [Theory]
    [InlineData("--scene", "Ironhawk_2_x_Credits")]
    [InlineData("--frames", "-1")]
    [InlineData("--device", "toaster")]
    [InlineData("--log-level", "verbose")]
    public void Bad_arguments_are_reported_with_exit_code_2_and_nothing_runs(string option, string value)
    {
        var (code, output) = Run(option, value);
        Assert.Equal(2, code);
        Assert.Contains(value, output);
        Assert.DoesNotContain("summary:", output);
    }

    [Fact]
    public void Help_describes_every_option()
    {
        var (code, output) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--scene", "--frames", "--device", "--log-level", "--seed", "--data", "--platform", "--offline", "--library-log" })
            Assert.Contains(option, output);
        Assert.Contains("tv-box", output);
        Assert.Contains("Frames to run at most", output);
    }

    [Fact]
    public void The_menu_signs_in_to_the_game_services_and_keeps_the_player_record_on_the_device_and_in_its_cloud_row()
    {
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        var other = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code1, first) = Run("--data", folder, "--frames", "200", "--log-level", "info");
            var (code2, second) = Run("--data", folder, "--frames", "200", "--log-level", "info");
            Directory.CreateDirectory(other);
            var script = Path.Combine(other, "platform.json");
            File.WriteAllText(script, "{ \"gameServices\": { \"hasLocalUser\": false } }");
            var (code3, signedOut) = Run("--data", other, "--frames", "200", "--log-level", "info", "--platform", script);

            Assert.Equal((0, 0, 0), (code1, code2, code3));
            Assert.Contains("info: Game services: signed in as Local Player (g-local-player), photo 96x96", first);
            Assert.Matches(@"info: Player record: Local Player, rank 1, saved in the cloud row \w+", first);
            Assert.Contains("info: Game services: signed in as Local Player", second);
            Assert.DoesNotContain("Player record:", second);
            Assert.Contains("info: Game services: not signed in", signedOut);
        }
        finally
        {
            foreach (var f in new[] { folder, other })
            {
                if (Directory.Exists(f))
                    Directory.Delete(f, true);
            }
        }
    }

    [Fact]
    public void The_mission_end_writes_the_earned_values_and_the_next_run_reads_them_back_from_the_device_and_the_cloud_row()
    {
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code1, first) = Run("--data", folder, "--frames", "2000", "--log-level", "info");
            var (code2, second) = Run("--data", folder, "--frames", "2000", "--log-level", "info");

            Assert.Equal((0, 0), (code1, code2));
            Assert.Contains("info: Progress store: nothing earned on this device yet", first);
            Assert.Contains("info: Progress store: no cloud row yet", first);
            Assert.Contains("info: Mission end: wrote player_coins 250, player_gems 2, B2_1_D1_score 1500 to the progress store", first);
            Assert.Matches(@"info: Progress store: uploaded version 1 into the cloud row (\w+)", first);
            string row = System.Text.RegularExpressions.Regex.Match(first, @"uploaded version 1 into the cloud row (\w+)").Groups[1].Value;

            Assert.Contains("info: Progress store: read back from the device: player_coins 250, player_gems 2, B2_1_D1_score 1500, version 1", second);
            Assert.Contains("info: Progress store: read back from the cloud row " + row + ": player_coins 250, player_gems 2, B2_1_D1_score 1500, version 1", second);
            Assert.Contains("info: Mission end: wrote player_coins 500, player_gems 4, B2_1_D1_score 1500", second);
            Assert.Contains("info: Progress store: uploaded version 2 into the cloud row " + row, second);
            Assert.Contains("info: Menu: unlocked up to BERLIN_2 part 2", second);
            Assert.Contains("info: Menu: frontier stays at BERLIN_2 part 2", second);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_missions_score_reaches_the_score_store_on_the_device_and_in_the_cloud_and_stays_the_best()
    {
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code1, first) = Run("--data", folder, "--frames", "2000", "--log-level", "info");
            var (code2, second) = Run("--data", folder, "--frames", "2000", "--log-level", "info");

            Assert.Equal((0, 0), (code1, code2));
            var line = System.Text.RegularExpressions.Regex.Match(first, @"info: Scores: best of B2_1_D1 on the device 1500, in the cloud 1500 \(row (\w+)\)");
            Assert.True(line.Success, first);
            Assert.Contains("info: Scores: best of B2_1_D1 on the device 1500, in the cloud 1500 (row " + line.Groups[1].Value + ")", second);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Data_folder_keeps_preferences_between_runs()
    {
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Contains("Start-up, run 1 ", Run("--data", folder, "--frames", "5", "--log-level", "info").Output);
            Assert.Contains("Start-up, run 2 ", Run("--data", folder, "--frames", "5", "--log-level", "info").Output);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file/sub")]
    public void Data_folder_that_cannot_be_made_or_written_stops_the_run_before_the_first_frame(string under)
    {
        // A plain file where the folder (or one of its parents) should be: no folder can be made there.
        var root = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "file"), "not a folder");
            string folder = Path.Combine(root, under);
            var (code, output) = Run("--data", folder, "--frames", "5");

            Assert.Equal(2, code);
            var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines);
            Assert.Equal("The data folder '" + folder + "' cannot be used: '" + Path.Combine(root, "file") + "' is a file, not a folder.", line);
            Assert.DoesNotContain("frame", output);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData(Engine.PlainPreferenceStore.DefaultFileName)]
    [InlineData(Engine.SecurePreferenceStore.DefaultFileName)]
    public void A_data_folder_whose_preference_file_is_in_use_stops_the_run_and_names_it(string fileName)
    {
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, fileName);
            using (fileName == Engine.PlainPreferenceStore.DefaultFileName ? new Engine.PlainPreferenceStore(path) : (Engine.PreferenceStore)new Engine.SecurePreferenceStore(path))
            {
                var (code, output) = Run("--data", folder, "--frames", "5");
                Assert.Equal(2, code);
                Assert.Contains("The data folder " + Path.GetFullPath(folder) + " is in use by another run: its preference file (" + fileName + ") is locked", output);
                Assert.DoesNotContain("summary:", output);
            }
            Assert.Equal(0, Run("--data", folder, "--frames", "5").Code);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(Engine.PlainPreferenceStore.DefaultFileName, "kept aside as prefs.json.unreadable")]
    [InlineData(Engine.SecurePreferenceStore.DefaultFileName, "not saved over it")]
    public void A_damaged_preference_file_is_told_once_in_a_run(string fileName, string told)
    {
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, fileName);
        // A socket in the file's place cannot be read nor moved aside, even by root.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            if (fileName == Engine.PlainPreferenceStore.DefaultFileName)
                File.WriteAllText(path, "{damaged");
            else
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));

            var (code, output) = Run("--data", folder, "--frames", "200");
            Assert.Equal(1, code);
            var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines, l => l.Contains(path, StringComparison.Ordinal));
            Assert.Contains(told, line);
            Assert.Contains("frame 0]", line);
        }
        finally
        {
            socket.Dispose();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_data_folder_whose_cloud_database_is_in_use_stops_the_run_and_names_the_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (Engine.Cloud.EmbeddedCloudDatabase.OpenInFolder(folder))
            {
                var (code, output) = Run("--data", folder, "--frames", "5");
                Assert.Equal(2, code);
                Assert.Contains("The data folder " + Path.GetFullPath(folder) + " is in use by another run", output);
                Assert.DoesNotContain("summary:", output);
            }
            // Once the other opener is gone the folder runs, and the run lets go of it at its end.
            Assert.Equal(0, Run("--data", folder, "--frames", "5").Code);
            Engine.Cloud.EmbeddedCloudDatabase.OpenInFolder(folder).Dispose();
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_tuning_downloaded_at_the_first_run_is_the_copy_an_offline_run_plays_with()
    {
        var folder = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var online = Run("--data", folder, "--platform", Path.Combine(AppContext.BaseDirectory, "platform.sample.json"));
            Assert.Contains("seeded with the sample tuning 1.0.1", online.Output);
            Assert.Contains("Menu: tuning version 1.0.1 (matches the server)", online.Output);
            Assert.DoesNotContain("Menu: server time 2026-03-28", online.Output);

            var offline = Run("--data", folder, "--offline", "--platform", Path.Combine(AppContext.BaseDirectory, "platform.sample.json"));
            Assert.Equal(0, offline.Code);
            Assert.DoesNotContain("seeded", offline.Output);
            Assert.Contains("Menu: tuning version 1.0.1 (from the device copy), 4 items, BERLIN_2 part 1 time scale 1 to 1.3", offline.Output);
            Assert.Contains("Menu: server time 2026-03-28 23:30:00 UTC (device clock, no server time)", offline.Output);
            Assert.Contains("Menu: mission finished, GFR_ARCADE_VICTORY", offline.Output);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Library_log_switch_turns_the_cloud_library_logger_on_for_the_run_only()
    {
        Run("--library-log", "--frames", "1");
        Assert.True(Game.VekLogger.ForwardToLog);
        Run("--frames", "1");
        Assert.False(Game.VekLogger.ForwardToLog);
    }

    [Fact]
    public void The_sample_platform_script_sets_the_device_clock_and_the_run_still_plays_through()
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "platform.sample.json");
        var (code, output) = Run("--platform", sample, "--device", "tv-box", "--frames", "2000");

        Assert.Equal(0, code);
        Assert.Contains("platform scripted by platform.sample.json, device clock 2026-03-28 23:30:00 UTC", output);
        Assert.Contains("Menu: mission finished, GFR_ARCADE_VICTORY", output);
    }

    [Theory]
    [InlineData("{\"purchases\": {\"outcome\": \"bought\"}}", "purchases.outcome must be one of \"purchased\", \"cancelled\"")]
    [InlineData("{\"gameServices\": {\"silentSignin\": \"refused\"}}", "unknown name \"silentSignin\" in gameServices")]
    [InlineData("{\"clock\": {\"utcOffset\": \"1 hour\"}}", "clock.utcOffset must be an offset")]
    [InlineData("{\"gameServices\": {\"signingKeyFile\": \"missing.pem\"}}", "not a readable P-256 private key")]
    [InlineData("not json", "not JSON")]
    public void A_faulty_platform_script_is_reported_with_exit_code_2_and_nothing_runs(string json, string message)
    {
        var file = Path.Combine(Path.GetTempPath(), "platform-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        try
        {
            var (code, output) = Run("--platform", file, "--frames", "5");
            Assert.Equal(2, code);
            Assert.Contains(message, output);
            Assert.DoesNotContain("summary:", output);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
