using Engine;

namespace Game;

/// <summary>Plays every one-shot sound on one of 20 pooled voices.</summary>
public partial class SoundManagerVek : Behaviour
{
    public static SoundManagerVek? s_instance;

    /// <summary>The voice the next sound takes.</summary>
    public static int s_audio_source_ix;

    /// <summary>Starts the voices over at a scene transition.</summary>
    public static void ClearStaticData() => s_audio_source_ix = 0;
}
