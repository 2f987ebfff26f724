/*
 * Checks the player's per-frame step: what stands still while the shop or pause menu is up, and
 * what advances once the mission runs. Each test boots PlayerFixture, which ends paused in the
 * loadout shop, and calls PlayerFixture.Resume when it needs the mission running. Update counters
 * on the bullets, enemy and damage managers show whether the shared work ran, and how often.
 * Expected times and distances follow from the number of frames run, with 60 frames making one
 * second unless Host.FrameStep is changed.
 */
namespace Game.Tests;

public class PlayerStepTests : GameTest
{
    private int W => Screen.Width;
    private int H => Screen.Height;

    [Fact]
    public void SetUpPausesInTheShopWithThePointLowInTheMiddle()
    {
        var level = new PlayerFixture().Boot(Host);
        var player = level.Player!;
        Assert.True(player_controller.s_paused);
        Assert.Equal(0f, Time.TimeScale);
        // The HUD came up with the loadout shop and the plane selection.
        var hud = level.Hud!;
        Assert.True(hud.Root.ActiveSelf);
        Assert.True(hud.Shop.SceneObject.ActiveSelf);
        Assert.Equal(2, hud.Shop.m_update_gui_cnt);
        Assert.True(hud.PlaneSelection.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0.5f * W, 0.2f * H, 0f), player.GetScreenPos());
        // The field holds a squared radius: 6 times 6 is 36, and the small collider's 4.4 times
        // 4.4 is 19.36. Switching back must restore the first value.
        Assert.Equal(36f, player_controller.s_player_hit_radius_sq, 4);
        player.SendMessage("OnSetSmallCollider");
        Assert.Equal(19.36f, player_controller.s_player_hit_radius_sq, 4);
        player.SendMessage("OnSetNormalCollider");
        Assert.Equal(36f, player_controller.s_player_hit_radius_sq, 4);

        // At time step 0 nothing of the mission advances; the camera holds its pose.
        float z = level.Camera!.Transform.Position.z;
        // Half a second of frames would move the camera and raise the counters if any part of the
        // mission step ran.
        Host.RunFrames(30);
        Assert.Equal(z, level.Camera.Transform.Position.z, 4);
        Assert.Equal(0, BulletsManager.s_update_cnt);
        Assert.Equal(0, level.Enemies!.m_late_update_cnt);
        Assert.Equal(0, DamageManager.s_update_cnt);
        Assert.Equal(0f, globals.s_mission_time);
    }

    [Fact]
    public void RunningFramesPlaceTheAircraftOnTheFlightPlaneUnderTheSmoothedPoint()
    {
        var level = new PlayerFixture().Boot(Host);
        var player = level.Player!;
        PlayerFixture.Resume();
        int f = Time.FrameCount;
        level.Input.At(f + 1).Touch(0, new Vector2(0.3f * W, 0.3f * H));
        Host.RunFrames(60);

        var cam = camera_movement.s_camera_transform!;
        // A touch puts the point a tenth of the screen height above the finger, so a finger at 0.3
        // H gives 0.4 H.
        Assert.Equal(new Vector3(0.3f * W, 0.3f * H + 0.1f * H, 0f), player.GetScreenPos());
        // The expected place is cast from the smoothed point, not the raw one, because that is
        // what the step uses to place the aircraft.
        var expected = PlayerFixture.ExpectedPosition(player);
        Assert.True((expected - player.Transform.Position).magnitude < 1e-2f, $"{expected} vs {player.Transform.Position}");
        Assert.Equal(player.Transform.Position, player_controller.s_player_pos);
        Assert.Equal(cam.Position.y + player_controller.s_player_cam_offset_y, player_controller.s_player_height, 3);
        // The plane's normal points down, so its distance equals the flight height itself, with no
        // change of sign.
        Assert.Equal(player_controller.s_player_height, player_controller.s_player_plane.distance, 4);
        // The fixture puts the globals object at height 60, and the offset is that height measured
        // from the camera: a camera at 100 would give -40.
        Assert.Equal(60f - cam.Position.y, player_controller.s_player_cam_offset_y, 2);

        // The shared work ran once per frame.
        Assert.Equal(60, BulletsManager.s_update_cnt);
        Assert.Equal(60, level.Enemies!.m_late_update_cnt);
        Assert.Equal(60, DamageManager.s_update_cnt);
        Assert.Equal(1f, globals.s_mission_time, 3);
    }

    [Fact]
    public void InCooperationTheSharedWorkRunsOncePerFrame()
    {
        var level = new PlayerFixture { Coop = true }.Boot(Host);
        Assert.NotNull(level.Player2);
        PlayerFixture.Resume();
        // The second player's root is built inactive. It has to be switched on for both
        // controllers to step; otherwise the counts below would prove nothing about sharing.
        level.Player2!.Transform.Root.SceneObject.SetActive(true);
        float z = level.Camera!.Transform.Position.z;
        float track_x = level.Camera.Transform.Position.x;
        level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(W, 0.5f * H));
        Host.RunFrames(60);
        // The camera pans once, by the one pan of the mission.
        Assert.True(player_controller.s_cam_rel_pos_x > 5f);
        // The camera's sideways position is its starting track plus the pan. If each player added
        // the pan, the camera would be off by a second pan.
        Assert.Equal(track_x + player_controller.s_cam_rel_pos_x, level.Camera.Transform.Position.x, 2);
        Assert.Equal(60, BulletsManager.s_update_cnt);
        Assert.Equal(60, level.Enemies!.m_late_update_cnt);
        Assert.Equal(60, DamageManager.s_update_cnt);
        Assert.Equal(1f, globals.s_mission_time, 3);
        // Speed 30 for one second moves the camera 30 ahead; a step taken by each player would
        // give 60.
        Assert.Equal(z + 30f, level.Camera.Transform.Position.z, 1);
        // With two players, the shared position is that of the first one.
        Assert.Equal(level.Player!.Transform.Position, player_controller.s_player_pos);
    }

    public static TheoryData<KeyCode> PauseKeys => new() { KeyCode.Escape, KeyCode.Menu, KeyCode.Pause, KeyCode.JoystickButton10 };

    [Theory]
    [MemberData(nameof(PauseKeys))]
    public void PauseKeysOpenThePauseMenuAndHoldTheCamera(KeyCode key)
    {
        var level = new PlayerFixture().Boot(Host);
        // While the shop is shown the key does nothing.
        level.Input.At(Time.FrameCount + 1).Press(key);
        // The key is let go before the shop closes, so the later press is a fresh one.
        level.Input.At(Time.FrameCount + 2).Release(key);
        Host.RunFrames(3);
        Assert.False(level.Hud!.PauseMenu.SceneObject.ActiveSelf);

        PlayerFixture.Resume();
        Host.RunFrames(10);
        var cam = level.Camera!.Transform;
        var before = player_controller.s_player_pos;
        level.Input.At(Time.FrameCount + 1).Press(key);
        Host.RunFrames(1);
        Assert.True(level.Hud!.PauseMenu.SceneObject.ActiveSelf);
        Assert.True(player_controller.s_paused);
        // The frame that opens the menu must not advance the flight: the camera stands at its
        // previous position and the player's position is the one recorded before the press.
        Assert.Equal(camera_movement.s_prev_cam_pos, cam.Position);
        Assert.Equal(before, player_controller.s_player_pos);
        // Without this release the key would simply stay held, and the second press would not be a
        // new one.
        level.Input.At(Time.FrameCount + 1).Release(key);
        level.Input.At(Time.FrameCount + 2).Press(key);
        Host.RunFrames(5);
        // The second press finds the page open: it is not opened again, its frame count runs on.
        Assert.Equal(GuiPauseMenu.BannerFrame, level.Hud!.PauseMenu.m_frames_cnt);
        Assert.True(level.Hud.PauseMenu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APauseKeyInTheShopAtFullTimeScaleDoesNothing()
    {
        // Set before Boot, because the player's set-up reads it when choosing the time scale. The
        // clock then runs while the mission is still paused, so a stopped clock cannot be what
        // makes the key do nothing.
        globals.s_plane_selection_ingame_allowed = true;
        var level = new PlayerFixture().Boot(Host);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(player_controller.s_paused);
        level.Input.At(Time.FrameCount + 1).Press(KeyCode.Escape);
        Host.RunFrames(3);
        Assert.False(level.Hud!.PauseMenu.SceneObject.ActiveSelf);
        Assert.Equal(0, BulletsManager.s_update_cnt);
    }

    // The shop before a mission keeps the world's clock running for the in-mission plane selection
    // (its preview moves) and for the debug switch; any other shop freezes the world.
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 1f)]
    public void TheShopBeforeAMissionRunsTheClockOnlyForTheInMissionPlaneSelection(bool inGameSelection, bool ingameAllowed, float scale)
    {
        var level = new PlayerFixture().Boot(Host);
        level.Hud!.PlaneSelection.in_game_plane_selection = inGameSelection;
        globals.s_plane_selection_ingame_allowed = ingameAllowed;
        // Boot has already set the player up with the default flags, so set-up is run again to
        // choose the time scale from the new ones.
        level.Player!.StartInitPlayer();
        Assert.Equal(scale, Time.TimeScale);
        Assert.True(player_controller.s_paused);
        float game_time = Time.GameTime;
        Host.RunFrames(30);
        // Thirty frames are half a second, so game time grows by 0.5 at scale 1 and by nothing at
        // scale 0.
        Assert.Equal(scale * 0.5f, Time.GameTime - game_time, 2);
        // Paused either way: nothing of the mission itself advances.
        Assert.Equal(0, BulletsManager.s_update_cnt);
        Assert.Equal(0f, globals.s_mission_time);
    }

    // The same finger motion gives the same point and bank at any time scale; the distance follows game time.
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.01f, 0)]
    public void SlowMotionSlowsTheDistanceButNotTheSteering(float scale, int distance)
    {
        var level = new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        globals.s_game_time_scale = scale;
        Time.TimeScale = scale;
        level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(0.9f * W, 0.5f * H));
        Host.RunFrames(6);
        var player = level.Player!;
        // Both time scales are compared with the same constants, which is what shows that
        // steering, bank and pan ignore the time scale.
        Assert.Equal(SteeringX6, player.GetScreenPosSmooth().x, 1);
        Assert.Equal(BankZ6, player.GetLocalRoll().z, 1);
        Assert.Equal(PanX6, player_controller.s_cam_rel_pos_x, 2);
        Host.RunFrames(300);
        // The 306 frames make 5.1 seconds. At full scale that is five whole steps of 10, and at
        // 0.01 it is 0.051 seconds, too little for one step.
        Assert.Equal(distance, (int)globals.s_traveled_distance);
    }

    /// <summary>
    /// Smoothed x, bank and pan six frames after a finger lands at 0.9 W with the point starting in
    /// the middle. They depend on the frame step, the screen width and the smoothing, so a change
    /// to any of these calls for new numbers. The bank is negative when moving right.
    /// </summary>
    private const float SteeringX6 = 661.34f;
    private const float BankZ6 = -29.68f;
    private const float PanX6 = 0.1198f;

    [Fact]
    public void DistanceGrowsByTenPerSecondOneStepAFrameWithHalfASecondOfBacklog()
    {
        // A step this long lets the backlog pass one second within two frames. The boot frames add
        // nothing to it, because the shop holds the time scale at 0.
        Host.FrameStep = 0.75f;
        var level = new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        // 0.75, 1.5 -> step (0.5 left), 1.25 -> step (0.25), 1.0 -> none, 1.75 -> step (0.5 clamped)
        Host.RunFrames(5);
        // Three of the five frames take a step, each worth 10.
        Assert.Equal(30, (int)globals.s_traveled_distance);
        // The distance slot of the statistics holds the distance flown.
        Assert.Equal(30, Stats.GetLevelStats().GetValue(eEnemyType.DISTANCE));
        Assert.False(player_controller.s_score_need_update);
    }
}
