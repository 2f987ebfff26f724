/*
 * Carries a unit through its pooled life. Awake and PrefabInit prepare the template, InternalInit
 * finishes a copy, and OnSpawn resets the copy at each hand-out, before the wave gives it weapons
 * or an attach. LateUpdateInternal then runs the frame in a fixed order: propellers, the test for
 * death, dogfight, formation bank, turrets, ease-in, shadow. Each stage works on the pose the one
 * before it left. The alive flag and m_life tell the frame step and the routines when to stop.
 */
using Engine;

namespace Game;

/// <summary>
/// The behaviour of every unit that flies or drives a recorded path: its registration as a target,
/// its weapon table and turrets, formation banking, the late ease-in onto a moving parent and its
/// propellers and shadow. The enemy registry steps it once per frame after the path controller.
/// </summary>
public partial class ai_controller_spline : Behaviour
{
    public SceneObject? particle_explosion;
    public AudioSource? sound_explosion;
    public SceneObject? particle_flames;
    public Transform? shadow;
    public Vector3 shadow_offset;
    public float delayed_destroy_time;
    public eExplosionSetType explosion_set_type = eExplosionSetType.EXPLOSION_SET_NONE;
    public SceneObject? falling_particle;
    public bool fall_always;
    public FallingPart?[]? falling_parts;
    public bool keep_active_on_destroy;
    public WeaponListInfo?[]? weapons_list;
    public Transform?[]? airscrew_list;
    public Vector3 airscrew_rot_axis = new(0f, 0f, 1f);
    public Transform?[]? pin_list;
    public CrashAnimationSet? crash_animation_set;
    public LayerMask street_layer_mask;
    public SceneObject?[]? lights_list;
    public SceneObject?[]? on_destroy_deactivate_list;

    // Built once on the template and inherited by every copy of it.
    [Cloned] protected List<turret_controller> turret_list = new();
    /// <summary>
    /// Indexed by EnemyWeaponType, with null for a kind the unit lacks. InitWeapons leaves a table
    /// that already has slots alone, which is how a copy keeps the inherited one.
    /// </summary>
    [Cloned] protected weapons?[]? m_weapons_all;

    protected ExplosionSet? explosion_set;
    protected Transform m_transform = null!;
    protected EnemyInfo? m_enemy_info;
    protected ExplosionVolumetric? m_explosion_volumetric;
    protected weapons? active_weapons;
    protected bool alive = true;
    /// <summary>
    /// The unit's index in the registry of globals, or -1 while it is not listed;
    /// RemoveFromEnemyList relies on the -1 to avoid removing twice.
    /// </summary>
    protected int enemy_list_ix = -1;
    protected bullet? following_bullet;
    protected bullet? following_bullet2;
    protected SceneObject? following_turret;
    /// <summary>
    /// Propeller speed in degrees per second about each axis. It wears down after death, so OnSpawn
    /// sets it afresh.
    /// </summary>
    protected Vector3 m_airscrew_rot_axis;
    protected SceneObject? m_dogfight_object;
    protected Transform? m_dogfight_transform;
    protected float m_formation_time;
    protected float m_formation_lerp_tilt;
    protected Vector3 m_formation_lerp_dir;
    protected bool m_dynamic_attach;
    /// <summary>
    /// Seconds left of the ease-in; it counts down from 3 or 6 and drives the fade.
    /// </summary>
    protected float m_dynamic_attach_lerp_time;
    protected Vector3 m_dynamic_attach_offset;
    protected float m_anim_speed;
    /// <summary>
    /// Set once the plane has been counted for a tail-gunner dogfight, so that it counts once per
    /// life.
    /// </summary>
    protected bool m_tailgunner_check_done;
    protected Vector3 m_prev_pos;
    protected bool m_force_delayed_destroy;
    protected eFallFrequencyType m_fall_frequency_type = eFallFrequencyType.FFT_AUTO;
    protected SceneObject? m_falling_particle_inst;
    protected bool m_explosion_async;
    protected bool m_playing_killed_animation;
    // Counts the unit's lives: each hand-out from the pool begins one.
    protected int m_life;

    public const float s_plane_dynamic_attach_lerp_len = 3f;
    public const float s_vehicle_dynamic_attach_lerp_len = 6f;
    /// <summary>
    /// Shared by all units, so that loops and forward flights alternate across the whole group of
    /// planes.
    /// </summary>
    public static int s_dog_loops_cnt;
    public static Vector3 s_shadow_pos;

    private static readonly MessageId s_reset_enemy_plane = MessageId.Of("ResetEnemyPlane");
    /// <summary>
    /// Working list shared by all units; PrefabInit fills and empties it within one call, so
    /// nothing may hold on to it.
    /// </summary>
    private static readonly List<turret_controller> s_turret_scratch = new();

    protected override void Awake()
    {
        m_transform = Transform;
        alive = true;
        InitWeapons();
        m_explosion_volumetric = GetComponent<ExplosionVolumetric>();
        enemy_list_ix = -1;
        following_bullet = null;
        following_bullet2 = null;
        following_turret = null;
        // EnemyInfo is looked up on the root of the hierarchy. It may be missing, and the methods
        // here then treat the unit as a ground one without a path.
        m_enemy_info = m_transform.Root.GetComponent<EnemyInfo>();
        if (explosion_set_type != eExplosionSetType.EXPLOSION_SET_NONE)
            explosion_set = ExplosionSetList.GetExplosionSet(explosion_set_type);
        // An axis of length 1 gives one full turn per second.
        m_airscrew_rot_axis = airscrew_rot_axis * 360f;
    }

    /// <summary>Sets up a fresh copy: its dogfight steering object, then its turrets.</summary>
    public virtual void InternalInit()
    {
        // Other kinds get no steering object, and StartDogFight then refuses them by leaving the
        // type at DFT_NONE.
        if (m_enemy_info && (m_enemy_info!.IsAirplane() || m_enemy_info.GetEnemyType() == eEnemyType.AIRSHIP))
        {
            m_dogfight_object = new SceneObject(SceneObject.Name + "_dogfight");
            m_dogfight_transform = m_dogfight_object.Transform;
            // A sibling of the unit, not its child: as a child it would turn with the unit that is
            // meant to follow it.
            m_dogfight_transform.SetParent(m_transform.Parent, false);
            if (m_enemy_info.GetEnemyType() == eEnemyType.AIRSHIP)
            {
                // The same figures StartDogFight gives DFT_HINDENBURG.
                m_dog_speed = 15f;
                m_dog_tilt_angle_max = 30f;
                m_dog_angle_speed = 1f;
            }
        }
        for (int i = 0; i < turret_list.Count; i++)
        {
            if (turret_list[i])
                turret_list[i].InternalInit();
        }
    }

    /// <summary>Prepares the template once: collects its turrets and takes the cannons of its weapon set that it lacks.</summary>
    public virtual void PrefabInit()
    {
        // Collected before the weapon set is instantiated below, so the list holds the turrets the
        // unit had itself.
        turret_list.Clear();
        SceneObject.GetComponentsInChildren(false, s_turret_scratch);
        turret_list.AddRange(s_turret_scratch);
        s_turret_scratch.Clear();
        var def = GetComponent<WeaponsDef>();
        if (!def)
            return;
        var set = WeaponSetList.GetWeaponSet(def!.weapon_set_type);
        if (!set)
            return;
        // Works on a temporary copy, because cannons are taken out of it or destroyed and the
        // shared set must stay whole.
        var copy_go = Instantiate(set!.SceneObject, m_transform.Position, Quaternion.identity);
        var copy = copy_go.GetComponent<WeaponSet>();
        if (copy)
        {
            copy!.InitWeapons(def, m_transform);
            var list = copy.weapons_list;
            if (list is not null)
            {
                for (int i = 0; i < list.Length; i++)
                {
                    var entry = list[i];
                    if (entry is null || !IsSlot(entry.weapon_type, "weapon set " + set.Name))
                        continue;
                    int k = (int)entry.weapon_type;
                    // The unit's own cannon beats the set's, whose spare is destroyed. Among
                    // entries of one kind within the set the first wins, unlike InitWeapons, where
                    // the last does. The table must already exist, which Awake sees to.
                    if (!m_weapons_all![k])
                        m_weapons_all[k] = entry.weapon;
                    else if (entry.weapon)
                        Destroy(entry.weapon!.SceneObject);
                }
            }
        }
        // Comes last, after the wanted cannons have been entered in the table.
        Destroy(copy_go);
    }

    /// <summary>Taken from the pool by a wave: registered as a target and reset for a new life.</summary>
    public virtual void OnSpawn()
    {
        // A formation routine left over from the previous life compares this number and stops when
        // it has changed.
        m_life++;
        alive = true;
        RegisterInEnemyList();
        m_explosion_async = false;
        m_dynamic_attach = false;
        m_playing_killed_animation = false;
        m_tailgunner_check_done = false;
        m_falling_particle_inst = null;
        // Drops the references without a word to the bullets or the turret; telling them is the
        // work of RemoveFromEnemyList.
        following_bullet = null;
        following_bullet2 = null;
        following_turret = null;
        m_force_delayed_destroy = fall_always;
        m_fall_frequency_type = fall_always ? eFallFrequencyType.FFT_ALWAYS : eFallFrequencyType.FFT_AUTO;
        m_airscrew_rot_axis = airscrew_rot_axis * 360f;
        if (m_dogfight_transform)
        {
            // Back to the parent's origin, which need not be where the unit is;
            // CheckTailGunnerDogFight therefore places it again before a fight.
            m_dogfight_transform!.LocalPosition = Vector3.zero;
            m_dogfight_transform.LocalRotation = Quaternion.identity;
        }
        ResetDogFight();
        m_formation_time = 0f;
        m_formation_lerp_tilt = 0f;

        if (shadow)
            shadow!.SceneObject.SetActive(true);
        SetAll(on_destroy_deactivate_list, true);
        SetAll(lights_list, RenderSettingsMy.VehiclesLightsEnabled());
        if (particle_flames)
            particle_flames!.SetActive(false);
        if (falling_parts is { } parts)
        {
            for (int i = 0; i < parts.Length; i++)
            {
                if (parts[i])
                    parts[i]!.OnSpawn();
            }
        }
        var table = m_weapons_all;
        if (table is not null)
        {
            // All cannons start switched off. SetWeaponParams and SetWeapon2ndParams switch on the
            // wave's choice, so they must run after this or their weapon goes dark again.
            for (int i = 0; i < table.Length; i++)
            {
                if (table[i])
                    table[i]!.SceneObject.SetActive(false);
            }
        }
        if (turret_list.Count == 0)
            return;
        // With this event flag the turrets go off whatever the unit is, while GroundFireBlocked
        // still lets airplanes use their cannons.
        bool no_turrets = Achievements.HasPlayingEventFlag(EventFlag.EF_NO_TURRET_SHOOT);
        for (int i = 0; i < turret_list.Count; i++)
        {
            var t = turret_list[i];
            if (!t)
                continue;
            if (no_turrets)
                t.SceneObject.SetActive(false);
            else if (t.SceneObject.ActiveInHierarchy)
                t.OnSpawn();
        }
    }

    private void RegisterInEnemyList()
    {
        var g = globals.s_instance;
        // The layer alone decides the side: a unit on the PLAYER layer is listed as a friend.
        bool friend = SceneObject.Layer == Layers.PLAYER;
        destroyable? health = null;
        SceneObject? collider = null;
        eActiveEnemyType kind;
        if (m_enemy_info)
        {
            var info = m_enemy_info!;
            health = info.m_child_destroyable;
            var cc = info.camera_collider_obj;
            // The camera collider is handed over only when it has an enabled Collider; otherwise
            // the registry gets null.
            if (cc && cc!.GetComponent<Collider>() is { } c && c.Enabled)
                collider = cc;
            bool plane = info.IsAirplane();
            kind = friend
                ? plane ? eActiveEnemyType.AET_PLAYER_AIR : eActiveEnemyType.AET_PLAYER_GROUND
                : plane ? eActiveEnemyType.AET_ENEMY_AIR : eActiveEnemyType.AET_ENEMY_GROUND;
        }
        else
            kind = friend ? eActiveEnemyType.AET_PLAYER_GROUND : eActiveEnemyType.AET_ENEMY_GROUND;
        // Without a registry the index stays -1, the mark for not listed.
        enemy_list_ix = g ? g!.AddEnemy(SceneObject, health, collider, kind) : -1;
    }

    private static void SetAll(SceneObject?[]? _list, bool _active)
    {
        if (_list is null)
            return;
        for (int i = 0; i < _list.Length; i++)
        {
            if (_list[i])
                _list[i]!.SetActive(_active);
        }
    }

    /// <summary>The unit's frame step, after its path controller's; nothing while time stands.</summary>
    public virtual void LateUpdateInternal()
    {
        float dt = Time.DeltaTime;
        if (dt == 0f)
            return;
        if (airscrew_list is { } screws)
        {
            // Propellers turn before the test for death, so that they run down on a wreck instead
            // of stopping dead.
            var turn = m_airscrew_rot_axis * dt;
            for (int i = 0; i < screws.Length; i++)
            {
                if (screws[i])
                    screws[i]!.Rotate(turn);
            }
        }
        if (!alive)
        {
            // Loses a quarter of its speed per second, in proportion: 360 degrees a second is down
            // to about 280 after one second.
            m_airscrew_rot_axis -= m_airscrew_rot_axis * 0.25f * dt;
            if (m_dog_fight_type == eDogFightType.DFT_NONE)
                return;
            // A unit shot down in a dogfight keeps flying for the frames left: a count of 2 lets
            // two more steps through, and the third ends here.
            if (--m_dog_destroyed_frames < 0)
                return;
        }
        // Runs before the dogfight step, so a plane picked now already flies its first dogfight
        // frame.
        CheckTailGunnerDogFight();
        if (m_dog_fight_type != eDogFightType.DFT_NONE)
        {
            DogFightUpdate();
            // The path controller no longer moves the unit, so it is told the speed vector the
            // dogfight produces.
            if (m_enemy_info && m_enemy_info!.m_spline_controller)
                m_enemy_info.m_spline_controller!.SetSpeedVector(m_transform.Forward * m_dog_speed);
        }
        if (m_formation_lerp_tilt != 0f)
        {
            var e = m_transform.LocalEulerAngles;
            // The bank is weighted by how far the unit's right side lines up with the formation's
            // direction: full when they match, none when it flies along that direction, reversed
            // when they are opposite. It comes off the rotation found this frame, so it would add
            // up if nothing rewrote that rotation between steps.
            e.z -= m_formation_lerp_tilt * Vector3.Dot(m_transform.Right, m_formation_lerp_dir);
            m_transform.LocalEulerAngles = e;
        }
        for (int i = 0; i < turret_list.Count; i++)
        {
            var t = turret_list[i];
            if (t && t.SceneObject.ActiveInHierarchy)
                t.UpdateInternal();
        }
        StepDynamicAttach(dt);
        // shadow_offset.y is the shadow's height in the world, not a distance from the unit; 0
        // leaves the shadow where it is. This follows all movement, or the shadow would trail a
        // frame behind.
        if (shadow && shadow_offset.y != 0f && shadow!.SceneObject.ActiveInHierarchy)
        {
            var p = m_transform.Position;
            s_shadow_pos = new Vector3(p.x + shadow_offset.x, shadow_offset.y, p.z + shadow_offset.z);
            shadow.Position = s_shadow_pos;
        }
        m_prev_pos = m_transform.Position;
    }

    // Every Nth examined plane in tail-gunner play leaves its path to dogfight the gunner.
    private void CheckTailGunnerDogFight()
    {
        if (globals.s_gameplay_type != (int)eGameplayType.GT_TAIL_GUNNER || TailGunnerController.s_dogfight_freq <= 0)
            return;
        if (!m_dogfight_transform || m_dog_fight_type != eDogFightType.DFT_NONE || m_tailgunner_check_done)
            return;
        var path = m_enemy_info ? m_enemy_info!.m_spline_controller : null;
        // A plane still in its first second, or one following the camera, is not marked as checked
        // and is looked at again next frame.
        if (!path || path!.IsFollowingCamera() || path.GetAnimationTime() <= 1f)
            return;
        m_tailgunner_check_done = true;
        // The countdown is shared by all planes. After a reset to 3, the next two planes examined
        // fly on and the third leaves its path.
        TailGunnerController.s_dogfight_cnt--;
        if (TailGunnerController.s_dogfight_cnt > 0)
            return;
        TailGunnerController.s_dogfight_cnt = TailGunnerController.s_dogfight_freq;
        path.SetDogFight(true);
        var anim = GetComponent<Animation>();
        // A clip still playing would go on writing the pose that the dogfight now sets.
        if (anim)
            anim!.Stop();
        var health = GetComponent<destroyable>();
        if (health)
            health!.SetProlongHealthMultiplyer(4f);
        // Starting from the unit's own pose keeps the first frames from swinging it towards
        // wherever the steering object was left.
        m_dogfight_transform!.SetPositionAndRotation(m_transform.Position, m_transform.Rotation);
        StartDogFight(eDogFightType.DFT_TAILGUNNER, 5f, 0f);
        // Has to follow StartDogFight, which sets m_dog_speed to the 45 passed here as the goal.
        // The plane keeps its path speed for a second, then eases to 45 over another.
        StartRoutine(DogFightSpeedLerpCR(path.GetSpeedVector().magnitude, m_dog_speed, 1f));
    }

    /// <summary>Starts the late ease-in onto a moving parent: 3 s for a plane, 6 s for anything else.</summary>
    public virtual void StartDynamicAttach(float _anim_start_time, Vector3 _offset)
    {
        m_dynamic_attach = true;
        bool plane = m_enemy_info && m_enemy_info!.IsAirplane();
        m_dynamic_attach_lerp_time = plane ? s_plane_dynamic_attach_lerp_len : s_vehicle_dynamic_attach_lerp_len;
        m_dynamic_attach_offset = _offset;
        // A unit whose animation starts at 0 gets a speed of 0, which turns off the clip catch-up
        // in StepDynamicAttach.
        var state = _anim_start_time <= 0.0001f ? null : ClipState();
        m_anim_speed = state is null ? 0f : state.Speed;
    }

    private AnimationState? ClipState()
    {
        // The animation named by EnemyInfo goes first, then the unit's own; with neither there is
        // no state.
        var anim = m_enemy_info && m_enemy_info!.m_child_animation ? m_enemy_info.m_child_animation : GetComponent<Animation>();
        return anim ? anim![SplineControllerEx.PathState] : null;
    }

    private void StepDynamicAttach(float dt)
    {
        if (!m_dynamic_attach)
            return;
        var path = m_enemy_info ? m_enemy_info!.m_spline_controller : null;
        // The timer waits while the path follows the camera, so the ease-in is not used up
        // meanwhile.
        if (path && path!.IsFollowingCamera())
            return;
        bool plane = m_enemy_info && m_enemy_info!.IsAirplane();
        if (plane && camera_movement.s_camera_transform)
        {
            // The camera's level forward becomes a scale per axis, with the height passed whole.
            // For a camera looking along +z it is (0, 1, 1), so the sideways part of the offset is
            // dropped.
            var d = camera_movement.s_camera_transform!.Forward;
            d.y = 0f;
            d = d.normalized;
            d.y = 1f;
            var shift = Vector3.Scale(d, m_dynamic_attach_offset)
                * Mathf.SmoothStep(0f, 1f, m_dynamic_attach_lerp_time / s_plane_dynamic_attach_lerp_len);
            m_transform.Position += shift;
        }
        m_dynamic_attach_lerp_time -= dt;
        if (m_dynamic_attach_lerp_time <= 0f)
            m_dynamic_attach = false;
        if (!plane && m_anim_speed != 0f && ClipState() is { } state)
            state.Time += Mathf.SmoothStep(0f, dt * 4.5f * m_anim_speed / s_vehicle_dynamic_attach_lerp_len,
                m_dynamic_attach_lerp_time / s_vehicle_dynamic_attach_lerp_len);
    }

    /// <summary>The unit's carrier or path was destroyed: its shadow goes and its turrets are told.</summary>
    public virtual void OnPathDestroy()
    {
        if (shadow)
            shadow!.SceneObject.SetActive(false);
        for (int i = 0; i < turret_list.Count; i++)
        {
            var t = turret_list[i];
            // Turrets that are switched off are passed over and not told.
            if (t && t.SceneObject.ActiveInHierarchy)
                t.OnPathDestroy();
        }
    }

    public virtual eEnemyType GetEnemyType() => m_enemy_info ? m_enemy_info!.GetEnemyType() : eEnemyType.NONE;

    public virtual EnemyInfo? GetEnemyInfo() => m_enemy_info;

    public virtual bool IsDynamicAttach() => m_dynamic_attach;

    public bool IsAlive => alive;

    /// <summary>The unit's life: counts up at each hand-out from the pool.</summary>
    public int Life => m_life;

    /// <summary>
    /// The index in the live-enemy registry, or -1 when the unit is not in it.
    /// </summary>
    public int EnemyListIx => enemy_list_ix;

    public IReadOnlyList<turret_controller> Turrets => turret_list;

}
