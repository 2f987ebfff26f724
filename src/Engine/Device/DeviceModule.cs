namespace Engine;

/// <summary>
/// The screen and the device the host pretends to be: screen size, orientation and automatic
/// rotation, density, safe area, sleep timeout, the busy indicator and the device's facts, all
/// taken from a <see cref="DeviceProfile"/>. A test or the runner may switch the profile at run
/// time (<see cref="SetProfile"/>); the screen, touch support and every other fact follow.
/// </summary>
/// <remarks>
/// Turning the screen between the portrait and landscape families swaps its width and height at
/// once, as a device does after it rotated; the safe area turns with it.
/// </remarks>
public sealed class DeviceModule : EngineModule
{
    private DeviceProfile m_profile;
    private int m_width;
    private int m_height;
    private bool m_fullScreen;
    private ScreenOrientation m_orientation;
    private ScreenOrientation m_requested;
    private bool m_autoPortrait;
    private bool m_autoPortraitUpsideDown;
    private bool m_autoLandscapeLeft;
    private bool m_autoLandscapeRight;
    private int m_sleepTimeout;
    private bool m_busyShown;
    private BusyIndicatorStyle m_busyStyle;

    public DeviceModule(DeviceProfile profile)
    {
        m_profile = profile;
        m_busyStyle = BusyIndicatorStyle.Large;
        ApplyProfile(profile);
    }

    /// <summary>The device now pretended; starts as the host's <see cref="HostSettings.Device"/>.</summary>
    public DeviceProfile Profile => m_profile;

    /// <summary>Raised after <see cref="SetProfile"/> applied a new profile.</summary>
    public event Action<DeviceProfile>? ProfileChanged;

    /// <summary>
    /// Raised as soon as the screen changed: a new profile (after <see cref="ProfileChanged"/>), a new
    /// size, or a turn, asked for or followed under automatic rotation. Layouts that fit the screen
    /// fit it again here, before the next frame draws.
    /// </summary>
    public event Action? ScreenChanged;

    /// <summary>
    /// Pretends to be another device from now on: the screen takes the profile's size, natural
    /// orientation and density with full screen, automatic rotation and sleep timeout at their
    /// defaults; touch and accelerometer support follow the profile. The busy indicator stays.
    /// </summary>
    public void SetProfile(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        m_profile = profile;
        ApplyProfile(profile);
        ProfileChanged?.Invoke(profile);
        ScreenChanged?.Invoke();
    }

    private void ApplyProfile(DeviceProfile profile)
    {
        m_width = Math.Max(1, profile.ScreenWidth);
        m_height = Math.Max(1, profile.ScreenHeight);
        m_fullScreen = true;
        m_orientation = NaturalOrientation(profile);
        m_requested = m_orientation;
        m_autoPortrait = m_autoPortraitUpsideDown = m_autoLandscapeLeft = m_autoLandscapeRight = true;
        m_sleepTimeout = Engine.SleepTimeout.SystemSetting;
    }

    /// <summary>Landscape-left for a profile wider than tall, portrait otherwise.</summary>
    public static ScreenOrientation NaturalOrientation(DeviceProfile profile) =>
        profile.ScreenWidth > profile.ScreenHeight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    // Screen.

    public int ScreenWidth => m_width;

    public int ScreenHeight => m_height;

    public bool FullScreen
    {
        get => m_fullScreen;
        set => m_fullScreen = value;
    }

    /// <summary>Sets the screen size in pixels; the orientation stays as it is.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1)
        {
            Log.Error("Screen resolution " + width.ToString(System.Globalization.CultureInfo.InvariantCulture) + " x " +
                height.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ignored: both sides must be at least 1.");
            return;
        }
        bool resized = width != m_width || height != m_height;
        m_width = width;
        m_height = height;
        m_fullScreen = fullScreen;
        if (resized)
            ScreenChanged?.Invoke();
    }

    /// <summary>
    /// The screen's orientation: one of the four concrete values when read. Setting a concrete value
    /// turns the screen at once (a change between portrait and landscape swaps width and height);
    /// setting <see cref="ScreenOrientation.AutoRotation"/> lets it follow the device among the
    /// orientations whose automatic-rotation flag is on, from the next input snapshot.
    /// </summary>
    public ScreenOrientation Orientation
    {
        get => m_orientation;
        set
        {
            if (value == ScreenOrientation.AutoRotation)
            {
                m_requested = value;
                return;
            }
            if (!IsConcrete(value))
            {
                Log.Error("Screen orientation " + value + " ignored.");
                return;
            }
            m_requested = value;
            Turn(value);
        }
    }

    /// <summary>What was last asked for: a concrete orientation or automatic rotation.</summary>
    public ScreenOrientation RequestedOrientation => m_requested;

    public bool AutorotateToPortrait
    {
        get => m_autoPortrait;
        set => m_autoPortrait = value;
    }

    public bool AutorotateToPortraitUpsideDown
    {
        get => m_autoPortraitUpsideDown;
        set => m_autoPortraitUpsideDown = value;
    }

    public bool AutorotateToLandscapeLeft
    {
        get => m_autoLandscapeLeft;
        set => m_autoLandscapeLeft = value;
    }

    public bool AutorotateToLandscapeRight
    {
        get => m_autoLandscapeRight;
        set => m_autoLandscapeRight = value;
    }

    /// <summary>Display density in dots per inch (the panel's, whatever the resolution).</summary>
    public float Dpi => m_profile.Dpi;

    /// <summary>The area not covered by notches and rounded corners, in screen pixels (origin bottom left).</summary>
    public Rect SafeArea
    {
        get
        {
            if (m_profile.SafeArea is not { } area)
                return new Rect(0f, 0f, m_width, m_height);
            float w = Math.Max(1, m_profile.ScreenWidth);
            float h = Math.Max(1, m_profile.ScreenHeight);
            int turns = (QuarterTurns(m_orientation) - QuarterTurns(NaturalOrientation(m_profile)) + 4) & 3;
            for (int i = 0; i < turns; i++)
            {
                // One quarter turn counter-clockwise: the top edge goes to the left.
                area = new Rect(h - (area.y + area.height), area.x, area.height, area.width);
                (w, h) = (h, w);
            }
            float sx = m_width / w;
            float sy = m_height / h;
            return new Rect(area.x * sx, area.y * sy, area.width * sx, area.height * sy);
        }
    }

    /// <summary>Seconds of inactivity before the screen dims, or a <see cref="Engine.SleepTimeout"/> value.</summary>
    public int SleepTimeout
    {
        get => m_sleepTimeout;
        set => m_sleepTimeout = value;
    }

    // Busy indicator.

    public BusyIndicatorStyle BusyIndicatorStyle
    {
        get => m_busyStyle;
        set => m_busyStyle = value;
    }

    /// <summary>True while the system busy indicator shows.</summary>
    public bool IsBusyIndicatorShown => m_busyShown;

    /// <summary>Shows the busy indicator, unless its style is <see cref="BusyIndicatorStyle.DontShow"/>.</summary>
    public void StartBusyIndicator() => m_busyShown = m_busyStyle != BusyIndicatorStyle.DontShow;

    public void StopBusyIndicator() => m_busyShown = false;

    // Following the device.

    /// <summary>Under automatic rotation, turns the screen to the device's orientation when its flag allows it.</summary>
    internal void FollowDevice(DeviceOrientation device)
    {
        if (m_requested != ScreenOrientation.AutoRotation)
            return;
        var target = device switch
        {
            DeviceOrientation.Portrait when m_autoPortrait => ScreenOrientation.Portrait,
            DeviceOrientation.PortraitUpsideDown when m_autoPortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
            DeviceOrientation.LandscapeLeft when m_autoLandscapeLeft => ScreenOrientation.LandscapeLeft,
            DeviceOrientation.LandscapeRight when m_autoLandscapeRight => ScreenOrientation.LandscapeRight,
            _ => ScreenOrientation.Unknown,
        };
        if (target != ScreenOrientation.Unknown && target != m_orientation)
            Turn(target);
    }

    private void Turn(ScreenOrientation to)
    {
        bool landscape = IsLandscape(to);
        bool swap = landscape ? m_width < m_height : m_width > m_height;
        if (!swap && to == m_orientation)
            return;
        if (swap)
            (m_width, m_height) = (m_height, m_width);
        m_orientation = to;
        ScreenChanged?.Invoke();
    }

    private static bool IsConcrete(ScreenOrientation o) => o is >= ScreenOrientation.Portrait and <= ScreenOrientation.LandscapeRight;

    private static bool IsLandscape(ScreenOrientation o) => o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    /// <summary>Quarter turns counter-clockwise from portrait.</summary>
    private static int QuarterTurns(ScreenOrientation o) => o switch
    {
        ScreenOrientation.LandscapeLeft => 1,
        ScreenOrientation.PortraitUpsideDown => 2,
        ScreenOrientation.LandscapeRight => 3,
        _ => 0,
    };
}
