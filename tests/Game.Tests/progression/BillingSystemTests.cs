/*
 * Tests a billing object from collecting its items to buying, restoring, tuning and quitting. The
 * constructor installs a recording carrier and a shop page with its purchase dialog, then Build
 * makes the child items and adds the BillingSystem that collects them. A purchase goes in through
 * Buy and the store's result comes back through Send, as a message to the billing object. Outcomes
 * are read from the callback answers, the carrier's recorded calls, the wallet, the cloud counters
 * and the page's refresh count. Time moves only when a test runs frames, which separates what
 * happens at once from what waits a frame.
 */
using Engine;
using Game.Tests.social;

namespace Game.Tests.progression;

/// <summary>
/// The persistent billing object with a small catalogue, a carrier that records what it is asked
/// and the store's results sent to the billing object as the store carrier sends them.
/// </summary>
public sealed class BillingSystemTests : GameTest
{
    private const string Gems1 = "gems_1";
    private const string Gems2 = "gems_2";
    private const string Package = "package_1";
    private const string DoubleCoins = "double_coins";

    private readonly ScriptedCarrier m_carrier = new();
    private readonly AnalyticsCollector m_collector = new();
    /// <summary>
    /// Every purchase callback passed by Buy appends here, so an empty list means unanswered, and
    /// the order of the values is the order of the answers.
    /// </summary>
    private readonly List<bool> m_answers = new();
    /// <summary>
    /// Set by Build alone; Send and the tuning test dereference it, so they need Build to have run.
    /// </summary>
    private BillingSystem m_billing = null!;
    /// <summary>
    /// Grows from construction on. Tests take its value before an action and compare the
    /// difference, so earlier refreshes do not matter.
    /// </summary>
    private readonly RefreshProbe m_page_refreshes;

    public BillingSystemTests()
    {
        BillingCarrierBase.s_instance = m_carrier;
        // Appears as "Mission_M" in the analytics texts the tests expect.
        VekAnalytics.s_mission_name = "M";
        // The shown shop page with its purchase dialog; the probe counts the page's refreshes.
        var page = new SceneObject("iap_page");
        var dialog = new SceneObject("billing_dialog", false);
        dialog.Transform.SetParent(page.Transform, false);
        // The dialog is handed over in the configuring callback, so the page already holds it when
        // Init runs.
        page.AddComponent<GuiShopIAP>(p => p.gui_billing_dialog = dialog.AddComponent<GuiBillingDialog>()).Init();
        // Sits on the page's own object, so a message sent to the page reaches the probe too.
        m_page_refreshes = page.AddComponent<RefreshProbe>();
    }

    /// <summary>Counts the "UpdateGui" broadcasts that reach the shop page.</summary>
    private sealed class RefreshProbe : Behaviour
    {
        public int Count;

        /// <summary>
        /// Reached by its name, so renaming it would leave the count at 0 without a compile error.
        /// </summary>
        public void UpdateGui() => Count++;
    }

    public override void Dispose()
    {
        base.Dispose();
        m_collector.Dispose();
    }

    /// <summary>Records the billing system's calls; the tests answer with the store's messages.</summary>
    private sealed class ScriptedCarrier : BillingCarrierBase
    {
        /// <summary>
        /// One text per call, such as "DoBilling gems_1", in call order; tests compare the whole
        /// list, so an extra or repeated call fails them.
        /// </summary>
        public readonly List<string> Calls = new();

        /// <summary>
        /// Only records: no result follows by itself, so a purchase stays open until the test sends
        /// the store's message.
        /// </summary>
        public override void DoBilling(string _item_id) => Calls.Add("DoBilling " + _item_id);

        public override void RestoreTransactions() => Calls.Add("RestoreTransactions");

        /// <summary>
        /// Only gems_1 has a store price; the empty text is the case of a product without one.
        /// </summary>
        public override string GetLocalizedPriceString(string _item_id) => _item_id == Gems1 ? "1,99 €" : "";
    }

    /// <summary>
    /// Creates the items as children first and the BillingSystem last, because it gathers its items
    /// when it is added; an item made afterwards would be missing from its list.
    /// </summary>
    private BillingSystem Build()
    {
        var go = new SceneObject("billing");
        // Costs 10 gems and gives 500 coins. Without a product id it stays out of the store's
        // catalogue.
        Item(go, BillingItemType.BIT_COINS_1, CurrencyType.CT_GEMS, 10, null, "", (RewardType.RT_COINS, 500));
        // The last text names a cloud counter: a completed purchase adds 199 both to it and to the
        // total spent.
        Item(go, BillingItemType.BIT_GEMS_1, CurrencyType.CT_RMB, 199, Gems1, "spend_gems", (RewardType.RT_GEMS, 100));
        // With an empty counter name the purchase is left out of the total as well, so both
        // counters stay 0.
        Item(go, BillingItemType.BIT_GEMS_2, CurrencyType.CT_RMB, 299, Gems2, "", (RewardType.RT_GEMS, 300));
        Item(go, BillingItemType.BIT_PACKAGE_1, CurrencyType.CT_RMB, 499, Package, "spend_packages",
            (RewardType.RT_COINS, 1000), (RewardType.RT_GEMS, 50), (RewardType.RT_PLANE_CORSAIR, 1)).one_time = true;
        // Switched off below to show that inactive children are collected too.
        var inactive = Item(go, BillingItemType.BIT_DOUBLE_COINS, CurrencyType.CT_RMB, 99, DoubleCoins, "", (RewardType.RT_DOUBLE_COINS, 1));
        inactive.one_time = true;
        inactive.SceneObject.SetActive(false);
        // Shares its type with the first item but costs 1 instead of 10, so a lookup by type shows
        // which one wins. Its product id puts it in the store's catalogue although it is priced in
        // gems.
        Item(go, BillingItemType.BIT_COINS_1, CurrencyType.CT_GEMS, 1, "second_coins", "", (RewardType.RT_COINS, 1));
        m_billing = go.AddComponent<BillingSystem>();
        return m_billing;
    }

    /// <summary>
    /// Builds one catalogue entry under the billing object. The rewards keep the order given, which
    /// matters where a test reads an item's first reward.
    /// </summary>
    private static BillingItem Item(SceneObject billing, BillingItemType type, CurrencyType currency, int price, string? productId, string cloudName, params (RewardType Type, int Amount)[] rewards)
    {
        var go = new SceneObject(type + "_" + productId);
        go.Transform.SetParent(billing.Transform, false);
        return go.AddComponent<BillingItem>(b =>
        {
            b.item_type = type;
            b.currency_type = currency;
            b.price = price;
            b.store_product_id = productId;
            b.store_to_cloud_name = cloudName;
            b.rewards.rewards_list = [.. rewards.Select(r => new Reward { reward_type = r.Type, reward = r.Amount })];
        });
    }

    private void Buy(BillingItemType type) => BillingSystem.BuyItem(type, m_answers.Add);

    /// <summary>
    /// A null product id sends the message with no argument, as for "OnHideDialog"; the purchase
    /// messages carry the product id as their argument.
    /// </summary>
    private void Send(string message, string? productId = null)
    {
        if (productId is null)
            m_billing.SceneObject.SendMessage(message, SendOptions.DontRequireReceiver);
        else
            m_billing.SceneObject.SendMessage(message, productId, SendOptions.DontRequireReceiver);
    }

    /// <summary>
    /// Looks up through the static instance. An id without an item gives null here despite the "!",
    /// and the caller then fails on it.
    /// </summary>
    private static BillingItem ItemOf(string productId) => BillingSystem.s_instance!.FindItemByStoreProductId(productId)!;

    /// <summary>
    /// Missing counters read as 0. After the 499 package the result is (499, 0, 499): the total and
    /// the package's own counter grow, the gem counter does not.
    /// </summary>
    private static (int Spend, int Gems, int Packages) Counters() =>
        (CloudPrefsWrapper.GetInt(BillingSystem.SpendOnIapKey, 0), CloudPrefsWrapper.GetInt("spend_gems", 0), CloudPrefsWrapper.GetInt("spend_packages", 0));

    [Fact]
    public void The_first_billing_object_collects_its_items_and_a_second_destroys_itself()
    {
        // Before a billing object exists, the lookup gives null instead of throwing.
        Assert.Null(BillingSystem.GetItem(BillingItemType.BIT_COINS_1));
        var billing = Build();

        Assert.Same(billing, BillingSystem.s_instance);
        Assert.Same(billing.SceneObject, BillingCarrierBase.s_billing_system_go);
        // Six counts the inactive item and the one without a product id.
        Assert.Equal(6, billing.m_billing_items.Length);
        Assert.Equal(BillingItemType.BIT_DOUBLE_COINS, BillingSystem.GetItem(BillingItemType.BIT_DOUBLE_COINS)!.item_type);
        // A price of 10 rather than 1 shows that the first item of a shared type is returned.
        Assert.Equal(10, BillingSystem.GetItem(BillingItemType.BIT_COINS_1)!.price);
        Assert.Null(BillingSystem.GetItem(BillingItemType.BIT_GEMS_6));
        Assert.Equal(Gems1, billing.FindItemByStoreProductId(Gems1)!.store_product_id);
        // Product ids match exactly: neither a different case nor a trailing space finds the item.
        Assert.Null(billing.FindItemByStoreProductId("GEMS_1"));
        Assert.Null(billing.FindItemByStoreProductId("gems_1 "));
        Assert.Equal("1,99 €", ItemOf(Gems1).GetLocalizedPriceString());
        Assert.Equal("", ItemOf(Gems2).GetLocalizedPriceString());
        Assert.Equal(("RMB", ""), (ItemOf(Gems1).GetCurrencyName(), BillingSystem.GetItem(BillingItemType.BIT_COINS_1)!.GetCurrencyName()));
        // The store is initialised with every product of the catalogue, one-time items as non-consumables.
        Assert.Equal([(Gems1, ProductKind.Consumable), (Gems2, ProductKind.Consumable), (Package, ProductKind.NonConsumable), (DoubleCoins, ProductKind.NonConsumable), ("second_coins", ProductKind.Consumable)],
            BillingCarrierStore.s_product_catalogue.Select(p => (p.Id, p.Kind)));

        // The duplicate is checked after a frame, when its destruction has taken effect. It has no
        // items, so a catalogue still holding five products proves it did not initialise the store
        // again.
        var second = new SceneObject("billing_2").AddComponent<BillingSystem>();
        Host.RunFrame();

        Assert.True(second.IsDestroyed);
        Assert.Same(billing, BillingSystem.s_instance);
        Assert.Same(billing.SceneObject, BillingCarrierBase.s_billing_system_go);
        Assert.Equal(5, BillingCarrierStore.s_product_catalogue.Count);
    }

    /// <summary>
    /// The price is 10 gems: 9 is one short, 10 is just enough and leaves 0, and 25 leaves 15.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(25, true)]
    public void A_game_currency_purchase_pays_and_claims_only_when_the_wallet_can_pay(int gemsHeld, bool bought)
    {
        Build();
        // Adds the difference to reach exactly gemsHeld, whatever the wallet starts with; the
        // amount is negative when it starts higher.
        PlayerInventory.AddGems(gemsHeld - PlayerInventory.GetGems());
        int coins = PlayerInventory.GetCoins();

        Buy(BillingItemType.BIT_COINS_1);
        Host.RunFrames(2);

        Assert.Equal([bought], m_answers);
        Assert.Null(BillingSystem.on_buy_finished_cb);
        Assert.Equal(bought ? gemsHeld - 10 : gemsHeld, PlayerInventory.GetGems());
        Assert.Equal(bought ? coins + 500 : coins, PlayerInventory.GetCoins());
        // A paid purchase logs the payment and then the reward; a refused one logs nothing.
        Assert.Equal(bought ? ["Buy_BIT_COINS_1 / Mission_M / CT_GEMS / 10", "Get_BIT_COINS_1 / Mission_M / RT_COINS / 500"] : [], m_collector.Texts);
        // A purchase in game currency does not go through the store carrier.
        Assert.Empty(m_carrier.Calls);
    }

    [Fact]
    public void A_negative_price_or_a_type_without_an_item_buys_nothing_and_answers_false()
    {
        Build();
        var item = BillingSystem.GetItem(BillingItemType.BIT_COINS_1)!;
        // Subtracting a price of -50 would give the player 50 gems, so the unchanged wallet below
        // is the proof of refusal.
        item.price = -50;
        int gems = PlayerInventory.GetGems();

        Buy(BillingItemType.BIT_COINS_1);
        Buy(BillingItemType.BIT_GEMS_6);
        // This overload takes no callback, so three requests give only two answers.
        BillingSystem.BuyItem(BillingItemType.BIT_GEMS_6, true);

        Assert.Equal([false, false], m_answers);
        Assert.Equal(gems, PlayerInventory.GetGems());
        Assert.False(GuiBillingDialog.IsActive());
    }

    /// <summary>
    /// One callback slot serves all purchases. The second purchase sets it to null, so the store's
    /// later result for gems_1 has nobody to answer.
    /// </summary>
    [Fact]
    public void A_purchase_without_a_callback_drops_the_earlier_callback_unanswered()
    {
        Build();
        Buy(BillingItemType.BIT_GEMS_1);
        Host.RunFrame();

        BillingSystem.BuyItem(BillingItemType.BIT_COINS_1, true);
        Send("OnBillingProcessPurchase", Gems1);
        Host.RunFrames(2);

        Assert.Empty(m_answers);
        Assert.Null(BillingSystem.on_buy_finished_cb);
    }

    [Theory]
    [InlineData(BillingItemType.BIT_GEMS_1, Gems1, 199, 199)]
    [InlineData(BillingItemType.BIT_GEMS_2, Gems2, 0, 0)]
    public void A_real_money_purchase_bills_a_frame_later_and_completes_on_the_stores_result(BillingItemType type, string productId, int spend, int spendGems)
    {
        Build();
        int gems = PlayerInventory.GetGems();
        int refreshes = m_page_refreshes.Count;

        Buy(type);

        // The dialog shows within the call, while the carrier is asked only in the next frame.
        Assert.True(GuiBillingDialog.IsActive());
        Assert.Empty(m_carrier.Calls);
        Host.RunFrame();
        Assert.Equal(["DoBilling " + productId], m_carrier.Calls);
        // Frames passing do not answer the purchase; only a store message does.
        Host.RunFrames(3);
        Assert.Empty(m_answers);

        Send("OnBillingProcessPurchase", productId);
        // Sent when nothing is waiting any more: it refreshes the page, hence two refreshes in
        // all, but adds no second answer.
        Send("OnBillingProcessPurchase", "unknown");

        Assert.Equal([true], m_answers);
        Assert.False(GuiBillingDialog.IsActive());
        Assert.Equal(refreshes + 2, m_page_refreshes.Count);
        Assert.Equal(gems + (type == BillingItemType.BIT_GEMS_1 ? 100 : 300), PlayerInventory.GetGems());
        Assert.Equal((spend, spendGems, 0), Counters());
        Assert.Contains(productId == Gems1 ? "Buy_BIT_GEMS_1 / Mission_M / CT_RMB / 199" : "Buy_BIT_GEMS_2 / Mission_M / CT_RMB / 299", m_collector.Texts);
        // The grant is on the device before the store closes the transaction.
        var device = new CloudList(tempList: false);
        // Loads the saved data into a separate list, so the gem count below comes from the device
        // and not from the live inventory.
        Assert.True(device.LoadItemsFromDevice(false));
        Assert.Equal(gems + (type == BillingItemType.BIT_GEMS_1 ? 100 : 300), device.GetInt(CloudPrefsKey.player_gems, 0));
    }

    // The store's "failed" closes the purchase dialog in the same frame: the page shows the wallet
    // unchanged and takes input again, and nothing is granted or counted.
    [Theory]
    [InlineData(Gems1)]
    [InlineData("-")]
    public void A_failed_purchase_hides_the_dialog_at_once_and_grants_nothing(string productId)
    {
        Build();
        int gems = PlayerInventory.GetGems();
        Buy(BillingItemType.BIT_GEMS_1);
        Host.RunFrames(2);
        Assert.True(GuiBillingDialog.IsActive());
        int refreshes = m_page_refreshes.Count;

        // The id "-" belongs to no item, yet it fails the waiting purchase just as gems_1 does.
        Send("OnBillingPurchaseFailed", productId);

        Assert.False(GuiBillingDialog.IsActive());
        Assert.Equal([false], m_answers);
        Assert.True(m_page_refreshes.Count > refreshes);
        Assert.Equal(gems, PlayerInventory.GetGems());
        Assert.Equal((0, 0, 0), Counters());
    }

    /// <summary>
    /// The waiting purchase is gems_1. A result for another known product, such as the package,
    /// leaves it waiting, while an id outside the catalogue answers false even when the message
    /// reports a purchase. Deferral messages do not answer at all.
    /// </summary>
    public static TheoryData<string, string, bool?, bool> Results => new()
    {
        // message, product id, the waiting purchase's answer (none: it keeps waiting), whether the waiting item's mark is cleared
        { "OnBillingProcessPurchase", Gems1, true, true },
        { "OnBillingProcessPurchase", Package, null, false },
        { "OnBillingProcessPurchase", "unknown", false, false },
        { "OnBillingPurchaseFailed", Gems1, false, true },
        { "OnBillingPurchaseFailed", "-", false, false },
        { "OnBillingPurchaseFailed", "unknown", false, false },
        { "OnBillingPurchaseFailed", Gems2, null, false },
        { "OnBillingPurchaseDeferred", Gems1, null, false },
        { "OnBillingStartingDeferredWaiting", Gems1, null, false },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Only_the_result_of_the_billed_product_or_of_none_in_the_catalogue_answers_the_waiting_purchase(string message, string productId, bool? answer, bool markCleared)
    {
        Build();
        Buy(BillingItemType.BIT_GEMS_1);
        Host.RunFrame();
        // Both marks are set by hand, so a message that clears one, or the wrong one, can be seen.
        ItemOf(Gems1).is_deferred_purchase = true;
        ItemOf(Gems2).is_deferred_purchase = true;

        Send(message, productId);

        Assert.Equal(answer is { } a ? [a] : [], m_answers);
        Assert.Equal(answer is null, BillingSystem.on_buy_finished_cb is not null);
        Assert.Equal(!markCleared, ItemOf(Gems1).is_deferred_purchase);
        // Only the row that fails gems_2 clears that item's mark, and it does so while gems_1
        // keeps waiting.
        Assert.Equal(productId != Gems2, ItemOf(Gems2).is_deferred_purchase);
        // A purchase left waiting is answered by its own product later.
        if (answer is null)
        {
            // Shows that the callback was really kept and still works, not merely that no answer
            // had come.
            Send("OnBillingProcessPurchase", Gems1);
            Assert.Equal([true], m_answers);
        }
    }

    [Fact]
    public void A_deferred_purchase_hides_the_dialog_and_completes_later_with_its_rewards()
    {
        Build();
        int gems = PlayerInventory.GetGems();
        Buy(BillingItemType.BIT_GEMS_1);
        Host.RunFrame();
        int refreshes = m_page_refreshes.Count;

        Send("OnBillingPurchaseDeferred", Gems1);

        Assert.False(GuiBillingDialog.IsActive());
        Assert.True(ItemOf(Gems1).is_deferred_purchase);
        // The deferral itself refreshes the page once; the pending notice below must not add
        // another.
        Assert.Equal(refreshes + 1, m_page_refreshes.Count);
        Assert.Empty(m_answers);

        // The store delivers it still pending: only the mark.
        GuiBillingDialog.ShowDialog();
        // The dialog was opened again by hand just before, so its staying open shows that this
        // message leaves it alone.
        Send("OnBillingStartingDeferredWaiting", Gems1);
        Assert.True(GuiBillingDialog.IsActive());
        Assert.Equal(refreshes + 1, m_page_refreshes.Count);
        Assert.Equal(gems, PlayerInventory.GetGems());

        // The callback and the mark must outlast a long wait, since a deferred result may come
        // much later.
        Host.RunFrames(100);
        Send("OnBillingProcessPurchase", Gems1);

        Assert.Equal([true], m_answers);
        Assert.False(ItemOf(Gems1).is_deferred_purchase);
        Assert.Equal(gems + 100, PlayerInventory.GetGems());
        // The price is counted when the purchase completes, and once only.
        Assert.Equal((199, 199, 0), Counters());
    }

    [Fact]
    public void An_owned_one_time_package_reported_again_completes_without_granting_or_counting_again()
    {
        Build();
        int coins = PlayerInventory.GetCoins();
        int gems = PlayerInventory.GetGems();
        Buy(BillingItemType.BIT_PACKAGE_1);
        Host.RunFrame();
        Send("OnBillingProcessPurchase", Package);
        // The first purchase grants everything: the plane, 1000 coins and 50 gems. The repeats
        // below must leave all of it as it is.
        Assert.True(Reward.HasPersistentReward(RewardType.RT_PLANE_CORSAIR));
        Assert.Equal((coins + 1000, gems + 50), (PlayerInventory.GetCoins(), PlayerInventory.GetGems()));
        Assert.Equal((499, 0, 499), Counters());
        int hits = m_collector.Texts.Length;

        // Bought again (the store answers the duplicate as bought), then restored.
        Buy(BillingItemType.BIT_PACKAGE_1);
        Host.RunFrame();
        int refreshes = m_page_refreshes.Count;
        // The first message answers the second purchase; the next one arrives with nothing
        // waiting, as a restore does. Each refreshes the page, but two purchases give two answers,
        // not three.
        Send("OnBillingProcessPurchase", Package);
        Send("OnBillingProcessPurchase", Package);

        Assert.Equal([true, true], m_answers);
        Assert.False(GuiBillingDialog.IsActive());
        Assert.Equal(refreshes + 2, m_page_refreshes.Count);
        Assert.Equal((coins + 1000, gems + 50), (PlayerInventory.GetCoins(), PlayerInventory.GetGems()));
        Assert.Equal((499, 0, 499), Counters());
        // Neither the repeated purchase nor the restore adds an analytics hit.
        Assert.Equal(hits, m_collector.Texts.Length);
    }

    /// <summary>
    /// The value -1 means the store does not report its end, so the wait runs out by itself; 30
    /// sends the end before the frame with that index.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(30)]
    public void A_restore_waits_for_the_stores_end_in_real_time_then_closes_the_dialog(int hideAtFrame)
    {
        Build();
        // With game time stopped, a wait measured in game time would not end, so the dialog can
        // close only if real time is used.
        Time.TimeScale = 0f;
        BillingSystem.RestoreTransactions();

        Assert.True(GuiBillingDialog.IsActive());
        Assert.Empty(m_carrier.Calls);
        Host.RunFrame();
        Assert.Equal(["RestoreTransactions"], m_carrier.Calls);

        int frames = 0;
        int hiddenAt = -1;
        // Stops after 12 seconds, above the longest expected 11. If the dialog were still open,
        // hiddenAt would stay -1 and the range check below would fail.
        while (frames < (int)(12f / Host.FrameStep) && hiddenAt < 0)
        {
            if (frames == hideAtFrame)
                Send("OnHideDialog");
            Host.RunFrame();
            frames++;
            if (!GuiBillingDialog.IsActive())
                hiddenAt = frames;
        }

        // The store's end hides the dialog, which shows again for at most a second.
        float seconds = hiddenAt * Host.FrameStep;
        // Without the store's end: 10 + 1 = 11 seconds. With the end at frame 30: 31 frames plus 1
        // second. The check allows three frames either way.
        float expected = (hideAtFrame < 0 ? 10f : (hideAtFrame + 1) * Host.FrameStep) + 1f;
        Assert.InRange(seconds, expected - 3 * Host.FrameStep, expected + 3 * Host.FrameStep);
        Assert.Equal(["RestoreTransactions"], m_carrier.Calls);
    }

    /// <summary>
    /// "All" needs a one-time item with at least one reward, each of them owned; an item that can
    /// be bought repeatedly gives false even when its reward is owned. "Some" needs just one owned
    /// reward, whether one-time or not.
    /// </summary>
    public static TheoryData<bool, RewardType[], RewardType[], bool, bool> Ownership => new()
    {
        // one_time, rewards, owned, all, some
        { true, [RewardType.RT_PLANE_YAK, RewardType.RT_NO_ADS], [RewardType.RT_PLANE_YAK, RewardType.RT_NO_ADS], true, true },
        { true, [RewardType.RT_PLANE_YAK, RewardType.RT_NO_ADS], [RewardType.RT_NO_ADS], false, true },
        { false, [RewardType.RT_PLANE_YAK], [RewardType.RT_PLANE_YAK], false, true },
        { true, [], [RewardType.RT_PLANE_YAK], false, false },
        { true, [RewardType.RT_PLANE_YAK], [], false, false },
    };

    [Theory]
    [MemberData(nameof(Ownership))]
    public void Owned_permanent_rewards_of_an_item(bool oneTime, RewardType[] rewards, RewardType[] owned, bool all, bool some)
    {
        var go = new SceneObject("billing");
        var item = Item(go, BillingItemType.BIT_PLANE_YAK, CurrencyType.CT_RMB, 1, "yak", "", [.. rewards.Select(r => (r, 1))]);
        item.one_time = oneTime;
        foreach (var r in owned)
            Reward.BuyPersistantReward(r);
        // The item and its owned rewards exist, but no billing object has collected them yet, so
        // the answer is false.
        Assert.False(BillingSystem.HasSomePersistentRewards(BillingItemType.BIT_PLANE_YAK));
        go.AddComponent<BillingSystem>();

        Assert.Equal((all, some), (BillingSystem.HasAllPersistentRewards(BillingItemType.BIT_PLANE_YAK), BillingSystem.HasSomePersistentRewards(BillingItemType.BIT_PLANE_YAK)));
        // A type without an item counts as not owned.
        Assert.False(BillingSystem.HasAllPersistentRewards(BillingItemType.BIT_PLANE_B17));
    }

    /// <summary>
    /// One missing or unreadable entry is enough to refuse a whole item. CT_COUNT is refused like
    /// the made-up CT_BOGUS, and "cheap" does not read as a price.
    /// </summary>
    public static TheoryData<string?, object?, object?, object?> Tunings => new()
    {
        // Currency_Type, Price, Description, Rewards (missing: the item keeps its values)
        { "CT_NONE", -5.0, "d", "[]" },
        { "CT_BOGUS", 5.0, "d", "[]" },
        { "CT_COUNT", 5.0, "d", "[]" },
        { null, 5.0, "d", "[]" },
        { "CT_COINS", "cheap", "d", "[]" },
        { "CT_COINS", null, "d", "[]" },
        { "CT_COINS", 5.0, null, "[]" },
        { "CT_COINS", 5.0, "d", null },
        { "CT_COINS", 5.0, "d", "not a list" },
    };

    [Theory]
    [MemberData(nameof(Tunings))]
    public void Tuning_by_member_name_updates_sound_items_and_keeps_the_others_as_they_were(string? currency, object? price, object? description, object? rewards)
    {
        Build();
        var refused = new GameDataItem { Key = nameof(BillingItemType.BIT_GEMS_1) };
        // A null argument leaves the key out, so those rows test a missing entry rather than an
        // empty one.
        if (currency is not null)
            refused.Values["Currency_Type"] = currency;
        if (price is not null)
            refused.Values["Price"] = price;
        if (description is not null)
            refused.Values["Description"] = description;
        if (rewards is not null)
            refused.Values["Rewards"] = rewards;
        var sound = new GameDataItem { Key = nameof(BillingItemType.BIT_PACKAGE_1) };
        sound.Values["Currency_Type"] = "CT_GEMS";
        // A price given as text is accepted when it reads as a number.
        sound.Values["Price"] = "40";
        sound.Values["Description"] = "Gold pack";
        // The second reward has no amount and is left out, so two of the three remain and the item
        // is still updated.
        sound.Values["Rewards"] = """[{"Reward_Type":"RT_COINS","Reward":700},{"Reward_Type":"RT_GEMS"},{"Reward_Type":"RT_PLANE_YAK","Reward":1}]""";
        // The refused item comes first, so the update has to carry on past it to reach the
        // package.
        GameDataWrapper.Items = [refused, sound];
        int refreshes = m_page_refreshes.Count;

        // The mission table's refresh runs it; items before and after the refused one update.
        Missions.s_instance = null;
        m_billing.UpdateFromGameData();

        var kept = ItemOf(Gems1);
        // These are Build's values. The refused "d" must not show up as the description, since an
        // item is either updated whole or left whole.
        Assert.Equal((CurrencyType.CT_RMB, 199, "", RewardType.RT_GEMS, 100), (kept.currency_type, kept.price, kept.GetDescription(), kept.GetFirstRewardType(), kept.GetFirstRewardAmount()));
        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("BIT_GEMS_1", StringComparison.Ordinal));
        var tuned = ItemOf(Package);
        Assert.Equal((CurrencyType.CT_GEMS, 40, "Gold pack"), (tuned.currency_type, tuned.price, tuned.GetDescription()));
        Assert.Equal([(RewardType.RT_COINS, 700), (RewardType.RT_PLANE_YAK, 1)], tuned.rewards.rewards_list.Select(r => (r.reward_type, r.reward)));
        var untuned = ItemOf(Gems2);
        Assert.Equal((CurrencyType.CT_RMB, 299), (untuned.currency_type, untuned.price));
        // One refresh serves the whole update, not one per item.
        Assert.Equal(refreshes + 1, m_page_refreshes.Count);
    }

    [Fact]
    public void Quitting_tells_the_purchasing_service()
    {
        Build();
        Assert.False(Engine.Platform.Purchasing!.IsGameQuitting);

        Application.Quit();
        // The quit reaches the purchasing service by the time this frame has run.
        Host.RunFrame();

        Assert.True(Engine.Platform.Purchasing!.IsGameQuitting);
        Assert.True(InAppPurchasing.GameIsQuitting);
    }
}
