namespace Game;

/// <summary>Hint texts; the localised text is looked up under the member's name. <see cref="TEXT_NONE"/> means no text.</summary>
public enum TextID
{
    TEXT_NONE = 0,
    TEXT_CHECKPOINT = 1,
    SID_TUTORIAL_DROP_BOMB = 2,
    TEXT_TUTORIAL_DESTROY_BRIDGES = 3,
    TEXT_TAP_TO_START = 4,
    SID_TUTORIAL_FINGER_MOVE = 5,
    SID_TUTORIAL_SUPER_CANON = 6,
    SID_TUTORIAL_TAIL_GUNNER = 7,
    TEXT_TUTORIAL_GAME_OVER = 8,
    TEXT_COUNT = 9,
}
