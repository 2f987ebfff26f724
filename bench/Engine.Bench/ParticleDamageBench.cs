/*
 * Times a frame in which one of three particle damage dealers works on a fixed crowd, so that its
 * cost shows as the difference from a frame with none enabled. Setup builds the enemies, the
 * particle sources with their dealers, and three template arrays that this class does not write
 * again. Each benchmark then calls Switch to choose the dealer and Frame to refill the sources and
 * run one host frame. The enabled flags persist between calls, so Switch has to come before Frame.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// The ray, shuriken and overlap particle damage dealers, 200 particles each, before a grid of 100
/// enemy colliders: one frame with one dealer on, against the same frame with every dealer off. The
/// particles are put back before each frame so every frame casts and hits alike. No allocation expected.
/// </summary>
[MemoryDiagnoser]
public class ParticleDamageBench
{
    private const int ParticleCount = 200;
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private ParticleEmitter m_ray_emitter = null!;
    private ParticleEmitter m_flame_emitter = null!;
    private ParticleSystem m_shuriken_system = null!;
    private particle_damage_raycast m_ray = null!;
    private particle_damage_raycast_shuriken m_shuriken = null!;
    private particle_damage_SwFlamethrower_raycast m_flame = null!;
    private readonly Particle[] m_ray_particles = new Particle[ParticleCount];
    private readonly Particle[] m_flame_particles = new Particle[ParticleCount];
    private readonly ParticleSystem.Particle[] m_shuriken_particles = new ParticleSystem.Particle[ParticleCount];

    /// <summary>Takes the damage without doing anything.</summary>
    public sealed class Sink : Behaviour
    {
        public float Total;

        public void OnDamage(float _damage) => Total += _damage;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("particle-damage-bench");
        m_host = m_bench.Host;
        for (int i = 0; i < 100; i++)
        {
            var so = new SceneObject("enemy" + i) { Layer = Layers.ENEMY };
            // Ten columns and ten rows, 2 apart: i = 37 gives x = 7 * 2 - 10 = 4 and y = 3 * 2 -
            // 10 = -4.
            so.Transform.Position = new Vector3(i % 10 * 2f - 10f, i / 10 * 2f - 10f, 10f);
            so.AddComponent<SphereCollider>(c => c.Radius = 0.8f);
            so.AddComponent<Sink>();
        }
        // The dealers take a bit mask, not a layer index: layer 9, for example, would become 512.
        const int enemies = 1 << Layers.ENEMY;
        m_ray_emitter = Emitter("gunner");
        m_ray = m_ray_emitter.SceneObject.AddComponent<particle_damage_raycast>(d => { d.collides_with = enemies; d.stop_on_hit = false; d.damage = 1f; });
        m_flame_emitter = Emitter("flame");
        m_flame = m_flame_emitter.SceneObject.AddComponent<particle_damage_SwFlamethrower_raycast>(d => { d.collides_with = enemies; d.damage = 1f; d.on_hit_velocity_mp = 0.5f; });
        var so2 = new SceneObject("shuriken");
        m_shuriken_system = so2.AddComponent<ParticleSystem>(s =>
        {
            // With no emission of its own the system holds only what Frame puts in, and the cap
            // equals the array's length so that a full refill fits.
            s.PlayOnAwake = false;
            s.EmissionRate = 0f;
            s.MaxParticles = ParticleCount;
            s.SimulationSpace = ParticleSystemSimulationSpace.World;
        });
        m_shuriken = so2.AddComponent<particle_damage_raycast_shuriken>(d => { d.collides_with = enemies; d.damage = 1f; d.on_hit_velocity = 0f; });
        for (int i = 0; i < ParticleCount; i++)
        {
            // The % 10 on the row wraps it, so particles 100 to 199 repeat the places of 0 to 99
            // and each enemy gets two. At z = 8.5 they start 0.7 before the spheres' near side at
            // 9.2, while the flame particles, 1 further on, start inside at 9.5.
            var at = new Vector3(i % 10 * 2f - 10f, i / 10 % 10 * 2f - 10f, 8.5f);
            m_ray_particles[i] = new Particle { Position = at, Velocity = new Vector3(0f, 0f, 60f), Energy = 5f, StartEnergy = 5f, Size = 1f, Color = Color.white };
            m_flame_particles[i] = new Particle { Position = at + new Vector3(0f, 0f, 1f), Velocity = new Vector3(0f, 0f, 6f), Energy = 5f, StartEnergy = 5f, Size = 1f, Color = Color.white };
            m_shuriken_particles[i] = new ParticleSystem.Particle { Position = at, Velocity = new Vector3(0f, 0f, 60f), RemainingLifetime = 5f, StartLifetime = 5f, Size = 1f, Color = Color.white };
        }
        m_host.RunFrames(1);
        // A frame with no dealer and one with all three run here, so that first-use work on either
        // path stays out of the timings.
        Switch(null);
        Frame();
        m_ray.Enabled = true;
        m_shuriken.Enabled = true;
        m_flame.Enabled = true;
        Frame();
    }

    private static ParticleEmitter Emitter(string name) =>
        new SceneObject(name).AddComponent<ParticleEmitter>(e => { e.Emitting = false; e.AgeParticles = false; });

    private void Switch(Behaviour? on)
    {
        m_ray.Enabled = on == m_ray;
        m_shuriken.Enabled = on == m_shuriken;
        m_flame.Enabled = on == m_flame;
    }

    private void Frame()
    {
        // All three sources are refilled whichever dealer is on, so the baseline carries the same
        // refill cost as the other benchmarks.
        m_ray_emitter.SetParticles(m_ray_particles);
        m_flame_emitter.SetParticles(m_flame_particles);
        m_shuriken_system.SetParticles(m_shuriken_particles);
        m_host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void AFrameWithEveryDealerOff()
    {
        Switch(null);
        Frame();
    }

    [Benchmark]
    public void RayDealer()
    {
        Switch(m_ray);
        Frame();
    }

    [Benchmark]
    public void ShurikenDealer()
    {
        Switch(m_shuriken);
        Frame();
    }

    [Benchmark]
    public void OverlapFlameDealer()
    {
        Switch(m_flame);
        Frame();
    }
}
