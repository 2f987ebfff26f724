namespace Game;

/// <summary>Level and lifetime statistics: one kill counter per kind and the bombs dropped.</summary>
public class Stats
{
    private static Stats s_level_stats = new();

    public readonly int[] killed = new int[(int)eEnemyType.COUNT];

    /// <summary>Bombs dropped in this mission.</summary>
    public int bombs_count;

    /// <summary>The per-mission statistics.</summary>
    public static Stats GetLevelStats() => s_level_stats;

    public void ClearStats()
    {
        Array.Clear(killed);
        bombs_count = 0;
    }

    /// <summary>One bomb more in the level statistics.</summary>
    public static void StatsBombDropped() => s_level_stats.bombs_count++;

    /// <summary>Counts one kill (or special counter) of a kind; all but score, coins and distance ask for a score refresh.</summary>
    public static void StatsEnemyKilled(eEnemyType _type)
    {
        AddStats(_type);
        if (_type is not (eEnemyType.SCORE or eEnemyType.COINS or eEnemyType.DISTANCE))
            player_controller.s_score_need_update = true;
    }

    public static void AddStats(eEnemyType _type)
    {
        if ((uint)_type < (uint)eEnemyType.COUNT)
            s_level_stats.killed[(int)_type]++;
    }

    public static void ClearStaticData() => s_level_stats = new Stats();
}
