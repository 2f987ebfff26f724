/*
 * Checks how the level camera travels along z, fires the triggers it reaches and keeps its place
 * in the trigger list when it is moved by hand. A test sets up a LevelFixture with named triggers,
 * boots it on Host, which leaves camera_movement with its trigger list in z order, and then steps
 * frames and compares the journal of firings. The level comes up paused, so nothing travels until
 * LevelFixture.Resume is called. Distance per frame is Speed times the frame step, and the numbers
 * in the tests rest on that. The camera also publishes its pose in static fields of
 * camera_movement, which several tests read next to the transform itself.
 */
namespace Game.Tests;

public class LevelCameraTests : GameTest
{
    /// <summary>
    /// Taken from a default CameraInfo, so the expected start follows that type's own default and
    /// not a number copied here.
    /// </summary>
    private static readonly float PortraitStartZ = new CameraInfo().pos.z;

    [Fact]
    public void CameraTravelsAtItsSpeedAndPublishesItsPose()
    {
        var level = new LevelFixture { Speed = 30f }.Boot(Host);
        Host.RunFrames(2);
        Assert.True(player_controller.s_paused);
        float startZ = level.Camera!.Transform.Position.z;
        Assert.Equal(PortraitStartZ, startZ, 3);

        // Frames run before Resume must leave the camera where it is; otherwise the distance
        // measured below would include travel from the paused phase.
        Host.RunFrames(5);
        Assert.Equal(startZ, level.Camera.Transform.Position.z, 3);

        LevelFixture.Resume();
        Host.RunFrames(60);

        float z = level.Camera.Transform.Position.z;
        // Sixty frames at the default step of 1/60 s make one second, so a speed of 30 gives 30
        // units, or 0.5 per frame. That 0.5 is also the gap to the previous position and the frame
        // delta checked below.
        Assert.Equal(startZ + 30f, z, 2);
        Assert.Equal(z, camera_movement.s_camera_pos.z, 3);
        Assert.Equal(z, camera_movement.s_camera_pos_without_player_offset.z, 3);
        Assert.Equal(z - 0.5f, camera_movement.s_prev_cam_pos.z, 3);
        Assert.Equal(0.5f, camera_movement.GetFramePositionDelta().z, 3);
        Assert.Equal(30f, camera_movement.s_speed);
        Assert.Equal(30f, camera_movement.s_default_speed);
        Assert.Equal(new CameraInfo().pos.y, camera_movement.s_camera_pos.y, 3);
        Assert.Same(level.Camera, camera_movement.s_instance);
        Assert.Same(level.Camera.Transform, camera_movement.s_camera_transform);
    }

    /// <summary>
    /// The activation offset is how far ahead of the camera a trigger fires. It depends on the
    /// device profile: 1 unit in portrait, 53 on the landscape phone and the TV box.
    /// </summary>
    public static TheoryData<string, float> Devices => new()
    {
        { DeviceProfile.PhonePortrait.Name, 1f },
        { DeviceProfile.PhoneLandscape.Name, 53f },
        { DeviceProfile.TvBox.Name, 53f },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TriggersFireOnceInZOrderAheadOfTheCamera(string device, float offset)
    {
        // The profile has to be set before Boot, because the offset is already checked straight
        // after booting.
        Host.SetDeviceProfile(DeviceProfile.FromName(device)!);
        var level = new LevelFixture { Speed = 120f };
        // Added out of z order on purpose, so the expected a, b, c, d can only come from sorting
        // by z.
        level.Trigger("c", 30f).Trigger("a", 10f).Trigger("d", 45f).Trigger("b", 20f);
        level.Boot(Host);
        Assert.Equal(offset, camera_movement.s_trigger_activation_offset, 3);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunUntil(() => level.Journal.Count == 4, 600);
        // Runs on for two more seconds after the fourth firing, so that a trigger firing a second
        // time would show up as an extra name.
        Host.RunFrames(120);

        Assert.Equal(["a", "b", "c", "d"], level.FiredNames);
        foreach (var fired in level.Journal)
        {
            float z = level.Objects[fired.Name].Transform.Position.z;
            // The two bounds pin the firing to one step: the trigger lies behind this step's
            // activation point but not behind the previous one's. The upper bound is strict and
            // the lower one inclusive, so a trigger exactly on the point belongs to the following
            // step.
            Assert.True(z < fired.CameraZ + offset, fired.Name + " fired before the camera reached it");
            Assert.True(z >= fired.PreviousCameraZ + offset, fired.Name + " fired a step late");
        }
    }

    [Fact]
    public void TriggerExactlyAtTheActivationPointWaitsOneStep()
    {
        Host.FrameStep = 0.5f;
        // At speed 2 and a step of 0.5 s the camera moves exactly 1 unit per frame, which floats
        // hold without rounding. The cell is put far back so that a trigger placed relative to the
        // camera start still lies beyond it and stays in the list.
        var level = new LevelFixture { Speed = 2f, CellZ = -100f };
        float start = PortraitStartZ;
        level.Trigger("edge", start + 5f + 1f);
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();

        // After five steps the camera is at start + 5 and the activation point, 1 ahead, is at
        // start + 6, exactly on the trigger. Equal is not enough to fire; the sixth step is.
        Host.RunFrames(5);
        Assert.Empty(level.Journal);
        Host.RunFrames(1);
        var fired = Assert.Single(level.Journal);
        Assert.Equal(start + 6f, fired.CameraZ, 4);
    }

    [Fact]
    public void TriggersAtTheSameZFireInSceneOrder()
    {
        var level = new LevelFixture { Speed = 600f };
        var expected = new List<string>();
        // Forty triggers cycle through four z values, so ten share each one: t00, t04, t08 and so
        // on at 50. The sort must be stable to keep them in scene order, and List.Sort and
        // Array.Sort do not promise that.
        for (int i = 0; i < 40; i++)
            level.Trigger("t" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture), 50f * (1 + i % 4));
        foreach (var z in new[] { 50f, 100f, 150f, 200f })
            expected.AddRange(level.Triggers.Where(t => t.Z == z).Select(t => t.Name));
        level.Boot(Host);

        Assert.Equal(expected, level.Camera!.trigger_list.Select(t => t!.SceneObject.Name));
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunUntil(() => level.Journal.Count == 40, 600);
        Assert.Equal(expected, level.FiredNames);
    }

    [Fact]
    public void LongFramePassingSeveralTriggersFiresThemAllInThatFrame()
    {
        var level = new LevelFixture { Speed = 60f };
        level.Trigger("one", 10f).Trigger("three", 30f).Trigger("two", 20f).Trigger("far", 500f);
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        // One frame of 1.5 s at speed 60 covers 90 units, which takes the camera past three
        // triggers at once while "far" at 500 stays out of reach.
        Host.FrameStep = 1.5f;
        Host.RunFrames(1);

        Assert.Equal(["one", "two", "three"], level.FiredNames);
        Assert.All(level.Journal, f => Assert.Equal(level.Journal[0].Frame, f.Frame));
    }

    [Fact]
    public void EventSwitchingFiringOffStopsTheLoopUntilItIsSwitchedOnAgain()
    {
        var level = new LevelFixture { Speed = 60f };
        level.Trigger("stop", 10f).Trigger("next", 11f).Trigger("later", 12f);
        // The first trigger switches firing off while it is being delivered, so the loop has to
        // look at the flag again after each firing and not just once per frame.
        level.Extra = (_, f) => f.Objects["stop"].GetComponent<TriggerProbe>()!.disable_firing = true;
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        // A step of 2 s covers 120 units, so all three triggers are already passed in this frame
        // and only the switch holds back the last two.
        Host.FrameStep = 2f;
        Host.RunFrames(1);
        Assert.Equal(["stop"], level.FiredNames);
        Assert.False(level.Camera!.GetTriggersEnabled());

        Host.RunFrames(3);
        Assert.Equal(["stop"], level.FiredNames);

        // The held-back triggers were kept and not skipped: once firing is on again, both fire in
        // the next frame.
        level.Camera.OnEnableTriggers();
        Host.RunFrames(1);
        Assert.Equal(["stop", "next", "later"], level.FiredNames);
        Assert.Equal(level.Journal[1].Frame, level.Journal[2].Frame);
    }

    [Fact]
    public void InactiveTriggerIsPassedOverForGood()
    {
        var level = new LevelFixture { Speed = 120f };
        level.Trigger("sleeping", 10f).Trigger("awake", 20f);
        level.Boot(Host);
        level.Objects["sleeping"].SetActive(false);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunUntil(() => level.Journal.Count == 1, 600);
        // The index has moved past the trigger by now, so waking it up does not bring it back;
        // only a seek rewinds the index.
        level.Objects["sleeping"].SetActive(true);
        Host.RunFrames(60);

        Assert.Equal(["awake"], level.FiredNames);
    }

    [Fact]
    public void PausedCameraStandsStillAndFiresNothing()
    {
        var level = new LevelFixture { Speed = 120f };
        level.Trigger("a", 10f);
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(10);
        globals.WorldPause(true);
        float z = level.Camera!.Transform.Position.z;
        // Unpaused, these two seconds would carry the camera 240 units, well past the trigger.
        Host.RunFrames(120);

        Assert.Equal(z, level.Camera.Transform.Position.z, 3);
        Assert.Empty(level.Journal);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void CheckpointsAreMovedBackByAQuarterSecondOfDesignedTravel()
    {
        var level = new LevelFixture { Speed = 8f };
        level.Trigger("checkpoint_1", 100f, checkpoint: true).Trigger("plain", 100f);
        level.Boot(Host);

        // A quarter second at speed 8 is 2 units, so the checkpoint moves from 100 to 98, while a
        // trigger without a checkpoint keeps its z.
        Assert.Equal(98f, level.Objects["checkpoint_1"].Transform.Position.z, 4);
        Assert.Equal(100f, level.Objects["plain"].Transform.Position.z, 4);
        Assert.Equal(["checkpoint_1", "plain"], level.Camera!.trigger_list.Select(t => t!.SceneObject.Name));
    }

    /// <summary>
    /// Arcade mode reads only the arcade flag and survive mode only the survival flag; the second
    /// and third rows set the other mode's flag to prove it.
    /// </summary>
    [Theory]
    [InlineData(eGameMode.GM_ARCADE, true, true, true)]
    [InlineData(eGameMode.GM_ARCADE, false, true, false)]
    [InlineData(eGameMode.GM_SURVIVE, true, false, false)]
    [InlineData(eGameMode.GM_SURVIVE, false, true, true)]
    public void CheckpointIsTakenOnlyInTheModesItAllows(eGameMode mode, bool arcade, bool survival, bool taken)
    {
        globals.s_game_mode = (int)mode;
        var level = new LevelFixture { Speed = 120f };
        level.Trigger("cp", 20f, checkpoint: true);
        level.Extra = (_, f) =>
        {
            var cp = f.Objects["cp"].GetComponent<checkpoint>()!;
            cp.arcade = arcade;
            cp.survival = survival;
        };
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        // The trigger itself fires in all four cases. Whether the checkpoint counts as taken is a
        // separate decision, read from IsTriggered.
        Host.RunUntil(() => level.Journal.Count == 1, 600);

        Assert.Equal(taken, level.Objects["cp"].GetComponent<checkpoint>()!.IsTriggered);
    }

    [Fact]
    public void TriggerListHoldsOnlyActiveTriggerLayerObjectsBeyondTheCell()
    {
        var level = new LevelFixture();
        // Each dropped name breaks one rule: "at_cell" and "behind" are not beyond the cell at 0,
        // "off" is inactive, "linked" sits under an animation linker and "pinned" carries a spline
        // with pin index 0. The linker itself and the unpinned spline stay.
        level.Trigger("kept", 10f).Trigger("at_cell", 0f).Trigger("behind", -5f).Trigger("off", 20f, active: false)
            .Trigger("linker", 30f).Trigger("linked", 40f, parent: "linker").Trigger("wave", 50f).Trigger("pinned", 60f);
        level.Extra = (_, f) =>
        {
            f.Objects["linker"].AddComponent<TriggerAnimationLinker>();
            f.Objects["wave"].AddComponent<attack_spline>();
            f.Objects["pinned"].AddComponent<attack_spline>(w => w.pin_index = 0);
            var other = new SceneObject("other_layer");
            other.Transform.Position = new Vector3(0f, 0f, 15f);
        };
        level.Boot(Host);

        Assert.Equal(["kept", "linker", "wave"], level.Camera!.trigger_list.Select(t => t!.SceneObject.Name));
    }

    [Fact]
    public void WithoutTheCellTheTriggerListStaysAsSetInTheScene()
    {
        var level = new LevelFixture();
        level.Trigger("a", 10f);
        level.Extra = (_, f) =>
        {
            // With the tag removed the cell cannot be found, so resolving returns 0 and leaves the
            // hand-set list alone instead of emptying it.
            SceneObject.FindWithTag("Cell")!.Tag = SceneObject.Untagged;
            f.Camera!.trigger_list = [f.Objects["a"].Transform];
        };
        level.Boot(Host);

        Assert.Equal(0, camera_movement.OnResolveTriggers());
        Assert.Single(level.Camera!.trigger_list);
    }

    [Fact]
    public void SeekTriggerRearmsAPassedTriggerAndTheOnesAfterIt()
    {
        var level = new LevelFixture { Speed = 120f };
        level.Trigger("a", 10f).Trigger("b", 20f).Trigger("c", 30f);
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunUntil(() => level.Journal.Count == 3, 600);

        // A transform that is not in the list must leave the index as it is, so no trigger fires
        // again.
        level.Camera!.SeekTrigger(new SceneObject("stranger").Transform);
        Host.RunFrames(1);
        Assert.Equal(3, level.Journal.Count);

        // Seeking sets the index back to "b". The camera is already past both "b" and "c", so they
        // fire again together in the next frame, and "a" does not.
        level.Camera.SeekTrigger(level.Objects["b"].Transform);
        Host.RunFrames(1);
        Assert.Equal(["a", "b", "c", "b", "c"], level.FiredNames);
    }

    [Fact]
    public void TriggerReArmedWhileAMessageIsDeliveredFiresAgainFromTheNextStep()
    {
        var level = new LevelFixture { Speed = 60f };
        level.Trigger("a", 10f).Trigger("b", 20f).Trigger("c", 30f).Trigger("far", 500f);
        level.Extra = (_, f) => f.Objects["b"].AddComponent<RearmingEvent>(e => e.target = f.Objects["a"].Transform);
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.FrameStep = 1.5f;
        Host.RunFrames(1);
        int frame = level.Journal[0].Frame;
        // The first frame covers 90 units and passes "a", "b" and "c", but the seek during the
        // delivery of "b" ends that step before "c". The next frame starts from "a" again and
        // needs no long travel, since all three are already behind the camera.
        Host.FrameStep = 1f / 60f;
        Host.RunFrames(1);

        Assert.Equal(["a", "b", "a", "b", "c"], level.FiredNames);
        Assert.Equal([frame, frame, frame + 1, frame + 1, frame + 1], level.Journal.Select(f => f.Frame));
    }

    /// <summary>
    /// The index counts the triggers passed: 400 passes all three, 15 only the first. The rows 99.7
    /// and 104 differ from 100 by less than the 0.5 and 5 limits, so both index and published
    /// position stay.
    /// </summary>
    [Theory]
    [InlineData(400f, 0, 3, 400f)]
    [InlineData(15f, 0, 1, 15f)]
    [InlineData(15f, 1, 2, 100f)]
    [InlineData(99.7f, 0, 2, 100f)]
    [InlineData(104f, 0, 2, 100f)]
    public void PauseMenuSeekBringsTheIndexInLineWithACameraMovedByHand(float movedTo, int gameplayType, int index, float publishedZ)
    {
        // The speed is nearly zero, so the only real movement comes from the positions set by
        // hand.
        var level = new LevelFixture { Speed = 0.01f };
        level.Trigger("a", 10f).Trigger("b", 20f).Trigger("c", 300f);
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(1);
        var t = level.Camera!.Transform;
        t.Position = new Vector3(t.Position.x, t.Position.y, 100f);
        level.Camera.SeekTriggers(true, 1);
        Assert.Equal(2, level.Camera.TriggerIndex);

        // Forward more than 5 searches on; back more than 0.5 searches from the first trigger;
        // a smaller move, or tail-gunner play, changes nothing.
        globals.s_gameplay_type = gameplayType;
        t.Position = new Vector3(t.Position.x, t.Position.y, movedTo);
        level.Camera.SeekTriggers(true, 1);

        Assert.Equal(index, level.Camera.TriggerIndex);
        Assert.Empty(level.Journal);
        Assert.Equal(publishedZ, camera_movement.s_camera_pos.z, 3);
        Assert.Equal(publishedZ, camera_movement.s_camera_pos_without_player_offset.z, 3);
    }

    [Fact]
    public void DebugPlacementPutsCameraAndPlayerAtADistanceFromTheLevelStart()
    {
        var level = new LevelFixture { Speed = 30f }.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(10);
        var rel = level.Player!.GetRelPos();

        level.Camera!.SetDebugPos(250f);

        float z = player_controller.cam_start_position.z + 250f;
        Assert.Equal(z, level.Camera.Transform.Position.z, 3);
        Assert.Equal(z + rel.z, level.Player.Transform.Position.z, 3);
        // The previous position jumps along with the camera; otherwise the move would remain as a
        // huge difference between two frames.
        Assert.Equal(level.Camera.Transform.Position, camera_movement.s_prev_cam_pos);
    }
}

/// <summary>A level event that re-arms a trigger as soon as its own trigger fires, once.</summary>
public sealed class RearmingEvent : Behaviour
{
    public Transform? target;
    private bool m_done;

    public void OnTriggerEnterMy()
    {
        if (m_done)
            return;
        // Set before the seek, so the second firing of this trigger does not rewind again. Without
        // it the triggers would be re-armed on each firing and the one after this would not be
        // reached.
        m_done = true;
        camera_movement.s_instance!.SeekTrigger(target!);
    }
}
