namespace Game;

/// <summary>
/// What a stored score counts. Daily (timed) events store their scores as <see cref="Events"/>,
/// mission events as <see cref="Static"/>. The member names are item keys ("Survival", "Campaign")
/// and the cloud's "score_type" text; the device copy keeps the number.
/// </summary>
public enum ScoreTypes
{
    Survival = 0,
    Campaign = 1,
    Events = 2,
    Level = 3,
    Static = 4,
}
