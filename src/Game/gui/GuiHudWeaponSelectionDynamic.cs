using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The HUD's two-item special-weapon pop-up for keys, gamepads and the mouse: the upper or lower
/// item is selected (its glow shows) and fired.
/// </summary>
public class GuiHudWeaponSelectionDynamic : Behaviour
{
    public GuiHudWeaponSlot? hud_weapon_up;
    public GuiHudWeaponSlot? hud_weapon_down;

    [NotCloned] public GuiHudWeaponSlot? m_selected_weapon;

    protected override void OnEnable()
    {
        m_selected_weapon = null;
        UpdateGuiMy();
    }

    /// <summary>Redraws both items and the glow (the HUD calls it when the pop-up opens).</summary>
    public virtual void UpdateGui()
    {
        if (hud_weapon_up)
            hud_weapon_up!.UpdateGui();
        if (hud_weapon_down)
            hud_weapon_down!.UpdateGui();
        UpdateGuiMy();
    }

    /// <summary>Only the selected item's glow shows.</summary>
    public void UpdateGuiMy()
    {
        SetGlow(hud_weapon_up, false);
        SetGlow(hud_weapon_down, false);
        SetGlow(m_selected_weapon, true);
    }

    private static void SetGlow(GuiHudWeaponSlot? item, bool on)
    {
        if (item && item!.button_glow)
            item.button_glow!.SetActive(on);
    }

    /// <summary>Selects the item whose object the UI ray hit.</summary>
    public virtual void OnTrySelectDynamicWeapon(SceneObject? hit)
    {
        if (hit is null)
            return;
        if (TrySelect(hud_weapon_up, hit) || TrySelect(hud_weapon_down, hit))
            UpdateGuiMy();
    }

    private bool TrySelect(GuiHudWeaponSlot? item, SceneObject hit)
    {
        if (!item || ReferenceEquals(item, m_selected_weapon) || !ReferenceEquals(item!.SceneObject, hit))
            return false;
        m_selected_weapon = item;
        return true;
    }

    public virtual void OnTrySelectDynamicWeaponUp() => Select(hud_weapon_up);

    public virtual void OnTrySelectDynamicWeaponDown() => Select(hud_weapon_down);

    private void Select(GuiHudWeaponSlot? item)
    {
        if (!item || ReferenceEquals(item, m_selected_weapon))
            return;
        m_selected_weapon = item;
        UpdateGuiMy();
    }

    /// <summary>
    /// Fires the selected item (which closes the pop-up) and clears the selection a frame later;
    /// without a selection it clears and closes at once. The player controller runs it on itself, so
    /// it finishes after the pop-up is hidden.
    /// </summary>
    public virtual IEnumerator OnActivateDynamicWeapon()
    {
        if (m_selected_weapon)
        {
            m_selected_weapon!.OnWeaponClick();
            yield return null;
        }
        m_selected_weapon = null;
        UpdateGuiMy();
        GuiHud.HideWeaponSelectionDynamic();
    }
}
