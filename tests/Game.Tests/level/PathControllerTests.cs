/*
 * Checks SplineControllerEx by running a simulated level frame by frame and comparing what a unit
 * does with the expected frame, pose or message. Each test runs one frame, builds a unit with
 * MakeUnit, runs another frame, then starts a clip through Unit.Spawn or directly on the
 * controller and advances the host. Outcomes are read from the root's active flag, the animation
 * state, the controller itself and PathProbe, which sits beside the controller and logs the
 * messages sent to that object. Times turn into frame counts at 60 frames per second, so a change
 * to the host's step shifts nearly all the expected numbers.
 */
namespace Game.Tests.Level;

/// <summary>Records the path controller's messages to its object, with the frame of each.</summary>
public sealed class PathProbe : Behaviour
{
    /// <summary>
    /// Entries stay in order of arrival. The methods below are found by name when a message is
    /// sent, so renaming one would silently stop its recording.
    /// </summary>
    public readonly List<(string Name, int Frame)> Calls = new();

    /// <summary>
    /// Gives one entry per message received, so the length is also the number of times it came; the
    /// array is empty if it never did.
    /// </summary>
    public int[] Frames(string name) => Calls.Where(c => c.Name == name).Select(c => c.Frame).ToArray();

    public void OnSplineStart() => Calls.Add(("OnSplineStart", Time.FrameCount));

    public void OnSplineFinished() => Calls.Add(("OnSplineFinished", Time.FrameCount));

    public void OnPathDestroy() => Calls.Add(("OnPathDestroy", Time.FrameCount));

    public void MakePhysical() => Calls.Add(("MakePhysical", Time.FrameCount));
}

/// <summary>A unit as an attack wave spawns it: the root with its info, the moving child with clip, path controller and health.</summary>
public sealed record Unit(SceneObject Root, SceneObject Plane, Animation Anim, SplineControllerEx Path, destroyable Health, PathProbe Probe)
{
    /// <summary>
    /// Looked up afresh on each read because Spawn replaces the clip, and with it the state. It may
    /// be null, so the tests dereference it only after Spawn.
    /// </summary>
    public AnimationState? State => Anim[SplineControllerEx.PathState];

    /// <summary>
    /// Reads the root, not the plane that carries the controller: the end of a path has to switch
    /// off the whole unit.
    /// </summary>
    public bool Deactivated => !Root.ActiveSelf;

    /// <summary>The wave's spawn: reset, the recorded clip under "anim_1", playing, then the wait for its end.</summary>
    public void Spawn(AnimationClip clip, eAnimEndState end, float T, float D = 0f, float P = 0f, float U = 0f, float B = 0f, float V = 0f, bool wait = true)
    {
        // The order matters: the clip must be registered and playing under PathState before the
        // wait begins, because WaitForAnimEnd treats a unit without that state differently.
        Plane.SendMessage("OnSpawn");
        Path.StartAnimation();
        if (Anim.GetClipCount() > 0)
            Anim.RemoveClip(SplineControllerEx.PathState);
        // Uses the fixed name whatever the clip's own name is; the controller finds its path by
        // this key alone.
        Anim.AddClip(clip, SplineControllerEx.PathState);
        Anim.Play(SplineControllerEx.PathState);
        if (wait)
            Path.WaitForAnimEnd(T, D, P, U, B, V, false);
        // Set after the wait has started and still decides the outcome, so the controller must not
        // settle the end state when the wait begins.
        Path.SetAnimEndState(end);
    }
}

/// <summary>The path controller: filtered velocity, waits, end states, destroyed paths, follow-camera runs and spline starts.</summary>
public class PathControllerTests : LevelTest
{
    private const float Speed = 60f;

    private static Unit MakeUnit(Vector3 at, Action<SplineControllerEx>? set = null, bool enemy = true)
    {
        var root = Make("unit");
        root.Transform.Position = at;
        if (enemy)
            root.AddComponent<EnemyInfo>();
        var plane = Make("plane", parent: root);
        // Automatic play is off so that a clip moves the plane only once a test plays it.
        var anim = plane.AddComponent<Animation>(a => a.PlayAutomatically = false);
        var health = plane.AddComponent<destroyable>(d => d.physical_childs = true);
        var probe = plane.AddComponent<PathProbe>();
        var path = plane.AddComponent<SplineControllerEx>(c => set?.Invoke(c));
        return new Unit(root, plane, anim, path, health, probe);
    }

    /// <summary>A recorded path: the plane flies along local +z at the given speed for the clip's length.</summary>
    private static AnimationClip Fly(float length, float speed = Speed)
    {
        // Only z changes: Fly(10f) runs from 0 to 600 over ten seconds, which is one unit per
        // frame at the default speed.
        var clip = new AnimationClip("fly");
        clip.SetLocalPositionCurves("", AnimationCurve.Constant(0f, length, 0f), AnimationCurve.Constant(0f, length, 0f),
            AnimationCurve.Linear(0f, 0f, length, speed * length));
        return clip;
    }

    /// <summary>Frames a countdown of T seconds takes at the host's step, with the routine's own float arithmetic.</summary>
    private static int CountdownFrames(float T)
    {
        // Subtracts step by step instead of dividing, since accumulated float rounding can cost
        // one frame more or less than T times 60. A T of zero or below gives 0.
        int n = 0;
        float dt = Time.DeltaTime;
        while (T > 0f)
        {
            T -= dt;
            n++;
        }
        return n;
    }

    private void FirstFrame() => Host.RunFrames(1);

    [Fact]
    public void VelocityFilterFirstRecordsThePoseThenSettlesOnTheClipsVelocity()
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero, c => c.AutoStart = true);
        Host.RunFrames(1);
        Assert.True(u.Path.Enabled);
        u.Spawn(Fly(10f), eAnimEndState.AES_DEFAULT, 10f, wait: false);
        Host.RunFrames(1);
        // The first filtered frame has no earlier pose to compare with, so the velocity must still
        // be zero and not a jump from some default position.
        Assert.Equal(Vector3.zero, u.Path.GetSpeedVector());
        // One second is enough for the filter to converge; the z check below rounds to whole
        // units, so a small remaining lag is tolerated.
        Host.RunFrames(60);
        var v = u.Path.GetSpeedVector();
        Assert.Equal(Speed, v.z, 0);
        Assert.Equal(0f, v.x, 3);
        // The clip stops: neither the filter nor the pose changes.
        u.Anim.Stop();
        var held = u.Path.GetSpeedVector();
        Host.RunFrames(5);
        Assert.Equal(held, u.Path.GetSpeedVector());
    }

    [Fact]
    public void RotationThroughZeroDegreesCountsTheShortWay()
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero, c => c.AutoStart = true);
        Host.RunFrames(1);
        var clip = new AnimationClip("turn");
        // The heading climbs 40 degrees in 2 s, or 20 per second, and passes 360 after 1 s.
        clip.SetLocalEulerAnglesCurves("", null, AnimationCurve.Linear(0f, 340f, 2f, 380f), null);
        u.Spawn(clip, eAnimEndState.AES_DEFAULT, 2f);
        // Frame 66 comes about six frames after the crossing, at roughly 362 degrees. A difference
        // taken as almost -360 would still weigh on the filtered value here.
        Host.RunFrames(66);
        Assert.Equal(20f, u.Path.GetRotationSpeed().y, 0);
    }

    /// <summary>
    /// Columns are the end state, DestroyAtEnd and whether the unit ends deactivated. AES_DEFAULT
    /// follows the flag, while AES_STAY and AES_HIDE override it.
    /// </summary>
    public static TheoryData<eAnimEndState, bool, bool> EndStates => new()
    {
        { eAnimEndState.AES_DEFAULT, true, true },
        { eAnimEndState.AES_DEFAULT, false, false },
        { eAnimEndState.AES_STAY, true, false },
        { eAnimEndState.AES_STAY, false, false },
        { eAnimEndState.AES_HIDE, true, true },
        { eAnimEndState.AES_HIDE, false, true },
    };

    [Theory]
    [MemberData(nameof(EndStates))]
    public void PathEndDeactivatesTheUnitOrLeavesItStandingAsAPhysicalBody(eAnimEndState end, bool destroyAtEnd, bool deactivated)
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero, c => c.DestroyAtEnd = destroyAtEnd);
        Host.RunFrames(1);
        int start = Frame;
        // The clip lasts 6 s but the wait only 2 s, so the countdown ends the path, not the end of
        // the clip.
        u.Spawn(Fly(6f), end, 2f);
        int n = CountdownFrames(2f);
        // Stops one frame short of the countdown to pin the end to an exact frame: nothing may
        // have happened yet, and the next frame must bring it.
        Host.RunFrames(n - 1);
        Assert.False(u.Deactivated);
        Assert.Empty(u.Probe.Frames("MakePhysical"));
        Host.RunFrames(1);
        Assert.Equal(deactivated, u.Deactivated);
        if (!deactivated)
        {
            Assert.Equal([start + n], u.Probe.Frames("MakePhysical"));
            Assert.True(u.Health.IsPhysical);
            Assert.False(u.Path.Enabled);
            Assert.False(u.Anim.IsPlaying());
        }
        Assert.Equal(eSplineState.STOPPED, u.Path.m_state);
        Assert.Equal(Vector3.zero, u.Path.GetSpeedVector());
    }

    [Fact]
    public void DelayedStartHoldsTheClipAtItsTimeAndPlaysOnAfterTheDelay()
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero);
        Host.RunFrames(1);
        u.Spawn(Fly(6f), eAnimEndState.AES_DEFAULT, 1f, D: 1f);
        // The wave starts the clip at the unit's start time on it.
        const float t0 = 1f;
        // Moves the state after Spawn has begun the delay, so the delay must keep this time and
        // not rewind the clip to zero.
        u.State!.Time = t0;
        Host.RunFrames(1);
        float z0 = u.Plane.Transform.Position.z;
        Host.RunFrames(30);
        Assert.False(u.Anim.IsPlaying());
        Assert.Equal(z0, u.Plane.Transform.Position.z, 3);
        // 66 frames have now run against a 60-frame delay, leaving about 0.1 s of play, hence the
        // 0.12 s margin below.
        Host.RunFrames(35);
        Assert.True(u.Anim.IsPlaying());
        Assert.InRange(u.State.Time, t0, t0 + 0.12f);
        Assert.InRange(u.Plane.Transform.Position.z, Speed * t0, Speed * (t0 + 0.12f));
        // The countdown of the path's second runs only once the clip plays again.
        Host.RunFrames(50);
        Assert.False(u.Deactivated);
        Host.RunFrames(15);
        Assert.True(u.Deactivated);
    }

    [Fact]
    public void WreckKilledDuringItsDelayedStartStaysDownAndIsRemovedBehindTheCamera()
    {
        FirstFrame();
        var u = MakeUnit(new Vector3(0f, 0f, 100f), c => c.DestroyAtCamera = true);
        Host.RunFrames(1);
        u.Spawn(Fly(6f), eAnimEndState.AES_DEFAULT, 3f, D: 1f);
        Host.RunFrames(10);
        Assert.False(u.Anim.IsPlaying());
        float z0 = u.Plane.Transform.Position.z;
        // Shot while it waits to start: the wreck keeps its wait for the camera, not its path.
        u.Plane.SendMessage("OnDestroyMy");
        // Runs well past the 60-frame delay, so a restart of the clip by the old wait would show
        // up as movement.
        Host.RunFrames(120);
        Assert.False(u.Anim.IsPlaying());
        Assert.Equal(z0, u.Plane.Transform.Position.z, 3);
        Assert.False(u.Path.Enabled);
        Assert.False(u.Deactivated);
        // Puts the camera at z 104, past the wreck at 100. Only about 132 of the 240 frames of
        // delay and path time have run by the check, so the camera causes the removal.
        camera_movement.s_camera_pos_without_player_offset = new Vector3(0f, 0f, 104f);
        Host.RunFrames(2);
        Assert.True(u.Deactivated);
    }

    [Fact]
    public void PauseRampsTheClipDownHoldsItAndRampsItBackBeforeWaitingForItsTime()
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero);
        Host.RunFrames(1);
        // Full speed 1 s, down to 0.25 over 1 s, 1 s at 0.25, back over 1 s; clip time then 2.5 of 6.
        u.Spawn(Fly(10f), eAnimEndState.AES_DEFAULT, 6f, P: 2f, U: 1f, B: 1f, V: 0.25f);
        var speeds = new List<float>();
        // The condition also samples the speed on each check, so a list index stands for a frame:
        // 90 is 1.5 s, halfway down the ramp, where the speed is (1 + 0.25) / 2 = 0.625.
        int frames = Host.RunUntil(() =>
        {
            speeds.Add(u.State!.Speed);
            return u.Deactivated;
        }, 1000);
        Assert.Equal(1f, speeds[30], 3);
        Assert.Equal(0.625f, speeds[90], 1);
        Assert.Equal(0.25f, speeds[150], 3);
        Assert.Equal(0.625f, speeds[210], 1);
        Assert.Equal(1f, speeds[300], 3);
        // 4 s of pause, then 3.5 s of clip at full speed to reach 6.
        Assert.InRange(frames, 447, 453);
    }

    [Fact]
    public void WaitWithoutThePathStateLeavesAnotherClipAloneAndCountsDown()
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero);
        Host.RunFrames(1);
        u.Anim.AddClip(Fly(6f), "fly");
        u.Anim.Play("fly");
        // Asks for a 0.5 s delay and 1 s of path, 90 frames together, yet the unit must be gone
        // after 70: without the path state the delay is not served.
        u.Path.WaitForAnimEnd(1f, 0.5f, 0f, 0f, 0f, 0f, false);
        Host.RunFrames(10);
        Assert.True(u.Anim.IsPlaying("fly"));
        Host.RunFrames(60);
        Assert.True(u.Deactivated);
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void PauseWithoutThePathStateLastsWhileTheOtherClipPlays()
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero);
        Host.RunFrames(1);
        u.Anim.AddClip(Fly(2f), "fly");
        u.Anim.Play("fly");
        // The 5 s asked for would take 300 frames. The unit goes between frames 100 and 130
        // instead, around the end of the 2 s clip, and the slow speed of 0.2 is not applied to
        // that clip.
        u.Path.WaitForAnimEnd(5f, 0f, 1f, 1f, 0.5f, 0.2f, false);
        Host.RunFrames(100);
        Assert.False(u.Deactivated);
        Assert.Equal(1f, u.Anim["fly"]!.Speed);
        Host.RunFrames(30);
        Assert.True(u.Deactivated);
        Assert.Equal(0, ErrorCount);
    }

    /// <summary>
    /// Columns are the hold in seconds, whether the unit dies during it, and whether it turns
    /// physical. Death during the hold cancels the change.
    /// </summary>
    public static TheoryData<float, bool, bool> PathDestroyed => new()
    {
        { 0f, false, true },
        { 2f, false, true },
        { 2f, true, false },
    };

    [Theory]
    [MemberData(nameof(PathDestroyed))]
    public void DestroyedPathMakesTheUnitPhysicalAtOnceOrAfterTheHold(float hold, bool diesMeanwhile, bool physical)
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero);
        var wave = Make("wave").AddComponent<LevelProbe>();
        Host.RunFrames(1);
        u.Spawn(Fly(10f), eAnimEndState.AES_DEFAULT, 10f);
        // The hold has to be in place before the path is reported destroyed. The routine runs on
        // the wave's object, not on the unit.
        wave.StartRoutine(u.Path.SetCheckDestroyedTime(hold));
        int at = Frame;
        u.Path.SetPathDestroyed();
        Assert.True(u.Path.IsPathDestroyed);
        // Without a hold both messages arrive within the call itself, before another frame runs;
        // with one, only MakePhysical follows, about 120 frames later.
        if (hold == 0f)
        {
            Assert.Equal([at], u.Probe.Frames("OnPathDestroy"));
            Assert.Equal([at], u.Probe.Frames("MakePhysical"));
            return;
        }
        Assert.Empty(u.Probe.Calls);
        if (diesMeanwhile)
            u.Plane.SendMessage("OnDestroyMy");
        Host.RunFrames(119);
        Assert.Empty(u.Probe.Frames("MakePhysical"));
        Host.RunFrames(2);
        Assert.Equal(physical ? 1 : 0, u.Probe.Frames("MakePhysical").Length);
        Assert.Empty(u.Probe.Frames("OnPathDestroy"));
    }

    [Fact]
    public void DeathStopsThePathOnceAndEndsItsWait()
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero);
        Host.RunFrames(1);
        u.Spawn(Fly(10f), eAnimEndState.AES_DEFAULT, 5f);
        Host.RunFrames(10);
        // Both calls report the same death, so the second must find the path already stopped and
        // do no harm.
        u.Path.OnDestroyMy();
        u.Path.DoDestructPhysical();
        Assert.False(u.Anim.IsPlaying());
        Assert.Equal(eSplineState.STOPPED, u.Path.m_state);
        // 400 frames exceed the 300 of the 5 s wait, so a surviving wait would have deactivated
        // the unit by now.
        Host.RunFrames(400);
        // The wait was stopped with the routines: the wreck is left to its destructible.
        Assert.False(u.Deactivated);
        Assert.Empty(u.Probe.Calls);
    }

    [Fact]
    public void SetPieceWithoutEnemyInfoHasNoTypeAndKeepsItsPlaceAtTheEnd()
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero, enemy: false);
        Host.RunFrames(1);
        Assert.Equal(eEnemyType.NONE, u.Path.GetEnemyType());
        Assert.Equal(0f, u.Path.GetAnimationTime());
        // AES_HIDE deactivates an enemy, but a unit without EnemyInfo must stay active, here 10
        // frames past its 1 s path.
        u.Spawn(Fly(6f), eAnimEndState.AES_HIDE, 1f);
        Host.RunFrames(40);
        Assert.Equal(40f / 60f, u.Path.GetAnimationTime(), 3);
        Host.RunFrames(30);
        Assert.False(u.Deactivated);
        Assert.True(u.Plane.ActiveInHierarchy);
        Assert.Empty(u.Probe.Calls);
    }

    [Fact]
    public void FilterAndSplineStepsAllocateNothing()
    {
        FirstFrame();
        var u = MakeUnit(Vector3.zero, c => c.AutoStart = true);
        var so = Make("spline");
        for (int i = 0; i < 5; i++)
            Make("p" + i, parent: so).Transform.Position = new Vector3(10f * i, 0f, 100f * i);
        var spline = so.AddComponent<Spline>();
        Host.RunFrames(1);
        u.Spawn(Fly(10f), eAnimEndState.AES_DEFAULT, 10f, wait: false);
        Host.RunFrames(10);
        int idx = 1;
        // Calls both updates once before measuring, so that one-time allocations on first use are
        // not counted. The returned index is passed back in as the spline's position for the next
        // step.
        idx = spline.UpdateInternal(0.1f, idx, u.Path);
        u.Path.UpdateInternal();

        // Counts this thread's allocations only, and no host frame runs inside the measured loop,
        // so the total belongs to the three calls below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            u.Path.UpdateInternal();
            idx = spline.UpdateInternal(0.05f * i, idx, u.Path);
            spline.GetHermiteAtTime(0.05f * i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
