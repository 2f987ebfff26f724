using Engine;

namespace Game;

/// <summary>An editor-side list of clips; the game does nothing with it.</summary>
public class SoundCompressionList : Behaviour
{
    public SoundCompressionInfo[] sound_compression = [];
}

/// <summary>One clip of a <see cref="SoundCompressionList"/>.</summary>
public class SoundCompressionInfo
{
    public AudioClip? m_sound;
}
