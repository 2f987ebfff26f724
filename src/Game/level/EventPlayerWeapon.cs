using Engine;

namespace Game;

/// <summary>
/// Level event: switches the flown plane's main weapon on or off. Switching on leaves the weapons
/// alone while an exclusive special weapon fires, which owns them until it ends.
/// </summary>
public class EventPlayerWeapon : Behaviour
{
    public bool main_cannon_active = true;

    public virtual void OnRunEvent()
    {
        var player = player_controller.s_instance;
        if (!Enabled || !player)
            return;
        var model = player!.GetActivePlaneModel();
        if (!model)
            return;
        if (!main_cannon_active)
            model!.DeactivateMainOrEventWeapon();
        else if (!player.IsSomeExclusiveWeaponActive())
            model!.ActivateMainOrEventWeapon();
    }
}
