namespace Engine;

/// <summary>
/// The ears of the scene, usually on the main camera: sources fall off with their distance from the
/// first enabled listener. The statics are the listener's volume and pause switch, which hold for the
/// whole run of the host whether or not a listener component exists.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static AudioModule? M => ModuleCache<AudioModule>.Get();

    /// <summary>Scales every source that does not ignore it; 0 to 1, 1 at start.</summary>
    public static float Volume
    {
        get => M?.ListenerVolume ?? 1f;
        set { if (M is { } m) m.ListenerVolume = value; }
    }

    /// <summary>While true, every source that does not ignore the pause holds its position.</summary>
    public static bool Pause
    {
        get => M?.ListenerPaused ?? false;
        set { if (M is { } m) m.ListenerPaused = value; }
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (m_enableCalled)
            M?.AddListener(this);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        M?.RemoveListener(this);
    }
}
