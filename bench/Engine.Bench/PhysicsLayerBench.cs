using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Bench;

/// <summary>The rigid-body library alone, driven directly on a copy of a <see cref="CoreScene"/>'s boxes with the engine's settings.</summary>
internal sealed class LibraryLevel : IDisposable
{
    private const float Step = 0.02f;

    public readonly World World;
    private readonly List<RigidBody> m_crates = new();
    private readonly bool m_pushed;
    private int m_steps;

    public LibraryLevel(CoreScene scene, bool pushed)
    {
        m_pushed = pushed;
        World = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 1,
            AllowDeactivation = true,
            SolveMode = SolveMode.Deterministic,
            SolverIterations = (8, 4),
        };
        foreach (var box in scene.Boxes)
        {
            var t = box.Transform;
            var size = box.Size;
            var body = World.CreateRigidBody();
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
                m_crates.Add(body);
            }
        }
        for (int i = 0; i < 200; i++)
            StepOnce();
    }

    /// <summary>One step; pushed crates get the same push as the engine's scene gives its own (mass 1).</summary>
    public void StepOnce()
    {
        float push = (m_steps++ & 32) == 0 ? 0.5f : -0.5f;
        if (m_pushed)
        {
            var force = new JVector(push, 0f, 0f);
            for (int i = 0; i < m_crates.Count; i++)
                m_crates[i].AddForce(force);
        }
        World.Step(Step, false);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>
/// The engine's layer over the rigid-body library: one step of a level of 3,000 colliders at rest (its crates
/// asleep), through the engine and through the library driven directly on the same boxes with the same
/// settings. The ratio is what the layer costs on top of the library.
/// </summary>
[MemoryDiagnoser]
public class PhysicsAtRestBench : LibraryComparison
{
    [GlobalSetup]
    public void Setup()
    {
        Scene = new CoreScene(3000, false, pushed: false);
        for (int i = 0; i < 200; i++)
            Scene.StepOnce();
        Library = new LibraryLevel(Scene, pushed: false);
    }
}

/// <summary>One step of a level through the engine and through the library driven directly on the same boxes.</summary>
public abstract class LibraryComparison
{
    private protected CoreScene Scene { get; set; } = null!;
    private protected LibraryLevel Library { get; set; } = null!;

    [GlobalCleanup]
    public void Cleanup()
    {
        Scene.Dispose();
        Library.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void LibraryStep() => Library.StepOnce();

    [Benchmark]
    public void EngineStep() => Scene.StepOnce();
}

/// <summary>
/// The same comparison with every crate pushed back and forth, so that each one stays awake and moves its
/// colliders at every step, at three sizes of the level: what the layer's contact search costs per moving body.
/// </summary>
[MemoryDiagnoser]
public class PhysicsMovingBench : LibraryComparison
{
    [Params(100, 1000, 3000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Scene = new CoreScene(Colliders, false, pushed: true);
        Library = new LibraryLevel(Scene, pushed: true);
    }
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
