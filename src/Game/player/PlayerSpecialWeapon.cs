using System.Collections;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The root of every weapon a plane model carries: main cannons, super weapons, rockets, bombs, the
/// side planes, the tail gunner and the pseudo-weapons that only hold a level (firepower, armour).
/// It keeps the weapon's identity and slot, its bought level and the level in force for the event
/// being played, its link to the wallet's ammunition, its level prices, the rules for firing it now,
/// its save key and its tuning item. The weapon kinds derive from it.
/// </summary>
public partial class PlayerSpecialWeapon : Behaviour
{
    // Designer values.
    public eSpecialWeaponType weapon_type = eSpecialWeaponType.SW_MAIN_CANNON;
    public eWeaponSlotType slot_type = eWeaponSlotType.WST_ACTIVE;

    /// <summary>The bought level: -1 not owned, 0 to <see cref="max_upgrade"/> owned.</summary>
    public int upgrade = -1;

    public int max_upgrade = 5;

    /// <summary>The ammunition the weapon uses; <see cref="eAmmoType.SW_NONE_ammo"/> limits it by level instead.</summary>
    public eAmmoType ammo_type = eAmmoType.SW_NONE_ammo;

    /// <summary>A super weapon: the super-weapon damage per second, frees the touch that pressed its button.</summary>
    public bool super_damage;

    /// <summary>Multiplier on the damage per second handed to the effect objects.</summary>
    public float super_damage_ratio = 1f;

    /// <summary>The player counts as invulnerable while this one is registered as active.</summary>
    public bool player_invulnerable;

    /// <summary>Refuses to start while another exclusive weapon is active.</summary>
    public bool exclusive = true;

    public bool toggle;

    /// <summary>Seconds of a timed activation; 0 keeps the weapon on until it is deactivated.</summary>
    public float attack_time;

    public bool cannons_enabled = true;
    public string? gui_name;
    public string? gui_description;

    /// <summary>One record per level, entry i for level i; entries may be missing.</summary>
    public PlayerWeaponUpgradeInfo?[]? upgrade_info;

    /// <summary>The price range of the levels, in coins; both at least 1 switch the computed prices on.</summary>
    public int price_min;
    public int price_max;

    /// <summary>The pick-up that raises the bonus level.</summary>
    public eBonusType bonus_type = eBonusType.BONUS_NONE;

    /// <summary>The weapon sits on an escort plane: never registered, spends no ammunition.</summary>
    public bool side_weapon;

    /// <summary>The record on the weapon's own object: the fallback level record and the carrier of computed ammunition prices.</summary>
    public PlayerWeaponUpgradeInfo? m_common_upgrade_info;

    // Runtime state.
    public UISprite? m_ui_sprite;
    public float m_attack_time;

    /// <summary>The designer's level, remembered when the component is created.</summary>
    public int m_default_uprade = -1;

    /// <summary>Event level: -2 none, -1 switched off by the event, 0 or more forced.</summary>
    public int m_event_upgrade = -2;

    /// <summary>Level raised by pick-ups during a mission, -1 none.</summary>
    public int m_bonus_upgrade = -1;

    private bool m_ui_sprite_looked_up;

    // Statics.

    /// <summary>True while the plane-selection screen shows its preview: activations spend no ammunition.</summary>
    public static bool s_main_menu_preview;

    /// <summary>Square of the radius within which bonus particles fly to the player; 0 or less switches it off.</summary>
    public static float s_bonus_magnet_radius_sq = 900f;

    /// <summary>Layers <see cref="Layers.ENEMY"/> and <see cref="Layers.PROJ_COLLIDER"/> for beam and trail tests.</summary>
    public static int s_enemy_or_proj_coll_layer_mask = 4608;

    /// <summary>Extra weapon reach for a widened portrait view, written by the level camera's projection set-up.</summary>
    public static float s_weapon_length_fov_add;

    /// <summary>The firepower levels from which the weapon shop unlocks each slot.</summary>
    public static int s_slot_price_sw = 1;
    public static int s_slot_price_bomb = 2;
    public static int s_slot_price_tg = 3;
    public static int s_slot_price_rocket = 4;
    public static int s_slot_price_side_plane = 5;

    public static bool s_show_suitable_upgrade = true;
    public static int s_firepower_upgrade_effect = 10;

    protected override void Awake()
    {
        if (!m_common_upgrade_info)
            m_common_upgrade_info = GetComponent<PlayerWeaponUpgradeInfo>();
        m_default_uprade = upgrade;
        RecalcUpgradePricesFromMinMax();
    }

    /// <summary>Takes the attack time for the next activation and the record of the level in force.</summary>
    public virtual void InitWeapon()
    {
        m_attack_time = attack_time;
        GetUpgradeInfo();
    }

    /// <summary>Active and main-slot weapons without ammunition take the level of the plane's firepower weapon.</summary>
    public virtual bool UsingFirepowerUpgrade() =>
        (slot_type == eWeaponSlotType.WST_ACTIVE || slot_type == eWeaponSlotType.WST_MAIN) && !UsingAmmo();

    // Activation.

    /// <summary>Starts the weapon: a super weapon frees its touch, an ammunition weapon of the local player spends one unit outside the preview, and the player registers it. Callers test <see cref="IsActivable"/>.</summary>
    public virtual void ActivateWeapon()
    {
        if (side_weapon)
            return;
        if (super_damage)
        {
            PlatformUtils.LockFingerId();
            PlatformUtils.ClearDoubleTapTimer();
        }
        if (!s_main_menu_preview && UsingAmmo() && player_controller.IsChildOfLocalPlayer(Transform))
            AddAmmo(-1);
        // A second start of a running weapon is not listed again: one stop must take it out of the registry.
        var player = player_controller.GetPlayer(Transform);
        if (player && !player!.IsWeaponActive(this))
            player.ActivateWeapon(this);
    }

    /// <summary>A weapon that is not a side weapon leaves the player's registry.</summary>
    public virtual void DeactivateWeapon()
    {
        if (side_weapon)
            return;
        var player = player_controller.GetPlayer(Transform);
        if (player)
            player!.DeactivateWeapon(this);
    }

    public virtual void ActivateWeapon(bool _activate)
    {
        if (_activate)
            ActivateWeapon();
        else
            DeactivateWeapon();
    }

    /// <summary>Waits a frame; the bomb kind gives it content.</summary>
    public virtual IEnumerator OnSecondaryFire()
    {
        yield return null;
    }

    public virtual bool HasAttack2() => false;

    public virtual void ActivateAttack2()
    {
    }

    public virtual bool IsAttack2Activable() => false;

    public virtual float GetAttack2Time() => 0f;

    public virtual bool IsAttack2Active() => false;

    public virtual bool IsWeaponActive()
    {
        var player = player_controller.GetPlayer(Transform);
        return player && player!.IsWeaponActive(this);
    }

    public virtual bool IsSomeExclusiveWeaponActive()
    {
        var player = player_controller.GetPlayer(Transform);
        return player && player!.IsSomeExclusiveWeaponActive();
    }

    /// <summary>
    /// Not while it runs or while another exclusive weapon runs; an ammunition weapon needs a unit, a
    /// bought level and no event ban on special weapons; any other needs a bought level.
    /// </summary>
    public virtual bool IsActivable()
    {
        if (IsWeaponActive() || (exclusive && IsSomeExclusiveWeaponActive()))
            return false;
        if (UsingAmmo())
            return GetAmmo() > 0 && upgrade >= 0 && !Achievements.HasPlayingEventFlag(EventFlag.EF_NO_SPECIAL_WEAPONS);
        return upgrade >= 0;
    }

    public virtual void SetAttackTime(float _attack_time) => m_attack_time = _attack_time;

    public virtual void SetSideWeapon(bool _is_side_weapon) => side_weapon = _is_side_weapon;

    public virtual bool IsWeaponReloading() => false;

    // Side-plane formations: the side-plane kind implements them.

    public virtual bool IsSidePlanesFormationLockedByEvent() => false;

    public virtual UISprite? GetSidePlanesFormationUISprite(int _formation_ix) => null;

    public virtual void SetSidePlanesFormation(int _formation_ix)
    {
    }

    public virtual void SetSidePlanesEventFormation(int _event_formation_ix)
    {
    }

    public virtual int GetSidePlanesFormation() => -1;

    public virtual int GetSidePlanesFormationsCount() => -1;

    // Bullet ratios reach the cannons of the level in force.

    public virtual void SetBulletsSpeedRatio(float _bullets_speed_ratio)
    {
        var info = GetUpgradeInfo();
        if (info)
            info!.SetBulletsSpeedRatio(_bullets_speed_ratio);
    }

    public virtual void SetBulletsFirerateRatio(float _bullets_firerate_ratio)
    {
        var info = GetUpgradeInfo();
        if (info)
            info!.SetBulletsFirerateRatio(_bullets_firerate_ratio);
    }

    // Ammunition, through the wallet.

    public virtual bool UsingAmmo() => ammo_type != eAmmoType.SW_NONE_ammo;

    public virtual int GetAmmo()
    {
        var inventory = PlayerInventory.s_instance;
        return inventory ? inventory!.GetAmmo(ammo_type) : 0;
    }

    public virtual int GetMaxAmmo()
    {
        var inventory = PlayerInventory.s_instance;
        return inventory ? inventory!.GetMaxAmmo(ammo_type) : 0;
    }

    public virtual int GetEventMaxAmmo()
    {
        var inventory = PlayerInventory.s_instance;
        return inventory ? inventory!.GetEventMaxAmmo(ammo_type) : 0;
    }

    public virtual void AddAmmo(int _add_ammo)
    {
        var inventory = PlayerInventory.s_instance;
        if (inventory)
            inventory!.AddAmmo(ammo_type, _add_ammo);
    }

    // Icons.

    /// <summary>The sprite widget on the weapon's own object, looked up once.</summary>
    public virtual UISprite? GetUISprite()
    {
        if (!m_ui_sprite_looked_up)
        {
            m_ui_sprite_looked_up = true;
            m_ui_sprite = GetComponent<UISprite>();
        }
        return m_ui_sprite;
    }

    /// <summary>
    /// The shop's icon for this weapon's slot: during an event that imposes a weapon other than the
    /// main cannon, the firepower slot shows that weapon (the plane's bomb for a bomb-only event).
    /// </summary>
    public virtual UISprite? GetUISpriteForGuiShopWeaponSlot()
    {
        var e = Achievements.s_event_playing;
        if (e && weapon_type == eSpecialWeaponType.SW_FIREPOWER
            && e!.weapon_type != eSpecialWeaponType.SW_NONE && e.weapon_type != eSpecialWeaponType.SW_MAIN_CANNON)
        {
            var player = player_controller.s_instance;
            PlayerPlaneModel? plane = null;
            if (player)
                plane = e.airplane_type == PlayerPlaneType.PPT_NONE ? player!.GetActivePlaneModel() : player!.GetPlayerPlaneModel(e.airplane_type);
            PlayerSpecialWeapon? candidate = null;
            if (e.weapon_type == eSpecialWeaponType.SW_BOMB_ONLY && plane)
                candidate = plane!.GetBombWeapon();
            if (!candidate)
            {
                var inventory = PlayerInventory.s_instance;
                candidate = inventory ? inventory!.GetWeapon(e.weapon_type) : null;
            }
            if (candidate)
                return candidate!.GetUISprite();
        }
        return GetUISprite();
    }
}
