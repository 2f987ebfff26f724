using Engine;

namespace Game;

/// <summary>
/// A damage zone: a sphere around its object, tested after every frame (or every repeat delay), with a
/// damage for objects that were not inside at the previous damage step and a damage per second for
/// everything inside.
/// </summary>
public class trigger_damage_black_hole : Behaviour, ITransformDamage
{
    public SceneObject? particle_explosion;
    public ExplosionBase? explosion_hit;
    /// <summary>To an object not inside at the previous damage step; 0 switches it off.</summary>
    public float trigger_enter_damage;
    /// <summary>Per second to everything inside; 0 switches it off.</summary>
    public float trigger_stay_damage = 1f;
    public float trigger_enter_damage_ratio;
    public float trigger_stay_damage_ratio = 1f;
    /// <summary>0 or less switches the zone off.</summary>
    public float radius = 1f;
    public LayerMask layer_mask = -1;
    public bool on_forced_destroy;
    public bool make_physical;
    /// <summary>0: a damage step every frame; otherwise the seconds between damage steps.</summary>
    public float damage_repeat_delay;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    public float m_damage_delay_timer;
    public Transform? m_transform;
    public readonly Transform?[] m_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public readonly Transform?[] m_hit_colliders = new Transform?[DamageDealing.MaxHitObjects];
    public readonly Transform?[] m_prev_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public int m_prev_hit_enemies_cnt;

    // Room for every collider the sphere finds, before they are told apart.
    private static readonly Collider[] s_overlaps = new Collider[256];

    protected override void Awake()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_transform = Transform;
    }

    protected override void OnEnable()
    {
        m_damage_delay_timer = 0f;
        m_prev_hit_enemies_cnt = 0;
    }

    public virtual void OnSetDamagePerSecond(float damage_per_second)
    {
        trigger_enter_damage = trigger_enter_damage_ratio * damage_per_second;
        trigger_stay_damage = trigger_stay_damage_ratio * damage_per_second;
    }

    /// <summary>One damage to the object of a found collider, with its effects.</summary>
    public virtual void DamageTransform(Transform trans, float damage)
    {
        var pos = trans.Position;
        DamageDealing.SpawnEmitting(particle_explosion, pos);
        if (explosion_hit)
            explosion_hit!.OnExplosion(pos);
        DamageDealing.SendTriggerDamage(trans.SceneObject, on_forced_destroy, make_physical, damage, stats_weapon_type);
    }

    protected override void LateUpdate()
    {
        if (Time.TimeScale == 0f || radius <= 0f)
            return;
        float dt = Time.DeltaTime;
        if (damage_repeat_delay != 0f && m_damage_delay_timer != 0f)
        {
            m_damage_delay_timer = Math.Max(0f, m_damage_delay_timer - dt);
            return;
        }
        int found = Physics.OverlapSphereNonAlloc(m_transform!.Position, radius, s_overlaps, layer_mask);
        int count = 0;
        for (int i = 0; i < found; i++)
            DamageDealing.Record(s_overlaps[i].Transform, m_hit_enemies, m_hit_colliders, ref count);
        System.Array.Clear(s_overlaps, 0, found);
        DamageDealing.DealEnterAndStay(this, m_hit_enemies, m_hit_colliders, count, m_prev_hit_enemies, ref m_prev_hit_enemies_cnt,
            trigger_enter_damage, trigger_stay_damage, damage_repeat_delay, dt, ref m_damage_delay_timer);
    }
}
