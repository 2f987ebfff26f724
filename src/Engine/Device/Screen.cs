namespace Engine;

/// <summary>
/// The running host's screen (see <see cref="DeviceModule"/>). Without a host the default profile's
/// screen is answered and changes are ignored.
/// </summary>
public static class Screen
{
    private static DeviceModule? M => ModuleCache<DeviceModule>.Get();

    private static DeviceProfile Fallback => EngineHost.Current?.Settings.Device ?? DeviceProfile.PhonePortrait;

    /// <summary>Width in pixels.</summary>
    public static int Width => M?.ScreenWidth ?? Fallback.ScreenWidth;

    /// <summary>Height in pixels.</summary>
    public static int Height => M?.ScreenHeight ?? Fallback.ScreenHeight;

    /// <summary>The screen's size now.</summary>
    public static Resolution currentResolution => new(Width, Height);

    public static bool FullScreen
    {
        get => M?.FullScreen ?? true;
        set { if (M is { } m) m.FullScreen = value; }
    }

    /// <summary>Sets the screen size in pixels; the orientation stays.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) => M?.SetResolution(width, height, fullScreen);

    /// <summary>
    /// One of the four concrete orientations when read. Setting one turns the screen at once: between
    /// portrait and landscape the width and height swap. <see cref="ScreenOrientation.AutoRotation"/>
    /// follows the device among the orientations allowed by the automatic-rotation flags.
    /// </summary>
    public static ScreenOrientation Orientation
    {
        get => M?.Orientation ?? DeviceModule.NaturalOrientation(Fallback);
        set { if (M is { } m) m.Orientation = value; }
    }

    public static bool AutorotateToPortrait
    {
        get => M?.AutorotateToPortrait ?? true;
        set { if (M is { } m) m.AutorotateToPortrait = value; }
    }

    public static bool AutorotateToPortraitUpsideDown
    {
        get => M?.AutorotateToPortraitUpsideDown ?? true;
        set { if (M is { } m) m.AutorotateToPortraitUpsideDown = value; }
    }

    public static bool AutorotateToLandscapeLeft
    {
        get => M?.AutorotateToLandscapeLeft ?? true;
        set { if (M is { } m) m.AutorotateToLandscapeLeft = value; }
    }

    public static bool AutorotateToLandscapeRight
    {
        get => M?.AutorotateToLandscapeRight ?? true;
        set { if (M is { } m) m.AutorotateToLandscapeRight = value; }
    }

    /// <summary>Display density in dots per inch.</summary>
    public static float Dpi => M?.Dpi ?? Fallback.Dpi;

    /// <summary>Density relative to a 160 dpi screen (1 on such a screen, 2.625 at 420 dpi).</summary>
    public static float DensityScale => Dpi / 160f;

    /// <summary>The area free of notches and rounded corners, in pixels with the origin at the bottom left.</summary>
    public static Rect SafeArea => M?.SafeArea ?? new Rect(0f, 0f, Width, Height);

    /// <summary>Seconds before the screen dims, or <see cref="Engine.SleepTimeout.NeverSleep"/> / <see cref="Engine.SleepTimeout.SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => M?.SleepTimeout ?? Engine.SleepTimeout.SystemSetting;
        set { if (M is { } m) m.SleepTimeout = value; }
    }
}
