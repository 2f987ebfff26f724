/*
 * Runs the real menu scene to check what it does on arrival and how it leaves for a mission.
 * Static state decides much of this: the finish reason, the played event, the last rank and the
 * prepared mission are set first, and the menu reads them when it opens. Arrive stops as soon as a
 * first page is active, so a test can inspect that moment and then step frames to see what
 * follows. OpenMenu is used where the arrival itself is not under test. Loads, ErrorCount and the
 * music sources are then read to see what the menu did.
 */
using Engine.UI;

namespace Game.Tests.Menus;

/// <summary>The menu's arrival after a mission, its tunes, the rank-up page, key navigation and the start of a mission.</summary>
public class MenuFlowTests : MenuTest
{
    /// <summary>
    /// Allowed difference when volumes are compared, since a fade advances in frame steps and need
    /// not land exactly on the computed value.
    /// </summary>
    private const float Tolerance = 0.02f;

    /// <summary>
    /// Lets the test data use short page names: FRIENDS becomes GMP_FRIENDS. Enum.Parse throws on a
    /// name that does not exist, so a typo fails the test at once.
    /// </summary>
    private static eGuiMenuPageType T(string name) => Enum.Parse<eGuiMenuPageType>("GMP_" + name);

    /// <summary>The menu scene is up and its arrival has begun.</summary>
    private void Arrive()
    {
        // Waits for both the instance and an active page, because the instance can exist before a
        // page has been chosen. Tests rely on this stopping early: the unlock of the next part,
        // for instance, comes one frame later.
        Scenes.Load(MenuScene);
        Host.RunUntil(() => GuiMainMenu.s_instance && GuiMenuPage.s_active_page_type != eGuiMenuPageType.GMP_NONE, 10);
    }

    /// <summary>A mission of that event has just ended for that reason.</summary>
    private AchievementEx Played(string kind, GameFinishedReason reason)
    {
        // Any name other than survival or static gives a daily event. The statics set at the end
        // must be in place before the menu loads, as the arrival decides by them which page and
        // tune to show.
        var e = kind switch
        {
            "survival" => AddEvent("S_1", flags: [EventFlag.EF_STATIC, EventFlag.EF_SURVIVAL]),
            "static" => AddEvent("B2_1_D1"),
            _ => AddEvent("DAILY_1", flags: [EventFlag.EF_MAIN]),
        };
        if (kind == "survival")
            e.game_mode = eGameMode.GM_SURVIVE;
        GuiVictory.s_played_event_ptr = e;
        globals.s_game_finished_reason = reason;
        return e;
    }

    /// <summary>
    /// The event kind can override the finish reason. A lost or abandoned survival run counts as a
    /// survival victory, and a daily event reports GFR_EVENT. Leaving a static event shows a result
    /// only if coins were collected: one coin turns GFR_EXIT into GFR_GAME_OVER. Leaving a mission
    /// keeps the menu tune even when a result is shown.
    /// </summary>
    [Theory]
    [InlineData(GameFinishedReason.GFR_ARCADE_VICTORY, "static", false, GameFinishedReason.GFR_ARCADE_VICTORY, "victory")]
    [InlineData(GameFinishedReason.GFR_GAME_OVER, "survival", false, GameFinishedReason.GFR_SURVIVAL_VICTORY, "victory")]
    [InlineData(GameFinishedReason.GFR_GAME_OVER, "static", false, GameFinishedReason.GFR_GAME_OVER, "game_over")]
    [InlineData(GameFinishedReason.GFR_GAME_OVER, "other", false, GameFinishedReason.GFR_EVENT, "victory")]
    [InlineData(GameFinishedReason.GFR_EXIT, "survival", false, GameFinishedReason.GFR_SURVIVAL_VICTORY, "menu")]
    [InlineData(GameFinishedReason.GFR_EXIT, "static", true, GameFinishedReason.GFR_GAME_OVER, "menu")]
    [InlineData(GameFinishedReason.GFR_EXIT, "static", false, GameFinishedReason.GFR_EXIT, "menu")]
    [InlineData(GameFinishedReason.GFR_EXIT, "other", false, GameFinishedReason.GFR_EVENT, "menu")]
    [InlineData(GameFinishedReason.GFR_TUTORIAL, "static", false, GameFinishedReason.GFR_TUTORIAL, "menu")]
    public void The_arrival_shows_the_result_for_the_finish_reason_with_its_tune(GameFinishedReason finished, string kind, bool collected, GameFinishedReason given, string music)
    {
        Played(kind, finished);
        if (collected)
            PlayerInventory.s_game_collected_coins = 1;

        Arrive();

        bool result = given != GameFinishedReason.GFR_EXIT;
        var victory = Page(eGuiMenuPageType.GMP_EVENT_VICTORY).GetComponent<GuiVictory>()!;
        Assert.Equal(result ? given : GameFinishedReason.GFR_NONE, victory.m_game_finished_reason);
        Assert.Equal(result ? eGuiMenuPageType.GMP_EVENT_VICTORY : eGuiMenuPageType.GMP_MAIN_MENU, GuiMenuPage.s_active_page_type);
        // Event lists download only while no result is shown.
        Assert.Equal(!result, EventManager.s_load_enabled);
        // Result tunes start part of the way in, at 2 or 3 seconds. The position has to be set on
        // arrival, before the tune plays, so it is checked while the source is still stopped.
        var (source, seek) = music switch
        {
            "victory" => (VictoryMusic, 2f),
            "game_over" => (GameOverMusic, 3f),
            _ => (MenuMusic, 0f),
        };
        Assert.Same(source, gui_settings.GetMusic());
        Assert.False(source.IsPlaying);
        Assert.Equal(seek, source.Time, 3);
        Host.RunFrames(5);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Music and sounds fade separately. With the music setting at 0 the tune stays silent to the
    /// end, while the listener must still climb to 0.7.
    /// </summary>
    [Theory]
    [InlineData("victory", 1f)]
    [InlineData("menu", 1f)]
    [InlineData("victory", 0f)]
    public void Music_and_sounds_fade_in_after_the_arrival(string music, float music_setting)
    {
        gui_settings.s_music_volume = music_setting;
        if (music == "victory")
            Played("static", GameFinishedReason.GFR_ARCADE_VICTORY);
        Arrive();
        var source = music == "victory" ? VictoryMusic : MenuMusic;
        Assert.Equal(0f, AudioListener.Volume);
        Host.RunUntil(() => source.IsPlaying, 10);
        float dt = Time.DeltaTime;
        // A result tune takes 0.5 s to come in, the menu tune is full at once.
        float speed = music == "victory" ? 2f : 100f;

        Assert.Equal(0.8f * music_setting * Mathf.Clamp01(dt * speed), source.Volume, Tolerance);
        // The frame on which the tune began already counts as one step, so 14 more make 15. At 60
        // frames a second that is 0.25 s, and at speed 2 the victory tune is half in: 0.8 times
        // 0.5 gives 0.4.
        Host.RunFrames(14);
        Assert.Equal(0.8f * music_setting * Mathf.Clamp01(15 * dt * speed), source.Volume, Tolerance);
        Assert.Equal(0f, AudioListener.Volume);
        // This makes 45 frames, or 0.75 s at the same rate: the music is complete and the sounds
        // are halfway through their own half second, at 0.35.
        Host.RunFrames(30);
        Assert.Equal(0.8f * music_setting, source.Volume, Tolerance);
        // Sounds stay silent for half a second, then come in over the next half.
        Assert.Equal(0.7f * 0.5f, AudioListener.Volume, Tolerance);
        Host.RunFrames(30);
        Assert.Equal(0.7f, AudioListener.Volume, Tolerance);
        Assert.Equal(0.8f * music_setting, source.Volume, Tolerance);
    }

    /// <summary>
    /// The unlock waits one frame after the arrival, so the count is still 0 when Arrive returns.
    /// Handling the result also clears the finish reason, and that is what keeps a second visit
    /// from unlocking another part.
    /// </summary>
    [Fact]
    public void A_won_main_event_unlocks_the_next_part_one_frame_after_the_arrival_and_only_once()
    {
        Missions.LoadLastPlayedMissionPart();
        Played("static", GameFinishedReason.GFR_ARCADE_VICTORY);

        Arrive();
        Assert.Equal(0, Missions.GetUnlockedMissionPartIx());
        Host.RunFrames(1);

        Assert.Equal(1, Missions.GetUnlockedMissionPartIx());
        Assert.Equal(GameFinishedReason.GFR_NONE, globals.s_game_finished_reason);
        // The next visit of the menu takes no result again.
        OpenMenu();
        Assert.Equal(1, Missions.GetUnlockedMissionPartIx());
    }

    /// <summary>
    /// Three outcomes for the same gain. The first arrival only records the rank, with no page and
    /// no gems. A later arrival on the main page opens the rank-up page and pays. An arrival on a
    /// result page leaves rank and gems untouched until ShowRankUpPage is called.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void A_rank_gained_in_the_mission_opens_the_rank_up_page_on_the_main_page(bool first_arrival, bool result_page, bool opens_on_arrival)
    {
        GuiMainMenu.s_first_time = first_arrival;
        GuiMainMenu.s_last_rank = 1;
        // An XP value of 3.2 reads as rank 3. Starting from rank 1, two ranks were gained at once,
        // so the rewards for ranks 2 and 3 are both due.
        SecurePrefs.SetFloat(PlayerInventory.c_key_player_xp, 3.2f);
        if (result_page)
            Played("static", GameFinishedReason.GFR_ARCADE_VICTORY);
        int gems = PlayerInventory.GetGems();

        OpenMenu(10);

        Assert.Equal(opens_on_arrival ? eGuiMenuPageType.GMP_RANK_LEVEL_UP : result_page ? eGuiMenuPageType.GMP_EVENT_VICTORY : eGuiMenuPageType.GMP_MAIN_MENU,
            GuiMenuPage.s_active_page_type);
        int rewards = PlayerInventory.GetRankRewardGem(2) + PlayerInventory.GetRankRewardGem(3);
        Assert.Equal(opens_on_arrival ? gems + rewards : gems, PlayerInventory.GetGems());
        Assert.Equal(first_arrival || opens_on_arrival ? 3 : 1, GuiMainMenu.s_last_rank);
        if (!result_page)
            return;

        // The result page asks for the rank-up page when it closes.
        Menu.ShowRankUpPage();
        Host.RunFrames(2);
        Assert.Equal(eGuiMenuPageType.GMP_RANK_LEVEL_UP, GuiMenuPage.s_active_page_type);
        Assert.Equal(3, GuiMainMenu.s_last_rank);
        Assert.Equal(gems + rewards, PlayerInventory.GetGems());
    }

    [Theory]
    [InlineData("MAIN_MENU", true)]
    [InlineData("FRIENDS", true)]
    [InlineData("SETTINGS", true)]
    [InlineData("ARCADE_MAP", false)]
    [InlineData("EVENT_DETAILS", false)]
    public void Navigation_keys_move_the_focus_only_on_the_navigable_pages(string page, bool moves)
    {
        UIKeyNavigation a = null!, b = null!, c = null!;
        // The callback runs while OpenMenu builds the menu, so the three targets are null until
        // then. The camera and the targets share the GUI layer, since the camera is set to see
        // nothing else.
        MenuExtra = menu =>
        {
            var cam = new SceneObject("ui_camera") { Layer = UIKeyBinding.GUI_LAYER };
            cam.Transform.SetParent(menu.Transform, false);
            cam.AddComponent<Camera>(k =>
            {
                k.Orthographic = true;
                k.CullingMask = 1 << UIKeyBinding.GUI_LAYER;
            });
            cam.AddComponent<UICamera>();
            UIKeyNavigation Nav(string name)
            {
                var go = Child(menu, name, true);
                go.Layer = UIKeyBinding.GUI_LAYER;
                go.AddComponent<UIButton>();
                return go.AddComponent<UIKeyNavigation>();
            }
            (a, b, c) = (Nav("a"), Nav("b"), Nav("c"));
            a.onRight = b.SceneObject;
            a.onDown = c.SceneObject;
        };
        var input = Host.RequireModule<InputModule>().UseScript();
        OpenMenu();
        GuiMainMenu.ActivateMenuPage(T(page));
        a.SceneObject.SendMessage("OnSelectVek");
        Host.RunFrames(1);
        Assert.Equal(a.SceneObject, UICamera.selectedObjectVek);

        // Right and down in one frame: right is taken first, so down, taken last, decides.
        input.At(Time.FrameCount + 1).Axis("Horizontal", 1f).Axis("Vertical", -1f);
        // The input is scripted for the frame after the current one, so it has been handled by the
        // time these two frames are over.
        Host.RunFrames(2);

        Assert.Equal(moves ? c.SceneObject : a.SceneObject, UICamera.selectedObjectVek);
    }

    /// <summary>
    /// GMP_SPECIAL_LOAD_MISSION acts as a command to start the mission and not as a page to show.
    /// With no event playing it must end without a trace, and opening the map afterwards proves
    /// that page changes still work.
    /// </summary>
    [Fact]
    public void Play_without_a_playing_event_does_nothing_and_the_menu_stays_usable()
    {
        OpenMenu();
        GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_SPECIAL_LOAD_MISSION);
        Host.RunFrames(5);

        Assert.False(Menu.IsLoading);
        Assert.False(LoadingPanel.ActiveSelf);
        Assert.Equal(MenuScene, ActiveScene);
        GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_ARCADE_MAP);
        Assert.Equal(eGuiMenuPageType.GMP_ARCADE_MAP, GuiMenuPage.s_active_page_type);
    }

    [Fact]
    public void Play_on_a_part_without_a_scene_says_so_and_the_menu_stays_usable()
    {
        OpenMenu();
        // The build has a scene for the first part only.
        var e = AddEvent("B2_2_D1", MissionId.BERLIN_2, 2);
        Achievements.s_event_playing = e;
        GuiMainMenu.PrepareMissionFromEvent(e);
        int points = PlayerInventory.GetEventPoints();
        // Opening the menu was itself a scene load. Clearing the list here leaves only what Play
        // causes.
        Loads.Clear();

        GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_SPECIAL_LOAD_MISSION);
        Host.RunFrames(30);

        // A missing scene costs the player nothing: one error is reported, no scene is loaded, the
        // event point is not given and the menu tune goes on.
        Assert.Equal(1, ErrorCount);
        Assert.Empty(Loads);
        Assert.False(Menu.IsLoading);
        Assert.False(LoadingPanel.ActiveSelf);
        Assert.True(MenuMusic.IsPlaying);
        Assert.Equal(points, PlayerInventory.GetEventPoints());
        GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_ARCADE_MAP);
        Assert.Equal(eGuiMenuPageType.GMP_ARCADE_MAP, GuiMenuPage.s_active_page_type);
    }

    /// <summary>
    /// Play works in two steps. The loading panel appears and the music stops at once, while the
    /// event point, the last played event and the high score are written on the next frame. Three
    /// requests in a row must still add one point and load each scene once.
    /// </summary>
    [Fact]
    public void Play_starts_the_prepared_mission_once_through_the_loading_screen()
    {
        OpenMenu();
        var social = new SceneObject("social").AddComponent<SocialEx>();
        SocialEx.Instance = social;
        var e = AddEvent("B2_1_D1");
        e.m_score = 1200;
        Achievements.s_event_playing = e;
        GuiMainMenu.PrepareMissionFromEvent(e);
        Assert.True(MenuMusic.IsPlaying);
        int points = PlayerInventory.GetEventPoints();
        Loads.Clear();

        GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_SPECIAL_LOAD_MISSION);
        // A second Play before the load, by click or key, is ignored.
        GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_SPECIAL_LOAD_MISSION);
        Menu.LoadPreparedMission();

        Assert.False(social.SceneObject.ActiveSelf);
        Assert.True(LoadingPanel.ActiveSelf);
        Assert.False(MenuMusic.IsPlaying);
        Assert.Equal(points, PlayerInventory.GetEventPoints());
        Host.RunFrames(1);
        Assert.Equal(points + 1, PlayerInventory.GetEventPoints());
        Assert.Equal("B2_1_D1", CloudPrefsWrapper.GetString(Missions.c_key_last_played_event_id));
        Assert.Equal(1200, GuiVictory.s_last_high_score);
        Assert.False(Missions.s_main_menu_loaded);

        Host.RunUntil(() => ActiveScene == Part1, 20);
        Assert.Equal([LoadingScreenScene, Part1], Loads.Select(l => l.Name));
        Assert.Equal(points + 1, PlayerInventory.GetEventPoints());
    }

    /// <summary>
    /// The second call comes while the first change is still under way and must be ignored. Five
    /// extra frames run after the two expected loads, so that a repeated reload would show up in
    /// the list.
    /// </summary>
    [Fact]
    public void An_orientation_change_reloads_the_menu_through_the_empty_scene_once()
    {
        OpenMenu();
        Loads.Clear();

        Menu.StartOrientationChange();
        Menu.StartOrientationChange();
        Assert.True(LoadingPanel.ActiveSelf);
        Host.RunUntil(() => Loads.Count >= 2, 20);
        Host.RunFrames(5);

        Assert.Equal([EmptyScene, MenuScene], Loads.Select(l => l.Name));
    }

    /// <summary>
    /// The hard flag of the event sets the mission difficulty, while the global difficulty stays 0.
    /// The call with null comes second on purpose: part 2, hard and survive are still set, so it
    /// has to overwrite each of them to reach part 1, easy and arcade.
    /// </summary>
    [Fact]
    public void An_event_prepares_its_first_part_and_no_event_the_first_campaign_part()
    {
        var e = AddEvent("B2_2_D3", MissionId.BERLIN_2, 2, EventFlag.EF_STATIC, EventFlag.EF_MAIN, EventFlag.EF_DIF_HARD);
        e.game_mode = eGameMode.GM_SURVIVE;

        GuiMainMenu.PrepareMissionFromEvent(e);
        Assert.Equal((MissionId.BERLIN_2, 2, eDifficulty.HARD, 0, (int)eGameMode.GM_SURVIVE),
            (Missions.s_mission_id, Missions.s_mission_part, Missions.s_mission_difficulty_HACK, globals.s_difficulty, globals.s_game_mode));

        GuiMainMenu.PrepareMissionFromEvent(null);
        Assert.Equal((MissionId.BERLIN_2, 1, eDifficulty.EASY, 0, (int)eGameMode.GM_ARCADE),
            (Missions.s_mission_id, Missions.s_mission_part, Missions.s_mission_difficulty_HACK, globals.s_difficulty, globals.s_game_mode));
    }

    /// <summary>
    /// The page and its event are set at once, but the global tab is selected one frame later. The
    /// probe's count shows that this happens exactly once and that the local tab is left alone.
    /// </summary>
    [Fact]
    public void The_high_score_button_opens_the_leaderboard_of_the_playing_event()
    {
        OpenMenu();
        Achievements.s_event_playing = AddEvent("B2_1_D1");
        var leaderboard = Page(eGuiMenuPageType.GMP_FRIENDS).GetComponent<GlobalLeaderboardPageGUI>()!;

        Menu.OnShowHighScore();
        Assert.Equal(eGuiMenuPageType.GMP_FRIENDS, GuiMenuPage.s_active_page_type);
        var globalTab = leaderboard.globalButton!.GetComponent<FocusProbe>()!;
        Assert.Equal("B2_1_D1", leaderboard.EventId);
        Assert.Equal(0, globalTab.Selected);
        Host.RunFrames(1);

        Assert.Equal(1, globalTab.Selected);
        Assert.Equal(0, leaderboard.localButton!.GetComponent<FocusProbe>()!.Selected);
    }

    /// <summary>
    /// The button is created by MenuExtra and handed to the menu by ConfigureMenu, which therefore
    /// has to run after it. Hiding the button and storing the mark happen at once; the link opens
    /// only after a delay that ends within 15 frames.
    /// </summary>
    [Fact]
    public void Rating_hides_its_button_and_opens_the_store_page_after_a_moment()
    {
        var rate = default(SceneObject)!;
        MenuExtra = menu => rate = Child(menu, "button_rate", true);
        ConfigureMenu = m => m.rate_this_app_button = rate;
        OpenMenu();
        var app = Host.RequireModule<ApplicationModule>();

        Menu.OnRateThisApp();
        Assert.False(rate.ActiveSelf);
        Assert.Equal(1, SecurePrefs.GetInt("rate_this_app_done"));
        Assert.Empty(app.OpenedUrls);
        Host.RunFrames(15);

        Assert.Equal([globals.s_store_page_link], app.OpenedUrls);
    }

    /// <summary>
    /// With three items the valid indexes are 0 to 2, so -3 becomes 0, 9 becomes 2 and 1 passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(9, 2)]
    public void A_map_item_index_is_clamped_to_the_map(int ix, int expected)
    {
        GuiMissionItem[] items = null!;
        MenuExtra = menu => items = [.. Enumerable.Range(0, 3).Select(i => Child(menu, "item_" + i, true).AddComponent<GuiMissionItem>())];
        ConfigureMenu = m => m.m_gui_mission_items = items;
        OpenMenu(2);

        Assert.Same(items[expected], Menu.GetGuiMissionItem(ix));
    }
}
