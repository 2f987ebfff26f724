/*
 * Draws the icon group of one event. A caller binds the event with SetAchievement and then runs
 * UpdateGui, which picks the event texture, hides the sprites and arrows of the last refresh and
 * lets ShowWeapons fill them again. ShowWeapons chooses between one, two or three sprites and asks
 * GetWeaponSprite for their sources, which come from the flown plane or from the inventory.
 * UpdateGui then settles whether the texture or the weapon sprites stay visible, so its steps
 * depend on their order.
 */
using Engine;

namespace Game;

/// <summary>
/// The icon group of an event panel: the event's icon (or the plane still to buy), the event's weapon
/// as one sprite, cycle weapons as two or three sprites with arrows, the side-plane formation, and the
/// flag icon of a special rule.
/// </summary>
public class GuiEventWeapon : Behaviour
{
    /// <summary>Event icon, plane-to-buy icon or flag icon.</summary>
    public UITexture? icon_ui_texture;
    /// <summary>
    /// Target for a single weapon; without it UpdateGui shows no weapons at all, not even in the
    /// groups of two or three.
    /// </summary>
    public UISprite? icon_weapon_ui_sprite;
    /// <summary>
    /// Filled from index 0 by ShowWeapons; if this array or the one of three is null, the event
    /// falls back to the single sprite.
    /// </summary>
    public UISprite?[]? icon_2_weapons_ui_sprites;
    public SceneObject? icon_2_weapons_arrows;
    public UISprite?[]? icon_3_weapons_ui_sprites;
    public SceneObject? icon_3_weapons_arrows;

    /// <summary>Show weapons only, never the event icon.</summary>
    public bool weapons_only;

    /// <summary>Show the content as unlocked whatever the event's state.</summary>
    public bool always_unlocked;

    /// <summary>Take weapons from the flown plane model instead of the inventory.</summary>
    public bool in_game;

    public AchievementEx? m_achievement;

    // Sources of the targets chosen by one refresh; kept so the refresh allocates nothing.
    private readonly UISprite?[] m_sources = new UISprite?[3];

    /// <summary>
    /// Only binds the event; the widgets keep their old content until UpdateGui runs.
    /// </summary>
    public virtual void SetAchievement(AchievementEx? _achievement) => m_achievement = _achievement;

    /// <summary>The UI sprite of the weapon the event shows at that place; none when the plane or the inventory lacks it.</summary>
    public virtual UISprite? GetWeaponSprite(eSpecialWeaponType _weapon_type, int _weapon_ix)
    {
        var e = m_achievement;
        var player = player_controller.s_instance;
        bool has_player = player is { IsDestroyed: false };
        int formation = PlayerSpecialWeapon.GetFormationIxFromWeaponType(_weapon_type);
        if (formation >= 1 && has_player)
        {
            // An event without a plane of its own borrows the Spitfire model, because the
            // formation sprite is reached through a plane's side weapon.
            var plane = e is null || e.airplane_type == PlayerPlaneType.PPT_NONE ? PlayerPlaneType.PPT_SPITFIRE : e.airplane_type;
            var side = player!.GetPlayerPlaneModel(plane) is { } model && model ? model.GetSidePlaneWeapon() : null;
            // When the model, its side weapon or the sprite is missing, the search goes on below
            // with the ordinary weapon lookup.
            if (side && side!.GetSidePlanesFormationUISprite(formation) is { } formation_sprite && formation_sprite)
                return formation_sprite;
        }

        var flown = has_player ? player!.GetActivePlaneModel() : null;
        // The ?. operator tests only for null, so a destroyed model is turned into null before the
        // calls below.
        if (flown is not null && !flown)
            flown = null;
        // With weapons_only alone, the slot weapons come from the plane while other types still
        // come from the inventory.
        bool from_plane = in_game || weapons_only;
        PlayerSpecialWeapon? weapon;
        // No weapon type means the plane's main weapon for a main event or a weapons-only group;
        // other events get no sprite for it unless the bomb flag applies at place 0.
        if (_weapon_type == eSpecialWeaponType.SW_NONE && (weapons_only || (e is not null && e.IsMainEvent())))
            weapon = flown?.GetMainWeapon();
        else if (_weapon_ix == 0 && e is not null && e.HasEventFlag(EventFlag.EF_BOMB_ICON))
            weapon = InventoryWeapon(eSpecialWeaponType.SW_BOMB_SPITFIRE);
        else
        {
            // Slot types name a place on the plane, so the inventory needs a concrete weapon
            // instead: SW_WEAPON_2 becomes SW_FIREBALL. SW_BOMB_ONLY with a first cycle weapon
            // shows the Spitfire bomb; without one it takes the last arm.
            weapon = _weapon_type switch
            {
                eSpecialWeaponType.SW_WEAPON_1 => from_plane ? flown?.GetMainWeapon() : InventoryWeapon(eSpecialWeaponType.SW_MAIN_CANNON),
                eSpecialWeaponType.SW_WEAPON_2 => from_plane ? flown?.GetWeapon2() : InventoryWeapon(eSpecialWeaponType.SW_FIREBALL),
                eSpecialWeaponType.SW_WEAPON_3 => from_plane ? flown?.GetWeapon3() : InventoryWeapon(eSpecialWeaponType.SW_DNA_CANNON),
                eSpecialWeaponType.SW_WEAPON_SKIN => from_plane ? flown?.GetWeaponSkin() : InventoryWeapon(eSpecialWeaponType.SW_FLAMETHROWER),
                eSpecialWeaponType.SW_NONE => null,
                eSpecialWeaponType.SW_BOMB_ONLY when e is not null && e.GetCycleWeapon1() != eSpecialWeaponType.SW_NONE =>
                    InventoryWeapon(eSpecialWeaponType.SW_BOMB_SPITFIRE),
                // Only the in-game flag takes another weapon from the plane: the inventory holds every weapon.
                _ => in_game ? flown?.FindWeapon(_weapon_type) : InventoryWeapon(_weapon_type),
            };
        }
        if (!weapon)
            return null;
        var sprite = weapon!.GetUISprite();
        return sprite ? sprite : null;
    }

    /// <summary>
    /// Gives null without an inventory, which GetWeaponSprite turns into no sprite.
    /// </summary>
    private static PlayerSpecialWeapon? InventoryWeapon(eSpecialWeaponType _weapon_type)
    {
        var inventory = PlayerInventory.s_instance;
        return inventory ? inventory!.GetWeapon(_weapon_type) : null;
    }

    /// <summary>Shows the bound event's icons; also the handler of "UpdateGui".</summary>
    public virtual void UpdateGui()
    {
        var e = m_achievement;
        if (e is null || e.IsDestroyed)
            return;
        // A global event or the override counts as unlocked at once; any other must be unlocked,
        // have a valid version and have its plane unlocked.
        bool unlocked = e.achievement_type == eAchievementType.AT_GLOBAL || always_unlocked
            || (e.IsUnlocked() && e.version_valid && e.IsPlaneUnlocked());

        if (icon_ui_texture)
        {
            // An event still lacking its plane shows that plane; one locked for another reason
            // leaves the texture null, which hides the icon.
            Texture? texture = null;
            if (unlocked)
                texture = GlobalResources.GetEventIcon(e.enemy_type);
            else if (!e.IsPlaneUnlocked())
                texture = GlobalResources.GetAirplaneIcon(e.airplane_type);
            icon_ui_texture!.mainTexture = texture;
            icon_ui_texture.SceneObject.SetActive(texture);
        }
        // Everything is hidden first, because ShowWeapons only switches targets on and may use
        // another group than the last refresh did.
        SetActive(icon_weapon_ui_sprite, false);
        SetAllActive(icon_2_weapons_ui_sprites, false);
        SetAllActive(icon_3_weapons_ui_sprites, false);
        SetActive(icon_2_weapons_arrows, false);
        SetActive(icon_3_weapons_arrows, false);

        if (unlocked && icon_weapon_ui_sprite)
            ShowWeapons(e);

        if (!icon_ui_texture)
            return;
        // Main events and weapons-only groups drop the texture even when no weapon sprite was
        // found.
        if (weapons_only || e.IsMainEvent())
        {
            icon_ui_texture!.SceneObject.SetActive(false);
            return;
        }
        if (!unlocked)
            return;
        // Later tests overwrite earlier ones: with both the speed and the chase flag set, the
        // chase icon is shown.
        var flag = EventIconType.EIT_NONE;
        if (e.HasEventFlag(EventFlag.EF_SPEED_ICON))
            flag = EventIconType.EIT_SPEED_ICON;
        if (e.HasEventFlag(EventFlag.EF_ONE_HIT_ICON))
            flag = EventIconType.EIT_ONE_HIT_ICON;
        if (e.HasEventFlag(EventFlag.EF_CHASE_ICON))
            flag = EventIconType.EIT_CHASE_ICON;
        if (flag != EventIconType.EIT_NONE)
        {
            // The flag icon replaces the event texture and the single weapon sprite, but a shown
            // group of two or three stays and hides the icon again at the end.
            var flag_icon = GlobalResources.GetEventFlagIcon(flag);
            icon_ui_texture!.mainTexture = flag_icon;
            icon_ui_texture.SceneObject.SetActive(flag_icon);
            SetActive(icon_weapon_ui_sprite, false);
        }
        // For these two enemy types a visible icon wins over the single weapon, so this must run
        // before the next test, which prefers the weapon.
        if ((e.enemy_type is eEnemyType.DISTANCE or eEnemyType.PLAYER_HIT) && icon_ui_texture!.SceneObject.ActiveSelf)
            SetActive(icon_weapon_ui_sprite, false);
        if (icon_weapon_ui_sprite && (icon_weapon_ui_sprite!.SceneObject.ActiveSelf
            || FirstActive(icon_2_weapons_ui_sprites) || FirstActive(icon_3_weapons_ui_sprites)))
            icon_ui_texture!.SceneObject.SetActive(false);
    }

    private void ShowWeapons(AchievementEx e)
    {
        // The first weapon is required: without its sprite the cycle weapons stay hidden too. That
        // is why FirstActive can judge a group by its first sprite.
        var s0 = GetWeaponSprite(e.weapon_type, 0);
        if (!s0)
            return;
        var sources = m_sources;
        sources[0] = s0;
        // Drops the sprites left over from the previous refresh.
        sources[1] = null;
        sources[2] = null;
        UISprite?[]? targets;
        int count;
        var cycle_1 = e.GetCycleWeapon1();
        if (icon_2_weapons_ui_sprites is null || icon_3_weapons_ui_sprites is null)
        {
            targets = null;
            count = 1;
        }
        else if (cycle_1 != eSpecialWeaponType.SW_NONE)
        {
            sources[1] = GetWeaponSprite(cycle_1, 1);
            var cycle_2 = e.GetCycleWeapon2();
            count = 2;
            if (cycle_2 != eSpecialWeaponType.SW_NONE)
            {
                sources[2] = GetWeaponSprite(cycle_2, 2);
                count = 3;
            }
            if (e.HasEventFlag(EventFlag.EF_CYCLE))
            {
                // A group of three without arrows of its own uses the arrows of the group of two.
                if (count == 3 && icon_3_weapons_arrows)
                    icon_3_weapons_arrows!.SetActive(true);
                else if (icon_2_weapons_arrows)
                    icon_2_weapons_arrows!.SetActive(true);
            }
            targets = count == 3 ? icon_3_weapons_ui_sprites : icon_2_weapons_ui_sprites;
        }
        else if (e.GetSidePlanesUpgrade() == -2 || e.HasEventFlag(EventFlag.EF_NO_SIDE_PLANES))
        {
            // An upgrade of -2 is treated like the EF_NO_SIDE_PLANES flag: the weapon stands
            // alone, with no formation beside it.
            targets = null;
            count = 1;
        }
        else if (e.weapon_type != eSpecialWeaponType.SW_NONE && PlayerSpecialWeapon.GetFormationIxFromWeaponType(e.weapon_type) == -1)
        {
            // A weapon that is no formation itself is paired with the SW_FORMATION_2 sprite, so
            // one weapon type fills two places.
            sources[1] = GetWeaponSprite(eSpecialWeaponType.SW_FORMATION_2, 1);
            targets = icon_2_weapons_ui_sprites;
            count = 2;
        }
        else
        {
            targets = null;
            count = 1;
        }

        if (targets is null)
        {
            CopySprite(icon_weapon_ui_sprite, s0);
            return;
        }
        // A missing source leaves its target hidden, since UpdateGui switched it off and
        // CopySprite skips it.
        for (int i = 0; i < count && i < targets.Length; i++)
            CopySprite(targets[i], sources[i]);
    }

    /// <summary>The target takes the source's atlas and sprite name and is shown; nothing when either is missing.</summary>
    private static void CopySprite(UISprite? _target, UISprite? _source)
    {
        if (!_target || !_source)
            return;
        _target!.atlas = _source!.atlas;
        _target.spriteName = _source.spriteName;
        _target.SceneObject.SetActive(true);
    }

    private static bool FirstActive(UISprite?[]? _sprites) =>
        _sprites is { Length: > 0 } s && s[0] && s[0]!.SceneObject.ActiveSelf;

    private static void SetActive(Component? _component, bool _active)
    {
        if (_component)
            _component!.SceneObject.SetActive(_active);
    }

    private static void SetActive(SceneObject? _object, bool _active)
    {
        if (_object)
            _object!.SetActive(_active);
    }

    /// <summary>
    /// A null array is accepted as an absent group, and null entries are passed over by SetActive.
    /// </summary>
    private static void SetAllActive(UISprite?[]? _sprites, bool _active)
    {
        if (_sprites is null)
            return;
        foreach (var sprite in _sprites)
            SetActive(sprite, _active);
    }
}
