/*
 * Drives the static InputMy from a scripted input source and checks the buttons, long presses and
 * controller type it derives. Boot installs the script, then starts a one-object scene whose
 * InputStepper calls InputMy.UpdateState once a frame and logs the answers. A test schedules input
 * with Next, relative to the current frame, runs frames through Host, then reads the stepper's log
 * or InputMy's static fields. Input must be scheduled before the frames that should see it are
 * run.
 */
namespace Game.Tests;

public class InputMyTests : GameTest
{
    private ScriptedInput m_input = null!;

    /// <summary>
    /// Frames are relative to the moment of the call: Next() is the first frame of the following
    /// RunFrames, and Next(4) the fourth.
    /// </summary>
    private ScriptedInput.Step Next(int frames = 1) => m_input.At(Time.FrameCount + frames);

    private sealed class InputStepper : Behaviour
    {
        public readonly List<(int H, int V)> Buttons = new();
        public int LongPresses;
        public int PadLongPresses;

        protected override void Update()
        {
            // UpdateState comes before the reads, so each entry in the log belongs to the frame
            // that has just been evaluated.
            InputMy.UpdateState();
            Buttons.Add((InputMy.GetAnyHorizontalAxisButton(), InputMy.GetAnyVerticalAxisButton()));
            if (InputMy.GetSelectWeaponKeyDown())
                LongPresses++;
            if (InputMy.GetSelectWeaponMouseDown())
                PadLongPresses++;
        }
    }

    private InputStepper Boot()
    {
        // The script goes in before the scene boots, so the stepper's first Update already reads
        // it. The stepper variable is filled by the scene factory, which is why the factory must
        // have run before the return.
        m_input = Host.RequireModule<InputModule>().UseScript();
        InputStepper? stepper = null;
        Host.RequireModule<SceneCatalogue>().Register("input", _ => stepper = new SceneObject("input").AddComponent<InputStepper>());
        Host.RequireModule<SceneCatalogue>().Boot("input");
        Host.RunFrames(1);
        return stepper!;
    }

    [Fact]
    public void AHeldStickGivesOneAxisButtonPerPush()
    {
        var s = Boot();
        Next().Axis("HorizontalJoystick", 0.9f);
        Next(4).Axis("HorizontalJoystick", 0f);
        Next(6).Axis("HorizontalJoystick", 0.9f);
        Next(8).Axis("HorizontalJoystick", -0.4f);
        // Skips the entries logged during Boot, so element 0 of h is the frame scheduled by
        // Next().
        int from = s.Buttons.Count;
        Host.RunFrames(9);
        var h = s.Buttons.Skip(from).Select(b => b.H).ToArray();
        // Frame 1 is a push and gives 1; frames 2 and 3 hold it and give 0. The release in frame 4
        // re-arms the stick, so frame 6 gives 1 again. The -0.4 in frame 8 gives no button.
        Assert.Equal([1, 0, 0, 0, 0, 1, 0, 0, 0], h);
    }

    [Fact]
    public void TheFirstSourceInOrderWinsAndTheLargestRawValueIsReported()
    {
        var s = Boot();
        // Main axes down, stick up: the main axes are reported; the stick's larger value is the raw one.
        Next().Axis("Vertical", -0.6f).Axis("VerticalJoystick", 0.9f);
        Host.RunFrames(1);
        Assert.Equal(-1, s.Buttons[^1].V);
        Assert.Equal(0.9f, InputMy.GetVerticalAxisRaw());
        // The pad (Android table: "Axis6", negated) when only it is deflected.
        Next().Axis("Vertical", 0f).Axis("VerticalJoystick", 0f).Axis("Axis6", 1f);
        Host.RunFrames(2);
        // A held push is logged once, so the pad is released for a frame and pushed again to make
        // the push the last entry.
        Next().Axis("Axis6", 0f);
        Host.RunFrames(1);
        Next().Axis("Axis6", 1f);
        Host.RunFrames(1);
        Assert.Equal(-1, s.Buttons[^1].V);
        Assert.True(InputMy.GetDownKey());
        Assert.False(InputMy.GetDownKey());     // one navigation key a frame
        Assert.True(InputMy.s_keys_or_gamepad);
    }

    [Fact]
    public void ABombKeyHeldOverHalfASecondOpensThePopUpOncePerPress()
    {
        // The first press lasts 19 frames and the second 90. Running 130 frames covers both, so a
        // total of 1 shows that the short press adds nothing and the long one does not repeat.
        var s = Boot();
        Next().Press(KeyCode.JoystickButton0);
        Next(20).Release(KeyCode.JoystickButton0);      // a short press: no pop-up
        Next(30).Press(KeyCode.JoystickButton0);
        Next(120).Release(KeyCode.JoystickButton0);     // a long one: once
        Host.RunFrames(130);
        Assert.Equal(1, s.LongPresses);
    }

    [Fact]
    public void TheLeftMouseButtonHeldOverHalfASecondCountsOnceAndNeverWithAStylus()
    {
        var s = Boot();
        Next().MouseButton(0, true);
        Next(100).MouseButton(0, false);
        Host.RunFrames(101);
        Assert.Equal(1, s.PadLongPresses);
        // The identical 99-frame press is repeated with the stylus flag set, and the count must
        // stay at 1.
        PlatformUtils.s_has_spen = true;
        Next().MouseButton(0, true);
        Next(100).MouseButton(0, false);
        Host.RunFrames(101);
        Assert.Equal(1, s.PadLongPresses);
    }

    [Theory]
    [InlineData("Sony PLAYSTATION(R)3 Controller", ControllerType.CT_PS3, true)]
    [InlineData("Xbox 360 Wireless Receiver", ControllerType.CT_XBOX360, false)]
    public void AJoystickIsRecognisedByNameAndUnpluggingForgetsItWithinASecond(string name, ControllerType type, bool confirmed)
    {
        Boot();
        // The HUD of the persistent holder swaps its controller icons.
        var hud = new HudFixture().Build(active: true);
        new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>(g => g.hud_instance = hud.Root);
        Next().Joysticks(name);
        Host.RunFrames(62);
        Assert.Equal(type, InputMy.s_controller_type);
        Assert.Equal(confirmed, InputMy.s_controller_confirmed);
        Assert.Same(hud.ControllerAtlases[(int)type], hud.ControllerIcons.replacement);
        // An empty list of names stands for no joystick connected.
        Next().Joysticks();
        Host.RunFrames(62);
        Assert.Equal(ControllerType.CT_NONE, InputMy.s_controller_type);
        Assert.Equal("<None>", InputMy.s_joystick_name);
        Assert.Same(hud.ControllerAtlases[0], hud.ControllerIcons.replacement);
    }

    [Fact]
    public void TheTvRemoteStaysWithoutJoysticksAndNamesTheControls()
    {
        Boot();
        Assert.Equal("Keyboard", InputMy.GetControllsName(eControllsType.CTRL_KEYBOARD_OR_JOYSTICK));
        Assert.Equal("CTRL_TILT", InputMy.GetControllsName(eControllsType.CTRL_TILT));
        // The type is set by hand with no joystick in the script. In the recognition test 62 such
        // frames reset it to CT_NONE; with s_android_tv set it must survive 130.
        InputMy.s_controller_type = ControllerType.CT_ANDROID_TV;
        GlobalEx.s_android_tv = true;
        Host.RunFrames(130);
        Assert.Equal(ControllerType.CT_ANDROID_TV, InputMy.s_controller_type);
        Assert.Equal("Android_TV", InputMy.GetControllsName(eControllsType.CTRL_KEYBOARD_OR_JOYSTICK));
    }
}
