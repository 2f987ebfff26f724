using Engine;

namespace Game;

/// <summary>
/// Level event: starts a spline, or a path clip, on a path controller (the level camera's own with
/// <see cref="spline_main_camera"/>), and sets how the spline shot ends for the player.
/// </summary>
public class EventCameraSpline : Behaviour
{
    /// <summary>The player's height offset at the end of its next blend; 0 keeps it.</summary>
    public float player_cam_offset_y;
    public SplineControllerEx? spline_contr_ex;
    /// <summary>Take the path controller on the level camera's own object.</summary>
    public bool spline_main_camera;
    public Spline? spline_parent;
    public AnimationClip? anim_clip;
    /// <summary>The end of the spline shot restores the default camera pose.</summary>
    public bool spline_end_to_default;
    /// <summary>Kept with the level data; no behaviour depends on it.</summary>
    public TriggerAnimationLinker? animation_linker;

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        if (spline_main_camera)
        {
            var cam = camera_movement.s_instance;
            spline_contr_ex = cam ? cam!.GetComponent<SplineControllerEx>() : null;
        }
        var controller = spline_contr_ex;
        if (controller)
        {
            if (spline_parent)
            {
                if (player_controller.s_instance)
                    player_controller.s_instance!.ResetPlaneRotation();
                controller!.StartSplineEx(spline_parent!, Vector3.zero, 0f);
            }
            else if (anim_clip is not null)
            {
                controller!.StartAnimation();
                var animation = controller.GetComponent<Animation>();
                if (animation is not null)
                {
                    if (animation.GetClipCount() > 0)
                        animation.RemoveClip(camera_movement.CameraAnimationState);
                    animation.AddClip(anim_clip, camera_movement.CameraAnimationState);
                    animation.Play(camera_movement.CameraAnimationState);
                }
            }
        }
        if (spline_end_to_default)
            camera_movement.s_spline_end_to_default = true;
        if (player_cam_offset_y != 0f)
            player_controller.s_lerp_end_player_cam_offset_y = player_cam_offset_y;
    }
}
