namespace Game;

/// <summary>One reward, and the table of bought permanent rewards.</summary>
public class Reward
{
    private static readonly HashSet<RewardType> s_persistent_rewards = new();

    /// <summary>Whether that permanent reward (plane, skin, double coins, no ads) is owned.</summary>
    public static bool HasPersistentReward(RewardType _reward_type) => s_persistent_rewards.Contains(_reward_type);

    /// <summary>Marks a permanent reward as owned.</summary>
    public static void BuyPersistantReward(RewardType _reward_type) => s_persistent_rewards.Add(_reward_type);

    /// <summary>Forgets the owned set, as after a replacement of the stored progress.</summary>
    public static void ResetPersistentRewards() => s_persistent_rewards.Clear();
}
