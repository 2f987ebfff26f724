using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Level event: glides an object to the pose another object has at the firing (later motion of
/// the target is not followed), linearly or eased, and stands still while the game is paused.
/// </summary>
public class EventPosRotLerp : EventBase
{
    public Transform? animated_transform;
    public Transform? pos_rot_transform;
    /// <summary>Seconds of the glide.</summary>
    public float anim_length = 1f;
    public bool change_position = true;
    public bool change_rotation;
    /// <summary>Ease the glide (3t² − 2t³) instead of a linear one.</summary>
    public bool smooth;

    // Working state of the glide, taken at the firing.
    public Vector3 start_pos;
    public Vector3 end_pos;
    public Quaternion start_rot = Quaternion.identity;
    public Quaternion end_rot = Quaternion.identity;
    public float anim_time;

    public virtual void OnRunEvent()
    {
        if (!Enabled || !animated_transform || !pos_rot_transform)
            return;
        anim_time = 0f;
        start_pos = animated_transform!.Position;
        start_rot = animated_transform.Rotation;
        end_pos = pos_rot_transform!.Position;
        end_rot = pos_rot_transform.Rotation;
        StartRoutine(LerpPositionRotationCR());
    }

    public IEnumerator LerpPositionRotationCR()
    {
        while (anim_time < anim_length)
        {
            var moved = animated_transform;
            if (!moved)
                yield break;
            PoseGlide.Step(moved!, ref anim_time, anim_length, smooth, change_position, change_rotation, start_pos, end_pos, start_rot, end_rot);
            yield return null;
        }
        var placed = animated_transform;
        if (!placed)
            yield break;
        PoseGlide.Finish(placed!, change_position, change_rotation, end_pos, end_rot);
    }
}
