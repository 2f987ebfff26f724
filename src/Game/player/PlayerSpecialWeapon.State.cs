namespace Game;

/// <summary>The stored level, the remote tuning and the shared statics.</summary>
public partial class PlayerSpecialWeapon
{
    public const string c_upgrade_key_suffix = "_upgrade";

    /// <summary>The cloud-synced key of a weapon type's level: "plane_v10_" + the type's name + "_upgrade".</summary>
    public static string GetSaveKey(eSpecialWeaponType _weapon_type) =>
        PlayerPlaneModel.s_save_state_name + VekJSON.Name(_weapon_type) + c_upgrade_key_suffix;

    /// <summary>
    /// Writes the bought level unless the weapon has no own level (none, ammunition, firepower-using)
    /// or the level is the designer's: a stored value then stays as it is.
    /// </summary>
    public virtual void SaveState()
    {
        if (!HasOwnSavedLevel() || upgrade == m_default_uprade)
            return;
        CloudPrefsWrapper.SetInt(GetSaveKey(weapon_type), upgrade);
    }

    /// <summary>
    /// Reads the bought level, kept within -1 and the maximum. A firepower weapon without its own key
    /// takes the older main-cannon key once, lifted to the unlocked mission's suitable level, and saves it.
    /// </summary>
    public virtual void LoadState()
    {
        if (!HasOwnSavedLevel())
            return;
        string key = GetSaveKey(weapon_type);
        if (weapon_type != eSpecialWeaponType.SW_FIREPOWER || CloudPrefsWrapper.HasKey(key))
        {
            upgrade = ClampLevel(CloudPrefsWrapper.GetInt(key, m_default_uprade));
            return;
        }
        string legacy = GetSaveKey(eSpecialWeaponType.SW_MAIN_CANNON);
        if (!CloudPrefsWrapper.HasKey(legacy))
            return;
        upgrade = ClampLevel(CloudPrefsWrapper.GetInt(legacy, m_default_uprade));
        MissionPart reference = Missions.s_unlocked_arcade;
        if (reference.mission_id == MissionId.GAME_COMPLETED)
            reference = Missions.s_last_campaign_mission;
        var mpd = Missions.GetMissionPartData(reference.mission_id, reference.mission_part, eDifficulty.EASY);
        if (mpd)
        {
            int suitable = GetSuitableUpgrade(mpd);
            if (suitable > upgrade)
                upgrade = ClampLevel(suitable);
        }
        SaveState();
    }

    public virtual void ClearSavedState()
    {
        if (weapon_type == eSpecialWeaponType.SW_NONE)
            return;
        CloudPrefsWrapper.DeleteKey(GetSaveKey(weapon_type));
    }

    private bool HasOwnSavedLevel() =>
        weapon_type != eSpecialWeaponType.SW_NONE && !UsingAmmo() && !UsingFirepowerUpgrade();

    // Stored values come from the cloud and may be anything: a level stays within -1 .. the maximum.
    private int ClampLevel(int _level) => Math.Clamp(_level, -1, Math.Max(-1, max_upgrade));

    /// <summary>
    /// Applies the weapon's tuning item: the price range (then the level prices) and each level
    /// record's price and currency. Errors go to the library logger and leave what was read.
    /// </summary>
    public virtual void Deserialize(GameDataItem _game_data_item)
    {
        try
        {
            var values = _game_data_item.Values;
            if (values.TryGetValue("price_min", out var min) && values.TryGetValue("price_max", out var max))
            {
                price_min = TuningValues.ToInt(min, "price_min");
                price_max = TuningValues.ToInt(max, "price_max");
                RecalcUpgradePricesFromMinMax();
            }
            var list = upgrade_info;
            if (list is null)
                return;
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i])
                    list[i]!.Deserialize(_game_data_item, i);
            }
        }
        catch (Exception e)
        {
            VekLogger.LogException(e);
        }
    }

    /// <summary>Clears the menu-preview flag and the field-of-view reach addition; the other statics last for the run.</summary>
    public static void ClearStaticData()
    {
        s_main_menu_preview = false;
        s_weapon_length_fov_add = 0f;
    }

    /// <summary>The values of a fresh run.</summary>
    public static void ResetStatics()
    {
        ClearStaticData();
        s_bonus_magnet_radius_sq = 900f;
        s_enemy_or_proj_coll_layer_mask = 4608;
        s_slot_price_sw = 1;
        s_slot_price_bomb = 2;
        s_slot_price_tg = 3;
        s_slot_price_rocket = 4;
        s_slot_price_side_plane = 5;
        s_show_suitable_upgrade = true;
        s_firepower_upgrade_effect = 10;
    }

    /// <summary>The slot unlock levels and the shop's hints from remote tuning, each with its current value as default.</summary>
    public static void UpdateFromGameData()
    {
        s_slot_price_side_plane = GameDataWrapper.DeserializeKey("s_slot_price_side_plane", s_slot_price_side_plane);
        s_slot_price_bomb = GameDataWrapper.DeserializeKey("s_slot_price_bomb", s_slot_price_bomb);
        s_slot_price_rocket = GameDataWrapper.DeserializeKey("s_slot_price_rocket", s_slot_price_rocket);
        s_slot_price_sw = GameDataWrapper.DeserializeKey("s_slot_price_sw", s_slot_price_sw);
        s_slot_price_tg = GameDataWrapper.DeserializeKey("s_slot_price_tg", s_slot_price_tg);
        s_show_suitable_upgrade = GameDataWrapper.DeserializeKey("s_show_suitable_upgrade", s_show_suitable_upgrade ? 1 : 0) != 0;
        s_firepower_upgrade_effect = GameDataWrapper.DeserializeKey("s_firepower_upgrade_effect", s_firepower_upgrade_effect);
    }

    /// <summary>The side-plane formation an event's weapon entry names: none 0, formations 1 to 3; -1 for any other type.</summary>
    public static int GetFormationIxFromWeaponType(eSpecialWeaponType _weapon_type) => _weapon_type switch
    {
        eSpecialWeaponType.SW_FORMATION_NONE => 0,
        eSpecialWeaponType.SW_FORMATION_1 => 1,
        eSpecialWeaponType.SW_FORMATION_2 => 2,
        eSpecialWeaponType.SW_FORMATION_3 => 3,
        _ => -1,
    };

    /// <summary>The event caps the super cannon's ammunition at 0.</summary>
    public static bool IsSuperWeaponDisabledByEvent()
    {
        var inventory = PlayerInventory.s_instance;
        return inventory && inventory!.GetEventMaxAmmo(eAmmoType.SW_SUPER_CANNON_ammo) == 0;
    }
}
