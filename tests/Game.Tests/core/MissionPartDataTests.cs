/*
 * Checks how a MissionPartData record takes values from a tuning item, a dictionary parsed from
 * JSON, and how it is copied. InitDefaults puts a record back to code defaults, Deserialize then
 * overwrites the fields whose keys are present and readable, and AssignFrom makes a deep copy.
 * Whether InitDefaults runs first decides what an absent key means: the default, or the value
 * already held. Most tests start from Designed(), whose values differ from the defaults, so a kept
 * value can be told from a reset one.
 */
namespace Game.Tests.Core;

/// <summary>The tuning record of a mission part, filled from remote tuning items and copied into events.</summary>
public sealed class MissionPartDataTests : GameTest
{
    /// <summary>
    /// Values here are picked to be told apart from the defaults, for example health 3 against 1
    /// and side_planes 3 against -2. The hash code, score and order_ix are not tuning keys, and
    /// tests use them to show what tuning must leave alone.
    /// </summary>
    private static MissionPartData Designed()
    {
        var data = new SceneObject("part").AddComponent<MissionPartData>();
        data.mission_part = new MissionPart(MissionId.ALPS_1, 2, eDifficulty.HARD) { order_ix = 12 };
        data.enemy_health = 3f;
        data.speed_max = 1.4f;
        data.price = 7;
        data.currency_type = CurrencyType.CT_COINS;
        data.firepower = 4;
        data.side_planes = 3;
        data.cycle_weapon_time = [4f];
        data.hash_code = 99;
        data.SetScore(1234);
        return data;
    }

    /// <summary>
    /// The key appears in the log line written for a skipped value, so tests that check the log
    /// depend on this text.
    /// </summary>
    private static GameDataItem Item(string json) =>
        new() { Key = "ALPS_1_2_HARD", Values = (Dictionary<string, object?>)Json.Deserialize(json)! };

    [Fact]
    public void Every_key_of_an_item_reaches_its_field()
    {
        var data = Designed();
        data.InitDefaults();
        // Numbers are given as fractions or out of range on purpose, to show rounding and
        // clamping. The spawn_bonus and revive values are themselves JSON held in a string, so
        // they are parsed a second time.
        data.Deserialize(Item("""
            {"enemy_health":2,"enemy_health_inc":0.25,"enemy_attack_power":3,"enemy_attack_power_inc":0.5,
             "event_enemy_attack_power_mp":1.5,"event_enemy_health_mp":2.5,"boss_health_mp":4,"boss_bomb_damage_mp":0.75,
             "spawn_bonus":"{\"coins_cnt\":50,\"firepower_cnt\":3,\"gem_percent\":40}",
             "revive":"{\"price_1\":10,\"currency_1\":\"CT_COINS\",\"video_1\":5,\"price_2\":-3}",
             "price":2.5,"currency":"CT_GEMS","speed_min":0.8,"speed_max":1.6,"planes_shoots_cnt":0,"lock_mission":"B2_1",
             "static_pos":3,"firepower":5,"armor":6,"side_planes":4,"special_weapon":20,"tail_gunner":30,
             "cycle_weapon_time_1":5,"cycle_weapon_time_2":7,"reward_coins":500,"reward_gems":3.5}
            """));

        Assert.Equal((2f, 0.25f, 3f, 0.5f), (data.enemy_health, data.enemy_health_inc, data.enemy_attack_power, data.enemy_attack_power_inc));
        Assert.Equal((1.5f, 2.5f, 4f, 0.75f), (data.event_enemy_attack_power_mp, data.event_enemy_health_mp, data.boss_health_mp, data.boss_bomb_damage_mp));
        var bonus = data.spawn_bonus!;
        // Keys missing from the bonus text keep the budget's defaults, here 1000 ground coins and
        // 10 health. The key firepower_cnt fills weapon_cnt, so key and field names do not always
        // match.
        Assert.Equal((50, 1000, 10, 3, 40), (bonus.coins_cnt, bonus.ground_coins_cnt, bonus.health_cnt, bonus.weapon_cnt, bonus.gem_percent_propability));
        var revives = data.revive_list!;
        Assert.Equal(2, revives.Length);
        // The video count 5 is cut to 2 and the price -3 is raised to 0. A revive without a
        // currency costs gems, unlike the part's own price, which falls back to gold stars.
        Assert.Equal((10, CurrencyType.CT_COINS, 2), (revives[0].price, revives[0].currency, revives[0].video_ad));
        Assert.Equal((0, CurrencyType.CT_GEMS, 0), (revives[1].price, revives[1].currency, revives[1].video_ad));
        // Halves round to the even neighbour: a price of 2.5 becomes 2, while the 3.5 reward gems
        // checked below become 4.
        Assert.Equal((2, CurrencyType.CT_GEMS), (data.price, data.currency_type));
        Assert.Equal((0.8f, 1.6f, 0, "B2_1"), (data.speed_min, data.speed_max, data.planes_shoots_cnt, data.lock_mission));
        // side_planes is stored one lower than tuned, so 4 is read as 3; the neighbouring fields
        // are stored as given.
        Assert.Equal((3, 5, 6, 3, 20, 30), (data.static_pos, data.firepower, data.armor, data.side_planes, data.special_weapon, data.tail_gunner));
        Assert.Equal(new[] { 5f, 7f }, data.cycle_weapon_time);
        Assert.Equal((500, 4), (data.reward_coins_obs.Value, data.reward_gems_obs.Value));
        Assert.Equal((99, 1234, 12), (data.hash_code, data.GetScore(), data.mission_part.order_ix));
    }

    [Fact]
    public void A_table_entry_is_reset_to_code_defaults_while_an_event_copy_changes_only_the_keys_named()
    {
        var item = Item("""{"enemy_health":2}""");
        var entry = Designed();
        var copy = new SceneObject("event_part").AddComponent<MissionPartData>();
        // The copy has to be taken before InitDefaults runs on the entry, or it would receive the
        // defaults instead of the designed values.
        copy.AssignFrom(entry);

        entry.InitDefaults();
        entry.Deserialize(item);
        copy.Deserialize(item);

        // Only enemy_health comes from the item; the rest are code defaults. -1 and -2 are the
        // values firepower and side_planes hold when nothing is tuned.
        Assert.Equal((2f, 1f, 0, CurrencyType.CT_GOLD_STAR, -1, -2), (entry.enemy_health, entry.speed_max, entry.price, entry.currency_type, entry.firepower, entry.side_planes));
        Assert.Null(entry.cycle_weapon_time);
        Assert.NotNull(entry.spawn_bonus);
        Assert.Equal((2f, 1.4f, 7, CurrencyType.CT_COINS, 4, 3), (copy.enemy_health, copy.speed_max, copy.price, copy.currency_type, copy.firepower, copy.side_planes));
        Assert.Equal(new[] { 4f }, copy.cycle_weapon_time);
        // Resetting the entry does not touch its hash code or score.
        Assert.Equal((99, 1234), (entry.hash_code, entry.GetScore()));
    }

    /// <summary>
    /// The stored value is the tuned one minus one, kept within -1 to 10: 11 gives 10, 20 gives 19
    /// and is cut to 10, and -5 gives -6 and is raised to -1. The smallest int is included because
    /// subtracting one in int arithmetic would wrap to a huge positive number and end up as 10.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(11, 10)]
    [InlineData(20, 10)]
    [InlineData(-5, -1)]
    [InlineData(-2147483648.0, -1)]
    public void Side_planes_count_from_one_in_tuning_and_are_clamped(double value, int stored)
    {
        var data = Designed();
        data.Deserialize(new GameDataItem { Values = { ["side_planes"] = value } });
        Assert.Equal(stored, data.side_planes);
    }

    /// <summary>
    /// The record starts at 7 coins. A readable price replaces both fields: the currency is matched
    /// by its enum name, anything else, even a number in text, gives CT_NONE, and an absent one
    /// gives gold stars. Without a readable price both fields stay at 7 coins, even if a currency
    /// is named.
    /// </summary>
    [Theory]
    [InlineData("""{"price":5,"currency":"CT_GEMS"}""", 5, CurrencyType.CT_GEMS)]
    [InlineData("""{"price":5,"currency":"gems"}""", 5, CurrencyType.CT_NONE)]
    [InlineData("""{"price":5,"currency":"2"}""", 5, CurrencyType.CT_NONE)]
    [InlineData("""{"price":5}""", 5, CurrencyType.CT_GOLD_STAR)]
    [InlineData("""{"currency":"CT_GEMS"}""", 7, CurrencyType.CT_COINS)]
    [InlineData("""{"price":4.5}""", 4, CurrencyType.CT_GOLD_STAR)]
    [InlineData("""{"price":5.5}""", 6, CurrencyType.CT_GOLD_STAR)]
    [InlineData("""{"price":"8"}""", 8, CurrencyType.CT_GOLD_STAR)]
    [InlineData("""{"price":"cheap","currency":"CT_GEMS"}""", 7, CurrencyType.CT_COINS)]
    public void A_price_resets_the_currency_and_a_currency_comes_only_with_a_price(string json, int price, CurrencyType currency)
    {
        var data = Designed();
        data.Deserialize(Item(json));
        Assert.Equal((price, currency), (data.price, data.currency_type));
    }

    /// <summary>
    /// The record starts with the single time 4. Reading stops at the first missing number, so 1
    /// and 3 yield only the first, and a lone 2 yields nothing and keeps the old list. An
    /// unreadable entry discards the whole new list, not just itself.
    /// </summary>
    [Theory]
    [InlineData("""{"cycle_weapon_time_1":5,"cycle_weapon_time_2":7}""", new[] { 5f, 7f })]
    [InlineData("""{"cycle_weapon_time_1":5,"cycle_weapon_time_3":7}""", new[] { 5f })]
    [InlineData("""{"cycle_weapon_time_2":7}""", new[] { 4f })]
    [InlineData("""{"cycle_weapon_time_1":5,"cycle_weapon_time_2":"slow"}""", new[] { 4f })]
    [InlineData("""{"cycle_weapon_time_1":1,"cycle_weapon_time_2":2,"cycle_weapon_time_3":3,"cycle_weapon_time_4":4,"cycle_weapon_time_5":5,"cycle_weapon_time_6":6,"cycle_weapon_time_7":7,"cycle_weapon_time_8":8,"cycle_weapon_time_9":9,"cycle_weapon_time_10":10,"cycle_weapon_time_11":11,"cycle_weapon_time_12":12}""",
        new[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f })]
    public void Weapon_cycle_times_are_read_from_one_up_to_the_first_gap_and_at_most_ten(string json, float[] times)
    {
        var data = Designed();
        data.Deserialize(Item(json));
        Assert.Equal(times, data.cycle_weapon_time);
    }

    [Fact]
    public void A_value_that_cannot_be_read_skips_its_key_only_and_is_logged()
    {
        var data = Designed();
        data.revive_list = [new ReviveInfo { price = 9 }];
        data.InitDefaults();
        // Set after InitDefaults, so the 9 found later shows that an unreadable revive text leaves
        // the existing list in place.
        data.revive_list = [new ReviveInfo { price = 9 }];
        data.Deserialize(Item("""
            {"enemy_health":"strong","boss_health_mp":2,"spawn_bonus":"{\"coins_cnt\":5,\"health_cnt\":\"many\"}",
             "revive":"[1]","speed_min":0.5,"armor":1e300,"reward_coins":40}
            """));

        // Keys after a bad one are still read, such as boss_health_mp and reward_coins. The armor
        // value 1e300 does not fit an int, so it is skipped and not clamped, leaving the default
        // -1.
        Assert.Equal((1f, 2f, 0.5f, -1, 40), (data.enemy_health, data.boss_health_mp, data.speed_min, data.armor, data.reward_coins_obs.Value));
        // A bonus text is taken whole or not at all: coins_cnt 5 is readable, but the bad
        // health_cnt makes the budget stay at 1000 and 10.
        Assert.Equal((1000, 10), (data.spawn_bonus!.coins_cnt, data.spawn_bonus.health_cnt));
        Assert.Equal(9, Assert.Single(data.revive_list!).price);
        foreach (var key in new[] { "\"enemy_health\"", "\"spawn_bonus\"", "\"revive\"", "\"armor\"" })
            Assert.True(LogLines.Contains("Tuning item ALPS_1_2_HARD: " + key + " is skipped"), key + " was not logged");
    }

    /// <summary>
    /// A revive text that parses but holds no price clears the list, whereas one that cannot be
    /// read keeps it. The bonus budget is created by Deserialize even though the item does not name
    /// it.
    /// </summary>
    [Fact]
    public void A_revive_text_without_prices_leaves_no_revive_list_and_a_missing_bonus_budget_is_created()
    {
        var data = new SceneObject("part").AddComponent<MissionPartData>();
        data.revive_list = [new ReviveInfo { price = 9 }];
        Assert.Null(data.spawn_bonus);

        data.Deserialize(Item("""{"revive":"{\"currency_1\":\"CT_COINS\"}"}"""));

        Assert.Null(data.revive_list);
        Assert.Equal(1000, data.spawn_bonus!.coins_cnt);
    }

    [Fact]
    public void AssignFrom_copies_every_tuning_field_deeply_and_keeps_its_own_cycle_times_when_the_source_has_none()
    {
        var source = Designed();
        source.InitDefaults();
        source.Deserialize(Item("""{"enemy_attack_power":2,"revive":"{\"price_1\":3}","spawn_bonus":"{\"life_cnt\":2}","lock_mission":"x","reward_gems":6,"tail_gunner":8}"""));
        var target = new SceneObject("copy").AddComponent<MissionPartData>();
        // With no mission part on the target, AssignFrom has to create one and cannot just fill in
        // the existing object.
        target.mission_part = null!;
        target.cycle_weapon_time = [9f];

        target.AssignFrom(source);

        Assert.True(target.mission_part.IsEqualTo(MissionId.ALPS_1, 2, eDifficulty.HARD));
        Assert.Equal(12, target.mission_part.order_ix);
        Assert.NotSame(source.mission_part, target.mission_part);
        Assert.Equal((2f, "x", 6, 8), (target.enemy_attack_power, target.lock_mission, target.reward_gems_obs.Value, target.tail_gunner));
        Assert.Equal(2, target.spawn_bonus!.life_cnt);
        Assert.NotSame(source.spawn_bonus, target.spawn_bonus);
        // The elements are copied as well as the array, so editing a revive on one record cannot
        // change the other.
        Assert.NotSame(source.revive_list![0], target.revive_list![0]);
        Assert.Equal(3, target.revive_list[0].price);
        // InitDefaults left the source without cycle times, so the target's 9 stays; once the
        // source has a list, it replaces the target's with a separate array.
        Assert.Equal(new[] { 9f }, target.cycle_weapon_time);
        // The source holds 99 and 1234, but hash code and score belong to the single record and
        // are not copied.
        Assert.Equal((0, 0), (target.hash_code, target.GetScore()));

        source.cycle_weapon_time = [1f, 2f];
        target.AssignFrom(source);
        Assert.Equal(new[] { 1f, 2f }, target.cycle_weapon_time);
        Assert.NotSame(source.cycle_weapon_time, target.cycle_weapon_time);
    }

    /// <summary>
    /// The price is inclusive: holding 5 covers a price of 5, and 4 does not. CT_RMB is refused
    /// even with 100 held, since real money is not a balance the player carries.
    /// </summary>
    [Theory]
    [InlineData(0, CurrencyType.CT_GEMS, 0, true)]
    [InlineData(5, CurrencyType.CT_GEMS, 4, false)]
    [InlineData(5, CurrencyType.CT_GEMS, 5, true)]
    [InlineData(5, CurrencyType.CT_GOLD_STAR, 5, true)]
    [InlineData(5, CurrencyType.CT_RMB, 100, false)]
    public void The_part_can_be_played_when_free_or_when_the_player_holds_its_price(int price, CurrencyType currency, int held, bool enough)
    {
        // Both stored counters get the same amount, so one parameter serves gems and gold stars
        // alike. LoadGems must follow the write, so that the inventory picks up the new amount.
        CloudPrefsWrapper.SetInt("player_gems", held);
        CloudPrefsWrapper.SetInt("stats_killedg47", held);
        PlayerInventory.LoadGems();
        var data = Designed();
        data.price = price;
        data.currency_type = currency;
        // Despite its name, the method checks the balance of the part's own currency, gems
        // included.
        Assert.Equal(enough, data.HasEnoughGoldStars());
    }
}
