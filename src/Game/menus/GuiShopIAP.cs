using Engine;

namespace Game;

/// <summary>The purchase dialog of the persistent objects.</summary>
public class GuiShopIAP : Behaviour
{
    public static GuiShopIAP? s_instance;

    /// <summary>Makes this dialog the purchase dialog.</summary>
    public virtual void Init() => s_instance = this;
}
