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
    public void Demo_run_boots_the_first_scene_loads_the_next_and_stops_when_the_game_quits()
    {
        var (code, output) = Run("--device", "tv-box", "--frames", "600");

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("device tv-box (1920x1080, no touch), scene Demo_Start", lines[0]);
        Assert.Contains("[frame 0] scene loaded: Demo_Start (build index 0)", lines);
        Assert.Contains("[frame 31] scene loaded: Demo_Spin (build index 1)", lines);
        Assert.Contains(lines, l => l.StartsWith("[frame 1] info: Demo boot, run 1 on Android", StringComparison.Ordinal));
        Assert.Contains(lines, l => l == "[frame 151] info: Demo spinner turned 180 degrees; quitting");
        Assert.Equal("summary: frames 151, game time 2.52 s, scenes loaded 2, errors 0, quit yes", lines[^1]);
    }

    [Fact]
    public void Frame_limit_and_log_level_cut_the_run_and_the_output()
    {
        var (code, output) = Run("--scene", "Demo_Spin", "--frames", "10", "--log-level", "warning");

        Assert.Equal(0, code);
        Assert.DoesNotContain("info:", output);
        Assert.Contains("[frame 0] scene loaded: Demo_Spin (build index 1)", output);
        Assert.EndsWith("summary: frames 10, game time 0.17 s, scenes loaded 1, errors 0, quit no", output.TrimEnd());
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
        foreach (var option in new[] { "--scene", "--frames", "--device", "--log-level", "--seed", "--data" })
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
            Assert.Contains("Demo boot, run 1 ", Run("--data", folder, "--frames", "5").Output);
            Assert.Contains("Demo boot, run 2 ", Run("--data", folder, "--frames", "5").Output);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }
}
