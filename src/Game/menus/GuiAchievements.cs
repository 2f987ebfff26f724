using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The achievements page of the main menu: one row per global achievement with its progress and
/// claims, a collect button for the next reachable reward, the rewarded-video offer and the
/// platform's own achievement and leaderboard screens. Building the page reports every global
/// achievement's progress to the game-services platform.
/// </summary>
public class GuiAchievements : Behaviour
{
    public SceneObject? waiting_panel;
    public UIButton? m_collect_reward_button;
    public GuiVideoAdRewards? gui_video_ad_rewards;

    public GuiAchievementItem[] m_gui_achievement_items = [];

    /// <summary>The first enabling is left to the start-up routine.</summary>
    public bool m_first_time_on_enable = true;
    public bool m_inside_collecting_cr;

    public static GuiAchievements? s_instance;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        m_gui_achievement_items = [];
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    protected override void Start() => StartRoutine(StartCR());

    private IEnumerator StartCR()
    {
        var template = GetComponentInChildren<GuiAchievementItem>();
        if (!template)
            yield break;
        if (waiting_panel)
            yield return null;
        var list = Achievements.s_global_achievements;
        if (list is not null)
        {
            var t = template!.Transform;
            for (int i = 1; i < list.Length; i++)
            {
                var copy = Instantiate(template.SceneObject, t.Position, t.Rotation, t.Parent);
                copy.Transform.LocalScale = t.LocalScale;
            }
        }
        m_gui_achievement_items = [.. GetComponentsInChildren<GuiAchievementItem>()];
        // A list shorter than the rows (or none, with achievements off) leaves the extra rows empty.
        for (int i = 0; i < m_gui_achievement_items.Length; i++)
            m_gui_achievement_items[i].SetAchievement(list is not null && i < list.Length ? list[i] : null);
        UpdateGui();
        RepositionTable();
        if (SocialEx.Instance && list is not null)
            StartRoutine(SendAchievementsCR());
        yield return null;
        if (waiting_panel)
            waiting_panel!.SetActive(false);
        BroadcastMessage("ResetAnchors");
        if (!IsVideoOfferActive())
            ScrollToCollectableItem();
    }

    /// <summary>Reports the progress of every global achievement to the game-services platform, one a frame; those at 0 % are skipped at once.</summary>
    public virtual IEnumerator SendAchievementsCR()
    {
        var list = Achievements.s_global_achievements;
        if (list is null)
            yield break;
        foreach (var ach in list)
        {
            if (!ach)
                continue;
            int percentage = (int)(ach.GetProgressBarValue(ach.GetAchievementProgress()) * 100f);
            if (percentage <= 0)
                continue;
            if (SocialEx.Instance is { } social)
                social.OnAchievementEarned(ach.GetPlatformIdentifier(), ach.GetFacebookIdentifier(), ach.short_name, ach.text_1, percentage);
            if (percentage == 100)
                VekAnalytics.PostEvent("Achievement_Global", ach.GetFacebookIdentifier(), "x", 1);
            yield return null;
        }
    }

    public virtual void OnClearAchievementsDEBUG()
    {
        if (!globals.s_debug)
            return;
        Achievements.ClearAllAchievements();
        UpdateGui();
    }

    protected override void OnEnable()
    {
        if (m_first_time_on_enable)
        {
            m_first_time_on_enable = false;
            return;
        }
        m_inside_collecting_cr = false;
        StartRoutine(OnEnableUpdateGuiCR());
    }

    protected override void OnDisable()
    {
        if (m_collect_reward_button)
            m_collect_reward_button!.SceneObject.SetActive(false);
    }

    public virtual IEnumerator OnEnableUpdateGuiCR()
    {
        UpdateCollectRewardButton();
        if (gui_video_ad_rewards)
            gui_video_ad_rewards!.UpdateGui();
        RepositionTable();
        yield return null;
        BroadcastMessage("ResetAnchors");
        if (IsVideoOfferActive())
        {
            if (GetComponentInChildren<UIScrollView>() is { verticalScrollBar: { } bar })
                bar.value = 0f;
        }
        else
        {
            ScrollToCollectableItem();
        }
    }

    /// <summary>Refreshes the page once a collect in progress has ended, so the new video offer shows.</summary>
    public virtual void UpdateGuiForNewVideoAd() => StartRoutine(UpdateGuiForNewVideoAdCR());

    public virtual IEnumerator UpdateGuiForNewVideoAdCR()
    {
        while (m_inside_collecting_cr)
            yield return null;
        // Off and on again: the enabling's refresh runs with the offer.
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    /// <summary>Refreshes every row, the video offer, the badge and the collect button; also the handler of "UpdateGui".</summary>
    public virtual void UpdateGui()
    {
        foreach (var row in m_gui_achievement_items)
        {
            if (row)
                row.UpdateGui();
        }
        if (gui_video_ad_rewards)
            gui_video_ad_rewards!.UpdateGui();
        Achievements.UpdateAchNotifNumber();
        UpdateCollectRewardButton();
    }

    /// <summary>The collect button shows while the achievements badge counts a reward to claim.</summary>
    public virtual void UpdateCollectRewardButton()
    {
        if (!m_collect_reward_button)
            return;
        var badges = NotificationsWrapper.Instance;
        int count = badges ? badges!.GetNotificationsCount(GameNotificationType.Achievements) : 0;
        m_collect_reward_button!.SceneObject.SetActive(count > 0);
    }

    public virtual void ShowPlatformAchievementsUI()
    {
        if (GlobalEx.socialWrapper is { } wrapper)
            wrapper.ShowAchievementsUI();
    }

    public virtual void ShowPlatformLeaderboardUI()
    {
        if (GlobalEx.socialWrapper is { } wrapper)
            wrapper.ShowLeaderboardUI();
    }

    public virtual void OnCollectRewardButtonOnClick() => StartRoutine(CollectRewardCR());

    public virtual IEnumerator CollectRewardCR()
    {
        if (m_inside_collecting_cr)
            yield break;
        m_inside_collecting_cr = true;
        if (m_gui_achievement_items.Length == 0)
        {
            yield return null;
        }
        else
        {
            ScrollToCollectableItem();
            yield return null;
            foreach (var row in m_gui_achievement_items)
            {
                if (row && row.gui_rewards_package && row.gui_rewards_package!.GetFirstRewardToCollect() is { claim_reward_button: { } button } && button)
                {
                    button.SendMessage("OnClick");
                    break;
                }
            }
            yield return null;
        }
        Achievements.UpdateAchNotifNumber();
        UpdateCollectRewardButton();
        m_inside_collecting_cr = false;
    }

    /// <summary>Scrolls the list to the first row with a reward to collect; nothing without a vertical scroll bar.</summary>
    public virtual void ScrollToCollectableItem()
    {
        var rows = m_gui_achievement_items;
        if (rows.Length == 0)
            return;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (!row || !row.gui_rewards_package || row.gui_rewards_package!.GetFirstRewardToCollect() is null)
                continue;
            if (GetComponentInChildren<UIScrollView>() is { verticalScrollBar: { } bar })
                bar.value = rows.Length == 1 ? 0f : i / (float)(rows.Length - 1);
            return;
        }
    }

    private bool IsVideoOfferActive() => gui_video_ad_rewards && gui_video_ad_rewards!.SceneObject.ActiveSelf;

    private void RepositionTable()
    {
        if (GetComponentInChildren<UITable>() is { } table)
            table.Reposition();
    }

    public static void ClearStaticData() => s_instance = null;
}
