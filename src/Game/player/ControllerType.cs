namespace Game;

/// <summary>The detected game controller; the HUD picks its controller icons by it.</summary>
public enum ControllerType
{
    CT_NONE = 0,
    CT_GENERIC = 1,
    CT_XBOX360 = 2,
    CT_PS3 = 3,
    CT_XPERIA = 4,
    CT_MOGA = 5,
    CT_MFI = 6,
    CT_ICADE = 7,
    CT_ANDROID_TV = 8,
}
