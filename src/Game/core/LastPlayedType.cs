namespace Game;

/// <summary>Which kind of event the player played last.</summary>
public enum LastPlayedType
{
    /// <summary>A mission event of the campaign map.</summary>
    LPT_STATIC_EVENT = 0,

    /// <summary>A timed (daily) event.</summary>
    LPT_DAILY_EVENT = 1,
}
