/*
 * Checks the two statistics objects, one for the current game and one for the lifetime, which are
 * fed by the same static calls. A kill is credited to whatever plane and weapon the statics
 * s_airplane_type and s_weapon_type name at that moment, so tests set these before counting. Each
 * object counts single kinds and keeps totals for air, ground and all enemies; the totals are
 * recomputed on load and are not stored. The game object saves to the device store and the
 * lifetime object to the cloud store, under keys that differ by the suffix "g". The last tests
 * follow these counters into achievement progress.
 */
namespace Game.Tests.Progression;

/// <summary>The game and lifetime statistics: counting, totals, percentages, stored keys and loading.</summary>
public class StatsTests : GameTest
{
    /// <summary>
    /// Both properties ask again at each use, so after a restart they give the new host's objects
    /// and not those of the disposed one.
    /// </summary>
    private static Stats Game => Stats.GetLevelStats();
    private static Stats Life => Stats.GetGlobalStats();

    /// <summary>
    /// The sum over all weapons shows that no other weapon was credited, which a look at the
    /// expected weapon alone would miss.
    /// </summary>
    private static int WeaponKills(Stats stats)
    {
        int sum = 0;
        for (int i = 0; i < Stats.c_weapon_count; i++)
            sum += stats.GetWeaponKills((eSpecialWeaponType)i);
        return sum;
    }

    [Fact]
    public void Both_objects_are_persistent_scene_objects_in_their_own_store()
    {
        // The suffix goes into every key, so "stats_killed27" is the game's counter and
        // "stats_killedg27" the lifetime one.
        Assert.Equal(("", false), (Game.m_save_state_sufix, Game.m_save_to_cloud));
        Assert.Equal(("g", true), (Life.m_save_state_sufix, Life.m_save_to_cloud));
        Assert.Same(Game, SceneObject.Find(Stats.c_level_stats_object_name)!.GetComponent<Stats>());
        Assert.Same(Life, SceneObject.Find(Stats.c_global_stats_object_name)!.GetComponent<Stats>());
        Assert.Same(Game, Stats.GetLevelStats());
    }

    [Theory]
    // kind, credited weapon, air total, ground total, enemy total, plane counter, weapon counter
    [InlineData(eEnemyType.TANK, eSpecialWeaponType.SW_NONE, 0, 1, 1, 1, 0)]
    [InlineData(eEnemyType.TANK, eSpecialWeaponType.SW_LASER, 0, 1, 1, 1, 1)]
    [InlineData(eEnemyType.NONE, eSpecialWeaponType.SW_NONE, 1, 0, 1, 1, 0)]
    [InlineData(eEnemyType.UFO, eSpecialWeaponType.SW_SUPER_CANNON, 1, 0, 1, 1, 1)]
    [InlineData(eEnemyType.HOUSE, eSpecialWeaponType.SW_LASER, 0, 0, 0, 0, 0)]
    public void A_kill_counts_its_kind_and_by_its_class_the_totals_the_plane_and_the_weapon_in_both_objects(
        eEnemyType kind, eSpecialWeaponType weapon, int air, int ground, int enemy, int plane, int weaponCount)
    {
        // Plane and weapon are not arguments of the kill call. They are read from these statics,
        // so they must be set first.
        Stats.s_airplane_type = PlayerPlaneType.PPT_MUSTANG;
        Stats.s_weapon_type = weapon;

        Stats.StatsEnemyKilled(kind);

        foreach (var stats in new[] { Game, Life })
        {
            // The kind's own counter rises in every row. The totals, the plane and the weapon
            // follow only when the kind is classed as air or ground: HOUSE is neither, so even
            // with the laser set it credits nothing else, while NONE counts as air.
            Assert.Equal(1, stats.GetValue(kind));
            Assert.Equal((air, ground, enemy), (stats.GetValue(eEnemyType.AIR_ENEMY), stats.GetValue(eEnemyType.GROUND_ENEMY), stats.GetValue(eEnemyType.ENEMY)));
            Assert.Equal(plane, stats.GetAirplaneKills(PlayerPlaneType.PPT_MUSTANG));
            Assert.Equal(weaponCount, WeaponKills(stats));
            if (weaponCount > 0)
                Assert.Equal(1, stats.GetWeaponKills(weapon));
        }
        // Holds for HOUSE too: the HUD score is marked for a refresh even when no total changes.
        Assert.True(player_controller.s_score_need_update);
    }

    [Fact]
    public void Score_distance_and_coins_take_the_games_values_and_leave_the_hud_score_alone()
    {
        globals.s_player_score = 100;
        Stats.StatsEnemyKilled(eEnemyType.SCORE);
        globals.s_player_score = 250;
        // The second call replaces the first value and is not added to it: the result is 250, not
        // 350. For these three kinds the call copies the game's current number and does not count
        // by one.
        Stats.StatsEnemyKilled(eEnemyType.SCORE);
        globals.s_traveled_distance = 900;
        Stats.StatsEnemyKilled(eEnemyType.DISTANCE);
        PlayerInventory.s_game_collected_coins = 70;
        Stats.StatsEnemyKilled(eEnemyType.COINS);

        Assert.Equal((250, 900, 70), (Game.GetValue(eEnemyType.SCORE), Game.GetValue(eEnemyType.DISTANCE), Game.GetValue(eEnemyType.COINS)));
        Assert.Equal(250, Life.GetValue(eEnemyType.SCORE));
        Assert.Equal(0, Game.GetValue(eEnemyType.ENEMY));
        Assert.False(player_controller.s_score_need_update);

        // An event scored by distance refreshes the score with each distance.
        var e = new SceneObject("event").AddComponent<AchievementEx>(a => a.enemy_type = eEnemyType.DISTANCE);
        // The refresh depends on the event being played: the same distance call left the mark
        // unset a few lines above, when no event was set.
        Achievements.s_event_playing = e;
        Stats.StatsEnemyKilled(eEnemyType.DISTANCE);
        Assert.True(player_controller.s_score_need_update);
    }

    [Fact]
    public void Kinds_from_64_up_have_no_slot_and_are_not_counted()
    {
        Stats.StatsEnemyKilled(eEnemyType.COUNT);
        Stats.StatsEnemyKilled((eEnemyType)200);
        Stats.StatsEnemySpawned((eEnemyType)64);
        // A negative kind must be refused as well as a large one, since the kind serves as an
        // index.
        Stats.StatsEnemyKilled((eEnemyType)(-1));

        Assert.Equal(0, Game.GetValue(eEnemyType.ENEMY));
        // Reading a kind without a slot gives 0 and does not throw.
        Assert.Equal(0, Game.GetValue((eEnemyType)200));
        Assert.False(player_controller.s_score_need_update);
    }

    [Theory]
    [InlineData(7, 3, 42)]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 100)]
    public void The_kill_percentage_is_whole_and_0_without_spawns(int spawned, int killed, int percent)
    {
        for (int i = 0; i < spawned; i++)
            Stats.StatsEnemySpawned(eEnemyType.TANK);
        for (int i = 0; i < killed; i++)
            Stats.StatsEnemyKilled(eEnemyType.TANK);

        // The division drops the fraction: 3 of 7 is 42.86 and gives 42. With no spawns the result
        // is 0, so nothing is divided by zero.
        Assert.Equal(percent, Game.GetKillPercentage(eEnemyType.TANK));
        // Without a kind the percentage is taken over all enemies, which here are the same tanks.
        Assert.Equal(percent, Game.GetKillPercentage());
        Assert.Equal(spawned, Life.GetSpawned(eEnemyType.GROUND_ENEMY));
    }

    [Fact]
    public void Bombs_count_in_both_and_clearing_the_game_statistics_leaves_the_lifetime_ones()
    {
        Stats.StatsBombDropped();
        Stats.StatsBombDropped();
        // Set to something other than SW_NONE so that the reset by ClearLevelStats can be seen
        // below.
        Stats.s_weapon_type = eSpecialWeaponType.SW_BOMB;
        Stats.StatsEnemyKilled(eEnemyType.TANK);

        Stats.ClearLevelStats();

        Assert.Equal((0, 2), ((int)Game.bombs_count, (int)Life.bombs_count));
        Assert.Equal((0, 1), (Game.GetValue(eEnemyType.TANK), Life.GetValue(eEnemyType.TANK)));
        Assert.Equal(eSpecialWeaponType.SW_NONE, Stats.s_weapon_type);
        // Clearing empties the counters but must leave the classes of the kinds in place; without
        // them later kills would no longer reach the ground and air totals.
        Assert.Equal(eStatsEnemyType.SET_GROUND, Game.stats_enemy_type[(int)eEnemyType.SHIP_BIG]);
    }

    [Fact]
    public void The_lifetime_keys_are_named_letter_for_letter_and_written_in_index_order()
    {
        Stats.s_airplane_type = PlayerPlaneType.PPT_MUSTANG;
        Stats.s_weapon_type = eSpecialWeaponType.SW_LASER;
        Stats.StatsEnemySpawned(eEnemyType.TANK);
        Stats.StatsEnemyKilled(eEnemyType.TANK);
        Stats.StatsEnemyKilled(eEnemyType.AIRPLANE);

        Stats.SaveGlobalStats();

        // Kinds and weapons are keyed by number (27 is TANK, 21 AIRPLANE, 15 SW_LASER) and planes
        // by name. Changing those numbers or names would cut players off from their saved counts.
        Assert.Equal(1, CloudPrefsWrapper.GetInt("stats_killedg27"));
        Assert.Equal(1, CloudPrefsWrapper.GetInt("stats_spawnedg27"));
        // Two, because both the tank and the airplane fell while the laser was the credited
        // weapon.
        Assert.Equal(2, CloudPrefsWrapper.GetInt("stats_weapong15"));
        Assert.Equal(2, CloudPrefsWrapper.GetInt("stats_airplanegPPT_MUSTANG"));
        // The bomb count is the exception to the rule for zeros: it is written even at 0, which
        // the default of -1 proves.
        Assert.Equal(0, CloudPrefsWrapper.GetInt("stats_bombsg", -1));
        // Totals are computed, not stored; counters at 0 are not written.
        Assert.False(CloudPrefsWrapper.HasKey("stats_killedg61"));
        Assert.False(CloudPrefsWrapper.HasKey("stats_killedg0"));
        Assert.False(CloudPrefsWrapper.HasKey("stats_airplanegPPT_NONE"));
        string[] keys = [.. CloudPrefsWrapper.Current.Items.Keys.Where(k => k.StartsWith("stats_", StringComparison.Ordinal))];
        // Expects killed, spawned, weapon, bombs and plane counters in that order, with killed 21
        // before 27 although the tank was shot first.
        Assert.Equal(["stats_killedg21", "stats_killedg27", "stats_spawnedg27", "stats_weapong15", "stats_bombsg", "stats_airplanegPPT_MUSTANG"], keys);
        Assert.True(CloudPrefsWrapper.LocalDataSaved);
    }

    [Fact]
    public void A_game_counter_back_at_0_deletes_its_device_key_while_the_lifetime_store_keeps_its_last_value()
    {
        Stats.StatsEnemyKilled(eEnemyType.TANK);
        Game.SaveStats();
        Life.SaveStats();
        // The game's counter is in the device store and without the suffix.
        Assert.Equal(1, SecurePrefs.GetInt("stats_killed27"));
        Assert.False(SecurePrefs.HasKey("stats_airplanePPT_NONE"));

        // Both objects are emptied and then saved again. The two stores treat the counters that
        // fell to 0 differently.
        Game.ClearStats();
        Life.ClearStats();
        Game.SaveStats();
        Life.SaveStats();

        // Removing the key works like storing 0, since a load reads an absent key as 0.
        Assert.False(SecurePrefs.HasKey("stats_killed27"));
        Assert.Equal(0, SecurePrefs.GetInt("stats_bombs", -1));
        // The emptied lifetime object does not write its 0 over the stored 1, so the cloud copy
        // keeps the last count.
        Assert.Equal(1, CloudPrefsWrapper.GetInt("stats_killedg27"));
    }

    [Fact]
    public void A_load_reads_absent_keys_as_0_and_recomputes_the_totals()
    {
        // The keys are planted before Life is used for the first time, because that first use
        // creates the object and loads it.
        CloudPrefsWrapper.SetInt("stats_killedg27", 3);
        CloudPrefsWrapper.SetInt("stats_killedg21", 2);
        CloudPrefsWrapper.SetInt("stats_spawnedg21", 4);
        // Values under the numbers of totals must be ignored. If they were read, the totals below
        // would show 99 and not 3 + 2 = 5.
        CloudPrefsWrapper.SetInt("stats_killedg61", 99);
        CloudPrefsWrapper.SetInt("stats_killedg63", 99);
        CloudPrefsWrapper.SetInt("stats_bombsg", 6);

        Assert.Equal((3, 2, 5), (Life.GetValue(eEnemyType.GROUND_ENEMY), Life.GetValue(eEnemyType.AIR_ENEMY), Life.GetValue(eEnemyType.ENEMY)));
        Assert.Equal((4, 4), (Life.GetSpawned(eEnemyType.AIR_ENEMY), Life.GetSpawned(eEnemyType.ENEMY)));
        Assert.Equal(6, (int)Life.bombs_count);

        // A checkpoint's game statistics come back from the device; what is absent is 0.
        Stats.StatsEnemyKilled(eEnemyType.BOAT);
        Game.SaveStats();
        // Counted after the save, so the load must throw it away: the boat goes from 2 back to 1,
        // and the enemy total with it.
        Stats.StatsEnemyKilled(eEnemyType.BOAT);
        SecurePrefs.DeleteKey("stats_bombs");
        Game.LoadStats();
        Assert.Equal((1, 1), (Game.GetValue(eEnemyType.BOAT), Game.GetValue(eEnemyType.ENEMY)));
    }

    [Fact]
    public void A_restart_reads_the_lifetime_statistics_back_from_the_device_copy()
    {
        Stats.s_airplane_type = PlayerPlaneType.PPT_YAK;
        Stats.StatsEnemySpawned(eEnemyType.SHIP_BIG);
        Stats.StatsEnemyKilled(eEnemyType.SHIP_BIG);
        Stats.StatsBombDropped();
        Stats.SaveGlobalStats();
        // SaveGlobalStats has filled the store; this writes the device copy out before the host
        // goes away.
        SecurePrefs.Save();
        Host.Dispose();
        GameStatics.Reset();

        using var restarted = new EngineHost(new HostSettings { DataPath = DataPath });
        // Has to run before Life is first used, or the lifetime object would load from an empty
        // store.
        CloudPrefsWrapper.LoadItemsFromDevice(false);

        Assert.Equal(1, Life.GetValue(eEnemyType.SHIP_BIG));
        Assert.Equal((1, 1), (Life.GetValue(eEnemyType.GROUND_ENEMY), Life.GetSpawned(eEnemyType.ENEMY)));
        Assert.Equal(1, Life.GetAirplaneKills(PlayerPlaneType.PPT_YAK));
        Assert.Equal(1, (int)Life.bombs_count);
        // The game's statistics were never saved in the first run, so they start at 0 while the
        // lifetime ones return.
        Assert.Equal(0, Game.GetValue(eEnemyType.SHIP_BIG));
    }

    /// <summary>
    /// Without a weapon the kind decides: 3 kills, or 3 of 4 spawned = 75 percent. With the laser
    /// its own 2 kills count, and the percentage is taken over all 5 spawned enemies: 2 / 5 = 40.
    /// An event ignores the weapon here and gives the kind's 3. A calc type that these counters do
    /// not serve gives 0.
    /// </summary>
    [Theory]
    // weapon, achievement type, calc type, progress
    [InlineData(eSpecialWeaponType.SW_NONE, eAchievementType.AT_GLOBAL, eAchievementCalcType.AC_NORMAL, 3)]
    [InlineData(eSpecialWeaponType.SW_NONE, eAchievementType.AT_GLOBAL, eAchievementCalcType.AC_PERCENTAGE, 75)]
    [InlineData(eSpecialWeaponType.SW_LASER, eAchievementType.AT_GLOBAL, eAchievementCalcType.AC_MAX, 2)]
    [InlineData(eSpecialWeaponType.SW_LASER, eAchievementType.AT_GLOBAL, eAchievementCalcType.AC_PERCENTAGE, 40)]
    [InlineData(eSpecialWeaponType.SW_LASER, eAchievementType.AT_EVENT, eAchievementCalcType.AC_NORMAL, 3)]
    [InlineData(eSpecialWeaponType.SW_NONE, eAchievementType.AT_GLOBAL, eAchievementCalcType.AC_LEVEL_COMPLETED, 0)]
    public void Achievement_progress_reads_the_kind_or_the_weapon_by_its_calc_type(
        eSpecialWeaponType weapon, eAchievementType type, eAchievementCalcType calc, int progress)
    {
        // 4 tanks and 1 plane spawned; 3 tanks killed, 2 of them by the laser.
        for (int i = 0; i < 4; i++)
            Stats.StatsEnemySpawned(eEnemyType.TANK);
        // The plane separates the two possible bases: over the tanks alone the laser would have 2
        // / 4 = 50 percent, over all enemies it has 40.
        Stats.StatsEnemySpawned(eEnemyType.AIRPLANE);
        Stats.s_weapon_type = eSpecialWeaponType.SW_LASER;
        Stats.StatsEnemyKilled(eEnemyType.TANK);
        Stats.StatsEnemyKilled(eEnemyType.TANK);
        Stats.s_weapon_type = eSpecialWeaponType.SW_NONE;
        Stats.StatsEnemyKilled(eEnemyType.TANK);
        var ach = new SceneObject("ach").AddComponent<Achievement>(a =>
        {
            a.enemy_type = eEnemyType.TANK;
            a.weapon_type = weapon;
            a.achievement_type = type;
            a.calc_type = calc;
        });

        Assert.Equal(progress, Game.GetAchievementProgress(ach));
    }

    [Fact]
    public void An_event_with_a_weapon_is_handed_the_weapons_kills_against_all_spawned_enemies()
    {
        for (int i = 0; i < 4; i++)
            Stats.StatsEnemySpawned(eEnemyType.TANK);
        Stats.StatsEnemyKilled(eEnemyType.TANK);
        Stats.s_weapon_type = eSpecialWeaponType.SW_LASER;
        Stats.StatsEnemyKilled(eEnemyType.TANK);
        // Two tanks fall but only one by the laser, so a condition of 2 tells which of the two
        // counts the check uses.
        var by_weapon = new SceneObject("w").AddComponent<Achievement>(a =>
        {
            a.enemy_type = eEnemyType.TANK;
            a.weapon_type = eSpecialWeaponType.SW_LASER;
            a.achievement_type = eAchievementType.AT_EVENT;
            a.condition_count = 2;
        });
        var by_kind = new SceneObject("k").AddComponent<Achievement>(a =>
        {
            a.enemy_type = eEnemyType.TANK;
            a.calc_type = eAchievementCalcType.AC_PERCENTAGE;
            // Two of four tanks are 50 percent, exactly the condition, so reaching it is enough
            // and the achievement's own percentage becomes 100.
            a.condition_count = 50;
        });

        Game.CheckAchievement(by_weapon, false);
        Game.CheckAchievement(by_kind, true);

        Assert.False(by_weapon.done, "one laser kill does not reach 2, although the event's tanks do");
        // The two paths differ on purpose in this expectation: GetAchievementProgress reports the
        // event's 2 tanks, while CheckAchievement judged it by the single laser kill.
        Assert.Equal(2, Game.GetAchievementProgress(by_weapon));
        Assert.True(by_kind.done);
        Assert.Equal(100, by_kind.percentage);
    }
}
