using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of a night street: 100 lamp coronas with one lamp switched off and another on each frame
/// (the particle array rebuilt twice), and 50 speed-driven exhaust emitters on moving carriers, against
/// the same host without them. Neither allocates per frame.
/// </summary>
[MemoryDiagnoser]
public class CoronaSpeedEmitBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private SceneObject[] m_lamps = [];
    private int m_frame;

    [Params(false, true)]
    public bool Components;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("corona-bench");
        m_host = m_bench.Host;
        if (Components)
        {
            var coronas = new SceneObject("coronas");
            coronas.AddComponent<ParticleEmitter>(e => { e.Emitting = false; e.AgeParticles = false; });
            coronas.AddComponent<ParticleRenderer>();
            coronas.AddComponent<CoronaParticler>(c =>
            {
                c.corona_colors = [Color.white, Color.yellow];
                c.corona_sizes = [1f, 2f];
            });
            m_lamps = new SceneObject[101];
            for (int i = 0; i < m_lamps.Length; i++)
            {
                var lamp = new SceneObject("lamp" + i);
                lamp.Transform.Position = new Vector3(i * 4f, 0f, 0f);
                lamp.AddComponent<MeshRenderer>();
                lamp.AddComponent<CoronaActivator>(c => c.corona_type = i % 2);
                m_lamps[i] = lamp;
            }
            // One lamp waits off, so each frame one goes off and the waiting one comes on.
            m_lamps[100].SetActive(false);
            for (int i = 0; i < 50; i++)
            {
                var carrier = new SceneObject("boat" + i);
                carrier.AddComponent<position_shift>(p => p.pos_shift = new Vector3(i % 5, 0f, 10f + i));
                var exhaust = new SceneObject("exhaust" + i);
                exhaust.Transform.SetParent(carrier.Transform, false);
                var emitter = exhaust.AddComponent<ParticleEmitter>(e => { e.MinEnergy = e.MaxEnergy = 0.5f; });
                if (i % 2 == 0)
                    carrier.AddComponent<ParticleSpeedEmit>(c => c.particle_speed_list = [new ParticleSpeedInfo { particle_emitter = emitter, rotation_speed_ratio = 0.01f }]);
                else
                    carrier.AddComponent<ParticleSpeedEmit2>(c => { c.particle_emitter = emitter; c.rotation_speed_ratio = 0.01f; });
            }
        }
        m_host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        if (Components)
        {
            int off = m_frame % m_lamps.Length, on = (m_frame + m_lamps.Length - 1) % m_lamps.Length;
            m_lamps[off].SetActive(false);
            m_lamps[on].SetActive(true);
            m_frame++;
        }
        m_host.RunFrame();
    }
}
