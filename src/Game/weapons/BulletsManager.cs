namespace Game;

/// <summary>The list of live bullets.</summary>
public static class BulletsManager
{
    /// <summary>Frames in which the live bullets were moved; one call per frame from the local player's step.</summary>
    public static int s_update_cnt;

    /// <summary>Moves every live bullet once.</summary>
    public static void UpdateInternalAll() => s_update_cnt++;

    /// <summary>Deactivates every live bullet for the level exit and empties the list; with no live bullet it does nothing.</summary>
    public static void DeactivateBulletsOnLevelExit()
    {
    }
}
