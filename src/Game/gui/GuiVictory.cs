/*
 * Start launches OpenCR, which fills the page from the mission's statics and then starts separate
 * routines for the reward claim, the counts and the wait for a rewarded video.
 * SetGameFinishedReason has to be called before that, because OpenCR reads the reason once to pick
 * headers, background and deltas. The counts, the video offer and its payout share the amounts
 * stored in m_collected_coins and m_collected_gems. Continue only deactivates the object;
 * OnDisable does the closing work, so it happens on each way out. It reads the played event and
 * the reason again, and clears the event last.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The result page after a finished mission: the played event's name and description, the coins,
/// gems and stars of the mission counted up from zero, the improvement of the event's best score and
/// progress, its reached rewards claimed, an offer to double the collected coins and gems for a
/// rewarded video, and one interstitial. Closing claims what is left and clears the played event.
/// </summary>
public class GuiVictory : Behaviour
{
    public EmojiLabel? event_name;
    public EmojiLabel? event_description;
    public UILabel? event_counter_label;
    public UITexture? event_counter_icon;
    public UILabel? distance_label;
    public UILabel? enemy_destroyed_count_label;
    public UILabel? score_label;
    public UILabel? enemy_destroyed_label;
    public UILabel? money_earned_label;
    public UILabel? ingots_label;
    public UILabel? silver_stars_label;
    public Color score_delta_color_plus = Color.white;
    public Color score_delta_color_minus = Color.white;
    public UILabel? score_delta_label;
    public UILabel? progress_delta_label;
    public UIButton? double_coins_button;
    public GuiEventDetails? gui_event_details;
    public SceneObject? header_victory_go;
    public SceneObject? header_event_go;
    public SceneObject? header_game_over_go;
    public SceneObject? victory_bg;
    public SceneObject? game_over_bg;
    public SceneObject? continue_button;
    public AudioSource? counting_sound;
    public GuiScoreMp? score_mp;
    public UILabel? score_mp_label;
    public UIWidget? score_rank_waitingPanel;

    /// <summary>
    /// Both amounts are copied once from PlayerInventory when the page opens. The counts, the
    /// condition for the video offer and the doubling work from these copies, so they agree with
    /// each other even if the inventory's mission totals change while the page is open.
    /// </summary>
    [NotCloned] public int m_collected_coins;
    [NotCloned] public int m_collected_gems;

    /// <summary>The reason the result shows, handed over by the menu.</summary>
    public GameFinishedReason m_game_finished_reason = GameFinishedReason.GFR_NONE;

    /// <summary>The last played event, kept for the result screen; none before the first mission ends and once the page closes.</summary>
    public static AchievementEx? s_played_event_ptr;

    /// <summary>The playing event's best score and progress before the mission, for the result's deltas.</summary>
    public static int s_last_high_score;
    /// <summary>
    /// Zero or less in either value counts as having nothing to compare with, and the matching
    /// delta stays hidden.
    /// </summary>
    public static int s_last_high_progress;

    /// <summary>Each count takes about this many seconds of scaled time, whatever its size.</summary>
    public const float CountSeconds = 2f;
    public const float CountRestSeconds = 0.25f;
    public const float ContinueDelaySeconds = 0.25f;

    /// <summary>A doubled amount is held this long, so no other refresh overwrites it while the player looks.</summary>
    public const float ForcedValueSeconds = 5f;

    public const float VideoPollSeconds = 0.1f;
    public const float InterstitialFlagSeconds = 1f;

    protected override void Start() => StartRoutine(OpenCR());

    private IEnumerator OpenCR()
    {
        m_collected_coins = PlayerInventory.s_game_collected_coins;
        m_collected_gems = PlayerInventory.s_game_collected_gems;
        var reason = m_game_finished_reason;
        Show(continue_button, false);
        if (score_rank_waitingPanel)
            score_rank_waitingPanel!.SceneObject.SetActive(true);
        // The event header shows for every reason, and a victory or game over header is added to
        // it. Nothing here switches a header or background off, so they must be inactive when the
        // page opens. Any reason other than game over gets the victory background, even one
        // without a header of its own.
        Show(header_event_go, true);
        if (reason == GameFinishedReason.GFR_ARCADE_VICTORY)
            Show(header_victory_go, true);
        if (reason == GameFinishedReason.GFR_GAME_OVER)
            Show(header_game_over_go, true);
        Show(reason == GameFinishedReason.GFR_GAME_OVER ? game_over_bg : victory_bg, true);

        var played = s_played_event_ptr;
        if (played)
        {
            if (event_name)
                event_name!.EmojiText = played!.GetLocalizedName();
            if (event_description)
                event_description!.EmojiText = played!.GetLocalizedText1();
        }
        // The labels start at zero because CountLabelCR leaves a label untouched when its amount
        // is zero or less; without this, such a label would keep the text it had in the scene.
        SetText(distance_label, "0");
        SetText(enemy_destroyed_count_label, "0");
        SetText(ingots_label, "0");
        SetText(silver_stars_label, "0");
        SetText(score_label, "0");
        SetText(money_earned_label, "0");
        SetText(enemy_destroyed_label, "0 %");
        SetText(event_counter_label, "0 / 0");
        if (played && event_counter_icon)
            event_counter_icon!.mainTexture = GlobalResources.GetEventIcon(played!.enemy_type);
        SetText(score_mp_label, PlayerInventory.GetScoreMP().ToString("f1", CultureInfo.InvariantCulture));

        if (played && score_delta_label && progress_delta_label)
            ShowDeltas(played!, reason);

        // The details panel has three cases. Without a played event it is hidden. If the event's
        // state is to be saved for this reason, it is shown and its rewards are claimed with
        // particles. Otherwise the panel is hidden, but its weapon part still gets the event and
        // is refreshed.
        if (gui_event_details)
        {
            var details = gui_event_details!;
            if (!played)
                details.SceneObject.SetActive(false);
            else if (played!.ShouldSaveState(reason))
            {
                details.SceneObject.SetActive(true);
                details.SetAchievement(played);
                details.UpdateGui();
                StartRoutine(details.ClaimRewardsWithParticlesCR());
            }
            else
            {
                details.SceneObject.SetActive(false);
                if (details.gui_event_weapon)
                {
                    details.gui_event_weapon!.SetAchievement(played);
                    details.gui_event_weapon.UpdateGui();
                }
            }
        }

        if (score_mp)
            score_mp!.UpdateGui();
        StartRoutine(ShowAchievementsCompletionCR());

        if (double_coins_button)
            double_coins_button!.SceneObject.SetActive(false);
        // The button was hidden just above and returns only through this routine, so it is never
        // offered when there are no ads or when nothing was collected that could be doubled.
        if (VekAds.HasAds() && (m_collected_coins > 0 || m_collected_gems > 0))
            StartRoutine(CheckVideoAdAvailableCR());

        // One frame passes before the interstitial is requested. If the flag is not set after the
        // request, there is nothing to reset and the routine ends; otherwise the flag is cleared
        // after a second.
        yield return null;
        VekAds.ShowInterstitial();
        if (!VekAds.s_playing_interstitial_ad)
            yield break;
        yield return Wait.Seconds(InterstitialFlagSeconds);
        VekAds.s_playing_interstitial_ad = false;
    }

    private void ShowDeltas(AchievementEx _played, GameFinishedReason _reason)
    {
        // A game over shows no improvement at all. The score delta also needs a main event and a
        // positive earlier best: a score of 1200 after 1000 gives 200, while after 0 it gives 0
        // and is hidden. The progress delta has no main event condition.
        bool counts = _reason != GameFinishedReason.GFR_GAME_OVER;
        int score = globals.s_player_score.Value;
        int score_delta = counts && _played.IsMainEvent() && score > 0 && s_last_high_score > 0 ? score - s_last_high_score : 0;
        int progress = _played.GetCurrentAchievementProgress();
        int progress_delta = counts && progress >= 1 && s_last_high_progress >= 1 ? progress - s_last_high_progress : 0;
        ShowDelta(score_delta_label!, score_delta);
        ShowDelta(progress_delta_label!, progress_delta);
    }

    private void ShowDelta(UILabel _label, int _delta)
    {
        // Zero stands both for no change and for not comparable, and a drop is treated the same
        // way: only a real gain is displayed.
        if (_delta < 1)
        {
            _label.SceneObject.SetActive(false);
            return;
        }
        _label.SceneObject.SetActive(true);
        _label.color = score_delta_color_plus;
        _label.text = "+" + _delta.ToString(CultureInfo.InvariantCulture);
    }

    public virtual void OnShowChallenges()
    {
    }

    public virtual IEnumerator ShowAchievementsCompletionCR()
    {
        yield return Wait.Seconds(ContinueDelaySeconds);
        // Continue appears before the counts start, so the player need not wait for them. The
        // three counts then run one after another, each yielded on until it has finished.
        Show(continue_button, true);
        yield return StartRoutine(CountLabelCR(money_earned_label, m_collected_coins, 0, -1, false, false));
        yield return StartRoutine(CountLabelCR(ingots_label, m_collected_gems, 0, -1, false, false));
        // Unlike coins and gems, the stars are read only now, after the first two counts have
        // ended.
        int stars = Stats.GetLevelStats().GetValue(eEnemyType.STARS);
        yield return StartRoutine(CountLabelCR(silver_stars_label, stars, 0, -1, false, false));
    }

    public virtual IEnumerator<Wait> CheckVideoAdAvailableCR()
    {
        // This polls without a time limit, so the button can turn up long after the page opened,
        // or not at all if no video loads.
        while (!VekAds.IsRewardedAdVictoryLoaded())
            yield return Wait.Seconds(VideoPollSeconds);
        if (double_coins_button)
            double_coins_button!.SceneObject.SetActive(true);
    }

    public virtual void OnShowFriendsWithChallenge()
    {
    }

    /// <summary>Counts a label up to <paramref name="value"/> in about two seconds of scaled time; with a forced value it then holds it for five.</summary>
    public virtual IEnumerator<Wait> CountLabelCR(UILabel? _label, int value, int start_value, int max_value, bool percentage, bool force_value)
    {
        // An amount of zero or less ends here, without sound and without the rest pause, so the
        // next count follows directly.
        if (value <= 0 || !_label)
            yield break;
        var label = _label!;
        if (counting_sound)
            counting_sound!.Play();
        int counter = start_value;
        while (counter < value)
        {
            // The step is half the distance per second, rounded up so that it is at least 1 while
            // time advances. For 300 and a frame of 0.016 s, 2.4 becomes 3, which takes 100 frames
            // or 1.6 s. Small amounts end much sooner: 3 takes three frames. With a delta time of
            // zero the step is 0 and the count waits.
            int step = (int)MathF.Ceiling(Time.DeltaTime * (value - start_value) * 0.5f);
            counter = Math.Min(counter + step, value);
            label.text = CountText(counter, max_value, percentage);
            yield return Wait.NextFrame;
        }
        if (counting_sound)
            counting_sound!.Stop();
        if (force_value)
        {
            string text = CountText(value, max_value, percentage);
            float held = 0f;
            // The text is written again every frame because the opening count may still be running
            // on the same label.
            while (held < ForcedValueSeconds)
            {
                label.text = text;
                held += Time.DeltaTime;
                yield return Wait.NextFrame;
            }
        }
        yield return Wait.Seconds(CountRestSeconds);
    }

    private static string CountText(int _counter, int _max_value, bool _percentage)
    {
        string text = NumberText.Of(_counter);
        if (_percentage)
            text += " %";
        // A maximum of -1 means there is none to append.
        if (_max_value != -1)
            text += " / " + _max_value.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    public virtual void OnDoubleCoinsClick()
    {
        // Hidden before the video is requested, so one offer cannot be clicked twice. Availability
        // is checked again because the poll's answer may be out of date by the time of the click.
        if (double_coins_button)
            double_coins_button!.SceneObject.SetActive(false);
        if ((m_collected_coins > 0 || m_collected_gems > 0) && VekAds.IsRewardedAdVictoryLoaded())
            VekAds.ShowVideoAd(OnVideoAdClosedCallBack, RewardedAdType.Victory);
    }

    public virtual void OnVideoAdClosedCallBack(VekAdsShowResult _result)
    {
        if (_result != VekAdsShowResult.Finished)
            return;
        // The collected amount is added one more time, while the label counts from the single to
        // the double amount: 40 coins add 40 and count from 40 to 80. The amounts are paid before
        // the counts start, so closing the page early does not lose them.
        PlayerInventory.AddCoins(m_collected_coins);
        PlayerInventory.AddGems(m_collected_gems);
        if (m_collected_coins > 0)
            StartRoutine(CountLabelCR(money_earned_label, m_collected_coins * 2, m_collected_coins, -1, false, true));
        if (m_collected_gems > 0)
            StartRoutine(CountLabelCR(ingots_label, m_collected_gems * 2, m_collected_gems, -1, false, true));
        VekAnalytics.PostEvent("Ads", "Video_Played", "RT_COINS", m_collected_coins);
        VekAnalytics.PostEvent("Ads", "Video_Played", "RT_GEMS", m_collected_gems);
    }

    /// <summary>Deactivates the page, which runs the closing steps.</summary>
    public virtual void OnContinueClick() => SceneObject.SetActive(false);

    /// <summary>Sets the reason the result screen shows.</summary>
    public virtual void SetGameFinishedReason(GameFinishedReason _reason) => m_game_finished_reason = _reason;

    // Also when the menu scene is left with the page open: the rewards, the event list and the
    // played event must not wait for a page that is gone.
    protected override void OnDisable()
    {
        var played = s_played_event_ptr;
        // The claim needs the played event, so it comes before the event is cleared. The event
        // list is refreshed after the claim to show its outcome.
        if (gui_event_details && played && played!.ShouldSaveState(m_game_finished_reason))
        {
            gui_event_details!.ClaimRewards();
            GuiEvents.UpdateGuiAllStatic();
        }
        s_played_event_ptr = null;
        EventManager.s_load_enabled = true;
        var menu = GuiMainMenu.s_instance;
        // The rank is compared after the claim, so a change caused by the claim would be included.
        if (GuiMainMenu.s_last_rank < PlayerInventory.GetRank() && menu)
            menu!.ShowRankUpPage();
        // Cleared here too, since the page can close before OpenCR has waited out its second and
        // reset the flag itself.
        VekAds.s_playing_interstitial_ad = false;
    }

    private static void Show(SceneObject? _object, bool _active)
    {
        if (_object)
            _object!.SetActive(_active);
    }

    private static void SetText(UILabel? _label, string _text)
    {
        if (_label)
            _label!.text = _text;
    }
}
