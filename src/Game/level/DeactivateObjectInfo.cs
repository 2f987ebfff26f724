using Engine;

namespace Game;

/// <summary>One entry of a delayed deactivation list: the object and its time after the firing.</summary>
public class DeactivateObjectInfo
{
    public SceneObject? game_object;
    public float delay;
}
