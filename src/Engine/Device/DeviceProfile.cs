namespace Engine;

/// <summary>Kinds of platform the game can run on.</summary>
public enum RuntimePlatform
{
    Android = 0,
    IPhonePlayer = 1,
    WindowsPlayer = 2,
    LinuxPlayer = 3,
    OSXPlayer = 4,
    /// <summary>The editor on any system but Windows (or where the system does not matter).</summary>
    Editor = 5,
    /// <summary>The editor on Windows, which some graphics settings treat apart.</summary>
    WindowsEditor = 6,
}

/// <summary>
/// What the headless host pretends to run on: screen, touch, memory and names. Tests and the runner
/// pick one of the presets (or build their own) before the game starts.
/// </summary>
public sealed record DeviceProfile
{
    public required string Name { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public float Dpi { get; init; } = 320f;
    public bool HasTouch { get; init; } = true;
    public bool HasAccelerometer { get; init; } = true;
    public string DeviceModel { get; init; } = "Headless Phone";
    public int SystemMemoryMb { get; init; } = 4096;
    public string GraphicsDeviceName { get; init; } = "Headless GPU";
    public string GraphicsDeviceVersion { get; init; } = "OpenGL ES 3.2 Headless";
    public string OperatingSystem { get; init; } = "Android OS 13 / API-33";
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;
    public DeviceType DeviceType { get; init; } = DeviceType.Handheld;
    public string SystemLanguage { get; init; } = "English";
    /// <summary>The device's region as an ISO 3166 country code ("US"): with the language it decides how prices read.</summary>
    public string Region { get; init; } = "US";
    /// <summary>
    /// The safe area as (x, y, width, height) in pixels of the profile's own screen size and orientation
    /// (origin bottom left); the whole screen when not set. It turns and scales with the screen.
    /// </summary>
    public Rect? SafeArea { get; init; }
    /// <summary>Android TV: the UI mode service reports a television.</summary>
    public bool IsTelevision { get; init; }
    public string PackageName { get; init; } = "com.example.arcade";

    public static DeviceProfile PhonePortrait { get; } = new()
    {
        Name = "phone-portrait",
        ScreenWidth = 1080,
        ScreenHeight = 1920,
        Dpi = 420f,
    };

    public static DeviceProfile PhoneLandscape { get; } = new()
    {
        Name = "phone-landscape",
        ScreenWidth = 1920,
        ScreenHeight = 1080,
        Dpi = 420f,
    };

    public static DeviceProfile TabletLandscape { get; } = new()
    {
        Name = "tablet-landscape",
        ScreenWidth = 2048,
        ScreenHeight = 1536,
        Dpi = 264f,
        DeviceModel = "Headless Tablet",
    };

    public static DeviceProfile TvBox { get; } = new()
    {
        Name = "tv-box",
        ScreenWidth = 1920,
        ScreenHeight = 1080,
        Dpi = 160f,
        HasTouch = false,
        HasAccelerometer = false,
        DeviceModel = "Headless TV Box",
        IsTelevision = true,
    };

    public static IReadOnlyList<DeviceProfile> Presets { get; } = [PhonePortrait, PhoneLandscape, TabletLandscape, TvBox];

    /// <summary>A preset by its name; none when no preset has it.</summary>
    public static DeviceProfile? FromName(string name) =>
        Presets.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
