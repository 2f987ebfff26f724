using Engine;

namespace Game;

/// <summary>
/// Parameters of a follow-camera attack run: where a unit enters ahead of the level camera, how long
/// it is held there and where it leaves. Distances are along the level's forward axis unless named x or y.
/// </summary>
public class FollowCamera : Behaviour
{
    public float follow_camera_start_dist_x;
    public float follow_camera_start_dist_y;
    public float follow_camera_start_dist = 200f;
    /// <summary>Distance ahead of the camera at which a unit is held; 0 keeps the attack offset's own z.</summary>
    public float follow_camera_dist = 150f;
    public float follow_camera_end_dist_x;
    public float follow_camera_end_dist_y;
    public float follow_camera_end_dist = 200f;
    public float follow_camera_stay_time = 10f;
    public float follow_lerp_time = 4f;
    public Vector3 wide_start_offset;
    public Vector3 wide_end_offset;

    /// <summary>The unit's own hold position: x and y in world space (y from the height 130), z ahead of the camera.</summary>
    private Vector3 m_attack_offset;

    public virtual void SetAttackOffset(Vector3 _offset) => m_attack_offset = _offset;

    public virtual Vector3 GetAttackOffset() => m_attack_offset;
}
