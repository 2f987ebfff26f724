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
    {
        var list = deactivate_objects;
        int count = list.Length;
        float previous = 0f;
        for (int i = 0; i < count; i++)
        {
            var entry = list[i];
            float wait = entry.delay - previous;
            previous = entry.delay;
            if (wait > 0f)
                yield return new WaitSeconds(wait);
            if (entry.game_object != null)
                entry.game_object.SetActive(false);
        }
    }
}
