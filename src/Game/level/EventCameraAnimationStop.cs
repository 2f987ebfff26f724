using Engine;

namespace Game;

/// <summary>Level event: ends the running camera animation; the camera returns to its track at the z of the end transform.</summary>
public class EventCameraAnimationStop : Behaviour
{
    public Transform? end_position_trans;

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        var cam = camera_movement.s_instance;
        if (cam)
            cam!.StopAnimation(end_position_trans);
    }
}
