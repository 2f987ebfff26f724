/*
 * Steps a test level frame by frame and checks how a path controller moves, holds, releases and
 * removes the unit it sits on. MakeUnit builds a root that carries the world position and a plane
 * child that carries the animation and the controller; the test then starts a clip, a spline or a
 * follow camera and reads positions, probe messages and deactivation. Tests in the first class
 * call BootLevel before building a unit, because the booted level moves the camera; later classes
 * leave the camera point still or set it by hand. Frame counts rest on 60 frames a second, so 3
 * seconds are 180 frames.
 */
namespace Game.Tests.Level;

/// <summary>Path controllers in a flying level: removal behind the camera, follow-camera runs, spline starts and a whole unit's path.</summary>
public class PathLevelTests : LevelTest
{
    private const float Speed = 60f;

    /// <summary>
    /// Null until BootLevel assigns it, so a test has to boot before it builds a unit or reads the
    /// camera.
    /// </summary>
    private LevelFixture m_level = null!;

    /// <summary>
    /// Read afresh from static state on each use, so a distance taken after RunFrames is measured
    /// from the camera's new position.
    /// </summary>
    private static float CamZ => camera_movement.s_camera_pos_without_player_offset.z;

    private void BootLevel()
    {
        m_level = new LevelFixture { Speed = Speed };
        m_level.Boot(Host);
        // One frame runs before Resume and one after it, so a test gets control only once the
        // resumed level has run a frame.
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(1);
    }

    /// <summary>
    /// Follow-camera tests read the root's position, while clip and spline tests read the plane's.
    /// The set callback configures the controller while it is being added, which lets a test give
    /// it start settings such as AutoStart. Passing enemy as false leaves EnemyInfo off the root.
    /// </summary>
    private static Unit MakeUnit(Vector3 at, Action<SplineControllerEx>? set = null, bool enemy = true)
    {
        var root = Make("unit");
        root.Transform.Position = at;
        if (enemy)
            root.AddComponent<EnemyInfo>();
        var plane = Make("plane", parent: root);
        var anim = plane.AddComponent<Animation>(a => a.PlayAutomatically = false);
        var health = plane.AddComponent<destroyable>(d => d.physical_childs = true);
        var probe = plane.AddComponent<PathProbe>();
        var path = plane.AddComponent<SplineControllerEx>(c => set?.Invoke(c));
        return new Unit(root, plane, anim, path, health, probe);
    }

    /// <summary>
    /// Three constant zero curves on the empty path keep the plane on its root, so the unit's z
    /// stays where the test put it while the clip runs.
    /// </summary>
    private static AnimationClip Hover(float length)
    {
        var clip = new AnimationClip("hover");
        clip.SetLocalPositionCurves("", AnimationCurve.Constant(0f, length, 0f), AnimationCurve.Constant(0f, length, 0f), AnimationCurve.Constant(0f, length, 0f));
        return clip;
    }

    /// <summary>
    /// Subtracts frame by frame instead of dividing, so float rounding counts as it would in a
    /// running countdown: a remainder just above zero costs one more frame. Zero or a negative T
    /// gives 0. The loop needs a positive DeltaTime to end.
    /// </summary>
    private static int CountdownFrames(float T)
    {
        int n = 0;
        float dt = Time.DeltaTime;
        while (T > 0f)
        {
            T -= dt;
            n++;
        }
        return n;
    }

    /// <summary>
    /// With DestroyAtCamera set, the end of the 1-second countdown must leave the unit alone. What
    /// removes it is the camera, 3 units after passing z 300.
    /// </summary>
    [Fact]
    public void FinishedUnitWaitingForTheCameraIsRemovedWhenTheCameraPassesIt()
    {
        BootLevel();
        var u = MakeUnit(new Vector3(0f, 100f, 300f), c => c.DestroyAtCamera = true);
        Host.RunFrames(1);
        u.Spawn(Hover(10f), eAnimEndState.AES_DEFAULT, 1f);
        Host.RunFrames(CountdownFrames(1f) + 1);
        // The countdown ended: neither deactivated nor made physical at the path's end.
        Assert.False(u.Deactivated);
        Assert.Empty(u.Probe.Calls);
        Host.RunUntil(() => u.Deactivated, 600);
        // The upper bound adds one frame of camera travel, 60 / 60 = 1 unit, because the camera
        // crosses 303 somewhere inside a frame.
        Assert.InRange(CamZ, 303f, 303f + Speed / FramesPerSecond);
        Assert.Empty(u.Probe.Calls);
    }

    /// <summary>
    /// The 8-second countdown is long enough for the camera to travel 480 units, so the removal
    /// near z 203 comes from the camera passing the wreck and not from the path ending.
    /// </summary>
    [Fact]
    public void WreckOfAUnitWaitingForTheCameraFallsAndIsRemovedOnceTheCameraHasPassed()
    {
        BootLevel();
        var u = MakeUnit(new Vector3(0f, 100f, 200f), c => c.DestroyAtCamera = true);
        Host.RunFrames(1);
        u.Spawn(Hover(10f), eAnimEndState.AES_DEFAULT, 8f);
        Host.RunFrames(30);
        u.Plane.SendMessage("OnDestroyMy");
        int died = Frame;
        Host.RunFrames(1);
        // The message itself does not make the wreck physical; the controller does so exactly one
        // frame later.
        Assert.Equal([died + 1], u.Probe.Frames("MakePhysical"));
        Assert.False(u.Deactivated);
        Host.RunUntil(() => u.Deactivated, 600);
        Assert.InRange(CamZ, 203f, 203f + Speed / FramesPerSecond);
    }

    /// <summary>
    /// Boots the level and starts a run with 1-second glides and a 1-second hold. The set callback
    /// is applied after those defaults, so a theory can override them. SetFollowCamera comes last
    /// because it places the unit at once, using the attack offset given just before.
    /// </summary>
    private (Unit Unit, FollowCamera Follow) FollowRun(Action<FollowCamera> set)
    {
        BootLevel();
        var wave = Make("wave");
        var fc = wave.AddComponent<FollowCamera>(f =>
        {
            f.follow_lerp_time = 1f;
            f.follow_camera_stay_time = 1f;
            set(f);
        });
        // Far behind the camera on purpose: if the unit is found ahead of the camera after the
        // start, the run itself has moved the root there.
        var u = MakeUnit(new Vector3(0f, 0f, -500f));
        Host.RunFrames(1);
        u.Anim.AddClip(Hover(30f), SplineControllerEx.PathState);
        u.Anim.Play(SplineControllerEx.PathState);
        fc.SetAttackOffset(new Vector3(10f, -20f, 0f));
        u.Path.SetFollowCamera(fc);
        return (u, fc);
    }

    /// <summary>
    /// Positive while the unit is in front of the camera. Both values are read in the same frame,
    /// so the camera's own travel cancels out.
    /// </summary>
    private static float Ahead(Unit u) => u.Root.Transform.Position.z - CamZ;

    [Fact]
    public void FollowCameraRunGlidesInHoldsAheadOfTheCameraAndGlidesOut()
    {
        var (u, _) = FollowRun(_ => { });
        Assert.True(u.Path.IsFollowingCamera());
        // Checked before a frame has run, so the entry point is set by the call itself: x is the
        // offset's 10, y is 130 - 20 = 110, and z is 200 ahead of the camera.
        Assert.Equal(new Vector3(10f, 110f, CamZ + 200f), u.Root.Transform.Position);
        // The entry point stays where it was set while the hold point rides with the camera.
        Host.RunFrames(30);
        // After 30 frames the camera has flown 30 units, so the fixed entry point is 170 ahead and
        // the hold point still 150. Half way between them is 160, compared to the nearest whole
        // unit.
        Assert.Equal(150f + (200f - 150f - 30f) * 0.5f, Ahead(u), 0);
        // Frame 61 of the run lies just past the 60-frame entry glide, so the unit must now sit
        // exactly at the hold distance.
        Host.RunFrames(31);
        Assert.Equal(150f, Ahead(u), 2);
        Assert.Equal(10f, u.Root.Transform.Position.x, 3);
        Assert.Equal(110f, u.Root.Transform.Position.y, 3);
        // Frame 106 is still inside the hold, which spans frames 60 to 120.
        Host.RunFrames(45);
        Assert.Equal(150f, Ahead(u), 2);
        // Frame 151 is about half way through the exit glide from 150 back to 200, so the range
        // excludes both ends.
        Host.RunFrames(45);
        Assert.InRange(Ahead(u), 155f, 195f);
        Host.RunUntil(() => u.Deactivated, 100);
        Assert.False(u.Path.IsFollowingCamera());
        Assert.InRange(Ahead(u), 198f, 200.01f);
    }

    /// <summary>
    /// Expected frames are two glides plus the hold, as in 60 + 60 + 60 = 180. Glide times of 0.001
    /// and 0 are not taken literally: each glide then lasts 4 seconds, giving 240 + 240 = 480, and
    /// 510 with a half-second hold. Up to 4 extra frames are allowed for the changes of phase.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 180)]
    [InlineData(1f, 0f, 120)]
    [InlineData(0.001f, 0f, 480)]
    [InlineData(0f, 0.5f, 510)]
    public void FollowCameraRunLastsBothGlidesAndTheHold(float lerp, float stay, int frames)
    {
        var (u, _) = FollowRun(f =>
        {
            f.follow_lerp_time = lerp;
            f.follow_camera_stay_time = stay;
        });
        int run = Host.RunUntil(() => u.Deactivated, 1000);
        Assert.InRange(run, frames, frames + 4);
    }

    /// <summary>
    /// Frame 90 is half a second into a 10-second hold. After the message only the 60-frame exit
    /// glide remains, whereas the untouched hold would last another 9.5 seconds.
    /// </summary>
    [Fact]
    public void StopAttackDuringTheHoldStartsTheExitAtOnce()
    {
        var (u, _) = FollowRun(f => f.follow_camera_stay_time = 10f);
        Host.RunFrames(90);
        u.Plane.SendMessage("OnStopAttack");
        int run = Host.RunUntil(() => u.Deactivated, 1000);
        Assert.InRange(run, 59, 62);
    }

    /// <summary>
    /// The run is cut 20 frames into its entry glide. The following 200 frames outlast a whole
    /// 180-frame run, so neither a leftover glide nor the run's removal at its end can go
    /// unnoticed.
    /// </summary>
    [Fact]
    public void DogfightStopsTheRunWhereTheUnitIs()
    {
        var (u, _) = FollowRun(_ => { });
        Host.RunFrames(20);
        u.Path.SetDogFight(true);
        Assert.False(u.Path.IsFollowingCamera());
        var held = u.Root.Transform.Position;
        Host.RunFrames(200);
        Assert.Equal(held, u.Root.Transform.Position);
        Assert.False(u.Deactivated);
    }

    [Fact]
    public void NewFollowCameraDuringARunRestartsTheEntryFromTheUnitsDistance()
    {
        var (u, _) = FollowRun(_ => { });
        Host.RunFrames(30);
        float ahead = Ahead(u);
        var next = Make("boss").AddComponent<FollowCamera>(f => f.follow_camera_dist = 100f);
        // The message carries the scene object, not the FollowCamera component. The controller
        // overwrites the new camera's start distance with the unit's present one, so the unit does
        // not jump when the entry restarts.
        u.Path.SendMessage("OnSetFollowCamera", next.SceneObject);
        Assert.Equal(ahead, next.follow_camera_start_dist, 2);
        Assert.Equal(ahead, Ahead(u), 2);
        Assert.True(u.Path.IsFollowingCamera());
        // This follow camera keeps its default glide time, so the entry takes 4 seconds; the extra
        // frame lands in the hold.
        Host.RunFrames(4 * FramesPerSecond + 1);
        Assert.Equal(100f, Ahead(u), 2);
    }

    /// <summary>
    /// Four nodes run from (0, 50, 100) to (60, 50, 400) in steps of 20 in x and 100 in z. The
    /// children are made first because they are how the Spline gets its nodes.
    /// </summary>
    private static Spline Track(float duration)
    {
        var so = Make("spline_path");
        for (int i = 0; i < 4; i++)
            Make("p" + i, parent: so).Transform.Position = new Vector3(20f * i, 50f, 100f + 100f * i);
        return so.AddComponent<Spline>(s => s.Duration = duration);
    }

    [Fact]
    public void SplineStartMovesTheObjectAlongTheSplineAndEndsItWithOnSplineFinished()
    {
        BootLevel();
        var spline = Track(2f);
        var u = MakeUnit(Vector3.zero, c => c.DestroyAtEnd = false, enemy: false);
        Host.RunFrames(1);
        var offset = new Vector3(0f, 5f, 0f);
        // A start at the last node's time is refused.
        u.Path.StartSplineEx(spline, offset, 2f);
        Assert.Empty(u.Probe.Calls);
        Assert.Null(u.Path.SplineParent);

        int start = Frame;
        u.Path.StartSplineEx(spline, offset, 0f);
        // OnSplineStart arrives inside the call, in the same frame, and the object already stands
        // on the first node plus the offset: 50 + 5 = 55 high.
        Assert.Equal([start], u.Probe.Frames("OnSplineStart"));
        Assert.Equal(eSplineState.ONCE, u.Path.m_state);
        Assert.Equal(new Vector3(0f, 55f, 100f), u.Plane.Transform.Position);
        Host.RunFrames(FramesPerSecond);
        // The position is compared with the spline at the controller's own time, so this check
        // does not depend on how many frames that time has advanced. The z range then confirms
        // that one of two seconds is about half way, near 250.
        var mid = spline.GetHermiteAtTime(u.Path.CurrentSplineTime) + offset;
        Assert.True((mid - u.Plane.Transform.Position).magnitude < 0.01f);
        Assert.InRange(u.Plane.Transform.Position.z, 240f, 260f);
        Host.RunUntil(() => u.Probe.Frames("OnSplineFinished").Length > 0, 200);
        Assert.InRange(Frame, start + 2 * FramesPerSecond, start + 2 * FramesPerSecond + 1);
        Assert.Equal(new Vector3(60f, 55f, 400f), u.Plane.Transform.Position);
        Assert.Equal(eSplineState.STOPPED, u.Path.m_state);
        Assert.False(u.Path.Enabled);
        // The controller has disabled itself, and the extra frames show that the finish message is
        // not repeated.
        Host.RunFrames(10);
        Assert.Single(u.Probe.Frames("OnSplineFinished"));
    }

    /// <summary>
    /// Unlike the test above, this unit has EnemyInfo and leaves DestroyAtEnd at its default, so
    /// the end of the spline also deactivates it.
    /// </summary>
    [Fact]
    public void AutoStartOnASplineStartsItBeforeTheFirstFrameAndAUnitLeavesAtItsEnd()
    {
        BootLevel();
        var spline = Track(1f);
        var u = MakeUnit(Vector3.zero, c =>
        {
            c.AutoStart = true;
            c.SplineParent = spline;
        });
        Host.RunFrames(1);
        Assert.Single(u.Probe.Frames("OnSplineStart"));
        Host.RunFrames(FramesPerSecond + 1);
        Assert.Single(u.Probe.Frames("OnSplineFinished"));
        Assert.True(u.Deactivated);
    }

    [Fact]
    public void UnitFollowsItsRecordedPathWhileTheCameraFliesAndStaysAtItsEnd()
    {
        BootLevel();
        var u = MakeUnit(new Vector3(-60f, 120f, 600f));
        Host.RunFrames(1);
        var clip = new AnimationClip("pass");
        // Over 4 seconds x gains 120 and z loses 40, hence the speeds of 30 and -10 checked below.
        // The clip is longer than the 3-second countdown, so the countdown ends the path.
        clip.SetLocalPositionCurves("", AnimationCurve.Linear(0f, 0f, 4f, 120f), AnimationCurve.Constant(0f, 4f, 0f), AnimationCurve.Linear(0f, 0f, 4f, -40f));
        float camStart = CamZ;
        int start = Frame;
        // The enemy manager drives the velocity filter of a wave's unit each frame.
        u.Path.Enabled = true;
        u.Spawn(clip, eAnimEndState.AES_STAY, 3f);
        Host.RunFrames(2 * FramesPerSecond);
        var v = u.Path.GetSpeedVector();
        Assert.Equal(30f, v.x, 0);
        Assert.Equal(-10f, v.z, 0);
        Assert.Empty(u.Probe.Calls);
        // The same repeated subtraction predicts the exact frame of the end, which is why equality
        // is asserted here and not a range.
        int end = start + CountdownFrames(3f);
        Host.RunUntil(() => u.Probe.Calls.Count > 0, 200);
        Assert.Equal(end, Frame);
        Assert.Equal([end], u.Probe.Frames("MakePhysical"));
        Assert.True(u.Health.IsPhysical);
        Assert.False(u.Deactivated);
        Assert.False(u.Anim.IsPlaying());
        Assert.Equal(Vector3.zero, u.Path.GetSpeedVector());
        Assert.Equal(eSplineState.STOPPED, u.Path.m_state);
        Assert.Equal(camStart + Speed * (end - start) / FramesPerSecond, CamZ, 0);
        // Three seconds at 30 units from a start at -60 give x = 30.
        Assert.InRange(u.Plane.Transform.Position.x, 25f, 35f);
    }
}

/// <summary>Path-controller cases that need no flying camera: looping splines and follow-camera variants.</summary>
public class PathVariantTests : LevelTest
{
    /// <summary>
    /// Lets a derived class run the same cases on another device. The public constructor below is
    /// the one xUnit uses for this class.
    /// </summary>
    protected PathVariantTests(DeviceProfile device) : base(device)
    {
    }

    public PathVariantTests() : this(DeviceProfile.PhonePortrait)
    {
    }

    [Fact]
    public void LoopingSplineGoesRoundFromItsStartAndNeverFinishes()
    {
        Host.RunFrames(1);
        var so = Make("loop");
        for (int i = 0; i < 4; i++)
            Make("p" + i, parent: so).Transform.Position = new Vector3(0f, 0f, 100f * i);
        var spline = so.AddComponent<Spline>(s =>
        {
            s.Duration = 1f;
            s.WrapMode = eWrapMode.LOOP;
        });
        var mover = Make("mover");
        var probe = mover.AddComponent<PathProbe>();
        var path = mover.AddComponent<SplineControllerEx>();
        Host.RunFrames(1);
        path.StartSplineEx(spline, Vector3.zero, 0f);
        // 90 frames are 1.5 rounds of a 1-second spline, so the time has wrapped once and must
        // read about 0.5.
        Host.RunFrames(90);
        Assert.Empty(probe.Frames("OnSplineFinished"));
        Assert.InRange(path.CurrentSplineTime, 0.4f, 0.6f);
        Assert.True((spline.GetHermiteAtTime(path.CurrentSplineTime) - mover.Transform.Position).magnitude < 0.01f);
    }
}

/// <summary>Follow-camera runs against a camera point that holds still: formation mode, designer-set runs and the delayed clip start.</summary>
public class FollowCameraVariantTests : LevelTest
{
    /// <summary>
    /// planeY raises the plane inside its root, which gives a unit a height of its own while the
    /// root stays at the given position.
    /// </summary>
    private static Unit MakeUnit(Vector3 at, Action<SplineControllerEx>? set = null, float planeY = 0f)
    {
        var root = Make("unit");
        root.Transform.Position = at;
        root.AddComponent<EnemyInfo>();
        var plane = Make("plane", parent: root);
        plane.Transform.LocalPosition = new Vector3(0f, planeY, 0f);
        var anim = plane.AddComponent<Animation>(a => a.PlayAutomatically = false);
        var health = plane.AddComponent<destroyable>(d => d.physical_childs = true);
        var probe = plane.AddComponent<PathProbe>();
        var path = plane.AddComponent<SplineControllerEx>(c => set?.Invoke(c));
        return new Unit(root, plane, anim, path, health, probe);
    }

    /// <summary>
    /// Height grows by 10 units a second, so the plane's local y tells the clip time: 20 means 2
    /// seconds.
    /// </summary>
    private static AnimationClip Climb(float length)
    {
        var clip = new AnimationClip("climb");
        clip.SetLocalPositionCurves("", null, AnimationCurve.Linear(0f, 0f, length, 10f * length), null);
        return clip;
    }

    [Fact]
    public void FormationRunCarriesTheRootToTheCameraPointAndOutAgain()
    {
        Host.RunFrames(1);
        // Has to be set before SetFollowCamera, which computes the entry point from it at once. No
        // level is booted here, so the test supplies the point itself.
        camera_movement.s_camera_pos_without_player_offset = new Vector3(5f, 130f, 1000f);
        var wave = Make("wave");
        // With this component beside the FollowCamera, the hold point is the camera point itself
        // and not a spot 150 ahead of it.
        wave.AddComponent<AttackFormation>();
        var fc = wave.AddComponent<FollowCamera>(f =>
        {
            f.follow_lerp_time = 1f;
            f.follow_camera_stay_time = 1f;
            f.follow_camera_start_dist_y = 30f;
            f.follow_camera_end_dist_x = -40f;
        });
        var u = MakeUnit(Vector3.zero);
        Host.RunFrames(1);
        u.Path.SetFollowCamera(fc);
        // The entry is the camera point plus 30 in y and the usual 200 in z.
        Assert.Equal(new Vector3(5f, 160f, 1200f), u.Root.Transform.Position);
        // Frame 90 is the middle of the hold, which spans frames 60 to 120.
        Host.RunFrames(90);
        Assert.Equal(new Vector3(5f, 130f, 1000f), u.Root.Transform.Position);
        Host.RunUntil(() => u.Deactivated, 200);
        var end = u.Root.Transform.Position;
        Assert.Equal(5f - 40f, end.x, 0);
        Assert.Equal(130f, end.y, 0);
        Assert.Equal(1200f, end.z, 0);
    }

    [Fact]
    public void DesignerSetFollowCameraRunsFromTheStartAtTheUnitsOwnHeight()
    {
        Host.RunFrames(1);
        var fc = Make("boss_wave").AddComponent<FollowCamera>(f => f.follow_camera_start_dist = 300f);
        var u = MakeUnit(Vector3.zero, c => c.follow_camera = fc, planeY: 150f);
        // Worked out while the unit is being built, before a frame has run: the plane's height of
        // 150 less the base height of 130 leaves 20. The run then lifts the root to 130 + 20 =
        // 150.
        Assert.Equal(new Vector3(0f, 20f, 0f), fc.GetAttackOffset());
        Host.RunFrames(1);
        Assert.True(u.Path.IsFollowingCamera());
        Assert.Equal(150f, u.Root.Transform.Position.y, 3);
        Assert.Equal(300f, u.Root.Transform.Position.z, 0);
        // A respawn from the pool forgets the run's parameters.
        u.Plane.SendMessage("OnSpawn");
        Assert.Null(u.Path.follow_camera);
        Assert.False(u.Path.IsFollowingCamera());
    }

    [Fact]
    public void DelayedStartOfAFollowCameraUnitFreezesItsClipThenFreesItsRoot()
    {
        Host.RunFrames(1);
        var u = MakeUnit(new Vector3(0f, 0f, 50f));
        Host.RunFrames(1);
        // The wave carries the unit on its own transform until the unit starts.
        var pool = Make("carrier");
        // The second argument keeps the world position while the parent changes.
        u.Root.Transform.SetParent(pool.Transform, true);
        u.Anim.AddClip(Climb(5f), SplineControllerEx.PathState);
        u.Anim.Play(SplineControllerEx.PathState);
        u.State!.Time = 2f;
        u.Path.FollowingCameraWaitForAnimStart(0.5f);
        // The pose at the clip's time stays applied while the clip waits.
        Assert.Equal(20f, u.Plane.Transform.LocalPosition.y, 3);
        // The half-second wait is 30 frames. At frame 20 the clip still stands and the root still
        // belongs to the carrier; at frame 35 both must have changed.
        Host.RunFrames(20);
        Assert.False(u.Anim.IsPlaying());
        Assert.Same(pool.Transform, u.Root.Transform.Parent);
        Host.RunFrames(15);
        Assert.True(u.Anim.IsPlaying());
        Assert.Null(u.Root.Transform.Parent);
        // The clip resumes from 2 seconds and not from its start; the five or so frames since then
        // add less than 0.1.
        Assert.InRange(u.State.Time, 2f, 2.1f);
    }
}

/// <summary>A follow-camera run on a landscape screen takes its wide offsets.</summary>
public class FollowCameraLandscapeTests : LevelTest
{
    public FollowCameraLandscapeTests() : base(DeviceProfile.PhoneLandscape)
    {
    }

    [Fact]
    public void LandscapeRunAddsTheWideOffsetsToItsEntryAndExit()
    {
        Host.RunFrames(1);
        var fc = Make("wave").AddComponent<FollowCamera>(f =>
        {
            f.follow_lerp_time = 0.5f;
            f.follow_camera_stay_time = 0f;
            f.wide_start_offset = new Vector3(-30f, 0f, 0f);
            f.wide_end_offset = new Vector3(0f, 25f, 500f);
        });
        var root = Make("unit");
        root.AddComponent<EnemyInfo>();
        var plane = Make("plane", parent: root);
        var path = plane.AddComponent<SplineControllerEx>();
        Host.RunFrames(1);
        fc.SetAttackOffset(new Vector3(10f, 0f, 0f));
        path.SetFollowCamera(fc);
        // The wide start offset is added to the attack offset, 10 - 30 = -20 in x; the other two
        // axes keep 130 and 200.
        Assert.Equal(new Vector3(-20f, 130f, 200f), root.Transform.Position);
        Host.RunUntil(() => !root.ActiveSelf, 200);
        // The exit leaves from the hold's x; its wide offset acts on x and y only, its z follows the camera.
        var end = root.Transform.Position;
        Assert.Equal(10f, end.x, 0);
        Assert.Equal(155f, end.y, 0);
        Assert.Equal(200f, end.z, 0);
    }
}
