namespace Engine;

/// <summary>How the screen is turned. Reading the screen's orientation always gives one of the four concrete values.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    /// <summary>Follow the device among the orientations whose automatic-rotation flag is on.</summary>
    AutoRotation = 5,
}

/// <summary>How the device itself is held, as its sensors report it.</summary>
public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    FaceUp = 5,
    FaceDown = 6,
}

/// <summary>The kind of device.</summary>
public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}

/// <summary>Look of the system busy indicator.</summary>
public enum BusyIndicatorStyle
{
    DontShow = -1,
    Large = 0,
    InversedLarge = 1,
    Small = 2,
    InversedSmall = 3,
}

/// <summary>Special values of the screen's sleep timeout (any other value is seconds).</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary>The system's own timeout applies.</summary>
    public const int SystemSetting = -2;
}
