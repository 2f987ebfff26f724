/*
 * Passes shake_info to the current level camera when fired while enabled; without a camera the
 * firing does nothing.
 */
using Engine;

namespace Game;

/// <summary>Level event: shakes the level camera's view.</summary>
public class EventCameraShake : Behaviour
{
    public ShakeInfo shake_info = new();

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        var cam = camera_movement.s_instance;
        if (cam)
            cam!.StartCameraShake(shake_info);
    }
}
