/*
 * Runs PlayerInventory through its public static and instance methods and checks the result in two
 * places: the value held in memory and the value stored under CloudPrefsWrapper or SecurePrefs.
 * Much of the wallet's state is static, so many tests never add a wallet component; AddWallet
 * supplies one where ammunition, SaveState, LoadState or the refill routine is needed. The
 * expected numbers rest on starting values of 5 gems, 20 energy with a capacity of 20, and a
 * 10-minute energy step. Time moves through the device clock, which the constructor sets, and
 * mission, event and menu conditions are set through static fields before the call under test.
 */
using System.Globalization;

namespace Game.Tests.Progression;

/// <summary>The wallet: balances, spending, experience and rank rewards, energy and its clock, ammunition caps, revives and tuning.</summary>
public class PlayerInventoryTests : GameTest
{
    /// <summary>
    /// With the one-hour offset set in the constructor, the device's local time is half past
    /// midnight on the following day, so UTC and local dates differ from the start.
    /// </summary>
    public static readonly DateTime DeviceStart = new(2026, 3, 28, 23, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// The base constructor runs before this body, so Host can already hand out its platform module
    /// here. xUnit builds a new instance for each test case, so the clock is set again for each
    /// theory row too.
    /// </summary>
    public PlayerInventoryTests()
    {
        Clock.Configure(new DeviceClockSettings { StartUtc = DeviceStart, UtcOffset = TimeSpan.FromHours(1) });
    }

    private DeviceClock Clock => Host.RequireModule<PlatformModule>().Clock;

    private static PlayerInventory AddWallet() => new SceneObject("PlayerInventory").AddComponent<PlayerInventory>();

    /// <summary>
    /// Gems start at 5 and energy at 20, so taking 50 from either would go negative without the
    /// floor at 0.
    /// </summary>
    [Fact]
    public void Adding_never_takes_a_balance_below_0_and_stores_it()
    {
        PlayerInventory.AddCoins(30);
        PlayerInventory.AddCoins(-50);
        PlayerInventory.AddGems(-50);
        PlayerInventory.AddEventPoints(-1);
        PlayerInventory.AddEnergy(-50);

        Assert.Equal((0, 0, 0, 0), (PlayerInventory.GetCoins(), PlayerInventory.GetGems(), PlayerInventory.GetEventPoints(), PlayerInventory.GetEnergy()));
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        foreach (var key in new[] { CloudPrefsKey.player_coins, CloudPrefsKey.player_gems, CloudPrefsKey.player_event_points, CloudPrefsKey.player_energy })
            Assert.Equal(0, CloudPrefsWrapper.GetInt(key, -1));
    }

    /// <summary>
    /// Covers overflow. The balance is emptied, raised to 7, then given int.MaxValue; a plain int
    /// sum would wrap to -2147483642, which the floor at 0 would turn into an empty balance.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.CT_COINS)]
    [InlineData(CurrencyType.CT_GEMS)]
    [InlineData(CurrencyType.CT_EVENT_POINTS)]
    [InlineData(CurrencyType.CT_ENERGY)]
    public void A_huge_amount_fills_a_balance_to_its_top_instead_of_wiping_it(CurrencyType currency)
    {
        PlayerInventory.AddCurrency(currency, -100);
        PlayerInventory.AddCurrency(currency, 7);
        PlayerInventory.AddCurrency(currency, int.MaxValue);

        // Energy stops at its capacity, 20 here, while the other three stop at int.MaxValue.
        int top = currency == CurrencyType.CT_ENERGY ? PlayerInventory.GetMaxEnergy() : int.MaxValue;
        Assert.Equal(top, PlayerInventory.GetCurrency(currency));
        // The capacity itself must also stop at the top: 20 plus int.MaxValue would wrap in the
        // same way.
        PlayerInventory.AddMaxEnergy(int.MaxValue);
        Assert.Equal(int.MaxValue, PlayerInventory.GetMaxEnergy());
    }

    /// <summary>
    /// AddCoins writes to the store at once, but AddCoinsInGame changes only the held balance. The
    /// two calls add up to 40 + 10 = 50, and the key stays absent until SaveState writes it.
    /// </summary>
    [Fact]
    public void Coins_picked_up_in_a_game_are_held_but_stored_only_when_saved()
    {
        var wallet = AddWallet();
        wallet.AddCoinsInGame(40);
        PlayerInventory.AddCoinsInGame(10);
        Assert.Equal(50, wallet.GetCoins());
        Assert.False(CloudPrefsWrapper.HasKey(CloudPrefsKey.player_coins));

        wallet.SaveState();
        Assert.Equal(50, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_coins));
    }

    /// <summary>
    /// The amount acts only as a gate: 5 and 0 both count one star, and -1 counts none. The
    /// statistics key must exist even in the refused row, so the save can't depend on the star
    /// being counted.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    public void A_gold_star_counts_once_for_any_amount_from_0_and_the_lifetime_statistics_are_saved_either_way(int amount, int counted)
    {
        PlayerInventory.AddCurrency(CurrencyType.CT_GOLD_STAR, amount);

        Assert.Equal(counted, PlayerInventory.GetCurrency(CurrencyType.CT_GOLD_STAR));
        Assert.True(CloudPrefsWrapper.HasKey("stats_bombsg"), "the lifetime statistics were saved");
        Assert.True(CloudPrefsWrapper.LocalDataSaved);
    }

    /// <summary>
    /// A price equal to the balance is accepted (30 of 30) and one above it is refused (31 of 30).
    /// Price 0 succeeds without changing anything, while -5 is refused, since subtracting it would
    /// add coins. CT_RMB and CT_GOLD_STAR can't be spent and still read 0 afterwards.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.CT_COINS, 30, 30, true, 0)]
    [InlineData(CurrencyType.CT_COINS, 30, 31, false, 30)]
    [InlineData(CurrencyType.CT_GEMS, 30, 10, true, 20)]
    [InlineData(CurrencyType.CT_ENERGY, 20, 21, false, 20)]
    [InlineData(CurrencyType.CT_EVENT_POINTS, 30, 0, true, 30)]
    [InlineData(CurrencyType.CT_COINS, 30, -5, false, 30)]
    [InlineData(CurrencyType.CT_RMB, 30, 1, false, 0)]
    [InlineData(CurrencyType.CT_GOLD_STAR, 30, 1, false, 0)]
    public void Spending_changes_nothing_when_short_or_for_a_kind_without_a_balance(CurrencyType currency, int held, int price, bool spent, int left)
    {
        // The energy row relies on the starting 20, and the last two kinds have no balance to
        // prepare, so only these three are set up. Taking 1000 first removes the starting gems,
        // which would otherwise make the held amount 35.
        if (currency is CurrencyType.CT_COINS or CurrencyType.CT_GEMS or CurrencyType.CT_EVENT_POINTS)
        {
            PlayerInventory.AddCurrency(currency, -1000);
            PlayerInventory.AddCurrency(currency, held);
        }

        Assert.Equal(spent, PlayerInventory.TrySpend(currency, price));
        Assert.Equal(left, PlayerInventory.GetCurrency(currency));
    }

    /// <summary>
    /// The whole part of the experience is the rank and the fraction is the progress in it. The
    /// rows fit a cost of 120 × rank − 40 points: from rank 1, 80 of the 100 points reach rank 2
    /// and the other 20 out of 200 give 0.1, hence 2.1. From 19.5, half of rank 19's 2240 points is
    /// 1120, which lands exactly on 20. NaN is treated as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 100f, 2.1f)]
    [InlineData(1f, 79f, 1.9875f)]
    [InlineData(19.5f, 1120f, 20f)]
    [InlineData(19.5f, 50000f, 20f)]
    [InlineData(20f, 100f, 20f)]
    [InlineData(float.NaN, 100f, 2.1f)]
    public void Experience_points_climb_the_ranks_up_to_the_highest(float xp, float points, float expected)
    {
        PlayerInventory.s_xp = xp;
        PlayerInventory.AddXP(points);
        Assert.Equal(expected, PlayerInventory.GetXP(), 4);

        // A second helping at the highest rank must leave the value at exactly 20.
        PlayerInventory.AddXP(points);
        if (expected >= 20f)
            Assert.Equal(20f, PlayerInventory.GetXP());
    }

    /// <summary>
    /// With no player record in memory, SaveXP can't update one directly, yet the next
    /// LoadFromDevice must return the new experience and have its Uploaded mark cleared. The 100
    /// points take 3 to 3.3125, so the record's old value of 3 can't pass for the new one.
    /// </summary>
    [Fact]
    public void Experience_saved_without_a_loaded_record_is_uploaded_with_the_record_read_next_from_the_device()
    {
        var record = new SocialPlayerInfo { ID = "p1", XP = 3f, Uploaded = true };
        record.SaveOnDevice("", false);
        GlobalEx.player = null;

        PlayerInventory.s_xp = 3f;
        PlayerInventory.AddXP(100f);
        PlayerInventory.SaveXP();

        var next = SocialPlayerInfo.LoadFromDevice("");
        Assert.Equal(PlayerInventory.GetXP(), next!.XP);
        Assert.False(next.Uploaded);
    }

    /// <summary>
    /// LoadXP brings the stored number into 1 to 20, and the rank is its whole part, so 7.6 is rank
    /// 7 and not 8. NaN needs its own handling because comparisons with it are false, so a clamp
    /// made of plain comparisons would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(-3f, 1f, 1)]
    [InlineData(25f, 20f, 20)]
    [InlineData(7.6f, 7.6f, 7)]
    [InlineData(float.NaN, 1f, 1)]
    public void Experience_is_read_within_1_and_the_highest_rank_whatever_was_loaded(float stored, float xp, int rank)
    {
        SecurePrefs.SetFloat(PlayerInventory.c_key_player_xp, stored);
        PlayerInventory.LoadXP();

        Assert.Equal(xp, PlayerInventory.GetXP());
        Assert.Equal(rank, PlayerInventory.GetRank());
    }

    /// <summary>
    /// The argument is the old rank and the new one comes from s_xp, so 6.5 with an argument of 2
    /// rewards ranks 3, 4, 5 and 6. Ranks 3 and 6 each add 1 capacity (20 to 22), and the four
    /// ranks add 1 gem each to the starting 5. Filling comes after the capacity grows, so the
    /// energy reaches 22 and not 20.
    /// </summary>
    [Fact]
    public void Rank_rewards_add_capacity_and_gems_for_each_new_rank_then_fill_the_energy()
    {
        PlayerInventory.s_xp = 6.5f;
        PlayerInventory.AddEnergy(-15);

        PlayerInventory.AddRankRewards(2);

        Assert.Equal(22, PlayerInventory.GetMaxEnergy());
        Assert.Equal(5 + 4, PlayerInventory.GetGems());
        Assert.Equal(22, PlayerInventory.GetEnergy());
        Assert.Equal(22, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_max_energy));

        // No rank gained: the energy is filled all the same.
        PlayerInventory.AddEnergy(-5);
        PlayerInventory.AddRankRewards(6);
        Assert.Equal((22, 22, 9), (PlayerInventory.GetMaxEnergy(), PlayerInventory.GetEnergy(), PlayerInventory.GetGems()));
    }

    /// <summary>
    /// Capacity is paid on multiples of 3 (3, 6 and 30) and not on 7, 11 or 20. The gem rows fit 1
    /// + (rank − 1) / 10 rounded down: 11 is the first rank that pays 2, 20 still pays 2, and 30
    /// pays 3.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(6, 1, 1)]
    [InlineData(7, 0, 1)]
    [InlineData(11, 0, 2)]
    [InlineData(20, 0, 2)]
    [InlineData(30, 5, 3)]
    public void Each_rank_has_its_rewards(int rank, int energy, int gems)
    {
        Assert.Equal(energy, PlayerInventory.GetRankRewardMaxEnergy(rank));
        Assert.Equal(gems, PlayerInventory.GetRankRewardGem(rank));
    }

    /// <summary>
    /// In C#, any of these ranks % -1 is 0, so -1 rewards each of them, whereas an int % 0 throws,
    /// so a repeat of 0 has to be caught before the division and pays nothing. An
    /// s_rank_reward_gem_inc_after of 0 likewise means no increase: rank 19 pays 1 here, though the
    /// starting tuning pays 2 from rank 11.
    /// </summary>
    [Fact]
    public void A_repeat_of_minus_1_divides_every_rank_and_0_none()
    {
        PlayerInventory.s_rank_reward_max_energy_repeat = -1;
        PlayerInventory.s_rank_reward_gem_repeat = 0;
        PlayerInventory.s_rank_reward_gem_inc_after = 0;
        Assert.Equal(1, PlayerInventory.GetRankRewardMaxEnergy(7));
        Assert.Equal(0, PlayerInventory.GetRankRewardGem(7));
        PlayerInventory.s_rank_reward_gem_repeat = 1;
        Assert.Equal(1, PlayerInventory.GetRankRewardGem(19));
    }

    /// <summary>
    /// At 2.25 the player is a quarter of the way through rank 2, which costs 200 points, so 50 are
    /// reached. The 80 equals the cost of rank 1. The score multiplier is 100 for rank 250 and 1
    /// for rank 0.
    /// </summary>
    [Fact]
    public void The_rank_bar_shows_the_points_of_the_rank_and_those_reached()
    {
        PlayerInventory.s_xp = 2.25f;
        Assert.Equal((200, 80, 50), (PlayerInventory.GetNextRankTotalPoints(), PlayerInventory.GetMaxRankTotalPoints(), PlayerInventory.GetCurrentRankPoints()));
        Assert.Equal(0.25f, PlayerInventory.GetCurrentRankSliderValue());
        Assert.Equal(100f, PlayerInventory.CalcScoreMPFromRank(250));
        Assert.Equal(1f, PlayerInventory.CalcScoreMPFromRank(0));
    }

    /// <summary>
    /// Dropping below the full 20 stores the current time as the start of the refill. With a
    /// 10-minute step, 25 minutes make two whole steps, so 17 becomes 19 and 300 seconds remain
    /// until the next point.
    /// </summary>
    [Fact]
    public void Spending_from_full_starts_the_refill_clock_and_each_whole_step_adds_a_point()
    {
        PlayerInventory.AddEnergy(-3);
        var spent = Clock.UtcNow;
        Assert.Equal(17, PlayerInventory.GetEnergy());
        // The round-trip format keeps the full tick precision and the UTC marker, so the stored
        // text can be compared exactly with the clock.
        Assert.Equal(spent.ToString("O", CultureInfo.InvariantCulture), CloudPrefsWrapper.GetString(CloudPrefsKey.player_energy_date_time));

        Clock.Jump(TimeSpan.FromMinutes(25));
        PlayerInventory.UpdateEnergyByTime();
        Assert.Equal(19, PlayerInventory.GetEnergy());
        Assert.Equal(300f, PlayerInventory.s_energy_wait_seconds, 1);
        Assert.Equal(Clock.UtcNow, PlayerInventory.s_energy_last_save_date_time);
        Assert.Equal(19, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_energy));

        // The previous update moved the saved moment to now, so the wait is counted from there:
        // one second later it is about 599 seconds, not 299.
        Clock.Jump(TimeSpan.FromSeconds(1));
        PlayerInventory.UpdateEnergyByTime();
        Assert.Equal(19, PlayerInventory.GetEnergy());
        Assert.InRange(PlayerInventory.s_energy_wait_seconds, 598f, 600f);

        // A clock turned back changes nothing; at full energy there is nothing to wait for.
        Clock.Jump(TimeSpan.FromHours(-2));
        PlayerInventory.UpdateEnergyByTime();
        Assert.Equal(19, PlayerInventory.GetEnergy());
        // The jump forward puts the clock well past the saved moment again. Several steps have
        // passed, but only one point fits below the capacity, so the energy stops at 20.
        Clock.Jump(TimeSpan.FromHours(3));
        PlayerInventory.UpdateEnergyByTime();
        Assert.Equal(20, PlayerInventory.GetEnergy());
        PlayerInventory.UpdateEnergyByTime();
        Assert.Equal(0f, PlayerInventory.s_energy_wait_seconds);
    }

    /// <summary>
    /// The stored time is 35 minutes old, which gives three whole steps and takes 10 to 13. No test
    /// code calls UpdateEnergyByTime; the added wallet does the work while the host runs. A wait
    /// close to 600 rather than 300 shows that it is counted from the moment the points were added.
    /// </summary>
    [Fact]
    public void The_wallets_refill_routine_ticks_by_itself_from_the_stored_time()
    {
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_energy, 10);
        CloudPrefsWrapper.SetString(CloudPrefsKey.player_energy_date_time, (Clock.UtcNow - TimeSpan.FromMinutes(35)).ToString("O", CultureInfo.InvariantCulture));
        PlayerInventory.LoadEnergy();
        AddWallet();

        Host.RunSeconds(1.5f);

        Assert.Equal(13, PlayerInventory.GetEnergy());
        Assert.InRange(PlayerInventory.s_energy_wait_seconds, 590f, 600f);
    }

    public static TheoryData<string, string, DateTime?> StoredDates => new()
    {
        // stored text, the culture it is read in, the UTC moment (none: no date)
        { "2026-03-28T20:15:00.0000000Z", "de-DE", new DateTime(2026, 3, 28, 20, 15, 0, DateTimeKind.Utc) },
        { "2026-03-28T20:15:00.0000000Z", "en-US", new DateTime(2026, 3, 28, 20, 15, 0, DateTimeKind.Utc) },
        // The older form: local time of the device's zone (UTC+1 here).
        { "03/28/2026 21:15:00", "en-US", new DateTime(2026, 3, 28, 20, 15, 0, DateTimeKind.Utc) },
        { "not a date", "en-US", null },
    };

    /// <summary>
    /// Each row is read by the parser directly and then through StartEnergyClock, which takes its
    /// text from the store.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredDates))]
    public void The_stored_refill_time_is_read_the_same_in_any_culture_and_the_older_local_form_still_reads(string text, string culture, DateTime? expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // The culture is changed because date parsing follows the current one unless told
            // otherwise; the finally block puts it back so that later tests on this thread don't
            // inherit it.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, PlayerInventory.ParseEnergyDateTime(text));

            CloudPrefsWrapper.SetString(CloudPrefsKey.player_energy_date_time, text);
            PlayerInventory.StartEnergyClock();
            // Unreadable text must not stop the refill: the clock then starts from the present
            // moment.
            Assert.Equal(expected ?? Clock.UtcNow, PlayerInventory.s_energy_last_save_date_time);

            // Writing and reading back under the same foreign culture must return the same moment
            // to the tick.
            PlayerInventory.SaveEnergyDateTime(Clock.UtcNow);
            Assert.Equal(Clock.UtcNow, PlayerInventory.ParseEnergyDateTime(CloudPrefsWrapper.GetString(CloudPrefsKey.player_energy_date_time)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Here the bad values are already in the store, so the floor has to be applied by the loaders
    /// and not by the Add methods. The last part covers the same floor when a capacity of 20 is
    /// lowered by 30.
    /// </summary>
    [Fact]
    public void Negative_stored_balances_and_capacities_are_kept_at_0()
    {
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_gems, -5);
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_event_points, -3);
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_max_energy, -4);
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_coins, -9);

        AddWallet().LoadState();
        Assert.Equal((0, 0, 0, 0), (PlayerInventory.GetGems(), PlayerInventory.GetEventPoints(), PlayerInventory.GetMaxEnergy(), PlayerInventory.GetCoins()));

        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_max_energy, 20);
        PlayerInventory.LoadMaxEnergy();
        PlayerInventory.AddMaxEnergy(-30);
        Assert.Equal(0, PlayerInventory.GetMaxEnergy());
    }

    /// <summary>
    /// No energy is stored, so LoadEnergy falls back to the capacity held at that moment, which is
    /// still 20; the stored 25 is read only afterwards. Swapping the two loads would give 25
    /// energy.
    /// </summary>
    [Fact]
    public void The_state_loads_energy_before_its_capacity_so_a_missing_energy_takes_the_capacity_held_before()
    {
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_max_energy, 25);
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_coins, 40);
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_gems, 8);
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_event_points, 2);
        SecurePrefs.SetFloat(PlayerInventory.c_key_player_xp, 3.5f);

        AddWallet().LoadState();

        Assert.Equal((20, 25), (PlayerInventory.GetEnergy(), PlayerInventory.GetMaxEnergy()));
        Assert.Equal((40, 8, 2, 3.5f), (PlayerInventory.GetCoins(), PlayerInventory.GetGems(), PlayerInventory.GetEventPoints(), PlayerInventory.GetXP()));
        Assert.Equal(1f, PlayerInventory.GetScoreMP());
    }

    /// <summary>
    /// The capacity is 5, so adding 9 gives 5. A cap of 2 splits them into 2 held and 3 set aside,
    /// and while it holds, a further shot can't raise the held count.
    /// </summary>
    [Fact]
    public void An_event_cap_sets_shots_aside_which_are_saved_and_given_back()
    {
        var wallet = AddWallet();
        wallet.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 9);
        Assert.Equal(5, wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo));

        wallet.SetEventMaxAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 2);
        Assert.Equal((2, 3, 2), (wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo), wallet.GetEventClampedAmmo(eAmmoType.SW_SUPER_CANNON_ammo), wallet.GetEventMaxAmmo(eAmmoType.SW_SUPER_CANNON_ammo)));
        wallet.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 1);
        Assert.Equal(2, wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo));

        // The store receives held plus set aside, 2 + 3 = 5, so a game closed during the event
        // doesn't cost the player the capped shots.
        wallet.SaveState();
        Assert.Equal(5, CloudPrefsWrapper.GetInt("plane_v10_SW_SUPER_CANNON_ammo"));

        PlayerInventory.RestoreEventClampedAmmo();
        Assert.Equal((5, 0), (wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo), wallet.GetEventClampedAmmo(eAmmoType.SW_SUPER_CANNON_ammo)));

        // A cap above the capacity is the capacity; -1 lifts it; a kind without a record reads 0.
        wallet.SetEventMaxAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 50);
        Assert.Equal(5, wallet.GetEventMaxAmmo(eAmmoType.SW_SUPER_CANNON_ammo));
        wallet.SetEventMaxAmmo(eAmmoType.SW_SUPER_CANNON_ammo, -7);
        Assert.Equal((5, 0), (wallet.GetEventMaxAmmo(eAmmoType.SW_SUPER_CANNON_ammo), wallet.GetEventClampedAmmo(eAmmoType.SW_SUPER_CANNON_ammo)));
        wallet.AddAmmo(eAmmoType.SW_NONE_ammo, 3);
        Assert.Equal((0, 0), (wallet.GetAmmo(eAmmoType.SW_NONE_ammo), wallet.GetMaxAmmo(eAmmoType.SW_NONE_ammo)));
    }

    /// <summary>
    /// Keeps the total of held and set-aside shots right across a reload and a second cap. Loading
    /// the stored 5 as held while keeping the 3 aside would make 8 shots, and capping again without
    /// first counting the shots aside would drop them.
    /// </summary>
    [Fact]
    public void Shots_set_aside_by_a_cap_are_neither_doubled_by_a_reload_nor_lost_to_a_second_cap_or_after_the_game()
    {
        var wallet = AddWallet();
        const eAmmoType cannon = eAmmoType.SW_SUPER_CANNON_ammo;
        wallet.AddAmmo(cannon, 5);
        wallet.SaveState();
        wallet.SetEventMaxAmmo(cannon, 2);

        // The store is read again while the cap holds (a replaced store): the stored 5 are still 2 held and 3 aside.
        wallet.LoadState();
        Assert.Equal((2, 3), (wallet.GetAmmo(cannon), wallet.GetEventClampedAmmo(cannon)));

        // One shot fired, then the cap is set again (the next part of the event): 4 shots in all.
        wallet.AddAmmo(cannon, -1);
        wallet.SetEventMaxAmmo(cannon, 2);
        Assert.Equal((2, 2), (wallet.GetAmmo(cannon), wallet.GetEventClampedAmmo(cannon)));

        // Restoring also lifts the cap, so the limit reads as the full capacity of 5 again and the
        // next shot added is kept.
        PlayerInventory.RestoreEventClampedAmmo();
        Assert.Equal((4, 0, 5), (wallet.GetAmmo(cannon), wallet.GetEventClampedAmmo(cannon), wallet.GetEventMaxAmmo(cannon)));
        wallet.AddAmmo(cannon, 1);
        wallet.SaveState();
        Assert.Equal(5, CloudPrefsWrapper.GetInt("plane_v10_SW_SUPER_CANNON_ammo"));
    }

    /// <summary>
    /// Without a playing event the caps are -1, meaning none. With one, they come from the mission
    /// part: tail_gunner gives 3 and special_weapon gives 1. EF_NO_SPECIAL_WEAPONS overrides both
    /// with 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, -1, -1)]
    [InlineData(true, false, 3, 1)]
    [InlineData(true, true, 0, 0)]
    public void The_mission_start_takes_the_caps_of_the_playing_event(bool playing, bool noSpecialWeapons, int tailGunner, int superCannon)
    {
        var wallet = AddWallet();
        if (playing)
        {
            var e = new SceneObject("event").AddComponent<AchievementEx>();
            var part = new SceneObject("part").AddComponent<MissionPartData>(d =>
            {
                d.tail_gunner = 3;
                d.special_weapon = 1;
            });
            e.mission_part_list = [part];
            if (noSpecialWeapons)
                e.SetEventFlag(EventFlag.EF_NO_SPECIAL_WEAPONS);
            Achievements.s_event_playing = e;
        }
        wallet.AddAmmo(eAmmoType.SW_TAIL_GUNNER_ammo, 5);
        wallet.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 5);

        wallet.PrepareEventMaxAmmo();

        // The raw field is read because GetEventMaxAmmo reports the capacity when there is no cap,
        // which would hide the -1.
        Assert.Equal(tailGunner, (int)wallet.GetAmmoInfo(eAmmoType.SW_TAIL_GUNNER_ammo)!.m_event_max_ammo_obscured);
        Assert.Equal(superCannon, (int)wallet.GetAmmoInfo(eAmmoType.SW_SUPER_CANNON_ammo)!.m_event_max_ammo_obscured);
        // Whatever the cap, the 5 shots must all be accounted for: 5 + 0, 3 + 2 or 0 + 5.
        Assert.Equal(5, wallet.GetAmmo(eAmmoType.SW_TAIL_GUNNER_ammo) + wallet.GetEventClampedAmmo(eAmmoType.SW_TAIL_GUNNER_ammo));
    }

    /// <summary>The playing event with a part whose revive prices are those given (in gems).</summary>
    private static void PlayRevives(params int[] prices)
    {
        var e = new SceneObject("event").AddComponent<AchievementEx>();
        var part = new SceneObject("part").AddComponent<MissionPartData>(d =>
        {
            // The part carries the same mission and part number that are set as current in
            // Missions below, so both describe one mission.
            d.mission_part = new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY);
            d.revive_list = [.. prices.Select(p => new ReviveInfo { price = p, currency = CurrencyType.CT_GEMS })];
        });
        e.mission_part_list = [part];
        Achievements.s_event_playing = e;
        Missions.s_mission_id = MissionId.BERLIN_2;
        Missions.s_mission_part = 1;
    }

    /// <summary>
    /// Traces s_revive_ix through prices 0, 10 and 20. The entry at price 0 isn't counted, so there
    /// are two revives, and while the index stands on it UseRevive refuses and doesn't move.
    /// </summary>
    [Fact]
    public void A_free_revive_entry_is_no_revive_and_a_short_balance_pays_nothing()
    {
        PlayRevives(0, 10, 20);
        Assert.Equal(2, PlayerInventory.GetRevivesCnt());
        Assert.False(PlayerInventory.HasRevive());
        Assert.False(PlayerInventory.UseRevive());
        Assert.Equal(0, PlayerInventory.s_revive_ix);

        // A video revive moves the index on without payment, here from the free entry to the one
        // costing 10.
        PlayerInventory.UseVideoRevive();
        Assert.Equal((10, CurrencyType.CT_GEMS), (PlayerInventory.GetRevivePrice(), PlayerInventory.GetReviveCurrency()));
        // 5 gems held: the revive is refused whole, nothing is spent and the price stays.
        Assert.False(PlayerInventory.UseRevive());
        Assert.Equal((5, 1), (PlayerInventory.GetGems(), PlayerInventory.s_revive_ix));

        // 5 + 10 = 15 gems now cover the price of 10, leaving 5, and only this successful payment
        // moves the index on to the price of 20.
        PlayerInventory.AddGems(10);
        Assert.True(PlayerInventory.UseRevive());
        Assert.Equal((5, 2, 20), (PlayerInventory.GetGems(), PlayerInventory.s_revive_ix, PlayerInventory.GetRevivePrice()));

        // An index just past the last entry must answer with empty values and not throw.
        PlayerInventory.s_revive_ix = 3;
        Assert.Equal((0, CurrencyType.CT_NONE, false), (PlayerInventory.GetRevivePrice(), PlayerInventory.GetReviveCurrency(), PlayerInventory.HasRevive()));
        Assert.Equal(0, PlayerInventory.GetReviveVideo());
    }

    /// <summary>
    /// No event, mission or wallet is set up here, so the queries have to cope with nothing being
    /// there, and the currency texture is null.
    /// </summary>
    [Fact]
    public void Without_a_mission_part_every_revive_query_answers_nothing()
    {
        Assert.Equal((0, 0, false), (PlayerInventory.GetRevivePrice(), PlayerInventory.GetRevivesCnt(), PlayerInventory.HasRevive()));
        Assert.False(PlayerInventory.UseRevive());
        Assert.Null(PlayerInventory.GetCurrencyTexture(CurrencyType.CT_COINS));
    }

    /// <summary>
    /// Items arrive as doubles and are converted to the type of the field with that name, float or
    /// int. A field without an item keeps its value, as the offset of -40 shows.
    /// </summary>
    [Fact]
    public void Tuning_is_read_by_field_name_and_an_energy_step_of_0_is_refused_with_a_log_line()
    {
        var wallet = AddWallet();
        GameDataWrapper.Items =
        [
            GameDataWrapper.CreateGameDataItem("s_xp_progress_calc_mp", 200.0),
            GameDataWrapper.CreateGameDataItem("s_rank_reward_gem_inc_after", 5.0),
            GameDataWrapper.CreateGameDataItem("s_rate_this_app_repeat_cnt", 2.0),
            GameDataWrapper.CreateGameDataItem("s_energy_step_minutes", 0.0),
        ];

        wallet.UpdateFromGameData();

        Assert.Equal(200f, PlayerInventory.s_xp_progress_calc_mp);
        Assert.Equal(5, PlayerInventory.s_rank_reward_gem_inc_after);
        Assert.Equal(2, PlayerInventory.s_rate_this_app_repeat_cnt);
        Assert.Equal(-40f, PlayerInventory.s_xp_progress_calc_offset);
        // The refill counts whole steps in the elapsed time, which has no answer for a step of 0,
        // so the old 10 stays in force until the valid 4 arrives.
        Assert.Equal(10f, PlayerInventory.s_energy_step_minutes);
        Assert.True(LogLines.Contains("s_energy_step_minutes 0 refused"));

        GameDataWrapper.Items = [GameDataWrapper.CreateGameDataItem("s_energy_step_minutes", 4.0)];
        wallet.UpdateFromGameData();
        Assert.Equal(4f, PlayerInventory.s_energy_step_minutes);
    }

    /// <summary>
    /// The stored 40 gems are ignored while the two menu flags are unset, so the held balance
    /// remains the starting 5. With both set, the same call reloads the state.
    /// </summary>
    [Fact]
    public void Tuning_reloads_the_state_only_once_the_menu_was_set_up()
    {
        var wallet = AddWallet();
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_gems, 40);
        GameDataWrapper.Items = [];

        wallet.UpdateFromGameData();
        Assert.Equal(5, PlayerInventory.GetGems());

        GuiMainMenu.s_initialized = true;
        Missions.s_main_menu_loaded = true;
        wallet.UpdateFromGameData();
        Assert.Equal(40, PlayerInventory.GetGems());
    }

    /// <summary>
    /// The store holds 100 coins and 4 shots, while the game has moved on to 150 and 1. With
    /// s_main_menu_loaded false, the tuning must not reload, as that would take back the 50 coins
    /// and return the 3 shots.
    /// </summary>
    [Fact]
    public void Tuning_arriving_during_a_mission_keeps_the_coins_picked_up_and_the_shots_fired()
    {
        var wallet = AddWallet();
        PlayerInventory.AddCoins(100);
        wallet.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 4);
        wallet.SaveState();
        GameDataWrapper.Items = [];
        GuiMainMenu.s_initialized = true;
        Missions.s_main_menu_loaded = false;

        PlayerInventory.AddCoinsInGame(50);
        wallet.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, -3);
        wallet.UpdateFromGameData();
        Assert.Equal((150, 1), (PlayerInventory.GetCoins(), wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo)));

        // Saving first makes the store agree with the game, so the reload that follows in the menu
        // keeps 150 coins and brings in the 40 gems.
        wallet.SaveState();
        Missions.s_main_menu_loaded = true;
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_gems, 40);
        wallet.UpdateFromGameData();
        Assert.Equal((150, 40), (PlayerInventory.GetCoins(), PlayerInventory.GetGems()));
    }

    /// <summary>
    /// One call to OnCloudDataReloaded must reach several holders of loaded state: the wallet, the
    /// global statistics, the event's score, stored under its identifier plus "_score", and the
    /// rank the menu last showed, 7 from 7.5. The frame run beforehand lets the added objects start
    /// up.
    /// </summary>
    [Fact]
    public void A_replaced_store_reloads_the_wallet_and_the_lifetime_statistics_and_the_shown_rank_follows()
    {
        AddWallet();
        var e = new SceneObject("event").AddComponent<AchievementEx>(a =>
        {
            a.identifier = "B2_1_D1";
            a.achievement_type = eAchievementType.AT_EVENT;
        });
        e.SetEventFlag(EventFlag.EF_STATIC);
        Achievements.s_events_achievements = [e];
        Host.RunFrames(1);
        Assert.Equal(0, Stats.GetGlobalStats().GetValue(eEnemyType.TANK));

        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_coins, 700);
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_gems, 12);
        CloudPrefsWrapper.SetInt("stats_killedg27", 4);
        CloudPrefsWrapper.SetInt("B2_1_D1_score", 900);
        SecurePrefs.SetFloat(PlayerInventory.c_key_player_xp, 7.5f);
        CloudPrefsWrapper.OnCloudDataReloaded();

        Assert.Equal((700, 12), (PlayerInventory.GetCoins(), PlayerInventory.GetGems()));
        Assert.Equal(4, Stats.GetGlobalStats().GetValue(eEnemyType.ENEMY));
        Assert.Equal(900, (int)e.m_score);
        Assert.Equal(7, GuiMainMenu.s_last_rank);
    }

    /// <summary>
    /// AddCoins stores its 100, while the 50 picked up in the game are still unsaved. The new
    /// store's 700 replaces the saved part and the 50 are added on top, giving 750 in memory only.
    /// </summary>
    [Fact]
    public void A_store_replaced_during_a_mission_keeps_the_coins_picked_up_since_the_last_save()
    {
        var wallet = AddWallet();
        Host.RunFrames(1);
        PlayerInventory.AddCoins(100);
        PlayerInventory.AddCoinsInGame(50);

        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_coins, 700);
        CloudPrefsWrapper.OnCloudDataReloaded();
        Assert.Equal(750, PlayerInventory.GetCoins());
        Assert.Equal(700, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_coins));

        // Saving writes the pickups and ends their separate count, so the next replacement gives
        // exactly 300 and not 350.
        wallet.SaveState();
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_coins, 300);
        CloudPrefsWrapper.OnCloudDataReloaded();
        Assert.Equal(300, PlayerInventory.GetCoins());
    }

    /// <summary>
    /// Starting without an event leaves the points at 0. With one playing, the point is added and
    /// stored, and the revive index is back at 0, so a new game begins from the first revive entry.
    /// </summary>
    [Fact]
    public void A_game_started_with_an_event_counts_one_event_point()
    {
        PlayerInventory.s_revive_ix = 2;
        PlayerInventory.OnGameStarted();
        Assert.Equal(0, PlayerInventory.GetEventPoints());

        Achievements.s_event_playing = new SceneObject("event").AddComponent<AchievementEx>();
        PlayerInventory.OnGameStarted();
        Assert.Equal((1, 0), (CloudPrefsWrapper.GetInt(CloudPrefsKey.player_event_points), PlayerInventory.s_revive_ix));
    }
}
