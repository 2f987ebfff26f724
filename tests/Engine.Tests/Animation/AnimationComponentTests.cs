/*
 * Checks how an animation component sends clip events, keeps its list of named states, fades
 * between them and survives being copied with its object. Most tests put a clip of known shape on
 * the base class's rig, run 0.1 s frames, and then read the child's x, the state's time and
 * enabled flag, or what a receiver recorded. Receivers are small behaviours on the animated object
 * whose private methods are called by the event's name. Since the path clip moves x from 0 to 10
 * in one second, x is ten times the clip time and each expected value can be worked out by hand.
 */
namespace Engine.Tests.Animation;

public class AnimationComponentTests : AnimationTest
{
    /// <summary>Path clip with events at the start, a quarter, three quarters and the end.</summary>
    private static AnimationClip EventClip()
    {
        var clip = PathClip();
        // Added out of time order, with the end before the start, so the expected sequences hold
        // only if playback goes by event time and not by order of adding.
        clip.AddEvent(new AnimationEvent(1f, "AtEnd"));
        clip.AddEvent(new AnimationEvent(0f, "AtStart"));
        clip.AddEvent(new AnimationEvent(0.25f, "Quarter") { FloatParameter = 0.25f });
        clip.AddEvent(new AnimationEvent(0.75f, "Quarter") { FloatParameter = 0.75f });
        return clip;
    }

    /// <summary>
    /// Receives events by method name. The parameter type decides which event value arrives: a
    /// float method gets FloatParameter, an int method IntParameter, a string method
    /// StringParameter. The letters and numbers it records form the sequences that the tests
    /// compare.
    /// </summary>
    private sealed class EventLog : Behaviour
    {
        public readonly List<string> Names = new();

        private void AtStart() => Names.Add("S");

        private void AtEnd() => Names.Add("E");

        /// <summary>
        /// The invariant culture keeps "0.25" from becoming "0,25" on a machine with a decimal
        /// comma, which would break the comparison with the expected strings.
        /// </summary>
        private void Quarter(float at) => Names.Add(at.ToString(System.Globalization.CultureInfo.InvariantCulture));

        private void Count(int n) => Names.Add("#" + n);

        private void Say(string text) => Names.Add(text);
    }

    /// <summary>
    /// Columns are wrap mode, speed, seconds played and the expected log. Playing 2.55 s ends in
    /// the third pass after 0.25 and before 0.75, so rounding to whole frames cannot change the
    /// result. At speed 4, seven frames of 0.4 s reach 2.8, so the third pass also gets past 0.75.
    /// </summary>
    public static TheoryData<WrapMode, float, float, string> EventCases => new()
    {
        { WrapMode.Once, 1f, 2.55f, "S 0.25 0.75 E" },
        { WrapMode.Loop, 1f, 2.55f, "S 0.25 0.75 E S 0.25 0.75 E S 0.25" },
        { WrapMode.PingPong, 1f, 2.55f, "S 0.25 0.75 E 0.75 0.25 S 0.25" },
        { WrapMode.ClampForever, 1f, 2.55f, "S 0.25 0.75 E" },
        { WrapMode.Once, -1f, 1.05f, "E 0.75 0.25 S" },
        { WrapMode.Loop, 4f, 0.7f, "S 0.25 0.75 E S 0.25 0.75 E S 0.25 0.75" },
        // More than a whole loop in one frame still sends every event passed.
        { WrapMode.Loop, 12f, 0.2f, "S 0.25 0.75 E S 0.25 0.75 E S 0.25" },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void EventsFireOncePerPassInPlaybackOrder(WrapMode mode, float speed, float seconds, string expected)
    {
        var log = Rig.AddComponent<EventLog>();
        var animation = AddAnimation(EventClip());
        animation.WrapMode = mode;
        animation.Play();
        var state = animation["anim_1"]!;
        state.Speed = speed;
        // Played backwards from time 0, a Once clip would have nothing left to run through, so the
        // state starts at the end. The event lying exactly on that starting time is expected too,
        // hence the leading "E".
        if (speed < 0f)
            state.Time = 1f;

        Host.RunFrames((int)MathF.Round(seconds / Frame));

        Assert.Equal(expected, string.Join(' ', log.Names));
    }

    /// <summary>
    /// Guards the events at the seam between two passes, where rounding could send one twice or
    /// drop it. 6000 steps of 1/60 s make about 100 s, or 142 whole passes of 0.7 s.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1f)]
    [InlineData(WrapMode.Loop, -1f)]
    [InlineData(WrapMode.PingPong, 1f)]
    public void EventsAtTheClipsEndsFireOncePerPassThroughALongPlay(WrapMode mode, float speed)
    {
        // A clip length and frame step that floats do not hold exactly, for about 140 passes.
        const float length = 0.7f, step = 1f / 60f;
        var log = Rig.AddComponent<EventLog>();
        var clip = new AnimationClip("anim_1");
        clip.SetLocalPositionPath("path", [0f, length], [Vector3.zero, new Vector3(10, 0, 0)]);
        clip.AddEvent(new AnimationEvent(0f, "AtStart"));
        clip.AddEvent(new AnimationEvent(length, "AtEnd"));
        var animation = AddAnimation(clip);
        animation.WrapMode = mode;
        animation.Play();
        animation["anim_1"]!.Speed = speed;
        // The module is stepped directly because the host's frames have a fixed step of 0.1 s, and
        // this test needs 1/60 s.
        var module = Host.RequireModule<AnimationModule>();

        for (int i = 0; i < 6000; i++)
            module.AdvanceAll(step);

        // Passes are counted from the time the state really reached, not from steps times step
        // length, so accumulated rounding affects both sides alike. Time keeps growing over the
        // passes, and is negative when played backwards, hence the Abs.
        int passes = (int)MathF.Floor(MathF.Abs(animation["anim_1"]!.Time) / length);
        int starts = log.Names.Count(n => n == "S"), ends = log.Names.Count(n => n == "E");
        // Forwards each pass ends with its end and the next starts with its start; a ping-pong turns at
        // one of them per pass, starting with the end; backwards a loop meets the end first.
        var expected = mode == WrapMode.PingPong ? (1 + passes / 2, (passes + 1) / 2)
            : speed > 0f ? (passes + 1, passes) : (passes, passes + 1);
        Assert.Equal(expected, (starts, ends));
    }

    /// <summary>
    /// Three frames reach 0.3 s and so pass all three events. The one without a matching method
    /// must leave a log line and must not disturb the two that were delivered.
    /// </summary>
    [Fact]
    public void EventsCarryTheirParameterAndAMissingReceiverIsReported()
    {
        var log = Rig.AddComponent<EventLog>();
        var clip = PathClip();
        clip.AddEvent(new AnimationEvent(0.05f, "Count") { IntParameter = 3 });
        clip.AddEvent(new AnimationEvent(0.15f, "Say") { StringParameter = "boom" });
        clip.AddEvent(new AnimationEvent(0.25f, "Nobody"));
        var animation = AddAnimation(clip, playAutomatically: true);

        Host.RunFrames(3);

        Assert.Equal(new[] { "#3", "boom" }, log.Names);
        Assert.True(LogLines.Contains("Nobody has no receiver on 'rig'"));

        // Setting the time jumps without the events in between; sampling sends none.
        animation["anim_1"]!.Time = 0.9f;
        animation.Sample();
        Host.RunFrames(1);
        Assert.Equal(new[] { "#3", "boom" }, log.Names);
    }

    /// <summary>
    /// Both events fall into the second frame, between 0.1 and 0.2 s. The first one stops the
    /// playback, so the second must not be sent although its time was passed in the same step. The
    /// child stays at x 2, the pose of time 0.2, because stopping rewinds the time without posing
    /// the object again.
    /// </summary>
    [Fact]
    public void AnEventThatStopsThePlaybackEndsThatPass()
    {
        var clip = PathClip();
        clip.AddEvent(new AnimationEvent(0.15f, "Halt"));
        clip.AddEvent(new AnimationEvent(0.16f, "Halt"));
        var halter = Rig.AddComponent<Halter>();
        var animation = AddAnimation(clip, playAutomatically: true);

        Host.RunFrames(5);

        Assert.Equal(1, halter.Calls);
        Assert.False(animation.IsPlaying());
        Assert.Equal(2f, X, 3);
    }

    /// <summary>
    /// A Once clip stops on reaching its end, unless an event sent there rewinds it. Of the 22
    /// frames two passes take about 20, so the third pass is one or two frames in and x lies
    /// between 1 and 2.
    /// </summary>
    [Fact]
    public void AnEventAtTheEndThatRewindsTheClipPlaysItAgain()
    {
        var clip = PathClip();
        clip.AddEvent(new AnimationEvent(1f, "Again"));
        var again = Rig.AddComponent<Rewinder>();
        var animation = AddAnimation(clip, playAutomatically: true);

        // Two passes of the one-second clip: each reaches the end once and starts over.
        RunTo(2.2f);

        Assert.Equal((2, true), (again.Calls, animation.IsPlaying()));
        Assert.InRange(X, 1f, 2f);
    }

    private sealed class Rewinder : Behaviour
    {
        public int Calls;

        private void Again()
        {
            Calls++;
            // The type is written with its namespace because inside Engine.Tests.Animation the
            // bare name Animation means that namespace.
            GetComponent<Engine.Animation>()!.Rewind();
        }
    }

    private sealed class Halter : Behaviour
    {
        public int Calls;

        private void Halt()
        {
            Calls++;
            GetComponent<Engine.Animation>()!.Stop();
        }
    }

    /// <summary>
    /// Playing a state stops and rewinds the others of its own layer only, unless StopAll is given.
    /// Rewinding, unlike stopping, sets the time to 0 and leaves the state playing.
    /// </summary>
    [Fact]
    public void PlayStopsTheOtherStatesOfItsLayerAndStopRewinds()
    {
        var animation = AddAnimation();
        animation.AddClip(PathClip("a"), "a");
        animation.AddClip(PathClip("b"), "b");
        animation.AddClip(PathClip("c"), "c");
        // The layer has to be set before "c" is played; on the shared layer 0 it would stop "a".
        animation["c"]!.Layer = 1;
        animation.WrapMode = WrapMode.Loop;

        animation.Play("a");
        animation.Play("c");
        RunTo(0.3f);
        Assert.True(animation.IsPlaying("a") && animation.IsPlaying("c"));

        animation.Play("b");
        Assert.Equal((false, 0f), (animation.IsPlaying("a"), animation["a"]!.Time));
        Assert.True(animation.IsPlaying("c"));
        Assert.Equal(1f, animation["b"]!.Weight);

        animation.Play("a", PlayMode.StopAll);
        // States are listed in the order they were added: a, b, c. StopAll reaches across layers,
        // so "c" is off as well.
        Assert.Equal(new[] { true, false, false }, animation.Select(s => s.Enabled));

        RunTo(0.2f);
        animation.Stop("a");
        Assert.False(animation.IsPlaying());
        Assert.Equal(0f, animation["a"]!.Time);
        Assert.False(animation.Play("nothing"));

        animation.Play("b");
        RunTo(0.4f);
        animation.Rewind();
        Assert.Equal(0f, animation["b"]!.Time);
        Assert.True(animation.IsPlaying("b"));
    }

    /// <summary>
    /// States are keyed by name, not by clip: one clip may stand under several names, and the count
    /// is of states, here 3 for two clips.
    /// </summary>
    [Fact]
    public void ClipsAreAddedReplacedRemovedCountedAndListedByStateName()
    {
        var animation = AddAnimation();
        var first = PathClip("first");
        var second = PathClip("second");
        animation.WrapMode = WrapMode.PingPong;
        animation.AddClip(first, "anim_1");
        animation.AddClip(second, "two");
        animation.AddClip(first, "again");
        Assert.Equal(3, animation.GetClipCount());
        Assert.Equal(new[] { "anim_1", "two", "again" }, animation.Select(s => s.Name));
        Assert.All(animation, s => Assert.Equal(WrapMode.PingPong, s.WrapMode));

        // Adding under a name already in use replaces that state, and the new one goes to the end
        // of the list instead of taking the old place.
        animation.AddClip(second, "anim_1");
        Assert.Same(second, animation["anim_1"]!.Clip);
        Assert.Equal(new[] { "two", "again", "anim_1" }, animation.Select(s => s.Name));

        // Removing by clip drops each state that plays it, here "two" and "anim_1"; removing by
        // name drops just the one.
        animation.RemoveClip(second);
        Assert.Equal(new[] { "again" }, animation.Select(s => s.Name));
        animation.RemoveClip("again");
        Assert.Equal(0, animation.GetClipCount());
        Assert.Null(animation["again"]);

        // The default clip joins under its own name when played.
        animation.Clip = first;
        Assert.True(animation.Play());
        Assert.Equal("first", animation.GetStateAt(0).Name);
        Assert.Equal(1f, animation["first"]!.Length);
    }

    /// <summary>
    /// Two frames into a fade of 0.4 s the new state has weight 0.5. The old one keeps advancing
    /// meanwhile, from 0.5 to 0.7 s, so it contributes x 7 and the blend is 53.5. When the fade is
    /// over the old state must be stopped, not merely left at weight 0.
    /// </summary>
    [Fact]
    public void CrossFadeBlendsTheNewStateInWhileTheOldOneFadesOutAndStops()
    {
        var animation = AddAnimation();
        animation.AddClip(PathClip("walk"), "walk");
        var stand = new AnimationClip("stand");
        stand.SetCurve("path", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 100f));
        animation.AddClip(stand, "stand");
        animation.WrapMode = WrapMode.Loop;
        animation.Play("walk");
        RunTo(0.5f);

        animation.CrossFade("stand", 0.4f);
        Host.RunFrames(2);
        Assert.Equal(0.5f, animation["stand"]!.Weight, 3);
        Assert.Equal(0.5f * 7f + 0.5f * 100f, X, 2);
        Host.RunFrames(2);
        Assert.False(animation.IsPlaying("walk"));
        Assert.Equal(100f, X, 3);
    }

    /// <summary>
    /// The template itself must not play: its child stays at 0 while the copy's child moves, which
    /// also shows that the copy drives its own hierarchy.
    /// </summary>
    [Fact]
    public void ACopyKeepsItsClipsAndPlaysByItselfWhenActivated()
    {
        var template = SceneObject.CreateTemplate("unit");
        var child = new SceneObject("path");
        child.Transform.SetParent(template.Transform, false);
        var clip = PathClip();
        template.AddComponent<Engine.Animation>(a =>
        {
            a.Clip = clip;
            a.WrapMode = WrapMode.Loop;
        });
        template.GetComponent<Engine.Animation>()!.AddClip(PathClip("killed"), "killed");

        var copy = EngineObject.Instantiate(template);
        var animation = copy.GetComponent<Engine.Animation>()!;
        RunTo(0.5f);

        Assert.Equal(5f, copy.Transform.Find("path")!.LocalPosition.x, 3);
        // "killed" comes first because it was added explicitly; the default clip gets its state
        // only when it is played.
        Assert.Equal(new[] { "killed", "anim_1" }, animation.Select(s => s.Name));
        Assert.Equal(0f, child.Transform.LocalPosition.x);

        // Off and on again: it plays from where it stood, with its own object's hierarchy.
        copy.SetActive(false);
        RunTo(0.2f);
        copy.SetActive(true);
        RunTo(0.1f);
        Assert.Equal(6f, copy.Transform.Find("path")!.LocalPosition.x, 3);

        // A crash clip under its fixed name, at a speed taken from the path.
        animation.Play("killed", PlayMode.StopAll);
        animation["killed"]!.Speed = 2f;
        RunTo(0.2f);
        Assert.Equal(4f, copy.Transform.Find("path")!.LocalPosition.x, 3);
    }
}
