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
}
