/*
 * Checks GuiEventDetails by giving it one hand-made event and reading its labels, slider, badges
 * and reward view. The constructor sets the server clock, an events screen probe and an empty
 * root; Panel then fills that root and adds the component. A test usually makes its event, passes
 * it to SetAchievement, and then calls UpdateGui or runs frames for the countdown. Two clocks
 * matter: event windows are measured against Clock, while Time.GameTime paces the label rebuilds
 * and the claims.
 */
namespace Game.Tests.Menus;

/// <summary>The event details panel: a daily event's countdown on the server clock, the difficulty badge, score and claims.</summary>
public sealed class EventDetailsTests : EventPanelTest
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly SceneObject m_root;
    private readonly EventsScreenProbe m_events;

    public EventDetailsTests()
    {
        BuildPlayer();
        // Daily builds its windows from Now, so the clock must start there for the time left to
        // come out as given.
        Clock.Configure(new DeviceClockSettings { StartUtc = Now });
        m_events = new SceneObject("events").AddComponent<EventsScreenProbe>();
        m_root = new SceneObject("details");
    }

    /// <summary>
    /// Puts the widgets and the component on the shared m_root, so a test calls it once and hands
    /// over the event afterwards.
    /// </summary>
    private GuiEventDetails Panel(bool eventPanel = false, bool showMax = false)
    {
        var time_label = Widget<UILabel>(m_root, "time_label");
        var tween = time_label.SceneObject.AddComponent<TweenAlpha>(t =>
        {
            t.from = 1f;
            t.to = 0f;
            t.style = UITweener.Style.PingPong;
        });
        // Starts switched off, so a running tween in a test is the panel's doing.
        tween.Enabled = false;
        var badges = new SceneObject?[3];
        // The badge index equals the eDifficulty value, which the badge test uses to find the
        // plate that should show.
        for (int i = 0; i < 3; i++)
        {
            var plate = Widget<UITextureGradient>(m_root, ((eDifficulty)i).ToString());
            Widget<UILabel>(plate.SceneObject, "label");
            badges[i] = plate.SceneObject;
        }
        var locked = Child(m_root, "locked");
        var name = Child(m_root, "name");
        name.AddComponent<UILabel>();
        return m_root.AddComponent<GuiEventDetails>(d =>
        {
            d.name_label = name.AddComponent<EmojiLabel>();
            d.time_label = time_label;
            d.time_slider = m_root.AddComponent<UISlider>();
            d.difficulty_gos = badges;
            d.mission_locked_ui_root = locked;
            d.mission_locked_star_icon = Child(locked, "star");
            d.new_event_anim_2 = Child(m_root, "new");
            d.gui_rewards_package = PackageView(m_root, 3);
            d.event_panel = eventPanel;
            d.show_max_progress = showMax;
        });
    }

    /// <summary>A daily event whose window opened a day ago and closes after the given time.</summary>
    private static AchievementEx Daily(TimeSpan left)
    {
        // Without EF_STATIC the event counts as a daily one, whose window the panel watches.
        var e = MakeEvent("daily", EventFlag.EF_PLAYED);
        e.validFrom = Now - TimeSpan.FromDays(1);
        e.validTo = Now + left;
        e.isPlayable = true;
        return e;
    }

    private static TimeSpan Left(int days, int hours, int minutes, int seconds) => new(days, hours, minutes, seconds);

    /// <summary>
    /// With a day or more left, whole days are shown and the hours dropped: 1 day 3 hours gives "1
    /// SID_Day". Below a day, a started minute counts in full, so 10:03:20 gives "10:04" and
    /// 23:59:30 gives "24:00". Five and a half minutes left is steady, while 4:10 blinks.
    /// </summary>
    public static TheoryData<TimeSpan, string, bool> Countdowns => new()
    {
        { Left(2, 5, 0, 0), "2 SID_Days", false },
        { Left(1, 3, 0, 0), "1 SID_Day", false },
        { Left(1, 0, 0, 30), "1 SID_Day", false },
        { Left(0, 23, 59, 30), "24:00", false },
        { Left(0, 10, 3, 20), "10:04", false },
        { Left(0, 0, 5, 30), "00:06", false },
        { Left(0, 0, 4, 10), "00:05", true },
        { Left(0, 0, 0, 30), "00:01", true },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void A_daily_event_counts_down_in_days_then_hours_and_minutes_and_blinks_in_its_last_five_minutes(TimeSpan left, string text, bool blinks)
    {
        var panel = Panel();
        var e = Daily(left);
        panel.SetAchievement(e);

        Host.RunFrames(1);

        Assert.Equal(text, panel.time_label!.text);
        Assert.Equal(blinks, panel.time_label_tween!.Enabled);
        Assert.True(e.isPlayable);
        // The slider holds the elapsed share of the window, one day out of one plus the days left.
        // With 2 days 5 hours left, 1 / 3.208 is about 0.312.
        Assert.Equal(1.0 / (1.0 + left.TotalDays), panel.time_slider!.value, 3);
    }

    [Fact]
    public void The_countdown_is_rebuilt_once_a_minute_of_game_time_and_in_the_frame_after_a_refresh()
    {
        var panel = Panel();
        panel.SetAchievement(Daily(Left(0, 10, 3, 20)));
        Host.RunFrames(1);
        Assert.Equal("10:04", panel.time_label!.text);

        // The server clock jumps half an hour while game time moves on by 30 frames, so the label
        // keeps its old text until UpdateGui makes a rebuild due.
        Clock.Jump(TimeSpan.FromMinutes(30));
        Host.RunFrames(30);
        Assert.Equal("10:04", panel.time_label.text);
        panel.UpdateGui();
        Host.RunFrames(1);
        Assert.Equal("09:34", panel.time_label.text);

        // About 9:03:20 is left after this jump. The next rebuild comes a minute of game time
        // after the last one, when the server clock has moved a minute too: about 9:02:20 left,
        // shown as "09:03" and not "09:04".
        Clock.Jump(TimeSpan.FromMinutes(30));
        float refreshed = Time.GameTime;
        Host.RunUntil(() => panel.time_label.text != "09:34", 5000);
        // The server clock went on with the game's minute.
        Assert.Equal("09:03", panel.time_label.text);
        Assert.InRange(Time.GameTime - refreshed, 59.9f, 60.1f);
    }

    [Fact]
    public void At_the_end_of_its_window_the_event_stops_being_playable_in_that_frame_and_shows_finished_once()
    {
        var panel = Panel();
        var e = Daily(Left(0, 0, 0, 10));
        panel.SetAchievement(e);
        Clock.SetUtcNow(e.validTo - TimeSpan.FromSeconds(1));
        Host.RunFrames(1);
        Assert.True(e.isPlayable);
        // Kept in a local because the panel sets its own reference to null when the event
        // finishes.
        var tween = panel.time_label_tween!;
        Assert.True(tween.Enabled);

        // The end belongs to the finished side: at exactly validTo the event is over, though one
        // second earlier it was still playable.
        Clock.SetUtcNow(e.validTo);
        Host.RunFrames(1);

        Assert.False(e.isPlayable);
        Assert.Equal("SID_Finished", panel.time_label!.text);
        Assert.Equal(1f, panel.time_slider!.value);
        Assert.False(tween.Enabled);
        Assert.Null(panel.time_label_tween);
        Assert.True(panel.event_finished_right_away);
        // Plants other values in the label and slider; if the finished state were written again in
        // a later frame, they would be overwritten.
        panel.time_label.text = "seen";
        panel.time_slider.value = 0.5f;
        Host.RunFrames(3);
        Assert.Equal(("seen", 0.5f), (panel.time_label.text, panel.time_slider.value));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Only_a_panel_off_the_events_screens_scroller_watches_a_daily_events_window(bool isStatic, bool eventPanel)
    {
        var panel = Panel(eventPanel);
        var e = Daily(Left(0, 1, 0, 0));
        if (isStatic)
            e.SetEventFlag(EventFlag.EF_STATIC);
        // The window ended an hour ago, so a watching panel ends the event within the two frames.
        // For the others isPlayable stays true and the label stays empty, which shows that they
        // did not check.
        e.validTo = Now - TimeSpan.FromHours(1);
        panel.SetAchievement(e);

        Host.RunFrames(2);

        bool watches = !isStatic && !eventPanel;
        Assert.Equal(watches, panel.Enabled);
        Assert.Equal(!watches, e.isPlayable);
        Assert.Equal(watches ? "SID_Finished" : "", panel.time_label!.text);
    }

    /// <summary>
    /// Without suitable, the difficulty fixes the offset (0, 2 or 5) and the levels are ignored.
    /// With it, the offset is the suitable level minus the current one: 1 - 4 = -3 and 8 - 1 = 7.
    /// The text keeps the raw offset, while the colours stay in range: the rows fit a bottom index
    /// of the offset held within 0 to 5 and a top index of the offset plus 2 held within 1 to 6, so
    /// 7 gives 5 and 6.
    /// </summary>
    [Theory]
    [InlineData(false, eDifficulty.HARD, 0, 0, "Hard 5", 6, 5)]
    [InlineData(false, eDifficulty.MEDIUM, 9, 0, "Medium 2", 4, 2)]
    [InlineData(false, eDifficulty.EASY, 9, 0, "Easy 0", 2, 0)]
    [InlineData(true, eDifficulty.EASY, 1, 4, "Easy -3", 1, 0)]
    [InlineData(true, eDifficulty.HARD, 8, 1, "Hard 7", 6, 5)]
    public void The_badge_of_the_events_difficulty_is_numbered_and_coloured_by_the_firepower_offset(
        bool suitable, eDifficulty difficulty, int suitableLevel, int currentLevel, string text, int top, int bottom)
    {
        var firepower = new SceneObject("firepower").AddComponent<FirepowerProbe>(f =>
        {
            f.weapon_type = eSpecialWeaponType.SW_FIREPOWER;
            f.suitable = suitableLevel;
            f.current = currentLevel;
        });
        // The badge needs a firepower weapon in the inventory to be numbered; the next test covers
        // the case without one.
        Inventory.m_weapons_all = [firepower];
        PlayerSpecialWeapon.s_show_suitable_upgrade = suitable;
        var panel = Panel();
        var e = MakeEvent("e", EventFlag.EF_STATIC, EventFlag.EF_PLAYED);
        // Easy sets no flag, since an event without a difficulty flag shows the easy badge.
        if (difficulty != eDifficulty.EASY)
            e.SetEventFlag(difficulty == eDifficulty.HARD ? EventFlag.EF_DIF_HARD : EventFlag.EF_DIF_MEDIUM);
        panel.SetAchievement(e);

        panel.UpdateGui();

        var colors = GuiShopWeaponSlot.s_upgrade_offset_diff_colors;
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == (int)difficulty, panel.difficulty_gos![i]!.ActiveSelf);
        var badge = panel.difficulty_gos![(int)difficulty]!;
        var plate = badge.GetComponent<UITextureGradient>()!;
        var label = badge.GetComponentInChildren<UILabel>(true)!;
        Assert.Equal(text, label.text);
        Assert.Equal((colors[top], colors[top]), (plate.mGradientLeftTop, plate.mGradientRightTop));
        Assert.Equal((colors[bottom], colors[bottom]), (plate.mGradientLeftBottom, plate.mGradientRightBottom));
        Assert.Equal((colors[bottom], colors[bottom]), (label.gradientTop, label.gradientBottom));
    }

    [Fact]
    public void Without_a_firepower_weapon_the_badge_only_shows_or_hides()
    {
        var panel = Panel();
        var e = MakeEvent("e", EventFlag.EF_STATIC, EventFlag.EF_PLAYED, EventFlag.EF_DIF_MEDIUM);
        panel.SetAchievement(e);

        panel.UpdateGui();

        var badge = panel.difficulty_gos![1]!;
        Assert.Equal([false, true, false], panel.difficulty_gos.Select(b => b!.ActiveSelf));
        // Empty text and white are the untouched state of the widgets: without a weapon the plate
        // is shown but neither numbered nor coloured.
        Assert.Equal("", badge.GetComponentInChildren<UILabel>(true)!.text);
        Assert.Equal(Color.white, badge.GetComponent<UITextureGradient>()!.mGradientLeftTop);
    }

    /// <summary>
    /// With showMax the event's own m_score of 900 is shown, without it the running game's 1500. An
    /// event without EF_MAIN hides the score root even with showMax on.
    /// </summary>
    [Theory]
    [InlineData(true, true, "900")]
    [InlineData(true, false, "1500")]
    [InlineData(false, true, null)]
    public void A_main_event_shows_its_best_score_or_this_games_and_other_events_none(bool main, bool showMax, string? score)
    {
        globals.s_player_score = 1500;
        var panel = Panel(showMax: showMax);
        var e = MakeEvent("e", EventFlag.EF_STATIC, EventFlag.EF_PLAYED);
        if (main)
            e.SetEventFlag(EventFlag.EF_MAIN);
        e.m_score = 900;
        e.m_progress = 40;
        // A reward is given as type, amount and the progress it needs. A progress of 40 reaches 30
        // but not 50, so the first claim button shows and the second does not.
        GiveRewards(e, (RewardType.RT_COINS, 5, 30), (RewardType.RT_COINS, 5, 50));
        panel.SetAchievement(e);

        panel.UpdateGui();

        var view = panel.gui_rewards_package!;
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal(score is not null, view.score_root!.ActiveSelf);
        if (score is not null)
            Assert.Equal(score, view.score_label!.text);
        Assert.Equal([true, false], view.gui_rewards_list!.Take(2).Select(v => v!.claim_reward_button!.ActiveSelf));
        Assert.False(panel.mission_locked_ui_root!.ActiveSelf);
        Assert.False(panel.new_event_anim_2!.ActiveSelf);
    }

    [Fact]
    public void A_locked_event_shows_its_lock_and_no_rewards()
    {
        var panel = Panel();
        // EF_PLAYED is left out, and the event shows as locked; the score test expects the lock
        // off for a static event that has the flag.
        var e = MakeEvent("e", EventFlag.EF_STATIC);
        GiveRewards(e, (RewardType.RT_COINS, 5, 30));
        panel.SetAchievement(e);

        panel.UpdateGui();

        Assert.True(panel.mission_locked_ui_root!.ActiveSelf);
        Assert.True(panel.mission_locked_star_icon!.ActiveSelf);
        Assert.False(panel.gui_rewards_package!.SceneObject.ActiveSelf);
        // A locked event is not announced as new, even though it has not been played.
        Assert.False(panel.new_event_anim_2!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void An_event_panel_has_the_events_screen_refresh_its_scroll_point_and_selects_its_event_when_centred(bool eventPanel, int scrollPoints)
    {
        var panel = Panel(eventPanel);
        var e = MakeEvent("e", EventFlag.EF_STATIC, EventFlag.EF_PLAYED);
        panel.SetAchievement(e);

        // The first call selects the event. The second finds it already playing and adds no
        // selection, so the list holds it once, while an event panel refreshes its scroll point
        // both times.
        panel.OnScrollSelected();
        Achievements.s_event_playing = e;
        panel.OnScrollSelected();

        Assert.Equal(scrollPoints * 2, m_events.m_scroll_point_updates.Count);
        Assert.Equal([e], m_events.m_selected_events);
        Assert.Equal("e", panel.name_label!.original_text);
    }

    /// <summary>
    /// Progress of 300 reaches the rewards at 100 and 200 but not the one at 400, so a full claim
    /// is worth 10 + 20 = 30 coins.
    /// </summary>
    private AchievementEx Claimable(GuiEventDetails panel, bool bound)
    {
        var e = MakeEvent("e", EventFlag.EF_STATIC, EventFlag.EF_PLAYED);
        e.m_progress = 300;
        GiveRewards(e, (RewardType.RT_COINS, 10, 100), (RewardType.RT_COINS, 20, 200), (RewardType.RT_COINS, 40, 400));
        // An unbound reward has no event or index under which to record its claim, so IsClaimed
        // stays false even after it has been paid.
        if (!bound)
        {
            foreach (var r in e.rewards.rewards_list)
            {
                r.m_achievement = null;
                r.m_index = -1;
            }
        }
        panel.SetAchievement(e);
        return e;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Claiming_at_once_takes_every_reward_reached_once_even_one_that_keeps_no_mark(bool bound)
    {
        var panel = Panel();
        var e = Claimable(panel, bound);
        int coins = PlayerInventory.GetCoins();

        // For unbound rewards the claimed mark cannot end the work, so the claim has to visit each
        // reward once. Searching again and again for an unclaimed one would keep paying the first.
        panel.ClaimRewards();

        Assert.Equal(coins + 30, PlayerInventory.GetCoins());
        Assert.Equal([10, 20], m_events.m_reward_particle_requests.Select(r => r.Count));
        Assert.Equal(bound, e.rewards.rewards_list[1].IsClaimed());
        Assert.False(e.rewards.rewards_list[2].IsClaimed());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Claiming_with_particles_waits_half_a_second_then_claims_one_reward_each_fifth_of_a_second(bool bound)
    {
        var panel = Panel();
        Claimable(panel, bound);
        int coins = PlayerInventory.GetCoins();
        var times = new List<float>();
        float start = Time.GameTime;
        panel.StartRoutine(panel.ClaimRewardsWithParticlesCR());

        // Steps frame by frame to note when a claim happens. A repeated payment of an unbound
        // reward within these frames would break the count of two below.
        for (int i = 0; i < 120; i++)
        {
            int before = m_events.m_reward_particle_requests.Count;
            Host.RunFrames(1);
            if (m_events.m_reward_particle_requests.Count > before)
                times.Add(Time.GameTime - start);
        }

        Assert.Equal(2, times.Count);
        // The ranges leave room for a claim to fall on the first frame after it is due.
        Assert.InRange(times[0], 0.49f, 0.53f);
        Assert.InRange(times[1] - times[0], 0.19f, 0.22f);
        Assert.Equal(coins + 30, PlayerInventory.GetCoins());
    }

    [Fact]
    public void The_panel_of_the_playing_event_shows_it_and_hides_without_one()
    {
        var panel = Panel();
        var e = MakeEvent("playing", EventFlag.EF_STATIC, EventFlag.EF_PLAYED);

        // With no playing event the panel hides its own object, so the second call has to work on
        // an inactive one and show it again.
        panel.OnSetPlayingEventAndUpdateGui();
        Assert.False(panel.SceneObject.ActiveSelf);

        Achievements.s_event_playing = e;
        panel.OnSetPlayingEventAndUpdateGui();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Same(e, panel.GetAchievement());
        Assert.Equal("playing", panel.name_label!.original_text);
        // A refresh sets the last label time back by a full refresh interval, so the countdown is
        // due in the next frame instead of an interval later.
        Assert.Equal(0f, Time.GameTime - panel.last_set_label_text_time - GuiEventDetails.c_label_refresh_seconds, 3);
    }
}
