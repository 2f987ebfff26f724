/*
 * Measures message delivery and damage intake on targets that survive the whole run. Setup builds
 * the camera, one sink and 100 targets that each list the sink for reflected damage; the benchmark
 * then makes 100 rounds over the targets, so hits are spread evenly.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// 10,000 counted hits on 100 destructibles, sent as typed "OnDamage" messages: the view test,
/// the scaling and the reflect relay; the intake allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class DestroyableBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private readonly SceneObject[] m_targets = new SceneObject[100];

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("destroyable-bench");
        m_host = m_bench.Host;
        camera_movement.s_camera = new SceneObject("level camera").AddComponent<Camera>();
        // Neighbouring floats near 1e30 lie about 7.6e22 apart, so subtracting a small hit leaves
        // the health unchanged and the sink cannot wear down.
        var sink = new SceneObject("sink").AddComponent<destroyable>(d => d.health = 1e30f);
        for (int i = 0; i < m_targets.Length; i++)
        {
            var so = new SceneObject("target" + i);
            // The targets form a row from x -50 to 49.
            so.Transform.Position = new Vector3(i - 50f, 0f, 30f);
            so.AddComponent<destroyable>(d =>
            {
                d.health = 1e30f;
                d.reflect_damage_list = [sink.SceneObject];
            });
            m_targets[i] = so;
        }
        m_host.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public void TenThousandHits()
    {
        for (int n = 0; n < 100; n++)
            for (int i = 0; i < m_targets.Length; i++)
                m_targets[i].SendMessage(GameMessages.OnDamage, 1f);
    }
}
