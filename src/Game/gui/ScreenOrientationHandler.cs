using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Lets the screen follow the device when it is turned upside down within the chosen family
/// (portrait and upside-down portrait, landscape left and right). A turn counts only once the
/// device has held it at two checks in a row, so a brief tilt does not flip the screen. The object
/// is kept across every scene load from its first activation on.
/// </summary>
public class ScreenOrientationHandler : Behaviour
{
    /// <summary>Frames before the first check.</summary>
    public const int c_first_check_frames = 5;

    /// <summary>Frames between two checks.</summary>
    public const int c_check_interval_frames = 15;

    /// <summary>The device orientation seen at the last check and at the check before.</summary>
    public DeviceOrientation prev_orientation = DeviceOrientation.Portrait;
    public DeviceOrientation prev2_orientation = DeviceOrientation.Portrait;

    protected override void Awake() => DontDestroyOnLoad(SceneObject);

    protected override void Start() => StartRoutine(CheckScreenOrientation());

    private IEnumerator CheckScreenOrientation()
    {
        for (int i = 0; i < c_first_check_frames; i++)
            yield return null;
        while (true)
        {
            Check();
            for (int i = 0; i < c_check_interval_frames; i++)
                yield return null;
        }
    }

    private void Check()
    {
        // The settings' own orientation switch is under way in the empty scene: leave the screen to it.
        if (GuiSettings.s_wait_for_orientation_change)
            return;
        var device = Input.DeviceOrientation;
        var screen = Screen.Orientation;
        if (screen == ScreenOrientation.PortraitUpsideDown && HeldTwice(device, DeviceOrientation.Portrait))
            Screen.Orientation = ScreenOrientation.Portrait;
        else if (screen == ScreenOrientation.Portrait && HeldTwice(device, DeviceOrientation.PortraitUpsideDown))
            Screen.Orientation = ScreenOrientation.PortraitUpsideDown;
        else if (screen == ScreenOrientation.LandscapeRight && HeldTwice(device, DeviceOrientation.LandscapeLeft))
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
        else if (screen == ScreenOrientation.LandscapeLeft && HeldTwice(device, DeviceOrientation.LandscapeRight))
            Screen.Orientation = ScreenOrientation.LandscapeRight;
        prev2_orientation = prev_orientation;
        prev_orientation = device;
    }

    // The device shows the orientation now and did at the last check, but not at the one before.
    private bool HeldTwice(DeviceOrientation device, DeviceOrientation wanted) =>
        device == wanted && prev_orientation == wanted && prev_orientation != prev2_orientation;
}
