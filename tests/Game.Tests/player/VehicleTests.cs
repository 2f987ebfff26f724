/*
 * Tests two vehicle controllers that follow the finger over the ground, and a Vehicle that drives
 * its wheels. Build sets up VehicleController7, which takes over from the plane after a delay;
 * BootEarlier and Earlier6 set up VehicleController6. The fixture has to be booted before a
 * vehicle is placed, as the start position is worked out from the camera. The steering tests first
 * let the start delay run out, then use Finger, which holds the player and steps one frame, so
 * that positions can be compared step by step.
 */
namespace Game.Tests;

public class VehicleTests : GameTest
{
    /// <summary>
    /// VehicleController7 steers by ground on layer 28 and VehicleController6 by ground on layer
    /// 26, so a test must lay the ground that suits its controller.
    /// </summary>
    private const int GroundLayer = 28;
    private const int DecalLayer = 26;

    private sealed class Drive
    {
        public PlayerFixture Level = null!;
        public VehicleController7 Vc = null!;
        public SceneObject Model = null!;
        public weapons Gun = null!;
        public Animation CamAnim = null!;
    }

    /// <summary>
    /// One unit thick and centred on the origin, so its top lies at y 0.5, the height AheadOnGround
    /// uses.
    /// </summary>
    private static SceneObject Ground(int layer)
    {
        var g = new SceneObject("ground") { Layer = layer };
        g.AddComponent<BoxCollider>(c => c.Size = new Vector3(4000f, 1f, 4000f));
        return g;
    }

    // The clip flies a part the camera does not have, so the camera stays where the test looks from.
    private static AnimationClip Clip(string name)
    {
        var clip = new AnimationClip(name);
        clip.SetLocalPositionCurves("absent", AnimationCurve.Constant(0f, 10f, 0f), AnimationCurve.Constant(0f, 10f, 0f), AnimationCurve.Constant(0f, 10f, 0f));
        return clip;
    }

    // The ground top under the middle of the screen.
    private static Vector3 AheadOnGround()
    {
        // A mathematical plane is hit here instead of a collider, so the point can be found even
        // when a test builds no ground. The camera must exist by now.
        var cam = camera_movement.s_camera!;
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Assert.True(new Plane(Vector3.up, new Vector3(0f, 0.5f, 0f)).Raycast(ray, out float enter));
        return ray.GetPoint(enter);
    }

    private Drive Build(bool ground = true, float yaw = 0f)
    {
        var d = new Drive();
        // A still level camera: the vehicle stays on screen.
        d.Level = new PlayerFixture { Speed = 0f }.Boot(Host);
        PlayerFixture.Resume();
        if (ground)
            Ground(GroundLayer);
        var so = new SceneObject("vehicle");
        so.Transform.SetPositionAndRotation(AheadOnGround(), Quaternion.Euler(0f, yaw, 0f));
        d.Model = new SceneObject("vehicle_model");
        new SceneObject("wheels").Transform.SetParent(d.Model.Transform, false);
        // Off together with its child, so that the child's being on later shows that the whole
        // model was switched on.
        d.Model.SetActiveRecursively(false);
        d.Gun = new SceneObject("vehicle_gun").AddComponent<weapons>();
        var clip = Clip("fly_in");
        d.CamAnim = new SceneObject("cam_anim").AddComponent<Animation>(a =>
        {
            a.PlayAutomatically = false;
            a.AddClip(clip, "fly_in");
            a.Clip = clip;
        });
        d.Vc = so.AddComponent<VehicleController7>(v =>
        {
            v.linked_model_root = d.Model;
            v.cam_animation = d.CamAnim;
            v.weapons_ptr = d.Gun;
        });
        return d;
    }

    // The player's step is held (paused) so that neither it nor the camera moves: the finger is set
    // where the player's step would leave it, and the vehicle reads it in its own step.
    private void Finger(Vector2 pos)
    {
        // The pause stays set after the call, and one frame runs per call, so a call equals one
        // step of the vehicle.
        player_controller.s_paused = true;
        PlatformUtils.s_moving_touch_pos = pos;
        Host.RunFrames(1);
    }

    [Fact]
    public void WhileTheTimeScaleIsZeroTheStartDelayHolds()
    {
        var d = Build();
        // The delay counts scaled time: 200 frames pass without taking anything off the 2.5
        // seconds.
        Time.TimeScale = 0f;
        Host.RunFrames(200);
        Assert.Equal(2.5f, d.Vc.m_start_delay);
        Assert.False(d.Model.ActiveSelf);
        Assert.True(d.Level.Model!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AfterTheDelayTheVehicleTakesOverFromThePlaneAndItsGunFiresAlongTheFlatForward()
    {
        var d = Build(yaw: 30f);
        // The nose is tipped by 20 degrees so that the flat forward differs from the vehicle's
        // own; the model must copy the tilt, the gun must not.
        d.Vc.Transform.Rotation = Quaternion.Euler(-20f, 30f, 0f);
        // 2.4 seconds stop just short of the 2.5-second delay, and a further 0.15 passes it.
        Host.RunSeconds(2.4f);
        Assert.False(d.Model.ActiveSelf);
        Assert.False(d.Gun.IsShootingEnabled());
        Host.RunSeconds(0.15f);
        Assert.Equal(0f, d.Vc.m_start_delay);
        Assert.True(d.Model.ActiveInHierarchy && d.Model.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(d.Vc.Transform.Rotation, d.Model.Transform.Rotation);
        Assert.True(d.CamAnim.IsPlaying());
        Assert.Equal(0.25f, d.CamAnim.GetStateAt(0).Speed);
        Assert.False(d.Level.Model!.SceneObject.ActiveSelf);
        Assert.False(player_controller.s_player_collider!.Enabled);
        Assert.True(d.Gun.IsShootingEnabled());

        Host.RunFrames(1);
        var flat = Quaternion.Euler(0f, 30f, 0f) * Vector3.forward;
        Assert.True((d.Gun.Transform.Forward - flat).magnitude < 1e-3f);
        // The plane stays hidden for the rest of the scene.
        Host.RunSeconds(1f);
        Assert.False(d.Level.Model!.SceneObject.ActiveSelf);
        Assert.True(d.Gun.IsShootingEnabled());
    }

    private static Vector3 GroundUnder(Vector2 finger)
    {
        // Applies the touch limits first, so a finger at x 10000 counts as one at the largest
        // allowed x. The ray then looks at the ground layer alone.
        finger.x = Mathf.Clamp(finger.x, player_controller.s_min_touch_pos_x, player_controller.s_max_touch_pos_x);
        finger.y = Mathf.Clamp(finger.y, 0f, player_controller.s_max_touch_pos_y);
        Assert.True(Physics.Raycast(camera_movement.s_camera!.ScreenPointToRay(finger), out var hit, 1000f, 1 << GroundLayer));
        return hit.Point;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    public void AFingerFarAsideMovesTheVehicleAtMostTwentyUnitsAFrameAlongItsRightAxis(float yaw)
    {
        var d = Build(yaw: yaw);
        Host.RunSeconds(2.6f);
        // Freezes player and camera with the finger left where it is, so that the measurements
        // below start from rest.
        Finger(PlatformUtils.s_moving_touch_pos);
        var t = d.Vc.Transform;
        var right = t.Right;
        var far = new Vector2(10000f, 0f);
        var under = GroundUnder(far);
        var flat = new Vector3(under.x - t.Position.x, 0f, under.z - t.Position.z);
        Assert.True(flat.magnitude > 40f, "the finger lies far aside");
        // The way to the finger is cut to 20 units on the flat first and then projected on the
        // right axis. A finger 60 degrees off that axis would therefore move the vehicle by 10,
        // not 20.
        var first = t.Position + right * Vector3.Dot(flat.normalized * 20f, right);
        for (int i = 0; i < 3; i++)
        {
            var before = t.Position;
            Finger(far);
            var step = t.Position - before;
            Assert.True(step.magnitude <= 20f + 1e-3f, $"step {step.magnitude}");
            Assert.True(Vector3.Cross(step, right).magnitude < 1e-3f, "sideways only");
            if (i == 0)
                Assert.True((t.Position - first).magnitude < 1e-3f);
        }
    }

    [Fact]
    public void AFingerNearTheVehicleBringsItUnderTheFingerSideways()
    {
        var d = Build();
        Host.RunSeconds(2.6f);
        Finger(PlatformUtils.s_moving_touch_pos);
        var cam = camera_movement.s_camera!;
        var t = d.Vc.Transform;
        var start = t.Position;
        // The finger goes 6 units to the right and 3 ahead; the checks expect the 6 and none of
        // the 3.
        var screen = cam.WorldToScreenPoint(start + t.Right * 6f + t.Forward * 3f);
        Finger(new Vector2(screen.x, screen.y));
        var moved = t.Position - start;
        Assert.Equal(6f, Vector3.Dot(moved, t.Right), 2);
        Assert.Equal(0f, Vector3.Dot(moved, t.Forward), 3);
    }

    [Fact]
    public void WithoutGroundUnderTheFingerTheVehicleStays()
    {
        var d = Build(ground: false);
        // There is ground under the finger, but on a layer this controller does not steer by, so
        // the vehicle must stay.
        Ground(DecalLayer);
        Host.RunSeconds(2.6f);
        var at = d.Vc.Transform.Position;
        Finger(new Vector2(10000f, 0f));
        Assert.Equal(at, d.Vc.Transform.Position);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void TheGameTypeIsTheVehicleOnlyForItsPlaneModel(int plane_ix, bool kept)
    {
        var d = Build();
        // With plane model 3 the vehicle keeps the game type; with 0 the type falls back to the
        // airplane and the vehicle's object is switched off.
        player_controller.s_plane_model_ix = plane_ix;
        d.Vc.UpdateGameType();
        Assert.Equal(kept ? (int)eGameplayType.GT_VEHICLE : (int)eGameplayType.GT_AIRPLANE, globals.s_gameplay_type);
        Assert.Equal(kept, d.Vc.SceneObject.ActiveSelf);
    }

    private sealed class Earlier
    {
        public PlayerFixture Level = null!;
        public Animation CamAnim = null!;
    }

    private Earlier BootEarlier()
    {
        var e = new Earlier { Level = new PlayerFixture { Speed = 0f }.Boot(Host) };
        PlayerFixture.Resume();
        Ground(DecalLayer);
        var clip = Clip("intro");
        // The animation goes on the camera's own object, as VehicleController6 is handed none by
        // reference, unlike VehicleController7.
        e.CamAnim = camera_movement.s_camera_transform!.SceneObject.AddComponent<Animation>(a =>
        {
            a.PlayAutomatically = false;
            a.AddClip(clip, "intro");
            a.Clip = clip;
        });
        return e;
    }

    private static (VehicleController6 vc, SceneObject model) Earlier6(bool wheel = true)
    {
        var model = new SceneObject("vehicle_model");
        model.SetActive(false);
        var so = new SceneObject("vehicle6");
        so.Transform.Position = AheadOnGround();
        var w = wheel ? so.AddComponent<WheelCollider>() : null;
        var vc = so.AddComponent<VehicleController6>(v =>
        {
            v.vehicle_wheel = w;
            v.linked_model_root = model;
        });
        return (vc, model);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void TheEarlierControllerTakesTheCameraAfterThreeFramesOrRemovesItself(int plane_ix, bool kept)
    {
        var e = BootEarlier();
        var (vc, _) = Earlier6();
        player_controller.s_plane_model_ix = plane_ix;
        float speed = camera_movement.s_speed;
        // Nothing may happen in the first three frames; the fourth is where the controller either
        // takes the camera or switches its object off.
        Host.RunFrames(3);
        Assert.True(vc.SceneObject.ActiveSelf);
        Assert.Equal(speed, camera_movement.s_speed);
        Host.RunFrames(1);
        Assert.Equal(kept, vc.SceneObject.ActiveSelf);
        Assert.Equal(kept ? 0f : speed, camera_movement.s_speed);
        Assert.Equal(kept, e.CamAnim.IsPlaying());
    }

    [Fact]
    public void TheEarlierControllerStartsItsModelOnlyWithAWheelAndFollowsTheGroundUnderTheFinger()
    {
        var e = BootEarlier();
        var (without, model0) = Earlier6(wheel: false);
        var (vc, model) = Earlier6();
        // 1.1 seconds outlast the one-second delay. The controller without a wheel keeps its full
        // delay and leaves its model hidden.
        Host.RunSeconds(1.1f);
        Assert.False(model0.ActiveSelf);
        Assert.Equal(1f, without.m_start_delay);
        Assert.True(model.ActiveSelf);

        var cam = camera_movement.s_camera!;
        Finger(new Vector2(Screen.Width * 0.8f, 40f));
        Host.RunFrames(5);
        var touch = PlatformUtils.GetMovingTouchPos();
        // The controller looks 100 pixels above the touch, so the expected hit does too. The mask
        // takes layers 26 and 0: 1 << 26 plus 1.
        var ray = cam.ScreenPointToRay(new Vector2(touch.x, touch.y + 100f));
        Assert.True(Physics.Raycast(ray, out var hit, 2000f, (1 << DecalLayer) + 1));
        Assert.True((vc.Transform.Position - hit.Point).magnitude < 1e-3f);
        var d = hit.Point - model.Transform.Position;
        d.y = 0f;
        // The vehicle starts out facing world forward, so a smaller angle to the goal than world
        // forward has means it has turned at least part of the way.
        Assert.True(Vector3.Angle(vc.Transform.Forward, d) < Vector3.Angle(Vector3.forward, d), "turned towards where it goes");

        // Only the decal ground steers it: a plain collider in the way holds it where it is.
        var slab = new SceneObject("slab") { Layer = 0 };
        // At height 5 the slab comes between the camera and the ground top at 0.5, so the ray
        // meets layer 0 first and that hit is not used for steering.
        slab.Transform.Position = new Vector3(0f, 5f, 0f);
        slab.AddComponent<BoxCollider>(c => c.Size = new Vector3(4000f, 1f, 4000f));
        var held = vc.Transform.Position;
        Finger(new Vector2(Screen.Width * 0.2f, 40f));
        Host.RunFrames(3);
        Assert.Equal(held, vc.Transform.Position);
    }

    [Fact]
    public void AVehicleDrivesItsWheelsWithItsTorque()
    {
        new PlayerFixture().Boot(Host);
        var body = new SceneObject("car");
        body.AddComponent<Rigidbody>();
        var w1 = body.AddComponent<WheelCollider>();
        var w2 = body.AddComponent<WheelCollider>();
        // A null between the two wheels must not keep the second from getting its torque of 5,
        // which arrives with the first frame.
        body.AddComponent<Vehicle>(v => v.wheel_colliders = [w1, null, w2]);
        Assert.Equal(0f, w1.MotorTorque);
        Host.RunFrames(1);
        Assert.Equal((5f, 5f), (w1.MotorTorque, w2.MotorTorque));
    }
}
