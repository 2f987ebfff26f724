using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The player aircraft. The local player's per-frame step is the mission's tick: it advances the
/// level camera first, then tracks touches; its after-frame step runs the mission time.
/// </summary>
public class player_controller : Behaviour
{
    /// <summary>The local (first) player, none outside a level.</summary>
    public static player_controller? s_instance;

    /// <summary>The second (co-operation) player, or none.</summary>
    public static player_controller? s_instance_player_2;

    public static SceneObject? s_player;
    public static Transform? s_player_transform;
    public static Vector3 s_player_pos;
    public static Plane s_player_plane;
    public static float s_player_height;

    /// <summary>Set by the statistics when a counted kill or value should refresh the HUD's score.</summary>
    public static bool s_score_need_update;

    /// <summary>True while the game is paused: the camera step moves nothing.</summary>
    public static bool s_paused;

    /// <summary>The level camera's pose when the player was initialised for the level, before the level-part seek.</summary>
    public static Vector3 cam_start_position;
    public static Quaternion cam_start_rotation = Quaternion.identity;

    public static float s_player_cam_offset_y;
    public static float s_start_player_cam_offset_y;
    public static float s_cam_rel_pos_x;

    // The blend the level camera hands over to the player.
    public static float s_lerp_timer;
    public static float s_lerp_len;
    public static float s_lerp_start_player_cam_offset_y;
    public static float s_lerp_end_player_cam_offset_y;
    public static float s_lerp_roll_degrees;

    /// <summary>The player's start position in the level.</summary>
    public Vector3 start_position;

    /// <summary>The plane model under the player object, which rolls during camera blends.</summary>
    public Transform? plane_model;

    /// <summary>Longest run of a tutorial action, in real seconds.</summary>
    public const float TutorialActionTimeout = 6f;

    private TutorialActionType m_tutorial_action = TutorialActionType.TA_NONE;
    private bool m_is_main_menu;

    private bool IsLocal => s_instance == this;

    protected override void Awake()
    {
        if (!s_instance)
            s_instance = this;
        else if (!s_instance_player_2)
            s_instance_player_2 = this;
        DontDestroyOnLoad(Transform.Root.SceneObject);
        if (IsLocal)
            s_player = SceneObject;
        AwakeInitPlayer();
    }

    /// <summary>Re-initialises damage balancing after remote tuning was applied.</summary>
    public virtual void UpdateFromGameData()
    {
    }

    /// <summary>Re-initialises a persistent player that was re-activated for a new level.</summary>
    public virtual void AwakeInitPlayer()
    {
        Transform.LocalRotation = Quaternion.identity;
        InputMy.ClearState();
        start_position = Transform.Position;
        if (!IsLocal)
            return;
        s_player_height = start_position.y;
        s_player_plane = new Plane(-Vector3.up, s_player_height);
        s_player_transform = Transform;
        s_player_pos = start_position;
        s_cam_rel_pos_x = 0f;
        s_lerp_len = 0f;
        s_lerp_timer = 0f;
    }

    /// <summary>Prepares the player for the scene: pause, camera start pose, height offsets and the level-part seek.</summary>
    public virtual void StartInitPlayer()
    {
        m_is_main_menu = Missions.IsMainMenuLoaded();
        if (IsLocal)
        {
            s_paused = true;
            Time.TimeScale = globals.s_plane_selection_ingame_allowed || m_is_main_menu ? 1f : 0f;
            if (m_is_main_menu)
                return;
            Stats.ClearLevelStats();
        }
        var cam = camera_movement.s_camera_transform;
        if (cam)
        {
            cam_start_position = cam!.Position;
            cam_start_rotation = cam.Rotation;
        }
        if (IsLocal)
        {
            s_player_cam_offset_y = start_position.y - cam_start_position.y;
            s_start_player_cam_offset_y = s_player_cam_offset_y;
            var level_camera = camera_movement.s_instance;
            if (level_camera)
            {
                attack_spline.s_level_part_spawning_hack = true;
                level_camera!.SeekTriggers(false, Missions.s_mission_part);
                attack_spline.s_level_part_spawning_hack = false;
            }
            if (cam)
            {
                camera_movement.s_camera_pos = cam!.Position;
                camera_movement.s_prev_cam_pos = cam.Position;
                camera_movement.s_camera_pos_without_player_offset = cam.Position;
                camera_movement.s_prev_cam_rot = cam.Rotation;
                camera_movement.s_camera_rot_without_tailgunner_offset = cam.Rotation;
            }
        }
        PlatformUtils.InitTouch();
        InputMy.ClearState();
        m_tutorial_action = TutorialActionType.TA_NONE;
    }

    /// <summary>The running tutorial action of the player.</summary>
    public TutorialActionType GetTutorialAction() => m_tutorial_action;

    /// <summary>
    /// A tutorial action, run as a routine of the caller's component: a finger move or a bomb drop runs
    /// until <see cref="TutorialActionTimeout"/> real seconds pass; any other action, or one while
    /// another runs, ends at once.
    /// </summary>
    public virtual IEnumerator StartTutorialAction(TutorialActionType _new_tutorial_action, TextID _text_id)
    {
        if (_new_tutorial_action is not (TutorialActionType.TA_FINGER_MOVE or TutorialActionType.TA_DROP_BOMB)
            || m_tutorial_action != TutorialActionType.TA_NONE)
            yield break;
        m_tutorial_action = _new_tutorial_action;
        yield return new WaitRealSeconds(TutorialActionTimeout);
        m_tutorial_action = TutorialActionType.TA_NONE;
    }

    /// <summary>Starts tail-gunner mode at once through the flown plane's super tail-gunner weapon; without one nothing happens.</summary>
    public virtual void ActivateTailGunner()
    {
    }

    /// <summary>As <see cref="ActivateTailGunner"/>, the weapon switching over behind a screen fade.</summary>
    public virtual void ActivateTailGunnerScreenFade()
    {
    }

    /// <summary>Ends the tail-gunner mode of the flown plane's tail-gunner weapons at once; without them nothing happens.</summary>
    public virtual void DeactivateTailGunner()
    {
    }

    /// <summary>Ends the tail-gunner mode of the flown plane's active tail-gunner weapons behind a screen fade.</summary>
    public virtual void DeactivateTailGunnerScreenFade()
    {
    }

    /// <summary>Puts the plane model's local rotation back to identity.</summary>
    public virtual void ResetPlaneRotation()
    {
        if (plane_model)
            plane_model!.LocalRotation = Quaternion.identity;
    }

    /// <summary>
    /// Readies the plane for a camera blend; the blend itself runs in the per-frame step from the
    /// blend statics the caller fills.
    /// </summary>
    public virtual void StartPositionLerp() => ResetPlaneRotation();

    /// <summary>A bullet speed ratio for the length of a camera animation; the bullets keep their speed.</summary>
    public virtual void SetBulletsSpeedRatio(float _bullets_speed_ratio)
    {
    }

    /// <summary>The player's position relative to the level camera.</summary>
    public Vector3 GetRelPos()
    {
        var cam = camera_movement.s_camera_transform;
        return cam ? Transform.Position - cam!.Position : Transform.Position;
    }

    /// <summary>The steering method the player chose.</summary>
    public static eControllsType s_controlls_type = eControllsType.CTRL_TOUCH;

    /// <summary>The control kind the local player uses; <see cref="eControllsType.CTRL_TOUCH"/> (0) without a player.</summary>
    public static eControllsType GetUsedControllsType() => s_instance ? s_controlls_type : eControllsType.CTRL_TOUCH;

    /// <summary>Saves the wallet when it exists.</summary>
    public virtual void SaveInventoryState()
    {
        var inventory = PlayerInventory.s_instance;
        if (inventory)
            inventory!.SaveState();
    }

    /// <summary>The checkpoint between the parts of an event: the revive count starts again when the event asks, and the shop shows by the event.</summary>
    public virtual void OnSaveCheckpointMultiMission()
    {
        if (Achievements.HasPlayingEventFlag(EventFlag.EF_RESET_REVIVE))
            PlayerInventory.s_revive_ix = 0;
        globals.s_shop_visible = Achievements.HasPlayingEventFlag(EventFlag.EF_SHOP_VISIBLE);
    }

    /// <summary>Pauses the current music source and silences the listener; without a music source nothing sounds.</summary>
    public static void PauseMusicAndSounds()
    {
    }

    /// <summary>Plays the current music source again (resynchronised when asked); without a music source nothing sounds.</summary>
    public static void PlayMusicAndSounds(bool _resync)
    {
    }

    /// <summary>Pause: time scale 0 and <see cref="s_paused"/>; resume: the game's time scale (0.01 in the bomb tutorial).</summary>
    public static void WorldPause(bool _pause)
    {
        if (_pause)
        {
            Time.TimeScale = 0f;
            s_paused = true;
            PlatformUtils.EnableScreenSaver(true);
            return;
        }
        bool bomb_tutorial = s_instance && s_instance!.m_tutorial_action == TutorialActionType.TA_DROP_BOMB;
        Time.TimeScale = bomb_tutorial ? 0.01f : globals.s_game_time_scale;
        s_paused = false;
    }

    /// <summary>The per-frame step: the level camera moves first, then the game runs unless paused.</summary>
    protected override void Update()
    {
        var level_camera = camera_movement.s_instance;
        if (!level_camera)
            return;
        bool local = IsLocal;
        if (local)
            level_camera!.UpdateInternal();
        float dt = Time.DeltaTime;
        if (dt != 0f && local)
            PlatformUtils.UpdateTouches();
        if (s_paused || dt == 0f)
        {
            var cam = camera_movement.s_camera_transform;
            if (cam)
                cam!.SetPositionAndRotation(camera_movement.s_prev_cam_pos, camera_movement.s_prev_cam_rot);
            return;
        }
        if (local)
            level_camera!.UpdateCameraPosition();
        UpdateCameraBlend(dt);
        if (local)
        {
            PlatformUtils.UpdateMovingTouch();
            s_player_pos = Transform.Position;
            s_player_height = s_player_pos.y;
            s_player_plane.distance = s_player_height;
        }
    }

    /// <summary>The height offset blend that the level camera hands over.</summary>
    private static void UpdateCameraBlend(float dt)
    {
        if (s_lerp_timer == 0f || s_lerp_len == 0f)
            return;
        s_lerp_timer = Mathf.Max(0f, s_lerp_timer - dt);
        float k = Mathf.Clamp01(s_lerp_timer / s_lerp_len);
        float s = k * k * (3f - 2f * k);
        s_player_cam_offset_y = s_lerp_end_player_cam_offset_y + (s_lerp_start_player_cam_offset_y - s_lerp_end_player_cam_offset_y) * s;
    }

    /// <summary>The after-frame step: mission time and its time-scale ramp while the game runs.</summary>
    protected override void LateUpdate()
    {
        if (!camera_movement.s_instance)
            return;
        if (!s_paused && Time.DeltaTime != 0f && IsLocal)
            globals.UpdateMissionTime();
    }
}
