using Engine;

namespace Game;

/// <summary>Level event: gives one destructible the current health of another (a set piece that swaps models mid-fight).</summary>
public class EventCopyHealth : Behaviour
{
    public destroyable? source_destroyable;
    public destroyable? dest_destroyable;

    public virtual void OnRunEvent()
    {
        if (!Enabled || !source_destroyable || !dest_destroyable || ReferenceEquals(source_destroyable, dest_destroyable))
            return;
        dest_destroyable!.SetCurrentHealth(source_destroyable!.GetHealth());
    }
}
