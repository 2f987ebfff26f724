using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// One frame's particle step of 20 legacy emitters holding 100 particles each (50 per second, 2 s of
/// life, moving), and reading and writing back the 100 particles of one emitter with a reused buffer.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private EngineHost m_host = null!;
    private ParticleModule m_particles = null!;
    private ParticleEmitter m_one = null!;
    private readonly Particle[] m_buffer = new Particle[128];

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        m_particles = m_host.RequireModule<ParticleModule>();
        for (int i = 0; i < 20; i++)
        {
            var so = new SceneObject("emitter" + i);
            so.Transform.Position = new Vector3(i * 3f, 0f, 0f);
            var e = so.AddComponent<ParticleEmitter>(x =>
            {
                x.MinEmission = x.MaxEmission = 50f;
                x.MinEnergy = x.MaxEnergy = 2f;
                x.LocalVelocity = new Vector3(0f, 0f, 10f);
                x.RandomVelocity = Vector3.one;
            });
            m_one ??= e;
        }
        // Two seconds of steps fill every emitter to its steady 100 particles.
        for (int i = 0; i < 180; i++)
            m_particles.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void Frame() => m_particles.Step(1f / 60f);

    [Benchmark]
    public int ReadAndWriteBack()
    {
        int n = m_one.GetParticles(m_buffer);
        for (int i = 0; i < n; i++)
            m_buffer[i].Size = 0.5f;
        m_one.SetParticles(m_buffer, n);
        return n;
    }
}
