using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// The runner's default road in this process, warm: start-up, menu, loading, the scripted mission
/// and back to the menu. Game seconds per wall second is the road's game time (printed once by the
/// set-up) over the mean.
/// </summary>
[MemoryDiagnoser]
public class RunnerRoadBench
{
    private static readonly string[] s_arguments = ["--log-level", "exception"];

    [GlobalSetup]
    public void Setup()
    {
        // The road must run to its end cleanly, or the figure measures a failure.
        var output = new StringWriter();
        int code = Runner.RunnerProgram.Run(s_arguments, output);
        string text = output.ToString();
        string summary = text.Split('\n').LastOrDefault(l => l.StartsWith("summary:", StringComparison.Ordinal)) ?? "";
        Console.WriteLine("// road: " + summary.Trim());
        if (code != 0 || !summary.Contains("quit yes", StringComparison.Ordinal))
            throw new InvalidOperationException("The runner's road did not finish cleanly (exit " + code + "):\n" + text);
    }

    [Benchmark]
    public int DefaultRoad() => Runner.RunnerProgram.Run(s_arguments, TextWriter.Null);
}
