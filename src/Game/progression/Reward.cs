namespace Game;

/// <summary>One reward, and the table of bought permanent rewards.</summary>
public class Reward
{
    private static readonly HashSet<RewardType> s_persistent_rewards = new();

    public RewardType reward_type;

    /// <summary>The amount granted.</summary>
    public int reward;

    /// <summary>Grants the reward; of the kinds so far, the bought no-ads rewards switch advertising off.</summary>
    public void ClaimReward()
    {
        switch (reward_type)
        {
            case RewardType.RT_NO_ADS:
                VekAds.HideBannerAds();
                VekAds.s_no_ads_purchased = true;
                BuyPersistantReward(reward_type);
                break;
            case RewardType.RT_NO_INTER_ADS:
                if (VekAds.s_no_inter_ads_purchased)
                    break;
                VekAds.HideBannerAds();
                VekAds.s_no_inter_ads_purchased = true;
                BuyPersistantReward(reward_type);
                break;
        }
    }

    /// <summary>Loads the owned permanent rewards and copies the two no-ads rewards into the ads flags.</summary>
    public static void LoadPersistentRewardsState()
    {
        VekAds.s_no_ads_purchased = HasPersistentReward(RewardType.RT_NO_ADS);
        VekAds.s_no_inter_ads_purchased = HasPersistentReward(RewardType.RT_NO_INTER_ADS);
    }

    /// <summary>Whether that permanent reward (plane, skin, double coins, no ads) is owned.</summary>
    public static bool HasPersistentReward(RewardType _reward_type) => s_persistent_rewards.Contains(_reward_type);

    /// <summary>Marks a permanent reward as owned.</summary>
    public static void BuyPersistantReward(RewardType _reward_type) => s_persistent_rewards.Add(_reward_type);

    /// <summary>Forgets the owned set, as after a replacement of the stored progress.</summary>
    public static void ResetPersistentRewards() => s_persistent_rewards.Clear();
}
