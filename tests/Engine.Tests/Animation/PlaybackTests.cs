/*
 * Checks how playback turns clip time into poses: wrap modes, speed, the place of the animation
 * step within a frame, sampling, layers and additive blending, rotation and member curves, and
 * prepared clips. Tests mostly add clips as named states, play them, run 0.1 s frames and compare
 * the child's transform with values worked out from linear curves. Two tests count the bytes
 * allocated on the current thread, so they do all setup and a warm-up before taking the first
 * reading.
 */
namespace Engine.Tests.Animation;

public class PlaybackTests : AnimationTest
{
    /// <summary>
    /// The state's time runs on past the clip length and is only mapped into the clip for posing. A
    /// ping-pong at 2.7 s is in its third pass, forwards again at 0.7, so x is 7; at 3.9 s it is in
    /// the fourth, backwards at 0.1, so x is 1.
    /// </summary>
    public static TheoryData<WrapMode, float, float, bool> WrapCases => new()
    {
        // mode, time, x of the child, still playing
        { WrapMode.Once, 0.3f, 3f, true },
        { WrapMode.Once, 1.3f, 10f, false },
        { WrapMode.Default, 1.3f, 10f, false },
        { WrapMode.Loop, 0.3f, 3f, true },
        { WrapMode.Loop, 1.3f, 3f, true },
        { WrapMode.Loop, 2.7f, 7f, true },
        { WrapMode.PingPong, 1.3f, 7f, true },
        { WrapMode.PingPong, 2.7f, 7f, true },
        { WrapMode.PingPong, 3.9f, 1f, true },
        { WrapMode.ClampForever, 1.3f, 10f, true },
        { WrapMode.ClampForever, 5f, 10f, true },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void APathClipMovesTheChildAlongItsCurveByWrapMode(WrapMode mode, float time, float x, bool playing)
    {
        var animation = AddAnimation(PathClip());
        animation.AddClip(animation.Clip!, "anim_1");
        animation.WrapMode = mode;
        Assert.True(animation.Play("anim_1"));

        RunTo(time);

        Assert.Equal(x, X, 3);
        Assert.Equal(playing, animation.IsPlaying("anim_1"));
        Assert.Equal(playing, animation.IsPlaying());
        // A finished Once clip is rewound to time 0, yet the child stays at x 10: stopping does
        // not pose it again. ClampForever holds the same pose but keeps playing, so its time goes
        // on counting.
        Assert.Equal(playing ? time : 0f, animation["anim_1"]!.Time, 3);
    }

    /// <summary>
    /// From time 1 at speed -2, two frames reach 0.6, so x is 6. Four more would reach -0.2; the
    /// pose is held at the clip's start and the state stops.
    /// </summary>
    [Fact]
    public void NegativeSpeedPlaysBackwardsAndAOnceClipStopsBelowZero()
    {
        var animation = AddAnimation();
        animation.AddClip(PathClip("killed"), "killed");
        var state = animation["killed"]!;
        animation.Play("killed");
        state.Time = 1f;
        state.Speed = -2f;

        RunTo(0.2f);
        Assert.Equal(6f, X, 3);
        RunTo(0.4f);
        Assert.Equal(0f, X, 3);
        Assert.False(animation.IsPlaying("killed"));
    }

    /// <summary>
    /// In each frame Update still sees the pose of the frame before, and LateUpdate sees the new
    /// one. At half time scale two frames add 0.1 s, taking x from 2 to 3; at scale 0 nothing
    /// moves.
    /// </summary>
    [Fact]
    public void PlaybackAdvancesInScaledTimeAfterUpdateAndBeforeLateUpdate()
    {
        var animation = AddAnimation(PathClip(), playAutomatically: true);
        var probe = Rig.AddComponent<PoseProbe>(p => p.Target = Child.Transform);
        Assert.True(animation.IsPlaying());

        Host.RunFrames(2);
        Assert.Equal(new[] { 0f, 1f }, probe.InUpdate.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new[] { 1f, 2f }, probe.InLateUpdate.Select(v => MathF.Round(v, 3)));

        Host.Clock.TimeScale = 0.5f;
        Host.RunFrames(2);
        Assert.Equal(3f, X, 3);
        Host.Clock.TimeScale = 0f;
        Host.RunFrames(2);
        Assert.Equal(3f, X, 3);
    }

    /// <summary>
    /// Records the target's x at two points of each frame, which brackets the animation step
    /// between them. The target is assigned in the AddComponent callback, before any frame runs.
    /// </summary>
    private sealed class PoseProbe : Behaviour
    {
        public Transform Target = null!;
        public readonly List<float> InUpdate = new();
        public readonly List<float> InLateUpdate = new();

        protected override void Update() => InUpdate.Add(Target.LocalPosition.x);

        protected override void LateUpdate() => InLateUpdate.Add(Target.LocalPosition.x);
    }

    /// <summary>
    /// Sampling applies the current times and weights at once and leaves the times alone. Game code
    /// can thus pose an object by hand: enable a state, set its time, sample, and disable it again.
    /// </summary>
    [Fact]
    public void SamplePosesFromTheEnabledStatesWithoutAdvancingThem()
    {
        var animation = AddAnimation();
        animation.AddClip(PathClip(), "anim_1");
        var state = animation["anim_1"]!;
        Host.RunFrames(1);

        // Enabled, sampled, disabled again: the pose stays and nothing advances.
        state.Enabled = true;
        state.Time = 0.25f;
        animation.Sample();
        state.Enabled = false;
        Assert.Equal(2.5f, X, 3);
        Host.RunFrames(5);
        Assert.Equal(2.5f, X, 3);
        Assert.Equal(0.25f, state.Time);

        // A looping state sampled past the end wraps; a disabled one poses nothing.
        state.WrapMode = WrapMode.Loop;
        state.Enabled = true;
        state.Time = 1.75f;
        animation.Sample();
        Assert.Equal(7.5f, X, 3);
        state.Enabled = false;
        state.Time = 0.1f;
        animation.Sample();
        Assert.Equal(7.5f, X, 3);
    }

    [Fact]
    public void AnAdditiveLayerAddsItsChangeOnTopOfTheBaseClip()
    {
        var animation = AddAnimation();
        var walk = new AnimationClip("base");
        walk.SetCurve("path", TransformProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 10f));
        animation.AddClip(walk, "base");
        var wave = new AnimationClip("wave");
        wave.SetCurve("path", TransformProperty.LocalPositionY, AnimationCurve.Linear(0f, 1f, 1f, 3f));
        // An additive curve counts as its change since its own start, so beginning at 100 must not
        // throw the child far away; only the 2 gained by half time matters.
        wave.SetCurve("path", TransformProperty.LocalPositionX, AnimationCurve.Linear(0f, 100f, 1f, 104f));
        wave.SetCurve("path", TransformProperty.LocalEulerAnglesY, AnimationCurve.Linear(0f, 10f, 1f, 50f));
        animation.AddClip(wave, "wave_layer_1");
        var additive = animation["wave_layer_1"]!;
        additive.Layer = 1;
        additive.BlendMode = AnimationBlendMode.Additive;
        additive.WrapMode = WrapMode.Loop;

        animation.Play("base");
        animation.Play("wave_layer_1");
        additive.Weight = 0.5f;
        RunTo(0.5f);

        // x: base 5 + (102 - 100) × 0.5; y: nothing blends it, so rest 0 + (2 - 1) × 0.5; yaw: (30 - 10) × 0.5.
        Assert.Equal(6f, X, 3);
        Assert.Equal(0.5f, Child.Transform.LocalPosition.y, 3);
        Assert.Equal(10f, Child.Transform.LocalEulerAngles.y, 2);

        // The additive part does not pile up frame after frame, and code that moves the value moves its rest.
        RunTo(0.3f);
        // At 0.8 s the curve stands at 2.6, so y is (2.6 - 1) × 0.5 = 0.8. Adding to the previous
        // frame's result instead of to the rest value would have made it larger.
        Assert.Equal(0.8f, Child.Transform.LocalPosition.y, 3);
        Child.Transform.LocalPosition = new Vector3(0, 10, 0);
        Host.RunFrames(1);
        // The y of 10 set by code becomes the new rest value, and at 0.9 s the layer adds (2.8 -
        // 1) × 0.5 = 0.9 to it.
        Assert.Equal(10.9f, Child.Transform.LocalPosition.y, 3);
    }

    /// <summary>
    /// Weight is handed out from the highest layer down, and lower layers get what is left. "hold"
    /// at weight 1 hides "walk" completely; at 0.25 it leaves 0.75, giving 25 + 3.75 = 28.75.
    /// </summary>
    [Fact]
    public void HigherLayersTakeTheirWeightFirst()
    {
        var animation = AddAnimation();
        animation.AddClip(PathClip("walk"), "walk");
        var hold = new AnimationClip("hold");
        hold.SetCurve("path", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 100f));
        animation.AddClip(hold, "hold");
        animation["hold"]!.Layer = 1;
        animation.WrapMode = WrapMode.Loop;
        animation.Play("walk");
        animation.Play("hold");

        RunTo(0.5f);
        Assert.Equal(100f, X, 3);

        animation["hold"]!.Weight = 0.25f;
        animation.Sample();
        Assert.Equal(0.25f * 100f + 0.75f * 5f, X, 3);

        // Two states of one layer share it by weight.
        var other = PathClip("back");
        other.SetLocalPositionPath("path", [0f, 1f], [new Vector3(20, 0, 0), new Vector3(0, 0, 0)]);
        animation.AddClip(other, "back");
        animation.Stop("hold");
        // Blend with a fade of 0 gives "back" its weight immediately and leaves "walk" enabled,
        // where Play would have stopped it as a state of the same layer.
        animation.Blend("back", 1f, 0f);
        animation["back"]!.Time = 0.5f;
        animation.Sample();
        Assert.Equal((5f + 10f) / 2f, X, 3);
    }

    /// <summary>
    /// One clip drives two objects: the empty path means the rig itself, "path" its child. Axes
    /// passed as null have no curve, so the child's pitch of 30 must survive while the yaw turns.
    /// </summary>
    [Fact]
    public void RotationAndComponentValueCurvesDriveTheirTargets()
    {
        var clip = new AnimationClip("spin");
        clip.SetLocalEulerAnglesCurves("path", null, AnimationCurve.Linear(0f, 0f, 1f, 90f), null);
        var q = Quaternion.Euler(0, 0, 90);
        // Only z and w have curves, so halfway they are about 0.354 and 0.854, which is shorter
        // than a unit quaternion. Their ratio is still the tangent of 22.5 degrees, and that gives
        // the 45 degrees expected below.
        clip.SetCurve("", TransformProperty.LocalRotationZ, AnimationCurve.Linear(0f, 0f, 1f, q.z));
        clip.SetCurve("", TransformProperty.LocalRotationW, AnimationCurve.Linear(0f, 1f, 1f, q.w));
        clip.SetCurve("", TransformProperty.LocalScaleX, AnimationCurve.Linear(0f, 1f, 1f, 3f));
        clip.SetCurve("path", typeof(Glow), nameof(Glow.Intensity), AnimationCurve.Linear(0f, 0f, 1f, 2f));
        clip.SetCurve("path", "Glow", "Level", AnimationCurve.Linear(0f, 10f, 1f, 20f));
        // A member that does not exist is logged, and the clip's other curves still have to reach
        // their targets.
        clip.SetCurve("path", "Glow", "Missing", AnimationCurve.Linear(0f, 10f, 1f, 20f));
        var glow = Child.AddComponent<Glow>();
        Child.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        var animation = AddAnimation(clip);
        animation.Play();

        RunTo(0.5f);

        Assert.True((Child.Transform.LocalEulerAngles - new Vector3(30, 45, 0)).magnitude < 1e-2f, "euler " + Child.Transform.LocalEulerAngles);
        Assert.Equal(45f, Rig.Transform.LocalEulerAngles.z, 1);
        Assert.Equal(2f, Rig.Transform.LocalScale.x, 3);
        Assert.Equal((1f, 15f), (MathF.Round(glow.Intensity, 3), MathF.Round(glow.Level, 3)));
        Assert.True(LogLines.Contains("no float member Glow.Missing"));
        Assert.Equal(1, animation.GetClipCount());
        Assert.Equal("spin", animation["spin"]!.Clip.Name);
    }

    /// <summary>
    /// Beyond 90 degrees of pitch the same rotation can also be written with other angles: pitch
    /// 108, yaw 30 equals pitch 72, yaw 210, roll 180. Reading the undriven axes back from the
    /// rotation in each frame could therefore flip the yaw, so they have to be remembered.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 90f)]
    [InlineData(0.6f, 108f)]
    [InlineData(0.9f, 162f)]
    public void APitchCurvePastStraightUpKeepsTheAxesItDoesNotDrive(float time, float pitch)
    {
        // A loop over the top: only the pitch is animated, the yaw of 30 is the object's own.
        var clip = new AnimationClip("loop_over");
        clip.SetLocalEulerAnglesCurves("path", AnimationCurve.Linear(0f, 0f, 1f, 180f), null, null);
        Child.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var animation = AddAnimation(clip);
        animation.Play();

        RunTo(time);

        // Compared as rotations, since two different sets of Euler angles may describe the same
        // one.
        var expected = Quaternion.Euler(pitch, 30f, 0f);
        Assert.True(Quaternion.Angle(expected, Child.Transform.LocalRotation) < 0.1f,
            "rotation " + Child.Transform.LocalEulerAngles + " for pitch " + pitch);
    }

    /// <summary>
    /// The reading is taken after AddClip and Play, so the measured part is five frames of playing
    /// "sweep". If its targets were looked up only when those frames run, the allocation would show
    /// up here.
    /// </summary>
    [Fact]
    public void AClipPreparedWithTheLevelPlaysLaterWithoutBindingAnew()
    {
        // The level prepares two camera flights; the first one played warms the play's steps.
        var animation = AddAnimation();
        var warm = PathClip("warm");
        var sweep = PathClip("sweep");
        animation.PrepareClip(warm);
        animation.PrepareClip(sweep);
        Host.RunFrames(2);
        animation.AddClip(warm, "anim_1");
        animation.Play("anim_1");
        RunTo(0.3f);
        animation.RemoveClip("anim_1");

        animation.AddClip(sweep, "anim_1");
        animation.Play("anim_1");
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunTo(0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5f, X, 3);
    }

    /// <summary>
    /// What was prepared refers to an object that is then destroyed. Playing must find the new
    /// object at the same path. The assertion reads the replacement because the base class's X
    /// still points at the destroyed child.
    /// </summary>
    [Fact]
    public void APreparedClipWhoseTargetWasReplacedDrivesTheNewOne()
    {
        var animation = AddAnimation();
        var clip = PathClip();
        animation.PrepareClip(clip);
        EngineObject.DestroyImmediate(Child);
        var replacement = new SceneObject("path");
        replacement.Transform.SetParent(Rig.Transform, false);

        animation.AddClip(clip, "anim_1");
        animation.Play("anim_1");
        RunTo(0.5f);
        Assert.Equal(5f, replacement.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void SteadyPlaybackAllocatesNothingPerFrame()
    {
        var clip = PathClip();
        clip.WrapMode = WrapMode.Loop;
        clip.AddEvent(new AnimationEvent(0.5f, "Tick"));
        var blended = AddAnimation(clip, playAutomatically: true);
        blended.AddClip(PathClip("other"), "other");
        blended.Blend("other", 0.5f, 0f);
        var module = Host.RequireModule<AnimationModule>();
        var receiver = Rig.AddComponent<Ticker>();
        // Thirty frames run first so that one-off allocations fall outside the measurement. The
        // module is advanced directly, which keeps the rest of the host's frame out of the count.
        for (int i = 0; i < 30; i++)
            module.AdvanceAll(Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            module.AdvanceAll(Frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The 130 frames make 13 s, and the event at 0.5 s fires once in each one-second pass, the
        // last time at 12.5. The count shows that events were really sent during the measured
        // frames.
        Assert.Equal(13, receiver.Ticks);
    }

    /// <summary>
    /// Counts in a plain int because a growing list would allocate and spoil the measurement.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        private void Tick() => Ticks++;
    }

    /// <summary>
    /// Offers a float field and a float property, so that curves are tested against both; one is
    /// addressed by type, the other by the type's name as text.
    /// </summary>
    private sealed class Glow : Behaviour
    {
        public float Intensity = 0f;

        public float Level { get; set; }
    }
}
