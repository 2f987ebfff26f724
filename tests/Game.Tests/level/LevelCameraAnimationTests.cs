/*
 * Drives the level camera through scripted flights on a moving rig and checks its pose, field of
 * view and trigger firing at counted frames. A test calls BootLevel, which hangs the camera under
 * a rig and gets the level running, then builds events with RigClip and AddAnimation, starts them
 * with Fire and steps the host. BootLevel has to come first, because it sets m_level and m_rig,
 * which the other helpers read. Most checks sit on either side of a blend boundary, so their frame
 * counts follow from clip length and blend times. AssertOnTrack defines when a flight is over.
 */
namespace Game.Tests.Level;

/// <summary>
/// Camera animations on a level whose camera hangs under an animated rig: the rig's clip carries it
/// along +z at the track's speed while the camera sits inside the rig at a designed place.
/// </summary>
public class LevelCameraAnimationTests : LevelTest
{
    /// <summary>
    /// At 60 frames a second this moves the track one unit per frame, so frame counts in the tests
    /// also read as distances: 60 frames are one second and 60 units.
    /// </summary>
    private const float Speed = 60f;
    /// <summary>
    /// The camera's designed place relative to the rig. Since a clip holds the rig's x constant, a
    /// camera fully on the rig shows x 40, or -10 when the clip is made with x -50, and trails the
    /// rig by 30 in z.
    /// </summary>
    private static readonly Vector3 InRig = new(40f, 120f, -30f);

    private LevelFixture m_level = null!;
    private Animation m_rig = null!;

    private camera_movement Cam => m_level.Camera!;
    private Camera View => Cam.GetComponent<Camera>()!;
    private Vector3 CamPos => Cam.Transform.Position;

    /// <summary>
    /// The optional trigger is registered before Boot, while extra runs inside Boot once the rig
    /// exists, so a test can add scene objects there and catch them in its own locals.
    /// </summary>
    private void BootLevel(Action<LevelFixture>? extra = null, (string Name, float Z)? trigger = null)
    {
        m_level = new LevelFixture { Speed = Speed };
        if (trigger is { } planned)
            m_level.Trigger(planned.Name, planned.Z);
        m_level.Extra = (_, f) =>
        {
            var rig = new SceneObject("camera_rig");
            m_rig = rig.AddComponent<Animation>(a => a.PlayAutomatically = false);
            // Passing true keeps the camera's world pose while its parent changes, so hanging it
            // under the rig does not itself move it.
            f.Camera!.Transform.SetParent(rig.Transform, true);
            extra?.Invoke(f);
        };
        m_level.Boot(Host);
        Host.RunFrames(1);
        // The level stands paused after Boot. The frame before Resume is a paused one, and the
        // frame after it is the first in which the track runs.
        LevelFixture.Resume();
        Host.RunFrames(1);
    }

    /// <summary>A clip that moves the rig from the camera's track z along +z at the track's speed.</summary>
    private AnimationClip RigClip(float length, float x = 0f)
    {
        var clip = new AnimationClip("fly");
        // Read when the clip is built, not when it plays. A clip made long before its event is
        // fired would start the rig at an old z, so tests build a clip close to its use or accept
        // the jump.
        float z0 = CamPos.z;
        // The end key is the start plus speed times length, so a 3 s clip carries the rig 180
        // units and keeps pace with the track. That is why a blend back shows in x, y and view
        // rather than as a change of pace.
        clip.SetLocalPositionCurves("", AnimationCurve.Constant(0f, length, x), null, AnimationCurve.Linear(0f, z0, length, z0 + Speed * length));
        return clip;
    }

    private EventCameraAnimation AddAnimation(string name, AnimationClip clip, Action<EventCameraAnimation>? set = null)
    {
        var so = Make(name);
        return so.AddComponent<EventCameraAnimation>(e =>
        {
            e.animation_obj = m_rig;
            e.animation_clip = clip;
            e.local_position = InRig;
            e.local_rotation = new Vector3(50f, -20f, 0f);
            // Runs after the defaults above, so a test's own values win, including a null clip.
            set?.Invoke(e);
        });
    }

    private static float TrackY => player_controller.cam_start_position.y;

    /// <summary>
    /// Being on the track means more than the animation having stopped: the camera must also be
    /// back at x 0, at the start height and rotation, at the z the camera code publishes, and at
    /// its default field of view. A blend that ends short fails on at least one of these.
    /// </summary>
    private void AssertOnTrack()
    {
        Assert.False(Cam.IsPlayingAnimation());
        Assert.False(Cam.IsInsideCameraAnimation);
        Assert.Equal(0f, CamPos.x, 2);
        Assert.Equal(TrackY, CamPos.y, 2);
        Assert.Equal(camera_movement.s_camera_pos_without_player_offset.z, CamPos.z, 3);
        Assert.True(Quaternion.Angle(player_controller.cam_start_rotation, Cam.Transform.Rotation) < 0.01f);
        Assert.Equal(Cam.DefaultFieldOfView, View.FieldOfView, 2);
    }

    [Fact]
    public void TheLevelsCameraAnimationTakesItsFirstPoseWithoutAllocating()
    {
        BootLevel();
        // A first flight warms the play's steps; the second is the level's own, prepared with it.
        var warm = AddAnimation("warm", RigClip(3f));
        var anim = AddAnimation("anim", RigClip(6f));
        Host.RunFrames(1);
        Fire(warm.SceneObject);
        // Five seconds outlast the 3 s warm-up flight, so its end has run too before the measured
        // one starts.
        Host.RunFrames(300);
        Assert.False(Cam.IsPlayingAnimation());

        Fire(anim.SceneObject);
        // The count is taken after Fire, so only the three frames that follow must be free of
        // allocations, not the firing itself. It covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Cam.IsPlayingAnimation());
    }

    [Fact]
    public void AnimationBlendsInPlaysAndBlendsBackOntoTheTrackWithFiringOffMeanwhile()
    {
        BootLevel();
        var late = Make("late_trigger");
        late.Layer = camera_movement.TriggerLayer;
        // A 6 s animation with the default blends (4 and 4) gets a 1 s start blend and a 4 s end blend from 1.9 s.
        var anim = AddAnimation("anim", RigClip(6f), e => e.fov = 40f);
        // No frame runs between firing and the two checks below, so the event takes hold and
        // switches trigger firing off within the call.
        Fire(anim.SceneObject);
        Assert.True(Cam.IsPlayingAnimation());
        Assert.False(Cam.GetTriggersEnabled());

        // Half-way through the start blend the smooth step weight is 0.5.
        Host.RunFrames(30);
        Assert.Equal(InRig.x * 0.5f, CamPos.x, 1);
        Assert.Equal((InRig.y + TrackY) * 0.5f, CamPos.y, 1);
        Assert.Equal((40f + 60f) * 0.5f, View.FieldOfView, 1);

        // 70 frames in all, ten past the 60-frame start blend, so the pose must now be the rig's
        // alone.
        Host.RunFrames(40);
        Assert.Equal(InRig.x, CamPos.x, 2);
        Assert.Equal(InRig.y, CamPos.y, 2);
        Assert.Equal(50f, Cam.Transform.EulerAngles.x, 1);
        Assert.Equal(40f, View.FieldOfView, 2);
        Assert.False(Cam.GetTriggersEnabled());

        // The end blend began at 1.9 s; two seconds into it the weight is 0.5 again.
        Host.RunFrames(114 + 120 - 70);
        Assert.InRange(CamPos.x, InRig.x * 0.5f - 1f, InRig.x * 0.5f + 1f);
        Assert.InRange(View.FieldOfView, 49f, 51f);
        Assert.False(Cam.GetTriggersEnabled());

        // The end blend runs from frame 114 for 240 frames and so ends at frame 354. This brings
        // the count to 356, two frames to spare, and only then may firing be on again.
        Host.RunFrames(122);
        AssertOnTrack();
        Assert.True(Cam.GetTriggersEnabled());
        // Exact equality, where AssertOnTrack rounds: after landing, the camera's z is the
        // published value with no remainder of the blend.
        Assert.Equal(camera_movement.s_camera_pos_without_player_offset.z, Cam.Transform.Position.z);
        float z = CamPos.z;
        Host.RunFrames(60);
        Assert.Equal(z + Speed, CamPos.z, 1);
    }

    [Fact]
    public void TriggersPassedDuringAnAnimationWithoutFiringFireWhenItComesBack()
    {
        BootLevel(trigger: ("passed", 60f));
        var anim = AddAnimation("anim", RigClip(3f));
        Fire(anim.SceneObject);
        // The track passes the trigger while firing is off. The end blend starts at frame 54 and
        // firing returns 120 frames later, at frame 174, so at frame 150 the journal must still be
        // empty; the 80 frames below go past that point.
        Host.RunFrames(150);
        Assert.Empty(m_level.Journal);
        // End blend 2 s from 0.9 s; firing returns 2 s after it began.
        Host.RunFrames(80);
        Assert.Equal(["passed"], m_level.FiredNames);
    }

    [Fact]
    public void WithoutAStartBlendTheCameraJumpsOntoTheRigAndKeepsItsFieldOfView()
    {
        BootLevel();
        var anim = AddAnimation("anim", RigClip(3f), e =>
        {
            e.fov = 40f;
            e.triggers_enabled = true;
        });
        Fire(anim.SceneObject);
        // One frame is enough to reach the rig's full x of 40, which a start blend would only
        // approach.
        Host.RunFrames(1);
        Assert.Equal(InRig.x, CamPos.x, 2);
        // The event asks for 40, yet the view stays at exactly 60: without a start blend the
        // designed field of view is not taken up.
        Assert.Equal(60f, View.FieldOfView);
        Assert.True(Cam.GetTriggersEnabled());
        Host.RunUntil(() => !Cam.IsPlayingAnimation(), 400);
        Host.RunFrames(1);
        AssertOnTrack();
    }

    [Fact]
    public void LoopingClipPlaysUntilAStopLandsItOnTheTrackAtTheRequestedZ()
    {
        Transform? end = null;
        BootLevel(_ => end = Make("end").Transform);
        // The object is made inside Boot through the extra callback, so it can be placed only once
        // BootLevel has returned.
        end!.Position = new Vector3(0f, 0f, 2000f);
        var anim = AddAnimation("anim", RigClip(2f), e => e.wrap_mode = WrapMode.Loop);
        var stop = Make("stop").AddComponent<EventCameraAnimationStop>(s => s.end_position_trans = end);
        Fire(anim.SceneObject);
        // Ten seconds are five rounds of the 2 s clip, so a flight that ended with its clip would
        // be over by now.
        Host.RunFrames(600);
        Assert.True(Cam.IsPlayingAnimation());

        Fire(stop.SceneObject);
        // A 2 s loop gets no start blend and a 1 s end blend.
        Host.RunFrames(30);
        Assert.True(Cam.IsPlayingAnimation());
        Host.RunFrames(32);
        AssertOnTrack();
        // The requested z is where the track stands when the stop is fired, not where the blend
        // finishes. The track runs on meanwhile, so 62 frames later the camera is near 2062,
        // within the allowed 2058 to 2063.
        Assert.InRange(CamPos.z, 2000f + Speed - 2f, 2000f + Speed + 3f);
        Assert.True(Cam.GetTriggersEnabled());
    }

    [Fact]
    public void ChainedAnimationTakesOverAndFiringComesBackAfterTheChain()
    {
        BootLevel(trigger: ("passed", 100f));
        var second = AddAnimation("second", RigClip(3f, x: -50f), e => e.triggers_enabled = true);
        // The second event listens for the run message, which lets the first one start it through
        // on_anim_end.
        second.SceneObject.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnRunTrigger);
        var first = AddAnimation("first", RigClip(3f), e => e.on_anim_end = second.SceneObject);
        Fire(first.SceneObject);

        Host.RunFrames(30);
        // Half a second in, before the first's end blend at frame 54, the camera is on the first
        // clip's x of 40. At frame 60 it must be at -10, so the hand-over leaves no blend towards
        // the track in between.
        Assert.Equal(InRig.x, CamPos.x, 1);
        // The first's end blend starts at 0.9 s and hands straight over to the second clip.
        Host.RunFrames(30);
        Assert.True(Cam.IsPlayingAnimation());
        Assert.True(Cam.IsInsideCameraAnimation);
        Assert.Equal(-50f + InRig.x, CamPos.x, 1);
        Assert.Empty(m_level.Journal);

        // Waits on IsInsideCameraAnimation, which stays true across the hand-over and so covers
        // the chain as a whole.
        Host.RunUntil(() => !Cam.IsInsideCameraAnimation, 400);
        Host.RunFrames(2);
        AssertOnTrack();
        Assert.True(Cam.GetTriggersEnabled());
        Assert.Equal(["passed"], m_level.FiredNames);

        // A later animation runs its whole course, end blend included.
        var third = AddAnimation("third", RigClip(6f));
        Fire(third.SceneObject);
        // Frame 200 is 86 frames into an end blend that runs from frame 114 to 354. The x must
        // therefore lie strictly between the rig's 40 and the track's 0, which shows that the
        // earlier chain does not cut this blend short.
        Host.RunFrames(200);
        Assert.True(Cam.IsPlayingAnimation());
        Assert.True(CamPos.x is > 1f and < 39f, "in its end blend at x " + CamPos.x);
        Host.RunUntil(() => !Cam.IsInsideCameraAnimation, 400);
        Host.RunFrames(1);
        AssertOnTrack();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnimationWhoseEventIsSwitchedOffGivesFiringBackAndLetsTheNextOneRun(bool looping)
    {
        BootLevel();
        var anim = AddAnimation("anim", RigClip(looping ? 2f : 6f), e =>
        {
            e.wrap_mode = looping ? WrapMode.Loop : WrapMode.Once;
            e.clip_far = 900f;
        });
        Fire(anim.SceneObject);
        // At 1.5 s the finite clip has not reached its end blend at 1.9 s, so both cases are
        // switched off in mid flight.
        Host.RunFrames(90);
        Assert.Equal(900f, View.FarClipPlane);

        anim.SceneObject.SetActive(false);
        Host.RunFrames(1);
        // Firing, the inside flag and the far plane come back one frame after the event goes
        // inactive, although the camera may still be moving on the rig. The frames below cover
        // that remaining movement: 62 for a one-second blend, or 270, which with the 91 before
        // them outlast the 6 s clip.
        Assert.True(Cam.GetTriggersEnabled());
        Assert.False(Cam.IsInsideCameraAnimation);
        Assert.Equal(400f, View.FarClipPlane);
        // A looping rig blends back to the track; a finite clip plays to its stop time.
        Host.RunFrames(looping ? 62 : 4 * 60 + 30);
        AssertOnTrack();

        var next = AddAnimation("next", RigClip(6f));
        Fire(next.SceneObject);
        Host.RunFrames(200);
        Assert.True(Cam.IsPlayingAnimation());
        Assert.False(Cam.GetTriggersEnabled());
        Host.RunUntil(() => !Cam.IsInsideCameraAnimation, 400);
        Host.RunFrames(1);
        AssertOnTrack();
        Assert.True(Cam.GetTriggersEnabled());
    }

    [Fact]
    public void SecondAnimationTakesTheCameraOverAndTheFirstEndsWithoutBlendingBack()
    {
        BootLevel();
        var first = AddAnimation("first", RigClip(8f), e => e.blend_time_start = 0f);
        var second = AddAnimation("second", RigClip(6f, x: -50f), e =>
        {
            e.blend_time_start = 0f;
            e.triggers_enabled = true;
        });
        Fire(first.SceneObject);
        Host.RunFrames(60);
        // Fired while the 8 s flight is still running, so two events compete for one camera. The x
        // of -10 shortly after, and again a second later, shows that the first no longer pulls on
        // it.
        Fire(second.SceneObject);
        Host.RunFrames(3);
        Assert.Equal(-50f + InRig.x, CamPos.x, 1);
        Host.RunFrames(60);
        Assert.Equal(-50f + InRig.x, CamPos.x, 1);
        // The second event asks for firing to stay on, but the first had switched it off, and it
        // stays off until the whole run is over.
        Assert.False(Cam.GetTriggersEnabled());
        Host.RunUntil(() => !Cam.IsInsideCameraAnimation, 600);
        Host.RunFrames(1);
        AssertOnTrack();
        Assert.True(Cam.GetTriggersEnabled());
    }

    [Fact]
    public void StopTimeBeyondTheClipPlaysToTheClipsEndAndNegativeTimesCountFromItsStart()
    {
        BootLevel();
        var anim = AddAnimation("anim", RigClip(3f), e =>
        {
            e.animation_stop_time = 10f;
            e.animation_start_time = -1f;
        });
        Fire(anim.SceneObject);
        // Firing writes the corrected values back into the event: 10 s lies beyond the 3 s clip
        // and -1 before its start, and both become 0. A stop time of 0 lets the clip run to its
        // end, which the 185 frames below outlast by five.
        Assert.Equal(0f, anim.animation_stop_time);
        Assert.Equal(0f, anim.animation_start_time);
        Host.RunFrames(3 * 60 + 5);
        AssertOnTrack();
    }

    [Fact]
    public void AnimationAsksTheRigsClipUnderAnim1AndCountsAsPlayingOnlyWithIt()
    {
        BootLevel();
        var anim = AddAnimation("anim", RigClip(3f));
        Fire(anim.SceneObject);
        Assert.NotNull(m_rig[camera_movement.CameraAnimationState]);
        // The clip is built as "fly" but is found on the rig under the camera's own state name,
        // and it is the one clip there.
        Assert.Equal(1, m_rig.GetClipCount());
        var noClip = AddAnimation("no clip", RigClip(3f), e => e.animation_clip = null);
        Fire(noClip.SceneObject);
        // An event without a clip leaves the one already on the rig in place, so the camera still
        // counts as playing. Removing that clip changes the answer with no frame in between, so
        // the answer follows the rig itself.
        Assert.True(Cam.IsPlayingAnimation());
        m_rig.RemoveClip(camera_movement.CameraAnimationState);
        Assert.False(Cam.IsPlayingAnimation());
    }
    [Fact]
    public void PositionEventAtTheAnimationsEndIsWhereTheEndBlendLands()
    {
        BootLevel();
        var pose = Make("pose");
        pose.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnRunTrigger);
        pose.AddComponent<EventCameraPosition>(e =>
        {
            e.camera_position = new Vector3(-30f, 110f, 40f);
            e.camera_rotation = new Vector3(45f, 0f, 0f);
            e.blend_time = 2f;
        });
        var anim = AddAnimation("anim", RigClip(3f), e =>
        {
            e.on_anim_end = pose;
            e.triggers_enabled = true;
        });
        float z0 = CamPos.z;
        Fire(anim.SceneObject);
        // The end blend starts at frame 54 and takes the pose's 2 s, so this is its middle. The 62
        // frames below finish it with two to spare.
        Host.RunFrames(54 + 60);
        Assert.True(Cam.IsPlayingAnimation());
        Host.RunFrames(62);
        Assert.False(Cam.IsPlayingAnimation());
        // The designed pose lies 40 ahead of where the animation left the camera (30 behind its rig).
        Assert.Equal(z0 + (54 + 60 + 62) * Speed / FramesPerSecond + InRig.z + 40f, CamPos.z, 0);
        Assert.Equal(-30f, CamPos.x, 2);
        Assert.Equal(110f, CamPos.y, 2);
        Assert.Equal(45f, Cam.Transform.EulerAngles.x, 1);
        Assert.Equal(Cam.DefaultFieldOfView, View.FieldOfView, 2);
        // Half a second later x is still -30, so the pose is kept and the camera does not drift
        // back to the track.
        Host.RunFrames(30);
        Assert.Equal(-30f, CamPos.x, 2);
    }

    [Fact]
    public void TurningRigGivesTheCameraAYawRateForThePlayersBanking()
    {
        BootLevel();
        var clip = RigClip(4f);
        // 120 degrees over 4 s is a steady 30 degrees per second. With no local rotation and no
        // start blend, the camera's own turn is the rig's from the first frame.
        clip.SetLocalEulerAnglesCurves("", null, AnimationCurve.Linear(0f, 0f, 4f, 120f), null);
        var anim = AddAnimation("anim", clip, e =>
        {
            e.blend_time_start = 0f;
            e.local_rotation = Vector3.zero;
        });
        Fire(anim.SceneObject);
        Host.RunFrames(60);
        // 30 degrees per second to the right counts negative.
        Assert.InRange(camera_movement.s_camera_rot_speed.y, -31f, -28f);
    }

    [Fact]
    public void AnimationWithALinkerFiresTheLinkedTriggersAsTheRigPassesThem()
    {
        LevelProbe? linked = null;
        BootLevel(f =>
        {
            var linker = Make("linker");
            linker.AddComponent<TriggerAnimationLinker>();
            var trigger = Make("linked", parent: linker);
            trigger.Layer = camera_movement.TriggerLayer;
            trigger.Transform.Position = new Vector3(0f, 0f, 60f);
            trigger.AddComponent<Trigger>();
            linked = Probe(trigger);
        });
        var anim = AddAnimation("anim", RigClip(4f), e =>
        {
            // The linker is made inside Boot and not kept in a local, so it is looked up by name.
            e.animation_linker = FindLinker();
            e.triggers_enabled = true;
        });
        Fire(anim.SceneObject);
        Host.RunFrames(120);
        // Exactly one: 120 frames carry the rig 120 units, past the linked trigger, which must not
        // fire again on later frames.
        Assert.Equal(1, linked!.Count("OnRunEvent"));
    }

    private static TriggerAnimationLinker FindLinker() => SceneObject.Find("linker")!.GetComponent<TriggerAnimationLinker>()!;
}
