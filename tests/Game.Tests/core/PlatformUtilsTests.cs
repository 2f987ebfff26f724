/*
 * Tests the static PlatformUtils helpers in groups: the scaled menu canvas, touch and mouse
 * tracking, device identity, and searches through the object hierarchy. The canvas tests set a
 * screen size and compare the returned rectangles with hand-computed pixels. The touch tests
 * script input by frame number, let TouchDriver call the tracker once per frame, and then look up
 * what was recorded for a given frame. The identity tests restart the engine host over the same
 * data folder to separate stored values from those held in memory. PlatformUtils keeps its state
 * in static fields, so the order of calls within a test matters.
 */
namespace Game.Tests;

/// <summary>
/// The canvas is 320 by 480 units, scaled evenly by its pixel width over 320 and placed in the
/// middle of the screen. Its height in pixels is therefore 1.5 times its width.
/// </summary>
public class DesignCanvasTests : GameTest
{
    private void UseScreen(int width, int height) => Screen.SetResolution(width, height, true);

    /// <summary>
    /// Columns are device, canvas width, scale, left margin and top margin. The portrait phone has
    /// 1080 by 1920 pixels: the scale is 720 / 320 = 2.25, the left margin (1080 - 720) / 2 = 180
    /// and the top margin (1920 - 1080) / 2 = 420.
    /// </summary>
    public static TheoryData<string, int, float, float, float> Devices => new()
    {
        { DeviceProfile.PhonePortrait.Name, 720, 2.25f, 180f, 420f },
        { DeviceProfile.PhoneLandscape.Name, 720, 2.25f, 600f, 0f },
        { DeviceProfile.TabletLandscape.Name, 1024, 3.2f, 512f, 0f },
        { DeviceProfile.TvBox.Name, 720, 2.25f, 600f, 0f },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void CanvasOfTheFourDeviceKinds(string device, int width, float scale, float left, float top)
    {
        Host.SetDeviceProfile(DeviceProfile.FromName(device)!);
        Assert.Equal(width, PlatformUtils.GetGuiMaxSizeX());
        var r = PlatformUtils.GuiRect(0f, 0f, 320f, 480f);
        Assert.Equal(left, r.x, 3);
        Assert.Equal(top, r.y, 3);
        Assert.Equal(width, r.width, 3);
        Assert.Equal(1.5f * width, r.height, 3);
        // A rectangle one unit wide comes back as wide as the scale itself.
        Assert.Equal(scale, PlatformUtils.GuiRect(0f, 0f, 1f, 1f).width, 4);
        Assert.Equal(Screen.Width != width, PlatformUtils.IsGuiScaled());
    }

    /// <summary>
    /// In the last row the height is the limit: 400 / 1.5 = 266.67, cut to 266. The canvas is then
    /// 399 pixels high, which leaves a top margin of (400 - 399) / 2 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 720, 600f, 0f)]
    [InlineData(1080, 1920, 720, 180f, 420f)]
    [InlineData(480, 800, 480, 0f, 40f)]
    [InlineData(600, 1024, 512, 44f, 128f)]
    [InlineData(320, 400, 266, 27f, 0.5f)]
    public void CanvasWidthFollowsOrientationAndSize(int w, int h, int g, float left, float top)
    {
        UseScreen(w, h);
        Assert.Equal(g, PlatformUtils.GetGuiMaxSizeX());
        var r = PlatformUtils.GuiRect(new Rect(10f, 20f, 30f, 40f));
        // For the 1920 by 1080 row k is 2.25, so x = 22.5 + 600 = 622.5 and y = 45 + 0. Margins
        // are added after scaling and do not affect width or height.
        float k = g / 320f;
        Assert.Equal(k * 10f + left, r.x, 3);
        Assert.Equal(k * 20f + top, r.y, 3);
        Assert.Equal(k * 30f, r.width, 3);
        Assert.Equal(k * 40f, r.height, 3);
    }

    [Fact]
    public void CanvasWidthIsComputedOnceAndWideFormSwitchesIt()
    {
        UseScreen(1080, 1920);
        Assert.Equal(720, PlatformUtils.GetGuiMaxSizeX());
        UseScreen(1920, 1080);
        Assert.Equal(720, PlatformUtils.GetGuiMaxSizeX());

        UseScreen(1440, 1080);
        Assert.Equal(720, PlatformUtils.GetGuiMaxSizeX());
        PlatformUtils.SetWideGui(true);
        // The wide form fits a 16:9 band into the current 1440 by 1080 screen: 1440 * 9 / 16 = 810
        // pixels high, and 810 / 1.5 = 540. The narrow form uses the full height instead, 1080 /
        // 1.5 = 720.
        Assert.Equal(540, PlatformUtils.GetGuiMaxSizeX());
        PlatformUtils.SetWideGui(false);
        Assert.Equal(720, PlatformUtils.GetGuiMaxSizeX());
    }

    [Theory]
    [InlineData(1920, 1080, 720)]
    [InlineData(2400, 1080, 720)]
    [InlineData(1440, 1080, 540)]
    [InlineData(1080, 1920, 405)]
    public void WideCanvasIsTheLargestSixteenByNineAreaThatFits(int w, int h, int gWide)
    {
        UseScreen(w, h);
        Assert.Equal(gWide, PlatformUtils.GetGuiMaxSizeXWide());
        var r = PlatformUtils.GuiRectWide(0f, 0f, 320f, 480f);
        // 24/9 of the canvas width is the width of the 16:9 band, so the wide canvas starts at the
        // left edge of the band and is not centred in it. For 2400 by 1080 the band is 1920 wide
        // and x = 240; for 1440 by 1080 x is 0 and y is (1080 - 810) / 2 = 135.
        Assert.Equal((w - 24f / 9f * gWide) / 2f, r.x, 2);
        Assert.Equal((h - 1.5f * gWide) / 2f, r.y, 2);
        Assert.Equal(gWide, r.width, 3);
    }

    [Fact]
    public void UnscaledRectangleIsCentredWhereTheScaledOneWouldBe()
    {
        UseScreen(1080, 1920);
        var scaled = PlatformUtils.GuiRect(100f, 200f, 40f, 20f);
        // The unscaled variant keeps 40 by 20 pixels and moves only its corner. The scaled
        // rectangle is 90 wide from x = 405, so its centre is 450 and the unscaled one must start
        // at 430.
        var ns = PlatformUtils.GuiRectNS(100f, 200f, 40f, 20f);
        Assert.Equal(40f, ns.width);
        Assert.Equal(20f, ns.height);
        Assert.Equal(scaled.x + scaled.width / 2f, ns.x + ns.width / 2f, 3);
        Assert.Equal(scaled.y + scaled.height / 2f, ns.y + ns.height / 2f, 3);

        PlatformUtils.SetWideGui(false);
        UseScreen(240, 320);
        // Switching the form measures the current screen, so this call after the resize brings the
        // canvas width in line with 240 by 320.
        PlatformUtils.SetWideGui(false);
        Assert.True(PlatformUtils.GetGuiMaxSizeX() < 320);
        // On a canvas narrower than 320 the unscaled variant gives the same rectangle as the
        // scaled one, so content shrinks with the canvas instead of overflowing it.
        Assert.Equal(PlatformUtils.GuiRect(100f, 200f, 40f, 20f), PlatformUtils.GuiRectNS(100f, 200f, 40f, 20f));
    }

    /// <summary>
    /// Rows 0 and 480 stand for the top and bottom of the band, expressed in canvas units. At 1600
    /// by 1200 the canvas is 1.5 * 599 = 898.5 high in a band of 900, which leaves 0.75 on each
    /// side. The top is therefore slightly negative, about -0.4, and the bottom is about 480.4.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 0f)]
    [InlineData(1920, 1080, 480f, 480f)]
    [InlineData(1600, 1200, 0f, -0.75f / (599f / 320f))]     // the wide canvas is 599 wide in a 900 high 16:9 band
    [InlineData(1600, 1200, 480f, 899.25f / (599f / 320f))]
    public void WideInverseRowsMeasureAgainstTheSixteenByNineBand(int w, int h, float y, float expected)
    {
        UseScreen(w, h);
        Assert.Equal(expected, PlatformUtils.GetGuiInvYPosWide(y), 3);
    }

    [Fact]
    public void FullHeightRectAndInverseRowsMatchTheCanvas()
    {
        UseScreen(1080, 1920);
        var r = PlatformUtils.GuiRectFullY(0f, 480f, 10f, 10f);
        // The full-height variant stretches 480 units over the whole screen, so row 480 lands on
        // the bottom edge at 1920 and not on the canvas bottom at 1500.
        Assert.Equal(1920f, r.y, 2);
        Assert.Equal(new Rect(0f, 0f, 1080f, 1920f), PlatformUtils.GuiRectFull());
        // The inverse turns a full-height row into a canvas row. Row 240 is half the screen, 960
        // pixels, and (960 - 420) / 2.25 = 240; passing the result through GuiRect must lead back
        // to 960.
        float y = PlatformUtils.GetGuiInvYPos(240f);
        Assert.Equal(960f, PlatformUtils.GuiRect(0f, y, 0f, 0f).y, 2);
    }

    /// <summary>
    /// The portrait screen has a 420 pixel margin above the canvas and is moved; the landscape one
    /// has no margin and gets neither an offset nor a true answer.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true, 86.4f)]
    [InlineData(1920, 1080, false, 0f)]
    public void BannerOffsetNeedsRoomAboveTheCanvas(int w, int h, bool moved, float offset)
    {
        UseScreen(w, h);
        // Sets an offset in advance. The expected 86.4 and 0 do not contain this 5, so the call
        // must replace the old offset and not add to it.
        PlatformUtils.SetGuiOffsetY(5f);
        Assert.Equal(moved, PlatformUtils.GuiAdsOffset());
        Assert.Equal(offset, PlatformUtils.s_gui_offset_y, 3);
        Assert.Equal((h - 1.5f * PlatformUtils.GetGuiMaxSizeX()) / 2f + offset, PlatformUtils.GuiRect(0f, 0f, 1f, 1f).y, 3);
        PlatformUtils.GuiAdsOffsetReset();
        Assert.Equal(0f, PlatformUtils.s_gui_offset_y);
    }

    /// <summary>
    /// A square screen does not count as landscape. The 600 by 800 row has the same 3:4 shape as
    /// 1536 by 2048 but is no tablet, so size matters as well as shape; 1280 by 800 also gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, false, false)]
    [InlineData(2048, 1536, true, true)]
    [InlineData(1536, 2048, false, true)]
    [InlineData(1280, 800, true, false)]
    [InlineData(600, 800, false, false)]
    public void LandscapeAndTabletShape(int w, int h, bool landscape, bool tablet)
    {
        UseScreen(w, h);
        Assert.Equal(landscape, PlatformUtils.IsLandscape());
        Assert.Equal(tablet, PlatformUtils.IsiPad());
        Assert.Equal(w, PlatformUtils.GetScreenWidth());
        Assert.Equal(h, PlatformUtils.GetScreenHeight());
    }

    [Fact]
    public void TabletAnswerStaysUntilTheScreenIsReadAgain()
    {
        UseScreen(2048, 1536);
        Assert.True(PlatformUtils.IsiPad());
        UseScreen(1280, 800);
        // The answer is remembered: 1280 by 800 alone would give false, but the earlier true stays
        // until the resolution is initialised again.
        Assert.True(PlatformUtils.IsiPad());
        PlatformUtils.InitByResolutionAndOrientation();
        Assert.False(PlatformUtils.IsiPad());
    }

    [Fact]
    public void StaticFlagIsKeptOnTheObjectAndItsCopies()
    {
        var wall = new SceneObject("wall");
        PlatformUtils.SetStatic(wall, true);
        Assert.True(wall.IsStatic);
        // The flag must travel with Instantiate, so copies of a static object are static too.
        Assert.True(EngineObject.Instantiate(wall).IsStatic);
        PlatformUtils.SetStatic(wall, false);
        Assert.False(wall.IsStatic);
        // A null object is accepted and ignored; the test would fail here on an exception.
        PlatformUtils.SetStatic(null, true);
    }

    [Fact]
    public void ScreenSaverAndBusyIndicator()
    {
        // The parameter says whether the screen may go to sleep, so false selects the never-sleep
        // timeout.
        PlatformUtils.EnableScreenSaver(false);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        PlatformUtils.EnableScreenSaver(true);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        PlatformUtils.StartActivityIndicator();
        Assert.True(BusyIndicator.IsShown);
        PlatformUtils.StopActivityIndicator();
        Assert.False(BusyIndicator.IsShown);
    }
}

/// <summary>Drives the touch tracker once per frame as the local player does, and notes what it reports.</summary>
public sealed class TouchDriver : Behaviour
{
    /// <summary>
    /// One entry per frame in running order, looked up by frame number in the tests.
    /// </summary>
    public readonly List<TouchFrame> Frames = new();

    protected override void Update()
    {
        // Touches are read first and the steering position is updated second, then all answers are
        // sampled. Recording after both calls means that an entry shows the state the rest of that
        // frame would see.
        PlatformUtils.UpdateTouches();
        PlatformUtils.UpdateMovingTouch();
        // Arguments are matched to TouchFrame by position. Several neighbours share a type, so two
        // swapped ones would still compile and silently corrupt the records.
        Frames.Add(new TouchFrame(
            Time.FrameCount,
            PlatformUtils.GetTouchBegan(),
            PlatformUtils.GetBeganTouchPos(),
            PlatformUtils.GetTouchFingerId(),
            PlatformUtils.GetMovingTouchPos(),
            PlatformUtils.GetLockedFingerId(),
            PlatformUtils.GetTouchDoubleTap(),
            PlatformUtils.GetTouchSecondTap(),
            PlatformUtils.GetTouchBeganFromWeaponButton(),
            PlatformUtils.GetTouchLocked()));
    }
}

/// <summary>
/// Steering and Held are finger ids, with -1 for no finger. The position fields keep their last
/// value when the finger is gone, so read them together with the ids.
/// </summary>
public readonly record struct TouchFrame(
    int Frame, bool Began, Vector2 BeganPos, int Steering, Vector2 SteeringPos, int Held,
    bool DoubleTap, bool SecondTap, bool FromWeaponButton, bool BeganLocked);

/// <summary>Off a touch platform the tracker follows the mouse.</summary>
public class MouseTouchTrackerTests : GameTest
{
    private readonly ScriptedInput m_input;
    private readonly TouchDriver m_driver;

    /// <summary>
    /// A Windows player without touch makes the tracker take its mouse path. The driver is created
    /// after the input script is in place, and the script is filled later by each test.
    /// </summary>
    public MouseTouchTrackerTests()
        : base(DeviceProfile.PhoneLandscape with { Platform = RuntimePlatform.WindowsPlayer, HasTouch = false })
    {
        m_input = Host.RequireModule<InputModule>().UseScript();
        m_driver = new SceneObject("touch_driver").AddComponent<TouchDriver>();
    }

    /// <summary>
    /// Single throws when the frame was not recorded, so a test has to run at least as many frames
    /// as the highest number it asks for.
    /// </summary>
    private TouchFrame At(int frame) => m_driver.Frames.Single(f => f.Frame == frame);

    [Fact]
    public void MouseSteersAndAClickSetsTheBeganPosition()
    {
        // A held finger left over from earlier must be dropped on the first frame, since a mouse
        // has no finger to hold; frame 1 therefore reports -1.
        PlatformUtils.s_locked_finger_id = 5;
        m_input.At(2).Mouse(new Vector2(200f, 300f)).MouseButton(0, true);
        m_input.At(3).Mouse(new Vector2(250f, 320f));
        m_input.At(4).MouseButton(0, false).Mouse(new Vector2(400f, 100f));
        Host.RunFrames(5);

        Assert.Equal(-1, At(1).Held);
        Assert.Equal(new Vector2(200f, 300f), At(2).BeganPos);
        Assert.Equal(new Vector2(200f, 300f), At(2).SteeringPos);
        // The button is released and the mouse moved in frame 4, yet the began position remains
        // where the click happened. Only a press changes it.
        Assert.Equal(new Vector2(200f, 300f), At(4).BeganPos);
        Assert.Equal(new Vector2(250f, 320f), At(3).SteeringPos);
        Assert.Equal(new Vector2(400f, 100f), At(5).SteeringPos);
        // Even the click in frame 2 raises no began or tap flag: with the mouse only the positions
        // are reported.
        Assert.All(m_driver.Frames, f => Assert.False(f.Began || f.DoubleTap || f.SecondTap || f.FromWeaponButton || f.BeganLocked));
        Assert.All(m_driver.Frames, f => Assert.Equal(-1, f.Steering));
    }
}

public class TouchTrackerTests : GameTest
{
    private readonly ScriptedInput m_input;
    private readonly TouchDriver m_driver;

    public TouchTrackerTests()
    {
        m_input = Host.RequireModule<InputModule>().UseScript();
        m_driver = new SceneObject("touch_driver").AddComponent<TouchDriver>();
    }

    private TouchFrame At(int frame) => m_driver.Frames.Single(f => f.Frame == frame);

    [Fact]
    public void FirstFingerSteersAndLiftingItClearsTheSteering()
    {
        PlatformUtils.InitTouch();
        Assert.Equal(new Vector2(540f, 384f), PlatformUtils.GetMovingTouchPos());
        m_input.At(2).Touch(4, new Vector2(100f, 200f));
        // A second Touch call for a finger that is already down moves it. It is not a new press,
        // which is why frame 3 does not report Began.
        m_input.At(3).Touch(4, new Vector2(120f, 260f));
        m_input.At(5).Lift(4);
        Host.RunFrames(7);

        Assert.False(At(1).Began);
        Assert.True(At(2).Began);
        Assert.Equal(new Vector2(100f, 200f), At(2).BeganPos);
        Assert.Equal(4, At(2).Steering);
        Assert.False(At(3).Began);
        Assert.Equal(new Vector2(120f, 260f), At(3).SteeringPos);
        Assert.Equal(-1, At(5).Steering);
        Assert.Equal(-1, At(6).Steering);
        // Lifting clears the steering id but leaves both positions at their last values, so a
        // reader does not see a jump to zero.
        Assert.Equal(new Vector2(120f, 260f), At(6).SteeringPos);
        Assert.Equal(new Vector2(100f, 200f), At(6).BeganPos);
    }

    /// <summary>
    /// The gap is counted from press to press. With the first press in frame 40, presses in frames
    /// 50 and 69 are double taps and one in frame 71 is too late.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(29, true)]
    [InlineData(31, false)]
    public void SecondQuickTapOfTheSameFingerIsADoubleTap(int gapFrames, bool doubleTap)
    {
        m_input.At(40).Touch(0, new Vector2(300f, 300f));
        m_input.At(42).Lift(0);
        m_input.At(40 + gapFrames).Touch(0, new Vector2(300f, 300f));
        Host.RunFrames(42 + gapFrames);

        Assert.False(At(40).DoubleTap);
        Assert.Equal(doubleTap, At(40 + gapFrames).DoubleTap);
        // The flag lasts for one frame only, although the finger is still down in the next one.
        Assert.False(At(41 + gapFrames).DoubleTap);
    }

    [Fact]
    public void ClearedTimerMakesTheNextTapStartOver()
    {
        m_input.At(2).Touch(0, new Vector2(300f, 300f));
        m_input.At(4).Lift(0);
        m_input.At(10).Touch(0, new Vector2(300f, 300f));
        m_input.At(12).Lift(0);
        m_input.At(16).Touch(0, new Vector2(300f, 300f));
        Host.RunFrames(3);
        // Called between frames 3 and 4, after the first tap has begun. The press in frame 10
        // comes only 8 frames after it and would otherwise count as a double tap; now it starts a
        // new pair, which the press in frame 16 completes.
        PlatformUtils.ClearDoubleTapTimer();
        Host.RunFrames(15);

        Assert.False(At(10).DoubleTap);
        Assert.True(At(16).DoubleTap);
    }

    [Fact]
    public void AnotherFingerTappingWhileOneSteersIsASecondTap()
    {
        m_input.At(2).Touch(0, new Vector2(100f, 100f));
        m_input.At(4).Touch(1, new Vector2(900f, 900f));
        // Two more fingers begin in the same frame, and the position of the first one is reported,
        // (500, 500) and not (600, 600).
        m_input.At(6).Touch(2, new Vector2(500f, 500f)).Touch(3, new Vector2(600f, 600f));
        Host.RunFrames(7);

        Assert.False(At(2).SecondTap);
        Assert.True(At(4).SecondTap);
        // A second tap takes over the began position but not the steering, which stays with finger
        // 0.
        Assert.Equal(0, At(4).Steering);
        Assert.Equal(new Vector2(900f, 900f), At(4).BeganPos);
        Assert.False(At(5).SecondTap);
        Assert.True(At(6).SecondTap);
        Assert.Equal(new Vector2(500f, 500f), At(6).BeganPos);
    }

    [Fact]
    public void TwoTouchesBeginningTogetherWithoutASteeringFingerAreNoSecondTap()
    {
        // No finger steers before this frame, so the first touch becomes the steering finger and
        // the second is not reported as a second tap.
        m_input.At(2).Touch(0, new Vector2(100f, 100f)).Touch(1, new Vector2(200f, 200f));
        Host.RunFrames(3);

        Assert.False(At(2).SecondTap);
        Assert.Equal(new Vector2(100f, 100f), At(2).BeganPos);
        Assert.Equal(0, At(2).Steering);
    }

    /// <summary>
    /// The limit itself is still allowed: a slide of exactly 50 pixels keeps the finger held, 51
    /// releases it.
    /// </summary>
    [Theory]
    [InlineData(50f, false)]
    [InlineData(51f, true)]
    public void HeldFingerLeavesItsButtonWhenItSlidesTooFar(float slide, bool released)
    {
        m_input.At(2).Touch(7, new Vector2(100f, 100f));
        m_input.At(4).Touch(7, new Vector2(100f + slide, 100f));
        Host.RunFrames(2);
        // LockFingerId holds the finger named in s_ui_touch_id, so the id has to be set first. The
        // press in frame 2 had already made finger 7 the steering one, which is undone by hand to
        // model a finger resting on a button.
        PlatformUtils.s_ui_touch_id = 7;
        PlatformUtils.LockFingerId();
        PlatformUtils.s_moving_finger_id = -1;
        Host.RunFrames(3);

        Assert.Equal(7, At(3).Held);
        Assert.Equal(-1, At(3).Steering);
        Assert.Equal(released ? -1 : 7, At(4).Held);
        Assert.Equal(released, At(4).FromWeaponButton);
        // On release the began position restarts at the place the finger has reached, x = 100 + 51
        // = 151. Steering follows one frame later, in frame 5.
        Assert.Equal(released ? new Vector2(151f, 100f) : new Vector2(100f, 100f), At(4).BeganPos);
        Assert.Equal(released ? 7 : -1, At(5).Steering);
        Assert.False(At(5).FromWeaponButton);
    }

    [Fact]
    public void HeldFingerNeverSteersAndItsOwnPressReportsLocked()
    {
        m_input.At(2).Touch(3, new Vector2(50f, 50f));
        m_input.At(3).Touch(5, new Vector2(400f, 400f));
        Host.RunFrames(1);
        // The finger is locked before its press arrives in frame 2, so the tracker already knows
        // it as held when it begins and reports the press as locked instead of letting it steer.
        PlatformUtils.s_ui_touch_id = 3;
        PlatformUtils.LockFingerId();
        Host.RunFrames(1);
        Assert.True(At(2).BeganLocked);
        Assert.Equal(-1, At(2).Steering);
        Host.RunFrames(1);

        Assert.Equal(5, At(3).Steering);
        // Finger 3 is down but does not steer, so finger 5 is the first free finger and takes the
        // steering rather than making a second tap.
        Assert.False(At(3).SecondTap);
        Assert.Equal(3, At(3).Held);
    }

    [Fact]
    public void LiftingEveryFingerClearsSteeringAndHeldFingers()
    {
        m_input.At(2).Touch(0, new Vector2(50f, 50f)).Touch(1, new Vector2(80f, 80f));
        m_input.At(4).Lift(0).Lift(1);
        Host.RunFrames(2);
        // Finger 0 steers and finger 1 is held at the same time, so the lift in frame 4 has to
        // clear two separate ids.
        PlatformUtils.s_ui_touch_id = 1;
        PlatformUtils.LockFingerId();
        Host.RunFrames(4);

        Assert.Equal(0, At(3).Steering);
        Assert.Equal(1, At(3).Held);
        Assert.Equal(-1, At(5).Steering);
        Assert.Equal(-1, At(5).Held);
    }

    [Fact]
    public void ResetForgetsEveryFingerAndTap()
    {
        m_input.At(2).Touch(0, new Vector2(50f, 50f));
        Host.RunFrames(2);
        PlatformUtils.TouchInternalReset();

        Assert.Equal(-1, PlatformUtils.GetTouchFingerId());
        // Unlike lifting a finger, a reset also wipes the began position back to zero.
        Assert.Equal(Vector2.zero, PlatformUtils.GetBeganTouchPos());
        Assert.False(PlatformUtils.GetTouchBegan());
        Assert.Equal(-1, PlatformUtils.GetLockedFingerId());
    }

    [Fact]
    public void AccelerationIsReadOnAndroid()
    {
        m_input.At(1).Acceleration(new Vector3(0.1f, -0.5f, -0.8f));
        Host.RunFrames(1);
        // Starts at zero so that the values can only come from the call, which fills the vector by
        // reference and returns true when a reading is available.
        var a = Vector3.zero;
        Assert.True(PlatformUtils.GetAccelerationInput(ref a));
        Assert.Equal(new Vector3(0.1f, -0.5f, -0.8f), a);
    }
}

public class DeviceIdentityTests : GameTest
{
    /// <summary>
    /// Acts as an application restart: the new host uses the same DataPath, so stored preferences
    /// survive, while ResetAll clears what static fields remembered. The old host is disposed
    /// before the new one opens the folder, and the caller must dispose the host returned.
    /// </summary>
    private EngineHost Restart(DeviceProfile? device = null)
    {
        Host.Dispose();
        var host = new EngineHost(new HostSettings { Device = device ?? DeviceProfile.PhonePortrait, DataPath = DataPath, RandomSeed = 777 });
        RunStatics.ResetAll();
        return host;
    }

    private static void AssertDeviceId(string id)
    {
        Assert.Equal(32, id.Length);
        Assert.Matches("^[0-9A-F]{32}$", id);
        // Steps by two, so only the 16 byte pairs are checked. An FF across a pair border is
        // allowed: 0F F0 passes.
        for (int i = 0; i < 32; i += 2)
            Assert.NotEqual("FF", id.Substring(i, 2));
    }

    [Fact]
    public void DeviceIdIsMadeOnceStoredAndTheSameAfterARestart()
    {
        string id = PlatformUtils.GetDeviceID();
        AssertDeviceId(id);
        Assert.Equal(id, SecurePrefs.GetString(PlatformUtils.DeviceIdKey));
        // The same string instance shows that the second call is answered from memory and not read
        // from storage again.
        Assert.Same(id, PlatformUtils.GetDeviceID());

        using var second = Restart();
        // Confirms that the memory was emptied by the restart, so the matching id below must come
        // from storage.
        Assert.Equal("", PlatformUtils.s_device_id);
        Assert.Equal(id, PlatformUtils.GetDeviceID());
    }

    [Fact]
    public void FreshInstallationsWithTheSameSeedAreDifferentDevicesAndTheIdTakesNothingFromThePlay()
    {
        Host.Dispose();
        var ids = new List<string>();
        var plays = new List<float>();
        for (int installation = 0; installation <= 3; installation++)
        {
            // Every host has the same seed; the last installation never asks for its id.
            using var host = new EngineHost(new HostSettings { Device = DeviceProfile.PhonePortrait, DataPath = Path.Combine(DataPath, "i" + installation) });
            // Without the reset the id remembered by the previous round would be returned again,
            // despite the new data folder.
            RunStatics.ResetAll();
            if (installation < 3)
                ids.Add(PlatformUtils.GetDeviceID());
            plays.Add(Rand.value);
        }

        Assert.Equal(3, ids.Distinct().Count());
        // The last play value is the reference, drawn in a run that made no id. Equal values show
        // that making an id does not advance the shared random sequence.
        Assert.All(plays, value => Assert.Equal(plays[3], value));
    }

    [Fact]
    public void ManyIdsNeverHoldAnFFPair()
    {
        // One id would rarely reveal the problem. With evenly spread bytes, 200 ids of 16 pairs
        // are 3200 pairs, in which about 3200 / 256 = 12.5 FF pairs would be expected if nothing
        // kept them out.
        for (int i = 0; i < 200; i++)
            AssertDeviceId(PlatformUtils.MakeDeviceId());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t")]
    public void StoredEmptyOrBlankIdIsReplaced(string stored)
    {
        SecurePrefs.SetString(PlatformUtils.DeviceIdKey, stored);
        string id = PlatformUtils.GetDeviceID();
        AssertDeviceId(id);
        Assert.Equal(id, SecurePrefs.GetString(PlatformUtils.DeviceIdKey));
    }

    /// <summary>
    /// Only a blank value is replaced. Lower case, a wrong length or plain text is kept, so an id
    /// already stored for a device does not change when its form differs from newly made ones.
    /// </summary>
    [Theory]
    [InlineData("00112233445566778899AABBCCDDEEFE")]
    [InlineData("not an id")]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789ABCDEF0123456789ABCDEFAB")]
    public void StoredIdIsKeptWhateverItsForm(string stored)
    {
        SecurePrefs.SetString(PlatformUtils.DeviceIdKey, stored);
        Assert.Equal(stored, PlatformUtils.GetDeviceID());
        Assert.Equal(stored, SecurePrefs.GetString(PlatformUtils.DeviceIdKey));
    }

    [Fact]
    public void BridgeFailuresGiveTheFailureAnswers()
    {
        var failing = new FailingAndroidBridge();
        Host.RequireModule<BridgeServices>().Android = failing;

        Assert.Equal("none", PlatformUtils.GetPackageName());
        Assert.Equal("none", PlatformUtils.GetPackageName());
        // The answer none is remembered even though it came from a failure, so the second request
        // does not reach the bridge again.
        Assert.Equal(1, failing.Calls);

        // Starts from true so that the false below proves a failed detection overwrites the old
        // answer.
        PlatformUtils.s_has_spen = true;
        PlatformUtils.DetectSPen();
        Assert.False(PlatformUtils.s_has_spen);
        Assert.False(PlatformUtils.DetectAndroidTV());
        Assert.Equal(0, PlatformUtils.GetScreenDPI());
    }

    [Fact]
    public void LocalBridgeAnswersFromTheDevice()
    {
        Assert.Equal(DeviceProfile.PhonePortrait.PackageName, PlatformUtils.GetPackageName());
        Assert.False(PlatformUtils.DetectAndroidTV());
        Assert.Equal(420, PlatformUtils.GetScreenDPI());
        PlatformUtils.DetectSPen();
        Assert.False(PlatformUtils.s_has_spen);

        // A restart is needed to change device, because answers such as the package name are
        // remembered in static fields.
        using var tv = Restart(DeviceProfile.TvBox);
        Assert.True(PlatformUtils.DetectAndroidTV());
        Assert.Equal(160, PlatformUtils.GetScreenDPI());
    }

    [Fact]
    public void OffAndroidThereIsNoActivityToAsk()
    {
        using var desktop = Restart(DeviceProfile.PhoneLandscape with { Platform = RuntimePlatform.WindowsPlayer });
        // Off Android the answers are the same as those for a failing bridge, so callers need no
        // separate case.
        Assert.Equal("none", PlatformUtils.GetPackageName());
        Assert.False(PlatformUtils.DetectAndroidTV());
        Assert.Equal(0, PlatformUtils.GetScreenDPI());
    }
}

public class HierarchySearchTests : GameTest
{
    [Fact]
    public void TagSearchesWalkUpFromTheParentAndDownFromTheObjectItself()
    {
        var root = new SceneObject("root") { Tag = "Enemy" };
        var mid = new SceneObject("mid") { Tag = "Player" };
        var leaf = new SceneObject("leaf") { Tag = "Enemy" };
        // Hidden is inactive and sits deepest in the chain root, mid, leaf, hidden, so finding it
        // shows that the downward search enters inactive objects and goes below direct children.
        var hidden = new SceneObject("hidden", false) { Tag = "Respawn" };
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        hidden.Transform.SetParent(leaf.Transform);

        // Leaf carries the Enemy tag itself, but the upward search starts at its parent and so
        // reaches root. The downward search begins with the object it is given, which is why root
        // finds itself below.
        Assert.Same(root, PlatformUtils.FindParentWithTag(leaf, "Enemy"));
        Assert.Same(mid, PlatformUtils.FindParentWithTag(leaf, "Player"));
        Assert.Null(PlatformUtils.FindParentWithTag(root, "Enemy"));
        Assert.Same(root, PlatformUtils.FindChildWithTag(root, "Enemy"));
        Assert.Same(leaf, PlatformUtils.FindChildWithTag(mid, "Enemy"));
        Assert.Same(hidden, PlatformUtils.FindChildWithTag(root, "Respawn"));
        Assert.Null(PlatformUtils.FindChildWithTag(leaf, "Player"));
    }

    [Fact]
    public void ComponentSearchStartsAtTheObjectAndClimbs()
    {
        var root = new SceneObject("root");
        var rootNote = root.AddComponent<Note>();
        // Inactive, yet its component must still be found, and before the one on root because it
        // is nearer to the grandchild.
        var child = new SceneObject("child", false);
        child.Transform.SetParent(root.Transform);
        var childNote = child.AddComponent<Note>();
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);

        Assert.Same(childNote, PlatformUtils.GetComponentInParentMy<Note>(grandchild.Transform));
        Assert.Same(rootNote, PlatformUtils.GetComponentInParentMy<Note>(root.Transform));
        // No object on the way up has this component, so the climb ends above root with null.
        Assert.Null(PlatformUtils.GetComponentInParentMy<checkpoint>(grandchild.Transform));
    }
}
