using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>Level event: ramps the level camera's forward speed linearly to a new value over <see cref="s_lerp_time"/>.</summary>
public class EventCameraSpeed : Behaviour
{
    public float camera_speed;

    /// <summary>Length of a speed ramp in seconds of game time.</summary>
    public static float s_lerp_time = 2f;

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        Log.Info("SET_CAMERA_SPEED: " + camera_speed.ToString(CultureInfo.InvariantCulture));
        StartRoutine(SetCameraSpeedCR(camera_speed));
    }

    public virtual IEnumerator SetCameraSpeedCR(float _speed)
    {
        var ramp = CameraSpeedRamp.Run(_speed, s_lerp_time);
        while (ramp.MoveNext())
            yield return ramp.Current;
        if (Log.Wants(LogLevel.Info))
            Log.Info("CAMERA_SPEED: " + camera_movement.s_speed.ToString(CultureInfo.InvariantCulture));
    }
}
