/*
 * Plays a clip on its own source, leaving s_audio_source_ix untouched; a missing source or clip is
 * skipped.
 */
using Engine;

namespace Game;

public partial class SoundManagerVek
{
    /// <summary>Plays the source's clip once.</summary>
    public static void Play(AudioSource _source)
    {
        if (!_source || _source.Clip is null)
            return;
        _source.PlayOneShot(_source.Clip);
    }
}
