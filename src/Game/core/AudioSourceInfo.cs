using Engine;

namespace Game;

/// <summary>A voice of the sound manager and when it last started a sound.</summary>
public class AudioSourceInfo
{
    public AudioSource? audio_source;

    /// <summary>Time since the level was loaded at which the voice was last started; 0 at first.</summary>
    public float played_at_time;
}
