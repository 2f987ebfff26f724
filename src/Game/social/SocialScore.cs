namespace Game;

/// <summary>A small map from score type to a 64-bit score that keeps the higher value unless told to overwrite.</summary>
public class SocialScore
{
    private readonly Dictionary<ScoreTypes, long> m_scores = new();

    public SocialScore()
    {
    }

    public SocialScore(SocialScore other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (type, value) in other.m_scores)
            m_scores[type] = value;
    }

    /// <summary>One score, stored whatever its value.</summary>
    public SocialScore(ScoreTypes type, long value) => m_scores[type] = value;

    /// <summary>Stores the value unless <paramref name="overwriteHigherScore"/> is off and the stored one is at least as high.</summary>
    public void SetScore(ScoreTypes type, long value, bool overwriteHigherScore)
    {
        if (!overwriteHigherScore && m_scores.TryGetValue(type, out var stored) && stored >= value)
            return;
        m_scores[type] = value;
    }

    /// <summary>The stored score of the type; 0 when there is none.</summary>
    public long GetScore(ScoreTypes type) => m_scores.TryGetValue(type, out var value) ? value : 0;
}
