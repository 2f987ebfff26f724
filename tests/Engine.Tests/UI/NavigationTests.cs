/*
 * Covers focus movement by UIKeyNavigation, the firing of UIKeyBinding, and how UICamera holds,
 * clears and blinks the focused button. Nav and Binding build the buttons, and Focus gives one of
 * them the focus. A focus request takes effect only at the end of a frame, so a test sends a key
 * or sets a key flag, runs a frame and then reads selectedObjectVek or a log. FocusRequester and
 * PressFrames record what can be seen only from inside a frame.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class NavigationTests : UITest
{
    private UIKeyNavigation Nav(string name, float x, float y, int group = 0, Action<UIKeyNavigation>? configure = null, bool active = true)
    {
        var go = Button(Root, name, x, y, size: 40).SceneObject;
        go.AddComponent<UIButton>();
        var nav = go.AddComponent<UIKeyNavigation>(n =>
        {
            n.group = group;
            configure?.Invoke(n);
        });
        // Deactivation comes last, after the components are added and configured, so an inactive
        // button still carries its links.
        if (!active)
            go.SetActive(false);
        return nav;
    }

    private void Focus(UIKeyNavigation nav)
    {
        // The message only requests the focus, and the frame that follows makes it real. The
        // assertion stops a test from going on with the focus somewhere else.
        nav.SceneObject.SendMessage("OnSelectVek");
        Host.RunFrames(1);
        Assert.Equal(nav.SceneObject, UICamera.selectedObjectVek);
    }

    [Fact]
    public void TwoRequestsInOneFrameLandOnce_OnTheSecond_AtTheFrameEnd()
    {
        var a = Nav("a", -200f, 0f);
        var b = Nav("b", 200f, 0f);
        var requester = new SceneObject("requester").AddComponent<FocusRequester>();
        Settle();

        requester.First = a.SceneObject;
        requester.Second = b.SceneObject;
        Host.RunFrames(1);

        // Neither request is visible in the frame that made them. At the frame's end the second
        // has replaced the first, and the pending slot is empty again.
        Assert.Null(requester.SeenInSameFrame);
        Assert.Equal(b.SceneObject, UICamera.selectedObjectVek);
        Assert.Null(UICamera.mNextSelectionVek);
    }

    [Fact]
    public void TheFocusedButtonsIconShowsAlone_AmongBindingsOfItsKey()
    {
        SceneObject Icon(string name, bool active) => Child(Root, name, active: active);
        // The first two icons start in the opposite state to the one expected, so both must be
        // switched. The third belongs to key 96 and must stay shown, as only bindings of the
        // focused button's key compete.
        var mine = Nav("mine", 0f, 0f).SceneObject.AddComponent<UIKeyBinding>(k => { k.keyCode = (KeyCode)95; k.controller_icon = Icon("icon-mine", false); });
        var other = Nav("other", 200f, 0f).SceneObject.AddComponent<UIKeyBinding>(k => { k.keyCode = (KeyCode)95; k.controller_icon = Icon("icon-other", true); });
        var cancel = Nav("cancel", -200f, 0f).SceneObject.AddComponent<UIKeyBinding>(k => { k.keyCode = (KeyCode)96; k.controller_icon = Icon("icon-cancel", true); });
        EventCamera.AddKeyBindings(Root.SceneObject);
        Settle();

        mine.SceneObject.SendMessage("OnSelectVek");
        Host.RunFrames(1);

        Assert.True(mine.controller_icon!.ActiveSelf);
        Assert.False(other.controller_icon!.ActiveSelf);
        Assert.True(cancel.controller_icon!.ActiveSelf);
    }

    /// <summary>
    /// Worked for a move to the right: (150, 100) weighs as (150, 200), a length of 250, and loses
    /// to 240 although its plain distance is only 180. The direction to (100, 120) has a cosine of
    /// 100 / 156 = 0.64, below 0.707, so it is out however near it is. With no candidate left the
    /// focus stays on "start".
    /// </summary>
    public static TheoryData<string, (string Name, float X, float Y)[], string> SearchCases => new()
    {
        { "the nearer candidate", new[] { ("near", 200f, 0f), ("far", 300f, 0f) }, "near" },
        { "off-axis distance counts double", new[] { ("diagonal", 150f, 100f), ("straight", 240f, 0f) }, "straight" },
        { "outside the 0.707 cone never", new[] { ("steep", 100f, 120f), ("far", 400f, 0f) }, "far" },
        { "a tie goes to the later entry", new[] { ("first", 200f, 50f), ("second", 200f, -50f) }, "second" },
        { "nothing in the cone", new[] { ("behind", -200f, 0f), ("above", 0f, 200f) }, "start" },
    };

    [Theory]
    [MemberData(nameof(SearchCases))]
    public void RightMovesByTheGeometricSearch(string because, (string Name, float X, float Y)[] candidates, string expected)
    {
        // The description only names the case in the test results.
        _ = because;
        var start = Nav("start", 0f, 0f);
        foreach (var c in candidates)
            Nav(c.Name, c.X, c.Y);
        // This button is nearer than any candidate in the cone, so the search would pick it in
        // every case if it did not filter by group.
        Nav("other group", 100f, 0f, group: 1);
        Settle();
        Focus(start);

        UIKeyNavigation.NavigationKeyDown(KeyCode.RightArrow);
        Host.RunFrames(1);

        Assert.Equal(expected, UICamera.selectedObjectVek!.Name);
    }

    /// <summary>
    /// An explicit link is followed even under Vertical, which only rules out the sideways search.
    /// Without a link, Explicit and Vertical leave the focus alone, while Horizontal and None go on
    /// to search.
    /// </summary>
    [Theory]
    [InlineData(UIKeyNavigation.Constraint.Explicit, false, "start")]
    [InlineData(UIKeyNavigation.Constraint.Vertical, false, "start")]
    [InlineData(UIKeyNavigation.Constraint.Vertical, true, "explicit")]
    [InlineData(UIKeyNavigation.Constraint.Horizontal, false, "right")]
    [InlineData(UIKeyNavigation.Constraint.None, false, "right")]
    public void ConstraintsDecideWhetherRightFallsBackToTheSearch(UIKeyNavigation.Constraint constraint, bool explicitRight, string expected)
    {
        // Placed up and to the left, where a search to the right cannot find it, so focus landing
        // here proves that the link was used.
        var target = Nav("explicit", -300f, 300f);
        var start = Nav("start", 0f, 0f, configure: n =>
        {
            n.constraint = constraint;
            if (explicitRight)
                n.onRight = target.SceneObject;
        });
        Nav("right", 200f, 0f);
        Settle();
        Focus(start);

        UIKeyNavigation.NavigationKeyDown(KeyCode.RightArrow);
        Host.RunFrames(1);

        Assert.Equal(expected, UICamera.selectedObjectVek!.Name);
    }

    [Fact]
    public void UpFollowsTheChainPastAnInactiveNeighbour()
    {
        var top = Nav("top", 0f, 400f);
        var hidden = Nav("hidden", 0f, 200f, configure: n => n.onUp = top.SceneObject, active: false);
        var start = Nav("start", 0f, 0f, configure: n =>
        {
            n.onUp = hidden.SceneObject;
            // Explicit turns the search off. Otherwise "top", straight above, could be found
            // without following the hidden button's own link.
            n.constraint = UIKeyNavigation.Constraint.Explicit;
        });
        Settle();
        Focus(start);

        UIKeyNavigation.NavigationKeyDown(KeyCode.UpArrow);
        Host.RunFrames(1);

        Assert.Equal(top.SceneObject, UICamera.selectedObjectVek);
    }

    /// <summary>
    /// When only the focused tab sends on click, the key does nothing: no click is sent and the
    /// focus stays. When both do, the neighbour is clicked and also takes the focus.
    /// </summary>
    [Theory]
    [InlineData(true, "tab2")]
    [InlineData(false, "tab1")]
    public void ATabRowClicksItsNeighbourOnlyWhenThatSendsOnClickToo(bool neighbourSends, string expectedFocus)
    {
        var tab1 = Nav("tab1", 0f, 0f, configure: n => n.send_on_click = true);
        var tab2 = Nav("tab2", 200f, 0f, configure: n => n.send_on_click = neighbourSends);
        var log = tab2.SceneObject.AddComponent<UIEventLog>();
        Settle();
        Focus(tab1);

        UIKeyNavigation.NavigationKeyDown(KeyCode.RightArrow);
        Host.RunFrames(1);

        Assert.Equal(expectedFocus, UICamera.selectedObjectVek!.Name);
        Assert.Equal(neighbourSends ? new[] { "tab2:click" } : Array.Empty<string>(), log.Lines);
    }

    [Fact]
    public void AToggleRowActsFromTheToggleThatIsOn_AndNeverMovesTheFocus()
    {
        UIToggle Toggle(string name, float x, bool on)
        {
            var nav = Nav(name, x, 0f, configure: n =>
            {
                n.has_toggle = true;
                n.send_on_click = true;
            });
            return nav.SceneObject.AddComponent<UIToggle>(t =>
            {
                // Both toggles share a group, so turning the second on also turns the first off.
                t.group = 3;
                t.startsActive = on;
            });
        }
        var elsewhere = Nav("elsewhere", 0f, -400f);
        var first = Toggle("first", 0f, true);
        var second = Toggle("second", 200f, false);
        Settle();
        // The focus is put on a button that is neither toggle, which shows that the step starts
        // from the toggle that is on and not from the focused button.
        Focus(elsewhere);
        // The field is static, so it is set here to the group that Nav gives by default and does
        // not depend on what ran earlier.
        UIKeyNavigation.s_active_group = 0;

        UIKeyNavigation.NavigationKeyDown(KeyCode.RightArrow);
        Host.RunFrames(1);

        Assert.False(first.value);
        Assert.True(second.value);
        Assert.Equal(elsewhere.SceneObject, UICamera.selectedObjectVek);
    }

    /// <summary>
    /// In the tests below, key 95 answers to s_A_key_down and key 96 to s_B_key_down.
    /// </summary>
    private UIKeyBinding Binding(string name, float x, UIKeyBinding.Action action, int key = 95)
    {
        var nav = Nav(name, x, 0f);
        nav.SceneObject.AddComponent<UIEventLog>();
        return nav.SceneObject.AddComponent<UIKeyBinding>(k =>
        {
            k.keyCode = (KeyCode)key;
            k.action = action;
        });
    }

    [Theory]
    [InlineData("visible", true)]
    [InlineData("covered", false)]
    [InlineData("off screen", false)]
    public void OnlyAVisibleBindingFires_AndOneThatIsNotLeavesTheFlag(string where, bool fires)
    {
        var binding = Binding("ok", where == "off screen" ? 5000f : 0f, UIKeyBinding.Action.PressAndClick);
        if (where == "covered")
            Button(Root, "cover", 0f, 0f, depth: 50, size: 200);
        Settle();

        UIKeyBinding.s_A_key_down = true;
        Host.RunFrames(1);

        Assert.Equal(fires ? new[] { "ok:click" } : Array.Empty<string>(), binding.GetComponent<UIEventLog>()!.Lines);
        // A binding that fires uses up the flag. One that is covered or off screen leaves it set.
        Assert.Equal(!fires, UIKeyBinding.s_A_key_down);
    }

    [Fact]
    public void ClickSelectedFiresOnlyWithTheFocus_AndPressSendsOnPressTrue()
    {
        var selected = Binding("selected", 0f, UIKeyBinding.Action.ClickSelected);
        var press = Binding("press", 300f, UIKeyBinding.Action.Press, key: 96);
        Settle();

        UIKeyBinding.s_A_key_down = true;
        UIKeyBinding.s_B_key_down = true;
        Host.RunFrames(1);
        // Without the focus, ClickSelected neither fires nor clears its flag. The Press binding
        // fires in the same frame and sends a press alone, with no release or click.
        Assert.Empty(selected.GetComponent<UIEventLog>()!.Lines);
        Assert.True(UIKeyBinding.s_A_key_down);
        Assert.Equal(new[] { "press:press" }, press.GetComponent<UIEventLog>()!.Lines);

        Focus(selected.GetComponent<UIKeyNavigation>()!);
        // Set again because Focus runs a frame of its own. The single click line shows that the
        // binding did not fire in that frame as well.
        UIKeyBinding.s_A_key_down = true;
        Host.RunFrames(1);
        Assert.Equal(new[] { "selected:click" }, selected.GetComponent<UIEventLog>()!.Lines);
    }

    [Fact]
    public void InputIsIgnoredForFiveFramesAfterStartUpAndAfterClearInput()
    {
        var go = Button(Root, "button", 0f, 0f).SceneObject;
        var probe = go.AddComponent<PressFrames>();
        // Settle is left out because frames are counted from start-up. The touch is held from
        // frame 1 to 8, and its press is first delivered in frame 6, after five ignored frames.
        Script.At(1).Touch(0, ScreenOf(0f, 0f));
        Script.At(8).Lift(0);
        Host.RunFrames(10);
        Assert.Equal(new[] { 6 }, probe.Frames);

        var nav = go.AddComponent<UIKeyNavigation>();
        Focus(nav);
        UICamera.ClearInput();
        Assert.Null(UICamera.selectedObjectVek);
        int cleared = Time.FrameCount;
        Script.At(cleared + 1).Touch(0, ScreenOf(0f, 0f));
        Host.RunFrames(1);
        // A focus set while input is ignored does land, in frame cleared + 2, but it is gone again
        // by cleared + 5. The touch held since cleared + 1 is then delivered as a press in cleared
        // + 6.
        UICamera.selectedObjectVek = go;
        Host.RunFrames(1);
        Assert.Equal(go, UICamera.selectedObjectVek);
        Host.RunFrames(3);
        Assert.Null(UICamera.selectedObjectVek);
        Host.RunFrames(3);
        Assert.Equal(new[] { 6, cleared + 6 }, probe.Frames);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBlinkIsTheBaseColourAtWholeSecondsAndRedHalfASecondLater(bool enabled)
    {
        var blue = new Color(0f, 0f, 1f, 1f);
        var go = Button(Root, "button", 0f, 0f, size: 40).SceneObject;
        go.GetComponent<UISprite>()!.color = blue;
        var button = go.AddComponent<UIButton>(b => b.disabledColor = Color.green);
        var nav = go.AddComponent<UIKeyNavigation>();
        go.AddComponent<UIKeyBinding>(k =>
        {
            k.keyCode = (KeyCode)95;
            k.action = UIKeyBinding.Action.ClickSelected;
        });
        Settle();
        Focus(nav);
        // Disabled only after it has the focus. The colour it blinks from is then disabledColor
        // instead of the sprite's own blue.
        button.isEnabled = enabled;
        var widget = go.GetComponent<UISprite>()!;
        var baseColor = enabled ? blue : Color.green;

        // Frame 120 falls on a whole second, where the blink shows the base colour, and 30 frames
        // later it is half a second on, at full red.
        Host.RunUntil(() => Time.FrameCount == 120);
        UICamera.BlinkSelectedButton();
        AssertColor(baseColor, widget.color);

        Host.RunFrames(30);
        UICamera.BlinkSelectedButton();
        AssertColor(Color.red, widget.color);

        // The base colour must be back at once, without another frame.
        UICamera.UnBlinkSelectedButton();
        AssertColor(baseColor, widget.color);
    }

    /// <summary>
    /// Compares red, green and blue to three decimals, which allows for rounding in the blend.
    /// Alpha is not compared.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
    }
}

/// <summary>Requests two focus changes in one step and reads the focus back in the same frame.</summary>
public sealed class FocusRequester : Behaviour
{
    public SceneObject? First;
    public SceneObject? Second;
    /// <summary>
    /// Starts as a placeholder object, so the null found by the test proves that the update ran and
    /// read the focus.
    /// </summary>
    public SceneObject? SeenInSameFrame = new("placeholder");

    protected override void Update()
    {
        if (First is null)
            return;
        UICamera.selectedObjectVek = First;
        UICamera.selectedObjectVek = Second;
        // Clearing First makes the request happen once. Later updates return early and leave the
        // recorded value as it is.
        First = null;
        SeenInSameFrame = UICamera.selectedObjectVek;
    }
}

public sealed class PressFrames : Behaviour
{
    public List<int> Frames = new();

    public void OnPress(bool pressed)
    {
        // Releases are skipped, so each entry is the frame in which a press was delivered.
        if (pressed)
            Frames.Add(Time.FrameCount);
    }
}
