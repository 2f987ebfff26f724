using Engine;

namespace Game;

/// <summary>
/// The player's discharge: bolts as the enemies' discharge has them, a damage per second set by the
/// special weapons, shared among the targets as far as the designer wants, and kills credited.
/// </summary>
public class WeaponDischargePlayer : Behaviour
{
    /// <summary>One bolt: its right axis points at the target and its local x scale is its length.</summary>
    public SceneObject? lightning_template;
    public float max_range = 50f;
    public int max_target_cnt = 10;
    /// <summary>Per second to each target.</summary>
    public float damage = 1f;
    /// <summary>Seconds between ticks; 0: a tick every frame.</summary>
    public float damage_repeat_delay = 1f;
    /// <summary>How far the damage is divided among the targets: 0 none, 1 fully.</summary>
    public float per_target_damage_lerp = 1f;
    public ExplosionBase? explosion_hit;
    public float scale_ratio = 0.0056f;
    public eActiveEnemyType target_enemy_type = eActiveEnemyType.AET_PLAYER;
    /// <summary>Without targets, seconds between random flashes; 0 switches them off.</summary>
    public float no_target_random_time;
    /// <summary>Set on a bullet template: its creation only clears this, and its copies do the set-up.</summary>
    public bool bullet_prefab;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    public Transform? m_transform;
    public float m_damage_timer;
    public int m_targets_cnt;
    public Transform?[]? m_lightnings_list;
    public Transform?[]? m_targets_list;
    public float m_random_timer;
    public Vector3 m_random_pos;

    protected override void Awake()
    {
        if (bullet_prefab)
        {
            bullet_prefab = false;
            return;
        }
        m_transform = Transform;
        max_target_cnt = Math.Max(1, max_target_cnt);
        m_targets_list = new Transform?[max_target_cnt];
        if (!lightning_template)
        {
            Log.Warning(DischargeBolts.MissingTemplate + Name);
            return;
        }
        m_lightnings_list = DischargeBolts.Make(lightning_template!, m_transform, max_target_cnt, lightning_template!.Transform.Position);
    }

    protected override void Start()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_random_timer = 0f;
        m_damage_timer = damage_repeat_delay;
    }

    public virtual void OnEnableShooting() => Enabled = true;

    public virtual void OnDisableShooting() => Enabled = false;

    /// <summary>The damage per second, from the special weapons.</summary>
    public virtual void OnSetDamagePerSecond(float _damage_per_second) => damage = _damage_per_second;

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var t = m_transform;
        if (!t || dt == 0f || m_targets_list is null)
            return;
        bool on_player = SceneObject.Layer == Layers.PLAYER;
        if (on_player && player_controller.GetPlayer(t) is { } player && player)
            t!.Position = player.Transform.Position;
        int n = m_targets_cnt = DischargeBolts.FindTargets(target_enemy_type, t!, m_targets_list, max_range);
        m_damage_timer = Math.Max(0f, m_damage_timer - dt);
        m_random_timer = Math.Max(0f, m_random_timer - dt);
        if (on_player && PlayerSpecialWeapon.s_main_menu_preview)
        {
            DischargeBolts.Preview(t!, m_lightnings_list, ref m_random_timer, ref m_random_pos, max_range, scale_ratio, explosion_hit);
            return;
        }
        if (n == 0 && no_target_random_time != 0f)
        {
            DischargeBolts.RandomFlash(t!, m_lightnings_list, ref m_random_timer, ref m_random_pos, no_target_random_time, max_range, scale_ratio, explosion_hit);
            return;
        }
        var bolts = m_lightnings_list;
        int cnt = bolts?.Length ?? 0;
        var from = t!.Position;
        bool tick = m_damage_timer == 0f;
        float d = n > 1 ? Mathf.Lerp(damage, damage / n, per_target_damage_lerp) : damage;
        float amount = d * (damage_repeat_delay == 0f ? dt : damage_repeat_delay);
        for (int i = 0; i < cnt; i++)
        {
            if (i >= n)
            {
                DischargeBolts.Hide(bolts![i]);
                continue;
            }
            var target = m_targets_list[i];
            if (!target)
                continue;
            StrikeBolt(bolts![i], target!, from);
            if (tick)
                Strike(target!, amount);
        }
        if (tick)
            m_damage_timer = damage_repeat_delay;
    }

    private void StrikeBolt(Transform? bolt, Transform target, Vector3 from)
    {
        if (bolt)
            bolt!.SceneObject.SetActive(true);
        var d = target.Position - from;
        float length = d.magnitude;
        if (length > 0.1f)
            DischargeBolts.Point(bolt, d / length, length, scale_ratio);
    }

    private void Strike(Transform target, float amount)
    {
        var pos = target.Position;
        DamageDealing.SendDamage(target.SceneObject, amount, stats_weapon_type);
        if (explosion_hit)
            explosion_hit!.OnExplosion(pos);
    }
}
