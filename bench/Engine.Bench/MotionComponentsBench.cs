/*
 * Times a frame of a host filled with moving set pieces against a frame of the same host without
 * them. The Components parameter decides which scene Setup builds, and Frame is the same call in
 * both cases, so the difference between the two results is the cost of the set pieces. BenchHost
 * owns the engine host; m_host is only a shortcut to it.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of a level's moving set pieces: 500 rotators, 100 look-ats following a moving target,
/// 100 speed offsets on moving carriers and 10 released ropes of 8 joints, against the same host
/// without them. The components allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class MotionComponentsBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;

    [Params(false, true)]
    public bool Components;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("motion-bench");
        m_host = m_bench.Host;
        var target = new SceneObject("target");
        // Made outside the condition, so the moving target is part of both cases and its cost
        // cancels out in the comparison.
        target.AddComponent<position_shift>(p => p.pos_shift = new Vector3(3f, 0f, 10f));
        if (Components)
        {
            // The remainder spreads the rotators over the axis values 0, 1 and 2 in turn: 167, 167
            // and 166 of them.
            for (int i = 0; i < 500; i++)
                new SceneObject("propeller" + i).AddComponent<rotator>(r => r.axis_front_right_up = (RotationAxis)(i % 3));
            for (int i = 0; i < 100; i++)
            {
                var gun = new SceneObject("gun" + i);
                gun.Transform.Position = new Vector3(i, 0f, 0f);
                gun.AddComponent<LookAtTargetMy>(l =>
                {
                    l.target_transform = target.Transform;
                    // Alternates 0 and 1, so each smooth setting is used by 50 of the look-ats.
                    l.smooth = i % 2;
                });
            }
            for (int i = 0; i < 100; i++)
            {
                var carrier = new SceneObject("carrier" + i);
                carrier.AddComponent<position_shift>(p => p.pos_shift = new Vector3(0f, 0f, 10f + i));
                var flame = new SceneObject("flame" + i);
                flame.Transform.SetParent(carrier.Transform, false);
                flame.AddComponent<SpeedPositionOffset>();
            }
            for (int r = 0; r < 10; r++)
            {
                var rope = new SceneObject("rope" + r);
                rope.Transform.Position = new Vector3(r * 100f, 200f, 0f);
                // Puts the joints at 0, 5 and so on up to 35 along the rope, before the rope
                // component is added.
                for (int j = 0; j < 8; j++)
                {
                    var joint = new SceneObject("joint" + j);
                    joint.Transform.SetParent(rope.Transform, false);
                    joint.Transform.LocalPosition = new Vector3(5f * j, 0f, 0f);
                }
                rope.AddComponent<LineRenderer>();
                rope.AddComponent<RopeLineStatic>(l =>
                {
                    l.ropeWidth = 0.5f;
                    l.physical_on_start = true;
                });
            }
        }
        // Runs past the start of the components, so the timed frames show the steady cost.
        m_host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public void Frame() => m_host.RunFrame();
}
