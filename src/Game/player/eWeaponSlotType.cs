namespace Game;

/// <summary>The slot a special weapon takes on a plane.</summary>
public enum eWeaponSlotType
{
    WST_ACTIVE = 0,
    WST_PASIVE = 1,
    WST_MAIN = 2,
    WST_OTHER = 3,
    WST_BOMB = 4,
    WST_SIDE_PLANES = 5,
    WST_UNUSED_1 = 6,
    WST_LIFE = 7,
    WST_UNUSED_2 = 8,
    WST_COUNT = 9,
}
