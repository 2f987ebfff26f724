/*
 * Checks how touch, mouse, keys and tilt move the player's screen point, and how that motion
 * banks, pitches and loops the plane or drops bombs. Start boots a level on a chosen screen and
 * resumes it, At scripts input for a coming frame, and Host.RunFrames plays it. Input therefore
 * has to be scripted before the frames that use it are run. Times follow from frame counts at 60
 * frames a second.
 */
namespace Game.Tests;

public class SteeringTests : GameTest
{
    /// <summary>
    /// Read anew at each use, since a test may switch the device profile after it was created.
    /// </summary>
    private int W => Screen.Width;
    private int H => Screen.Height;

    /// <summary>
    /// A portrait tablet made from the landscape profile by replacing the name and the size.
    /// Profile looks it up by that name before asking DeviceProfile.
    /// </summary>
    private static readonly DeviceProfile TabletPortrait = DeviceProfile.TabletLandscape with
    {
        Name = "tablet-portrait",
        ScreenWidth = 1536,
        ScreenHeight = 2048,
    };

    public static TheoryData<string> Screens => new() { "phone-portrait", "phone-landscape", "tablet-landscape", "tablet-portrait" };

    private static DeviceProfile Profile(string name) => name == TabletPortrait.Name ? TabletPortrait : DeviceProfile.FromName(name)!;

    /// <summary>
    /// The device profile has to be set before Boot, so that the level starts with the right screen
    /// size. Null keeps the host's current profile.
    /// </summary>
    private PlayerFixture Start(string? device = null)
    {
        if (device is not null)
            Host.SetDeviceProfile(Profile(device));
        var level = new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        return level;
    }

    /// <summary>
    /// Frames count from the current one, so 1 is the next frame to run. The change is applied at
    /// once, not when the frame plays, so loop variables used in it hold their current value.
    /// </summary>
    private void At(PlayerFixture level, int frames, Func<ScriptedInput.Step, ScriptedInput.Step> change) =>
        change(level.Input.At(Time.FrameCount + frames));

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheScreenSetsTheBoundsThePanAndTheFingerOffset(string device)
    {
        var level = Start(device);
        bool landscape = W > H;
        bool tablet = device.StartsWith("tablet", StringComparison.Ordinal);
        // Landscape screens leave a margin of 3 % of the width on both sides, portrait ones a
        // fixed 10 pixels.
        Assert.Equal(landscape ? 0.03f * W : 10f, player_controller.s_min_touch_pos_x, 2);
        Assert.Equal(landscape ? 0.97f * W : W - 10f, player_controller.s_max_touch_pos_x, 2);
        Assert.Equal(0.95f * H, player_controller.s_max_touch_pos_y, 2);
        Assert.Equal(device == "phone-portrait" ? 22.5f : 0f, player_controller.s_camera_out_death_zone, 3);

        // The finger offset, then the clamps at the top-right and bottom-left corners.
        At(level, 1, s => s.Touch(0, new Vector2(0.5f * W, 0.5f * H)));
        Host.RunFrames(2);
        // The point sits above the finger: by 10 % of the height on phones, and on tablets by 56
        // pixels per 1024 of height, which makes 112 on a height of 2048.
        float offset = tablet ? H * 56f / 1024f : 0.1f * H;
        Assert.Equal(0.5f * H + offset, level.Player!.GetScreenPos().y, 2);
        At(level, 1, s => s.Touch(0, new Vector2(W, H)));
        // Four seconds, enough for the point to catch up with the finger and for the camera to
        // finish panning.
        Host.RunFrames(240);
        var top = level.Player.GetScreenPos();
        Assert.Equal(player_controller.s_max_touch_pos_x, top.x, 2);
        Assert.Equal(0.95f * H, top.y, 2);
        if (device == "phone-portrait")
            Assert.True(player_controller.s_cam_rel_pos_x > 20f, "pans towards the right edge");
        else
            Assert.Equal(0f, player_controller.s_cam_rel_pos_x);
        // The finger is placed below the screen by the offset, so that the lifted point lands
        // exactly on 0.
        At(level, 1, s => s.Touch(0, new Vector2(0f, -offset)));
        Host.RunFrames(240);
        Assert.Equal(new Vector3(player_controller.s_min_touch_pos_x, 0f, 0f), level.Player.GetScreenPos());
        if (device == "phone-portrait")
            Assert.True(player_controller.s_cam_rel_pos_x < -20f, "pans towards the left edge");
    }

    [Fact]
    public void BankAndPitchFollowTheScreenMotionWithinTheirLimits()
    {
        var level = Start();
        var player = level.Player!;
        // A fast sideways sweep: the bank reaches its 50 degree limit, the pitch stays level.
        for (int i = 1; i <= 20; i++)
        {
            float x = i % 2 == 0 ? 0.1f * W : 0.9f * W;
            At(level, 1, s => s.Touch(0, new Vector2(x, 0.4f * H)));
            Host.RunFrames(6);
            Assert.InRange(Math.Abs(player.tilt_around_z), 0f, 50f);
        }
        Assert.Equal(50f, Math.Abs(player.tilt_around_z), 3);
        Assert.Equal(0f, player.tilt_around_x, 1);

        // A slow upward drift: pitch up within 25 degrees, no loop.
        At(level, 1, s => s.Touch(0, new Vector2(0.5f * W, 0.1f * H)));
        Host.RunFrames(240);
        // The point rises 2 % of the height a frame, which is 1.2 screen heights a second.
        for (int i = 0; i < 30; i++)
        {
            At(level, 1, s => s.Touch(0, new Vector2(0.5f * W, (0.1f + 0.02f * i) * H)));
            Host.RunFrames(1);
        }
        Assert.InRange(player.tilt_around_x, 1f, 25f);
        Assert.InRange(player.GetLocalRoll().x, 1f, 25f);
    }

    [Fact]
    public void AFastDownwardSwipeLoopsTowardsMinus180AndBack()
    {
        var level = Start();
        var player = level.Player!;
        At(level, 1, s => s.Touch(0, new Vector2(0.5f * W, 0.85f * H)));
        Host.RunFrames(60);
        float lowest = 0f;
        // The finger drops 4 % of the height a frame, or 2.4 screen heights a second, well beyond
        // the 1.33 that starts a loop.
        for (int i = 0; i < 20; i++)
        {
            At(level, 1, s => s.Touch(0, new Vector2(0.5f * W, (0.85f - 0.04f * i) * H)));
            Host.RunFrames(1);
            // The lowest roll is kept because the plane turns back afterwards; the final value
            // alone would not show the loop.
            lowest = Math.Min(lowest, player.GetLocalRoll().x);
        }
        Assert.True(player.GetMoveSpeed().z < -200f, "the point moves down faster than 1.33 screen heights a second");
        Assert.True(lowest < -90f, $"loops over: {lowest}");
        Host.RunFrames(180);
        Assert.Equal(0f, player.GetLocalRoll().x, 0);
    }

    [Fact]
    public void ARetouchWithinNineSecondsDropsABombAndLaterOnesDoNot()
    {
        var level = Start();
        var model = level.Model!;
        // Without a reload time, the touch rules alone decide whether a bomb drops.
        model.bomb_reload_time = 0f;
        At(level, 1, s => s.Touch(0, new Vector2(0.5f * W, 0.4f * H)));
        Host.RunFrames(30);
        Assert.Equal(0, model.m_bombs_dropped);              // the first touch after set-up
        At(level, 1, s => s.Lift(0));
        At(level, 60, s => s.Touch(0, new Vector2(0.5f * W, 0.4f * H)));
        Host.RunFrames(120);
        Assert.Equal(1, model.m_bombs_dropped);              // holding drops no more
        Assert.Equal(1, (int)Stats.GetLevelStats().bombs_count);

        // Up for 8.9 s: a bomb; up for 9 s: none.
        At(level, 1, s => s.Lift(0));
        // The finger lifts in frame 1 and returns 534 frames later, 534 / 60 = 8.9 s. The second
        // round uses 541 frames, just over 9 s.
        At(level, 1 + 534, s => s.Touch(0, new Vector2(0.5f * W, 0.4f * H)));
        Host.RunFrames(540);
        Assert.Equal(2, model.m_bombs_dropped);
        At(level, 1, s => s.Lift(0));
        At(level, 1 + 541, s => s.Touch(0, new Vector2(0.5f * W, 0.4f * H)));
        Host.RunFrames(560);
        Assert.Equal(2, model.m_bombs_dropped);

        // A pause in between disarms it.
        At(level, 1, s => s.Lift(0));
        // The finger is up for only about 15 frames, far below nine seconds, so the missing bomb
        // must come from the pause.
        Host.RunFrames(10);
        globals.WorldPause(true);
        Host.RunFrames(5);
        PlayerFixture.Resume();
        At(level, 1, s => s.Touch(0, new Vector2(0.5f * W, 0.4f * H)));
        Host.RunFrames(5);
        Assert.Equal(2, model.m_bombs_dropped);
    }

    [Fact]
    public void BombKeysMouseAndTiltTapsDropBombsButNotInAnimatedFlightOrWhileReloading()
    {
        var level = Start();
        var model = level.Model!;
        model.bomb_reload_time = 0f;
        At(level, 1, s => s.Press(KeyCode.Space));
        At(level, 2, s => s.Release(KeyCode.Space));
        Host.RunFrames(3);
        Assert.Equal(1, model.m_bombs_dropped);

        // Under tilt every new tap drops one.
        player_controller.SetControllsType((int)eControllsType.CTRL_TILT);
        // Three taps, each with a new finger id, raise the count from 1 to 4.
        for (int i = 0; i < 3; i++)
        {
            At(level, 1, s => s.Touch(i, new Vector2(0.5f * W, 0.5f * H)));
            At(level, 2, s => s.Lift(i));
            Host.RunFrames(40);
        }
        Assert.Equal(4, model.m_bombs_dropped);

        // While reloading, nothing.
        model.bomb_reload_time = 100f;
        // This call drops the fifth bomb itself and starts the reload, so the key press that
        // follows must not add a sixth.
        model.ActivateBomb();
        At(level, 1, s => s.Press(KeyCode.Space));
        At(level, 2, s => s.Release(KeyCode.Space));
        Host.RunFrames(3);
        Assert.Equal(5, model.m_bombs_dropped);
        model.bomb_reload_time = 0f;
        // One frame with the reload time at 0 ends the wait before the next drop.
        Host.RunFrames(1);
        model.ActivateBomb();
        Assert.Equal(6, model.m_bombs_dropped);

        // In animated flight neither the key nor the steering count.
        var path = new SceneObject("path");
        path.Transform.Position = new Vector3(1f, 2f, 3f);
        level.Player!.SetAnimatedTransform(path.Transform);
        // Bullets must still be updated in each of the three frames, so animated flight blocks the
        // player's input but not the rest of the game.
        int bullets = BulletsManager.s_update_cnt;
        At(level, 1, s => s.Press(KeyCode.Space));
        At(level, 2, s => s.Release(KeyCode.Space));
        Host.RunFrames(3);
        Assert.Equal(6, model.m_bombs_dropped);
        Assert.Equal(bullets + 3, BulletsManager.s_update_cnt);
        Assert.Equal(path.Transform.Position, level.Player.Transform.Position);
    }

    [Fact]
    public void TheControlKindSwitchesToTheDeviceInUse()
    {
        var level = Start();
        var player = level.Player!;
        Assert.Equal(eControllsType.CTRL_TOUCH, player.GetControllsTypeInUse());

        // A keyboard axis beyond 0.5 takes over and moves the point right.
        At(level, 1, s => s.Press(KeyCode.RightArrow));
        Host.RunFrames(10);
        Assert.Equal(eControllsType.CTRL_KEYBOARD_OR_JOYSTICK, player.GetControllsTypeInUse());
        Assert.True(player.GetScreenPos().x > 0.5f * W);
        At(level, 1, s => s.Release(KeyCode.RightArrow));

        // The mouse moved by more than 5 % of the height after a second without touches: mouse control.
        At(level, 2, s => s.Mouse(new Vector2(0.2f * W, 0.3f * H)));
        Host.RunFrames(5);
        Assert.Equal(eControllsType.CTRL_MOUSE, player.GetControllsTypeInUse());
        // The mouse sets the point exactly, without the offset that lifts it above a finger.
        Assert.Equal(new Vector3(0.2f * W, 0.3f * H, 0f), player.GetScreenPos());

        // A finger brings the chosen kind back.
        At(level, 1, s => s.Touch(0, new Vector2(0.7f * W, 0.4f * H)));
        Host.RunFrames(2);
        Assert.Equal(eControllsType.CTRL_TOUCH, player.GetControllsTypeInUse());

        // Under tilt neither the mouse nor keys take over without a finger.
        player_controller.SetControllsType((int)eControllsType.CTRL_TILT);
        At(level, 1, s => s.Lift(0));
        // The mouse moves 79 frames after the finger lifts. Under touch control that is late
        // enough for the mouse to take over, so the result shows that tilt is treated differently.
        At(level, 80, s => s.Mouse(new Vector2(0.9f * W, 0.9f * H)).Press(KeyCode.RightArrow));
        Host.RunFrames(90);
        Assert.Equal(eControllsType.CTRL_TILT, player.GetControllsTypeInUse());
    }

    [Fact]
    public void TiltMovesThePointBeyondTheDeadZoneOnly()
    {
        var level = Start();
        var player = level.Player!;
        player_controller.SetControllsType((int)eControllsType.CTRL_TILT);
        var start = player.GetScreenPos();
        // Inside the dead zone around the rest value (-0.5): no motion.
        At(level, 1, s => s.Acceleration(new Vector3(0.027f, -0.5f + 0.027f, 0f)));
        Host.RunFrames(30);
        Assert.Equal(start, player.GetScreenPos());
        // Beyond it: (0.1 - 0.028) / 0.35 of the tilt speed per second.
        At(level, 1, s => s.Acceleration(new Vector3(0.1f, -0.5f, 0f)));
        Host.RunFrames(31);
        // The dead zone is taken off before scaling, so motion starts from zero at its edge. On a
        // height of 480 this gives 400 * 0.072 / 0.35, about 82 pixels a second.
        float speed = H * 400f / 480f * (0.1f - 0.028f) / 0.35f;
        Assert.Equal(start.x + speed * 31f / 60f, player.GetScreenPos().x, 1);
        Assert.Equal(start.y, player.GetScreenPos().y, 3);
    }

    /// <summary>
    /// The rows fit a gain of 1 / (0.7 - sensitivity), with the divisor held between 0.1 and 0.6:
    /// 0.05 would give 0.65 and is cut to 0.6, and 0.9 would be negative and becomes 0.1. The rest
    /// value can shorten one vertical side to 0.5, the lower one at -0.5 and the upper one at -0.2.
    /// </summary>
    [Theory]
    [InlineData(0.35f, -0.5f, 1f / 0.35f, 1f / 0.35f, 1f / 0.35f)]
    [InlineData(0.05f, -0.5f, 1f / 0.6f, 1f / 0.5f, 1f / 0.6f)]
    [InlineData(0.9f, -0.5f, 1f / 0.1f, 1f / 0.1f, 1f / 0.1f)]
    [InlineData(0.1f, -0.2f, 1f / 0.5f, 1f / 0.6f, 1f / 0.6f)]
    public void TiltSensitivityIsClampedAndSetsTheGains(float sensitivity, float zero, float max_y, float min_y, float x)
    {
        // The rest value is set first, so that the gains read below reflect both settings.
        player_controller.SetControllsZeroPos(zero);
        player_controller.SetControllsSensitivity(sensitivity);
        Assert.Equal(max_y, player_controller.s_acc_sens_max_y, 3);
        Assert.Equal(min_y, player_controller.s_acc_sens_min_y, 3);
        Assert.Equal(x, player_controller.s_acc_sens_x, 3);
    }
}
