using System.Collections;
using System.Net;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The settings dialog's main page: the steering method and its sensitivity, the music and sound
/// volumes, the screen orientation and the feedback mail. The values change in memory at once and reach
/// the preferences when the page closes.
/// </summary>
public class GuiSettings : Behaviour
{
    public UISlider? sensitivity_ui_slider;
    public SceneObject? sensitivity_tilt_ui;
    public SceneObject? sensitivity_relative_touch_ui;
    public UISlider? music_volume_ui_slider;
    public UISlider? sound_volume_ui_slider;

    /// <summary>The steering methods' toggles, indexed by <see cref="eControllsType"/> value.</summary>
    public UIButton?[]? control_type_buttons;

    /// <summary>Where the feedback mail goes; scene data, with no address built in.</summary>
    public string support_mail_address = "";

    // Kept for the scenes that set them; no step of the page reads them.
    public SceneObject? restore_transaction_button_go;
    public bool in_game;
    public UIButton?[]? buttons_layout_list;

    /// <summary>Set while the page writes its own controls: their change notifications are not the player's.</summary>
    [NotCloned] private bool m_inside_gui_update;

    /// <summary>True until the first opening has settled: the toolkit's first notifications are not the player's.</summary>
    [NotCloned] private bool m_first_activation = true;

    /// <summary>Set by the orientation button before it leaves the level or menu; the empty scene performs the change and clears it.</summary>
    public static bool s_wait_for_orientation_change;

    public const string MailSubject = "Ironhawk 2";

    protected override void OnEnable()
    {
        UpdateGui();
        StartRoutine(MarkControlTypeCR());
    }

    // The toggles take their state in the frame the page opens; the marking waits for that.
    private IEnumerator MarkControlTypeCR()
    {
        yield return null;
        int type = gui_settings.s_controlls_type;
        if (control_type_buttons is not null && type >= 0 && type < control_type_buttons.Length && control_type_buttons[type])
            control_type_buttons[type]!.SceneObject.SendMessage("OnToggleSetTrue");
        m_first_activation = false;
    }

    protected override void OnDisable() => gui_settings.SaveState();

    /// <summary>Writes the controls from the settings.</summary>
    public virtual void UpdateGui()
    {
        m_inside_gui_update = true;
        var type = (eControllsType)gui_settings.s_controlls_type;
        if (sensitivity_ui_slider)
        {
            sensitivity_ui_slider!.SceneObject.SetActive(type != eControllsType.CTRL_TOUCH);
            if (sensitivity_tilt_ui)
                sensitivity_tilt_ui!.SetActive(type == eControllsType.CTRL_TILT);
            if (sensitivity_relative_touch_ui)
                sensitivity_relative_touch_ui!.SetActive(type == eControllsType.CTRL_RELATIVE);
            if (type == eControllsType.CTRL_TILT)
                sensitivity_ui_slider.value = Mathf.InverseLerp(0.1f, 0.6f, gui_settings.s_tilt_sensitivity);
            else if (type == eControllsType.CTRL_RELATIVE)
                sensitivity_ui_slider.value = Mathf.InverseLerp(1f, gui_settings.s_relative_sensitivity_max, gui_settings.s_relative_sensitivity);
        }
        if (music_volume_ui_slider)
            music_volume_ui_slider!.value = gui_settings.s_music_volume;
        if (sound_volume_ui_slider)
            sound_volume_ui_slider!.value = gui_settings.s_sound_volume;
        m_inside_gui_update = false;
    }

    private bool IgnoresSliders => m_inside_gui_update || m_first_activation;

    private void SetControllsType(eControllsType _type)
    {
        gui_settings.s_controlls_type = (int)_type;
        UpdateGui();
    }

    public virtual void OnTouchButtonClick() => SetControllsType(eControllsType.CTRL_TOUCH);

    public virtual void OnTiltButtonClick() => SetControllsType(eControllsType.CTRL_TILT);

    public virtual void OnRelativeButtonClick() => SetControllsType(eControllsType.CTRL_RELATIVE);

    public virtual void OnJoypadButtonClick() => SetControllsType(eControllsType.CTRL_JOYPAD);

    public virtual void OnSensitivitySliderValueChanged()
    {
        if (IgnoresSliders || !sensitivity_ui_slider)
            return;
        float value = sensitivity_ui_slider!.value;
        switch ((eControllsType)gui_settings.s_controlls_type)
        {
            case eControllsType.CTRL_TILT:
                gui_settings.s_tilt_sensitivity = Mathf.Lerp(0.1f, 0.6f, value);
                break;
            case eControllsType.CTRL_RELATIVE:
                gui_settings.s_relative_sensitivity = Mathf.Lerp(1f, gui_settings.s_relative_sensitivity_max, value);
                break;
        }
    }

    public virtual void OnMusicVolumeSliderValueChanged()
    {
        if (IgnoresSliders || !music_volume_ui_slider)
            return;
        gui_settings.s_music_volume = Mathf.Clamp01(music_volume_ui_slider!.value);
        gui_settings.SetMusicVolume(gui_settings.s_music_volume);
    }

    public virtual void OnSoundVolumeSliderValueChanged()
    {
        if (IgnoresSliders || !sound_volume_ui_slider)
            return;
        gui_settings.s_sound_volume = Mathf.Clamp01(sound_volume_ui_slider!.value);
        gui_settings.ApplySoundVolume();
    }

    /// <summary>
    /// Turns the screen: allowed in the main menu, which reloads through the empty scene, or in a level
    /// with a pause menu, which leaves the mission for the menu; the empty scene performs the switch.
    /// </summary>
    public virtual void OnChangeOrientationClick()
    {
        var menu = GuiMainMenu.s_instance;
        bool in_menu = Missions.IsMainMenuLoaded() && menu;
        var hud = GuiHud.s_instance;
        var pause_menu = !in_menu && hud ? hud!.gui_pause_menu : null;
        if (!in_menu && !pause_menu)
            return;
        s_wait_for_orientation_change = true;
        GuiHud.HideSettings();
        VekAds.HideBannerAds();
        VekAds.ClearAdsViews();
        if (in_menu)
            menu!.StartOrientationChange();
        else
            pause_menu!.OnExitToMainMenu();
    }

    /// <summary>Opens a mail to the support address with the device, the player and the version filled in.</summary>
    public virtual void OnSendEmailClick()
    {
        if (string.IsNullOrEmpty(support_mail_address))
        {
            Log.Warning("GuiSettings: no support mail address is set; the feedback mail is not opened");
            return;
        }
        Application.OpenUrl(BuildMailLink(support_mail_address));
    }

    /// <summary>The feedback mail's link: every part the player's device or account fills in arrives escaped.</summary>
    public static string BuildMailLink(string _address)
    {
        string subject = MyEscapeURL(MailSubject);
        string body = MyEscapeURL("\n\n\n\n"
            + "==========================\n"
            + "Device: " + SystemInfo.DeviceModel + "\n"
            + "Graphics: " + SystemInfo.GraphicsDeviceVersion + "\n"
            + "OS: " + SystemInfo.OperatingSystem + "\n"
            + "PlayerID: " + CloudPrefsWrapper.PlayerId + "\n"
            + "Version: " + GlobalEx.gameVersion + "\n"
            + "==========================\n\n");
        return "mailto:" + _address + "?subject=" + subject + "&body=" + body;
    }

    /// <summary>Form escaping with spaces as "%20": mail programs show a "+" as it stands.</summary>
    public static string MyEscapeURL(string _text) => (WebUtility.UrlEncode(_text) ?? "").Replace("+", "%20", StringComparison.Ordinal);

    public virtual void OnSaveButtonClicked()
    {
    }

    public virtual void OnRestoreTransactionsClick()
    {
    }
}
