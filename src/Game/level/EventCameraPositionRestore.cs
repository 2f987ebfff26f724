using Engine;

namespace Game;

/// <summary>Level event: blends the level camera back to its default pose at a designed z offset.</summary>
public class EventCameraPositionRestore : Behaviour
{
    public float blend_time = 4f;
    public float position_z;
    public float airplane_roll_degrees = 720f;

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        var cam = camera_movement.s_instance;
        if (cam)
            cam!.StartPositionRestoreLerp(blend_time, position_z, airplane_roll_degrees);
    }
}
