namespace Game;

/// <summary>
/// Kinds of entries in the live-enemy registry; the values are also the indexes of its counters
/// (the unit's own kind, the side totals and the grand total).
/// </summary>
public enum eActiveEnemyType
{
    AET_PLAYER = 0,
    AET_ENEMY_AIR = 1,
    AET_ENEMY_GROUND = 2,
    AET_ENEMY_OTHER = 3,
    AET_ENEMY_ALL = 4,
    AET_PLAYER_AIR = 5,
    AET_PLAYER_GROUND = 6,
    AET_PLAYER_ALL = 7,
    AET_ALL = 8,
    AET_COUNT = 9,
}
