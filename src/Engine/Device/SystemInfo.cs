namespace Engine;

/// <summary>Facts about the device the running host pretends to be (its <see cref="DeviceProfile"/>).</summary>
public static class SystemInfo
{
    /// <summary>The device now pretended (switchable at run time through <see cref="DeviceModule.SetProfile"/>).</summary>
    public static DeviceProfile Profile =>
        ModuleCache<DeviceModule>.Get()?.Profile ?? EngineHost.Current?.Settings.Device ?? DeviceProfile.PhonePortrait;

    public static string DeviceModel => Profile.DeviceModel;

    /// <summary>System memory in megabytes.</summary>
    public static int SystemMemorySize => Profile.SystemMemoryMb;

    public static string GraphicsDeviceName => Profile.GraphicsDeviceName;

    /// <summary>The graphics interface and its version as the device reports them ("OpenGL ES 3.2").</summary>
    public static string GraphicsDeviceVersion => Profile.GraphicsDeviceVersion;

    public static string OperatingSystem => Profile.OperatingSystem;

    public static DeviceType DeviceType => Profile.DeviceType;

    public static bool SupportsAccelerometer => Profile.HasAccelerometer;

    /// <summary>Full-screen image passes run on this device (see <see cref="RenderModule.SupportsImageEffects"/>).</summary>
    public static bool SupportsImageEffects => ModuleCache<RenderModule>.Get()?.SupportsImageEffects ?? true;

    /// <summary>Cameras can render into textures on this device.</summary>
    public static bool SupportsRenderTextures => ModuleCache<RenderModule>.Get()?.SupportsRenderTextures ?? true;

    /// <summary>Whether render textures of a format can be made on this device.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        ModuleCache<RenderModule>.Get()?.SupportsRenderTextureFormat(format) ?? true;
}
