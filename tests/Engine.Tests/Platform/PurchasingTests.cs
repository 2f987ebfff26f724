namespace Engine.Tests.Platform;

public class PurchasingTests : PlatformTest
{
    /// <summary>
    /// One product of each kind: a consumable is used up when its purchase completes, while a
    /// non-consumable becomes owned and stays so across runs.
    /// </summary>
    private static readonly ProductDefinition[] Catalogue =
    [
        new("coins_1", ProductKind.Consumable),
        new("no_ads", ProductKind.NonConsumable),
    ];

    /// <summary>
    /// Stands for a game whose grant throws, so the store gets no processing result at all for the
    /// purchase.
    /// </summary>
    private sealed class ThrowingListener : IPurchaseListener
    {
        public void OnInitialized(IPurchasing store, PurchasingExtensions extensions)
        {
        }

        public void OnInitializeFailed(string reason)
        {
        }

        public PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchase) => throw new InvalidOperationException("grant failed");

        public void OnPurchaseFailed(PurchaseFailure failure)
        {
        }

        public void OnPurchaseDeferred(Product product)
        {
        }
    }

    [Fact]
    public void A_purchase_the_game_failed_to_grant_or_did_not_see_while_quitting_stays_open_for_the_next_start()
    {
        Store.Initialize(new ThrowingListener(), Catalogue);
        Host.RunFrames(1);
        Store.InitiatePurchase("coins_1", "first");
        Host.RunFrames(1);
        // The exception ends up in the log and does not break out of RunFrames, and the
        // transaction stays open because nothing completed it.
        Assert.True(LogLines.Contains("grant failed"));
        Assert.Equal(1, Store.OpenTransactionCount);

        Restart();
        var listener = Initialize();
        Assert.Equal("first", Assert.Single(listener.Delivered).Payload);

        Store.InitiatePurchase("coins_1", "second");
        // While the game is quitting the frame delivers nothing, so Delivered still holds only
        // "first". The purchase waits in the saved transactions for the next start.
        Store.IsGameQuitting = true;
        Host.RunFrames(1);
        Assert.Single(listener.Delivered);

        Restart();
        Assert.Equal("second", Assert.Single(Initialize().Delivered).Payload);
        Assert.Equal(0, Store.OpenTransactionCount);
    }

    /// <summary>
    /// Writes down what the store reports and answers each purchase with Answer. Every callback
    /// goes through Note, so an answer off the main thread fails the test too.
    /// </summary>
    private sealed class Listener : IPurchaseListener
    {
        private readonly PurchasingTests m_test;

        public Listener(PurchasingTests test) => m_test = test;

        /// <summary>
        /// Read at each delivery, so a test can change it between the start and a purchase.
        /// </summary>
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;
        public readonly List<PurchaseEvent> Delivered = new();

        /// <summary>
        /// Stays null until the ready answer, which brings the extensions.
        /// </summary>
        public PurchasingExtensions? Extensions;

        public void OnInitialized(IPurchasing store, PurchasingExtensions extensions)
        {
            Extensions = extensions;
            m_test.Note("ready");
        }

        public void OnInitializeFailed(string reason) => m_test.Note("init failed " + reason);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchase)
        {
            Delivered.Add(purchase);
            // The text shows the flags as well, for example "purchase no_ads deferred", to which
            // Note adds "@" and the frame.
            m_test.Note("purchase " + purchase.Product.Id + (purchase.IsDeferred ? " deferred" : "") + (purchase.IsRestored ? " restored" : ""));
            return Answer;
        }

        public void OnPurchaseFailed(PurchaseFailure failure) => m_test.Note("failed " + failure.ProductId + " " + failure.Reason);

        public void OnPurchaseDeferred(Product product) => m_test.Note("deferred " + product.Id);
    }

    /// <summary>
    /// Looked up on each use because Restart replaces the host; a stored reference would still
    /// point at the store of the disposed one.
    /// </summary>
    private LocalPurchasing Store => Platform.LocalPurchasing;

    private Listener Start(PurchasingScript? script = null)
    {
        // The script is set before Initialize so that it governs the start as well, as Unavailable
        // needs. A restarted host has a new store, so the script must be passed again.
        if (script is not null)
            Store.Script = script;
        var listener = new Listener(this);
        Store.Initialize(listener, Catalogue);
        Host.RunFrames(1);
        // Drops "ready@1" and anything else the first frame brought, so a test sees only the
        // answers to its own requests.
        Answers.Clear();
        return listener;
    }

    [Fact]
    public void A_purchase_is_delivered_once_with_its_payload_and_receipt_and_a_bought_non_consumable_is_owned_across_runs()
    {
        var listener = Start();
        Store.InitiatePurchase("no_ads", "developerPayload");
        // The request itself answers nothing; the answer comes with a frame. Three frames are then
        // run to show that the delivery is not repeated.
        Assert.Empty(Answers);
        Host.RunFrames(3);

        Assert.Equal(["purchase no_ads@2"], Answers);
        var e = listener.Delivered[0];
        Assert.Equal("developerPayload", e.Payload);
        Assert.Contains("\"developerPayload\":\"developerPayload\"", e.Receipt);
        Assert.Contains(e.TransactionId, e.Receipt);
        Assert.True(Store.GetProduct("no_ads")!.HasReceipt);

        Restart();
        Start();
        Assert.Equal(["no_ads"], Store.OwnedProductIds);
        Assert.True(Store.GetProduct("no_ads")!.HasReceipt);
        Store.InitiatePurchase("no_ads", "again");
        Host.RunFrames(1);
        Assert.Equal(["failed no_ads DuplicateTransaction@2"], Answers);
    }

    [Theory]
    [InlineData(PurchaseOutcome.Cancelled, PurchaseFailureReason.PaymentDeclined, "failed coins_1 UserCancelled@2")]
    [InlineData(PurchaseOutcome.Failed, PurchaseFailureReason.PaymentDeclined, "failed coins_1 PaymentDeclined@2")]
    [InlineData(PurchaseOutcome.Failed, PurchaseFailureReason.Unknown, "failed coins_1 Unknown@2")]
    public void Scripted_failures_reach_the_listener_once_and_nothing_is_kept(PurchaseOutcome outcome, PurchaseFailureReason reason, string expected)
    {
        // In the first case the script also names PaymentDeclined, but a cancelled purchase
        // reports UserCancelled; the scripted reason counts only for the outcome Failed.
        var script = new PurchasingScript();
        script.Products["coins_1"] = new ProductScript { Outcome = outcome, FailureReason = reason };
        Start(script);

        Store.InitiatePurchase("coins_1", "p");
        Host.RunFrames(3);

        Assert.Equal([expected], Answers);
        Assert.Equal(0, Store.OpenTransactionCount);
        Assert.False(Store.GetProduct("coins_1")!.HasReceipt);
    }

    [Fact]
    public void Unknown_products_an_unready_store_and_a_second_purchase_at_once_fail_with_their_reasons()
    {
        var listener = new Listener(this);
        Store.Initialize(listener, Catalogue);
        // Asked before the first frame, when the store is not ready yet. The failure is held until
        // that frame and comes after the ready answer.
        Store.InitiatePurchase("coins_1", "early");
        Host.RunFrames(1);
        Store.InitiatePurchase("gems_9", "p");
        Store.InitiatePurchase("coins_1", "p");
        // The purchase requested just before is still open, so the same product is refused. The
        // three answers come in the order of the requests, all in frame 2.
        Store.InitiatePurchase("coins_1", "p");
        Host.RunFrames(1);

        Assert.Equal(["ready@1", "failed coins_1 PurchasingUnavailable@1", "failed gems_9 ProductUnavailable@2", "purchase coins_1@2", "failed coins_1 ExistingPurchasePending@2"], Answers);
        Assert.Equal(0, Store.OpenTransactionCount);
    }

    [Fact]
    public void An_unavailable_store_fails_its_start_and_a_second_start_does_nothing()
    {
        Start(new PurchasingScript { Unavailable = true });
        var listener = new Listener(this);
        // Start has already cleared the failure of the first start. A second Initialize adds
        // neither a success nor another failure, even for a new listener.
        Store.Initialize(listener, Catalogue);
        Host.RunFrames(2);

        Assert.Empty(Answers);
        Assert.False(Store.IsInitialized);
        Assert.Null(Store.GetProduct("coins_1"));
    }

    /// <summary>
    /// Unlike Start, clears the journal beforehand and leaves the starting frame's answers in it,
    /// so purchases redelivered at the start can be checked. The listener has its answer before
    /// that frame, since a redelivery asks for it at once.
    /// </summary>
    private Listener Initialize(PurchaseProcessingResult answer = PurchaseProcessingResult.Complete)
    {
        Answers.Clear();
        var listener = new Listener(this) { Answer = answer };
        Store.Initialize(listener, Catalogue);
        Host.RunFrames(1);
        return listener;
    }

    [Fact]
    public void A_purchase_cut_off_by_the_process_ending_comes_at_the_next_start_and_never_again()
    {
        Start();
        Store.InitiatePurchase("coins_1", "cut");
        // The process ends before the frame that would deliver it.
        Restart();

        var listener = Initialize();
        // The saved purchase follows the ready answer within the same frame. The listener answers
        // Complete, which is why the next start brings "ready" alone.
        Assert.Equal(["ready@1", "purchase coins_1@1"], Answers);
        Assert.Equal("cut", listener.Delivered[0].Payload);

        Restart();
        Initialize();
        Host.RunFrames(2);
        Assert.Equal(["ready@1"], Answers);
    }

    [Fact]
    public void A_pending_purchase_comes_again_at_every_start_until_confirmed_which_consumes_it()
    {
        var listener = Start();
        // Set after the start and before the purchase, so the delivery in the next frame is left
        // pending and the product keeps its receipt.
        listener.Answer = PurchaseProcessingResult.Pending;
        Store.InitiatePurchase("coins_1", "p");
        Host.RunFrames(1);
        Assert.Equal(1, Store.OpenTransactionCount);
        Assert.True(Store.GetProduct("coins_1")!.HasReceipt);

        Restart();
        Assert.Single(Initialize(PurchaseProcessingResult.Pending).Delivered);
        Restart();
        Assert.Single(Initialize(PurchaseProcessingResult.Pending).Delivered);
        // Confirming takes effect at once, with no frame in between: the transaction closes, the
        // receipt goes, and the next start delivers nothing.
        Store.ConfirmPendingPurchase("coins_1");

        Assert.Equal(0, Store.OpenTransactionCount);
        Assert.False(Store.GetProduct("coins_1")!.HasReceipt);
        Restart();
        Assert.Empty(Initialize().Delivered);
    }

    [Fact]
    public void A_deferred_purchase_is_reported_then_delivered_when_paid_even_after_a_restart()
    {
        var script = new PurchasingScript();
        script.Products["no_ads"] = new ProductScript { Outcome = PurchaseOutcome.Deferred };
        var listener = Start(script);
        Store.InitiatePurchase("no_ads", "p");
        Host.RunFrames(2);
        // The listener gets both the deferred notice and a delivery marked as deferred. Its
        // Complete answer does not make the product owned, because the payment is still missing.
        Assert.Equal(["deferred no_ads@2", "purchase no_ads deferred@2"], Answers);
        Assert.Empty(Store.OwnedProductIds);

        Restart();
        var after = Start(script);
        // An unpaid purchase is not delivered again by a start, only once PayDeferred is called.
        // That delivery no longer carries the deferred mark, and ownership begins with it.
        Assert.Empty(after.Delivered);
        Store.PayDeferred("no_ads");
        Host.RunFrames(1);

        Assert.Equal(["purchase no_ads@2"], Answers);
        Assert.Equal(["no_ads"], Store.OwnedProductIds);
        Assert.Equal(0, Store.OpenTransactionCount);
    }

    [Fact]
    public void A_restore_delivers_owned_products_again_and_then_answers()
    {
        Start();
        Store.InitiatePurchase("no_ads", "p");
        Host.RunFrames(1);
        Restart();
        Start();

        // The callback comes after the restored deliveries, so a game can take it as the end of
        // the restore.
        Store.RestoreTransactions(ok => Note("restored " + ok));
        Host.RunFrames(1);

        Assert.Equal(["purchase no_ads restored@2", "restored True@2"], Answers);
    }

    [Theory]
    [InlineData("English", "US", "$0.99", "USD")]
    [InlineData("German", "DE", "0,99 €", "EUR")]
    [InlineData("English", "GB", "£0.99", "GBP")]
    [InlineData("Klingon", "US", "$0.99", "USD")]
    public void Prices_read_in_the_language_and_region_of_the_device(string language, string region, string text, string currency)
    {
        Host.SetDeviceProfile(Host.CurrentDeviceProfile() with { SystemLanguage = language, Region = region });
        Start();

        var product = Store.GetProduct("coins_1")!;
        // Cultures differ in which no-break space they put before the symbol.
        Assert.Equal(text, product.LocalizedPriceText.Replace('\u202f', ' ').Replace('\u00a0', ' '));
        // The amount stays 0.99 for every region; only the text and the currency code follow the
        // device. An unknown language such as "Klingon" with region US reads like English.
        Assert.Equal(currency, product.IsoCurrencyCode);
        Assert.Equal(0.99m, product.LocalizedPrice);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, PurchaseStore.GooglePlay, true, false, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, PurchaseStore.AppleAppStore, false, true, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, PurchaseStore.WindowsStore, false, false, true)]
    [InlineData(RuntimePlatform.WindowsEditor, PurchaseStore.TestStore, false, false, false)]
    public void The_store_is_chosen_by_platform_and_its_own_extension_comes_with_the_ready_answer(
        RuntimePlatform platform, PurchaseStore store, bool google, bool apple, bool microsoft)
    {
        Host.SetDeviceProfile(Host.CurrentDeviceProfile() with { Platform = platform });
        // Known before initialising: the carrier decides on Google Play's deferred handling from it.
        Assert.Equal(store, Store.SelectedStore);
        var listener = Start();

        var extensions = listener.Extensions!;
        Assert.Equal(store, extensions.Store);
        // Each real store brings its own extension and no other. The test store in the editor
        // brings none, and no transaction history either.
        Assert.Equal(google, extensions.GooglePlay is not null);
        Assert.Equal(apple, extensions.Apple is not null);
        Assert.Equal(microsoft, extensions.Microsoft is not null);
        Assert.Equal(store != PurchaseStore.TestStore, extensions.TransactionHistory is not null);
    }

    [Fact]
    public void The_test_dialog_and_mock_switches_are_kept_and_a_platform_with_no_store_cannot_initialise()
    {
        Store.TestStoreShowsDialogs = true;
        Store.WindowsStoreMockBilling = false;
        // The switches are set on the class and read back through the interface, so both must show
        // the same state.
        IPurchasing service = Store;
        Assert.True(service.TestStoreShowsDialogs);
        Assert.False(service.WindowsStoreMockBilling);

        // Overrides the store for one platform. The device profile is left alone, so the test
        // relies on Android being the default platform.
        Store.Script.Stores[RuntimePlatform.Android] = PurchaseStore.None;
        Store.Initialize(new Listener(this), Catalogue);
        Host.RunFrames(2);
        Assert.Equal(["init failed PurchasingUnavailable@1"], Answers);
        Assert.False(Store.IsInitialized);
    }

    [Fact]
    public void Google_plays_deferred_listener_and_check_and_the_restore_through_an_extension()
    {
        var script = new PurchasingScript();
        script.Products["no_ads"] = new ProductScript { Outcome = PurchaseOutcome.Deferred };
        var listener = Start(script);
        var google = listener.Extensions!.GooglePlay!;
        var seen = new List<string>();
        // This listener is separate from the purchase listener and gets the product itself.
        google.SetDeferredPurchaseListener(p => seen.Add(p.Id));
        Store.InitiatePurchase("no_ads", "developerPayload");
        Host.RunFrames(1);

        Assert.Equal(["no_ads"], seen);
        // The check holds only between the deferral and the payment; after PayDeferred and a frame
        // it turns false.
        Assert.True(google.IsPurchasedProductDeferred(Store.GetProduct("no_ads")!));
        Assert.False(google.IsPurchasedProductDeferred(Store.GetProduct("coins_1")!));
        Store.PayDeferred("no_ads");
        Host.RunFrames(1);
        Assert.False(google.IsPurchasedProductDeferred(Store.GetProduct("no_ads")!));

        Answers.Clear();
        google.RestoreTransactions(ok => Note("restored " + ok));
        Host.RunFrames(1);
        // Frame 4, as the start, the purchase, the payment and the restore took one frame each.
        Assert.Equal(["purchase no_ads restored@4", "restored True@4"], Answers);

        Store.InitiatePurchase("missing", "developerPayload");
        Host.RunFrames(1);
        // The last failure can be looked up afterwards through the history, besides being reported
        // to the listener.
        Assert.Equal(PurchaseFailureReason.ProductUnavailable, listener.Extensions.TransactionHistory!.LastPurchaseFailure!.Reason);
    }
}
