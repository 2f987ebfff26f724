using Engine;

namespace Game;

/// <summary>One HUD weapon button: the special weapon of its slot number.</summary>
public class GuiHudWeaponSlot : Behaviour
{
    /// <summary>The slot number it shows (0 to 4, 666 for the main weapon).</summary>
    public int slot_ix;

    public PlayerSpecialWeapon? m_special_weapon;

    public virtual void SetSpecialWeapon(PlayerSpecialWeapon? _special_weapon) => m_special_weapon = _special_weapon;

    /// <summary>Redraws the button from its weapon.</summary>
    public virtual void UpdateGui()
    {
    }
}
