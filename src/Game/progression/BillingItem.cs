using Engine;

namespace Game;

/// <summary>
/// One catalogue item under the billing object: its kind, rewards and price, in a game currency of
/// the wallet or in real money through the store (<see cref="CurrencyType.CT_RMB"/>). Remote tuning
/// may override its currency, price, description and rewards.
/// </summary>
public class BillingItem : Behaviour
{
    public BillingItemType item_type = BillingItemType.BIT_NONE;
    public RewardsPackage rewards = new();
    public CurrencyType currency_type = CurrencyType.CT_NONE;

    /// <summary>The price in its currency; 0 for a free item. For real money, what the money-spent counters grow by.</summary>
    public int price;

    public string description = "";

    /// <summary>The item grants permanent rewards that can be owned only once.</summary>
    public bool one_time;

    /// <summary>The cloud-synced counter that each completed real-money purchase adds its price to; empty for none.</summary>
    public string store_to_cloud_name = "";

    /// <summary>The product id of this item in the store; the store carrier's results name items by it.</summary>
    public string? store_product_id;

    /// <summary>Scene data, not read.</summary>
    public string? redeem_code_id;

    /// <summary>A real-money purchase of this item awaits the store's approval; not stored.</summary>
    public bool is_deferred_purchase;

    /// <summary>Real money can always be asked for; a game currency needs at least the price in the wallet.</summary>
    public bool CanBuy()
    {
        if (currency_type == CurrencyType.CT_RMB)
            return true;
        // A negative price would pay the player for buying.
        return price >= 0 && PlayerInventory.GetCurrency(currency_type) >= price;
    }

    /// <summary>Pays from the wallet, claims the rewards and posts the purchase; nothing when the wallet cannot pay.</summary>
    public void Buy()
    {
        if (!CanBuy())
            return;
        PlayerInventory.AddCurrency(currency_type, -price);
        ClaimAndPost();
    }

    /// <summary>Claims the rewards and posts the purchase to analytics (also for a real-money purchase the store completed).</summary>
    public void ClaimAndPost()
    {
        rewards?.ClaimRewardsPackage();
        VekAnalytics.OnBuyItem(VekJSON.Name(item_type), GetFirstRewardAmount(), VekJSON.Name(GetFirstRewardType()), price, VekJSON.Name(currency_type));
    }

    public int GetFirstRewardAmount() => rewards?.GetFirstRewardAmount() ?? 0;

    public RewardType GetFirstRewardType() => rewards?.GetFirstRewardType() ?? RewardType.RT_NONE;

    public string GetDescription() => description;

    public string GetCurrencyName() => currency_type == CurrencyType.CT_RMB ? "RMB" : "";

    public string? GetCarrierId() => null;

    /// <summary>The store's price text of the product; empty when the store does not know it.</summary>
    public string GetLocalizedPriceString() => BillingCarrierBase.GetInstance().GetLocalizedPriceString(store_product_id ?? "");

    /// <summary>
    /// A one-time item whose permanent rewards (planes, skins, double coins, no ads) are all owned
    /// already: the store reports such a product as bought again when it is bought twice or restored,
    /// and granting it again would hand out its coins and gems a second time.
    /// </summary>
    public bool IsOwnedAlready()
    {
        if (!one_time || rewards is null)
            return false;
        bool any = false;
        foreach (var reward in rewards.rewards_list)
        {
            if (reward is null || !Reward.IsPersistent(reward.reward_type))
                continue;
            if (!Reward.HasPersistentReward(reward.reward_type))
                return false;
            any = true;
        }
        return any;
    }
}
