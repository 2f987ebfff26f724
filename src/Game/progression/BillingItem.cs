using Engine;

namespace Game;

/// <summary>One catalogue item under the billing object: its kind, rewards and price.</summary>
public class BillingItem : Behaviour
{
    public BillingItemType item_type = BillingItemType.BIT_NONE;
    public RewardsPackage rewards = new();
    public CurrencyType currency_type = CurrencyType.CT_NONE;

    /// <summary>The price in its currency; 0 for a free item.</summary>
    public int price;

    public RewardType GetFirstRewardType() => rewards?.GetFirstRewardType() ?? RewardType.RT_NONE;
}
