using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The player aircraft. The first player's per-frame step is the mission's tick: it advances the
/// level camera, tracks touches, reads input and the pause keys, steers, drops bombs and moves the
/// bullets; its after-frame step runs the enemies, the mission time and the damage balancing.
/// </summary>
public partial class player_controller : Behaviour
{
    // Designer values.
    public float tilt_angle_x = 25f;
    public float tilt_angle_z = 50f;
    public float tilt_smooth_time = 0.1f;
    public float tilt_smooth_max_speed = 1000f;
    public float screen_speed_smooth_time = 0.05f;
    public float health = 100f;
    public ParticleEmitter? particle_explosion;

    /// <summary>The explosion set whose air explosion plays when the aircraft is killed.</summary>
    public eExplosionSetType explosion_type = eExplosionSetType.EXPLOSION_SET_NONE;
    public float max_speed = 20f;
    public float acceleration_tilt = 800f;
    public float acceleration_joypad = 400f;
    public PlayerPlaneModel[] plane_models_list = Array.Empty<PlayerPlaneModel>();
    public Vector3 shadow_offset;

    /// <summary>The plane preview camera of the menus, registered when the player is created.</summary>
    public gui_airplane? airplane_preview_gui;

    /// <summary>The flown model's transform, which rolls during camera blends.</summary>
    public Transform? plane_model;

    public const int MaxActiveWeapons = 20;

    // State.
    public SafeInt lifes_cnt = 3;
    public Vector3 input_dir;
    public Vector3 move_speed;
    public Vector3 start_position;
    public bool alive = true;
    public float death_timer;
    public float tilt_around_x;
    public float tilt_around_z;
    private Camera? m_camera;
    private float m_tilt_speed_smooth_x;
    private float m_tilt_speed_smooth_z;
    private Vector3 m_local_roll;
    private Vector3 m_local_roll_2;
    private Vector3 m_rel_pos;
    private Transform m_transform = null!;
    private Transform? m_cam_transform;
    private Transform? m_plane_transform;
    private Transform? plane_shadow;
    private Renderer? m_plane_renderer;
    private Material? m_material_hit;
    private Material? m_shared_material;
    private bool m_invulnerable;
    private Vector3 m_screen_pos;
    private Vector3 m_rel_screen_start_pos;
    private bool m_controls_enabled = true;
    private ExplosionBase? m_explosion_killed;
    private float m_finger_touch_offset_y = 56f;
    private Vector2 m_cursor_pos;
    private float m_screen_speed_smooth_time_orig = 0.05f;
    private Transform? m_animated_trans;
    private Vector3 m_prev_screen_pos;
    private Vector3 m_cur_screen_pos;
    private float m_last_touch_time = 10f;
    private Vector3 m_player_pos;
    private float m_perspective_correction_euler_angle_y;
    private float m_traveled_distance_timer;
    private TutorialActionType m_tutorial_action = TutorialActionType.TA_NONE;
    private bool m_tutorial_action_done;
    private bool m_is_main_menu;
    private Vector3 m_default_local_pos;
    private Vector2 m_screen_speed;
    private Vector3 m_screen_speed_smooth;
    private float m_cam_rel_pos_speed_smooth;
    private Vector2 m_prev_mouse_pos;
    private eControllsType m_use_controlls_type = eControllsType.CTRL_TOUCH;
    private readonly PlayerSpecialWeapon?[] m_active_weapons = new PlayerSpecialWeapon?[MaxActiveWeapons];
    private int m_active_weapons_cnt;
    private int m_exclusive_weapon_active_cnt;
    private int m_player_invulnerable_weapon_cnt;
    private bool m_temporal_shield_active;
    private Collider? m_collider;

    // Statics.
    public static int s_max_lifes_cnt = 4;
    public static Vector3 cam_start_position;
    public static Quaternion cam_start_rotation = Quaternion.identity;
    public static int s_controlls_type;
    public static float s_controlls_zero_pos = -0.5f;
    public static float s_controlls_sensitivity = 0.35f;
    public static int s_plane_model_ix;
    public static float s_acc_sens_min_y = 1f / 0.35f;
    public static float s_acc_sens_max_y = 1f / 0.35f;
    public static float s_acc_sens_x = 1f / 0.35f;
    public static float s_acc_death_zone_x = 0.028f;
    public static float s_acc_death_zone_y = 0.028f;
    public static float s_player_height;
    public static Vector3 s_player_pos;
    public static Plane s_player_plane;

    /// <summary>The game is paused (pause menu, shop, revive offer, game over).</summary>
    public static bool s_paused;

    public static Transform? s_player_transform;
    public static Collider? s_player_collider;
    public static SceneObject? s_player;
    public static float s_player_cam_offset_y;
    public static float s_start_player_cam_offset_y;
    public static float s_cam_rel_pos_x;
    public static float s_lerp_len;
    public static float s_lerp_timer;
    public static float s_lerp_start_player_cam_offset_y;
    public static float s_lerp_end_player_cam_offset_y;
    public static float s_lerp_roll_degrees = 720f;
    public static Vector3 s_lerp_start_player_pos;
    public static Quaternion s_lerp_start_player_rot;
    public static Vector3 s_lerp_start_cam_pos;
    public static Quaternion s_lerp_start_cam_rot;
    public static float s_lerp_start_fov = 60f;
    public static float s_lerp_end_fov = 60f;

    /// <summary>The first player, none outside a level.</summary>
    public static player_controller? s_instance;

    public static float s_max_touch_pos_x = 310f;
    public static float s_max_touch_pos_y = 390f;
    public static float s_min_touch_pos_x = 10f;
    public static bool s_perspective_correction = true;
    public static float s_perspective_correction_euler_angle_y;
    public static float s_player_hit_radius = 6f;
    public static float s_player_hit_radius_small = 4.4f;
    public static float s_player_hit_radius_sq = 36f;
    public static bool s_score_need_update;
    public static float s_camera_out_death_zone;
    public static float s_camera_out_death_zone_max = 22.5f;

    /// <summary>The second (co-operation) player, or none.</summary>
    public static player_controller? s_instance_player_2;

    public static int s_cycle_weapon_ix = -1;
    public static Vector3 s_shadow_pos;

    /// <summary>Puts every static back to its start value.</summary>
    public static void ClearStaticData()
    {
        s_max_lifes_cnt = 4;
        cam_start_position = Vector3.zero;
        cam_start_rotation = Quaternion.identity;
        s_controlls_type = 0;
        s_controlls_zero_pos = -0.5f;
        s_controlls_sensitivity = 0.35f;
        s_plane_model_ix = 0;
        s_acc_sens_min_y = s_acc_sens_max_y = s_acc_sens_x = 1f / 0.35f;
        s_acc_death_zone_x = s_acc_death_zone_y = 0.028f;
        s_player_height = 0f;
        s_player_pos = Vector3.zero;
        s_player_plane = default;
        s_paused = false;
        s_player_transform = null;
        s_player_collider = null;
        s_player = null;
        s_player_cam_offset_y = 0f;
        s_start_player_cam_offset_y = 0f;
        s_cam_rel_pos_x = 0f;
        s_lerp_len = 0f;
        s_lerp_timer = 0f;
        s_lerp_start_player_cam_offset_y = 0f;
        s_lerp_end_player_cam_offset_y = 0f;
        s_lerp_roll_degrees = 720f;
        s_lerp_start_player_pos = Vector3.zero;
        s_lerp_start_player_rot = default;
        s_lerp_start_cam_pos = Vector3.zero;
        s_lerp_start_cam_rot = default;
        s_lerp_start_fov = 60f;
        s_lerp_end_fov = 60f;
        s_instance = null;
        s_max_touch_pos_x = 310f;
        s_max_touch_pos_y = 390f;
        s_min_touch_pos_x = 10f;
        s_perspective_correction = true;
        s_perspective_correction_euler_angle_y = 0f;
        s_player_hit_radius = 6f;
        s_player_hit_radius_small = 4.4f;
        s_player_hit_radius_sq = 36f;
        s_score_need_update = false;
        s_camera_out_death_zone = 0f;
        s_camera_out_death_zone_max = 22.5f;
        s_instance_player_2 = null;
        s_cycle_weapon_ix = -1;
        s_shadow_pos = Vector3.zero;
    }

    /// <summary>
    /// Every instance is a local player. In co-operation the shared work of the mission (camera,
    /// touches, input, bullets, enemies, mission time, distance, the player statics) runs from the
    /// first player only, so it runs once per frame.
    /// </summary>
    public virtual bool IsLocalPlayer() => true;

    /// <summary>This instance drives the mission's shared work this frame.</summary>
    private bool RunsShared => IsLocalPlayer() && (s_instance == this || !s_instance);

    private static bool IsCoop => GlobalEx.s_coop && s_instance_player_2;

    protected override void Awake()
    {
        if (!s_instance)
            s_instance = this;
        else if (!s_instance_player_2)
            s_instance_player_2 = this;
        DontDestroyOnLoad(Transform.Root.SceneObject);
        m_transform = Transform;
        m_default_local_pos = m_transform.LocalPosition;
        if (s_instance == this)
        {
            s_player = SceneObject;
            gui_airplane.SetInstance(airplane_preview_gui);
        }
        m_screen_speed_smooth_time_orig = screen_speed_smooth_time;
        // The first enemy bullet that reaches the player comes in the middle of the play.
        SceneObject.PrepareMessage(GameMessages.OnDamage);
        // One-shot sounds play on the persistent manager's voices from the first scene with a player.
        SoundManagerVek.CreateInstance();
        AwakeInitPlayer();
        if (explosion_type != eExplosionSetType.EXPLOSION_SET_NONE && ExplosionSetList.GetExplosionSet(explosion_type) is { } set && set)
            m_explosion_killed = set.explosion_air;
    }

    /// <summary>The explosion that plays at the kill: the air explosion of <see cref="explosion_type"/>'s set, or none.</summary>
    public ExplosionBase? ExplosionKilled => m_explosion_killed;

    /// <summary>Re-initialises a persistent player that was re-activated for a new level.</summary>
    public virtual void AwakeInitPlayer()
    {
        m_transform = Transform;
        // Under the persistent root the player keeps its place in the rig; a player that is the root
        // itself stays where the level put it.
        if (m_transform.Parent)
            m_transform.LocalPosition = m_default_local_pos;
        m_transform.LocalRotation = Quaternion.identity;
        InputMy.ClearState();
        Engine.UI.UICamera.ClearInput();
        start_position = m_transform.Position;
        m_collider = GetComponentInChildren<Collider>(true);
        if (s_instance == this)
        {
            s_player_height = start_position.y;
            s_player_plane = new Plane(-Vector3.up, s_player_height);
            s_player_transform = m_transform;
            s_player_pos = start_position;
            s_player_collider = m_collider;
            s_cam_rel_pos_x = 0f;
            s_lerp_len = 0f;
            s_lerp_timer = 0f;
            s_cycle_weapon_ix = -1;
        }
        m_invulnerable = false;
        lifes_cnt = 1;
        RestoreLivingBody();
        s_score_need_update = false;
        if (GetActivePlaneModel() is { } model)
            TakePlaneModel(model);
        InitControllsByResolutionAndOrientation();
    }

    /// <summary>Prepares the player for the mission: paused in the loadout shop, camera start pose, offsets, the level-part seek.</summary>
    public virtual void StartInitPlayer()
    {
        m_is_main_menu = Missions.IsMainMenuLoaded();
        bool shared = RunsShared;
        if (shared)
        {
            if (!m_is_main_menu)
                StartInitHud();
            s_paused = true;
            // The in-mission plane selection previews the planes in motion, so the world keeps its clock for it.
            Time.TimeScale = HasInGamePlaneSelection() || globals.s_plane_selection_ingame_allowed || m_is_main_menu ? 1f : 0f;
            if (m_is_main_menu)
                return;
            Stats.ClearLevelStats();
            GuiHud.ShowShop();
        }
        m_cam_transform = camera_movement.s_camera_transform;
        m_camera = m_cam_transform ? m_cam_transform!.GetComponent<Camera>() : null;
        if (m_cam_transform)
        {
            cam_start_position = m_cam_transform!.Position;
            cam_start_rotation = m_cam_transform.Rotation;
        }
        if (shared)
        {
            s_player_cam_offset_y = start_position.y - cam_start_position.y;
            s_start_player_cam_offset_y = s_player_cam_offset_y;
        }
        OnSetNormalCollider();
        SetFullHealth();
        if (shared)
        {
            Stats.GetLevelStats().ClearStats();
            // A part continued from a checkpoint takes back its health and statistics.
            if (globals.s_load_check_point)
                StartRoutine(OnLoadCheckpoint());
            var level_camera = camera_movement.s_instance;
            if (level_camera)
            {
                attack_spline.s_level_part_spawning_hack = true;
                level_camera!.SeekTriggers(false, Missions.s_mission_part);
                attack_spline.s_level_part_spawning_hack = false;
            }
            if (m_cam_transform)
            {
                var p = m_cam_transform!.Position;
                var r = m_cam_transform.Rotation;
                camera_movement.s_camera_pos = p;
                camera_movement.s_prev_cam_pos = p;
                camera_movement.s_camera_pos_without_player_offset = p;
                camera_movement.s_prev_cam_rot = r;
                camera_movement.s_camera_rot_without_tailgunner_offset = r;
            }
        }
        DamageManager.Init();
        DeactivateAllTemporalShields();
        GuiHud.Invalidate();
        PlatformUtils.InitTouch();
        InputMy.ClearState();
        var start = new Vector3(PlatformUtils.GetScreenWidth() * 0.5f, PlatformUtils.GetScreenHeight() * 0.2f, 0f);
        m_screen_pos = m_prev_screen_pos = m_cur_screen_pos = start;
        m_screen_speed = Vector2.zero;
        m_screen_speed_smooth = Vector3.zero;
        m_cam_rel_pos_speed_smooth = 0f;
        m_local_roll = m_local_roll_2 = Vector3.zero;
        m_tilt_speed_smooth_x = m_tilt_speed_smooth_z = 0f;
        m_prev_mouse_pos = MousePos2;
        ResetLastTouchTime();
        m_tutorial_action = TutorialActionType.TA_NONE;
        m_tutorial_action_done = false;
        m_use_controlls_type = (eControllsType)s_controlls_type;
        if (shared && PlayerInventory.s_instance)
        {
            // The played event's ammunition caps hold for this mission.
            PlayerInventory.s_instance!.PrepareEventMaxAmmo();
            if (GuiShop.s_instance)
                GuiShop.s_instance!.UpdateGui();
        }
        if (m_collider)
            m_collider!.Enabled = true;
    }

    /// <summary>The persistent HUD comes up for the mission (made from the holder's object the first time) and resets.</summary>
    private static void StartInitHud()
    {
        var holder = GlobalPlayerData.s_instance;
        if (!GuiHud.s_instance && holder && holder!.hud_instance)
            holder.hud_instance!.SetActive(true);
        var hud = GuiHud.s_instance;
        if (!hud)
            return;
        hud!.SceneObject.SetActive(true);
        hud.StartInit();
        if (!GuiShop.s_instance && hud.gui_shop)
        {
            // The scene transition forgot the shop; its one-time set-up runs the first time only.
            GuiShop.s_instance = hud.gui_shop;
            hud.gui_shop!.AwakeInit();
        }
        else if (GuiShop.s_instance)
            GuiShop.s_instance!.SceneObject.SetActive(false);
    }

    /// <summary>The HUD holds a plane selection, and it is the one shown before a mission.</summary>
    private static bool HasInGamePlaneSelection()
    {
        var hud = GuiHud.s_instance;
        return hud && hud!.gui_plane_selection && hud.gui_plane_selection!.in_game_plane_selection;
    }

    private static Vector2 MousePos2
    {
        get
        {
            var m = Input.MousePosition;
            return new Vector2(m.x, m.y);
        }
    }

    // The flown model.

    /// <summary>The model being flown, or none when the list holds no entry at the index.</summary>
    public virtual PlayerPlaneModel? GetActivePlaneModel()
    {
        var list = plane_models_list;
        return list is not null && (uint)s_plane_model_ix < (uint)list.Length ? list[s_plane_model_ix] : null;
    }

    public virtual PlayerPlaneModel? GetPlayerPlaneModel(PlayerPlaneType _type)
    {
        int ix = GetPlayerPlaneModelIndex(_type);
        return ix < 0 ? null : plane_models_list[ix];
    }

    public virtual int GetPlayerPlaneModelIndex(PlayerPlaneType _type)
    {
        var list = plane_models_list;
        if (list is null)
            return -1;
        for (int i = 0; i < list.Length; i++)
            if (list[i] && list[i].plane_type == _type)
                return i;
        return -1;
    }

    public virtual void UpdatePlaneModelByType(PlayerPlaneType _type)
    {
        int ix = GetPlayerPlaneModelIndex(_type);
        if (ix < 0)
            return;
        s_plane_model_ix = ix;
        UpdatePlaneModel();
    }

    /// <summary>Makes the model at the shared index the flown one; every other model is hidden.</summary>
    public virtual void UpdatePlaneModel()
    {
        var model = GetActivePlaneModel();
        if (!model)
            return;
        TakePlaneModel(model!);
        foreach (var other in plane_models_list)
        {
            if (!other)
                continue;
            other.DeactivateAllWeapons();
            other.SceneObject.SetActive(false);
        }
        model!.SceneObject.SetActive(true);
        model.InitPlaneModel();
        GuiHud.Invalidate();
    }

    /// <summary>Every model reads its stored choices (plane selection opens).</summary>
    public virtual void LoadPlaneModelsState()
    {
        foreach (var model in plane_models_list)
        {
            if (model)
                model.LoadState();
        }
    }

    /// <summary>Every model stores its choices (plane selection closes).</summary>
    public virtual void SavePlaneModelsState()
    {
        foreach (var model in plane_models_list)
        {
            if (model)
                model.SaveState();
        }
    }

    private void TakePlaneModel(PlayerPlaneModel model)
    {
        m_plane_transform = model.Transform;
        plane_model = m_plane_transform;
        plane_shadow = model.shadow;
        m_plane_renderer = model.plane_renderer;
        m_material_hit = model.material_hit;
        if (m_plane_renderer)
            m_shared_material = m_plane_renderer!.SharedMaterial;
    }

    /// <summary>Shows the flown model with its weapons, or hides it and makes the player invulnerable.</summary>
    public virtual void ActivatePlaneModel(bool _activate)
    {
        var model = GetActivePlaneModel();
        if (_activate)
        {
            UpdatePlaneModel();
            if (model)
                model!.ActivateMainOrEventWeapon();
        }
        else if (model)
        {
            model!.SceneObject.SetActive(false);
            model.DeactivateAllWeapons();
        }
        if (m_collider)
            m_collider!.Enabled = _activate;
        m_invulnerable = !_activate;
    }

    public Vector3 GetPlayerPos() => m_player_pos;

    public Vector3 GetRelPos() => m_rel_pos;

    public Vector3 GetMoveSpeed() => move_speed;

    /// <summary>The raw steering point in pixels (z 0).</summary>
    public virtual Vector3 GetScreenPos() => m_screen_pos;

    /// <summary>The smoothed steering point in pixels.</summary>
    public Vector3 GetScreenPosSmooth() => m_cur_screen_pos;

    public Transform GetPlayerTransform() => m_transform;

    public Transform? GetPlaneModelTransform() => m_plane_transform;

    public float GetPerspectiveCorrectionEulerAngleY() => m_perspective_correction_euler_angle_y;

    public bool IsAlive() => alive;

    public eControllsType GetControllsTypeInUse() => m_use_controlls_type;

    public virtual void SetScreenSpeedSmoothTime(float _time) =>
        screen_speed_smooth_time = _time == 0f ? m_screen_speed_smooth_time_orig : _time;

    public virtual void SetInvulnerable(bool _invulnerable) => m_invulnerable = _invulnerable;

    public bool IsInvulnerable() => m_invulnerable;

    /// <summary>The next steering finger drops no bomb.</summary>
    public virtual void ResetLastTouchTime() => m_last_touch_time = 10f;

    /// <summary>Flies the aircraft along a transform (cut scenes); none gives the steering back.</summary>
    public virtual void SetAnimatedTransform(Transform? _trans)
    {
        m_animated_trans = _trans;
        if (_trans)
            DeactivateTemporalShield();
        else
        {
            m_transform.Rotation = Quaternion.identity;
            ResetLastTouchTime();
        }
        if (IsCoop && s_instance == this)
            s_instance_player_2!.Transform.Root.SceneObject.SetActive(!_trans);
        GuiHud.UpdateGui();
    }

    public bool IsAnimated() => m_animated_trans;

    public bool IsWeaponSelectionLocked() => IsAnimated();

    /// <summary>Places the plane's shadow below the aircraft when it has an active one.</summary>
    public virtual void UpdateShadow()
    {
        if (!plane_shadow || !plane_shadow!.SceneObject.ActiveInHierarchy)
            return;
        s_shadow_pos = m_transform.Position + shadow_offset;
        plane_shadow.Position = s_shadow_pos;
    }

    /// <summary>Puts the flown model's local rotation back to identity.</summary>
    public virtual void ResetPlaneRotation()
    {
        if (plane_model)
            plane_model!.LocalRotation = Quaternion.identity;
    }

    /// <summary>Readies the plane for a camera blend; the blend itself runs in the per-frame step from the statics the level camera fills.</summary>
    public virtual void StartPositionLerp() => ResetPlaneRotation();

    public virtual void SetBulletsSpeedRatio(float _bullets_speed_ratio)
    {
    }

    public virtual void SetBulletsFirerateRatio(float _ratio)
    {
        if (GetActivePlaneModel() is { } model)
            model.SetBulletsFirerateRatio(_ratio);
    }

    public virtual void EnableShooting(bool _enable)
    {
    }

    public virtual void ResyncMusicWithFade(bool _fade)
    {
    }

    public virtual void ShowBombReloadBar(bool _show) => GuiHud.ShowBombReloadBar(_show);

    /// <summary>The highest level of the flown model's firepower weapon; 0 without one.</summary>
    public virtual int GetMaxFirepowerUpgrade() => GetActivePlaneModel() is { } model && model.GetFirepowerWeapon() is { } w && w ? w.max_upgrade : 0;

    /// <summary>The effective level of the flown model's firepower weapon; 0 without one.</summary>
    public virtual int GetFirepowerUpgrade() => GetActivePlaneModel() is { } model && model.GetFirepowerWeapon() is { } w && w ? w.GetUpgradeEventHack() : 0;

    /// <summary>The highest level of the flown model's side-plane weapon; 0 without one.</summary>
    public virtual int GetMaxSidePlaneUpgrade() => GetActivePlaneModel() is { } model && model.GetSidePlaneWeapon() is { } w && w ? w.max_upgrade : 0;

    /// <summary>The effective level of the flown model's side-plane weapon; 0 without one.</summary>
    public virtual int GetSidePlaneUpgrade() => GetActivePlaneModel() is { } model && model.GetSidePlaneWeapon() is { } w && w ? w.GetUpgradeEventHack() : 0;

    /// <summary>The completion of a closed challenge; only logged, as nothing in the game closes one.</summary>
    public void CloseChallengeCallback(bool _closed) => Log.Info("Challenge Closed");

    public virtual void UpdateFromGameData() => DamageManager.Init();

    public void OnEnableControls() => m_controls_enabled = true;

    public void OnDisableControls() => m_controls_enabled = false;

    public void OnSetSmallCollider() => s_player_hit_radius_sq = s_player_hit_radius_small * s_player_hit_radius_small;

    public void OnSetNormalCollider() => s_player_hit_radius_sq = s_player_hit_radius * s_player_hit_radius;

    /// <summary>A trigger contact asks the other side to damage both, except in tail-gunner play or while an invulnerable weapon runs without the shield.</summary>
    protected override void OnTriggerEnter(Collider other) => OnPlayerTrigger(other);

    /// <summary>A contact relayed from another object, or from the physics engine.</summary>
    public virtual void OnPlayerTrigger(Collider other)
    {
        if (globals.s_gameplay_type == (int)eGameplayType.GT_TAIL_GUNNER)
            return;
        if (m_player_invulnerable_weapon_cnt > 0 && !m_temporal_shield_active)
            return;
        other.SceneObject.SendMessage("OnPlayerTriggerEnter");
    }

    /// <summary>Saves the wallet when it exists.</summary>
    public virtual void SaveInventoryState()
    {
        var inventory = PlayerInventory.s_instance;
        if (inventory)
            inventory!.SaveState();
    }

    // Music and pause.

    /// <summary>Pauses the current music source and silences the listener.</summary>
    public static void PauseMusicAndSounds()
    {
        var music = gui_settings.GetMusic();
        if (music)
            music!.Pause();
        AudioListener.Volume = 0f;
    }

    /// <summary>
    /// The music goes on (resynchronised to its remembered time when asked) and the listener takes
    /// the sound volume again; without a music source only the volume comes back.
    /// </summary>
    public static void PlayMusicAndSounds(bool _resync)
    {
        var music = gui_settings.GetMusic();
        if (music)
        {
            if (_resync)
            {
                gui_settings.ResyncMusic();
                return;
            }
            // A held source goes on where it stopped; one already playing is not started over.
            if (music!.IsPaused)
                music.UnPause();
            else if (!music.IsPlaying)
                music.Play();
        }
        gui_settings.ApplySoundVolume();
    }

    /// <summary>Pause: time scale 0; resume: the game's time scale (0.01 in the bomb tutorial), the screen kept awake under tilt.</summary>
    public static void WorldPause(bool _pause)
    {
        if (_pause)
        {
            Time.TimeScale = 0f;
            GuiHud.HideWeaponSelectionDynamic();
            GUIMy.ShowCursor();
            s_paused = true;
            PlatformUtils.EnableScreenSaver(true);
            return;
        }
        var first = s_instance;
        bool bomb_tutorial = first && first!.m_tutorial_action == TutorialActionType.TA_DROP_BOMB;
        Time.TimeScale = bomb_tutorial ? 0.01f : globals.s_game_time_scale;
        s_paused = false;
        // A tilt-steered device never touches the screen: keep it awake.
        PlatformUtils.EnableScreenSaver(GetUsedControllsType() != eControllsType.CTRL_TILT);
        if (first)
        {
            first!.m_prev_mouse_pos = MousePos2;
            first.ResetLastTouchTime();
        }
    }

    /// <summary>The first player, whatever transform is passed.</summary>
    public static player_controller? GetPlayer(Transform? _trans) => s_instance;

    public static bool IsChildOfLocalPlayer(Transform? _trans) => true;

    public static Vector3 GetPlayerOrTailGunnerPos() =>
        globals.s_gameplay_type == (int)eGameplayType.GT_TAIL_GUNNER ? TailGunnerController.s_last_cam_pos : s_player_pos;
}
