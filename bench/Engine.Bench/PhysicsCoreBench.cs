using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>A level of static boxes on a ground plane with a tenth of the colliders on dynamic bodies.</summary>
internal sealed class CoreScene : IDisposable
{
    private const float Step = 0.02f;
    /// <summary>The friction of every surface without a material, the engine's and the library's copy's.</summary>
    public const float Friction = RigidWorld.DefaultFriction;
    /// <summary>A push above what friction holds (0.6 g, 5.9 m/s²): every crate slides one way, then the other.</summary>
    public const float SlidingPush = 8f;

    public readonly EngineHost Host;
    public readonly PhysicsModule Physics;
    /// <summary>Every box of the level, static and on bodies, for a copy of it in the rigid-body library alone.</summary>
    public readonly List<BoxCollider> Boxes = new();
    private readonly List<Rigidbody> m_moving = new();
    private int m_steps;

    private readonly bool m_pushed;

    /// <summary>The crates' push back and forth, in m/s².</summary>
    public readonly float Push;

    /// <summary>The crates' bodies, in creation order.</summary>
    public IReadOnlyList<Rigidbody> Crates => m_moving;

    /// <summary>
    /// A level of <paramref name="colliders"/> colliders. Crates dropped from above the roofs are nudged by a
    /// push that friction holds; <paramref name="sliding"/> crates stand on the ground clear of the buildings and
    /// of each other and are pushed above friction (<see cref="SlidingPush"/>), so that every one slides.
    /// </summary>
    public CoreScene(int colliders, bool farBody, bool pushed = true, bool sliding = false)
    {
        m_pushed = pushed;
        Push = sliding ? SlidingPush : 0.5f;
        Host = new EngineHost(new HostSettings { FrameStep = Step, FixedStep = Step });
        Physics = Host.RequireModule<PhysicsModule>();
        var random = new RandomSource(17);
        // A level about as dense at every size: side grows with the square root of the count.
        float side = 20f * MathF.Sqrt(colliders);
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        Boxes.Add(ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(side + 20f, 1, side + 20f)));
        int dynamic = Math.Max(1, colliders / 10);
        var taken = new OpenGround();
        for (int i = 1; i < colliders - dynamic; i++)
        {
            var b = new SceneObject("building" + i);
            b.Transform.Position = new Vector3(random.Range(-side, side) * 0.5f, 4f, random.Range(-side, side) * 0.5f);
            b.Transform.EulerAngles = new Vector3(0, random.Range(0f, 90f), 0);
            var size = new Vector3(random.Range(2f, 6f), 8f, random.Range(2f, 6f));
            Boxes.Add(b.AddComponent<BoxCollider>(c => c.Size = size));
            taken.Take(b.Transform.Position, 0.5f * MathF.Sqrt(size.x * size.x + size.z * size.z));
        }
        for (int i = 0; i < dynamic; i++)
        {
            var c = new SceneObject("crate" + i);
            if (sliding)
            {
                // On the ground, with room around to slide back and forth.
                Vector3 at;
                do
                    at = new Vector3(random.Range(-side, side) * 0.5f, 0.5f, random.Range(-side, side) * 0.5f);
                while (!taken.IsOpen(at, CrateRoom));
                taken.Take(at, CrateRoom);
                c.Transform.Position = at;
            }
            else
            {
                // Above the roofs, so that a crate lands on a roof or the ground and is never spawned inside.
                c.Transform.Position = new Vector3(random.Range(-side, side) * 0.5f, 9f + (i % 5), random.Range(-side, side) * 0.5f);
            }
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
        float push = (m_steps++ & 32) == 0 ? Push : -Push;
        if (m_pushed)
        {
            for (int i = 0; i < m_moving.Count; i++)
                m_moving[i].AddForce(new Vector3(push, 0, 0), ForceMode.Acceleration);
        }
        Physics.Step(Step);
    }

    public void Dispose() => Host.Dispose();

    // The room a sliding crate keeps clear around its centre: its half diagonal and how far it slides each way.
    private const float CrateRoom = 0.71f + 1.5f;

    /// <summary>The ground's taken circles, in cells of a grid: where a sliding crate may stand.</summary>
    private sealed class OpenGround
    {
        private const float Cell = 10f;
        // No circle reaches further than this from its centre (a building's half diagonal is at most 4.25 m).
        private const float MaxRadius = 4.5f;
        private readonly Dictionary<(int, int), List<(Vector3 At, float Radius)>> m_cells = new();

        public void Take(Vector3 at, float radius) => CellOf(at.x, at.z).Add((at, radius));

        public bool IsOpen(Vector3 at, float radius)
        {
            int reach = (int)MathF.Ceiling((radius + MaxRadius) / Cell);
            int cx = (int)MathF.Floor(at.x / Cell), cz = (int)MathF.Floor(at.z / Cell);
            for (int x = cx - reach; x <= cx + reach; x++)
            {
                for (int z = cz - reach; z <= cz + reach; z++)
                {
                    if (!m_cells.TryGetValue((x, z), out var list))
                        continue;
                    foreach (var (other, r) in list)
                    {
                        float dx = other.x - at.x, dz = other.z - at.z;
                        if (dx * dx + dz * dz < (r + radius) * (r + radius))
                            return false;
                    }
                }
            }
            return true;
        }

        private List<(Vector3 At, float Radius)> CellOf(float x, float z)
        {
            var key = ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));
            if (!m_cells.TryGetValue(key, out var list))
                m_cells[key] = list = new List<(Vector3 At, float Radius)>();
            return list;
        }
    }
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
