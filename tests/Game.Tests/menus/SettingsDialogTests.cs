/*
 * Exercises the settings dialog on a scene built by hand: a main page with sliders and steering
 * toggles, and a layout page that goes back to it. Build wires everything under a hidden dialog,
 * and Open shows it and runs one frame, after which slider changes count as the player's. The
 * settings are static members of gui_settings, so a test that needs a certain starting value sets
 * it before the dialog is shown. Messages sent by name reach the probes, which count them, and a
 * HUD object added by a test is what makes the dialog behave as in a level.
 */
using System.Net;
using Engine.UI;

namespace Game.Tests.Menus;

/// <summary>Counts the focus and marking messages an object receives.</summary>
public sealed class MarkProbe : Behaviour
{
    public int Marked;
    public int Selected;

    /// <summary>
    /// Found by its name when the message is sent, like OnSelectVek below, so both names must match
    /// what the settings and menu code sends.
    /// </summary>
    public void OnToggleSetTrue() => Marked++;

    public void OnSelectVek() => Selected++;
}

/// <summary>
/// The settings dialog over a small scene: the main page with its sliders and steering toggles, the
/// button layout page under it, and the settings store with its music.
/// </summary>
public class SettingsDialogTests : GameTest
{
    /// <summary>A pause menu that counts the exits to the menu instead of ending a mission.</summary>
    private sealed class ExitProbe : GuiPauseMenu
    {
        public int Exits;

        public override void OnExitToMainMenu() => Exits++;
    }

    private SceneObject m_dialog = null!, m_main_object = null!, m_layout_object = null!, m_in_game = null!;
    private GuiSettings m_main = null!;
    private GuiSettingsButtonsLayout m_layout = null!;
    private UISlider m_sensitivity = null!, m_music, m_sound = null!;
    private SceneObject m_tilt_labels = null!, m_relative_labels = null!;
    /// <summary>
    /// The index is the number of the steering method or of the layout. A skipped number holds
    /// null, so readers of the whole array have to filter.
    /// </summary>
    private MarkProbe[] m_methods = [], m_layouts = [];
    private AudioSource m_music_source = null!;

    public SettingsDialogTests()
    {
        // The field list gives m_music no initial value, so it is set here to satisfy the null
        // check; Build assigns the real slider.
        m_music = null!;
    }

    /// <summary>
    /// The component is looked up before it is added because T may be Transform, which a scene
    /// object already has.
    /// </summary>
    private static T Child<T>(SceneObject parent, string name, bool active = true) where T : Component, new()
    {
        var so = new SceneObject(name, active);
        so.Transform.SetParent(parent.Transform, false);
        return so.GetComponent<T>() ?? so.AddComponent<T>();
    }

    /// <summary>
    /// The handler runs on target when the slider's value changes, also when a test sets the value,
    /// and that is how the tests play the player's drag.
    /// </summary>
    private static UISlider Slider(SceneObject parent, string name, Behaviour target, string handler)
    {
        var slider = Child<UISlider>(parent, name);
        slider.onChange.Add(new EventDelegate(target, handler));
        return slider;
    }

    /// <summary>
    /// Makes count toggles named prefix plus index. At skip no object is made and the entry stays
    /// null, so the later ones keep their numbers; -1 skips nothing.
    /// </summary>
    private static MarkProbe[] Toggles(SceneObject parent, string prefix, int count, int skip = -1)
    {
        var probes = new MarkProbe[count];
        for (int i = 0; i < count; i++)
        {
            if (i == skip)
                continue;
            var so = new SceneObject(prefix + i);
            so.Transform.SetParent(parent.Transform, false);
            so.AddComponent<UIButton>();
            probes[i] = so.AddComponent<MarkProbe>();
        }
        return probes;
    }

    /// <summary>Builds the dialog hidden; <paramref name="methods"/> toggles for the steering methods, one left empty at <paramref name="skip"/>.</summary>
    private void Build(int methods = 4, int skip = -1)
    {
        var holder = new SceneObject("GlobalPlayerData");
        holder.AddComponent<gui_settings>();
        // The dialog starts inactive, so the pages built below it come on only when a test shows
        // it, by which time the sliders and toggles are wired.
        m_dialog = new SceneObject("settings_dialog", false);
        holder.AddComponent<GlobalPlayerData>(g => g.settings_dialog_instance = m_dialog);
        m_music_source = new SceneObject("Music").AddComponent<AudioSource>(a => a.Volume = 0.8f);
        gui_settings.SetMusic(m_music_source);
        // The original volume is the base that the music slider scales, so a slider at 0.3 plays
        // at 0.8 * 0.3 = 0.24.
        gui_settings.SetOriginalMusicVolume(0.8f);

        m_main_object = new SceneObject("page_settings");
        m_main_object.Transform.SetParent(m_dialog.Transform, false);
        m_in_game = Child<Transform>(m_main_object, "in_game_only").SceneObject;
        m_methods = Toggles(m_main_object, "method_", methods, skip);
        m_tilt_labels = Child<Transform>(m_main_object, "tilt_labels").SceneObject;
        m_relative_labels = Child<Transform>(m_main_object, "relative_labels").SceneObject;
        var methods_probes = m_methods;
        var tilt = m_tilt_labels;
        var relative = m_relative_labels;
        m_main = m_main_object.AddComponent<GuiSettings>(s =>
        {
            // Empty entries are passed on as null and not dropped, because the position in the
            // array is the number of the method.
            s.control_type_buttons = methods_probes.Select(p => p ? p.GetComponent<UIButton>() : null).ToArray();
            s.sensitivity_tilt_ui = tilt;
            s.sensitivity_relative_touch_ui = relative;
            s.support_mail_address = "support@ironhawk.test";
        });
        var in_game = m_in_game;
        m_main_object.AddComponent<GuiSettingsPage>(p => p.activate_ingame_list = [in_game]);
        // The sliders need m_main as the target of their handlers, so they are made after it and
        // handed to it afterwards, still before the dialog is shown.
        m_sensitivity = Slider(m_main_object, "sensitivity", m_main, nameof(GuiSettings.OnSensitivitySliderValueChanged));
        m_music = Slider(m_main_object, "music", m_main, nameof(GuiSettings.OnMusicVolumeSliderValueChanged));
        m_sound = Slider(m_main_object, "sound", m_main, nameof(GuiSettings.OnSoundVolumeSliderValueChanged));
        m_main.sensitivity_ui_slider = m_sensitivity;
        m_main.music_volume_ui_slider = m_music;
        m_main.sound_volume_ui_slider = m_sound;

        m_layout_object = new SceneObject("page_buttons_layout", false);
        m_layout_object.Transform.SetParent(m_dialog.Transform, false);
        // Layouts are numbered from 1 to 4, so entry 0 is left empty to keep index and number the
        // same.
        m_layouts = Toggles(m_layout_object, "layout_", 5, 0);
        var layouts = m_layouts;
        m_layout = m_layout_object.AddComponent<GuiSettingsButtonsLayout>(l =>
            l.buttons_layout_list = layouts.Select(p => p ? p.GetComponent<UIButton>() : null).ToArray());
        var main_object = m_main_object;
        // Going back from the layout page shows the main page; the main page has no such target,
        // so its way back is to close the dialog.
        m_layout_object.AddComponent<GuiSettingsPage>(p => p.on_back_activate = main_object);
    }

    /// <summary>
    /// The frame matters: until it has run, slider changes are ignored and the current toggle is
    /// not yet marked. Tests that look at that first moment switch the dialog on themselves.
    /// </summary>
    private void Open()
    {
        m_dialog.SetActive(true);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Relative sensitivity is 1 at the bottom of the slider and 2.5 half-way, so the stored 2.5
    /// has to appear as 0.5.
    /// </summary>
    [Fact]
    public void Opening_changes_no_setting_and_marks_the_current_method_a_frame_later()
    {
        gui_settings.s_controlls_type = (int)eControllsType.CTRL_RELATIVE;
        gui_settings.s_relative_sensitivity = 2.5f;
        gui_settings.s_music_volume = 0.4f;
        gui_settings.s_sound_volume = 0.6f;
        Build();
        m_dialog.SetActive(true);
        Assert.Equal((0.5f, 0.4f, 0.6f), (m_sensitivity.value, m_music.value, m_sound.value));
        // The toolkit's own notifications of the first frame are not the player's.
        m_music.value = 0.9f;
        // Both writes fall before the first frame, so the settings must still read 2.5 and 0.4
        // afterwards.
        m_sensitivity.value = 1f;
        Assert.Equal(0, m_methods[2].Marked);

        Host.RunFrames(1);

        Assert.Equal((2.5f, 0.4f), (gui_settings.s_relative_sensitivity, gui_settings.s_music_volume));
        Assert.Equal([0, 0, 1, 0], m_methods.Select(p => p.Marked));

        // A later opening writes the controls again without taking them as changes.
        m_dialog.SetActive(false);
        // The setting changes while the dialog is closed, so the next opening has to move the
        // slider to 0.2 without writing an older value back.
        gui_settings.s_music_volume = 0.2f;
        m_dialog.SetActive(true);
        Assert.Equal((0.2f, 0.2f), (m_music.value, gui_settings.s_music_volume));
        Host.RunFrames(1);
        Assert.Equal([0, 0, 2, 0], m_methods.Select(p => p.Marked));
        // The frame after the reopening has passed, so this change is the player's and goes into
        // the setting.
        m_music.value = 0.7f;
        Assert.Equal(0.7f, gui_settings.s_music_volume);
    }

    /// <summary>
    /// The joypad is method 3. Two toggles make the list too short for that index, and in the
    /// second row entry 3 exists but is null; neither may throw or mark another toggle.
    /// </summary>
    [Theory]
    [InlineData(2, -1)]
    [InlineData(4, 3)]
    public void Opening_with_no_toggle_for_the_method_marks_nothing(int methods, int skip)
    {
        gui_settings.s_controlls_type = (int)eControllsType.CTRL_JOYPAD;
        Build(methods, skip);

        Open();
        Host.RunFrames(1);

        Assert.All(m_methods.Where(p => p), p => Assert.Equal(0, p.Marked));
    }

    /// <summary>
    /// The slider is put at 0.7 beforehand to tell the methods that write it from those that leave
    /// it. Tilt gives (0.35 - 0.1) / (0.6 - 0.1) = 0.5 and relative gives 0, while touch and joypad
    /// keep 0.7. The sensitivities must stay at 0.35 and 1, so moving the slider on a switch must
    /// not count as a change.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, 0.7f, 0.35f, 1f)]
    [InlineData(1, true, true, false, 0.5f, 0.35f, 1f)]
    [InlineData(2, true, false, true, 0f, 0.35f, 1f)]
    [InlineData(3, true, false, false, 0.7f, 0.35f, 1f)]
    public void Each_steering_method_shows_its_slider_and_labels(int method, bool slider, bool tilt, bool relative, float shown,
        float tilt_after, float relative_after)
    {
        Build();
        Open();
        m_sensitivity.value = 0.7f;
        string[] handlers = [nameof(GuiSettings.OnTouchButtonClick), nameof(GuiSettings.OnTiltButtonClick),
            nameof(GuiSettings.OnRelativeButtonClick), nameof(GuiSettings.OnJoypadButtonClick)];

        m_main_object.SendMessage(handlers[method]);

        Assert.Equal(method, gui_settings.s_controlls_type);
        Assert.Equal((slider, tilt, relative), (m_sensitivity.SceneObject.ActiveSelf, m_tilt_labels.ActiveSelf, m_relative_labels.ActiveSelf));
        // Tilt 0.35 sits half-way through 0.1 to 0.6; relative 1 at the bottom; the others leave the slider.
        Assert.Equal(shown, m_sensitivity.value, 4);
        Assert.Equal((tilt_after, relative_after), (gui_settings.s_tilt_sensitivity, gui_settings.s_relative_sensitivity));
    }

    /// <summary>
    /// Tilt runs from 0.1 to 0.6, so a slider at 0.2 gives 0.1 + 0.2 * 0.5 = 0.2. Relative at 0.5
    /// gives 2.5. With the joypad the slider changes neither value.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f, 0.2f, 1f)]
    [InlineData(2, 0.5f, 0.35f, 2.5f)]
    [InlineData(3, 0.9f, 0.35f, 1f)]
    public void The_sensitivity_slider_sets_the_sensitivity_of_the_method(int method, float value, float tilt, float relative)
    {
        gui_settings.s_controlls_type = method;
        Build();
        Open();

        m_sensitivity.value = value;

        Assert.Equal(tilt, gui_settings.s_tilt_sensitivity, 4);
        Assert.Equal(relative, gui_settings.s_relative_sensitivity, 4);
    }

    [Fact]
    public void The_volumes_apply_at_once_and_reach_the_preferences_when_the_page_closes()
    {
        Build();
        Open();

        m_music.value = 0.3f;
        m_sound.value = 0.3f;

        Assert.Equal(0.8f * 0.3f, m_music_source.Volume, 4);
        // The sound volume acts on the listener and is not the slider's value itself: 0.3 gives
        // 0.21.
        Assert.Equal(0.21f, AudioListener.Volume, 4);
        // Moving a slider changes only the value in memory; the key is written when the page is
        // switched off.
        Assert.False(PlainPrefs.HasKey(gui_settings.KeyMusicVolume));
        m_dialog.SetActive(false);
        Assert.Equal((0.3f, 0.3f), (PlainPrefs.GetFloat(gui_settings.KeyMusicVolume, 0f), PlainPrefs.GetFloat(gui_settings.KeySoundVolume, 0f)));

        // A new run reads them back.
        gui_settings.ResetStatics();
        // The statics have just been reset, so 0.3 can only come from the preferences that
        // AwakeInit reads.
        new SceneObject("settings").AddComponent<gui_settings>().AwakeInit();
        Assert.Equal((0.3f, 0.3f), (gui_settings.s_music_volume, gui_settings.s_sound_volume));
    }

    [Fact]
    public void A_sub_page_goes_back_to_its_parent_and_in_a_level_the_main_page_returns_to_the_pause_menu()
    {
        Build();
        var hud = new SceneObject("hud");
        var pause = Child<ExitProbe>(hud, "pause_menu", false);
        var settings_button = Child<UIButton>(hud, "settings_button");
        var focus = settings_button.SceneObject.AddComponent<MarkProbe>();
        pause.settings_button = settings_button;
        // With a HUD in the scene the dialog counts as opened in a level, which shows the in-game
        // objects and gives the last step back its pause menu.
        hud.AddComponent<GuiHud>(h => h.gui_pause_menu = pause);
        Open();
        Assert.True(m_in_game.ActiveSelf);
        m_main_object.SetActive(false);
        m_layout_object.SetActive(true);

        // The broadcast reaches both pages: only the one shown when it is sent goes back.
        m_dialog.BroadcastMessage("OnSettingsBackButtonClick");
        // The main page is switched on during the broadcast. Had it gone back as well, the dialog
        // would be closed and the settings button selected, so both are checked.
        Assert.Equal((true, false, true), (m_main_object.ActiveSelf, m_layout_object.ActiveSelf, m_dialog.ActiveSelf));
        Assert.Equal(0, focus.Selected);

        m_main_object.SendMessage("OnSettingsBackButtonClick");
        Assert.False(m_dialog.ActiveSelf);
        Assert.Equal(1, focus.Selected);
    }

    /// <summary>
    /// Without a HUD or a menu the click must leave the wait flag off and the dialog open. Once a
    /// HUD exists, the same click sets the flag, hides the dialog and calls the exit once, although
    /// the pause menu object is inactive.
    /// </summary>
    [Fact]
    public void In_a_level_the_orientation_change_leaves_the_mission_through_the_pause_menu_and_elsewhere_nothing_happens()
    {
        Build();
        Open();
        m_main.OnChangeOrientationClick();
        Assert.False(GuiSettings.s_wait_for_orientation_change);
        Assert.True(m_dialog.ActiveSelf);

        var hud = new SceneObject("hud");
        var pause = Child<ExitProbe>(hud, "pause_menu", false);
        hud.AddComponent<GuiHud>(h => h.gui_pause_menu = pause);
        m_main.OnChangeOrientationClick();

        Assert.True(GuiSettings.s_wait_for_orientation_change);
        Assert.False(m_dialog.ActiveSelf);
        Assert.Equal(1, pause.Exits);
    }

    /// <summary>
    /// The same text serves as device model and player id, so both places in the mail are tested
    /// with characters that would otherwise cut or split the link.
    /// </summary>
    [Theory]
    [InlineData("Pixel 7", "Pixel%207")]
    [InlineData("A&B=C+D?E#F", "A%26B%3DC%2BD%3FE%23F")]
    [InlineData("line\nbreak", "line%0Abreak")]
    [InlineData("Zoë", "Zo%C3%AB")]
    public void The_feedback_mail_arrives_escaped(string model, string escaped)
    {
        Host.SetDeviceProfile(DeviceProfile.PhonePortrait with { DeviceModel = model });
        CloudPrefsWrapper.PlayerId = model;
        Build();
        Open();

        m_main.OnSendEmailClick();

        string link = Assert.Single(Host.RequireModule<ApplicationModule>().OpenedUrls);
        string rule = string.Concat(Enumerable.Repeat("%3D", 26));
        // Case is ignored because the hex digits of an escape mean the same in either case, such
        // as %c3 and %C3.
        Assert.Equal("mailto:support@ironhawk.test?subject=Ironhawk%202&body=%0A%0A%0A%0A" + rule + "%0ADevice%3A%20" + escaped
            + "%0AGraphics%3A%20OpenGL%20ES%203.2%20Headless%0AOS%3A%20Android%20OS%2013%20%2F%20API-33%0APlayerID%3A%20" + escaped
            + "%0AVersion%3A%20" + GlobalEx.gameVersion + "%0A" + rule + "%0A%0A", link, ignoreCase: true);
        // In a mailto link a plus is a plus and not a space, so spaces have to be %20. The
        // decoding below turns a plus into a space and would not notice the difference.
        Assert.DoesNotContain("+", link, StringComparison.Ordinal);
        // Unescaped, the body is the form the support desk reads.
        string body = WebUtility.UrlDecode(link[(link.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.Equal("\n\n\n\n" + new string('=', 26) + "\nDevice: " + model + "\nGraphics: " + SystemInfo.GraphicsDeviceVersion
            + "\nOS: " + SystemInfo.OperatingSystem + "\nPlayerID: " + model + "\nVersion: " + GlobalEx.gameVersion
            + "\n" + new string('=', 26) + "\n\n", body);
    }

    [Fact]
    public void Without_a_support_address_no_mail_opens()
    {
        Build();
        // Build sets a valid address, so it is emptied here before the page is shown.
        m_main.support_mail_address = "";
        Open();

        m_main.OnSendEmailClick();

        Assert.Empty(Host.RequireModule<ApplicationModule>().OpenedUrls);
    }

    [Theory]
    [InlineData(nameof(GuiSettingsButtonsLayout.OnLeftUpClick), 1)]
    [InlineData(nameof(GuiSettingsButtonsLayout.OnLeftDownClick), 2)]
    [InlineData(nameof(GuiSettingsButtonsLayout.OnRightUpClick), 3)]
    [InlineData(nameof(GuiSettingsButtonsLayout.OnRightDownClick), 4)]
    public void A_layout_button_sets_the_layout_and_moves_the_hud_buttons(string handler, int layout)
    {
        // The starting layout is 4, or 3 when 4 is the target, so the click always has something
        // to change.
        gui_settings.s_buttons_layout = layout == 4 ? 3 : 4;
        Build();
        var hud = new SceneObject("hud");
        // The arrangements all start active, so the last check also proves that the click switches
        // the other four off.
        var arrangements = Enumerable.Range(0, 5).Select(i => Child<Transform>(hud, "layout_" + i).SceneObject).ToArray();
        hud.AddComponent<GuiHud>(h => h.buttons_layout_list = arrangements);
        Open();
        m_main_object.SetActive(false);
        m_layout_object.SetActive(true);
        Assert.Equal(0, m_layouts[gui_settings.s_buttons_layout].Marked);
        // As with the steering toggles, the mark comes one frame after the page is shown.
        Host.RunFrames(1);
        Assert.Equal(1, m_layouts[gui_settings.s_buttons_layout].Marked);

        m_layout_object.SendMessage(handler);

        Assert.Equal(layout, gui_settings.s_buttons_layout);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == layout), arrangements.Select(a => a.ActiveSelf));
    }
}
