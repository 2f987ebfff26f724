/*
 * Drives a booted player through its flight and control modes and checks where the aircraft, the
 * camera pan, the weapon pop-up and the score flags end up. Tests that need a level call Start,
 * which boots PlayerFixture and closes the loadout shop, because Boot leaves the mission paused.
 * Input is then scheduled at an absolute frame number and takes effect only once Host.RunFrames
 * has passed that frame, so scheduling comes before running. Results are read partly from the
 * player and partly from static state of player_controller, GuiHud and globals. The explosion and
 * challenge tests need no level and make a bare controller.
 */
namespace Game.Tests;

public class PlayerModesTests : GameTest
{
    private int W => Screen.Width;
    private int H => Screen.Height;

    private PlayerFixture Start()
    {
        var level = new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        return level;
    }

    /// <summary>
    /// The step counts from the current frame, so 1 is the first frame of the following RunFrames
    /// call and 2 the second; RunFrames must cover the largest number used.
    /// </summary>
    private ScriptedInput.Step Next(PlayerFixture level, int frames = 1) => level.Input.At(Time.FrameCount + frames);

    [Fact]
    public void AHeldBombKeyOpensTheWeaponPopUpAndTheGamepadOrAFingerClosesIt()
    {
        var level = Start();
        // The key stays down until it is released further on. After 20 frames the hold is still
        // too short and after 40 it is long enough, so the threshold lies between a third and two
        // thirds of a second at 60 frames a second.
        Next(level).Press(KeyCode.Space);
        Host.RunFrames(20);
        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());
        Host.RunFrames(20);
        Assert.True(GuiHud.IsWeaponSelectionDynamicActive());
        Next(level).Release(KeyCode.Space);
        // The gamepad button comes a frame after the bomb key is let go, so the closing is seen
        // with no held key in play.
        Next(level, 2).Press(KeyCode.JoystickButton1);
        Host.RunFrames(3);
        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());

        // Open again; the up key fires the selected weapon, a steering finger closes it.
        GuiHud.ShowWeaponSelectionDynamic();
        Next(level).Press(KeyCode.UpArrow);
        Host.RunFrames(2);
        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());
        GuiHud.ShowWeaponSelectionDynamic();
        Next(level).Touch(0, new Vector2(0.5f * W, 0.5f * H));
        Host.RunFrames(2);
        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());
    }

    [Fact]
    public void InAnimatedFlightThePopUpStaysShutAndThePoseFollowsEvenWhilePaused()
    {
        var level = Start();
        var path = new SceneObject("path");
        path.Transform.SetPositionAndRotation(new Vector3(5f, 70f, 9f), Quaternion.Euler(0f, 30f, 0f));
        // From here the player takes its pose from the path object instead of from the finger.
        level.Player!.SetAnimatedTransform(path.Transform);
        Next(level).Press(KeyCode.Space);
        Host.RunFrames(60);
        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());
        globals.WorldPause(true);
        // The path moves only after the pause, so a player that stopped following would still be
        // at x 5 and fail the comparison.
        path.Transform.Position = new Vector3(-5f, 70f, 20f);
        Host.RunFrames(2);
        Assert.Equal(path.Transform.Position, level.Player.Transform.Position);
        Assert.Equal(Quaternion.identity, level.Model!.Transform.LocalRotation);

        level.Player.SetAnimatedTransform(null);
        // Leaving animated flight must level the root again; the path had turned it by 30 degrees.
        Assert.Equal(Quaternion.identity, level.Player.Transform.Rotation);
        Assert.False(level.Player.IsAnimated());
    }

    [Fact]
    public void WithControlsDisabledThePointStaysAndThePanDecays()
    {
        var level = Start();
        var player = level.Player!;
        // Three seconds with the finger at the right edge build up a pan large enough for its
        // decay to be measured.
        Next(level).Touch(0, new Vector2(W, 0.5f * H));
        Host.RunFrames(180);
        float pan = player_controller.s_cam_rel_pos_x;
        Assert.True(pan > 15f);
        player.SendMessage("OnDisableControls");
        var point = player.GetScreenPos();
        // The finger goes to the opposite side while controls are off, so any input that got
        // through would move the point.
        Next(level).Touch(0, new Vector2(0f, 0.2f * H));
        Host.RunFrames(60);
        Assert.Equal(point, player.GetScreenPos());
        // One second leaves about 0.368 of the pan, so a pan of 20 falls to about 7.4, inside the
        // accepted 6 to 9.
        Assert.InRange(player_controller.s_cam_rel_pos_x, 0.3f * pan, 0.45f * pan);   // e^-1 after a second
        player.SendMessage("OnEnableControls");
        Host.RunFrames(2);
        // No new touch is needed: the finger put down at x 0 is still there, and once controls
        // return the point goes to it, held at the left limit.
        Assert.Equal(player_controller.s_min_touch_pos_x, player.GetScreenPos().x);
    }

    [Fact]
    public void TheResponseCurveDemonstrationFollowsGameTime()
    {
        var level = Start();
        var demo = new SceneObject("curve").AddComponent<ResponseCurveTest>();
        Host.RunFrames(30);
        Assert.Equal(Time.GameTime, demo.Transform.Position.x, 4);
        Assert.Equal(Time.GameTime, demo.Transform.Position.y, 4);
        Assert.NotNull(level.Player);
    }
}

public class PlayerPlacementTests : GameTest
{
    private int W => Screen.Width;
    private int H => Screen.Height;

    private PlayerFixture Start()
    {
        var level = new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        return level;
    }

    [Fact]
    public void RelativeControlMovesByTheFingersTravelAndTheAnchorFollowsTheEdge()
    {
        var level = Start();
        var player = level.Player!;
        player_controller.SetControllsType((int)eControllsType.CTRL_RELATIVE);
        var start = player.GetScreenPos();
        level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(100f, 100f));
        level.Input.At(Time.FrameCount + 3).Touch(0, new Vector2(300f, 150f));
        Host.RunFrames(4);
        // The first touch only sets the anchor and does not move the point. The travel from (100,
        // 100) to (300, 150) is then added to the starting point, giving (200, 50).
        Assert.Equal(start + new Vector3(200f, 50f, 0f), player.GetScreenPos());

        // Far past the right edge, then back by 100: the point leaves the edge at once.
        level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(300f + W, 150f));
        level.Input.At(Time.FrameCount + 3).Touch(0, new Vector2(200f + W, 150f));
        // Two frames stop just short of the second touch at frame 3, so the clamped point can be
        // seen first.
        Host.RunFrames(2);
        Assert.Equal(player_controller.s_max_touch_pos_x, player.GetScreenPos().x);
        Host.RunFrames(2);
        // The anchor must shift along while the point is clamped. With a fixed anchor the finger
        // would still be far beyond the edge after coming back 100, and the point would stay at
        // the maximum.
        Assert.Equal(player_controller.s_max_touch_pos_x - 100f, player.GetScreenPos().x, 2);
    }

    [Fact]
    public void WhenTheRayMissesTheFlightPlaneTheAircraftSitsAtTheCameraUnbanked()
    {
        var level = Start();
        var player = level.Player!;
        // Steering away from the middle first gives the aircraft movement and bank, which the
        // missed cast must then clear.
        level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(0.1f * W, 0.3f * H));
        Host.RunFrames(5);
        // A flight plane far above the camera, which looks down: no meeting point.
        player_controller.s_player_cam_offset_y = 1000f;
        Host.RunFrames(1);
        Assert.Equal(camera_movement.s_camera_transform!.Position, player.Transform.Position);
        Assert.Equal(Vector3.zero, player.GetMoveSpeed());
        Assert.Equal(0f, player.tilt_around_z);
    }

    [Fact]
    public void InTailGunnerPlayTheAircraftIsCastFromTheFixedLowPoint()
    {
        var level = Start();
        var player = level.Player!;
        globals.s_gameplay_type = 1;
        Host.RunFrames(2);
        var cam = camera_movement.s_camera_transform!;
        var ahead = cam.Position + cam.Forward * 100f;
        // A point 100 ahead of the camera is the position to rule out; without this check an
        // aircraft that was never cast could go unnoticed.
        Assert.True((ahead - player.Transform.Position).magnitude > 1f, "placed by the cast, not left 100 ahead");
        // The aircraft is projected back to the screen to find the point it was cast from. The z
        // of a projected point is its depth, not a screen coordinate, so it is zeroed before
        // comparing.
        Assert.Equal(new Vector3(0.5f * W, 0.05f * H, 0f), camera_movement.s_camera!.WorldToScreenPoint(player.Transform.Position) with { z = 0f },
            new ScreenPointComparer());
        Assert.Equal(player_controller.GetPlayerOrTailGunnerPos(), TailGunnerController.s_last_cam_pos);
    }

    private sealed class ScreenPointComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).magnitude < 1f;

        /// <summary>
        /// Points less than a pixel apart count as equal, so they must share a hash code; a
        /// constant is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void AKillAsksForAScoreRefreshAfterTheFrameAndTheDistanceDoesNot()
    {
        Start();
        Host.RunFrames(1);
        Assert.False(GuiHud.s_need_update);
        Stats.StatsEnemyKilled(eEnemyType.TANK);
        // The request travels in two stages: the kill raises the player's flag, the next frame
        // passes it on to the HUD and clears it, and the frame after that clears the HUD's flag.
        Assert.True(player_controller.s_score_need_update);
        Host.RunFrames(1);
        Assert.False(player_controller.s_score_need_update);
        Assert.True(GuiHud.s_need_update);
        Host.RunFrames(1);
        Assert.False(GuiHud.s_need_update);
        // Distance goes through the same statistics call as kills but must not raise the flag,
        // since it grows throughout the flight.
        Stats.StatsEnemyKilled(eEnemyType.DISTANCE);
        Assert.False(player_controller.s_score_need_update);
    }

    [Theory]
    [InlineData(eExplosionSetType.EXPLOSION_SET_PLANE, true)]
    [InlineData(eExplosionSetType.EXPLOSION_SET_TANK, false)]
    [InlineData(eExplosionSetType.EXPLOSION_SET_NONE, false)]
    public void TheKillExplosionIsTheAirExplosionOfThePlayersSet(eExplosionSetType type, bool expected)
    {
        var air = new SceneObject("air").AddComponent<ExplosionBase>();
        var set = new SceneObject("set_plane").AddComponent<ExplosionSet>(e => e.explosion_air = air);
        // Only the plane set is filled in, so the tank and none cases have no set to take an
        // explosion from and expect null.
        new SceneObject("1_weapons").AddComponent<ExplosionSetList>(l => l.explosion_set_plane = set);

        var player = new SceneObject("player").AddComponent<player_controller>(p => p.explosion_type = type);

        Assert.Same(expected ? set.explosion_air : null, player.ExplosionKilled);
        // Guards the plane case: if the air explosion were null, comparing null with null would
        // pass as well.
        Assert.NotNull(set.explosion_air);
    }

    [Fact]
    public void AClosedChallengeIsOnlyLogged()
    {
        var player = new SceneObject("player").AddComponent<player_controller>();
        player.CloseChallengeCallback(true);
        Assert.True(LogLines.Contains("Challenge Closed"));
    }
}
