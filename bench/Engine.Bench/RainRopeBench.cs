/*
 * Measures one host frame under two optional loads that can be combined. Setup builds the scene
 * once for each value of Components and runs it past its first frames; Frame then advances that
 * same host one step per call, so state carries over from call to call.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of a rainy level: the global rain control over 20 tagged objects of each of its five
/// kinds (bit 1 of <see cref="Components"/>) and a rope of 20 joints drawn as a tube (bit 2), against
/// the same host without them. Steady frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RainRopeBench
{
    private static readonly string[] s_tags =
    [
        RainGlobalControl.RainParticlesTag, RainGlobalControl.RainProTag, RainGlobalControl.RainRipplesTag,
        RainGlobalControl.RainSoundTag, RainGlobalControl.FullscreenEffectProTag,
    ];

    /// <summary>
    /// Cleanup disposes this alone; m_host is only a reference to its Host.
    /// </summary>
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;

    /// <summary>
    /// Setup tests the bits separately: 0 is the baseline, and 3 passes both tests (3 &amp; 1 = 1,
    /// 3 &amp; 2 = 2), so rain and rope run together.
    /// </summary>
    [Params(0, 1, 2, 3)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("rain-bench");
        m_host = m_bench.Host;
        var input = m_host.RequireModule<InputModule>();
        input.SetAxis(new InputAxis { Name = RainGlobalControl.RainAmountAxis });
        // Set outside the bit tests, so the baseline carries the same scripted input.
        input.UseScript().At(0).Axis(RainGlobalControl.RainAmountAxis, 0.9f);
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        if ((Components & 1) != 0)
        {
            foreach (var tag in s_tags)
            {
                // Five tags of 20 make 100 objects, all created before the control is added; the
                // 80 without sound each get their own material.
                for (int i = 0; i < 20; i++)
                {
                    var go = new SceneObject(tag + i) { Tag = tag };
                    if (tag == RainGlobalControl.RainSoundTag)
                        go.AddComponent<AudioSource>();
                    else
                        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(tag));
                }
            }
            new SceneObject("rain_control").AddComponent<RainGlobalControl>();
        }
        if ((Components & 2) != 0)
        {
            var crane = new SceneObject("crane");
            crane.Transform.Position = new Vector3(0f, 100f, 0f);
            crane.AddComponent<Rigidbody>();
            var hook = new SceneObject("hook");
            hook.Transform.Position = new Vector3(40f, 100f, 0f);
            crane.AddComponent<RopeLine>(r =>
            {
                r.target = hook.Transform;
                r.material = new Material("rope");
                r.useMeshCollision = false;
            });
        }
        // Keeps start-up work and first-time allocations out of the measured frames.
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
