using System.Collections;
using Engine;

namespace Game;

/// <summary>The HUD's two-item special-weapon pop-up.</summary>
public class GuiHudWeaponSelectionDynamic : Behaviour
{
    /// <summary>Redraws the two items.</summary>
    public virtual void UpdateGui()
    {
    }

    /// <summary>Hides the pop-up.</summary>
    public virtual IEnumerator OnActivateDynamicWeapon()
    {
        GuiHud.HideWeaponSelectionDynamic();
        yield break;
    }
}
