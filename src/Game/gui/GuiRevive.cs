using Engine;

namespace Game;

/// <summary>The revive offer after a death.</summary>
public class GuiRevive : Behaviour
{
    public virtual void ShowRevive() => SceneObject.SetActive(true);

    public virtual void HideRevive() => SceneObject.SetActive(false);
}
