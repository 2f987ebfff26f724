using System.Globalization;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>The scripted result of a purchase.</summary>
public enum PurchaseOutcome
{
    Purchased = 0,
    Cancelled = 1,
    Failed = 2,
    Deferred = 3,
}

/// <summary>How the local store answers a purchase of one product.</summary>
public sealed record ProductScript
{
    public PurchaseOutcome Outcome { get; init; } = PurchaseOutcome.Purchased;

    /// <summary>The reason given for <see cref="PurchaseOutcome.Failed"/>.</summary>
    public PurchaseFailureReason FailureReason { get; init; } = PurchaseFailureReason.PaymentDeclined;

    /// <summary>Seconds of real time until a deferred purchase is paid; negative: only when <see cref="LocalPurchasing.PayDeferred"/> is called.</summary>
    public double DeferredSeconds { get; init; } = -1;

    /// <summary>The price in the region's currency.</summary>
    public decimal Price { get; init; } = 0.99m;
}

/// <summary>What the local store does: a script for every product, overrides per product id.</summary>
public sealed class PurchasingScript
{
    public ProductScript Default { get; set; } = new();

    public Dictionary<string, ProductScript> Products { get; } = new(StringComparer.Ordinal);

    /// <summary>The store cannot be reached: initialisation fails.</summary>
    public bool Unavailable { get; set; }

    /// <summary>Seconds of real time before the store answers.</summary>
    public double LatencySeconds { get; set; }

    public ProductScript For(string productId) => Products.TryGetValue(productId, out var s) ? s : Default;

    /// <summary>
    /// The store of each platform: Google Play on Android, the Apple store on iPhone and Mac, the
    /// Windows store on Windows, the test store elsewhere; a platform set to <see cref="PurchaseStore.None"/> has none.
    /// </summary>
    public Dictionary<RuntimePlatform, PurchaseStore> Stores { get; } = new()
    {
        [RuntimePlatform.Android] = PurchaseStore.GooglePlay,
        [RuntimePlatform.IPhonePlayer] = PurchaseStore.AppleAppStore,
        [RuntimePlatform.OSXPlayer] = PurchaseStore.AppleAppStore,
        [RuntimePlatform.WindowsPlayer] = PurchaseStore.WindowsStore,
        [RuntimePlatform.LinuxPlayer] = PurchaseStore.TestStore,
        [RuntimePlatform.Editor] = PurchaseStore.TestStore,
        [RuntimePlatform.WindowsEditor] = PurchaseStore.TestStore,
    };

    public PurchaseStore StoreFor(RuntimePlatform platform) => Stores.TryGetValue(platform, out var s) ? s : PurchaseStore.TestStore;
}

/// <summary>
/// The in-app purchasing service of the headless host. Results come from <see cref="Script"/>.
/// Owned non-consumables and open transactions are kept in "purchases.json" in the data folder:
/// a purchase is written there before it is delivered and removed once the game completes it, so
/// a purchase interrupted by the process ending is delivered at the next start and a completed one
/// never again. Prices are formatted in the device's language and region.
/// </summary>
public sealed class LocalPurchasing : IPurchasing
{
    public const string FileName = "purchases.json";

    private readonly PlatformModule m_platform;
    private readonly List<Product> m_products = new();
    private readonly Dictionary<string, Product> m_byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OwnedRecord> m_owned = new(StringComparer.Ordinal);
    private readonly List<Transaction> m_open = new();
    private PlatformDataFile? m_file;
    private IPurchaseListener? m_listener;
    private bool m_initCalled;
    private bool m_purchaseRunning;
    private long m_nextTransaction = 1;
    private bool m_loaded;
    private Action<Product>? m_deferredListener;
    private PurchaseFailure? m_lastFailure;

    private sealed record OwnedRecord(string TransactionId, string Receipt);

    private sealed class Transaction
    {
        public required string Id;
        public required string ProductId;
        public required string Payload;
        public required string Receipt;
        public bool Deferred;
    }

    public LocalPurchasing(PlatformModule platform)
    {
        m_platform = platform ?? throw new ArgumentNullException(nameof(platform));
    }

    public PurchasingScript Script { get; set; } = new();

    public bool IsInitialized { get; private set; }

    public bool IsGameQuitting { get; set; }

    public PurchaseStore SelectedStore => Script.StoreFor(m_platform.Host.CurrentDeviceProfile().Platform);

    public bool TestStoreShowsDialogs { get; set; }

    public bool WindowsStoreMockBilling { get; set; }

    /// <summary>The extensions handed over at initialisation; none before the store is ready.</summary>
    public PurchasingExtensions? Extensions { get; private set; }

    public IReadOnlyList<Product> Products => m_products;

    /// <summary>Ids of the owned non-consumables, as the store keeps them.</summary>
    public IReadOnlyCollection<string> OwnedProductIds
    {
        get
        {
            EnsureLoaded();
            return m_owned.Keys;
        }
    }

    /// <summary>Open transactions (delivered but not completed, or deferred).</summary>
    public int OpenTransactionCount
    {
        get
        {
            EnsureLoaded();
            return m_open.Count;
        }
    }

    public Product? GetProduct(string productId) => productId is not null && m_byId.TryGetValue(productId, out var p) ? p : null;

    public void Initialize(IPurchaseListener listener, IReadOnlyList<ProductDefinition> catalogue)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(catalogue);
        if (m_initCalled)
        {
            Log.Warning("Purchasing: already initialised in this run.");
            return;
        }
        m_initCalled = true;
        m_listener = listener;
        var definitions = catalogue.ToArray();
        var store = SelectedStore;
        bool unavailable = Script.Unavailable || store == PurchaseStore.None;
        m_platform.Dispatch.Post(Script.LatencySeconds, () =>
        {
            if (unavailable)
            {
                listener.OnInitializeFailed(PurchaseFailureReason.PurchasingUnavailable.ToString());
                return;
            }
            EnsureLoaded();
            BuildCatalogue(definitions);
            IsInitialized = true;
            Extensions = ExtensionsOf(store);
            listener.OnInitialized(this, Extensions);
            // Purchases that earlier runs did not see completed come again now.
            foreach (var tx in m_open.ToArray())
            {
                if (!tx.Deferred)
                    Deliver(tx, restored: false);
                else if (Script.For(tx.ProductId).DeferredSeconds >= 0)
                    SchedulePayment(tx.Id, Script.For(tx.ProductId).DeferredSeconds);
            }
        });
    }

    public void InitiatePurchase(string productId, string payload)
    {
        productId ??= "";
        payload ??= "";
        var product = GetProduct(productId);
        if (!IsInitialized || m_listener is null)
        {
            Fail(productId, product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        if (product is null)
        {
            Fail(productId, null, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (m_purchaseRunning)
        {
            Fail(productId, product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (product.Kind == ProductKind.NonConsumable && (m_owned.ContainsKey(productId) || HasOpen(productId)))
        {
            Fail(productId, product, PurchaseFailureReason.DuplicateTransaction);
            return;
        }
        var script = Script.For(productId);
        switch (script.Outcome)
        {
            case PurchaseOutcome.Cancelled:
                Fail(productId, product, PurchaseFailureReason.UserCancelled);
                return;
            case PurchaseOutcome.Failed:
                Fail(productId, product, script.FailureReason);
                return;
        }

        // Paid (or held for payment): on disk before anything is delivered.
        var tx = NewTransaction(product, payload, script.Outcome == PurchaseOutcome.Deferred);
        m_open.Add(tx);
        Save();
        m_purchaseRunning = true;
        m_platform.Dispatch.Post(Script.LatencySeconds, () =>
        {
            m_purchaseRunning = false;
            if (!tx.Deferred)
            {
                Deliver(tx, restored: false);
                return;
            }
            Notify(() => m_listener?.OnPurchaseDeferred(product));
            if (m_deferredListener is { } deferred)
                Notify(() => deferred(product));
            Deliver(tx, restored: false);
            if (script.DeferredSeconds >= 0)
                SchedulePayment(tx.Id, script.DeferredSeconds);
        });
    }

    /// <summary>The payment of a deferred purchase of the product arrives now: it is delivered in the next frame step.</summary>
    public void PayDeferred(string productId)
    {
        EnsureLoaded();
        var tx = m_open.Find(t => t.Deferred && t.ProductId == productId);
        if (tx is not null)
            SchedulePayment(tx.Id, 0);
    }

    public void ConfirmPendingPurchase(string productId)
    {
        EnsureLoaded();
        var tx = m_open.Find(t => !t.Deferred && t.ProductId == productId);
        if (tx is null)
        {
            Log.Warning("Purchasing: no pending purchase of " + productId + " to confirm.");
            return;
        }
        Finish(tx);
    }

    public void RestoreTransactions(Action<bool>? done)
    {
        bool ready = IsInitialized;
        m_platform.Dispatch.Post(Script.LatencySeconds, () =>
        {
            if (ready && !Script.Unavailable)
            {
                foreach (var (id, owned) in m_owned.ToArray())
                {
                    if (GetProduct(id) is { } product && m_listener is { } listener && !IsGameQuitting)
                    {
                        var e = new PurchaseEvent(product, owned.TransactionId, "", owned.Receipt, false, true);
                        Notify(() => listener.ProcessPurchase(e));
                    }
                }
            }
            done?.Invoke(ready && !Script.Unavailable);
        });
    }

    private void SchedulePayment(string transactionId, double seconds) => m_platform.Dispatch.Post(seconds, () =>
    {
        var tx = m_open.Find(t => t.Id == transactionId);
        if (tx is null || !tx.Deferred)
            return;
        tx.Deferred = false;
        Save();
        Deliver(tx, restored: false);
    });

    private void Deliver(Transaction tx, bool restored)
    {
        // Only open transactions are delivered: a completed one is gone from the list and from disk.
        if (!m_open.Contains(tx) || m_listener is null || IsGameQuitting || GetProduct(tx.ProductId) is not { } product)
            return;
        product.Receipt = tx.Receipt;
        product.TransactionId = tx.Id;
        var e = new PurchaseEvent(product, tx.Id, tx.Payload, tx.Receipt, tx.Deferred, restored);
        var result = PurchaseProcessingResult.Pending;
        try
        {
            result = m_listener.ProcessPurchase(e);
        }
        catch (Exception ex)
        {
            // Not granted: it stays open and comes again at the next start.
            Log.Exception(ex);
            return;
        }
        if (result == PurchaseProcessingResult.Complete && !tx.Deferred)
            Finish(tx);
    }

    private void Finish(Transaction tx)
    {
        if (!m_open.Remove(tx))
            return;
        var product = GetProduct(tx.ProductId);
        bool nonConsumable = product?.Kind == ProductKind.NonConsumable;
        if (nonConsumable)
        {
            m_owned[tx.ProductId] = new OwnedRecord(tx.Id, tx.Receipt);
        }
        else if (product is not null)
        {
            product.Receipt = null;
            product.TransactionId = null;
        }
        Save();
    }

    private void Fail(string productId, Product? product, PurchaseFailureReason reason)
    {
        var failure = new PurchaseFailure(productId, product, reason);
        m_lastFailure = failure;
        var listener = m_listener;
        m_platform.Dispatch.Post(Script.LatencySeconds, () =>
        {
            if (listener is not null && !IsGameQuitting)
                listener.OnPurchaseFailed(failure);
        });
    }

    private PurchasingExtensions ExtensionsOf(PurchaseStore store)
    {
        var own = new StoreExtensions(this);
        return store switch
        {
            PurchaseStore.GooglePlay => new PurchasingExtensions(store, own, null, null, own),
            PurchaseStore.AppleAppStore => new PurchasingExtensions(store, null, own, null, own),
            PurchaseStore.WindowsStore => new PurchasingExtensions(store, null, null, own, own),
            _ => new PurchasingExtensions(store, null, null, null, null),
        };
    }

    // The local store plays every store's part; the extensions object hands out only the selected one's.
    private sealed class StoreExtensions(LocalPurchasing store) : IGooglePlayStoreExtensions, IAppleExtensions, IMicrosoftExtensions, ITransactionHistoryExtensions
    {
        public bool IsPurchasedProductDeferred(Product product) =>
            product is not null && store.m_open.Exists(t => t.Deferred && t.ProductId == product.Id);

        public void SetDeferredPurchaseListener(Action<Product>? listener) => store.m_deferredListener = listener;

        public void RestoreTransactions(Action<bool>? done) => store.RestoreTransactions(done);

        public void RestoreTransactions() => store.RestoreTransactions(null);

        public PurchaseFailure? LastPurchaseFailure => store.m_lastFailure;
    }

    private static void Notify(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private bool HasOpen(string productId) => m_open.Exists(t => t.ProductId == productId);

    private Transaction NewTransaction(Product product, string payload, bool deferred)
    {
        string id = "LOCAL." + m_nextTransaction.ToString("D6", CultureInfo.InvariantCulture);
        m_nextTransaction++;
        var receipt = new JsonObject
        {
            ["store"] = "LocalStore",
            ["transactionId"] = id,
            ["productId"] = product.Id,
            ["purchaseTimeUtc"] = m_platform.Clock.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            ["developerPayload"] = payload,
        };
        return new Transaction { Id = id, ProductId = product.Id, Payload = payload, Receipt = receipt.ToJsonString(), Deferred = deferred };
    }

    private void BuildCatalogue(ProductDefinition[] definitions)
    {
        m_products.Clear();
        m_byId.Clear();
        var device = m_platform.Host.CurrentDeviceProfile();
        var format = PriceFormat(device.SystemLanguage, device.Region);
        var culture = format.Culture;
        string currency = format.Currency;
        foreach (var d in definitions)
        {
            if (d is null || string.IsNullOrEmpty(d.Id) || m_byId.ContainsKey(d.Id))
                continue;
            decimal price = Script.For(d.Id).Price;
            var product = new Product(d, price, currency, price.ToString("C", culture));
            if (m_owned.TryGetValue(d.Id, out var owned))
            {
                product.Receipt = owned.Receipt;
                product.TransactionId = owned.TransactionId;
            }
            m_products.Add(product);
            m_byId[d.Id] = product;
        }
    }

    // Listing the runtime's cultures to find a language by its English name allocates about 140 KB, and
    // the store's catalogue is built at every initialisation on a device whose language and region do not
    // change: the answer for the last pair asked is kept (one immutable record, so a swap is safe anywhere).
    private static PriceFormatting? s_lastPriceFormat;

    /// <summary>The culture of a device language name ("German") in a region ("AT"), en-US when none fits, and the region's currency (USD when unknown).</summary>
    private static PriceFormatting PriceFormat(string languageName, string region)
    {
        var last = s_lastPriceFormat;
        if (last is not null && string.Equals(last.LanguageName, languageName, StringComparison.Ordinal) && string.Equals(last.Region, region, StringComparison.Ordinal))
            return last;
        var made = new PriceFormatting(languageName, region, FindPriceCulture(languageName, region), FindCurrency(region));
        s_lastPriceFormat = made;
        return made;
    }

    private static CultureInfo FindPriceCulture(string languageName, string region)
    {
        string language = "en";
        foreach (var c in CultureInfo.GetCultures(CultureTypes.NeutralCultures))
        {
            if (string.Equals(c.EnglishName, languageName, StringComparison.OrdinalIgnoreCase))
            {
                language = c.TwoLetterISOLanguageName;
                break;
            }
        }
        try
        {
            return CultureInfo.GetCultureInfo(language + "-" + region);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.GetCultureInfo("en-US");
        }
    }

    private static string FindCurrency(string region)
    {
        try
        {
            return new RegionInfo(region).ISOCurrencySymbol;
        }
        catch (ArgumentException)
        {
            return "USD";
        }
    }

    private sealed record PriceFormatting(string LanguageName, string Region, CultureInfo Culture, string Currency);

    /// <summary>Returns once the disk holds the last save of the store's file in its place.</summary>
    internal void WaitUntilOnDisk() => m_file?.WaitUntilOnDisk();

    private PlatformDataFile File => m_file ??= new PlatformDataFile(m_platform.DataPath, FileName, "purchase record");

    private void EnsureLoaded()
    {
        if (m_loaded)
            return;
        m_loaded = true;
        var data = File.Load();
        if (data["nextTransaction"] is JsonValue n && n.TryGetValue<long>(out var next) && next > 0)
            m_nextTransaction = next;
        if (data["owned"] is JsonObject owned)
        {
            foreach (var (id, v) in owned)
            {
                if (v is JsonObject o && Text(o["transactionId"]) is { } t && Text(o["receipt"]) is { } r)
                    m_owned[id] = new OwnedRecord(t, r);
            }
        }
        if (data["open"] is JsonArray open)
        {
            foreach (var v in open)
            {
                if (v is JsonObject o && Text(o["id"]) is { } id && Text(o["productId"]) is { } p && Text(o["receipt"]) is { } r)
                {
                    bool deferred = o["deferred"] is JsonValue dv && dv.TryGetValue<bool>(out var b) && b;
                    m_open.Add(new Transaction { Id = id, ProductId = p, Payload = Text(o["payload"]) ?? "", Receipt = r, Deferred = deferred });
                }
            }
        }
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    // Written straight from the store's state: the same text as the object of these members.
    private void Save() => File.Save(this, static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteNumber("nextTransaction", s.m_nextTransaction);
        w.WriteStartObject("owned");
        foreach (var (id, o) in s.m_owned)
        {
            w.WriteStartObject(id);
            w.WriteString("transactionId", o.TransactionId);
            w.WriteString("receipt", o.Receipt);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartArray("open");
        foreach (var t in s.m_open)
        {
            w.WriteStartObject();
            w.WriteString("id", t.Id);
            w.WriteString("productId", t.ProductId);
            w.WriteString("payload", t.Payload);
            w.WriteString("receipt", t.Receipt);
            w.WriteBoolean("deferred", t.Deferred);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

}
