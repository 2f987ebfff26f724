using Engine;
using Engine.UI;

namespace Game;

/// <summary>The loadout shop's slots of one slot type, in tree order, and the one chosen last.</summary>
public sealed class GuiWeaponSlotData
{
    /// <summary>None when the shop has no slot of the type.</summary>
    public GuiShopWeaponSlot[]? m_gui_weapon_slots;
    public GuiShopWeaponSlot? m_selected_slot;

    public void UpdateGui()
    {
        if (m_gui_weapon_slots is null)
            return;
        foreach (var slot in m_gui_weapon_slots)
            if (slot)
                slot.UpdateGui();
    }

    /// <summary>The first toggled slot showing the weapon.</summary>
    public GuiShopWeaponSlot? FindWeaponSlot(PlayerSpecialWeapon? _weapon)
    {
        if (m_gui_weapon_slots is null || !_weapon)
            return null;
        foreach (var slot in m_gui_weapon_slots)
            if (slot && slot.ui_toggle && slot.GetSpecialWeapon() == _weapon)
                return slot;
        return null;
    }

    /// <summary>The first toggled slot of that index.</summary>
    public GuiShopWeaponSlot? FindSlotByIndex(int _slot_ix)
    {
        if (m_gui_weapon_slots is null)
            return null;
        foreach (var slot in m_gui_weapon_slots)
            if (slot && slot.ui_toggle && slot.slot_ix == _slot_ix)
                return slot;
        return null;
    }

    public void DisableAllEquipButtons()
    {
        if (m_gui_weapon_slots is null)
            return;
        foreach (var slot in m_gui_weapon_slots)
            if (slot && slot.unequip_button)
                slot.unequip_button!.SetActive(false);
    }

    /// <summary>The shop is destroyed: its slots are let go.</summary>
    public void Release()
    {
        m_gui_weapon_slots = null;
        m_selected_slot = null;
    }
}

/// <summary>A plane's picture in the shop.</summary>
public sealed class GuiShopPlaneIconData
{
    public PlayerPlaneType plane_type = PlayerPlaneType.PPT_NONE;
    public UISprite? sprite;
}

/// <summary>Marks a plane picture of the shop's layout.</summary>
public class GuiShopPlaneIcon : Behaviour
{
}

/// <summary>Marks a weapon picture of the shop's layout.</summary>
public class GuiShopWeapon : Behaviour
{
}
