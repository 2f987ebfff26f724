using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Level event: plays a clip as an additive state on its own layer on top of what an animation
/// already plays, ramps its speed, brings it to rest at a clip time, and stops that state elsewhere.
/// </summary>
public class EventAnimationAdditive : EventBase
{
    public Animation? animation_play;
    public AnimationClip? animation_clip;
    public Animation? animation_stop;
    public float animation_speed = 1f;
    public float anim_start_time;
    public float anim_end_time;
    public bool rewind = true;
    public float blend_time = 2f;
    /// <summary>Animation layer of the additive state.</summary>
    public int additive_layer = 1;
    /// <summary>Wrap mode given to the state; <see cref="WrapMode.Default"/> leaves the state's own.</summary>
    public WrapMode wrap_mode;

    public virtual IEnumerator OnRunEvent()
    {
        var clip = animation_clip;
        if (!Enabled || clip is null)
            yield break;
        blend_time = Mathf.Max(0f, blend_time);
        string name = clip.Name + "_layer_" + additive_layer.ToString(CultureInfo.InvariantCulture);
        var play = animation_play;
        if (play && !ReferenceEquals(clip, play!.Clip))
        {
            if (play.GetState(name) is null)
                play.AddClip(clip, name);
            var state = play.GetState(name);
            if (state is not null)
            {
                state.Layer = additive_layer;
                state.BlendMode = AnimationBlendMode.Additive;
                if (wrap_mode != WrapMode.Default)
                    state.WrapMode = wrap_mode;
                play.Play(name);
                ApplyStartSpeed(state);
                if (anim_end_time != 0f)
                {
                    float speed = animation_speed, blend = blend_time;
                    while (AnimationEventSteps.BeforeRestPoint(state, anim_end_time, blend, speed))
                    {
                        // Another firing removed the state (a replaced clip): there is nothing left to bring to rest.
                        if (!AnimationEventSteps.Holds(animation_play, state))
                            yield break;
                        yield return null;
                    }
                    if (blend == 0f)
                        state.Speed = 0f;
                    else
                        StartRoutine(SmoothAnimSpeedCR(state, 0f));
                }
            }
        }
        var stop = animation_stop;
        if (!stop || ReferenceEquals(clip, stop!.Clip))
            yield break;
        if (rewind)
            stop.Stop(name);
        else if (stop.GetState(name) is { } stop_state)
            StartRoutine(SmoothAnimSpeedCR(stop_state, 0f));
    }

    /// <summary>Ramps the state's speed linearly to the target over <see cref="blend_time"/>; it ends quietly when the state is removed meanwhile.</summary>
    public virtual IEnumerator SmoothAnimSpeedCR(AnimationState _state, float _target_speed)
    {
        float start = _state.Speed;
        float length = blend_time;
        float remaining = length;
        while (remaining > 0f)
        {
            if (!AnimationEventSteps.RampStep(animation_play, animation_stop, _state, start, _target_speed, length, ref remaining))
                yield break;
            yield return null;
        }
        _state.Speed = _target_speed;
    }

    private void ApplyStartSpeed(AnimationState state)
    {
        if (blend_time == 0f)
            state.Speed = animation_speed;
        else
        {
            if (rewind)
                state.Speed = 0f;
            StartRoutine(SmoothAnimSpeedCR(state, animation_speed));
        }
        if (rewind)
            state.Time = anim_start_time;
    }
}
