namespace Engine;

/// <summary>The host's clocks. Times are kept in double precision and read as floats.</summary>
public sealed class Clock
{
    internal double m_time;
    internal double m_unscaledTime;
    internal double m_fixedTime;
    internal double m_realtime;
    internal double m_sceneLoadTime;
    internal float m_deltaTime;
    internal float m_unscaledDeltaTime;
    internal float m_smoothDeltaTime;
    private bool m_smoothStarted;
    internal bool m_inFixedStep;
    private float m_timeScale = 1f;
    private float m_fixedDeltaTime = 0.02f;

    public long FrameCount { get; internal set; }

    /// <summary>The most time may be sped up: beyond it one frame would run more fixed steps than it can.</summary>
    internal const float MaxTimeScale = 100f;

    /// <summary>How fast scaled time runs: 0 (still, also for a negative value or none) to 100.</summary>
    public float TimeScale
    {
        get => m_timeScale;
        set => m_timeScale = value > 0f ? MathF.Min(value, MaxTimeScale) : 0f;
    }

    public float FixedDeltaTime
    {
        get => m_fixedDeltaTime;
        set => m_fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Scaled step of this frame (the fixed step inside a fixed step); 0 while the time scale is 0.</summary>
    public float DeltaTime => m_inFixedStep ? m_fixedDeltaTime : m_deltaTime;

    public float UnscaledDeltaTime => m_unscaledDeltaTime;

    /// <summary>
    /// A running mean of the frame's scaled step: a steady clock reads the step itself, and a change
    /// of the time scale reaches it over a few frames, so beams and bolts scaled by it do not jump.
    /// </summary>
    public float SmoothDeltaTime => m_smoothDeltaTime;

    // Each frame moves the mean a fifth of the way to the new step: about ten frames to settle.
    private const float SmoothWeight = 0.2f;

    internal void AdvanceSmoothStep()
    {
        if (!m_smoothStarted)
        {
            m_smoothDeltaTime = m_deltaTime;
            m_smoothStarted = true;
            return;
        }
        m_smoothDeltaTime += (m_deltaTime - m_smoothDeltaTime) * SmoothWeight;
    }

    public float Time => m_inFixedStep ? (float)m_fixedTime : (float)m_time;

    public double TimeAsDouble => m_time;

    public float UnscaledTime => (float)m_unscaledTime;

    public float FixedTime => (float)m_fixedTime;

    public float RealtimeSinceStartup => (float)m_realtime;

    public float TimeSinceSceneLoad => (float)(m_time - m_sceneLoadTime);

    /// <summary>Stored only: the headless host steps at its own fixed frame step.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool InFixedStep => m_inFixedStep;

    /// <summary>Restarts "time since scene load".</summary>
    public void MarkSceneLoad() => m_sceneLoadTime = m_time;
}

/// <summary>Static access to the running host's clocks; zeros when no host runs.</summary>
public static class Time
{
    private static Clock? C => EngineHost.Current?.Clock;

    public static float DeltaTime => C?.DeltaTime ?? 0f;
    public static float UnscaledDeltaTime => C?.UnscaledDeltaTime ?? 0f;
    public static float SmoothDeltaTime => C?.SmoothDeltaTime ?? 0f;
    public static float FixedDeltaTime
    {
        get => C?.FixedDeltaTime ?? 0.02f;
        set { if (C is { } c) c.FixedDeltaTime = value; }
    }
    public static float TimeScale
    {
        get => C?.TimeScale ?? 1f;
        set { if (C is { } c) c.TimeScale = value; }
    }
    public static float GameTime => C?.Time ?? 0f;

    /// <summary>The frame's game time at full precision: the clock a routine's timed wait compares with.</summary>
    public static double GameTimeAsDouble => C?.TimeAsDouble ?? 0d;
    public static float UnscaledTime => C?.UnscaledTime ?? 0f;
    public static float FixedTime => C?.FixedTime ?? 0f;
    public static float RealtimeSinceStartup => C?.RealtimeSinceStartup ?? 0f;
    public static float TimeSinceSceneLoad => C?.TimeSinceSceneLoad ?? 0f;
    public static int FrameCount => (int)(C?.FrameCount ?? 0);
    public static int TargetFrameRate
    {
        get => C?.TargetFrameRate ?? -1;
        set { if (C is { } c) c.TargetFrameRate = value; }
    }
}
