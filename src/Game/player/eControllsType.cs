namespace Game;

/// <summary>The control kinds; the settings keep the chosen one as an int under "controlls_type".</summary>
public enum eControllsType
{
    CTRL_TOUCH = 0,
    CTRL_TILT = 1,
    CTRL_RELATIVE = 2,
    CTRL_JOYPAD = 3,
    CTRL_KEYBOARD_OR_JOYSTICK = 4,
    CTRL_MOUSE = 5,
}
