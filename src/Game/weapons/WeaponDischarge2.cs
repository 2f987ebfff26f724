using Engine;

namespace Game;

/// <summary>
/// A discharge of enemies and turrets: a bolt copy turned and stretched toward each target in range,
/// damage in ticks; without targets it may flash at random points.
/// </summary>
public class WeaponDischarge2 : Behaviour
{
    /// <summary>One bolt: its right axis points at the target and its local x scale is its length.</summary>
    public SceneObject? lightning_template;
    public float max_range = 50f;
    public int max_target_cnt = 10;
    public float damage = 1f;
    /// <summary>Seconds between ticks; 0: a tick every frame, scaled by the frame's time step.</summary>
    public float damage_delay = 1f;
    public ExplosionBase? explosion_hit;
    public float scale_ratio = 0.0056f;
    public eActiveEnemyType target_enemy_type = eActiveEnemyType.AET_PLAYER;
    /// <summary>Without targets, seconds between random flashes; 0 switches them off.</summary>
    public float no_target_random_time;
    /// <summary>Set on a bullet template: its creation only clears this, and its copies do the set-up.</summary>
    public bool bullet_prefab;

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
        m_lightnings_list = DischargeBolts.Make(lightning_template!, m_transform, max_target_cnt, m_transform.Position);
    }

    protected override void Start()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_random_timer = 0f;
        m_damage_timer = damage_delay;
    }

    public virtual void OnEnableShooting() => Enabled = true;

    public virtual void OnDisableShooting() => Enabled = false;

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
        float amount = damage_delay == 0f ? damage * dt : damage;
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
            m_damage_timer = damage_delay;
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
        target.SceneObject.SendMessage(GameMessages.OnDamage, amount);
        if (explosion_hit)
            explosion_hit!.OnExplosion(pos);
    }
}
