using Engine;

namespace Game;

/// <summary>An activation filter with a list of predicates, any of which counts, tested once when the object is created.</summary>
public class ObjectActivationFilterEx : Behaviour
{
    public ObjectActivationFilterAction action = ObjectActivationFilterAction.Activate;
    public bool debug_test;
    public ObjectActivationFilterType[] filter_list = [];
    /// <summary>Kept with the scene data; no effect.</summary>
    public bool editor_test;
    /// <summary>Kept with the scene data; no effect.</summary>
    public bool release_test;

    protected override void Awake()
    {
        bool any = false;
        var list = filter_list;
        for (int i = 0; list is not null && i < list.Length && !any; i++)
            any = ObjectActivationFilter.GetFilterResult(list[i]);
        if (any || (debug_test && globals.s_debug))
        {
            if (action == ObjectActivationFilterAction.Deactivate)
                SceneObject.SetActive(false);
        }
        else if (action == ObjectActivationFilterAction.Activate)
            SceneObject.SetActive(false);
    }
}
