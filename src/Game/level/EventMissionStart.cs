using Engine;

namespace Game;

/// <summary>A marker event of the level data: running it has no effect.</summary>
public class EventMissionStart : EventBase
{
    public virtual void OnRunEvent()
    {
    }
}
