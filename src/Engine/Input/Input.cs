namespace Engine;

/// <summary>
/// The running host's input snapshot of this frame (see <see cref="InputModule"/>). Without a host
/// nothing is held.
/// </summary>
public static class Input
{
    private static InputModule? M => ModuleCache<InputModule>.Get();

    public static bool GetKey(KeyCode key) => M?.GetKey(key) ?? false;

    /// <summary>True only in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => M?.GetKeyDown(key) ?? false;

    /// <summary>
    /// <see cref="GetKeyDown(KeyCode)"/> for a key by its name ("space"); a name no key has throws
    /// (see <see cref="KeyNames"/>).
    /// </summary>
    public static bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));

    /// <summary>True only in the frame the key was let go.</summary>
    public static bool GetKeyUp(KeyCode key) => M?.GetKeyUp(key) ?? false;

    public static bool AnyKey => M?.AnyKey ?? false;

    public static bool AnyKeyDown => M?.AnyKeyDown ?? false;

    /// <summary>Smoothed value of a named axis ("Horizontal", "Vertical", "Axis1".., "Mouse X", ...).</summary>
    public static float GetAxis(string axisName) => M?.GetAxis(axisName) ?? 0f;

    public static float GetAxisRaw(string axisName) => M?.GetAxisRaw(axisName) ?? 0f;

    public static bool GetButton(string buttonName) => M?.GetButton(buttonName) ?? false;

    public static bool GetButtonDown(string buttonName) => M?.GetButtonDown(buttonName) ?? false;

    public static bool GetButtonUp(string buttonName) => M?.GetButtonUp(buttonName) ?? false;

    /// <summary>Axes and keys read as released until the next frame's snapshot.</summary>
    public static void ResetInputAxes() => M?.ResetInputAxes();

    public static int TouchCount => M?.TouchCount ?? 0;

    public static ReadOnlySpan<Touch> Touches => M is { } m ? m.Touches : ReadOnlySpan<Touch>.Empty;

    public static Touch GetTouch(int index) =>
        M is { } m ? m.GetTouch(index) : throw new ArgumentOutOfRangeException(nameof(index), index, "No touch at that index.");

    public static bool TouchSupported => M?.TouchSupported ?? SystemInfo.Profile.HasTouch;

    public static bool SimulateMouseWithTouches
    {
        get => M?.SimulateMouseWithTouches ?? true;
        set { if (M is { } m) m.SimulateMouseWithTouches = value; }
    }

    /// <summary>Mouse position in pixels from the bottom left.</summary>
    public static Vector3 MousePosition => M?.MousePosition ?? Vector3.zero;

    public static Vector2 MouseScrollDelta => M?.MouseScrollDelta ?? Vector2.zero;

    /// <summary>Button 0 is the left, 1 the right, 2 the middle button.</summary>
    public static bool GetMouseButton(int button) => M?.GetMouseButton(button) ?? false;

    public static bool GetMouseButtonDown(int button) => M?.GetMouseButtonDown(button) ?? false;

    public static bool GetMouseButtonUp(int button) => M?.GetMouseButtonUp(button) ?? false;

    /// <summary>Device acceleration in units of gravity.</summary>
    public static Vector3 Acceleration => M?.Acceleration ?? Vector3.zero;

    public static DeviceOrientation DeviceOrientation => M?.DeviceOrientation ?? DeviceOrientation.Unknown;

    /// <summary>Names of the connected joysticks.</summary>
    public static IReadOnlyList<string> GetJoystickNames() => M?.JoystickNames ?? Array.Empty<string>();
}
