using System.Globalization;
using Engine;

namespace Game;

/// <summary>The amount of one reward of a catalogue item.</summary>
public class GuiRewardItem : Behaviour
{
    /// <summary>The shop item gives this view its reward of this type, or by position (<see cref="reward_ix"/>) for <see cref="RewardType.RT_NONE"/>.</summary>
    public RewardType reward_type = RewardType.RT_NONE;
    public int reward_ix = -1;
    public UILabel? reward_amount_label;
    public UILabel? reward_amount_plus_label;

    /// <summary>Held for the scene; not read.</summary>
    public UILabel? reward_name_label;

    /// <summary>Held for the scene; not read.</summary>
    public UISprite? reward_sprite;

    public Reward? m_reward;

    public virtual void SetReward(Reward? _reward) => m_reward = _reward;

    /// <summary>Shows the amount, plain and with a plus; also the handler of "UpdateGui".</summary>
    public virtual void UpdateGui()
    {
        var reward = m_reward;
        if (reward is null)
            return;
        var amount = reward.reward.ToString(CultureInfo.InvariantCulture);
        if (reward_amount_label)
            reward_amount_label!.text = amount;
        if (reward_amount_plus_label)
            reward_amount_plus_label!.text = "+ " + amount;
    }
}
