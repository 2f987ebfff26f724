using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Glides an object, on command, from its current pose to this component's own pose (or back to its
/// remembered start), linearly or eased, ending exactly on the end pose; stands still while the game is
/// paused. A start during a glide runs a second routine on the same time, so the rest goes faster.
/// </summary>
public class PositionLerpCr : Behaviour
{
    public Transform? animated_object;
    public float anim_length = 1f;
    /// <summary>Start the glide when the component is created.</summary>
    public bool on_awake;
    public bool change_position = true;
    public bool change_rotation;
    /// <summary>Ease the glide (3f² − 2f³) instead of a linear one.</summary>
    public bool smooth;
    public Vector3 start_pos;
    public Vector3 default_start_pos;
    public Vector3 end_pos;
    public Quaternion start_rot = Quaternion.identity;
    public Quaternion default_start_rot = Quaternion.identity;
    public Quaternion end_rot = Quaternion.identity;
    public float anim_time;

    protected override void Awake()
    {
        if (!animated_object)
            return;
        default_start_pos = animated_object!.Position;
        default_start_rot = animated_object.Rotation;
        anim_time = 0f;
        if (on_awake)
            StartMovement();
    }

    public virtual void StartMovement()
    {
        if (!animated_object)
            return;
        anim_time = 0f;
        start_pos = animated_object!.Position;
        start_rot = animated_object.Rotation;
        end_pos = Transform.Position;
        end_rot = Transform.Rotation;
        StartRoutine(LerpPositionRotationCR());
    }

    public virtual void InvertMovement()
    {
        if (!animated_object)
            return;
        anim_time = 0f;
        start_pos = animated_object!.Position;
        start_rot = animated_object.Rotation;
        end_pos = default_start_pos;
        end_rot = default_start_rot;
        StartRoutine(LerpPositionRotationCR());
    }

    public IEnumerator LerpPositionRotationCR()
    {
        while (anim_time < anim_length)
        {
            var moved = animated_object;
            if (!moved)
                yield break;
            PoseGlide.Step(moved!, ref anim_time, anim_length, smooth, change_position, change_rotation, start_pos, end_pos, start_rot, end_rot);
            yield return null;
        }
        var placed = animated_object;
        if (!placed)
            yield break;
        PoseGlide.Finish(placed!, change_position, change_rotation, end_pos, end_rot);
    }
}
