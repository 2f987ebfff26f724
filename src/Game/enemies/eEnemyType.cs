namespace Game;

/// <summary>Kinds of targets for statistics, achievements, events and icons (the named kinds follow with the enemies).</summary>
public enum eEnemyType
{
    NONE = 0,
    STORED_COUNT = 60,
    GROUND_ENEMY = 61,
    AIR_ENEMY = 62,
    ENEMY = 63,
    COUNT = 64,
}
