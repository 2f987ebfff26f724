using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Level event: plays an animation (optionally with a new default clip), ramps its speed, brings it
/// to rest at a clip time, then stops another animation hard (with <see cref="rewind"/>) or by a ramp.
/// </summary>
public class EventAnimation : EventBase
{
    public Animation? animation_play;
    /// <summary>Becomes the default clip of <see cref="animation_play"/> before playing, replacing its plain clips.</summary>
    public AnimationClip? animation_clip;
    public Animation? animation_stop;
    /// <summary>Target playback speed; negative plays backwards.</summary>
    public float animation_speed = 1f;
    /// <summary>Clip time a rewind starts from.</summary>
    public float anim_start_time;
    /// <summary>Clip time playback comes to rest at; 0 plays on.</summary>
    public float anim_end_time;
    public bool rewind = true;
    /// <summary>Seconds of every speed ramp; a negative value is stored as 0 at the firing.</summary>
    public float blend_time = 2f;
    public bool keep_enabled_on_zero_speed;
    public bool disable_anim_on_zero_speed;

    public virtual IEnumerator OnRunEvent()
    {
        if (!Enabled)
            yield break;
        blend_time = Mathf.Max(0f, blend_time);
        var play = animation_play;
        if (play)
        {
            var clip = animation_clip;
            if (clip is not null && !ReferenceEquals(clip, play!.Clip))
                ReplacePlainClips(play, clip);
            play!.Play();
            var state = play.Clip is { } default_clip ? play.GetState(default_clip.Name) : null;
            if (state is not null)
            {
                ApplyStartSpeed(state);
                if (anim_end_time != 0f)
                {
                    float speed = animation_speed, blend = blend_time;
                    while (AnimationEventSteps.BeforeRestPoint(state, anim_end_time, blend, speed))
                    {
                        // A later firing that replaced the clips took the state away: nothing comes to rest.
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
        if (!stop)
            yield break;
        if (rewind)
            stop!.Stop();
        else if (stop!.GetClipCount() > 0)
            StartRoutine(SmoothAnimSpeedCR(stop.GetStateAt(0), 0f));
    }

    /// <summary>Ramps the state's speed linearly to the target over <see cref="blend_time"/>; a ramp to 0 switches the state (and the stop animation) off as set.</summary>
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
        if (_target_speed != 0f)
            yield break;
        if (!keep_enabled_on_zero_speed)
            _state.Enabled = false;
        if (disable_anim_on_zero_speed && animation_stop)
            animation_stop!.Enabled = false;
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

    private static void ReplacePlainClips(Animation play, AnimationClip clip)
    {
        for (int i = play.GetClipCount() - 1; i >= 0; i--)
        {
            if (i >= play.GetClipCount())
                continue;
            var state = play.GetStateAt(i);
            if (state.BlendMode != AnimationBlendMode.Additive)
                play.RemoveClip(state.Name);
        }
        play.AddClip(clip, clip.Name);
        play.Clip = clip;
    }
}
