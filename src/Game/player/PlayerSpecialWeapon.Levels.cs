namespace Game;

/// <summary>Levels, level records, bonus levels, prices and the suitable level.</summary>
public partial class PlayerSpecialWeapon
{
    /// <summary>
    /// The effective level: a firepower-using weapon answers the wallet's firepower weapon's; any
    /// other the event level when set, else the bought level.
    /// </summary>
    public virtual int GetUpgradeEventHack()
    {
        if (UsingFirepowerUpgrade())
        {
            var inventory = PlayerInventory.s_instance;
            var firepower = inventory ? inventory!.GetWeapon(eSpecialWeaponType.SW_FIREPOWER) : null;
            // A firepower weapon placed in a firepower-using slot would answer itself forever.
            if (firepower && firepower != this)
                return firepower!.GetUpgradeEventHack();
        }
        return m_event_upgrade != -2 ? m_event_upgrade : upgrade;
    }

    public virtual void SetUpgradeEventHack(int _upgrade_event) => m_event_upgrade = _upgrade_event;

    /// <summary>The level-data form: an untyped value holding an integer; anything else is ignored.</summary>
    public void SetUpgradeEventHack(object? _upgrade_event)
    {
        if (_upgrade_event is int level)
            SetUpgradeEventHack(level);
    }

    /// <summary>
    /// Recomputes the event level (a passive weapon is switched off by an event without missiles),
    /// then answers the record of the effective level, or the common record beyond the list.
    /// </summary>
    public virtual PlayerWeaponUpgradeInfo? GetUpgradeInfo()
    {
        SetUpgradeEventHack(-2);
        var e = Achievements.s_event_playing;
        if (e && slot_type == eWeaponSlotType.WST_PASIVE && e!.HasEventFlag(EventFlag.EF_NO_MISSILES))
        {
            SetUpgradeEventHack(-1);
            return null;
        }
        int i = GetUpgradeEventHack();
        var list = upgrade_info;
        if (list is not null && i >= 0 && i < list.Length)
            return list[i] ? list[i] : null;
        return m_common_upgrade_info ? m_common_upgrade_info : null;
    }

    /// <summary>
    /// The record of the next purchase: the next level's, or for an ammunition weapon past its levels
    /// the common record priced for the next unit (dearer with every unit held).
    /// </summary>
    public virtual PlayerWeaponUpgradeInfo? GetNextUpgradeInfo()
    {
        int i = GetUpgradeEventHack() + 1;
        var list = upgrade_info;
        if (list is not null && i >= 0 && i < list.Length)
            return list[i] ? list[i] : null;
        if (UsingAmmo() && price_min >= 1 && price_max >= 1 && price_min <= price_max && m_common_upgrade_info)
        {
            float p = price_min;
            int m = GetMaxAmmo() - 1;
            if (m >= 1)
            {
                float t = Math.Clamp(GetAmmo() / (float)m, 0f, 1f);
                p = Math.Clamp(price_min + (price_max - price_min) * t, price_min, price_max);
            }
            m_common_upgrade_info!.SetPrice(CutPrice((int)p, 10));
            m_common_upgrade_info.currency_type = CurrencyType.CT_COINS;
        }
        return GetUpgradeInfo();
    }

    public virtual bool CanUpgrade() => upgrade != -1 && upgrade < max_upgrade;

    /// <summary>A matching pick-up raises the bonus level by one, from the effective level on, up to the maximum.</summary>
    public virtual void UpgradeWeapon(eBonusType _bonus_type)
    {
        if (!RaiseBonusUpgrade(_bonus_type))
            return;
        if (weapon_type is eSpecialWeaponType.SW_ARMOR or eSpecialWeaponType.SW_FIREPOWER
            || (IsWeaponActive() && globals.s_gameplay_type != (int)eGameplayType.GT_TAIL_GUNNER))
            UpdateWeaponByUpgrade();
    }

    /// <summary>
    /// Raises the bonus level by one for a matching pick-up, from the effective level on, and reprices
    /// through <see cref="GetUpgradeInfo"/>; false when the pick-up is another kind or the level is at the maximum.
    /// </summary>
    protected bool RaiseBonusUpgrade(eBonusType _bonus_type)
    {
        if (_bonus_type != bonus_type || m_bonus_upgrade >= max_upgrade)
            return false;
        if (m_bonus_upgrade < 0)
            m_bonus_upgrade = GetUpgradeEventHack();
        m_bonus_upgrade++;
        GetUpgradeInfo();
        return true;
    }

    public virtual void ClearBonusUpgrades() => m_bonus_upgrade = -1;

    /// <summary>Shows the objects of the level in force; the kinds give it content.</summary>
    public virtual void UpdateWeaponByUpgrade()
    {
    }

    public virtual int GetUpgradeOrAmmo() => UsingAmmo() ? GetAmmo() : upgrade;

    public virtual int GetUpgradeOrAmmoEventHack() => UsingAmmo() ? GetAmmo() : GetUpgradeEventHack();

    public virtual int GetMaxUpgradeOrAmmo() => UsingAmmo() ? GetEventMaxAmmo() : max_upgrade;

    /// <summary>Ammunition for an ammunition weapon; else the bought level, kept within [lower, maximum] (lower -1 for passive and side-plane weapons, 0 otherwise).</summary>
    public virtual void AddAmmoOrUpgrade(int _add_upgrade_or_ammo)
    {
        if (UsingAmmo())
        {
            AddAmmo(_add_upgrade_or_ammo);
            return;
        }
        int lower = slot_type is eWeaponSlotType.WST_PASIVE or eWeaponSlotType.WST_SIDE_PLANES ? -1 : 0;
        upgrade = Math.Clamp(upgrade + _add_upgrade_or_ammo, lower, Math.Max(lower, max_upgrade));
    }

    /// <summary>An event plays and sets the level, or caps this weapon's ammunition at 0.</summary>
    public virtual bool IsLockedByEvent()
    {
        if (!Achievements.s_event_playing)
            return false;
        if (m_event_upgrade != -2)
            return true;
        return UsingAmmo() && PlayerInventory.s_instance && GetEventMaxAmmo() == 0;
    }

    /// <summary>
    /// The level prices from <see cref="price_min"/> to <see cref="price_max"/>, linear over the level
    /// records present and cut down to a multiple of 100; the common record takes the minimum uncut.
    /// </summary>
    public virtual void RecalcUpgradePricesFromMinMax()
    {
        if (price_min < 1 || price_max < 1)
            return;
        if (m_common_upgrade_info)
        {
            m_common_upgrade_info!.price = price_min;
            m_common_upgrade_info.currency_type = CurrencyType.CT_COINS;
        }
        var list = upgrade_info;
        if (list is null)
            return;
        int n = Math.Min(max_upgrade, list.Length - 1);
        if (n < 0)
            return;
        for (int i = 0; i <= n; i++)
        {
            int p = n == 0 ? price_min : (int)(price_min + (price_max - price_min) * (i / (float)n));
            p = CutPrice(p, 100);
            if (list[i])
            {
                list[i]!.SetPrice(p);
                list[i]!.currency_type = CurrencyType.CT_COINS;
            }
        }
    }

    /// <summary>Cuts a price down to a multiple of the step; a price the cut would make free stays uncut.</summary>
    protected static int CutPrice(int p, int step)
    {
        int cut = p / step * step;
        return cut == 0 ? p : cut;
    }

    /// <summary>The firepower or armour level that matches the active mission part; 0 for other weapons.</summary>
    public virtual int GetSuitableUpgrade()
    {
        if (weapon_type is not (eSpecialWeaponType.SW_FIREPOWER or eSpecialWeaponType.SW_ARMOR))
            return 0;
        return GetSuitableUpgrade(Missions.GetActiveMissionPartData());
    }

    /// <summary>
    /// The level that matches the part's enemy health (firepower) or attack power (armour), scaled over
    /// the player's attack range; 0 without a part, for other weapons, or when the range is empty.
    /// </summary>
    public virtual int GetSuitableUpgrade(MissionPartData? mpd)
    {
        if (!mpd)
            return 0;
        float v;
        if (weapon_type == eSpecialWeaponType.SW_FIREPOWER)
            v = mpd!.enemy_health;
        else if (weapon_type == eSpecialWeaponType.SW_ARMOR)
            v = mpd!.enemy_attack_power;
        else
            return 0;
        float range = DamageManager.s_player_attack_power_max - 1f;
        if (!(range > 0f))
            return 0;
        return (int)MathF.Ceiling(max_upgrade * Math.Clamp((v - 1f) / range, 0f, 1f));
    }
}
