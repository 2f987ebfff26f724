/*
 * Sends messages to a combined trigger on a running level and checks every kind of action it can
 * be set up for: speed changes, object lists, messages, paths, animations and camera moves.
 * BootLevel puts in a player that writes down calls instead of carrying them out, and Combined
 * makes a trigger on the layer the level camera looks for. Most tests send OnTriggerEnterMy by
 * hand, so the frame of the firing is known exactly; one lets the camera pass the trigger. Results
 * are read from static camera and player state, the log and the recorded calls.
 */
using System.Globalization;

namespace Game.Tests.Level;

/// <summary>A player that notes the camera-blend and music calls of the combined trigger.</summary>
public sealed class BlendRecordingPlayer : player_controller
{
    /// <summary>
    /// Holds the calls in the order they came. The overrides do not call the base, so no real blend
    /// or music change runs and tests see just what the trigger itself sets.
    /// </summary>
    public readonly List<string> Calls = new();

    public override void ResetPlaneRotation() => Calls.Add(nameof(ResetPlaneRotation));

    public override void StartPositionLerp() => Calls.Add(nameof(StartPositionLerp));

    public override void ResyncMusicWithFade(bool _fade) => Calls.Add(nameof(ResyncMusicWithFade) + " " + _fade);
}

/// <summary>A path controller that notes the splines it is asked to start.</summary>
public sealed class RecordingSplineController : SplineControllerEx
{
    public readonly List<(Spline Spline, Vector3 Offset, float Time)> Starts = new();

    /// <summary>
    /// Notes the request without starting anything, so the camera does not leave its track during
    /// the test.
    /// </summary>
    public override void StartSplineEx(Spline _spline, Vector3 _pos_offset, float _time_offset) => Starts.Add((_spline, _pos_offset, _time_offset));
}

/// <summary>The combined trigger and event list on a running level.</summary>
public class CombinedTriggerTests : LevelTest
{
    private LevelFixture m_level = null!;

    /// <summary>
    /// The cast relies on BootLevel, whose MakePlayer adds this type; it cannot be used before the
    /// boot.
    /// </summary>
    private BlendRecordingPlayer Player => (BlendRecordingPlayer)m_level.Player!;

    private void BootLevel(float speed = 60f, Action<LevelFixture>? extra = null)
    {
        m_level = new LevelFixture
        {
            Speed = speed,
            MakePlayer = so => so.AddComponent<BlendRecordingPlayer>(),
        };
        m_level.Extra = (_, f) =>
        {
            // Puts the portrait camera at 150, 20 above the designed height of 130, so that a
            // missing height shift shows up in the expected poses.
            f.Camera!.camera_normal.pos = new Vector3(0f, 150f, -36f);
            extra?.Invoke(f);
        };
        m_level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(1);
    }

    /// <summary>
    /// Sets the trigger layer before the component is added; the set callback fills the fields
    /// through AddComponent.
    /// </summary>
    private static triggered_events Combined(string name, Action<triggered_events> set, SceneObject? parent = null)
    {
        var so = Make(name, parent: parent);
        so.Layer = camera_movement.TriggerLayer;
        return so.AddComponent<triggered_events>(set);
    }

    [Theory]
    // messages in order, set-up, firings seen
    [InlineData("OnTriggerEnterMy OnTriggerEnterMy", "", 1)]
    [InlineData("OnTriggerEnterMy OnTriggerEnable OnTriggerEnterMy", "", 2)]
    [InlineData("OnTriggerDisable OnTriggerEnterMy OnDestroyMy", "", 0)]
    [InlineData("OnTriggerEnterMy", "disabled", 1)]
    [InlineData("OnTriggerEnterMy", "no_arcade", 0)]
    [InlineData("OnDestroyMy", "no_arcade", 1)]
    [InlineData("OnTriggerEnterMy", "survival_mode", 0)]
    [InlineData("OnTriggerEnterMy", "survival_mode survival", 1)]
    [InlineData("OnDestroyMy", "survival_mode", 1)]
    [InlineData("OnPathDestroy OnSpawn", "", 0)]
    [InlineData("OnPathDestroy", "path", 1)]
    [InlineData("OnSpawn", "spawn", 1)]
    public void ItFiresOnceOnItsMessagesUntilReArmed(string messages, string setup, int firings)
    {
        // The rows show that a firing disarms the trigger until OnTriggerEnable, and that
        // OnTriggerDisable blocks OnDestroyMy too. The game mode filters OnTriggerEnterMy but not
        // OnDestroyMy: with "no_arcade" the first gives 0 firings and the second 1.
        BootLevel();
        var target = Probe(Make("target"));
        var combined = Combined("combined", e =>
        {
            e.send_message_string = "Ping";
            e.send_message_object = target.SceneObject;
            e.on_path_destroy = setup.Contains("path");
            e.on_spawn = setup.Contains("spawn");
            e.arcade = !setup.Contains("no_arcade");
            // Looks for "survival" as a word of its own, because "survival_mode" contains it as
            // well. For "survival_mode survival" the EndsWith test matches; for "survival_mode"
            // alone neither does.
            e.survival = setup.Contains("survival ") || setup.EndsWith(" survival", StringComparison.Ordinal);
        });
        // Switching the component off is not the same as disarming it: the row still expects one
        // firing.
        if (setup.Contains("disabled"))
            combined.Enabled = false;
        // The mode changes after the boot, so the trigger has to read it when the message arrives.
        if (setup.Contains("survival_mode"))
            globals.s_game_mode = (int)eGameMode.GM_SURVIVE;
        foreach (var message in messages.Split(' '))
            combined.SceneObject.SendMessage(message);
        Assert.Equal(firings, target.Count("Ping"));
    }

    [Fact]
    public void TheLevelCameraFiresItAsItPassesIt()
    {
        LevelProbe target = null!;
        triggered_events combined = null!;
        // The trigger is made inside the boot, so that it is in place when the level starts and
        // the camera can find it.
        BootLevel(extra: f =>
        {
            target = Probe(Make("target"));
            combined = Combined("combined", e =>
            {
                e.send_message_string = "Ping";
                e.send_message_object = target.SceneObject;
            });
            combined.Transform.Position = new Vector3(0f, 0f, 90f);
        });
        Assert.Equal(0, target.Count("Ping"));
        // Three seconds at speed 60 are 180 units of travel, enough to pass the trigger at z 90.
        // The count of 1 also shows that it does not fire again afterwards.
        Host.RunFrames(3 * FramesPerSecond);
        Assert.Equal(1, target.Count("Ping"));
        Assert.True(combined.IsTriggered);
    }

    [Theory]
    // level speed, target, the speed the ramp starts from, the speed it heads for, the culture of the log text
    [InlineData(60f, 20f, 60f, 20f, "")]
    [InlineData(60f, 0f, 60f, 1f, "")]
    [InlineData(0f, 30f, 0.25f, 30f, "")]
    [InlineData(8f, 0.5f, 8f, 1f, "de-DE")]
    public void SpeedChangeRampsOverTenUnitsOfCameraTravelThenSetsTheTarget(float level_speed, float target, float ramp_start, float ramp_end, string culture)
    {
        BootLevel(speed: level_speed);
        // Under de-DE a plain ToString would write 0.5 as "0,5", while the log is expected to say
        // "0.5". The old culture is put back in the finally block, or it would leak into later
        // tests.
        var saved = CultureInfo.CurrentCulture;
        if (culture.Length > 0)
            CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var combined = Combined("speed", e =>
            {
                e.camera_speed_event = true;
                e.camera_speed = target;
            });
            float z0 = camera_movement.s_camera_pos.z;
            combined.SceneObject.SendMessage("OnTriggerEnterMy");
            string text = target.ToString(CultureInfo.InvariantCulture);
            Assert.True(LogLines.Contains("SET_CAMERA_SPEED" + text));
            // The ramp is measured in travel, so it needs some speed to get on: a camera at rest
            // starts from 0.25, and a target below 1 is approached as 1.
            Assert.Equal(ramp_start, camera_movement.s_speed, 3);
            int frames = 0;
            while (camera_movement.s_camera_pos.z - z0 < triggered_events.s_camera_speed_lerp_len)
            {
                Assert.DoesNotContain(LogLines.Entries, l => l.Text.StartsWith("CAMERA_SPEED: ", StringComparison.Ordinal));
                float d = camera_movement.s_camera_pos.z - z0;
                // Linear in distance, not in time: from 60 to 20 the speed is 40 after 5 of the 10
                // units.
                Assert.Equal(ramp_start + (ramp_end - ramp_start) * d / 10f, camera_movement.s_speed, 3);
                Host.RunFrames(1);
                // Ends the test after 3600 frames, since a ramp whose speed dropped to 0 would
                // keep this loop going for ever.
                Assert.True(++frames < 60 * 60, "the ramp never ended");
            }
            // The frame after the 10 units sets the real target, so a target of 0 ends at 0
            // although the ramp headed for 1.
            Host.RunFrames(1);
            Assert.Equal(target, camera_movement.s_speed);
            Assert.Contains(LogLines.Entries, l => l.Text == "CAMERA_SPEED: " + text);
            float z = camera_movement.s_camera_pos.z;
            Host.RunFrames(FramesPerSecond);
            // One second of travel equals the speed in units; for a target of 0 the camera must
            // stand still.
            Assert.Equal(z + target, camera_movement.s_camera_pos.z, 1);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void SpeedRestoreRampsBackToTheDesignedSpeedAndResyncsTheMusicOnlyAtItsEnd()
    {
        BootLevel(speed: 40f);
        // Takes the speed away from the level's own 40, so the restore has something to ramp back
        // to.
        camera_movement.s_speed = 20f;
        Combined("restore", e =>
        {
            e.camera_restore_speed_event = true;
            e.resync_music = true;
        }).SceneObject.SendMessage("OnTriggerEnterMy");
        // The music waits for the end of the speed ramp; a call at the firing would show up here.
        Assert.Empty(Player.Calls);
        // Ten units at speeds between 20 and 40 take at most half a second, so the ramp is over by
        // now.
        Host.RunFrames(FramesPerSecond);
        Assert.Equal(40f, camera_movement.s_speed);
        Assert.Equal(["ResyncMusicWithFade False"], Player.Calls);
        Assert.True(LogLines.Contains("CAMERA_SPEED: 40"));
        // A restore writes the closing line, but not the opening one that a set speed writes.
        Assert.False(LogLines.Contains("SET_CAMERA_SPEED"));
    }

    [Theory]
    // what the lists do, delays, frames after the firing at which each entry acts
    [InlineData("activate", new[] { 0f, 0f }, new[] { 1, 2 })]
    [InlineData("activate", new[] { 1f, 1f }, new[] { 60, 61 })]
    [InlineData("activate", new[] { 2f, 1f }, new[] { 120, 121 })]
    [InlineData("activate", new[] { 1f }, new[] { 0, 0 })]
    [InlineData("activate", new float[0], new[] { 0, 0 })]
    [InlineData("deactivate", new[] { 0f, 0f }, new[] { 1, 2 })]
    [InlineData("deactivate", new[] { 0.5f, 1f, 3f }, new[] { 0, 0 })]
    [InlineData("message", new[] { 0f, 1f }, new[] { 1, 61 })]
    [InlineData("message", new float[0], new[] { 0, 0 })]
    public void ListsActAtTheirDelaysOrAllAtOnceWhenTheLengthsDiffer(string kind, float[] delays, int[] offsets)
    {
        // With matching lengths at most one entry acts per frame, in list order: delays of 0 and 0
        // give frames 1 and 2. Delays of 2 and 1 give 120 and 121, as the second entry waits for
        // the first although its own time is up. With differing lengths the delays are ignored and
        // both entries act in the firing frame.
        BootLevel();
        var targets = new LevelProbe[2];
        var children = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            // Targets start in the state opposite to the one the list sets, so that the switch has
            // an effect to record.
            targets[i] = Probe(Make("target" + i, active: kind != "activate"));
            children[i] = Make("child" + i, active: kind != "activate", parent: targets[i].SceneObject);
        }
        var objects = targets.Select(t => (SceneObject?)t.SceneObject).ToArray();
        var param = Make("param");
        var combined = Combined("lists", e =>
        {
            switch (kind)
            {
                case "activate":
                    e.activate_objects = objects;
                    e.activate_delays = delays;
                    break;
                case "deactivate":
                    e.deactivate_objects = objects;
                    e.deactivate_delays = delays;
                    break;
                default:
                    e.send_message_string = "Ping";
                    e.send_message_param = param;
                    e.send_message_objects = objects;
                    e.send_message_delays = delays;
                    break;
            }
        });
        // Drops whatever the set-up recorded, so that Single below sees the calls of the firing
        // alone.
        foreach (var t in targets)
            t.Calls.Clear();
        int fired = Frame;
        combined.SceneObject.SendMessage("OnTriggerEnterMy");
        // Longer than the latest expected frame, 121, so a second, unwanted call would still be
        // caught.
        Host.RunFrames(200);

        string record = kind switch { "activate" => "enable", "deactivate" => "disable", _ => "Ping" };
        // Single fails if a target was reached twice or not at all, so the check covers the count
        // as well as the frame.
        Assert.Equal(offsets, targets.Select(t => t.Frames(record).Single() - fired).ToArray());
        if (kind == "message")
            Assert.All(targets, t => Assert.Same(param, t.Arguments("Ping").Single()));
        else
            // Switching is recursive: the children's own switches follow.
            Assert.All(children, c => Assert.Equal(kind == "activate", c.ActiveSelf));
    }

    [Fact]
    public void MessagesGoToTheParentTheRootTheObjectAndTheListWithTheParameter()
    {
        BootLevel();
        var root = Make("root");
        var mid = Make("mid", parent: root);
        var rootProbe = Probe(root);
        var midProbe = Probe(mid);
        var target = Probe(Make("target"));
        var listed = Probe(Make("listed"));
        var param = Make("param");
        var combined = Combined("messages", e =>
        {
            e.send_message_string = "Ping";
            e.send_message_param = param;
            e.send_message_parent = true;
            e.send_message_root = true;
            e.send_message_object = target.SceneObject;
            // The null entry must be passed over without stopping the firing.
            e.send_message_objects = [listed.SceneObject, null];
        }, parent: mid);
        combined.SceneObject.SendMessage("OnTriggerEnterMy");
        foreach (var p in new[] { rootProbe, midProbe, target, listed })
            Assert.Same(param, p.Arguments("Ping").Single());

        // Without a name nothing is sent.
        var quiet = Combined("quiet", e => e.send_message_object = target.SceneObject);
        quiet.SceneObject.SendMessage("OnTriggerEnterMy");
        // Still the one call from the first trigger; the nameless one added none.
        Assert.Single(target.Arguments("Ping"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void PathStartsTheSplineOnTheControllerWithZeroOffsetAtTimeZero(bool main_camera, bool with_spline, bool started)
    {
        RecordingSplineController camera_controller = null!;
        // The camera carries a controller too, so the test can tell which of the two is chosen.
        BootLevel(extra: f => camera_controller = f.Camera!.SceneObject.AddComponent<RecordingSplineController>());
        var own = Make("own controller").AddComponent<RecordingSplineController>();
        var spline = Make("spline").AddComponent<Spline>();
        Combined("path", e =>
        {
            e.spline_main_camera = main_camera;
            // Set in all rows, also with main_camera, where the camera's controller must win over
            // this one.
            e.spline_contr_ex = own;
            e.spline_parent = with_spline ? spline : null;
        }).SceneObject.SendMessage("OnTriggerEnterMy");

        var used = main_camera ? camera_controller : own;
        var unused = main_camera ? own : camera_controller;
        Assert.Equal(started ? [(spline, Vector3.zero, 0f)] : [], used.Starts);
        Assert.Empty(unused.Starts);
        // The plane's rotation is reset once when a path starts, whichever controller runs it, and
        // not at all without a spline.
        Assert.Equal(started ? ["ResetPlaneRotation"] : [], Player.Calls);
    }

    [Fact]
    public void APathOnTheMainCameraWithoutAControllerIsSkipped()
    {
        BootLevel();
        var spline = Make("spline").AddComponent<Spline>();
        var combined = Combined("path", e =>
        {
            e.spline_main_camera = true;
            e.spline_parent = spline;
            e.spline_end_to_default = true;
        });
        // A spline without markers says so when it loads; the firing adds nothing.
        int errors = ErrorCount;
        combined.SceneObject.SendMessage("OnTriggerEnterMy");
        Assert.Empty(Player.Calls);
        // The end flag is taken over even though no path could start.
        Assert.True(camera_movement.s_spline_end_to_default);
        Assert.Equal(errors, ErrorCount);
    }

    [Fact]
    public void AnimationsArePlayedAndStopped()
    {
        BootLevel();
        var clip = new AnimationClip("spin");
        // Constant curves move nothing but give the clip a length of five seconds.
        clip.SetLocalPositionCurves("", AnimationCurve.Constant(0f, 5f, 0f), AnimationCurve.Constant(0f, 5f, 0f), AnimationCurve.Constant(0f, 5f, 0f));
        var play = Make("play").AddComponent<Animation>(a => { a.PlayAutomatically = false; a.AddClip(clip, "spin"); a.Clip = clip; });
        var stop = Make("stop").AddComponent<Animation>(a => { a.PlayAutomatically = false; a.AddClip(clip, "spin"); a.Clip = clip; });
        // Started by hand, since otherwise the last check would hold even if the trigger did
        // nothing.
        stop.Play();
        Combined("anims", e =>
        {
            e.animation_play = play;
            e.animation_stop = stop;
        }).SceneObject.SendMessage("OnTriggerEnterMy");
        Assert.True(play.IsPlaying("spin"));
        Assert.False(stop.IsPlaying());
    }

    [Theory]
    // device, camera position, rotation, with a path, offset: forced position, pitch, end offset of the blend
    [InlineData("phone-portrait", 5f, 0f, 40f, 30f, false, 0f, 0f, 0f, 30f)]
    [InlineData("phone-portrait", 10f, 100f, 40f, 30f, false, 0f, 10f, 120f, 30f)]
    [InlineData("phone-portrait", 10f, 100f, 40f, 30f, true, 0f, 10f, 100f, 30f)]
    [InlineData("phone-portrait", 10f, 100f, 40f, 30f, false, -40f, 10f, 120f, 30f)]
    [InlineData("phone-landscape", 10f, 100f, 40f, 60f, false, 0f, 10f, 133f, 52f)]
    public void CameraMoveForcesTheDesignedPoseAtTheCamerasHeightAndBlendsThePlayerOverFourSeconds(
        string device, float x, float y, float z, float pitch, bool with_path, float offset, float forced_x, float forced_y, float forced_pitch)
    {
        Host.SetDeviceProfile(DeviceProfile.FromName(device)!);
        BootLevel();
        // 20 in portrait and 33 in landscape, which is how a designed height of 100 becomes 120 or
        // 133.
        float shift = player_controller.cam_start_position.y - 130f;
        // A recognisable value, to show that the blend starts from the player's current offset.
        player_controller.s_player_cam_offset_y = -7f;
        var before = camera_movement.s_forced_cam_pos;
        var combined = Combined("move", e =>
        {
            e.camera_position = new Vector3(x, y, z);
            e.camera_rotation = new Vector3(pitch, 0f, 0f);
            e.player_cam_offset_y = offset;
            if (with_path)
            {
                // Having a spline is enough to drop the height shift, so y stays at 100. With no
                // controller given, no path starts and the blend still runs.
                e.spline_parent = Make("spline").AddComponent<Spline>();
                e.spline_contr_ex = null;
            }
        });
        combined.SceneObject.SendMessage("OnTriggerEnterMy");
        // A height of 0 means that no position is set: the x of 5 and the pitch of 30 in that row
        // must change nothing.
        if (y == 0f)
        {
            Assert.Equal(before, camera_movement.s_forced_cam_pos);
            Assert.Empty(Player.Calls);
            return;
        }
        Assert.Equal(new Vector3(forced_x, forced_y, z), camera_movement.s_forced_cam_pos);
        Assert.Equal(forced_pitch, camera_movement.s_forced_cam_rot.eulerAngles.x, 2);
        Assert.Equal(4f, player_controller.s_lerp_len);
        // The timer starts at the full length of the blend.
        Assert.Equal(4f, player_controller.s_lerp_timer);
        Assert.Equal(-7f, player_controller.s_lerp_start_player_cam_offset_y);
        // An offset is lowered by the height shift: -40 becomes -60 in portrait. Without one the
        // blend ends at the player's start offset.
        float end = offset != 0f ? offset - (with_path ? 0f : shift) : player_controller.s_start_player_cam_offset_y;
        Assert.Equal(end, player_controller.s_lerp_end_player_cam_offset_y);
        Assert.Equal(["StartPositionLerp"], Player.Calls);

        // The camera takes the forced pose on its next step.
        Host.RunFrames(1);
        var cam = m_level.Camera!.Transform;
        Assert.Equal(forced_y, cam.Position.y, 2);
        Assert.Equal(forced_pitch, cam.EulerAngles.x, 2);
    }

    [Fact]
    public void AnOffsetAloneMovesTheBlendsEndAndRestoreGoesBackToTheStartPose()
    {
        BootLevel();
        float shift = player_controller.cam_start_position.y - 130f;
        Combined("offset", e => e.player_cam_offset_y = -50f).SceneObject.SendMessage("OnTriggerEnterMy");
        Assert.Equal(-50f - shift, player_controller.s_lerp_end_player_cam_offset_y);
        // With no position set, just the end value moves: -50 becomes -70, the timer stays at 0
        // and no blend is started.
        Assert.Equal(0f, player_controller.s_lerp_timer);
        Assert.Empty(Player.Calls);

        // Moves the forced pose away from the start, so that the restore has something to undo.
        camera_movement.s_forced_cam_pos = new Vector3(30f, 90f, 0f);
        Combined("restore", e =>
        {
            e.camera_restore_position = true;
            e.resync_music = true;
        }).SceneObject.SendMessage("OnTriggerEnterMy");
        Assert.Equal(player_controller.cam_start_position, camera_movement.s_forced_cam_pos);
        Assert.Equal(player_controller.cam_start_rotation, camera_movement.s_forced_cam_rot);
        Assert.Equal(4f, player_controller.s_lerp_timer);
        Assert.Equal(player_controller.s_start_player_cam_offset_y, player_controller.s_lerp_end_player_cam_offset_y);
        // With no speed ramp to wait for, the music is resynced in the firing itself, after the
        // blend has been started.
        Assert.Equal(["StartPositionLerp", "ResyncMusicWithFade False"], Player.Calls);
    }
}
