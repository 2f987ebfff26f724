using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Engine.Bench;

/// <summary>
/// Statics placed and moved by code during play: a level of 3,000 colliders with its crates sliding, where every
/// 30 frames code places 50 new colliders without bodies and moves 10 of those placed before a few metres aside, for 3,000 frames,
/// beside the same level where nobody places anything. Each run prints its worst step as a ratio of the median
/// step of the level without them, each step timed as the least of three plays: the settled tree taking the
/// placed ones in should cost no step much. Each of the worst steps is split into the engine's share and the
/// rigid-body library's (its step, and the bodies and shapes it makes, timed inside the engine's step), so it
/// shows which side a spike is on; the goal is that no step of the engine's own (its share, with the library's at
/// the plain level's median) goes above 1.3x. The set-up plays it and fails unless the statics were placed and
/// moved, the settled tree took them in, and the library's share was timed.
/// Run it on its own job (not with --job short, whose unrolling plays it 16 times an iteration).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class PhysicsSettlingBench
{
    private const int Frames = 3000;
    private const int Every = 30;
    private const int Placed = 50;
    private const int Moved = 10;
    private const int Plays = 3;
    private const int WorstShown = 6;

    private readonly List<Transform> m_statics = new();
    private readonly long[] m_plainSteps = new long[Frames];
    private readonly long[] m_placingSteps = new long[Frames];
    // The same steps in the thread's processor time.
    private readonly long[] m_plainCpu = new long[Frames];
    private readonly long[] m_placingCpu = new long[Frames];
    // The library's share of each step, in stopwatch ticks, and of the step each least was taken from.
    private readonly long[] m_plainLibrary = new long[Frames];
    private readonly long[] m_placingLibrary = new long[Frames];
    private readonly long[] m_plainLibraryLeast = new long[Frames];
    private readonly long[] m_placingLibraryLeast = new long[Frames];
    // The steps where the library grew its store of bodies and contacts (the same in every play).
    private readonly bool[] m_grew = new bool[Frames];
    // Each step's least over the plays.
    private readonly long[] m_plainLeast = new long[Frames];
    private readonly long[] m_placingLeast = new long[Frames];
    private readonly long[] m_plainCpuLeast = new long[Frames];
    private readonly long[] m_placingCpuLeast = new long[Frames];
    private RandomSource m_random = new(29);
    private int m_moves;
    private int m_settled;
    private int m_extra;

    [GlobalSetup]
    public void Setup()
    {
        Play();
        int expected = Frames / Every * Placed;
        Console.WriteLine($"// placed {m_statics.Count} ({m_extra} colliders more than the plain level), moved {m_moves}, settled {m_settled}");
        if (m_statics.Count != expected || m_extra != expected)
            throw new InvalidOperationException($"Placed {m_statics.Count} statics, {m_extra} colliders more, not {expected}.");
        if (m_moves != (Frames / Every - 1) * Moved)
            throw new InvalidOperationException($"Moved {m_moves} statics, not {(Frames / Every - 1) * Moved}.");
        // The settled tree takes them in (how many wait at the end is the tree's own affair).
        if (m_settled < expected / 2)
            throw new InvalidOperationException($"Only {m_settled} of {expected} placed statics settled.");
        if (m_plainLibraryLeast.Count(t => t > 0) < Frames / 2 || m_placingLibraryLeast.Count(t => t > 0) < Frames / 2)
            throw new InvalidOperationException("The library's share of the steps was not timed.");
    }

    /// <summary>
    /// The plain level, then the placing one, frame by frame (one host at a time), each played three times; returns
    /// the worst step of the placing one over the median step of the plain one, each step's time the least of its
    /// three plays. The plays are the same to the bit, so what a step costs shows in all three, while a pause of
    /// the machine's (another process, a page fault, the runtime's compiler) lands on one play's step; the first
    /// play's own figures are printed beside them.
    /// </summary>
    [Benchmark]
    public double Play()
    {
        Array.Fill(m_plainLeast, long.MaxValue);
        Array.Fill(m_placingLeast, long.MaxValue);
        Array.Fill(m_plainCpuLeast, long.MaxValue);
        Array.Fill(m_placingCpuLeast, long.MaxValue);
        for (int play = 0; play < Plays; play++)
        {
            PlayOnce();
            Least(m_plainLeast, m_plainSteps, m_plainLibraryLeast, m_plainLibrary);
            Least(m_placingLeast, m_placingSteps, m_placingLibraryLeast, m_placingLibrary);
            Least(m_plainCpuLeast, m_plainCpu);
            Least(m_placingCpuLeast, m_placingCpu);
            if (play == 0)
            {
                Console.WriteLine("// one play: " + Compare(m_plainSteps, m_placingSteps, Stopwatch.Frequency));
                Console.WriteLine("// one play, in processor time: " + Compare(m_plainCpu, m_placingCpu, 1_000_000_000));
            }
        }
        Console.WriteLine("// each step the least of " + Plays + " plays: " + Compare(m_plainLeast, m_placingLeast, Stopwatch.Frequency));
        Console.WriteLine("// each step the least of " + Plays + " plays, in processor time: " + Compare(m_plainCpuLeast, m_placingCpuLeast, 1_000_000_000));
        // The library's own growth (a copy of its store into one twice the size) comes once the level passes a
        // size, placed statics or not: the worst of the other steps is what placing them costs this engine.
        long others = 0;
        int othersAt = -1;
        var grewAt = new List<int>();
        for (int i = 0; i < Frames; i++)
        {
            if (m_grew[i])
                grewAt.Add(i);
            else if (m_placingLeast[i] > others)
                (others, othersAt) = (m_placingLeast[i], i);
        }
        Console.WriteLine($"// the library grew its store at frames {string.Join(", ", grewAt)}: the worst of the other steps {OverMedian(others, m_plainLeast):0.00}x the median step without placed statics (frame {othersAt})");
        Console.WriteLine("// " + Shares());
        return OverMedian(m_placingLeast.Max(), m_plainLeast);
    }

    /// <summary>
    /// The placing level's worst steps (each the least of the plays), each as the engine's share and the library's,
    /// over the plain level's median step; and its worst step of the engine's own: the engine's share with the
    /// library's at the plain level's median, which the library's spikes (its store growing, its shapes going in)
    /// leave alone.
    /// </summary>
    private string Shares()
    {
        double median = Math.Max(1, Median(m_plainLeast));
        long library = Median(m_plainLibraryLeast);
        var text = new System.Text.StringBuilder();
        text.Append($"the plain median step {median * 1000.0 / Stopwatch.Frequency:0.000} ms, the library's median share {library / median:0.00}x; the worst steps:");
        var order = Enumerable.Range(0, Frames).OrderByDescending(i => m_placingLeast[i]).ThenBy(i => i).Take(WorstShown);
        foreach (int i in order)
        {
            long total = m_placingLeast[i];
            long own = m_placingLibraryLeast[i];
            text.Append($" frame {i} {total / median:0.00}x (engine {(total - own) / median:0.00}x, library {own / median:0.00}x{(m_grew[i] ? ", its store grew" : "")});");
        }
        long worst = 0;
        int worstAt = -1;
        for (int i = 0; i < Frames; i++)
        {
            long engine = m_placingLeast[i] - m_placingLibraryLeast[i] + library;
            if (engine > worst)
                (worst, worstAt) = (engine, i);
        }
        text.Append($" the worst step of the engine's own (its share, the library's at the plain median) {worst / median:0.00}x (frame {worstAt})");
        return text.ToString();
    }

    private static long Median(long[] steps)
    {
        var sorted = (long[])steps.Clone();
        Array.Sort(sorted);
        return sorted[Frames / 2];
    }

    private void PlayOnce()
    {
        int plainColliders;
        using (var plain = new CoreScene(3000, false, pushed: true, sliding: true))
        {
            plain.Physics.TimeSolver(true);
            for (int frame = 0; frame < Frames; frame++)
            {
                long cpu = ThreadClock.Now();
                long start = Stopwatch.GetTimestamp();
                plain.StepOnce();
                m_plainSteps[frame] = Stopwatch.GetTimestamp() - start;
                m_plainCpu[frame] = ThreadClock.Now() - cpu;
                m_plainLibrary[frame] = plain.Physics.SolverTicks;
            }
            plainColliders = plain.Physics.ColliderCount;
        }
        m_statics.Clear();
        m_moves = 0;
        m_random = new RandomSource(29);
        float side = 20f * MathF.Sqrt(3000);
        using (var placing = new CoreScene(3000, false, pushed: true, sliding: true))
        {
            placing.Physics.TimeSolver(true);
            for (int frame = 0; frame < Frames; frame++)
            {
                if (frame % Every == 0)
                {
                    // High above the level, where no crate reaches them: what they cost is the broad phase's alone.
                    for (int i = 0; i < Moved && m_statics.Count > 0; i++, m_moves++)
                    {
                        // A few metres aside, as a door or a crane that code moves.
                        var moved = m_statics[m_random.Range(0, m_statics.Count)];
                        moved.Position += new Vector3(m_random.Range(-5f, 5f), 0, m_random.Range(-5f, 5f));
                    }
                    for (int i = 0; i < Placed; i++)
                    {
                        var so = new SceneObject("placed" + m_statics.Count);
                        so.Transform.Position = Spot(side);
                        so.AddComponent<BoxCollider>(c => c.Size = new Vector3(3, 3, 3));
                        m_statics.Add(so.Transform);
                    }
                }
                long store = placing.Physics.SolverStoreBytes;
                long cpu = ThreadClock.Now();
                long start = Stopwatch.GetTimestamp();
                placing.StepOnce();
                m_placingSteps[frame] = Stopwatch.GetTimestamp() - start;
                m_placingCpu[frame] = ThreadClock.Now() - cpu;
                m_placingLibrary[frame] = placing.Physics.SolverTicks;
                m_grew[frame] = placing.Physics.SolverStoreBytes != store;
            }
            m_extra = placing.Physics.ColliderCount - plainColliders;
            m_settled = m_statics.Count(t => t.SceneObject.GetComponent<Collider>()!.IsSettled);
        }
    }

    private static void Least(long[] least, long[] steps)
    {
        for (int i = 0; i < least.Length; i++)
            least[i] = Math.Min(least[i], steps[i]);
    }

    /// <summary>Each step's least over the plays so far, with the library's share of the play it was taken from.</summary>
    private static void Least(long[] least, long[] steps, long[] leastLibrary, long[] library)
    {
        for (int i = 0; i < least.Length; i++)
        {
            if (steps[i] < least[i])
            {
                least[i] = steps[i];
                leastLibrary[i] = library[i];
            }
        }
    }

    /// <summary>A time over the median of a level's steps.</summary>
    private static double OverMedian(long value, long[] steps)
    {
        var sorted = (long[])steps.Clone();
        Array.Sort(sorted);
        return value / (double)Math.Max(1, sorted[Frames / 2]);
    }

    /// <summary>
    /// The placing level's worst step over the plain level's median, the plain level's own worst, how many steps of
    /// each went above 1.5x that median (on a loaded machine the plain level has its own), and the placing level's median.
    /// </summary>
    private static string Compare(long[] plain, long[] placing, long perSecond)
    {
        var sorted = (long[])plain.Clone();
        Array.Sort(sorted);
        double median = Math.Max(1, sorted[Frames / 2]);
        long worst = placing.Max();
        long bound = (long)(1.5 * median);
        return $"worst step {worst / median:0.00}x the median step without placed statics (frame {Array.IndexOf(placing, worst)}, " +
            $"{worst * 1000.0 / perSecond:0.000} ms against {median * 1000.0 / perSecond:0.000} ms); the plain level's own worst {plain.Max() / median:0.00}x; " +
            $"steps above 1.5x: {placing.Count(t => t > bound)} placing, {plain.Count(t => t > bound)} plain; the placing level's median {OverMedian(placing.Order().ElementAt(Frames / 2), plain):0.00}x";
    }

    private Vector3 Spot(float side) =>
        new(m_random.Range(-side, side) * 0.5f, m_random.Range(30f, 60f), m_random.Range(-side, side) * 0.5f);
}
