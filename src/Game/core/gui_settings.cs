using Engine;

namespace Game;

/// <summary>The player's control and audio settings, and the current music source.</summary>
public class gui_settings : Behaviour
{
    public static gui_settings? s_instance;

    /// <summary>Music volume setting, 0 to 1.</summary>
    public static float s_music_volume = 1f;

    /// <summary>The settings have been loaded once.</summary>
    public static bool s_initialized;

    /// <summary>The time the music was last told to be at; negative means none.</summary>
    public static float s_music_start_time = -1f;

    /// <summary>Relative touch control: point motion per finger motion (2.5 on a 4:3 tablet).</summary>
    public static float s_relative_sensitivity = 1f;

    public static float s_keyboard_sensitivity = 1f;

    public static float s_mouse_sensitivity = 1.5f;

    /// <summary>The mouse steers with the system cursor rather than its raw motion.</summary>
    public static bool s_mouse_use_system = true;

    protected override void Awake() => s_instance = this;

    /// <summary>Loads and applies the settings.</summary>
    public virtual void AwakeInit()
    {
        s_music_start_time = -1f;
        s_initialized = true;
    }
}
