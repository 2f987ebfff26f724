using Engine;

namespace Game;

/// <summary>The in-app purchase catalogue and its purchases.</summary>
public class BillingSystem : Behaviour
{
    public static BillingSystem? s_instance;

    /// <summary>Every item below the billing object, inactive ones included, collected when it is created.</summary>
    public BillingItem[] m_billing_items = [];

    protected override void Awake()
    {
        s_instance = this;
        m_billing_items = [.. SceneObject.GetComponentsInChildren<BillingItem>(true)];
    }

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
