using System.Collections;

namespace Game;

/// <summary>
/// The special-weapon kind of the tail gunner: its scripted switches of the tail-gunner mode, which
/// the player relays from level events and attack waves. The mode itself comes with the tail-gunner
/// rig; until then the switches do nothing.
/// </summary>
public class PlayerSpecialWeaponTailGunner : PlayerSpecialWeapon
{
    public virtual void ActivateTailGunnerScreenFade()
    {
    }

    /// <summary>Run on the player's component: the faded switch back from the mode.</summary>
    public virtual IEnumerator DeactivateTailGunnerScreenFade()
    {
        yield break;
    }

    public virtual void ActivateTailGunner()
    {
    }

    public virtual void DeactivateTailGunner()
    {
    }
}
