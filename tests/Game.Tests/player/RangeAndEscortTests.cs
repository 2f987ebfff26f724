/*
 * Checks how player weapons priced and levelled by range, and the escort of side planes, turn a
 * bought level, an event's settings and a pick-up into one effective level, price, damage value
 * and visible formation. Tests build weapons on bare scene objects, play an event whose first
 * mission part carries the forced values, then call GetUpgradeInfo, which works out the event
 * level that GetUpgradeEventHack and IsLockedByEvent report afterwards. Both test classes use the
 * Event helper of RangeValuesTests. DamageManager, the event being played and the escort's
 * s_damage_upgrade_info are static, so tests set the values they depend on first.
 */
using static Game.Tests.WeaponKit;

namespace Game.Tests;

public class RangeValuesTests : GameTest
{
    /// <summary>
    /// Builds a weapon with levels 0 to 10 and prices from 1000 to 20000. The upgrade record is
    /// added before the weapon, and set runs last so that a test can override the defaults.
    /// </summary>
    private static PlayerSpecialWeaponRangeValues Range(eSpecialWeaponType type, int upgrade = 0, eWeaponSlotType slot = eWeaponSlotType.WST_OTHER,
        Action<PlayerSpecialWeaponRangeValues>? set = null)
    {
        var so = new SceneObject(type.ToString());
        so.AddComponent<PlayerWeaponUpgradeInfo>();
        return so.AddComponent<PlayerSpecialWeaponRangeValues>(w =>
        {
            w.weapon_type = type;
            w.slot_type = slot;
            w.upgrade = upgrade;
            w.max_upgrade = 10;
            w.exclusive = false;
            w.price_min = 1000;
            w.price_max = 20000;
            set?.Invoke(w);
        });
    }

    /// <summary>Plays an event whose first mission part sets firepower, armour and side planes as the rows store them.</summary>
    internal static AchievementEx Event(int firepower = -1, int armor = -1, int side_planes = -2, float enemy_health = 1f, params EventFlag[] flags)
    {
        // The defaults force nothing: firepower and armour use -1 for that, but side planes need
        // -2, because -1 there locks the escort. The part is attached after the event starts
        // playing, so a weapon must be asked for its level only after this helper returns.
        var e = PlayEvent(flags);
        var part = new SceneObject("part").AddComponent<MissionPartData>(p =>
        {
            p.firepower = firepower;
            p.armor = armor;
            p.side_planes = side_planes;
            p.enemy_health = enemy_health;
        });
        e.mission_part_list = [part];
        return e;
    }

    /// <summary>
    /// Armour climbs by (20000 - 1000) / 10 = 1900 a level, so level 3 costs 1000 + 3 * 1900 =
    /// 6700. Firepower shares both end prices but lies below that line in between, with 5700 at
    /// level 3.
    /// </summary>
    [Theory]
    [InlineData(eSpecialWeaponType.SW_FIREPOWER, "1000,2300,3900,5700,7600,9500,11500,13600,15600,17800,20000")]
    [InlineData(eSpecialWeaponType.SW_ARMOR, "1000,2900,4800,6700,8600,10500,12400,14300,16200,18100,20000")]
    public void PricesFollowThePowerCurveForFirepowerAndALineOtherwise(eSpecialWeaponType type, string expected)
    {
        // The next price is written into a record of its own, so the weapon needs
        // next_upgrade_info before GetNextUpgradeInfo can answer with anything but the current
        // record.
        var w = Range(type, set: r => r.next_upgrade_info = new SceneObject("next").AddComponent<PlayerWeaponUpgradeInfo>());
        var prices = new int[11];
        var next = new int[10];
        for (int level = 0; level <= 10; level++)
        {
            w.upgrade = level;
            prices[level] = w.GetUpgradeInfo()!.GetPrice();
            if (level < 10)
                next[level] = w.GetNextUpgradeInfo()!.GetPrice();
        }
        var want = Array.ConvertAll(expected.Split(','), int.Parse);
        Assert.Equal(want, prices);
        // The next price at a level must equal the current price one level up, hence the same list
        // shifted by one.
        Assert.Equal(want[1..], next);
        Assert.Equal(CurrencyType.CT_COINS, w.m_common_upgrade_info!.GetCurrencyType());
        // Past the top there is no next price: the current record answers.
        w.upgrade = 10;
        Assert.Same(w.m_common_upgrade_info, w.GetNextUpgradeInfo());
    }

    /// <summary>
    /// Level 1 of 10 between 20 and 90 gives 20 + 70 / 10 = 27. Cutting that down to whole hundreds
    /// would leave 0, so the exact value is kept.
    /// </summary>
    [Fact]
    public void APriceTheCutWouldMakeFreeStaysUncut()
    {
        var w = Range(eSpecialWeaponType.SW_ARMOR, 1, set: r => { r.price_min = 20; r.price_max = 90; });
        Assert.Equal(27, w.GetUpgradeInfo()!.GetPrice());
    }

    /// <summary>
    /// The forced level is the event's firepower less one: 3 gives level 2 whatever was bought, and
    /// -1 gives none, stored as -2. A value of 20 would give 19, above the maximum of 10, so the
    /// bought 7 stays in force and the weapon is not locked.
    /// </summary>
    [Theory]
    [InlineData(-1, 7, 7, -2)]
    [InlineData(3, 7, 2, 2)]
    [InlineData(20, 7, 7, 19)]
    public void AnEventsFirepowerForcesTheLevel(int firepower, int bought, int effective, int event_level)
    {
        var w = Range(eSpecialWeaponType.SW_FIREPOWER, bought);
        Event(firepower: firepower);
        var r = w.GetUpgradeInfo();
        // A forced level beyond the maximum falls back to the plain level and is not stored.
        Assert.Equal(effective, w.GetUpgradeEventHack());
        Assert.Equal(event_level == 19 ? -2 : event_level, w.m_event_upgrade);
        // Under a forced level the record shows price_min, 1000, and not the 3900 that the curve
        // has for level 2. 13600 is the curve's price for the bought level 7.
        Assert.Equal(firepower == 3 ? 1000 : 13600, r!.GetPrice());
        Assert.Equal(firepower != -1 && firepower <= 11, w.IsLockedByEvent());
    }

    /// <summary>
    /// Firepower 0 asks for a level matched to the enemy health. Health is set 45 % of the way from
    /// 1 to the player's greatest attack power, so that the match falls strictly between 0 and the
    /// bought level 9 and cannot be mistaken for either.
    /// </summary>
    [Fact]
    public void FirepowerZeroForcesTheSuitableLevelAndAPickUpOutranksTheEvent()
    {
        var w = Range(eSpecialWeaponType.SW_FIREPOWER, 9, set: r => r.bonus_type = eBonusType.BONUS_WEAPON);
        float health = 1f + (DamageManager.s_player_attack_power_max - 1f) * 0.45f;
        var e = Event(firepower: 0, enemy_health: health);
        int suitable = w.GetSuitableUpgrade(e.GetFirstMissionPartData());
        Assert.True(suitable is > 0 and < 9);
        w.GetUpgradeInfo();
        Assert.Equal(suitable, w.GetUpgradeEventHack());

        e.GetFirstMissionPartData()!.firepower = 3;
        w.GetUpgradeInfo();
        Assert.Equal(2, w.GetUpgradeEventHack());
        // The pick-up counts up from the event's level 2 and not from the bought 9, giving 3. The
        // GetUpgradeInfo call that follows works out the event level again and must not undo it.
        w.UpgradeWeapon(eBonusType.BONUS_WEAPON);
        Assert.Equal(3, w.GetUpgradeEventHack());
        w.GetUpgradeInfo();
        Assert.Equal(3, w.GetUpgradeEventHack());
    }

    /// <summary>
    /// The bought level is 8. Armour 5 forces level 4, one hit turns that into 0, a pick-up at 6
    /// beats both, and armour -1 without one hit leaves the bought 8.
    /// </summary>
    [Theory]
    [InlineData(true, 5, -1, 0)]
    [InlineData(false, 5, -1, 4)]
    [InlineData(true, 5, 6, 6)]
    [InlineData(false, -1, -1, 8)]
    public void OneHitForcesArmourZeroUnlessAPickUpRaisedIt(bool one_hit, int armor, int bonus, int expected)
    {
        var w = Range(eSpecialWeaponType.SW_ARMOR, 8);
        Event(armor: armor, flags: one_hit ? [EventFlag.EF_ONE_HIT] : []);
        w.m_bonus_upgrade = bonus;
        w.GetUpgradeInfo();
        Assert.Equal(expected, w.GetUpgradeEventHack());
    }

    /// <summary>
    /// A locked magnet has event level -1 and the lowest price, yet still returns its record, so
    /// callers get an object here where locked rockets give null.
    /// </summary>
    [Fact]
    public void NoMagnetLocksTheMagnetYetItAnswersItsRecord()
    {
        var w = Range(eSpecialWeaponType.SW_MAGNET, 4);
        Event(flags: EventFlag.EF_NO_MAGNET);
        var r = w.GetUpgradeInfo();
        Assert.Same(w.m_common_upgrade_info, r);
        Assert.Equal((-1, 1000, true), (w.m_event_upgrade, r!.GetPrice(), w.IsLockedByEvent()));
    }

    [Fact]
    public void NoMissilesLeavesAPassiveRangeWeaponNoneAndOff()
    {
        var level = new PlayerFixture().Boot(Host);
        var w = Range(eSpecialWeaponType.SW_ROCKETS, 2, eWeaponSlotType.WST_PASIVE);
        w.Transform.SetParent(level.Model!.Transform, false);
        // The weapon is handed to the player before the event is played, so the last check covers
        // a weapon that was already in use.
        level.Player!.ActivateWeapon(w);
        Event(flags: EventFlag.EF_NO_MISSILES);
        Assert.Null(w.GetUpgradeInfo());
        Assert.Equal(-1, w.m_event_upgrade);
        w.ActivateWeapon();
        Assert.False(w.IsWeaponActive());
    }

    /// <summary>
    /// Level 5 of 10 between 1 and 2 gives the factor 1 + 1 * 5 / 10 = 1.5, which is multiplied by
    /// the cannon's fire rate. A factor of 0 hands over nothing; the row marks that with -1, the
    /// value planted in the probe beforehand.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 5, 1.5f)]
    [InlineData(0f, 2f, 0, -1f)]
    public void ALevelHandsTheRecordItsShareOfTheDamage(float min, float max, int level, float factor)
    {
        var w = Range(eSpecialWeaponType.SW_MAGNET, level, set: r => { r.value_min = min; r.value_max = max; });
        var relay = w.SceneObject.AddComponent<RelayProbe>();
        relay.damage_per_second = -1f;
        w.UpdateWeaponByUpgrade();
        Assert.Equal(factor < 0f ? -1f : factor * DamageManager.s_player_cannon_firerate, relay.damage_per_second, 4);
    }

    /// <summary>
    /// The planted -1 shows whether the balancing was computed again. It is planted a second time
    /// before firepower, as the armour update has already overwritten it.
    /// </summary>
    [Fact]
    public void ArmourAndFirepowerRecomputeTheBalancing()
    {
        var armor = Range(eSpecialWeaponType.SW_ARMOR, 3);
        DamageManager.s_super_weapon_damage_per_second = -1f;
        armor.UpdateWeaponByUpgrade();
        Assert.NotEqual(-1f, DamageManager.s_super_weapon_damage_per_second);

        var firepower = Range(eSpecialWeaponType.SW_FIREPOWER, 3);
        DamageManager.s_super_weapon_damage_per_second = -1f;
        firepower.UpdateWeaponByUpgrade();
        Assert.NotEqual(-1f, DamageManager.s_super_weapon_damage_per_second);
    }

    /// <summary>
    /// The main cannon has one child record per level and keeps just the current one active. Its
    /// records are parented before the weapon component is added, and the switch to Level_1 is
    /// checked only after the firepower weapon has updated.
    /// </summary>
    [Fact]
    public void FirepowerShowsTheNewLevelOfTheRunningMainWeapon()
    {
        var level = new PlayerFixture().Boot(Host);
        var so = new SceneObject("cannon");
        so.Transform.SetParent(level.Model!.Transform, false);
        var records = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            records[i] = new SceneObject("Level_" + i);
            records[i].Transform.SetParent(so.Transform, false);
            records[i].AddComponent<PlayerWeaponUpgradeInfo>();
        }
        var main = so.AddComponent<PlayerSpecialWeaponGeneric>(g =>
        {
            g.weapon_type = eSpecialWeaponType.SW_MAIN_CANNON;
            g.slot_type = eWeaponSlotType.WST_MAIN;
            g.upgrade = 0;
            g.exclusive = false;
        });
        level.Model.weapons_main = [main];
        main.ActivateWeapon();
        Assert.Equal((true, false), (records[0].ActiveSelf, records[1].ActiveSelf));

        main.upgrade = 1;
        Range(eSpecialWeaponType.SW_FIREPOWER, 1).UpdateWeaponByUpgrade();
        Assert.Equal((false, true), (records[0].ActiveSelf, records[1].ActiveSelf));
    }
}

public class SidePlanesTests : GameTest
{
    private sealed class Escort
    {
        public PlayerSpecialWeaponSidePlanes Weapon = null!;
        public KindProbe[] Probes = null!;
        public PlayerSpecialWeaponGeneric[] Guns = null!;
    }

    /// <summary>
    /// Builds an escort whose formations each carry a probe and a gun on the same object. The
    /// formation list is filled before the escort component receives it.
    /// </summary>
    private static Escort Build(int formations = 3, int upgrade = 5, Transform? parent = null, bool with_empty = true)
    {
        var so = new SceneObject("side_planes");
        if (parent is not null)
            so.Transform.SetParent(parent, false);
        so.AddComponent<PlayerWeaponUpgradeInfo>();
        // With with_empty the list has one more slot than there are formations, and that last slot
        // stays null, so the default escort also exercises the handling of an empty entry.
        var list = new PlayerSpecialWeaponSidePlanesFormation?[with_empty ? formations + 1 : formations];
        var probes = new KindProbe[formations];
        var guns = new PlayerSpecialWeaponGeneric[formations];
        for (int i = 0; i < formations; i++)
        {
            var f = new SceneObject("formation_" + i);
            f.Transform.SetParent(so.Transform, false);
            list[i] = f.AddComponent<PlayerSpecialWeaponSidePlanesFormation>();
            probes[i] = f.AddComponent<KindProbe>();
            guns[i] = f.AddComponent<PlayerSpecialWeaponGeneric>(g => { g.side_weapon = true; g.collect_upgrades = false; g.upgrade = 0; g.special_weapon_gos = [f]; });
        }
        var w = so.AddComponent<PlayerSpecialWeaponSidePlanes>(s =>
        {
            s.weapon_type = eSpecialWeaponType.SW_Wingman_CORSAIR;
            s.slot_type = eWeaponSlotType.WST_SIDE_PLANES;
            s.upgrade = upgrade;
            s.max_upgrade = 5;
            s.exclusive = false;
            s.formations = list;
            s.bonus_type = eBonusType.BONUS_SIDE_PLANES;
        });
        return new Escort { Weapon = w, Probes = probes, Guns = guns };
    }

    /// <summary>
    /// Event values 0 to 11 are spread over the weapon's own levels. With a maximum of 9 they map
    /// one to one; with a maximum of 5, values 0 to 2 all give level 0 and 9 gives the full 5.
    /// Values 10 and 11 stay at the top.
    /// </summary>
    [Theory]
    [InlineData(5, "0,0,0,1,2,2,3,3,4,5,5,5")]
    [InlineData(9, "0,1,2,3,4,5,6,7,8,9,9,9")]
    public void AnEventsSidePlaneValueMapsOntoTheWeaponsLevels(int max, string expected)
    {
        var esc = Build();
        esc.Weapon.max_upgrade = max;
        var e = RangeValuesTests.Event();
        var levels = new int[12];
        for (int s = 0; s < 12; s++)
        {
            e.GetFirstMissionPartData()!.side_planes = s;
            // The level is worked out afresh on this call, so changing the same mission part
            // between calls is enough.
            esc.Weapon.GetUpgradeInfo();
            levels[s] = esc.Weapon.GetUpgradeEventHack();
        }
        Assert.Equal(Array.ConvertAll(expected.Split(','), int.Parse), levels);
        Assert.True(esc.Weapon.IsLockedByEvent());
    }

    /// <summary>
    /// Both cases lock the escort at level -1, but only the flag makes the record null and locks
    /// the choice of formation. The flag also wins over a side plane value of 3, which would
    /// otherwise force a usable level.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(3, true)]
    public void MinusOneOrNoSidePlanesLockTheEscort(int side_planes, bool no_side_planes)
    {
        var level = new PlayerFixture().Boot(Host);
        var esc = Build(parent: level.Model!.Transform);
        RangeValuesTests.Event(side_planes: side_planes, flags: no_side_planes ? [EventFlag.EF_NO_SIDE_PLANES] : []);
        Assert.Equal(no_side_planes, esc.Weapon.GetUpgradeInfo() is null);
        Assert.Equal(-1, esc.Weapon.GetUpgradeEventHack());
        Assert.False(esc.Weapon.IsActivable());
        Assert.True(esc.Weapon.IsLockedByEvent());
        Assert.Equal(no_side_planes, esc.Weapon.IsSidePlanesFormationLockedByEvent());
        esc.Weapon.ActivateWeapon();
        Assert.False(esc.Weapon.IsWeaponActive());
        Assert.Equal("DeactivateWeapon", esc.Probes[0].Log[^1]);
    }

    [Fact]
    public void TheShownFormationIsSwitchedOnAndHandedTheEscortsDamage()
    {
        var level = new PlayerFixture().Boot(Host);
        var esc = Build(parent: level.Model!.Transform);
        DamageManager.s_player_cannon_firerate = 5f;
        DamageManager.s_wingmans_damage_ratio = 0.5f;
        esc.Weapon.SetSidePlanesFormation(1);

        // The damage info must arrive before the damage per second. The 2.5 equals the fire rate 5
        // times the wingmen's ratio 0.5. OnSetAttackTime entries are filtered out, so their number
        // and place are left open.
        Assert.Equal(new[] { "ActivateWeapon", "OnSetSidesPlanesDamageInfo 2.5 5", "OnSetDamagePerSecond", "OnUpgradeWeaponByAnimation 5" },
            esc.Probes[1].Log.Where(x => x != "OnSetAttackTime"));
        Assert.Equal(new[] { "DeactivateWeapon" }, esc.Probes[0].Log);
        Assert.Equal((false, true, false), (esc.Probes[0].SceneObject.ActiveSelf, esc.Probes[1].SceneObject.ActiveSelf, esc.Probes[2].SceneObject.ActiveSelf));
        // The reference is taken once and read again after the event, so the escort has to update
        // this shared object in place.
        var info = PlayerSpecialWeaponSidePlanes.s_damage_upgrade_info;
        Assert.Equal((5, 5), (info.upgrade, info.max_upgrade));

        // Ten or more from the event gives the escort full damage.
        RangeValuesTests.Event(side_planes: 10);
        esc.Weapon.GetUpgradeInfo();
        esc.Weapon.ActivateFormation();
        // With the event value at 10 the wingmen's ratio of 0.5 no longer counts: the damage ratio
        // is the whole fire rate of 5, and the damage is twice that.
        Assert.Equal((5f, 10f), (info.damage_ratio, info.damage));
    }

    /// <summary>
    /// The formations are hidden first, so the one found active must have been shown by
    /// ActivateWeapon. The formation is chosen before that call.
    /// </summary>
    [Fact]
    public void SwitchingTheEscortOnShowsItsFormationWithTheGunsOnAndArmed()
    {
        var level = new PlayerFixture().Boot(Host);
        var esc = Build(parent: level.Model!.Transform);
        foreach (var p in esc.Probes)
            p.SceneObject.SetActive(false);
        esc.Weapon.SetSidePlanesEventFormation(2);

        esc.Weapon.ActivateWeapon();

        Assert.True(esc.Weapon.IsWeaponActive());
        Assert.Equal((false, false, true), (esc.Probes[0].SceneObject.ActiveSelf, esc.Probes[1].SceneObject.ActiveSelf, esc.Probes[2].SceneObject.ActiveSelf));
        Assert.Contains("ActivateWeapon", esc.Probes[2].Log);
        var damage = PlayerSpecialWeaponSidePlanes.s_damage_upgrade_info.damage;
        Assert.True(damage > 0f);
        Assert.Equal(damage, esc.Probes[2].damage_per_second);
    }

    /// <summary>
    /// A player's choice of 7 is clamped to the last index, 2, while an event's choice is stored as
    /// it is and matches no formation, so all are hidden. The list is built without its empty slot,
    /// since otherwise index 3 would be the last.
    /// </summary>
    [Fact]
    public void APickedFormationIsClampedAndAnEventFormationOutsideTheListShowsNone()
    {
        var esc = Build(with_empty: false);
        esc.Weapon.SetSidePlanesFormation(7);
        Assert.Equal(2, esc.Weapon.GetSidePlanesFormation());
        Assert.True(esc.Probes[2].SceneObject.ActiveSelf);

        esc.Weapon.SetSidePlanesEventFormation(7);
        Assert.Equal(7, esc.Weapon.GetSidePlanesFormation());
        esc.Weapon.ActivateFormation();
        Assert.All(esc.Probes, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void TheShopShowsTheIconOfTheFormationInForce()
    {
        var esc = Build();
        var own = esc.Weapon.SceneObject.AddComponent<UISprite>();
        var second = esc.Probes[1].SceneObject.AddComponent<UISprite>();
        var third = esc.Probes[2].SceneObject.AddComponent<UISprite>();
        Assert.Same(own, esc.Weapon.GetUISprite());
        // Index 3 is the empty slot and -1 lies outside the list; both must give null and not
        // throw.
        Assert.Null(esc.Weapon.GetSidePlanesFormationUISprite(3));
        Assert.Null(esc.Weapon.GetSidePlanesFormationUISprite(-1));
        esc.Weapon.SetSidePlanesEventFormation(1);
        Assert.Same(second, esc.Weapon.GetUISprite());

        // Formation 0 has no icon: the escort's own shows.
        PlayEvent(EventFlag.EF_NO_SIDE_PLANES);
        Assert.Same(second, esc.Weapon.GetUISpriteForGuiShopWeaponSlot());
        Assert.True(esc.Weapon.IsSidePlanesFormationLockedByEvent());
        // The event's SW_FORMATION_2 selects the formation at index 2 for the shop slot, over the
        // index 1 set earlier, and locks the choice for as long as the event is playing.
        PlayEvent([EventFlag.EF_CYCLE], eSpecialWeaponType.SW_WEAPON_1, eSpecialWeaponType.SW_FORMATION_2);
        Assert.Same(third, esc.Weapon.GetUISpriteForGuiShopWeaponSlot());
        Assert.True(esc.Weapon.IsSidePlanesFormationLockedByEvent());
        Achievements.s_event_playing = null;
        Assert.False(esc.Weapon.IsSidePlanesFormationLockedByEvent());
    }

    /// <summary>
    /// An upgrade of -1 means no escort was bought. The event forces no side planes either, so the
    /// pick-up raises the level by one to 0, which is enough to show the formation.
    /// </summary>
    [Fact]
    public void APickUpWithoutEscortShowsTheEventFormationAtLevelZero()
    {
        var esc = Build(upgrade: -1);
        RangeValuesTests.Event();
        esc.Weapon.SetSidePlanesEventFormation(1);
        esc.Weapon.UpgradeWeapon(eBonusType.BONUS_SIDE_PLANES);
        Assert.Equal((0, 0), (esc.Weapon.m_bonus_upgrade, esc.Weapon.GetUpgradeEventHack()));
        Assert.True(esc.Probes[1].SceneObject.ActiveSelf);
        Assert.Equal(0, PlayerSpecialWeaponSidePlanes.s_damage_upgrade_info.upgrade);
    }

    [Fact]
    public void InitialisingSkipsAnEmptyFormationAndPricesCutToHundreds()
    {
        var esc = Build();
        // The flag is raised on the guns beforehand because InitWeapon is expected to clear it,
        // which proves that the call reached them past the null entry.
        foreach (var g in esc.Guns)
            g.m_attack_2_active = true;
        esc.Weapon.InitWeapon();
        // Each formation's weapon is initialised.
        Assert.All(esc.Guns, g => Assert.False(g.m_attack_2_active));

        esc.Weapon.price_min = 1000;
        esc.Weapon.price_max = 2000;
        esc.Weapon.upgrade = 2;
        // Level 2 of 5 gives 1000 + 1000 * 2 / 5 = 1400, and the next level 1600.
        Assert.Equal(1400, esc.Weapon.GetUpgradeInfo()!.GetPrice());
        esc.Weapon.next_upgrade_info = new SceneObject("next").AddComponent<PlayerWeaponUpgradeInfo>();
        Assert.Equal(1600, esc.Weapon.GetNextUpgradeInfo()!.GetPrice());
        esc.Weapon.price_min = 10;
        esc.Weapon.price_max = 60;
        // 10 + 50 * 2 / 5 = 30, which a cut to hundreds would turn into 0, so it stays uncut.
        Assert.Equal(30, esc.Weapon.GetUpgradeInfo()!.GetPrice());
    }
}
