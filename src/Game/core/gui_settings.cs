using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The player's control and audio settings (statics kept in the plain preferences), and the current
/// music source. Sound effects are scaled through the listener volume; the music ignores the
/// listener and plays at its authored volume times the music volume.
/// </summary>
public class gui_settings : Behaviour
{
    public const string KeyControllsType = "controlls_type";
    public const string KeyZeroPos = "controlls_zero_pos";
    public const string KeyTiltSensitivity = "controlls_sensitivity";
    public const string KeyRelativeSensitivity = "relative_sensitivity";
    public const string KeyJoypadSensitivity = "joypad_sensitivity";
    public const string KeyKeyboardSensitivity = "keyboard_sensitivity";
    public const string KeyMouseSensitivity = "mouse_sensitivity";
    public const string KeyMouseUseSystem = "mouse_use_system";
    public const string KeyButtonsLayout = "buttons_layout";
    public const string KeyButtonsLayoutLandscape = "buttons_layout_landscape";
    public const string KeyMusicVolume = "music_volume";
    public const string KeySoundVolume = "sound_volume";

    /// <summary>Hearing distance that no music source is ever farther than.</summary>
    public const float MusicHearingDistance = 20000f;

    public static gui_settings? s_instance;

    /// <summary>Steering method chosen on the settings screen (an <see cref="eControllsType"/> value, 0 to 3).</summary>
    public static int s_controlls_type;

    /// <summary>Tilt calibration: the device tilt taken as neutral.</summary>
    public static float s_controls_zero_pos = -0.5f;

    public static float s_tilt_sensitivity = 0.35f;

    /// <summary>Sensitivity of relative touch steering (1 to <see cref="s_relative_sensitivity_max"/>).</summary>
    public static float s_relative_sensitivity = 1f;

    public static float s_relative_sensitivity_max = 4f;

    public static float s_joypad_sensitivity = 1f;

    public static float s_keyboard_sensitivity = 1f;

    public static float s_mouse_sensitivity = 1.5f;

    public static bool s_mouse_use_system = true;

    /// <summary>Arrangement of the on-screen buttons: 1 left-up, 2 left-down, 3 right-up, 4 right-down.</summary>
    public static int s_buttons_layout = 2;

    /// <summary>Music volume setting, 0 to 1.</summary>
    public static float s_music_volume = 1f;

    /// <summary>Sound-effect volume setting, 0 to 1.</summary>
    public static float s_sound_volume = 1f;

    /// <summary>The listener volume is this times the sound volume.</summary>
    public static float s_volume_ratio = 0.7f;

    /// <summary>The settings have been loaded once.</summary>
    public static bool s_initialized;

    /// <summary>The time the music was last told to be at; negative means none.</summary>
    public static float s_music_start_time = -1f;

    /// <summary>The current music source.</summary>
    public AudioSource? m_music;

    /// <summary>The volume the music source had as authored; the music volume setting scales it.</summary>
    public float m_original_music_volume = 1f;

    protected override void Awake()
    {
        s_instance = this;
        if (!SceneObject.GetComponent<GUIMy>())
            SceneObject.AddComponent<GUIMy>();
    }

    /// <summary>Puts every setting back to its default (a fresh program).</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        s_controlls_type = 0;
        s_controls_zero_pos = -0.5f;
        s_tilt_sensitivity = 0.35f;
        s_relative_sensitivity = 1f;
        s_relative_sensitivity_max = 4f;
        s_joypad_sensitivity = 1f;
        s_keyboard_sensitivity = 1f;
        s_mouse_sensitivity = 1.5f;
        s_mouse_use_system = true;
        s_buttons_layout = 2;
        s_music_volume = 1f;
        s_sound_volume = 1f;
        s_volume_ratio = 0.7f;
        s_initialized = false;
        s_music_start_time = -1f;
    }

    /// <summary>
    /// Loads and applies the settings: every stored key replaces its setting (an absent key leaves
    /// it), the buttons layout of the orientation, the scene's "Music" source and the listener volume.
    /// Stored values outside their range are clamped into it; an unreadable number is ignored.
    /// </summary>
    public virtual void AwakeInit()
    {
        s_music_start_time = -1f;
        s_initialized = true;
        if (PlatformUtils.IsiPad())
            s_relative_sensitivity = 2.5f;

        if (PlainPrefs.HasKey(KeyControllsType))
        {
            s_controlls_type = Mathf.Clamp(PlainPrefs.GetInt(KeyControllsType, s_controlls_type), (int)eControllsType.CTRL_TOUCH, (int)eControllsType.CTRL_JOYPAD);
            ApplyControllsType();
        }
        // The calibration page writes its range; a damaged value outside gives an endless or a turned-round tilt gain.
        if (ReadFloat(KeyZeroPos, ref s_controls_zero_pos))
        {
            s_controls_zero_pos = Mathf.Clamp(s_controls_zero_pos, GuiSettingsCalibrateTilt.ZeroPosMin, GuiSettingsCalibrateTilt.ZeroPosMax);
            ApplyControllsZeroPos();
        }
        if (ReadFloat(KeyTiltSensitivity, ref s_tilt_sensitivity))
            ApplyControllsSensitivity();
        // The settings page writes 1 to the maximum; a damaged value outside would freeze or turn relative steering round.
        if (ReadFloat(KeyRelativeSensitivity, ref s_relative_sensitivity))
            s_relative_sensitivity = Mathf.Clamp(s_relative_sensitivity, 1f, s_relative_sensitivity_max);
        ReadFloat(KeyJoypadSensitivity, ref s_joypad_sensitivity);
        ReadFloat(KeyKeyboardSensitivity, ref s_keyboard_sensitivity);
        ReadFloat(KeyMouseSensitivity, ref s_mouse_sensitivity);
        if (PlainPrefs.HasKey(KeyMouseUseSystem))
            s_mouse_use_system = PlainPrefs.GetInt(KeyMouseUseSystem, s_mouse_use_system ? 1 : 0) != 0;
        if (ReadFloat(KeyMusicVolume, ref s_music_volume))
            s_music_volume = Mathf.Clamp01(s_music_volume);
        if (ReadFloat(KeySoundVolume, ref s_sound_volume))
            s_sound_volume = Mathf.Clamp01(s_sound_volume);

        ReadButtonsLayout();

        var music_object = SceneObject.Find("Music");
        var music = music_object ? music_object!.GetComponent<AudioSource>() : null;
        if (music)
        {
            m_music = music;
            m_original_music_volume = music!.Volume;
            music.IgnoreListenerVolume = true;
            SetMusicVolume(s_music_volume);
        }
        else
        {
            m_music = null;
        }
        ApplySoundVolume();
    }

    /// <summary>A stored finite float replaces the setting; true when it did.</summary>
    private static bool ReadFloat(string key, ref float setting)
    {
        if (!PlainPrefs.HasKey(key))
            return false;
        float stored = PlainPrefs.GetFloat(key, setting);
        if (!float.IsFinite(stored))
            return false;
        setting = stored;
        return true;
    }

    private static string ButtonsLayoutKey() => PlatformUtils.IsLandscape() ? KeyButtonsLayoutLandscape : KeyButtonsLayout;

    /// <summary>The buttons layout of the current orientation; 2 when none is stored, clamped to 1..4.</summary>
    public static void ReadButtonsLayout() => s_buttons_layout = Mathf.Clamp(PlainPrefs.GetInt(ButtonsLayoutKey(), 2), 1, 4);

    /// <summary>Hands the steering to the player and writes the settings (the settings screen calls it when it closes).</summary>
    public static void SaveState()
    {
        if (!s_instance)
            return;
        ApplyControllsType();
        ApplyControllsZeroPos();
        ApplyControllsSensitivity();
        PlainPrefs.SetInt(KeyControllsType, s_controlls_type);
        PlainPrefs.SetFloat(KeyZeroPos, s_controls_zero_pos);
        PlainPrefs.SetFloat(KeyTiltSensitivity, s_tilt_sensitivity);
        PlainPrefs.SetFloat(KeyRelativeSensitivity, s_relative_sensitivity);
        PlainPrefs.SetFloat(KeyJoypadSensitivity, s_joypad_sensitivity);
        PlainPrefs.SetInt(ButtonsLayoutKey(), s_buttons_layout);
        PlainPrefs.SetFloat(KeyMusicVolume, s_music_volume);
        PlainPrefs.SetFloat(KeySoundVolume, s_sound_volume);
    }

    // The player takes the steering method, the tilt calibration and the sensitivity at once.
    private static void ApplyControllsType() => player_controller.SetControllsType(s_controlls_type);

    private static void ApplyControllsZeroPos() => player_controller.SetControllsZeroPos(s_controls_zero_pos);

    private static void ApplyControllsSensitivity() => player_controller.SetControllsSensitivity(s_tilt_sensitivity);

    public static AudioSource? GetMusic() => s_instance ? s_instance!.m_music : null;

    public static void SetMusic(AudioSource? _music)
    {
        if (s_instance)
            s_instance!.m_music = _music;
    }

    public static float GetMusicVolume() => s_music_volume;

    /// <summary>The music source plays at its authored volume times this, heard alike at every distance.</summary>
    public static void SetMusicVolume(float _volume)
    {
        if (!s_instance || !s_instance!.m_music)
            return;
        var music = s_instance.m_music!;
        music.Volume = s_instance.m_original_music_volume * _volume;
        music.MinDistance = MusicHearingDistance;
        music.MaxDistance = MusicHearingDistance;
    }

    public static void SetOriginalMusicVolume(float _volume)
    {
        if (s_instance)
            s_instance!.m_original_music_volume = _volume;
    }

    public static float GetOriginalMusicVolume() => s_instance ? s_instance!.m_original_music_volume : 0f;

    /// <summary>Listener volume from the sound-volume setting.</summary>
    public static void ApplySoundVolume() => AudioListener.Volume = s_volume_ratio * s_sound_volume;

    /// <summary>Listener volume for a given sound volume, leaving the setting alone.</summary>
    public static void SetSoundVolume(float _volume) => AudioListener.Volume = s_volume_ratio * _volume;

    public static void SetMusicTime(float _time) => s_music_start_time = _time;

    /// <summary>Plays the music from the time it was last told to be at (from where it is when none), and re-applies the sound volume.</summary>
    public static void ResyncMusic()
    {
        var music = GetMusic();
        if (music)
        {
            if (s_music_start_time >= 0f)
            {
                music!.Time = s_music_start_time;
                if (globals.s_debug)
                {
                    int minutes = (int)(s_music_start_time / 60f);
                    int seconds = (int)(s_music_start_time - minutes * 60f);
                    Log.Info("MUSIC RESYNC - Time: " + minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture));
                }
            }
            // A source that already plays keeps its place (a new Play would start it over).
            if (music!.IsPaused)
                music.UnPause();
            else if (!music.IsPlaying)
                music.Play();
        }
        ApplySoundVolume();
    }
}
