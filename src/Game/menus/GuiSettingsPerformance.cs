using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The settings page with the graphics quality: a five-step slider over this platform's five levels,
/// applied at once and stored when the page closes; a gamepad moves it by whole steps. In a level the
/// pause menu behind it is made invisible while it is open.
/// </summary>
public class GuiSettingsPerformance : Behaviour
{
    /// <summary>One step of the slider.</summary>
    public const float Step = 0.25f;

    public UISlider? performance_ui_slider;

    // Kept for the scenes that set them; no step of the page reads them.
    public UIWidget? pause_menu_ui_widget;
    public UIPopupList? resolution_ui_popup_list;
    public UIToggle? anti_aliasing_toggle;

    /// <summary>True until the page's first opening has settled: the toolkit's first notifications are not the player's.</summary>
    [NotCloned] private bool m_first_activation = true;

    [NotCloned] private bool m_inside_gui_update;

    /// <summary>The level before the last slider change.</summary>
    [NotCloned] private QualityPlatform m_prev_quality_platform = QualityPlatform.PC_DEBUG;

    [NotCloned] public bool inside_resolution_change;
    [NotCloned] public bool inside_anti_aliasing_change;

    protected override void OnEnable()
    {
        UpdateGui();
        GuiHud.SetPauseMenuAlpha(0f);
        StartRoutine(SettleCR());
    }

    private IEnumerator SettleCR()
    {
        yield return null;
        m_first_activation = false;
    }

    protected override void OnDisable()
    {
        GuiHud.SetPauseMenuAlpha(1f);
        SceneObject.SetActive(false);
        PlainPrefs.SetInt(QualityManager.KeySettingsQuality, (int)QualityManager.s_settings_quality);
    }

    /// <summary>The slider's position of one of the five levels; another platform's level has none.</summary>
    public static bool SliderPosition(QualityPlatform _level, out float _position)
    {
        _position = ((int)_level - (int)QualityPlatform.Android_1) * Step;
        return _level is >= QualityPlatform.Android_1 and <= QualityPlatform.Android_5;
    }

    /// <summary>Writes the slider from the current level.</summary>
    public virtual void UpdateGui()
    {
        m_inside_gui_update = true;
        if (performance_ui_slider && SliderPosition(QualityManager.s_settings_quality, out float position))
            performance_ui_slider!.value = position;
        m_inside_gui_update = false;
    }

    private bool IgnoresControls => m_inside_gui_update || m_first_activation;

    public virtual void OnPerformanceSliderValueChanged()
    {
        if (!performance_ui_slider || IgnoresControls)
            return;
        m_prev_quality_platform = QualityManager.s_settings_quality;
        float v = performance_ui_slider!.value;
        // 0.76 to 0.99 is out of reach of the five steps; it keeps the level.
        if (v < 0.01f)
            QualityManager.s_settings_quality = QualityPlatform.Android_1;
        else if (v < 0.26f)
            QualityManager.s_settings_quality = QualityPlatform.Android_2;
        else if (v < 0.51f)
            QualityManager.s_settings_quality = QualityPlatform.Android_3;
        else if (v < 0.76f)
            QualityManager.s_settings_quality = QualityPlatform.Android_4;
        else if (v > 0.99f)
            QualityManager.s_settings_quality = QualityPlatform.Android_5;
        if (QualityManager.s_instance && QualityManager.s_settings_quality != m_prev_quality_platform)
            QualityManager.s_instance!.ApplyQuality();
    }

    public virtual void OnResolutionPopupListChanged()
    {
        if (IgnoresControls || inside_resolution_change)
            return;
    }

    public virtual void OnAntiAliasingToggleChanged()
    {
        if (IgnoresControls || inside_anti_aliasing_change)
            return;
    }

    public virtual void OnBackClick()
    {
    }

    protected override void Update()
    {
        if (IgnoresControls || !performance_ui_slider)
            return;
        int direction = InputMy.GetAnyHorizontalAxisButton();
        if (direction == 0)
            return;
        performance_ui_slider!.value = Mathf.Clamp01(performance_ui_slider.value + direction * Step);
    }

    public static string GetResolutionString(Resolution _resolution) => GetResolutionString(_resolution.width, _resolution.height);

    public static string GetResolutionString(int _width, int _height) =>
        _width.ToString(CultureInfo.InvariantCulture) + " x " + _height.ToString(CultureInfo.InvariantCulture);
}
