using Engine;

namespace Game;

/// <summary>The input facade over keys, axes, gamepads and the TV remote.</summary>
public static class InputMy
{
    public static ControllerType s_controller_type = ControllerType.CT_NONE;
    public static bool s_keys_or_gamepad;
    public static bool s_controller_confirmed;

    /// <summary>Resets the engine's input axes.</summary>
    public static void ClearState() => Input.ResetInputAxes();

    /// <summary>When a joystick is connected and no controller is known yet, takes it as a gamepad.</summary>
    public static void DetectJoysticks()
    {
        if (s_controller_type != ControllerType.CT_NONE)
            return;
        var names = Input.GetJoystickNames();
        for (int i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (string.IsNullOrEmpty(name))
                continue;
            s_keys_or_gamepad = true;
            if (name.Contains("playstation(r)3", StringComparison.OrdinalIgnoreCase))
            {
                s_controller_type = ControllerType.CT_PS3;
                s_controller_confirmed = true;
            }
            else
                s_controller_type = ControllerType.CT_XBOX360;
            return;
        }
    }

    /// <summary>
    /// The name of a control kind for analytics: its member name; for keyboard or joystick
    /// "Keyboard" without a controller, "Shield", "Android_TV" on a TV, else the controller's name.
    /// </summary>
    public static string GetControllsName(eControllsType _controlls_type)
    {
        if (_controlls_type != eControllsType.CTRL_KEYBOARD_OR_JOYSTICK)
            return _controlls_type.ToString();
        if (s_controller_type == ControllerType.CT_NONE)
            return "Keyboard";
        if (globals.s_nvidia_shield)
            return "Shield";
        if (GlobalEx.s_android_tv)
            return "Android_TV";
        return s_controller_type.ToString();
    }
}
