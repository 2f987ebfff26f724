/*
 * Turns finger, tilt, key or mouse input into the aircraft's position, heading and tilt, and
 * decides when a bomb or the weapon pop-up is asked for. SwitchControlKind settles the kind in
 * use, MoveSteeringPoint moves the raw point m_screen_pos, and SmoothAndPlace eases
 * m_cur_screen_pos after it and casts that onto the flight plane. TiltModel needs the move_speed
 * that SmoothAndPlace has just set, and BombWanted needs the result of UpdateRetouch. Where a
 * method takes a shared flag, only that call writes the static pan, position and plane height that
 * other classes read.
 */
using Engine;
using Engine.UI;

namespace Game;

public partial class player_controller
{
    // Screen-space steering: every control kind moves a point on the screen; the point is clamped,
    // smoothed and cast from the level camera onto the flight plane, where the aircraft sits.

    /// <summary>The control kind chosen in the settings; the first player takes it at once.</summary>
    public static void SetControllsType(int _type)
    {
        // The static value is the kind SwitchControlKind goes back to whenever a steering finger
        // is down; m_use_controlls_type may meanwhile have moved to the mouse or the keys.
        s_controlls_type = _type;
        if (s_instance)
            s_instance!.m_use_controlls_type = (eControllsType)_type;
    }

    /// <summary>
    /// Set this before SetControllsSensitivity, which reads it for the two y gains; storing it here
    /// does not recompute them.
    /// </summary>
    public static void SetControllsZeroPos(float _zero_pos) => s_controlls_zero_pos = _zero_pos;

    /// <summary>The tilt range, clamped to 0.1 .. 0.6, and the tilt gains derived from it.</summary>
    public static void SetControllsSensitivity(float _sensitivity)
    {
        _sensitivity = Mathf.Clamp(_sensitivity, 0.1f, 0.6f);
        // The stored value is the tilt range, so it runs against the setting: a setting of 0.5
        // leaves a range of 0.2 and an x gain of 5, while 0.1 leaves 0.6 and a gain of about 1.67.
        s_controlls_sensitivity = 0.7f - _sensitivity;
        // Each y gain uses the smaller of the range and the room left between the zero position
        // and -1 or 0.3. With range 0.2 and zero position 0.2, the upper side has only 0.1 left,
        // so its gain is 10 while the lower one stays 5. The zero position must lie strictly
        // between -1 and 0.3.
        s_acc_sens_min_y = 1f / Mathf.Min(s_controlls_sensitivity, s_controlls_zero_pos + 1f);
        s_acc_sens_max_y = 1f / Mathf.Min(s_controlls_sensitivity, 0.3f - s_controlls_zero_pos);
        s_acc_sens_x = 1f / s_controlls_sensitivity;
    }

    /// <summary>The first player's control kind in use; touch without a first player.</summary>
    public static eControllsType GetUsedControllsType() =>
        s_instance ? s_instance!.m_use_controlls_type : eControllsType.CTRL_TOUCH;

    /// <summary>Screen bounds of the steering point, the tilt speed, the sideways pan and the finger offset for this screen.</summary>
    public virtual void InitControllsByResolutionAndOrientation()
    {
        PlatformUtils.InitByResolutionAndOrientation();
        float w = PlatformUtils.GetScreenWidth();
        float h = PlatformUtils.GetScreenHeight();
        bool landscape = PlatformUtils.IsLandscape();
        if (landscape)
        {
            s_max_touch_pos_x = 0.97f * w;
            s_min_touch_pos_x = 0.03f * w;
        }
        else
        {
            s_min_touch_pos_x = 10f;
            s_max_touch_pos_x = w - 10f;
        }
        s_max_touch_pos_y = 0.95f * h;
        // Speeds are given for a screen 480 high and scaled, so a full tilt covers the same share
        // of the height, about 83% a second, at any resolution.
        acceleration_tilt = h * 400f / 480f;
        acceleration_joypad = h * 350f / 480f;
        bool tablet = PlatformUtils.IsiPad();
        if (tablet || landscape || h <= 0f)
            s_camera_out_death_zone = 0f;
        else
        {
            // The narrower the portrait screen, the wider the pan: 0 at a 3:4 aspect, full at
            // 9:16. A 640 by 960 screen gives (0.75 - 0.667) / 0.1875, about 0.44 of the maximum.
            // The branch above keeps h from being 0 here.
            float zone = Mathf.Clamp((0.75f - w / h) / 0.1875f, 0f, 1f);
            if (zone < 0.01f)
                zone = 0f;
            s_camera_out_death_zone = zone * s_camera_out_death_zone_max;
        }
        m_finger_touch_offset_y = tablet ? h * 56f / 1024f : 0.1f * h;
    }

    /// <summary>
    /// True when the system pointer gives the position directly; otherwise the point is moved by
    /// the mouse axes.
    /// </summary>
    private bool IsMouseSystem => gui_settings.s_mouse_use_system || !Screen.FullScreen;

    private Vector2 MouseAxisDelta()
    {
        // Scaled by height like the tilt speed; at 480 the factor is the sensitivity itself. No
        // time step is applied, since the mouse axes already report movement per frame.
        float k = gui_settings.s_mouse_sensitivity * PlatformUtils.GetScreenHeight() / 480f;
        return new Vector2(k * Input.GetAxisRaw("Mouse X"), k * Input.GetAxisRaw("Mouse Y"));
    }

    /// <summary>The HUD's two-item weapon pop-up: its cursor, closing, choosing and opening.</summary>
    private void UpdateWeaponPopup()
    {
        bool tail_gunner = globals.s_gameplay_type == (int)eGameplayType.GT_TAIL_GUNNER;
        bool locked = IsWeaponSelectionLocked();
        // While the pop-up is open this branch handles the input and returns, so the key press
        // that closes it cannot open it again in the same call.
        if (GuiHud.IsWeaponSelectionDynamicActive())
        {
            if (IsMouseSystem)
                m_cursor_pos = MousePos2;
            else
                m_cursor_pos += MouseAxisDelta();
            // These pad keys close the pop-up without firing. The tail gunner mode, death and a
            // locked selection force it shut as well, and the same three conditions keep it from
            // opening below.
            if (InputMy.GetGamePadKeyDown(3) || InputMy.GetGamePadKeyDown(0) || InputMy.GetGamePadKeyDown(1)
                || tail_gunner || !alive || locked)
                GuiHud.HideWeaponSelectionDynamic();
            else if (m_use_controlls_type == eControllsType.CTRL_MOUSE)
            {
                // As long as GetSelectWeaponMouse holds, the cursor only selects; the first call
                // in which it no longer does fires the selection.
                if (InputMy.GetSelectWeaponMouse())
                {
                    // Hovering selects: the item under the pop-up cursor.
                    if (UICamera.currentCamera && UICamera.Raycast(new Vector3(m_cursor_pos.x, m_cursor_pos.y, 0f)))
                        Popup()?.OnTrySelectDynamicWeapon(UICamera.lastHit.SceneObject);
                }
                else
                    ActivateDynamicWeapon();
            }
            else if (InputMy.GetUpKey())
            {
                // With keys there is no separate confirm: up or down selects and fires in one
                // press.
                Popup()?.OnTrySelectDynamicWeaponUp();
                ActivateDynamicWeapon();
            }
            else if (InputMy.GetDownKey())
            {
                Popup()?.OnTrySelectDynamicWeaponDown();
                ActivateDynamicWeapon();
            }
            else if (InputMy.GetBombKeyDown() || InputMy.GetSelectWeaponKeyDown())
                GuiHud.HideWeaponSelectionDynamic();
            return;
        }
        if (tail_gunner || !alive || locked)
            return;
        if ((m_use_controlls_type == eControllsType.CTRL_MOUSE && InputMy.GetSelectWeaponMouseDown()) || InputMy.GetSelectWeaponKeyDown())
            GuiHud.ShowWeaponSelectionDynamic();
    }

    /// <summary>
    /// Null when the HUD or its pop-up is missing, so the callers' selection and firing become
    /// no-ops.
    /// </summary>
    private static GuiHudWeaponSelectionDynamic? Popup() =>
        GuiHud.s_instance && GuiHud.s_instance!.weapon_selection_dynamic ? GuiHud.s_instance.weapon_selection_dynamic : null;

    /// <summary>
    /// Fires the pop-up's selection on this component, so the routine's clearing a frame later runs
    /// although firing hides the pop-up.
    /// </summary>
    private void ActivateDynamicWeapon()
    {
        if (Popup() is { } popup)
            StartRoutine(popup.OnActivateDynamicWeapon());
    }

    /// <summary>The control kind in use follows the device the player touches: the finger, the mouse or the keys.</summary>
    private void SwitchControlKind()
    {
        float h = PlatformUtils.GetScreenHeight();
        if (PlatformUtils.GetTouchFingerId() != -1)
        {
            m_use_controlls_type = (eControllsType)s_controlls_type;
            // The reference follows the pointer while a finger is down, so pointer movement during
            // a touch does not count as the mouse being used.
            m_prev_mouse_pos = MousePos2;
            return;
        }
        // No steering finger, but one is locked: the kind stays as it is.
        if (PlatformUtils.GetLockedFingerId() != -1)
        {
            m_prev_mouse_pos = MousePos2;
            return;
        }
        // Tilt does not give way to the mouse or the keys; only a steering finger, through the
        // branch above, can replace it with the chosen setting.
        if (m_use_controlls_type == eControllsType.CTRL_TILT)
            return;
        // In co-operation only the second player can go over to the mouse, and only the player
        // with RunsShared to the keys.
        if (m_use_controlls_type != eControllsType.CTRL_MOUSE && (!IsCoop || this == s_instance_player_2))
        {
            // Until m_last_touch_time reaches a second the reference keeps following the pointer,
            // so movement just after a finger is lifted does not switch to the mouse.
            if (m_last_touch_time >= 1f)
            {
                // The pointer must be more than 5% of the screen height from the reference, 50
                // pixels on a height of 1000. The reference stays put meanwhile, so slow movement
                // adds up over several frames.
                if ((MousePos2 - m_prev_mouse_pos).sqrMagnitude > 0.0025f * h * h)
                    m_use_controlls_type = eControllsType.CTRL_MOUSE;
            }
            else
                m_prev_mouse_pos = MousePos2;
            if (m_use_controlls_type == eControllsType.CTRL_KEYBOARD_OR_JOYSTICK)
                return;
        }
        if (!IsCoop || RunsShared)
        {
            // Half deflection is needed, so a slightly off-centre stick does not take over. This
            // check comes after the mouse one and wins if both apply.
            if (Mathf.Abs(InputMy.GetHorizontalAxisRaw()) > 0.5f || Mathf.Abs(InputMy.GetVerticalAxisRaw()) > 0.5f)
            {
                m_use_controlls_type = eControllsType.CTRL_KEYBOARD_OR_JOYSTICK;
                m_prev_mouse_pos = MousePos2;
            }
        }
    }

    /// <summary>Moves the raw steering point by the control kind in use.</summary>
    private void MoveSteeringPoint(float dt)
    {
        float h = PlatformUtils.GetScreenHeight();
        switch (m_use_controlls_type)
        {
            case eControllsType.CTRL_TOUCH:
            {
                var f = PlatformUtils.GetMovingTouchPos();
                float offset = m_finger_touch_offset_y;
                var tg = TailGunnerController.s_instance;
                // The offset shrinks near the bottom edge so that the point can still get low: 0.2
                // of it at the very bottom, 0.6 at a tenth of the height, all of it from a fifth
                // upwards.
                if (globals.s_gameplay_type == (int)eGameplayType.GT_TAIL_GUNNER && tg)
                    offset = tg!.GetFingerTouchOffset() * Mathf.Lerp(0.2f, 1f, Mathf.Clamp(5f * f.y / h, 0f, 1f));
                m_screen_pos = new Vector3(f.x, f.y + offset, 0f);
                break;
            }
            case eControllsType.CTRL_TILT:
            {
                input_dir = Vector3.zero;
                var acc = Vector3.zero;
                // Without a reading input_dir stays zero and the point rests.
                if (PlatformUtils.GetAccelerationInput(ref acc))
                {
                    input_dir.x = acc.x;
                    input_dir.z = acc.y - s_controlls_zero_pos;
                }
                float x = input_dir.x;
                float z = input_dir.z;
                // The dead zone is subtracted, not just tested, so movement grows from 0 at its
                // edge instead of starting with a jump. With a gain of 5, a tilt 0.1 beyond the
                // zone gives 0.5.
                x = Mathf.Abs(x) >= s_acc_death_zone_x ? (x > 0f ? x - s_acc_death_zone_x : x + s_acc_death_zone_x) * s_acc_sens_x : 0f;
                z = Mathf.Abs(z) >= s_acc_death_zone_y
                    ? z > 0f ? (z - s_acc_death_zone_y) * s_acc_sens_max_y : (z + s_acc_death_zone_y) * s_acc_sens_min_y
                    : 0f;
                input_dir = new Vector3(x, 0f, z);
                // Caps the length at 1, so diagonals are no faster than straight moves while
                // smaller tilts stay proportional.
                if (input_dir.sqrMagnitude > 1f)
                    input_dir = input_dir.normalized;
                MoveByDirection(dt * acceleration_tilt);
                break;
            }
            case eControllsType.CTRL_RELATIVE:
            {
                float s = gui_settings.s_relative_sensitivity;
                var f = PlatformUtils.GetMovingTouchPos();
                var fs = new Vector3(s * f.x, s * f.y, 0f);
                // Anchors the point to the finger so that a new touch does not make it jump. With
                // s = 1.5, finger x 100 and point x 300 the anchor is 150; moving the finger to
                // 110 gives 315.
                if (PlatformUtils.GetTouchBegan() || PlatformUtils.GetTouchBeganFromWeaponButton())
                    m_rel_screen_start_pos = m_screen_pos - fs;
                if (PlatformUtils.GetTouchFingerId() != -1)
                {
                    m_screen_pos = m_rel_screen_start_pos + fs;
                    // The anchor follows the clamp, so reversing the finger moves the point at once.
                    if (m_screen_pos.y < 0f)
                        m_rel_screen_start_pos.y += -m_screen_pos.y;
                    else if (m_screen_pos.y > s_max_touch_pos_y)
                        m_rel_screen_start_pos.y -= m_screen_pos.y - s_max_touch_pos_y;
                    // Same as for y: a point 20 pixels past the right bound pulls the anchor back
                    // by 20. The point itself is clamped later, in SmoothAndPlace.
                    if (m_screen_pos.x < s_min_touch_pos_x)
                        m_rel_screen_start_pos.x += s_min_touch_pos_x - m_screen_pos.x;
                    else if (m_screen_pos.x > s_max_touch_pos_x)
                        m_rel_screen_start_pos.x -= m_screen_pos.x - s_max_touch_pos_x;
                }
                break;
            }
            case eControllsType.CTRL_KEYBOARD_OR_JOYSTICK:
                // While the pop-up is open the up and down keys choose a weapon, so they must not
                // steer as well.
                input_dir = GuiHud.IsWeaponSelectionDynamicActive()
                    ? Vector3.zero
                    : new Vector3(InputMy.GetHorizontalAxisRaw(), 0f, InputMy.GetVerticalAxisRaw());
                if (input_dir.sqrMagnitude > 1f)
                    input_dir = input_dir.normalized;
                MoveByDirection(dt * acceleration_tilt * gui_settings.s_keyboard_sensitivity);
                break;
            case eControllsType.CTRL_MOUSE:
                // The mouse drives the pop-up's cursor while it is open, and the steering point
                // waits.
                if (GuiHud.IsWeaponSelectionDynamicActive())
                    break;
                if (IsMouseSystem)
                {
                    var m = Input.MousePosition;
                    m_screen_pos = new Vector3(m.x, m.y, 0f);
                }
                else
                {
                    var d = MouseAxisDelta();
                    m_screen_pos = new Vector3(m_screen_pos.x + d.x, m_screen_pos.y + d.y, 0f);
                }
                break;
        }
    }

    /// <summary>Tilt and keys push the point along <see cref="input_dir"/>, stopping at the bounds.</summary>
    private void MoveByDirection(float speed)
    {
        float x = input_dir.x;
        float z = input_dir.z;
        // At a bound only outward movement is dropped, so the point can leave the edge at once. A
        // step may still overshoot, which the clamp in SmoothAndPlace takes back.
        if (!((m_screen_pos.x >= s_max_touch_pos_x && x >= 0f) || (m_screen_pos.x <= s_min_touch_pos_x && x <= 0f)))
            m_screen_pos.x += speed * x;
        if (!((m_screen_pos.y >= s_max_touch_pos_y && z >= 0f) || (m_screen_pos.y <= 0f && z <= 0f)))
            m_screen_pos.y += speed * z;
    }

    /// <summary>A steering finger put down less than 9 s after the last one went up (touch and relative control).</summary>
    private bool UpdateRetouch()
    {
        if (m_use_controlls_type is not (eControllsType.CTRL_TOUCH or eControllsType.CTRL_RELATIVE))
            return false;
        if (PlatformUtils.GetTouchFingerId() != -1)
        {
            // The timer is 0 as long as the finger stays down, so this is true only in the first
            // call of a new touch. Lifted for 2 s and put down again, it gives true once and then
            // false.
            bool retouch = m_last_touch_time != 0f && m_last_touch_time < 9f;
            m_last_touch_time = 0f;
            GuiHud.HideWeaponSelectionDynamic();
            return retouch;
        }
        // Unscaled time, so slow motion does not stretch the 9 seconds.
        m_last_touch_time += Time.UnscaledDeltaTime;
        return false;
    }

    /// <summary>Clamps and smooths the point, pans the camera, turns the aircraft and places it on the flight plane.</summary>
    private void SmoothAndPlace(float dt, bool shared)
    {
        float w = PlatformUtils.GetScreenWidth();
        float h = PlatformUtils.GetScreenHeight();
        m_screen_pos = new Vector3(Mathf.Clamp(m_screen_pos.x, s_min_touch_pos_x, s_max_touch_pos_x),
            Mathf.Clamp(m_screen_pos.y, 0f, s_max_touch_pos_y), 0f);
        // Eases towards the raw point at no more than about 1.67 screen heights a second, which
        // also limits move_speed below.
        m_cur_screen_pos = Vector3.SmoothDamp(new Vector3(m_cur_screen_pos.x, m_cur_screen_pos.y, 0f), m_screen_pos,
            ref m_screen_speed_smooth, screen_speed_smooth_time, 1.6666666f * h, dt);
        // In screen heights per second, so the tilt derived from it does not depend on the
        // resolution.
        m_screen_speed = h > 0f ? new Vector2(m_screen_speed_smooth.x / h, m_screen_speed_smooth.y / h) : Vector2.zero;
        // Stays zero if there is no camera or the ray misses the plane, so TiltModel then levels
        // the aircraft.
        move_speed = Vector3.zero;
        // The pan is one for the mission: in co-operation the first player's point leads it.
        if (m_controls_enabled && shared)
        {
            float zone = s_camera_out_death_zone;
            if (zone <= 0f)
                s_cam_rel_pos_x = 0f;
            else
            {
                // The left edge of the screen pans to -zone, the middle to 0 and the right edge to
                // +zone.
                float target = Mathf.Lerp(-zone, zone, m_cur_screen_pos.x / w);
                s_cam_rel_pos_x = Mathf.SmoothDamp(s_cam_rel_pos_x, target, ref m_cam_rel_pos_speed_smooth, 0.5f, zone * 3.33332f, dt);
            }
        }
        var cam = m_cam_transform;
        if (!cam)
            return;
        float yaw = cam!.EulerAngles.y;
        var yaw_rot = Quaternion.Euler(0f, yaw, 0f);
        // Added before cam_pos is read, so the ray and the stored camera position both include the
        // pan. Only the yaw is applied, which keeps the pan level.
        if (s_cam_rel_pos_x != 0f && shared)
            cam.Position += yaw_rot * new Vector3(s_cam_rel_pos_x, 0f, 0f);
        var cam_pos = cam.Position;
        if (globals.s_gameplay_type == (int)eGameplayType.GT_TAIL_GUNNER && shared)
        {
            var tg = TailGunnerController.s_instance;
            if (tg && tg!.SceneObject.ActiveInHierarchy)
                tg.UpdateInternal();
            m_transform.Position = cam_pos + cam.Forward * 100f;
            move_speed = Vector3.zero;
        }
        m_perspective_correction_euler_angle_y = 0f;
        if (s_perspective_correction && !PlayerSpecialWeapon.s_main_menu_preview && m_camera && h > 0f)
        {
            // The cosine of the arcsine is the level share of the view direction: 1 when looking
            // ahead, 0 straight down. At the right edge, with a field of view of 60, w / h of 0.5
            // and the camera pitched 60 degrees down, the turn is 0.5 * 60 * 0.5 * 0.5 = 7.5
            // degrees. The Min keeps rounding above 1 from giving NaN.
            float fy = Mathf.Abs(cam.Forward.y);
            m_perspective_correction_euler_angle_y = (m_cur_screen_pos.x / w - 0.5f) * m_camera!.FieldOfView * w / h
                * Mathf.Cos(Mathf.Asin(Mathf.Min(fy, 1f)));
        }
        if (shared)
            s_perspective_correction_euler_angle_y = m_perspective_correction_euler_angle_y;
        var own = m_transform.EulerAngles;
        m_transform.Rotation = Quaternion.Euler(own.x, yaw + m_perspective_correction_euler_angle_y, own.z);
        camera_movement.s_camera_pos = cam_pos;
        // The fallback: if the ray below finds no plane, the aircraft sits at the camera.
        m_player_pos = cam_pos;
        if (m_camera)
        {
            var point = globals.s_gameplay_type == (int)eGameplayType.GT_TAIL_GUNNER ? new Vector3(0.5f * w, 0.05f * h, 0f) : m_cur_screen_pos;
            var ray = m_camera!.ScreenPointToRay(point);
            // With the normal pointing down, the plane's distance equals its height, so the height
            // can be passed in directly.
            var plane = new Plane(-Vector3.up, cam_pos.y + s_player_cam_offset_y);
            if (plane.Raycast(ray, out float enter))
            {
                m_player_pos = ray.GetPoint(enter);
                m_rel_pos = m_player_pos - cam_pos;
                m_rel_pos.y = 0f;
                // One screen height a second becomes 150 units; with the smoothing limit above,
                // that is at most about 250.
                move_speed = new Vector3(150f * m_screen_speed.x, 0f, 150f * m_screen_speed.y);
            }
        }
        m_transform.Position = m_player_pos;
        if (shared)
        {
            s_player_pos = m_player_pos;
            s_player_height = m_player_pos.y;
            // TurretPlayer casts its aiming ray onto this plane, so its height must follow the
            // aircraft.
            s_player_plane.distance = s_player_height;
        }
    }

    /// <summary>Pitch and bank from the screen motion, and a half loop on a fast downward swipe.</summary>
    private void TiltModel(float dt)
    {
        tilt_around_x = Mathf.Clamp(move_speed.z * tilt_angle_x / max_speed, -tilt_angle_x, tilt_angle_x);
        tilt_around_z = Mathf.Clamp(move_speed.x * tilt_angle_z / max_speed, -tilt_angle_z, tilt_angle_z);
        float target;
        // Reached when the point drops faster than about 1.33 screen heights a second (200 / 150),
        // close to the limit of about 250.
        if (move_speed.z < -200f)
        {
            target = -180f;
            // Same angle, other turn count, so the Lerp takes the shorter way: 90 becomes -270,
            // which is 90 from the target instead of 270.
            if (m_local_roll.x > 45f)
                m_local_roll.x -= 360f;
        }
        else
        {
            target = 0f;
            // Past -45 the loop is carried through instead of undone: -180 becomes 180 and runs on
            // down to 0. A smaller angle such as -30 simply returns.
            if (m_local_roll.x < -45f)
                m_local_roll.x += 360f;
        }
        m_local_roll.x = Mathf.Lerp(m_local_roll.x, target, 3f * dt);
        // While both values are non-zero the model's angles are left alone here; the loop angle
        // above has already advanced.
        if (s_lerp_timer != 0f && s_lerp_roll_degrees != 0f)
            return;
        // A quarter of the camera's turning speed is added, so the aircraft also banks when the
        // camera turns. The bank target is negated: moving right gives a negative z.
        m_local_roll_2.z = Mathf.SmoothDampAngle(m_local_roll_2.z + 0.25f * camera_movement.s_camera_rot_speed.y, -tilt_around_z,
            ref m_tilt_speed_smooth_z, tilt_smooth_time, tilt_smooth_max_speed, dt);
        m_local_roll_2.x = Mathf.SmoothDampAngle(m_local_roll_2.x, tilt_around_x,
            ref m_tilt_speed_smooth_x, tilt_smooth_time, tilt_smooth_max_speed, dt);
        if (m_plane_transform)
            m_plane_transform!.LocalEulerAngles = m_local_roll + m_local_roll_2;
    }

    /// <summary>The current pitch (x) and bank (z) of the flown model, Euler degrees.</summary>
    public Vector3 GetLocalRoll() => m_local_roll + m_local_roll_2;

    /// <summary>Whether this frame asks for a bomb: taps, bomb keys, the mouse, or a re-touch.</summary>
    private bool BombWanted(bool retouch)
    {
        // These ask for a bomb under every control kind; the switch below adds what is particular
        // to each.
        if (PlatformUtils.GetTouchDoubleTap() || PlatformUtils.GetTouchSecondTap() || InputMy.GetBombKeyDown())
            return true;
        // Under tilt a finger does not steer, so any new unlocked touch counts. Under touch and
        // relative control the finger steers, so only putting it down again soon counts. Keys have
        // nothing beyond the common check.
        return m_use_controlls_type switch
        {
            eControllsType.CTRL_TILT => PlatformUtils.GetTouchBegan() && !PlatformUtils.GetTouchLocked(),
            eControllsType.CTRL_MOUSE => Input.GetMouseButtonDown(0),
            eControllsType.CTRL_TOUCH or eControllsType.CTRL_RELATIVE => retouch,
            _ => false,
        };
    }
}
