/*
 * Checks two settings pages by feeding them scripted input and reading back the slider, the stored
 * setting and the static state they write. The helper methods build each page on an inactive
 * object and wire its slider, so the page is complete before it is switched on. Input has to be
 * scripted before the frame that reads it is run. The quality tests share static fields of
 * QualityManager, so their helper sets the level before the page opens.
 */
using Engine.UI;

namespace Game.Tests.Menus;

/// <summary>The settings' tilt calibration and quality pages over small scenes, with scripted input.</summary>
public class SettingsSubPagesTests : GameTest
{
    /// <summary>Reads the input facade first each frame, as the menu and the player do.</summary>
    private sealed class InputPump : Behaviour
    {
        protected override void Update() => InputMy.UpdateState();
    }

    /// <summary>A quality manager counting the levels it applies.</summary>
    private sealed class CountingQuality : QualityManager
    {
        public readonly List<QualityPlatform> Applied = [];

        /// <summary>
        /// Records the level instead of calling the base, so a test can count the applications
        /// without the base's work being done.
        /// </summary>
        public override void ApplyQuality() => Applied.Add(s_settings_quality);
    }

    private readonly ScriptedInput m_input;

    /// <summary>
    /// The Windows platform on a phone's screen makes the calibration page follow the mouse; the
    /// accelerometer test sets the plain phone profile before building its page.
    /// </summary>
    public SettingsSubPagesTests() : base(DeviceProfile.PhonePortrait with { Platform = RuntimePlatform.WindowsPlayer })
    {
        m_input = Host.RequireModule<InputModule>().UseScript();
    }

    /// <summary>
    /// Read anew on each use, it names the frame about to run, so a step must be scripted before
    /// RunFrames.
    /// </summary>
    private ScriptedInput.Step Next => m_input.At(Time.FrameCount + 1);

    private GuiSettingsCalibrateTilt Calibration(out UISlider slider)
    {
        var page = new SceneObject("page_calibrate_tilt", false);
        // The local copy exists because a lambda cannot capture an out parameter.
        var s = slider = new SceneObject("calibrate_slider").AddComponent<UISlider>();
        s.Transform.SetParent(page.Transform, false);
        var calibration = page.AddComponent<GuiSettingsCalibrateTilt>(c => c.calibrate_tilt_slider = s);
        page.SetActive(true);
        return calibration;
    }

    /// <summary>
    /// The rows fit a target of -1 at height 0 and 0 at 240: the second frame gives -0.3 + 0.3 *
    /// (-1 + 0.3) = -0.51. The result stops at 0.1, and a height of -200 counts as 0.
    /// </summary>
    [Theory]
    // Held mouse y: rest positions after each frame, starting from 0; the first frame moves 30 % of the way.
    [InlineData(0f, new[] { -0.3f, -0.51f, -0.657f, -0.7599f, -0.83193f })]
    [InlineData(480f, new[] { 0.1f, 0.1f, 0.1f })]
    [InlineData(960f, new[] { 0.1f, 0.1f })]
    [InlineData(240f, new[] { 0f, 0f })]
    [InlineData(-200f, new[] { -0.3f, -0.51f })]
    public void Without_an_accelerometer_the_mouse_height_is_followed_by_thirty_percent_a_frame(float mouse_y, float[] rest)
    {
        var calibration = Calibration(out var slider);
        Next.Mouse(new Vector2(10f, mouse_y));

        for (int i = 0; i < rest.Length; i++)
        {
            Host.RunFrames(1);
            Assert.Equal(rest[i], calibration.m_prev_zero_pos, 4);
            Assert.Equal(rest[i], gui_settings.s_controls_zero_pos, 4);
            // The slider runs against the rest position over the range -0.95 to 0.1, which is 1.05
            // wide: -0.3 gives 1 - 0.65 / 1.05, about 0.381.
            Assert.Equal(1f - (rest[i] + 0.95f) / 1.05f, slider.value, 4);
        }
    }

    [Fact]
    public void A_held_device_y_is_approached_and_the_rest_never_leaves_its_range()
    {
        Host.SetDeviceProfile(DeviceProfile.PhonePortrait);
        var calibration = Calibration(out var slider);
        Next.Acceleration(new Vector3(0f, -3f, 0f));

        Host.RunFrames(1);
        // 30 % of -3 is -0.9, so the reading itself is not limited; the next step would reach
        // -1.53 and is held at -0.95.
        Assert.Equal(-0.9f, calibration.m_prev_zero_pos, 4);
        Host.RunFrames(20);
        Assert.Equal(-0.95f, calibration.m_prev_zero_pos, 4);
        Assert.Equal(1f, slider.value, 4);

        Next.Acceleration(new Vector3(0f, 0.5f, 0f));
        Host.RunFrames(30);
        Assert.Equal(0.1f, gui_settings.s_controls_zero_pos, 4);
        Assert.Equal(0f, slider.value, 4);
    }

    private (GuiSettingsPerformance Page, UISlider Slider, CountingQuality Quality) Performance(QualityPlatform level)
    {
        QualityManager.s_quality_initialized = true;
        QualityManager.s_settings_quality = level;
        new SceneObject("input").AddComponent<InputPump>();
        var quality = new SceneObject("quality").AddComponent<CountingQuality>();
        quality.Applied.Clear();
        var page = new SceneObject("page_performance", false);
        var slider = new SceneObject("performance_slider").AddComponent<UISlider>(s => s.numberOfSteps = 5);
        slider.Transform.SetParent(page.Transform, false);
        // Set before the listener is attached, so this value does not reach the page as a player's
        // choice.
        slider.value = 0.5f;
        var performance = page.AddComponent<GuiSettingsPerformance>(p => p.performance_ui_slider = slider);
        slider.onChange.Add(new EventDelegate(performance, nameof(GuiSettingsPerformance.OnPerformanceSliderValueChanged)));
        return (performance, slider, quality);
    }

    [Theory]
    [InlineData(0f, QualityPlatform.Android_1)]
    [InlineData(0.005f, QualityPlatform.Android_1)]
    [InlineData(0.01f, QualityPlatform.Android_2)]
    [InlineData(0.25f, QualityPlatform.Android_2)]
    [InlineData(0.26f, QualityPlatform.Android_3)]
    [InlineData(0.51f, QualityPlatform.Android_4)]
    [InlineData(0.75f, QualityPlatform.Android_4)]
    [InlineData(0.76f, QualityPlatform.Android_3)]
    [InlineData(0.99f, QualityPlatform.Android_3)]
    [InlineData(0.995f, QualityPlatform.Android_5)]
    public void The_slider_value_chooses_the_level_and_a_new_level_applies_once(float value, QualityPlatform level)
    {
        var (page, slider, quality) = Performance(QualityPlatform.Android_3);
        // Without steps the slider keeps values between the quarters, such as 0.26.
        slider.numberOfSteps = 0;
        page.SceneObject.SetActive(true);
        Host.RunFrames(1);

        slider.value = value;

        Assert.Equal(level, QualityManager.s_settings_quality);
        // The page starts at Android_3, so values that lead there must apply nothing.
        Assert.Equal(level == QualityPlatform.Android_3 ? [] : [level], quality.Applied);
    }

    [Theory]
    [InlineData(QualityPlatform.Android_3, 1f, QualityPlatform.Android_4)]
    [InlineData(QualityPlatform.Android_5, 1f, QualityPlatform.Android_5)]
    [InlineData(QualityPlatform.Android_5, -1f, QualityPlatform.Android_4)]
    [InlineData(QualityPlatform.Android_1, -1f, QualityPlatform.Android_1)]
    public void A_gamepad_press_moves_the_slider_one_step(QualityPlatform start, float axis, QualityPlatform level)
    {
        var (page, slider, quality) = Performance(start);
        page.SceneObject.SetActive(true);
        Host.RunFrames(2);

        // One frame of axis followed by zero makes a single press; the later frames show that it
        // is not repeated.
        Next.Axis("HorizontalJoystick", axis);
        Host.RunFrames(1);
        Next.Axis("HorizontalJoystick", 0f);
        Host.RunFrames(3);

        Assert.Equal(level, QualityManager.s_settings_quality);
        // Each level is a quarter of the slider: Android_4 is three above Android_1, so 0.75.
        Assert.Equal(((int)level - (int)QualityPlatform.Android_1) * 0.25f, slider.value, 4);
        Assert.Equal(level == start ? 0 : 1, quality.Applied.Count);
    }

    [Fact]
    public void Opening_never_changes_the_level_and_closing_stores_it_with_the_pause_menu_shown_again()
    {
        var hud = new HudFixture().Build();
        hud.Root.SetActive(true);
        hud.PauseMenu.SceneObject.SetActive(true);
        var alpha = hud.PauseMenu.GetComponent<UIWidget>() ?? hud.PauseMenu.SceneObject.AddComponent<UIWidget>();
        var (page, slider, quality) = Performance(QualityPlatform.Android_4);
        page.SceneObject.SetActive(true);
        // Switching the page on set the slider from the level and made the pause menu transparent.
        Assert.Equal(0.75f, slider.value);
        Assert.Equal(0f, alpha.alpha);
        // The toolkit's notification in the first frame is not the player's.
        slider.value = 0f;
        Host.RunFrames(1);
        Assert.Equal(QualityPlatform.Android_4, QualityManager.s_settings_quality);
        Assert.Empty(quality.Applied);

        // A frame has passed since the opening, so this change counts and reaches the preferences
        // when the page closes.
        slider.value = 0.25f;
        page.SceneObject.SetActive(false);

        Assert.Equal(1f, alpha.alpha);
        Assert.Equal((int)QualityPlatform.Android_2, PlainPrefs.GetInt(QualityManager.KeySettingsQuality, 0));
    }

    [Fact]
    public void A_level_of_another_platform_leaves_the_slider()
    {
        // PC_DEBUG has no place on the slider, so the 0.5 from the helper must survive the
        // opening.
        var (page, slider, _) = Performance(QualityPlatform.PC_DEBUG);

        page.SceneObject.SetActive(true);

        Assert.Equal(0.5f, slider.value);
        Assert.Equal("1920 x 1080", GuiSettingsPerformance.GetResolutionString(new Resolution(1920, 1080)));
        Assert.Equal("1920 x 1080", GuiSettingsPerformance.GetResolutionString(1920, 1080));
    }
}
