namespace Engine;

/// <summary>
/// The playback of one clip in an <see cref="Animation"/> under a name: its time, speed, weight, layer, blend
/// mode, wrap mode and whether it plays (enabled).
/// </summary>
public sealed class AnimationState
{
    private float m_time;
    private bool m_enabled;
    private WrapMode m_wrapMode;

    // Binding and playback bookkeeping, kept by the animation.
    internal BoundGroup[] m_groups = Array.Empty<BoundGroup>();
    internal int m_boundVersion = -1;
    internal bool m_missingTargets;
    internal bool m_eventsFromStart = true;
    internal bool m_removed;
    internal bool m_ending;
    internal float m_previousTime;
    internal int m_advancedStamp = -1;
    internal bool m_fading;
    internal float m_fadeTarget;
    internal float m_fadeSpeed;
    internal bool m_stopWhenFaded;
    internal readonly int m_order;

    internal AnimationState(AnimationClip clip, string name, WrapMode wrapMode, int order)
    {
        Clip = clip;
        Name = name;
        m_wrapMode = wrapMode;
        m_order = order;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>An enabled state plays: it advances every frame and takes part in the pose.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (value && !m_enabled)
                m_eventsFromStart = true;
            m_enabled = value;
        }
    }

    /// <summary>
    /// Seconds into playback. It keeps counting past the clip's end for looping modes; the wrap mode maps it
    /// onto the clip. Setting it moves playback there without the events in between.
    /// </summary>
    public float Time
    {
        get => m_time;
        set
        {
            m_time = value;
            m_eventsFromStart = true;
        }
    }

    internal float RawTime
    {
        get => m_time;
        set => m_time = value;
    }

    /// <summary>Time as a fraction of the clip's length (0 for an empty clip).</summary>
    public float NormalizedTime
    {
        get
        {
            float length = Length;
            return length > 0f ? m_time / length : 0f;
        }
        set => Time = value * Length;
    }

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Share of the pose within its layer.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Higher layers take their weight first.</summary>
    public int Layer { get; set; }

    public AnimationBlendMode BlendMode { get; set; }

    /// <summary>This state's wrap mode; <see cref="WrapMode.Default"/> takes the clip's.</summary>
    public WrapMode WrapMode
    {
        get => m_wrapMode;
        set => m_wrapMode = value;
    }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>The mode in effect: the state's, else the clip's, else once.</summary>
    internal WrapMode EffectiveWrapMode =>
        m_wrapMode != WrapMode.Default ? m_wrapMode : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : WrapMode.Once;

    internal static bool IsLooping(WrapMode mode) => mode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>The clip time the pose is taken at.</summary>
    internal float SampleTime(float length)
    {
        if (length <= 0f)
            return 0f;
        return EffectiveWrapMode switch
        {
            WrapMode.Loop => Mathf.Repeat(m_time, length),
            WrapMode.PingPong => Mathf.PingPong(m_time, length),
            _ => Math.Clamp(m_time, 0f, length),
        };
    }

    internal void StopAndRewind()
    {
        m_enabled = false;
        m_time = 0f;
        m_eventsFromStart = true;
        m_fading = false;
        m_ending = false;
    }
}
