namespace Engine;

/// <summary>
/// The frame's input snapshot, taken first in every frame from the <see cref="Source"/>: keys and mouse
/// buttons with their down and up edges, touches with phases and tap counts, named axes and buttons,
/// joysticks, the mouse (simulated from the first touch when asked), the accelerometer and the device's
/// orientation. Every read during the frame sees the same snapshot.
/// </summary>
/// <remarks>
/// Edges: a key first held in frame N reads down in frame N only and held from frame N on; it reads up
/// in the frame whose snapshot no longer holds it. A finger reads began in its first frame, then moved
/// or stationary, and ended (or canceled) in the frame it left, after which it is gone.
/// </remarks>
public sealed class InputModule : EngineModule
{
    /// <summary>A second tap counts as a multi-tap within this many unscaled seconds of the previous one's end.</summary>
    public const float MultiTapTime = 0.5f;

    /// <summary>... and within this many pixels of where the previous one ended.</summary>
    public const float MultiTapDistance = 50f;

    private const int KeyCount = RawInput.KeyCapacity;

    private readonly RawInput m_raw = new();
    private readonly bool[] m_held = new bool[KeyCount];
    private readonly bool[] m_prevHeld = new bool[KeyCount];
    private readonly Touch[] m_touches = new Touch[RawInput.MaxTouches];
    private readonly Touch[] m_nextTouches = new Touch[RawInput.MaxTouches];
    private readonly TapRecord[] m_taps = new TapRecord[RawInput.MaxTouches];
    private readonly List<AxisState> m_axisList = new();
    private readonly Dictionary<string, AxisState> m_axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KeyCode[]> m_buttons = new(StringComparer.Ordinal);
    // The game reads the same few axes and buttons every frame by the same name strings: the last ones
    // found are kept by the name's reference, which a frame's reads compare before hashing the name.
    private readonly RecentlyFound<AxisState> m_recentAxes = new();
    private readonly RecentlyFound<KeyCode[]> m_recentButtons = new();
    // The axes each device axis moves, by the device axis's name, and this frame's device value of each
    // axis (made again after the axes change): a frame looks up the few device axes the source gives
    // instead of every axis by name.
    private Dictionary<string, List<int>>? m_axesByDeviceAxis;
    private bool[] m_deviceGiven = [];
    private float[] m_deviceValue = [];
    private readonly HashSet<string> m_reportedAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_reportedButtons = new(StringComparer.Ordinal);
    private readonly List<string> m_joysticks = new();
    private IInputSource? m_source;
    private DeviceModule? m_device;
    private bool m_deviceLooked;
    private int m_touchCount;
    private int m_tapNext;
    private Vector2 m_mousePosition;
    private Vector2 m_mouseDelta;
    private Vector2 m_lastRawMouse;
    private Vector2 m_scrollDelta;
    private Vector3 m_acceleration = RawInput.RestingAcceleration;
    private DeviceOrientation m_deviceOrientation;
    private bool m_simulateMouse = true;
    private bool m_reset;
    private bool m_anyKey;
    private bool m_anyKeyDown;

    private sealed class AxisState(InputAxis config)
    {
        public readonly InputAxis Config = config;
        public readonly string DeviceAxis = config.DeviceAxis ?? config.Name;
        public float Raw;
        public float Value;
        // The frame step at which the axis came to rest, neither key nor device moving it (NaN while
        // it has not): another such frame at that step leaves it as it is, so it is not worked out again.
        public float RestStep = float.NaN;
    }

    private struct TapRecord
    {
        public bool Used;
        public int FingerId;
        public float EndTime;
        public Vector2 EndPosition;
        public int TapCount;
    }

    public InputModule()
    {
        AddDefaultConfiguration();
    }

    /// <summary>Where the snapshots come from; none leaves nothing held. Setting it starts from nothing held.</summary>
    public IInputSource? Source
    {
        get => m_source;
        set
        {
            m_source = value;
            m_raw.Clear();
        }
    }

    /// <summary>Makes a new scripted timeline the source and answers it.</summary>
    public ScriptedInput UseScript()
    {
        var script = new ScriptedInput();
        Source = script;
        return script;
    }

    /// <summary>The raw state as the source left it for this frame.</summary>
    public RawInput Raw => m_raw;

    // Configuration.

    /// <summary>Adds or replaces a named axis.</summary>
    public void SetAxis(InputAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        var state = new AxisState(axis);
        if (m_axes.TryGetValue(axis.Name, out var old))
            m_axisList[m_axisList.IndexOf(old)] = state;
        else
            m_axisList.Add(state);
        m_axes[axis.Name] = state;
        m_axesByDeviceAxis = null;
        m_recentAxes.Clear();
    }

    /// <summary>Adds or replaces a named button held while any of its keys is held.</summary>
    public void SetButton(string name, params KeyCode[] keys)
    {
        m_buttons[name] = (KeyCode[])keys.Clone();
        m_recentButtons.Clear();
    }

    public bool HasAxis(string name) => m_axes.ContainsKey(name);

    public bool HasButton(string name) => m_buttons.ContainsKey(name);

    private void AddDefaultConfiguration()
    {
        SetAxis(new InputAxis
        {
            Name = "Horizontal",
            NegativeKey = KeyCode.LeftArrow,
            PositiveKey = KeyCode.RightArrow,
            AltNegativeKey = KeyCode.A,
            AltPositiveKey = KeyCode.D,
            DeadZone = 0.19f,
        });
        SetAxis(new InputAxis
        {
            Name = "Vertical",
            NegativeKey = KeyCode.DownArrow,
            PositiveKey = KeyCode.UpArrow,
            AltNegativeKey = KeyCode.S,
            AltPositiveKey = KeyCode.W,
            DeadZone = 0.19f,
        });
        SetAxis(new InputAxis { Name = "HorizontalJoystick", DeadZone = 0.19f });
        SetAxis(new InputAxis { Name = "VerticalJoystick", DeadZone = 0.19f });
        for (int i = 1; i <= 20; i++)
            SetAxis(new InputAxis { Name = "Axis" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        SetAxis(new InputAxis { Name = "Mouse X", Kind = InputAxisKind.MouseX });
        SetAxis(new InputAxis { Name = "Mouse Y", Kind = InputAxisKind.MouseY });
        SetAxis(new InputAxis { Name = "Mouse ScrollWheel", Kind = InputAxisKind.MouseScrollWheel });

        SetButton("Fire1", KeyCode.LeftControl, KeyCode.Mouse0);
        SetButton("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1);
        SetButton("Fire3", KeyCode.LeftShift, KeyCode.Mouse2);
        SetButton("Jump", KeyCode.Space);
        SetButton("Submit", KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0);
        SetButton("Cancel", KeyCode.Escape, KeyCode.JoystickButton1);
        SetButton("Bomb", KeyCode.JoystickButton0);
        SetButton("SuperWeapon", KeyCode.JoystickButton1);
        SetButton("swReserved", KeyCode.JoystickButton2);
        SetButton("TailGunner", KeyCode.JoystickButton3);
    }

    // The snapshot.

    protected internal override void OnFrameBegin()
    {
        m_reset = false;
        m_source?.Update(m_raw, Host.Clock.FrameCount);
        var raw = m_raw;

        Array.Copy(m_held, m_prevHeld, KeyCount);
        Array.Copy(raw.m_keys, m_held, KeyCount);

        UpdateTouches(raw);
        UpdateMouse(raw);

        // Most frames hold no key at all: the vectorised search answers that at once, and the walk for
        // a key just pressed starts at the first one held.
        int first = m_held.AsSpan(0, KeyCount).IndexOf(true);
        bool any = first >= 0, anyDown = false;
        for (int i = Math.Max(first, 0); any && i < KeyCount; i++)
        {
            if (m_held[i] && !m_prevHeld[i])
            {
                anyDown = true;
                break;
            }
        }
        m_anyKey = any;
        m_anyKeyDown = anyDown;

        UpdateAxes(raw);
        UpdateJoysticks(raw);

        var profile = Profile;
        m_acceleration = profile.HasAccelerometer ? raw.Acceleration : Vector3.zero;
        m_deviceOrientation = raw.DeviceOrientation;
        Device?.FollowDevice(m_deviceOrientation);
    }

    private DeviceModule? Device
    {
        get
        {
            if (!m_deviceLooked)
            {
                m_device = Host.GetModule<DeviceModule>();
                m_deviceLooked = true;
            }
            return m_device;
        }
    }

    private DeviceProfile Profile => Device?.Profile ?? Host.Settings.Device;

    private void UpdateTouches(RawInput raw)
    {
        var contacts = raw.Touches;
        if (!Profile.HasTouch)
        {
            m_touchCount = 0;
            return;
        }
        float now = Host.Clock.RealtimeSinceStartup;
        float dt = Host.Clock.UnscaledDeltaTime;
        var next = m_nextTouches;
        int n = 0;

        // Fingers that were down keep their place in the list; a missing one ends this frame.
        for (int i = 0; i < m_touchCount; i++)
        {
            var t = m_touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                continue;
            int c = IndexOfContact(contacts, t.FingerId);
            if (c < 0)
            {
                next[n++] = t with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.zero, DeltaTime = dt };
                RememberTap(t.FingerId, now, t.Position, t.TapCount);
                continue;
            }
            var contact = contacts[c];
            var delta = contact.Position - t.Position;
            var phase = contact.Canceled ? TouchPhase.Canceled
                : delta.x != 0f || delta.y != 0f ? TouchPhase.Moved
                : TouchPhase.Stationary;
            next[n++] = t with { Position = contact.Position, DeltaPosition = delta, DeltaTime = dt, Phase = phase };
        }

        // New fingers begin, in the order the source lists them.
        for (int c = 0; c < contacts.Count && n < next.Length; c++)
        {
            var contact = contacts[c];
            if (contact.Canceled || WasDown(contact.FingerId))
                continue;
            next[n++] = new Touch
            {
                FingerId = contact.FingerId,
                Position = contact.Position,
                StartPosition = contact.Position,
                DeltaTime = dt,
                Phase = TouchPhase.Began,
                TapCount = TapCountFor(contact.FingerId, contact.Position, now),
            };
        }

        Array.Copy(next, m_touches, n);
        m_touchCount = n;
    }

    private bool WasDown(int fingerId)
    {
        for (int i = 0; i < m_touchCount; i++)
        {
            if (m_touches[i].FingerId == fingerId && m_touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                return true;
        }
        return false;
    }

    private static int IndexOfContact(List<TouchContact> contacts, int fingerId)
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            if (contacts[i].FingerId == fingerId)
                return i;
        }
        return -1;
    }

    private void RememberTap(int fingerId, float time, Vector2 position, int tapCount)
    {
        m_taps[m_tapNext] = new TapRecord { Used = true, FingerId = fingerId, EndTime = time, EndPosition = position, TapCount = tapCount };
        m_tapNext = (m_tapNext + 1) % m_taps.Length;
    }

    private int TapCountFor(int fingerId, Vector2 position, float now)
    {
        int best = 0;
        float bestTime = float.NegativeInfinity;
        for (int i = 0; i < m_taps.Length; i++)
        {
            ref var r = ref m_taps[i];
            if (!r.Used || r.FingerId != fingerId || r.EndTime < bestTime)
                continue;
            if (now - r.EndTime <= MultiTapTime + 1e-5f && (r.EndPosition - position).sqrMagnitude <= MultiTapDistance * MultiTapDistance)
            {
                best = r.TapCount;
                bestTime = r.EndTime;
            }
            else
            {
                best = 0;
                bestTime = r.EndTime;
            }
        }
        return best + 1;
    }

    private void UpdateMouse(RawInput raw)
    {
        var previous = m_mousePosition;
        if (raw.MousePosition != m_lastRawMouse)
        {
            m_mousePosition = raw.MousePosition;
            m_lastRawMouse = raw.MousePosition;
        }
        bool touchButton = false;
        if (m_simulateMouse && m_touchCount > 0)
        {
            var first = m_touches[0];
            m_mousePosition = first.Position;
            touchButton = first.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        m_mouseDelta = m_mousePosition - previous;
        m_scrollDelta = raw.MouseScrollDelta;
        for (int i = 0; i < RawInput.MouseButtonCount; i++)
            m_held[(int)KeyCode.Mouse0 + i] = raw.m_mouseButtons[i] || (i == 0 && touchButton);
    }

    private void UpdateAxes(RawInput raw)
    {
        float dt = Host.Clock.UnscaledDeltaTime;
        bool noDevice = raw.Axes.Count == 0;
        var list = m_axisList;
        if (!noDevice)
            ReadDeviceAxes(raw);
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var cfg = a.Config;
            float sign = cfg.Invert ? -1f : 1f;
            switch (cfg.Kind)
            {
                case InputAxisKind.MouseX:
                    a.Raw = a.Value = sign * m_mouseDelta.x * cfg.MouseScale;
                    continue;
                case InputAxisKind.MouseY:
                    a.Raw = a.Value = sign * m_mouseDelta.y * cfg.MouseScale;
                    continue;
                case InputAxisKind.MouseScrollWheel:
                    a.Raw = a.Value = sign * m_scrollDelta.y * cfg.MouseScale;
                    continue;
            }
            bool positive = Held(cfg.PositiveKey) || Held(cfg.AltPositiveKey);
            bool negative = Held(cfg.NegativeKey) || Held(cfg.AltNegativeKey);
            // A device value inside the dead zone moves the axis no more than no value at all, so an
            // axis neither its keys nor its own device axis move is still, whatever other axes do.
            bool given = !noDevice && m_deviceGiven[i] && MathF.Abs(m_deviceValue[i]) >= cfg.DeadZone;
            bool still = !given && !positive && !negative;
            if (still && a.RestStep == dt)
                continue;
            float device = given ? Mathf.Clamp(m_deviceValue[i], -1f, 1f) : 0f;
            float keys = (positive ? 1f : 0f) - (negative ? 1f : 0f);
            bool deviceLeads = device != 0f && MathF.Abs(device) >= MathF.Abs(keys);
            a.Raw = sign * (deviceLeads ? device : keys);
            if (deviceLeads)
            {
                a.Value = a.Raw;
                a.RestStep = float.NaN;
                continue;
            }
            float target = sign * keys;
            float value = a.Value;
            if (target != 0f)
            {
                if (cfg.Snap && value != 0f && MathF.Sign(value) != MathF.Sign(target))
                    value = 0f;
                value = Mathf.MoveTowards(value, target, cfg.Sensitivity * dt);
            }
            else
                value = Mathf.MoveTowards(value, 0f, cfg.Gravity * dt);
            a.Value = value;
            // At +0 with a gravity step of 0 or more, a frame without input gives +0 again.
            a.RestStep = still && IsPositiveZero(value) && cfg.Gravity * dt >= 0f ? dt : float.NaN;
        }
    }

    /// <summary>Each axis's value from the source's device axes this frame (given or not), by the device axis it reads.</summary>
    private void ReadDeviceAxes(RawInput raw)
    {
        var list = m_axisList;
        var byName = m_axesByDeviceAxis;
        if (byName is null)
        {
            byName = new Dictionary<string, List<int>>(StringComparer.Ordinal);
            for (int i = 0; i < list.Count; i++)
            {
                if (!byName.TryGetValue(list[i].DeviceAxis, out var readers))
                    byName[list[i].DeviceAxis] = readers = new List<int>(1);
                readers.Add(i);
            }
            m_axesByDeviceAxis = byName;
            m_deviceGiven = new bool[list.Count];
            m_deviceValue = new float[list.Count];
        }
        Array.Clear(m_deviceGiven);
        foreach (var (name, value) in raw.Axes)
        {
            if (!byName.TryGetValue(name, out var readers))
                continue;
            for (int i = 0; i < readers.Count; i++)
            {
                m_deviceGiven[readers[i]] = true;
                m_deviceValue[readers[i]] = value;
            }
        }
    }

    private static bool IsPositiveZero(float x) => BitConverter.SingleToInt32Bits(x) == 0;

    private bool Held(KeyCode key) => key != KeyCode.None && (uint)key < KeyCount && m_held[(int)key];

    private void UpdateJoysticks(RawInput raw)
    {
        var names = raw.JoystickNames;
        bool same = names.Count == m_joysticks.Count;
        for (int i = 0; same && i < names.Count; i++)
            same = string.Equals(names[i], m_joysticks[i], StringComparison.Ordinal);
        if (same)
            return;
        m_joysticks.Clear();
        m_joysticks.AddRange(names);
    }

    // Reads.

    public bool GetKey(KeyCode key) => !m_reset && Held(key);

    public bool GetKeyDown(KeyCode key) => !m_reset && Held(key) && !m_prevHeld[(int)key];

    public bool GetKeyUp(KeyCode key) =>
        !m_reset && key != KeyCode.None && (uint)key < KeyCount && !m_held[(int)key] && m_prevHeld[(int)key];

    public bool AnyKey => !m_reset && m_anyKey;

    public bool AnyKeyDown => !m_reset && m_anyKeyDown;

    /// <summary>The smoothed value of a named axis in [-1, 1]; 0 (and one error line) for a name not set up.</summary>
    public float GetAxis(string name)
    {
        var a = FindAxis(name);
        return a is null || m_reset ? 0f : a.Value;
    }

    /// <summary>The unsmoothed value of a named axis; 0 (and one error line) for a name not set up.</summary>
    public float GetAxisRaw(string name)
    {
        var a = FindAxis(name);
        return a is null || m_reset ? 0f : a.Raw;
    }

    private AxisState? FindAxis(string name) => m_recentAxes.Find(name, m_axes, m_reportedAxes, "axis");

    private KeyCode[]? FindButton(string name) => m_recentButtons.Find(name, m_buttons, m_reportedButtons, "button");

    /// <summary>The last few entries of a table found by name, kept by the name string's reference.</summary>
    private sealed class RecentlyFound<T> where T : class
    {
        private const int Size = 8;
        private readonly string?[] m_names = new string?[Size];
        private readonly T?[] m_found = new T?[Size];
        private int m_next;

        public T? Find(string name, Dictionary<string, T> table, HashSet<string> reported, string kind)
        {
            // A null name meets no slot: it goes on to the table, which refuses it as before.
            if (name is not null)
            {
                for (int i = 0; i < Size; i++)
                {
                    if (ReferenceEquals(m_names[i], name))
                        return m_found[i];
                }
            }
            if (table.TryGetValue(name!, out var found))
            {
                int slot = m_next;
                m_next = (slot + 1) % Size;
                m_names[slot] = name;
                m_found[slot] = found;
                return found;
            }
            ReportMissing(reported, kind, name!);
            return null;
        }

        public void Clear()
        {
            Array.Clear(m_names);
            Array.Clear(m_found);
        }
    }

    public bool GetButton(string name) => Button(name, 0);

    public bool GetButtonDown(string name) => Button(name, 1);

    public bool GetButtonUp(string name) => Button(name, 2);

    private bool Button(string name, int edge)
    {
        var keys = FindButton(name);
        if (keys is null)
            return false;
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (edge == 0 ? GetKey(k) : edge == 1 ? GetKeyDown(k) : GetKeyUp(k))
                return true;
        }
        return false;
    }

    private static void ReportMissing(HashSet<string> reported, string kind, string name)
    {
        if (reported.Add(name))
            Log.Error("Input " + kind + " '" + name + "' is not set up.");
    }

    /// <summary>Every axis reads 0 and every key and button reads released until the next snapshot; smoothed axes restart from 0.</summary>
    public void ResetInputAxes()
    {
        m_reset = true;
        for (int i = 0; i < m_axisList.Count; i++)
        {
            m_axisList[i].Value = 0f;
            m_axisList[i].Raw = 0f;
            m_axisList[i].RestStep = float.NaN;
        }
    }

    public int TouchCount => m_touchCount;

    /// <summary>The touches of this frame, in the device's order (longest down first).</summary>
    public ReadOnlySpan<Touch> Touches => new(m_touches, 0, m_touchCount);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)m_touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, "No touch at that index.");
        return m_touches[index];
    }

    /// <summary>The device has a touch screen (from the device profile).</summary>
    public bool TouchSupported => Profile.HasTouch;

    /// <summary>When on (the default), the first touch moves the mouse and holds its left button.</summary>
    public bool SimulateMouseWithTouches
    {
        get => m_simulateMouse;
        set => m_simulateMouse = value;
    }

    /// <summary>Mouse position in pixels from the bottom left (z is 0).</summary>
    public Vector3 MousePosition => new(m_mousePosition.x, m_mousePosition.y, 0f);

    public Vector2 MouseScrollDelta => m_scrollDelta;

    public bool GetMouseButton(int button) => (uint)button < RawInput.MouseButtonCount && GetKey(KeyCode.Mouse0 + button);

    public bool GetMouseButtonDown(int button) => (uint)button < RawInput.MouseButtonCount && GetKeyDown(KeyCode.Mouse0 + button);

    public bool GetMouseButtonUp(int button) => (uint)button < RawInput.MouseButtonCount && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Device acceleration in units of gravity; zero on a device without an accelerometer.</summary>
    public Vector3 Acceleration => m_acceleration;

    public DeviceOrientation DeviceOrientation => m_deviceOrientation;

    /// <summary>Names of the connected joysticks (the same list object while nothing changes).</summary>
    public IReadOnlyList<string> JoystickNames => m_joysticks;
}
