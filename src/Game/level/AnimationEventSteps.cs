using Engine;

namespace Game;

/// <summary>The steps both animation events share: whether a state still belongs to an animation, the wait for the rest point, and a frame of a speed ramp.</summary>
internal static class AnimationEventSteps
{
    /// <summary>
    /// True while the animation still holds this very state. A later firing that replaces the clips
    /// removes the state, and a new one of the same name is another state.
    /// </summary>
    public static bool Holds(Animation? animation, AnimationState state) =>
        animation && ReferenceEquals(animation!.GetState(state.Name), state);

    /// <summary>
    /// True while the state's time has not reached the point where a linear ramp of
    /// <paramref name="blend_time"/> seconds from <paramref name="speed"/> to 0 must start to come to
    /// rest at <paramref name="end_time"/>: the ramp covers 0.5 × blend × speed of clip time.
    /// </summary>
    public static bool BeforeRestPoint(AnimationState state, float end_time, float blend_time, float speed) =>
        speed > 0f
            ? state.Time < end_time - 0.5f * blend_time * speed
            : state.Time > end_time + 0.5f * blend_time * -speed;

    /// <summary>
    /// One frame of a linear speed ramp from <paramref name="start"/> to <paramref name="target"/> over
    /// <paramref name="length"/> seconds, <paramref name="remaining"/> counting down. False, with the
    /// speed untouched, once neither animation holds the state any more: a replaced clip ends the ramp.
    /// </summary>
    public static bool RampStep(Animation? play, Animation? stop, AnimationState state, float start, float target, float length, ref float remaining)
    {
        if (!Holds(play, state) && !Holds(stop, state))
            return false;
        state.Speed = Mathf.Lerp(target, start, remaining / length);
        remaining -= Time.DeltaTime;
        return true;
    }
}
