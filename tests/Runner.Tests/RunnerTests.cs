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
    public void Devices_on_one_cloud_file_are_cloud_users_of_their_own_until_the_same_player_signs_in_to_game_services()
    {
        string root = Path.Combine(Path.GetTempPath(), "runner-cloud-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            string cloud = Path.Combine(root, "shared", "cloud.sqlite");
            string otherPlayer = Path.Combine(root, "other-player.json");
            File.WriteAllText(otherPlayer, """{ "gameServices": { "userId": "g-2" } }""");
            (string Own, string Linked) Users(string device, params string[] more)
            {
                var (code, output) = Run([.. new[] { "--data", Path.Combine(root, device), "--cloud", cloud, "--frames", "30" }, .. more]);
                Assert.Equal(0, code);
                var lines = output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("cloud user ", StringComparison.Ordinal)).ToArray();
                Assert.Equal(2, lines.Length);
                Assert.EndsWith("(embedded file " + cloud + ")", lines[0]);
                Assert.EndsWith("after the game-services sign-in", lines[1]);
                return (lines[0].Split(' ')[2], lines[1].Split(' ')[2]);
            }

            var a = Users("a");
            var b = Users("b", "--platform", otherPlayer);
            var c = Users("c");

            Assert.Equal(a.Own, a.Linked);
            Assert.NotEqual(a.Own, b.Own);
            Assert.Equal(b.Own, b.Linked);
            // The same game-services player on a third device: it starts as its own user and becomes a's.
            Assert.NotEqual(a.Own, c.Own);
            Assert.Equal(a.Own, c.Linked);
            Assert.Equal(a, Users("a"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_cloud_server_without_an_application_id_is_refused_before_the_first_frame()
    {
        string? saved = Environment.GetEnvironmentVariable("CLOUD_APP_ID");
        Environment.SetEnvironmentVariable("CLOUD_APP_ID", null);
        try
        {
            var (code, output) = Run("--cloud", "http://127.0.0.1:9/parse", "--frames", "10");
            Assert.Equal(2, code);
            Assert.Contains("needs the application id in CLOUD_APP_ID", output);
        }
        finally
        {
            Environment.SetEnvironmentVariable("CLOUD_APP_ID", saved);
        }
    }

    [Fact]
    public void A_run_goes_from_start_up_through_the_menu_and_a_mission_back_to_the_menu_and_quits()
    {
        var (code, output) = Run("--device", "tv-box", "--frames", "2000", "--log-level", "info");

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("device tv-box (1920x1080, no touch), scene Sample_Start", lines[0]);
        string[] road =
        [
            "scene loaded: Sample_Start",
            "info: Start-up, run 1 on Android, 1920x1080",
            "scene loaded: IH2_Menu_China",
            "scene loaded: Ironhawk_2_x_Global_Player_Data (build index 1, added)",
            "info: Menu: playing BERLIN_2 part 1",
            "scene loaded: Ironhawk_2_x_Loading_Screen",
            "scene loaded: Ironhawk_2_Berlin_2_Part_1",
            "info: Loadout shop closed: the mission begins",
            "info: Trigger show_beacon: a beacon comes up",
            "info: Beacon beacon is up",
            "info: Trigger ask_beacon: the beacon is asked to report",
            "info: Beacon beacon reports at z 164",
            "info: Trigger win: the way is clear",
            "info: Victory BERLIN_2-1 EASY",
            "scene loaded: Ironhawk_2_x_Empty_Scene",
            "scene loaded: IH2_Menu_China",
            "info: Menu: mission finished, GFR_ARCADE_VICTORY",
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
        foreach (var option in new[] { "--scene", "--frames", "--device", "--log-level", "--seed", "--data", "--platform", "--library-log" })
            Assert.Contains(option, output);
        Assert.Contains("tv-box", output);
        Assert.Contains("Frames to run at most", output);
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
