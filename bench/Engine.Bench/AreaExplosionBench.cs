using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One area explosion among 200 colliders in its radius: the overlap, the duplicate test, the first 40
/// targets and their deliveries over the blast's 0.6 s, against the same frames without a blast. The
/// delivery routines are the only allocation.
/// </summary>
[MemoryDiagnoser]
public class AreaExplosionBench
{
    private const int Frames = 40;
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private ExplosionVolumetric m_blast = null!;

    /// <summary>Takes the blast's messages without doing anything.</summary>
    public sealed class Sink : Behaviour
    {
        public int Hits;

        public void OnSetExplosion(ExplosionVolumetric _e) => Hits++;

        public void OnDamage(float _damage) => Hits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("area-explosion-bench");
        m_host = m_bench.Host;
        for (int i = 0; i < 200; i++)
        {
            var so = new SceneObject("house" + i) { Layer = 16 };
            so.Transform.Position = new Vector3(i % 20 * 2f - 20f, 0f, i / 20 * 2f - 10f);
            so.AddComponent<BoxCollider>();
            so.AddComponent<Sink>();
        }
        m_blast = new SceneObject("bomb").AddComponent<ExplosionVolumetric>(e => e.explosion_radius = 100f);
        m_host.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FramesWithoutABlast() => m_host.RunFrames(Frames);

    [Benchmark]
    public void ABlastAmongTwoHundredColliders()
    {
        m_blast.StartRoutine(m_blast.DoExplosionVolumetric(Vector3.zero, null));
        m_host.RunFrames(Frames);
    }
}
