namespace Engine;

/// <summary>
/// A sound asset: its length in sample frames at a frequency, and its channel count. Nothing is
/// decoded or heard; sources play it by the clock.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>A clip of a length in seconds (rounded to whole sample frames).</summary>
    public AudioClip(string name, float lengthSeconds, int frequency = 44100, int channels = 2)
        : this(name, (int)MathF.Round(Math.Max(0f, lengthSeconds) * Math.Max(1, frequency)), frequency, channels)
    {
    }

    private AudioClip(string name, int samples, int frequency, int channels)
    {
        if (frequency < 1)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency is at least 1 Hz.");
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        Name = name;
        Samples = Math.Max(0, samples);
        Frequency = frequency;
        Channels = channels;
    }

    /// <summary>A clip of a number of sample frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, lengthSamples, frequency, channels);

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    internal double LengthExact => Samples / (double)Frequency;
}
