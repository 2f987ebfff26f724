namespace Game;

/// <summary>The damage balancing of the player and the enemies.</summary>
public static class DamageManager
{
    /// <summary>Finished parts of the multi-part mission being played; also the multi-mission ratio.</summary>
    public static int s_multi_mission_cnt;

    /// <summary>Applies the damage tunables of remote tuning; none are kept here yet.</summary>
    public static void UpdateFromGameData()
    {
    }

    /// <summary>Counts one more finished part of a multi-part mission.</summary>
    public static void FinishedMultiMission() => s_multi_mission_cnt++;

    /// <summary>Resets the damage multipliers for the active mission part.</summary>
    public static void Init() => Init(false);

    /// <summary>Resets the damage multipliers; a new game also zeroes the count of finished parts.</summary>
    public static void Init(bool _started_new_game)
    {
        if (_started_new_game)
            s_multi_mission_cnt = 0;
    }
}
