namespace Game;

/// <summary>
/// The ammunition of the super cannon and the tail gunner, with the cap a timed event may set: the
/// shots above the cap are set aside for the game and given back at its end. A kind without a
/// record reads 0 and is not changed.
/// </summary>
public partial class PlayerInventory
{
    /// <summary>The record of an ammunition kind; none when the list has none.</summary>
    public virtual AmmoInfo? GetAmmoInfo(eAmmoType _ammo_type)
    {
        var list = ammo_info_list;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not null && list[i].ammo_type == _ammo_type)
                return list[i];
        }
        return null;
    }

    public virtual int GetAmmo(eAmmoType _ammo_type) => GetAmmoInfo(_ammo_type)?.ammo_obscured ?? 0;

    public virtual int GetMaxAmmo(eAmmoType _ammo_type) => GetAmmoInfo(_ammo_type)?.max_ammo_obscured ?? 0;

    /// <summary>The event's cap, or the capacity when the event sets none.</summary>
    public virtual int GetEventMaxAmmo(eAmmoType _ammo_type)
    {
        var info = GetAmmoInfo(_ammo_type);
        if (info is null)
            return 0;
        return info.m_event_max_ammo_obscured == -1 ? info.max_ammo_obscured : info.m_event_max_ammo_obscured;
    }

    /// <summary>Shots set aside by the event's cap.</summary>
    public virtual int GetEventClampedAmmo(eAmmoType _ammo_type) => GetAmmoInfo(_ammo_type)?.m_event_clamped_ammo_obscured ?? 0;

    /// <summary>Adds shots within [0, the event's cap]; not stored by itself.</summary>
    public virtual void AddAmmo(eAmmoType _ammo_type, int _add_ammo)
    {
        var info = GetAmmoInfo(_ammo_type);
        if (info is null)
            return;
        info.ammo_obscured = Math.Clamp(info.ammo_obscured + _add_ammo, 0, Math.Max(0, GetEventMaxAmmo(_ammo_type)));
    }

    /// <summary>
    /// Sets the event's cap within [-1, capacity]; a cap below the shots held sets the surplus aside,
    /// otherwise nothing is set aside. Shots already set aside count with those held, so a second cap
    /// neither loses nor doubles them.
    /// </summary>
    public virtual void SetEventMaxAmmo(eAmmoType _ammo_type, int _event_max_ammo)
    {
        var info = GetAmmoInfo(_ammo_type);
        if (info is null)
            return;
        info.m_event_max_ammo_obscured = Math.Clamp(_event_max_ammo, -1, Math.Max(-1, (int)info.max_ammo_obscured));
        info.ApplyEventCap();
    }

    /// <summary>
    /// The caps of the mission about to start: none without an event, 0 for both when the event
    /// forbids special weapons, else the event's; the tail gunner first, then the super cannon.
    /// </summary>
    public virtual void PrepareEventMaxAmmo()
    {
        var e = Achievements.s_event_playing;
        int tail_gunner = -1, super_cannon = -1;
        if (Achievements.HasPlayingEventFlag(EventFlag.EF_NO_SPECIAL_WEAPONS))
            tail_gunner = super_cannon = 0;
        else if (e is not null && !e.IsDestroyed)
        {
            tail_gunner = e.GetTailGunnerMaxAmmo();
            super_cannon = e.GetSpecialWeaponMaxAmmo();
        }
        SetEventMaxAmmo(eAmmoType.SW_TAIL_GUNNER_ammo, tail_gunner);
        SetEventMaxAmmo(eAmmoType.SW_SUPER_CANNON_ammo, super_cannon);
    }

    /// <summary>
    /// The game is over: gives the shots set aside back to those held (no clamp) and lifts the cap, so
    /// shots added in the menu are not held to the event's cap.
    /// </summary>
    public virtual void RestoreEventClampedAmmo(eAmmoType _ammo_type)
    {
        var info = GetAmmoInfo(_ammo_type);
        if (info is null)
            return;
        info.m_event_max_ammo_obscured = -1;
        if (info.m_event_clamped_ammo_obscured <= 0)
            return;
        info.ammo_obscured = info.ammo_obscured + info.m_event_clamped_ammo_obscured;
        info.m_event_clamped_ammo_obscured = 0;
    }

    /// <summary>At the end of a game with an event, before the wallet is saved: the tail gunner's, then the super cannon's shots come back.</summary>
    public static void RestoreEventClampedAmmo()
    {
        var inventory = s_instance;
        if (!inventory)
            return;
        inventory!.RestoreEventClampedAmmo(eAmmoType.SW_TAIL_GUNNER_ammo);
        inventory.RestoreEventClampedAmmo(eAmmoType.SW_SUPER_CANNON_ammo);
    }
}
