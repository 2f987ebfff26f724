using Engine;

namespace Game;

/// <summary>One projection of a damage line onto the flight plane, owned by its caller and reused between calls.</summary>
public sealed class DamageProjectorInfo
{
    public Vector3 start_pos;
    public Vector3 end_pos;
    public float line_length;
    public RaycastHit raycast_hit;
}

/// <summary>
/// Moves points along the camera's line of sight onto the flight plane, so an effect drawn at another depth
/// hits what the player sees it touching, and tests a damage ray between the projected points.
/// </summary>
public class DamageProjector : Behaviour
{
    public static Ray s_dp_ray;

    /// <summary>Projects both ends and casts a ray between them; true when something on the mask lies on the projected line.</summary>
    public static bool DamageProjectRaycast(DamageProjectorInfo _dp_info, int _collision_mask)
    {
        DamageProjectLine(_dp_info);
        var d = _dp_info.end_pos - _dp_info.start_pos;
        _dp_info.line_length = d.magnitude;
        _dp_info.raycast_hit = default;
        if (_dp_info.line_length <= 0f)
            return false;
        return Physics.Raycast(_dp_info.start_pos, d / _dp_info.line_length, out _dp_info.raycast_hit, _dp_info.line_length, _collision_mask);
    }

    public static void DamageProjectLine(DamageProjectorInfo _dp_info)
    {
        _dp_info.start_pos = DamageProjectPoint(_dp_info.start_pos);
        _dp_info.end_pos = DamageProjectPoint(_dp_info.end_pos);
    }

    /// <summary>Where the camera sees the point on the flight plane; the point itself when its line of sight misses the plane.</summary>
    public static Vector3 DamageProjectPoint(Vector3 _pos)
    {
        s_dp_ray = new Ray(camera_movement.s_camera_pos, (_pos - camera_movement.s_camera_pos).normalized);
        if (player_controller.s_player_plane.Raycast(s_dp_ray, out float enter) && enter > 0f)
            return s_dp_ray.GetPoint(enter);
        return _pos;
    }
}
