namespace Engine;

/// <summary>Whether a product can be bought again once delivered.</summary>
public enum ProductKind
{
    Consumable = 0,
    NonConsumable = 1,
}

/// <summary>A catalogue entry the game gives the store: its product id and kind.</summary>
public sealed record ProductDefinition(string Id, ProductKind Kind);

/// <summary>A product as the store knows it, with its price in the device's language and region.</summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, decimal price, string currencyCode, string priceText)
    {
        Definition = definition;
        LocalizedPrice = price;
        IsoCurrencyCode = currencyCode;
        LocalizedPriceText = priceText;
    }

    public ProductDefinition Definition { get; }

    public string Id => Definition.Id;

    public ProductKind Kind => Definition.Kind;

    public decimal LocalizedPrice { get; }

    public string IsoCurrencyCode { get; }

    /// <summary>The price as the store shows it ("$0.99", "0,99 €").</summary>
    public string LocalizedPriceText { get; }

    /// <summary>The receipt of the product's owned or open purchase; none when there is none.</summary>
    public string? Receipt { get; internal set; }

    public bool HasReceipt => Receipt is not null;

    public string? TransactionId { get; internal set; }
}

/// <summary>Why a purchase did not happen.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>A purchase that did not happen: the product asked for (none when the store does not know it) and why.</summary>
public sealed record PurchaseFailure(string ProductId, Product? Product, PurchaseFailureReason Reason);

/// <summary>
/// A purchase delivered to the game: its product, transaction id, the payload text given at the
/// start, and the receipt the game can hand on. A deferred purchase is not paid yet: it stays open
/// and comes again, not deferred, once paid.
/// </summary>
public sealed record PurchaseEvent(Product Product, string TransactionId, string Payload, string Receipt, bool IsDeferred, bool IsRestored);

/// <summary>What the game answers for a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The game has granted it: the store closes the transaction (a consumable is consumed).</summary>
    Complete = 0,

    /// <summary>The game will confirm later (<see cref="IPurchasing.ConfirmPendingPurchase"/>); until then it comes again at every start.</summary>
    Pending = 1,
}

/// <summary>The game's side of the purchasing service. Every call comes in a frame step on the main thread.</summary>
public interface IPurchaseListener
{
    /// <summary>The service is ready; <paramref name="extensions"/> holds the selected store's own extension, the others none.</summary>
    void OnInitialized(IPurchasing store, PurchasingExtensions extensions);

    void OnInitializeFailed(string reason);

    PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchase);

    void OnPurchaseFailed(PurchaseFailure failure);

    /// <summary>The store holds a purchase for approval or payment.</summary>
    void OnPurchaseDeferred(Product product);
}

/// <summary>
/// The in-app purchasing service: a catalogue, purchases with a payload text, their results,
/// confirmation of pending ones (which consumes a consumable), and restore of owned
/// non-consumables. A purchase is delivered until the game completes it, across runs, and never
/// after that.
/// </summary>
public interface IPurchasing
{
    bool IsInitialized { get; }

    /// <summary>The store this platform buys from, known before initialisation (a setting per platform).</summary>
    PurchaseStore SelectedStore { get; }

    /// <summary>The test store, where it is used, shows the standard purchase dialogs (set before initialising).</summary>
    bool TestStoreShowsDialogs { get; set; }

    /// <summary>The Windows store bills through its mock instead of the real store (set before initialising).</summary>
    bool WindowsStoreMockBilling { get; set; }

    /// <summary>Set by the game when it quits, so that the service stops delivering.</summary>
    bool IsGameQuitting { get; set; }

    IReadOnlyList<Product> Products { get; }

    /// <summary>Starts the service with a listener and the catalogue; once per run.</summary>
    void Initialize(IPurchaseListener listener, IReadOnlyList<ProductDefinition> catalogue);

    /// <summary>A catalogue product by id; none before the service is ready or for an unknown id.</summary>
    Product? GetProduct(string productId);

    void InitiatePurchase(string productId, string payload);

    /// <summary>Closes the open (pending) purchase of a product that the game has now granted.</summary>
    void ConfirmPendingPurchase(string productId);

    /// <summary>Delivers every owned non-consumable again (restored), then answers whether the restore ran.</summary>
    void RestoreTransactions(Action<bool>? done);
}

/// <summary>The stores a platform may buy from.</summary>
public enum PurchaseStore
{
    /// <summary>No store: initialisation fails.</summary>
    None = 0,
    /// <summary>The service's own test store (editors, desktop builds without a store).</summary>
    TestStore = 1,
    GooglePlay = 2,
    AppleAppStore = 3,
    WindowsStore = 4,
}

/// <summary>The Google Play store's own calls: deferred (not yet paid) purchases and restore.</summary>
public interface IGooglePlayStoreExtensions
{
    /// <summary>The product's purchase is held by the store for payment.</summary>
    bool IsPurchasedProductDeferred(Product product);

    /// <summary>Called whenever the store holds a purchase for payment; one listener, a later one replaces it.</summary>
    void SetDeferredPurchaseListener(Action<Product>? listener);

    void RestoreTransactions(Action<bool>? done);
}

/// <summary>The Apple store's own calls.</summary>
public interface IAppleExtensions
{
    void RestoreTransactions(Action<bool>? done);
}

/// <summary>The Windows store's own calls: its restore has no completion.</summary>
public interface IMicrosoftExtensions
{
    void RestoreTransactions();
}

/// <summary>What a real store remembers of its last failure.</summary>
public interface ITransactionHistoryExtensions
{
    /// <summary>The last purchase failure of this run, none before one.</summary>
    PurchaseFailure? LastPurchaseFailure { get; }
}

/// <summary>
/// The store-specific extension objects handed over with the initialisation answer: the selected
/// store's own one (and the transaction history of a real store), none for the others.
/// </summary>
public sealed record PurchasingExtensions(
    PurchaseStore Store,
    IGooglePlayStoreExtensions? GooglePlay,
    IAppleExtensions? Apple,
    IMicrosoftExtensions? Microsoft,
    ITransactionHistoryExtensions? TransactionHistory);
