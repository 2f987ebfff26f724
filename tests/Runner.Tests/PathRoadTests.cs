/*
 * Plays one whole mission in process, captures its log as text, and checks the scout's flight and
 * the gust by the order of the log lines and by the frame numbers FrameOf reads from them.
 */
namespace Runner.Tests;

public class PathRoadTests
{
    [Fact]
    public void The_sample_missions_scout_flies_its_spline_while_the_camera_flies_and_ends_stopped_and_its_gust_bends_the_trees()
    {
        var output = new StringWriter();
        int code = RunnerProgram.Run(["--device", "phone-portrait", "--temp-data", "--log-level", "info"], output);

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        int trigger = Array.FindIndex(lines, l => l.Contains("info: Trigger scout: a scout crosses ahead", StringComparison.Ordinal));
        int start = Array.FindIndex(lines, l => l.EndsWith("info: Scout scout starts its spline at z 214", StringComparison.Ordinal));
        int end = Array.FindIndex(lines, l => l.EndsWith("info: Scout scout ends its spline at z 414: STOPPED", StringComparison.Ordinal));
        int win = Array.FindIndex(lines, l => l.Contains("info: Trigger win:", StringComparison.Ordinal));
        // FindIndex gives -1 for a line that was not logged, so a trigger at 0 or later and the
        // rising chain after it prove that all four lines exist.
        Assert.True(trigger >= 0 && start > trigger && end > start && win > end, output.ToString());
        int batched = Array.FindIndex(lines, l => l.EndsWith("info: Level root: 3 objects handed to static batching", StringComparison.Ordinal));
        int gust = Array.FindIndex(lines, l => l.EndsWith("info: Wind: gust bends 2 trees", StringComparison.Ordinal));
        Assert.True(batched >= 0 && batched < trigger && gust > end && gust < win, output.ToString());
        Assert.Single(lines, l => l.Contains("info: Wind:", StringComparison.Ordinal));
        // 2.5 s of spline at 60 frames a second.
        Assert.InRange(FrameOf(lines[end]) - FrameOf(lines[start]), 150, 151);
    }

    /// <summary>
    /// Takes the digits between the seven characters of "[frame " and the first ']': in "[frame
    /// 140] info: ..." the bracket is at 10, so 3 characters are parsed, giving 140.
    /// </summary>
    private static int FrameOf(string line) =>
        int.Parse(line.AsSpan(7, line.IndexOf(']') - 7), System.Globalization.CultureInfo.InvariantCulture);
}
