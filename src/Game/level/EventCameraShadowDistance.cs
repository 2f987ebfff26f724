/*
 * Each firing starts a routine that moves the camera's shadow_camera_dist_z from its current value
 * to the target, one step per frame.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>Level event: eases the depth the shadow camera covers to a new value.</summary>
public class EventCameraShadowDistance : Behaviour
{
    public float shadow_distance_z;
    public float landscape_shadow_distance_z;
    public float lerp_time = 4f;

    public virtual void OnRunEvent()
    {
        if (Enabled && camera_movement.s_instance)
            StartRoutine(StartPositionLerpCR());
    }

    public virtual IEnumerator StartPositionLerpCR()
    {
        // A landscape value of 0 falls back to shadow_distance_z.
        float d = PlatformUtils.IsLandscape() && landscape_shadow_distance_z != 0f ? landscape_shadow_distance_z : shadow_distance_z;
        var cam = camera_movement.s_instance;
        if (d <= 0f || !cam)
            yield break;
        float start = cam!.shadow_camera_dist_z;
        float timer = lerp_time;
        while (timer > 0f)
        {
            timer = Mathf.Max(0f, timer - Time.DeltaTime);
            float k = Mathf.Clamp01(timer / lerp_time);
            // k falls to 0, so s eases from 1 to 0, flat at both ends: start 100, d 200 and k 0.5
            // give 150.
            float s = 3f * k * k - 2f * k * k * k;
            if (!cam)
                yield break;
            cam.shadow_camera_dist_z = d + (start - d) * s;
            yield return null;
        }
    }
}
