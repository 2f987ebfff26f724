namespace Game;

/// <summary>How an enemy cannon aims.</summary>
public enum ShootDirectionType
{
    WEAPON_DEFINED = 0,
    SHOOT_TO_PLAYER = 1,
    CANNON = 2,
    SHOOT_TO_CAMERA = 3,
}
