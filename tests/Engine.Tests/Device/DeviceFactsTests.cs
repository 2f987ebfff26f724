/*
 * Checks that facts of a device profile set on the host show up in SystemInfo and Application once
 * a frame has run.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Device;

public class DeviceFactsTests : HostTest
{
    [Fact]
    public void The_graphics_version_is_the_profiles_and_the_windows_editor_is_a_platform_apart_from_the_editor()
    {
        Host.SetDeviceProfile(DeviceProfile.PhonePortrait with { GraphicsDeviceVersion = "OpenGL ES 2.0 build 1.9" });
        Host.RunFrame();
        Assert.Equal("Graphics: OpenGL ES 2.0 build 1.9", "Graphics: " + SystemInfo.GraphicsDeviceVersion);

        Host.SetDeviceProfile(DeviceProfile.PhonePortrait with { Platform = RuntimePlatform.WindowsEditor });
        Host.RunFrame();
        Assert.Equal(RuntimePlatform.WindowsEditor, Application.Platform);
        Assert.NotEqual(RuntimePlatform.Editor, Application.Platform);
        // The profile is still a phone's in all else, so the platform alone must decide this
        // answer.
        Assert.False(Application.IsMobilePlatform);
    }
}
