using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Bench;

/// <summary>
/// The engine's layer over the rigid-body library: one step of a level of 3,000 colliders at rest (its crates
/// asleep), through the engine and through the library driven directly on the same boxes with the same
/// settings. The ratio is what the layer costs on top of the library.
/// </summary>
[MemoryDiagnoser]
public class PhysicsAtRestBench
{
    private const float Step = 0.02f;

    private CoreScene m_scene = null!;
    private World m_world = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_scene = new CoreScene(3000, false, pushed: false);
        for (int i = 0; i < 200; i++)
            m_scene.StepOnce();
        m_world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 1,
            AllowDeactivation = true,
            SolveMode = SolveMode.Deterministic,
            SolverIterations = (8, 4),
        };
        foreach (var box in m_scene.Boxes)
        {
            var t = box.Transform;
            var size = box.Size;
            var body = m_world.CreateRigidBody();
            body.AddShape(new BoxShape(size.x, size.y, size.z));
            body.Position = new JVector(t.Position.x, t.Position.y, t.Position.z);
            var r = t.Rotation;
            body.Orientation = new JQuaternion(r.x, r.y, r.z, r.w);
            if (box.GetComponent<Rigidbody>() is null)
                body.MotionType = MotionType.Static;
            else
            {
                body.SetMassInertia(1f);
                body.DeactivationThreshold = (0.1f, 0.1f);
                body.DeactivationTime = TimeSpan.FromSeconds(0.5);
            }
        }
        for (int i = 0; i < 200; i++)
            m_world.Step(Step, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_scene.Dispose();
        m_world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void LibraryStep() => m_world.Step(Step, false);

    [Benchmark]
    public void EngineStep() => m_scene.StepOnce();
}

/// <summary>
/// Hit colliders without bodies that code moves every frame (an attack wave's units on the flight plane), among
/// a small level with resting crates: each frame moves them all and takes one physics step and a ray cast, as a
/// frame of the game does. The cost per collider should not grow with their count.
/// </summary>
[MemoryDiagnoser]
public class PhysicsMovingCollidersBench
{
    private const float Step = 0.02f;

    private CoreScene m_scene = null!;
    private readonly List<Transform> m_units = new();
    private int m_frame;

    [Params(10, 100)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_scene = new CoreScene(100, false, pushed: false);
        for (int i = 0; i < Units; i++)
        {
            var unit = new SceneObject("unit" + i) { Layer = 9 };
            unit.Transform.Position = Path(i, 0);
            unit.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 1, 2); c.IsTrigger = true; });
            m_units.Add(unit.Transform);
        }
        for (int i = 0; i < 200; i++)
            Frame();
    }

    private Vector3 Path(int unit, int frame)
    {
        float phase = frame * Step + unit * 0.37f;
        return new Vector3(MathF.Sin(phase) * 60f + (unit % 10) * 4f, 30f, MathF.Cos(phase * 0.5f) * 60f + unit / 10 * 4f);
    }

    [GlobalCleanup]
    public void Cleanup() => m_scene.Dispose();

    [Benchmark]
    public void Frame()
    {
        m_frame++;
        for (int i = 0; i < m_units.Count; i++)
            m_units[i].Position = Path(i, m_frame);
        m_scene.StepOnce();
        m_scene.Physics.Invalidate();
        Physics.Raycast(new Vector3(0, 30, -100), Vector3.forward, out _, 200f);
    }
}
