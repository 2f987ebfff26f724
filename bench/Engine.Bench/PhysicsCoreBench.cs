using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>A level of static boxes on a ground plane with a tenth of the colliders on dynamic bodies.</summary>
internal sealed class CoreScene : IDisposable
{
    private const float Step = 0.02f;

    public readonly EngineHost Host;
    public readonly PhysicsModule Physics;
    /// <summary>Every box of the level, static and on bodies, for a copy of it in the rigid-body library alone.</summary>
    public readonly List<BoxCollider> Boxes = new();
    private readonly List<Rigidbody> m_moving = new();
    private int m_steps;

    private readonly bool m_pushed;

    public CoreScene(int colliders, bool farBody, bool pushed = true)
    {
        m_pushed = pushed;
        Host = new EngineHost(new HostSettings { FrameStep = Step, FixedStep = Step });
        Physics = Host.RequireModule<PhysicsModule>();
        var random = new RandomSource(17);
        // A level about as dense at every size: side grows with the square root of the count.
        float side = 20f * MathF.Sqrt(colliders);
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        Boxes.Add(ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(side + 20f, 1, side + 20f)));
        int dynamic = Math.Max(1, colliders / 10);
        for (int i = 1; i < colliders - dynamic; i++)
        {
            var b = new SceneObject("building" + i);
            b.Transform.Position = new Vector3(random.Range(-side, side) * 0.5f, 4f, random.Range(-side, side) * 0.5f);
            b.Transform.EulerAngles = new Vector3(0, random.Range(0f, 90f), 0);
            Boxes.Add(b.AddComponent<BoxCollider>(c => c.Size = new Vector3(random.Range(2f, 6f), 8f, random.Range(2f, 6f))));
        }
        for (int i = 0; i < dynamic; i++)
        {
            var c = new SceneObject("crate" + i);
            // Above the roofs, so that a crate lands on a roof or the ground and is never spawned inside.
            c.Transform.Position = new Vector3(random.Range(-side, side) * 0.5f, 9f + (i % 5), random.Range(-side, side) * 0.5f);
            Boxes.Add(c.AddComponent<BoxCollider>());
            m_moving.Add(c.AddComponent<Rigidbody>());
        }
        if (farBody)
        {
            // One body fallen off the level, far below everything else and still falling.
            var lost = new SceneObject("lost");
            lost.Transform.Position = new Vector3(0, -2000f, 0);
            lost.AddComponent<SphereCollider>();
            lost.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 150; i++)
            StepOnce();
    }

    /// <summary>One frame's step; pushed crates are nudged back and forth so that all of them keep moving.</summary>
    public void StepOnce()
    {
        Host.Clock.FrameCount++;
        float push = (m_steps++ & 32) == 0 ? 0.5f : -0.5f;
        if (m_pushed)
        {
            for (int i = 0; i < m_moving.Count; i++)
                m_moving[i].AddForce(new Vector3(push, 0, 0), ForceMode.Acceleration);
        }
        Physics.Step(Step);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// One physics step at several sizes, with and without one body falling far below the level, with the crates
/// kept moving or at rest.
/// </summary>
[MemoryDiagnoser]
public class PhysicsCoreBench
{
    private CoreScene m_scene = null!;

    [Params(10, 100, 1000, 3000)]
    public int Colliders { get; set; }

    [Params(false, true)]
    public bool FarBody { get; set; }

    /// <summary>Crates kept moving every step, or left to come to rest and sleep.</summary>
    [Params("pushed", "resting")]
    public string Crates { get; set; } = "pushed";

    [GlobalSetup]
    public void Setup() => m_scene = new CoreScene(Colliders, FarBody, Crates == "pushed");

    [GlobalCleanup]
    public void Cleanup() => m_scene.Dispose();

    [Benchmark]
    public void PhysicsStep() => m_scene.StepOnce();
}

/// <summary>100 ray casts and 100 sphere overlaps among 1,000 colliders.</summary>
[MemoryDiagnoser]
public class PhysicsCoreQueryBench
{
    private CoreScene m_scene = null!;
    private Ray[] m_rays = null!;
    private Vector3[] m_centres = null!;
    private readonly Collider[] m_found = new Collider[64];
    private int m_hits;

    [GlobalSetup]
    public void Setup()
    {
        m_scene = new CoreScene(1000, false);
        var random = new RandomSource(23);
        float side = 20f * MathF.Sqrt(1000);
        m_rays = new Ray[100];
        m_centres = new Vector3[100];
        for (int i = 0; i < 100; i++)
        {
            // Bullets flying level through the buildings, and spheres the size of a blast.
            var origin = new Vector3(random.Range(-side, side) * 0.5f, random.Range(1f, 7f), random.Range(-side, side) * 0.5f);
            m_rays[i] = new Ray(origin, new Vector3(random.Range(-1f, 1f), 0, random.Range(-1f, 1f)));
            m_centres[i] = new Vector3(random.Range(-side, side) * 0.5f, 2f, random.Range(-side, side) * 0.5f);
        }
        Raycasts();
        Overlaps();
    }

    [GlobalCleanup]
    public void Cleanup() => m_scene.Dispose();

    [Benchmark]
    public int Raycasts()
    {
        for (int i = 0; i < m_rays.Length; i++)
        {
            if (Physics.Raycast(m_rays[i], out _, 50f))
                m_hits++;
        }
        return m_hits;
    }

    [Benchmark]
    public int Overlaps()
    {
        int n = 0;
        for (int i = 0; i < m_centres.Length; i++)
            n += Physics.OverlapSphereNonAlloc(m_centres[i], 6f, m_found);
        return n;
    }
}
