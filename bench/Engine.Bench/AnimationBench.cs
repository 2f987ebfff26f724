/*
 * Times the animation module alone: setup builds one shared clip and the objects that play it, and
 * the benchmark then calls AdvanceAll directly, so no other part of an engine frame is counted.
 */
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>One frame of 100 animated objects, each playing a looping path clip of three curves (x, y, z).</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private EngineHost m_host = null!;
    private AnimationModule m_animation = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        m_animation = m_host.RequireModule<AnimationModule>();
        var clip = new AnimationClip("anim_1") { WrapMode = WrapMode.Loop };
        var times = new float[9];
        var points = new Vector3[9];
        for (int i = 0; i < times.Length; i++)
        {
            // Nine keys 1.5 s apart put the last one at 12 s.
            times[i] = i * 1.5f;
            points[i] = new Vector3(MathF.Sin(i) * 50f, 20f + i, i * 40f);
        }
        clip.SetLocalPositionPath("", times, points, smooth: true);
        for (int i = 0; i < 100; i++)
        {
            var unit = new SceneObject("unit" + i);
            var a = unit.AddComponent<Animation>(x => x.Clip = clip);
            // Starts are staggered from 0 to 9.9 s, so the objects sample different parts of the
            // path.
            a["anim_1"]!.Time = i * 0.1f;
        }
        for (int i = 0; i < 120; i++)
            m_animation.AdvanceAll(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void Frame() => m_animation.AdvanceAll(1f / 60f);
}
