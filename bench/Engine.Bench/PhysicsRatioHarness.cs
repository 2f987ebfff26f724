using System.Diagnostics;
using System.Globalization;

namespace Engine.Bench;

/// <summary>
/// <see cref="PhysicsMovingBench"/>'s two worlds stepped by turns in one process (<c>--physics-ratio</c>), so that
/// both see the same host at the same time. After five seconds of both stepping, each round steps the bare
/// library, then the engine (the order turns every round), a block of steps each after one untimed step that
/// brings its world back into the cache, as a run of one benchmark keeps it. The ratio of each round's two
/// blocks, in the processor time the thread was given, is what the engine's layer costs over the library; their
/// median and quartiles are told per size.
/// </summary>
public static class PhysicsRatioHarness
{
    private const int Block = 8;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(5);
    private static readonly int[] s_sizes = [1000, 3000, 10000, 30000, 100000];

    /// <summary>Every size, or only <paramref name="colliders"/> when it is given.</summary>
    public static int Run(int rounds, int? colliders = null)
    {
        Console.WriteLine("colliders: ratio engine ÷ library, median (quartiles) of " + rounds.ToString(CultureInfo.InvariantCulture)
            + " rounds of " + Block.ToString(CultureInfo.InvariantCulture) + " steps each; median step of each; engine's bytes a step");
        foreach (int size in colliders is { } only ? [only] : s_sizes)
        {
            var bench = new PhysicsMovingBench { Colliders = size };
            bench.Setup();
            try
            {
                Measure(bench, size, rounds);
            }
            finally
            {
                bench.Cleanup();
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return 0;
    }

    private static void Measure(PhysicsMovingBench bench, int size, int rounds)
    {
        // Warm both worlds before any round counts, long enough for the runtime to have compiled their steps'
        // code in its last tier: until then a step spends much of its time in first-tier code and loops.
        var warming = Stopwatch.StartNew();
        for (int i = 0; i < 4 * Block || warming.Elapsed < WarmUp; i++)
        {
            bench.LibraryStep();
            bench.EngineStep();
        }
        var ratios = new List<double>(rounds);
        var library = new List<double>(rounds);
        var engine = new List<double>(rounds);
        long engineBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            bool libraryFirst = (r & 1) == 0;
            double first = TimeBlock(bench, libraryFirst, out long firstBytes);
            double second = TimeBlock(bench, !libraryFirst, out long secondBytes);
            double l = libraryFirst ? first : second, e = libraryFirst ? second : first;
            engineBytes += libraryFirst ? secondBytes : firstBytes;
            library.Add(l);
            engine.Add(e);
            ratios.Add(e / l);
        }
        ratios.Sort();
        Console.WriteLine(size.ToString(CultureInfo.InvariantCulture) + ": " + X(Quantile(ratios, 0.5)) + " (" + X(Quantile(ratios, 0.25)) + "–" + X(Quantile(ratios, 0.75))
            + "); library " + Us(Median(library)) + ", engine " + Us(Median(engine)) + "; "
            + (engineBytes / ((long)rounds * Block)).ToString(CultureInfo.InvariantCulture) + " B");
    }

    /// <summary>One untimed step, then a block of steps: the processor time of one step of them, in microseconds.</summary>
    private static double TimeBlock(PhysicsMovingBench bench, bool library, out long bytes)
    {
        Step(bench, library);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long cpu = ThreadClock.Now();
        long wall = Stopwatch.GetTimestamp();
        for (int i = 0; i < Block; i++)
            Step(bench, library);
        long cpuEnd = ThreadClock.Now();
        long wallEnd = Stopwatch.GetTimestamp();
        bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Without a thread clock (not Linux), the wall clock stands in.
        double ns = cpu != 0 ? cpuEnd - cpu : (wallEnd - wall) * 1e9 / Stopwatch.Frequency;
        return ns / 1000.0 / Block;
    }

    private static void Step(PhysicsMovingBench bench, bool library)
    {
        if (library)
            bench.LibraryStep();
        else
            bench.EngineStep();
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return Quantile(sorted, 0.5);
    }

    private static double Quantile(List<double> sorted, double q) => sorted[(int)Math.Min(sorted.Count - 1, Math.Round(q * (sorted.Count - 1)))];

    private static string X(double ratio) => ratio.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    private static string Us(double us) => us.ToString("0.0", CultureInfo.InvariantCulture) + " µs";
}
