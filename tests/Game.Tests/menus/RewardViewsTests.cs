/*
 * Builds reward views and rewards package views under one root object, feeds them progress, and
 * reads back what the widgets show and what the player is credited. The package tests mostly go
 * one way: MakeEvent and GiveRewards set up an event with rewards given as type, amount and
 * condition, Bound ties it to a view, and UpdateGui passes in the progress before buttons, labels
 * and sliders are checked. Claiming goes through ClaimNextReward, which changes the reward, the
 * event's flags and the inventory, so coins and gems are read beforehand and compared as a
 * difference.
 */
namespace Game.Tests.Menus;

/// <summary>The reward views of an event: what each reward shows against the progress, and claiming.</summary>
public sealed class RewardViewsTests : EventPanelTest
{
    private readonly SceneObject m_root;

    public RewardViewsTests() => m_root = new SceneObject("panel");

    /// <summary>
    /// The view gets the event first and then that event's own package, so it shows the same Reward
    /// objects the test reaches through e. The number of views is independent of the number of
    /// rewards; the tests use fewer, more and equally many.
    /// </summary>
    private GuiRewardsPackage Bound(AchievementEx e, int views)
    {
        var view = PackageView(m_root, views);
        view.SetAchievement(e);
        view.SetRewardsPackage(e.rewards);
        return view;
    }

    /// <summary>
    /// A condition of 0 does not count as reached: with amount 5 the button stays off and the star
    /// black at progress 150 just as at 0. Amount 1 hides the label, yet its text is still written
    /// as "1". Progress equal to the condition, 100 against 100, is enough to light the reward.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 50, false, false, false)]
    [InlineData(2, 100, 100, true, true, true)]
    [InlineData(5, 100, 150, true, true, true)]
    [InlineData(5, 0, 150, true, false, false)]
    [InlineData(5, 0, 0, true, false, false)]
    public void A_reward_shows_its_amount_above_one_and_lights_up_once_reached(int amount, int condition, int progress, bool amountShown, bool claimable, bool white)
    {
        var view = RewardView(m_root, "reward");
        view.SetReward(new Reward { reward_type = RewardType.RT_COINS, reward = amount, condition = condition });

        view.UpdateGui(progress, false);

        Assert.Equal(amountShown, view.reward_amount_label!.SceneObject.ActiveSelf);
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), view.reward_amount_label.text);
        Assert.Equal(claimable, view.claim_reward_button!.ActiveSelf);
        Assert.Equal(white ? Color.white : Color.black, view.star_sprite!.color);
        Assert.Equal("reward_coins", view.reward_icon!.mainTexture!.Name);
        // The lookup takes in inactive objects, because the button is off in the rows that are not
        // reached and its icon must match there too.
        Assert.Same(view.reward_icon.mainTexture, view.claim_reward_button.GetComponentInChildren<UITexture>(true)!.mainTexture);
        Assert.False(view.background_completed!.ActiveSelf);
    }

    /// <summary>
    /// With true as the second argument the value is a place in a ranking, where lower is better:
    /// 50 and 100 meet the condition 100 and 101 does not. The star still compares upwards, so
    /// place 50 gives a button with a black star, and place 101 a white star without a button.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void A_score_position_is_reached_at_or_below_its_condition_and_the_star_keeps_the_plain_rule(int position, bool claimable)
    {
        var view = RewardView(m_root, "reward");
        view.SetReward(new Reward { reward_type = RewardType.RT_COINS, reward = 5, condition = 100 });

        view.UpdateGui(position, true);

        Assert.Equal(claimable, view.claim_reward_button!.ActiveSelf);
        Assert.Equal(position >= 100 ? Color.white : Color.black, view.star_sprite!.color);
    }

    /// <summary>
    /// Progress 150 reaches the conditions 100 and 150 but not 200. Two claims therefore succeed,
    /// the third returns false, and the coins rise by 10 + 20 = 30.
    /// </summary>
    [Fact]
    public void The_next_reward_claims_in_list_order_until_none_is_reached_and_each_is_credited_once()
    {
        var e = MakeEvent("e", EventFlag.EF_STATIC);
        GiveRewards(e, (RewardType.RT_COINS, 10, 100), (RewardType.RT_COINS, 20, 150), (RewardType.RT_COINS, 40, 200));
        var view = Bound(e, 3);
        view.UpdateGui(150);
        Assert.Equal([true, true, false], view.gui_rewards_list!.Select(v => v!.claim_reward_button!.ActiveSelf));
        Assert.Same(view.gui_rewards_list![0], view.GetFirstRewardToCollect());
        int coins = PlayerInventory.GetCoins();

        Assert.True(view.ClaimNextReward(150));
        Assert.True(e.rewards.rewards_list[0].IsClaimed());
        Assert.False(e.rewards.rewards_list[1].IsClaimed());
        // No UpdateGui runs between the claims, so ClaimNextReward itself has to move the first
        // collectable view on from index 0 to index 1.
        Assert.Same(view.gui_rewards_list![1], view.GetFirstRewardToCollect());
        Assert.True(view.ClaimNextReward(150));
        Assert.False(view.ClaimNextReward(150));

        Assert.Equal(coins + 30, PlayerInventory.GetCoins());
        Assert.Null(view.GetFirstRewardToCollect());
        // The second claim is also recorded as a flag on the event, so the claimed state does not
        // live in the view alone.
        Assert.True(e.HasEventFlag(EventFlag.EF_CLAIMED_REWARD_2));
        view.UpdateGui(150);
        Assert.Equal([true, true, false], view.gui_rewards_list!.Select(v => v!.background_completed!.ActiveSelf));
    }

    /// <summary>
    /// The expected value is an index into the views, with -1 for none. Progress 20 reaches both
    /// rewards and still gives 0, since the earliest unclaimed one comes first.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(10, 0)]
    [InlineData(20, 0)]
    public void A_view_hidden_for_want_of_a_reward_is_nothing_to_collect_though_its_template_button_stays_on(int progress, int expected)
    {
        var e = MakeEvent("e", EventFlag.EF_STATIC);
        GiveRewards(e, (RewardType.RT_COINS, 1, 10), (RewardType.RT_COINS, 1, 20));
        var view = Bound(e, 3);

        view.UpdateGui(progress);

        // Two rewards over three views leave the last view without one. Its own object is switched
        // off but the button below it stays on, so a search that looked at the button alone would
        // return this view at progress 0, where null is expected.
        var spare = view.gui_rewards_list![2]!;
        Assert.False(spare.SceneObject.ActiveSelf);
        Assert.True(spare.claim_reward_button!.ActiveSelf);
        Assert.Same(expected < 0 ? null : view.gui_rewards_list[expected], view.GetFirstRewardToCollect());
    }

    /// <summary>
    /// The widths grow by 120 for a further shown view: 2 * 120 + 16 = 256 and 3 * 120 + 16 = 376.
    /// Five rewards over three views show three, so the width goes by the views shown and not by
    /// the rewards.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 3, 376)]
    [InlineData(2, 3, 2, 256)]
    [InlineData(3, 3, 3, 376)]
    public void Views_show_the_first_rewards_and_the_background_spans_the_shown_ones(int rewards, int views, int shown, int width)
    {
        var e = MakeEvent("e", EventFlag.EF_STATIC);
        GiveRewards(e, Enumerable.Range(1, rewards).Select(i => (RewardType.RT_COINS, i, i * 10)).ToArray());
        var view = Bound(e, views);

        view.UpdateGui(0);

        var active = view.gui_rewards_list!.Select(v => v!.SceneObject.ActiveSelf).ToArray();
        Assert.Equal(shown, active.Count(a => a));
        Assert.All(active.Take(shown), Assert.True);
        for (int i = 0; i < shown; i++)
            Assert.Same(e.rewards.rewards_list[i], view.gui_rewards_list![i]!.GetReward());
        Assert.Equal(width, view.rewards_background!.width);
    }

    /// <summary>
    /// The 20 after the slash is the condition of the last reward, which is also the highest here.
    /// A progress of 0 gives a single space instead of "0". The bracketed runs are part of the
    /// label's text and are compared literally.
    /// </summary>
    [Theory]
    [InlineData(true, false, 7, "7[D0D0D000]'[D0D0D0FF]/[D0D0D000]'[D0D0D0FF]20[-]")]
    [InlineData(false, true, 7, "SID_Achieved_Score: [ffdb4e]7[-]")]
    [InlineData(false, false, 7, "7")]
    [InlineData(false, false, 0, " ")]
    public void The_value_label_shows_the_current_progress_as_designed(bool addMax, bool addScoreText, int current, string expected)
    {
        var e = MakeEvent("e", EventFlag.EF_STATIC);
        GiveRewards(e, (RewardType.RT_COINS, 1, 10), (RewardType.RT_COINS, 1, 20));
        var view = Bound(e, 2);
        view.add_max_after_value = addMax;
        view.add_score_text_before_value = addScoreText;

        view.UpdateGui(current);

        Assert.Equal(expected, view.progress_value_label!.text);
    }

    /// <summary>
    /// The reward's condition 20 is the full length of the slider, so a best of 20 gives 1. Each
    /// slider hides its foreground by its own value: best 20 with current 0 leaves the first
    /// visible and makes only the second transparent.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(20, 0, 1f, 0f)]
    [InlineData(20, 10, 1f, 1f)]
    public void A_slider_at_zero_hides_its_foreground(int best, int current, float bestAlpha, float currentAlpha)
    {
        var e = MakeEvent("e", EventFlag.EF_STATIC);
        GiveRewards(e, (RewardType.RT_COINS, 1, 20));
        var view = Bound(e, 1);

        view.UpdateGui(best, current, -1);

        Assert.Equal(bestAlpha, view.progress_slider!.foregroundWidget!.color.a);
        Assert.Equal(currentAlpha, view.progress_cur_slider!.foregroundWidget!.color.a);
        Assert.Equal(best / 20f, view.progress_slider.value);
    }

    /// <summary>
    /// A score of -1 stands for no score and lets the plane show; 1500 shows the score in its
    /// place. The flag text is only a key of this test, and "-" in the last column means that the
    /// icon is hidden. The no-cannon row hides the plane although there is no score.
    /// </summary>
    [Theory]
    [InlineData(-1, "", true, false, "icon_score")]
    [InlineData(1500, "", false, true, "icon_score")]
    [InlineData(-1, "boss", true, false, "EIT_BOSS_ICON")]
    [InlineData(-1, "no_cannon", false, false, "icon_score")]
    [InlineData(1500, "one_icon", false, true, "-")]
    public void The_score_the_plane_and_the_icon_follow_the_event(int score, string flag, bool plane, bool scoreShown, string icon)
    {
        var e = MakeEvent("e", EventFlag.EF_STATIC);
        e.enemy_type = eEnemyType.SCORE;
        e.airplane_type = PlayerPlaneType.PPT_B17;
        if (flag == "boss")
            e.SetEventFlag(EventFlag.EF_BOSS_ICON);
        if (flag == "no_cannon")
            e.SetEventFlag(EventFlag.EF_NO_CANNON_ICON);
        GiveRewards(e, (RewardType.RT_COINS, 1, 20));
        var view = Bound(e, 1);
        view.show_one_score_icon = flag == "one_icon";

        view.UpdateGui(5, 5, score);

        Assert.Equal(scoreShown, view.score_root!.ActiveSelf);
        Assert.Equal(plane, view.airplane_icon!.SceneObject.ActiveSelf);
        Assert.Equal(flag == "no_cannon", view.no_cannon_root!.ActiveSelf);
        Assert.Equal(icon, view.icon_ui_texture!.SceneObject.ActiveSelf ? view.icon_ui_texture.mainTexture!.Name : "-");
        if (scoreShown)
            Assert.Equal("1500", view.score_label!.text);
        if (plane)
            Assert.Equal("plane_b17", view.airplane_icon.mainTexture!.Name);
    }

    /// <summary>
    /// PackageView is used without Bound, so neither an event nor a package is set. The label
    /// starts as "12" to prove that UpdateGui clears it, and a claim has to return false instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void Without_a_package_the_view_clears_itself()
    {
        var view = PackageView(m_root, 2);
        view.progress_value_label!.text = "12";

        view.UpdateGui(50, 50, 100);

        Assert.Equal(" ", view.progress_value_label.text);
        Assert.False(view.icon_ui_texture!.SceneObject.ActiveSelf);
        Assert.False(view.score_root!.ActiveSelf);
        Assert.False(view.ClaimNextReward(100));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_claim_flies_its_amount_from_the_view_and_refreshes_an_open_achievements_screen(bool screenOpen, int refreshes)
    {
        var events = new SceneObject("events").AddComponent<EventsScreenProbe>();
        // The collect button is shown; without a badge to claim, a refresh hides it.
        var collect = new SceneObject("collect").AddComponent<UIButton>();
        // The instance is set in both rows and only its active state differs, so the claim has to
        // look at whether the screen is open and not just at whether it exists.
        var achievements = new SceneObject("achievements", screenOpen).AddComponent<GuiAchievements>(a => a.m_collect_reward_button = collect);
        GuiAchievements.s_instance = achievements;
        var e = MakeEvent("e", EventFlag.EF_STATIC);
        GiveRewards(e, (RewardType.RT_GEMS, 3, 10));
        var view = Bound(e, 1);
        view.UpdateGui(10);
        int gems = PlayerInventory.GetGems();

        Assert.True(view.ClaimNextReward(10));

        var reward_view = view.gui_rewards_list![0]!;
        Assert.Equal([(RewardType.RT_GEMS, (Transform?)reward_view.Transform, 3)], events.m_reward_particle_requests);
        Assert.Equal(refreshes == 0, collect.SceneObject.ActiveSelf);
        Assert.Equal(gems + 3, PlayerInventory.GetGems());
        // No UpdateGui follows the claim, so the claim itself must swap the button for the
        // completed background.
        Assert.True(reward_view.background_completed!.ActiveSelf);
        Assert.False(reward_view.claim_reward_button!.ActiveSelf);
    }

    [Fact]
    public void A_catalogue_items_reward_shows_its_amount_plain_and_with_a_plus()
    {
        var item = new SceneObject("item").AddComponent<GuiRewardItem>(i =>
        {
            i.reward_amount_label = Widget<UILabel>(m_root, "amount");
            i.reward_amount_plus_label = Widget<UILabel>(m_root, "plus");
        });
        item.SetReward(new Reward { reward_type = RewardType.RT_GEMS, reward = 25 });

        // The update is sent by name, so renaming the method would break this without a compile
        // error.
        item.SendMessage("UpdateGui");

        Assert.Equal(("25", "+ 25"), (item.reward_amount_label!.text, item.reward_amount_plus_label!.text));
    }
}
