using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>Level event: ramps the level camera's forward speed back to the level's designed speed.</summary>
public class EventCameraSpeedRestore : Behaviour
{
    /// <summary>Kept with the level data; the restore does not use it.</summary>
    public bool resync_music;

    /// <summary>Length of a speed ramp in seconds of game time.</summary>
    public static float s_lerp_time = 2f;

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        float speed = camera_movement.s_default_speed;
        Log.Info("RESTORE_CAMERA_SPEED: " + speed.ToString(CultureInfo.InvariantCulture));
        StartRoutine(SetCameraSpeedCR(speed));
    }

    public virtual IEnumerator SetCameraSpeedCR(float _speed)
    {
        var ramp = CameraSpeedRamp.Run(_speed, s_lerp_time);
        while (ramp.MoveNext())
            yield return ramp.Current;
        if (Log.Wants(LogLevel.Info))
            Log.Info("CAMERA_SPEED_RESTORED: " + camera_movement.s_speed.ToString(CultureInfo.InvariantCulture));
    }
}
