/*
 * Turns a level from 0 to max_upgrade into a strength and a price by interpolation, with one
 * common record standing for all levels. GetUpgradeInfo is the centre: it works out what the
 * playing event imposes, stores that through SetUpgradeEventHack and returns the common record
 * with its price. Activation, the next-level price and UpdateWeaponByUpgrade read the stored
 * result through GetUpgradeEventHack, so GetUpgradeInfo has to run again after an event or bonus
 * changes. Armour and firepower act through DamageManager, the other types through the record
 * itself.
 */
using Engine;

namespace Game;

/// <summary>
/// The kind whose level is a point on a continuous range: firepower and armour of the whole plane, the
/// magnet, and weapons whose strength grows smoothly. Its prices follow a curve over the price range,
/// and events impose firepower, armour, a magnet ban or a missile ban through it.
/// </summary>
public class PlayerSpecialWeaponRangeValues : PlayerSpecialWeapon
{
    // Designer values.
    public float value_min = 1f;
    /// <summary>
    /// Reached at max_upgrade; level 0 gives value_min.
    /// </summary>
    public float value_max = 2f;

    /// <summary>The record that carries the price of the next level.</summary>
    public PlayerWeaponUpgradeInfo? next_upgrade_info;

    public override void ActivateWeapon()
    {
        if (GetUpgradeEventHack() < 0)
        {
            DeactivateWeapon();
            return;
        }
        base.ActivateWeapon();
        UpdateWeaponByUpgrade();
    }

    public override void DeactivateWeapon()
    {
        base.DeactivateWeapon();
        if (m_common_upgrade_info)
            m_common_upgrade_info!.DeactivateUpgrade();
    }

    /// <summary>
    /// The value -2 stands for no override, so both a ban (-1) and an imposed level (0 or more)
    /// count as locked.
    /// </summary>
    public override bool IsLockedByEvent() => Achievements.s_event_playing && m_event_upgrade != -2;

    /// <summary>
    /// Not a plain getter: each call first resets the override to -2, so that nothing lingers from
    /// an earlier event, and then works it out anew.
    /// </summary>
    public override PlayerWeaponUpgradeInfo? GetUpgradeInfo()
    {
        SetUpgradeEventHack(-2);
        var e = Achievements.s_event_playing;
        if (e)
        {
            int forced = -1;
            bool found = false;
            if (weapon_type == eSpecialWeaponType.SW_FIREPOWER)
            {
                if (m_bonus_upgrade != -1)
                {
                    forced = m_bonus_upgrade;
                    found = true;
                }
                else if (e!.GetFirepower() is var f && f != -1)
                {
                    // The event's number is one above the level: 3 imposes level 2. 0 asks for the
                    // suitable level, and -1, tested above, imposes nothing.
                    forced = f == 0 ? GetSuitableUpgrade() : f - 1;
                    found = true;
                }
            }
            if (!found && weapon_type == eSpecialWeaponType.SW_ARMOR)
            {
                bool one_hit = e!.HasEventFlag(EventFlag.EF_ONE_HIT);
                int a = e.GetArmor();
                if (one_hit || a != -1 || m_bonus_upgrade != -1)
                {
                    // The order is the priority: a bonus level wins over one-hit, which forces
                    // level 0, and that wins over the event's armour. Armour 4 gives level 3, or 0
                    // with one-hit, or 5 with a bonus of 5.
                    forced = m_bonus_upgrade != -1 ? m_bonus_upgrade : one_hit ? 0 : a == 0 ? GetSuitableUpgrade() : a - 1;
                    found = true;
                }
            }
            if (!found && weapon_type == eSpecialWeaponType.SW_MAGNET && e!.HasEventFlag(EventFlag.EF_NO_MAGNET))
            {
                // The magnet ban still returns a priced record, while the missile ban below
                // returns null; callers tell a ban by the level of -1.
                SetUpgradeEventHack(-1);
                return PricedCommonRecord(price_min);
            }
            if (!found && slot_type == eWeaponSlotType.WST_PASIVE && e!.HasEventFlag(EventFlag.EF_NO_MISSILES))
            {
                SetUpgradeEventHack(-1);
                return null;
            }
            // An imposed level outside the range is ignored: with max_upgrade 9, firepower 12
            // would mean level 11, so the override stays at -2 and the normal path below decides.
            if (found && forced >= 0 && forced <= max_upgrade && max_upgrade >= 1)
            {
                SetUpgradeEventHack(forced);
                return PricedCommonRecord(price_min);
            }
        }
        if (!m_common_upgrade_info)
            return null;
        int level = GetUpgradeEventHack();
        if (level < 0 || level > max_upgrade || max_upgrade < 1)
            return null;
        return PricedCommonRecord(PriceAt(level));
    }

    public override PlayerWeaponUpgradeInfo? GetNextUpgradeInfo()
    {
        if (next_upgrade_info)
        {
            // One above the level in force, so a banned weapon (-1) shows the price of level 0. At
            // the top level there is no next one, and the current record is returned instead.
            int a = GetUpgradeEventHack() + 1;
            if (a >= 0 && a <= max_upgrade && max_upgrade >= 1)
            {
                next_upgrade_info!.SetPrice(PriceAt(a));
                next_upgrade_info.currency_type = CurrencyType.CT_COINS;
                return next_upgrade_info;
            }
        }
        return GetUpgradeInfo();
    }

    /// <summary>The price of a level: linear over the range, on a power curve for firepower, cut to hundreds.</summary>
    private int PriceAt(int _level)
    {
        // Callers make sure max_upgrade is at least 1, which keeps this division valid. With
        // prices 1000 to 9000, level 1 of 4 gives t = 0.25 and 3000; for firepower with a power of
        // 2, t becomes 0.0625 and the price 1500.
        float t = _level / (float)max_upgrade;
        if (weapon_type == eSpecialWeaponType.SW_FIREPOWER)
            t = MathF.Pow(t, DamageManager.s_player_attack_power_price_pow);
        return CutPrice((int)Mathf.Lerp(price_min, price_max, t), 100);
    }

    /// <summary>
    /// Writes into the one common record, so a price read from it holds until the next call.
    /// </summary>
    private PlayerWeaponUpgradeInfo? PricedCommonRecord(int _price)
    {
        if (!m_common_upgrade_info)
            return null;
        m_common_upgrade_info!.SetPrice(_price);
        m_common_upgrade_info.currency_type = CurrencyType.CT_COINS;
        return m_common_upgrade_info;
    }

    public override void UpdateWeaponByUpgrade()
    {
        if (weapon_type == eSpecialWeaponType.SW_ARMOR)
        {
            DamageManager.Init();
            return;
        }
        if (weapon_type == eSpecialWeaponType.SW_FIREPOWER)
        {
            // The plane's weapons are upgraded for the local player alone, and before
            // DamageManager.Init; the Init runs even when there is no player or model.
            var player = player_controller.s_instance;
            if (player && player!.IsLocalPlayer() && player.GetActivePlaneModel() is { } model && model)
                model.UpgradeAllFirepowerWeapons();
            DamageManager.Init();
            return;
        }
        float v = value_min;
        int a = GetUpgradeEventHack();
        // With a range of 1 to 2, level 2 of 4 gives 1.5. A negative level or an empty range
        // leaves value_min.
        if (a >= 0 && a <= max_upgrade && max_upgrade >= 1)
            v = Mathf.Lerp(value_min, value_max, a / (float)max_upgrade);
        if (a < 0 && m_common_upgrade_info)
            m_common_upgrade_info!.DeactivateUpgrade();
        // The strength multiplies the damage: 1.5 at 40 per second sends 60. Under a missile ban
        // GetUpgradeInfo returns null, so the record switched off above stays off.
        if (v > 0f && super_damage_ratio > 0f)
        {
            var r = GetUpgradeInfo();
            if (r)
            {
                r!.ActivateUpgrade();
                r.SetDamagePerSecond(v * GetWeaponDamagePerSecond());
            }
        }
    }
}
