/*
 * Exercises the achievements screen's rewarded-video panel and the goals list on a running engine
 * host. A video test scripts its ad unit first if it needs a special outcome, then calls Build,
 * which ends by starting the ads, and then drives the panel and reads back its views, the
 * inventory, the badge and the analytics texts. The goals list tests use no ads and count redraws
 * through a probe on the list's parent.
 */
namespace Game.Tests.Social;

/// <summary>The achievements screen's rewarded-video panel over the ads stand-in, and the goals list beside it.</summary>
public sealed class VideoAdRewardsTests : AdsTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the collector exists before the base
    /// class sets anything up.
    /// </summary>
    private readonly AnalyticsCollector m_collector = new();
    private GuiVideoAdRewards m_panel = null!;
    private NotificationsWrapper m_badges = null!;

    /// <summary>
    /// The base goes first, so the collector is still there while the base shuts down.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        m_collector.Dispose();
    }

    /// <summary>
    /// The panel's root starts inactive, so a test that later finds it active knows UpdateGui
    /// brought it up.
    /// </summary>
    private void Build()
    {
        // Set before StartAds below, so the ads start with this type already allowed.
        VekAds.s_rewarded_ad_info_list[(int)RewardedAdType.Achievements].allowed = true;
        var badge = new SceneObject("video_badge");
        m_badges = new SceneObject("badges").AddComponent<NotificationsWrapper>(n => n.video_ad_counter_go = badge);
        var root = new SceneObject("video_panel", false);
        m_panel = root.AddComponent<GuiVideoAdRewards>(p =>
        {
            p.play_video_ad_button = Child(root, "play").AddComponent<UIButton>();
            p.gui_reward_1 = View(root, "coins");
            p.gui_reward_2 = View(root, "gems");
        });
        StartAds();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    /// <summary>
    /// The completed background starts hidden, so seeing it active later shows that the reward was
    /// taken.
    /// </summary>
    private static GuiReward View(SceneObject parent, string name)
    {
        var so = Child(parent, name);
        var amount = Child(so, "amount").AddComponent<UILabel>();
        var claim = Child(so, "claim");
        var completed = Child(so, "completed");
        completed.SetActive(false);
        return so.AddComponent<GuiReward>(v =>
        {
            v.reward_amount_label = amount;
            v.claim_reward_button = claim;
            v.background_completed = completed;
        });
    }

    /// <summary>
    /// Filters the collected texts afresh on each read, so it must be read after the video has
    /// ended.
    /// </summary>
    private string[] VideoPosts => m_collector.Texts.Where(t => t.StartsWith("Ads / Video_Ach_Played", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_panel_offers_the_tuned_coins_and_gems_and_answers_true_only_when_it_comes_up()
    {
        Build();

        Assert.True(m_panel.UpdateGui());

        Assert.True(m_panel.SceneObject.ActiveSelf);
        Assert.Equal(("1500", "2"), (m_panel.gui_reward_1!.reward_amount_label!.text, m_panel.gui_reward_2!.reward_amount_label!.text));
        Assert.Equal((RewardType.RT_COINS, RewardType.RT_GEMS), (m_panel.gui_reward_1.GetReward()!.reward_type, m_panel.gui_reward_2.GetReward()!.reward_type));
        Assert.False(m_panel.gui_reward_1.claim_reward_button!.ActiveSelf);
        Assert.True(m_panel.play_video_ad_button!.SceneObject.ActiveSelf);
        // The record is kept to show that a second UpdateGui, on a panel already up, answers false
        // and leaves the same reward object in place.
        var record = m_panel.gui_reward_1.GetReward();
        Assert.False(m_panel.UpdateGui());
        Assert.Same(record, m_panel.gui_reward_1.GetReward());
    }

    public enum Hidden
    {
        NoAds,
        NoVideo,
        Tutorial,
    }

    [Theory]
    [InlineData(Hidden.NoAds)]
    [InlineData(Hidden.NoVideo)]
    [InlineData(Hidden.Tutorial)]
    public void The_panel_hides_without_ads_without_a_video_and_in_the_tutorial_before_the_frontier_moves(Hidden why)
    {
        // The missing fill has to be scripted before Build starts the ads, while the other two
        // reasons are set afterwards.
        if (why == Hidden.NoVideo)
            ScriptUnit(AchievementsUnit, new AdUnitScript { Fill = false });
        Build();
        // Forced on first; an inactive panel would pass the last assertion even if UpdateGui did
        // nothing.
        m_panel.SceneObject.SetActive(true);
        if (why == Hidden.NoAds)
            VekAds.s_no_ads_purchased = true;
        if (why == Hidden.Tutorial)
            globals.s_tutorial = true;

        Assert.False(m_panel.UpdateGui());
        Assert.False(m_panel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(RewardedEnding.RewardThenClose, true)]
    [InlineData(RewardedEnding.CloseOnly, false)]
    public void A_finished_video_credits_both_rewards_and_reports_them_and_any_video_clears_the_badge(RewardedEnding ending, bool paid)
    {
        ScriptUnit(AchievementsUnit, new AdUnitScript { ShowSeconds = 0.5, Ending = ending });
        Build();
        m_panel.UpdateGui();
        m_badges.SetNotificationsCount(GameNotificationType.VideoAd, 1);
        m_badges.VideoAdChanged();
        Host.RunFrames(1);
        Assert.True(m_badges.video_ad_counter_go!.ActiveSelf);
        // Balances are compared as differences: a paid video adds 1500 coins and 2 gems, a video
        // closed early adds nothing.
        int coins = PlayerInventory.GetCoins(), gems = PlayerInventory.GetGems();

        m_panel.OnPlayVideoAdClicked();
        Assert.False(m_panel.play_video_ad_button!.SceneObject.ActiveSelf);
        // The badge count falls to zero with either ending, so it marks the end of the video in
        // both cases.
        Host.RunUntil(() => m_badges.GetNotificationsCount(GameNotificationType.VideoAd) == 0, 200);
        Host.RunFrames(2);

        Assert.False(m_badges.video_ad_counter_go.ActiveSelf);
        Assert.Equal(paid ? (coins + 1500, gems + 2) : (coins, gems), (PlayerInventory.GetCoins(), PlayerInventory.GetGems()));
        // Sorting puts RT_COINS before RT_GEMS, so the order of posting does not matter.
        Assert.Equal(paid ? ["Ads / Video_Ach_Played / RT_COINS / 1500", "Ads / Video_Ach_Played / RT_GEMS / 2"] : [], VideoPosts.Order(StringComparer.Ordinal));
        Assert.Equal(paid, m_panel.gui_reward_1!.background_completed!.ActiveSelf);
    }
}

/// <summary>Counts the "UpdateGui" messages its object receives.</summary>
public sealed class UpdateGuiProbe : Behaviour
{
    public int Count;

    /// <summary>
    /// Found by its name, which must stay equal to the message's.
    /// </summary>
    public void UpdateGui() => Count++;
}

/// <summary>The goals list: its items, and the debug clear that acts only in a debug build.</summary>
public sealed class GoalsListTests : GameTest
{
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_goals_list_collects_its_items_and_clears_only_in_a_debug_build(bool debug, int redraws)
    {
        var root = new SceneObject("screen");
        // The probe sits on the list's parent, so a redraw counts when it reaches the object above
        // the list.
        var probe = root.AddComponent<UpdateGuiProbe>();
        var list = new SceneObject("goals");
        list.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < 2; i++)
        {
            // The second item is inactive, so a count of 2 shows that hidden items are collected
            // too.
            var item = new SceneObject("goal_" + i, i == 0);
            item.Transform.SetParent(list.Transform, false);
            item.AddComponent<GuiScoreMpGoalItem>();
        }
        var goals = list.AddComponent<GuiGoals>();
        Host.RunFrames(1);
        Assert.Equal(2, goals.m_gui_score_mp_goal_items.Count);
        globals.s_debug = debug;

        goals.OnClearGoalsDEBUG();

        Assert.Equal(redraws, probe.Count);
    }
}
