/*
 * Fires camera events on a running level and checks speed, pose, field of view, shadow distance
 * and shake at chosen frames. Each level test boots a fixture through BootLevel, makes an event
 * object, fires it and then runs a counted number of frames; 60 frames stand for one second. Much
 * of the state read back is static on camera_movement and player_controller, so the expected
 * values depend on the boot and on events fired earlier in the same test. The probe tells the
 * camera's rotation during the frame's steps from the one left after the shake.
 */
namespace Game.Tests.Level;

/// <summary>Records where the camera stands after the frame's steps and what the mirror is asked.</summary>
public sealed class CameraFrameProbe : Behaviour
{
    /// <summary>
    /// Taken in LateUpdate, so it holds the rotation before anything that is added at the pre-cull
    /// step.
    /// </summary>
    public Quaternion LateRotation;
    public int Reflections;

    protected override void LateUpdate() => LateRotation = Transform.Rotation;

    public void OnRenderReflection() => Reflections++;
}

/// <summary>The camera events, the shake and the position blends, fired on a running level.</summary>
public class CameraEventTests : LevelTest
{
    private LevelFixture m_level = null!;

    private camera_movement Cam => m_level.Camera!;
    private Camera View => Cam.GetComponent<Camera>()!;
    private Vector3 CamPos => Cam.Transform.Position;

    /// <summary>
    /// Boots the level, runs one frame, resumes play and runs one more, so tests begin with the
    /// level in motion. The before callback changes the fixture ahead of the boot; extra is handed
    /// over through the fixture's Extra hook.
    /// </summary>
    private void BootLevel(float speed = 60f, Action<LevelFixture>? extra = null, Action<LevelFixture>? before = null)
    {
        m_level = new LevelFixture { Speed = speed };
        before?.Invoke(m_level);
        m_level.Extra = (_, f) => extra?.Invoke(f);
        m_level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(1);
    }

    /// <summary>
    /// Compares by the length of the difference, because blended and travelled positions carry
    /// rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 0.01f, "expected " + expected + ", was " + actual);
    }

    /// <summary>
    /// Makes an object with one event on it; the values go in through AddComponent's set-up
    /// callback.
    /// </summary>
    private static T Event<T>(string name, Action<T>? set = null) where T : Behaviour, new() => Make(name).AddComponent<T>(e => set?.Invoke(e));

    [Fact]
    public void SpeedRampRisesLinearlyOverTwoSecondsAndARestoreReturnsToTheDesignedSpeed()
    {
        BootLevel(speed: 8f);
        var faster = Event<EventCameraSpeed>("faster", e => e.camera_speed = 16f);
        Fire(faster.SceneObject);
        Assert.True(LogLines.Contains("SET_CAMERA_SPEED: 16"));
        var speeds = new List<float>();
        // Stops one frame short of the 120 of the two-second ramp, so that the closing log line
        // can be shown to be absent until then.
        for (int i = 0; i < 119; i++)
        {
            Host.RunFrames(1);
            speeds.Add(camera_movement.s_speed);
        }
        // Linear: equal steps of 8 / 120 per frame.
        for (int i = 1; i < speeds.Count; i++)
            Assert.Equal(8f / 120f, speeds[i] - speeds[i - 1], 3);
        Assert.DoesNotContain(LogLines.Entries, l => l.Text == "CAMERA_SPEED: 16");
        Host.RunFrames(2);
        Assert.Equal(16f, camera_movement.s_speed);
        Assert.Contains(LogLines.Entries, l => l.Text == "CAMERA_SPEED: 16");

        Fire(Event<EventCameraSpeed>("fastest", e => e.camera_speed = 30f).SceneObject);
        // 130 frames outlast the 120 of the ramp, so the restore sets out from a settled 30.
        Host.RunFrames(130);
        var restore = Event<EventCameraSpeedRestore>("restore");
        Fire(restore.SceneObject);
        Assert.True(LogLines.Contains("RESTORE_CAMERA_SPEED: 8"));
        Host.RunFrames(60);
        // Half of the way back from 30 to the level's own 8: 30 - 22 * 0.5 = 19. The 16 set in
        // between plays no part.
        Assert.Equal(19f, camera_movement.s_speed, 1);
        Host.RunFrames(62);
        Assert.Equal(8f, camera_movement.s_speed);
        Assert.True(LogLines.Contains("CAMERA_SPEED_RESTORED: 8"));
        // One second of travel at the restored speed must add 8 units, which shows that the camera
        // really moves at the value in s_speed.
        float z = CamPos.z;
        Host.RunFrames(60);
        Assert.Equal(z + 8f, CamPos.z, 2);
    }

    [Fact]
    public void SpeedRampCutShortByDeactivationLeavesTheSpeedWhereItWas()
    {
        BootLevel(speed: 8f);
        var faster = Event<EventCameraSpeed>("faster", e => e.camera_speed = 16f);
        Fire(faster.SceneObject);
        Host.RunFrames(60);
        // Switched off after 60 of 120 frames, when the speed is about 8 + 8 * 0.5 = 12. It must
        // neither go on to 16 nor fall back to 8 in the two seconds that follow.
        faster.SceneObject.SetActive(false);
        Host.RunFrames(120);
        Assert.InRange(camera_movement.s_speed, 11.8f, 12.2f);
        Assert.DoesNotContain(LogLines.Entries, l => l.Text.StartsWith("CAMERA_SPEED: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("phone-portrait", 100f, 0f, 100f)]
    [InlineData("phone-portrait", 0f, 50f, 200f)]
    [InlineData("phone-landscape", 100f, 50f, 50f)]
    [InlineData("phone-landscape", 100f, 0f, 100f)]
    [InlineData("phone-landscape", 0f, 0f, 200f)]
    public void ShadowDistanceEasesToTheDistanceForTheScreen(string device, float portrait, float landscape, float target)
    {
        // In portrait the landscape value is ignored. In landscape a value of 0 falls back to the
        // portrait one, and if that is 0 too the distance stays at 200.
        Host.SetDeviceProfile(DeviceProfile.FromName(device)!);
        BootLevel();
        var ev = Event<EventCameraShadowDistance>("shadow", e =>
        {
            e.shadow_distance_z = portrait;
            e.landscape_shadow_distance_z = landscape;
        });
        Fire(ev.SceneObject);
        // The weight comes from w * w * (3 - 2 * w) with w = 0.75. For a target of 100 the
        // distance is then 100 + 100 * 0.84375, about 184.4.
        Host.RunFrames(59);
        // One second into four the smooth step weight of 0.75 is 0.84375.
        Assert.Equal(target + (200f - target) * 0.84375f, Cam.shadow_camera_dist_z, 1);
        // Makes 244 frames in all, just past the 240 of the four-second ease, so the target must
        // be met exactly.
        Host.RunFrames(185);
        Assert.Equal(target, Cam.shadow_camera_dist_z);
    }

    [Fact]
    public void PositionEventBlendsToTheDesignedPoseAtTheDesignedHeightAndARestoreBlendsBack()
    {
        // A level camera that starts 20 above the designed height of 130 shifts designed poses up by 20.
        BootLevel(extra: f => f.Camera!.camera_normal.pos = new Vector3(0f, 150f, -36f));
        Assert.Equal(150f, player_controller.cam_start_position.y);
        var pose = Event<EventCameraPosition>("pose", e =>
        {
            e.camera_position = new Vector3(20f, 100f, 30f);
            e.camera_rotation = new Vector3(40f, 10f, 0f);
            e.fov = 50f;
            e.blend_time = 2f;
            e.player_cam_offset_y = -60f;
        });
        float z0 = camera_movement.s_camera_pos_without_player_offset.z;
        Fire(pose.SceneObject);
        // The offset is taken as given, without the 20 that raises the pose. It is set at the
        // firing, before any frame runs.
        Assert.Equal(-60f, player_controller.s_lerp_end_player_cam_offset_y);
        Assert.Equal(2f, player_controller.s_lerp_len);
        Host.RunFrames(30);
        // 30 of 120 frames leave a weight of 0.75 on the old pose, so x is 20 * 0.15625 = 3.125.
        Assert.Equal(20f * (1f - 0.84375f), CamPos.x, 2);
        Host.RunFrames(30);
        // Half-way: the smooth step weight is 0.5, in a frame that travels with the track.
        Assert.Equal(10f, CamPos.x, 2);
        // The designed height of 100 becomes 120 through the shift of 20, so half-way from 150 is
        // 135.
        Assert.Equal((150f + 120f) * 0.5f, CamPos.y, 2);
        // The track has moved 60 in one second, and half of the designed z of 30 comes on top.
        Assert.Equal(z0 + 60f + 15f, CamPos.z, 1);
        Assert.Equal(55f, View.FieldOfView, 2);
        Host.RunFrames(60);
        AssertNear(new Vector3(20f, 120f, z0 + 120f + 30f), CamPos);
        Assert.Equal(50f, View.FieldOfView, 3);
        Assert.True(Quaternion.Angle(Quaternion.Euler(40f, 10f, 0f), Cam.Transform.Rotation) < 0.01f);
        Assert.Equal(-60f, player_controller.s_player_cam_offset_y, 2);
        // Another second after the blend has ended: the pose must hold while z keeps travelling
        // with the track.
        Host.RunFrames(60);
        AssertNear(new Vector3(20f, 120f, z0 + 180f + 30f), CamPos);

        var back = Event<EventCameraPositionRestore>("back", e => e.blend_time = 2f);
        Fire(back.SceneObject);
        Host.RunFrames(120);
        // 300 frames have run since the first event, so z is z0 + 300 with no designed z left in
        // it.
        AssertNear(new Vector3(0f, 150f, z0 + 300f), CamPos);
        Assert.Equal(60f, View.FieldOfView, 3);
        Assert.True(Quaternion.Angle(player_controller.cam_start_rotation, Cam.Transform.Rotation) < 0.01f);
        Assert.Equal(player_controller.s_start_player_cam_offset_y, player_controller.s_player_cam_offset_y, 2);
    }

    [Fact]
    public void PositionEventWithoutAFieldOfViewBlendsBackToTheDefaultAndWidensOnATallScreen()
    {
        // The tall screen is set before the boot, so the level's field of view is worked out for
        // it.
        Screen.SetResolution(1080, 2160, true);
        BootLevel();
        float fov50 = camera_movement.CalcPortraitFov(50f, camera_movement.s_camera);
        // Pins the helper's own result, because the next check uses fov50 as its expected value.
        Assert.Equal(55.4f, fov50, 1);
        Fire(Event<EventCameraPosition>("wide", e =>
        {
            e.camera_position = new Vector3(0f, 130f, 0f);
            e.fov = 50f;
            e.blend_time = 1f;
        }).SceneObject);
        // One frame beyond the one-second blend, so the end value is compared and not the last
        // step before it.
        Host.RunFrames(61);
        Assert.Equal(fov50 + camera_movement.s_fov_offset, View.FieldOfView, 2);
        // Only the blend time is set here; with no field of view given, the blend heads for the
        // camera's default.
        Fire(Event<EventCameraPosition>("default", e => e.blend_time = 1f).SceneObject);
        Host.RunFrames(61);
        Assert.Equal(Cam.DefaultFieldOfView, View.FieldOfView, 3);
    }

    [Fact]
    public void LandscapeEventsUseThePortraitDesignWithThePitchOffsetWhereNoLandscapeValueIsSet()
    {
        Host.SetDeviceProfile(DeviceProfile.PhoneLandscape);
        BootLevel();
        Fire(Event<EventCameraPosition>("pose", e =>
        {
            e.camera_position = new Vector3(10f, 140f, 0f);
            e.camera_rotation = new Vector3(60f, 0f, 0f);
            e.landscape_fov = 30f;
            e.blend_time = 0.5f;
        }).SceneObject);
        Host.RunFrames(31);
        // In landscape the camera starts at 163, which is 33 above the designed 130, so 140
        // becomes 173. The z is taken from the camera itself and so is not checked here.
        AssertNear(new Vector3(10f, 140f + 163f - 130f, CamPos.z), CamPos);
        // The portrait pitch of 60 loses 7 degrees, because no landscape rotation is given.
        Assert.Equal(53f, Cam.Transform.EulerAngles.x, 2);
        Assert.Equal(30f, View.FieldOfView, 3);

        var anim = Event<EventCameraAnimation>("anim", e =>
        {
            e.local_rotation = new Vector3(45f, 5f, 0f);
            e.landscape_local_position = new Vector3(1f, 2f, 3f);
        });
        Fire(anim.SceneObject);
        // Firing writes the chosen values back into the event's own fields. The rotation stays at
        // the portrait 45, with no pitch offset, while the landscape position replaces the one
        // left unset.
        Assert.Equal(new Vector3(45f, 5f, 0f), anim.local_rotation);
        Assert.Equal(new Vector3(1f, 2f, 3f), anim.local_position);
    }

    [Fact]
    public void ShakeMovesTheViewOnlyAtThePreCullStepAndEndsAfterItsPhases()
    {
        BootLevel(extra: f =>
        {
            f.Camera!.SceneObject.AddComponent<CameraFrameProbe>();
            // The mirror gets a probe as well, so that the reflection calls sent to it can be
            // counted.
            var mirror = new SceneObject("mirror");
            mirror.AddComponent<CameraFrameProbe>();
            f.Camera.mirror_obj = mirror;
        });
        var probe = Cam.GetComponent<CameraFrameProbe>()!;
        var mirrorProbe = Cam.mirror_obj!.GetComponent<CameraFrameProbe>()!;
        Fire(Event<EventCameraShake>("shake").SceneObject);
        // A quarter second in, the sustain phase adds sin(2.5π), sin(3.5π), sin(2π) degrees: (1, -1, 0).
        Host.RunFrames(15);
        var shaken = Cam.Transform.EulerAngles;
        var track = camera_movement.s_camera_rot_without_tailgunner_offset.eulerAngles;
        Assert.Equal(1f, Mathf.DeltaAngle(track.x, shaken.x), 1);
        Assert.Equal(-1f, Mathf.DeltaAngle(track.y, shaken.y), 1);
        Assert.Equal(0f, Mathf.DeltaAngle(track.z, shaken.z), 1);
        // The frame's steps left the camera unshaken: the shake came last, before the view was taken.
        Assert.True(Quaternion.Angle(probe.LateRotation, camera_movement.s_camera_rot_without_tailgunner_offset) < 0.001f);

        globals.WorldPause(true);
        Host.RunFrames(1);
        // While the world is paused the view goes back to the stored rotation, with no shake on
        // it.
        Assert.True(Quaternion.Angle(Cam.Transform.Rotation, camera_movement.s_prev_cam_rot) < 0.001f);
        int reflections = mirrorProbe.Reflections;
        Host.RunFrames(3);
        // The mirror is still asked once per frame during the pause: three frames, three calls.
        Assert.Equal(reflections + 3, mirrorProbe.Reflections);
        LevelFixture.Resume();

        // The default shake lasts 0.8 s.
        Host.RunFrames(40);
        Assert.True(Quaternion.Angle(Cam.Transform.Rotation, camera_movement.s_camera_rot_without_tailgunner_offset) < 0.001f);
    }

    [Fact]
    public void TwoShakesAddUp()
    {
        BootLevel();
        var one = Event<EventCameraShake>("one");
        Fire(one.SceneObject);
        Fire(Event<EventCameraShake>("two").SceneObject);
        Host.RunFrames(15);
        var track = camera_movement.s_camera_rot_without_tailgunner_offset.eulerAngles;
        // Both were fired in the same frame and so run in step: 1 degree of pitch from each at a
        // quarter second makes 2.
        Assert.Equal(2f, Mathf.DeltaAngle(track.x, Cam.Transform.EulerAngles.x), 1);
    }

    [Fact]
    public void SeekAttackReArmsATriggerAfterItsDelayEvenWhenSwitchedOffMeanwhile()
    {
        // At speed 120 the 60 frames below cover 120 units, enough to pass the triggers at 20 and
        // 60.
        BootLevel(speed: 120f, before: f => f.Trigger("wave", 20f).Trigger("after", 60f));
        Host.RunFrames(60);
        Assert.Equal(["wave", "after"], m_level.FiredNames);
        var seek = Event<EventSeekAttack>("seek", e =>
        {
            e.attack_or_trigger = m_level.Objects["wave"].Transform;
            e.delay = 2f;
        });
        // Its target carries no trigger, so this firing must add nothing to the journal.
        var stray = Event<EventSeekAttack>("stray", e => e.attack_or_trigger = Make("not a trigger").Transform);
        Fire(stray.SceneObject);
        Fire(seek.SceneObject);
        // Switched off after the firing; the pending delay has to run out all the same.
        seek.Enabled = false;
        // 118 frames is just short of the two-second delay of 120, so the journal still holds the
        // first two firings.
        Host.RunFrames(118);
        Assert.Equal(2, m_level.Journal.Count);
        Host.RunFrames(3);
        // Seeking back to "wave" brings "after" round again too, although the event names just the
        // first. Both fire within the three frames, as the camera is already beyond them.
        Assert.Equal(["wave", "after", "wave", "after"], m_level.FiredNames);
    }

    [Fact]
    public void SplineEventHandsTheShotToTheCameraOrOnlySetsItsEndWithoutAController()
    {
        BootLevel();
        // A recognisable current offset, used below to tell "keep the present value" from the -50
        // of the first event.
        player_controller.s_player_cam_offset_y = -30f;
        var path = Make("spline");
        for (int i = 0; i < 4; i++)
            Make("p" + i, parent: path).Transform.Position = new Vector3(0f, 130f, 100f * i);
        var spline = path.AddComponent<Spline>();
        // With no controller on the camera no shot can start, yet the end flag and the player
        // offset are still taken over.
        Fire(Event<EventCameraSpline>("no controller", e =>
        {
            e.spline_main_camera = true;
            e.spline_parent = spline;
            e.spline_end_to_default = true;
            e.player_cam_offset_y = -50f;
        }).SceneObject);
        Assert.True(camera_movement.s_spline_end_to_default);
        Assert.Equal(-50f, player_controller.s_lerp_end_player_cam_offset_y);
        Assert.False(camera_movement.s_spline_cam);

        var controller = Cam.SceneObject.AddComponent<SplineControllerEx>();
        Fire(Event<EventCameraSpline>("shot", e =>
        {
            e.spline_main_camera = true;
            e.spline_parent = spline;
        }).SceneObject);
        Assert.Same(spline, controller.SplineParent);
        Assert.True(camera_movement.s_spline_cam);
        Assert.Equal(4f, player_controller.s_lerp_len);
        // This event sets no offset, so the blend ends at the player's current -30 and not at the
        // -50 left by the event before.
        Assert.Equal(-30f, player_controller.s_lerp_end_player_cam_offset_y);

        // Sent by hand in place of a finished path. The camera leaves spline mode and a two-second
        // blend to the start offset and start position is set up, with z forced to 0.
        Cam.SendMessage("OnSplineFinished");
        Assert.False(camera_movement.s_spline_cam);
        Assert.Equal(2f, player_controller.s_lerp_len);
        Assert.Equal(player_controller.s_start_player_cam_offset_y, player_controller.s_lerp_end_player_cam_offset_y);
        Assert.Equal(new Vector3(player_controller.cam_start_position.x, player_controller.cam_start_position.y, 0f), camera_movement.s_forced_cam_pos);
    }

    [Fact]
    public void ReplacementShaderIsTakenByTheCameraOfItsObject()
    {
        var shader = new Shader("depth_only");
        var cam = Make("cam").AddComponent<Camera>();
        cam.SceneObject.AddComponent<CameraReplacementShader>(c => c.replacement_shader = shader);
        // The second camera's component has no shader, so its camera must be left without a
        // replacement.
        var bare = Make("bare").AddComponent<Camera>();
        bare.SceneObject.AddComponent<CameraReplacementShader>();
        Host.RunFrames(1);
        Assert.Same(shader, cam.ReplacementShader);
        Assert.Equal("RenderType", cam.ReplacementTag);
        Assert.Null(bare.ReplacementShader);
    }
}
