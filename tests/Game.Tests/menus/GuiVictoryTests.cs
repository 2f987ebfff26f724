/*
 * Drives the victory page through a real menu scene and reads back what it wrote to its widgets.
 * The constructor registers a callback that builds the page's labels, headers and buttons and
 * keeps them in fields for the assertions. Most tests then call Arrive, which fills the static
 * mission results, loads the scene and waits for the page. Those statics are the page's input, so
 * they must be set before the load. After that only Host moves time on, so each assertion depends
 * on the seconds and frames run before it.
 */
using System.Globalization;
using Game.Tests.Social;

namespace Game.Tests.Menus;

/// <summary>The menu's result page after a mission: its opening, the counted rewards, the doubling offer and its closing.</summary>
public class GuiVictoryTests : MenuTest
{
    /// <summary>
    /// These fields stay null until the menu scene has run the ConfigureMenu callback; a test can
    /// touch them only after Arrive, OpenMenu or its own load of the scene.
    /// </summary>
    private GuiVictory m_page = null!;
    private UILabel m_coins = null!, m_gems = null!, m_stars = null!, m_score = null!, m_destroyed = null!, m_counter = null!;
    private UILabel m_score_delta = null!, m_progress_delta = null!, m_mp = null!, m_name = null!;
    private SceneObject m_header_victory = null!, m_header_event = null!, m_header_game_over = null!;
    private SceneObject m_victory_bg = null!, m_game_over_bg = null!, m_continue = null!;
    private GuiEventDetails m_details = null!;
    private UIButton m_double = null!;

    /// <summary>
    /// Only stores the callback. It runs during the scene load, which is why a test can still set
    /// m_with_reward_view after construction.
    /// </summary>
    public GuiVictoryTests()
    {
        ConfigureMenu = m =>
        {
            var page = m.gui_event_victory!;
            var root = page.SceneObject;
            m_coins = Label(root, "coins");
            m_gems = Label(root, "gems");
            m_stars = Label(root, "stars");
            m_score = Label(root, "score");
            m_destroyed = Label(root, "destroyed");
            m_counter = Label(root, "counter");
            m_score_delta = Label(root, "score_delta");
            m_progress_delta = Label(root, "progress_delta");
            m_mp = Label(root, "mp");
            m_name = Label(root, "name");
            var name = m_name.SceneObject.AddComponent<EmojiLabel>(l => l.label = m_name);
            m_header_victory = Plain(root, "header_victory");
            m_header_event = Plain(root, "header_event");
            m_header_game_over = Plain(root, "header_game_over");
            m_victory_bg = Plain(root, "victory_bg");
            m_game_over_bg = Plain(root, "game_over_bg");
            m_continue = Plain(root, "continue");
            // Plain makes inactive objects. This one and the double button are switched on here so
            // that finding them off after the opening proves the page hid them.
            m_continue.SetActive(true);
            m_details = Plain(root, "details").AddComponent<GuiEventDetails>();
            if (m_with_reward_view)
                m_details.gui_rewards_package = RewardsView(m_details.SceneObject);
            m_double = Plain(root, "double").AddComponent<UIButton>();
            m_double.SceneObject.SetActive(true);
            page.money_earned_label = m_coins;
            page.ingots_label = m_gems;
            page.silver_stars_label = m_stars;
            page.score_label = m_score;
            page.enemy_destroyed_label = m_destroyed;
            page.event_counter_label = m_counter;
            page.score_delta_label = m_score_delta;
            page.progress_delta_label = m_progress_delta;
            // The score delta test compares the label's color with this same green, so the two
            // must change together.
            page.score_delta_color_plus = Color.green;
            page.score_mp_label = m_mp;
            page.event_name = name;
            page.header_victory_go = m_header_victory;
            page.header_event_go = m_header_event;
            page.header_game_over_go = m_header_game_over;
            page.victory_bg = m_victory_bg;
            page.game_over_bg = m_game_over_bg;
            page.continue_button = m_continue;
            page.gui_event_details = m_details;
            page.double_coins_button = m_double;
            m_page = page;
        };
    }

    /// <summary>The event details show the event's rewards with one view (set before the menu loads).</summary>
    private bool m_with_reward_view;

    /// <summary>
    /// Builds the smallest rewards view the details can work with: one active reward with its own
    /// claim object, which starts inactive.
    /// </summary>
    private static GuiRewardsPackage RewardsView(SceneObject parent)
    {
        var package = Plain(parent, "rewards");
        package.SetActive(true);
        var view = Plain(package, "reward_0");
        view.SetActive(true);
        var claim = Plain(view, "claim");
        var reward = view.AddComponent<GuiReward>(v => v.claim_reward_button = claim);
        return package.AddComponent<GuiRewardsPackage>(p => p.gui_rewards_list = [reward]);
    }

    /// <summary>
    /// The object starts inactive; callers that need it visible switch it on themselves.
    /// </summary>
    private static SceneObject Plain(SceneObject parent, string name)
    {
        var so = new SceneObject(name, false);
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    private static UILabel Label(SceneObject parent, string name)
    {
        var so = Plain(parent, name);
        so.SetActive(true);
        var label = so.AddComponent<UILabel>();
        // The page's reset writes texts such as "0", so a label that still reads "?" was never
        // written by the page.
        label.text = "?";
        return label;
    }

    /// <summary>A mission of a main static campaign event ended for that reason; the menu arrives on the result page.</summary>
    private AchievementEx Arrive(GameFinishedReason reason, int coins = 0, int gems = 0, int stars = 0, int score = 0, int best = 0)
    {
        var e = AddEvent("B2_1_D1");
        e.short_name = "Berlin";
        GuiVictory.s_played_event_ptr = e;
        // A best of 0 means that no earlier score is known, and the page then shows no score
        // delta.
        GuiVictory.s_last_high_score = best;
        globals.s_game_finished_reason = reason;
        globals.s_player_score = score;
        PlayerInventory.s_game_collected_coins = coins;
        PlayerInventory.s_game_collected_gems = gems;
        Stats.GetLevelStats().stars_count = stars;
        Scenes.Load(MenuScene);
        // Waits for whichever page opens first, not for the victory page, so a wrong page fails at
        // the assertion below instead of using up the wait.
        Host.RunUntil(() => GuiMainMenu.s_instance && GuiMenuPage.s_active_page_type != eGuiMenuPageType.GMP_NONE, 10);
        Host.RunFrames(1);
        Assert.Equal(eGuiMenuPageType.GMP_EVENT_VICTORY, GuiMenuPage.s_active_page_type);
        return e;
    }

    /// <summary>
    /// In both rows the event header is shown. The reason decides which of the victory and
    /// game-over headers joins it, and the details appear only for the victory.
    /// </summary>
    [Theory]
    [InlineData(GameFinishedReason.GFR_ARCADE_VICTORY, true, false, false, true)]
    [InlineData(GameFinishedReason.GFR_GAME_OVER, false, true, true, false)]
    public void TheOpeningShowsTheHeadersOfTheReasonAndResetsTheLabels(GameFinishedReason reason, bool victory_header, bool game_over_header, bool game_over_bg, bool details)
    {
        var e = Arrive(reason);

        Assert.Equal((victory_header, true, game_over_header), (m_header_victory.ActiveSelf, m_header_event.ActiveSelf, m_header_game_over.ActiveSelf));
        Assert.Equal((!game_over_bg, game_over_bg), (m_victory_bg.ActiveSelf, m_game_over_bg.ActiveSelf));
        Assert.Equal(e.GetLocalizedName(), m_name.text);
        // Arrive ran just long enough for the reset to be seen: the "?" texts are replaced, and no
        // counting has moved a number yet.
        Assert.Equal(("0", "0", "0", "0 %", "0 / 0"), (m_coins.text, m_gems.text, m_score.text, m_destroyed.text, m_counter.text));
        Assert.Equal("1.0", m_mp.text);
        // The event's own rewards only for a result the event keeps.
        Assert.Equal(details, m_details.SceneObject.ActiveSelf);
        // The button is hidden only at first; the counting test finds it active again 0.3 seconds
        // later.
        Assert.False(m_continue.ActiveSelf);
        Assert.False(m_double.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutAPlayedEventThePageShowsNoNameDeltasOrDetails()
    {
        OpenMenu(5);
        // Both objects are switched on by hand to make the page's own action visible: it has to
        // switch the details off, while the score delta stays as the test left it.
        m_details.SceneObject.SetActive(true);
        m_score_delta.SceneObject.SetActive(true);
        GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_EVENT_VICTORY);
        Host.RunFrames(2);

        Assert.Equal("?", m_name.text);
        Assert.False(m_details.SceneObject.ActiveSelf);
        Assert.True(m_score_delta.SceneObject.ActiveSelf);
        Assert.Equal("0", m_coins.text);
        // Continue has to work with no played event too, and still allow the event list to load.
        m_page.OnContinueClick();
        Assert.True(EventManager.s_load_enabled);
    }

    /// <summary>
    /// A null means the label stays hidden. 1500 against a best of 1200 gives "+300"; an unknown
    /// best, a lower score such as 1100, or a game over gives nothing.
    /// </summary>
    [Theory]
    [InlineData(GameFinishedReason.GFR_ARCADE_VICTORY, 1500, 1200, "+300")]
    [InlineData(GameFinishedReason.GFR_ARCADE_VICTORY, 1500, 0, null)]
    [InlineData(GameFinishedReason.GFR_ARCADE_VICTORY, 1100, 1200, null)]
    [InlineData(GameFinishedReason.GFR_GAME_OVER, 1500, 1200, null)]
    public void TheScoreDeltaShowsOnlyAnImprovementOfAKnownBest(GameFinishedReason reason, int score, int best, string? shown)
    {
        Arrive(reason, score: score, best: best);

        Assert.Equal(shown is not null, m_score_delta.SceneObject.ActiveSelf);
        if (shown is not null)
        {
            Assert.Equal(shown, m_score_delta.text);
            Assert.Equal(Color.green, m_score_delta.color);
        }
        // No best progress was known before the mission.
        Assert.False(m_progress_delta.SceneObject.ActiveSelf);
    }

    [Fact]
    public void CoinsGemsAndStarsCountUpInTurnInAboutTwoSecondsEach()
    {
        Arrive(GameFinishedReason.GFR_ARCADE_VICTORY, coins: 400, gems: 3, stars: 2);

        // Continue does not wait for the counting: it is back while the coins are still running.
        Host.RunSeconds(0.3f);
        Assert.True(m_continue.ActiveSelf);
        Host.RunSeconds(1f);
        // Parsing with default number styles also requires the label to hold plain digits without
        // group separators.
        int counted = int.Parse(m_coins.text, CultureInfo.InvariantCulture);
        // About 1.3 seconds in, an even count to 400 over two seconds would stand near 260. The
        // wide range checks the pace without fixing the exact frame.
        Assert.InRange(counted, 150, 300);
        // The gems wait for the coins to finish, so they have not moved yet.
        Assert.Equal("0", m_gems.text);
        Host.RunSeconds(1.5f);
        Assert.Equal("400", m_coins.text);
        Host.RunSeconds(6f);
        Assert.Equal(("400", "3", "2"), (m_coins.text, m_gems.text, m_stars.text));
    }

    [Fact]
    public void CountingAgainNumbersShownBeforeAllocatesNothingAFrame()
    {
        // A page counted before showed these numbers already: counting them again builds no text.
        for (int i = 0; i <= 4000; i++)
            NumberText.Of(i);
        // 4000 is the top of the range built above, so each number the count can show already has
        // its text. It is also large enough to keep the count running through the measured frames.
        Arrive(GameFinishedReason.GFR_ARCADE_VICTORY, coins: 4000);
        Host.RunSeconds(0.5f);
        string before = m_coins.text;

        // Short of the page's one-off work a second after its opening.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(20);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // Proves the count moved while it was measured; a page standing still would allocate
        // nothing as well.
        Assert.NotEqual(before, m_coins.text);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void AFinishedVideoDoublesWhatWasCollectedOnceAndHoldsTheDoubledLabel()
    {
        using var collector = new AnalyticsCollector();
        // Only gems are collected, so the test can tell a doubled kind from one that must stay at
        // 0.
        Arrive(GameFinishedReason.GFR_ARCADE_VICTORY, gems: 3);
        Host.RunSeconds(5f);
        // These balances are read after the opening has settled, so the later difference comes
        // from the video callback alone.
        int gems = PlayerInventory.GetGems();
        int coins = PlayerInventory.GetCoins();

        m_page.OnVideoAdClosedCallBack(VekAdsShowResult.Failed);
        Assert.Equal(gems, PlayerInventory.GetGems());

        m_page.OnVideoAdClosedCallBack(VekAdsShowResult.Finished);
        // The 3 collected gems are paid once more; the coins stay unchanged because none were
        // collected.
        Assert.Equal((gems + 3, coins), (PlayerInventory.GetGems(), PlayerInventory.GetCoins()));
        Host.RunSeconds(2.5f);
        Assert.Equal("6", m_gems.text);
        Assert.Equal("0", m_coins.text);
        // Held against other refreshes for five seconds.
        m_gems.text = "3";
        Host.RunFrames(1);
        Assert.Equal("6", m_gems.text);
        // With the 2.5 seconds above this passes the five-second hold, so the text written next is
        // left alone.
        Host.RunSeconds(3f);
        m_gems.text = "3";
        Host.RunFrames(1);
        Assert.Equal("3", m_gems.text);
        // One entry per kind, coins first and even for an amount of 0. The failed video must add
        // none, or the list would be longer than two.
        Assert.Equal(["Ads / Video_Played / RT_COINS / 0", "Ads / Video_Played / RT_GEMS / 3"], collector.Texts.Where(t => t.StartsWith("Ads / Video_Played", StringComparison.Ordinal)));
    }

    // Either kind collected alone is enough for the offer; with nothing collected there is nothing to double.
    [Theory]
    [InlineData(400, 3)]
    [InlineData(400, 0)]
    [InlineData(0, 3)]
    public void DoublingByAWatchedVideoPaysTheCollectedCoinsAndGemsOnceMore(int collected_coins, int collected_gems)
    {
        // The video lasts one second, so the 1.5 seconds run after the click reach its end and the
        // payment.
        VictoryVideo.Load(Host, show_seconds: 1);
        Arrive(GameFinishedReason.GFR_ARCADE_VICTORY, coins: collected_coins, gems: collected_gems);
        // The offer is already there while the collected amounts are still being counted.
        Host.RunSeconds(0.5f);
        Assert.True(m_double.SceneObject.ActiveSelf);
        Host.RunSeconds(7f);
        int coins = PlayerInventory.GetCoins(), gems = PlayerInventory.GetGems();

        m_page.OnDoubleCoinsClick();

        Assert.False(m_double.SceneObject.ActiveSelf);
        Assert.True(VekAds.IsPlayingAd());
        Host.RunSeconds(1.5f);
        Assert.Equal((coins + collected_coins, gems + collected_gems), (PlayerInventory.GetCoins(), PlayerInventory.GetGems()));
        // The new balance must also have reached the stored prefs. The default of -1 makes a
        // missing key fail even where the expected amount is 0.
        Assert.Equal(coins + collected_coins, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_coins, -1));
        Host.RunSeconds(2f);
        // The labels end at twice the collected amounts, such as "800" and "6" for 400 coins and 3
        // gems, not at the player's balance.
        Assert.Equal(((collected_coins * 2).ToString(CultureInfo.InvariantCulture), (collected_gems * 2).ToString(CultureInfo.InvariantCulture)), (m_coins.text, m_gems.text));
    }

    [Fact]
    public void WithNothingCollectedNoDoublingIsOfferedAndTheButtonPlaysNoVideo()
    {
        // A video is made ready so that the refusal below comes from the empty result and not from
        // a lack of videos.
        VictoryVideo.Load(Host, show_seconds: 1);
        Arrive(GameFinishedReason.GFR_ARCADE_VICTORY);
        Host.RunSeconds(1f);
        Assert.False(m_double.SceneObject.ActiveSelf);

        // Calls the handler directly, past the hidden button, so the handler itself has to refuse.
        m_page.OnDoubleCoinsClick();

        Assert.False(VekAds.IsPlayingAd());
    }

    // Closed at once, the page claims on closing what its opening had no time to claim.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEventsReachedRewardIsClaimedOnceWhetherThePageStaysOpenOrClosesAtOnce(bool close_at_once)
    {
        // Must be set before the scene loads, because the callback that builds the details reads
        // it then.
        m_with_reward_view = true;
        // Arrive is not used here: it adds the event and loads the menu in one go, leaving no
        // moment to attach the rewards.
        var e = AddEvent("B2_1_D1");
        // A progress of 300 is past the reward's condition of 100, so the reward counts as reached
        // and can be claimed.
        e.m_progress = 300;
        e.rewards = new RewardsPackage { rewards_list = [new Reward { reward_type = RewardType.RT_COINS, reward = 30, condition = 100 }] };
        e.rewards.SetStateFromAchievementFlags(e);
        GuiVictory.s_played_event_ptr = e;
        globals.s_game_finished_reason = GameFinishedReason.GFR_ARCADE_VICTORY;
        int coins = PlayerInventory.GetCoins();
        Scenes.Load(MenuScene);
        Host.RunUntil(() => GuiMainMenu.s_instance && GuiMenuPage.s_active_page_type == eGuiMenuPageType.GMP_EVENT_VICTORY, 10);
        Host.RunFrames(1);
        Assert.True(m_details.SceneObject.ActiveSelf);

        if (close_at_once)
            m_page.OnContinueClick();
        Host.RunSeconds(1f);
        if (!close_at_once)
        {
            // Claimed by the open page half a second after its opening.
            Assert.Equal(coins + 30, PlayerInventory.GetCoins());
            // The reward is already paid, so this closing must not pay it again.
            m_page.OnContinueClick();
        }
        Host.RunFrames(2);

        // Both ways end at exactly 30 more coins: a missed claim would leave 0, a repeated one 60.
        Assert.Equal(coins + 30, PlayerInventory.GetCoins());
        Assert.True(e.rewards.rewards_list[0].IsClaimed());
    }

    [Fact]
    public void TheInterstitialFlagIsClearedASecondAfterTheOpening()
    {
        Arrive(GameFinishedReason.GFR_ARCADE_VICTORY);
        // Raised by hand after the opening. It survives to 0.5 seconds and is gone by 1.2, which
        // places the clearing in between.
        VekAds.s_playing_interstitial_ad = true;
        Host.RunSeconds(0.5f);
        Assert.True(VekAds.s_playing_interstitial_ad);
        Host.RunSeconds(0.7f);
        Assert.False(VekAds.s_playing_interstitial_ad);
    }

    /// <summary>
    /// Covers both ways of leaving, the Continue button and a change of scene, each with and
    /// without a gained rank.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ClosingClearsThePlayedEventAllowsTheEventListAndShowsARankUp(bool by_continue, bool rank_up)
    {
        Arrive(GameFinishedReason.GFR_ARCADE_VICTORY);
        Assert.False(EventManager.s_load_enabled);
        // A remembered rank one below the current one looks to the menu like a rank gained in the
        // mission.
        GuiMainMenu.s_last_rank = PlayerInventory.GetRank() - (rank_up ? 1 : 0);

        if (by_continue)
            m_page.OnContinueClick();
        else
            Scenes.Load(EmptyScene);
        Host.RunFrames(2);

        Assert.Null(GuiVictory.s_played_event_ptr);
        Assert.True(EventManager.s_load_enabled);
        // The active page is checked only after Continue, since the other way has left the menu.
        // Without a rank up the victory page remains the active type.
        if (by_continue)
            Assert.Equal(rank_up ? eGuiMenuPageType.GMP_RANK_LEVEL_UP : eGuiMenuPageType.GMP_EVENT_VICTORY, GuiMenuPage.s_active_page_type);
    }
}
