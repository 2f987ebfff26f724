using Engine;

namespace Game;

/// <summary>Level event: makes simple buildings indestructible (or destructible again) for a stretch of the level; a level start makes them destructible.</summary>
public class EventBuildingsDestroyable : Behaviour
{
    public bool buildings_destroyable = true;

    public virtual void OnRunEvent()
    {
        if (Enabled)
            DestroyableSimple.s_buildings_destroyable = buildings_destroyable;
    }
}
