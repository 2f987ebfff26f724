using Engine;

namespace Game;

/// <summary>A marker event of the level data naming a mission; running it has no effect.</summary>
public class EventLoadScene : Behaviour
{
    public MissionId mission_id = MissionId.NONE;

    public virtual void OnRunEvent()
    {
    }
}
