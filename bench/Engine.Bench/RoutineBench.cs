using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>A routine that wakes every few scaled seconds (a spawner's timer, a turret's reload) and counts its wakes.</summary>
public sealed class TimedWaiter : Behaviour
{
    public float Every = 1f;
    public int Wakes;

    protected override void Start() => StartRoutine(Loop());

    private IEnumerator<Wait> Loop()
    {
        while (true)
        {
            yield return Wait.Seconds(Every);
            Wakes++;
        }
    }
}

/// <summary>A routine that asks a question every frame (a wait for a flag) and counts the frames it asked.</summary>
public sealed class AskingWaiter : Behaviour
{
    public int Asked;

    protected override void Start() => StartRoutine(Loop());

    private bool Ask()
    {
        Asked++;
        return false;
    }

    private IEnumerator<Wait> Loop()
    {
        yield return Wait.Until(Ask);
    }
}

/// <summary>
/// A busy level's routines at rest: 2,000 waiting 0.5 to 4 scaled seconds (about 20 of them wake in a
/// frame), 100 waiting a frame each and 20 asking a question every frame. A frame's routine passes
/// look at what wakes or asks, not at the 2,000 that sleep; nothing allocates.
/// </summary>
[MemoryDiagnoser]
public class RoutineWakeBench
{
    private const int Timed = 2_000;
    private EngineHost m_host = null!;
    private readonly List<TimedWaiter> m_timed = new(Timed);
    private readonly List<AskingWaiter> m_asking = new();

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        for (int i = 0; i < Timed; i++)
        {
            float every = 0.5f + 3.5f * (i % 97) / 96f;
            m_timed.Add(new SceneObject("timer" + i).AddComponent<TimedWaiter>(t => t.Every = every));
        }
        for (int i = 0; i < 100; i++)
            new SceneObject("frame waiter" + i).AddComponent<FrameWaiter>();
        for (int i = 0; i < 20; i++)
            m_asking.Add(new SceneObject("asking" + i).AddComponent<AskingWaiter>());
        m_host.RunFrames(10);

        // The set-up holds only when the routines do what the text says: over 4 s each timer woke at its
        // rate (a wait ends at the first frame whose time reaches it: every ceil(Every * 60) frames) and
        // each question was asked every frame.
        var before = m_timed.Select(t => t.Wakes).ToArray();
        int asked = m_asking[0].Asked;
        m_host.RunFrames(240);
        for (int i = 0; i < m_timed.Count; i++)
        {
            double rate = 240.0 / Math.Ceiling(m_timed[i].Every * 60.0 - 1e-4);
            if (Math.Abs(m_timed[i].Wakes - before[i] - rate) >= 1.0)
                throw new InvalidOperationException("A timer of " + m_timed[i].Every + " s woke " + (m_timed[i].Wakes - before[i]) + " times in 4 s.");
        }
        if (m_asking[0].Asked - asked != 240)
            throw new InvalidOperationException("A question was asked " + (m_asking[0].Asked - asked) + " times in 240 frames.");
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void OneFrame() => m_host.RunFrame();
}

/// <summary>A routine that hands a step to a nested enumerator it keeps, over and over: a nested routine ends and the next starts every frame.</summary>
public sealed class NestedStepper : Behaviour
{
    public int Steps;
    private readonly OneFrame m_inner = new();

    protected override void Start() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        while (true)
        {
            m_inner.Reset();
            yield return m_inner;
            Steps++;
        }
    }

    // Kept and reset, as a probe's steps are, so the iterator itself is not what a start allocates.
    private sealed class OneFrame : IEnumerator
    {
        private bool m_stepped;

        public object? Current => null;

        public bool MoveNext()
        {
            if (m_stepped)
                return false;
            m_stepped = true;
            return true;
        }

        public void Reset() => m_stepped = false;
    }
}

/// <summary>
/// 100 routines that each run a nested routine of one frame, one after another (a wave's spawn step,
/// a menu's fade): the nested routines' handles come from the pool, so a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class NestedRoutineBench
{
    private EngineHost m_host = null!;
    private readonly List<NestedStepper> m_steppers = new();

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        for (int i = 0; i < 100; i++)
            m_steppers.Add(new SceneObject("stepper" + i).AddComponent<NestedStepper>());
        m_host.RunFrames(10);
        var before = m_steppers.Select(s => s.Steps).ToArray();
        m_host.RunFrames(100);
        if (m_steppers.Where((s, i) => s.Steps - before[i] != 100).Any())
            throw new InvalidOperationException("A nested routine did not end every frame: " + (m_steppers[0].Steps - before[0]) + " in 100 frames.");
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void OneFrame() => m_host.RunFrame();
}

/// <summary>
/// The warm road's level at rest, as far as its routines go: a handful (3 waiting a frame, 2 asking a
/// question every frame, 1 waiting a scaled second), so what a pass costs is its own bookkeeping, not
/// the routines it skips. Nothing allocates.
/// </summary>
[MemoryDiagnoser]
public class RoutineFewBench
{
    private EngineHost m_host = null!;
    private readonly List<AskingWaiter> m_asking = new();
    private TimedWaiter m_timed = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        for (int i = 0; i < 3; i++)
            new SceneObject("frame waiter" + i).AddComponent<FrameWaiter>();
        for (int i = 0; i < 2; i++)
            m_asking.Add(new SceneObject("asking" + i).AddComponent<AskingWaiter>());
        m_timed = new SceneObject("timer").AddComponent<TimedWaiter>(t => t.Every = 1f);
        m_host.RunFrames(10);
        // The set-up holds only when each question is asked every frame and the timer wakes once a second.
        int asked = m_asking[0].Asked, wakes = m_timed.Wakes;
        m_host.RunFrames(240);
        if (m_asking[0].Asked - asked != 240 || m_timed.Wakes - wakes != 4)
            throw new InvalidOperationException("In 240 frames a question was asked " + (m_asking[0].Asked - asked) + " times and the timer woke " + (m_timed.Wakes - wakes) + " times.");
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void OneFrame() => m_host.RunFrame();
}
