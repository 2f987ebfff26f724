using Engine;

namespace Game;

/// <summary>
/// A discharge drawn as stretched particles of one legacy emitter: every enemy in range is struck each
/// frame by one particle bolt and takes damage per second. Without its emitter and renderer it only
/// follows what it is linked to.
/// </summary>
public class WeaponDischarge : Behaviour
{
    public SceneObject? particle_discharge;
    public int max_target_cnt = 10;
    public float max_range = 50f;
    /// <summary>Per second to each target.</summary>
    public float damage = 1f;
    public destroyable? destroyable_ptr;
    public float damage_delay = 1f;
    public bool target_player_height;
    public bool damage_projected;
    /// <summary>What the weapon follows; the player when none.</summary>
    public Transform? linked_transform;
    public ExplosionBase? explosion_hit;

    public ParticleRenderer? m_particle_renderer;
    public Particle[]? m_particles;
    public Transform? m_transform;
    public ParticleEmitter? m_particle_emitter;
    public float m_inv_particle_size = 1f;
    public float m_damage_timer;
    public Transform?[]? m_targets_list;
    public int m_targets_cnt;

    public static Ray s_bullet_ray;
    public static RaycastHit s_raycast_hit;

    protected override void Awake()
    {
        m_transform = Transform;
        m_particle_emitter = GetComponent<ParticleEmitter>();
        m_particle_renderer = GetComponent<ParticleRenderer>();
        float size = m_particle_emitter ? m_particle_emitter!.MaxSize : 0f;
        m_inv_particle_size = size != 0f ? 1f / size : 1f;
        m_targets_list = new Transform?[Math.Max(0, max_target_cnt)];
    }

    protected override void Start()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_damage_timer = damage_delay;
        // The bolts need both their emitter and its renderer; without them the weapon only follows.
        if (!m_particle_emitter || !m_particle_renderer || max_target_cnt <= 0)
            return;
        m_particle_emitter!.Emit(max_target_cnt);
        m_particle_renderer!.LengthScale = max_range * 0.1f;
        m_particles = new Particle[max_target_cnt];
        m_particle_emitter.GetParticles(m_particles);
    }

    public virtual void OnEnableShooting() => Enabled = true;

    public virtual void OnDisableShooting() => Enabled = false;

    protected override void LateUpdate()
    {
        var t = m_transform!;
        var follow = linked_transform ? linked_transform : player_controller.s_player_transform;
        if (follow)
            t.Position = follow!.Position;
        int n = m_targets_cnt = m_targets_list is { Length: > 0 }
            ? DischargeBolts.FindTargets(eActiveEnemyType.AET_ENEMY_ALL, t, m_targets_list, max_range)
            : 0;
        var particles = m_particles;
        if (particles is null || !m_particle_emitter || !m_particle_renderer)
            return;
        if (n == 0)
        {
            m_particle_renderer!.Enabled = false;
            return;
        }
        m_particle_renderer!.Enabled = true;
        var from = t.Position;
        float amount = damage * Time.DeltaTime;
        // A bolt's life only shimmers its look; it never reaches 0, or writing it back would remove it.
        float energy = Math.Max(1e-3f, (2f * Time.GameTime) % 1f);
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var target = i < n ? m_targets_list![i] : null;
            if (!target)
            {
                p.Size = 0f;
                continue;
            }
            var to = target!.Position;
            p.Position = from;
            p.Velocity = (from - to).normalized * 0.01f;
            p.Size = Vector3.Distance(from, to) / (max_range * 0.1f);
            p.Energy = energy;
            target.SceneObject.SendMessage(GameMessages.OnDamage, amount);
            if (explosion_hit)
                explosion_hit!.OnExplosion(to);
        }
        m_particle_emitter!.SetParticles(particles);
    }
}
