namespace Game;

/// <summary>The dogfight kinds an attack wave hands to its units.</summary>
public enum eDogFightType
{
    DFT_NONE = 0,
    DFT_AIRPLANE = 1,
    DFT_KAMIKADZE = 2,
    DFT_HINDENBURG = 3,
    DFT_TAILGUNNER = 4,
}

/// <summary>The manoeuvre a dogfighting unit flies.</summary>
public enum eDogMoveType
{
    DOG_MOVE_NORMAL = 0,
    DOG_MOVE_AVOID = 1,
    DOG_MOVE_LOOPBACK = 2,
    DOG_MOVE_FORWARD = 3,
    DOG_MOVE_LEAVING = 4,
}
