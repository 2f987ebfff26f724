namespace Game;

/// <summary>The kind of an achievement record.</summary>
public enum eAchievementType
{
    AT_SCORE_MP_GOAL = 0,
    AT_MISSION = 1,
    /// <summary>A lifetime achievement.</summary>
    AT_GLOBAL = 2,
    /// <summary>An event.</summary>
    AT_EVENT = 3,
}

/// <summary>How an achievement's completion is computed.</summary>
public enum eAchievementCalcType
{
    /// <summary>The count reaches the condition.</summary>
    AC_NORMAL = 0,
    /// <summary>100 × count / spawned reaches the condition.</summary>
    AC_PERCENTAGE = 1,
    /// <summary>The mission is won flying the achievement's plane.</summary>
    AC_LEVEL_COMPLETED = 2,
    /// <summary>The mission is won with the count at most the condition.</summary>
    AC_MAX = 3,
    AC_COUNT = 4,
}
