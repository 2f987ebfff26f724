namespace Game;

public partial class player_controller
{
    // The registry of active special weapons: exclusive weapons and weapons that make the player invulnerable.

    /// <summary>Registers a weapon that starts firing; a 21st entry is ignored.</summary>
    public virtual void ActivateWeapon(PlayerSpecialWeapon _weapon)
    {
        if (m_active_weapons_cnt >= MaxActiveWeapons)
            return;
        m_active_weapons[m_active_weapons_cnt++] = _weapon;
        if (_weapon.exclusive)
            m_exclusive_weapon_active_cnt++;
        if (_weapon.player_invulnerable)
            m_player_invulnerable_weapon_cnt++;
        GuiHud.Invalidate();
    }

    /// <summary>Removes the first entry of the weapon; the last entry takes its place.</summary>
    public virtual void DeactivateWeapon(PlayerSpecialWeapon _weapon)
    {
        for (int i = 0; i < m_active_weapons_cnt; i++)
        {
            if (m_active_weapons[i] != _weapon)
                continue;
            int last = m_active_weapons_cnt - 1;
            m_active_weapons[i] = m_active_weapons[last];
            m_active_weapons[last] = null;
            m_active_weapons_cnt = last;
            if (_weapon.exclusive && m_exclusive_weapon_active_cnt > 0)
                m_exclusive_weapon_active_cnt--;
            if (_weapon.player_invulnerable && m_player_invulnerable_weapon_cnt > 0)
                m_player_invulnerable_weapon_cnt--;
            return;
        }
    }

    public virtual bool IsWeaponActive(PlayerSpecialWeapon _weapon)
    {
        for (int i = 0; i < m_active_weapons_cnt; i++)
            if (m_active_weapons[i] == _weapon)
                return true;
        return false;
    }

    /// <summary>The active entries, in registry order (entries from the count on are none).</summary>
    public PlayerSpecialWeapon?[] GetActiveWeapons() => m_active_weapons;

    public int GetActiveWeaponsCnt() => m_active_weapons_cnt;

    public virtual void SetTemporalShieldActive(bool _active) => m_temporal_shield_active = _active;

    public virtual void ClearActiveWeapons()
    {
        Array.Clear(m_active_weapons);
        m_active_weapons_cnt = 0;
        m_exclusive_weapon_active_cnt = 0;
        m_player_invulnerable_weapon_cnt = 0;
        m_temporal_shield_active = false;
    }

    public virtual bool IsPlayerInvulnerable() => m_player_invulnerable_weapon_cnt > 0 || m_temporal_shield_active;

    public virtual bool IsSomeExclusiveWeaponActive() => m_exclusive_weapon_active_cnt > 0;

    public virtual bool IsTemporalShieldActive() => m_temporal_shield_active;
}
