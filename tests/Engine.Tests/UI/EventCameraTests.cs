/*
 * Feeds scripted touch, mouse and key input to UICamera and checks which objects are told about
 * it, and in what order. A test builds buttons under Root, adds a recording behaviour to the
 * object under test and calls Settle. It then schedules input for coming frames, runs them and
 * compares the recorded list. TouchIdProbe and HoverLog are such recorders, used where the lines
 * of UIEventLog don't give what a test needs.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class EventCameraTests : UITest
{
    [Fact]
    public void ATouchPressesTheTopmostWidget_AndItsReleaseOverItClicks()
    {
        var below = Button(Root, "below", 0f, 0f, depth: 1).SceneObject;
        var above = Button(Root, "above", 20f, 0f, depth: 5).SceneObject;
        var belowLog = below.AddComponent<UIEventLog>();
        var aboveLog = above.AddComponent<UIEventLog>();
        Settle();

        // The tap at x = 10 falls between the two positions, 0 and 20, so that depth decides: 5
        // wins over 1, and the lower widget must hear nothing at all.
        Tap(10f, 0f);

        Assert.Equal(new[] { "above:press", "above:select", "above:release", "above:click" }, aboveLog.Lines);
        Assert.Empty(belowLog.Lines);
    }

    [Fact]
    public void AReleaseAwayFromThePressedWidgetSendsNoClick()
    {
        var go = Button(Root, "button", 0f, 0f).SceneObject;
        var log = go.AddComponent<UIEventLog>();
        Settle();

        // Script steps are tied to absolute frame numbers. The next frame to run is FrameCount +
        // 1, so the three steps at f, f + 1 and f + 2 are used up by exactly three frames.
        long f = Time.FrameCount + 1;
        Script.At(f).Touch(0, ScreenOf(0f, 0f));
        Script.At(f + 1).Touch(0, ScreenOf(300f, 0f));
        Script.At(f + 2).Lift(0);
        Host.RunFrames(3);

        Assert.Equal(new[] { "button:press", "button:select", "button:drag-start", "button:drag-end", "button:release" }, log.Lines);
    }

    [Fact]
    public void AShortSlideOntoAnotherWidgetReleasesTheFirstWithoutAClick()
    {
        var first = Button(Root, "first", 0f, 0f, size: 20).SceneObject;
        var second = Button(Root, "second", 25f, 0f, size: 20).SceneObject;
        var firstLog = first.AddComponent<UIEventLog>();
        var secondLog = second.AddComponent<UIEventLog>();
        Settle();

        long f = Time.FrameCount + 1;
        Script.At(f).Touch(0, ScreenOf(0f, 0f));
        // A slide of 25 units starts no drag, unlike the 300 units in the previous test, so no
        // drag lines are expected. The finger lifts over the second widget, which was never
        // pressed and so gets neither a release nor a click.
        Script.At(f + 1).Touch(0, ScreenOf(25f, 0f));
        Script.At(f + 2).Lift(0);
        Host.RunFrames(3);

        Assert.Equal(new[] { "first:press", "first:select", "first:release" }, firstLog.Lines);
        Assert.Empty(secondLog.Lines);
    }

    /// <summary>
    /// Each name is also a case label in the switch of the test below. A name added here without
    /// its own case would leave the top widget touchable, and the test would fail.
    /// </summary>
    public static TheoryData<string> NotHit => new() { "disabled collider", "outside the clip region", "inactive" };

    [Theory]
    [MemberData(nameof(NotHit))]
    public void AWidgetThatCannotBeTouchedLetsTheTouchThroughToTheOneBelow(string why)
    {
        var below = Button(Root, "below", 0f, 0f, depth: 0, size: 400).SceneObject;
        var clip = Child(Root, "clip").AddComponent<UIPanel>(p =>
        {
            p.clipping = UIDrawCall.Clipping.SoftClip;
            p.baseClipRegion = new Vector4(0f, 0f, 600f, 600f);
        });
        var top = Button(clip, "top", 0f, 0f, depth: 10).SceneObject;
        switch (why)
        {
            case "disabled collider": top.GetComponent<BoxCollider>()!.Enabled = false; break;
            // The region is 600 wide, so shifting it by 700 carries it clear of the touch at x =
            // 0, while the widget itself stays where it was.
            case "outside the clip region": clip.clipOffset = new Vector2(700f, 0f); break;
            case "inactive": top.SetActive(false); break;
        }
        var topLog = top.AddComponent<UIEventLog>();
        var belowLog = below.AddComponent<UIEventLog>();
        Settle();

        Tap(0f, 0f);

        Assert.Empty(topLog.Lines);
        Assert.Contains("below:click", belowLog.Lines);
        // The raycast repeats the hit test at the same point, so that lastHit is read for this
        // position.
        Assert.True(UICamera.Raycast(ScreenOf(0f, 0f)));
        Assert.Equal(below, UICamera.lastHit.SceneObject);
    }

    [Fact]
    public void TheTouchIdIsTheFingerWhileItsEventsAreDelivered()
    {
        var go = Button(Root, "button", 0f, 0f).SceneObject;
        var probe = go.AddComponent<TouchIdProbe>();
        Settle();

        Tap(0f, 0f, finger: 7);

        // There are two entries because OnPress arrives once for the press and once for the
        // release, both while finger 7 is current. Once the frames have run, the id reads -100.
        Assert.Equal(new[] { 7, 7 }, probe.Ids);
        Assert.Equal(-100, UICamera.currentTouchID);
    }

    [Fact]
    public void AScreenSizeChangeIsNoticedOnce()
    {
        int notices = 0;
        UICamera.onScreenResize = () => notices++;
        Settle();
        Screen.SetResolution(800, 600, true);
        // Three frames are run so that a notice repeated on later frames would raise the count
        // above one.
        Host.RunFrames(3);
        Assert.Equal(1, notices);
    }
}

public sealed class TouchIdProbe : Behaviour
{
    public List<int> Ids = new();

    public void OnPress(bool pressed)
    {
        // The flag is ignored so that a press and its release both add an entry.
        _ = pressed;
        Ids.Add(UICamera.currentTouchID);
    }
}

public class MouseAndSelectTests : UITest
{
    [Fact]
    public void TheMouseHoversPressesAndClicksTheWidgetUnderIt()
    {
        var go = Button(Root, "button", 0f, 0f).SceneObject;
        var log = go.AddComponent<HoverLog>();
        Settle();

        // One step per frame fixes the order of the messages. The button steps give no position,
        // so they act where the mouse was left, and the last move takes it off the widget.
        long f = Time.FrameCount + 1;
        Script.At(f).Mouse(ScreenOf(0f, 0f));
        Script.At(f + 1).MouseButton(0, true);
        Script.At(f + 2).MouseButton(0, false);
        Script.At(f + 3).Mouse(ScreenOf(400f, 0f));
        Host.RunFrames(4);

        Assert.Equal(new[] { "hover", "press", "release", "click", "unhover" }, log.Lines);
        Assert.Null(UICamera.hoveredObject);
    }

    [Fact]
    public void ATapOnATouchScreenLeavesNoHoverBehind_TheButtonGoesBackToNormal()
    {
        var go = Button(Root, "button", 0f, 0f).SceneObject;
        var log = go.AddComponent<HoverLog>();
        var button = go.AddComponent<UIButton>();
        Settle();

        Tap(0f, 0f);
        // The extra frames give a hover that arrives late the chance to show up in the log.
        Host.RunFrames(3);

        Assert.Equal(new[] { "press", "release", "click" }, log.Lines);
        Assert.Equal(UIButtonColor.State.Normal, button.state);
        Assert.Null(UICamera.hoveredObject);

        // A real mouse moved afterwards still hovers.
        Script.At(Time.FrameCount + 1).Mouse(ScreenOf(10f, 0f));
        Host.RunFrames(1);
        Assert.Equal("hover", log.Lines[^1]);
    }

    [Fact]
    public void ASelectBindingMakesItsObjectTheToolkitsSelectionWhenItsKeyIsReleased()
    {
        var go = Button(Root, "field", 0f, 0f).SceneObject;
        go.AddComponent<UIKeyBinding>(k =>
        {
            k.keyCode = KeyCode.Tab;
            k.action = UIKeyBinding.Action.Select;
        });
        Settle();
        long f = Time.FrameCount + 1;
        Script.At(f).Press(KeyCode.Tab);
        Script.At(f + 1).Release(KeyCode.Tab);

        // The binding listens to Tab, so this flag must neither trigger it nor be cleared by it.
        // The first frame only presses the key and selects nothing; the release in the second
        // frame selects.
        UIKeyBinding.s_A_key_down = true;
        Host.RunFrames(1);
        Assert.Null(UICamera.selectedObject);
        Host.RunFrames(1);

        Assert.Equal(go, UICamera.selectedObject);
        Assert.True(UIKeyBinding.s_A_key_down);
    }
}

/// <summary>
/// Has no handler for selection, so its lists lack the "select" line that UIEventLog adds after a
/// press.
/// </summary>
public sealed class HoverLog : Behaviour
{
    public List<string> Lines = new();

    public void OnHover(bool over) => Lines.Add(over ? "hover" : "unhover");

    public void OnPress(bool pressed) => Lines.Add(pressed ? "press" : "release");

    public void OnClick() => Lines.Add("click");
}
