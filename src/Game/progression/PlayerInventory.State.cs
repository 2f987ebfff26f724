using Engine;

namespace Game;

/// <summary>The wallet's game, its special weapons, its stored state and its remote tuning.</summary>
public partial class PlayerInventory
{
    /// <summary>Before a mission loads: revive index and collected coins and gems back to 0; an event point while an event plays.</summary>
    public static void OnGameStarted()
    {
        s_revive_ix = 0;
        s_game_collected_coins = 0;
        s_game_collected_gems = 0;
        if (Achievements.s_event_playing)
            AddCurrency(CurrencyType.CT_EVENT_POINTS, 1);
    }

    /// <summary>Every special weapon, every ammunition record, then the coins.</summary>
    public virtual void SaveState()
    {
        foreach (var weapon in m_weapons_all)
        {
            if (weapon)
                weapon.SaveState();
        }
        foreach (var info in ammo_info_list)
            info?.SaveState();
        SaveCoins();
    }

    /// <summary>
    /// Every special weapon, every ammunition record, then the balances in a fixed order: energy
    /// before its capacity, so a missing energy takes the capacity held before the load.
    /// </summary>
    public virtual void LoadState()
    {
        foreach (var weapon in m_weapons_all)
        {
            if (weapon)
                weapon.LoadState();
        }
        foreach (var info in ammo_info_list)
            info?.LoadState();
        LoadCoins();
        LoadEnergy();
        LoadMaxEnergy();
        LoadXP();
        LoadGems();
        LoadEventPoints();
        UpdateScoreMP();
    }

    /// <summary>Deletes the weapons', ammunition's, coins' and gems' keys and writes the store to the device; XP, energy and event points stay.</summary>
    public virtual void ClearSavedState()
    {
        foreach (var weapon in m_weapons_all)
        {
            if (weapon)
                weapon.ClearSavedState();
        }
        foreach (var info in ammo_info_list)
            info?.ClearSavedState();
        CloudPrefsWrapper.DeleteKey(CloudPrefsKey.player_coins);
        CloudPrefsWrapper.DeleteKey(CloudPrefsKey.player_gems);
        CloudPrefsWrapper.SaveItemsOnDevice();
    }

    /// <summary>Every special weapon drops the upgrade picked up in the game.</summary>
    public virtual void ClearBonusUpgrades()
    {
        foreach (var weapon in m_weapons_all)
        {
            if (weapon)
                weapon.ClearBonusUpgrades();
        }
    }

    /// <summary>At the game's end: the wallet component's weapons drop their picked-up upgrades; nothing without it.</summary>
    public static void ClearBonusUpgradesFromWeapons()
    {
        var inventory = s_instance;
        if (inventory)
            inventory!.ClearBonusUpgrades();
    }

    /// <summary>The first special weapon of that type and slot; none when absent.</summary>
    public virtual PlayerSpecialWeapon? GetWeapon(eSpecialWeaponType _weapon_type, eWeaponSlotType _slot_type)
    {
        foreach (var weapon in m_weapons_all)
        {
            if (weapon && weapon.weapon_type == _weapon_type && weapon.slot_type == _slot_type)
                return weapon;
        }
        return null;
    }

    /// <summary>The first special weapon of that type; none when absent.</summary>
    public virtual PlayerSpecialWeapon? GetWeapon(eSpecialWeaponType _weapon_type)
    {
        foreach (var weapon in m_weapons_all)
        {
            if (weapon && weapon.weapon_type == _weapon_type)
                return weapon;
        }
        return null;
    }

    public virtual void DeactivateAllWeapons() => DeactivateAllWeaponsExcept(eSpecialWeaponType.SW_NONE);

    public virtual void DeactivateAllWeaponsExcept(eSpecialWeaponType _weapon_type_except)
    {
        foreach (var weapon in m_weapons_all)
        {
            if (weapon && (weapon.weapon_type != _weapon_type_except || _weapon_type_except == eSpecialWeaponType.SW_NONE))
                weapon.DeactivateWeapon();
        }
    }

    /// <summary>
    /// Remote tuning: each weapon's item by its type's name, the wallet's tunables by their field
    /// names (each with its current value as default), the damage, drop and weapon tuning, then, once
    /// the menu has been set up and while it is loaded, the stored state again. An energy step of 0 or
    /// less is refused.
    /// </summary>
    public virtual void UpdateFromGameData()
    {
        foreach (var weapon in m_weapons_all)
        {
            if (!weapon)
                continue;
            var item = GameDataWrapper.GetItem(VekJSON.Name(weapon.weapon_type));
            if (item is not null)
                weapon.Deserialize(item);
        }
        s_xp_progress_calc_offset = GameDataWrapper.DeserializeKey("s_xp_progress_calc_offset", s_xp_progress_calc_offset);
        s_xp_progress_calc_mp = GameDataWrapper.DeserializeKey("s_xp_progress_calc_mp", s_xp_progress_calc_mp);
        s_score_mp_calc_offset = GameDataWrapper.DeserializeKey("s_score_mp_calc_offset", s_score_mp_calc_offset);
        s_score_mp_calc_mp = GameDataWrapper.DeserializeKey("s_score_mp_calc_mp", s_score_mp_calc_mp);
        s_score_mp_max = GameDataWrapper.DeserializeKey("s_score_mp_max", s_score_mp_max);
        s_rank_reward_max_energy_repeat = GameDataWrapper.DeserializeKey("s_rank_reward_max_energy_repeat", s_rank_reward_max_energy_repeat);
        s_rank_reward_max_energy_amount = GameDataWrapper.DeserializeKey("s_rank_reward_max_energy_amount", s_rank_reward_max_energy_amount);
        s_rank_reward_max_energy_special_repeat = GameDataWrapper.DeserializeKey("s_rank_reward_max_energy_special_repeat", s_rank_reward_max_energy_special_repeat);
        s_rank_reward_max_energy_special_amount = GameDataWrapper.DeserializeKey("s_rank_reward_max_energy_special_amount", s_rank_reward_max_energy_special_amount);
        s_rank_reward_gem_repeat = GameDataWrapper.DeserializeKey("s_rank_reward_gem_repeat", s_rank_reward_gem_repeat);
        s_rank_reward_gem_inc_after = GameDataWrapper.DeserializeKey("s_rank_reward_gem_inc_after", s_rank_reward_gem_inc_after);
        float step = GameDataWrapper.DeserializeKey("s_energy_step_minutes", s_energy_step_minutes);
        if (step > 0f)
            s_energy_step_minutes = step;
        else
            Log.Warning("Tuned s_energy_step_minutes " + step.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " refused: the energy step stays " + s_energy_step_minutes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        s_rate_this_app_delay_cnt = GameDataWrapper.DeserializeKey("s_rate_this_app_delay_cnt", s_rate_this_app_delay_cnt);
        s_rate_this_app_repeat_cnt = GameDataWrapper.DeserializeKey("s_rate_this_app_repeat_cnt", s_rate_this_app_repeat_cnt);
        DamageManager.UpdateFromGameData();
        BonusParticler.UpdateFromGameData();
        PlayerSpecialWeapon.UpdateFromGameData();
        UpdateScoreMP();
        // In a mission the coins picked up and the shots fired are held until the game ends; a reload would drop them.
        if (GuiMainMenu.s_initialized && Missions.IsMainMenuLoaded())
            LoadState();
    }
}
