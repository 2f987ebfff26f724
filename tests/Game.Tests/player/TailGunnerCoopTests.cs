/*
 * Drives the tail-gunner controller on a rig built in code and checks where its two guns and three
 * cross-hairs end up, with two players and with one. Boot starts the player fixture, hangs the
 * parts under one root and hands them to the controller. A test then activates the mode, queues
 * pointer input for coming frames and runs the host. The guns are judged against camera rays
 * through the players' screen positions, so the checks have to come after the frames that move the
 * aim.
 */
namespace Game.Tests;

public class TailGunnerCoopTests : GameTest
{
    private sealed class Rig
    {
        public PlayerFixture Level = null!;
        public TailGunnerController Tg = null!;
        public Transform Gun1 = null!;
        public Transform Gun2 = null!;
        public Transform Cannons1 = null!;
        public Transform Cannons2 = null!;
        public Transform Cross = null!;
        public Transform Cross1 = null!;
        public Transform Cross2 = null!;
    }

    private Rig Boot(bool coop)
    {
        var r = new Rig { Level = new PlayerFixture { Coop = coop }.Boot(Host) };
        PlayerFixture.Resume();
        if (coop)
            r.Level.Player2!.Transform.Root.SceneObject.SetActive(true);
        var so = new SceneObject("tail_gunner_rig");
        Transform Part(string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(so.Transform, false);
            return o.Transform;
        }
        var cam = Part("tg_camera");
        cam.SceneObject.AddComponent<Camera>();
        var cabin = Part("cabin");
        r.Gun1 = Part("gun_1");
        r.Gun2 = Part("gun_2");
        r.Cannons1 = Part("cannons_1");
        r.Cannons2 = Part("cannons_2");
        r.Cross = Part("cross");
        r.Cross1 = Part("cross_1");
        r.Cross2 = Part("cross_2");
        r.Tg = so.AddComponent<TailGunnerController>(t =>
        {
            t.camera_trans = cam;
            t.cabine_model_root = cabin;
            t.canon_trans = r.Gun1;
            t.canon_trans_player_2 = r.Gun2;
            t.cannons_1_models_root = r.Cannons1;
            t.cannons_2_models_root = r.Cannons2;
            t.cross_hair_model_root = r.Cross;
            t.cross_hair_model_root_player_1 = r.Cross1;
            t.cross_hair_model_root_player_2 = r.Cross2;
        });
        Host.RunFrames(1);
        return r;
    }

    /// <summary>
    /// Euler angles run from 0 to 360, so a small left turn reads as 350. DeltaAngle from zero
    /// makes that -10, which lets the test compare left and right with a plain less-than.
    /// </summary>
    private static float Yaw(Transform t) => Mathf.DeltaAngle(0f, t.LocalEulerAngles.y);

    /// <summary>
    /// Compares directions and ignores where the gun stands; the ray through the same pixel must
    /// lie within half a degree.
    /// </summary>
    private static void AimsThrough(Transform gun, Vector3 screen)
    {
        var ray = camera_movement.s_camera!.ScreenPointToRay(screen).direction;
        Assert.True(Vector3.Angle(gun.Forward, ray) < 0.5f, $"gun {gun.Forward} ray {ray}");
    }

    [Fact]
    public void InCooperationEachGunAndCrossHairFollowsItsOwnPlayer()
    {
        var r = Boot(coop: true);
        r.Tg.TailGunnerActivate(true, eSpecialWeaponType.SW_SUPER_TAIL_GUNNER);
        Assert.Equal((false, true, true), (r.Cross.SceneObject.ActiveSelf, r.Cross1.SceneObject.ActiveSelf, r.Cross2.SceneObject.ActiveSelf));
        // The second player takes the mouse once the finger has been away a second, and aims up on the left.
        Host.RunSeconds(1.2f);
        // Input is keyed by frame number, so both positions are queued ahead of the run that reads
        // them. The later one, (150, 1400), is where the second player's aim must finish.
        r.Level.Input.At(Time.FrameCount + 1).Mouse(new Vector2(100f, 1500f));
        r.Level.Input.At(Time.FrameCount + 2).Mouse(new Vector2(150f, 1400f));
        Host.RunSeconds(2f);
        var p1 = r.Level.Player!.GetScreenPos();
        var p2 = r.Level.Player2!.GetScreenPos();
        Assert.Equal(new Vector3(150f, 1400f, 0f), p2);
        Assert.NotEqual(p1, p2);

        AimsThrough(r.Gun1, p1);
        AimsThrough(r.Gun2, p2);
        var cam = camera_movement.s_camera_transform!;
        Assert.Equal(r.Gun2.Forward, TailGunnerController.s_last_cannon_dir_player_2);
        Assert.Equal(cam.Position, TailGunnerController.s_last_cannon_pos_player_2);
        Assert.Equal(r.Gun1.Forward, TailGunnerController.s_last_cannon_dir);
        // Player two aims at x 150, left of the middle at 540, so that cross-hair must lie more
        // than five degrees to the left of the first.
        Assert.True(Yaw(r.Cross2) < Yaw(r.Cross1) - 5f, $"cross-hairs {Yaw(r.Cross1)} {Yaw(r.Cross2)}");
        Assert.True(Mathf.DeltaAngle(0f, r.Cannons2.LocalEulerAngles.z) < Mathf.DeltaAngle(0f, r.Cannons1.LocalEulerAngles.z) - 5f);
    }

    [Fact]
    public void InSinglePlayTheSecondGunCopiesTheFirst()
    {
        var r = Boot(coop: false);
        r.Tg.TailGunnerActivate(true, eSpecialWeaponType.SW_SUPER_TAIL_GUNNER);
        Assert.Equal((true, false, false), (r.Cross.SceneObject.ActiveSelf, r.Cross1.SceneObject.ActiveSelf, r.Cross2.SceneObject.ActiveSelf));
        r.Level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(200f, 300f));
        Host.RunSeconds(1.5f);
        var p1 = r.Level.Player!.GetScreenPos();
        // (540, 864) is the middle of the screen. An aim still there would let a gun that ignored
        // the touch pass the ray check below.
        Assert.NotEqual(new Vector3(540f, 864f, 0f), p1);
        AimsThrough(r.Gun1, p1);
        var cam = camera_movement.s_camera_transform!;
        // The second gun takes its position from the camera and its rotation from the first gun,
        // hence two separate checks.
        Assert.True((cam.Position - r.Gun2.Position).magnitude < 1e-3f);
        Assert.True(Quaternion.Angle(r.Gun1.Rotation, r.Gun2.Rotation) < 0.01f);
        Assert.Equal(r.Cannons1.LocalEulerAngles, r.Cannons2.LocalEulerAngles);
    }
}
