using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The kind that drives a particle weapon: it hands the weapon its damage per second and level, and
/// at the end of a timed run stops the particles at once and hides everything once they have died out.
/// </summary>
public class PlayerSpecialWeaponParticles : PlayerSpecialWeapon
{
    // Designer values.
    public WeaponParticles? weapon_particles;
    public SceneObject?[]? special_weapon_gos;

    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public PlayerWeaponUpgradeInfo? next_upgrade_info;

    /// <summary>Seconds the effect stays up after a timed run for the emitted particles to die out.</summary>
    public const float c_particles_tail_time = 2f;

    public override void InitWeapon()
    {
        m_attack_time = attack_time;
        GetUpgradeInfo();
        if (weapon_particles)
            weapon_particles!.InitWeapon();
    }

    public override void ActivateWeapon()
    {
        if (GetUpgradeEventHack() < 0)
        {
            DeactivateWeapon();
            return;
        }
        if (!weapon_particles)
            return;
        m_activation_count++;
        base.ActivateWeapon();
        SceneObject.SetActive(true);
        weapon_particles!.OnSetDamagePerSecond(GetWeaponDamagePerSecond());
        weapon_particles.ActivateWeapon();
        UpdateWeaponByUpgrade();
        SetAllActive(special_weapon_gos, true);
        if (m_attack_time != 0f && !side_weapon)
            StartTimedRun(ActivateWeaponTimed());
    }

    public override void UpdateWeaponByUpgrade()
    {
        if (weapon_particles)
            weapon_particles!.UpdateWeaponByUpgrade(this);
    }

    public override void DeactivateWeapon()
    {
        base.DeactivateWeapon();
        if (weapon_particles)
            weapon_particles!.StopWeaponParticles();
        DeactivateWeaponGameObjects();
        SceneObject.SetActive(false);
    }

    public virtual void DeactivateWeaponGameObjects()
    {
        if (weapon_particles)
            weapon_particles!.DeactivateWeapon();
        SetAllActive(special_weapon_gos, false);
    }

    /// <summary>The escort's damage record does not concern a particle weapon.</summary>
    public virtual void OnSetSidesPlanesDamageInfo(DamageUpgradeInfo _damage_info)
    {
    }

    public virtual IEnumerator ActivateWeaponTimed()
    {
        int activation = m_activation_count;
        yield return BeginTimedRun();
        base.DeactivateWeapon();
        if (weapon_particles)
            weapon_particles!.StopWeaponParticles();
        ResumeMainWeapon();
        GuiHud.Invalidate();
        yield return new WaitSeconds(c_particles_tail_time);
        if (activation == m_activation_count)
        {
            DeactivateWeaponGameObjects();
            SceneObject.SetActive(false);
        }
    }
}
