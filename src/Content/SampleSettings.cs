using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Game;

namespace Content;

/// <summary>
/// The sample build's settings dialog, one of the persistent objects: its own UI camera, the main page
/// (steering, sensitivity, volumes, orientation, feedback mail) and the button layout, tilt, quality and
/// language pages, each with its back handling.
/// </summary>
public static class SampleSettings
{
    private const int GuiLayer = SampleHud.GuiLayer;

    /// <summary>Far from the HUD's widgets, so that neither UI camera sees the other's.</summary>
    private static readonly Vector3 s_place = new(10000f, 0f, 0f);

    /// <summary>The languages offered, in the localisation tables' names.</summary>
    public static readonly string[] Languages = ["English", "German", "French", "Chinese", "ChineseTraditional"];

    public const string LanguageButtonPrefix = "btn_lang__";

    /// <summary>Builds the dialog hidden: the menu's settings page and the pause menu's settings button show it.</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject("settings_dialog", false) { Layer = GuiLayer };
        root.Transform.Position = s_place;
        var camera = Child(root, "ui_camera").AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = Screen.Height * 0.5f;
            c.CullingMask = 1 << GuiLayer;
            c.ClearFlags = CameraClearFlags.Depth;
            c.Depth = 2f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 1000f;
        });
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -100f);
        camera.SceneObject.AddComponent<UICamera>();
        var panel = Child(root, "settings_panel").AddComponent<UIPanel>();

        var main = Child(panel.SceneObject, "page_settings_main");
        var in_game = Child(main, "in_game_only");
        var tilt_labels = Child(main, "sensitivity_tilt_labels");
        var relative_labels = Child(main, "sensitivity_relative_labels");
        var settings = main.AddComponent<GuiSettings>(s =>
        {
            s.sensitivity_tilt_ui = tilt_labels;
            s.sensitivity_relative_touch_ui = relative_labels;
            s.support_mail_address = "support@ironhawk.example";
        });
        main.AddComponent<GuiSettingsPage>(p => p.activate_ingame_list = [in_game]);
        settings.sensitivity_ui_slider = Slider(main, "sensitivity_slider", 0f, 300f, settings, nameof(GuiSettings.OnSensitivitySliderValueChanged));
        settings.music_volume_ui_slider = Slider(main, "music_volume_slider", 0f, 200f, settings, nameof(GuiSettings.OnMusicVolumeSliderValueChanged));
        settings.sound_volume_ui_slider = Slider(main, "sound_volume_slider", 0f, 100f, settings, nameof(GuiSettings.OnSoundVolumeSliderValueChanged));
        string[] methods = ["touch", "tilt", "relative", "joypad"];
        string[] handlers = [nameof(GuiSettings.OnTouchButtonClick), nameof(GuiSettings.OnTiltButtonClick),
            nameof(GuiSettings.OnRelativeButtonClick), nameof(GuiSettings.OnJoypadButtonClick)];
        var method_buttons = new UIButton?[methods.Length];
        for (int i = 0; i < methods.Length; i++)
            method_buttons[i] = Toggle(main, "button_control_" + methods[i], 1, new EventDelegate(settings, handlers[i]));
        settings.control_type_buttons = method_buttons;
        Plain(main, "button_orientation", new EventDelegate(settings, nameof(GuiSettings.OnChangeOrientationClick)));
        Plain(main, "button_send_email", new EventDelegate(settings, nameof(GuiSettings.OnSendEmailClick)));

        var layout = SubPage(panel, main, "page_settings_buttons_layout");
        var layouts = layout.AddComponent<GuiSettingsButtonsLayout>();
        string[] layout_handlers = [nameof(GuiSettingsButtonsLayout.OnLeftUpClick), nameof(GuiSettingsButtonsLayout.OnLeftDownClick),
            nameof(GuiSettingsButtonsLayout.OnRightUpClick), nameof(GuiSettingsButtonsLayout.OnRightDownClick)];
        var layout_buttons = new UIButton?[5];
        for (int i = 1; i <= 4; i++)
            layout_buttons[i] = Toggle(layout, "button_layout_" + i.ToString(CultureInfo.InvariantCulture), 2, new EventDelegate(layouts, layout_handlers[i - 1]));
        layouts.buttons_layout_list = layout_buttons;

        var tilt = SubPage(panel, main, "page_settings_calibrate_tilt");
        var calibrate = tilt.AddComponent<GuiSettingsCalibrateTilt>();
        calibrate.calibrate_tilt_slider = Slider(tilt, "calibrate_tilt_slider", 0f, 0f, null, null);

        var quality = SubPage(panel, main, "page_settings_quality");
        var performance = quality.AddComponent<GuiSettingsPerformance>();
        var quality_slider = Slider(quality, "performance_slider", 0f, 0f, performance, nameof(GuiSettingsPerformance.OnPerformanceSliderValueChanged));
        quality_slider.numberOfSteps = 5;
        performance.performance_ui_slider = quality_slider;

        var language = SubPage(panel, main, "page_settings_language");
        var select = language.AddComponent<GuiSelectLanguage>();
        for (int i = 0; i < Languages.Length; i++)
            Toggle(language, LanguageButtonPrefix + Languages[i], 3, null);
        Plain(main, "button_language_confirm", new EventDelegate(select, nameof(GuiSelectLanguage.OnLanguageSelectedClick))).SceneObject.Transform.SetParent(language.Transform, false);

        // The main page's buttons to its sub-pages.
        foreach (var (name, page) in new[] { ("button_buttons_layout", layout), ("button_calibrate_tilt", tilt), ("button_quality", quality), ("button_language", language) })
        {
            var sub = page;
            Plain(main, name, new EventDelegate(() =>
            {
                main.SetActive(false);
                sub.SetActive(true);
            }));
        }
        return root;
    }

    private static SceneObject SubPage(UIPanel panel, SceneObject main, string name)
    {
        var page = Child(panel.SceneObject, name, false);
        page.AddComponent<GuiSettingsPage>(p => p.on_back_activate = main);
        return page;
    }

    /// <summary>A 600 by 60 bar with a collider, taking the value under a touch.</summary>
    private static UISlider Slider(SceneObject parent, string name, float x, float y, Behaviour? target, string? handler)
    {
        var so = Child(parent, name);
        so.Transform.LocalPosition = new Vector3(x, y, 0f);
        var bar = so.AddComponent<UISprite>(s =>
        {
            s.width = 600;
            s.height = 60;
        });
        UITools.AddWidgetCollider(so);
        var slider = so.AddComponent<UISlider>(s =>
        {
            s.backgroundWidget = bar;
            s.foregroundWidget = bar;
        });
        if (target is not null && handler is not null)
            slider.onChange.Add(new EventDelegate(target, handler));
        return slider;
    }

    private static UIButton Toggle(SceneObject parent, string name, int group, EventDelegate? onClick)
    {
        var button = Plain(parent, name, onClick);
        button.SceneObject.AddComponent<UIToggle>(t => t.group = group);
        return button;
    }

    private static UIButton Plain(SceneObject parent, string name, EventDelegate? onClick)
    {
        var button = Child(parent, name).AddComponent<UIButton>();
        if (onClick is not null)
            button.onClick.Add(onClick);
        return button;
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var so = new SceneObject(name, active) { Layer = GuiLayer };
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    /// <summary>The screen pixel over a slider's value, through the dialog's camera.</summary>
    public static Vector2 ScreenPointOf(UISlider _slider, float _value)
    {
        var corners = _slider.backgroundWidget!.worldCorners;
        var world = Vector3.Lerp((corners[0] + corners[1]) * 0.5f, (corners[2] + corners[3]) * 0.5f, _value);
        var camera = _slider.Transform.Root.SceneObject.GetComponentInChildren<Camera>()!;
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    /// <summary>
    /// The sample player's visit of the settings from the menu's main page: music to 0.5 by a touch on its
    /// slider, the quality one step down by a gamepad press to the left, the language confirmed, then BACK
    /// to the main page; prints what changed and what was stored.
    /// </summary>
    public static IEnumerator VisitCR(ScriptedInput _script, Action<string> _press)
    {
        var holder = GlobalPlayerData.s_instance;
        var dialog = holder ? holder!.settings_dialog_instance : null;
        if (!dialog)
        {
            Log.Warning("Settings: no settings dialog");
            yield break;
        }
        if (Log.Wants(LogLevel.Info))
            Log.Info("Settings: opening with music " + F(gui_settings.s_music_volume) + ", sound " + F(gui_settings.s_sound_volume)
            + ", quality " + QualityManager.s_settings_quality + ", language " + Game.Localization.language);
        _press("button_settings");
        // The dialog's event camera takes touches from its sixth frame.
        for (int i = 0; i < 6; i++)
            yield return null;
        var main = dialog!.GetComponentInChildren<GuiSettings>(true)!;
        long f = Time.FrameCount + 1;
        var point = ScreenPointOf(main.music_volume_ui_slider!, 0.5f);
        // A device without a touch screen (a TV box) takes the same press from its pointer.
        if (Input.TouchSupported)
        {
            _script.At(f).Touch(0, point);
            _script.At(f + 1).Lift(0);
        }
        else
        {
            _script.At(f).Mouse(point).MouseButton(0, true);
            _script.At(f + 1).MouseButton(0, false);
        }
        yield return null;
        yield return null;
        yield return null;

        Click(dialog, "button_quality");
        yield return null;
        yield return null;
        f = Time.FrameCount + 1;
        _script.At(f).Axis("HorizontalJoystick", -1f);
        _script.At(f + 1).Axis("HorizontalJoystick", 0f);
        yield return null;
        yield return null;
        yield return null;
        _press("button_back");

        Click(dialog, "button_language");
        yield return null;
        yield return null;
        Click(dialog, "button_language_confirm");
        yield return null;
        yield return null;
        // The menu's next main page spends the flag, to relabel its texts.
        if (GuiSelectLanguage.s_language_changed && Log.Wants(LogLevel.Info))
            Log.Info("Settings: language " + Game.Localization.language + " chosen");
        _press("button_back");
        // The main page of the dialog goes BACK in the menu, which hides the dialog and saves the settings.
        _press("button_back");
        yield return null;
        if (!Log.Wants(LogLevel.Info))
            yield break;
        Log.Info("Settings: music " + F(gui_settings.s_music_volume) + ", sound " + F(gui_settings.s_sound_volume)
            + ", quality " + QualityManager.s_settings_quality + ", language " + Game.Localization.language);
        Log.Info("Settings: stored " + QualityManager.KeySettingsQuality + " " + PlainPrefs.GetInt(QualityManager.KeySettingsQuality, -1).ToString(CultureInfo.InvariantCulture)
            + ", " + gui_settings.KeyMusicVolume + " " + F(PlainPrefs.GetFloat(gui_settings.KeyMusicVolume, -1f))
            + ", " + gui_settings.KeySoundVolume + " " + F(PlainPrefs.GetFloat(gui_settings.KeySoundVolume, -1f)));
    }

    // The dialog's buttons, gathered again at each click into the same list (emptied after it).
    private static readonly List<UIButton> s_buttons = new();

    private static void Click(SceneObject _dialog, string _name)
    {
        _dialog.GetComponentsInChildren(true, s_buttons);
        SceneObject? found = null;
        foreach (var button in s_buttons)
        {
            if (button.SceneObject.Name == _name && button.SceneObject.ActiveInHierarchy)
            {
                found = button.SceneObject;
                break;
            }
        }
        s_buttons.Clear();
        if (found is null)
        {
            Log.Warning("Settings: no button " + _name + " to press");
            return;
        }
        found.SendMessage("OnClick");
    }

    private static string F(float _value) => _value.ToString("0.###", CultureInfo.InvariantCulture);
}
