/*
 * Runs the start scene of gui_loading_main_menu up to the main menu or to the point where the
 * player must retry or quit. The constructor installs local services for expansion files and
 * permissions, a test sets their answers and the device, and Boot then registers and opens the
 * scene. From there the test steps the host by frames or seconds and reads labels, counters and
 * the open scene. Device, stored orientation and file state must be set before Boot, while time
 * limits may be set after it, before frames run.
 */
namespace Game.Tests;

public class StartUpSceneTests : GameTest
{
    private gui_loading_main_menu? m_start;
    private readonly LocalExpansionFiles m_files = new();
    private readonly LocalPermissionRequester m_permissions = new();

    /// <summary>
    /// The test framework makes a new instance for each test, so the services and their counters
    /// start fresh. They are installed before Boot so the start component finds them.
    /// </summary>
    public StartUpSceneTests()
    {
        var bridges = Host.RequireModule<BridgeServices>();
        bridges.ExpansionFiles = m_files;
        bridges.Permissions = m_permissions;
    }

    private bool MenuLoaded => Host.RequireModule<SceneCatalogue>().IsOpen(Missions.s_main_menu_scene_name);

    /// <summary>
    /// Without a picture the component is given a texture name that is not registered. The narrow
    /// picture comes from "_Gui" and the wide one from "_GuiWide", and their different names let
    /// tests see which was loaded.
    /// </summary>
    private gui_loading_main_menu Boot(bool with_picture = true)
    {
        var catalogue = Host.RequireModule<SceneCatalogue>();
        if (with_picture && Assets.Load<Texture>("_Gui/start") is null)
        {
            Assets.Register("_Gui/start", new Texture2D("start_portrait", 64, 96));
            Assets.Register("_GuiWide/start", new Texture2D("start_wide", 96, 64));
        }
        catalogue.Register("Start", _ =>
        {
            var logo = new SceneObject("logo");
            UILabel Label(string name) => new SceneObject(name).AddComponent<UILabel>();
            UITexture Picture(string name) => new SceneObject(name).AddComponent<UITexture>();
            // Created inactive, so finding it active later proves that the start component
            // switched it on.
            var watcher = new SceneObject("watcher", false);
            // Kept, so a test can see it switched on after the menu has replaced the scene.
            EngineObject.DontDestroyOnLoad(watcher);
            m_start = new SceneObject("start").AddComponent<gui_loading_main_menu>(m =>
            {
                m.loading_texture_name = with_picture ? "start" : "missing";
                m.game_logo_root = logo;
                m.loading_label = Label("loading");
                m.info_label = Label("info");
                m.ui_texture_landscape = Picture("landscape");
                m.ui_texture_landscape_over_16_9 = Picture("wide");
                m.ui_texture_portrait = Picture("portrait");
                m.screen_orientation_handler = watcher;
            });
        });
        catalogue.Register(Missions.s_main_menu_scene_name, _ => new SceneObject("menu"));
        // Boot runs the scene builder before it returns, which is what sets m_start for the line
        // below.
        catalogue.Boot("Start");
        return m_start!;
    }

    /// <summary>
    /// A null or destroyed component counts as not shown, so after the menu has replaced the scene
    /// a false may mean that the widget is gone. ActiveSelf is the object's own flag and ignores
    /// inactive parents.
    /// </summary>
    private static bool Shown(Component? c) => c && c!.SceneObject.ActiveSelf;

    [Fact]
    public void A_tv_box_held_upright_turns_to_landscape_selects_the_tv_controller_and_loads_the_menu()
    {
        // The TV profile is given a portrait size, so ending in landscape takes an actual turn of
        // the screen.
        Host.SetDeviceProfile(DeviceProfile.TvBox with { ScreenWidth = 1080, ScreenHeight = 1920 });
        var start = Boot();
        Host.RunFrames(10);

        Assert.True(PlatformUtils.IsLandscape());
        Assert.True(GlobalEx.s_android_tv);
        Assert.Equal(ControllerType.CT_ANDROID_TV, InputMy.s_controller_type);
        Assert.True(QualityManager.s_quality_initialized);
        Assert.True(MenuLoaded);
        Assert.True(Missions.IsMainMenuLoaded());
        Assert.Equal("English", Localization.language);
    }

    [Fact]
    public void A_stored_portrait_choice_wins_over_the_tv_preference()
    {
        Host.SetDeviceProfile(DeviceProfile.TvBox);
        // A stored 0 means portrait and 1 means landscape.
        SecurePrefs.SetInt(GuiEmptyScene.c_orientation_landscape_key, 0);
        var start = Boot();
        // Two frames are enough to set up the widgets, while the start scene is still there to be
        // inspected.
        Host.RunFrames(2);

        Assert.False(PlatformUtils.IsLandscape());
        Assert.True(Shown(start.ui_texture_portrait));
        Assert.False(Shown(start.ui_texture_landscape) || Shown(start.ui_texture_landscape_over_16_9));
        Assert.Equal("start_portrait", start.ui_texture_portrait!.mainTexture!.Name);
    }

    /// <summary>
    /// 1920 / 1080 is 1.78, exactly 16:9, and uses the normal widget; 2160 / 1080 is 2.0 and uses
    /// the one for wider screens.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "landscape")]
    [InlineData(2160, 1080, "wide")]
    public void A_landscape_screen_shows_the_picture_widget_of_its_aspect(int width, int height, string widget)
    {
        Host.SetDeviceProfile(DeviceProfile.PhoneLandscape with { ScreenWidth = width, ScreenHeight = height });
        SecurePrefs.SetInt(GuiEmptyScene.c_orientation_landscape_key, 1);
        var start = Boot();
        Host.RunFrames(1);

        Assert.Equal(widget == "wide", Shown(start.ui_texture_landscape_over_16_9));
        Assert.Equal(widget != "wide", Shown(start.ui_texture_landscape));
        Assert.False(Shown(start.ui_texture_portrait));
        // Holds in both rows, so the normal landscape widget gets its texture even while it is
        // hidden.
        Assert.Equal("start_wide", start.ui_texture_landscape!.mainTexture!.Name);
        Assert.True(Shown(start.game_logo_root!.Transform));
    }

    [Fact]
    public void A_missing_expansion_file_is_downloaded_and_tested_once_a_second_until_it_is_there()
    {
        m_files.MainFilePresent = false;
        // With a test each second, those at 1, 2 and 3 s find nothing and the one at 4 s finds the
        // file, hence four polls. The checks at 2 s and 5 s lie on either side of that.
        m_files.DownloadSeconds = 3.5f;
        var start = Boot();
        Host.RunSeconds(2f);
        Assert.Equal(gui_loading_main_menu.DownloadingText, start.loading_label!.text);
        Assert.True(Shown(start.loading_label));
        Assert.False(MenuLoaded);

        Host.RunSeconds(3f);
        Assert.True(MenuLoaded);
        Assert.Equal(1, m_files.DownloadStarts);
        Assert.Equal(4, start.DownloadPolls);
        Assert.Equal(0, m_permissions.Requests);
    }

    [Fact]
    public void A_download_that_never_ends_asks_to_retry_or_quit_and_the_back_key_quits()
    {
        m_files.MainFilePresent = false;
        m_files.DownloadSeconds = float.PositiveInfinity;
        var input = Host.RequireModule<InputModule>().UseScript();
        var start = Boot();
        // Shortened so that the 7 s run below passes it; an endless download would otherwise have
        // to wait for the default limit.
        start.download_time_limit = 5f;
        Host.RunSeconds(7f);
        Assert.True(start.WaitingForRetryOrQuit);
        // Only the start is compared, as more text may follow the failure message.
        Assert.StartsWith(gui_loading_main_menu.DownloadFailedText, start.loading_label!.text);
        int polls = start.DownloadPolls;
        Host.RunSeconds(3f);
        // Polling has to stop while the player is being asked.
        Assert.Equal(polls, start.DownloadPolls);

        // Scripted input is placed by frame number, so it must lie ahead of the current frame.
        input.At(Time.FrameCount + 1).Press(KeyCode.Escape);
        Host.RunFrames(3);
        // A quit may have moved on from requested to under way within the three frames, so either
        // state counts.
        Assert.True(Host.IsQuitRequested || Host.IsQuitting);
        Assert.False(MenuLoaded);
    }

    [Fact]
    public void A_refused_permission_is_asked_again_after_growing_pauses_then_the_player_may_retry()
    {
        m_permissions.Revoke(PermissionNames.ReadExternalStorage);
        m_permissions.Answer = PermissionAnswer.Denied;
        var input = Host.RequireModule<InputModule>().UseScript();
        var start = Boot(with_picture: false);
        start.permission_time_limit = 20f;
        Host.RunSeconds(10f);

        // 1, 2, 4 s pauses: four requests in ten seconds, not one a frame.
        Assert.Equal(4, m_permissions.Requests);
        Assert.Equal(gui_loading_main_menu.PermissionText, start.info_label!.text);
        Assert.False(Shown(start.game_logo_root!.Transform));
        // The total of 30 s exceeds the 20 s limit, so the automatic requests end and the choice
        // goes to the player.
        Host.RunSeconds(20f);
        Assert.True(start.WaitingForRetryOrQuit);
        Assert.EndsWith(gui_loading_main_menu.RetryOrQuitText, start.info_label.text);
        int asked = m_permissions.Requests;
        Host.RunSeconds(5f);
        Assert.Equal(asked, m_permissions.Requests);

        // The answer must change before the key is pressed, as the retry sends just one more
        // request and that one has to succeed.
        m_permissions.Answer = PermissionAnswer.Granted;
        input.At(Time.FrameCount + 1).Press(KeyCode.Return);
        input.At(Time.FrameCount + 2).Release(KeyCode.Return);
        Host.RunFrames(5);
        Assert.Equal(asked + 1, m_permissions.Requests);
        Assert.True(MenuLoaded);
        Assert.False(Shown(start.info_label));
    }

    [Fact]
    public void Refused_for_good_shows_the_manual_activation_message_and_the_back_key_quits()
    {
        m_permissions.Revoke(PermissionNames.ReadExternalStorage);
        // Asking again would be pointless with this answer, so the manual message appears at once
        // instead of after the pauses and the time limit.
        m_permissions.Answer = PermissionAnswer.DeniedAndDontAskAgain;
        var input = Host.RequireModule<InputModule>().UseScript();
        var start = Boot(with_picture: false);
        Host.RunSeconds(2f);
        Assert.Equal(gui_loading_main_menu.PermissionManualText, start.info_label!.text);
        // The message alone must not end the program; it waits for the back key.
        Assert.False(Host.IsQuitRequested);

        input.At(Time.FrameCount + 1).Press(KeyCode.Escape);
        Host.RunFrames(3);
        Assert.True(Host.IsQuitRequested || Host.IsQuitting);
        Assert.False(MenuLoaded);
    }

    [Fact]
    public void Without_external_storage_the_message_shows_and_the_menu_loads_anyway()
    {
        m_files.ExternalStorageAvailable = false;
        var start = Boot();
        // The message is checked while the start scene is still open; three frames later the menu
        // has replaced it.
        Host.RunFrames(2);
        Assert.Equal(gui_loading_main_menu.StorageUnavailableText, start.info_label!.text);
        Assert.True(Shown(start.info_label));
        Assert.False(Shown(start.loading_label));
        Host.RunFrames(3);
        Assert.True(MenuLoaded);
        // The watcher was kept across the scene change, so it can still be checked here. Shown
        // takes a component, hence the Transform.
        Assert.True(Shown(start.screen_orientation_handler!.Transform));
    }

    [Fact]
    public void The_cloud_client_settings_file_is_removed_at_start()
    {
        var file = Path.Combine(Application.PersistentDataPath, gui_loading_main_menu.CloudClientSettingsFile);
        // The file must exist before Boot, or its absence afterwards would prove nothing.
        File.WriteAllText(file, "{}");
        Boot();
        Host.RunFrames(1);
        Assert.False(File.Exists(file));
    }
}
