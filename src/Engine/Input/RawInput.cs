namespace Engine;

/// <summary>
/// The raw state an input source reports: what is held and where, not what changed. The input module
/// works out edges (keys and buttons down and up this frame), touch phases, tap counts, axes and the
/// simulated mouse from the state of consecutive frames. The state holds from frame to frame; a source
/// changes only what changed.
/// </summary>
public sealed class RawInput
{
    /// <summary>Key codes below this number can be held.</summary>
    public const int KeyCapacity = 512;

    /// <summary>At most this many fingers are tracked; further contacts are ignored.</summary>
    public const int MaxTouches = 16;

    /// <summary>Mouse buttons 0 (left), 1 (right), 2 (middle) and four more.</summary>
    public const int MouseButtonCount = 7;

    /// <summary>A phone lying face up on a table, in units of gravity.</summary>
    public static readonly Vector3 RestingAcceleration = new(0f, 0f, -1f);

    internal readonly bool[] m_keys = new bool[KeyCapacity];
    internal readonly bool[] m_mouseButtons = new bool[MouseButtonCount];

    /// <summary>Fingers on the screen, in the order the device lists them.</summary>
    public List<TouchContact> Touches { get; } = new(MaxTouches);

    /// <summary>Analog values of device axes by name (sticks, pads, "Axis1".."Axis20").</summary>
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    /// <summary>Names of the connected joysticks.</summary>
    public List<string> JoystickNames { get; } = new();

    /// <summary>Mouse pointer in pixels from the bottom left.</summary>
    public Vector2 MousePosition { get; set; }

    public Vector2 MouseScrollDelta { get; set; }

    /// <summary>Device acceleration in units of gravity.</summary>
    public Vector3 Acceleration { get; set; } = RestingAcceleration;

    public DeviceOrientation DeviceOrientation { get; set; }

    public bool IsKeyHeld(KeyCode key) => (uint)key < KeyCapacity && m_keys[(int)key];

    public void SetKey(KeyCode key, bool held)
    {
        if ((uint)key < KeyCapacity)
            m_keys[(int)key] = held;
    }

    public bool IsMouseButtonHeld(int button) => (uint)button < MouseButtonCount && m_mouseButtons[button];

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtonCount)
            m_mouseButtons[button] = held;
    }

    /// <summary>Puts a finger down or moves it; a canceled contact of that finger is replaced.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        var list = Touches;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].FingerId == fingerId)
            {
                list[i] = new TouchContact(fingerId, position);
                return;
            }
        }
        list.Add(new TouchContact(fingerId, position));
    }

    /// <summary>Lifts a finger.</summary>
    public void RemoveTouch(int fingerId)
    {
        var list = Touches;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].FingerId == fingerId)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Marks a finger as no longer tracked by the system (its touch ends as canceled).</summary>
    public void CancelTouch(int fingerId)
    {
        var list = Touches;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].FingerId == fingerId)
            {
                list[i] = list[i] with { Canceled = true };
                return;
            }
        }
    }

    /// <summary>Back to nothing held: no touches, keys, buttons, axes or joysticks; the device at rest.</summary>
    public void Clear()
    {
        Array.Clear(m_keys);
        Array.Clear(m_mouseButtons);
        Touches.Clear();
        Axes.Clear();
        JoystickNames.Clear();
        MousePosition = Vector2.zero;
        MouseScrollDelta = Vector2.zero;
        Acceleration = RestingAcceleration;
        DeviceOrientation = DeviceOrientation.Unknown;
    }
}
