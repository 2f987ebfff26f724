using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The level camera and the level's clock: it travels along +z at the level's speed and sends
/// "OnTriggerEnterMy" to every trigger it passes, in z order. Its statics tell the rest of the game
/// where the camera is and how fast it goes. The local player's per-frame step drives it.
/// </summary>
public partial class camera_movement : Behaviour
{
    /// <summary>Layer of the level's triggers.</summary>
    public const int TriggerLayer = 19;

    /// <summary>Tag of the object whose z marks where the level's triggers begin.</summary>
    public const string CellTag = "Cell";

    /// <summary>Prefix of the level-part markers ("level_part_2", "level_part_2_start", "level_part_2_end").</summary>
    public const string LevelPartPrefix = "level_part_";

    /// <summary>Name part of the trigger where boss-only events start.</summary>
    public const string BossOnlyTriggerName = "event_boss_only_2019";

    /// <summary>Camera height that the designed camera poses assume.</summary>
    public const float DesignedCameraHeight = 130f;

    /// <summary>Shadow-map size the light cameras snap their position to.</summary>
    public const int ShadowSnapResolution = 2048;

    public bool keep_current_camera;
    public CameraInfo camera_normal = new();
    public CameraInfo camera_mac = new();

    /// <summary>The level's forward speed in world units per second of game time.</summary>
    public float speed = 1f;
    public Transform? rain_particel;
    public Transform?[] trigger_list = [];

    private static readonly MessageId s_trigger_enter = MessageId.Of("OnTriggerEnterMy");
    public Transform? water_light_trans;
    public float water_light_dist_z = 200f;
    public SceneObject? mirror_obj;
    public Transform? rain_boxes;
    public Transform? shadow_camera_trans;
    public float shadow_camera_dist_z = 200f;
    public Camera? shadow_camera_particle;
    public Transform? lights_camera_trans;
    public float lights_camera_dist_z = 200f;
    /// <summary>The directional light the shadow cameras are fitted to.</summary>
    public Light? dir_light;

    private Quaternion m_start_rot = Quaternion.identity;
    private bool m_triggers_enabled = true;
    private SplineControllerEx? m_spline_contr_ex;
    private int m_trigger_ix;
    private float m_camera_fov = 60f;
    private Vector3 m_prev_camera_dir;
    private float m_anim_fov;
    private float m_anim_lerp_timer;
    private float m_anim_lerp_len;
    private float m_anim_start_fov;
    private Vector3 m_lerp_start_cam_pos;
    private Quaternion m_lerp_start_cam_rot = Quaternion.identity;
    private Vector3 m_lerp_end_cam_pos;
    private bool m_lerp_anim_end;
    private float m_shadow_camera_dist_y;
    private Camera? m_camera;
    private Camera? m_shadow_camera;
    private bool m_move_along_camera_dir;
    private Vector3 m_shake_frame_sum;
    private float m_animation_time;
    private float m_animation_stop_time;
    private float m_animation_speed = 1f;
    // Per-cascade fitting state of the shadow cameras; both use the first.
    private readonly CascadeTemporalData[] cascadeTemporalData = [new(), new(), new(), new()];
    // Where the last frame's shadow fits ended, where this frame's start looking.
    private ShadowFitGuess m_shadow_fit_guess;

    /// <summary>Set when the firing index is moved back while a trigger's message is delivered.</summary>
    private bool m_trigger_rearmed;

    public static camera_movement? s_instance;
    public static Camera? s_camera;
    public static Transform? s_camera_transform;
    public static float s_speed = 8f;
    public static float s_default_speed;
    public static Vector3 s_camera_pos;
    public static Vector3 s_camera_pos_without_player_offset;
    public static Quaternion s_camera_rot_without_tailgunner_offset = Quaternion.identity;
    public static Vector3 s_prev_cam_pos;
    public static Quaternion s_prev_cam_rot = Quaternion.identity;
    public static Vector3 s_prev_cam_pos_without_offset;
    public static Vector3 s_forced_cam_pos;
    public static Quaternion s_forced_cam_rot = Quaternion.identity;
    public static bool s_spline_cam;
    public static bool s_spline_end_to_default;
    public static float s_landscape_z_offset;
    public static float s_trigger_activation_offset;
    public static float s_fov_offset;
    public static float s_rot_x_offset;
    public static Vector3 s_camera_rot_speed;

    /// <summary>Index in <see cref="trigger_list"/> of the next trigger to fire.</summary>
    public int TriggerIndex => m_trigger_ix;

    /// <summary>The default field of view set by the projection set-up.</summary>
    public float DefaultFieldOfView => m_camera_fov;

    /// <summary>
    /// First step, once the level is built whole: each trigger's one send comes in the middle of the
    /// flight, so its receivers are worked out now.
    /// </summary>
    protected override void Start()
    {
        foreach (var trigger in trigger_list)
        {
            if (trigger)
                trigger!.SceneObject.PrepareMessage(s_trigger_enter);
        }
    }

    /// <summary>Creation step: publishes the camera, sets up the projection and resolves the triggers.</summary>
    protected override void Awake()
    {
        s_instance = this;
        s_camera_transform = Transform;
        m_camera = GetComponent<Camera>();
        s_camera = m_camera;

        UpdateCameraFromAspectRatio(PlatformUtils.IsLandscape() ? eCameraScreenType.CST_WideMac : eCameraScreenType.CST_Portrait);

        m_start_rot = Transform.Rotation;
        m_prev_camera_dir = Transform.Forward;
        s_camera_rot_speed = Vector3.zero;
        s_speed = speed;
        s_default_speed = speed;
        var pos = Transform.Position;
        s_camera_pos = pos;
        s_camera_pos_without_player_offset = pos;
        s_camera_rot_without_tailgunner_offset = Transform.Rotation;
        s_spline_cam = false;
        s_spline_end_to_default = false;
        s_forced_cam_pos = new Vector3(pos.x, pos.y, 0f);
        s_forced_cam_rot = m_start_rot;
        m_trigger_ix = 0;
        m_spline_contr_ex = GetComponent<SplineControllerEx>();

        OnResolveTriggers();

        // Checkpoints fire a quarter second of designed travel early.
        float checkpoint_shift = 0.25f * speed;
        foreach (var trigger in trigger_list)
        {
            if (trigger && trigger!.SceneObject.GetComponent<checkpoint>() is not null)
            {
                var p = trigger.Position;
                trigger.Position = new Vector3(p.x, p.y, p.z - checkpoint_shift);
            }
        }

        if (mirror_obj && mirror_obj!.GetComponent<Renderer>() is { } mirror_renderer)
            mirror_renderer.Enabled = false;

        float fz = ForwardZ();
        if (shadow_camera_trans)
        {
            m_shadow_camera = shadow_camera_trans!.SceneObject.GetComponent<Camera>();
            var sp = shadow_camera_trans.Position;
            shadow_camera_trans.Position = new Vector3(sp.x, sp.y, s_camera_pos.z + fz * shadow_camera_dist_z);
            m_shadow_camera_dist_y = sp.y - s_camera_pos.y;
        }
        if (lights_camera_trans)
        {
            var lp = lights_camera_trans!.Position;
            lights_camera_trans.Position = new Vector3(lp.x, lp.y, s_camera_pos.z + fz * lights_camera_dist_z);
        }
        if (m_camera)
            m_camera!.CullingMask &= ~((1 << 5) | (1 << 27));
    }

    /// <summary>The z of the camera's forward direction with its y set to 0 and normalised.</summary>
    private float ForwardZ()
    {
        var f = Transform.Forward;
        return new Vector3(f.x, 0f, f.z).normalized.z;
    }

    // Trigger resolution.

    /// <summary>Orders two triggers by z: -1 when A lies nearer, 0 when level, 1 when further.</summary>
    public static int TriggerComparer(Transform trA, Transform trB)
    {
        float a = trA.Position.z;
        float b = trB.Position.z;
        return a < b ? -1 : a > b ? 1 : 0;
    }

    /// <summary>
    /// Collects every active object on the trigger layer beyond the "Cell" object's z, except pinned
    /// attack waves and triggers fired through a linker, sorts them by z (triggers at the same z keep
    /// their scene order) and stores them as the main camera's trigger list; answers their number.
    /// </summary>
    public static int OnResolveTriggers()
    {
        var cell = SceneObject.FindWithTag(CellTag);
        var main = SceneObject.FindWithTag(Camera.MainCameraTag);
        var cam = main ? main!.GetComponent<camera_movement>() : null;
        if (!cell || cam is null)
            return 0;
        float cz = cell!.Transform.Position.z;
        var found = new List<Transform>();
        foreach (var so in EngineHost.Current!.AllObjects())
        {
            if (!so.ActiveInHierarchy || so.Layer != TriggerLayer || so.Transform.Position.z <= cz)
                continue;
            if (so.GetComponent<attack_spline>() is { } wave && wave.pin_index != -1)
                continue;
            var parent = so.Transform.Parent;
            if (parent is not null && parent.SceneObject.GetComponent<TriggerAnimationLinker>() is not null)
                continue;
            found.Add(so.Transform);
        }
        var order = new Dictionary<Transform, int>(found.Count);
        for (int i = 0; i < found.Count; i++)
            order[found[i]] = i;
        found.Sort((a, b) =>
        {
            int c = TriggerComparer(a, b);
            return c != 0 ? c : order[a].CompareTo(order[b]);
        });
        cam.trigger_list = found.ToArray();
        return cam.trigger_list.Length;
    }

    // The camera step.

    /// <summary>
    /// The camera step, first in the local player's per-frame step: keeps the previous pose, moves the
    /// camera and fires every trigger it has reached, in list order.
    /// </summary>
    public virtual void UpdateInternal()
    {
        if (player_controller.s_paused)
        {
            UpdateShadowsAndLightsCameras();
            return;
        }
        float dt = Time.DeltaTime;
        m_shake_frame_sum = Vector3.zero;
        var t = Transform;
        s_prev_cam_pos = t.Position;
        s_prev_cam_pos_without_offset = s_camera_pos_without_player_offset;
        s_prev_cam_rot = t.Rotation;

        if (IsPlayingAnimation())
        {
            s_spline_cam = true;
            if (m_lerp_anim_end)
                UpdateAnimatedCameraLerpToNormal();
            else
                UpdateAnimatedCamera();
        }
        else if (m_anim_lerp_timer != 0f)
        {
            t.SetPositionAndRotation(
                new Vector3(s_forced_cam_pos.x, s_forced_cam_pos.y, s_camera_pos_without_player_offset.z + dt * s_speed),
                s_forced_cam_rot);
            UpdatePositionLerp();
            s_spline_cam = true;
        }
        else
        {
            s_spline_cam = false;
            Vector3 position;
            if (m_move_along_camera_dir)
            {
                var f = t.Forward;
                var d = new Vector3(f.x, 0f, f.z).normalized;
                position = new Vector3(
                    s_camera_pos_without_player_offset.x + d.x * dt * s_speed,
                    s_forced_cam_pos.y,
                    s_camera_pos_without_player_offset.z + d.z * dt * s_speed);
            }
            else
                position = new Vector3(s_forced_cam_pos.x, s_forced_cam_pos.y, s_camera_pos_without_player_offset.z + dt * s_speed);
            t.SetPositionAndRotation(position, s_forced_cam_rot);
        }

        var now = t.Position;
        s_camera_pos.z = now.z;
        s_camera_pos_without_player_offset = now;
        s_camera_rot_without_tailgunner_offset = t.Rotation;

        FireReachedTriggers();
    }

    /// <summary>Sends "OnTriggerEnterMy" to every trigger lying strictly behind the activation point, in list order.</summary>
    private void FireReachedTriggers()
    {
        if (!m_triggers_enabled)
            return;
        var list = trigger_list;
        float limit = s_camera_pos.z + s_trigger_activation_offset;
        while (m_trigger_ix < list.Length)
        {
            var trigger = list[m_trigger_ix];
            if (trigger)
            {
                if (trigger!.Position.z >= limit)
                    break;
                if (trigger.SceneObject.ActiveInHierarchy)
                {
                    int ix = m_trigger_ix;
                    m_trigger_rearmed = false;
                    trigger.SceneObject.SendMessage(s_trigger_enter);
                    // A level event re-armed a trigger meanwhile: the index now names the trigger that
                    // fires next, in the next step, so it is neither stepped over nor fired twice now.
                    if (m_trigger_rearmed || m_trigger_ix != ix)
                        break;
                }
            }
            m_trigger_ix++;
            if (!m_triggers_enabled)
                break;
        }
    }

    /// <summary>Publishes the camera pose and keeps rain, water light and the light cameras in front of it.</summary>
    public virtual void UpdateCameraPosition()
    {
        var t = Transform;
        s_camera_pos = t.Position;
        s_camera_pos_without_player_offset = s_camera_pos;
        s_camera_rot_without_tailgunner_offset = t.Rotation;
        if (rain_particel)
        {
            var p = rain_particel!.Position;
            rain_particel.Position = new Vector3(p.x, p.y, s_camera_pos.z + 200f);
        }
        if (water_light_trans)
        {
            var p = water_light_trans!.Position;
            water_light_trans.Position = new Vector3(s_camera_pos.x, p.y, s_camera_pos.z + water_light_dist_z + s_landscape_z_offset);
        }
        if (rain_boxes)
            rain_boxes!.Rotation = Quaternion.identity;
        UpdateShadowsAndLightsCameras();
    }

    /// <summary>
    /// Keeps the light cameras ahead of the level camera: with a directional light the shadow cameras
    /// are fitted to it around the view up to <see cref="shadow_camera_dist_z"/> (the particle one to
    /// half of it); without one the shadow camera is carried ahead at its height.
    /// </summary>
    public void UpdateShadowsAndLightsCameras()
    {
        bool fit = shadow_camera_trans && dir_light;
        // The view's heading along z carries the cameras that are not fitted; a level with only fitted
        // ones does without it.
        float fz = !fit || lights_camera_trans ? ForwardZ() : 0f;
        if (fit)
        {
            if (m_camera && m_shadow_camera && shadow_camera_particle)
            {
                // Both slices start at the view's near plane: one look at the view, both searches at once.
                ShadowCameraFit.FrustumBoundingSpheres(m_camera!, m_camera!.NearClipPlane, shadow_camera_dist_z, shadow_camera_dist_z * 0.5f,
                    out var sphere, out var particle_sphere, ref m_shadow_fit_guess, 0f, 0.01f, 20);
                ShadowCameraFit.FitToLight(m_shadow_camera!, dir_light!, sphere, 0f, 0f, ShadowSnapResolution, cascadeTemporalData[0]);
                ShadowCameraFit.FitToLight(shadow_camera_particle!, dir_light!, particle_sphere, 0f, 0f, ShadowSnapResolution, cascadeTemporalData[0]);
            }
            else
            {
                FitShadowCamera(m_shadow_camera, shadow_camera_dist_z);
                FitShadowCamera(shadow_camera_particle, shadow_camera_dist_z * 0.5f);
            }
        }
        else if (shadow_camera_trans)
        {
            var p = shadow_camera_trans!.Position;
            shadow_camera_trans.Position = new Vector3(p.x, s_camera_pos.y + m_shadow_camera_dist_y, s_camera_pos.z + fz * shadow_camera_dist_z);
        }
        if (lights_camera_trans)
        {
            var p = lights_camera_trans!.Position;
            lights_camera_trans.Position = new Vector3(p.x, p.y, s_camera_pos.z + fz * lights_camera_dist_z);
        }
    }

    private void FitShadowCamera(Camera? light_camera, float far)
    {
        if (!light_camera || !m_camera)
            return;
        var sphere = ShadowCameraFit.FrustumBoundingSphere(m_camera!, m_camera!.NearClipPlane, far, 0f, 0.01f, 20);
        ShadowCameraFit.FitToLight(light_camera!, dir_light!, sphere, 0f, 0f, ShadowSnapResolution, cascadeTemporalData[0]);
    }

    /// <summary>The track movement of this frame (the camera-relative bullets use it).</summary>
    public static Vector3 GetFramePositionDelta() => s_camera_pos_without_player_offset - s_prev_cam_pos_without_offset;

    // Trigger firing switches.

    public virtual void OnEnableTriggers() => m_triggers_enabled = true;

    public virtual void OnDisableTriggers() => m_triggers_enabled = false;

    public virtual void OnToggleTriggers() => m_triggers_enabled = !m_triggers_enabled;

    public virtual bool GetTriggersEnabled() => m_triggers_enabled;

    /// <summary>The water light becomes that object's transform, or none.</summary>
    public virtual void OnSetWaterLight(SceneObject? _water_light) => water_light_trans = _water_light ? _water_light!.Transform : null;

    // Level-part seek.

    /// <summary>
    /// True when <paramref name="name"/> contains <paramref name="text"/> not followed by a digit, so
    /// the marker text of part 1 does not also match parts 10 to 19 and 100, while a duplicated marker
    /// ("level_part_2 (1)") still counts as its part's.
    /// </summary>
    public static bool NameHasMarker(string name, string text)
    {
        int from = 0;
        while (from <= name.Length - text.Length)
        {
            int at = name.IndexOf(text, from, StringComparison.Ordinal);
            if (at < 0)
                return false;
            int end = at + text.Length;
            if (end == name.Length || !char.IsAsciiDigit(name[end]))
                return true;
            from = at + 1;
        }
        return false;
    }

    /// <summary>
    /// At level start (<paramref name="_in_pause_menu"/> false): switches off the triggers of other
    /// level parts, moves the camera to the part's start marker and fires the part's triggers before
    /// it. The pause-menu form brings the firing index in line with a camera moved by hand.
    /// </summary>
    public virtual void SeekTriggers(bool _in_pause_menu, int _level_part)
    {
        if (!m_triggers_enabled)
            return;
        if (_in_pause_menu)
        {
            SeekTriggersInPause();
            return;
        }
        var list = trigger_list;
        m_trigger_ix = 0;
        int n = Mathf.Clamp(_level_part, 1, 100);
        float a = Transform.Position.z;
        string part = LevelPartPrefix + n.ToString(CultureInfo.InvariantCulture);
        string start_marker = part + "_start";
        string end_marker_name = part + "_end";
        Transform? end_marker = null;
        bool before_start = n > 1;

        foreach (var trigger in list)
        {
            if (!trigger)
                continue;
            var so = trigger!.SceneObject;
            string name = so.Name;
            bool for_part = NameHasMarker(name, part);
            if (name.Contains(LevelPartPrefix, StringComparison.Ordinal) && !for_part)
            {
                so.SetActive(false);
                continue;
            }
            if (before_start)
            {
                if (NameHasMarker(name, start_marker))
                {
                    a = trigger.Position.z;
                    before_start = false;
                }
                else if (!for_part)
                    so.SetActive(false);
                continue;
            }
            if (end_marker is null)
            {
                if (NameHasMarker(name, end_marker_name))
                    end_marker = trigger;
            }
            else if (!for_part && trigger.Parent != end_marker)
                so.SetActive(false);
        }

        bool boss_only = false;
        if (Achievements.HasPlayingEventFlag(EventFlag.EF_BOSS_ONLY))
        {
            for (int i = 0; i < list.Length; i++)
            {
                var trigger = list[i];
                if (!trigger || !trigger!.SceneObject.Name.Contains(BossOnlyTriggerName, StringComparison.Ordinal))
                    continue;
                a = trigger.Position.z;
                MoveCameraToZ(a);
                trigger.SceneObject.SendMessage("OnTriggerEnterMy");
                m_trigger_ix = i + 1;
                boss_only = true;
                break;
            }
        }

        float c = end_marker is not null ? end_marker.Position.z : a + 3000f;
        var bonus = BonusManager.s_instance;
        if (bonus)
            bonus!.Init(a);
        var render = RenderSettingsMy.s_instance;
        if (render && render!.camera_cloud)
        {
            var cloud = render.camera_cloud!.Transform;
            var p = cloud.Position;
            cloud.Position = new Vector3(p.x, p.y, (a + c) * 0.5f);
        }

        if (n > 1 && !boss_only)
        {
            for (; m_trigger_ix < list.Length; m_trigger_ix++)
            {
                var trigger = list[m_trigger_ix];
                if (!trigger || !NameHasMarker(trigger!.SceneObject.Name, part))
                    continue;
                if (NameHasMarker(trigger.SceneObject.Name, start_marker))
                {
                    MoveCameraToZ(trigger.Position.z);
                    trigger.SceneObject.SendMessage("OnTriggerEnterMy");
                    m_trigger_ix++;
                    break;
                }
                trigger.SceneObject.SendMessage("OnTriggerEnterMy");
            }
        }
        if (m_trigger_ix >= list.Length)
            m_trigger_ix = 0;
    }

    private void MoveCameraToZ(float z)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.x, p.y, z);
        s_camera_pos_without_player_offset.z = z;
    }

    private void SeekTriggersInPause()
    {
        if (globals.s_gameplay_type == (int)eGameplayType.GT_TAIL_GUNNER)
            return;
        float z = Transform.Position.z;
        float p = s_camera_pos.z;
        if (z - p > 5f)
        {
        }
        else if (p - z > 0.5f)
            m_trigger_ix = 0;
        else
            return;
        var list = trigger_list;
        while (m_trigger_ix < list.Length && (!list[m_trigger_ix] || list[m_trigger_ix]!.Position.z < z + s_trigger_activation_offset))
            m_trigger_ix++;
        s_camera_pos.z = z;
        s_camera_pos_without_player_offset.z = z;
    }

    /// <summary>Re-arms a trigger: the next camera step fires it again and every later one already passed.</summary>
    public virtual void SeekTrigger(Transform _trigger_trans)
    {
        var list = trigger_list;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not null && ReferenceEquals(list[i], _trigger_trans))
            {
                m_trigger_ix = i;
                m_trigger_rearmed = true;
                return;
            }
        }
    }

    /// <summary>Places the camera (and the player with it) at a distance from the level start.</summary>
    public virtual void SetDebugPos(float debug_pos)
    {
        var player = player_controller.s_instance;
        float rel_z = player ? player!.GetRelPos().z : 0f;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.x, p.y, player_controller.cam_start_position.z + debug_pos);
        if (player)
        {
            var pp = player!.Transform.Position;
            player.Transform.Position = new Vector3(pp.x, pp.y, Transform.Position.z + rel_z);
        }
        s_prev_cam_pos = Transform.Position;
    }

    // Projection set-up.

    /// <summary>The portrait or landscape pose and projection, and the offsets the game derives from them.</summary>
    public virtual void UpdateCameraFromAspectRatio(eCameraScreenType _camera_screen_type)
    {
        if (!m_camera)
            m_camera = GetComponent<Camera>();
        var cam = m_camera ? m_camera : null;
        s_fov_offset = 0f;
        s_rot_x_offset = 0f;

        if (keep_current_camera)
        {
            s_landscape_z_offset = camera_normal.pos.z - Transform.Position.z;
            s_trigger_activation_offset = s_landscape_z_offset;
        }
        else if (_camera_screen_type != eCameraScreenType.CST_Portrait)
        {
            var info = camera_mac;
            if (camera_mac.use_default)
            {
                info = new CameraInfo
                {
                    pos = new Vector3(0f, 163f, camera_normal.pos.z - 53f),
                    rotation_x = 48f,
                    fov = 35f,
                    clip_near = 20f,
                    clip_far = camera_mac.clip_far,
                };
            }
            if (cam is not null)
                info.ApplyToCamera(cam);
            s_landscape_z_offset = camera_normal.pos.z - info.pos.z;
            s_rot_x_offset = info.rotation_x - camera_normal.rotation_x;
            s_trigger_activation_offset = s_landscape_z_offset;
        }
        else
        {
            if (cam is not null)
                camera_normal.ApplyToCamera(cam);
            s_landscape_z_offset = 0f;
            float f0 = CalcPortraitFov(camera_normal.fov, cam);
            float x0 = camera_normal.rotation_x;
            float f1 = f0;
            float x1 = x0;
            if (f0 > 66.1f)
            {
                float k = Mathf.Clamp(f0 - 66f, 0f, 5f) * 0.5f;
                f1 += k;
                x1 += k;
                s_fov_offset = k;
                s_rot_x_offset = k;
            }
            if (cam is not null)
            {
                cam.FieldOfView = f1;
                var e = cam.Transform.EulerAngles;
                cam.Transform.EulerAngles = new Vector3(x1, e.y, e.z);
            }
            if (f0 > 60.1f)
            {
                float wide = GroundDepth(x1, f1 * 0.5f);
                float normal = GroundDepth(x0, 30f);
                PlayerSpecialWeapon.s_weapon_length_fov_add = Mathf.Max(0f, wide - normal);
            }
            s_trigger_activation_offset = s_landscape_z_offset + 1f;
        }
        m_camera_fov = cam is not null ? cam.FieldOfView : camera_normal.fov;
    }

    /// <summary>Depth of ground seen from a height of 100 by a view pitched <paramref name="pitch"/> with that half angle.</summary>
    private static float GroundDepth(float pitch, float half)
    {
        const float toRad = Mathf.Deg2Rad;
        return 100f * (Mathf.Tan((90f - pitch + half) * toRad) - Mathf.Tan((90f - pitch - half) * toRad));
    }

    /// <summary>
    /// The portrait field of view for a designed one: screens narrower than 9:16 keep the horizontal
    /// view of a 9:16 screen, down to 1:2.
    /// </summary>
    public static float CalcPortraitFov(float _portrait_fov, Camera? _camera)
    {
        if (!_camera)
            return _portrait_fov;
        float aspect = _camera!.Aspect;
        if (aspect <= 0.1f || aspect >= 0.5624f)
            return _portrait_fov;
        float half = Mathf.Tan(_portrait_fov * 0.5f * Mathf.Deg2Rad) * 0.5625f / Mathf.Clamp(aspect, 0.5f, 0.5625f);
        return Mathf.Atan(half) * 114.59156f;
    }

    // Position blends.

    /// <summary>Starts a smooth move to a designed pose while the camera keeps travelling forward.</summary>
    public virtual void StartPositionLerp(Vector3 _camera_position, Vector3 _camera_rotation, float _anim_fov, float _player_cam_offset_y,
        float _blend_time, bool _reset_z_pos, bool _move_along_camera_dir, float _airplane_roll_degrees)
    {
        m_lerp_anim_end = false;
        m_move_along_camera_dir = _move_along_camera_dir;
        m_anim_fov = _anim_fov != 0f ? s_fov_offset + _anim_fov : m_camera_fov;
        m_anim_lerp_timer = _blend_time;
        m_anim_lerp_len = _blend_time;
        m_anim_start_fov = m_camera ? m_camera!.FieldOfView : m_camera_fov;
        m_lerp_start_cam_pos = s_camera_pos_without_player_offset;
        m_lerp_start_cam_rot = s_camera_rot_without_tailgunner_offset;
        HandOverToPlayer(_blend_time, player_controller.s_start_player_cam_offset_y, _airplane_roll_degrees);

        float h = player_controller.cam_start_position.y - DesignedCameraHeight;
        float end_z = s_camera_pos_without_player_offset.z + _camera_position.z;
        if (!_reset_z_pos)
            end_z -= s_forced_cam_pos.z;
        m_lerp_end_cam_pos = new Vector3(_camera_position.x, _camera_position.y + h, end_z);
        s_forced_cam_pos = new Vector3(_camera_position.x, _camera_position.y + h, _camera_position.z);
        s_forced_cam_rot = Quaternion.Euler(_camera_rotation);
        if (_player_cam_offset_y != 0f)
            player_controller.s_lerp_end_player_cam_offset_y = _player_cam_offset_y;
        if (_airplane_roll_degrees != 0f && player_controller.s_instance)
            player_controller.s_instance!.StartPositionLerp();
    }

    /// <summary>Starts a smooth move back to the default pose.</summary>
    public virtual void StartPositionRestoreLerp(float _blend_time, float _position_z, float _airplane_roll_degrees)
    {
        m_move_along_camera_dir = false;
        m_lerp_anim_end = false;
        m_anim_lerp_timer = _blend_time;
        m_anim_lerp_len = _blend_time;
        m_anim_fov = m_camera_fov;
        m_anim_start_fov = m_camera ? m_camera!.FieldOfView : m_camera_fov;
        m_lerp_start_cam_pos = s_camera_pos_without_player_offset;
        m_lerp_start_cam_rot = s_camera_rot_without_tailgunner_offset;
        var start = player_controller.cam_start_position;
        m_lerp_end_cam_pos = new Vector3(start.x, start.y, s_camera_pos_without_player_offset.z + _position_z - s_forced_cam_pos.z);
        HandOverToPlayer(_blend_time, player_controller.s_start_player_cam_offset_y, _airplane_roll_degrees);
        s_forced_cam_pos = new Vector3(start.x, start.y, 0f);
        s_forced_cam_rot = player_controller.cam_start_rotation;
        if (_airplane_roll_degrees != 0f && player_controller.s_instance)
            player_controller.s_instance!.StartPositionLerp();
    }

    private static void HandOverToPlayer(float _blend_time, float _end_offset_y, float _airplane_roll_degrees)
    {
        player_controller.s_lerp_timer = _blend_time;
        player_controller.s_lerp_len = _blend_time;
        player_controller.s_lerp_start_player_cam_offset_y = player_controller.s_player_cam_offset_y;
        player_controller.s_lerp_end_player_cam_offset_y = _end_offset_y;
        player_controller.s_lerp_roll_degrees = _airplane_roll_degrees;
    }

    /// <summary>Smoothstep weight of a blend: 1 at its start, 0 at its end.</summary>
    private static float BlendWeight(float timer, float length)
    {
        float k = Mathf.Clamp01(timer / length);
        return 3f * k * k - 2f * k * k * k;
    }

    /// <summary>One step of a position blend, after the camera step put the camera on its track.</summary>
    public virtual void UpdatePositionLerp()
    {
        if (m_anim_lerp_timer == 0f || m_anim_lerp_len == 0f)
            return;
        float dt = Time.DeltaTime;
        m_anim_lerp_timer = Mathf.Max(0f, m_anim_lerp_timer - dt);
        float s = BlendWeight(m_anim_lerp_timer, m_anim_lerp_len);
        m_lerp_start_cam_pos.z += dt * s_speed;
        m_lerp_end_cam_pos.z += dt * s_speed;
        var t = Transform;
        var designed = t.Rotation;
        t.SetPositionAndRotation(
            m_lerp_end_cam_pos + (m_lerp_start_cam_pos - m_lerp_end_cam_pos) * s,
            Quaternion.Lerp(designed, m_lerp_start_cam_rot, s));
        if (m_anim_fov != 0f && m_camera)
            m_camera!.FieldOfView = m_anim_fov + (m_anim_start_fov - m_anim_fov) * s;
    }

    // Spline shot.

    public virtual void OnSplineStart()
    {
        s_spline_cam = true;
        player_controller.s_lerp_timer = 4f;
        player_controller.s_lerp_len = 4f;
        player_controller.s_lerp_start_player_cam_offset_y = player_controller.s_player_cam_offset_y;
        player_controller.s_lerp_end_player_cam_offset_y = player_controller.s_player_cam_offset_y;
    }

    public virtual void OnSplineFinished()
    {
        s_spline_cam = false;
        player_controller.s_lerp_timer = 2f;
        player_controller.s_lerp_len = 2f;
        player_controller.s_lerp_start_player_cam_offset_y = player_controller.s_player_cam_offset_y;
        if (!s_spline_end_to_default)
            return;
        player_controller.s_lerp_end_player_cam_offset_y = player_controller.s_start_player_cam_offset_y;
        Transform.Rotation = player_controller.cam_start_rotation;
        var start = player_controller.cam_start_position;
        s_forced_cam_pos = new Vector3(start.x, start.y, 0f);
        s_forced_cam_rot = player_controller.cam_start_rotation;
    }

    // Shake and the step before culling.

    /// <summary>Starts a shake; any number may run at once and add up.</summary>
    public virtual void StartCameraShake(ShakeInfo _shake_info) => StartRoutine(CameraShakeCR(_shake_info));

    public IEnumerator CameraShakeCR(ShakeInfo _shake_info)
    {
        float t = 0f;
        float f = 0f;
        while (f < _shake_info.fade_in_time)
        {
            AddShake(_shake_info, f / _shake_info.fade_in_time, t);
            f += Time.DeltaTime;
            t += Time.DeltaTime;
            yield return null;
        }
        f = 0f;
        while (f < _shake_info.sustain_time)
        {
            AddShake(_shake_info, 1f, t);
            f += Time.DeltaTime;
            t += Time.DeltaTime;
            yield return null;
        }
        f = 0f;
        while (f < _shake_info.fade_out_time)
        {
            AddShake(_shake_info, 1f - f / _shake_info.fade_out_time, t);
            f += Time.DeltaTime;
            t += Time.DeltaTime;
            yield return null;
        }
    }

    public void AddShake(ShakeInfo _shake_info, float _fade_value, float _shake_time)
    {
        const float twoPi = 2f * MathF.PI;
        var a = _shake_info.amplitude;
        var fr = _shake_info.frequency;
        m_shake_frame_sum += _fade_value * new Vector3(
            a.x * Mathf.Sin(twoPi * fr.x * _shake_time),
            a.y * Mathf.Sin(twoPi * fr.y * _shake_time),
            a.z * Mathf.Sin(twoPi * fr.z * _shake_time));
    }

    /// <summary>Applies this frame's shake and asks the planar mirror to render for the shaken pose.</summary>
    protected override void OnPreCull()
    {
        if (!player_controller.s_paused && m_shake_frame_sum.sqrMagnitude > 0.01f)
            Transform.EulerAngles += m_shake_frame_sum;
        if (mirror_obj && mirror_obj!.ActiveInHierarchy)
            mirror_obj.SendMessage("OnRenderReflection", null, SendOptions.RequireReceiver);
    }
}
