/*
 * Deals enter and stay damage along a polyline whose points are fed in from outside.
 * SetVertexCount must come first, as it creates the point array that SetPosition fills; both also
 * pass their values on to the drawn line. LateUpdate then casts rays between the points, records
 * what they hit and hands the hits to DamageDealing.DealEnterAndStay, together with the previous
 * step's hits and the repeat timer. This object goes along as the ITransformDamage whose
 * DamageTransform applies a damage with its effects.
 */
using Engine;

namespace Game;

/// <summary>
/// The zone's two damages along a drawn line: every third point is joined to the previous one by a ray
/// against the enemies and hit colliders. The chain weapon feeds it the line's points.
/// </summary>
public class trigger_damage_line_renderer : Behaviour, ITransformDamage
{
    public SceneObject? particle_explosion;
    public ExplosionBase? explosion_hit;
    public LayerMask layer_mask = -1;
    public bool on_forced_destroy;
    public bool make_physical;
    public float damage_repeat_delay;
    public LineRenderer? line_renderer;
    public float trigger_enter_damage;
    public float trigger_stay_damage;
    public float trigger_enter_damage_ratio = 1f;
    public float trigger_stay_damage_ratio = 1f;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    public float m_damage_delay_timer;
    public Transform? m_transform;
    public readonly Transform?[] m_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public readonly Transform?[] m_hit_colliders = new Transform?[DamageDealing.MaxHitObjects];
    public readonly Transform?[] m_prev_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public int m_prev_hit_enemies_cnt;
    /// <summary>The line's points in world space; none until the point count is set.</summary>
    public Vector3[]? m_positions;

    protected override void Awake()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_transform = Transform;
    }

    protected override void OnEnable()
    {
        m_damage_delay_timer = 0f;
        // Forgetting the earlier hits makes an object still on the line count as newly entered
        // after the weapon is switched on again.
        m_prev_hit_enemies_cnt = 0;
    }

    public virtual void DamageTransform(Transform trans, float damage)
    {
        var pos = trans.Position;
        DamageDealing.SpawnEmitting(particle_explosion, pos);
        if (explosion_hit)
            explosion_hit!.OnExplosion(pos);
        DamageDealing.SendTriggerDamage(trans.SceneObject, on_forced_destroy, make_physical, damage, stats_weapon_type);
    }

    public virtual void OnSetDamagePerSecond(float damage_per_second)
    {
        trigger_enter_damage = trigger_enter_damage_ratio * damage_per_second;
        trigger_stay_damage = trigger_stay_damage_ratio * damage_per_second;
    }

    public virtual void SetVertexCount(int cnt)
    {
        if (line_renderer)
            line_renderer!.SetVertexCount(cnt);
        // Each call starts a fresh array, so old points are lost and new ones sit at the world
        // origin until SetPosition sets them. A negative count gives an empty array.
        m_positions = new Vector3[Math.Max(0, cnt)];
    }

    public virtual void SetPosition(int ix, Vector3 pos)
    {
        if (line_renderer)
            line_renderer!.SetPosition(ix, pos);
        if (m_positions is not null && ix >= 0 && ix < m_positions.Length)
            m_positions[ix] = pos;
    }

    protected override void LateUpdate()
    {
        var points = m_positions;
        if (Time.TimeScale == 0f || !line_renderer || (trigger_enter_damage == 0f && trigger_stay_damage == 0f) || points is null)
            return;
        float dt = Time.DeltaTime;
        if (damage_repeat_delay != 0f && m_damage_delay_timer != 0f)
        {
            // The frame that brings the timer to zero still returns here; the damage step follows
            // in the next frame.
            m_damage_delay_timer = Math.Max(0f, m_damage_delay_timer - dt);
            return;
        }
        int mask = PlayerSpecialWeapon.s_enemy_or_proj_coll_layer_mask;
        int count = 0;
        if (points.Length > 0)
        {
            var anchor = points[0];
            // With 10 points the rays join 3 to 0, 6 to 3 and 9 to 6. Points after the last
            // multiple of three get no ray.
            for (int j = 3; j < points.Length; j += 3)
            {
                var from = points[j];
                var d = anchor - from;
                float length = d.magnitude;
                // The ray runs from the later point back to the earlier one and reports one hit,
                // the nearest to the later point. The length test keeps coinciding points from
                // causing a division by zero.
                if (length > 0.0001f && Physics.Raycast(from, d / length, out var hit, length, mask) && hit.Transform is { } collider)
                    DamageDealing.Record(collider, m_hit_enemies, m_hit_colliders, ref count);
                anchor = from;
            }
        }
        DamageDealing.DealEnterAndStay(this, m_hit_enemies, m_hit_colliders, count, m_prev_hit_enemies, ref m_prev_hit_enemies_cnt,
            trigger_enter_damage, trigger_stay_damage, damage_repeat_delay, dt, ref m_damage_delay_timer);
    }
}
