using Engine;

namespace Game;

/// <summary>
/// A pooled projectile. The pool's live list steps it once per frame; a hit damages what it struck,
/// plays the effects and hides the bullet, optionally after its smoke has faded. The waits of the
/// flight (homing delays, the end-of-flight delay, an area explosion) are timers of the step, so a
/// flight allocates nothing.
/// </summary>
public partial class bullet : Behaviour
{
    public float speed = 6f;
    public float damage = 1f;
    public float gravity;
    public SceneObject? particle_smoke;
    public float particle_smoke_offset_z;
    public SceneObject? particle_explosion;
    public SceneObject? particle_explosion_2;
    public AudioSource? sound_explosion;
    public float hit_radius;
    public float explosion_timer;
    public float explosion_radius;
    public bool explode_player_height;
    public float camera_shake;
    public float follow_player;
    public float follow_delay;
    public float follow_stop_delay;
    public bool follow_next;
    public bool stop_on_hit = true;
    public LayerMask layer_mask = -1;
    public ExplosionBase? explosion_ground;
    public ExplosionBase? explosion_water;
    public Renderer? renderer_obj;
    public bool follow_player_height;
    public bool billboard;
    public Vector3 rot_axis = new(0f, 0f, 1f);
    public Transform? rot_transform;
    public bool parent_cannon;
    public LightingBoltSimple? lighting_bolt;
    public destroyable? destroyable_obj;
    public float deactivate_delay;
    public SceneObject? on_explosion_activate;
    public SceneObject? on_destroy_activate;
    public SceneObject? on_hit_activate;
    public bool locked_rotation;
    public float direction_noise;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    protected Vector3 m_bullet_dir;
    protected Vector3 m_bullet_dir_xz;
    protected Vector3 m_bomb_target_dir;
    protected Transform? m_enemy_to_follow;
    protected float m_explosion_timer;
    protected Transform? m_transform;
    protected Transform? m_animated_transform;
    protected float m_lifetime;
    protected float m_speed;
    protected bool m_delayed_deactivation;
    protected int m_bullet_ix = -1;
    protected ExplosionVolumetric? m_explosion_volumetric;
    protected float m_max_lifetime = 1f;
    protected Vector3 m_rot_axis = new(0f, 0f, 360f);
    protected Vector3 m_dir_noise_vector;
    protected TrailRenderer? m_trail_renderer;
    protected float m_trail_orig_time;
    protected LayerMask m_layer_mask = -1;
    protected Transform? m_last_hit_trans;

    // The flight's two timed routines, kept as waits on the frame clock so a launch starts no routine.
    private bool m_created;
    private FollowPhase m_follow_phase;
    private FlightWait m_follow_wait;
    private FlightWait m_noise_wait;
    private bool m_noise_running;
    private EndPhase m_end_phase;
    private float m_end_timer;
    private int m_shot_down_frame = -1;
    private bool m_end_after_explosion;

    // Where an attached kind was before its first attachment (its pool); it goes back there when hidden.
    private bool m_home_known;
    private Routine? m_bolt_movement;
    private Transform? m_home_parent;

    private enum FollowPhase { None, Delay, StopDelay, Retry }

    // A timed wait as a routine waits: it is over on a later frame whose game time reached the end.
    private struct FlightWait
    {
        private double m_until;
        private int m_frame;

        public void Start(float _seconds)
        {
            m_until = Time.GameTimeAsDouble + _seconds;
            m_frame = Time.FrameCount;
        }

        public readonly bool IsOver => Time.FrameCount > m_frame && Time.GameTimeAsDouble >= m_until - 1e-9;
    }
    private enum EndPhase { None, Delay, Explosion }

    /// <summary>The bit of the layer PLAYER; a bullet whose mask holds it is a shot against the players.</summary>
    public static int s_player_layer_mask = 1 << Layers.PLAYER;
    public static uint s_bomb_water_exclusion_mask = ~(1u << Layers.WATER);
    public static uint s_bomb_water_default_exclusion_mask = ~((1u << Layers.DEFAULT) | (1u << Layers.WATER));

    /// <summary>The latest ray hit of any bullet; the decal cast reads it.</summary>
    public static RaycastHit s_raycast_hit;
    public static Vector3 s_explosion_pos;
    public static SceneObject? s_clone_explosion;
    public static float s_player_dist;
    public static Transform? s_hit_trans;
    public static Collider? s_hit_collider;

    /// <summary>Flights started, hits and blast hits since the run began (the runner's summary reads them).</summary>
    public static int s_fired_cnt;
    public static int s_hit_cnt;

    private static readonly Collider[] s_overlap = new Collider[8];

    protected override void Awake() => EnsureCreated();

    private void EnsureCreated()
    {
        if (m_created)
            return;
        m_created = true;
        OnCreate();
    }

    /// <summary>Creation: own transforms, shared explosions, life time and the smoke.</summary>
    protected virtual void OnCreate()
    {
        m_transform = Transform;
        m_animated_transform = Transform;
        m_explosion_volumetric = GetComponent<ExplosionVolumetric>();
        explosion_ground = ExplosionBase.CreatePrefabInstance(explosion_ground);
        explosion_water = ExplosionBase.CreatePrefabInstance(explosion_water);
        m_max_lifetime = explosion_timer;
        if (speed != 0f)
            m_max_lifetime = MathF.Max(200f / speed, explosion_timer);
        if (particle_smoke)
        {
            if (!particle_smoke!.Transform.IsChildOf(Transform))
            {
                var copy = Instantiate(particle_smoke);
                copy.Transform.SetParent(Transform, false);
                copy.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0f, particle_smoke_offset_z), Quaternion.Euler(0f, 180f, 0f));
                particle_smoke = copy;
            }
            var emitter = particle_smoke.GetComponent<ParticleEmitter>();
            if (emitter)
                deactivate_delay = MathF.Max(deactivate_delay, emitter!.MaxEnergy);
            else if (particle_smoke.GetComponent<ParticleSystem>() is { } ps && ps)
                deactivate_delay = MathF.Max(deactivate_delay, ps.StartLifetime);
            m_trail_renderer = particle_smoke.GetComponentInChildren<TrailRenderer>(true);
            if (m_trail_renderer)
            {
                m_trail_orig_time = m_trail_renderer!.Time;
                deactivate_delay = MathF.Max(deactivate_delay, m_trail_orig_time);
            }
        }
        m_rot_axis = rot_axis * 360f;
        // Only the live list (or an owner) steps a bullet.
        Enabled = false;
    }

    public bool IsShotAtPlayers => (m_layer_mask.Value & s_player_layer_mask) != 0;

    public int BulletIx => m_bullet_ix;

    public bool IsEnding => m_delayed_deactivation;

    public Transform? EnemyToFollow => m_enemy_to_follow;

    public Vector3 DirectionNoiseVector => m_dir_noise_vector;

    public float CurrentSpeed => m_speed;

    public float Lifetime => m_max_lifetime;

    public LayerMask CurrentLayerMask => m_layer_mask;

    public virtual void EmitBullet(Transform? sender_trans, Vector3 pos, Quaternion rot, int _bullet_ix) =>
        EmitBullet(sender_trans, pos, rot, _bullet_ix, speed);

    public virtual void EmitBullet(Transform? sender_trans, Vector3 pos, Quaternion rot, int _bullet_ix, float _speed)
    {
        if (!sender_trans)
            return;
        EnsureCreated();
        if (lighting_bolt)
        {
            lighting_bolt!.target = sender_trans;
            lighting_bolt.PrepareBoltMovement();
        }
        SetActive(on_explosion_activate, false);
        SetActive(on_destroy_activate, false);
        SetActive(on_hit_activate, false);
        SetActive(particle_smoke, false);
        SceneObject.SetActive(true);
        var t = Transform;
        if (parent_cannon && t.Parent != sender_trans)
        {
            if (!m_home_known)
            {
                m_home_known = true;
                m_home_parent = t.Parent;
            }
            t.SetParent(sender_trans, true);
        }
        var locked = t.Rotation;
        t.SetPositionAndRotation(pos, rot);
        m_delayed_deactivation = false;
        m_bullet_ix = _bullet_ix;
        m_last_hit_trans = null;
        m_layer_mask = layer_mask;
        m_end_phase = EndPhase.None;
        m_end_after_explosion = false;
        m_shot_down_frame = -1;
        m_follow_phase = FollowPhase.None;
        m_noise_running = false;
        m_dir_noise_vector = Vector3.zero;
        if (renderer_obj)
            renderer_obj!.SceneObject.SetActive(true);
        if (lighting_bolt)
        {
            // The bolt's growth runs on the bullet, so it ends with this flight.
            m_bolt_movement?.Stop();
            m_bolt_movement = StartRoutine(lighting_bolt!.StartBoltMovement());
        }
        if (gravity != 0f && SceneObject.Layer == Layers.PLAYER)
            AimBomb(sender_trans!);
        else
        {
            m_speed = _speed == 0f ? speed : _speed;
            m_bullet_dir = t.Forward;
        }
        if (follow_player_height)
            m_bullet_dir_xz = new Vector3(m_bullet_dir.x, 0f, m_bullet_dir.z).normalized;
        m_explosion_timer = explosion_timer;
        m_lifetime = m_max_lifetime;
        if (locked_rotation)
            t.Rotation = locked;
        m_enemy_to_follow = null;
        s_fired_cnt++;
        if (!parent_cannon)
            AfterEmit();
        else
            SetActive(particle_smoke, false);
    }

    private void AimBomb(Transform sender_trans)
    {
        var t = Transform;
        Vector3 origin, dir;
        var shooter = player_controller.GetPlayer(sender_trans);
        if (globals.s_gameplay_type == (int)eGameplayType.GT_TAIL_GUNNER)
        {
            bool local = shooter is null || shooter.IsLocalPlayer();
            origin = local ? TailGunnerController.s_last_cannon_pos : TailGunnerController.s_last_cannon_pos_player_2;
            dir = local ? TailGunnerController.s_last_cannon_dir : TailGunnerController.s_last_cannon_dir_player_2;
            t.Position = origin + 10f * dir;
            if (dir.sqrMagnitude > 0f)
                t.Rotation = Quaternion.LookRotation(dir, Vector3.up);
        }
        else
        {
            origin = shooter ? shooter!.GetPlayerPos() : player_controller.s_player_pos;
            dir = (origin - camera_movement.s_camera_pos).normalized;
            var forward = shooter ? shooter!.Transform.Forward : sender_trans.Forward;
            if (forward.sqrMagnitude > 0f)
                t.Rotation = Quaternion.LookRotation(forward, Vector3.up);
        }
        m_speed = 100f;
        if (Physics.Raycast(origin + 10f * dir, dir, out var hit, 750f, m_layer_mask))
        {
            var aim = hit.Point;
            if (hit.SceneObject is { } o && o.Layer == Layers.WATER
                && Physics.Raycast(hit.Point + 2f * dir, dir, out var below, 750f, (int)((uint)m_layer_mask.Value & s_bomb_water_default_exclusion_mask)))
            {
                m_layer_mask = (int)((uint)m_layer_mask.Value & s_bomb_water_exclusion_mask);
                aim = below.Point;
            }
            m_speed = Mathf.Clamp(Vector3.Distance(origin, aim), 100f, 240f);
        }
        m_bomb_target_dir = dir.normalized;
        m_bullet_dir = (m_bomb_target_dir + 240f / m_speed * t.Forward).normalized;
    }

    /// <summary>The launch: the smoke starts, homing and wobble begin, the health component resets.</summary>
    public virtual void AfterEmit()
    {
        if (parent_cannon)
            m_bullet_dir = Transform.Forward;
        if (particle_smoke)
        {
            particle_smoke!.SetActive(true);
            var emitter = particle_smoke.GetComponent<ParticleEmitter>();
            if (emitter)
            {
                emitter!.ClearParticles();
                emitter.Emitting = true;
            }
            else if (particle_smoke.GetComponent<ParticleSystem>() is { } ps && ps)
            {
                ps.Clear();
                ps.EmissionEnabled = true;
            }
            if (m_trail_renderer)
                m_trail_renderer!.Time = m_trail_orig_time;
        }
        if (follow_player != 0f)
        {
            if (follow_delay != 0f)
            {
                m_follow_phase = FollowPhase.Delay;
                m_follow_wait.Start(follow_delay);
            }
            else
                StartFollowing();
        }
        m_noise_running = direction_noise != 0f;
        if (m_noise_running)
            RenewNoise();
        if (destroyable_obj)
            destroyable_obj!.SceneObject.SendMessage(GameMessages.OnSpawn);
    }

    /// <summary>The live list tells the bullet its new index after a removal.</summary>
    public virtual void SetBulletIx(object? _bullet_ix)
    {
        if (_bullet_ix is int ix)
            m_bullet_ix = ix;
    }

    /// <summary>The same, without boxing the index.</summary>
    public virtual void SetBulletIx(int _bullet_ix) => m_bullet_ix = _bullet_ix;

    public virtual void SetEnemyToFollow(Transform? _enemy_to_follow) => m_enemy_to_follow = _enemy_to_follow;

    /// <summary>A player bullet takes a random on-screen enemy and tells it; any other bullet homes on the local player.</summary>
    public virtual void AssignEnemyToFollow()
    {
        if (SceneObject.Layer == Layers.PLAYER)
        {
            m_enemy_to_follow = globals.s_instance ? globals.s_instance!.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_ALL, null) : null;
            if (m_enemy_to_follow)
                m_enemy_to_follow!.SceneObject.SendMessage(GameMessages.SetFollowingBullet, this);
        }
        else
            m_enemy_to_follow = player_controller.s_player_transform;
    }

    private void StartFollowing()
    {
        AssignEnemyToFollow();
        if (follow_stop_delay != 0f)
        {
            m_follow_phase = FollowPhase.StopDelay;
            m_follow_wait.Start(follow_stop_delay);
        }
        else if (m_enemy_to_follow)
            m_follow_phase = FollowPhase.None;
        else
        {
            m_follow_phase = FollowPhase.Retry;
            m_follow_wait.Start(0.1f);
        }
    }

    /// <summary>
    /// The homing of a launch with <see cref="follow_player"/>: after <see cref="follow_delay"/> the bullet takes
    /// its target, and either lets it go after <see cref="follow_stop_delay"/> or, without a target, looks again
    /// every 0.1 s until it has one. Resumed after each step of the bullet, as the routine it stands for would be
    /// after the frame's updates, so a target taken on a frame steers the bullet from the next step on.
    /// </summary>
    public virtual void DelayedEnemyToFollowCR()
    {
        if (m_follow_phase == FollowPhase.None || !m_follow_wait.IsOver)
            return;
        switch (m_follow_phase)
        {
            case FollowPhase.Delay:
                StartFollowing();
                break;
            case FollowPhase.StopDelay:
                ClearFollowing();
                m_follow_phase = FollowPhase.None;
                break;
            case FollowPhase.Retry:
                AssignEnemyToFollow();
                if (m_enemy_to_follow)
                    m_follow_phase = FollowPhase.None;
                else
                    m_follow_wait.Start(0.1f);
                break;
        }
    }

    /// <summary>
    /// The direction noise of a launch with <see cref="direction_noise"/>: a new random bend of the homing
    /// direction every 0.2 s for as long as the bullet's object is active; resumed after each step like the homing.
    /// </summary>
    public virtual void DirectionNoiseCR()
    {
        if (m_noise_running && m_noise_wait.IsOver)
            RenewNoise();
    }

    // The two routines end with the bullet's object, as routines do.
    private void ResumeFlightRoutines()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            m_follow_phase = FollowPhase.None;
            m_noise_running = false;
            return;
        }
        DelayedEnemyToFollowCR();
        DirectionNoiseCR();
    }

    private void ClearFollowing()
    {
        if (m_enemy_to_follow)
            m_enemy_to_follow!.SceneObject.SendMessage(GameMessages.ClearFollowingBullet, this);
        m_enemy_to_follow = null;
    }

    private void RenewNoise()
    {
        var v = Rand.onUnitSphere * direction_noise;
        v.z = 0f;
        m_dir_noise_vector = v;
        m_noise_wait.Start(0.2f);
    }

    public Transform GetTransform() => m_transform ?? Transform;

    public ExplosionVolumetric? GetExplosionVolumetric() => m_explosion_volumetric;

    public void SetSpeed(float _speed) => m_speed = _speed;

    private static void SetActive(SceneObject? o, bool value)
    {
        if (o)
            o!.SetActive(value);
    }
}
