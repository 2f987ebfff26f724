/*
 * Schedules one gun's shots and keeps the state they share. Awake turns the authored fields into
 * intervals, counts and cached components, so it has to run before shooting is enabled.
 * EnableShooting then starts or cancels a repeating call of OnCannonFire, and that call either
 * fires a volley through CannonFire or starts the SpreadCannonFire routine. The value
 * m_spread_rot_time links the two ways of firing: zero means no sweep is under way. Stopping
 * early, by disabling, despawning or a new delay, therefore has to reset it along with the
 * routine.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The one gun component: fires volleys from its muzzles on a repeating timed call, from a bullet
/// pool or a shared particle emitter, optionally in rotating spread sweeps.
/// </summary>
public partial class weapons : Behaviour
{
    public BulletsManager? bullet_canon_mng;
    public eBulletType bullet_type = eBulletType.BULLET_NONE;
    public ParticleEmitter? bullet_particle;
    public bool fixed_bullet_particler;
    public bool fixed_particler_shadow;
    public float bullet_speed;
    public Transform?[]? cannon_list;
    public float cannon_firerate = 8f;
    public bool cannon_autofire;
    public bool canon_use_pitch;
    public bool shoot_enemy_height = true;
    public bool shoot_to_enemy = true;
    public bool one_shot_per_cannon;
    public float spread_range_angle;
    public float spread_range_offset;
    public float spread_cnt;
    public float spread_rot_angle;
    public int spread_rot_axis_XYZ = 1;
    public float spread_rot_time;
    public float spread_firerate;
    public float spread_pos_offset;
    public float spread_pos_angle_weight;
    public ParticleEmitter? shoot_particle;
    public ParticleEmitter?[]? shoot_particle_list;
    public bool shoot_particle_external;
    public Light?[]? light_list;
    public AudioSource? shoot_sound;
    public AudioSource?[]? shoot_sound_list;
    public bool sound_only_first_bullet;
    public float sound_randomize_pitch;
    public float first_shoot_delay = 1f;
    public float first_shoot_delay_offset;
    public Animation? play_animation;
    public bool play_anim_backward;
    public Animation?[]? animation_list;
    public bool on_enable_autofire;
    public Texture? gizmo_icon;

    protected Transform? m_enemy_plane;
    /// <summary>
    /// The interval between repeating calls in seconds, not a countdown: the inverse of the fire
    /// rate, so a rate of 8 gives 0.125.
    /// </summary>
    protected float m_cannon_timer;
    protected int ix;
    protected int si;
    protected int m_cannon_ix;
    protected Transform? m_owner_transform;
    protected float m_angle_offset;
    protected float m_spread_rot_time;
    /// <summary>
    /// Stays 1 when no sweep time is authored, because Awake inverts spread_rot_time only if it is
    /// above zero.
    /// </summary>
    protected float m_inv_spread_rot_time = 1f;
    protected float m_spread_cannon_timer = 1f;
    protected float m_spread_rot_angle;
    protected bool m_shooting_enabled;
    protected float m_spread_angle_part;
    protected bool m_player_weapon;
    protected Transform? m_bullet_particle_transform;
    protected float m_bomb_reloading_timer;
    protected int m_cannon_cnt;
    protected int m_shoot_particle_cnt;
    protected int m_light_cnt;
    protected float m_first_shoot_delay;
    protected float m_orig_bullet_speed;
    protected float[] m_light_intensity_list = [];
    // The flashes in progress, by light: time left, the frame it began and whether it runs.
    private float[] m_light_timer = [];
    private int[] m_light_flash_frame = [];
    private bool[] m_light_flashing = [];
    private Routine? m_flash_routine;
    protected int m_shoot_sound_ix;
    protected bool m_shoot_sound_loop;
    protected float m_attack_rot;
    protected float m_attack_rot_spread;
    protected ShootDirectionType m_shoot_dir_type = ShootDirectionType.CANNON;
    private ParticleRenderer? m_fixed_particle_renderer;
    /// <summary>
    /// Kept so that SetShootDelay can stop the sweep alone and leave the other routines, such as
    /// light flashes, running.
    /// </summary>
    private Routine? m_spread_routine;

    /// <summary>
    /// Shared by all weapons. OnCannonFire tests it at each call, so turning it off mutes enemy
    /// guns without cancelling their schedules, and turning it on resumes them in their old rhythm.
    /// </summary>
    public static bool s_enemy_shooting_enabled = true;
    // Scratch of the aim computation; carries nothing from one bullet to the next.
    protected static Vector3 s_cannon_pos;
    protected static Vector3 s_emit_pos;
    protected static Quaternion s_emit_rot;
    protected static float s_target_y_rot;
    protected static Quaternion s_target_quat;
    protected static Ray s_ray;
    protected static Vector3 s_my_dir;
    protected static float s_isect_dist;
    protected static Vector3 s_pos_delta;
    protected static float s_rot_rad;

    // The run-time state other components and tests read.
    public float CannonTimer => m_cannon_timer;
    public float FirstShootDelay => m_first_shoot_delay;
    public float AngleOffset => m_angle_offset;
    public float SpreadRotTime => m_spread_rot_time;
    public float AttackRot => m_attack_rot;
    public float AttackRotSpread => m_attack_rot_spread;
    public ShootDirectionType ShootDirType => m_shoot_dir_type;
    public bool IsPlayerWeapon => m_player_weapon;

    protected override void Awake()
    {
        // The side is read from the layer once; a layer changed after Awake does not alter it.
        m_player_weapon = SceneObject.Layer == Layers.PLAYER;
        // The field arrives holding a prefab and from here on holds this weapon's instance. The
        // emitter below is swapped the same way, before its transform is cached, so the cache
        // points at the instance.
        if (bullet_canon_mng)
            bullet_canon_mng = BulletsManager.CreatePrefabInstance(bullet_canon_mng);
        if (bullet_particle)
            bullet_particle = ParticleManager.CreatePrefabInstance(bullet_particle);
        if (!bullet_canon_mng && !bullet_particle)
            BulletSet.SetWeaponBullet(this);
        // A fan of n directions has n - 1 gaps: a range of 40 with a count of 5 gives steps of 10.
        // A count of 1 or less gives 0 and avoids dividing by zero.
        m_spread_angle_part = spread_cnt > 1f ? spread_range_angle / (spread_cnt - 1f) : 0f;
        m_bullet_particle_transform = bullet_particle ? bullet_particle!.Transform : null;
        m_cannon_timer = 1f / cannon_firerate;
        if (spread_firerate > 0f)
            m_spread_cannon_timer = 1f / spread_firerate;
        m_cannon_cnt = cannon_list?.Length ?? 0;
        m_shoot_particle_cnt = shoot_particle_list?.Length ?? 0;
        m_light_cnt = light_list?.Length ?? 0;
        // The four light arrays run parallel to light_list, index for index. An empty slot in the
        // list keeps its zero entries, so indices never shift.
        m_light_intensity_list = new float[m_light_cnt];
        m_light_timer = new float[m_light_cnt];
        m_light_flash_frame = new int[m_light_cnt];
        m_light_flashing = new bool[m_light_cnt];
        for (int i = 0; i < m_light_cnt; i++)
        {
            var l = light_list![i];
            if (!l)
                continue;
            // The authored intensity is remembered before the light is switched off, as the level
            // belonging to a lit flash.
            m_light_intensity_list[i] = l!.Intensity;
            l.SceneObject.SetActive(false);
        }
        m_first_shoot_delay = first_shoot_delay + first_shoot_delay_offset;
        m_orig_bullet_speed = GetOrigBulletSpeed();
        if (spread_rot_time > 0f)
            m_inv_spread_rot_time = 1f / spread_rot_time;
        // A looping sound plays for as long as shooting is enabled: EnableShooting starts and
        // stops it.
        m_shoot_sound_loop = shoot_sound && shoot_sound!.Loop;
        // A player weapon skips this and keeps the CANNON direction from the field's initial
        // value.
        if (!m_player_weapon)
            m_shoot_dir_type = shoot_to_enemy ? ShootDirectionType.SHOOT_TO_PLAYER : ShootDirectionType.CANNON;
    }

    protected override void Start()
    {
        if (!m_player_weapon)
            m_enemy_plane = player_controller.s_player_transform;
    }

    protected override void OnEnable()
    {
        LightsOff();
        m_bomb_reloading_timer = 0f;
        if (on_enable_autofire)
            EnableShooting(true);
    }

    protected override void OnDisable()
    {
        // While the scene is being torn down nothing is stopped, so no other object is touched on
        // the way out.
        if (globals.s_destroying_scene)
            return;
        EnableShooting(false);
        if (play_animation)
            play_animation!.Stop();
    }

    private void LightsOff()
    {
        Array.Clear(m_light_flashing);
        if (light_list is null)
            return;
        foreach (var l in light_list)
        {
            if (l)
                l!.SceneObject.SetActive(false);
        }
    }

    public virtual void OnSpawn()
    {
        // The delay has to be reset first, since EnableShooting hands it to InvokeRepeating. A
        // weapon that is already shooting keeps its running schedule.
        InitWeapon();
        if (cannon_autofire)
            EnableShooting(true);
    }

    public virtual void InitWeapon() => m_first_shoot_delay = first_shoot_delay + first_shoot_delay_offset;

    public virtual void OnDestroyMy()
    {
        EnableShooting(false);
        if (play_animation)
            play_animation!.Stop();
    }

    public virtual void SetShootDelay(float _shoot_delay)
    {
        // An idle weapon just stores the sum, and the next EnableShooting uses it. With an offset
        // of 0.5 and an argument of 2, the first shot comes after 2.5 seconds.
        m_first_shoot_delay = first_shoot_delay_offset + _shoot_delay;
        if (!m_shooting_enabled)
            return;
        // The old repeating call must go before the new one is added, or both would fire.
        CancelInvoke(nameof(OnCannonFire));
        InvokeRepeating(nameof(OnCannonFire), m_first_shoot_delay, m_cannon_timer);
        StopRoutine(m_spread_routine);
        m_spread_routine = null;
        // The sweep is cut before its own end, so its end is done here: a fixed stream stops flowing.
        if (m_spread_rot_time != 0f && fixed_bullet_particler && bullet_particle)
            bullet_particle!.Emitting = false;
        // Without this zero, OnCannonFire would take the stopped sweep for a running one and fire
        // plain volleys instead of starting the next sweep.
        m_spread_rot_time = 0f;
    }

    /// <summary>
    /// Sets the delay as a share of the firing interval and leaves out the authored offset: at
    /// 0.125 seconds a ratio of 0.5 waits 0.0625. A schedule already running is not moved.
    /// </summary>
    public virtual void SetShootDelayForChain(float _shoot_delay_ratio) => m_first_shoot_delay = m_cannon_timer * _shoot_delay_ratio;

    /// <summary>
    /// Takes effect when the repeating call is next set up, by EnableShooting or SetShootDelay; a
    /// running schedule keeps its old interval.
    /// </summary>
    public virtual void SetFirerate(float _cannon_firerate) => m_cannon_timer = 1f / _cannon_firerate;

    public virtual void ResetCannonTimer() => m_cannon_timer = 0f;

    public static void EnemyShootingEnabled(bool _enable) => s_enemy_shooting_enabled = _enable;

    public virtual void SetOwnerTransform(Transform? _owner) => m_owner_transform = _owner;

    private bool CanSweep => spread_cnt != 0f && spread_rot_time > 0f;

    public virtual void EnableShooting(bool _enable)
    {
        // Repeated requests do nothing, so a second enable cannot add a second repeating call or
        // restart the looping sound.
        if (m_shooting_enabled == _enable)
            return;
        if (_enable)
        {
            // An inactive object refuses before the flag is set, so a later call, once it is
            // active, still goes through.
            if (!SceneObject.ActiveInHierarchy)
                return;
            m_shooting_enabled = true;
            PrepareAttachedBullets();
            InvokeRepeating(nameof(OnCannonFire), m_first_shoot_delay, m_cannon_timer);
            m_spread_rot_time = 0f;
            if (m_shoot_sound_loop)
                shoot_sound!.Play();
            return;
        }
        m_shooting_enabled = false;
        CancelInvoke(nameof(OnCannonFire));
        // Weapons without a sweep skip this block, so their flashes and other routines run on to
        // their own end after shooting stops.
        if (CanSweep)
        {
            // Stopping every routine also cuts flashes and a bomb reload mid-way: leave neither behind.
            StopAllRoutines();
            m_spread_rot_time = 0f;
            if (fixed_bullet_particler && bullet_particle)
                bullet_particle!.Emitting = false;
            LightsOff();
            ClearBombReload();
        }
        if (m_shoot_sound_loop)
            shoot_sound!.Stop();
    }

    public void OnEnableShooting() => EnableShooting(true);

    public void OnDisableShooting() => EnableShooting(false);

    public virtual bool IsShootingEnabled() => m_shooting_enabled;

    /// <summary>
    /// Puts a bullet on each empty muzzle when the pool's prefab is of the kind that rides on its
    /// cannon (parent_cannon). A muzzle that already has a child is passed over, so enabling again
    /// does not stack bullets.
    /// </summary>
    public virtual void PrepareAttachedBullets()
    {
        if (!bullet_canon_mng || !bullet_canon_mng!.bullet_prefab || cannon_list is null)
            return;
        var template = bullet_canon_mng.bullet_prefab!.GetComponent<bullet>();
        if (!template || !template!.parent_cannon)
            return;
        foreach (var c in cannon_list)
        {
            if (c && c!.ChildCount == 0)
                bullet_canon_mng.EmitBullet(c, c.Position, c.Rotation);
        }
    }

    public virtual void OnCannonFire()
    {
        if (!m_player_weapon && !s_enemy_shooting_enabled)
            return;
        // A plain volley is fired when the weapon cannot sweep, and also when a sweep is already
        // running, which keeps a second sweep from starting over the first.
        if (spread_cnt == 0f || spread_rot_time <= 0f || m_spread_rot_time != 0f)
        {
            PlayShootSound();
            CannonFire(false);
            return;
        }
        m_spread_routine = StartRoutine(SpreadCannonFire());
    }
}
