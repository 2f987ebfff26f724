using System.Collections;
using Engine;

namespace Game;

// The wait for the end of a clip path: delayed start, slow-down pause and the camera-passed removal.
public partial class SplineControllerEx
{
    /// <summary>Starts the wait for the path's end (<see cref="WaitForAnimEndCR"/>) on the controller.</summary>
    public virtual void WaitForAnimEnd(float _abs_anim_time, float _start_delay, float _pause_time, float _pause_sustain,
        float _pause_blend_time, float _pause_speed, bool _pinned) =>
        StartRoutine(WaitForAnimEndCR(_abs_anim_time, _start_delay, _pause_time, _pause_sustain, _pause_blend_time, _pause_speed, _pinned));

    private bool ClipPlays => m_animation && m_animation!.IsPlaying();

    /// <summary>
    /// Waits for the path's end and applies the end state. Without a pause the time is a duration in
    /// seconds; with one it is a time on the clip, and the clip slows to the pause speed and back.
    /// Every wait ends at once when the clip stops playing.
    /// </summary>
    public virtual IEnumerator WaitForAnimEndCR(float _abs_anim_time, float _start_delay, float _pause_time, float _pause_sustain,
        float _pause_blend_time, float _pause_speed, bool _pinned)
    {
        float T = _abs_anim_time;
        if (_start_delay != 0f && m_animation)
        {
            yield return null;
            // A delayed start without the path clip would stop an unrelated clip: leave it alone.
            var delayed = m_animation ? m_animation![PathState] : null;
            if (delayed is not null)
            {
                float t0 = delayed.Time;
                m_animation!.Stop();
                yield return new WaitSeconds(_start_delay);
                // A unit shot during its delay is a wreck waiting for the camera: it does not start its path.
                if (!m_destroyed)
                {
                    if (_pinned && m_enemy_info && m_enemy_info!.m_root_transform)
                    {
                        m_transform.SetParent(m_enemy_info.m_root_transform, false);
                        m_transform.SetLocalPositionAndRotation(Vector3.zero, Quaternion.identity);
                    }
                    if (m_animation)
                    {
                        m_animation.Play(PathState);
                        delayed.Time = t0;
                    }
                }
            }
        }
        if (m_animation)
        {
            if (_pause_time <= 0f)
            {
                while (ClipPlays && T > 0f)
                {
                    T -= Time.DeltaTime;
                    yield return null;
                }
                if (T <= 0f)
                    T = 0f;
            }
            else
            {
                var state = m_animation![PathState];
                if (state is not null)
                {
                    float W = state.Speed;
                    float P = _pause_time - _pause_blend_time;
                    while (ClipPlays && P > 0f)
                    {
                        P -= Time.DeltaTime;
                        yield return null;
                    }
                    if (_pause_blend_time > 0f)
                    {
                        float b = _pause_blend_time;
                        while (ClipPlays)
                        {
                            b -= Time.DeltaTime;
                            if (b <= 0f)
                            {
                                state.Speed = _pause_speed;
                                break;
                            }
                            state.Speed = Lerp(_pause_speed, W, b / _pause_blend_time);
                            yield return null;
                        }
                    }
                    float U = _pause_sustain;
                    while (ClipPlays && U > 0f)
                    {
                        U -= Time.DeltaTime;
                        yield return null;
                    }
                    if (_pause_blend_time > 0f)
                    {
                        float b = _pause_blend_time;
                        while (ClipPlays)
                        {
                            b -= Time.DeltaTime;
                            if (b <= 0f)
                            {
                                state.Speed = W;
                                break;
                            }
                            state.Speed = Lerp(W, _pause_speed, b / _pause_blend_time);
                            yield return null;
                        }
                    }
                    while (ClipPlays && state.Time < T)
                        yield return null;
                }
                else
                {
                    // No path clip to slow down or to read the time of: the path lasts while its clip plays.
                    while (ClipPlays)
                        yield return null;
                }
            }
        }
        if (m_dogfight)
            yield break;
        if (!(DestroyAtCamera && DestroyAtEnd && T == 0f))
            AnimFinished();
        if (!DestroyAtCamera)
            yield break;
        while (camera_movement.s_camera_pos_without_player_offset.z < m_transform.Position.z + 3f && m_transform.Position.y > -2000f)
            yield return null;
        DoDestroyAtCamera();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Mathf.Clamp01(t);

    /// <summary>Starts the delayed clip start of a follow-camera unit.</summary>
    public virtual void FollowingCameraWaitForAnimStart(float _start_delay) =>
        StartRoutine(FollowingCameraWaitForAnimStartCR(_start_delay));

    /// <summary>Holds the unit at the pose of its clip's current time for a delay, then frees its root and plays on.</summary>
    public virtual IEnumerator FollowingCameraWaitForAnimStartCR(float _start_delay)
    {
        if (_start_delay == 0f || !m_animation)
            yield break;
        var state = m_animation![PathState];
        if (state is null)
            yield break;
        float t0 = state.Time;
        m_animation.Sample();
        m_animation.Stop();
        yield return new WaitSeconds(_start_delay);
        if (m_enemy_info)
        {
            var root = m_enemy_info!.m_root_transform;
            if (root && root!.Parent is not null)
                root.SetParent(null, true);
        }
        if (m_animation)
        {
            m_animation.Play(PathState);
            state.Time = t0;
        }
    }
}
