using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Runner.Tests;

public class RepeatRoadTests
{
    private static readonly Regex s_figures = new(@"^repeat: after mission (\d+): (live objects \d+, pool peaks: .*), managed memory after a full collection ([\d.]+) MB", RegexOptions.Multiline);

    [Fact]
    public void Fifty_roads_in_one_process_are_all_won_and_leave_objects_pools_and_memory_where_the_first_did()
    {
        var (code, output) = RunnerTests.Run("--repeat", "50", "--quiet");

        Assert.Equal(0, code);
        Assert.Contains("repeat: played 50 missions, won 50, lost 0, with errors 0", output);
        // Not a terminal: one plain progress line per mission at most, no carriage returns.
        Assert.DoesNotContain("\r", output);
        Assert.Contains("mission 50 of 50 done: won 50, lost 0", output);
        var figures = s_figures.Matches(output);
        Assert.Equal(2, figures.Count);
        Assert.Equal("1", figures[0].Groups[1].Value);
        Assert.Equal("50", figures[1].Groups[1].Value);
        Assert.Equal(figures[0].Groups[2].Value, figures[1].Groups[2].Value);
        double first = double.Parse(figures[0].Groups[3].Value, CultureInfo.InvariantCulture);
        double last = double.Parse(figures[1].Groups[3].Value, CultureInfo.InvariantCulture);
        // No growth: other tests of the same process may leave memory behind that the first figure
        // still counts and a later collection gives back, so only an upper bound holds.
        Assert.True(last <= first * 1.1, "managed memory grew from " + first.ToString(CultureInfo.InvariantCulture) + " to " + last.ToString(CultureInfo.InvariantCulture) + " MB");
        var time = Regex.Match(output, @"game time ([\d.]+) s in wall time ([\d.]+) s \(([\d.]+) game seconds per wall second\)");
        Assert.True(time.Success, output);
        // Fifty roads of about a minute and a half of game time each (the result page's counting and doubling included).
        Assert.InRange(double.Parse(time.Groups[1].Value, CultureInfo.InvariantCulture), 50 * 90.0, 50 * 110.0);
    }

    // A road that cannot start says so and the run plays no later one; a road cut short after a frame is the cloud case's.
    [Theory]
    [InlineData("--repeat", "2", "repeat: mission 1 could not be set up; the run stops.")]
    [InlineData("--road", "all", "road default could not be set up; the run stops.")]
    public void A_road_that_cannot_be_set_up_stops_the_run_and_says_so(string option, string value, string last)
    {
        var (code, output) = RunnerTests.Run(option, value, "--scene", "No_Such_Scene");

        Assert.Equal(2, code);
        Assert.Contains("Unknown scene 'No_Such_Scene'", output);
        Assert.EndsWith(last + "\n", output);
    }

    private sealed class ThrowAt(long frame) : IFrameMeter
    {
        public void FrameBegins(EngineHost host)
        {
        }

        public void FrameEnded(EngineHost host)
        {
            if (Time.FrameCount == frame)
                throw new InvalidOperationException("thrown at frame " + frame);
        }
    }

    [Fact]
    public void A_road_cut_short_by_an_exception_says_after_which_frame()
    {
        var output = new StringWriter();
        int code = RunnerProgram.Run(["--repeat", "2", "--temp-data"], output, new ThrowAt(50));
        string text = output.ToString();

        Assert.Equal(2, code);
        Assert.Contains("The run stopped: System.InvalidOperationException: thrown at frame 50", text);
        Assert.EndsWith("repeat: mission 1 was cut short after frame 50; the run stops.\n", text);
    }

    private sealed class StopAt(long frame) : IFrameMeter
    {
        public void FrameBegins(EngineHost host)
        {
        }

        public void FrameEnded(EngineHost host)
        {
            if (Time.FrameCount == frame)
                RunnerProgram.RequestStop();
        }
    }

    [Fact]
    public void A_stop_mid_mission_quits_at_the_end_of_the_frame_saves_and_prints_the_summary_so_far()
    {
        string data = Path.Combine(Path.GetTempPath(), "runner-repeat-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            int code = RunnerProgram.Run(["--repeat", "3", "--data", data], output, new StopAt(300));
            string text = output.ToString();

            Assert.Equal(0, code);
            Assert.Contains("repeat: stopped by Ctrl-C in mission 1 of 3, won 0, lost 0, with errors 0", text);
            Assert.Contains("repeat: after mission 1: live objects", text);
            // The last progress line says where the run stopped, however soon after the one before.
            Assert.Matches(@"(?m)^mission 1 of 3 stopped, frame \d+: won 0, lost 0, wall time", text);
            Assert.DoesNotContain("mission 2 of 3", text);
            // Saved as at a quit, and the folder's locks are released: the next run on it plays.
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
            var (again, road) = RunnerTests.Run("--data", data, "--frames", "30");
            Assert.Equal(0, again);
            Assert.Contains("summary: frames 30", road);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void A_repeat_count_below_one_is_refused(string count)
    {
        var (code, output) = RunnerTests.Run("--repeat", count);
        Assert.Equal(2, code);
        Assert.Contains("--repeat must be 1 or more, not " + count + ".", output);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Progress_writes_at_most_one_line_per_tenth_of_a_second_between_and_always_the_last(bool inPlace)
    {
        var now = TimeSpan.Zero;
        var output = new StringWriter();
        var progress = new ProgressLine(output, inPlace, () => now);
        // A thousand updates over 0.55 s of wall time: lines at 0, 0.1, ... 0.5 s.
        for (int i = 0; i < 1000; i++)
        {
            progress.Show("mission " + i.ToString(CultureInfo.InvariantCulture));
            now += TimeSpan.FromSeconds(0.00055);
        }
        Assert.Equal(6, progress.LinesWritten);
        // The last line comes however soon after the one before, and the throttle counts from it.
        now += TimeSpan.FromSeconds(0.01);
        progress.ShowLast("mission 1000 done");
        Assert.False(progress.Show("after the last"));
        progress.Finish();

        Assert.Equal(7, progress.LinesWritten);
        string text = output.ToString();
        Assert.Equal(inPlace ? 7 : 0, text.Count(c => c == '\r'));
        Assert.Equal(inPlace ? 1 : 7, text.Count(c => c == '\n'));
        Assert.EndsWith((inPlace ? "\r" : Environment.NewLine) + "mission 1000 done" + Environment.NewLine, text);
    }
}
