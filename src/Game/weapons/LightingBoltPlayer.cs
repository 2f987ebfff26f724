/*
 * Each LateUpdate stretches the bolt to its target, gathers the enemies its rays cross, then deals
 * entry damage and after it stay damage through DamageTransform. Hits are collected before any
 * damage is sent, so an enemy crossed by several rays counts once per frame. The list of the last
 * tested frame tells a new touch from a lasting one. Without a target, or while the game's time
 * step is 0, nothing is moved, tested or timed.
 */
using Engine;

namespace Game;

/// <summary>
/// The player's lightning: parallel rays along a bolt stretched to its target find up to 20 enemies;
/// one newly touched takes the entry damage, every touched one the continuous damage, and kills are
/// credited to the weapon.
/// </summary>
public class LightingBoltPlayer : Behaviour
{
    public Transform? target;
    public ExplosionBase? explosion_hit;
    /// <summary>The hit effect's point moves this far along the bolt beyond the hit.</summary>
    public float explosion_offset_z;
    /// <summary>On touching an enemy after a frame without; 0 none.</summary>
    public float trigger_enter_damage;
    /// <summary>Per second (or per repeat) while touched; 0 none.</summary>
    public float trigger_stay_damage = 1f;
    public float trigger_enter_damage_ratio;
    public float trigger_stay_damage_ratio = 1f;
    /// <summary>Pause after a frame with hits; 0: every frame.</summary>
    public float damage_repeat_delay;
    public float scale_ratio = 0.0054f;
    public float raycast_width = 1f;
    public int raycast_count_1_3_5 = 1;
    public LayerMask layer_mask = -1;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    public Transform? m_transform;
    public float m_damage_delay_timer;
    /// <summary>
    /// The three hit arrays run in parallel: one index is one hit. Entries past the current frame's
    /// count are left over from earlier frames.
    /// </summary>
    public readonly Transform?[] m_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public readonly Transform?[] m_hit_colliders = new Transform?[DamageDealing.MaxHitObjects];
    public readonly Vector3[] m_hit_points = new Vector3[DamageDealing.MaxHitObjects];
    public readonly Transform?[] m_prev_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public int m_prev_hit_enemies_cnt;
    public float m_ray_shift;

    private static readonly RaycastHit[] s_hits = new RaycastHit[32];

    protected override void Awake()
    {
        m_transform = Transform;
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        // The outermost rays lie half the width from the centre: width 1 with 5 rays gives a shift
        // of 0.25 and offsets 0, -0.25, 0.25, -0.5, 0.5.
        if (raycast_count_1_3_5 > 2)
            m_ray_shift = raycast_width / (raycast_count_1_3_5 - 1);
    }

    protected override void OnEnable()
    {
        m_damage_delay_timer = 0f;
        m_prev_hit_enemies_cnt = 0;
    }

    /// <summary>
    /// With the default ratios 0 and 1, a value of 50 gives no entry damage and 50 stay damage.
    /// </summary>
    public virtual void OnSetDamagePerSecond(float _damage_per_second)
    {
        trigger_enter_damage = trigger_enter_damage_ratio * _damage_per_second;
        trigger_stay_damage = trigger_stay_damage_ratio * _damage_per_second;
    }

    public virtual void DamageTransform(Transform _trans, float _damage, Vector3 _hit_pos)
    {
        if (explosion_hit)
            explosion_hit!.OnExplosion(_hit_pos);
        DamageDealing.SendDamage(_trans.SceneObject, _damage, stats_weapon_type);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var t = m_transform;
        if (!target || dt == 0f || !t)
            return;
        var pos = t!.Position;
        var v = target!.Position - pos;
        float d = v.magnitude;
        var u = d > 0f ? v / d : Vector3.zero;
        LightingBoltShape.Stretch(t, u, d, scale_ratio);
        // The frame that brings the timer to 0 still returns: a delay of 0.5 with steps of 0.25
        // skips two frames and tests on the third. The previous-hit list stays as it was, so a
        // pause doesn't turn a lasting touch into a new one.
        if (damage_repeat_delay != 0f && m_damage_delay_timer > 0f)
        {
            m_damage_delay_timer = Math.Max(0f, m_damage_delay_timer - dt);
            return;
        }

        int n = 0;
        if (d > 0.001f)
        {
            var side = t.Forward;
            int mask = layer_mask;
            for (int i = 0; i < raycast_count_1_3_5; i++)
            {
                var origin = pos;
                if (i > 0)
                {
                    // Integer division pairs the rays: i = 1 and 2 give 1, i = 3 and 4 give 2; odd
                    // ones go to the negative side.
                    float k = (i + 1) / 2 * m_ray_shift;
                    origin += side * ((i & 1) == 1 ? -k : k);
                }
                int hits = Physics.RaycastNonAlloc(origin, u, s_hits, d, mask);
                for (int h = 0; h < hits; h++)
                {
                    var c = s_hits[h].Transform;
                    if (c is null)
                        continue;
                    // Colliders that resolve to the same object count once, and the first one
                    // found receives the damage.
                    var enemy = DamageDealing.HitObject(c);
                    if (n >= DamageDealing.MaxHitObjects || DamageDealing.Contains(m_hit_enemies, n, enemy))
                        continue;
                    m_hit_enemies[n] = enemy;
                    m_hit_colliders[n] = c;
                    m_hit_points[n] = s_hits[h].Point + u * explosion_offset_z;
                    n++;
                }
                // The buffer is shared by all instances, so it is emptied after each ray to hold
                // no references to scene objects.
                Array.Clear(s_hits, 0, hits);
            }
        }

        if (trigger_enter_damage != 0f)
        {
            for (int i = 0; i < n; i++)
            {
                if (!DamageDealing.Contains(m_prev_hit_enemies, m_prev_hit_enemies_cnt, m_hit_enemies[i]!) && m_hit_colliders[i])
                    DamageTransform(m_hit_colliders[i]!, trigger_enter_damage, m_hit_points[i]);
            }
            // A tested frame without hits empties this list, so the next touch counts as an entry
            // again.
            Array.Copy(m_hit_enemies, m_prev_hit_enemies, n);
            Array.Clear(m_prev_hit_enemies, n, m_prev_hit_enemies.Length - n);
            m_prev_hit_enemies_cnt = n;
        }
        if (trigger_stay_damage != 0f)
        {
            // A repeat delay of 0.5 with stay damage 10 deals 5 per tested frame; without a delay,
            // a step of 0.02 deals 0.2.
            float amount = trigger_stay_damage * (damage_repeat_delay != 0f ? damage_repeat_delay : dt);
            for (int i = 0; i < n; i++)
            {
                if (m_hit_colliders[i])
                    DamageTransform(m_hit_colliders[i]!, amount, m_hit_points[i]);
            }
        }
        // A miss starts no pause, so the next frame tests again.
        if (n > 0)
            m_damage_delay_timer = damage_repeat_delay;
    }
}
