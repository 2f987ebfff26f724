namespace Game;

/// <summary>Why the last game ended; it chooses the menu page shown afterwards.</summary>
public enum GameFinishedReason
{
    GFR_NONE = 0,
    GFR_ARCADE_VICTORY = 1,
    GFR_GAME_OVER = 2,
    GFR_EXIT = 3,
    GFR_TUTORIAL = 4,
    GFR_SURVIVAL_VICTORY = 6,
    GFR_EVENT = 7,
}

/// <summary>The game mode of the run: campaign and events, or survival.</summary>
public enum eGameMode
{
    GM_ARCADE = 0,
    GM_SURVIVE = 1,
    GM_COUNT = 2,
}

/// <summary>What the player steers: the aircraft, the rear gun of the tail-gunner mode, or a ground vehicle.</summary>
public enum eGameplayType
{
    GT_AIRPLANE = 0,
    GT_TAIL_GUNNER = 1,
    GT_VEHICLE = 2,
}
