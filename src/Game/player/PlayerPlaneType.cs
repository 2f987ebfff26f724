namespace Game;

/// <summary>The flyable planes (1 to 7) and their second skins (8 to 14, plane + 7).</summary>
public enum PlayerPlaneType
{
    PPT_NONE = 0,
    PPT_CORSAIR = 1,
    PPT_MUSTANG = 2,
    PPT_P38 = 3,
    PPT_P40_TIGER_SHARK = 4,
    PPT_SPITFIRE = 5,
    PPT_YAK = 6,
    PPT_B17 = 7,
    PPT_CORSAIR_2 = 8,
    PPT_MUSTANG_2 = 9,
    PPT_P38_2 = 10,
    PPT_P40_TIGER_SHARK_2 = 11,
    PPT_SPITFIRE_2 = 12,
    PPT_YAK_2 = 13,
    PPT_B17_2 = 14,
    PPT_COUNT = 15,
}
