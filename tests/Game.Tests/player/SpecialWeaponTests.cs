/*
 * Checks the rules of special weapons: prices, effective level, ammunition, activation, saved
 * state and tuning data. Most tests build a weapon with a few settings, call it directly and read
 * back its fields, its upgrade records or the stored keys. Ammunition and the shared firepower
 * level need an inventory on the same root object as the weapons, and most of the activation tests
 * also boot a level first. Levels count from 0, and -1 stands for a weapon that is not owned.
 */
using static Game.Tests.WeaponKit;

namespace Game.Tests;

public class SpecialWeaponTests : GameTest
{
    /// <summary>
    /// Reads through GetPrice and not the price field, because a calculated price can hide the
    /// field's own value. The records must be filled in; a null entry throws.
    /// </summary>
    private static int[] Prices(PlayerWeaponUpgradeInfo?[] records)
    {
        var prices = new int[records.Length];
        for (int i = 0; i < records.Length; i++)
            prices[i] = records[i]!.GetPrice();
        return prices;
    }

    private static int[] Csv(string text) => Array.ConvertAll(text.Split(','), int.Parse);

    /// <summary>
    /// Prices rise in equal steps from min to max and are then cut down to hundreds. For 1250 to
    /// 4999 over 6 levels the step is 749.8, so level 1 is 1999.8 and becomes 1900, and the last
    /// level becomes 4900. A single level takes the minimum, and a minimum above the maximum gives
    /// falling prices.
    /// </summary>
    [Theory]
    [InlineData(1000, 5000, 6, "1000,1800,2600,3400,4200,5000")]
    [InlineData(1250, 4999, 6, "1200,1900,2700,3400,4200,4900")]
    [InlineData(150, 1000, 4, "100,400,700,1000")]
    [InlineData(1250, 4000, 1, "1200")]
    [InlineData(9000, 1000, 3, "9000,5000,1000")]
    // A price the cut to hundreds would make free stays as it is.
    [InlineData(40, 90, 3, "40,65,90")]
    public void LevelPricesRunFromTheMinimumToTheMaximumInHundreds(int min, int max, int entries, string expected)
    {
        var weapon = Weapon("laser", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE);
        var common = weapon.SceneObject.AddComponent<PlayerWeaponUpgradeInfo>();
        weapon.m_common_upgrade_info = common;
        var records = Records(weapon, entries);
        // Set to gems first, so that reading coins afterwards shows that the recalculation decides
        // the currency.
        records[0].currency_type = CurrencyType.CT_GEMS;
        weapon.price_min = min;
        weapon.price_max = max;

        weapon.RecalcUpgradePricesFromMinMax();

        Assert.Equal(Csv(expected), Prices(records));
        Assert.Equal(CurrencyType.CT_COINS, records[0].GetCurrencyType());
        // The common record keeps the uncut minimum: 1250 stays 1250 although level 0 costs 1200.
        Assert.Equal(min, common.price);
    }

    [Fact]
    public void PricesAreLeftAloneWithoutBothBoundsAndBeyondTheLastLevel()
    {
        // With max_upgrade at 1 the levels are 0 and 1, so the third record lies beyond the last
        // level and must keep its own 77.
        var weapon = Weapon("laser", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE, set: w => w.max_upgrade = 1);
        var records = Records(weapon, 3);
        records[2].price = 77;
        weapon.price_min = 1000;
        weapon.RecalcUpgradePricesFromMinMax();
        // -1 means no price was calculated. The minimum alone is not enough to start the
        // calculation.
        Assert.Equal(-1, records[0].m_calculated_price);
        weapon.price_max = 2000;
        weapon.RecalcUpgradePricesFromMinMax();
        Assert.Equal(new[] { 1000, 2000, 77 }, Prices(records));
    }

    /// <summary>
    /// The price climbs from min to max over the first four units held, and further units stay at
    /// max. For 333 to 1000 the step is 166.75, so one unit held gives 499.75, cut down to 490.
    /// Here the cut is to tens, and prices such as 5 to 9, which it would turn into 0, stay whole.
    /// </summary>
    [Theory]
    [InlineData(300, 900, "300,450,600,750,900,900")]
    [InlineData(333, 1000, "330,490,660,830,1000,1000")]
    [InlineData(5, 9, "5,6,7,8,9,9")]
    public void EachUnitOfAmmunitionHeldMakesTheNextDearer(int min, int max, string expected)
    {
        var root = new SceneObject("player_data");
        var weapon = Weapon("super_cannon", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, parent: root.Transform, set: w =>
        {
            w.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo;
            w.price_min = min;
            w.price_max = max;
        });
        weapon.m_common_upgrade_info = weapon.SceneObject.AddComponent<PlayerWeaponUpgradeInfo>();
        var inventory = Inventory(root);
        var prices = new int[6];
        for (int held = 0; held <= 5; held++)
        {
            // AddAmmo takes a difference, so subtracting the current count brings the wallet to
            // exactly the wanted number.
            inventory.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, held - weapon.GetAmmo());
            var next = weapon.GetNextUpgradeInfo();
            // The same common record comes back for every count with a changed price, so the price
            // has to be read inside the loop.
            Assert.Same(weapon.m_common_upgrade_info, next);
            prices[held] = next!.GetPrice();
        }
        Assert.Equal(Csv(expected), prices);
    }

    /// <summary>
    /// An event level can be set on top of the bought level, but it lasts only until the next
    /// record lookup. GetUpgradeInfo puts it back to the bought level 1 and returns that level's
    /// record, so the 2 set just before has no effect on the result.
    /// </summary>
    [Fact]
    public void TheEventLevelWinsOverTheBoughtOneAndEachRecordLookupResetsIt()
    {
        var weapon = Weapon("laser", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_PASIVE, upgrade: 1);
        var records = Records(weapon, 4);
        weapon.SetUpgradeEventHack(3);
        Assert.Equal(3, weapon.GetUpgradeEventHack());
        // The cast passes the level as a boxed value, which must work just like a plain int.
        weapon.SetUpgradeEventHack((object)2);
        Assert.Equal(2, weapon.GetUpgradeEventHack());
        Assert.Same(records[1], weapon.GetUpgradeInfo());
        Assert.Equal(1, weapon.GetUpgradeEventHack());
        Assert.Same(records[2], weapon.GetNextUpgradeInfo());
        // Level 7 has no record among the four, and the lookup must answer null instead of running
        // off the array.
        weapon.upgrade = 7;
        Assert.Null(weapon.GetUpgradeInfo());
    }

    /// <summary>
    /// The main cannon takes its level from the firepower weapon under the same root, while the
    /// rockets keep their own. The cannon's own level is 0, so the 4 and the 2 read from it can
    /// come only from firepower.
    /// </summary>
    [Fact]
    public void FirepowerUsingWeaponsReportTheFirepowerLevelAndKeepNoKeyOfTheirOwn()
    {
        var root = new SceneObject("player_data");
        var firepower = Weapon("firepower", eSpecialWeaponType.SW_FIREPOWER, eWeaponSlotType.WST_OTHER, upgrade: 2, parent: root.Transform);
        var cannon = Weapon("cannon", eSpecialWeaponType.SW_MAIN_CANNON, eWeaponSlotType.WST_MAIN, upgrade: 0, parent: root.Transform);
        var rockets = Weapon("rockets", eSpecialWeaponType.SW_ROCKETS, eWeaponSlotType.WST_PASIVE, upgrade: 0, parent: root.Transform);
        Inventory(root);

        firepower.SetUpgradeEventHack(4);
        Assert.Equal(4, cannon.GetUpgradeEventHack());
        Assert.Equal(0, rockets.GetUpgradeEventHack());
        // A negative event level does not count, so the cannon falls back to firepower's bought
        // level 2.
        firepower.SetUpgradeEventHack(-2);
        Assert.Equal(2, cannon.GetUpgradeEventHack());

        cannon.upgrade = 3;
        cannon.SaveState();
        cannon.ClearSavedState();
        Assert.False(CloudPrefsWrapper.HasKey("plane_v10_SW_MAIN_CANNON_upgrade"));
    }

    /// <summary>
    /// No inventory is created here, so there is no firepower weapon to ask and no ammunition
    /// count. The level must then come from the cannon itself, and the count must be 0 rather than
    /// an error.
    /// </summary>
    [Fact]
    public void WithoutAWalletAFirepowerUsingWeaponFallsBackToItsOwnLevel()
    {
        var cannon = Weapon("cannon", eSpecialWeaponType.SW_MAIN_CANNON, eWeaponSlotType.WST_MAIN, upgrade: 1);
        Assert.Equal(1, cannon.GetUpgradeEventHack());
        Assert.Equal(0, cannon.GetAmmo());
    }

    [Fact]
    public void AnEventWithoutMissilesSwitchesPassiveWeaponsOffAndLocksThem()
    {
        var rockets = Weapon("rockets", eSpecialWeaponType.SW_ROCKETS, eWeaponSlotType.WST_PASIVE, upgrade: 2);
        // Level 2 has a record, so the null below is caused by the event and not by a missing
        // entry.
        Records(rockets, 3);
        Assert.False(rockets.IsLockedByEvent());
        PlayEvent(EventFlag.EF_NO_MISSILES);

        Assert.Null(rockets.GetUpgradeInfo());
        // Read after the lookup, which is the step that resets the event level; the ban turns it
        // into -1 although level 2 is owned.
        Assert.Equal(-1, rockets.GetUpgradeEventHack());
        Assert.True(rockets.IsLockedByEvent());
    }

    /// <summary>
    /// An event alone does not lock the weapon; the cap of zero does. The same cap also makes the
    /// static super weapon check report true, which takes no weapon as argument.
    /// </summary>
    [Fact]
    public void AnAmmunitionWeaponIsLockedWhenTheEventCapsItsAmmunitionAtZero()
    {
        var root = new SceneObject("player_data");
        var weapon = Weapon("super_cannon", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, parent: root.Transform,
            set: w => w.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo);
        var inventory = Inventory(root);
        PlayEvent();
        Assert.False(weapon.IsLockedByEvent());
        inventory.SetEventMaxAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 0);
        Assert.True(weapon.IsLockedByEvent());
        Assert.True(PlayerSpecialWeapon.IsSuperWeaponDisabledByEvent());
    }

    /// <summary>
    /// The rows fit levels 0 to 5 spread evenly over strengths from 1 to the maximum, rounded up.
    /// With a maximum of 4 a level spans 0.6: health 2.2 is exactly level 2, and 2.3 already needs
    /// level 3. Results stay within 0 and 5, as 0.5 and 9 show. Firepower looks at the enemy's
    /// health and armor at its attack power; a laser gets 0 whatever the enemy.
    /// </summary>
    [Theory]
    [InlineData(eSpecialWeaponType.SW_FIREPOWER, 2.2f, 1f, 4f, 2)]
    [InlineData(eSpecialWeaponType.SW_FIREPOWER, 2.3f, 1f, 4f, 3)]
    [InlineData(eSpecialWeaponType.SW_FIREPOWER, 9f, 1f, 4f, 5)]
    [InlineData(eSpecialWeaponType.SW_FIREPOWER, 0.5f, 1f, 4f, 0)]
    [InlineData(eSpecialWeaponType.SW_ARMOR, 1f, 2.3f, 4f, 3)]
    [InlineData(eSpecialWeaponType.SW_LASER, 3f, 3f, 4f, 0)]
    // An attack range that is not above 0 matches no level.
    [InlineData(eSpecialWeaponType.SW_FIREPOWER, 2.3f, 1f, 1f, 0)]
    [InlineData(eSpecialWeaponType.SW_FIREPOWER, 2.3f, 1f, 0.5f, 0)]
    public void TheSuitableLevelFollowsTheEnemyStrength(eSpecialWeaponType type, float health, float attack, float attack_max, int expected)
    {
        // The upper end of the strength scale is static, so it has to be set before the level is
        // asked for.
        DamageManager.s_player_attack_power_max = attack_max;
        var weapon = Weapon("w", type, eWeaponSlotType.WST_OTHER);
        var mpd = new SceneObject("part").AddComponent<MissionPartData>(d =>
        {
            d.enemy_health = health;
            d.enemy_attack_power = attack;
        });
        Assert.Equal(expected, weapon.GetSuitableUpgrade(mpd));
        Assert.Equal(0, weapon.GetSuitableUpgrade(null));
    }

    /// <summary>
    /// The upper bound is 5 and the lower one depends on the slot. Taking 5 from level 2 stops at 0
    /// for an active weapon, but at -1 for side planes, which can be lost altogether.
    /// </summary>
    [Theory]
    [InlineData(eWeaponSlotType.WST_PASIVE, -1, 1, 0)]
    [InlineData(eWeaponSlotType.WST_ACTIVE, 2, -5, 0)]
    [InlineData(eWeaponSlotType.WST_SIDE_PLANES, 2, -5, -1)]
    [InlineData(eWeaponSlotType.WST_OTHER, 4, 5, 5)]
    public void AddingALevelStaysWithinTheSlotsBounds(eWeaponSlotType slot, int from, int add, int expected)
    {
        var weapon = Weapon("w", eSpecialWeaponType.SW_LASER, slot, upgrade: from);
        weapon.AddAmmoOrUpgrade(add);
        Assert.Equal(expected, weapon.upgrade);
        // An upgrade needs an owned weapon below the maximum: 0 can be raised, while -1 and 5
        // cannot.
        Assert.Equal(expected >= 0 && expected < 5, weapon.CanUpgrade());
    }

    /// <summary>
    /// For a weapon with an ammunition type the added 3 goes to the inventory. The combined getters
    /// then answer with the count and its maximum instead of the level.
    /// </summary>
    [Fact]
    public void AmmunitionIsAddedToTheWalletInsteadOfTheLevel()
    {
        var root = new SceneObject("player_data");
        var weapon = Weapon("super_cannon", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, upgrade: 0, parent: root.Transform,
            set: w => w.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo);
        Inventory(root);
        weapon.AddAmmoOrUpgrade(3);
        Assert.Equal(0, weapon.upgrade);
        Assert.Equal(3, weapon.GetUpgradeOrAmmo());
        Assert.Equal(5, weapon.GetMaxUpgradeOrAmmo());
    }

    [Fact]
    public void ABonusPickUpRaisesTheBonusLevelFromTheEffectiveLevelUpToTheMaximum()
    {
        var weapon = Weapon("firepower", eSpecialWeaponType.SW_FIREPOWER, eWeaponSlotType.WST_OTHER, upgrade: 3,
            set: w => w.bonus_type = eBonusType.BONUS_WEAPON);
        // A bonus of another type must leave the weapon alone; -1 means that no bonus level is
        // held.
        weapon.UpgradeWeapon(eBonusType.BONUS_SIDE_PLANES);
        Assert.Equal(-1, weapon.m_bonus_upgrade);
        weapon.UpgradeWeapon(eBonusType.BONUS_WEAPON);
        // The first pick-up counts from the bought level, 3 + 1 = 4, and not from the empty bonus
        // value of -1.
        Assert.Equal(4, weapon.m_bonus_upgrade);
        weapon.UpgradeWeapon(eBonusType.BONUS_WEAPON);
        weapon.UpgradeWeapon(eBonusType.BONUS_WEAPON);
        // Three matching pick-ups from level 3 would make 6, so this shows the cap at 5.
        Assert.Equal(5, weapon.m_bonus_upgrade);
        weapon.ClearBonusUpgrades();
        Assert.Equal(-1, weapon.m_bonus_upgrade);
    }

    // Activation.

    [Fact]
    public void AnUnownedWeaponIsNeverActivableAndAnExclusiveOneWaitsForTheRunningOne()
    {
        var level = new PlayerFixture().Boot(Host);
        var laser = Weapon("laser", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE, upgrade: -1, set: w => w.exclusive = true);
        // An event level does not stand in for ownership: with the bought level at -1 the laser
        // can be neither started nor upgraded.
        laser.SetUpgradeEventHack(3);
        Assert.False(laser.IsActivable());
        Assert.False(laser.CanUpgrade());

        laser.upgrade = 0;
        var running = Weapon("running", eSpecialWeaponType.SW_FLAMETHROWER, eWeaponSlotType.WST_ACTIVE, set: w => w.exclusive = true);
        running.ActivateWeapon();
        Assert.True(running.IsWeaponActive());
        // A running exclusive weapon blocks itself as well as the other exclusive ones.
        Assert.False(running.IsActivable());
        Assert.False(laser.IsActivable());
        // Exclusiveness is asked of the waiting weapon too: without the flag the laser may start
        // beside the running one.
        laser.exclusive = false;
        Assert.True(laser.IsActivable());
        running.ActivateWeapon(false);
        laser.exclusive = true;
        Assert.True(laser.IsActivable());
        Assert.NotNull(level.Player);
    }

    /// <summary>
    /// Starts are not counted. If the second one were registered again, a single stop would leave
    /// an entry behind and keep exclusive weapons blocked.
    /// </summary>
    [Fact]
    public void ASecondStartOfARunningWeaponIsUndoneByOneStop()
    {
        var level = new PlayerFixture().Boot(Host);
        var laser = Weapon("laser", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE, set: w => w.exclusive = true);
        laser.ActivateWeapon();
        laser.ActivateWeapon();
        Assert.Equal(1, level.Player!.GetActiveWeaponsCnt());
        laser.DeactivateWeapon();
        Assert.False(laser.IsWeaponActive());
        Assert.False(level.Player.IsSomeExclusiveWeaponActive());
    }

    /// <summary>
    /// The first row is the working case, and the next three each break one condition: no unit, no
    /// owned level, a ban on special weapons. The last row shows that a ban on missiles does not
    /// touch an active weapon.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false, false, true)]
    [InlineData(0, 0, false, false, false)]
    [InlineData(2, -1, false, false, false)]
    [InlineData(2, 0, true, false, false)]
    [InlineData(2, 0, false, true, true)]
    public void AnAmmunitionWeaponNeedsAUnitALevelAndNoEventBan(int ammo, int upgrade, bool banned, bool other_event, bool activable)
    {
        new PlayerFixture().Boot(Host);
        var root = new SceneObject("player_data");
        var weapon = Weapon("super_cannon", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, upgrade: upgrade, parent: root.Transform,
            set: w => w.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo);
        Inventory(root).AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, ammo);
        if (banned)
            PlayEvent(EventFlag.EF_NO_SPECIAL_WEAPONS);
        else if (other_event)
            PlayEvent(EventFlag.EF_NO_MISSILES);
        Assert.Equal(activable, weapon.IsActivable());
    }

    /// <summary>
    /// Starting from 3 units, a normal activation leaves 2 and one in the preview leaves 3. The
    /// weapon becomes active either way.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void AnActivationSpendsOneUnitExceptInThePreview(bool preview, int left)
    {
        new PlayerFixture().Boot(Host);
        var root = new SceneObject("player_data");
        var weapon = Weapon("super_cannon", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, parent: root.Transform, set: w =>
        {
            w.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo;
            w.super_damage = true;
        });
        Inventory(root).AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 3);
        PlayerSpecialWeapon.s_main_menu_preview = preview;
        // The touch id and the timer get known values first, so that the locked finger 4 and the
        // timer of 1 can be traced to the activation.
        PlatformUtils.s_ui_touch_id = 4;
        PlatformUtils.s_double_tap_timer = 0f;

        weapon.ActivateWeapon();

        Assert.Equal(left, weapon.GetAmmo());
        Assert.True(weapon.IsWeaponActive());
        // A super weapon's button touch no longer steers and cannot start a bomb double tap.
        Assert.Equal(4, PlatformUtils.s_locked_finger_id);
        Assert.Equal(1f, PlatformUtils.s_double_tap_timer);
    }

    [Fact]
    public void ASideWeaponIsNeverRegisteredAndSpendsNothing()
    {
        new PlayerFixture().Boot(Host);
        var root = new SceneObject("player_data");
        var weapon = Weapon("escort_gun", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, parent: root.Transform,
            set: w => w.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo);
        Inventory(root).AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 3);
        // Must come before the activation. The weapon has units and would otherwise be registered
        // and spend one, as in the test above.
        weapon.SetSideWeapon(true);
        weapon.ActivateWeapon();
        Assert.False(weapon.IsWeaponActive());
        Assert.Equal(3, weapon.GetAmmo());
    }

    // Saving and loading.

    [Fact]
    public void TheLevelIsStoredUnderItsTypeUnlessItIsTheDesignersLevel()
    {
        var laser = Weapon("laser", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_PASIVE, upgrade: 1);
        const string key = "plane_v10_SW_LASER_upgrade";
        // The stored 4 differs from the laser's level, so it shows whether SaveState writes. At
        // the starting level 1 the 4 stays; at level 2 it is replaced.
        CloudPrefsWrapper.SetInt(key, 4);
        laser.SaveState();
        Assert.Equal(4, CloudPrefsWrapper.GetInt(key, -9));
        laser.upgrade = 2;
        laser.SaveState();
        Assert.Equal(2, CloudPrefsWrapper.GetInt(key, -9));
        // Moved away from 2 so that the load has something to restore.
        laser.upgrade = 0;
        laser.LoadState();
        Assert.Equal(2, laser.upgrade);
        laser.ClearSavedState();
        Assert.False(CloudPrefsWrapper.HasKey(key));
        // With the key gone, loading goes back to the level the weapon was created with, not to
        // the 2 it held last.
        laser.LoadState();
        Assert.Equal(1, laser.upgrade);
    }

    /// <summary>
    /// The count belongs to the inventory, so saving the weapon must not create a level key, even
    /// after its level was changed.
    /// </summary>
    [Fact]
    public void AnAmmunitionWeaponKeepsNoLevelKey()
    {
        var weapon = Weapon("super_cannon", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_PASIVE,
            set: w => w.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo);
        weapon.upgrade = 3;
        weapon.SaveState();
        Assert.False(CloudPrefsWrapper.HasKey("plane_v10_SW_SUPER_CANNON_upgrade"));
    }

    /// <summary>
    /// Stored values may lie outside the range, so the load clamps them: 9 becomes 5 and -7 becomes
    /// -1, while 3 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(9, 5)]
    [InlineData(-7, -1)]
    public void AStoredLevelIsKeptWithinMinusOneAndTheMaximum(int stored, int loaded)
    {
        var laser = Weapon("laser", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_PASIVE, upgrade: 0);
        CloudPrefsWrapper.SetInt("plane_v10_SW_LASER_upgrade", stored);
        laser.LoadState();
        Assert.Equal(loaded, laser.upgrade);
    }

    /// <summary>
    /// Without a firepower key the load takes the higher of the old cannon level and the level
    /// suited to the unlocked mission. Health 2.3 on a scale up to 4 suits level 3, so a cannon
    /// level of 1 is lifted to 3 while 4 stays 4.
    /// </summary>
    [Theory]
    [InlineData(1, 2.3f, 3)]
    [InlineData(4, 2.3f, 4)]
    public void TheFirstFirepowerLoadTakesTheMainCannonKeyLiftedToTheUnlockedMissionsSuitableLevel(int cannon_level, float health, int expected)
    {
        DamageManager.s_player_attack_power_max = 4f;
        var part = new SceneObject("part").AddComponent<MissionPartData>(d => d.enemy_health = health);
        // The listed part is EASY and the unlocked one HARD, yet the health of this part still
        // sets the suitable level.
        part.mission_part.SetMissionPart(MissionId.BERLIN_2, 2, eDifficulty.EASY);
        Missions.s_mission_part_list = [part];
        Missions.s_unlocked_arcade.SetMissionPart(MissionId.BERLIN_2, 2, eDifficulty.HARD);
        CloudPrefsWrapper.SetInt("plane_v10_SW_MAIN_CANNON_upgrade", cannon_level);
        var firepower = Weapon("firepower", eSpecialWeaponType.SW_FIREPOWER, eWeaponSlotType.WST_OTHER, upgrade: 0);

        firepower.LoadState();

        Assert.Equal(expected, firepower.upgrade);
        // The load also writes the result under firepower's own key, which is why the cannon key
        // set to 0 below no longer matters.
        Assert.Equal(expected, CloudPrefsWrapper.GetInt("plane_v10_SW_FIREPOWER_upgrade", -9));
        // From then on its own key is read.
        CloudPrefsWrapper.SetInt("plane_v10_SW_MAIN_CANNON_upgrade", 0);
        firepower.LoadState();
        Assert.Equal(expected, firepower.upgrade);
    }

    /// <summary>
    /// With nothing to take over, the load neither changes the level nor writes a key, unlike the
    /// case where a cannon key exists.
    /// </summary>
    [Fact]
    public void AFirepowerWeaponWithNeitherKeyKeepsItsLevel()
    {
        var firepower = Weapon("firepower", eSpecialWeaponType.SW_FIREPOWER, eWeaponSlotType.WST_OTHER, upgrade: 2);
        firepower.LoadState();
        Assert.Equal(2, firepower.upgrade);
        Assert.False(CloudPrefsWrapper.HasKey("plane_v10_SW_FIREPOWER_upgrade"));
    }

    [Fact]
    public void TuningSetsThePriceRangeAndEachLevelsOwnPrice()
    {
        var laser = Weapon("laser", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE);
        var records = Records(laser, 3);
        var item = new GameDataItem { Key = "SW_LASER" };
        item.Values["price_min"] = 1000.0;
        item.Values["price_max"] = 3000.0;
        // A level's own price goes into the record's price field, but GetPrice keeps answering
        // from the range: level 1 holds 50 and still costs 2000. Its currency, in contrast, does
        // take effect.
        item.Values["price_1"] = 50.0;
        item.Values["currency_1"] = "CT_GEMS";

        laser.Deserialize(item);

        Assert.Equal(new[] { 1000, 2000, 3000 }, Prices(records));
        Assert.Equal(50, records[1].price);
        Assert.Equal(CurrencyType.CT_GEMS, records[1].GetCurrencyType());
    }

    [Fact]
    public void TunedSlotPricesAndHintsAreRead()
    {
        GameDataWrapper.Items = [Tuned("s_slot_price_bomb", 7.0), Tuned("s_show_suitable_upgrade", 0.0)];
        PlayerSpecialWeapon.UpdateFromGameData();
        Assert.Equal(7, PlayerSpecialWeapon.s_slot_price_bomb);
        Assert.False(PlayerSpecialWeapon.s_show_suitable_upgrade);
        // No item names this price, so it must keep its value of 1.
        Assert.Equal(1, PlayerSpecialWeapon.s_slot_price_sw);
    }

    /// <summary>
    /// Builds an item with one number under "value". Switches are numbers too: 0.0 is read as
    /// false.
    /// </summary>
    private static GameDataItem Tuned(string key, double value)
    {
        var item = new GameDataItem { Key = key };
        item.Values["value"] = value;
        return item;
    }
}
