using System.Collections;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The input facade: every reader of keys, gamepad and mouse goes through it. Three directional
/// sources (main axes, stick, directional pad) give axis values and axis buttons with edges; long
/// presses of the bomb key and the left mouse button open the weapon pop-up; a controller is looked
/// for once a second of real time.
/// </summary>
public class InputMy : Behaviour
{
    public const int SourceCount = 4;
    private const float LongPressSeconds = 0.5f;
    private const int FirstAxisCode = 410;
    private const int LastAxisCode = 429;

    public static readonly int[] s_axis_button_h = new int[SourceCount];
    public static readonly int[] s_axis_button_v = new int[SourceCount];
    public static readonly int[] s_axis_button_h_prev_state = new int[SourceCount];
    public static readonly int[] s_axis_button_v_prev_state = new int[SourceCount];
    public static readonly string[] s_axis_name_h = { "Horizontal", "HorizontalJoystick", "HorizontalDPad", "HorizontalJoystick2" };
    public static readonly string[] s_axis_name_v = { "Vertical", "VerticalJoystick", "VerticalDPad", "VerticalJoystick2" };
    public static readonly string[] s_special_weapon_input_name = { "TailGunner", "swReserved", "Bomb", "SuperWeapon" };

    public static readonly string[] s_gamepad_input_name =
    {
        "TailGunnerGamepad", "swReservedGamepad", "BombGamepad", "SuperWeaponGamepad",
        "swReservedGamepad", "swReservedGamepad", "swReservedGamepad", "swReservedGamepad",
        "BombGamepad1", "BombGamepad1", "BombGamepad2", "BombGamepad2", "GamePadPause", "GamePadPause",
    };

    public static readonly int[] s_gamepad_keycode_win_xbox360 = { 333, 332, 330, 331, 415, 415, 416, 416, 334, 335, 0, 0, 336, 337 };
    public static readonly int[] s_gamepad_keycode_android = { 333, 332, 330, 331, 414, 414, 415, 415, 334, 335, 0, 0, 340, 0 };

    /// <summary>The key table in use.</summary>
    public static int[] s_gamepad_keycode = s_gamepad_keycode_android;

    /// <summary>Axis sources read: main axes, stick, directional pad.</summary>
    public static int s_axis_cnt = 3;

    /// <summary>A one-shot navigation key was already reported this frame.</summary>
    public static bool s_locked;

    public static float s_last_controller_check_time;
    public static ControllerType s_controller_type = ControllerType.CT_NONE;
    public static ControllerType s_prev_controller_type = ControllerType.CT_NONE;

    /// <summary>Keys or a gamepad have been used this run; never cleared.</summary>
    public static bool s_keys_or_gamepad;

    public static float s_left_mouse_down_time;
    public static float s_bomb_key_down_time;
    public static bool s_controller_confirmed;
    public static string? s_joystick_name;
    public static bool s_android_mouse_right_down;
    public static bool s_android_mouse_right;
    public static bool s_android_key_enter_down;

    // The directional pad's axes, by the code in the key table ("Axis" + code - 409), made once.
    private static readonly string[] s_axis_code_names = MakeAxisCodeNames();

    private static string[] MakeAxisCodeNames()
    {
        var names = new string[LastAxisCode - FirstAxisCode + 1];
        for (int i = 0; i < names.Length; i++)
            names[i] = "Axis" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>Puts every static back to its start value.</summary>
    public static void ClearStaticData()
    {
        Array.Clear(s_axis_button_h);
        Array.Clear(s_axis_button_v);
        Array.Clear(s_axis_button_h_prev_state);
        Array.Clear(s_axis_button_v_prev_state);
        s_gamepad_keycode = s_gamepad_keycode_android;
        s_axis_cnt = 3;
        s_locked = false;
        s_last_controller_check_time = 0f;
        s_controller_type = ControllerType.CT_NONE;
        s_prev_controller_type = ControllerType.CT_NONE;
        s_keys_or_gamepad = false;
        s_left_mouse_down_time = 0f;
        s_bomb_key_down_time = 0f;
        s_controller_confirmed = false;
        s_joystick_name = null;
        s_android_mouse_right_down = false;
        s_android_mouse_right = false;
        s_android_key_enter_down = false;
    }

    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>Once per frame before any reader: axis buttons with their edges, and the controller check.</summary>
    public static void UpdateState()
    {
        s_locked = false;
        ClearMenuFlags();
        for (int i = 0; i < s_axis_cnt; i++)
        {
            s_axis_button_h_prev_state[i] = s_axis_button_h[i];
            s_axis_button_v_prev_state[i] = s_axis_button_v[i];
            s_axis_button_v[i] = AxisButton(GetAxisRaw(i, AxisType.AT_VERTICAL));
            s_axis_button_h[i] = AxisButton(GetAxisRaw(i, AxisType.AT_HORIZONTAL));
            if (!s_keys_or_gamepad && (s_axis_button_h[i] != 0 || s_axis_button_v[i] != 0))
            {
                s_keys_or_gamepad = true;
                s_last_controller_check_time = Now - 2f;
                DetectJoysticks();
            }
        }
        if (Now - s_last_controller_check_time > 1f)
        {
            s_last_controller_check_time = Now;
            DetectJoysticks();
        }
        if (s_controller_type != s_prev_controller_type)
        {
            s_prev_controller_type = s_controller_type;
            GuiHud.UpdateControllerButtons();
        }
    }

    private static int AxisButton(float v) => Mathf.Abs(v) <= 0.5f ? 0 : v < 0f ? -1 : 1;

    private static void ClearMenuFlags()
    {
        UIKeyBinding.s_A_key_down = false;
        UIKeyBinding.s_B_key_down = false;
        UIKeyBinding.s_Y_key_down = false;
        UIKeyBinding.s_X_key_down = false;
        UIKeyBinding.s_horizontal_axis_button = 0;
        UIKeyBinding.s_vertical_axis_button = 0;
    }

    /// <summary>Forgets the axis buttons, long presses and this frame's keys (set-up, pause, loading).</summary>
    public static void ClearState()
    {
        Input.ResetInputAxes();
        s_locked = false;
        ClearMenuFlags();
        for (int i = 0; i < s_axis_cnt; i++)
        {
            s_axis_button_h[i] = 0;
            s_axis_button_v[i] = 0;
            s_axis_button_h_prev_state[i] = 0;
            s_axis_button_v_prev_state[i] = 0;
        }
        s_last_controller_check_time = Now;
        s_left_mouse_down_time = 0f;
        s_bomb_key_down_time = 0f;
    }

    /// <summary>The UI toolkit's key-binding flags for this frame.</summary>
    public static void UpdateMenuKeysState()
    {
        UIKeyBinding.s_A_key_down = GetAcceptKey();
        UIKeyBinding.s_B_key_down = GetCancelKey();
        UIKeyBinding.s_Y_key_down = GetGamePadKeyDown(0);
        UIKeyBinding.s_X_key_down = GetGamePadKeyDown(1);
        UIKeyBinding.s_horizontal_axis_button = GetAnyHorizontalAxisButton();
        UIKeyBinding.s_vertical_axis_button = GetAnyVerticalAxisButton();
    }

    private static bool CodeDown(int code) => code is > 0 and < FirstAxisCode && Input.GetKeyDown((KeyCode)code);

    private static bool CodeHeld(int code) => code is > 0 and < FirstAxisCode && Input.GetKey((KeyCode)code);

    /// <summary>A gamepad key pressed this frame; keys 0 to 3 also answer to their engine button.</summary>
    public static bool GetGamePadKeyDown(int _type)
    {
        if (_type is >= 0 and < 4 && Input.GetButtonDown(s_special_weapon_input_name[_type]))
            return true;
        return (uint)_type < (uint)s_gamepad_keycode.Length && CodeDown(s_gamepad_keycode[_type]);
    }

    /// <summary>A gamepad key held.</summary>
    public static bool GetGamePadKey(int _type)
    {
        if (_type is >= 0 and < 4 && Input.GetButton(s_special_weapon_input_name[_type]))
            return true;
        return (uint)_type < (uint)s_gamepad_keycode.Length && CodeHeld(s_gamepad_keycode[_type]);
    }

    private static bool CommonKeyDown() =>
        Input.GetKeyDown(KeyCode.LeftAlt) || Input.GetKeyDown(KeyCode.RightAlt)
        || Input.GetKeyDown(KeyCode.LeftControl) || Input.GetKeyDown(KeyCode.RightControl)
        || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return);

    private static bool CommonKey() =>
        Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt)
        || Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)
        || Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.Return);

    public static bool GetAcceptKey() => CommonKeyDown() || Input.GetKeyDown(KeyCode.KeypadEnter) || GetGamePadKeyDown(2);

    public static bool GetCancelKey() => Input.GetKeyDown(KeyCode.Escape) || GetGamePadKeyDown(3);

    public static bool GetPauseControllerButton() => GetGamePadKeyDown(12) || GetGamePadKeyDown(13);

    public static bool GetBombKeyDown() =>
        CommonKeyDown() || GetGamePadKeyDown(2) || GetGamePadKeyDown(8) || GetGamePadKeyDown(9)
        || GetGamePadKeyDown(10) || GetGamePadKeyDown(11);

    public static bool GetBombKey() =>
        CommonKey() || GetGamePadKey(2) || GetGamePadKey(8) || GetGamePadKey(9) || GetGamePadKey(10) || GetGamePadKey(11);

    /// <summary>The rocket slot answers gamepad key 0, the time-warp slot key 3.</summary>
    public static bool GetSpecialWeaponKey(eWeaponSlotInput _slot) => _slot switch
    {
        eWeaponSlotInput.WSI_ROCKET => GetGamePadKeyDown(0),
        eWeaponSlotInput.WSI_TIMEWARP => GetGamePadKeyDown(3),
        _ => false,
    };

    /// <summary>A bomb key held over half a second of real time: once per press.</summary>
    public static bool GetSelectWeaponKeyDown()
    {
        if (GetBombKeyDown())
        {
            s_bomb_key_down_time = Now;
            return false;
        }
        if (!GetBombKey())
        {
            s_bomb_key_down_time = 0f;
            return false;
        }
        if (s_bomb_key_down_time != 0f && Now - s_bomb_key_down_time > LongPressSeconds)
        {
            s_bomb_key_down_time = 0f;
            return true;
        }
        return false;
    }

    public static bool GetSelectWeaponKey() => GetBombKey() && s_bomb_key_down_time == 0f;

    private static bool NoSteeringFinger() => PlatformUtils.GetTouchFingerId() == -1;

    /// <summary>The left mouse button held over half a second of real time with no steering finger: once per press.</summary>
    public static bool GetSelectWeaponMouseDown()
    {
        if (PlatformUtils.s_has_spen)
            return false;
        if (Input.GetMouseButtonDown(0) && NoSteeringFinger())
        {
            s_left_mouse_down_time = Now;
            return false;
        }
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
        {
            s_left_mouse_down_time = 0f;
            return false;
        }
        if (NoSteeringFinger() && s_left_mouse_down_time != 0f && Now - s_left_mouse_down_time > LongPressSeconds)
        {
            s_left_mouse_down_time = 0f;
            return true;
        }
        return false;
    }

    public static bool GetSelectWeaponMouse() =>
        !PlatformUtils.s_has_spen && Input.GetMouseButton(0) && s_left_mouse_down_time == 0f && NoSteeringFinger();

    private static bool OneShot(int button, int direction)
    {
        if (s_locked || button != direction)
            return false;
        s_locked = true;
        return true;
    }

    public static bool GetUpKey() => OneShot(GetAnyVerticalAxisButton(), 1);

    public static bool GetDownKey() => OneShot(GetAnyVerticalAxisButton(), -1);

    public static bool GetLeftKey() => OneShot(GetAnyHorizontalAxisButton(), -1);

    public static bool GetRightKey() => OneShot(GetAnyHorizontalAxisButton(), 1);

    /// <summary>The first source whose horizontal axis button changed to a direction this frame; 0 when none.</summary>
    public static int GetAnyHorizontalAxisButton() => AnyAxisButton(s_axis_button_h, s_axis_button_h_prev_state);

    public static int GetAnyVerticalAxisButton() => AnyAxisButton(s_axis_button_v, s_axis_button_v_prev_state);

    private static int AnyAxisButton(int[] now, int[] prev)
    {
        for (int i = 0; i < s_axis_cnt; i++)
            if (now[i] != 0 && now[i] != prev[i])
                return now[i];
        return 0;
    }

    public static float GetHorizontalAxisRaw() => LargestRaw(AxisType.AT_HORIZONTAL);

    public static float GetVerticalAxisRaw() => LargestRaw(AxisType.AT_VERTICAL);

    private static float LargestRaw(AxisType axis)
    {
        float best = 0f;
        for (int i = 0; i < s_axis_cnt; i++)
        {
            float v = GetAxisRaw(i, axis);
            if (Mathf.Abs(v) > Mathf.Abs(best))
                best = v;
        }
        return best;
    }

    /// <summary>The raw value of one source: the named engine axes, or for source 2 the directional pad of the key table.</summary>
    public static float GetAxisRaw(int _source, AxisType _axis)
    {
        if (_source < 2)
            return Input.GetAxisRaw(_axis == AxisType.AT_HORIZONTAL ? s_axis_name_h[_source] : s_axis_name_v[_source]);
        var keys = s_gamepad_keycode;
        if (keys[4] == 0)
            return 0f;
        if (_axis == AxisType.AT_HORIZONTAL)
        {
            if (IsAxisCode(keys[4]))
                return Input.GetAxisRaw(s_axis_code_names[keys[4] - FirstAxisCode]);
            return CodeHeld(keys[5]) ? 1f : CodeHeld(keys[4]) ? -1f : 0f;
        }
        if (IsAxisCode(keys[6]))
            return -Input.GetAxisRaw(s_axis_code_names[keys[6] - FirstAxisCode]);
        return CodeHeld(keys[6]) ? 1f : CodeHeld(keys[7]) ? -1f : 0f;
    }

    private static bool IsAxisCode(int code) => code is >= FirstAxisCode and <= LastAxisCode;

    /// <summary>
    /// A listed joystick gives a gamepad ("playstation(r)3" in its name a PS3 pad, any other an Xbox 360
    /// pad); an empty list forgets a detected pad, but never the TV remote.
    /// </summary>
    public static void DetectJoysticks()
    {
        var names = Input.GetJoystickNames();
        if (names.Count > 0)
        {
            if (s_controller_type != ControllerType.CT_NONE)
                return;
            s_keys_or_gamepad = true;
            s_controller_type = ControllerType.CT_XBOX360;
            s_joystick_name = names[0].ToLowerInvariant();
            if (s_joystick_name.Contains("playstation(r)3", StringComparison.Ordinal))
            {
                s_controller_type = ControllerType.CT_PS3;
                s_controller_confirmed = true;
            }
            return;
        }
        if (s_controller_type is not (ControllerType.CT_NONE or ControllerType.CT_ANDROID_TV))
        {
            s_controller_confirmed = false;
            s_controller_type = ControllerType.CT_NONE;
            s_joystick_name = "<None>";
        }
    }

    /// <summary>The name analytics gets for a control kind; keyboard or joystick is named by the device behind it.</summary>
    public static string GetControllsName(eControllsType _type)
    {
        if (_type != eControllsType.CTRL_KEYBOARD_OR_JOYSTICK)
            return VekJSON.Name(_type);
        if (s_controller_type == ControllerType.CT_NONE)
            return "Keyboard";
        if (globals.s_nvidia_shield)
            return "Shield";
        if (GlobalEx.s_android_tv)
            return "Android_TV";
        return VekJSON.Name(s_controller_type);
    }

    public static bool CanHaveMouse() => true;

    public void OnAndroidMouseRightDown(string _text) => StartRoutine(MouseRightDownCR());

    private static IEnumerator MouseRightDownCR()
    {
        s_android_mouse_right_down = true;
        s_android_mouse_right = true;
        yield return null;
        s_android_mouse_right_down = false;
    }

    public void OnAndroidMouseRightUp(string _text)
    {
        s_android_mouse_right_down = false;
        s_android_mouse_right = false;
    }

    public void OnAndroidKeyEnterDown(string _text) => StartRoutine(KeyEnterDownCR());

    private static IEnumerator KeyEnterDownCR()
    {
        s_android_key_enter_down = true;
        yield return null;
        s_android_key_enter_down = false;
    }
}
