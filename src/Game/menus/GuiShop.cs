using Engine;

namespace Game;

/// <summary>The loadout shop.</summary>
public class GuiShop : Behaviour
{
    public static GuiShop? s_instance;

    /// <summary>Forgets the weapon-shop singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
