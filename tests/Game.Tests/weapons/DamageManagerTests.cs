/*
 * Checks how DamageManager turns the enemy levels of a mission part, and those of the flown plane,
 * into the multipliers applied to damage. A test publishes a part through static mission state,
 * calls Init, then reads the static results; ramping parts also need a BonusManager, whose start
 * and end give UpdateDynamicHealth the camera's progress. That method must come after Init, which
 * fixes the level the ramp starts from. The expected figures mostly come from a balance curve over
 * plane level minus enemy level, where zero is par and gives 1.
 */
namespace Game.Tests;

public class DamageManagerTests : GameTest
{
    /// <summary>
    /// Publishes a part where Init looks for it. The current mission id and part number must match
    /// the MissionPart key built below, and the list is replaced, so a second call drops the
    /// earlier part.
    /// </summary>
    private static MissionPartData Part(Action<MissionPartData> configure)
    {
        Missions.s_mission_id = MissionId.BERLIN_2;
        Missions.s_mission_part = 1;
        var part = new SceneObject("part").AddComponent<MissionPartData>(d =>
        {
            // The key is set before configure runs, so a test can override it but need not repeat
            // it.
            d.mission_part = new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY);
            configure(d);
        });
        Missions.s_mission_part_list = [part];
        return part;
    }

    /// <summary>
    /// Builds the stretch a ramp is measured over. The start is passed to Init, while the end is
    /// the manager's own z position, so the object has to be placed before Init is called.
    /// </summary>
    private static BonusManager Level(float start_z, float end_z)
    {
        var o = new SceneObject("bonus_manager");
        o.Transform.Position = new Vector3(0f, 0f, end_z);
        var bonus = o.AddComponent<BonusManager>();
        bonus.Init(start_z);
        return bonus;
    }

    /// <summary>
    /// The difference d is plane level minus enemy level. Below par the curve is a + (1 - a) ×
    /// pow^d, so d = -2 with a = 0.25 and pow = 1.7 gives 0.25 + 0.75 × 0.346 = 0.5095. At ±60 the
    /// result has settled on its bounds, 0.25 and 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 0.5095f)]
    [InlineData(1f, 1.2354f)]
    [InlineData(60f, 1.5f)]
    [InlineData(-60f, 0.25f)]
    public void TheBalanceCurveIsOneAtParAndBoundedOnBothSides(float d, float expected) =>
        Assert.Equal(expected, DamageManager.CalcBalance(d, 0.25f, 1.7f, 1.5f, 0.42f), 4);

    /// <summary>
    /// Without a player the plane counts as level 1, so an attack level of 2 leaves armour at d =
    /// -1 and a health level of 3 leaves attack at d = -2.
    /// </summary>
    [Fact]
    public void AStaticPartGivesBothMultipliersFromItsEnemyLevels()
    {
        Part(d => { d.enemy_attack_power = 2f; d.enemy_health = 3f; d.planes_shoots_cnt = 2; d.boss_health_mp = 4f; d.boss_bomb_damage_mp = 0.5f; });
        // Set beforehand so that the assertion after Init proves the flag is cleared rather than
        // merely false from the start.
        DamageManager.s_is_player_bomb_damage = true;
        DamageManager.Init();
        // Armour one level below the enemies' attack, attack two below their health.
        Assert.Equal(0.6912f, DamageManager.s_player_armor_mp, 4);
        // The enemies' attack multiplier is the reciprocal of the player's armour multiplier:
        // armour is 0.25 + 0.75 / 1.7 = 0.6912, and 1 / 0.6912 = 1.4468.
        Assert.Equal(1.4468f, DamageManager.s_enemy_attack_power_mp, 4);
        Assert.Equal(0.5095f, DamageManager.s_player_attack_power_mp, 4);
        Assert.Equal((2, 4f), (DamageManager.s_planes_shoots_cnt, DamageManager.s_boss_health_mp));
        Assert.False(DamageManager.s_is_player_bomb_damage);

        // Without a mission part everything is neutral again.
        Missions.s_mission_part_list = null;
        // With no part list Init must overwrite the values left by the call above, not leave them
        // standing.
        DamageManager.Init();
        Assert.Equal((1f, 1f, 1f, 1), (DamageManager.s_player_attack_power_mp, DamageManager.s_enemy_attack_power_mp, DamageManager.s_boss_health_mp, DamageManager.s_planes_shoots_cnt));
        Assert.Equal(0.33f, DamageManager.s_boss_bomb_damage_mp);
    }

    /// <summary>
    /// Forcing needs both a firepower of 0 or more on the part and a playing event that lists this
    /// part. The level gap is then ignored: par 1 divided by the event's health multiplier 2 gives
    /// 0.5.
    /// </summary>
    [Fact]
    public void AnEventThatForcesTheSuitableFirepowerPlaysAtParDividedByItsHealthMultiplier()
    {
        var part = Part(d => { d.enemy_health = 5f; d.event_enemy_health_mp = 2f; d.firepower = 0; });
        var e = new SceneObject("event").AddComponent<AchievementEx>(a => a.mission_part_list = [part]);
        Achievements.s_event_playing = e;
        DamageManager.Init();
        Assert.Equal(0.5f, DamageManager.s_player_attack_power_mp, 5);

        // Without the forced firepower the curve applies: four levels below the enemies' health.
        part.firepower = -1;
        // The event is still playing and still halves the result, but -1 forces nothing. The gap
        // is 1 - 5 = -4, so the curve gives 0.25 + 0.75 × 1.7^-4 = 0.3398 before the division.
        DamageManager.Init();
        Assert.Equal(0.3398f / 2f, DamageManager.s_player_attack_power_mp, 4);
    }

    /// <summary>
    /// The limit is exclusive: -0.9 itself is passed through, although negative, while -1 is
    /// replaced by the default 0.33.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.33f)]
    [InlineData(-0.9f, -0.9f)]
    [InlineData(0.5f, 0.5f)]
    public void ABossBombMultiplierBelowMinusPointNineSelectsTheDefault(float part_value, float expected)
    {
        Part(d => d.boss_bomb_damage_mp = part_value);
        DamageManager.Init();
        Assert.Equal(expected, DamageManager.s_boss_bomb_damage_mp, 5);
    }

    /// <summary>
    /// The event multipliers divide the curve values. In the first row 1 / 0.01 = 100 is cut to
    /// 1.5, and the enemies' attack is its reciprocal. In the second, attack is 0.25 / 5 = 0.05 and
    /// rises to 0.1, while armour is 0.25 / 50 = 0.005 and rises to 0.01, whose reciprocal is 100.
    /// </summary>
    [Theory]
    // Event multipliers floor at 0.01: the multipliers hit their ceilings.
    [InlineData(1f, 1f, 0f, 0f, 1.5f, 1f / 1.5f)]
    // Far stronger enemies: attack floors at 0.1, armour at 0.01.
    [InlineData(100f, 100f, 50f, 5f, 0.1f, 100f)]
    public void MultipliersStayWithinTheirBounds(float attack, float health, float event_attack, float event_health, float player_mp, float enemy_mp)
    {
        Part(d => { d.enemy_attack_power = attack; d.enemy_health = health; d.event_enemy_attack_power_mp = event_attack; d.event_enemy_health_mp = event_health; });
        DamageManager.Init();
        Assert.Equal(player_mp, DamageManager.s_player_attack_power_mp, 4);
        Assert.Equal(enemy_mp, DamageManager.s_enemy_attack_power_mp, 2);
        Assert.True(DamageManager.s_event_enemy_attack_power_mp >= 0.01f && DamageManager.s_event_enemy_health_mp >= 0.01f);
    }

    /// <summary>
    /// An upgrade of 0 counts as level 1 and an upgrade of 5 as level 26. An upgrade of 9 gives the
    /// same 26, so higher values are capped.
    /// </summary>
    [Theory]
    [InlineData(5, 26f)]
    [InlineData(0, 1f)]
    [InlineData(9, 26f)]
    public void TheFlownPlanesFirepowerSetsItsArmourAndAttackLevels(int level, float expected)
    {
        var fixture = new PlayerFixture().Boot(Host);
        var firepower = new SceneObject("firepower").AddComponent<PlayerSpecialWeapon>(w =>
        {
            w.weapon_type = eSpecialWeaponType.SW_FIREPOWER;
            w.slot_type = eWeaponSlotType.WST_OTHER;
            w.upgrade = level;
        });
        // The armour weapon stays at upgrade 0 and comes first in the list. The expected armour
        // level still follows firepower, which shows that the weapon is picked by its type, not
        // its position, and that this one does not count.
        var armour = new SceneObject("armour").AddComponent<PlayerSpecialWeapon>(w => { w.weapon_type = eSpecialWeaponType.SW_ARMOR; w.upgrade = 0; });
        fixture.Model!.weapons_other = [armour, firepower];
        DamageManager.Init();
        Assert.Equal((expected, expected), (DamageManager.s_airplane_attack_power, DamageManager.s_airplane_armor));
    }

    /// <summary>
    /// Progress is the camera's share of the way from start to end, and an enemy level is its base
    /// plus progress times its increment. The multipliers are recomputed only when progress has
    /// grown by more than 0.01.
    /// </summary>
    [Fact]
    public void FlyingAlongARampingPartRaisesTheStrengthInStepsAndNeverLowersIt()
    {
        Part(d => { d.enemy_health = 1f; d.enemy_health_inc = 2f; d.enemy_attack_power = 1f; d.enemy_attack_power_inc = 1f; });
        var bonus = Level(0f, 1000f);
        // Passing true starts the count of won parts from zero, so progress begins at 0 and the
        // enemies at level 1, which is par.
        DamageManager.Init(true);
        Assert.Equal(1f, DamageManager.s_player_attack_power_mp, 5);

        camera_movement.s_camera_pos = new Vector3(0f, 0f, 500f);
        DamageManager.UpdateDynamicHealth();
        Assert.Equal(0.5f, DamageManager.s_multi_missions_ratio, 5);
        // Halfway along, health is 1 + 0.5 × 2 = 2 and attack is 1 + 0.5 × 1 = 1.5.
        Assert.Equal((2f, 1.5f), (DamageManager.s_dynamic_enemy_health, DamageManager.s_dynamic_enemy_attack_power));
        float raised = DamageManager.s_player_attack_power_mp;
        Assert.True(raised < 1f);

        // A step of 0.01 or less, and a step back, change nothing.
        camera_movement.s_camera_pos = new Vector3(0f, 0f, 510f);
        DamageManager.UpdateDynamicHealth();
        camera_movement.s_camera_pos = new Vector3(0f, 0f, 200f);
        DamageManager.UpdateDynamicHealth();
        Assert.Equal(0.5f, DamageManager.s_multi_missions_ratio, 5);
        Assert.Equal(raised, DamageManager.s_player_attack_power_mp);

        // Progress is compared with the last accepted value, 0.5, and not with the skipped 0.51 or
        // 0.2, so 0.511 is a step of 0.011 and is taken.
        camera_movement.s_camera_pos = new Vector3(0f, 0f, 511f);
        DamageManager.UpdateDynamicHealth();
        Assert.Equal(0.511f, DamageManager.s_multi_missions_ratio, 4);

        // Without a bonus manager nothing moves.
        EngineObject.DestroyImmediate(bonus.SceneObject);
        // The camera is moved far enough for a step that would be accepted, so the unchanged ratio
        // can only come from the missing manager.
        camera_movement.s_camera_pos = new Vector3(0f, 0f, 900f);
        DamageManager.UpdateDynamicHealth();
        Assert.Equal(0.511f, DamageManager.s_multi_missions_ratio, 4);
    }

    /// <summary>
    /// Upgrade 5 makes the plane level 26, so the unforced ramp starts at 24 and reaches 24 + 0.5 ×
    /// 20 = 34 halfway. The stored health stays 34, but the curve sees it capped at 28: 26 - 28 =
    /// -2 gives 0.5095. The forced row starts from the part's own 1 and reaches 11.
    /// </summary>
    [Theory]
    // The ramp starts two levels below a fully upgraded plane, and the health it reaches is capped at two above the maximum.
    [InlineData(-1, 24f, 34f, 0.5095f)]
    // An event that forces a firepower level ramps from the part's own start.
    [InlineData(3, 1f, 11f, 1.5f)]
    public void ARampFollowsTheFlownPlaneUnlessTheEventForcesItsFirepower(int forced, float start, float health, float attack_mp)
    {
        var fixture = new PlayerFixture().Boot(Host);
        var firepower = new SceneObject("firepower").AddComponent<PlayerSpecialWeapon>(w => { w.weapon_type = eSpecialWeaponType.SW_FIREPOWER; w.upgrade = 5; });
        fixture.Model!.weapons_other = [firepower];
        var part = Part(d => { d.enemy_health = 1f; d.enemy_health_inc = 20f; d.enemy_attack_power = 1f; d.firepower = forced; });
        Achievements.s_event_playing = new SceneObject("event").AddComponent<AchievementEx>(a => a.mission_part_list = [part]);
        float z = camera_movement.s_camera_pos.z;
        // The stretch is centred on the camera, so progress is one half without moving it.
        Level(z - 500f, z + 500f);
        DamageManager.Init();
        Assert.Equal((start, start), (DamageManager.s_dynamic_enemy_health, DamageManager.s_dynamic_enemy_attack_power));

        DamageManager.UpdateDynamicHealth();
        Assert.Equal(health, DamageManager.s_dynamic_enemy_health, 3);
        Assert.Equal(attack_mp, DamageManager.s_player_attack_power_mp, 4);
    }

    /// <summary>
    /// The ratio is the number of won parts plus the progress in the current one, so enemy levels
    /// go on rising from part to part.
    /// </summary>
    [Fact]
    public void AWonPartCarriesTheStrengthIntoTheNextUntilANewGame()
    {
        Part(d => { d.enemy_health = 1f; d.enemy_health_inc = 1f; });
        Level(0f, 1000f);
        DamageManager.Init(true);
        DamageManager.FinishedMultiMission();
        // Called without true, Init keeps the won part: the ratio starts at 1 and health at 1 + 1
        // × 1 = 2, before the camera has moved.
        DamageManager.Init();
        Assert.Equal(1f, DamageManager.s_multi_missions_ratio);
        Assert.Equal(2f, DamageManager.s_dynamic_enemy_health, 5);

        camera_movement.s_camera_pos = new Vector3(0f, 0f, 500f);
        DamageManager.UpdateDynamicHealth();
        Assert.Equal(1.5f, DamageManager.s_multi_missions_ratio, 5);
        Assert.Equal(2.5f, DamageManager.s_dynamic_enemy_health, 5);

        DamageManager.Init(true);
        Assert.Equal((0, 0f), (DamageManager.s_multi_missions_cnt, DamageManager.s_multi_missions_ratio));
        Assert.Equal(1f, DamageManager.s_dynamic_enemy_health, 5);
    }

    /// <summary>
    /// Here no test code calls UpdateDynamicHealth; the running game has to. At speed 100 for 5
    /// seconds the camera covers about 500 of 1000 units, so the ratio nears 0.5 and health nears 1
    /// + 0.5 × 4 = 3. The ranges leave room for frame steps and for progress being taken in steps.
    /// </summary>
    [Fact]
    public void ARampingPartFlownByAPlayerRisesAsTheCameraAdvances()
    {
        var fixture = new PlayerFixture { Speed = 100f }.Boot(Host);
        Part(d => { d.enemy_health = 1f; d.enemy_health_inc = 4f; });
        float z = fixture.Camera!.Transform.Position.z;
        Level(z, z + 1000f);
        DamageManager.Init();
        PlayerFixture.Resume();
        Host.RunSeconds(5f);
        Assert.InRange(DamageManager.s_multi_missions_ratio, 0.45f, 0.55f);
        Assert.InRange(DamageManager.s_dynamic_enemy_health, 2.8f, 3.2f);
    }

    /// <summary>
    /// The tuned settings are copied at once, but values derived from them wait for Init. The
    /// ratio's key, s_sw_damage_to_canon_ratio, differs from the name of the field it fills.
    /// </summary>
    [Fact]
    public void TuningActsAtTheNextInitAndTheSuperWeaponFollowsTheCannonRate()
    {
        GameDataWrapper.Items =
        [
            GameDataWrapper.CreateGameDataItem("s_sw_damage_to_canon_ratio", 4.0),
            GameDataWrapper.CreateGameDataItem("s_player_bomb_damage_mp", 2.0),
            GameDataWrapper.CreateGameDataItem("s_boss_bomb_damage_mp_default", 0.5),
            GameDataWrapper.CreateGameDataItem("s_wingmans_damage_ratio", 0.25),
            GameDataWrapper.CreateGameDataItem("s_player_attack_power_max", 10.0),
            GameDataWrapper.CreateGameDataItem("s_player_attack_power_eq_lower_a", 0.3),
            GameDataWrapper.CreateGameDataItem("s_player_attack_power_eq_lower_pow", 2.0),
            GameDataWrapper.CreateGameDataItem("s_player_attack_power_eq_higher_pow", 0.5),
            GameDataWrapper.CreateGameDataItem("s_player_attack_power_eq_higher_a", 1.8),
            GameDataWrapper.CreateGameDataItem("s_player_attack_power_price_pow", 1.2),
            GameDataWrapper.CreateGameDataItem("s_player_armor_eq_lower_a", 0.4),
            GameDataWrapper.CreateGameDataItem("s_player_armor_eq_lower_pow", 3.0),
            GameDataWrapper.CreateGameDataItem("s_player_armor_eq_higher_pow", 0.6),
            GameDataWrapper.CreateGameDataItem("s_player_armor_eq_higher_a", 1.6),
        ];
        DamageManager.UpdateFromGameData();
        // The ratio is already 4 here, yet the damage per second derived from it remains 15 until
        // Init makes it 20.
        Assert.Equal(15f, DamageManager.s_super_weapon_damage_per_second);
        Assert.Equal(
            (4f, 2f, 0.5f, 0.25f, 10f, 0.3f, 2f, 0.5f, 1.8f, 1.2f, 0.4f, 3f, 0.6f, 1.6f),
            (DamageManager.s_super_weapon_damage_to_canon_ratio, DamageManager.s_player_bomb_damage_mp, DamageManager.s_boss_bomb_damage_mp_default,
                DamageManager.s_wingmans_damage_ratio, DamageManager.s_player_attack_power_max, DamageManager.s_player_attack_power_eq_lower_a,
                DamageManager.s_player_attack_power_eq_lower_pow, DamageManager.s_player_attack_power_eq_higher_pow, DamageManager.s_player_attack_power_eq_higher_a,
                DamageManager.s_player_attack_power_price_pow, DamageManager.s_player_armor_eq_lower_a, DamageManager.s_player_armor_eq_lower_pow,
                DamageManager.s_player_armor_eq_higher_pow, DamageManager.s_player_armor_eq_higher_a));

        // Both enemy levels are one above the plane's, so both curves are read at d = -1. The boss
        // bomb multiplier is left alone and so takes the tuned default.
        Part(d => { d.enemy_attack_power = 2f; d.enemy_health = 2f; });
        DamageManager.Init();
        Assert.Equal(20f, DamageManager.s_super_weapon_damage_per_second);
        Assert.Equal(0.5f, DamageManager.s_boss_bomb_damage_mp);
        // The tuned curves: attack 1 - 0.7 × (1 - 2^-1), armour 1 - 0.6 × (1 - 3^-1).
        Assert.Equal(0.65f, DamageManager.s_player_attack_power_mp, 4);
        Assert.Equal(0.6f, DamageManager.s_player_armor_mp, 4);

        // A missing key keeps the value in force.
        GameDataWrapper.Items = [];
        DamageManager.UpdateFromGameData();
        Assert.Equal(2f, DamageManager.s_player_attack_power_eq_lower_pow);
    }

    /// <summary>
    /// The curve raises this base to the level gap. Zero to a negative power is infinite and a
    /// negative base to a fractional power is not a number, so such a value must be refused before
    /// it reaches the multipliers.
    /// </summary>
    [Theory]
    [InlineData(-1.0)]
    [InlineData(0.0)]
    public void ATunedCurveBaseNotAboveZeroKeepsTheCompiledInValueAndIsLogged(double tuned)
    {
        GameDataWrapper.Items =
        [
            GameDataWrapper.CreateGameDataItem("s_player_attack_power_eq_lower_pow", tuned),
            GameDataWrapper.CreateGameDataItem("s_player_armor_eq_higher_pow", tuned),
        ];
        DamageManager.UpdateFromGameData();
        Assert.Equal((1.7f, 0.42f), (DamageManager.s_player_attack_power_eq_lower_pow, DamageManager.s_player_armor_eq_higher_pow));
        Assert.True(LogLines.Contains("Damage tuning: \"s_player_attack_power_eq_lower_pow\""));
        // Half levels give fractional gaps, +0.5 for armour and -1.5 for attack. The latter yields
        // 0.25 + 0.75 × 1.7^-1.5 = 0.5884 with the kept base.
        Part(d => { d.enemy_attack_power = 0.5f; d.enemy_health = 2.5f; });
        DamageManager.Init();
        Assert.Equal(0.5884f, DamageManager.s_player_attack_power_mp, 4);
        Assert.Equal(1.0917f, DamageManager.s_player_armor_mp, 4);
    }
}
