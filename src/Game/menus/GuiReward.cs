using System.Globalization;
using Engine;

namespace Game;

/// <summary>One reward of a package: amount, icon, condition, a star lit once reached, a claim button and a completed background.</summary>
public class GuiReward : Behaviour
{
    public UILabel? condition_label;
    public UILabel? reward_amount_label;

    /// <summary>Held for the scene; not read.</summary>
    public UILabel? reward_name_label;
    public UITexture? reward_icon;

    /// <summary>Held for the scene; not read.</summary>
    public UISprite? background_sprite;
    public UISprite? star_sprite;
    public SceneObject? claim_reward_button;
    public UITexture? challenger_ui_texture;
    public SceneObject? background_completed;

    public Reward? m_reward;

    public virtual void SetReward(Reward? _reward) => m_reward = _reward;

    public virtual Reward? GetReward() => m_reward;

    /// <summary>The handler of "UpdateGui": the star keeps its colour, drawn again.</summary>
    public virtual void UpdateGui()
    {
        if (star_sprite)
            star_sprite!.color = star_sprite.color;
    }

    /// <summary>Shows the reward against the progress; a score-position package counts a progress at or below the condition as reached.</summary>
    public virtual void UpdateGui(int _ach_progress, bool _is_score_position)
    {
        var reward = m_reward;
        if (reward is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        if (reward_amount_label)
        {
            reward_amount_label!.SceneObject.SetActive(reward.reward > 1);
            reward_amount_label.text = reward.reward.ToString(CultureInfo.InvariantCulture);
        }
        var icon = GlobalResources.GetRewardIcon(reward.reward_type);
        if (reward_icon)
        {
            reward_icon!.SceneObject.SetActive(true);
            reward_icon.mainTexture = icon;
        }
        if (claim_reward_button)
        {
            var button_icon = claim_reward_button!.GetComponentInChildren<UITexture>(true);
            if (button_icon)
                button_icon!.mainTexture = icon;
            claim_reward_button.SetActive(IsReached(reward, _ach_progress, _is_score_position) && !reward.IsClaimed());
        }
        if (background_completed)
            background_completed!.SetActive(reward.IsClaimed());
        if (condition_label)
        {
            condition_label!.SceneObject.SetActive(true);
            condition_label.text = reward.condition.ToString(CultureInfo.InvariantCulture);
        }
        if (star_sprite)
        {
            star_sprite!.SceneObject.SetActive(true);
            star_sprite.color = reward.condition >= 1 && reward.condition <= _ach_progress ? Color.white : Color.black;
        }
        if (challenger_ui_texture)
            challenger_ui_texture!.SceneObject.SetActive(true);
    }

    /// <summary>A reward is reached when its condition is above 0 and the progress reaches it (from below, or from above for a score position).</summary>
    public static bool IsReached(Reward _reward, int _progress, bool _is_score_position) =>
        _reward.condition > 0 && (_is_score_position ? _progress <= _reward.condition : _progress >= _reward.condition);

    /// <summary>Credits the reward, marks the view completed and flies the amount from this view to the wallet counter.</summary>
    public virtual void OnClaimReward()
    {
        var reward = m_reward;
        if (reward is null)
            return;
        reward.ClaimReward();
        if (background_completed)
            background_completed!.SetActive(true);
        if (claim_reward_button)
            claim_reward_button!.SetActive(false);
        if (GuiEvents.s_instance)
            GuiEvents.s_instance!.PlayRewardParticleEffect(reward.reward_type, Transform, reward.reward);
        var achievements = GuiAchievements.s_instance;
        if (achievements && achievements!.SceneObject.ActiveSelf)
            achievements.UpdateCollectRewardButton();
    }
}
