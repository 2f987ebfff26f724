using Engine;

namespace Game;

/// <summary>The game and lifetime statistics: one kill counter per kind, the bombs dropped and the stars earned.</summary>
public class Stats : Behaviour
{
    /// <summary>The scene object that carries the game statistics; it survives scene loads.</summary>
    public const string c_level_stats_object_name = "0_Stats_Mission";

    public readonly int[] killed = new int[(int)eEnemyType.COUNT];

    /// <summary>Bombs dropped in the game.</summary>
    public int bombs_count;

    /// <summary>Stars earned in the game (the <c>STARS</c> counter); they become experience at the game's end.</summary>
    public int stars_count;

    private static Stats? s_level_stats;

    /// <summary>The game statistics, created on first use as a persistent object.</summary>
    public static Stats GetLevelStats()
    {
        if (s_level_stats)
            return s_level_stats!;
        var so = new SceneObject(c_level_stats_object_name);
        DontDestroyOnLoad(so);
        s_level_stats = so.AddComponent<Stats>();
        return s_level_stats;
    }

    public void ClearStats()
    {
        Array.Clear(killed);
        bombs_count = 0;
        stars_count = 0;
    }

    /// <summary>Clears the game statistics for a new level, when they exist.</summary>
    public static void ClearLevelStats()
    {
        if (s_level_stats)
            s_level_stats!.ClearStats();
    }

    /// <summary>One bomb more in the level statistics.</summary>
    public static void StatsBombDropped() => GetLevelStats().bombs_count++;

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
            GetLevelStats().killed[(int)_type]++;
    }

    /// <summary>Saves the lifetime statistics and writes the cloud-synced store to the device.</summary>
    public static void SaveGlobalStats() => CloudPrefsWrapper.SaveItemsOnDevice();

    /// <summary>Forgets the statistics objects (a new run).</summary>
    public static void ResetStatics() => s_level_stats = null;

    public static void ClearStaticData() => ResetStatics();
}
