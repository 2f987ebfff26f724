using Engine;

namespace Game;

public partial class triggered_events
{
    /// <summary>Seconds of the player's height-offset blend that a camera move starts.</summary>
    public const float CameraMoveBlendTime = 4f;

    /// <summary>Degrees taken off the pitch of a designed camera rotation on a landscape screen.</summary>
    public const float LandscapePitchOffset = 8f;

    private void RunCameraMove()
    {
        // Level data gives heights for a level camera that starts at 130; a path's own poses are absolute.
        float height_shift = spline_parent ? 0f : player_controller.cam_start_position.y - camera_movement.DesignedCameraHeight;
        if (camera_position.y != 0f)
        {
            StartPlayerBlend();
            var position = camera_position;
            position.y += height_shift;
            camera_movement.s_forced_cam_pos = position;
            var rotation = camera_rotation;
            if (PlatformUtils.IsLandscape())
                rotation.x -= LandscapePitchOffset;
            camera_movement.s_forced_cam_rot = Quaternion.Euler(rotation);
            StartPlayerPositionLerp();
        }
        if (player_cam_offset_y != 0f)
            player_controller.s_lerp_end_player_cam_offset_y = player_cam_offset_y - height_shift;
        if (camera_restore_position)
        {
            StartPlayerBlend();
            camera_movement.s_forced_cam_pos = player_controller.cam_start_position;
            camera_movement.s_forced_cam_rot = player_controller.cam_start_rotation;
            StartPlayerPositionLerp();
        }
    }

    // The player blends its height offset back to the level's start offset; a later offset step may move the end.
    private static void StartPlayerBlend()
    {
        player_controller.s_lerp_len = CameraMoveBlendTime;
        player_controller.s_lerp_timer = CameraMoveBlendTime;
        player_controller.s_lerp_start_player_cam_offset_y = player_controller.s_player_cam_offset_y;
        player_controller.s_lerp_end_player_cam_offset_y = player_controller.s_start_player_cam_offset_y;
    }

    private static void StartPlayerPositionLerp()
    {
        if (player_controller.s_instance)
            player_controller.s_instance!.StartPositionLerp();
    }
}
