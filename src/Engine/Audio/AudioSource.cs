namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> by the clock: nothing is heard, but the play position, the
/// playing flag and the volume that would be heard are exact. The position advances once per frame
/// (after routines, before the after-frame steps) by the frame's scaled time × <see cref="Pitch"/>, so a
/// time scale of 0 holds every sound still. A clip that does not loop stops at its length and its
/// position returns to 0; a looping clip wraps.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // Designer values.

    /// <summary>Starts playing each time the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake = true;
    public bool Loop;
    public bool Mute;
    /// <summary>The listener's volume does not scale this source (music).</summary>
    public bool IgnoreListenerVolume;
    /// <summary>The source keeps playing while the listener is paused.</summary>
    public bool IgnoreListenerPause;
    public bool BypassEffects;
    public bool BypassListenerEffects;
    public bool BypassReverbZones;
    /// <summary>0 is the highest priority, 256 the lowest.</summary>
    public int Priority = 128;
    /// <summary>0 plays the source flat (no distance fall-off), 1 fully by its distance from the listener.</summary>
    public float SpatialBlend = 1f;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;

    [Cloned] private AudioClip? m_clip;
    [Cloned] private float m_volume = 1f;
    [Cloned] private float m_pitch = 1f;

    // Runtime state.
    private double m_time;
    private bool m_playing;
    private bool m_paused;
    private bool m_seekPending;
    private readonly List<OneShot> m_oneShots = new();
    internal int m_registryIndex = -1;
    // In the audio module's list of sounding sources.
    internal bool m_sounding;

    private struct OneShot
    {
        public AudioClip Clip;
        public float VolumeScale;
        public double Time;
    }

    /// <summary>The clip played by <see cref="Play"/>. Giving another clip stops it.</summary>
    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value))
                return;
            m_clip = value;
            m_playing = false;
            m_paused = false;
            m_seekPending = false;
            m_time = 0;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => m_volume;
        set => m_volume = Mathf.Clamp01(value);
    }

    /// <summary>Playback speed, -3 to 3 (1 is normal; negative plays backwards).</summary>
    public float Pitch
    {
        get => m_pitch;
        set => m_pitch = Mathf.Clamp(value, -3f, 3f);
    }

    /// <summary>
    /// Play position of the clip in seconds. Set while playing, it jumps there; set while stopped, the
    /// next <see cref="Play"/> starts there.
    /// </summary>
    public float Time
    {
        get => (float)m_time;
        set
        {
            double length = m_clip?.LengthExact ?? 0;
            m_time = Math.Clamp(value, 0.0, length);
            if (!m_playing)
                m_seekPending = true;
        }
    }

    /// <summary>Play position in sample frames of the clip.</summary>
    public int TimeSamples
    {
        get => m_clip is null ? 0 : (int)(m_time * m_clip.Frequency);
        set => Time = m_clip is null ? 0f : value / (float)m_clip.Frequency;
    }

    /// <summary>True while the clip or a one-shot sound plays and the source is not paused.</summary>
    public bool IsPlaying => (m_playing || m_oneShots.Count > 0) && !m_paused;

    public bool IsPaused => m_paused;

    /// <summary>One-shot sounds still playing.</summary>
    public int OneShotCount => m_oneShots.Count;

    /// <summary>
    /// The volume that would be heard now: 0 when muted, else the volume × the listener's volume (unless
    /// ignored) × the fall-off with the distance from the active listener (when there is one).
    /// </summary>
    public float AudibleVolume
    {
        get
        {
            if (Mute)
                return 0f;
            var module = ModuleCache<AudioModule>.Get();
            float v = m_volume;
            if (!IgnoreListenerVolume)
                v *= module?.ListenerVolume ?? 1f;
            var listener = module?.ActiveListener;
            if (listener is not null && SpatialBlend > 0f)
            {
                float d = Vector3.Distance(listener.Transform.Position, Transform.Position);
                v *= Mathf.Lerp(1f, Falloff(d), SpatialBlend);
            }
            return v;
        }
    }

    private float Falloff(float distance)
    {
        float min = Math.Max(MinDistance, 1e-6f);
        float max = Math.Max(MaxDistance, min);
        if (distance <= min)
            return 1f;
        if (RolloffMode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Mathf.Clamp01((max - distance) / (max - min));
        return min / MathF.Min(distance, max);
    }

    /// <summary>
    /// Plays the clip from its start (or from a position set while stopped); playing again restarts it.
    /// A disabled source or one without a clip stays silent.
    /// </summary>
    public void Play()
    {
        if (!CanPlay("Play"))
            return;
        if (m_clip is null)
            return;
        if (!m_seekPending)
            m_time = 0;
        m_seekPending = false;
        m_playing = true;
        m_paused = false;
        ModuleCache<AudioModule>.Get()?.Sounds(this);
    }

    /// <summary>Plays a clip once on top of whatever plays, scaled by <paramref name="volumeScale"/>; <see cref="Stop"/> ends it too.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot"))
            return;
        if (clip is null)
        {
            Log.Warning("PlayOneShot on '" + Name + "' was given no clip.");
            return;
        }
        m_oneShots.Add(new OneShot { Clip = clip, VolumeScale = volumeScale, Time = 0 });
        ModuleCache<AudioModule>.Get()?.Sounds(this);
    }

    /// <summary>A clip or a one-shot sound plays (paused or not).</summary>
    internal bool IsSounding => m_playing || m_oneShots.Count > 0;

    /// <summary>Stops the clip and every one-shot sound; the position returns to 0.</summary>
    public void Stop()
    {
        m_playing = false;
        m_paused = false;
        m_seekPending = false;
        m_time = 0;
        m_oneShots.Clear();
    }

    /// <summary>Holds the clip and the one-shot sounds where they are.</summary>
    public void Pause()
    {
        if (m_playing || m_oneShots.Count > 0)
            m_paused = true;
    }

    public void UnPause() => m_paused = false;

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled)
            return true;
        Log.Warning(what + " on the disabled audio source '" + Name + "' ignored.");
        return false;
    }

    /// <summary>Moves the play positions by a step of scaled time.</summary>
    internal void Advance(float deltaTime, bool listenerPaused)
    {
        if (m_paused || (!m_playing && m_oneShots.Count == 0))
            return;
        if (listenerPaused && !IgnoreListenerPause)
            return;
        double step = (double)deltaTime * m_pitch;
        if (step == 0)
            return;
        if (m_playing && m_clip is not null)
        {
            double length = m_clip.LengthExact;
            double t = m_time + step;
            if (Loop && length > 0)
            {
                t %= length;
                if (t < 0)
                    t += length;
                m_time = t;
            }
            else if (t >= length - 1e-6 || t < 0)
            {
                m_playing = false;
                m_time = 0;
            }
            else
                m_time = t;
        }
        for (int i = m_oneShots.Count - 1; i >= 0; i--)
        {
            var shot = m_oneShots[i];
            shot.Time += Math.Abs(step);
            if (shot.Time >= shot.Clip.LengthExact - 1e-6)
                m_oneShots.RemoveAt(i);
            else
                m_oneShots[i] = shot;
        }
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (!m_enableCalled)
            return;
        ModuleCache<AudioModule>.Get()?.Register(this);
        if (PlayOnAwake)
            Play();
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Stop();
        ModuleCache<AudioModule>.Get()?.Unregister(this);
    }
}
