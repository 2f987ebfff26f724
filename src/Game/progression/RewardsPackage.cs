namespace Game;

/// <summary>The ordered rewards of an event or a catalogue item; an event's are in rising condition, the last the highest.</summary>
public class RewardsPackage
{
    public Reward[] rewards_list = [];

    /// <summary>The reward views show the package as score positions.</summary>
    public bool m_score_position;

    /// <summary>Claims every reward in list order.</summary>
    public void ClaimRewardsPackage()
    {
        foreach (var reward in rewards_list)
            reward?.ClaimReward();
    }

    public int GetFirstRewardAmount() => rewards_list.Length > 0 ? rewards_list[0].reward : 0;

    public RewardType GetFirstRewardType() => rewards_list.Length > 0 ? rewards_list[0].reward_type : RewardType.RT_NONE;

    /// <summary>The last reward's condition: the highest threshold of an event; 0 for an empty package.</summary>
    public int GetMaxRewardCondition() => rewards_list.Length > 0 ? rewards_list[^1].condition : 0;

    /// <summary>
    /// The bar's fill in [0, 1]. One shared condition fills the bar in proportion; otherwise each reward
    /// is a third of the bar, filled between the previous condition and its own.
    /// </summary>
    public float GetProgressBarValue(int _ach_progress)
    {
        var list = rewards_list;
        if (list.Length == 0)
            return 0f;
        bool same = true;
        for (int i = 1; i < list.Length; i++)
            same &= list[i].condition == list[0].condition;
        if (same && list[0].condition >= 1)
            return Math.Clamp((float)_ach_progress / list[0].condition, 0f, 1f);
        int previous = 0;
        for (int i = 0; i < list.Length; i++)
        {
            int c = list[i].condition;
            if (c > _ach_progress)
            {
                float part = (float)(_ach_progress - previous) / (c - previous);
                return Math.Clamp(i / 3f + part / 3f, 0f, 1f);
            }
            previous = c;
        }
        return 1f;
    }

    /// <summary>Binds every reward to the event with its list position and reads its claimed mark.</summary>
    public void SetStateFromAchievementFlags(AchievementEx? _ach_ex)
    {
        for (int i = 0; i < rewards_list.Length; i++)
            rewards_list[i].SetStateFromAchievementFlags(_ach_ex, i);
    }

    public void SaveStateToAchievementFlags()
    {
        foreach (var reward in rewards_list)
            reward.SaveStateToAchievementFlags();
    }

    /// <summary>Reads the claimed marks of the earlier save format; true when any reward came out claimed.</summary>
    public bool RewardsPackageLoadStateOLD(string _state_name, bool _cloud_pref)
    {
        bool any = false;
        foreach (var reward in rewards_list)
        {
            reward.RewardLoadStateOLD(_state_name, _cloud_pref);
            any |= reward.IsClaimed();
        }
        return any;
    }

    public void UseForScorePosition() => m_score_position = true;

    public bool IsScorePosition() => m_score_position;
}
