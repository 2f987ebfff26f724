using Engine;

namespace Game;

/// <summary>
/// Plays every one-shot sound on one of 20 pooled voices of a persistent manager, so that a sound
/// outlives the object that made it and a repeat of the same clip within 0.05 s is dropped.
/// </summary>
public class SoundManagerVek : Behaviour
{
    public const string ObjectName = "2__sound_manager";
    public const string VoicePrefix = "audio_source_";
    public const int VoiceCount = 20;

    /// <summary>A repeat of a clip within this time of its last start is dropped.</summary>
    public const float RepeatWindow = 0.05f;

    /// <summary>A repeat this much louder than the playing voice is allowed.</summary>
    public const float LouderStep = 0.01f;

    public static SoundManagerVek? s_instance;

    /// <summary>The voices; the records are made by <see cref="InitArrays"/>.</summary>
    public static AudioSourceInfo?[] s_audio_source_list = new AudioSourceInfo?[VoiceCount];

    /// <summary>The voice the next sound takes.</summary>
    public static int s_audio_source_ix;

    /// <summary>The voice used last.</summary>
    public static AudioSource? s_audio_source;

    /// <summary>Makes the persistent manager and its voices once; later calls change nothing.</summary>
    public static void CreateInstance()
    {
        if (s_instance)
            return;
        var so = new SceneObject(ObjectName);
        DontDestroyOnLoad(so);
        s_instance = so.AddComponent<SoundManagerVek>();
        s_instance.InitArrays();
    }

    /// <summary>Creates the 20 voices under the manager, silent until a sound is played on them.</summary>
    public virtual void InitArrays()
    {
        for (int i = 0; i < VoiceCount; i++)
        {
            var voice = new SceneObject(VoicePrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            voice.Transform.SetParent(Transform, false);
            var source = voice.AddComponent<AudioSource>(a =>
            {
                a.PlayOnAwake = false;
                a.BypassEffects = true;
                a.BypassListenerEffects = true;
                a.BypassReverbZones = true;
                a.MinDistance = 490f;
                a.MaxDistance = 500f;
                a.RolloffMode = AudioRolloffMode.Linear;
            });
            s_audio_source_list[i] = new AudioSourceInfo { audio_source = source, played_at_time = 0f };
        }
    }

    /// <summary>
    /// Plays a copy of the template (its clip, pitch, volume and position) on the next voice, unless
    /// the same clip started less than 0.05 s ago at a volume not 0.01 below the template's.
    /// </summary>
    public static void Play(AudioSource? _template)
    {
        if (!_template || _template!.Clip is null)
            return;
        // A scene that made no manager has no voices to play on.
        if (s_audio_source_list[s_audio_source_ix] is not { } next || !next.audio_source)
            return;
        var clip = _template.Clip;
        float now = Time.TimeSinceSceneLoad;
        for (int i = 0; i < VoiceCount; i++)
        {
            var info = s_audio_source_list[i];
            if (info is null || !info.audio_source || !ReferenceEquals(info.audio_source!.Clip, clip))
                continue;
            // The small margin keeps a step of exactly 0.01 a louder start despite float rounding.
            if (_template.Volume >= info.audio_source.Volume + LouderStep - 1e-5f)
                continue;
            if (now - info.played_at_time < RepeatWindow)
                return;
        }

        next.played_at_time = now;
        var voice = next.audio_source!;
        s_audio_source = voice;
        s_audio_source_ix = s_audio_source_ix >= VoiceCount - 1 ? 0 : s_audio_source_ix + 1;

        voice.Stop();
        voice.Clip = clip;
        voice.Pitch = _template.Pitch;
        voice.Volume = _template.Volume;
        voice.Transform.Position = _template.Transform.Position;
        voice.Play();
    }

    /// <summary>Starts the voices over at a scene transition: times zeroed, clips cleared, voice 0 next.</summary>
    public static void ClearStaticData()
    {
        for (int i = 0; i < VoiceCount; i++)
        {
            var info = s_audio_source_list[i];
            if (info is null)
                continue;
            info.played_at_time = 0f;
            if (info.audio_source)
                info.audio_source!.Clip = null;
        }
        s_audio_source_ix = 0;
        s_audio_source = null;
    }

    /// <summary>Forgets the manager and its voices (a fresh program).</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        Array.Clear(s_audio_source_list);
        s_audio_source_ix = 0;
        s_audio_source = null;
    }
}
