/*
 * Checks how the screen, input and system facts follow the device profile, and how the screen then
 * changes by resolution, by orientation and by automatic rotation. Tests set a profile on the host
 * or write to Screen, run frames where the change depends on them, and read the static classes
 * back. Scripted input supplies device orientation, touches and acceleration at numbered frames.
 * Listeners on the DeviceModule show when a change is announced. Unless a test sets another
 * profile, it starts from a 1080 x 1920 phone in portrait.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Device;

public class ScreenTests : HostTest
{
    /// <summary>
    /// The columns are profile name, width, height, orientation and whether touch is supported.
    /// Sizes are given as the screen is held, so the two phone rows are each other's swapped.
    /// </summary>
    public static TheoryData<string, int, int, ScreenOrientation, bool> Presets => new()
    {
        { "phone-portrait", 1080, 1920, ScreenOrientation.Portrait, true },
        { "phone-landscape", 1920, 1080, ScreenOrientation.LandscapeLeft, true },
        { "tablet-landscape", 2048, 1536, ScreenOrientation.LandscapeLeft, true },
        { "tv-box", 1920, 1080, ScreenOrientation.LandscapeLeft, false },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void EachPresetGivesItsScreenAndFacts(string name, int width, int height, ScreenOrientation orientation, bool touch)
    {
        var profile = DeviceProfile.FromName(name)!;
        Host.SetDeviceProfile(profile);
        Host.RunFrames(1);

        Assert.Equal(width, Screen.Width);
        Assert.Equal(height, Screen.Height);
        Assert.Equal(orientation, Screen.Orientation);
        Assert.Equal(profile.Dpi, Screen.Dpi);
        // The presets have no notch: the safe area is the whole screen.
        Assert.Equal(new Rect(0f, 0f, width, height), Screen.SafeArea);
        Assert.Equal(touch, Input.TouchSupported);
        Assert.Equal(profile.DeviceModel, SystemInfo.DeviceModel);
        Assert.Equal(profile.SystemMemoryMb, SystemInfo.SystemMemorySize);
        Assert.Equal(profile.GraphicsDeviceName, SystemInfo.GraphicsDeviceName);
        Assert.Equal(profile.OperatingSystem, SystemInfo.OperatingSystem);
        // This holds for the TV box too, although it has no touch.
        Assert.Equal(DeviceType.Handheld, SystemInfo.DeviceType);
    }

    [Fact]
    public void TurningBetweenFamiliesSwapsTheSidesAndWithinAFamilyKeepsThem()
    {
        // Portrait and upside down form one family, the two landscapes the other. Width and height
        // swap only on crossing between them: 1080 x 1920 becomes 1920 x 1080, stays so from left
        // to right, and swaps back for upside down.
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);

        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.Orientation);
        Screen.Orientation = ScreenOrientation.PortraitUpsideDown;
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Screen.Orientation = ScreenOrientation.Portrait;
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
    }

    /// <summary>
    /// Rectangles are x, y, width, height with y counted from the bottom, so a notch at the top
    /// leaves y at 0 and cuts the height to 1800. Turned to landscape left the notch is on the
    /// left, giving x = 200; upside down it is at the bottom, giving y = 200; in landscape right it
    /// is on the right, so only the width shrinks.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 0f, 0f, 1000f, 1800f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 200f, 0f, 1800f, 1000f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 0f, 200f, 1000f, 1800f)]
    [InlineData(ScreenOrientation.LandscapeRight, 0f, 0f, 1800f, 1000f)]
    public void TheSafeAreaTurnsWithTheScreen(ScreenOrientation orientation, float x, float y, float w, float h)
    {
        // A notch along the top 200 pixels of a 1000 x 2000 portrait phone.
        Host.SetDeviceProfile(DeviceProfile.PhonePortrait with { ScreenWidth = 1000, ScreenHeight = 2000, SafeArea = new Rect(0f, 0f, 1000f, 1800f) });

        Screen.Orientation = orientation;

        Assert.Equal(new Rect(x, y, w, h), Screen.SafeArea);
    }

    [Fact]
    public void SetResolutionKeepsTheOrientationAndScalesTheSafeArea_ABadSizeIsIgnored()
    {
        Host.SetDeviceProfile(DeviceProfile.PhoneLandscape with { SafeArea = new Rect(100f, 0f, 1720f, 1080f) });

        // Both sides shrink by 0.75 (1440 / 1920 and 810 / 1080), so the safe area goes from x =
        // 100 and width 1720 to 75 and 1290, and its height from 1080 to 810. The dpi is not
        // scaled.
        Screen.SetResolution(1440, 810, false);

        Assert.Equal((1440, 810), (Screen.Width, Screen.Height));
        Assert.False(Screen.FullScreen);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Equal(new Rect(75f, 0f, 1290f, 810f), Screen.SafeArea);
        Assert.Equal(420f, Screen.Dpi);

        // A zero width refuses the whole call: the earlier size stays and one error is logged.
        Screen.SetResolution(0, 810, true);
        Assert.Equal((1440, 810), (Screen.Width, Screen.Height));
        Assert.Equal(1, LogLines.Count(LogLevel.Error));
    }

    [Fact]
    public void AutomaticRotationFollowsTheDeviceOnlyToAllowedOrientations()
    {
        // The script is keyed by frame number, starting at 1. Landscape is forbidden before
        // automatic rotation is switched on, so the turn at frame 2 has to be ignored.
        var input = Host.RequireModule<InputModule>().UseScript();
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        Screen.Orientation = ScreenOrientation.AutoRotation;
        input.At(2).Orientation(DeviceOrientation.LandscapeLeft);
        input.At(3).Orientation(DeviceOrientation.PortraitUpsideDown);
        input.At(4).Orientation(DeviceOrientation.FaceUp);

        Host.RunFrames(2);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal(1080, Screen.Width);

        // Frames 3 and 4: the allowed upside-down turn is followed, and lying face up, which names
        // no screen side, leaves the screen as it was.
        Host.RunFrames(2);
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, Screen.Orientation);

        // A fixed orientation stops the following.
        Screen.Orientation = ScreenOrientation.Portrait;
        input.At(5).Orientation(DeviceOrientation.PortraitUpsideDown);
        Host.RunFrames(1);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
    }

    [Fact]
    public void SwitchingToATvBoxDropsTouchesAndTheAccelerometer()
    {
        var device = Host.RequireModule<DeviceModule>();
        DeviceProfile? announced = null;
        device.ProfileChanged += p => announced = p;
        var input = Host.RequireModule<InputModule>().UseScript();
        input.At(1).Touch(0, new Vector2(10f, 10f)).Acceleration(new Vector3(0.5f, -0.5f, 0f));
        Host.RunFrames(1);
        // Touch and acceleration are seen to be present first, so the zeros after the switch are
        // known to come from the new profile.
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0f), Input.Acceleration);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;

        Host.SetDeviceProfile(DeviceProfile.TvBox);
        Host.RunFrames(1);

        // The listener and SystemInfo both hold the very profile object passed in, not an equal
        // copy.
        Assert.Same(DeviceProfile.TvBox, announced);
        Assert.Same(DeviceProfile.TvBox, SystemInfo.Profile);
        Assert.False(Input.TouchSupported);
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(Vector3.zero, Input.Acceleration);
        Assert.False(SystemInfo.SupportsAccelerometer);
        Assert.Equal("Headless TV Box", SystemInfo.DeviceModel);
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
    }

    [Fact]
    public void SleepTimeoutAndBusyIndicatorAreStoredState()
    {
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);

        Assert.False(BusyIndicator.IsShown);
        BusyIndicator.Style = BusyIndicatorStyle.Small;
        BusyIndicator.Start();
        Assert.True(BusyIndicator.IsShown);
        // The indicator belongs to no profile, so changing the device leaves it shown and its
        // style unchanged.
        Host.SetDeviceProfile(DeviceProfile.TabletLandscape);
        Assert.True(BusyIndicator.IsShown);
        Assert.Equal(BusyIndicatorStyle.Small, BusyIndicator.Style);
        BusyIndicator.Stop();
        Assert.False(BusyIndicator.IsShown);

        // With the style DontShow, Start does not bring the indicator up.
        BusyIndicator.Style = BusyIndicatorStyle.DontShow;
        BusyIndicator.Start();
        Assert.False(BusyIndicator.IsShown);
    }

    // From the phone in portrait, 1080 x 1920.
    [Theory]
    [InlineData("another profile", 1, 2048, 1536)]
    [InlineData("the same profile again", 1, 1080, 1920)]
    [InlineData("a new size", 1, 720, 1280)]
    [InlineData("the same size", 0, 1080, 1920)]
    [InlineData("a refused size", 0, 1080, 1920)]
    [InlineData("a turn to landscape", 1, 1920, 1080)]
    [InlineData("a turn upside down", 1, 1080, 1920)]
    [InlineData("the orientation it has", 0, 1080, 1920)]
    [InlineData("automatic rotation asked for", 0, 1080, 1920)]
    [InlineData("automatic rotation followed", 1, 1920, 1080)]
    public void AScreenChangeIsAnnouncedOnceWithTheNewScreenInPlace(string change, int notices, int width, int height)
    {
        var input = Host.RequireModule<InputModule>().UseScript();
        var heard = new List<(int, int, ScreenOrientation)>();
        // The screen is read inside the handler, so each entry records what a listener sees at
        // that moment. If the event were raised before the new values were set, the old size would
        // be recorded.
        Host.RequireModule<DeviceModule>().ScreenChanged += () => heard.Add((Screen.Width, Screen.Height, Screen.Orientation));

        switch (change)
        {
            case "another profile": Host.SetDeviceProfile(DeviceProfile.TabletLandscape); break;
            // Setting a profile is announced even if it equals the current one, unlike setting the
            // same size or orientation.
            case "the same profile again": Host.SetDeviceProfile(DeviceProfile.PhonePortrait); break;
            case "a new size": Screen.SetResolution(720, 1280, true); break;
            case "the same size": Screen.SetResolution(1080, 1920, false); break;
            case "a refused size": Screen.SetResolution(720, -1, true); break;
            case "a turn to landscape": Screen.Orientation = ScreenOrientation.LandscapeLeft; break;
            // The size stays 1080 x 1920 here, so the changed orientation alone must cause the
            // notice.
            case "a turn upside down": Screen.Orientation = ScreenOrientation.PortraitUpsideDown; break;
            case "the orientation it has": Screen.Orientation = ScreenOrientation.Portrait; break;
            case "automatic rotation asked for": Screen.Orientation = ScreenOrientation.AutoRotation; break;
            case "automatic rotation followed":
                // Asking for automatic rotation brings no notice by itself, as the case above
                // shows; the single one comes when frame 1 reports the device turned.
                Screen.Orientation = ScreenOrientation.AutoRotation;
                input.At(1).Orientation(DeviceOrientation.LandscapeRight);
                break;
        }
        // The scripted turn needs frame 1 to take effect, and the second frame would expose a
        // notice that is repeated or comes late.
        Host.RunFrames(2);

        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        Assert.Equal(notices, heard.Count);
        if (notices > 0)
            Assert.Equal((width, height, Screen.Orientation), heard[0]);
    }
}
