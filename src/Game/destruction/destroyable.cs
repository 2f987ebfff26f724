using System.Collections;
using Engine;

namespace Game;

/// <summary>Whether a shot-down plane falls to the ground as a wreck.</summary>
public enum eFallFrequencyType
{
    FFT_AUTO = 0,
    FFT_NEVER = 1,
    FFT_ALWAYS = 2,
}

/// <summary>The health, damage and death component of every enemy, target and structure.</summary>
public partial class destroyable : Behaviour
{
    /// <summary>Layer of a shot-down plane that falls as a wreck.</summary>
    public const int ENEMY_DEBRIS = 30;

    public Material? material_destroyed;
    public Material? material_burned;
    public Material? material_spawn;
    public Renderer? mesh_renderer;
    public Renderer?[]? mesh_renderer_list;

    /// <summary>The wreck's mesh, put into the main renderer's mesh filter at death.</summary>
    public Mesh? mesh_destroyed;

    /// <summary>Designer health before multipliers.</summary>
    public float health = 100f;
    public bool is_destroyable = true;
    public bool is_vulnerable = true;
    public bool is_plane;
    public bool physical_self;
    public bool physical_childs;

    /// <summary>The break-up takes the path controller's velocity as the body's own.</summary>
    public bool physic_use_speed;
    public float physic_speed_ratio = 1f;
    public float physic_fall_force;
    public float physic_torque_min;
    public float physic_torque_max;
    public float physic_explosion_force;
    public float physic_explosion_upwards;

    /// <summary>The joints of the breaking bodies break at once, so the parts fall free of what held them.</summary>
    public bool physic_detach_joint;
    public float take_player_health;
    public float collision_take_health;
    public bool explode_on_player_pos;
    public ExplosionBase? explosion;
    public ExplosionBase? explosion_damage;
    public eExplosionSetType explosion_type = eExplosionSetType.EXPLOSION_SET_NONE;
    public eExplosionSetType explosion_damage_type = eExplosionSetType.EXPLOSION_SET_NONE;
    public float alpha_decline_time;
    public bool alpha_decline_tree;
    public bool alpha_decline_tent;
    public bool alpha_decline_by_damage;
    public bool on_spawned_destroyed;
    public bool deactivate_on_destroy;
    public bool deactivate_on_destroy_recursive;
    public bool deactivate_on_destroy_collider;
    public SceneObject?[]? reflect_damage_list;
    public SceneObject?[]? on_path_destroy;
    public SceneObject?[]? physical_child_list;
    public bool physical_childs_detach;
    public eEnemyType enemy_type = eEnemyType.NONE;
    public destroyed_counter2? notify_destroyed_counter;

    /// <summary>Seconds handed to the undestroyable-time hook each time the component is enabled.</summary>
    public float undestroyable_time;
    public float invulnerable_time;
    public float health_hud_offset;
    public bool health_hud_show_always;

    protected Material? m_shared_material;
    protected bool m_destroyed;
    protected Transform? m_transform;
    protected SplineControllerEx? m_spline_controller_ex;
    protected ai_controller_spline? m_ai_controller_spline;
    protected bool m_is_physical;
    protected FallingPartRoots? m_falling_part_roots;
    protected attack_spline? m_spawner;
    protected bool m_vulnerable = true;
    protected bool m_destroyable = true;
    protected float m_start_health;
    protected float m_health;
    protected bool m_inside_material_change;
    protected bool m_inside_spawn_material_change;
    protected bool m_inside_undestroyable_routine;
    protected bool m_inside_invulnerable_routine;
    protected int m_orig_layer;
    protected float m_boss_damage_mp = 1f;
    protected float m_boss_bomb_damage_mp = 1f;

    // Set while this component relays a path destruction or damage, so a cycle in level data ends here.
    private bool m_relaying_path_destroy;
    private bool m_relaying_damage;

    public static Vector3 s_view_pos;
    public static float s_final_damage;
    public static bool s_allow_material_hit_change = true;
    public static bool s_allow_hit_effect = true;
    public static Color s_color_destroyed = new(0.1254902f, 0.1254902f, 0.1254902f, 1f);

    // Its first hit and its death come in the middle of the play: their receivers are worked out at
    // creation (a pool's copy has all its parts then) and again at the first step, which finds them
    // kept unless parts were added in between (a level built part by part). The death is broadcast
    // to the parts below too.
    private void PrepareMessages()
    {
        SceneObject.PrepareMessage(GameMessages.OnDamage);
        SceneObject.PrepareBroadcast(GameMessages.OnDestroyMy);
        SceneObject.PrepareMessage(DamageDealing.OnForcedDestroy);
    }

    protected override void Start() => PrepareMessages();

    protected override void Awake()
    {
        if (mesh_renderer == null && (mesh_renderer_list == null || mesh_renderer_list.Length == 0))
            mesh_renderer = GetComponent<Renderer>();
        if (mesh_renderer)
            m_shared_material = mesh_renderer!.SharedMaterial;
        if (shadow_renderer)
            m_shared_shadow_material = shadow_renderer!.SharedMaterial;
        m_destroyed = false;
        m_is_physical = false;
        m_transform = Transform;
        m_spline_controller_ex = GetComponent<SplineControllerEx>();
        m_ai_controller_spline = GetComponent<ai_controller_spline>();
        PrepareMessages();
        CalcHealth();
        m_vulnerable = is_vulnerable;
        m_destroyable = is_destroyable;
        explosion = ExplosionBase.CreatePrefabInstance(explosion);
        explosion_damage = ExplosionBase.CreatePrefabInstance(explosion_damage);
        explosion_spawn = ExplosionBase.CreatePrefabInstance(explosion_spawn);
        if (explosion_type != eExplosionSetType.EXPLOSION_SET_NONE)
        {
            var set = ExplosionSetList.GetExplosionSet(explosion_type);
            if (set)
                explosion = set!.explosion_ground;
        }
        if (explosion_damage_type != eExplosionSetType.EXPLOSION_SET_NONE)
        {
            var set = ExplosionSetList.GetExplosionSet(explosion_damage_type);
            if (set)
                explosion_damage = set!.explosion_ground;
        }
        m_falling_part_roots = GetComponent<FallingPartRoots>();
        if (m_falling_part_roots)
            m_falling_part_roots!.Init(this, ExplosionSetList.GetExplosionSet(explosion_type));
        m_orig_layer = SceneObject.Layer;
    }

    // ---- health ----

    public virtual void CalcHealth() => SetHealthMultiplyer(1f);

    public virtual void SetHealthMultiplyer(float _health_mp) => m_health = m_start_health = health * _health_mp;

    /// <summary>Compounds on the current start health and refills it.</summary>
    public virtual void SetProlongHealthMultiplyer(float _health_mp) => m_health = m_start_health = m_start_health * _health_mp;

    public virtual void SetBossDamageMp(float _boss_damage_mp) => m_boss_damage_mp = _boss_damage_mp;

    public virtual void SetBossBombDamageMp(float _boss_bomb_damage_mp) => m_boss_bomb_damage_mp = _boss_bomb_damage_mp;

    public virtual float GetStartHealth() => m_start_health;

    /// <summary>The current health.</summary>
    public virtual float GetHealth() => m_health;

    /// <summary>Sets the current health and nothing else.</summary>
    public virtual void SetCurrentHealth(float _cur_health) => m_health = _cur_health;

    public virtual float GetHealthPercentage() => m_start_health <= 0f ? 1f : Mathf.Clamp01(m_health / m_start_health);

    public virtual bool IsDamagedHalf() => m_vulnerable && m_health < 0.5f * m_start_health;

    public new virtual bool IsDestroyed() => m_destroyed;

    public bool IsVulnerable => m_vulnerable;

    public bool IsDestroyableNow => m_destroyable;

    /// <summary>The object has become a physical body (once per life).</summary>
    public bool IsPhysical => m_is_physical;

    public virtual eEnemyType GetEnemyType() => !m_destroyable ? eEnemyType.NONE : enemy_type;

    // ---- intake ----

    public virtual void OnDamage(float _damage)
    {
        if (m_destroyed || !m_vulnerable || m_inside_spawn_material_change || m_relaying_damage)
            return;
        var cam = camera_movement.s_camera;
        if (cam == null)
            return;
        s_view_pos = cam.WorldToViewportPoint(m_transform!.Position);
        if (s_view_pos.z <= 0f || s_view_pos.y <= 0f || s_view_pos.y >= 1f)
            return;
        ExpireHitLock();
        s_final_damage = _damage;
        if (SceneObject.Layer != Layers.PLAYER)
            s_final_damage *= DamageManager.s_player_attack_power_mp * m_boss_damage_mp;
        if (DamageManager.s_is_player_bomb_damage)
            s_final_damage *= DamageManager.s_player_bomb_damage_mp * m_boss_bomb_damage_mp;
        m_health -= s_final_damage;
        if (m_health < 0.1f && m_destroyable)
        {
            m_health = 0f;
            OnDestroyMy();
            SceneObject.BroadcastMessage(GameMessages.OnDestroyMy);
            return;
        }
        if (health_hud_offset < 99f && (m_start_health >= 9.9f || health_hud_show_always))
            GuiHud.AddEnemyHealthHud(this);
        if (!m_inside_material_change && explosion_damage)
            explosion_damage!.OnExplosion(explode_on_player_pos ? player_controller.s_player_pos : m_transform.Position);
        if (!m_inside_material_change && m_falling_part_roots && m_falling_part_roots!.HasSmallParts() && m_health < 0.9f * m_start_health)
            m_falling_part_roots.OnDamageFallingParts(PathVelocity(), FallingDamageType.FDT_DAMAGE);
        if (alpha_decline_by_damage)
            AlphaDeclineByDamage(s_final_damage);
        else if (mesh_renderer && !m_inside_material_change)
        {
            StartHitLock();
            if (s_allow_hit_effect && ExplosionSetList.s_instance)
            {
                ExplosionSetList.s_instance!.PlayHitSound();
                ExplosionSetList.s_instance.PlayHitParticle(m_transform);
                ExplosionSetList.s_instance.PlayHitLight(m_transform);
            }
        }
        var list = reflect_damage_list;
        if (list == null)
            return;
        m_relaying_damage = true;
        for (int i = 0; i < list.Length; i++)
            if (list[i])
                list[i]!.SendMessage(GameMessages.OnDamage, _damage);
        m_relaying_damage = false;
    }

    private Vector3 PathVelocity() => m_spline_controller_ex ? m_spline_controller_ex!.GetSpeedVector() : Vector3.zero;

    /// <summary>The hit lock: at most one set of hit effects per 0.05 s.</summary>
    public virtual IEnumerator ChangeHitMaterial()
    {
        StartHitLock();
        yield return new WaitSeconds(0.05f);
        if (!m_destroyed)
            m_inside_material_change = false;
    }

    // The lock of a counted hit is a time stamp rather than a routine, so hits under steady fire allocate nothing.
    // It is timed on the frame clock a routine's wait uses, also for a hit inside a fixed step.
    private double m_hit_lock_until = double.NegativeInfinity;

    private static double FrameTime => EngineHost.Current?.Clock.TimeAsDouble ?? 0.0;

    private void StartHitLock()
    {
        m_inside_material_change = true;
        m_hit_lock_until = FrameTime + 0.05f;
    }

    // The lock of a counted hit ends once its 0.05 s have passed, unless the object died meanwhile.
    private void ExpireHitLock()
    {
        if (m_inside_material_change && !m_destroyed && FrameTime >= m_hit_lock_until - 1e-9)
        {
            m_inside_material_change = false;
            m_hit_lock_until = double.NegativeInfinity;
        }
    }

    public bool IsHitLocked
    {
        get
        {
            ExpireHitLock();
            return m_inside_material_change;
        }
    }

    public virtual void SetDefaultMaterial()
    {
        if (!mesh_renderer)
            return;
        mesh_renderer!.SharedMaterial = m_shared_material;
        SetListMaterial(m_shared_material);
        m_inside_material_change = false;
    }

    public virtual void ResetChangedDefaultMaterial()
    {
        ExpireHitLock();
        if (m_inside_material_change)
            SetDefaultMaterial();
    }

    private void SetListMaterial(Material? _material)
    {
        var list = mesh_renderer_list;
        if (list == null)
            return;
        for (int i = 0; i < list.Length; i++)
            if (list[i])
                list[i]!.SharedMaterial = _material;
    }

    // ---- vulnerability ----

    public virtual void OnSetVulnerable() => m_vulnerable = true;

    public virtual void OnSetInvulnerable()
    {
        m_vulnerable = false;
        GuiHud.RemoveEnemyHealthHud(this);
    }

    public virtual void OnSetDestroyable() => m_destroyable = true;

    public virtual void OnSetUndestroyable() => m_destroyable = false;

    public virtual void OnDeactivatePlayerCollision()
    {
        take_player_health = 0f;
        collision_take_health = 0f;
    }

    public virtual void SetSpawner(attack_spline? _spawner) => m_spawner = _spawner;

    /// <summary>Reuse from a pool: alive again with full health, default materials and the original layer.</summary>
    public virtual void OnSpawn()
    {
        m_destroyable = is_destroyable;
        m_vulnerable = is_vulnerable;
        CalcHealth();
        m_inside_spawn_material_change = false;
        m_destroyed = false;
        m_is_physical = false;
        m_inside_material_change = false;
        SetDefaultMaterial();
        SetDefaultShadowMaterial();
        if (deactivate_on_destroy_collider)
        {
            var c = GetComponent<Collider>();
            if (c)
                c!.Enabled = true;
        }
        if (explosion_spawn)
            explosion_spawn!.SceneObject.SetActiveRecursively(false);
        SceneObject.Layer = m_orig_layer;
    }

    public virtual void OnPlayerTriggerEnter()
    {
        if (m_destroyed || m_inside_spawn_material_change)
            return;
        if (take_player_health != 0f && player_controller.s_instance)
            player_controller.s_instance!.SceneObject.SendMessage(GameMessages.OnDamage, take_player_health * 0.5f);
        if (collision_take_health != 0f)
            OnDamage(3f);
    }

    /// <summary>The shootable bullet that this health belongs to has exploded.</summary>
    public virtual void OnBulletExploded()
    {
        if (deactivate_on_destroy_collider)
        {
            var c = GetComponent<Collider>();
            if (c)
                c!.Enabled = false;
        }
        GuiHud.RemoveEnemyHealthHud(this);
    }

    protected override void OnDisable()
    {
        if (globals.s_destroying_scene)
            return;
        m_inside_invulnerable_routine = false;
        m_inside_undestroyable_routine = false;
        ExpireHitLock();
        if (m_inside_material_change && !m_destroyed && mesh_renderer)
        {
            mesh_renderer!.SharedMaterial = m_shared_material;
            SetListMaterial(m_shared_material);
        }
        m_inside_material_change = false;
        GuiHud.RemoveEnemyHealthHud(this);
    }

    /// <summary>Re-allows hit material changes and hit effects at a scene transition.</summary>
    public static void ClearStaticData()
    {
        s_allow_material_hit_change = true;
        s_allow_hit_effect = true;
    }
}
