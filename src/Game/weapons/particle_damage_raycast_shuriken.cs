/*
 * Lets the particles of a particle system deal damage through ray casts. Awake sizes a buffer from
 * the system's particle limit; LateUpdate copies the live particles into it, casts a ray along the
 * path of each fast one, sends damage for a hit and writes the buffer back if a particle changed.
 * Slowing a particle also marks it as spent, because the speed test then skips it in later frames.
 */
using Engine;

namespace Game;

/// <summary>
/// Fast particles of a particle system that hit by rays over one and a half frames of their motion: a
/// particle that hits is slowed to its after-hit speed (and may have its life cut), so with a slow
/// after-hit speed each particle damages once.
/// </summary>
public class particle_damage_raycast_shuriken : Behaviour
{
    public ExplosionBase? explosion_hit;
    public float damage;
    public LayerMask collides_with = 0;
    /// <summary>Life left to a particle after a hit; −0.99 or less leaves it.</summary>
    public float on_hit_lifetime = -1f;
    public float on_hit_velocity;
    public ExplosionVolumetric? explosion_volumetric;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    public ParticleSystem? m_particle_system;
    public int m_collision_mask;
    public Transform? m_explosion_voluemtric_trans;
    public ParticleSystem.Particle[] m_particles = [];
    public bool m_is_world_space = true;
    public Transform? m_transform;

    public static ExplosionVolumetric? s_explosion_volumetric;

    protected override void Awake()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_transform = Transform;
        m_collision_mask = collides_with;
        m_particle_system = GetComponent<ParticleSystem>();
        if (m_particle_system)
        {
            m_particles = new ParticleSystem.Particle[Math.Max(0, m_particle_system!.MaxParticles)];
            m_is_world_space = m_particle_system.SimulationSpace == ParticleSystemSimulationSpace.World;
        }
        if (explosion_volumetric)
        {
            m_explosion_voluemtric_trans = explosion_volumetric!.Transform;
            // The field is static, so the last instance to awake with a volumetric explosion sets
            // it for the others.
            s_explosion_volumetric = explosion_volumetric;
        }
    }

    /// <summary>The damage per hit, from the special weapons and the particle weapon.</summary>
    public virtual void OnSetDamagePerSecond(float damage_per_second) => damage = damage_per_second;

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var system = m_particle_system;
        if (!system || dt == 0f || m_particles.Length == 0)
            return;
        int particles_cnt = system!.GetParticles(m_particles);
        bool particled_changed = false;
        var t = m_transform!;
        for (int i = 0; i < particles_cnt; i++)
        {
            ref var p = ref m_particles[i];
            float magnitude = p.Velocity.magnitude;
            // The margin of 1 keeps a particle already slowed to on_hit_velocity from hitting
            // again. The zero test guards the divisions by magnitude below.
            if (magnitude <= 0f || magnitude <= on_hit_velocity + 1f)
                continue;
            Vector3 direction, origin;
            if (m_is_world_space)
            {
                direction = p.Velocity / magnitude;
                // The ray starts one frame of motion behind the particle and is 1.5 frames long.
                // At speed 60 and a 0.02 s frame it starts 1.2 behind and ends 0.6 ahead, so
                // nothing crossed since the last frame is jumped over.
                origin = p.Position - p.Velocity * dt;
            }
            else
            {
                var world_space_velocity = t.TransformDirection(p.Velocity);
                direction = world_space_velocity / magnitude;
                origin = t.TransformPoint(p.Position) - world_space_velocity * dt;
            }
            if (!Physics.Raycast(origin, direction, out var raycast_hit, magnitude * dt * 1.5f, m_collision_mask)
                || raycast_hit.SceneObject is not { } target)
                continue;
            // Life is only ever shortened: a particle with less left than on_hit_lifetime keeps
            // what it has.
            if (on_hit_lifetime > -0.99f && p.RemainingLifetime > on_hit_lifetime)
                p.RemainingLifetime = on_hit_lifetime;
            // The velocity must go back in the system's own space, so a local one is scaled
            // instead of being replaced by the world direction.
            p.Velocity = m_is_world_space ? direction * on_hit_velocity : p.Velocity * (on_hit_velocity / magnitude);
            particled_changed = true;
            if (explosion_hit)
                explosion_hit!.OnExplosion(raycast_hit.Point);
            ExplosionSetList.s_last_hit_point = raycast_hit.Point;
            DamageDealing.SendDamage(target, damage, stats_weapon_type);
            // The damage may have removed the system or switched this object off; the buffer is
            // then dropped without being written back.
            if (!system || !SceneObject.ActiveInHierarchy)
                return;
        }
        if (particled_changed)
            system.SetParticles(m_particles, particles_cnt);
    }

    public static void ClearStaticData() => s_explosion_volumetric = null;
}
