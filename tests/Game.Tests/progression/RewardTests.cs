/*
 * Exercises rewards against the game's static state and its real key stores, with no mocks in
 * between. A claim goes through ClaimReward, which credits the wallet, marks ownership in a table
 * of permanent rewards or sets a flag on an event, and then refreshes the screens. The tests read
 * the result back both from the live getters and from the stored keys, because either side could
 * be right alone. Several tests depend on order: the ownership table is read from the store once
 * and then kept in memory, so a stored value has to be in place before the first question or be
 * followed by a reload. The later tests cover the parsing of reward and revive lists, where bad
 * input is dropped or clamped and does not throw.
 */
namespace Game.Tests.Progression;

/// <summary>Rewards: claiming into the wallet, claimed marks of event rewards, reward lists, progress bars, revive prices and bought permanent rewards.</summary>
public class RewardTests : GameTest
{
    /// <summary>
    /// Creating the component has effects of its own: after a restart it is this step that brings
    /// the bought rewards back into the ad flags, so tests place the call deliberately.
    /// </summary>
    private static PlayerInventory AddWallet() => new SceneObject("PlayerInventory").AddComponent<PlayerInventory>();

    /// <summary>An event whose first mission part gives those standard coins and gems.</summary>
    private static AchievementEx AddEvent(string id, int coins, int gems, bool is_static)
    {
        // Part and event sit on the same scene object. The part is made first because the event's
        // list has to refer to it.
        var go = new SceneObject("event_" + id);
        var part = go.AddComponent<MissionPartData>(d =>
        {
            d.reward_coins_obs = coins;
            d.reward_gems_obs = gems;
        });
        return go.AddComponent<AchievementEx>(e =>
        {
            e.identifier = id;
            if (is_static)
                e.SetEventFlag(EventFlag.EF_STATIC);
            e.mission_part_list = [part];
        });
    }

    /// <summary>
    /// Each call builds a new reward tied to no event, so nothing remembers an earlier claim and
    /// calling it twice grants twice.
    /// </summary>
    private static void Claim(RewardType type, int amount) => new Reward { reward_type = type, reward = amount }.ClaimReward();

    [Fact]
    public void Reward_type_numbers_and_names_are_those_stored_and_exchanged()
    {
        // Numbers and names are both a stored format. The name of a permanent reward is its key in
        // the cloud store, so renaming a member would lose what players own, and renumbering one
        // would change the meaning of saved numbers.
        Assert.Equal(34, (int)RewardType.RT_COUNT);
        Assert.Equal((12, 16, 22, 25, 26, 32, 33), ((int)RewardType.RT_AMMO_SUPER_CANNON, (int)RewardType.RT_PLANE_CORSAIR, (int)RewardType.RT_PLANE_B17,
            (int)RewardType.RT_GOLD_STAR, (int)RewardType.RT_PLANE_CORSAIR_2, (int)RewardType.RT_PLANE_B17_2, (int)RewardType.RT_NO_INTER_ADS));
        // The numbering has a hole at 11, so the count of 34 is one past the highest number and
        // not the number of names.
        Assert.False(Enum.IsDefined((RewardType)11));
        Assert.Equal("RT_PLANE_P40_TIGER_SHARK_2", ((RewardType)29).ToString());
    }

    [Fact]
    public void Claims_credit_the_wallet_and_store_it()
    {
        var wallet = AddWallet();
        Host.RunFrames(1);
        // Makes room below the maximum so that the energy claim shows. The expected 14 and 25 fit
        // a start at 20 of 20: 20 - 10 + 4 = 14, and the maximum alone rises by 5 to 25.
        PlayerInventory.AddEnergy(-10);
        // A wallet does not start with zero gems, so gems are compared with the amount held before
        // the claims.
        int gems = PlayerInventory.GetGems();

        Claim(RewardType.RT_COINS, 120);
        Claim(RewardType.RT_GEMS, 3);
        Claim(RewardType.RT_XP, 2);
        Claim(RewardType.RT_ENERGY, 4);
        Claim(RewardType.RT_ENERGY_MAX, 5);
        Claim(RewardType.RT_AMMO_SUPER_CANNON, 2);
        Claim(RewardType.RT_AMMO_TAIL_GUNNER, 3);
        Claim(RewardType.RT_GOLD_STAR, 7);

        Assert.Equal((120, gems + 3), (PlayerInventory.GetCoins(), PlayerInventory.GetGems()));
        // Experience starts at 1, so a claim of 2 gives 3, which is rank 3 here and also the 3f
        // stored under the experience key below.
        Assert.Equal(3, PlayerInventory.GetRank());
        Assert.Equal((14, 25), (PlayerInventory.GetEnergy(), PlayerInventory.GetMaxEnergy()));
        Assert.Equal((2, 3), (wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo), wallet.GetAmmo(eAmmoType.SW_TAIL_GUNNER_ammo)));
        // The claim asked for 7 gold stars and the wallet holds one: the amount is not used as a
        // count for this type.
        Assert.Equal(1, PlayerInventory.GetCurrency(CurrencyType.CT_GOLD_STAR));
        // From here on the stored keys are read directly, which shows that the claims wrote the
        // balances through and did not only change them in memory.
        Assert.Equal(120, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_coins));
        Assert.Equal(2, CloudPrefsWrapper.GetInt("plane_v10_SW_SUPER_CANNON_ammo"));
        Assert.Equal(3, CloudPrefsWrapper.GetInt("plane_v10_SW_TAIL_GUNNER_ammo"));
        Assert.Equal(3f, SecurePrefs.GetFloat(PlayerInventory.c_key_player_xp, 0f));
    }

    [Theory]
    [InlineData(RewardType.RT_PLANE_CORSAIR)]
    [InlineData(RewardType.RT_PLANE_B17)]
    [InlineData(RewardType.RT_PLANE_CORSAIR_2)]
    [InlineData(RewardType.RT_PLANE_B17_2)]
    [InlineData(RewardType.RT_DOUBLE_COINS)]
    [InlineData(RewardType.RT_NO_ADS)]
    [InlineData(RewardType.RT_NO_INTER_ADS)]
    public void Permanent_rewards_are_owned_after_the_claim_and_on_the_next_run(RewardType type)
    {
        // This first question also loads the ownership table from the still empty store, so the
        // claim below has to update the loaded table as well as the store.
        Assert.False(Reward.HasPersistentReward(type));
        Claim(type, 1);
        Assert.True(Reward.HasPersistentReward(type));
        // Each of the three switches must follow its own reward only. Comparing with the type in
        // every case also catches a plane claim that would turn off ads.
        Assert.Equal(type == RewardType.RT_DOUBLE_COINS, BonusParticler.s_auto_pick_up_airplane);
        Assert.Equal(type == RewardType.RT_NO_ADS, VekAds.s_no_ads_purchased);
        Assert.Equal(type == RewardType.RT_NO_INTER_ADS, VekAds.s_no_inter_ads_purchased);
        // The key is the enum name and the value a fixed marker, not the claimed amount of 1.
        Assert.Equal(Reward.c_persistent_reward_owned, CloudPrefsWrapper.GetInt(type.ToString()));

        // The next run reads the table from the device copy when the wallet is created.
        Host.Dispose();
        // With the old host disposed and the statics reset, the next run can know only what was
        // written under the shared DataPath.
        GameStatics.Reset();
        using var restarted = new EngineHost(new HostSettings { DataPath = DataPath });
        CloudPrefsWrapper.LoadItemsFromDevice(false);
        // Loading the store does not set the ad flags by itself. They are still off here and
        // change only when the wallet is created on the next line.
        Assert.False(VekAds.s_no_ads_purchased || VekAds.s_no_inter_ads_purchased);
        AddWallet();
        Assert.True(Reward.HasPersistentReward(type));
        Assert.Equal(type == RewardType.RT_NO_ADS, VekAds.s_no_ads_purchased);
        Assert.Equal(type == RewardType.RT_NO_INTER_ADS, VekAds.s_no_inter_ads_purchased);
        // Half coins is the state without the double coins reward, so it holds for every type in
        // this theory but that one.
        Assert.Equal(type != RewardType.RT_DOUBLE_COINS, globals.HasHalfCoins());
    }

    [Fact]
    public void The_second_no_interstitials_claim_changes_nothing()
    {
        Claim(RewardType.RT_NO_INTER_ADS, 1);
        // Plants a value that a claim would not write. If the second claim stored the ownership
        // marker again, the 5 would be gone; it survives because the reward is already owned in
        // memory.
        CloudPrefsWrapper.SetInt("RT_NO_INTER_ADS", 5);
        Claim(RewardType.RT_NO_INTER_ADS, 1);
        Assert.Equal(5, CloudPrefsWrapper.GetInt("RT_NO_INTER_ADS"));
    }

    [Theory]
    [InlineData(RewardType.RT_SCORE_MP)]
    [InlineData(RewardType.RT_EVENT_POINTS)]
    [InlineData(RewardType.RT_AMMO_SHIELD)]
    [InlineData(RewardType.RT_AMMO_TIMEWARP)]
    [InlineData(RewardType.RT_PLANE_REAL_MODEL_2)]
    [InlineData(RewardType.RT_NONE)]
    public void Rewards_that_credit_nothing_leave_the_wallet_and_the_table_alone(RewardType type)
    {
        var menu_object = new SceneObject("menu");
        var contact = new SceneObject("contact_page");
        contact.Transform.SetParent(menu_object.Transform, false);
        contact.AddComponent<GuiMenuPage>(p => p.page_type = eGuiMenuPageType.GMP_SHOP_EVENT_PLAYER_CONTACT);
        var menu = menu_object.AddComponent<GuiMainMenu>();
        var hud = new HudFixture().Build(active: true);
        // A placeholder that a refresh overwrites with the balance. It tells "refreshed and still
        // 0" from "not refreshed at all", which the RT_NONE case needs.
        hud.Coins.text = "-";
        int gems = PlayerInventory.GetGems();
        Claim(type, 50);

        Assert.Equal((0, gems, 0), (PlayerInventory.GetCoins(), PlayerInventory.GetGems(), PlayerInventory.GetCurrency(CurrencyType.CT_GOLD_STAR)));
        Assert.Equal(0, PlayerInventory.GetEventPoints());
        // Walks every number below the count, including the unnamed 11, so a claim that marked the
        // wrong slot would be noticed.
        for (int i = 0; i < (int)RewardType.RT_COUNT; i++)
            Assert.False(Reward.HasPersistentReward((RewardType)i));
        // RT_PLANE_REAL_MODEL_2 is the one case here with a visible effect: it opens the player
        // contact page and still credits nothing.
        Assert.Equal(type == RewardType.RT_PLANE_REAL_MODEL_2 ? eGuiMenuPageType.GMP_SHOP_EVENT_PLAYER_CONTACT : eGuiMenuPageType.GMP_NONE, GuiMenuPage.s_active_page_type);
        // Every claim recounts the badge; only a claim of a reward refreshes the screens (and the contact page's opening once more).
        Assert.Equal(1, Achievements.s_ach_notif_update_cnt);
        Assert.Equal(type == RewardType.RT_NONE ? 0 : type == RewardType.RT_PLANE_REAL_MODEL_2 ? 2 : 1, menu.m_update_gui_cnt);
        Assert.Equal(type == RewardType.RT_NONE ? "-" : "0", hud.Coins.text);
    }

    [Fact]
    public void A_claim_refreshes_each_existing_screen_once_and_an_inactive_shop_not_at_all()
    {
        var menu = new SceneObject("menu").AddComponent<GuiMainMenu>();
        var shop = new SceneObject("shop").AddComponent<CountingShop>();
        // The claim reaches the shop through this static, so the counting shop has to be put there
        // by hand.
        GuiShop.s_instance = shop;
        var hud = new HudFixture().Build(active: true);
        hud.PlaneSelection.SceneObject.SetActive(true);
        Claim(RewardType.RT_COINS, 1);
        Assert.Equal((1, 1, "1", 1, 1), (menu.m_update_gui_cnt, shop.m_update_gui_cnt, hud.Coins.text, hud.PlaneSelection.m_update_gui_cnt, Achievements.s_ach_notif_update_cnt));

        // Hiding the shop must stop its refresh without stopping the others: the menu goes on to 2
        // while the shop stays at 1.
        shop.SceneObject.SetActive(false);
        Claim(RewardType.RT_COINS, 1);
        Assert.Equal((2, 1), (menu.m_update_gui_cnt, shop.m_update_gui_cnt));
    }

    [Theory]
    [InlineData(0, EventFlag.EF_CLAIMED_REWARD_1)]
    [InlineData(1, EventFlag.EF_CLAIMED_REWARD_2)]
    [InlineData(2, EventFlag.EF_CLAIMED_REWARD_3)]
    [InlineData(4, EventFlag.EF_CLAIMED_REWARD_1)]
    [InlineData(-2, EventFlag.EF_CLAIMED_REWARD_1)]
    public void An_event_reward_is_claimed_once_and_stays_claimed_through_its_saved_flags(int index, EventFlag flag)
    {
        // The index picks the flag: 0, 1 and 2 have their own, while 4 and -2 fall back to the
        // first. The event's own coins and gems are 0, so the 40 coins below can come only from
        // the reward.
        var e = AddEvent("B2_1_D1", 0, 0, true);
        var reward = new Reward { reward_type = RewardType.RT_COINS, reward = 40 };
        // Ties the reward to the event and its slot. Without this call a claim has no flag to set
        // and would pay out again each time.
        reward.SetStateFromAchievementFlags(e, index);
        Assert.False(reward.IsClaimed());

        reward.ClaimReward();
        // The second claim finds the reward claimed and pays nothing, so the balance is 40 and not
        // 80.
        reward.ClaimReward();

        Assert.Equal(40, PlayerInventory.GetCoins());
        Assert.True(reward.IsClaimed());
        Assert.True(e.HasEventFlag(flag));
        // The stored number holds the claimed bit alone, although the event also carries
        // EF_STATIC.
        Assert.Equal(1 << (int)flag, CloudPrefsWrapper.GetInt("B2_1_D1_flags"));

        // The event is built again from its saved flags: the reward comes back claimed.
        var again = AddEvent("B2_1_D1", 0, 0, true);
        // Adds the saved bits with OR so that the EF_STATIC set by AddEvent is kept. It has to
        // come before SetStateFromAchievementFlags, which takes the claimed state from the flags
        // as they are at that moment.
        again.event_flags |= (uint)CloudPrefsWrapper.GetInt("B2_1_D1_flags");
        var reread = new Reward { reward_type = RewardType.RT_COINS, reward = 40 };
        reread.SetStateFromAchievementFlags(again, index);
        Assert.True(reread.IsClaimed());
        reread.ClaimReward();
        Assert.Equal(40, PlayerInventory.GetCoins());
    }

    [Fact]
    public void Event_points_of_an_event_credit_nothing_but_are_marked_and_a_catalogue_reward_grants_every_time()
    {
        var e = AddEvent("ev", 0, 0, false);
        var points = new RewardsPackage { rewards_list = [new Reward { reward_type = RewardType.RT_EVENT_POINTS, reward = 5 }] };
        points.SetStateFromAchievementFlags(e);
        points.ClaimRewardsPackage();
        // The mark does not depend on a credit: the points reward counts as claimed although the
        // event points stay at 0.
        Assert.True(points.rewards_list[0].IsClaimed());
        Assert.Equal(0, PlayerInventory.GetEventPoints());

        var catalogue = new RewardsPackage { rewards_list = [new Reward { reward_type = RewardType.RT_COINS, reward = 10 }, new Reward { reward_type = RewardType.RT_GEMS, reward = 1 }] };
        // With null the rewards belong to no event, so they are never marked and can be granted
        // repeatedly: two claims give 2 x 10 coins and 2 x 1 gems.
        catalogue.SetStateFromAchievementFlags(null);
        int gems = PlayerInventory.GetGems();
        catalogue.ClaimRewardsPackage();
        catalogue.ClaimRewardsPackage();
        Assert.Equal((20, gems + 2), (PlayerInventory.GetCoins(), PlayerInventory.GetGems()));
        Assert.False(catalogue.rewards_list[0].IsClaimed());
    }

    [Fact]
    public void Unclaiming_clears_the_flag_and_the_marks_of_the_earlier_format_are_read_by_condition()
    {
        var e = AddEvent("ev", 0, 0, true);
        var package = new RewardsPackage { rewards_list = [new Reward { reward = 1, condition = 100 }, new Reward { reward = 1, condition = 300 }] };
        // The earlier format kept one key per reward, built from the event's identifier and the
        // reward's condition. Only 300 is marked, so the second reward is found by its threshold
        // and not by its place in the list.
        CloudPrefsWrapper.SetBool("ach_claimed_reward_ev_300", true);
        Assert.True(package.RewardsPackageLoadStateOLD("ev", false));
        Assert.Equal((false, true), (package.rewards_list[0].IsClaimed(), package.rewards_list[1].IsClaimed()));

        package.SetStateFromAchievementFlags(e);
        // The event's flags replace whatever state the rewards had. None is set, so the mark just
        // read from the earlier key is dropped.
        Assert.False(package.rewards_list[1].IsClaimed());
        package.rewards_list[0].m_claimed = true;
        package.SaveStateToAchievementFlags();
        // The first reward's flag is bit 7, so the stored number is 128.
        Assert.Equal(1 << 7, CloudPrefsWrapper.GetInt("ev_flags"));
        package.rewards_list[0].m_claimed = false;
        package.SaveStateToAchievementFlags();
        // The default of -1 tells a stored 0 from a missing key: unclaiming writes 0 and does not
        // delete the entry.
        Assert.Equal(0, CloudPrefsWrapper.GetInt("ev_flags", -1));
    }

    /// <summary>
    /// For an event, a first element without an amount takes it from the mission part: 500 coins
    /// when it names no type, 7 gems for RT_GEMS, with one gold star in the result. In the first
    /// row the RT_GEMS 9 after it does not appear. Elsewhere an element without an amount is
    /// dropped, yet its condition still reaches rewards that have none. Unknown names, names in
    /// another case and zero amounts are dropped, and text that is no array gives an empty list.
    /// Numbers may be quoted, and 50.4 is read as 50.
    /// </summary>
    public static TheoryData<string, bool, string> Lists => new()
    {
        // text, read for the event, rewards as "type amount condition"
        { """[{"Condition":300},{"Reward_Type":"RT_GEMS","Reward":9}]""", true, "RT_COINS 500 300|RT_GOLD_STAR 1 300" },
        { """[{"Reward_Type":"RT_GEMS","Reward":9},{"Condition":300}]""", true, "RT_GEMS 9 300" },
        { """[{"Condition":300},{"Reward_Type":"RT_GEMS","Reward":9}]""", false, "RT_GEMS 9 300" },
        { """[{"Reward_Type":"RT_GEMS"},{"Reward_Type":"RT_COINS","Reward":3}]""", false, "RT_COINS 3 0" },
        { """[{"Reward_Type":"RT_GEMS","Condition":10},{"Reward_Type":"RT_GOLD_STAR"}]""", true, "RT_GEMS 7 10|RT_GOLD_STAR 1 10" },
        { """{"Reward_Type":"RT_COINS","Reward":3}""", true, "" },
        { """not json""", false, "" },
        { """[{"Reward_Type":"RT_CASH","Reward":3},{"Reward_Type":"rt_coins","Reward":3},{"Reward_Type":"RT_COINS","Reward":0}]""", false, "" },
        // An element that cannot be read is skipped alone; the top threshold still reaches the rewards without a condition.
        { """[{"Reward_Type":"RT_COINS","Reward":5},7,{"Reward_Type":"RT_GEMS","Reward":"many"},{"Reward_Type":"RT_GEMS","Reward":2,"Condition":"x"},{"Reward_Type":"RT_XP","Reward":1,"Condition":200}]""", false, "RT_COINS 5 200|RT_XP 1 200" },
        { """[{"Reward_Type":"RT_COINS","Reward":"12","Condition":50.4}]""", false, "RT_COINS 12 50" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Reward_lists_are_read_as_the_catalogue_and_the_events_expect(string text, bool for_event, string expected)
    {
        var e = AddEvent("B2_1_D1", 500, 0, true);
        // Only the row with condition 10 needs gems in the part. In the others the part offers 500
        // coins and no gems.
        e.mission_part_list![0].reward_gems_obs = for_event && text.Contains("\"Condition\":10") ? 7 : 0;
        // Passing an event or null is what selects between the two ways of reading the same text.
        var rewards = Reward.DeserializeRewards(text, for_event ? e : null);
        Assert.Equal(expected, string.Join("|", rewards.Select(r => r.reward_type + " " + r.reward + " " + r.condition)));
        // Rewards just read are tied to no slot and are unclaimed; SetStateFromAchievementFlags
        // gives them that state later.
        Assert.All(rewards, r => Assert.Equal((-1, false), (r.m_index, r.m_claimed)));
    }

    [Fact]
    public void The_expanding_element_without_a_mission_part_is_dropped_and_the_reading_goes_on()
    {
        var e = new SceneObject("event").AddComponent<AchievementEx>(a => a.identifier = "ev");
        // With no part to take amounts from, the first element yields nothing but still passes on
        // its 300. RT_COINS has no amount and is dropped, while RT_GOLD_STAR without an amount
        // counts as 1.
        var rewards = Reward.DeserializeRewards("""[{"Condition":300},{"Reward_Type":"RT_COINS"},{"Reward_Type":"RT_GOLD_STAR"}]""", e);
        Assert.Equal("RT_GOLD_STAR 1 300", string.Join("|", rewards.Select(r => r.reward_type + " " + r.reward + " " + r.condition)));
    }

    /// <summary>
    /// With one condition, or three equal ones, the bar is progress / condition held between 0 and
    /// 1: 50 / 200 = 0.25. With three different ones each step fills a third: for 100, 200, 300 a
    /// progress of 150 is 1/3 + (50 / 100) / 3 = 0.5. Conditions of 0 count as reached and give 1
    /// without a division by zero, and an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 50, 0f)]
    [InlineData(new[] { 200 }, 50, 0.25f)]
    [InlineData(new[] { 200 }, 900, 1f)]
    [InlineData(new[] { 200 }, -20, 0f)]
    [InlineData(new[] { 100, 100, 100 }, 50, 0.5f)]
    [InlineData(new[] { 100, 200, 300 }, 150, 0.5f)]
    [InlineData(new[] { 100, 200, 300 }, 50, 1f / 6f)]
    [InlineData(new[] { 100, 200, 300 }, 300, 1f)]
    [InlineData(new[] { 100, 200, 300 }, -50, 0f)]
    [InlineData(new[] { 0, 0, 0 }, 0, 1f)]
    [InlineData(new[] { 0, 0, 0 }, 40, 1f)]
    [InlineData(new[] { 0 }, 0, 1f)]
    public void The_progress_bar_fills_by_one_condition_or_by_thirds(int[] conditions, int progress, float expected)
    {
        var package = new RewardsPackage { rewards_list = [.. conditions.Select(c => new Reward { reward_type = RewardType.RT_COINS, reward = 1, condition = c })] };
        Assert.Equal(expected, package.GetProgressBarValue(progress), 5);
        // Taking the last condition as the maximum works because every row above lists its
        // conditions in rising or equal order.
        Assert.Equal(conditions.Length == 0 ? 0 : conditions[^1], package.GetMaxRewardCondition());
        Assert.Equal(conditions.Length == 0 ? RewardType.RT_NONE : RewardType.RT_COINS, package.GetFirstRewardType());
        Assert.Equal(conditions.Length == 0 ? 0 : 1, package.GetFirstRewardAmount());
    }

    [Fact]
    public void Revive_prices_are_read_in_key_order_with_clamped_values_and_copied_whole()
    {
        // The numbering need not start at 1, and a price without a currency is in gems.
        var one = ReviveInfo.Deserialize("""{"price_2":7,"video_2":5}""")!;
        Assert.Equal((7, CurrencyType.CT_GEMS, 2), (Assert.Single(one).price, one[0].currency, one[0].video_ad));

        // Entry 1 comes first although it is written later: -4 becomes 0, the unknown CT_CASH
        // becomes CT_NONE and the video count -1 becomes 0. currency_5 has no price and makes no
        // entry, and price_10 gives none either.
        var list = ReviveInfo.Deserialize("""{"price_9":3,"currency_9":"CT_COINS","price_1":-4,"currency_1":"CT_CASH","video_1":-1,"currency_5":"CT_COINS","price_10":8}""")!;
        Assert.Equal([(0, CurrencyType.CT_NONE, 0), (3, CurrencyType.CT_COINS, 0)], list.Select(r => (r.price, r.currency, r.video_ad)));
        // Without any price the result is null and not an empty list, so callers have to test for
        // null.
        Assert.Null(ReviveInfo.Deserialize("""{"video_1":1}"""));

        var copy = ReviveInfo.AssignFrom(list)!;
        // The entries are copied too, not only the list, so changing the copy leaves the source as
        // it was.
        Assert.NotSame(list[1], copy[1]);
        Assert.Equal(list.Select(r => (r.price, r.currency, r.video_ad)), copy.Select(r => (r.price, r.currency, r.video_ad)));
        Assert.Null(ReviveInfo.AssignFrom([]));
        Assert.Null(ReviveInfo.AssignFrom(null));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(Reward.c_persistent_reward_owned, true)]
    public void Only_the_ownership_marker_counts_as_bought_and_the_first_question_reads_the_store(int stored, bool owned)
    {
        // Has to be written before the first HasPersistentReward call, because that call loads the
        // table and later writes to the store go unseen. A stored 1 is not ownership; only the
        // marker is.
        CloudPrefsWrapper.SetInt("RT_PLANE_YAK", stored);
        Assert.False(Reward.s_loaded_from_device);
        Assert.Equal(owned, Reward.HasPersistentReward(RewardType.RT_PLANE_YAK));
        Assert.True(Reward.s_loaded_from_device);
    }

    [Fact]
    public void A_replaced_store_brings_in_the_permanent_rewards_bought_on_another_device()
    {
        AddWallet();
        Host.RunFrames(1);
        // Loads the table while nothing is bought, so the purchases written next are unknown to
        // it.
        Assert.False(Reward.HasPersistentReward(RewardType.RT_NO_ADS));

        CloudPrefsWrapper.SetInt("RT_NO_ADS", Reward.c_persistent_reward_owned);
        CloudPrefsWrapper.SetInt("RT_PLANE_P38_2", Reward.c_persistent_reward_owned);
        // Still false: the store has changed, but the table in memory is not read again for a
        // question. Only the reload on the next line brings the purchases in.
        Assert.False(Reward.HasPersistentReward(RewardType.RT_NO_ADS));
        CloudPrefsWrapper.OnCloudDataReloaded();

        Assert.True(Reward.HasPersistentReward(RewardType.RT_NO_ADS) && Reward.HasPersistentReward(RewardType.RT_PLANE_P38_2));
        Assert.True(VekAds.s_no_ads_purchased);
    }
}
