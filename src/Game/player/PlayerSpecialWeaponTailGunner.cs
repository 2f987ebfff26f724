using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The special-weapon kind of the tail gunner: a timed run of the tail-gunner mode from the HUD, and
/// the scripted switches of the mode, with or without the screen fade, that the player relays from
/// level events and attack waves.
/// </summary>
public class PlayerSpecialWeaponTailGunner : PlayerSpecialWeapon
{
    /// <summary>Shown while the mode is on through a scripted switch.</summary>
    public SceneObject?[]? special_weapon_gos;

    public override void InitWeapon()
    {
        m_attack_time = attack_time;
        GetUpgradeInfo();
        ShowSpecialObjects(false);
    }

    /// <summary>Without the rig there is no mode to enter, so nothing happens.</summary>
    public override void ActivateWeapon()
    {
        if (TailGunnerController.s_instance)
            StartRoutine(ActivateTailGunnerTimed());
    }

    public virtual IEnumerator ActivateTailGunnerTimed()
    {
        var rig = TailGunnerController.s_instance;
        if (!rig)
            yield break;
        base.ActivateWeapon();
        rig!.SetDamagePerSecond(GetWeaponDamagePerSecond());
        yield return StartRoutine(rig.TailGunnerActivateScreenFadeCR(true, weapon_type));
        yield return new WaitSeconds(m_attack_time);
        if (TailGunnerController.s_instance)
            yield return StartRoutine(TailGunnerController.s_instance!.TailGunnerActivateScreenFadeCR(false, weapon_type));
        base.DeactivateWeapon();
        GuiHud.Invalidate();
    }

    /// <summary>The scripted faded switch on; it costs no ammunition.</summary>
    public virtual void ActivateTailGunnerScreenFade()
    {
        var rig = TailGunnerController.s_instance;
        if (!rig)
            return;
        int held = GetAmmo();
        base.ActivateWeapon();
        if (held > 0)
            AddAmmo(1);
        rig!.SetDamagePerSecond(GetWeaponDamagePerSecond());
        StartRoutine(rig.TailGunnerActivateScreenFadeCR(true, weapon_type));
        ShowSpecialObjects(true);
        GuiHud.Invalidate();
    }

    /// <summary>Run on the player's component: the faded switch back from the mode.</summary>
    public virtual IEnumerator DeactivateTailGunnerScreenFade()
    {
        ShowSpecialObjects(false);
        var rig = TailGunnerController.s_instance;
        if (rig)
        {
            var player = player_controller.GetPlayer(Transform);
            var host = player ? (Behaviour)player! : this;
            yield return host.StartRoutine(rig!.TailGunnerActivateScreenFadeCR(false, weapon_type));
        }
        base.DeactivateWeapon();
        GuiHud.Invalidate();
    }

    public virtual void ActivateTailGunner()
    {
        var rig = TailGunnerController.s_instance;
        if (!rig)
            return;
        base.ActivateWeapon();
        rig!.SetDamagePerSecond(GetWeaponDamagePerSecond());
        rig.TailGunnerActivate(true, weapon_type);
        ShowSpecialObjects(true);
        GuiHud.Invalidate();
    }

    public virtual void DeactivateTailGunner()
    {
        ShowSpecialObjects(false);
        if (TailGunnerController.s_instance)
            TailGunnerController.s_instance!.TailGunnerActivate(false, weapon_type);
        base.DeactivateWeapon();
        GuiHud.Invalidate();
    }

    private void ShowSpecialObjects(bool _show)
    {
        var gos = special_weapon_gos;
        if (gos == null)
            return;
        for (int i = 0; i < gos.Length; i++)
            if (gos[i])
                gos[i]!.SetActive(_show);
    }
}
