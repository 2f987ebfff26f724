using Engine;

namespace Game;

/// <summary>Level event: switches off each set object of its list, in list order.</summary>
public class EventDeactivate : EventBase
{
    public SceneObject?[] deactivate_objects = [];

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        var list = deactivate_objects;
        for (int i = 0; i < list.Length; i++)
        {
            var go = list[i];
            if (go)
                go!.SetActive(false);
        }
    }
}
