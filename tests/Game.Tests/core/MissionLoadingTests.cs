/*
 * Drives a simulated engine host frame by frame to check how missions and the main menu are
 * loaded, and on which frame. A mission goes either through the loading screen, which loads the
 * mission's scene two frames after it appears, or directly; the menu goes through the empty scene
 * with the same two-frame gap, or directly. Requests and scenes talk through static fields on
 * Missions, globals and GuiSettings, so a test must set these before the call or frame that reads
 * them. Loads pairs scenes with the frame they loaded on, and expected frames are counted from the
 * first scene shown.
 */
namespace Game.Tests.Core;

public class MissionLoadingTests : MissionTest
{
    private const string PartScene2 = "Ironhawk_2_Berlin_2_Part_2";
    private const string SingleScene = "Ironhawk_2_Berlin_2-3";

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one of them.
    /// Tests that set only s_mission_part rely on the current mission being BERLIN_2 once this
    /// set-up is done.
    /// </summary>
    public MissionLoadingTests()
    {
        BuildMissions(eDifficulty.EASY);
        RegisterScenes(PartScene2, SingleScene, "Ironhawk_2_Berlin_4_Part_1");
        Host.RunFrames(1);
    }

    /// <summary>
    /// BERLIN_2 part 3 expects a scene name ending in "-3" while part 2 expects "_Part_2", so the
    /// name cannot be built from the part number by one pattern.
    /// </summary>
    [Theory]
    [InlineData(MissionId.BERLIN_2, 2, PartScene2)]
    [InlineData(MissionId.BERLIN_2, 3, SingleScene)]
    [InlineData(MissionId.BERLIN_4, 1, "Ironhawk_2_Berlin_4_Part_1")]
    public void A_mission_goes_through_the_loading_screen_which_loads_its_scene_on_its_second_frame(MissionId mission, int part, string scene)
    {
        Missions.s_mission_part = part;
        Assert.True(Missions.LoadMissionByID(mission));
        Host.RunFrames(1);
        long shown = Frame;
        Assert.Equal([(LoadingScreenScene, shown)], Loads);
        // The flag marks the load of the mission's own scene, so it is still false while only the
        // loading screen has been loaded.
        Assert.False(globals.s_inside_loading_level);

        Host.RunFrames(1);
        Assert.True(BusyIndicator.IsShown);
        Assert.Equal(LoadingScreenScene, ActiveScene);

        Host.RunFrames(1);
        // With the screen shown on frame N, the busy indicator is up on N + 1 and the mission's
        // scene loads on N + 2, which gives the indicator a frame on screen before the load.
        Assert.Equal([(LoadingScreenScene, shown), (scene, shown + 2)], Loads);
        Assert.True(globals.s_inside_loading_level);
        Assert.Equal(3, SecurePrefs.GetInt("last_league"));
        Assert.Equal(0, ErrorCount);
    }

    /// <summary>
    /// A higher XP gives a lower league number here: 14 XP stores league 1 and 7 XP stores league
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(14f, 1)]
    [InlineData(7f, 2)]
    public void The_league_stored_when_the_menu_starts_a_mission_stays_through_loads_made_without_a_player_record(float xp, int league)
    {
        GlobalEx.player = new SocialPlayerInfo { XP = xp };
        Missions.s_mission_part = 2;
        Assert.True(Missions.LoadPreparedMission());
        Assert.Equal(league, SecurePrefs.GetInt("last_league"));

        // The menu's social facade drops the record with its scene: the loading screen and the
        // next part of an event load without one, and do not know the league.
        GlobalEx.player = null;
        Host.RunFrames(3);
        Assert.Equal(PartScene2, ActiveScene);
        // An earlier load leaves this flag set, and a request made while it is set is refused, so
        // it has to be cleared before the next part can be asked for.
        globals.s_inside_loading_level = false;
        Assert.True(Missions.LoadPreparedMission());

        Assert.Equal(league, SecurePrefs.GetInt("last_league"));
    }

    /// <summary>
    /// Passing false skips the loading screen, so the flag goes up inside the call itself, before
    /// any frame has run. That is what turns away later requests within the same frame.
    /// </summary>
    [Fact]
    public void A_direct_load_marks_the_load_and_a_second_request_meanwhile_is_ignored()
    {
        Missions.s_mission_part = 2;
        Assert.True(Missions.LoadMissionByID(MissionId.BERLIN_2, false));
        Assert.True(globals.s_inside_loading_level);
        Missions.s_mission_part = 3;
        Assert.False(Missions.LoadPreparedMission());
        Assert.False(Missions.LoadMissionByID(MissionId.BERLIN_4, false));
        // The refused calls must queue nothing: one pending load remains, and it is still part 2
        // although s_mission_part was changed to 3 after the first request.
        Assert.Equal(1, Catalogue.PendingCount);
        Host.RunFrames(1);
        Assert.Equal([(PartScene2, Frame)], Loads);
    }

    /// <summary>
    /// Both routes have to report failure through their return value and leave no trace: a flag
    /// left set here would block the loads that follow.
    /// </summary>
    [Theory]
    [InlineData(MissionId.NORMANDY_3)]
    [InlineData(MissionId.LOADING_TEST_1)]
    public void A_mission_without_a_row_or_a_scene_is_not_loaded(MissionId mission)
    {
        Assert.False(Missions.LoadMissionByID(mission));
        Assert.False(Missions.LoadMissionByID(mission, false));
        Assert.Equal(0, Catalogue.PendingCount);
        Assert.False(globals.s_inside_loading_level);
    }

    /// <summary>
    /// The loading screen is opened by hand because LoadMissionByID refuses these missions before
    /// showing it. The way back takes two hops of two frames: screen on N, empty scene on N + 2,
    /// menu on N + 4.
    /// </summary>
    [Theory]
    [InlineData(MissionId.LOADING_TEST_1)]
    [InlineData(MissionId.NORMANDY_3)]
    public void A_loading_screen_whose_mission_cannot_load_returns_to_the_menu_as_an_exit(MissionId mission)
    {
        Missions.s_mission_id = mission;
        Scenes.Load(LoadingScreenScene);
        Host.RunFrames(1);
        long shown = Frame;
        Host.RunFrames(4);

        Assert.Equal([(LoadingScreenScene, shown), (EmptyScene, shown + 2), (MenuScene, shown + 4)], Loads);
        Assert.Equal(GameFinishedReason.GFR_EXIT, globals.s_game_finished_reason);
        Assert.True(Missions.IsMainMenuLoaded());
        // A single error is logged for the whole failed attempt, and the log names the mission so
        // that the bad entry can be found.
        Assert.Equal(1, ErrorCount);
        Assert.True(LogLines.Contains(mission.ToString()));
    }

    [Fact]
    public void A_loading_screen_that_finds_another_direct_load_under_way_leaves_the_game_to_it()
    {
        Missions.s_mission_part = 2;
        Scenes.Load(LoadingScreenScene);
        Host.RunFrames(1);
        long shown = Frame;
        // This must be set after the screen's first frame, because creating the loading screen
        // resets the flag to false. Set earlier, it would be lost and the screen would load the
        // mission itself.
        globals.s_inside_loading_level = true;
        Host.RunFrames(4);

        Assert.Equal([(LoadingScreenScene, shown)], Loads);
        Assert.Equal(GameFinishedReason.GFR_NONE, globals.s_game_finished_reason);
        Assert.Equal(0, ErrorCount);
    }

    /// <summary>
    /// With the tween on, counting frames no longer starts the load: ten frames pass, well beyond
    /// the usual two, and the screen is still active.
    /// </summary>
    [Fact]
    public void With_the_fade_in_animation_the_screen_waits_until_the_animation_loads()
    {
        ConfigureLoadingScreen = c => c.use_tween_fade_in = true;
        Missions.s_mission_part = 2;
        Missions.LoadPreparedMission();
        Host.RunFrames(10);
        Assert.Equal(LoadingScreenScene, ActiveScene);
        Assert.True(BusyIndicator.IsShown);

        // Calling OnLoadLevel by hand takes the place of the end of the animation; the scene then
        // loads on the next frame.
        EngineObject.FindObjectOfType<gui_loading_screen>()!.OnLoadLevel();
        Host.RunFrames(1);
        Assert.Equal(PartScene2, ActiveScene);
    }

    /// <summary>
    /// Builds a HUD and a music source that outlive the scene change, so a test can still inspect
    /// them once the loading screen has replaced the scene they were made in.
    /// </summary>
    private static (GuiHud Hud, AudioSource Music) MakePersistentHudAndMusic()
    {
        var hud = new SceneObject("hud").AddComponent<GuiHud>();
        EngineObject.DontDestroyOnLoad(hud);
        AudioSource music;
        using (EngineHost.Current!.Build())
        {
            var root = new SceneObject("global_player_data");
            var musicObject = Child(root, "loading_music", false);
            music = musicObject.AddComponent<AudioSource>(a =>
            {
                // The source does not start by itself, so if it is playing later, the loading
                // screen started it.
                a.PlayOnAwake = false;
                a.Loop = true;
                a.Clip = new AudioClip("loading_music", 60f);
            });
            root.AddComponent<GlobalPlayerData>(g => g.loading_screen_music_instance = music);
        }
        return (hud, music);
    }

    [Fact]
    public void Creating_the_loading_screen_clears_the_level_state_hides_the_hud_and_plays_the_loading_music()
    {
        var (hud, music) = MakePersistentHudAndMusic();
        GlobalPlayerData.s_loading_screen_volume = 0.5f;
        gui_settings.s_music_volume = 0.8f;
        // Both flags start as true, so the false values checked below can only come from creating
        // the screen.
        globals.s_destroying_scene = true;
        globals.s_inside_loading_level = true;
        Missions.s_mission_part = 2;

        Scenes.Load(LoadingScreenScene);
        Host.RunFrames(1);

        Assert.False(globals.s_destroying_scene);
        Assert.False(globals.s_inside_loading_level);
        Assert.False(hud.SceneObject.ActiveSelf);
        Assert.True(music.SceneObject.ActiveInHierarchy);
        Assert.True(music.IsPlaying);
        // The volume is the product of the loading screen volume and the player's music setting:
        // 0.5 * 0.8 = 0.4, compared to five decimals because of float rounding.
        Assert.Equal(0.4f, music.Volume, 5);

        Host.RunFrames(2);
        Assert.Equal(PartScene2, ActiveScene);
    }

    /// <summary>
    /// Part 2 has a picture of its own, "berlin_2_2". Part 3 has none registered, so the mission's
    /// "berlin_2" is taken. Landscape looks under "_GuiWide", where the part's picture sits in the
    /// "_ENG" folder and the mission's does not.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 2, "_Gui/berlin_2_2")]
    [InlineData(ScreenOrientation.Portrait, 3, "_Gui/berlin_2")]
    [InlineData(ScreenOrientation.LandscapeLeft, 2, "_GuiWide/_ENG/berlin_2_2")]
    [InlineData(ScreenOrientation.LandscapeLeft, 3, "_GuiWide/berlin_2")]
    public void The_loading_picture_is_the_parts_then_the_missions_for_the_orientation(ScreenOrientation orientation, int part, string expected)
    {
        // The fallback picture is registered too, which shows that it loses to a part or mission
        // picture and is not merely absent.
        foreach (var path in new[] { "_Gui/berlin_2_2", "_Gui/berlin_2", "_GuiWide/_ENG/berlin_2_2", "_GuiWide/berlin_2", "_Gui/fallback" })
            RegisterPicture(path);
        Screen.Orientation = orientation;
        ConfigureLoadingScreen = c => c.loading_texture_name = "fallback";
        Missions.s_mission_part = part;

        Missions.LoadPreparedMission();
        Host.RunFrames(1);

        var screen = EngineObject.FindObjectOfType<gui_loading_screen>()!;
        Assert.Equal(expected, screen.loading_texture!.Name);
        // The portrait widget carries the picture in both orientations, and the landscape widget
        // stays switched off even when the screen is wide.
        Assert.Same(screen.loading_texture, screen.ui_texture_portrait!.mainTexture);
        Assert.False(screen.ui_texture_landscape!.SceneObject.ActiveSelf);
        Assert.True(screen.loading_label!.SceneObject.ActiveSelf);
        Assert.True(screen.mission_name_label!.SceneObject.ActiveSelf);
        // Without an event the name label stays active but holds a single space instead of an
        // empty text.
        Assert.Equal(" ", screen.mission_name_label.original_text);
        Assert.Equal(" ", screen.mission_name_label.GetComponent<UILabel>()!.text);
        Assert.False(screen.gui_event_details!.SceneObject.ActiveSelf, "no event is playing");
        Assert.Equal(orientation == ScreenOrientation.LandscapeLeft, PlatformUtils.IsLandscape());
    }

    [Fact]
    public void The_playing_events_name_is_shown_and_its_details_stay()
    {
        var playing = MakeEvent("B2_2_D1", "Rain", EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        MakeEventPart(playing, MissionId.BERLIN_2, 2, eDifficulty.EASY);
        // The event must survive the change to the loading screen, which reads it through
        // Achievements.s_event_playing.
        EngineObject.DontDestroyOnLoad(playing);
        Achievements.s_event_playing = playing;
        Missions.s_mission_part = 2;

        Missions.LoadPreparedMission();
        Host.RunFrames(1);

        var screen = EngineObject.FindObjectOfType<gui_loading_screen>()!;
        Assert.Equal("Mission #2", screen.MissionName);
        Assert.Equal("Mission #2", screen.mission_name_label!.GetComponent<UILabel>()!.text);
        Assert.True(screen.gui_event_details!.SceneObject.ActiveSelf);
        Assert.Same(playing, screen.gui_event_details.m_achievement);
    }

    /// <summary>
    /// Either condition is enough for the named picture. In the second case BERLIN_2 has a
    /// registered picture, yet with texts off it is not used.
    /// </summary>
    [Theory]
    [InlineData(true, MissionId.NONE)]
    [InlineData(false, MissionId.BERLIN_2)]
    public void Without_mission_information_or_texts_the_named_picture_is_shown(bool showText, MissionId mission)
    {
        RegisterPicture("_Gui/berlin_2");
        var named = RegisterPicture("_Gui/generic_loading");
        ConfigureLoadingScreen = c =>
        {
            c.show_loading_text = showText;
            c.loading_texture_name = "generic_loading";
        };
        Missions.s_mission_id = mission;

        Scenes.Load(LoadingScreenScene);
        // One frame is enough to create the screen, and stopping here keeps the later load, which
        // cannot succeed for NONE, out of the test.
        Host.RunFrames(1);

        var screen = EngineObject.FindObjectOfType<gui_loading_screen>()!;
        Assert.Same(named, screen.ui_texture_portrait!.mainTexture);
        Assert.Equal(showText, screen.loading_label!.SceneObject.ActiveSelf);
        Assert.Equal(showText, screen.mission_name_label!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_main_menu_is_loaded_through_the_empty_scene_on_its_second_free_frame()
    {
        var (hud, _) = MakePersistentHudAndMusic();
        globals.s_destroying_scene = true;

        Missions.LoadMainMenu();
        // This turns true as soon as the menu is requested, before any frame has run, so it does
        // not prove that the menu scene is active.
        Assert.True(Missions.IsMainMenuLoaded());
        Assert.Equal(MenuScene, GuiEmptyScene.s_load_level_name);
        Host.RunFrames(1);
        long empty = Frame;
        Assert.False(globals.s_destroying_scene);
        Assert.False(hud.SceneObject.ActiveSelf);

        Host.RunFrames(1);
        Assert.True(BusyIndicator.IsShown);
        Assert.Equal(EmptyScene, ActiveScene);
        Host.RunFrames(1);
        Assert.Equal([(EmptyScene, empty), (MenuScene, empty + 2)], Loads);
    }

    [Fact]
    public void The_start_up_scene_loads_the_menu_directly()
    {
        Missions.LoadMainMenu(false);
        Host.RunFrames(1);
        Assert.Equal([(MenuScene, Frame)], Loads);
        Assert.True(Missions.IsMainMenuLoaded());
    }

    /// <summary>
    /// IsMainMenuLoaded stays false here, so passing through the empty scene does not by itself
    /// count as going to the menu.
    /// </summary>
    [Fact]
    public void Any_scene_can_be_loaded_through_the_empty_scene()
    {
        GuiEmptyScene.LoadEmptySceneThenLevel(SingleScene);
        Host.RunFrames(3);
        Assert.Equal([(EmptyScene, Frame - 2), (SingleScene, Frame)], Loads);
        Assert.False(Missions.IsMainMenuLoaded());
    }

    /// <summary>
    /// Frames are counted from the one that shows the empty scene. At full resolution the screen
    /// turns on frame 1, the wait flag clears on 11 and the menu loads on 13. A reduced resolution
    /// turns on 4 and clears on 17, but the menu still follows two frames after the flag clears.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 11, 13)]
    [InlineData(true, 4, 17, 19)]
    public void A_pending_orientation_change_turns_the_screen_stores_it_and_then_loads_the_menu(bool reducedResolution, int turnFrame, int clearFrame, int menuFrame)
    {
        if (reducedResolution)
            QualityManager.SetScreenResolutionFromRatio(1);
        // Ratio index 1 renders at three quarters: 1080 * 0.75 = 810 and 1920 * 0.75 = 1440.
        Assert.Equal(reducedResolution ? (810, 1440) : (1080, 1920), (Screen.Width, Screen.Height));
        GuiSettings.s_wait_for_orientation_change = true;

        Missions.LoadMainMenu();
        Host.RunFrames(1);
        long empty = Frame;
        // -1 means not seen yet, so only the first frame of each change is recorded. The 25 frames
        // leave room beyond the slowest expected step, 19.
        int turned = -1, cleared = -1, nativeAtTurn = -1;
        for (int frame = 1; frame <= 25; frame++)
        {
            Host.RunFrames(1);
            if (turned < 0 && PlatformUtils.IsLandscape())
            {
                turned = frame;
                nativeAtTurn = Screen.Width;
            }
            if (cleared < 0 && !GuiSettings.s_wait_for_orientation_change)
                cleared = frame;
        }

        Assert.Equal(turnFrame, turned);
        // The width is 1920 at the turn in both cases, so a reduced resolution is lifted before
        // turning and applied again afterwards, ending at 1440 x 810 with its ratio index kept.
        Assert.Equal(1920, nativeAtTurn);
        Assert.Equal(clearFrame, cleared);
        Assert.Equal([(EmptyScene, empty), (MenuScene, empty + menuFrame)], Loads);
        Assert.Equal(1, SecurePrefs.GetInt("orientation_landscape", -1));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Equal(reducedResolution ? (1440, 810) : (1920, 1080), (Screen.Width, Screen.Height));
        Assert.Equal(reducedResolution ? 1 : 0, QualityManager.s_screen_res_ratio_ix);
    }
}
