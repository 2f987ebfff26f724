/*
 * Drives the achievements page frame by frame and checks its rows, scroll position, progress
 * reports and reward collecting. A test calls Build for an inactive page, then Open, which sets
 * the static achievement list and activates the page; the page does its work over the next frames,
 * so the number of frames run before each check matters. Row tests skip the page and bind a record
 * to a single row. Results are read from the widgets, the badge store, the player's gems, the
 * local game services and the collected analytics texts.
 */
using Game.Tests.Social;

namespace Game.Tests.Menus;

/// <summary>
/// The achievements page built in code: a waiting panel, a scroll view with its bar over a table
/// holding the row template, the collect button, the badge store, and global achievements made by
/// the test with their progress and rewards.
/// </summary>
public sealed class AchievementsPageTests : EventPanelTest
{
    /// <summary>
    /// Names of the objects that received ResetAnchors, in order. The probe on the page writes to
    /// this list, and tests use it as the sign that the page has laid itself out again.
    /// </summary>
    private readonly List<string> m_anchors = new();
    private readonly AnalyticsCollector m_collector = new();
    private SceneObject m_page_go = null!;
    private UIScrollBar m_bar = null!;
    private UITable m_table = null!;
    private GuiAchievementItem m_template = null!;
    private NotificationsWrapper m_badges = null!;

    private LocalGameServices Services => Host.RequireModule<PlatformModule>().LocalGameServices;

    /// <summary>
    /// The base class tears down first, so the collector is still alive during that step.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        m_collector.Dispose();
    }

    private sealed class AnchorProbe : Behaviour
    {
        public List<string>? Log;

        /// <summary>
        /// Nothing here calls this method directly. It is reached by its name as a message, so
        /// renaming it would leave the list empty. Log must be set when the component is added.
        /// </summary>
        public void ResetAnchors() => Log!.Add(SceneObject.Name);
    }

    /// <summary>A video offer that stays up whenever it refreshes, as with a loaded video.</summary>
    private sealed class ShownOffer : GuiVideoAdRewards
    {
        public override bool UpdateGui()
        {
            SceneObject.SetActive(true);
            return false;
        }
    }

    /// <summary>The claim button's click handler in the scene: its reward view claims.</summary>
    private sealed class ClaimOnClick : Behaviour
    {
        public GuiReward? view;

        public void OnClick() => view!.OnClaimReward();
    }

    /// <summary>A record of a type derived from the event record: its row shows no event view.</summary>
    private sealed class DerivedRecord : AchievementEx
    {
    }

    /// <summary>A global achievement whose progress the test sets, with (amount, condition) rewards.</summary>
    private static AchievementEx Global(string id, int progress, params (int Amount, int Condition)[] rewards) =>
        Global<AchievementEx>(id, progress, rewards);

    /// <summary>
    /// Makes the record on its own object, with each reward given in gems and reached when progress
    /// gets to its condition. For example, progress 150 with rewards (10, 100) and (20, 150) leaves
    /// both ready to collect, while progress 50 reaches neither.
    /// </summary>
    private static T Global<T>(string id, int progress, params (int Amount, int Condition)[] rewards) where T : AchievementEx, new()
    {
        var a = new SceneObject("ach_" + id).AddComponent<T>(x =>
        {
            // Each text field gets a different value made from the id, so a label or report that
            // takes the wrong field fails its check.
            x.identifier = id;
            x.short_name = "name_" + id;
            x.text_1 = "text_" + id;
            x.gpgs_identifier = "gpgs_" + id;
            x.achievement_type = eAchievementType.AT_EVENT;
        });
        a.m_progress = progress;
        a.rewards = new RewardsPackage
        {
            rewards_list = rewards.Select(r => new Reward { reward_type = RewardType.RT_GEMS, reward = r.Amount, condition = r.Condition }).ToArray(),
        };
        // This has to come last, because it sets the state of the rewards from the achievement and
        // so needs both the progress and the list in place.
        a.rewards.SetStateFromAchievementFlags(a);
        return a;
    }

    /// <summary>A row with every widget; its reward views' claim buttons claim on "OnClick".</summary>
    private GuiAchievementItem Row(SceneObject parent, string name)
    {
        var so = Child(parent, name);
        // Two reward views are enough for the records in these tests, which carry at most two
        // rewards.
        var package = PackageView(so, 2);
        foreach (var view in package.gui_rewards_list!)
        {
            // Hidden until a reached reward shows it; a view left without a reward keeps it hidden.
            view!.claim_reward_button!.SetActive(false);
            view.claim_reward_button.AddComponent<ClaimOnClick>(c => c.view = view);
        }
        var slider_go = Child(so, "slider");
        // The slider's foreground is a separate widget because the row shows the kind of goal
        // through its colour and an empty bar through its alpha.
        var foreground = Widget<UISprite>(slider_go, "foreground");
        return so.AddComponent<GuiAchievementItem>(r =>
        {
            r.info_label = Widget<UILabel>(so, "info");
            r.icon_ui_texture = Widget<UITexture>(so, "icon");
            r.completed_checker_sprite = Widget<UISprite>(so, "tick");
            r.star_ui_toggle = Widget<UIToggle>(so, "star");
            r.count_label = Widget<UILabel>(so, "count");
            r.claim_reward_button = Widget<UIButton>(so, "claim");
            r.reward_amount_label = Widget<UILabel>(so, "amount");
            r.reward_sprite = Widget<UISprite>(so, "reward_sprite");
            r.progress_slider = slider_go.AddComponent<UISlider>(s => s.foregroundWidget = foreground);
            r.gui_rewards_package = package;
            r.gui_event_weapon = Widget<GuiEventWeapon>(so, "event_view");
        });
    }

    /// <summary>The page, inactive until <see cref="Open"/>; the template and any further rows are made in the scene.</summary>
    private GuiAchievements Build(int sceneRows = 1, bool waitingPanel = true, GuiVideoAdRewards? offer = null)
    {
        m_badges = new SceneObject("badges").AddComponent<NotificationsWrapper>();
        // The page object starts inactive so that its components can be added and wired without
        // their enable steps running. Those wait until Open.
        m_page_go = new SceneObject("page_achievements", false);
        m_page_go.AddComponent<AnchorProbe>(p => p.Log = m_anchors);
        var waiting = waitingPanel ? Child(m_page_go, "waiting") : null;
        var scroll = Child(m_page_go, "scroll");
        m_bar = Widget<UIScrollBar>(scroll, "bar");
        // The bar starts at a value the page would not choose itself in these tests, so reading
        // 0.3 later means that the page has left the bar alone.
        m_bar.value = 0.3f;
        // Switched off: the bar shows what the page asks, not where the view's own content would put it.
        scroll.AddComponent<UIScrollView>(s =>
        {
            s.verticalScrollBar = m_bar;
            s.Enabled = false;
        });
        var table_go = Child(scroll, "table");
        m_table = table_go.AddComponent<UITable>();
        m_template = Row(table_go, "row");
        // An unusual scale on the template makes it visible whether the rows made from it keep
        // their scale.
        m_template.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Counting starts at 1 because the template is itself the first scene row, so sceneRows =
        // 3 adds two more.
        for (int i = 1; i < sceneRows; i++)
            Row(table_go, "row_scene_" + i);
        var collect = Widget<UIButton>(m_page_go, "collect");
        if (offer)
            offer!.Transform.SetParent(m_page_go.Transform, false);
        return m_page_go.AddComponent<GuiAchievements>(p =>
        {
            p.waiting_panel = waiting;
            p.m_collect_reward_button = collect;
            p.gui_video_ad_rewards = offer;
        });
    }

    /// <summary>
    /// The list is assigned before the page is activated, because the page takes its achievements
    /// from this static field when it opens.
    /// </summary>
    private void Open(params AchievementEx[] list)
    {
        Achievements.s_global_achievements = list;
        m_page_go.SetActive(true);
    }

    /// <summary>
    /// The expected bar is the index of the first achievement with a reward to collect, divided by
    /// the last index. Index 2 of 3 rows gives 2 / 2 = 1 and index 1 gives 1 / 2 = 0.5. A single
    /// row gives 0, and with nothing to collect the bar keeps its 0.3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 100 }, 1f)]
    [InlineData(new[] { 0, 100, 100 }, 0.5f)]
    [InlineData(new[] { 100 }, 0f)]
    [InlineData(new[] { 0, 0 }, 0.3f)]
    public void One_row_a_global_achievement_in_order_and_the_list_opens_at_the_first_with_a_reward_to_collect(int[] progress, float bar)
    {
        var page = Build();
        var list = progress.Select((p, i) => Global("a" + i, p, (10, 100))).ToArray();
        Open(list);

        // Opening takes three frames. After the first the waiting panel is up and there are no
        // rows, after the second the rows exist but the panel and bar are unchanged, and after the
        // third the panel is gone and the bar is set.
        Host.RunFrame();
        Assert.True(page.waiting_panel!.ActiveSelf);
        Assert.Empty(page.m_gui_achievement_items);
        Host.RunFrame();
        Assert.Equal(list, page.m_gui_achievement_items.Select(r => r.GetAchievement()));
        Assert.All(page.m_gui_achievement_items, r => Assert.Same(m_table.Transform, r.Transform.Parent));
        Assert.All(page.m_gui_achievement_items, r => Assert.Equal(0.5f, r.Transform.LocalScale.x));
        Assert.Equal(list.Select(a => a.identifier), page.m_gui_achievement_items.Select(r => r.info_label!.text));
        Assert.True(page.waiting_panel.ActiveSelf);
        Assert.Equal(0.3f, m_bar.value);
        Host.RunFrame();

        Assert.False(page.waiting_panel.ActiveSelf);
        Assert.Contains("page_achievements", m_anchors);
        Assert.Equal(bar, m_bar.value, 3);
    }

    [Fact]
    public void With_the_video_offer_up_the_list_stays_at_the_top_and_opens_there_when_shown_again()
    {
        var offer = new SceneObject("offer").AddComponent<ShownOffer>();
        var page = Build(offer: offer);
        Open(Global("a", 0, (10, 100)), Global("b", 100, (10, 100)));
        Host.RunFrames(4);
        // The second achievement has a reward to collect and would move the bar to 1, but the
        // visible offer keeps the page from scrolling there.
        Assert.Equal(0.3f, m_bar.value);

        m_page_go.SetActive(false);
        // The bar is moved away from the top while the page is closed, so the 0 below must have
        // been written by the page when it opened again.
        m_bar.value = 0.7f;
        m_page_go.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal(0f, m_bar.value);

        // Hiding the offer is not enough, since it activates itself again whenever it refreshes.
        // The page's reference is cleared too, and the bar then goes to the collectable row at
        // index 1 of 2, which is 1.
        offer.SceneObject.SetActive(false);
        page.gui_video_ad_rewards = null;
        m_page_go.SetActive(false);
        m_page_go.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal(1f, m_bar.value);
    }

    /// <summary>
    /// The first number is the rows in the scene, the second the achievements, where -1 stands for
    /// a null list. Three rows with one achievement leave two empty, and a null list leaves both
    /// rows empty.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, -1)]
    public void Rows_beyond_the_list_stay_empty_and_the_page_still_opens(int sceneRows, int achievements)
    {
        var page = Build(sceneRows);
        var list = achievements < 0 ? null : Enumerable.Range(0, achievements).Select(i => Global("a" + i, 100, (10, 100))).ToArray();
        Achievements.s_global_achievements = list;
        m_page_go.SetActive(true);
        Host.RunFrames(3);

        Assert.False(page.waiting_panel!.ActiveSelf);
        Assert.Equal(sceneRows, page.m_gui_achievement_items.Length);
        // Math.Max turns the -1 of the null list into 0, so that all rows are checked as empty in
        // that case.
        var empty = page.m_gui_achievement_items.Skip(Math.Max(achievements, 0)).ToArray();
        Assert.All(empty, r => Assert.Null(r.GetAchievement()));
        Assert.All(empty, r => Assert.Equal(" ", r.info_label!.text));
        Assert.All(empty, r => Assert.False(r.reward_sprite!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Progress_is_reported_one_a_frame_skipping_zero_and_a_completed_one_is_also_posted()
    {
        // The script with a signed-in player is set before the wrapper is created, so it is in
        // force from the wrapper's start.
        Services.Script = new GameServicesScript { SignedInAtStart = true };
        GlobalEx.socialWrapper = new GooglePlayWrapper("friends_board");
        SocialEx.Instance = new SceneObject("social", false).AddComponent<SocialEx>();
        Build(waitingPanel: false);
        Open(Global("half", 50, (10, 100)), Global("none", 0, (10, 100)), Global("full", 120, (10, 100)), Global("quarter", 25, (10, 100)));

        Host.RunFrame();
        Assert.Equal(["gpgs_half"], Services.Reports.Select(r => r.Id));
        // The achievement with progress 0 does not cost a frame: the second frame passes over it
        // and already reports the next one.
        Host.RunFrame();
        Assert.Equal(["gpgs_half", "gpgs_full"], Services.Reports.Select(r => r.Id));
        Host.RunFrames(3);

        // Progress 120 is reported as 100, the upper limit, while the other values go out
        // unchanged.
        Assert.Equal([("gpgs_half", 50.0), ("gpgs_full", 100.0), ("gpgs_quarter", 25.0)], Services.Reports.Select(r => (r.Id, r.Value)));
        // Other analytics texts are filtered out by the prefix. Of the three reported
        // achievements, the completed one alone may leave a post.
        Assert.Equal(["Achievement_Global / full / x / 1"], m_collector.Texts.Where(t => t.StartsWith("Achievement_Global", StringComparison.Ordinal)));
    }

    public static TheoryData<string, bool, bool, int, eAchievementCalcType, int, bool> Rows => new()
    {
        // record, done, claimed, first reward, calc type, progress (of 100), hide icon when done
        { "plain", false, false, 10, eAchievementCalcType.AC_NORMAL, 5, false },
        { "plain", true, false, 10, eAchievementCalcType.AC_NORMAL, 100, true },
        { "plain", true, true, 10, eAchievementCalcType.AC_NORMAL, 100, false },
        { "plain", true, false, 0, eAchievementCalcType.AC_MAX, 0, false },
        { "plain", false, false, 10, eAchievementCalcType.AC_LEVEL_COMPLETED, 5, false },
        { "derived", true, false, 10, eAchievementCalcType.AC_MAX, 0, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_shows_its_record(string kind, bool done, bool claimed, int firstReward, eAchievementCalcType calc, int progress, bool hideIcon)
    {
        // The row is tested without a page, so it must fill its widgets from the bound record
        // alone.
        var row = Row(new SceneObject("list"), "row");
        row.hide_icon_on_complete = hideIcon;
        AchievementEx ach = kind == "derived" ? Global<DerivedRecord>("d", progress, (firstReward, 100)) : Global("p", progress, (firstReward, 100));
        // The done and claimed flags are set by hand, independent of the progress, which lets a
        // case be done with an empty bar.
        ach.done = done;
        ach.m_claimed_reward = claimed;
        ach.calc_type = calc;
        ach.condition_count = 7;
        ach.icon = new Texture2D("icon_p", 4, 4);
        row.SetAchievement(ach);

        row.UpdateGui();

        Assert.Equal((ach.identifier, "x7"), (row.info_label!.text, row.count_label!.text));
        Assert.Equal((done, done), (row.completed_checker_sprite!.SceneObject.ActiveSelf, row.star_ui_toggle!.value));
        Assert.Equal(!(hideIcon && done), row.icon_ui_texture!.SceneObject.ActiveSelf);
        // The claim button needs all three conditions: done, not yet claimed, and a first reward
        // above zero. The case with a reward of 0 is done and unclaimed and still hides the
        // button.
        Assert.Equal(done && !claimed && firstReward > 0, row.claim_reward_button!.SceneObject.ActiveSelf);
        Assert.Equal(firstReward.ToString(System.Globalization.CultureInfo.InvariantCulture), row.reward_amount_label!.text);
        // Outside the victory sequence these goals show in orange.
        bool orange = calc == eAchievementCalcType.AC_MAX || calc == eAchievementCalcType.AC_LEVEL_COMPLETED;
        var colour = row.progress_slider!.foregroundWidget!.color;
        Assert.Equal(orange ? (1f, 0.55f, 0f) : (1f, 1f, 1f), (colour.r, colour.g, colour.b));
        // At a value of 0 the foreground must be fully transparent, so that an empty bar shows no
        // remnant of its fill.
        Assert.Equal(row.progress_slider.value == 0f ? 0f : 1f, colour.a);
        Assert.Equal(kind == "plain", row.gui_event_weapon!.SceneObject.ActiveSelf);
        Assert.Same(ach, row.gui_rewards_package!.m_achievement);

        // Unbound again: the empty row.
        row.m_achievement = null;
        row.UpdateGui();
        Assert.Equal((" ", " ", false, false), (row.info_label.text, row.count_label.text, row.star_ui_toggle.value, row.icon_ui_texture.SceneObject.ActiveSelf));
        Assert.False(row.claim_reward_button.SceneObject.ActiveSelf || row.reward_amount_label.SceneObject.ActiveSelf || row.gui_event_weapon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Collect_pressed_twice_claims_one_reward_and_its_button_follows_the_badge()
    {
        var page = Build(waitingPanel: false);
        // Progress 150 reaches both rewards, so this one achievement accounts for the 2 on the
        // badge, and the one with progress 0 adds nothing.
        var first = Global("a", 150, (10, 100), (20, 150));
        Open(Global("none", 0, (10, 100)), first);
        Host.RunFrames(3);
        var collect = page.m_collect_reward_button!.SceneObject;
        Assert.Equal(2, m_badges.GetNotificationsCount(GameNotificationType.Achievements));
        Assert.True(collect.ActiveSelf);
        int gems = PlayerInventory.GetGems();

        page.OnCollectRewardButtonOnClick();
        // The second press comes before a frame has run, while the first collect is still under
        // way, and has to be ignored. The gems rise by 10 and not by 30.
        page.OnCollectRewardButtonOnClick();
        Host.RunFrames(3);

        Assert.Equal(gems + 10, PlayerInventory.GetGems());
        Assert.Equal((true, false), (first.rewards.rewards_list[0].IsClaimed(), first.rewards.rewards_list[1].IsClaimed()));
        Assert.True(collect.ActiveSelf);
        // Once the first collect has finished, a new press takes the second reward: 10 + 20 makes
        // 30 in total, the badge drops to 0 and the button goes away.
        page.OnCollectRewardButtonOnClick();
        Host.RunFrames(3);
        Assert.Equal(gems + 30, PlayerInventory.GetGems());
        Assert.Equal(0, m_badges.GetNotificationsCount(GameNotificationType.Achievements));
        Assert.False(collect.ActiveSelf);

        // No reward is left at this point, so the button can come back through the badge count
        // alone.
        m_badges.SetNotificationsCount(GameNotificationType.Achievements, 1);
        page.UpdateCollectRewardButton();
        Assert.True(collect.ActiveSelf);
        m_page_go.SetActive(false);
        // ActiveSelf does not depend on the parent, so this shows that the page switches the
        // button off itself when it closes.
        Assert.False(collect.ActiveSelf);
    }

    [Fact]
    public void A_new_video_offer_waits_for_the_collect_then_the_page_refreshes_in_one_step()
    {
        var page = Build(waitingPanel: false);
        Open(Global("a", 100, (10, 100)));
        Host.RunFrames(3);
        // Opening the page has already reset the anchors, so the list is emptied to leave just
        // what the offer's refresh adds.
        m_anchors.Clear();

        page.OnCollectRewardButtonOnClick();
        // The offer arrives while a collect is running. After one frame the collect is still going
        // on and no anchors have been reset, which shows that the refresh was held back.
        page.UpdateGuiForNewVideoAd();
        Host.RunFrame();
        Assert.True(page.m_inside_collecting_cr);
        Assert.Empty(m_anchors);
        Host.RunFrames(4);

        Assert.False(page.m_inside_collecting_cr);
        // Distinct allows for more than one reset of the same page. What matters is that the
        // refresh came after the collect and that the page stayed open.
        Assert.Equal(["page_achievements"], m_anchors.Distinct());
        Assert.True(m_page_go.ActiveSelf);
    }

    [Fact]
    public void Platform_buttons_open_the_game_services_screens()
    {
        var page = Build();
        // This call comes before the services are set up here and must pass without an error. It
        // must also leave no entry, as the final list holds one achievements screen, from the
        // later call.
        page.ShowPlatformAchievementsUI();
        Services.Script = new GameServicesScript();
        GlobalEx.socialWrapper = new GooglePlayWrapper("friends_board");

        page.ShowPlatformAchievementsUI();
        page.ShowPlatformLeaderboardUI();

        Assert.Equal([GameServicesScreen.Achievements, GameServicesScreen.Leaderboards], Services.ShownScreens.Select(s => s.Kind));
    }
}
