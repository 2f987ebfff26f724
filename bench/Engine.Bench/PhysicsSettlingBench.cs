using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Engine.Bench;

/// <summary>
/// Statics placed and moved by code during play: a level of 3,000 colliders with its crates sliding, where every
/// 30 frames code places 50 new colliders without bodies and moves 10 of those placed before a few metres aside, for 3,000 frames,
/// beside the same level where nobody places anything. Each run prints its worst step as a ratio of the median
/// step of the level without them: the settled tree taking the placed ones in should cost no step much. The
/// set-up plays it once and fails unless the statics were placed and moved, and the settled tree took them in.
/// Run it on its own job (not with --job short, whose unrolling plays it 16 times an iteration).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class PhysicsSettlingBench
{
    private const int Frames = 3000;
    private const int Every = 30;
    private const int Placed = 50;
    private const int Moved = 10;

    private readonly List<Transform> m_statics = new();
    private readonly long[] m_plainSteps = new long[Frames];
    private readonly long[] m_placingSteps = new long[Frames];
    // The same steps in the thread's processor time.
    private readonly long[] m_plainCpu = new long[Frames];
    private readonly long[] m_placingCpu = new long[Frames];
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
    }

    /// <summary>
    /// The plain level, then the placing one, frame by frame (one host at a time); returns the worst step of the
    /// placing one over the median step of the plain one.
    /// </summary>
    [Benchmark]
    public double Play()
    {
        int plainColliders;
        using (var plain = new CoreScene(3000, false, pushed: true, sliding: true))
        {
            for (int frame = 0; frame < Frames; frame++)
            {
                long cpu = ThreadClock.Now();
                long start = Stopwatch.GetTimestamp();
                plain.StepOnce();
                m_plainSteps[frame] = Stopwatch.GetTimestamp() - start;
                m_plainCpu[frame] = ThreadClock.Now() - cpu;
            }
            plainColliders = plain.Physics.ColliderCount;
        }
        m_statics.Clear();
        m_moves = 0;
        m_random = new RandomSource(29);
        float side = 20f * MathF.Sqrt(3000);
        using (var placing = new CoreScene(3000, false, pushed: true, sliding: true))
        {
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
                long cpu = ThreadClock.Now();
                long start = Stopwatch.GetTimestamp();
                placing.StepOnce();
                m_placingSteps[frame] = Stopwatch.GetTimestamp() - start;
                m_placingCpu[frame] = ThreadClock.Now() - cpu;
            }
            m_extra = placing.Physics.ColliderCount - plainColliders;
            m_settled = m_statics.Count(t => t.SceneObject.GetComponent<Collider>()!.IsSettled);
        }
        var sorted = (long[])m_plainSteps.Clone();
        Array.Sort(sorted);
        double median = sorted[Frames / 2];
        long worst = m_placingSteps.Max();
        int worstFrame = Array.IndexOf(m_placingSteps, worst);
        double ratio = worst / median;
        double plainWorst = m_plainSteps.Max() / median;
        // How many steps of each level went above 1.5x the plain median: on a loaded machine the plain level has its own.
        long bound = (long)(1.5 * median);
        int placingOver = m_placingSteps.Count(t => t > bound), plainOver = m_plainSteps.Count(t => t > bound);
        var placingSorted = (long[])m_placingSteps.Clone();
        Array.Sort(placingSorted);
        double placingMedian = placingSorted[Frames / 2] / median;
        Console.WriteLine($"// worst step {ratio:0.00}x the median step without placed statics (frame {worstFrame}, {worst * 1000.0 / Stopwatch.Frequency:0.000} ms against {median * 1000.0 / Stopwatch.Frequency:0.000} ms); the plain level's own worst step {plainWorst:0.00}x; steps above 1.5x: {placingOver} placing, {plainOver} plain; the placing level's median step {placingMedian:0.00}x");
        Console.WriteLine("// in processor time: " + Compare(m_plainCpu, m_placingCpu));
        return ratio;
    }

    /// <summary>The placing level's worst step over the plain level's median, and how many steps of each went above 1.5x it.</summary>
    private static string Compare(long[] plain, long[] placing)
    {
        var sorted = (long[])plain.Clone();
        Array.Sort(sorted);
        double median = Math.Max(1, sorted[Frames / 2]);
        long worst = placing.Max();
        long bound = (long)(1.5 * median);
        return $"worst step {worst / median:0.00}x the median (frame {Array.IndexOf(placing, worst)}, {worst / 1e6:0.000} ms against {median / 1e6:0.000} ms); " +
            $"the plain level's own worst {plain.Max() / median:0.00}x; steps above 1.5x: {placing.Count(t => t > bound)} placing, {plain.Count(t => t > bound)} plain";
    }

    private Vector3 Spot(float side) =>
        new(m_random.Range(-side, side) * 0.5f, m_random.Range(30f, 60f), m_random.Range(-side, side) * 0.5f);
}
