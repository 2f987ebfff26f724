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

    protected override void Awake() => s_instance = this;

    /// <summary>Loads and applies the settings.</summary>
    public virtual void AwakeInit()
    {
        s_music_start_time = -1f;
        s_initialized = true;
    }
}
