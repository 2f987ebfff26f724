using Engine;

namespace Game;

/// <summary>An editor aid that marks an animated child; it draws nothing at run time.</summary>
public class AnimationGizmo : Behaviour
{
    public Transform? child_obj;
}
