using System.Collections;
using Engine;

namespace Game;

// Camera animations: a clip flies the camera's parent (the rig) with a blend in, an optional loop, a
// blend back to the track, chaining to a next animation and trigger firing switched off and on.
public partial class camera_movement
{
    /// <summary>The state name the camera animations play under on the rig.</summary>
    public const string CameraAnimationState = "anim_1";

    private Vector3 m_anim_local_position;
    private Vector3 m_anim_local_rotation;
    private bool m_anim_stop;
    private Vector3 m_anim_stop_end_pos;
    private bool m_cancel_prev_anim;
    private bool m_inside_camera_anim;

    // Each animation routine takes a new generation; an older one that sees a newer generation has
    // been taken over and ends without touching the camera.
    private int m_anim_generation;
    // The frame the current routine last stepped in: one that missed a frame's routine pass was
    // ended (its object deactivated, its routines stopped) and the camera tidies up after it.
    private int m_anim_step_frame;
    // Firing was switched off by the running animation or by one it chained from or took over.
    private bool m_anim_triggers_off;
    private float m_anim_end_len;
    // The far clip plane to give back at the end blend; negative when none is pending.
    private float m_anim_far_clip = -1f;

    /// <summary>True while an animation routine holds the camera (from its start to its end wait).</summary>
    public bool IsInsideCameraAnimation => m_inside_camera_anim;

    private static bool IsLoopingWrap(WrapMode mode) => mode is WrapMode.Loop or WrapMode.PingPong;

    private Animation? RigAnimation()
    {
        var rig = Transform.Parent;
        return rig is null ? null : rig.SceneObject.GetComponent<Animation>();
    }

    /// <summary>True while a camera animation flies the camera rig: its stop time is set and the rig holds a clip.</summary>
    public virtual bool IsPlayingAnimation()
    {
        if (m_animation_stop_time == 0f)
            return false;
        var animation = RigAnimation();
        return animation is not null && animation.GetClipCount() > 0;
    }

    /// <summary>
    /// The animation routine of a camera-animation event, started on the event's component; its
    /// first step runs at once. It blends the camera onto the rig, lets the clip play (a looping clip
    /// until a stop request), blends back to the track and chains on or gives trigger firing back.
    /// </summary>
    private static readonly MessageId s_on_run_trigger = MessageId.Of("OnRunTrigger");

    public virtual IEnumerator StartAnimation(EventCameraAnimation _cam_anim)
    {
        var animation = _cam_anim.animation_obj;
        var clip = _cam_anim.animation_clip;
        if (animation is null || clip is null)
            yield break;

        // The end's trigger learns its receivers with the start: the animation's end allocates nothing.
        if (_cam_anim.on_anim_end)
            _cam_anim.on_anim_end!.PrepareMessage(s_on_run_trigger);
        m_anim_stop = false;
        m_cancel_prev_anim = m_inside_camera_anim;
        m_inside_camera_anim = true;
        int gen = ++m_anim_generation;
        m_anim_step_frame = Time.FrameCount;

        var player = player_controller.s_instance;
        if (player)
            player!.ResetPlaneRotation();
        if (!_cam_anim.triggers_enabled)
        {
            OnDisableTriggers();
            m_anim_triggers_off = true;
        }

        if (animation.GetClipCount() > 0)
            animation.RemoveClip(CameraAnimationState);
        animation.AddClip(clip, CameraAnimationState);
        var state = animation[CameraAnimationState]!;
        state.Speed = _cam_anim.animation_speed;
        state.Weight = 1f;
        state.Time = _cam_anim.animation_start_time;
        animation.WrapMode = _cam_anim.wrap_mode;
        if (player)
            player!.SetBulletsSpeedRatio(_cam_anim.bullets_speed_ratio);

        m_animation_time = _cam_anim.animation_start_time;
        m_animation_speed = _cam_anim.animation_speed;
        m_animation_stop_time = _cam_anim.animation_stop_time != 0f ? _cam_anim.animation_stop_time : state.Length;
        float length = (m_animation_stop_time - _cam_anim.animation_start_time) / _cam_anim.animation_speed;
        // A clip that stands still (speed 0) has no length to share out between the blends.
        if (!float.IsFinite(length))
            length = 0f;
        float e = Mathf.Max(0f, _cam_anim.blend_time_end);
        float b = Mathf.Clamp(_cam_anim.blend_time_start, 0f, Mathf.Max(0f, length - e - 1f));
        e = Mathf.Clamp(e, 0f, Mathf.Max(0f, length - b - 1f));
        m_anim_end_len = e;

        float fov_now = m_camera ? m_camera!.FieldOfView : m_camera_fov;
        m_lerp_anim_end = false;
        m_anim_local_position = _cam_anim.local_position;
        m_anim_local_rotation = _cam_anim.local_rotation;
        m_anim_fov = _cam_anim.fov != 0f ? _cam_anim.fov : fov_now;
        m_anim_lerp_timer = b;
        m_anim_lerp_len = b;
        m_anim_start_fov = fov_now;
        m_lerp_start_cam_pos = s_camera_pos_without_player_offset;
        m_lerp_start_cam_rot = s_camera_rot_without_tailgunner_offset;

        if (m_camera && _cam_anim.clip_far > 0.1f)
        {
            // An animation that took over from another keeps the far plane from before the first.
            if (m_anim_far_clip < 0f)
                m_anim_far_clip = m_camera!.FarClipPlane;
            m_camera!.FarClipPlane = _cam_anim.clip_far;
        }

        if (_cam_anim.player_cam_offset_y != 0f)
        {
            player_controller.s_lerp_timer = b;
            player_controller.s_lerp_len = b;
            player_controller.s_lerp_start_player_cam_offset_y = player_controller.s_player_cam_offset_y;
            player_controller.s_lerp_end_player_cam_offset_y = _cam_anim.player_cam_offset_y;
            player_controller.s_lerp_roll_degrees = _cam_anim.airplane_roll_degrees;
        }

        if (IsLoopingWrap(_cam_anim.wrap_mode))
        {
            while (!m_anim_stop)
            {
                yield return null;
                if (gen != m_anim_generation)
                    break;
                m_anim_step_frame = Time.FrameCount;
            }
        }
        else
        {
            float wait = Mathf.Max(0f, length - e - 0.1f);
            while (wait > 0f && !m_anim_stop)
            {
                yield return null;
                if (gen != m_anim_generation)
                    break;
                m_anim_step_frame = Time.FrameCount;
                wait -= Time.DeltaTime;
            }
        }

        if (gen != m_anim_generation)
        {
            // A newer animation has taken the camera over.
            m_cancel_prev_anim = false;
            yield break;
        }

        BeginAnimationEndBlend();

        var next = _cam_anim.on_anim_end;
        if (next)
        {
            var chained = next!.GetComponent<EventCameraAnimation>();
            if (chained is not null && chained.Enabled)
            {
                // The chained animation's routine starts while the message is delivered and takes
                // the camera over with its own start blend; firing stays with it.
                m_inside_camera_anim = false;
                next.SendMessage(s_on_run_trigger);
                EndAnimationRoutine(gen, false);
                yield break;
            }
            next.SendMessage(s_on_run_trigger);
            if (gen != m_anim_generation)
                yield break;
            // A position event run by the message cleared the end-blend flag and designed the pose to end at.
            m_lerp_anim_end = true;
            if (next.GetComponent<EventCameraPosition>() is not null)
                m_lerp_start_cam_pos = m_lerp_end_cam_pos;
            if (next.GetComponent<EventCameraAnimationStop>() is not null)
                m_lerp_start_cam_pos = m_anim_stop_end_pos;
        }

        if (m_anim_triggers_off)
        {
            float end_wait = e;
            while (end_wait > 0f)
            {
                yield return null;
                if (gen != m_anim_generation)
                {
                    m_cancel_prev_anim = false;
                    yield break;
                }
                m_anim_step_frame = Time.FrameCount;
                end_wait -= Time.DeltaTime;
            }
        }
        EndAnimationRoutine(gen, false);
    }

    /// <summary>The end blend back to the track in the default pose, with the player's height back to its start.</summary>
    private void BeginAnimationEndBlend()
    {
        float e = m_anim_end_len;
        m_lerp_anim_end = true;
        m_anim_lerp_timer = e;
        m_anim_lerp_len = e;
        m_anim_start_fov = m_camera ? m_camera!.FieldOfView : m_camera_fov;
        m_lerp_start_cam_pos = m_anim_stop ? m_anim_stop_end_pos : s_camera_pos_without_player_offset;
        m_lerp_start_cam_rot = s_camera_rot_without_tailgunner_offset;

        var start = player_controller.cam_start_position;
        s_forced_cam_pos = new Vector3(start.x, start.y, 0f);
        s_forced_cam_rot = player_controller.cam_start_rotation;
        RestoreFarClip();

        player_controller.s_lerp_timer = e;
        player_controller.s_lerp_len = e;
        player_controller.s_lerp_start_player_cam_offset_y = player_controller.s_player_cam_offset_y;
        player_controller.s_lerp_end_player_cam_offset_y = player_controller.s_start_player_cam_offset_y;
        if (player_controller.s_instance)
            player_controller.s_instance!.SetBulletsSpeedRatio(1f);
    }

    private void RestoreFarClip()
    {
        if (m_anim_far_clip < 0f)
            return;
        if (m_camera)
            m_camera!.FarClipPlane = m_anim_far_clip;
        m_anim_far_clip = -1f;
    }

    /// <summary>
    /// The end of the current animation routine, however it came: the flags are cleared and firing
    /// switched off by the animation comes back. A routine cut short while its looping clip plays
    /// starts the end blend, since nothing else would ever stop the loop.
    /// </summary>
    private void EndAnimationRoutine(int gen, bool cut_short)
    {
        if (gen != m_anim_generation)
            return;
        m_inside_camera_anim = false;
        m_cancel_prev_anim = false;
        if (cut_short && IsPlayingAnimation())
        {
            if (!m_lerp_anim_end && IsLoopingWrap(RigAnimation()!.WrapMode))
                BeginAnimationEndBlend();
            RestoreFarClip();
        }
        if (m_anim_triggers_off)
        {
            m_anim_triggers_off = false;
            OnEnableTriggers();
        }
    }

    // Runs after the frame's routine pass: an animation routine that did not step in it has ended.
    protected override void LateUpdate()
    {
        if (m_inside_camera_anim && m_anim_step_frame != Time.FrameCount)
            EndAnimationRoutine(m_anim_generation, true);
    }

    /// <summary>
    /// Asks the running animation to end: its end blend returns to the track at the current track
    /// position, or at the z of <paramref name="_end_pos_trans"/> when given.
    /// </summary>
    public virtual void StopAnimation(Transform? _end_pos_trans)
    {
        m_anim_stop = true;
        m_anim_stop_end_pos = s_camera_pos_without_player_offset;
        if (_end_pos_trans)
            m_anim_stop_end_pos.z = _end_pos_trans!.Position.z;
    }

    /// <summary>Poses the rig from the clip at a time without playing it.</summary>
    private static void SampleRig(Animation animation, float time)
    {
        var state = animation[CameraAnimationState];
        if (state is null)
            return;
        state.Enabled = true;
        state.Time = time;
        animation.Sample();
        state.Enabled = false;
    }

    /// <summary>The camera's yaw rate while animated, which the player's banking reads.</summary>
    private void UpdateYawRate(float dt)
    {
        var forward = Transform.Forward;
        float a = Vector3.Angle(forward, m_prev_camera_dir);
        if (Vector3.Cross(forward, m_prev_camera_dir).y < 0f)
            a = -a;
        s_camera_rot_speed.y = (s_camera_rot_speed.y + a / dt) * 0.5f;
        m_prev_camera_dir = forward;
    }

    /// <summary>One step of a playing animation before its end blend: the rig is posed and the start blend runs.</summary>
    public virtual void UpdateAnimatedCamera()
    {
        float dt = Time.DeltaTime;
        if (dt == 0f)
            return;
        var animation = RigAnimation();
        if (animation is null)
            return;
        m_animation_time += dt * m_animation_speed;
        if (!IsLoopingWrap(animation.WrapMode) && m_animation_time >= m_animation_stop_time)
        {
            m_animation_stop_time = 0f;
            return;
        }
        SampleRig(animation, m_animation_time);
        var t = Transform;
        t.LocalPosition = m_anim_local_position;
        t.LocalEulerAngles = m_anim_local_rotation;

        if (m_anim_lerp_timer != 0f && m_anim_lerp_len != 0f)
        {
            m_anim_lerp_timer = Mathf.Max(0f, m_anim_lerp_timer - dt);
            float s = BlendWeight(m_anim_lerp_timer, m_anim_lerp_len);
            m_lerp_start_cam_pos.z += dt * s_speed;
            var animated = t.Position;
            t.SetPositionAndRotation(
                animated + (m_lerp_start_cam_pos - animated) * s,
                Quaternion.Lerp(t.Rotation, m_lerp_start_cam_rot, s));
            if (m_anim_fov != 0f && m_camera)
                m_camera!.FieldOfView = m_anim_fov + (m_anim_start_fov - m_anim_fov) * s;
        }
        UpdateYawRate(dt);
    }

    /// <summary>One step of an animation's end blend; when it is over the plain forward motion takes over.</summary>
    public virtual void UpdateAnimatedCameraLerpToNormal()
    {
        float dt = Time.DeltaTime;
        var animation = RigAnimation();
        m_animation_time += dt * m_animation_speed;
        if (animation is not null)
        {
            bool looping = IsLoopingWrap(animation.WrapMode);
            // A finite clip holds its pose a little before its end.
            SampleRig(animation, looping ? m_animation_time : Mathf.Min(m_animation_stop_time - 0.1f, m_animation_time));
        }
        if (m_anim_lerp_timer != 0f && m_anim_lerp_len != 0f)
        {
            m_lerp_start_cam_pos = new Vector3(s_forced_cam_pos.x, s_forced_cam_pos.y, m_lerp_start_cam_pos.z + dt * s_speed);
            var t = Transform;
            t.LocalPosition = m_anim_local_position;
            t.LocalEulerAngles = m_anim_local_rotation;
            m_anim_lerp_timer = Mathf.Max(0f, m_anim_lerp_timer - dt);
            float s = BlendWeight(m_anim_lerp_timer, m_anim_lerp_len);
            var animated = t.Position;
            t.SetPositionAndRotation(
                m_lerp_start_cam_pos + (animated - m_lerp_start_cam_pos) * s,
                Quaternion.Lerp(s_forced_cam_rot, t.Rotation, s));
            if (m_anim_fov != 0f && m_camera)
                m_camera!.FieldOfView = m_camera_fov + (m_anim_start_fov - m_camera_fov) * s;
            if (dt != 0f)
                UpdateYawRate(dt);
            else
                m_prev_camera_dir = t.Forward;
        }
        if (m_anim_lerp_timer == 0f && IsPlayingAnimation())
            m_animation_stop_time = 0f;
    }
}
