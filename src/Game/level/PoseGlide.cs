using Engine;

namespace Game;

/// <summary>
/// The glide both pose movers share: one shown frame between a start and an end pose, eased or
/// linear, with the clock held while the game is paused, and the exact end pose to finish on.
/// </summary>
internal static class PoseGlide
{
    /// <summary>Shows the pose at <paramref name="_anim_time"/> of <paramref name="_anim_length"/> seconds, then advances the time unless the game is paused.</summary>
    public static void Step(Transform _moved, ref float _anim_time, float _anim_length, bool _smooth, bool _change_position, bool _change_rotation,
        Vector3 _start_pos, Vector3 _end_pos, Quaternion _start_rot, Quaternion _end_rot)
    {
        float t = _anim_time / _anim_length;
        if (_smooth)
            t = t * t * (3f - 2f * t);
        if (_change_position)
            _moved.Position = Vector3.Lerp(_start_pos, _end_pos, t);
        if (_change_rotation)
            _moved.Rotation = Quaternion.Slerp(_start_rot, _end_rot, t);
        if (!player_controller.s_paused)
            _anim_time += Time.DeltaTime;
    }

    /// <summary>Sets the end pose itself: the last eased frame only comes near it.</summary>
    public static void Finish(Transform _placed, bool _change_position, bool _change_rotation, Vector3 _end_pos, Quaternion _end_rot)
    {
        if (_change_position)
            _placed.Position = _end_pos;
        if (_change_rotation)
            _placed.Rotation = _end_rot;
    }
}
