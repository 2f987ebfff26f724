namespace Engine;

/// <summary>Switching the pretended device of a host.</summary>
public static class DeviceHostExtensions
{
    /// <summary>Pretends to be another device from now on (see <see cref="DeviceModule.SetProfile"/>).</summary>
    public static void SetDeviceProfile(this EngineHost host, DeviceProfile profile) =>
        host.RequireModule<DeviceModule>().SetProfile(profile);

    /// <summary>The device now pretended: the device module's profile, else the host's setting.</summary>
    public static DeviceProfile CurrentDeviceProfile(this EngineHost host) =>
        host.GetModule<DeviceModule>()?.Profile ?? host.Settings.Device;
}
