using Engine;
using System.Collections;

namespace Game;

/// <summary>Level event: switches off each entry's object at its delay after the firing (see <see cref="EventActivateDelayed"/>).</summary>
public class EventDeactivateDelayed : EventBase
{
    public DeactivateObjectInfo[] deactivate_objects = [];

    public virtual void OnRunEvent()
    {
        if (!Enabled || deactivate_objects.Length == 0)
            return;
        StartRoutine(DeactivateObjectsDelayed());
    }

    public virtual IEnumerator DeactivateObjectsDelayed()
        => TimedEventList.Play(deactivate_objects);
}
