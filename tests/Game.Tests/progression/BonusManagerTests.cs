/*
 * Tests how the level's bonus manager turns requests into drops: how its counts become spacings,
 * when a drop is due, which coin tier the budget can pay, and what bosses and revives give. Boot
 * starts a level with a still camera, no drops and an empty request list; a test then sets counts
 * and player state, moves the level's end with Left and sends a request. A kind is due when the
 * distance left is below its count times its spacing. Results are read from the renderer's drops
 * in order, from the recorded requests and from the counts left.
 */
using System.Globalization;

namespace Game.Tests;

/// <summary>The level's bonus manager: the budget laid out along a level 1100 long, and what each request drops.</summary>
public class BonusManagerTests : GameTest
{
    /// <summary>
    /// The designer callback runs while the manager is being added, before the fixture calls Init,
    /// so counts set there get spacings. Counts changed after Boot keep the old spacings until Init
    /// runs again.
    /// </summary>
    private BonusFixture Boot(Action<BonusRequestRecorder>? designer = null)
    {
        var f = new BonusFixture { Designer = designer };
        return f.Boot(Host);
    }

    [Fact]
    public void TheBudgetRecordKeepsNoLifeDropsAndWithoutMissionDataNoFirepowerOrSidePlanes()
    {
        // With no mission part data the designer's firepower and side plane counts are dropped to
        // 0, while health keeps its 4.
        var f = Boot(m =>
        {
            m.weapon_cnt = 3;
            m.side_planes_cnt = 2;
            m.health_cnt = 4;
        });
        var m = f.Manager;
        Assert.Equal(0, m.weapon_cnt);
        Assert.Equal(0, m.side_planes_cnt);
        Assert.Equal(4, m.health_cnt);

        // Handed over directly, the firepower count is kept; the life count still becomes 0.
        m.AssignFromBonusInfo(new BonusManagerInfo { life_cnt = 5, weapon_cnt = 2, coins_cnt = 300, gem_percent_propability = 60 });
        Assert.Equal(0, m.life_cnt);
        Assert.Equal(2, m.weapon_cnt);
        Assert.Equal(300, m.coins_cnt);
        Assert.Equal(60, m.gem_percent_propability);
    }

    /// <summary>
    /// Health is spread over the level less its last 100 units: 1000 / 5 = 200. Coins use the whole
    /// length: 1100 / 550 = 2. A count of 0 gives a spacing of 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(5, 550, 200f, 2f)]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(1, 1100, 1000f, 1f)]
    public void SpacingsSpreadEachCountOverTheLevel(int health, int coins, float health_dist, float coins_dist)
    {
        var f = Boot();
        var m = f.Manager;
        m.health_cnt = health;
        m.coins_cnt = coins;
        m.ground_coins_cnt = coins;
        // The counts were changed after Boot, so the spacings must be computed again.
        m.Init(0f);
        Assert.Equal(health_dist, m.m_health_spawn_dist, 3);
        Assert.Equal(coins_dist, m.m_coins_spawn_dist, 3);
        Assert.Equal(coins_dist, m.m_ground_coins_spawn_dist, 3);
        Assert.Equal(0f, m.m_life_spawn_dist);
        Assert.Equal(1100f, m.m_dist);
    }

    [Fact]
    public void TheMissionPartsBudgetIsLaidOutWithItsFirepower()
    {
        Missions.s_mission_id = MissionId.BERLIN_1;
        Missions.s_mission_part = 1;
        var f = Boot();
        var root = new SceneObject("Missions");
        var data = new SceneObject("a_BERLIN_1_1").AddComponent<MissionPartData>(d =>
        {
            d.mission_part = new MissionPart(MissionId.BERLIN_1, 1, Missions.s_mission_difficulty_HACK);
            d.spawn_bonus = new BonusManagerInfo { weapon_cnt = 4, health_cnt = 2, life_cnt = 3 };
        });
        data.Transform.SetParent(root.Transform, false);
        root.AddComponent<Missions>();
        // Guards the set-up: if this were not the active part's data, Init would not lay out the
        // counts written above.
        Assert.Same(data, Missions.GetActiveMissionPartData());
        f.Manager.Init(100f);
        Assert.Equal(4, f.Manager.weapon_cnt);
        Assert.Equal(0, f.Manager.life_cnt);
        // From a start at 100, 1100 - 100 - 100 = 900 units remain: 900 / 4 = 225 for firepower
        // and 900 / 2 = 450 for health.
        Assert.Equal(225f, f.Manager.m_weapon_spawn_dist, 3);
        Assert.Equal(450f, f.Manager.m_health_spawn_dist, 3);
    }

    [Fact]
    public void LevelDataSwitchesDropsSpecialHealthAndAutomaticPickUp()
    {
        var f = Boot();
        var o = f.Manager.SceneObject;
        o.SendMessage("OnBonusSpawnDisable");
        Assert.False(f.Manager.m_spawn_enabled);
        f.Left(700f);
        // While drops are off a request is ignored altogether: nothing appears and the 1000 coins
        // stay.
        bonus.SpawnBonus(eBonusType.BONUS_COIN_50, Vector3.zero);
        Assert.Equal(0, f.Renderer.BonusCount);
        Assert.Equal(1000, f.Manager.coins_cnt);
        o.SendMessage("OnBonusSpawnEnable");
        Assert.True(f.Manager.m_spawn_enabled);
        o.SendMessage("OnSetSpecialHealthSpawn");
        Assert.Equal(2, f.Manager.m_special_health_spawn_cnt);
        o.SendMessage("OnResetSpecialHealthSpawn");
        // Off is -1, not 0: at 0 the extra drops are used up but the special mode still holds.
        Assert.Equal(-1, f.Manager.m_special_health_spawn_cnt);
        o.SendMessage("OnSetAutoPickUpTrue");
        Assert.True(f.Renderer.AutoPickUp);
    }

    /// <summary>
    /// The ratio is 1 - left / 1100, so 550 left gives 0.5. Past the end, at -200, it stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1100f, 0f)]
    [InlineData(550f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(-200f, 1f)]
    public void TheDistanceRatioIsTheCamerasProgressAlongTheLevel(float left, float ratio)
    {
        var f = Boot();
        f.Left(left);
        Assert.Equal(ratio, f.Manager.GetDistanceFromStartRatio(), 3);
        // A level without length gives 0 instead of dividing by zero.
        f.Manager.m_dist = 0f;
        Assert.Equal(0f, f.Manager.GetDistanceFromStartRatio());
    }

    /// <summary>Health 5 (spacing 200), 700 left: health is due (700 &lt; 1000).</summary>
    [Theory]
    [InlineData(60f, false, 0, true)]
    [InlineData(80f, false, 0, false)]
    [InlineData(60f, true, 0, false)]
    [InlineData(60f, false, 2, false)]
    public void AHealthDropComesWhenTheHealthIsLowAndNoneIsAlive(float health, bool one_alive, int spawned, bool drops)
    {
        // Set through the designer so that Init works out the spacing of 200.
        var f = Boot(m => m.health_cnt = 5);
        // Counts the requests for which useful drops are held back: 0 lets health through, 2 does
        // not.
        f.Manager.m_spawned_cnt = spawned;
        // Without coins the request can end only in health or score.
        f.Manager.coins_cnt = 0;
        f.Player.health = health;
        f.Left(700f);
        if (one_alive)
            f.Renderer.EmitBonusParticle(eBonusType.BONUS_HEALTH, new Vector3(0f, 100f, 50f));
        // Skips the health drop placed above, so only what the request made is compared.
        int before = f.Renderer.BonusCount;
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, new Vector3(0f, 100f, 40f));
        var kinds = f.Kinds().Skip(before).ToList();
        Assert.Equal(drops ? [eBonusType.BONUS_HEALTH, eBonusType.BONUS_POINTS] : [eBonusType.BONUS_POINTS], kinds);
        Assert.Equal(drops ? 4 : 5, f.Manager.health_cnt);
        // A health drop holds back the next useful one for two drops.
        Assert.Equal(drops ? 2 : Math.Max(0, spawned - 1), f.Manager.m_spawned_cnt);
    }

    [Fact]
    public void RightAfterAHealthDropTheNextRequestGivesNoHealth()
    {
        var f = Boot(m => m.health_cnt = 5);
        f.Manager.m_spawned_cnt = 0;
        f.Manager.coins_cnt = 0;
        f.Player.health = 60f;
        f.Left(700f);
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
        // Removes the first health drop from play, so it is the hold-back, not a drop still alive,
        // that stops the second.
        f.Renderer.DeactivateOnLevelExit();
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
        Assert.Equal([eBonusType.BONUS_POINTS], f.Kinds());
        Assert.Equal(4, f.Manager.health_cnt);
    }

    /// <summary>
    /// A budget of 130 cannot pay 200, so the request steps down to 100 and leaves 30. When the
    /// budget is ignored, the requested tier comes even with 5 coins left, and nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(eBonusType.BONUS_COIN_10, 30, false, eBonusType.BONUS_COIN_10, 20)]
    [InlineData(eBonusType.BONUS_COIN_200, 130, false, eBonusType.BONUS_COIN_100, 30)]
    [InlineData(eBonusType.BONUS_COIN_50, 30, true, eBonusType.BONUS_COIN_50, 30)]
    [InlineData(eBonusType.BONUS_COIN_200, 5, true, eBonusType.BONUS_COIN_200, 5)]
    public void ACoinRequestTakesTheLargestTierTheBudgetHolds(eBonusType request, int coins, bool ignore, eBonusType drops, int left)
    {
        var f = Boot();
        f.Manager.coins_cnt = coins;
        f.Left(700f);
        f.Manager.SpawnBonus(request, Vector3.zero, false, ignore);
        Assert.Equal(drops, f.Kinds()[0]);
        Assert.Equal(left, f.Manager.coins_cnt);
        // Only a budgeted drop brings the score drop beside it.
        Assert.Equal(ignore ? 1 : 2, f.Renderer.BonusCount);
    }

    [Fact]
    public void ACoinRequestOnAnEmptyBudgetIsDecidedAsARandomDrop()
    {
        var f = Boot(m => m.health_cnt = 5);
        // Eight coins cannot pay even the 10 tier, so the request is decided like a random one.
        // Health is due (5 x 200 = 1000, above 700) and the player is low, so health comes and the
        // coins stay.
        f.Manager.coins_cnt = 8;
        f.Manager.m_spawned_cnt = 0;
        f.Player.health = 30f;
        f.Left(700f);
        bonus.SpawnBonus(eBonusType.BONUS_COIN_50, Vector3.zero);
        Assert.Equal(eBonusType.BONUS_HEALTH, f.Kinds()[0]);
        Assert.Equal(8, f.Manager.coins_cnt);
    }

    [Fact]
    public void FirepowerTheFallingBehindPlayerCannotGetCountsAsMissedAndTheNextReviveOffersOne()
    {
        var f = Boot();
        var m = f.Manager;
        m.weapon_cnt = 3;
        m.m_weapon_spawn_dist = 100f;
        m.coins_cnt = 0;
        // Three drops 100 apart with nothing left put the player three spacings behind: one drops
        // now and the other two are counted as missed, which empties the count.
        f.Left(0f);
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
        Assert.Equal([eBonusType.BONUS_WEAPON, eBonusType.BONUS_POINTS], f.Kinds());
        Assert.Equal(0, m.weapon_cnt);
        Assert.Equal(2, m.m_weapon_missed_cnt);
        Assert.Equal(1, m.m_spawned_cnt);

        // Nothing more is due; the revive re-offers one of the missed ones ahead of the camera.
        f.Renderer.DeactivateOnLevelExit();
        f.Left(50f);
        m.SpawnReviveBonuses();
        Assert.Equal([eBonusType.BONUS_WEAPON], f.Kinds());
        // One offer clears both missed drops, so a second revive has nothing to give.
        Assert.Equal(0, m.m_weapon_missed_cnt);
        Assert.Equal(0, m.weapon_cnt);
        // The count is already 0, so the missed drop has to be requested outside the budget.
        Assert.True(f.Manager.Requests[^1].IgnoreBudget);

        f.Renderer.DeactivateOnLevelExit();
        m.SpawnReviveBonuses();
        Assert.Empty(f.Kinds());
    }

    [Fact]
    public void AReviveTakesItsDropFromTheCountWhenNoneWasMissedAndNotAtFullFirepower()
    {
        var f = Boot();
        var m = f.Manager;
        // Due with 700 left, since 2 x 500 = 1000. As none was missed, the offer is paid from the
        // count.
        m.weapon_cnt = 2;
        m.m_weapon_spawn_dist = 500f;
        f.Left(700f);
        m.SpawnReviveBonuses();
        Assert.Equal([eBonusType.BONUS_WEAPON], f.Kinds());
        Assert.Equal(1, m.weapon_cnt);

        f.Player.Firepower = 3;
        m.SpawnReviveBonuses();
        Assert.Single(f.Kinds());
        Assert.Equal(1, m.weapon_cnt);
    }

    /// <summary>
    /// Ground requests drop the ordinary coin kinds but step down by the ground budget: 100 asked
    /// with 60 held drops 50 and leaves 10. The air budget stays at 1000.
    /// </summary>
    [Theory]
    [InlineData(eBonusType.BONUS_GROUND_COIN_200, 1000, eBonusType.BONUS_COIN_200, 800)]
    [InlineData(eBonusType.BONUS_GROUND_COIN_100, 60, eBonusType.BONUS_COIN_50, 10)]
    [InlineData(eBonusType.BONUS_GROUND_COIN_50, 20, eBonusType.BONUS_COIN_10, 10)]
    [InlineData(eBonusType.BONUS_GROUND_COIN_10, 1000, eBonusType.BONUS_COIN_10, 990)]
    public void AGroundCoinRequestTakesItsTierFromTheGroundBudget(eBonusType request, int ground, eBonusType drops, int left)
    {
        var f = Boot();
        f.Manager.ground_coins_cnt = ground;
        f.Left(700f);
        bonus.SpawnGroundBonus(request, Vector3.zero);
        Assert.Equal(drops, f.Kinds()[0]);
        Assert.Equal(left, f.Manager.ground_coins_cnt);
        Assert.Equal(1000, f.Manager.coins_cnt);
    }

    [Fact]
    public void AGroundRandomRequestIsScoreWhenTheGroundCoinsAreNotDue()
    {
        var f = Boot();
        // Five coins cannot pay the smallest tier of 10, so the request ends as a single score
        // drop with no second one beside it.
        f.Manager.ground_coins_cnt = 5;
        f.Left(700f);
        bonus.SpawnGroundBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
        Assert.Equal([eBonusType.BONUS_POINTS], f.Kinds());
    }

    /// <summary>
    /// A gem request is not turned into another kind and costs neither coins nor health, though it
    /// still brings the score drop.
    /// </summary>
    [Fact]
    public void AGemStaysAGemAndLeavesTheBudgetAlone()
    {
        var f = Boot();
        f.Left(700f);
        bonus.SpawnBonus(eBonusType.BONUS_GEM, Vector3.zero);
        Assert.Equal([eBonusType.BONUS_GEM, eBonusType.BONUS_POINTS], f.Kinds());
        Assert.Equal(1000, f.Manager.coins_cnt);
        Assert.Equal(10, f.Manager.health_cnt);
    }

    [Fact]
    public void ARequestTheBudgetAllowsNothingForIsOneScoreDropAndOtherwiseAScoreDropComesBeside()
    {
        var f = Boot();
        // Firepower and side planes are already 0 without mission data, so with coins and health
        // gone the budget is empty.
        f.Manager.coins_cnt = 0;
        f.Manager.health_cnt = 0;
        f.Left(700f);
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, new Vector3(0f, 100f, 60f));
        Assert.Equal([eBonusType.BONUS_POINTS], f.Kinds());

        f.Renderer.DeactivateOnLevelExit();
        f.Manager.coins_cnt = 1000;
        for (int i = 0; i < 10; i++)
        {
            f.Manager.SpawnBonus(eBonusType.BONUS_COIN_10, new Vector3(i * 3f - 10f, 100f, 60f), false, false);
            // The drop is emitted first and its score drop second, so the last two entries are the
            // pair.
            var a = f.Renderer.GetBonus(f.Renderer.BonusCount - 2).position;
            var b = f.Renderer.GetBonus(f.Renderer.BonusCount - 1).position;
            Assert.Equal(eBonusType.BONUS_POINTS, (eBonusType)f.Renderer.GetBonus(f.Renderer.BonusCount - 1).bonus_type);
            // The score drop lies 4 to 6 units away on both axes, on either side, and at the same
            // height.
            Assert.InRange(Math.Abs(b.x - a.x), 4f, 6f);
            Assert.InRange(Math.Abs(b.z - a.z), 4f, 6f);
            Assert.Equal(a.y, b.y, 3);
        }
    }

    [Fact]
    public void SpecialHealthAllowsTwoMoreHealthDropsBelowHalfHealthOnly()
    {
        var f = Boot(m => m.health_cnt = 5);
        var m = f.Manager;
        m.coins_cnt = 0;
        m.OnSetSpecialHealthSpawn();
        f.Left(700f);
        // Health of 60 is low enough for a normal health drop, but the special mode gives none at
        // this level.
        f.Player.health = 60f;
        m.m_spawned_cnt = 0;
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
        Assert.Equal([eBonusType.BONUS_POINTS], f.Kinds());
        f.Player.health = 50f;
        for (int i = 0; i < 3; i++)
        {
            f.Renderer.DeactivateOnLevelExit();
            // Each health drop sets the hold-back, so it is cleared every round; otherwise it
            // would decide the result instead of the special count.
            m.m_spawned_cnt = 0;
            bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
            Assert.Equal(i < 2 ? eBonusType.BONUS_HEALTH : eBonusType.BONUS_POINTS, f.Kinds()[0]);
        }
        Assert.Equal(0, m.m_special_health_spawn_cnt);
        // The two extra drops come from the special count, so the normal budget of 5 is untouched.
        Assert.Equal(5, m.health_cnt);
    }

    [Fact]
    public void AFarBehindCoinDrawGivesOnlyTheBiggestTierAndSpecialModeAtMostFifty()
    {
        // 300 coins at spacing 4 with 200 left: 250 spacings behind.
        var f = Boot(m => m.health_cnt = 0);
        var m = f.Manager;
        for (int i = 0; i < 20; i++)
        {
            f.Renderer.DeactivateOnLevelExit();
            // A 200 coin leaves 100, so the budget is filled again before each draw.
            m.coins_cnt = 300;
            m.m_coins_spawn_dist = 4f;
            f.Left(200f);
            bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
            Assert.Equal(eBonusType.BONUS_COIN_200, f.Kinds()[0]);
            Assert.Equal(100, m.coins_cnt);
        }
        m.OnSetSpecialHealthSpawn();
        // At 0 the extra health is used up but the mode remains, so only its limit on coins is
        // left to see.
        m.m_special_health_spawn_cnt = 0;
        var seen = new HashSet<eBonusType>();
        // The tiers are drawn at random; repeating the draw collects the set that can come up.
        for (int i = 0; i < 40; i++)
        {
            f.Renderer.DeactivateOnLevelExit();
            m.coins_cnt = 300;
            bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
            seen.Add(f.Kinds()[0]);
        }
        Assert.Equal([eBonusType.BONUS_COIN_10, eBonusType.BONUS_COIN_50], seen.Order());
    }

    /// <summary>The played mission part's tuned budget: the "spawn_bonus" text of its tuning.</summary>
    private static void TuneActivePart(string spawn_bonus)
    {
        // Call after Boot and before Init: Init reads the active part's budget, so one added later
        // would not be laid out.
        Missions.s_mission_id = MissionId.BERLIN_1;
        Missions.s_mission_part = 1;
        var info = new BonusManagerInfo();
        info.Deserialize(spawn_bonus);
        var root = new SceneObject("Missions");
        var data = new SceneObject("a_BERLIN_1_1").AddComponent<MissionPartData>(d =>
        {
            d.mission_part = new MissionPart(MissionId.BERLIN_1, 1, Missions.s_mission_difficulty_HACK);
            d.spawn_bonus = info;
        });
        data.Transform.SetParent(root.Transform, false);
        root.AddComponent<Missions>();
    }

    /// <summary>
    /// The text's key "firepower_cnt" fills weapon_cnt. Coins and health are tuned to 0, so nothing
    /// else can take the place of the drop under test.
    /// </summary>
    [Theory]
    [InlineData("firepower_cnt", false, eBonusType.BONUS_WEAPON)]
    [InlineData("firepower_cnt", true, eBonusType.BONUS_POINTS)]
    [InlineData("side_planes_cnt", false, eBonusType.BONUS_SIDE_PLANES)]
    [InlineData("side_planes_cnt", true, eBonusType.BONUS_POINTS)]
    public void ATunedFirepowerOrSidePlaneDropComesOnItsScheduleUnlessThatLevelIsFull(string key, bool full, eBonusType drops)
    {
        var f = Boot();
        TuneActivePart("{\"" + key + "\": 2, \"coins_cnt\": 0, \"health_cnt\": 0}");
        var m = f.Manager;
        // Laid out from 100: (1000 - 100) / 2 = 450 between drops, the first due with 900 left.
        m.Init(100f);
        Assert.Equal(450f, key == "firepower_cnt" ? m.m_weapon_spawn_dist : m.m_side_planes_spawn_dist, 3);
        if (full)
        {
            f.Player.Firepower = f.Player.MaxFirepower;
            f.Player.SidePlanes = f.Player.MaxSidePlanes;
        }
        // Still 50 units before the first drop is due, so the request gives score only.
        f.Left(950f);
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
        Assert.Equal([eBonusType.BONUS_POINTS], f.Kinds());

        f.Renderer.DeactivateOnLevelExit();
        f.Left(850f);
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
        Assert.Equal(drops, f.Kinds()[0]);
        // At the full level the drop is neither given nor charged: the count stays 2.
        Assert.Equal(full ? 2 : 1, key == "firepower_cnt" ? m.weapon_cnt : m.side_planes_cnt);
    }

    [Fact]
    public void ATunedGroundCoinBudgetIsLaidOutAndCapsWhatAGroundCoinDrops()
    {
        var f = Boot();
        TuneActivePart("{\"ground_coins_cnt\": 40}");
        var m = f.Manager;
        m.Init(100f);
        Assert.Equal(40, m.ground_coins_cnt);
        // Coins use the whole way from the start: (1100 - 100) / 40 = 25, without the 100 units
        // kept free for the other kinds.
        Assert.Equal(25f, m.m_ground_coins_spawn_dist, 3);

        // A 200 ground coin out of a budget of 40 is only worth the 10 tier.
        f.Left(700f);
        bonus.SpawnGroundBonus(eBonusType.BONUS_GROUND_COIN_200, Vector3.zero);
        Assert.Equal(eBonusType.BONUS_COIN_10, f.Kinds()[0]);
        Assert.Equal(30, m.ground_coins_cnt);
    }

    // Two drops 500 apart. A revive offers one while fewer than both spacings are left (700), none from
    // there on (1000); the boss drops each one within a spacing of its schedule (both, 700 before the end)
    // and spends the whole count.
    [Theory]
    [InlineData("revive", false, false, 700f, 1, 1)]
    [InlineData("revive", false, true, 700f, 0, 2)]
    [InlineData("revive", true, false, 700f, 1, 1)]
    [InlineData("revive", true, true, 700f, 0, 2)]
    [InlineData("revive", false, false, 1000f, 0, 2)]
    [InlineData("revive", true, false, 1000f, 0, 2)]
    [InlineData("boss", false, false, 700f, 2, 0)]
    [InlineData("boss", false, true, 700f, 0, 0)]
    [InlineData("boss", true, false, 700f, 2, 0)]
    [InlineData("boss", true, true, 700f, 0, 0)]
    public void ARevivesOrTheBossesDueFirepowerOrSidePlaneDropComesOnlyBelowThatFullLevel(string when, bool side_planes, bool full, float left, int drops, int count_after)
    {
        var f = Boot();
        var m = f.Manager;
        // Makes the boss's own first drop a gem, whatever the draw.
        m.gem_percent_propability = 100;
        if (side_planes)
        {
            m.side_planes_cnt = 2;
            m.m_side_planes_spawn_dist = 500f;
            f.Player.SidePlanes = full ? f.Player.MaxSidePlanes : 0;
        }
        else
        {
            m.weapon_cnt = 2;
            m.m_weapon_spawn_dist = 500f;
            f.Player.Firepower = full ? f.Player.MaxFirepower : 0;
        }
        f.Left(left);
        if (when == "revive")
            m.SpawnReviveBonuses();
        else
            m.SpawnMultiBonus(eBonusType.BONUS_BOSS_10, new Vector3(0f, 100f, 60f));

        var kind = side_planes ? eBonusType.BONUS_SIDE_PLANES : eBonusType.BONUS_WEAPON;
        // Counts only the kind under test, because the boss requests other kinds as well.
        Assert.Equal(drops, m.Requests.Count(r => r.Type == kind));
        // The boss clears the count even at the full level, where nothing drops. With 700 left the
        // second drop is scheduled at 500, only 200 ahead and so within one spacing; that is why
        // both come.
        Assert.Equal(count_after, side_planes ? m.side_planes_cnt : m.weapon_cnt);
    }

    // Air draws: budget c at spacing 2, r left, so behind = (2c - r) / 2 spacings (none once nothing is left);
    // ground draws the same with the ground table.
    [Theory]
    [InlineData(false, 300, 0f, "10 50 100 200")]
    [InlineData(false, 300, 200f, "200")]
    [InlineData(false, 300, 202f, "100 200")]
    [InlineData(false, 300, 400f, "100 200")]
    [InlineData(false, 300, 402f, "50 100 200")]
    [InlineData(false, 300, 500f, "50 100 200")]
    [InlineData(false, 300, 502f, "10 50 100 200")]
    [InlineData(false, 200, 399f, "10 50 100 200")]
    [InlineData(false, 199, 397f, "10 50 100")]
    [InlineData(false, 100, 199f, "10 50 100")]
    [InlineData(false, 99, 197f, "10 50")]
    [InlineData(false, 50, 99f, "10 50")]
    [InlineData(false, 49, 97f, "10")]
    [InlineData(false, 300, 600f, "points")]
    [InlineData(true, 300, 0f, "10 50 100")]
    [InlineData(true, 300, 200f, "200")]
    [InlineData(true, 300, 202f, "100")]
    [InlineData(true, 300, 402f, "50 100")]
    [InlineData(true, 300, 502f, "10 50 100")]
    [InlineData(true, 100, 199f, "10 50 100")]
    [InlineData(true, 99, 197f, "10 50")]
    [InlineData(true, 50, 99f, "10 50")]
    [InlineData(true, 49, 97f, "10")]
    [InlineData(true, 300, 600f, "points")]
    [InlineData(true, 10, 1f, "points")]
    public void ARandomCoinDrawCatchesUpByHowFarBehindThePlayerIsAndStopsAtWhatTheBudgetHolds(bool ground, int budget, float left, string tiers)
    {
        // The further behind, the fewer small tiers remain. With 300 coins, 502 left is 49 behind
        // and allows every air tier; 500 left is 50 behind and rules out 10; 400 left is 100
        // behind and rules out 50; 200 left is 200 behind and leaves only 200. The ground table
        // offers 200 only in that last case. The budget caps the result too: 199 coins cannot give
        // 200.
        var f = Boot(m => m.health_cnt = 0);
        var m = f.Manager;
        var seen = new SortedSet<int>();
        for (int i = 0; i < 80; i++)
        {
            f.Renderer.DeactivateOnLevelExit();
            // Reset each round to make the step visible: an air request lowers it to 1, a ground
            // request leaves it at 2.
            m.m_spawned_cnt = 2;
            if (ground)
            {
                m.ground_coins_cnt = budget;
                m.m_ground_coins_spawn_dist = 2f;
                m.coins_cnt = 0;
                f.Left(left);
                bonus.SpawnGroundBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
            }
            else
            {
                m.coins_cnt = budget;
                m.m_coins_spawn_dist = 2f;
                f.Left(left);
                bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
            }
            // Anything that is not a coin counts as 0, which stands for "points" in the row's
            // text.
            int coins = f.Kinds()[0] switch
            {
                eBonusType.BONUS_COIN_10 => 10,
                eBonusType.BONUS_COIN_50 => 50,
                eBonusType.BONUS_COIN_100 => 100,
                eBonusType.BONUS_COIN_200 => 200,
                _ => 0,
            };
            seen.Add(coins);
            // The drawn coins leave the budget; an air drop of coins lets the next useful drop come sooner.
            Assert.Equal(budget - coins, ground ? m.ground_coins_cnt : m.coins_cnt);
            Assert.Equal(ground ? 2 : 1, m.m_spawned_cnt);
        }
        // The set is sorted, so the text runs from the smallest tier up, as the rows are written.
        Assert.Equal(tiers, string.Join(" ", seen.Select(c => c == 0 ? "points" : c.ToString(CultureInfo.InvariantCulture))));
    }

    // Three firepower drops 100 apart: each spacing more than one behind the schedule is missed.
    [Theory]
    [InlineData(0f, 0, 2)]
    [InlineData(199f, 1, 1)]
    [InlineData(200f, 2, 0)]
    [InlineData(250f, 2, 0)]
    public void AFirepowerDropTheDrawCatchesUpToCountsTheSpacingsMoreThanOneBehindAsMissed(float left, int count_left, int missed)
    {
        // At 200 left the schedule of 300 is exactly one spacing behind, so nothing is missed and
        // the count falls from 3 to 2. At 199 it is just over one, so one is missed and 1 remains.
        // At 0 it is three, so two are missed and none remains.
        var f = Boot(m => m.health_cnt = 0);
        var m = f.Manager;
        m.weapon_cnt = 3;
        m.m_weapon_spawn_dist = 100f;
        m.coins_cnt = 0;
        f.Left(left);
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
        Assert.Equal(eBonusType.BONUS_WEAPON, f.Kinds()[0]);
        Assert.Equal((count_left, missed), (m.weapon_cnt, m.m_weapon_missed_cnt));
    }

    [Theory]
    [InlineData(-500f, 500f, 0.1f)]
    [InlineData(500f, 500f, 0.9f)]
    [InlineData(0f, 3000f, 0.5f)]
    public void ADropIsPlacedOnTheFlightPlaneInsideTheScreensMargins(float x, float z, float vx)
    {
        var f = Boot();
        f.Left(700f);
        // Ignoring the budget brings no score drop, so entry 0 is the only drop.
        f.Manager.SpawnBonus(eBonusType.BONUS_GEM, new Vector3(x, 100f, z), false, true);
        var p = f.Renderer.GetBonus(0).position;
        Assert.Equal(100f, p.y, 2);
        var vp = camera_movement.s_camera!.WorldToViewportPoint(p);
        // Positions far to the side are pulled in to 0.1 or 0.9 of the screen's width, while a
        // middle position keeps its 0.5. The height on screen is held between 0.2 and 0.9.
        Assert.Equal(vx, vp.x, 2);
        Assert.InRange(vp.y, 0.2f - 1e-3f, 0.9f + 1e-3f);
    }

    [Fact]
    public void WithoutTheFlightPlaneInViewTheDropComesTwentyAheadOfThePlayer()
    {
        var f = Boot();
        f.Left(700f);
        player_controller.s_player_plane = new Plane(-Vector3.up, 500f);
        f.Manager.SpawnBonus(eBonusType.BONUS_GEM, new Vector3(0f, 100f, 60f), false, true);
        var fwd = camera_movement.s_camera!.Transform.Forward;
        // The camera looks partly downwards, so its direction is flattened and normalised again;
        // the 20 units then run along the flight plane.
        var flat = new Vector3(fwd.x, 0f, fwd.z).normalized;
        Assert.Equal(player_controller.s_player_pos + flat * 20f, f.Renderer.GetBonus(0).position);
    }

    /// <summary>
    /// A percentage of 100 gives one gem and 103 gives three; 0 gives one 200 coin in place of the
    /// gem.
    /// </summary>
    [Theory]
    [InlineData(103, 3, 0)]
    [InlineData(100, 1, 0)]
    [InlineData(0, 0, 1)]
    public void TheBossDropsGemsByTheGemPercent(int percent, int gems, int coins_200)
    {
        var f = Boot();
        f.Manager.gem_percent_propability = percent;
        f.Left(700f);
        bonus.SpawnBonus(eBonusType.BONUS_BOSS_10, new Vector3(0f, 100f, 60f));
        // The boss's drops are spread over several frames, so enough frames run for all of them to
        // appear.
        Host.RunFrames(10);
        var kinds = f.Kinds();
        Assert.Equal(gems, kinds.Count(k => k == eBonusType.BONUS_GEM));
        Assert.Equal(4, f.Manager.Requests.Count(r => r.Type == eBonusType.BONUS_RANDOM && r.IgnoreBudget));
        Assert.Equal(3, f.Manager.Requests.Count(r => r.Type == eBonusType.BONUS_COIN_50 && r.IgnoreBudget));
        Assert.Equal(coins_200, f.Manager.Requests.Count(r => r.Type == eBonusType.BONUS_COIN_200));
        // Ignoring the budget, the boss shower brings no score drops beside its drops.
        Assert.Equal(gems + 7 + coins_200, kinds.Count);
    }

    [Fact]
    public void AGemPercentBetweenDrawsAGemOrCoins()
    {
        var seen = new HashSet<eBonusType>();
        var f = Boot();
        for (int i = 0; i < 30; i++)
        {
            f.Manager.Requests.Clear();
            f.Manager.gem_percent_propability = 30;
            f.Manager.SpawnMultiBonus(eBonusType.BONUS_BOSS_10, Vector3.zero);
            seen.Add(f.Manager.Requests[0].Type);
            // Ends the shower still waiting to continue, so rounds do not pile up.
            f.Manager.StopAllRoutines();
        }
        Assert.Equal([eBonusType.BONUS_COIN_200, eBonusType.BONUS_GEM], seen.Order());
    }

    [Fact]
    public void OnlyTheLastDueFirepowerAndSidePlaneDropsReachTheBossThenADropAFrame()
    {
        var f = Boot();
        var m = f.Manager;
        m.gem_percent_propability = 100;
        m.weapon_cnt = 3;
        m.m_weapon_spawn_dist = 100f;
        m.side_planes_cnt = 2;
        m.m_side_planes_spawn_dist = 100f;
        // Both kinds are more than one spacing behind, so the earlier drops are lost: the boss
        // gives one of each and both counts end at 0.
        f.Left(50f);
        int frame = Time.FrameCount;
        m.SpawnMultiBonus(eBonusType.BONUS_BOSS_10, new Vector3(0f, 100f, 60f));
        // These four are requested within the call itself, before a frame passes.
        Assert.Equal([eBonusType.BONUS_GEM, eBonusType.BONUS_WEAPON, eBonusType.BONUS_SIDE_PLANES, eBonusType.BONUS_RANDOM],
            m.Requests.Select(r => r.Type));
        Assert.Equal(0, m.weapon_cnt);
        Assert.Equal(0, m.side_planes_cnt);
        for (int i = 1; i < 7; i++)
        {
            Host.RunFrames(1);
            Assert.Equal(4 + i, m.Requests.Count);
            // The shower alternates, starting with the random request above: odd steps give 50
            // coins, even steps a random drop.
            Assert.Equal(i % 2 == 0 ? eBonusType.BONUS_RANDOM : eBonusType.BONUS_COIN_50, m.Requests[^1].Type);
            var p = m.Requests[^1].Pos;
            // Each drop is scattered around the boss at (0, 60) by -15 to 14 units on both axes.
            Assert.InRange(p.x, -15f, 14f);
            Assert.InRange(p.z, 45f, 74f);
        }
        Host.RunFrames(3);
        // Four at once and six in later frames make ten; the extra frames add nothing.
        Assert.Equal(10, m.Requests.Count);
    }

    /// <summary>
    /// The number of drops after the first coin depends on the game mode: four in arcade, two in
    /// survive.
    /// </summary>
    [Theory]
    [InlineData(eGameMode.GM_ARCADE, 4)]
    [InlineData(eGameMode.GM_SURVIVE, 2)]
    public void TheSmallBossAsksForBudgetedCoinsThenItsDrops(eGameMode mode, int drops)
    {
        globals.s_game_mode = (int)mode;
        var f = Boot();
        f.Left(700f);
        bonus.SpawnBonus(eBonusType.BONUS_BOSS_5, new Vector3(0f, 100f, 60f));
        Host.RunFrames(8);
        var requests = f.Manager.Requests;
        Assert.Equal((eBonusType.BONUS_COIN_200, new Vector3(0f, 100f, 60f), false, false), requests[0]);
        Assert.Equal(1 + drops, requests.Count);
        for (int i = 0; i < drops; i++)
        {
            Assert.Equal(i % 2 == 0 ? eBonusType.BONUS_RANDOM : eBonusType.BONUS_COIN_50, requests[1 + i].Type);
            // Unlike the big boss's shower, these drops are paid from the budget.
            Assert.False(requests[1 + i].IgnoreBudget);
        }
    }

    [Fact]
    public void TheBossBonusDropsAtTheSenderGivesScoreAndThenSwitchesDropsOff()
    {
        var f = Boot();
        f.Left(700f);
        // Drops start switched off, to show that the boss bonus switches them on for itself.
        f.Manager.OnBonusSpawnDisable();
        var sender = new SceneObject("boss");
        sender.Transform.Position = new Vector3(5f, 100f, 80f);
        int score = (int)globals.s_player_score;
        f.Manager.StartRoutine(f.Manager.SpawnBossBonus(sender));
        // The routine's first step runs as it starts, so the score and the first request are there
        // before a frame passes.
        Assert.Equal(score + 200, (int)globals.s_player_score);
        Assert.Equal(new Vector3(5f, 100f, 80f), f.Manager.Requests[0].Pos);
        Assert.True(f.Manager.m_spawn_enabled);
        Host.RunFrames(10);
        // Drops go off only once the shower is over; switching them off earlier would cut off its
        // later drops.
        Assert.False(f.Manager.m_spawn_enabled);
        Assert.Equal(8, f.Manager.Requests.Count);
    }

    [Fact]
    public void WithoutASenderTheBossBonusDropsAheadOfTheCamerasView()
    {
        var f = Boot();
        f.Left(700f);
        f.Manager.StartRoutine(f.Manager.SpawnBossBonus(null));
        var t = camera_movement.s_camera!.Transform;
        var ray = new Ray(t.Position, t.Forward);
        // The drop point is where the camera's line of sight meets the flight plane, moved 20
        // units further along the flattened view direction.
        player_controller.s_player_plane.Raycast(ray, out float enter);
        var flat = new Vector3(t.Forward.x, 0f, t.Forward.z).normalized;
        Assert.Equal(ray.GetPoint(enter) + flat * 20f, f.Manager.Requests[0].Pos);
    }

    [Fact]
    public void ARequestTheRendererHasNoRoomForSpendsNothing()
    {
        var f = Boot();
        var m = f.Manager;
        m.weapon_cnt = 1;
        m.m_weapon_spawn_dist = 500f;
        m.coins_cnt = 500;
        f.Left(300f);
        // Fills the renderer to its limit, so there is no room for a further drop.
        for (int i = 0; i < BonusParticler.MaxBonusCount; i++)
            f.Renderer.EmitBonusParticle(eBonusType.BONUS_POINTS, new Vector3(0f, 100f, 60f));
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
        bonus.SpawnBonus(eBonusType.BONUS_COIN_100, Vector3.zero);
        // Firepower was due (1 x 500, above 300) and the coins could pay, yet neither count
        // changes: a drop is charged only if it appears.
        Assert.Equal(1, m.weapon_cnt);
        Assert.Equal(500, m.coins_cnt);
        Assert.Equal(2, m.m_spawned_cnt);
        Assert.False(f.Renderer.IsBonusTypeSpawned(eBonusType.BONUS_WEAPON));
    }

    [Fact]
    public void ANegativeTunedCountReadsAsZeroAndIsLogged()
    {
        var info = new BonusManagerInfo();
        // Each negative count reads as 0 without spoiling the others; the firepower of 2 is still
        // taken.
        info.Deserialize("{\"health_cnt\": -5, \"firepower_cnt\": 2, \"coins_cnt\": -1}");
        Assert.Equal(0, info.health_cnt);
        Assert.Equal(0, info.coins_cnt);
        Assert.Equal(2, info.weapon_cnt);
        Assert.True(LogLines.Contains("\"health_cnt\""));
        // Text that holds a list instead of named counts is refused with an exception.
        Assert.Throws<FormatException>(() => info.Deserialize("[1, 2]"));

        var f = Boot();
        f.Manager.AssignFromBonusInfo(info);
        f.Manager.Init(0f);
        // The player is nearly dead and no hold-back is set, so only the zero count can keep
        // health from dropping.
        f.Player.health = 10f;
        f.Manager.m_spawned_cnt = 0;
        f.Left(10f);
        bonus.SpawnBonus(eBonusType.BONUS_RANDOM, Vector3.zero);
        Assert.DoesNotContain(eBonusType.BONUS_HEALTH, f.Kinds());
    }
}
