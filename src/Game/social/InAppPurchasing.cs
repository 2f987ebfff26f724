namespace Game;

/// <summary>What the game tells the in-app purchasing service about itself.</summary>
public static class InAppPurchasing
{
    private static bool s_game_is_quitting;

    /// <summary>The game is quitting: the service stops handing out purchase results (set on the service too).</summary>
    public static bool GameIsQuitting
    {
        get => s_game_is_quitting;
        set
        {
            s_game_is_quitting = value;
            if (Engine.Platform.Purchasing is { } service)
                service.IsGameQuitting = value;
        }
    }

    /// <summary>The run's start state.</summary>
    public static void ResetStatics() => GameIsQuitting = false;
}
