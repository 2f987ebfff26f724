using Engine;

namespace Game;

/// <summary>The loadout shop.</summary>
public class GuiShop : Behaviour
{
    public static GuiShop? s_instance;

    /// <summary>Refreshes done; the shop has no widgets here yet. Tests read it.</summary>
    public int m_update_gui_cnt;

    /// <summary>Redraws the shop's plane panels and weapon groups.</summary>
    public virtual void UpdateGui() => m_update_gui_cnt++;

    /// <summary>Forgets the weapon-shop singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
