using Engine;

namespace Game;

/// <summary>
/// Level event: flies the level camera along an animation clip on the camera's rig (the camera's
/// parent), with start and end blends; its routine runs on this component.
/// </summary>
public class EventCameraAnimation : Behaviour
{
    /// <summary>The animation component of the level camera's parent (the rig).</summary>
    public Animation? animation_obj;
    public AnimationClip? animation_clip;
    public float animation_speed = 1f;
    public float animation_start_time;
    /// <summary>Seconds into the clip where the animation ends; 0 plays to the clip's end.</summary>
    public float animation_stop_time;
    public float blend_time_start = 4f;
    public float blend_time_end = 4f;
    public WrapMode wrap_mode = WrapMode.Default;
    /// <summary>The camera's place inside the rig.</summary>
    public Vector3 local_position;
    /// <summary>The camera's local Euler angles inside the rig, in degrees.</summary>
    public Vector3 local_rotation;
    /// <summary>Field of view during the animation; 0 keeps the current one.</summary>
    public float fov;
    /// <summary>The player's height offset during the animation; 0 keeps it.</summary>
    public float player_cam_offset_y;
    public float airplane_roll_degrees = 720f;
    public Vector3 landscape_local_position;
    public Vector3 landscape_local_rotation;
    public float landscape_fov;
    public float landscape_player_cam_offset_y;
    /// <summary>Far clip plane during the animation; 0 keeps it.</summary>
    public float clip_far;
    public float bullets_speed_ratio = 1f;
    /// <summary>Camera-driven trigger firing during the animation.</summary>
    public bool triggers_enabled;
    public TriggerAnimationLinker? animation_linker;
    /// <summary>Receives "OnRunTrigger" when the animation ends.</summary>
    public SceneObject? on_anim_end;

    private bool m_adapted;

    private static readonly MessageId s_on_run_trigger = MessageId.Of("OnRunTrigger");

    protected override void Start()
    {
        AdaptToScreen();
        // The rig binds the clip with the level, not at the animation's first pose in the play.
        if (animation_obj && animation_clip is not null)
            animation_obj!.PrepareClip(animation_clip);
        // The end's trigger learns its receivers with the level, not at the animation's start in the play.
        if (on_anim_end)
            on_anim_end!.PrepareMessage(s_on_run_trigger);
    }

    /// <summary>
    /// Adapts the designed values to the screen once: stop and start times into the clip, the
    /// portrait field of view and pitch offset, or the landscape values where they are set.
    /// </summary>
    private void AdaptToScreen()
    {
        if (m_adapted)
            return;
        m_adapted = true;
        if (animation_start_time < 0f)
            animation_start_time = 0f;
        if (animation_stop_time < 0f)
            animation_stop_time = 0f;
        if (animation_clip is not null && animation_stop_time > animation_clip.Length)
            animation_stop_time = 0f;
        if (!PlatformUtils.IsLandscape())
        {
            fov = camera_movement.CalcPortraitFov(fov, camera_movement.s_camera);
            local_rotation.x += camera_movement.s_rot_x_offset;
            return;
        }
        if (landscape_local_position != Vector3.zero)
            local_position = landscape_local_position;
        if (landscape_local_rotation != Vector3.zero)
            local_rotation = landscape_local_rotation;
        if (landscape_fov > 0f)
            fov = landscape_fov;
        if (landscape_player_cam_offset_y != 0f)
            player_cam_offset_y = landscape_player_cam_offset_y;
    }

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        AdaptToScreen();
        var cam = camera_movement.s_instance;
        if (animation_clip is null || animation_obj is null || !cam)
            return;
        StartRoutine(cam!.StartAnimation(this));
        if (animation_linker)
            StartRoutine(animation_linker!.CheckTriggersByAnimationCR(animation_obj.Transform, true));
    }
}
