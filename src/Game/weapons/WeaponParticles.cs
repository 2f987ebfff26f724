using Engine;

namespace Game;

/// <summary>
/// A weapon made of particle effects, driven by the particle special-weapon kind. Until the particle
/// weapons come, it keeps what it was told so the kind's callers can be checked.
/// </summary>
public class WeaponParticles : Behaviour
{
    public int m_init_count;
    public bool m_active;
    public bool m_particles_stopped;
    public float m_damage_per_second;
    public PlayerSpecialWeapon? m_upgrade_weapon;

    public virtual void InitWeapon() => m_init_count++;

    public virtual void ActivateWeapon()
    {
        m_active = true;
        m_particles_stopped = false;
    }

    public virtual void DeactivateWeapon() => m_active = false;

    public virtual void StopWeaponParticles() => m_particles_stopped = true;

    public virtual void OnSetDamagePerSecond(float _damage_per_second) => m_damage_per_second = _damage_per_second;

    public virtual void UpdateWeaponByUpgrade(PlayerSpecialWeapon _weapon) => m_upgrade_weapon = _weapon;
}
