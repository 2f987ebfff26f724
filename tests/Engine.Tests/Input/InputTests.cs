/*
 * Drives the input module from a script and checks what the static input queries answer frame by
 * frame. Steps are queued by frame number, the host runs frames, each frame takes one snapshot of
 * the scripted state, and the queries read that snapshot until the next. Frames count from 1, so a
 * step for frame 1 shows after the first frame run. Steps are normally queued before their frame
 * runs, since a late one waits for the next snapshot. Keys, buttons, fingers, the simulated mouse,
 * axes and joystick names are covered.
 */
using Engine.Tests.Core;

namespace Engine.Tests.InputState;

/// <summary>Writes what a key, a button and the mouse's left button read in each frame's step.</summary>
public class KeyWatcher : Behaviour
{
    public KeyCode Key = KeyCode.Space;
    public string Button = "Jump";
    public List<string> Lines = new();

    protected override void Update()
    {
        // The order of the checks below fixes the order of the lines within one frame, which the
        // test compares exactly.
        string f = Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Input.GetKeyDown(Key)) Lines.Add("down@" + f);
        if (Input.GetKey(Key)) Lines.Add("held@" + f);
        if (Input.GetKeyUp(Key)) Lines.Add("up@" + f);
        if (Input.GetButtonDown(Button)) Lines.Add("button-down@" + f);
        if (Input.GetButtonUp(Button)) Lines.Add("button-up@" + f);
    }
}

public class InputTests : HostTest
{
    private readonly ScriptedInput m_input;

    /// <summary>
    /// The script has to be in place before a test runs its first frame, so it is installed during
    /// construction, on the host that the base class provides.
    /// </summary>
    public InputTests() => m_input = Host.RequireModule<InputModule>().UseScript();

    [Fact]
    public void AKeyReadsDownInItsFirstFrameOnlyHeldUntilReleasedAndUpInTheReleaseFrame()
    {
        var watcher = new SceneObject("w").AddComponent<KeyWatcher>();
        m_input.At(3).Press(KeyCode.Space);
        m_input.At(6).Release(KeyCode.Space);
        m_input.At(8).Press(KeyCode.Space);

        Host.RunFrames(8);

        // In release frame 6 the key reads up and no longer held. The second press at 8 gives a
        // fresh down edge.
        Assert.Equal(new[]
        {
            "down@3", "held@3", "button-down@3", "held@4", "held@5", "up@6", "button-up@6",
            "down@8", "held@8", "button-down@8",
        }, watcher.Lines);
    }

    [Fact]
    public void EveryReaderOfAFrameSeesTheSameEdge_AndAStepForAPastFrameAppliesAtTheNextSnapshot()
    {
        Host.RunFrames(4);
        // Frame 2 has already passed, so the press is neither dropped nor applied at once: the key
        // still reads up here and goes down with the snapshot of frame 5.
        m_input.At(2).Press(KeyCode.Return);
        Assert.False(Input.GetKey(KeyCode.Return));

        Host.RunFrames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        // Reading an edge does not use it up; a second reader in the same frame gets the same
        // answer.
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Assert.True(Input.GetButtonDown("Submit"));
        Assert.True(Input.AnyKeyDown);

        Host.RunFrames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Return));
        Assert.True(Input.GetKey(KeyCode.Return));
        Assert.True(Input.AnyKey);
        Assert.False(Input.AnyKeyDown);
    }

    [Fact]
    public void AFingerBeginsStaysMovesAndEndsOverFrames()
    {
        // Finger 7 lands at frame 2, moves at 4 and lifts at 6. The frames between bring no step
        // and read as stationary.
        m_input.At(2).Touch(7, new Vector2(100f, 200f));
        m_input.At(4).Touch(7, new Vector2(130f, 240f));
        m_input.At(6).Lift(7);
        var seen = new List<(TouchPhase Phase, Vector2 Position, Vector2 Delta)>();

        for (int i = 0; i < 7; i++)
        {
            Host.RunFrames(1);
            if (Input.TouchCount > 0)
            {
                var t = Input.GetTouch(0);
                Assert.Equal(7, t.FingerId);
                seen.Add((t.Phase, t.Position, t.DeltaPosition));
            }
        }

        var p0 = new Vector2(100f, 200f);
        var p1 = new Vector2(130f, 240f);
        // Five entries for frames 2 to 6. The move from (100, 200) to (130, 240) gives the delta
        // (30, 40) in frame 4 only, and the lift keeps the last position.
        Assert.Equal(new[]
        {
            (TouchPhase.Began, p0, Vector2.zero),
            (TouchPhase.Stationary, p0, Vector2.zero),
            (TouchPhase.Moved, p1, new Vector2(30f, 40f)),
            (TouchPhase.Stationary, p1, Vector2.zero),
            (TouchPhase.Ended, p1, Vector2.zero),
        }, seen);
        // Frame 7 follows the Ended frame, and the finger is gone from the list.
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void FingersKeepTheirOrder_ACanceledFingerEndsCanceledAndMayBeginAgain()
    {
        m_input.At(1).Touch(0, new Vector2(10f, 10f));
        m_input.At(2).Touch(1, new Vector2(50f, 50f));
        m_input.At(3).Cancel(0);
        m_input.At(5).Touch(0, new Vector2(20f, 20f));

        Host.RunFrames(2);
        Assert.Equal(new[] { (0, TouchPhase.Stationary), (1, TouchPhase.Began) }, Snapshot());
        Host.RunFrames(1);
        Assert.Equal(new[] { (0, TouchPhase.Canceled), (1, TouchPhase.Stationary) }, Snapshot());
        Host.RunFrames(1);
        // A cancelled finger is listed for one frame with its final phase and then dropped, so
        // finger 1 moves up to index 0.
        Assert.Equal(new[] { (1, TouchPhase.Stationary) }, Snapshot());
        Host.RunFrames(1);
        // Finger 0 begins again as a new touch and goes behind finger 1: the order is that of
        // arrival, not of finger id.
        Assert.Equal(new[] { (1, TouchPhase.Stationary), (0, TouchPhase.Began) }, Snapshot());
    }

    private static (int, TouchPhase)[] Snapshot()
    {
        var result = new List<(int, TouchPhase)>();
        foreach (var t in Input.Touches)
            result.Add((t.FingerId, t.Phase));
        return result.ToArray();
    }

    /// <summary>
    /// The limit is inclusive: 30 frames after the lift still count as a double tap, 31 do not. A
    /// second tap 60 units away starts again at 1 even when it is quick.
    /// </summary>
    [Theory]
    [InlineData(10, 0f, 2)]
    [InlineData(30, 0f, 2)]
    [InlineData(31, 0f, 1)]
    [InlineData(10, 60f, 1)]
    public void ASecondQuickTapAtTheSamePlaceCountsTwo(int gapFrames, float moved, int expected)
    {
        // 60 frames a second: a gap of 30 frames is exactly the multi-tap time.
        m_input.At(1).Touch(0, new Vector2(100f, 100f));
        m_input.At(3).Lift(0);
        m_input.At(3 + gapFrames).Touch(0, new Vector2(100f + moved, 100f));

        Host.RunFrames(1);
        Assert.Equal(1, Input.GetTouch(0).TapCount);
        // Together with the first frame this makes 3 + gapFrames, so the run stops exactly in the
        // frame where the second touch begins.
        Host.RunFrames(2 + gapFrames);

        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(expected, t.TapCount);
    }

    [Fact]
    public void TheFirstTouchDrivesTheMouseUnlessSimulationIsOff()
    {
        m_input.At(1).Mouse(new Vector2(5f, 5f));
        m_input.At(2).Touch(0, new Vector2(300f, 400f));
        m_input.At(3).Lift(0);

        Host.RunFrames(1);
        Assert.Equal(new Vector3(5f, 5f, 0f), Input.MousePosition);
        Host.RunFrames(1);
        Assert.Equal(new Vector3(300f, 400f, 0f), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetButtonDown("Fire1"));
        // Lifting the finger releases the simulated button but leaves the pointer where the finger
        // was.
        Host.RunFrames(1);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector3(300f, 400f, 0f), Input.MousePosition);

        // With simulation off, the touch at frame 5 is still listed as a touch, but it neither
        // presses the button nor moves the pointer from (300, 400).
        Input.SimulateMouseWithTouches = false;
        m_input.At(5).Touch(0, new Vector2(10f, 20f));
        Host.RunFrames(2);
        Assert.Equal(1, Input.TouchCount);
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(new Vector3(300f, 400f, 0f), Input.MousePosition);
    }

    [Fact]
    public void MouseButtonsHaveEdgesAndMouseMotionFeedsTheMouseAxes()
    {
        m_input.At(1).Mouse(new Vector2(100f, 100f));
        m_input.At(2).Mouse(new Vector2(130f, 80f)).MouseButton(1, true);

        Host.RunFrames(2);

        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetKey(KeyCode.Mouse1));
        // The pointer moved by (30, -20), and the axes read a tenth of that: 3 and -2.
        Assert.Equal(3f, Input.GetAxisRaw("Mouse X"), 5);
        Assert.Equal(-2f, Input.GetAxisRaw("Mouse Y"), 5);
        Host.RunFrames(1);
        // A mouse axis reports the motion of one frame, so a still pointer reads 0 at once, while
        // the button stays held without its down edge.
        Assert.Equal(0f, Input.GetAxisRaw("Mouse X"));
        Assert.False(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButton(1));
    }

    [Fact]
    public void KeyAxesJumpRawButSlideSmoothedAndSnapOnReversal()
    {
        m_input.At(1).Press(KeyCode.RightArrow);
        m_input.At(21).Release(KeyCode.RightArrow).Press(KeyCode.A);
        m_input.At(31).Release(KeyCode.A);

        Host.RunFrames(1);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // The smoothed value climbs by 3 per second, which is 0.05 in a frame of 1/60 second, and
        // so reaches 1 after 20 frames.
        Assert.Equal(3f / 60f, Input.GetAxis("Horizontal"), 5);
        Host.RunFrames(19);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 5);

        Host.RunFrames(1);
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        // On reversal the value drops from 1 to 0 and takes its first step the other way within
        // the same frame, instead of sliding down through the positive range.
        Assert.Equal(-3f / 60f, Input.GetAxis("Horizontal"), 5);

        // Frames 21 to 30 bring the value to about -0.5. The release at 31 sets the raw value to 0
        // at once, while the smoothed one has only begun to slide back.
        Host.RunFrames(10);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.True(Input.GetAxis("Horizontal") > -0.5f && Input.GetAxis("Horizontal") < 0f);
    }

    /// <summary>
    /// A value inside the dead zone reads 0, as 0.1 does on "Horizontal"; one outside passes
    /// unscaled, so 0.6 stays 0.6. "Axis6" lets even -0.05 through. Device values are not smoothed,
    /// so both queries agree.
    /// </summary>
    [Theory]
    [InlineData("Horizontal", 0.1f, 0f)]
    [InlineData("Horizontal", 0.6f, 0.6f)]
    [InlineData("VerticalJoystick", -0.8f, -0.8f)]
    [InlineData("Axis5", 1f, 1f)]
    [InlineData("Axis6", -0.05f, -0.05f)]
    public void DeviceAxesReadRawAfterTheirDeadZone(string axis, float value, float expected)
    {
        m_input.At(1).Axis(axis, value);
        Host.RunFrames(1);

        Assert.Equal(expected, Input.GetAxisRaw(axis), 5);
        Assert.Equal(expected, Input.GetAxis(axis), 5);
    }

    [Fact]
    public void AnAxisAtRestAnswersItsKeysTheSameWhileAnotherAxisIsHeldOnTheDevice()
    {
        List<(float, float)> Run(EngineHost host, ScriptedInput script, bool otherHeld)
        {
            // The 0.05 on "Horizontal" lies inside its dead zone, so it must not disturb the
            // key-driven value, and nor must the other axis held at 0.7.
            if (otherHeld)
                script.At(2).Axis("Axis5", 0.7f).Axis("Horizontal", 0.05f);
            script.At(21).Press(KeyCode.RightArrow);
            script.At(41).Release(KeyCode.RightArrow);
            var seen = new List<(float, float)>();
            for (int i = 0; i < 70; i++)
            {
                host.RunFrame();
                seen.Add((Input.GetAxis("Horizontal"), Input.GetAxisRaw("Horizontal")));
            }
            return seen;
        }

        var held = Run(Host, m_input, otherHeld: true);
        // Both runs read through the same static queries, so the first host is ended before the
        // second one starts.
        Host.Dispose();
        using var plainHost = new EngineHost();
        var plain = Run(plainHost, plainHost.RequireModule<InputModule>().UseScript(), otherHeld: false);

        // Compared without tolerance: the two runs must match bit for bit in all 70 frames.
        Assert.Equal(plain, held);
        // Index 30 is frame 31, with the key held since 21. Index 69 is frame 70, long enough
        // after the release at 41 for the slide back to 0. These two keep the comparison from
        // passing on silent runs.
        Assert.Equal(1f, plain[30].Item2);
        Assert.Equal(0f, plain[69].Item1);
    }

    [Fact]
    public void AnAxisSetUpWhileADeviceMovesReadsItsOwnDeviceAxisFromTheNextFrame()
    {
        var input = Host.RequireModule<InputModule>();
        m_input.At(1).Axis("Axis5", 1f).Axis("Axis6", -0.5f);
        Host.RunFrames(2);

        // An axis's name and the device axis it reads are separate. After this, the name "Axis5"
        // answers with the value of device axis "Axis6", although device axis "Axis5" still stands
        // at 1.
        input.SetAxis(new InputAxis { Name = "Lift", DeviceAxis = "Axis6" });
        input.SetAxis(new InputAxis { Name = "Axis5", DeviceAxis = "Axis6" });
        Host.RunFrames(1);

        Assert.Equal(-0.5f, Input.GetAxisRaw("Lift"));
        Assert.Equal(-0.5f, Input.GetAxisRaw("Axis5"));
        Assert.Equal(-0.5f, Input.GetAxisRaw("Axis6"));
    }

    [Fact]
    public void AnAxisOrButtonSetUpAgainUnderANameJustReadIsReadAsSetUpNow_AndManyNamesReadAsTheirCopies()
    {
        var input = Host.RequireModule<InputModule>();
        m_input.At(1).Axis("Axis5", 1f).Axis("Axis6", -0.5f).Axis("Horizontal", 0.25f).Press(KeyCode.Z);
        const string lift = "Lift", hop = "Hop";
        input.SetAxis(new InputAxis { Name = lift, DeviceAxis = "Axis5" });
        input.SetButton(hop, KeyCode.X);
        Host.RunFrames(2);
        Assert.Equal(1f, Input.GetAxisRaw(lift));
        // X was never pressed. Z has been down since frame 1, so binding the button to Z below
        // makes it read held.
        Assert.False(Input.GetButton(hop));

        // The name was read just before, so an answer remembered for it from the earlier setup
        // would show up here as 1 instead of -0.5.
        input.SetAxis(new InputAxis { Name = lift, DeviceAxis = "Axis6" });
        input.SetButton(hop, KeyCode.Z);
        Host.RunFrames(1);
        Assert.Equal(-0.5f, Input.GetAxisRaw(lift));
        Assert.True(Input.GetButton(hop));

        // More names than a frame keeps at hand, read twice over: each reads as a copy of its name does.
        string[] names = ["Horizontal", "Vertical", "Mouse X", "Mouse Y", "Axis5", "Axis6", lift, "Axis3", "Axis4", "Axis7", "Axis8", "Horizontal"];
        for (int round = 0; round < 2; round++)
        {
            // The copy has the same text but is a different string object, so a lookup that goes
            // by reference has to agree with one that goes by content.
            foreach (var name in names)
                Assert.Equal(Input.GetAxisRaw(new string(name.AsSpan())), Input.GetAxisRaw(name));
        }
        Assert.Equal(0.25f, Input.GetAxisRaw("Horizontal"));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("device")]
    [InlineData("mouse")]
    public void AxesLongAtRestAnswerTheFirstInputAfterAndComeBackToRest(string kind)
    {
        // Frames 2-20 bring no input at all; the input comes at 21 and goes at 41 (a mouse button, held
        // from 21 on, moves no axis).
        var step = m_input.At(21);
        var end = m_input.At(41);
        string axis;
        switch (kind)
        {
            case "key": axis = "Horizontal"; step.Press(KeyCode.RightArrow); end.Release(KeyCode.RightArrow); break;
            case "device": axis = "Vertical"; step.Axis(axis, 0.6f); end.Axis(axis, 0f); break;
            // The pointer is placed in frame 1 so that the step at 21 is a move of 30 from a known
            // position, which reads as 3.
            default: axis = "Mouse X"; m_input.At(1).Mouse(new Vector2(100f, 100f)); step.Mouse(new Vector2(130f, 100f)).MouseButton(0, true); break;
        }
        Host.RunFrames(20);
        Assert.Equal(0f, Input.GetAxis(axis));

        Host.RunFrames(1);
        float expected = kind switch { "key" => 3f / 60f, "device" => 0.6f, _ => 3f };
        Assert.Equal(expected, Input.GetAxis(axis), 5);
        Host.RunFrames(1);
        // Mouse motion lasts a single frame. A held key goes on climbing and a held device axis
        // keeps its value.
        if (kind == "mouse")
            Assert.Equal(0f, Input.GetAxis(axis));
        else
            Assert.True(Input.GetAxis(axis) >= expected);

        // Brings the run to frame 81, 40 frames after the release, so the smoothed key value has
        // slid all the way back to 0.
        Host.RunFrames(59);
        Assert.Equal(0f, Input.GetAxisRaw(axis));
        Assert.Equal(0f, Input.GetAxis(axis));
        // Back at rest, the axis answers again.
        m_input.At(Time.FrameCount + 1).Press(KeyCode.LeftArrow);
        Host.RunFrames(1);
        Assert.Equal(-3f / 60f, Input.GetAxis("Horizontal"), 5);
    }

    [Fact]
    public void ResetInputAxesSilencesTheRestOfTheFrame()
    {
        m_input.At(1).Press(KeyCode.UpArrow, KeyCode.JoystickButton0).Axis("HorizontalJoystick", 1f);
        Host.RunFrames(10);
        // Ten frames at 0.05 each give about 0.5.
        Assert.True(Input.GetAxis("Vertical") > 0.4f);

        // The reset covers keys, buttons and axes for what is left of this frame, although the
        // script still holds them down.
        Input.ResetInputAxes();

        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxisRaw("HorizontalJoystick"));
        Assert.False(Input.GetKey(KeyCode.UpArrow));
        Assert.False(Input.GetButton("Bomb"));
        Host.RunFrames(1);
        Assert.True(Input.GetKey(KeyCode.UpArrow));
        // The key comes back as held, not as newly pressed. The smoothed axis did lose its
        // progress and starts over at 0.05, while the raw device axis returns to 1 in full.
        Assert.False(Input.GetKeyDown(KeyCode.UpArrow));
        Assert.Equal(3f / 60f, Input.GetAxis("Vertical"), 5);
        Assert.Equal(1f, Input.GetAxisRaw("HorizontalJoystick"));
    }

    [Fact]
    public void AnUnknownAxisOrButtonReadsNothingWithOneErrorLine()
    {
        Host.RunFrames(1);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0f, Input.GetAxis("Throttle"));
            Assert.False(Input.GetButtonDown("Throttle"));
        }
        // Six queries leave two lines: the name is reported once as an axis and once as a button.
        Assert.Equal(2, LogLines.Count(LogLevel.Error));
        Assert.True(LogLines.Contains("Throttle"));

        // Once reported, a name polled every frame costs nothing more.
        Assert.Equal(0, Allocations.Of(() =>
        {
            Input.GetAxis("Throttle");
            Input.GetButton("Throttle");
        }));
    }

    [Fact]
    public void GamepadButtonsAndJoystickNamesComeFromTheSource()
    {
        m_input.At(1).Joysticks("Sony PLAYSTATION(R)3 Controller").Press(KeyCode.JoystickButton3);
        m_input.At(3).Joysticks();
        Host.RunFrames(1);

        var names = Input.GetJoystickNames();
        Assert.Equal(new[] { "Sony PLAYSTATION(R)3 Controller" }, names);
        Assert.True(Input.GetButtonDown("TailGunner"));
        Assert.True(Input.GetKeyDown((KeyCode)333));
        Host.RunFrames(1);
        // The same array is handed out while the joysticks stay unchanged, so polling the names
        // creates no garbage. A caller that writes into it would change what others see.
        Assert.Same(names, Input.GetJoystickNames());
        Host.RunFrames(1);
        Assert.Empty(Input.GetJoystickNames());
        // A key code with no pressed key behind it reads false and does not throw.
        Assert.False(Input.GetKey((KeyCode)414));
    }

    [Fact]
    public void TheSnapshotAllocatesNothingInSteadyState()
    {
        var module = Host.RequireModule<InputModule>();
        m_input.At(1).Touch(0, new Vector2(1f, 1f)).Press(KeyCode.W).Axis("Axis3", 0.5f).Joysticks("pad");
        // A few frames are run first so that one-time setup is over before allocations are
        // counted. The finger, key, axis and joystick stay active, so the measured snapshots have
        // state to carry.
        Host.RunFrames(3);

        Assert.Equal(0, Allocations.Of(module.OnFrameBegin, times: 200));
    }
}
