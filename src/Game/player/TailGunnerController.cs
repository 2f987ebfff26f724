/*
 * Switches between flight and tail-gunner play and aims the view and guns meanwhile.
 * TailGunnerActivateScreenFadeCR and TailGunnerActivate are the two ways in and out; on the way in
 * both call TailGunnerPrepare, then TailGunnerActivateInternal, which sets globals.s_gameplay_type
 * and swaps planes for cabin. Until that is done UpdateInternal returns without aiming.
 * UpdateInternal adds its turns to the pose the level camera has at the call, so that pose must be
 * set afresh before each call or the turns pile up. Its results are left in the static s_last_
 * fields.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The persistent tail-gunner rig: while its mode runs the plane is hidden, a gunner's cabin sits in
/// front of the level camera, the view sways slowly and the player's aim point turns the view and the
/// guns. Enemies aim at <see cref="s_last_cam_pos"/>, the player's bullets start at the guns' poses.
/// </summary>
public class TailGunnerController : Behaviour
{
    public Transform? canon_trans;
    public Transform? canon_trans_player_2;
    public Transform? camera_trans;
    public Transform? cabine_model_root;
    public Transform? cannons_1_models_root;
    public Transform? cannons_2_models_root;
    public Transform? cross_hair_model_root;
    public Transform? cross_hair_model_root_player_1;
    public Transform? cross_hair_model_root_player_2;

    /// <summary>Pitch (x) and yaw (y) the view turns by with the aim point at the screen's edge, degrees.</summary>
    public Vector3 camera_rot = new(25f, 25f, 0f);
    public EventScreenFade? screen_fade;
    public SceneObject? frame_left;
    public SceneObject? frame_right;
    public particle_damage_raycast? particle_damager;

    /// <summary>The sway's amplitude, degrees.</summary>
    public static float s_anim_cam_rot_y = 15f;

    /// <summary>
    /// The smoothed aim point as a share of half the screen, not degrees: -1 to 1 from edge to
    /// edge, x for up and down, y for left and right.
    /// </summary>
    public Vector3 m_euler_rot;
    public Vector3 m_screen_pos;
    public float m_finger_touch_offset_y;
    /// <summary>
    /// Only y is used: the present sway in degrees, added to the level camera's yaw.
    /// </summary>
    public Vector3 m_cam_rotation;
    /// <summary>
    /// Smoothed aim directions carried from frame to frame. They are in the camera's own axes,
    /// where forward is the centre of the screen, because the rays are taken with the cameras
    /// turned to identity.
    /// </summary>
    public Vector3 m_prev_model_dir = Vector3.forward;
    public Vector3 m_prev_model_dir_player_2 = Vector3.forward;
    public Vector3 m_prev_cannon_dir = Vector3.forward;
    public Vector3 m_prev_cannon_dir_player_2 = Vector3.forward;
    public Transform? m_transform;
    public Camera? m_camera;
    public float m_default_camera_rotation_speed = 3f;
    /// <summary>
    /// Its sign is the direction of the sway, and also picks the side on which s_last_cam_pos lies.
    /// </summary>
    public float m_camera_rotation_speed_2 = 3f;

    /// <summary>The rig, once created.</summary>
    public static TailGunnerController? s_instance;

    /// <summary>Every this many enemy planes one starts a tail-gunner dogfight; 0 or less switches that off.</summary>
    public static int s_dogfight_freq = 5;

    /// <summary>The countdown to the next such dogfight, counted down by the enemy planes.</summary>
    public static int s_dogfight_cnt = 5;

    /// <summary>A switch with a screen fade is running.</summary>
    public static bool s_inside_activation_cr;

    /// <summary>An immediate switch is running.</summary>
    public static bool s_inside_activation;

    /// <summary>From the start of an activation until the mode is on; no aiming meanwhile.</summary>
    public bool m_is_starting;

    /// <summary>Activations since the last reset; odd ones sway to the positive side first.</summary>
    public static int s_activations_cnt;

    /// <summary>Where enemies aim in tail-gunner play.</summary>
    public static Vector3 s_last_cam_pos;

    /// <summary>Where the players' bullets start and fly in tail-gunner play (player 1, then player 2).</summary>
    public static Vector3 s_last_cannon_pos;
    public static Vector3 s_last_cannon_dir = Vector3.one;
    public static Vector3 s_last_cannon_pos_player_2;
    public static Vector3 s_last_cannon_dir_player_2 = Vector3.one;

    /// <summary>
    /// Distance ahead of the level camera of the point around which the sway swings it.
    /// </summary>
    private const float OrbitDistance = 300f;

    protected override void Awake()
    {
        // A second rig, as from a scene loaded again, removes itself and leaves its fields unset;
        // the first one lives on across scenes.
        if (s_instance && s_instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
        m_transform = Transform;
        m_camera = camera_trans ? camera_trans!.GetComponent<Camera>() : null;
    }

    protected override void OnDestroy()
    {
        // A surplus rig destroyed in Awake also comes through here and must not clear the
        // reference to the real one.
        if (s_instance == this)
            s_instance = null;
    }

    protected override void Start()
    {
        m_finger_touch_offset_y = Screen.Height * 0.25f;
        // TailGunnerActivate reads the object's active state as the mode's state, so the rig has
        // to be off for the first switch-on to be accepted.
        SceneObject.SetActive(false);
    }

    public static void ClearStaticData()
    {
    }

    // Switching.

    /// <summary>Switches the mode through the screen fade; a second faded switch while one runs ends at once.</summary>
    public virtual IEnumerator TailGunnerActivateScreenFadeCR(bool _activate, eSpecialWeaponType _tail_gunner_weapon_type)
    {
        if (s_inside_activation_cr)
            yield break;
        // Done before the fade, so the rig is active and m_is_starting holds back the aiming until
        // TailGunnerActivateInternal has run.
        if (_activate)
            TailGunnerPrepare();
        s_inside_activation_cr = true;
        // Cleared however the routine ends: a routine stopped with its host must not lock out every later switch.
        try
        {
            float fade_out = screen_fade ? screen_fade!.fade_out_len : 0f;
            float fade_in = screen_fade ? screen_fade!.fade_in_len : 0f;
            if (screen_fade)
                screen_fade!.OnRunEvent();
            yield return new WaitSeconds(fade_out);
            TailGunnerActivateInternal(_activate, _tail_gunner_weapon_type);
            if (!_activate)
            {
                // The planes are visible again but HidePlane had stopped their weapons. A frame
                // later the main or event weapons restart for each player, then player 1's weapon
                // of the given type, if the model has it.
                yield return null;
                ReactivateMainWeapons(player_controller.s_instance);
                if (IsCoopWithSecondPlayer())
                    ReactivateMainWeapons(player_controller.s_instance_player_2);
                var p1 = player_controller.s_instance;
                if (p1 && p1!.GetActivePlaneModel() is { } model && model
                    && model.FindWeapon(_tail_gunner_weapon_type) is { } w && w)
                    p1.ActivateWeapon(w);
            }
            yield return new WaitSeconds(fade_in);
        }
        finally
        {
            s_inside_activation_cr = false;
        }
        // Left to the very end: if the rig itself hosts this routine, hiding it earlier would cut
        // the fade-in wait short.
        if (!_activate)
            SceneObject.SetActive(false);
    }

    /// <summary>Switches the mode at once; refused while one runs or when the rig is already in the state asked.</summary>
    public virtual void TailGunnerActivate(bool _activate, eSpecialWeaponType _tail_gunner_weapon_type)
    {
        // TailGunnerPrepare makes the rig active at the start of a faded switch-on, so during that
        // fade an immediate switch-on is refused while an immediate switch-off goes through.
        // Unlike the faded way out, this one restarts no weapons.
        if (s_inside_activation || SceneObject.ActiveSelf == _activate)
            return;
        if (_activate)
            TailGunnerPrepare();
        s_inside_activation = true;
        TailGunnerActivateInternal(_activate, _tail_gunner_weapon_type);
        s_inside_activation = false;
        if (!_activate)
        {
            SceneObject.SetActive(false);
            s_inside_activation_cr = false;
        }
    }

    /// <summary>Puts the rig away with its cabin and restarts the count of activations.</summary>
    public virtual void DeactivateStaticPlayer()
    {
        // Resets the rig alone. globals.s_gameplay_type and the plane models stay as they are;
        // TailGunnerActivateInternal(false) is what brings those back.
        ShowT(cabine_model_root, false);
        s_inside_activation = false;
        s_inside_activation_cr = false;
        m_is_starting = false;
        s_activations_cnt = 0;
        SceneObject.SetActive(false);
    }

    public void TailGunnerPrepare()
    {
        SceneObject.SetActive(true);
        m_is_starting = true;
        m_cam_rotation = Vector3.zero;
        s_activations_cnt++;
        // The count has just gone up, so the first activation is number 1 and sways at +3 with the
        // default speed, the second at -3.
        m_camera_rotation_speed_2 = (s_activations_cnt & 1) == 1 ? m_default_camera_rotation_speed : -m_default_camera_rotation_speed;
        // Any activation restarts the countdown, so the next dogfight is a full s_dogfight_freq
        // away.
        s_dogfight_cnt = s_dogfight_freq;
        bool landscape = PlatformUtils.IsLandscape();
        if (m_camera)
            m_camera!.FieldOfView = landscape ? 32f : camera_movement.CalcPortraitFov(35f, m_camera);
        // In pixels: a landscape screen 1080 high gives 108, a portrait one 1920 high gives 480.
        m_finger_touch_offset_y = Screen.Height * (landscape ? 0.1f : 0.25f);
    }

    /// <summary>The mode on or off; on, every weapon of the hidden plane stops except the tail gunner of that type.</summary>
    public void TailGunnerActivateInternal(bool _activate, eSpecialWeaponType _tail_gunner_weapon_type)
    {
        bool coop = IsCoopWithSecondPlayer();
        if (_activate)
        {
            globals.s_gameplay_type = (int)eGameplayType.GT_TAIL_GUNNER;
            ShowT(cabine_model_root, true);
            HidePlane(player_controller.s_instance, _tail_gunner_weapon_type);
            if (coop)
                HidePlane(player_controller.s_instance_player_2, _tail_gunner_weapon_type);
            SendToGuns("OnEnableShooting");
            ShowO(frame_left, !coop);
            ShowO(frame_right, !coop);
            ShowT(cross_hair_model_root, !coop);
            ShowT(cross_hair_model_root_player_1, coop);
            ShowT(cross_hair_model_root_player_2, coop);
            // Last step in: with the gameplay type set and this cleared, UpdateInternal begins to
            // aim.
            m_is_starting = false;
        }
        else
        {
            globals.s_gameplay_type = (int)eGameplayType.GT_AIRPLANE;
            ShowT(cabine_model_root, false);
            if (player_controller.s_instance)
                player_controller.s_instance!.ActivatePlaneModelForTailGunner(true);
            if (coop)
                player_controller.s_instance_player_2!.ActivatePlaneModelForTailGunner(true);
            SendToGuns("OnDisableShooting");
        }
    }

    private static void HidePlane(player_controller? _player, eSpecialWeaponType _tail_gunner_weapon_type)
    {
        if (!_player)
            return;
        // Weapons are stopped through the active model before that model is hidden; a player
        // without a model is still told to hide.
        if (_player!.GetActivePlaneModel() is { } model && model)
            model.DeactivateAllWeaponsExcept(_tail_gunner_weapon_type);
        _player.ActivatePlaneModelForTailGunner(false);
    }

    private static void ReactivateMainWeapons(player_controller? _player)
    {
        if (_player && _player!.GetActivePlaneModel() is { } model && model)
            model.ActivateMainOrEventWeapon();
    }

    private void SendToGuns(string _message)
    {
        // Handlers are found by name, so renaming one in a gun component breaks the link silently:
        // a missing receiver raises no error.
        if (canon_trans)
            canon_trans!.SceneObject.SendMessage(_message, SendOptions.DontRequireReceiver);
        if (canon_trans_player_2)
            canon_trans_player_2!.SceneObject.SendMessage(_message, SendOptions.DontRequireReceiver);
    }

    /// <summary>
    /// The co-op flag alone is not enough. Callers use s_instance_player_2 without a check once
    /// this is true.
    /// </summary>
    private static bool IsCoopWithSecondPlayer() => GlobalEx.s_coop && player_controller.s_instance_player_2;

    private static void ShowT(Transform? _t, bool _show)
    {
        if (_t)
            _t!.SceneObject.SetActive(_show);
    }

    private static void ShowO(SceneObject? _o, bool _show)
    {
        if (_o)
            _o!.SetActive(_show);
    }

    // Aiming.

    /// <summary>How far above the finger the tail gunner's aim lies, pixels.</summary>
    public virtual float GetFingerTouchOffset() => m_finger_touch_offset_y;

    /// <summary>The damage dealer of the gunner's fire takes the weapon's damage per second.</summary>
    public virtual void SetDamagePerSecond(float _super_damage_per_second)
    {
        if (particle_damager)
            particle_damager!.damage = _super_damage_per_second;
    }

    /// <summary>The per-frame aiming while tail-gunner play runs.</summary>
    public virtual void UpdateInternal()
    {
        float dt = Time.DeltaTime;
        if (Time.TimeScale == 0f || player_controller.s_paused || m_is_starting
            || globals.s_gameplay_type != (int)eGameplayType.GT_TAIL_GUNNER)
            return;
        var player = player_controller.s_instance;
        var cam = camera_movement.s_camera_transform;
        if (!player || !cam)
            return;
        float w = Screen.Width, h = Screen.Height;
        m_screen_pos = player!.GetScreenPos();
        // At x = 750 on a screen 1000 wide the target is 0.5, or 12.5 degrees of yaw with the
        // default camera_rot. A frame of 0.02 s closes a tenth of the gap. The vertical axis is
        // reversed because a negative pitch looks up.
        m_euler_rot.y = Mathf.Lerp(m_euler_rot.y, (m_screen_pos.x - w * 0.5f) / (w * 0.5f), dt * 5f);
        m_euler_rot.x = Mathf.Lerp(m_euler_rot.x, (h * 0.5f - m_screen_pos.y) / (h * 0.5f), dt * 5f);
        m_euler_rot.z = 0f;

        // Full speed up to 11 degrees, then slowing to a fifth at the limit of 15. The added 1
        // matters: without it the speed would reach zero at the limit, the yaw would never pass it
        // and the sway would not turn back.
        m_cam_rotation.y += dt * m_camera_rotation_speed_2 * Mathf.Clamp01((s_anim_cam_rot_y + 1f - Mathf.Abs(m_cam_rotation.y)) * 0.2f);
        if (m_cam_rotation.y > s_anim_cam_rot_y && m_camera_rotation_speed_2 > 0f)
            m_camera_rotation_speed_2 = -m_default_camera_rotation_speed;
        else if (m_cam_rotation.y < -s_anim_cam_rot_y && m_camera_rotation_speed_2 < 0f)
            m_camera_rotation_speed_2 = m_default_camera_rotation_speed;

        // Keeps the position from before the sway moves the camera.
        camera_movement.s_camera_pos = cam!.Position;
        bool animating = camera_movement.s_instance && camera_movement.s_instance!.IsPlayingAnimation();
        // A camera animation suspends only the sway's effect on the pose; the sway angle above
        // moves on and the aim below still turns the view.
        if (!animating)
        {
            var p = cam.Position + cam.Forward * OrbitDistance;
            var flat = cam.Forward;
            flat.y = 0f;
            float s = Mathf.DeltaAngle(0f, m_cam_rotation.y);
            var e = cam.EulerAngles;
            e.y += m_cam_rotation.y;
            e.x += Mathf.Abs(s) * 0.3f;
            cam.EulerAngles = e;
            var n = flat.sqrMagnitude > 0f ? flat.normalized : Vector3.zero;
            // Swings the camera round p, so p stays in the centre of the view, then backs off
            // level along the heading from before the turn. At a sway of 15 the view has turned 15
            // degrees, dipped 4.5 and moves back about 15 units. n is zero when the camera looks
            // straight up or down.
            cam.Position = p - cam.Forward * OrbitDistance - n * (Mathf.Abs(s) * 0.3f * 3.33333f);
        }
        cam.Rotate(Vector3.right, m_euler_rot.x * camera_rot.x, Space.Self);
        cam.Rotate(Vector3.up, m_euler_rot.y * camera_rot.y, Space.Self);
        // The final view. It is needed again to turn the guns' directions into world space and to
        // restore the camera.
        var r = cam.Rotation;

        m_transform!.SetPositionAndRotation(cam.Position, r);
        // ModelAim takes its rays from this camera, which has to face identity for them to come
        // out in view axes.
        if (camera_trans)
            camera_trans!.Rotation = Quaternion.identity;

        bool coop = IsCoopWithSecondPlayer();
        var p2_screen = coop ? player_controller.s_instance_player_2!.GetScreenPos() : Vector3.zero;
        ModelAim(ref m_prev_model_dir, m_screen_pos, dt, out float p1, out float y1);
        float p2 = 0f, y2 = 0f;
        // In co-op the shared cabin stays straight and each player's cannon and cross-hair get
        // their own angles, the cannon's yaw going on its local z. Alone, the cabin takes the yaw
        // and both cannons and the cross-hair only the pitch.
        if (coop)
        {
            ModelAim(ref m_prev_model_dir_player_2, p2_screen, dt, out p2, out y2);
            SetLocalEuler(cabine_model_root, 0f, 0f, 0f);
            SetLocalEuler(cannons_1_models_root, p1, 0f, y1);
            SetLocalEuler(cannons_2_models_root, p2, 0f, y2);
            SetLocalEuler(cross_hair_model_root_player_1, p1, y1, 0f);
            SetLocalEuler(cross_hair_model_root_player_2, p2, y2, 0f);
        }
        else
        {
            SetLocalEuler(cabine_model_root, 0f, y1, 0f);
            SetLocalEuler(cannons_1_models_root, p1, 0f, 0f);
            SetLocalEuler(cannons_2_models_root, p1, 0f, 0f);
            SetLocalEuler(cross_hair_model_root, p1, 0f, 0f);
        }

        if (camera_trans)
            camera_trans!.LocalRotation = Quaternion.identity;
        // The level camera faces identity from here until r is put back below. A return added in
        // between would leave it turned away.
        cam.Rotation = Quaternion.identity;
        bool landscape = PlatformUtils.IsLandscape();
        float angle = p1;
        if (canon_trans)
        {
            var gun = canon_trans!;
            AimGun(gun, cam, r, m_screen_pos, ref m_prev_cannon_dir, dt);
            s_last_cannon_pos = gun.Position;
            s_last_cannon_dir = gun.Forward;
            angle = GunModelPitch(p1, gun, landscape);
            SetLocalPitch(cannons_1_models_root, angle);
        }
        // Without a second player this gun copies the first one's pose, and angle still holds the
        // first gun's pitch, so both cannon models tilt alike.
        if (canon_trans_player_2)
        {
            if (coop)
            {
                var gun2 = canon_trans_player_2!;
                AimGun(gun2, cam, r, p2_screen, ref m_prev_cannon_dir_player_2, dt);
                s_last_cannon_pos_player_2 = gun2.Position;
                s_last_cannon_dir_player_2 = gun2.Forward;
                angle = GunModelPitch(p2, gun2, landscape);
            }
            else
            {
                canon_trans_player_2!.Position = cam.Position;
                if (canon_trans)
                    canon_trans_player_2.Rotation = canon_trans!.Rotation;
            }
        }
        SetLocalPitch(cannons_2_models_root, angle);

        cam.Rotation = r;
        // The side is opposite to the sway's direction: swaying to positive yaw with the default
        // speed, enemies aim 3 units left of the camera, 5 below and 30 ahead.
        float side = m_camera_rotation_speed_2 >= 0f ? -m_default_camera_rotation_speed : m_default_camera_rotation_speed;
        s_last_cam_pos = cam.Position + cam.Right * side - cam.Up * 5f + cam.Forward * 30f;
    }

    /// <summary>
    /// Angles come out as 0 to 360, so a little above the centre reads 350 and not -10. Without a
    /// camera both are 0 and the kept direction is untouched.
    /// </summary>
    private void ModelAim(ref Vector3 _prev_dir, Vector3 _screen_pos, float _dt, out float _pitch, out float _yaw)
    {
        _pitch = 0f;
        _yaw = 0f;
        if (!m_camera)
            return;
        var dir = m_camera!.ScreenPointToRay(_screen_pos).direction;
        _prev_dir = SlerpDir(_prev_dir, dir, _dt * 5f);
        var e = Quaternion.LookRotation(_prev_dir).eulerAngles;
        _pitch = e.x;
        _yaw = e.y;
    }

    /// <summary>
    /// Expects _cam at identity and its true rotation in _r, which carries the smoothed view
    /// direction into the world. Without a Camera component the gun drifts towards straight ahead.
    /// </summary>
    private static void AimGun(Transform _gun, Transform _cam, Quaternion _r, Vector3 _screen_pos, ref Vector3 _prev_dir, float _dt)
    {
        var level_camera = _cam.GetComponent<Camera>();
        var dir = level_camera ? level_camera!.ScreenPointToRay(_screen_pos).direction : Vector3.forward;
        _gun.Position = _cam.Position;
        _prev_dir = SlerpDir(_prev_dir, dir, _dt * 5f);
        _gun.Rotation = _r * Quaternion.LookRotation(_prev_dir);
    }

    /// <summary>
    /// Halfway between the model's pitch and the gun's, the latter exaggerated in landscape. Model
    /// 350 and gun 340 fold to -10 and -20; -20 * 1.8 = -36, and the middle is -23. Folding has to
    /// come first: 340 * 1.8 = 612 would be a quite different angle.
    /// </summary>
    private static float GunModelPitch(float _model_pitch, Transform _gun, bool _landscape)
    {
        float g = Mathf.DeltaAngle(0f, _gun.LocalEulerAngles.x);
        float p = Mathf.DeltaAngle(0f, _model_pitch);
        return Mathf.LerpAngle(p, _landscape ? g * 1.8f : g, 0.5f);
    }

    private static Vector3 SlerpDir(Vector3 _from, Vector3 _to, float _t)
    {
        // LookRotation needs a direction, so when one vector is zero the other is returned
        // unblended. A blended result has length 1.
        if (_from.sqrMagnitude == 0f || _to.sqrMagnitude == 0f)
            return _to.sqrMagnitude == 0f ? _from : _to;
        return Quaternion.Slerp(Quaternion.LookRotation(_from), Quaternion.LookRotation(_to), _t) * Vector3.forward;
    }

    private static void SetLocalEuler(Transform? _t, float _x, float _y, float _z)
    {
        if (_t)
            _t!.LocalEulerAngles = new Vector3(_x, _y, _z);
    }

    private static void SetLocalPitch(Transform? _t, float _x)
    {
        if (!_t)
            return;
        // Local y and z are kept because in co-op z already holds the cannon's yaw.
        var e = _t!.LocalEulerAngles;
        e.x = _x;
        _t.LocalEulerAngles = e;
    }
}
