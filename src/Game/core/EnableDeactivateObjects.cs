using Engine;

namespace Game;

/// <summary>Each time it is enabled, switches every listed object off together with all its children.</summary>
public class EnableDeactivateObjects : Behaviour
{
    public SceneObject?[] deactivate_objects = [];

    protected override void OnEnable()
    {
        foreach (var obj in deactivate_objects)
        {
            if (obj)
                obj!.SetActiveRecursively(false);
        }
    }
}
