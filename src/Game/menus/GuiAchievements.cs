using Engine;

namespace Game;

/// <summary>The achievements screen of the menu.</summary>
public class GuiAchievements : Behaviour
{
    public static GuiAchievements? s_instance;

    /// <summary>Times a new video offer was shown; tests read it.</summary>
    public int m_new_video_ad_cnt;

    protected override void Awake() => s_instance = this;

    /// <summary>Shows the offer of a newly loaded rewarded video.</summary>
    public virtual void UpdateGuiForNewVideoAd() => m_new_video_ad_cnt++;

    /// <summary>Times the collect button was refreshed; tests read it.</summary>
    public int m_collect_button_update_cnt;

    /// <summary>Refreshes the button that collects every reached reward.</summary>
    public virtual void UpdateCollectRewardButton() => m_collect_button_update_cnt++;

    public static void ClearStaticData() => s_instance = null;
}
