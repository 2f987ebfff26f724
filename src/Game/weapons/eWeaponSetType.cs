namespace Game;

/// <summary>The shared weapon sets a unit template can take its cannons from.</summary>
public enum eWeaponSetType
{
    WST_DEFAULT = 0,
    WST_BIG_PLANE = 1,
    WST_TANK = 2,
    WST_COUNT = 3,
}
