namespace Game;

/// <summary>Tutorial steps; the HUD shows the tutorial object whose index equals the member's value.</summary>
public enum TutorialActionType
{
    TA_NONE = 0,
    TA_FINGER_MOVE = 1,
    TA_DROP_BOMB = 2,
    TA_SUPER_CANON = 3,
    TA_TAIL_GUNNER = 4,
    TA_AMMO_FULL = 5,
    TA_GAME_OVER = 6,
    TA_ACTIVATE_OBJECT = 7,
    TA_INIT_TUTORIAL = 8,
}
