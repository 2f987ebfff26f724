namespace Engine;

/// <summary>How a source's volume falls with its distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minimum distance / distance.</summary>
    Logarithmic = 0,
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear = 1,
}
