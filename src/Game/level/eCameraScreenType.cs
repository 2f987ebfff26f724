using Engine;

namespace Game;

/// <summary>The level camera's screen set-up; any non-zero value takes the landscape set-up.</summary>
public enum eCameraScreenType
{
    CST_Portrait = 0,
    CST_WideMobile_UNUSED = 1,
    CST_WideMac = 2,
}
