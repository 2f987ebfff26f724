namespace Game;

/// <summary>What the game tells the in-app purchasing service about itself.</summary>
public static class InAppPurchasing
{
    /// <summary>The game is quitting: the service stops handing out purchase results.</summary>
    public static bool GameIsQuitting { get; set; }

    /// <summary>The run's start state.</summary>
    public static void ResetStatics() => GameIsQuitting = false;
}
