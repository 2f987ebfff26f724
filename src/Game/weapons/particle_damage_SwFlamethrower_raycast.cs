using Engine;

namespace Game;

/// <summary>
/// The player's flamethrower by sphere overlaps around each particle of a legacy emitter: damage per
/// second, each object burnt at most once a frame (a hit collider for its parent); fast particles that
/// hit may be slowed so the flame clings to its target.
/// </summary>
public class particle_damage_SwFlamethrower_raycast : Behaviour
{
    public float damage;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;
    public ExplosionBase? explosion_hit;
    public LayerMask collides_with = 0;
    /// <summary>Factor on a hitting particle's velocity; 1 for none.</summary>
    public float on_hit_velocity_mp;
    public float hit_radius = 1f;
    /// <summary>A particle must be faster than this to be slowed (squared at creation).</summary>
    public float min_cast_speed;

    public ParticleEmitter? m_particle_emitter;
    public int m_collision_mask;

    private Particle[] m_particles = [];

    /// <summary>Objects burnt in the current step of one dealer, shared by all.</summary>
    public static readonly Transform?[] s_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public static int s_hit_enemies_cnt;
    private static readonly Collider[] s_colliders = new Collider[DamageDealing.MaxHitObjects];

    protected override void Awake()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_collision_mask = collides_with;
        m_particle_emitter = GetComponent<ParticleEmitter>();
        min_cast_speed *= min_cast_speed;
    }

    /// <summary>The damage per second, from the special weapons.</summary>
    public virtual void OnSetDamagePerSecond(float damage_per_second) => damage = damage_per_second;

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var emitter = m_particle_emitter;
        if (!emitter || dt == 0f)
            return;
        s_hit_enemies_cnt = 0;
        int n = emitter!.ParticleCount;
        if (n == 0)
            return;
        if (m_particles.Length < n)
            m_particles = new Particle[Math.Max(n, m_particles.Length * 2)];
        n = emitter.GetParticles(m_particles);
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref m_particles[i];
            var at = emitter.ToWorld(p.Position);
            if (Physics.OverlapSphereNonAlloc(at, hit_radius, s_colliders, m_collision_mask) == 0)
                continue;
            var collider = s_colliders[0];
            if (on_hit_velocity_mp != 1f && p.Velocity.sqrMagnitude > min_cast_speed)
            {
                p.Velocity *= on_hit_velocity_mp;
                changed = true;
            }
            var hit = DamageDealing.HitObject(collider.Transform);
            if (s_hit_enemies_cnt >= s_hit_enemies.Length || DamageDealing.Contains(s_hit_enemies, s_hit_enemies_cnt, hit))
                continue;
            s_hit_enemies[s_hit_enemies_cnt++] = hit;
            if (explosion_hit)
                explosion_hit!.OnExplosion(at);
            ExplosionSetList.s_last_hit_point = at;
            DamageDealing.SendDamage(collider.SceneObject, damage * dt, stats_weapon_type);
            if (!emitter || !SceneObject.ActiveInHierarchy)
                break;
        }
        System.Array.Clear(s_colliders);
        System.Array.Clear(s_hit_enemies);
        s_hit_enemies_cnt = 0;
        if (changed && emitter)
            emitter.SetParticles(m_particles.AsSpan(0, n));
    }
}
