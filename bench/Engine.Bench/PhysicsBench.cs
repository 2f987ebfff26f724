/*
 * Times physics stepping and ray casting, together and apart, over a scene laid out from a fixed
 * seed. Setup fills the scene, prepares the rays with their reaches and then runs StepAndCast 200
 * times. MoveEnemies and Cast are the shared halves: the first advances the frame count and moves
 * the kinematic bodies before a step, the second casts the prepared rays. The benchmarks differ in
 * which halves they run and in whether they call Invalidate before casting.
 */
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// One physics step and 100 ray casts in a level-like scene of 200 colliders: a ground plane, 99 buildings,
/// 20 trigger zones, 50 enemies on kinematic bodies that move every step and 30 crates resting on the ground.
/// 90 rays are bullets (5 units along +z), 10 look down from the camera height (1000 units).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const float Step = 0.02f;

    private EngineHost m_host = null!;
    private PhysicsModule m_physics = null!;
    private readonly List<Rigidbody> m_enemies = new();
    private readonly List<Vector3> m_enemyHome = new();
    private Ray[] m_rays = null!;
    private float[] m_reach = null!;
    private int m_steps;
    private int m_hits;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost(new HostSettings { FrameStep = Step, FixedStep = Step });
        m_physics = m_host.RequireModule<PhysicsModule>();
        // Draws are taken in order from this one source, also inside the building collider's
        // lambda, so adding or moving a draw shifts everything placed after it.
        var random = new RandomSource(11);

        var ground = new SceneObject("ground") { Layer = 28 };
        ground.Transform.Position = new Vector3(0, -0.5f, 200);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 1, 500));
        for (int i = 0; i < 99; i++)
        {
            var b = new SceneObject("building" + i);
            b.Transform.Position = new Vector3(random.Range(-60f, 60f), 5f, random.Range(0f, 400f));
            b.Transform.EulerAngles = new Vector3(0, random.Range(0f, 90f), 0);
            b.AddComponent<BoxCollider>(c => c.Size = new Vector3(random.Range(3f, 10f), 10f, random.Range(3f, 10f)));
        }
        for (int i = 0; i < 20; i++)
        {
            var z = new SceneObject("zone" + i) { Layer = 19 };
            z.Transform.Position = new Vector3(0, 20, i * 20f);
            z.AddComponent<BoxCollider>(c => { c.Size = new Vector3(100, 40, 2); c.IsTrigger = true; });
        }
        for (int i = 0; i < 50; i++)
        {
            var e = new SceneObject("enemy" + i) { Layer = 9 };
            // Heights of 15 to 40 lie above the roofs at 10. The bullets start in the same range
            // and fly level, so they can meet enemies and zones but no building.
            var home = new Vector3(random.Range(-40f, 40f), random.Range(15f, 40f), random.Range(0f, 400f));
            e.Transform.Position = home;
            e.AddComponent<SphereCollider>(c => c.Radius = 2f);
            m_enemies.Add(e.AddComponent<Rigidbody>(r => r.IsKinematic = true));
            m_enemyHome.Add(home);
        }
        for (int i = 0; i < 30; i++)
        {
            var c = new SceneObject("crate" + i);
            c.Transform.Position = new Vector3(-90f + i * 6f, 0.5f, 450f);
            c.AddComponent<BoxCollider>();
            c.AddComponent<Rigidbody>();
        }

        m_rays = new Ray[100];
        m_reach = new float[100];
        for (int i = 0; i < 100; i++)
        {
            bool bullet = i < 90;
            var origin = bullet
                ? new Vector3(random.Range(-40f, 40f), random.Range(15f, 40f), random.Range(0f, 400f))
                : new Vector3(random.Range(-50f, 50f), 130f, random.Range(0f, 400f));
            // From y = 130 the slope carries a down ray 0.3 * 130 = 39 along z by y = 0, so it
            // gets there between z = 39 and 439, over the ground's -50 to 450.
            m_rays[i] = new Ray(origin, bullet ? Vector3.forward : new Vector3(0, -1, 0.3f));
            m_reach[i] = bullet ? 5f : 1000f;
        }
        // Settle the crates and let every buffer reach its size.
        for (int i = 0; i < 200; i++)
            StepAndCast();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    private void MoveEnemies()
    {
        // Each step stands for one frame of the game (its frame and fixed step are equal here).
        m_host.Clock.FrameCount++;
        // Targets are worked out from home, not from the last position, so no drift builds up, and
        // adding i spreads the enemies around their circles. A full circle of radius 10 takes 2π /
        // 0.02, about 314 steps.
        float phase = m_steps++ * Step;
        for (int i = 0; i < m_enemies.Count; i++)
            m_enemies[i].MovePosition(m_enemyHome[i] + new Vector3(MathF.Sin(phase + i) * 10f, 0, MathF.Cos(phase + i) * 10f));
    }

    private void Cast()
    {
        for (int i = 0; i < m_rays.Length; i++)
        {
            if (Physics.Raycast(m_rays[i], out _, m_reach[i]))
                m_hits++;
        }
    }

    [Benchmark]
    public void StepAndCast()
    {
        MoveEnemies();
        m_physics.Step(Step);
        m_physics.Invalidate();
        Cast();
    }

    [Benchmark]
    public void StepOnly()
    {
        MoveEnemies();
        m_physics.Step(Step);
    }

    [Benchmark]
    public void SyncOnly() => m_physics.Sync();

    [Benchmark]
    public void CastWithoutSync() => Cast();

    [Benchmark]
    public void HundredRaycasts()
    {
        // Apart from this call the method does the same as CastWithoutSync, so the gap between the
        // two is what Invalidate adds to the casts.
        m_physics.Invalidate();
        Cast();
    }
}
