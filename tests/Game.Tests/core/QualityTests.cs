/*
 * Tests how a quality preset is picked and applied, and how the start-up and menu choices for
 * engine level, resolution and frame rate behave. Scene builds the render settings and a
 * QualityManager whose presets take effect as soon as the component is added, so those tests read
 * results without running a frame. The remaining tests call the static QualityManager methods on a
 * chosen device profile. Choices pass between the two sides through static fields and plain
 * preferences, so these must be set before the component is added or InitQuality is called.
 */
namespace Game.Tests;

public class QualityTests : GameTest
{
    /// <summary>
    /// The shadow map size doubles as a marker: giving presets different sizes lets a test tell
    /// which one was applied.
    /// </summary>
    private static QualityInfo Preset(QualityPlatform level, int shadow_map_size = 1024) => new() { platform_type = level, shadow_map_size = shadow_map_size };

    private static (QualityManager Manager, RenderSettingsMy Render) Scene(params QualityInfo[] presets)
    {
        // The render settings must exist first, because adding the manager applies the preset at
        // once and needs something to receive it.
        var render = new SceneObject("render_settings").AddComponent<RenderSettingsMy>();
        var manager = new SceneObject("quality").AddComponent<QualityManager>(q =>
        {
            q.quality_list = presets;
            // Every scene carries a snow overlay for hard difficulty, but it shows only when that
            // difficulty is set before the scene is built.
            q.dif_hard = new VisualVariantInfo { snow = true };
        });
        return (manager, render);
    }

    /// <summary>
    /// An exact match wins; otherwise the nearest lower Android level is used. Android_5 with
    /// levels 1, 2 and 3 gives 3. Android_4 with 5 and 2 gives 2, passing over the higher level
    /// although it is listed first. With nothing lower, Android_2 takes PC_Mac rather than
    /// Android_3.
    /// </summary>
    [Theory]
    [InlineData(QualityPlatform.Android_5, new[] { QualityPlatform.Android_1, QualityPlatform.Android_2, QualityPlatform.Android_3 }, QualityPlatform.Android_3)]
    [InlineData(QualityPlatform.Android_4, new[] { QualityPlatform.Android_1, QualityPlatform.PC_Mac }, QualityPlatform.Android_1)]
    [InlineData(QualityPlatform.Android_2, new[] { QualityPlatform.PC_Mac, QualityPlatform.Android_3 }, QualityPlatform.PC_Mac)]
    [InlineData(QualityPlatform.Android_5, new[] { QualityPlatform.Android_2, QualityPlatform.Android_5 }, QualityPlatform.Android_5)]
    [InlineData(QualityPlatform.Android_4, new[] { QualityPlatform.Android_5, QualityPlatform.Android_2 }, QualityPlatform.Android_2)]
    public void The_setting_falls_back_along_its_chain_and_the_preset_reaches_the_render_settings(QualityPlatform setting, QualityPlatform[] levels, QualityPlatform applied)
    {
        QualityManager.s_settings_quality = setting;
        // Marks the start-up choice as made, so the manager uses the static setting above instead
        // of reading the stored preference.
        QualityManager.s_quality_initialized = true;
        var presets = new QualityInfo[levels.Length];
        for (int i = 0; i < levels.Length; i++)
            presets[i] = Preset(levels[i], 100 + (int)levels[i]);
        var (manager, render) = Scene(presets);

        Assert.Equal(100 + (int)applied, render.m_quality!.shadow_map_size);
        Assert.Equal(100 + (int)applied, manager.m_last_quality.shadow_map_size);
    }

    [Fact]
    public void Hard_difficulty_overlays_its_snow_on_a_copy_and_the_preset_switches_its_objects_off()
    {
        globals.s_difficulty = (int)eDifficulty.HARD;
        var tree = new SceneObject("tree");
        var preset = Preset(QualityPlatform.Android_5);
        // The null entry must be skipped without stopping the others from being switched off.
        preset.disable_objects = [tree, null];
        var (manager, render) = Scene(preset);

        Assert.True(render.m_quality!.use_snow);
        // The overlay goes onto a copy. Writing it into the preset would leave snow on for later
        // uses of the same preset at other difficulties.
        Assert.False(preset.use_snow);
        Assert.NotSame(preset, render.m_quality);
        Assert.False(tree.ActiveSelf);
        Assert.Equal(eDifficulty.HARD, manager.m_last_difficulty_preview);
        Assert.True(manager.m_last_quality.IsEqual(render.m_quality));
    }

    [Fact]
    public void A_scene_without_render_settings_still_switches_the_objects_off()
    {
        var tree = new SceneObject("tree");
        var preset = Preset(QualityPlatform.Android_5);
        preset.disable_objects = [tree];
        // No render settings object exists here, so the manager has to cope with a missing
        // receiver and still handle the object list.
        new SceneObject("quality").AddComponent<QualityManager>(q => q.quality_list = [preset]);
        Assert.False(tree.ActiveSelf);
    }

    [Fact]
    public void The_component_reads_the_setting_from_the_plain_preferences_until_the_start_up_choice_is_made()
    {
        // The initialised flag is not set in this test, so the stored value decides: 256 belongs
        // to the Android_1 preset and 2048 to the other.
        PlainPrefs.SetInt("s_settings_quality", (int)QualityPlatform.Android_1);
        var (_, render) = Scene(Preset(QualityPlatform.Android_1, 256), Preset(QualityPlatform.Android_5, 2048));
        Assert.Equal(256, render.m_quality!.shadow_map_size);
    }

    /// <summary>
    /// At 560 dpi the 2560 by 1440 screen is rendered at three quarters, 1920 by 1080, while at 500
    /// dpi it keeps its full size. The 1280 by 720 screen gets level 1 even with 4096 MB. At 1920
    /// by 1080, 1024 MB gives level 1 but 400 MB gives 2, so the level does not simply fall with
    /// memory.
    /// </summary>
    public static TheoryData<int, int, int, float, int, int, int> StartUpScreens => new()
    {
        // width, height, memory MB, dpi, engine level, resolution width, height
        { 1920, 1080, 2048, 420f, 2, 1920, 1080 },
        { 1280, 720, 4096, 320f, 1, 1280, 720 },
        { 2560, 1440, 3072, 560f, 2, 1920, 1080 },
        { 1920, 1080, 1024, 420f, 1, 1920, 1080 },
        { 1920, 1080, 400, 420f, 2, 1920, 1080 },
        { 2560, 1440, 3072, 500f, 2, 2560, 1440 },
    };

    [Theory]
    [MemberData(nameof(StartUpScreens))]
    public void Start_up_chooses_the_engine_level_by_screen_and_memory_and_renders_dense_large_screens_at_three_quarters(
        int width, int height, int memory, float dpi, int level, int res_width, int res_height)
    {
        Host.SetDeviceProfile(DeviceProfile.PhoneLandscape with { ScreenWidth = width, ScreenHeight = height, SystemMemoryMb = memory, Dpi = dpi });
        // Set to 30 beforehand so that the 60 checked below must come from InitQuality.
        Time.TargetFrameRate = 30;
        QualityManager.InitQuality();

        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal((res_width, res_height), (Screen.Width, Screen.Height));
        Assert.Equal(60, Time.TargetFrameRate);
        // Only the first call of the run acts.
        QualitySettings.SetQualityLevel(0);
        QualityManager.InitQuality();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void The_frame_rate_and_resolution_chosen_in_the_menu_are_taken_back_at_the_next_start()
    {
        Host.SetDeviceProfile(DeviceProfile.PhoneLandscape);
        QualityManager.InitQuality();
        QualityManager.SetNextTargetFPS();
        // Two steps lead from the full size through 0.75 to 0.5, so 1920 by 1080 becomes 960 by
        // 540.
        QualityManager.SetNextScreenResolution();
        QualityManager.SetNextScreenResolution();
        Assert.Equal((30, 0.5f, 960, 540), (Time.TargetFrameRate, QualityManager.GetScreenResolutionRatio(), Screen.Width, Screen.Height));

        // Imitates the next start: static fields are cleared, the profile brings back the full
        // screen size and the rate returns to 60. The expected 30 and ratio index 2 can then only
        // come from the preferences.
        QualityManager.ResetStatics();
        Host.SetDeviceProfile(DeviceProfile.PhoneLandscape);
        Time.TargetFrameRate = 60;
        QualityManager.InitQuality();
        Assert.Equal((30, 2, 960, 540), (Time.TargetFrameRate, QualityManager.s_screen_res_ratio_ix, Screen.Width, Screen.Height));
    }

    [Fact]
    public void Resolution_cycles_through_its_ratios_and_the_frame_rate_toggles()
    {
        Host.SetDeviceProfile(DeviceProfile.PhonePortrait);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            QualityManager.SetNextScreenResolution();
            seen.Add(QualityManager.GetScreenResolutionRatio());
        }
        // The fourth step wraps round past 1 to 0.75 again.
        Assert.Equal([0.75f, 0.5f, 1f, 0.75f], seen);
        // The ratio applies to the device's own 1080 by 1920, giving 810 by 1440. Scaling the
        // already reduced size at each step would end far smaller.
        Assert.Equal((810, 1440), (Screen.Width, Screen.Height));

        // The 45 case shows that a rate other than 30 goes to 30, not only 60. Each new rate is
        // also stored at once, ready for the next start.
        foreach (var (from, to) in new[] { (60, 30), (30, 60), (45, 30) })
        {
            Time.TargetFrameRate = from;
            QualityManager.SetNextTargetFPS();
            Assert.Equal(to, Time.TargetFrameRate);
            Assert.Equal(to, PlainPrefs.GetInt("s_screen_target_fps"));
        }
    }

    [Fact]
    public void Quality_level_by_name_ignores_letter_case()
    {
        Assert.True(QualityManager.SetQualityLevel("fAST"));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.False(QualityManager.SetQualityLevel("Ultra"));
        // An unknown name returns false and leaves the level chosen before it in place.
        Assert.Equal(1, QualitySettings.GetQualityLevel());
    }
}
