/*
 * Checks the camera rig that films the plane, using a rig built by hand under the player's root.
 * Boot returns the rig, its camera's transform and the player; the tests then call the static
 * Activate, Deactivate and DrawAirplane, which act on that rig. The camera's local height is the
 * main result, and the bullet manager's update counter shows whether a draw also moved the shots.
 */
namespace Game.Tests.gui;

/// <summary>The plane preview rig on a tall portrait screen: where it starts, how it rises, what it moves.</summary>
public class PlanePreviewTests : GameTest
{
    public PlanePreviewTests()
        : base(DeviceProfile.PhonePortrait with { ScreenWidth = 1080, ScreenHeight = 2160 })
    {
    }

    private (gui_airplane Rig, Transform Camera, player_controller Player) Boot()
    {
        // Filled by the OnPlayer callback while the level boots, so it is set by the time Boot
        // returns it.
        gui_airplane? rig = null;
        var level = new PlayerFixture
        {
            OnPlayer = (root, _) =>
            {
                // The rig belongs to the persistent player objects.
                var so = new SceneObject("airplane_preview");
                so.Transform.SetParent(root.Transform, false);
                so.Transform.Position = new Vector3(0f, 7f, 0f);
                var cam = new SceneObject("airplane_camera");
                cam.Transform.SetParent(so.Transform, false);
                rig = so.AddComponent<gui_airplane>(g => g.airplane_camera = cam.AddComponent<Camera>());
                // Starts hidden, so that finding it active later proves Activate switched it on.
                so.SetActive(false);
                root.GetComponent<player_controller>()!.airplane_preview_gui = rig;
            },
        }.Boot(Host);
        Host.RunFrames(2);
        return (rig!, rig!.airplane_camera!.Transform, level.Player!);
    }

    [Fact]
    public void BeforeAMissionOnATallScreenItStartsAtAHundredOverThePlayer_AndRisesTowardsAHundredAndThirty()
    {
        var (rig, cam, player) = Boot();
        // The rig sits apart from the plane it films: a plane moved below it leaves its height.
        rig.Transform.SetParent(null, true);
        float height = rig.Transform.Position.y;
        // The player's height of 60 differs from the rig's, so the check below shows that x and z
        // are followed and y is not.
        player.Transform.Position = new Vector3(12f, 60f, 340f);

        gui_airplane.Activate();

        Assert.True(rig.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(12f, height, 340f), rig.Transform.Position);
        Assert.Equal(100f, gui_airplane.s_cam_pos_y);
        Assert.Equal(100f, cam.LocalPosition.y);

        // The world is paused while the shop shows: at time scale 0 the camera holds still.
        Assert.Equal(0f, Time.TimeScale);
        // At time scale 0 a draw still updates the bullets once, although the camera does not
        // move.
        int bullets = BulletsManager.s_update_cnt;
        gui_airplane.DrawAirplane();
        Assert.Equal(bullets + 1, BulletsManager.s_update_cnt);
        Assert.Equal(100f, cam.LocalPosition.y);

        PlayerFixture.Resume();
        float before = cam.LocalPosition.y;
        for (int i = 0; i < 60; i++)
        {
            Host.RunFrames(1);
            gui_airplane.DrawAirplane();
            float y = cam.LocalPosition.y;
            // The camera never sinks and climbs at most 200 units a second; the small extra allows
            // for float rounding. At a frame step of 0.02, for example, the limit would be 4
            // units.
            Assert.InRange(y - before, 0f, 200f * Host.FrameStep + 1e-4f);
            before = y;
        }
        Assert.InRange(cam.LocalPosition.y, 125f, 130f);
        Host.RunFrames(600);
        for (int i = 0; i < 300; i++)
        {
            Host.RunFrames(1);
            gui_airplane.DrawAirplane();
        }
        // The height settles on 130 to two decimals and does not pass beyond it.
        Assert.Equal(130f, cam.LocalPosition.y, 2);
    }

    [Fact]
    public void InTheMainMenuItStartsAtSeventyFiveWhereItStands_AndHiddenItMovesNoShot()
    {
        var (rig, cam, _) = Boot();
        Missions.s_main_menu_loaded = true;
        // Kept to show that in the main menu the rig is not carried over to the player.
        var at = rig.Transform.Position;

        gui_airplane.Activate();
        Assert.Equal(75f, cam.LocalPosition.y);
        Assert.Equal(at, rig.Transform.Position);

        gui_airplane.Deactivate();
        Assert.False(rig.SceneObject.ActiveSelf);
        int bullets = BulletsManager.s_update_cnt;
        gui_airplane.DrawAirplane();
        Assert.Equal(bullets, BulletsManager.s_update_cnt);
    }
}
