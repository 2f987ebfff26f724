using Engine;

namespace Game;

/// <summary>A special weapon of the player's plane.</summary>
public class PlayerSpecialWeapon : Behaviour
{
    /// <summary>No other special weapon and no weapon change while this one runs.</summary>
    public bool exclusive;

    /// <summary>The player takes no damage while this one runs.</summary>
    public bool player_invulnerable;

    /// <summary>True while the plane-selection screen shows the player's plane as a preview.</summary>
    public static bool s_main_menu_preview;

    /// <summary>Extra weapon reach for a widened portrait view, written by the level camera's projection set-up.</summary>
    public static float s_weapon_length_fov_add;

    public eSpecialWeaponType weapon_type = eSpecialWeaponType.SW_NONE;
    public eWeaponSlotType slot_type = eWeaponSlotType.WST_ACTIVE;

    /// <summary>The level, -1 when not owned.</summary>
    public int upgrade = -1;

    /// <summary>The ammunition the weapon uses; <see cref="eAmmoType.SW_NONE_ammo"/> for none.</summary>
    public eAmmoType ammo_type = eAmmoType.SW_NONE_ammo;

    /// <summary>Stores the weapon's level in the cloud-synced store.</summary>
    public virtual void SaveState()
    {
    }

    /// <summary>Reads the weapon's level from the cloud-synced store.</summary>
    public virtual void LoadState()
    {
    }

    /// <summary>Deletes the weapon's stored level.</summary>
    public virtual void ClearSavedState()
    {
    }

    /// <summary>Drops the upgrade picked up in the current game.</summary>
    public virtual void ClearBonusUpgrades()
    {
    }

    /// <summary>Applies the weapon's remote tuning item.</summary>
    public virtual void Deserialize(GameDataItem _item)
    {
    }

    public virtual void DeactivateWeapon()
    {
    }

    /// <summary>The highest level.</summary>
    public int max_upgrade = 5;

    /// <summary>The level in force; the bought level while no event sets one.</summary>
    public virtual int GetUpgradeEventHack() => upgrade;

    /// <summary>Applies the weapons' shared remote tuning.</summary>
    public static void UpdateFromGameData()
    {
    }

    /// <summary>Clears the menu-preview flag and the field-of-view reach addition.</summary>
    public static void ClearStaticData()
    {
        s_main_menu_preview = false;
        s_weapon_length_fov_add = 0f;
    }
}
