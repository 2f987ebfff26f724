namespace Engine;

/// <summary>
/// The bridge to the current activity of the Android player: package-manager feature tests, the
/// UI mode service, the display metrics and the package name. A bridge that cannot answer answers
/// none; only a bridge that fails on purpose (<see cref="FailingAndroidBridge"/>) throws.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The package manager's answer for a system feature ("com.sec.feature.spen_usp"); none when it cannot be asked.</summary>
    bool? HasSystemFeature(string featureName);

    /// <summary>The UI mode service's current mode type (see <see cref="AndroidUiMode"/>); none when it cannot be asked.</summary>
    int? GetCurrentModeType();

    /// <summary>The display metrics' density in dots per inch; none when they cannot be read.</summary>
    int? GetDensityDpi();

    /// <summary>The application's package name; none when it cannot be asked.</summary>
    string? GetPackageName();
}

/// <summary>Mode types of the UI mode service.</summary>
public static class AndroidUiMode
{
    public const int Undefined = 0;
    public const int Normal = 1;
    public const int Desk = 2;
    public const int Car = 3;
    public const int Television = 4;
}

/// <summary>Feature names the local bridge knows from the device profile.</summary>
public static class AndroidFeatures
{
    public const string Touchscreen = "android.hardware.touchscreen";
    public const string Accelerometer = "android.hardware.sensor.accelerometer";
    public const string Leanback = "android.software.leanback";
    public const string Television = "android.hardware.type.television";
}

/// <summary>
/// The bridge of the headless host: answers from the host's device profile as a plain device of
/// that kind would (no stylus, a television mode for TV boxes). Off Android, or with no host
/// running, there is no activity and every answer is none. It never throws.
/// </summary>
public sealed class LocalAndroidBridge : IAndroidBridge
{
    private static DeviceProfile? Device
    {
        get
        {
            var device = EngineHost.Current?.CurrentDeviceProfile();
            return device is { Platform: RuntimePlatform.Android } ? device : null;
        }
    }

    public bool? HasSystemFeature(string featureName)
    {
        if (Device is not { } d || string.IsNullOrEmpty(featureName))
            return null;
        return featureName switch
        {
            AndroidFeatures.Touchscreen => d.HasTouch,
            AndroidFeatures.Accelerometer => d.HasAccelerometer,
            AndroidFeatures.Leanback or AndroidFeatures.Television => d.IsTelevision,
            _ => false,
        };
    }

    public int? GetCurrentModeType() => Device is { } d ? (d.IsTelevision ? AndroidUiMode.Television : AndroidUiMode.Normal) : null;

    public int? GetDensityDpi() => Device is { } d ? (int)MathF.Round(d.Dpi) : null;

    public string? GetPackageName() => Device?.PackageName;
}

/// <summary>A bridge whose every call fails, for tests of the callers' failure paths.</summary>
public sealed class FailingAndroidBridge : IAndroidBridge
{
    /// <summary>Number of calls made, so a test can see that a cached answer did not ask again.</summary>
    public int Calls { get; private set; }

    public bool? HasSystemFeature(string featureName) => Fail<bool?>();

    public int? GetCurrentModeType() => Fail<int?>();

    public int? GetDensityDpi() => Fail<int?>();

    public string? GetPackageName() => Fail<string?>();

    private T Fail<T>()
    {
        Calls++;
        throw new InvalidOperationException("The Android bridge is not available.");
    }
}
