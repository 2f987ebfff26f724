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
    private string m_folder = "";
    private EngineHost m_host = null!;
    private readonly SceneObject[] m_targets = new SceneObject[100];

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "destroyable-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { DataPath = m_folder });
        camera_movement.s_camera = new SceneObject("level camera").AddComponent<Camera>();
        var sink = new SceneObject("sink").AddComponent<destroyable>(d => d.health = 1e30f);
        for (int i = 0; i < m_targets.Length; i++)
        {
            var so = new SceneObject("target" + i);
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
        m_host.Dispose();
        RunStatics.ResetAll();
        Directory.Delete(m_folder, true);
    }

    [Benchmark]
    public void TenThousandHits()
    {
        for (int n = 0; n < 100; n++)
            for (int i = 0; i < m_targets.Length; i++)
                m_targets[i].SendMessage(GameMessages.OnDamage, 1f);
    }
}
