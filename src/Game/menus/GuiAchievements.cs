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

    public static void ClearStaticData() => s_instance = null;
}
