using Engine;

namespace Game;

/// <summary>One entry of a delayed activation list: the object and its time after the firing.</summary>
public class ActivateObjectInfo
{
    public SceneObject? game_object;
    public float delay;
}
