/*
 * Times two kinds of effect, each as a batch of 100 followed by one host frame, so the routines
 * they start are paid for in the same figure. Setup makes one explosion instance from a template
 * tree, plus a list component holding small sets of voices and lights and one spark emitter.
 * Nothing is created per play by the benchmarks themselves; they keep reusing these shared
 * objects.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of explosions: 100 plays of one shared moved-mode effect (a burst and a pooled light
/// each), and 100 hit effects (voice, spark and hit light) with the frame that runs them. A play
/// allocates only its routines; a hit only its light routine.
/// </summary>
[MemoryDiagnoser]
public class ExplosionBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private ExplosionBase m_explosion = null!;
    private ExplosionSetList m_list = null!;
    private Transform m_target = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("explosion-bench");
        m_host = m_bench.Host;

        var go = SceneObject.CreateTemplate("explosion");
        var fire = SceneObject.CreateTemplate("fire");
        fire.Transform.SetParent(go.Transform, false);
        fire.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            // Equal minimum and maximum remove the random spread: each burst asks for 2 particles
            // that live 0.05 seconds, which keeps the particle load alike from run to run.
            e.MinEmission = e.MaxEmission = 2f;
            e.MinEnergy = e.MaxEnergy = 0.05f;
        });
        var flash = SceneObject.CreateTemplate("flash");
        flash.Transform.SetParent(go.Transform, false);
        var light = flash.AddComponent<Light>();
        var template = go.AddComponent<explosion>(e =>
        {
            // The fire emitter is shared and moved to each blast instead of being copied for it.
            e.particle_instanced = false;
            e.particle_set_pos = true;
            e.particle_1 = fire;
            e.explosion_light = light;
        });
        m_explosion = ExplosionBase.CreatePrefabInstance(template)!;

        var voices = new AudioSource?[3];
        for (int i = 0; i < voices.Length; i++)
            voices[i] = new SceneObject("hit" + i).AddComponent<AudioSource>(a => a.Clip = AudioClip.Create("hit", 4410, 1, 44100));
        var spark = new SceneObject("spark").AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.MinEnergy = e.MaxEnergy = 0.01f;
        });
        var lights = new Light?[4];
        for (int i = 0; i < lights.Length; i++)
            lights[i] = new SceneObject("hit_light" + i).AddComponent<Light>();
        m_list = new SceneObject("weapons").AddComponent<ExplosionSetList>(l =>
        {
            l.hit_sounds = voices;
            l.hit_particle = spark;
            l.hit_lights = lights;
        });
        m_target = new SceneObject("target").Transform;
        // Two frames let the new components start before the first measured play.
        m_host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public void HundredMovedPlaysAndTheirFrame()
    {
        // Each play gets its own position, from x 0 to 99, so the shared effect really has to
        // move.
        for (int i = 0; i < 100; i++)
            m_explosion.OnExplosion(new Vector3(i, 0f, 0f));
        m_host.RunFrames(1);
    }

    [Benchmark]
    public void HundredHitEffectsAndTheirFrame()
    {
        // A hundred hits meet only three voices, four lights and one spark emitter, so the batch
        // measures their reuse within a frame, not a free slot for each hit.
        for (int i = 0; i < 100; i++)
        {
            m_list.PlayHitSound();
            m_list.PlayHitParticle(m_target);
            m_list.PlayHitLight(m_target);
        }
        m_host.RunFrames(1);
    }
}
