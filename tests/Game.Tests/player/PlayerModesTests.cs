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

    private ScriptedInput.Step Next(PlayerFixture level, int frames = 1) => level.Input.At(Time.FrameCount + frames);

    [Fact]
    public void AHeldBombKeyOpensTheWeaponPopUpAndTheGamepadOrAFingerClosesIt()
    {
        var level = Start();
        Next(level).Press(KeyCode.Space);
        Host.RunFrames(20);
        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());
        Host.RunFrames(20);
        Assert.True(GuiHud.IsWeaponSelectionDynamicActive());
        Next(level).Release(KeyCode.Space);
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
        level.Player!.SetAnimatedTransform(path.Transform);
        Next(level).Press(KeyCode.Space);
        Host.RunFrames(60);
        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());
        globals.WorldPause(true);
        path.Transform.Position = new Vector3(-5f, 70f, 20f);
        Host.RunFrames(2);
        Assert.Equal(path.Transform.Position, level.Player.Transform.Position);
        Assert.Equal(Quaternion.identity, level.Model!.Transform.LocalRotation);

        level.Player.SetAnimatedTransform(null);
        Assert.Equal(Quaternion.identity, level.Player.Transform.Rotation);
        Assert.False(level.Player.IsAnimated());
    }

    [Fact]
    public void WithControlsDisabledThePointStaysAndThePanDecays()
    {
        var level = Start();
        var player = level.Player!;
        Next(level).Touch(0, new Vector2(W, 0.5f * H));
        Host.RunFrames(180);
        float pan = player_controller.s_cam_rel_pos_x;
        Assert.True(pan > 15f);
        player.SendMessage("OnDisableControls");
        var point = player.GetScreenPos();
        Next(level).Touch(0, new Vector2(0f, 0.2f * H));
        Host.RunFrames(60);
        Assert.Equal(point, player.GetScreenPos());
        Assert.InRange(player_controller.s_cam_rel_pos_x, 0.3f * pan, 0.45f * pan);   // e^-1 after a second
        player.SendMessage("OnEnableControls");
        Host.RunFrames(2);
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
