namespace Game;

/// <summary>The class of a target kind in the statistics: air and ground kinds count towards the totals.</summary>
public enum eStatsEnemyType
{
    SET_AIR = 0,
    SET_GROUND = 1,
    SET_OTHER = 2,
}
