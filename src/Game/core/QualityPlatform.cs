namespace Game;

/// <summary>The quality setting and the key of each quality preset; this platform uses Android_1 to Android_5.</summary>
public enum QualityPlatform
{
    PC_DEBUG = 0,
    iPhone4 = 1,
    iPad2 = 2,
    iPad3 = 3,
    UNUSED_1 = 4,
    UNUSED_2 = 5,
    iPhone4S = 6,
    UNUSED_3 = 7,
    PC_Mac = 8,
    UNUSED_4 = 9,
    iPad5Air = 10,
    iPhone5S = 11,
    Android_1 = 12,
    Android_2 = 13,
    Android_3 = 14,
    Android_4 = 15,
    Android_5 = 16,
}
