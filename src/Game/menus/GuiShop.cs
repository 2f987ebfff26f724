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

    /// <summary>Times the shop was shown from the menu; tests read it.</summary>
    public int m_show_shop_cnt;

    /// <summary>Shows the shop from the menu's weapons page.</summary>
    public virtual void OnShowShop() => m_show_shop_cnt++;

    /// <summary>Forgets the weapon-shop singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
