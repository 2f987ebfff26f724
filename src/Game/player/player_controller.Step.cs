/*
 * Runs one frame of the player in two halves. Update moves the level camera and reads input, then
 * takes one of four ways out: pause menu opened, mission held, aircraft flown by a cut scene, or a
 * living or falling step. LateUpdate follows with enemies and mission time, then places a
 * cut-scene aircraft. In co-operation both players pass through here, and the RunsShared tests
 * keep the common work to one of them while steering runs for each.
 */
using Engine;
using Engine.UI;

namespace Game;

public partial class player_controller
{
    /// <summary>The per-frame step, the mission's tick (see the class summary for the order).</summary>
    protected override void Update()
    {
        // The player's root outlives scene loads, so this can be called with no level camera
        // around; the frame is then skipped.
        var level_camera = camera_movement.s_instance;
        if (!level_camera)
            return;
        bool shared = RunsShared;
        if (shared)
            level_camera!.UpdateInternal();
        float dt = Time.DeltaTime;
        if (dt != 0f && shared)
            PlatformUtils.UpdateTouches();
        if (shared)
            InputMy.UpdateState();
        if (s_paused && shared)
            NavigateScreens();
        // Resetting the touch time keeps the finger that resumes play from dropping a bomb.
        // Returning at once means nothing is steered or fired in the frame that opens the menu.
        if (dt != 0f && !s_paused && shared && PauseKeyPressed())
        {
            PlatformUtils.TouchInternalReset();
            ResetLastTouchTime();
            InputMy.ClearState();
            GuiHud.ShowPauseMenu();
            RestoreCamera();
            return;
        }
        // Both tests are needed: the shop can hold the mission with s_paused while the clock still
        // runs at scale 1 for plane previews.
        if (s_paused || dt == 0f)
        {
            RestoreCamera();
            if (shared)
                GuiHud.UpdateGuiIfNeeded();
            return;
        }
        if (shared)
            level_camera!.UpdateCameraPosition();
        // Dividing by the time scale keeps steering at real speed in slow motion: at scale 0.01 a
        // dt of 0.0002 steers as 0.02.
        float scale = Time.TimeScale;
        float dt_steer = scale > 0f ? dt / scale : dt;
        // LateUpdate places the aircraft during a cut scene, so steering and bombs are skipped,
        // but bullets already in flight still move.
        if (IsWeaponSelectionLocked())
        {
            if (shared)
            {
                BulletsManager.UpdateInternalAll();
                GuiHud.UpdateGuiIfNeeded();
            }
            return;
        }
        if (alive)
            StepAlive(dt, dt_steer, shared);
        else
            StepDeathFall(dt_steer, shared);
        if (shared)
            GuiHud.UpdateGuiIfNeeded();
    }

    private static bool PauseKeyPressed() =>
        Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Menu) || Input.GetKeyDown(KeyCode.Pause)
        || InputMy.GetPauseControllerButton();

    private static void RestoreCamera()
    {
        var cam = camera_movement.s_camera_transform;
        if (cam)
            cam!.SetPositionAndRotation(camera_movement.s_prev_cam_pos, camera_movement.s_prev_cam_rot);
    }

    /// <summary>Keys and gamepad move the key focus of the screens over the paused mission.</summary>
    private void NavigateScreens()
    {
        InputMy.UpdateMenuKeysState();
        int h = InputMy.GetAnyHorizontalAxisButton();
        if (h == -1)
            UIKeyNavigation.NavigationKeyDown(KeyCode.LeftArrow);
        else if (h == 1)
            UIKeyNavigation.NavigationKeyDown(KeyCode.RightArrow);
        // The focus is read after the horizontal move, so a diagonal press acts on the newly
        // selected button.
        int v = InputMy.GetAnyVerticalAxisButton();
        var focused = UICamera.selectedObjectVek;
        if (v == -1)
        {
            var model = GetActivePlaneModel();
            if (focused && focused!.Name == "Button_Plus_Coins_#667" && model && !model!.IsPurchasedOrFree())
                GuiHud.PlaneSelectionSelectBuyPlayButton();
            else
                UIKeyNavigation.NavigationKeyDown(KeyCode.DownArrow);
        }
        else if (v == 1)
            UIKeyNavigation.NavigationKeyDown(KeyCode.UpArrow);
        if (InputMy.s_keys_or_gamepad && UICamera.selectedObjectVek)
            UICamera.BlinkSelectedButton();
    }

    private void StepAlive(float dt, float dt_steer, bool shared)
    {
        move_speed = Vector3.zero;
        UpdateCameraBlend(dt);
        var model = GetActivePlaneModel();
        if (shared && model)
            model!.HandleInput();
        UpdateWeaponPopup();
        if (shared)
            PlatformUtils.UpdateMovingTouch();
        SwitchControlKind();
        if (m_controls_enabled)
            MoveSteeringPoint(dt_steer);
        else if (shared)
        {
            // With steering off, the camera's sideways offset fades by a share of itself: 10
            // becomes 9.8 after 0.02 s.
            s_cam_rel_pos_x -= dt_steer * s_cam_rel_pos_x;
            if (m_cam_transform)
            {
                var p = m_cam_transform!.Position;
                m_cam_transform.Position = new Vector3(p.x + s_cam_rel_pos_x, p.y, p.z);
            }
        }
        bool retouch = UpdateRetouch();
        SmoothAndPlace(dt_steer, shared);
        if (model)
            TiltModel(dt_steer);
        UpdateShadow();
        // The bomb tutorial step passes over the reload test, so its drop is never held up by a
        // reload.
        if (model && (!model!.IsBombReloading() || m_tutorial_action == TutorialActionType.TA_DROP_BOMB) && BombWanted(retouch))
        {
            model.ActivateBomb();
            Stats.StatsBombDropped();
        }
        if (shared)
            BulletsManager.UpdateInternalAll();
        m_traveled_distance_timer += dt;
        // One long frame earns a single award, as the clamp discards the backlog: 1.2 leaves 0.2,
        // but 3.2 leaves 0.5.
        if (m_traveled_distance_timer > 1f && shared)
        {
            m_traveled_distance_timer = Mathf.Clamp(m_traveled_distance_timer - 1f, 0f, 0.5f);
            globals.s_traveled_distance += 10;
            Stats.StatsEnemyKilled(eEnemyType.DISTANCE);
        }
    }

    /// <summary>The flight-plane height and roll blend the level camera hands over.</summary>
    private void UpdateCameraBlend(float dt)
    {
        // A zero timer means no blend is running; a zero length would divide by zero below.
        if (s_lerp_timer == 0f || s_lerp_len == 0f)
            return;
        s_lerp_timer = Mathf.Max(0f, s_lerp_timer - dt);
        // t falls from 1 to 0, so each Lerp names its end value first. Halfway through, t is 0.5
        // and a 720 degree roll stands at 360.
        float t = Mathf.SmoothStep(0f, 1f, s_lerp_timer / s_lerp_len);
        s_player_cam_offset_y = Mathf.Lerp(s_lerp_end_player_cam_offset_y, s_lerp_start_player_cam_offset_y, t);
        if (s_lerp_roll_degrees != 0f && plane_model)
        {
            var e = plane_model!.LocalEulerAngles;
            plane_model.LocalEulerAngles = new Vector3(e.x, e.y, Mathf.Lerp(0f, s_lerp_roll_degrees, t));
        }
        // Reached only in the frame the blend ends, since Max lands on exactly 0 and the next call
        // returns early. Clearing the tilt state stops old smoothing from carrying over.
        if (s_lerp_timer == 0f)
        {
            m_local_roll = m_local_roll_2 = Vector3.zero;
            m_tilt_speed_smooth_x = m_tilt_speed_smooth_z = 0f;
        }
    }

    /// <summary>The after-frame step: enemies, mission time and balancing while the game runs; the animated follow and score refresh always.</summary>
    protected override void LateUpdate()
    {
        if (!camera_movement.s_instance)
            return;
        if (!s_paused && Time.DeltaTime != 0f && RunsShared)
        {
            if (EnemyManager.GetInstance() is { } enemies)
                enemies.LateUpdateInternalAll();
            globals.UpdateMissionTime();
            DamageManager.UpdateDynamicHealth();
        }
        // Update skips StepAlive for an animated aircraft, so its shadow is moved here, and the
        // model's leftover tilt is cleared to match the followed transform.
        if (m_animated_trans)
        {
            m_transform.SetPositionAndRotation(m_animated_trans!.Position, m_animated_trans.Rotation);
            if (m_plane_transform)
                m_plane_transform!.LocalRotation = Quaternion.identity;
            UpdateShadow();
        }
        // Adding 0 leaves the score alone but still refreshes the HUD and clears the static flag,
        // so one player answers each request.
        if (s_score_need_update)
            OnAddScore(0);
    }

    /// <summary>Adds to the game's score, counts it and refreshes the HUD.</summary>
    public virtual void OnAddScore(int _score)
    {
        globals.s_player_score += _score;
        Stats.AddStats(eEnemyType.SCORE);
        GuiHud.Invalidate();
        s_score_need_update = false;
    }
}
