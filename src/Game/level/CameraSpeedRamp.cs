using System.Collections;
using Engine;

namespace Game;

/// <summary>The linear speed ramp both speed events run, from the speed at its start to the target.</summary>
internal static class CameraSpeedRamp
{
    public static IEnumerator Run(float target, float length)
    {
        float start = camera_movement.s_speed;
        float timer = length;
        while (timer > 0f)
        {
            camera_movement.s_speed = target + (start - target) * Mathf.Clamp01(timer / length);
            timer -= Time.DeltaTime;
            yield return null;
        }
        camera_movement.s_speed = target;
    }
}
