/*
 * Drives the UI controls the way a player would and checks what they show and whom they tell. A
 * test builds its objects under Root, sets them up in the AddComponent callback, and calls Settle
 * before it acts. It then calls a control directly, taps, or scripts touches by frame number, and
 * lets Host.RunFrames carry time forward before it asserts. Listeners are mostly counters added
 * through EventDelegate, so an event raised twice fails as surely as one that is missing. The
 * second test class covers text input, sound, popup lists, the language table and focus.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests : UITest
{
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void ARealTimeTweenPlaysWhileTheWorldIsStopped_AndFinishesOnce(bool realTime, float alphaAfter)
    {
        var widget = Button(Root, "fader", 0f, 0f, collider: false);
        int finished = 0;
        var tween = widget.SceneObject.AddComponent<TweenAlpha>(t =>
        {
            t.from = 1f;
            t.to = 0f;
            t.duration = 0.5f;
            t.ignoreTimeScale = realTime;
            // Left disabled so that it does not play during Settle; PlayForward below is what
            // starts it.
            t.Enabled = false;
        });
        EventDelegate.Add(tween.onFinished, () => finished++);
        Settle();
        // Stopped after Settle, so that setting up still runs at normal speed. From here a tween
        // moves only if it ignores the time scale.
        Time.TimeScale = 0f;

        tween.PlayForward();
        Host.RunFrames(60);

        Assert.Equal(alphaAfter, widget.alpha, 3);
        Assert.Equal(realTime ? 1 : 0, finished);
        // The tween on scaled time has not moved from alpha 1, so there is nothing to play back.
        if (!realTime)
            return;
        tween.PlayReverse();
        Host.RunFrames(60);
        Assert.Equal(1f, widget.alpha, 3);
        // The count goes on from the forward play: one finish for each direction makes 2.
        Assert.Equal(2, finished);

        // The last play was in reverse, so its beginning is the "to" end: alpha goes to 0, not to
        // the "from" value of 1.
        tween.ResetToBeginning();
        Assert.Equal(0f, widget.alpha, 3);
    }

    /// <summary>
    /// A length of zero or less leaves no time to play through, yet the tween must still land on
    /// the end it was sent to, forward and back, and then switch itself off.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.25f)]
    public void ATweenOfNoOrNegativeLengthPlaysToTheEndOfItsDirection(float duration)
    {
        var widget = Button(Root, "fader", 0f, 0f, collider: false);
        var tween = widget.SceneObject.AddComponent<TweenAlpha>(t =>
        {
            t.from = 1f;
            t.to = 0f;
            t.duration = duration;
            t.Enabled = false;
        });
        Settle();

        tween.PlayForward();
        Host.RunFrames(30);
        Assert.Equal(0f, widget.alpha, 3);

        tween.PlayReverse();
        Host.RunFrames(30);
        Assert.Equal(1f, widget.alpha, 3);
        // The tween keeps the direction of its last play after it has stopped.
        Assert.Equal(UITweener.Direction.Reverse, tween.direction);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void ATweenPlayerPlaysItsGroupAndFinishesOnceWhenAllHaveFinished()
    {
        var target = Button(Root, "target", 0f, 0f, collider: false).SceneObject;
        target.AddComponent<TweenPosition>(t => { t.to = new Vector3(100f, 0f, 0f); t.duration = 0.25f; t.Enabled = false; });
        target.AddComponent<TweenScale>(t => { t.to = new Vector3(2f, 2f, 1f); t.duration = 0.5f; t.Enabled = false; });
        // The shortest of the three, but in group 9, while the player is left at its default
        // group. The sprite's colour staying white at the end shows that it was not started.
        target.AddComponent<TweenColor>(t => { t.to = Color.red; t.duration = 0.1f; t.tweenGroup = 9; t.Enabled = false; });
        int finished = 0;
        var player = Child(Root, "player").AddComponent<UIPlayTween>(p => p.tweenTarget = target);
        EventDelegate.Add(player.onFinished, () => finished++);
        Settle();

        player.Play(true);
        // The half-second scale tween is still under way after these 20 frames, so the player may
        // not report yet, however far the shorter position tween has come.
        Host.RunFrames(20);
        Assert.Equal(0, finished);
        Host.RunFrames(20);

        Assert.Equal(1, finished);
        Assert.Equal(new Vector3(100f, 0f, 0f), target.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 1f), target.Transform.LocalScale);
        Assert.Equal(Color.white, target.GetComponent<UISprite>()!.color);
    }

    [Fact]
    public void ATweenPlayerFinishesOncePerPlay_NotWhenItsTweenIsLaterPlayedByCode()
    {
        var target = Button(Root, "target", 0f, 0f, collider: false).SceneObject;
        var tween = target.AddComponent<TweenPosition>(t => { t.to = new Vector3(100f, 0f, 0f); t.duration = 0.25f; t.Enabled = false; });
        int finished = 0;
        var player = Child(Root, "player").AddComponent<UIPlayTween>(p =>
        {
            p.tweenTarget = target;
            // The target is to be switched off when the player's own reverse play ends, which
            // makes a wrongly counted finish visible in ActiveSelf too.
            p.disableWhenFinished = UIPlayTween.DisableCondition.DisableAfterReverse;
        });
        EventDelegate.Add(player.onFinished, () => finished++);
        Settle();
        player.Play(true);
        Host.RunFrames(30);
        Assert.Equal(1, finished);

        // Played on the tween itself, past the player. The tween ends in reverse, just what the
        // player's disable condition looks for, but the player's run was over, so neither its
        // count nor the target may change.
        tween.PlayReverse();
        Host.RunFrames(30);
        Assert.Equal(1, finished);
        Assert.True(target.ActiveSelf);

        // The tween is already back at its start, yet this is a new play of the player: it must
        // finish once more and now switch the target off.
        player.Play(false);
        Host.RunFrames(30);
        Assert.Equal(2, finished);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void ATweenPlayerReplayedFromItsOwnFinishFinishesOncePerPlay()
    {
        var target = Button(Root, "target", 0f, 0f, collider: false).SceneObject;
        target.AddComponent<TweenPosition>(t => { t.to = new Vector3(100f, 0f, 0f); t.duration = 0.25f; t.Enabled = false; });
        int finished = 0;
        var player = Child(Root, "player").AddComponent<UIPlayTween>(p =>
        {
            p.tweenTarget = target;
            // Without a reset, a replay would set out from the end the tween has just reached.
            p.resetOnPlay = true;
        });
        // The listener starts the next play while the player is still reporting the last one.
        // Finishes 1 and 2 replay and the third does not, so the count settles at 3.
        EventDelegate.Add(player.onFinished, () =>
        {
            if (++finished < 3)
                player.Play(true);
        });
        Settle();

        player.Play(true);
        // Three plays of 0.25 seconds fit with frames to spare, in which a surplus finish would
        // push the count past 3.
        Host.RunFrames(120);

        Assert.Equal(3, finished);
    }

    /// <summary>
    /// Makes a toggle on a button of its own without a collider, so tests reach it by message or
    /// value, not by touch. Group 0 stands for no group: such a toggle neither holds a choice nor
    /// turns others off.
    /// </summary>
    private UIToggle Toggle(string name, int group, bool on, bool canBeNone = false) =>
        Button(Root, name, 0f, 0f, collider: false).SceneObject.AddComponent<UIToggle>(t =>
        {
            t.group = group;
            t.startsActive = on;
            t.optionCanBeNone = canBeNone;
        });

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(1, true, false)]
    [InlineData(0, false, false)]
    public void TurningOffTheLastToggleOnIsRefusedOnlyWhenItsGroupNeedsAChoice(int group, bool canBeNone, bool staysOn)
    {
        var on = Toggle("on", group, true, canBeNone);
        // In group 1 this second toggle is off, so switching the first one off would leave the
        // group with no choice. That is refused unless canBeNone is set; in group 0 the rule does
        // not apply.
        Toggle("off", group, false, canBeNone);
        Settle();

        on.SceneObject.SendMessage("OnToggleSetFalse");

        Assert.Equal(staysOn, on.value);
    }

    [Fact]
    public void OnToggleSetTrueTurnsOnDirectly_AndTheRestOfTheGroupGoesOff()
    {
        var first = Toggle("first", 2, true);
        var second = Toggle("second", 2, false);
        var single = Toggle("single", 0, false);
        int changes = 0;
        // Added before Settle, so the final count of 1 covers the start as well as the message.
        EventDelegate.Add(second.onChange, () => changes++);
        Settle();

        second.SceneObject.SendMessage("OnToggleSetTrue");
        // Outside group 2, so turning it on must leave "second" on and the group's active toggle
        // as it is.
        single.SceneObject.SendMessage("OnToggleSetTrue");

        Assert.False(first.value);
        Assert.True(second.value);
        Assert.True(single.value);
        Assert.Equal(1, changes);
        Assert.Same(second, UIToggle.GetActiveToggle(2));
    }

    [Fact]
    public void AToggleTurnedOnWhileHiddenMidFadeShowsOnWhenItComesBack()
    {
        var toggle = Child(Root, "toggle");
        var check = Button(toggle.Transform, "check", 0f, 0f, collider: false);
        var t = toggle.AddComponent<UIToggle>(t =>
        {
            t.activeSprite = check;
            t.startsActive = true;
        });
        Settle();

        t.value = false;
        // Two frames leave the check mark part way through its fade out when the object is hidden.
        Host.RunFrames(2);
        toggle.SetActive(false);
        t.OnToggleSetTrue();
        toggle.SetActive(true);
        // Time enough for a leftover fade to run on. If the old fade out picked up again, it would
        // pull the mark down from 1 although the toggle is on.
        Host.RunFrames(30);

        Assert.True(t.value);
        Assert.Equal(1f, check.alpha);
    }

    [Fact]
    public void AToggleWhoseCheckMarkWasDestroyedStillChangesAndTellsItsListeners()
    {
        var check = Button(Root, "check", 0f, 0f, collider: false);
        var t = Child(Root, "toggle").AddComponent<UIToggle>(t =>
        {
            t.activeSprite = check;
            t.startsActive = true;
        });
        int changes = 0;
        EventDelegate.Add(t.onChange, () => changes++);
        Settle();
        EngineObject.Destroy(check.SceneObject);
        // Lets a destroy that is put off to the end of the frame take effect, so the click meets a
        // check mark that is really gone.
        Host.RunFrames(1);

        t.OnClick();
        Host.RunFrames(2);

        Assert.False(t.value);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void AClickedButtonCallsItsTargetsMethod_AndADisabledOneIsNotTouched()
    {
        var go = Button(Root, "button", 0f, 0f).SceneObject;
        var button = go.AddComponent<UIButton>();
        var counter = new SceneObject("counter").AddComponent<ClickCounter>();
        // Bound by object and method name, so Count is looked up by its name; nameof keeps the two
        // together when it is renamed.
        EventDelegate.Add(button.onClick, counter, nameof(ClickCounter.Count));
        Settle();

        Tap(0f, 0f);
        // Disabling the button also disables its collider, so the second tap at the same point
        // finds nothing to hit and the count stays at 1.
        button.isEnabled = false;
        Tap(0f, 0f);

        Assert.Equal(1, counter.Clicks);
        Assert.False(go.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void ASliderTakesTheValueUnderTheTouch()
    {
        var bar = Button(Root, "bar", 0f, 0f, size: 200);
        var slider = bar.SceneObject.AddComponent<UISlider>(s =>
        {
            // One widget serves as both background and foreground: it gives the range for the
            // touch and also shows the fill.
            s.backgroundWidget = bar;
            s.foregroundWidget = bar;
        });
        Settle();

        // The bar is 200 wide and centred on 0, so it runs from -100 to 100, and a touch at 50
        // gives (50 + 100) / 200 = 0.75. The fill shows as a narrower draw region.
        Tap(50f, 0f);

        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(new Vector4(0f, 0f, 0.75f, 1f), bar.drawRegion);
    }

    [Fact]
    public void ADraggedScrollViewMovesItsContentAndItsClipOffsetTheOtherWay_ThenSpringsBackInside()
    {
        var view = Child(Root, "view");
        var panel = view.AddComponent<UIPanel>(p =>
        {
            p.clipping = UIDrawCall.Clipping.SoftClip;
            p.baseClipRegion = new Vector4(0f, 0f, 400f, 200f);
        });
        view.AddComponent<UIScrollView>(s => s.movement = UIScrollView.Movement.Horizontal);
        for (int i = 0; i < 4; i++)
            Button(panel, "item" + i, -150f + i * 200f, 0f, size: 100).SceneObject.AddComponent<UIDragScrollView>();
        Settle();

        // Scripted input goes by frame number, so the first touch is set for the coming frame and
        // RunFrames(3) plays exactly these three steps.
        long f = Time.FrameCount + 1;
        Script.At(f).Touch(0, ScreenOf(-150f, 0f));
        // The finger also drifts upwards; a horizontal view must ignore that and keep y at 0.
        Script.At(f + 1).Touch(0, ScreenOf(-250f, 10f));
        Script.At(f + 2).Touch(0, ScreenOf(-350f, 20f));
        Host.RunFrames(3);
        Assert.Equal(-200f, view.Transform.LocalPosition.x, 2);
        Assert.Equal(0f, view.Transform.LocalPosition.y);
        // The clip offset takes the opposite of the view's move (-200 + 200 = 0), so the window
        // stays in place on screen while the content slides beneath it.
        Assert.Equal(200f, panel.clipOffset.x, 2);

        // The finger was not lifted, so the same drag goes on, 950 to the right and far past the
        // content's left end. After the lift the view has to come back to 0.
        Script.At(Time.FrameCount + 1).Touch(0, ScreenOf(600f, 20f));
        Script.At(Time.FrameCount + 2).Lift(0);
        Host.RunFrames(120);
        Assert.Equal(0f, view.Transform.LocalPosition.x, 2);
        Assert.Equal(0f, panel.clipOffset.x, 2);
    }

    /// <summary>
    /// Four items of 100 at -150, 50, 250 and 450 span -200 to 500, which is 700 wide behind a
    /// window of 400, so the view can travel 300. The caller must call Settle; a null bar leaves
    /// the view without one.
    /// </summary>
    private (UIPanel Panel, UIScrollView View) HorizontalList(UIScrollBar? bar = null)
    {
        var view = Child(Root, "view");
        var panel = view.AddComponent<UIPanel>(p =>
        {
            p.clipping = UIDrawCall.Clipping.SoftClip;
            p.baseClipRegion = new Vector4(0f, 0f, 400f, 200f);
        });
        var scroll = view.AddComponent<UIScrollView>(s =>
        {
            s.movement = UIScrollView.Movement.Horizontal;
            s.horizontalScrollBar = bar;
        });
        for (int i = 0; i < 4; i++)
            Button(panel, "item" + i, -150f + i * 200f, 0f, size: 100).SceneObject.AddComponent<UIDragScrollView>();
        return (panel, scroll);
    }

    [Fact]
    public void TheScrollBarShowsThePositionAndMovingItScrollsTheContent()
    {
        var barWidget = Button(Root, "bar", 0f, -300f, size: 400, collider: false);
        var bar = barWidget.SceneObject.AddComponent<UIScrollBar>(b => b.foregroundWidget = barWidget);
        var (panel, view) = HorizontalList(bar);
        Settle();
        Assert.Equal(0f, bar.value);
        // The bar's size is the visible share of the content, 400 of 700.
        Assert.Equal(400f / 700f, bar.barSize, 3);

        // No frame is run after this: setting the value must move the content at once, by the
        // whole travel of 300. Moving the view back by 150 then sets the bar to half.
        bar.value = 1f;

        Assert.Equal(-300f, view.Transform.LocalPosition.x, 2);
        Assert.Equal(300f, panel.clipOffset.x, 2);
        Assert.Equal(1f, bar.value, 3);
        view.MoveRelative(new Vector3(150f, 0f, 0f));
        Assert.Equal(0.5f, bar.value, 3);
    }

    [Fact]
    public void ReleasedContentGlidesOnInTheDragDirection_AndStopsWithinTheRegion()
    {
        var (panel, view) = HorizontalList();
        Settle();

        long f = Time.FrameCount + 1;
        Script.At(f).Touch(0, ScreenOf(50f, 0f));
        Script.At(f + 1).Touch(0, ScreenOf(-20f, 0f));
        Script.At(f + 2).Touch(0, ScreenOf(-90f, 0f));
        Script.At(f + 3).Lift(0);
        // Runs the three touches but not the lift, which falls on the next frame, so the position
        // read here is that of the drag alone: 50 to -90 is -140.
        Host.RunFrames(3);
        float released = view.Transform.LocalPosition.x;
        Assert.Equal(-140f, released, 2);

        Host.RunFrames(240);

        float x = view.Transform.LocalPosition.x;
        Assert.True(x < released - 1f, "glided to " + x);
        // The travel ends at -300; the extra hundredth allows for float rounding.
        Assert.True(x >= -300.01f, "stopped at " + x);
        Assert.Equal(-x, panel.clipOffset.x, 2);
    }

    [Fact]
    public void AGridLaysItsChildrenOutInCellsByName()
    {
        var grid = Child(Root, "grid").AddComponent<UIGrid>(g =>
        {
            g.cellWidth = 100f;
            g.cellHeight = 50f;
            g.maxPerLine = 2;
            g.sorting = UIGrid.Sorting.Alphabetic;
        });
        // Created out of order so that sorting by name shows: a and b fill the first line of two,
        // and c starts the next one, 50 lower.
        var c = Child(grid, "c");
        var a = Child(grid, "a");
        var b = Child(grid, "b");
        Settle();

        Assert.Equal(new Vector3(0f, 0f, 0f), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(100f, 0f, 0f), b.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, -50f, 0f), c.Transform.LocalPosition);
    }

    [Fact]
    public void ATableGivesEachColumnItsWidestChild()
    {
        var table = Child(Root, "table").AddComponent<UITable>(t => t.columns = 2);
        Button(table, "0", 0f, 0f, size: 100, collider: false);
        Button(table, "1", 0f, 0f, size: 40, collider: false);
        Button(table, "2", 0f, 0f, size: 60, collider: false);
        Settle();

        var kids = table.Transform;
        // Column 0 is as wide as its widest child (100) and row 0 as high as its highest (100).
        // Positions are centres: child 1 sits at 100 + 20 = 120, and child 2 at 30 and -(100 + 30)
        // = -130, against the left edge of its column.
        Assert.Equal(new Vector3(50f, -50f, 0f), kids.GetChild(0).LocalPosition);
        Assert.Equal(new Vector3(120f, -20f, 0f), kids.GetChild(1).LocalPosition);
        Assert.Equal(new Vector3(30f, -130f, 0f), kids.GetChild(2).LocalPosition);
    }
}

public sealed class ClickCounter : Behaviour
{
    public int Clicks;

    /// <summary>
    /// Called through the delegate that the button test binds by name.
    /// </summary>
    public void Count() => Clicks++;
}

public class InputAndListTests : UITest
{
    [Fact]
    public void ATouchedTextInputTakesTheKeyboard_AndKeyBindingsWaitMeanwhile()
    {
        var field = Button(Root, "field", -300f, 0f).SceneObject;
        var label = Child(Root, "text").AddComponent<UILabel>();
        var input = field.AddComponent<UIInput>(i =>
        {
            i.label = label;
            i.defaultText = "name";
            i.characterLimit = 5;
        });
        var ok = Button(Root, "ok", 300f, 0f).SceneObject;
        var log = ok.AddComponent<UIEventLog>();
        ok.AddComponent<UIKeyBinding>(k => k.keyCode = (KeyCode)95);
        Settle();
        Assert.Equal("name", label.text);

        Tap(-300f, 0f);
        input.Insert("abcdefg");
        // Sets the key flag by hand as if the key had gone down. While the input has the focus the
        // binding must not act on it: the button logs no event and the flag is still set
        // afterwards.
        UIKeyBinding.s_A_key_down = true;
        Host.RunFrames(1);

        Assert.True(UICamera.inputHasFocus);
        // Seven characters were inserted and the limit of 5 cuts them to "abcde", which also
        // replaces the default text.
        Assert.Equal("abcde", label.text);
        Assert.Empty(log.Lines);
        Assert.True(UIKeyBinding.s_A_key_down);
    }

    [Fact]
    public void ASoundPlayerPlaysItsClipOnItsTrigger()
    {
        var go = Button(Root, "button", 0f, 0f).SceneObject;
        var clip = new AudioClip("click", 0.5f);
        go.AddComponent<UIPlaySound>(p => p.audioClip = clip);
        Settle();

        Tap(0f, 0f);

        // The test adds no audio source itself; it looks for the one on the event camera that the
        // sound is played through.
        var source = EventCamera.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.True(source!.IsPlaying);
    }

    [Fact]
    public void APopupListOpensOnClickAndAChosenItemBecomesItsValue()
    {
        var go = Button(Root, "list", 0f, 0f).SceneObject;
        var label = Child(Root, "shown").AddComponent<UILabel>();
        var list = go.AddComponent<UIPopupList>(p => p.textLabel = label);
        list.AddItem("Low");
        list.AddItem("High");
        int changes = 0;
        EventDelegate.Add(list.onChange, () => changes++);
        Settle();

        Tap(0f, 0f);
        Assert.True(list.isOpen);
        // The index counts from 0, so 1 picks "High". Choosing closes the list, sets the value and
        // label, and tells the listener once.
        list.Select(1);

        Assert.False(list.isOpen);
        Assert.Equal("High", list.value);
        Assert.Equal("High", label.text);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void TheLanguageTableComesFromContent()
    {
        // The header names the languages after the key column. The rows test the quoting: a comma
        // inside quotes belongs to the text, and a doubled quote inside them stands for one.
        Assets.Register(Localization.TableAsset, new TextAsset(Localization.TableAsset,
            "KEY,English,RU\nplay,Play,\"Играть, сейчас\"\nquote,\"Say \"\"hi\"\"\",Привет\n"));

        Assert.Equal("Play", Localization.Get("play"));
        Localization.language = "RU";
        Assert.Equal("Играть, сейчас", Localization.Get("play"));
        // A key that the table lacks comes back as it is.
        Assert.Equal("missing", Localization.Get("missing"));
        Localization.language = "English";
        Assert.Equal("Say \"hi\"", Localization.Get("quote"));
        Assert.Equal(new[] { "English", "RU" }, Localization.knownLanguages);
    }

    [Fact]
    public void A_second_host_reads_its_own_table_in_its_own_language()
    {
        Assets.Register(Localization.TableAsset, new TextAsset(Localization.TableAsset, "KEY,English,RU\nplay,Play,Igrat\n"));
        Localization.language = "RU";
        Assert.Equal("Igrat", Localization.Get("play"));
        Host.Dispose();

        using var next = new EngineHost();
        Assets.Register(Localization.TableAsset, new TextAsset(Localization.TableAsset, "KEY,English,PL\nplay,Start,Graj\n"));
        // RU was chosen under the first host and is not in this table. Neither that choice nor the
        // texts already read may carry over, so "play" is now "Start".
        Assert.Equal(Localization.DefaultLanguage, Localization.language);
        Assert.Equal("Start", Localization.Get("play"));
        Assert.Equal(new[] { "English", "PL" }, Localization.knownLanguages);
    }

    [Fact]
    public void ARequestForNoFocusFollowedByOneForAButtonInTheSameFrameEndsOnTheButton()
    {
        var button = Button(Root, "button", 0f, 0f).SceneObject;
        var first = Button(Root, "first", 200f, 0f).SceneObject;
        Settle();
        // Something has to hold the focus first, so that the request for none is a real change.
        UICamera.selectedObjectVek = first;
        Host.RunFrames(1);

        UICamera.selectedObjectVek = null;
        // Both requests fall in one frame, and the later one must win rather than be lost to the
        // clearing before it.
        UICamera.selectedObjectVek = button;
        Host.RunFrames(1);

        Assert.Equal(button, UICamera.selectedObjectVek);
    }

    [Fact]
    public void WithoutAnEventCameraForItsLayerAFocusRequestStaysPendingUntilClearInput()
    {
        var button = Button(Root, "button", 0f, 0f).SceneObject;
        // Moves the button to a layer that no event camera serves, so the request cannot be
        // carried out.
        button.Layer = 3;
        Settle();

        UICamera.selectedObjectVek = button;
        Host.RunFrames(2);
        Assert.Null(UICamera.selectedObjectVek);
        // The request is kept instead of dropped, even after two frames; ClearInput is what
        // removes it.
        Assert.Equal(button, UICamera.mNextSelectionVek);

        UICamera.ClearInput();
        Assert.Null(UICamera.mNextSelectionVek);
    }
}
