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
    private readonly float m_push;
    private int m_steps;

    /// <summary>The crates' bodies, in the order of the scene's.</summary>
    public IReadOnlyList<RigidBody> Crates => m_crates;

    /// <summary>With the engine's surfaces (friction of <see cref="CoreScene.Friction"/>, no bounce) and the scene's push.</summary>
    public LibraryLevel(CoreScene scene, bool pushed)
    {
        m_pushed = pushed;
        m_push = scene.Push;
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
            body.Friction = CoreScene.Friction;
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
        float push = (m_steps++ & 32) == 0 ? m_push : -m_push;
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
/// The same comparison with every crate pushed back and forth above what friction holds, so that each one stays
/// awake and slides, moving its colliders at every step, at sizes of the level from 1,000 to 100,000 colliders:
/// what the layer's contact search costs per moving body. The set-up fails unless, over a whole push back and
/// forth, every crate slides in both worlds and both hold every crate awake and the same contacts.
/// </summary>
[MemoryDiagnoser]
public class PhysicsMovingBench : LibraryComparison
{
    // Steps of one push one way and back (the push turns every 32 steps), and the least a crate must slide then.
    private const int Cycle = 64;
    private const float MinSlide = 0.05f;

    [Params(1000, 3000, 10000, 30000, 100000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Scene = new CoreScene(Colliders, false, pushed: true, sliding: true);
        Library = new LibraryLevel(Scene, pushed: true);
        // How far each crate slides over a whole push back and forth, in either world.
        var crates = Scene.Crates;
        var enginePath = new float[crates.Count];
        var libraryPath = new float[crates.Count];
        var engineX = new float[crates.Count];
        var libraryX = new float[crates.Count];
        for (int step = 0; step < Cycle; step++)
        {
            for (int i = 0; i < crates.Count; i++)
            {
                engineX[i] = crates[i].Transform.Position.x;
                libraryX[i] = Library.Crates[i].Position.X;
            }
            Scene.StepOnce();
            Library.StepOnce();
            for (int i = 0; i < crates.Count; i++)
            {
                enginePath[i] += MathF.Abs(crates[i].Transform.Position.x - engineX[i]);
                libraryPath[i] += MathF.Abs(Library.Crates[i].Position.X - libraryX[i]);
            }
        }
        int engineAwake = 0, libraryAwake = 0;
        for (int i = 0; i < crates.Count; i++)
        {
            if (!crates[i].IsSleeping())
                engineAwake++;
            if (Library.Crates[i].IsActive)
                libraryAwake++;
        }
        float engineLeast = enginePath.Min(), libraryLeast = libraryPath.Min();
        int engineContacts = Scene.Physics.SolverContactCount;
        int libraryContacts = Library.World.RawData.ActiveContacts.Length;
        Console.WriteLine($"// {Colliders} colliders: crates {crates.Count}, awake {engineAwake} and {libraryAwake}, contacts {engineContacts} and {libraryContacts}, least slide {engineLeast:0.000} and {libraryLeast:0.000} m");
        if (engineAwake != crates.Count || libraryAwake != crates.Count)
            throw new InvalidOperationException($"Crates asleep: {crates.Count - engineAwake} in the engine, {crates.Count - libraryAwake} in the library.");
        if (engineLeast < MinSlide || libraryLeast < MinSlide)
            throw new InvalidOperationException($"A crate hardly moved: the least slide was {engineLeast} m in the engine, {libraryLeast} m in the library.");
        if (engineContacts != libraryContacts)
            throw new InvalidOperationException($"The worlds hold different contacts: {engineContacts} in the engine, {libraryContacts} in the library.");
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
