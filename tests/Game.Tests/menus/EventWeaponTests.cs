/*
 * Checks which icon, weapon sprites and arrows a GuiEventWeapon shows for an event. The
 * constructor builds the player and one view; Make turns a Kind into an event, the test hands it
 * to SetAchievement and calls UpdateGui, and Shown packs the state of the widgets into one string
 * to compare. The sprite lookup is also tested by itself through GetWeaponSprite. The prefixes
 * "corsair_", "wallet_" and "formation_" in the expected names tell which source the view used.
 */
namespace Game.Tests.Menus;

/// <summary>The plane and weapon icons of an event panel, as the player sees them for each kind of event.</summary>
public sealed class EventWeaponTests : EventPanelTest
{
    private readonly GuiEventWeapon m_view;

    public EventWeaponTests()
    {
        // The wallet holds rockets, a laser, a spitfire bomb and a DNA cannon that the flown
        // corsair lacks, so the rows below can tell a plane lookup from a wallet lookup.
        BuildPlayer(eSpecialWeaponType.SW_MAIN_CANNON, eSpecialWeaponType.SW_ROCKETS, eSpecialWeaponType.SW_LASER,
            eSpecialWeaponType.SW_FIREBALL, eSpecialWeaponType.SW_BOMB_SPITFIRE, eSpecialWeaponType.SW_DNA_CANNON);
        var root = new SceneObject("event_weapon");
        m_view = root.AddComponent<GuiEventWeapon>(w =>
        {
            w.icon_ui_texture = Widget<UITexture>(root, "icon");
            w.icon_weapon_ui_sprite = Widget<UISprite>(root, "weapon");
            // One, two or three weapons each have their own group of sprites, and only the groups
            // of two and three have arrows.
            w.icon_2_weapons_ui_sprites = [Widget<UISprite>(root, "two_a"), Widget<UISprite>(root, "two_b")];
            w.icon_2_weapons_arrows = Child(root, "two_arrows");
            w.icon_3_weapons_ui_sprites = [Widget<UISprite>(root, "three_a"), Widget<UISprite>(root, "three_b"), Widget<UISprite>(root, "three_c")];
            w.icon_3_weapons_arrows = Child(root, "three_arrows");
        });
    }

    /// <summary>
    /// The situations that Make can build. Those without an arm of their own in its first switch
    /// start as a plain event "daily" with just EF_PLAYED.
    /// </summary>
    public enum Kind
    {
        LockedPlaneOwned,
        LockedPlaneNotOwned,
        CycleTwoWeapons,
        CycleTwoWeaponsNoCycleFlag,
        DailyRocketsWithSidePlanes,
        DailyRocketsWithoutSidePlanes,
        DailyNoWeapon,
        DailyBombIcon,
        MainNoWeapon,
        SpeedAndChase,
        OneHitOnly,
        DistanceWithWeapon,
    }

    private AchievementEx Make(Kind kind)
    {
        // The event is built in two steps: this switch picks the identifier and flags, and the
        // next one fills in plane, weapon and mission part where the kind needs them.
        var e = kind switch
        {
            Kind.LockedPlaneOwned or Kind.LockedPlaneNotOwned => MakeEvent("locked", EventFlag.EF_STATIC),
            Kind.MainNoWeapon => MakeEvent("main", EventFlag.EF_STATIC, EventFlag.EF_MAIN, EventFlag.EF_PLAYED),
            Kind.CycleTwoWeapons => MakeEvent("cycle", EventFlag.EF_PLAYED, EventFlag.EF_CYCLE),
            Kind.SpeedAndChase => MakeEvent("flags", EventFlag.EF_PLAYED, EventFlag.EF_SPEED_ICON, EventFlag.EF_CHASE_ICON),
            Kind.OneHitOnly => MakeEvent("flags", EventFlag.EF_PLAYED, EventFlag.EF_ONE_HIT_ICON),
            Kind.DailyBombIcon => MakeEvent("bomb", EventFlag.EF_PLAYED, EventFlag.EF_BOMB_ICON),
            _ => MakeEvent("daily", EventFlag.EF_PLAYED),
        };
        switch (kind)
        {
            case Kind.LockedPlaneOwned:
                e.airplane_type = PlayerPlaneType.PPT_CORSAIR;
                // The weapon is set to show that it is ignored: the expected row for a static
                // event with an owned plane hides the icon and the weapons alike.
                e.weapon_type = eSpecialWeaponType.SW_ROCKETS;
                break;
            case Kind.LockedPlaneNotOwned:
                e.airplane_type = PlayerPlaneType.PPT_B17;
                // The view reads ownership on refresh, so this must come before UpdateGui. xUnit
                // creates a new test object for each row, and BuildPlayer a new B17 with it, so
                // the change does not reach other rows.
                B17.owned = false;
                break;
            case Kind.CycleTwoWeapons or Kind.CycleTwoWeaponsNoCycleFlag:
                // SW_WEAPON_1 stands in the first place and the two cycle weapons follow, which
                // makes three: the expected sprites are main cannon, rockets and laser from the
                // wallet.
                e.weapon_type = eSpecialWeaponType.SW_WEAPON_1;
                e.cycle_weapons = [eSpecialWeaponType.SW_ROCKETS, eSpecialWeaponType.SW_LASER];
                break;
            case Kind.DailyRocketsWithSidePlanes or Kind.DailyRocketsWithoutSidePlanes or Kind.DistanceWithWeapon:
                e.weapon_type = eSpecialWeaponType.SW_ROCKETS;
                // With side_planes at 1 the rockets are joined by "formation_2"; with -2 they are
                // shown alone in the single sprite.
                var part = e.SceneObject.AddComponent<MissionPartData>(d => d.side_planes = kind == Kind.DailyRocketsWithoutSidePlanes ? -2 : 1);
                e.mission_part_list = [part];
                if (kind == Kind.DistanceWithWeapon)
                {
                    e.enemy_type = eEnemyType.DISTANCE;
                    // The distance event keeps side_planes at 1 but gets this flag, and its row
                    // expects the distance icon with no weapons at all.
                    e.SetEventFlag(EventFlag.EF_NO_SIDE_PLANES);
                }
                break;
        }
        return e;
    }

    /// <summary>What the icon group shows: the icon's texture, then each weapon sprite shown (by sprite name) and the arrows.</summary>
    private string Shown()
    {
        // Hidden sprites read as "-". ActiveSelf looks only at the sprite's own switch, so hiding
        // a parent object would not show up in the text.
        static string S(UISprite? s) => s!.SceneObject.ActiveSelf ? s.spriteName : "-";
        var icon = m_view.icon_ui_texture!;
        // The arrows for three are tested first, so if both arrow objects were on, the text would
        // say "3" and not mention the other.
        var arrows = m_view.icon_3_weapons_arrows!.ActiveSelf ? "3" : m_view.icon_2_weapons_arrows!.ActiveSelf ? "2" : "none";
        // A "?" stands for an icon that is shown without a texture, which keeps it apart from a
        // hidden one.
        return "icon " + (icon.SceneObject.ActiveSelf ? icon.mainTexture?.Name ?? "?" : "-")
            + "; 1 " + S(m_view.icon_weapon_ui_sprite)
            + "; 2 " + string.Join(" ", m_view.icon_2_weapons_ui_sprites!.Select(S))
            + "; 3 " + string.Join(" ", m_view.icon_3_weapons_ui_sprites!.Select(S))
            + "; arrows " + arrows;
    }

    /// <summary>
    /// Pairs of rows differ in one input to isolate its effect. The two cycle rows show the same
    /// three sprites and differ only in the arrows, which need EF_CYCLE; with both the speed and
    /// the chase flag set, the chase icon wins.
    /// </summary>
    [Theory]
    [InlineData(Kind.LockedPlaneOwned, "icon -; 1 -; 2 - -; 3 - - -; arrows none")]
    [InlineData(Kind.LockedPlaneNotOwned, "icon plane_b17; 1 -; 2 - -; 3 - - -; arrows none")]
    [InlineData(Kind.CycleTwoWeapons, "icon -; 1 -; 2 - -; 3 wallet_SW_MAIN_CANNON wallet_SW_ROCKETS wallet_SW_LASER; arrows 3")]
    [InlineData(Kind.CycleTwoWeaponsNoCycleFlag, "icon -; 1 -; 2 - -; 3 wallet_SW_MAIN_CANNON wallet_SW_ROCKETS wallet_SW_LASER; arrows none")]
    [InlineData(Kind.DailyRocketsWithSidePlanes, "icon -; 1 -; 2 wallet_SW_ROCKETS formation_2; 3 - - -; arrows none")]
    [InlineData(Kind.DailyRocketsWithoutSidePlanes, "icon -; 1 wallet_SW_ROCKETS; 2 - -; 3 - - -; arrows none")]
    [InlineData(Kind.DailyNoWeapon, "icon icon_enemy; 1 -; 2 - -; 3 - - -; arrows none")]
    [InlineData(Kind.DailyBombIcon, "icon -; 1 wallet_SW_BOMB_SPITFIRE; 2 - -; 3 - - -; arrows none")]
    [InlineData(Kind.MainNoWeapon, "icon -; 1 corsair_cannon; 2 - -; 3 - - -; arrows none")]
    [InlineData(Kind.SpeedAndChase, "icon EIT_CHASE_ICON; 1 -; 2 - -; 3 - - -; arrows none")]
    [InlineData(Kind.OneHitOnly, "icon EIT_ONE_HIT_ICON; 1 -; 2 - -; 3 - - -; arrows none")]
    [InlineData(Kind.DistanceWithWeapon, "icon icon_distance; 1 -; 2 - -; 3 - - -; arrows none")]
    public void Each_kind_of_event_shows_its_icon_and_weapons(Kind kind, string expected)
    {
        var e = Make(kind);
        m_view.SetAchievement(e);

        m_view.UpdateGui();

        Assert.Equal(expected, Shown());
        // Only sprites that are on are checked for the atlas, since a sprite name means nothing
        // without the atlas it belongs to.
        foreach (var sprite in m_view.icon_3_weapons_ui_sprites!.Concat(m_view.icon_2_weapons_ui_sprites!).Append(m_view.icon_weapon_ui_sprite))
        {
            if (sprite!.SceneObject.ActiveSelf)
                Assert.Same(Atlas, sprite.atlas);
        }
    }

    /// <summary>
    /// The first event fills the group of three and its arrows, the second uses only the icon. Both
    /// go through the same view, so anything the second refresh failed to hide would still appear
    /// in the text.
    /// </summary>
    [Fact]
    public void A_refresh_hides_what_the_previous_event_showed()
    {
        m_view.SetAchievement(Make(Kind.CycleTwoWeapons));
        m_view.UpdateGui();
        m_view.SetAchievement(Make(Kind.DailyNoWeapon));

        m_view.UpdateGui();

        Assert.Equal("icon icon_enemy; 1 -; 2 - -; 3 - - -; arrows none", Shown());
    }

    /// <summary>
    /// A null result means that no sprite is found. The laser shows the rule: in game the corsair
    /// has none, so the result is null, while with weapons only the wallet's sprite is used. The
    /// bomb-icon flag swaps the weapon at index 0 and leaves index 1 alone.
    /// </summary>
    public static TheoryData<eSpecialWeaponType, int, string, string?> SpriteRows => new()
    {
        // (weapon, index, flags: i = in game, w = weapons only, b = bomb-icon event, m = main event, c = a cycle weapon) -> sprite
        { eSpecialWeaponType.SW_WEAPON_1, 1, "", "wallet_SW_MAIN_CANNON" },
        { eSpecialWeaponType.SW_WEAPON_1, 1, "i", "corsair_cannon" },
        { eSpecialWeaponType.SW_WEAPON_2, 1, "", "wallet_SW_FIREBALL" },
        { eSpecialWeaponType.SW_WEAPON_2, 1, "w", "corsair_fireball" },
        { eSpecialWeaponType.SW_WEAPON_3, 1, "", "wallet_SW_DNA_CANNON" },
        { eSpecialWeaponType.SW_WEAPON_3, 1, "i", null },
        { eSpecialWeaponType.SW_WEAPON_SKIN, 1, "", null },
        { eSpecialWeaponType.SW_NONE, 1, "", null },
        { eSpecialWeaponType.SW_NONE, 1, "w", "corsair_cannon" },
        { eSpecialWeaponType.SW_NONE, 1, "m", "corsair_cannon" },
        { eSpecialWeaponType.SW_ROCKETS, 0, "b", "wallet_SW_BOMB_SPITFIRE" },
        { eSpecialWeaponType.SW_ROCKETS, 1, "b", "wallet_SW_ROCKETS" },
        { eSpecialWeaponType.SW_BOMB_ONLY, 1, "c", "wallet_SW_BOMB_SPITFIRE" },
        { eSpecialWeaponType.SW_BOMB_ONLY, 1, "", null },
        { eSpecialWeaponType.SW_FIREBALL, 1, "i", "corsair_fireball" },
        { eSpecialWeaponType.SW_LASER, 1, "i", null },
        { eSpecialWeaponType.SW_LASER, 1, "w", "wallet_SW_LASER" },
        { eSpecialWeaponType.SW_FORMATION_3, 1, "", "formation_3" },
        { eSpecialWeaponType.SW_FORMATION_NONE, 1, "", null },
    };

    [Theory]
    [MemberData(nameof(SpriteRows))]
    public void The_weapon_sprite_comes_from_the_plane_or_the_wallet_by_the_row(eSpecialWeaponType weapon, int ix, string flags, string? expected)
    {
        // The letter m replaces EF_PLAYED with EF_MAIN instead of adding to it, so a main event in
        // these rows is not marked as played.
        var e = MakeEvent("row", flags.Contains('m') ? EventFlag.EF_MAIN : EventFlag.EF_PLAYED);
        if (flags.Contains('b'))
            e.SetEventFlag(EventFlag.EF_BOMB_ICON);
        if (flags.Contains('c'))
            e.cycle_weapons = [eSpecialWeaponType.SW_ROCKETS];
        // Both switches are written for every row, so a missing letter means false and not
        // whatever the view held before.
        m_view.in_game = flags.Contains('i');
        m_view.weapons_only = flags.Contains('w');
        m_view.SetAchievement(e);

        // The null-conditional access turns a missing sprite into a null name, which is how the
        // rows write "no sprite".
        Assert.Equal(expected, m_view.GetWeaponSprite(weapon, ix)?.spriteName);
    }
}
