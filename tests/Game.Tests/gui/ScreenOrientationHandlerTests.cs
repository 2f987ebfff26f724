namespace Game.Tests;

public class ScreenOrientationHandlerTests : GameTest
{
    // The first check 5 frames after the watcher starts, then one every 15.
    private const int First = 5;
    private const int Interval = 15;

    private readonly ScriptedInput m_device;

    public ScreenOrientationHandlerTests() => m_device = Host.RequireModule<InputModule>().UseScript();

    /// <summary>The frame of the n-th check (from 1) of a watcher made before frame <paramref name="made"/> runs.</summary>
    private static long CheckFrame(long made, int n) => made + First + (n - 1) * Interval;

    /// <summary>
    /// Makes the watcher on a screen, holds each device reading from just after the check it names
    /// (0: from the start) and answers every screen turn as "check:orientation".
    /// </summary>
    private string Run(ScreenOrientation screen, string readings, int checks)
    {
        Screen.Orientation = screen;
        long made = Time.FrameCount + 1;
        foreach (var reading in readings.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = reading.Split('@');
            int after = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            m_device.At(after == 0 ? made : CheckFrame(made, after) + 1).Orientation(Enum.Parse<DeviceOrientation>(parts[0]));
        }
        new SceneObject("screen_orientation_handler").AddComponent<ScreenOrientationHandler>();
        var turns = new List<string>();
        var shown = Screen.Orientation;
        while (Time.FrameCount < CheckFrame(made, checks) + 1)
        {
            Host.RunFrame();
            if (Screen.Orientation == shown)
                continue;
            shown = Screen.Orientation;
            long frame = Time.FrameCount;
            int check = (int)((frame - made - First) / Interval) + 1;
            // A turn happens only on a check's own frame.
            Assert.Equal(CheckFrame(made, check), frame);
            turns.Add(check.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + shown);
        }
        return string.Join(" ", turns);
    }

    [Theory]
    // Upside down is confirmed at the second check that sees it, and once only; back up the same way.
    [InlineData(ScreenOrientation.Portrait, "PortraitUpsideDown@0 Portrait@4", "2:PortraitUpsideDown 6:Portrait")]
    // Turned on its side the device never takes the screen out of its family.
    [InlineData(ScreenOrientation.Portrait, "LandscapeLeft@0 LandscapeRight@3", "")]
    [InlineData(ScreenOrientation.PortraitUpsideDown, "LandscapeRight@0", "")]
    [InlineData(ScreenOrientation.LandscapeLeft, "LandscapeRight@0 LandscapeLeft@4", "2:LandscapeRight 6:LandscapeLeft")]
    [InlineData(ScreenOrientation.LandscapeRight, "Portrait@0 PortraitUpsideDown@2", "")]
    // Laid flat between two upside-down readings: the count starts again.
    [InlineData(ScreenOrientation.Portrait, "PortraitUpsideDown@0 FaceUp@1 PortraitUpsideDown@2", "4:PortraitUpsideDown")]
    // A single reading in between is no turn.
    [InlineData(ScreenOrientation.Portrait, "PortraitUpsideDown@1 Portrait@2", "")]
    public void The_screen_follows_a_device_turned_upside_down_within_its_family(ScreenOrientation screen, string readings, string turns) =>
        Assert.Equal(turns, Run(screen, readings, 8));

    [Fact]
    public void Nothing_turns_while_the_settings_orientation_change_is_pending()
    {
        GuiSettings.s_wait_for_orientation_change = true;
        Assert.Equal("", Run(ScreenOrientation.Portrait, "PortraitUpsideDown@0", 5));
    }

    [Fact]
    public void A_screen_put_back_upright_while_the_device_stays_upside_down_is_not_turned_again()
    {
        Assert.Equal("2:PortraitUpsideDown", Run(ScreenOrientation.Portrait, "PortraitUpsideDown@0", 2));
        // The settings put the screen back; the device has shown the same reading at the last two checks.
        Screen.Orientation = ScreenOrientation.Portrait;
        Host.RunFrames(3 * Interval);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
    }

    [Fact]
    public void The_watcher_is_kept_across_scene_loads_and_keeps_watching()
    {
        var catalogue = Host.RequireModule<SceneCatalogue>();
        ScreenOrientationHandler? watcher = null;
        SceneObject? menu_object = null;
        catalogue.Register("Start", _ => watcher = new SceneObject("screen_orientation_handler").AddComponent<ScreenOrientationHandler>());
        catalogue.Register("Menu", _ => menu_object = new SceneObject("menu"));
        catalogue.Register("Mission", _ => new SceneObject("mission"));
        catalogue.Boot("Start");
        Host.RunFrames(2);
        foreach (var scene in new[] { "Menu", "Mission", "Menu" })
        {
            catalogue.LoadScene(scene);
            Host.RunFrames(3);
            Assert.True(catalogue.IsOpen(scene));
        }
        Assert.True(menu_object && watcher);

        Screen.Orientation = ScreenOrientation.Portrait;
        m_device.At(Time.FrameCount + 1).Orientation(DeviceOrientation.PortraitUpsideDown);
        Host.RunFrames(2 * Interval + 1);
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, Screen.Orientation);
    }
}
