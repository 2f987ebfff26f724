/*
 * Drives the store carrier through purchases, failures and restores against a scripted local
 * store, and checks the messages a recorder on the billing object collects. CarrierRun builds the
 * host and the catalogue. A typical test then adds a billing object, calls Ready, scripts an
 * outcome and calls Buy, which runs frames so that the result can arrive. That order matters: a
 * purchase before Ready is refused, and one paid without an active billing object stays open until
 * one is active. The carrier's flags and its billing object are static, so they are shared by
 * whatever runs in the same host.
 */
using Engine;

namespace Game.Tests.social;

/// <summary>
/// The store carrier between the billing system and the local store, driven as the shop page and
/// the billing system drive it: initialise, price, buy, restore, with the results the billing
/// object receives.
/// </summary>
public sealed class BillingCarrierTests : CarrierRun
{
    public BillingCarrierTests() : base(RuntimePlatform.Android)
    {
    }

    [Fact]
    public void The_one_carrier_is_the_store_and_prices_follow_its_readiness()
    {
        // The base class answers a single space and the store carrier an empty text, so the two
        // assertions also tell which class replied.
        Assert.Equal(" ", new BillingCarrierBase().GetLocalizedPriceString(Gems));
        Assert.Same(Carrier, BillingCarrierBase.GetInstance());
        Assert.Equal(BillingCarrierType.BCT_STORE, BillingCarrierBase.s_billing_carrier_type);
        Assert.Equal("", Carrier.GetLocalizedPriceString(Gems));

        Ready();

        // Comparing with the store alone would also pass if both texts were empty, hence the
        // second assertion on the same price.
        Assert.Equal(m_store.GetProduct(Gems)!.LocalizedPriceText, Carrier.GetLocalizedPriceString(Gems));
        Assert.NotEqual("", Carrier.GetLocalizedPriceString(Gems));
        Assert.Equal("", Carrier.GetLocalizedPriceString("unknown"));
        Assert.True(Carrier.m_IsGooglePlayStoreSelected);
        Assert.True(m_store.TestStoreShowsDialogs);
        Assert.False(m_store.WindowsStoreMockBilling);
    }

    /// <summary>
    /// The first attempt uses up the run's only one: after it s_init_called is true while
    /// s_initalized stays false.
    /// </summary>
    [Fact]
    public void Initialisation_is_asked_once_per_run_also_after_a_failure()
    {
        m_store.Script.Unavailable = true;
        Carrier.InitializeAppMy();
        Host.RunFrames(3);
        Assert.True(BillingCarrierBase.s_init_called);
        Assert.False(BillingCarrierBase.s_initalized);

        // The store works again from here, so a second attempt that reached it would succeed. The
        // flag still being false afterwards shows that the second call started nothing.
        m_store.Script.Unavailable = false;
        Carrier.InitializeAppMy();
        Host.RunFrames(3);

        Assert.False(BillingCarrierBase.s_initalized);
        Assert.DoesNotContain(LogLines.Entries, e => e.Text.Contains("already initialised", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers an unknown id before and after initialisation, and a known id before it. The fourth
    /// combination, a known id once ready, is the successful purchase of the next test.
    /// </summary>
    [Theory]
    [InlineData(false, "unknown")]
    [InlineData(true, "unknown")]
    [InlineData(false, Gems)]
    public void A_purchase_before_ready_or_of_an_unknown_id_fails_at_once_and_starts_nothing(bool ready, string id)
    {
        var billing = AddBilling();
        if (ready)
            Ready();

        Buy(id);

        // The failure carries the id as it was asked for, even when the catalogue does not know
        // it, and the zero count below shows that no transaction was opened.
        Assert.Equal(["OnBillingPurchaseFailed " + id], Results(billing));
        Assert.Equal(0, m_store.OpenTransactionCount);
    }

    [Fact]
    public void A_paid_purchase_reaches_the_billing_object_and_carries_the_payload()
    {
        var billing = AddBilling();
        Ready();

        Buy(Gems);

        // One grant and no open transaction: the purchase was closed after the billing object
        // received it, so nothing is left to deliver again.
        Assert.Equal(["OnBillingProcessPurchase " + Gems], Results(billing));
        Assert.Equal(0, m_store.OpenTransactionCount);
    }

    [Fact]
    public void A_deferred_purchase_waits_pending_and_is_granted_once_paid()
    {
        // The outcome has to be scripted before Buy, as the store decides on it during the
        // purchase.
        m_store.Script.Products[Gems] = new ProductScript { Outcome = PurchaseOutcome.Deferred };
        var billing = AddBilling();
        Ready();

        Buy(Gems);

        Assert.Equal(["OnBillingPurchaseDeferred " + Gems, "OnBillingStartingDeferredWaiting " + Gems], Results(billing));
        // The transaction stays open while payment is outstanding; it is what PayDeferred
        // completes below.
        Assert.Equal(1, m_store.OpenTransactionCount);

        m_store.PayDeferred(Gems);
        Host.RunFrames(3);

        // Two messages came from the deferral, so a length of three means that payment added
        // exactly one, the grant.
        Assert.Equal("OnBillingProcessPurchase " + Gems, Results(billing)[^1]);
        Assert.Equal(3, Results(billing).Length);
        Assert.Equal(0, m_store.OpenTransactionCount);
    }

    /// <summary>
    /// The first purchase succeeds in all rows and only the second differs. For NoAds the scripted
    /// Purchased outcome gives way to the duplicate failure, which is reported as a grant. For the
    /// consumable Gems a duplicate remains a failure. The reason Unknown replaces the product id
    /// with "-", while a declined or cancelled payment keeps it.
    /// </summary>
    [Theory]
    [InlineData(NoAds, PurchaseOutcome.Purchased, PurchaseFailureReason.PaymentDeclined, "OnBillingProcessPurchase " + NoAds)]
    [InlineData(Gems, PurchaseOutcome.Failed, PurchaseFailureReason.DuplicateTransaction, "OnBillingPurchaseFailed " + Gems)]
    [InlineData(Gems, PurchaseOutcome.Failed, PurchaseFailureReason.Unknown, "OnBillingPurchaseFailed -")]
    [InlineData(Gems, PurchaseOutcome.Failed, PurchaseFailureReason.PaymentDeclined, "OnBillingPurchaseFailed " + Gems)]
    [InlineData(Gems, PurchaseOutcome.Cancelled, PurchaseFailureReason.PaymentDeclined, "OnBillingPurchaseFailed " + Gems)]
    public void A_failed_second_purchase_is_reported_by_its_reason(string id, PurchaseOutcome second, PurchaseFailureReason reason, string expected)
    {
        var billing = AddBilling();
        Ready();
        Buy(id);
        Assert.Equal(["OnBillingProcessPurchase " + id], Results(billing));
        // Scripted only after the first purchase, which therefore runs with the store's default
        // outcome. The log is not cleared, so the final check expects both messages in order.
        m_store.Script.Products[id] = new ProductScript { Outcome = second, FailureReason = reason };

        // A non-consumable bought again fails as a duplicate: the player owns it, so it counts as bought.
        Buy(id);

        Assert.Equal(["OnBillingProcessPurchase " + id, expected], Results(billing));
    }

    [Fact]
    public void A_purchase_paid_while_the_billing_object_is_away_is_held_and_granted_once_when_it_is_active()
    {
        var billing = AddBilling();
        Ready();
        // The balance is taken before the purchase, so the last assertion can tell one grant of
        // 100 from two.
        int gems = PlayerInventory.GetGems();
        billing.SceneObject.SetActive(false);

        Buy(Gems);

        // With the billing object inactive nothing is delivered: the carrier holds the product id
        // and the store keeps the transaction open.
        Assert.Empty(Results(billing));
        Assert.Equal(1, m_store.OpenTransactionCount);
        Assert.Equal([Gems], Carrier.HeldProductIds);
        // On the disk for the next start: a store opened on the same folder finds it there.
        Assert.Equal(1, new LocalPurchasing(Host.RequireModule<PlatformModule>()).OpenTransactionCount);
        // The payload is written to the store's file together with the waiting purchase, so it is
        // on disk before anything has been granted.
        Assert.Contains("\"payload\":\"developerPayload\"", File.ReadAllText(Path.Combine(DataPath, LocalPurchasing.FileName)));

        // No frame runs between this call and the checks below, so the held purchase is delivered
        // during the activation itself.
        billing.SceneObject.SetActive(true);

        Assert.Equal(["OnBillingProcessPurchase " + Gems], Results(billing));
        Assert.Equal(0, m_store.OpenTransactionCount);
        Assert.Empty(Carrier.HeldProductIds);
        // A second round of deactivation and activation would deliver the purchase again if it
        // were still held. One message and a balance of gems + 100, not gems + 200, rule that out.
        billing.SceneObject.SetActive(false);
        billing.SceneObject.SetActive(true);
        Host.RunFrames(3);
        Assert.Single(Results(billing));
        Assert.Equal(gems + 100, PlayerInventory.GetGems());
    }

    [Fact]
    public void A_purchase_paid_before_any_billing_object_is_granted_by_the_first_one()
    {
        Ready();
        int gems = PlayerInventory.GetGems();
        Buy(Gems);
        Assert.Equal(1, m_store.OpenTransactionCount);

        // Both objects are added before a frame runs, so they compete for the waiting purchase.
        // The one created first becomes the carrier's billing object and gets the grant; the other
        // receives nothing and is destroyed.
        var first = AddBilling();
        var second = AddBilling("billing_2");
        Host.RunFrames(1);

        Assert.Same(first.SceneObject, BillingCarrierBase.s_billing_system_go);
        Assert.Equal(["OnBillingProcessPurchase " + Gems], Results(first));
        Assert.Empty(Results(second));
        Assert.Equal(0, m_store.OpenTransactionCount);
        Assert.Same(first.Billing, BillingSystem.s_instance);
        Assert.True(second.IsDestroyed, "a second billing object destroys itself");
        Assert.Equal(gems + 100, PlayerInventory.GetGems());
    }

    /// <summary>
    /// A cancelled purchase, a refused id and a restore have no receiver here. The calls must not
    /// throw, and unlike a paid purchase they leave no transaction open for a later billing object.
    /// </summary>
    [Fact]
    public void Results_without_a_billing_object_are_dropped()
    {
        Ready();
        m_store.Script.Products[Gems] = new ProductScript { Outcome = PurchaseOutcome.Cancelled };

        Buy(Gems);
        Buy("unknown");
        Carrier.RestoreTransactions();
        Host.RunFrames(3);

        Assert.Null(BillingCarrierBase.s_billing_system_go);
        Assert.Equal(0, m_store.OpenTransactionCount);
    }
}

/// <summary>A restore on each platform's store.</summary>
public sealed class BillingCarrierRestoreTests
{
    /// <summary>
    /// With the store reachable, Android and iPhone grant the owned product again and then hide the
    /// dialog. With the store gone, Android still hides it. Windows grants without hiding, and
    /// Linux sends nothing.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, new[] { "OnBillingProcessPurchase " + CarrierRun.NoAds, "OnHideDialog" })]
    [InlineData(RuntimePlatform.Android, true, new[] { "OnHideDialog" })]
    [InlineData(RuntimePlatform.IPhonePlayer, false, new[] { "OnBillingProcessPurchase " + CarrierRun.NoAds, "OnHideDialog" })]
    [InlineData(RuntimePlatform.WindowsPlayer, false, new[] { "OnBillingProcessPurchase " + CarrierRun.NoAds })]
    [InlineData(RuntimePlatform.LinuxPlayer, false, new string[0])]
    public void A_restore_hides_the_dialog_through_the_stores_extension_whatever_its_success(RuntimePlatform platform, bool storeGone, string[] expected)
    {
        // The run is held as a local instead of inherited because its constructor needs the
        // platform, which changes with the row.
        using var run = new CarrierRun(platform);
        var store = run.m_store;
        var billing = CarrierRun.AddBilling();
        run.Ready();
        run.Buy(CarrierRun.NoAds);
        // Drops the message of the purchase above, so the expected list contains only what the
        // restore causes.
        billing.Clear();
        // The store goes away after the purchase: the player owns the product, yet the restore
        // cannot grant it.
        if (storeGone)
            store.Script.Unavailable = true;

        CarrierRun.Carrier.RestoreTransactions();
        run.RunHost.RunFrames(3);

        Assert.Equal(expected, CarrierRun.Results(billing));
        Assert.Equal(platform == RuntimePlatform.Android, CarrierRun.Carrier.m_IsGooglePlayStoreSelected);
    }
}

/// <summary>The store carrier's messages as the billing object received them, oldest first: the name, then the product id.</summary>
public sealed class CarrierResults : Behaviour
{
    public readonly List<string> Received = new();

    /// <summary>
    /// Set by AddBilling once the billing system exists, so it is still null while messages sent
    /// during that system's creation are recorded.
    /// </summary>
    public BillingSystem? Billing;

    public void Clear() => Received.Clear();

    /// <summary>
    /// The handler names have to match the messages sent to the billing object, and the recorded
    /// texts have to match the expected strings in the tests.
    /// </summary>
    public void OnBillingProcessPurchase(string _product_id) => Received.Add("OnBillingProcessPurchase " + _product_id);

    public void OnBillingPurchaseFailed(string _product_id) => Received.Add("OnBillingPurchaseFailed " + _product_id);

    public void OnBillingPurchaseDeferred(string _product_id) => Received.Add("OnBillingPurchaseDeferred " + _product_id);

    public void OnBillingStartingDeferredWaiting(string _product_id) => Received.Add("OnBillingStartingDeferredWaiting " + _product_id);

    public void OnHideDialog() => Received.Add("OnHideDialog");
}

/// <summary>A run on one platform with the local store, the two products of the catalogue and helpers the carrier's tests share.</summary>
public class CarrierRun : GameTest
{
    /// <summary>
    /// Both ids are constants because the theories use them in attributes.
    /// </summary>
    public const string Gems = "gems_pack_1";
    public const string NoAds = "no_ads";

    /// <summary>
    /// The same store the host's platform module hands out, so scripting it here changes what the
    /// carrier meets.
    /// </summary>
    public readonly LocalPurchasing m_store;

    /// <summary>
    /// The catalogue is static, so the constructor assigns it anew for the run, before a test can
    /// call Ready.
    /// </summary>
    public CarrierRun(RuntimePlatform platform) : base(DeviceProfile.PhonePortrait with { Platform = platform })
    {
        m_store = Host.RequireModule<PlatformModule>().LocalPurchasing;
        BillingCarrierStore.s_product_catalogue = [new(Gems, ProductKind.Consumable), new(NoAds, ProductKind.NonConsumable)];
    }

    /// <summary>
    /// Lets a test that holds a run, and does not derive from it, advance frames.
    /// </summary>
    public EngineHost RunHost => Host;

    /// <summary>
    /// Asks for the instance on each use; the cast throws if the current carrier is not the store
    /// one.
    /// </summary>
    public static BillingCarrierStore Carrier => (BillingCarrierStore)BillingCarrierBase.GetInstance();

    /// <summary>
    /// A billing object with the catalogue of the two products (100 gems for real money, no ads once)
    /// and a log of the messages it receives, which comes first so that it sees what the billing
    /// system is handed as it is created.
    /// </summary>
    public static CarrierResults AddBilling(string name = "billing")
    {
        var go = new SceneObject(name);
        var results = go.AddComponent<CarrierResults>();
        // The items become children of the billing object before the billing system is added, so
        // they are already in place when it is created.
        AddItem(go, BillingItemType.BIT_GEMS_1, Gems, false, RewardType.RT_GEMS, 100);
        AddItem(go, BillingItemType.BIT_PACKAGE_1, NoAds, true, RewardType.RT_NO_ADS, 1);
        results.Billing = go.AddComponent<BillingSystem>();
        return results;
    }

    private static void AddItem(SceneObject billing, BillingItemType type, string productId, bool oneTime, RewardType reward, int amount)
    {
        var go = new SceneObject(productId);
        go.Transform.SetParent(billing.Transform, false);
        go.AddComponent<BillingItem>(b =>
        {
            b.item_type = type;
            b.currency_type = CurrencyType.CT_RMB;
            b.price = 99;
            b.store_product_id = productId;
            b.one_time = oneTime;
            b.rewards.rewards_list = [new Reward { reward_type = reward, reward = amount }];
        });
    }

    /// <summary>
    /// Returns a copy, so messages that arrive later do not change a result already taken.
    /// </summary>
    public static string[] Results(CarrierResults billing) => [.. billing.Received];

    /// <summary>
    /// Runs at most ten frames, and none if the carrier is initialised already. After a failed
    /// initialisation in the same run the flag stays false and the assertion fails.
    /// </summary>
    public void Ready()
    {
        Carrier.InitializeAppMy();
        for (int i = 0; i < 10 && !BillingCarrierBase.s_initalized; i++)
            Host.RunFrame();
        Assert.True(BillingCarrierBase.s_initalized);
    }

    /// <summary>
    /// Asserts nothing itself, so it serves refused purchases too; the three frames give the result
    /// time to arrive before the test reads it.
    /// </summary>
    public void Buy(string id)
    {
        Carrier.DoBilling(id);
        Host.RunFrames(3);
    }
}
