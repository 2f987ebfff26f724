using Engine;

namespace Game;

/// <summary>
/// Level event: blends the level camera to a designed pose while it keeps travelling forward.
/// Positions are designed for a camera height of 130; z is an offset from the track.
/// </summary>
public class EventCameraPosition : Behaviour
{
    public Vector3 camera_position;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 camera_rotation;
    /// <summary>Field of view to blend to; 0 goes back to the default one.</summary>
    public float fov;
    /// <summary>The player's height offset; 0 goes back to the level-start offset.</summary>
    public float player_cam_offset_y;
    public Vector3 landscape_camera_position;
    public Vector3 landscape_camera_rotation;
    public float landscape_fov;
    public float landscape_player_cam_offset_y;
    public float blend_time = 4f;
    public float airplane_roll_degrees = 720f;
    public bool reset_z_pos;
    public bool move_along_camera_dir;

    public virtual void OnRunEvent()
    {
        if (Enabled)
            StartPositionLerp();
    }

    /// <summary>Adapts copies of the designed pose to the screen and starts the camera's blend.</summary>
    public virtual void StartPositionLerp()
    {
        var cam = camera_movement.s_instance;
        if (!cam)
            return;
        var position = camera_position;
        var rotation = camera_rotation;
        float field_of_view = fov;
        float offset_y = player_cam_offset_y;
        if (PlatformUtils.IsLandscape())
        {
            if (landscape_camera_position != Vector3.zero)
                position = landscape_camera_position;
            if (landscape_camera_rotation != Vector3.zero)
                rotation = landscape_camera_rotation;
            else
                rotation.x += camera_movement.s_rot_x_offset;
            if (landscape_fov > 0f)
                field_of_view = landscape_fov;
            if (landscape_player_cam_offset_y != 0f)
                offset_y = landscape_player_cam_offset_y;
        }
        else
        {
            field_of_view = camera_movement.CalcPortraitFov(field_of_view, camera_movement.s_camera);
            rotation.x += camera_movement.s_rot_x_offset;
        }
        cam!.StartPositionLerp(position, rotation, field_of_view, offset_y, blend_time, reset_z_pos, move_along_camera_dir, airplane_roll_degrees);
    }
}
