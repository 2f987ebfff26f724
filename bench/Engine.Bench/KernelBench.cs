/*
 * Times two kernel basics on bare hosts: stepping a steady scene and copying an object tree. The
 * small behaviours here are only load: Ticker and FrameWaiter fill the frame benchmark, while
 * PartA, PartB and PartC give the copied template plain values, an array and references.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// The counter gives each step a visible effect while costing next to nothing, so the figure is
/// mostly the host's dispatch.
/// </summary>
public sealed class Ticker : Behaviour
{
    public int Ticks;

    protected override void Update() => Ticks++;
}

public sealed class FrameWaiter : Behaviour
{
    protected override void Start() => StartRoutine(Loop());

    /// <summary>
    /// The loop has no end; it resumes once a frame and waits again, so the number of waiting
    /// routines stays constant.
    /// </summary>
    private static IEnumerator Loop()
    {
        while (true)
            yield return null;
    }
}

/// <summary>Steady-state frame: 1,000 per-frame steps and 100 routines waiting a frame each.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private EngineHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        for (int i = 0; i < 1000; i++)
            new SceneObject("t" + i).AddComponent<Ticker>();
        for (int i = 0; i < 100; i++)
            new SceneObject("w" + i).AddComponent<FrameWaiter>();
        // The starts and the first routine steps happen in these frames, so only the steady state
        // is measured.
        m_host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void OneFrame() => m_host.RunFrame();
}

public sealed class PartA : Behaviour
{
    public float Health = 10f;
    public Transform? Muzzle;
    public int[] Levels = [1, 2, 3];
}

public sealed class PartB : Behaviour
{
    public string Label = "b";
    public PartA? Link;
}

public sealed class PartC : Behaviour
{
    public Vector3 Offset = new(1, 2, 3);
}

/// <summary>Copying a 20-object template with 3 components each.</summary>
[MemoryDiagnoser]
public class CloneBench
{
    private EngineHost m_host = null!;
    private SceneObject m_template = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        m_template = SceneObject.CreateTemplate("enemy");
        var parent = m_template.Transform;
        for (int i = 0; i < 20; i++)
        {
            // The template itself is object 0 and 19 children follow, which makes 20 objects and
            // 60 components per copy.
            var so = i == 0 ? m_template : SceneObject.CreateTemplate("part" + i);
            if (i > 0)
                so.Transform.SetParent(parent, false);
            var a = so.AddComponent<PartA>();
            // Muzzle, and Link below, point inside the template, so a copy has internal references
            // to handle as well as plain values.
            a.Muzzle = so.Transform;
            so.AddComponent<PartB>().Link = a;
            so.AddComponent<PartC>();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    /// <summary>A copy made live, then destroyed again so the scene stays the same size.</summary>
    [Benchmark]
    public void CloneAndDestroy() => EngineObject.DestroyImmediate(EngineObject.Instantiate(m_template));
}
