using Engine;

namespace Game;

/// <summary>
/// The carrier in use: initialises the platform's purchasing service with the product catalogue,
/// starts purchases by store product id with the payload "developerPayload", answers price texts,
/// restores purchases, and translates the service's events into the billing system's messages.
/// </summary>
public class BillingCarrierStore : BillingCarrierBase, IPurchaseListener
{
    public const string DeveloperPayload = "developerPayload";

    /// <summary>Setting: the products the store is initialised with (store product ids of the catalogue items and their kinds).</summary>
    public static List<ProductDefinition> s_product_catalogue = new();

    public IPurchasing? m_Controller;
    public IAppleExtensions? m_AppleExtensions;
    public IMicrosoftExtensions? m_MicrosoftExtensions;
    public ITransactionHistoryExtensions? m_TransactionHistoryExtensions;
    public IGooglePlayStoreExtensions? m_GooglePlayStoreExtensions;
    public bool m_IsGooglePlayStoreSelected;

    // Paid purchases that came while the billing system's object was missing or inactive: answered
    // pending, so the store keeps them open, and granted and confirmed once the object is active.
    private readonly List<string> m_held_product_ids = new();
    private readonly HashSet<string> m_held_transactions = new(StringComparer.Ordinal);

    /// <summary>Products paid for and waiting for the billing system's object.</summary>
    public IReadOnlyList<string> HeldProductIds => m_held_product_ids;

    public override void InitializeAppMy()
    {
        if (s_init_called)
            return;
        s_init_called = true;
        var service = Engine.Platform.Purchasing;
        if (service is null)
        {
            Log.Warning("Billing: no purchasing service on this platform.");
            return;
        }
        service.TestStoreShowsDialogs = true;
        service.WindowsStoreMockBilling = false;
        m_IsGooglePlayStoreSelected = Application.Platform == RuntimePlatform.Android && service.SelectedStore == PurchaseStore.GooglePlay;
        service.Initialize(this, s_product_catalogue.ToArray());
    }

    public override void DoBilling(string _item_id)
    {
        if (m_Controller is { } controller && controller.GetProduct(_item_id) is not null)
            controller.InitiatePurchase(_item_id, DeveloperPayload);
        else
            SendToBillingSystem("OnBillingPurchaseFailed", _item_id);
    }

    public override string GetLocalizedPriceString(string _item_id) =>
        m_Controller?.GetProduct(_item_id)?.LocalizedPriceText ?? "";

    public override void RestoreTransactions()
    {
        if (Application.Platform == RuntimePlatform.WindowsPlayer)
        {
            m_MicrosoftExtensions?.RestoreTransactions();
            return;
        }
        if (m_IsGooglePlayStoreSelected)
            m_GooglePlayStoreExtensions?.RestoreTransactions(OnTransactionsRestored);
        else
            m_AppleExtensions?.RestoreTransactions(OnTransactionsRestored);
    }

    public void OnInitializeFailed(string error)
    {
        // Stays not ready: the shop keeps its wait panel and every purchase reports failure.
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEvent e)
    {
        string id = e.Product.Id;
        if (m_IsGooglePlayStoreSelected && m_GooglePlayStoreExtensions is { } google && google.IsPurchasedProductDeferred(e.Product))
        {
            SendToBillingSystem("OnBillingStartingDeferredWaiting", id);
            return PurchaseProcessingResult.Pending;
        }
        if (!BillingSystemReachable)
        {
            // Completing it now would close a paid transaction that nobody granted.
            if (m_held_transactions.Add(e.TransactionId))
                m_held_product_ids.Add(id);
            Log.Warning("Billing: the purchase of " + id + " waits for the billing system.");
            return PurchaseProcessingResult.Pending;
        }
        SendToBillingSystem("OnBillingProcessPurchase", id);
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(PurchaseFailure failure)
    {
        if (!(s_billing_system_go is { } go && go))
            return;
        if (failure.Reason == PurchaseFailureReason.DuplicateTransaction && failure.Product is { Kind: ProductKind.NonConsumable })
            SendToBillingSystem("OnBillingProcessPurchase", failure.ProductId);
        else if (failure.Reason == PurchaseFailureReason.Unknown)
            SendToBillingSystem("OnBillingPurchaseFailed", "-");
        else
            SendToBillingSystem("OnBillingPurchaseFailed", failure.ProductId);
    }

    public void OnInitialized(IPurchasing controller, PurchasingExtensions extensions)
    {
        s_initalized = true;
        m_Controller = controller;
        m_AppleExtensions = extensions.Apple;
        m_MicrosoftExtensions = extensions.Microsoft;
        m_TransactionHistoryExtensions = extensions.TransactionHistory;
        m_GooglePlayStoreExtensions = extensions.GooglePlay;
        if (m_GooglePlayStoreExtensions is { } google && m_IsGooglePlayStoreSelected)
            google.SetDeferredPurchaseListener(OnDeferred);
    }

    /// <summary>The purchasing service's own deferred notice; the Google Play listener carries the message.</summary>
    public void OnPurchaseDeferred(Product product)
    {
    }

    public void OnTransactionsRestored(bool success) => SendToBillingSystem("OnHideDialog", null);

    public void OnDeferred(Product item) => SendToBillingSystem("OnBillingPurchaseDeferred", item.Id);

    protected override void DeliverHeld()
    {
        if (m_held_product_ids.Count == 0 || !BillingSystemReachable)
            return;
        var held = m_held_product_ids.ToArray();
        m_held_product_ids.Clear();
        m_held_transactions.Clear();
        foreach (var id in held)
        {
            SendToBillingSystem("OnBillingProcessPurchase", id);
            m_Controller?.ConfirmPendingPurchase(id);
        }
    }
}
