namespace Engine;

/// <summary>
/// Advances every enabled audio source once per frame by the scaled frame time (the animation turn,
/// after routines), and holds the listener's volume and pause switch.
/// </summary>
public sealed class AudioModule : EngineModule
{
    private readonly List<AudioSource> m_sources = new();
    // The enabled sources with a clip or a one-shot sound playing (paused ones too): a level holds many
    // sources and few of them sound, and a silent one's step does nothing.
    private readonly List<AudioSource> m_sounding = new();
    private readonly List<AudioListener> m_listeners = new();
    private float m_listenerVolume = 1f;

    /// <summary>Scales every source that does not ignore it; clamped to 0..1.</summary>
    public float ListenerVolume
    {
        get => m_listenerVolume;
        set => m_listenerVolume = Mathf.Clamp01(value);
    }

    public bool ListenerPaused { get; set; }

    /// <summary>The first enabled listener, if any.</summary>
    public AudioListener? ActiveListener => m_listeners.Count > 0 ? m_listeners[0] : null;

    /// <summary>Enabled sources on active objects, in no particular order.</summary>
    public IReadOnlyList<AudioSource> Sources => m_sources;

    internal void Register(AudioSource source)
    {
        if (source.m_registryIndex >= 0)
            return;
        source.m_registryIndex = m_sources.Count;
        m_sources.Add(source);
        // Played before its own enable step registered it (by a component enabled before it).
        if (source.IsSounding)
            Sounds(source);
    }

    internal void Unregister(AudioSource source)
    {
        int i = source.m_registryIndex;
        if (i < 0)
            return;
        int last = m_sources.Count - 1;
        var moved = m_sources[last];
        m_sources[i] = moved;
        moved.m_registryIndex = i;
        m_sources.RemoveAt(last);
        source.m_registryIndex = -1;
    }

    /// <summary>An enabled source began to play something: it takes the frame's step until it is silent again.</summary>
    internal void Sounds(AudioSource source)
    {
        if (source.m_sounding || source.m_registryIndex < 0)
            return;
        source.m_sounding = true;
        m_sounding.Add(source);
    }

    internal void AddListener(AudioListener listener)
    {
        if (!m_listeners.Contains(listener))
            m_listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => m_listeners.Remove(listener);

    protected internal override void OnAnimate()
    {
        float dt = Host.Clock.DeltaTime;
        bool paused = ListenerPaused;
        var list = m_sounding;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var source = list[i];
            if (source.m_registryIndex >= 0)
            {
                source.Advance(dt, paused);
                if (source.IsSounding)
                {
                    list[kept++] = source;
                    continue;
                }
            }
            source.m_sounding = false;
        }
        list.RemoveRange(kept, list.Count - kept);
    }
}
