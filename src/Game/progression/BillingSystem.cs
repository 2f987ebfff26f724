using Engine;

namespace Game;

/// <summary>The in-app purchase catalogue and its purchases.</summary>
public class BillingSystem : Behaviour
{
    public static BillingSystem? s_instance;

    /// <summary>Every item below the billing object, inactive ones included, collected when it is created.</summary>
    public BillingItem[] m_billing_items = [];

    /// <summary>The store carrier's result messages as they arrived, oldest first: the message name, then its product id (none for "OnHideDialog").</summary>
    public readonly List<(string Message, string? ProductId)> m_carrier_results = new();

    protected override void Awake()
    {
        s_instance = this;
        m_billing_items = [.. SceneObject.GetComponentsInChildren<BillingItem>(true)];
        // The first billing object receives the store carrier's results for the rest of the run.
        if (!BillingCarrierBase.s_billing_system_go)
            BillingCarrierBase.s_billing_system_go = SceneObject;
    }

    protected override void OnEnable()
    {
        if (ReferenceEquals(BillingCarrierBase.s_billing_system_go, SceneObject))
            BillingCarrierBase.OnBillingSystemActive();
    }

    public void OnBillingProcessPurchase(string _product_id) => m_carrier_results.Add(("OnBillingProcessPurchase", _product_id));

    public void OnBillingPurchaseFailed(string _product_id) => m_carrier_results.Add(("OnBillingPurchaseFailed", _product_id));

    public void OnBillingPurchaseDeferred(string _product_id) => m_carrier_results.Add(("OnBillingPurchaseDeferred", _product_id));

    public void OnBillingStartingDeferredWaiting(string _product_id) => m_carrier_results.Add(("OnBillingStartingDeferredWaiting", _product_id));

    public void OnHideDialog() => m_carrier_results.Add(("OnHideDialog", null));

    /// <summary>The first item of that kind; none without the billing system or such an item.</summary>
    public static BillingItem? GetItem(BillingItemType _item_type)
    {
        var billing = s_instance;
        if (!billing)
            return null;
        foreach (var item in billing!.m_billing_items)
        {
            if (item && item.item_type == _item_type)
                return item;
        }
        return null;
    }

    /// <summary>Overrides each catalogue item from the remote tuning item named by its kind; the catalogue here holds no item.</summary>
    public virtual void UpdateFromGameData()
    {
    }
}
