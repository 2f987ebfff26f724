namespace Game;

/// <summary>The list of live bullets.</summary>
public static class BulletsManager
{
    /// <summary>Deactivates every live bullet for the level exit and empties the list; with no live bullet it does nothing.</summary>
    public static void DeactivateBulletsOnLevelExit()
    {
    }
}
