using Engine;

namespace Game;

/// <summary>The achievements screen's offer of a rewarded video: the coins and gems it pays, a play button, and the payout after a finished video.</summary>
public class GuiVideoAdRewards : Behaviour
{
    public UIButton? play_video_ad_button;

    /// <summary>The coins view; it keeps its reward record from one refresh to the next.</summary>
    public GuiReward? gui_reward_1;

    /// <summary>The gems view.</summary>
    public GuiReward? gui_reward_2;

    public int m_coins_reward;
    public int m_ingots_reward;

    /// <summary>Shows the offer while a video of the achievements placement is loaded; true when the panel has just become visible.</summary>
    public virtual bool UpdateGui()
    {
        if (!VekAds.HasAds() || !Missions.IsIAPUnlocked() || !VekAds.IsRewardedAdAchievementsLoaded())
        {
            SceneObject.SetActive(false);
            return false;
        }
        bool was_active = SceneObject.ActiveSelf;
        SceneObject.SetActive(true);
        m_coins_reward = VekAds.s_video_ad_coins;
        m_ingots_reward = VekAds.s_video_ad_ingots;
        ShowReward(gui_reward_1, RewardType.RT_COINS, m_coins_reward);
        ShowReward(gui_reward_2, RewardType.RT_GEMS, m_ingots_reward);
        if (play_video_ad_button)
            play_video_ad_button!.SceneObject.SetActive(true);
        return !was_active;
    }

    private static void ShowReward(GuiReward? _view, RewardType _type, int _amount)
    {
        if (!_view)
            return;
        var reward = _view!.GetReward();
        if (reward is null)
        {
            reward = new Reward();
            _view.SetReward(reward);
        }
        reward.reward_type = _type;
        reward.reward = _amount;
        // Progress 0 reaches no condition: the views never offer a claim button of their own.
        _view.UpdateGui(0, false);
    }

    /// <summary>The play button: it hides until the next refresh while the video plays.</summary>
    public virtual void OnPlayVideoAdClicked()
    {
        if (play_video_ad_button)
            play_video_ad_button!.SceneObject.SetActive(false);
        VekAds.ShowVideoAd(OnVideoAdClosedCallBack, RewardedAdType.Achievements);
    }

    /// <summary>The video closed: the badge clears; a finished video credits both rewards and is reported.</summary>
    public virtual void OnVideoAdClosedCallBack(VekAdsShowResult _result)
    {
        var notifications = NotificationsWrapper.Instance;
        if (notifications)
        {
            notifications!.SetNotificationsCount(GameNotificationType.VideoAd, 0);
            notifications.VideoAdChanged();
        }
        if (_result != VekAdsShowResult.Finished)
            return;
        if (gui_reward_1)
            gui_reward_1!.OnClaimReward();
        if (gui_reward_2)
            gui_reward_2!.OnClaimReward();
        VekAnalytics.PostEvent("Ads", "Video_Ach_Played", "RT_COINS", m_coins_reward);
        VekAnalytics.PostEvent("Ads", "Video_Ach_Played", "RT_GEMS", m_ingots_reward);
    }
}
