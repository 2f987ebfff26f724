namespace Game;

/// <summary>How the event lists show events that are still locked (remote tuning "s_locked_mission_visibility").</summary>
public enum LockedMissionVisibility
{
    /// <summary>Locked events follow the normal unlock rules.</summary>
    LMV_NONE = 0,

    /// <summary>Main and daily events are listed even when locked; static side events follow the rules.</summary>
    LMV_MAIN_OR_DAILY_EVENT = 1,

    /// <summary>Everything is listed; a static side event not yet enabled shows a disabled button.</summary>
    LMV_SIDE_DISABLED = 2,

    /// <summary>Everything is listed.</summary>
    LMV_ALL = 3,
}
