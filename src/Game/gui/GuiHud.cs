using Engine;

namespace Game;

/// <summary>The persistent HUD; the transition scenes deactivate its object.</summary>
public class GuiHud : Behaviour
{
    public static GuiHud? s_instance;

    protected override void Awake() => s_instance = this;
}
