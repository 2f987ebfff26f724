using Engine;

namespace Game;

/// <summary>The game and lifetime statistics counters.</summary>
public class Stats : Behaviour
{
    /// <summary>The scene object that carries the game statistics; it survives scene loads.</summary>
    public const string c_level_stats_object_name = "0_Stats_Mission";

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

    /// <summary>Clears the game statistics for a new level, when they exist.</summary>
    public static void ClearLevelStats()
    {
        if (!s_level_stats)
            return;
        s_level_stats!.bombs_count = 0;
        s_level_stats.stars_count = 0;
    }

    /// <summary>Saves the lifetime statistics and writes the cloud-synced store to the device.</summary>
    public static void SaveGlobalStats() => CloudPrefsWrapper.SaveItemsOnDevice();

    /// <summary>Forgets the statistics objects (a new run).</summary>
    public static void ResetStatics() => s_level_stats = null;
}
