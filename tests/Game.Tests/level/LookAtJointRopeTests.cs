/*
 * Checks the components that turn an object towards a target, join a body to a joint, build a rope
 * from child objects and turn a part with the player's screen motion. The Make helpers build a
 * small scene, and the tests then run frames, because the components do their work at start or per
 * frame. The rope tests also send a release message and let physics act. The movement tests need a
 * booted, resumed level whose player is a ScreenPointPlayer, since Move shifts that player's point
 * before each frame.
 */
namespace Game.Tests.Level;

/// <summary>A player whose screen point a test moves by hand.</summary>
public sealed class ScreenPointPlayer : player_controller
{
    /// <summary>
    /// In pixels; Move adds to it, and it keeps its last value while the aircraft is at rest.
    /// </summary>
    public Vector3 ScreenPoint;

    public override Vector3 GetScreenPos() => ScreenPoint;
}

/// <summary>Look-ats, joint connections and static ropes on plain scenes.</summary>
public class LookAtJointRopeTests : LevelTest
{
    // The look-at.

    private LookAtTargetMy MakeLookAt(Vector3 target_pos, float smooth, int axis_xyz = 0, bool give_target = true)
    {
        using (Host.Build())
        {
            var target = Make("target").Transform;
            target.Position = target_pos;
            return Make("turret").AddComponent<LookAtTargetMy>(c =>
            {
                c.smooth = smooth;
                c.axis_xyz = axis_xyz;
                // The target object exists either way; only the reference is withheld, so a test
                // can hand one over after the start.
                c.target_transform = give_target ? target : null;
            });
        }
    }

    /// <summary>
    /// The turret faces +z and the target lies towards +x, so 90 degrees are to be covered. With
    /// smooth 1 and a step of 0.02 the first frame takes 2 percent of that, 1.8 degrees. The target
    /// is 5 units up, yet the forward direction stays level.
    /// </summary>
    [Fact]
    public void SmoothLookAtTurnsItsShareOfTheWayAboutTheVertical()
    {
        Host.FrameStep = 0.02f;
        var look = MakeLookAt(new Vector3(10f, 5f, 0f), smooth: 1f);
        Host.RunFrames(1);
        Assert.Equal(0.02f * 90f, Quaternion.Angle(Quaternion.identity, look.Transform.Rotation), 2);
        Assert.Equal(0f, look.Transform.Forward.y, 5);
        // Each frame leaves 98 percent of the remaining angle, so after 400 more frames only about
        // 0.03 of the 90 degrees is left.
        Host.RunFrames(400);
        Assert.True((look.Transform.Forward - Vector3.right).magnitude < 0.01f);
    }

    /// <summary>
    /// With smooth 0 the whole turn happens in one frame. The target is as far up as it is ahead,
    /// so axis_xyz 0 pitches up by 45 degrees, while axis_xyz 1 leaves the turret level.
    /// </summary>
    [Theory]
    // axis_xyz: the forward direction after one frame
    [InlineData(0, 0f, 0.70710677f, 0.70710677f)]
    [InlineData(1, 0f, 0f, 1f)]
    public void SnappedLookAtPitchesOnlyWhenAskedTo(int axis_xyz, float x, float y, float z)
    {
        var look = MakeLookAt(new Vector3(0f, 10f, 10f), smooth: 0f, axis_xyz: axis_xyz);
        Host.RunFrames(1);
        Assert.True((look.Transform.Forward - new Vector3(x, y, z)).magnitude < 1e-4f);
    }

    /// <summary>
    /// Straight above, the target has no horizontal offset and so gives no heading; the rotation
    /// must be left alone, smoothed or snapped.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void TargetStraightAboveKeepsTheRotation(float smooth)
    {
        var look = MakeLookAt(new Vector3(0f, 20f, 0f), smooth, axis_xyz: 1);
        var start = Quaternion.Euler(0f, 30f, 0f);
        look.Transform.Rotation = start;
        Host.RunFrames(5);
        Assert.True(Quaternion.Angle(start, look.Transform.Rotation) < 1e-3f);
    }

    /// <summary>
    /// The two stop messages leave the look-at running; only "OnDestroyMy" ends it. Ten frames at
    /// smooth 1 would cover well over the 1 degree used as the limit.
    /// </summary>
    [Theory]
    // message: still turning afterwards
    [InlineData("StopRotation", true)]
    [InlineData("StopRotationNull", true)]
    [InlineData("OnDestroyMy", false)]
    public void OnlyTheDeathOfItsObjectStopsALookAt(string message, bool turns)
    {
        var look = MakeLookAt(new Vector3(10f, 0f, 0f), smooth: 1f);
        Host.RunFrames(1);
        look.SceneObject.SendMessage(message, look.SceneObject);
        var before = look.Transform.Rotation;
        Host.RunFrames(10);
        Assert.Equal(turns, Quaternion.Angle(before, look.Transform.Rotation) > 1f);
    }

    [Fact]
    public void TargetIsTakenOnceAtStart()
    {
        var look = MakeLookAt(new Vector3(10f, 0f, 0f), smooth: 0f, give_target: false);
        Host.RunFrames(1);
        // Assigned after the first frame, when the component has already started without a target,
        // so it has no effect.
        look.target_transform = Make("late").Transform;
        look.target_transform.Position = new Vector3(10f, 0f, 0f);
        Host.RunFrames(5);
        Assert.Equal(Quaternion.identity, look.Transform.Rotation);

        // A player's aircraft that appears after the start is not picked up either.
        var follower = Make("gun").AddComponent<LookAtTargetMy>(c => c.target_player = true);
        // The gun has to start while no player transform is set; the one assigned next comes too
        // late.
        Host.RunFrames(1);
        player_controller.s_player_transform = look.target_transform;
        Host.RunFrames(5);
        // A follower that finds no player at its start does not stay on as a component, which is
        // why its rotation never changes.
        Assert.False(follower.IsAlive);
        Assert.Equal(Quaternion.identity, follower.Transform.Rotation);
    }

    // The joint connection.

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JointConnectionBringsBothTogetherAFrameAfterStart(bool rigidbody_to_joint)
    {
        SceneObject joint;
        Rigidbody body;
        using (Host.Build())
        {
            joint = Make("hook", active: false);
            joint.Transform.Position = new Vector3(5f, 0f, 0f);
            // Kinematic, so gravity cannot move the crate and the positions can be compared
            // exactly.
            body = Make("crate").AddComponent<Rigidbody>(b => b.IsKinematic = true);
            body.Transform.SetPositionAndRotation(new Vector3(0f, 7f, 0f), Quaternion.Euler(0f, 45f, 0f));
            Make("link").AddComponent<JointConnectRigidBody>(c =>
            {
                c.joint_transform = joint.Transform;
                c.connect_rigidbody = body;
                c.rigidbody_to_joint = rigidbody_to_joint;
            });
        }
        // The first frame changes nothing; the hook is moved and switched on only in the second,
        // so both frames are needed.
        Host.RunFrames(1);
        Assert.False(joint.ActiveSelf);
        Assert.Equal(new Vector3(5f, 0f, 0f), joint.Transform.Position);
        Host.RunFrames(1);
        Assert.True(joint.ActiveSelf);
        // The flag picks which side moves: true brings the crate to the hook at (5, 0, 0), false
        // brings the hook to the crate at (0, 7, 0).
        var expected = rigidbody_to_joint ? new Vector3(5f, 0f, 0f) : new Vector3(0f, 7f, 0f);
        Assert.Equal(expected, joint.Transform.Position);
        Assert.Equal(expected, body.Transform.Position);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void JointConnectionWithAReferenceMissingDoesNothing(bool has_joint, bool has_body)
    {
        SceneObject joint;
        using (Host.Build())
        {
            joint = Make("hook", active: false);
            joint.Transform.Position = new Vector3(5f, 0f, 0f);
            var body = has_body ? Make("crate").AddComponent<Rigidbody>(b => b.IsKinematic = true) : null;
            Make("link").AddComponent<JointConnectRigidBody>(c =>
            {
                c.joint_transform = has_joint ? joint.Transform : null;
                c.connect_rigidbody = body;
            });
        }
        // Three frames are one more than a complete connection needs, so a late one would show up
        // too.
        Host.RunFrames(3);
        Assert.False(joint.ActiveSelf);
        Assert.Equal(new Vector3(5f, 0f, 0f), joint.Transform.Position);
    }

    // The static rope.

    private RopeLineStatic MakeRope(int children, Action<RopeLineStatic>? configure = null, bool line = true)
    {
        using (Host.Build())
        {
            var so = Make("rope");
            so.Transform.Position = new Vector3(0f, 100f, 0f);
            // Joints stand 10 units apart along x at height 100, so all expected rope lengths
            // follow from a span of 10.
            for (int i = 0; i < children; i++)
                Make("joint" + i, parent: so).Transform.Position = new Vector3(10f * i, 100f, 0f);
            if (line)
                so.AddComponent<LineRenderer>();
            return so.AddComponent<RopeLineStatic>(r =>
            {
                r.ropeWidth = 1f;
                // Applied after the default width, so a test can override any setting.
                configure?.Invoke(r);
            });
        }
    }

    /// <summary>
    /// Throws if the joint has no Rigidbody, so it may only be used on a rope that has been built.
    /// </summary>
    private static bool Kinematic(Transform joint) => joint.SceneObject.GetComponent<Rigidbody>()!.IsKinematic;

    [Fact]
    public void RopeIsBuiltStillWithBodiesCapsulesAndCharacterJoints()
    {
        var rope = MakeRope(5);
        Host.RunFrames(1);
        Assert.True(rope.rope);
        // Until its release the rope is built but idle: the component is disabled and its joints
        // are inactive.
        Assert.False(rope.Enabled);
        Assert.Equal(5, rope.segments);
        Assert.Equal(5, rope.joints.Length);
        // Joints 0 and 1 face each other across the same 10-unit span and take half of it each.
        // Every later joint points back at its predecessor and covers 8 of the 10 units.
        float[] heights = [5f, 5f, 8f, 8f, 8f];
        for (int i = 0; i < 5; i++)
        {
            var j = rope.joints[i];
            Assert.Same(rope.Transform.GetChild(i), j);
            Assert.False(j.SceneObject.ActiveSelf);
            Assert.Equal(i == 0, Kinematic(j));
            var capsule = j.SceneObject.GetComponent<CapsuleCollider>()!;
            Assert.Equal(heights[i], capsule.Height, 4);
            // The centre lies half a height along local z, so the capsule starts at the joint
            // itself and reaches towards the neighbour it faces.
            Assert.Equal(new Vector3(0f, 0f, heights[i] / 2f), capsule.Center);
            Assert.Equal(1f, capsule.Radius);
            // Each capsule points at its neighbour along the span it covers.
            var toward = i == 0 ? Vector3.right : Vector3.left;
            Assert.True((j.Forward - toward).magnitude < 1e-4f);
            var cj = j.SceneObject.GetComponent<CharacterJoint>();
            // Joint 0 is the kinematic anchor and has no predecessor to connect to; each later
            // joint is tied to the body before it.
            if (i == 0)
            {
                Assert.Null(cj);
                continue;
            }
            Assert.Same(rope.joints[i - 1].SceneObject.GetComponent<Rigidbody>(), cj!.ConnectedBody);
            Assert.Equal(20f, cj.Swing1Limit.Limit);
            Assert.Equal(0f, cj.LowTwistLimit.Limit);
            Assert.Equal(Vector3.up, cj.SwingAxis);
        }
        var lr = rope.SceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal(5, lr.PositionCount);
        // The last line point matches joint 4, at x = 4 * 10.
        Assert.Equal(new Vector3(40f, 100f, 0f), lr.GetPosition(4));
    }

    [Theory]
    // release message, end restrained
    [InlineData("OnDestroyMy", false)]
    [InlineData("OnForcedDestroy", false)]
    [InlineData("OnDestroyMy", true)]
    public void ReleasedRopeHangsFromItsFirstJointAndTheLineFollows(string message, bool end_restrained)
    {
        var rope = MakeRope(5, r => r.endRestrained = end_restrained);
        // Half a second without a release shows that the idle rope does not sag.
        Host.RunFrames(30);
        var last = rope.joints[4];
        Assert.Equal(end_restrained, Kinematic(last));
        Assert.Equal(100f, last.Position.y);

        rope.SceneObject.SendMessage(message);
        Host.RunFrames(60);
        Assert.True(rope.Enabled);
        Assert.All(rope.joints, j => Assert.True(j.SceneObject.ActiveSelf));
        // The release frees the last joint even when endRestrained had held it, so afterwards the
        // rope hangs from joint 0 alone.
        Assert.False(Kinematic(last));
        Assert.True(last.Position.y < 99f, last.Position.ToString());
        Assert.Equal(new Vector3(0f, 100f, 0f), rope.joints[0].Position);
        var lr = rope.SceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal(last.Position, lr.GetPosition(4));
    }

    /// <summary>
    /// A capsule and a character joint both need a neighbour. A single child therefore gets just a
    /// body, and an empty rope must also take the release message without gaining line points.
    /// </summary>
    [Fact]
    public void RopeWithoutChildrenBuildsNothingAndOneChildGetsOnlyABody()
    {
        var empty = MakeRope(0);
        Host.RunFrames(1);
        empty.SceneObject.SendMessage("OnDestroyMy");
        Host.RunFrames(2);
        Assert.Empty(empty.joints);
        Assert.Equal(0, empty.SceneObject.GetComponent<LineRenderer>()!.PositionCount);

        var single = MakeRope(1);
        Host.RunFrames(1);
        var j = single.joints[0].SceneObject;
        Assert.NotNull(j.GetComponent<Rigidbody>());
        Assert.Null(j.GetComponent<CapsuleCollider>());
        Assert.Null(j.GetComponent<CharacterJoint>());
        Assert.False(j.ActiveSelf);
    }

    /// <summary>
    /// The line renderer is a precondition for building: without it the children get no bodies and
    /// the built flag stays false.
    /// </summary>
    [Fact]
    public void RopeWithoutALineRendererIsNotBuilt()
    {
        var rope = MakeRope(3, line: false);
        Host.RunFrames(1);
        Assert.False(rope.rope);
        Assert.Null(rope.Transform.GetChild(0).SceneObject.GetComponent<Rigidbody>());
        rope.SceneObject.SendMessage("OnDestroyMy");
        Host.RunFrames(1);
    }
}

/// <summary>The movement-to-rotation on a running level, on a screen 1,500 pixels wide and 1,000 high.</summary>
public class MovementToRotationTests : LevelTest
{
    /// <summary>
    /// A height of 1000 makes 100 pixels exactly 0.1 screen heights, and the different width would
    /// expose a measurement by the wrong side.
    /// </summary>
    private static readonly DeviceProfile Wide = DeviceProfile.PhoneLandscape with { Name = "wide", ScreenWidth = 1500, ScreenHeight = 1000 };

    private ScreenPointPlayer m_player = null!;

    public MovementToRotationTests() : base(Wide)
    {
    }

    /// <summary>
    /// The level is booted and resumed before any part is made, because a part looks for the player
    /// only while it is being set up.
    /// </summary>
    private void BootLevel()
    {
        var level = new LevelFixture { MakePlayer = so => so.AddComponent<ScreenPointPlayer>() };
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(1);
        m_player = (ScreenPointPlayer)level.Player!;
    }

    /// <summary>
    /// Maps the engine's 0 to 360 degrees onto -180 to 180, so a turn to the left reads as -10
    /// rather than 350.
    /// </summary>
    private static float Yaw(Transform t)
    {
        float y = t.LocalEulerAngles.y;
        return y > 180f ? y - 360f : y;
    }

    /// <summary>
    /// The point moves before each frame, so every frame sees a step of exactly dx pixels.
    /// </summary>
    private void Move(float dx, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            m_player.ScreenPoint += new Vector3(dx, 0f, 0f);
            Host.RunFrames(1);
        }
    }

    /// <summary>
    /// Both directions run into the 10-degree limit. Without dampening the part keeps its yaw once
    /// motion stops; with 0.1 it is back at 0 within the two seconds.
    /// </summary>
    [Theory]
    // pixels per frame to the right, dampening time: the yaw while moving, the yaw after 2 s at rest
    [InlineData(100f, 0f, 10f, 10f)]
    [InlineData(-100f, 0f, -10f, -10f)]
    [InlineData(100f, 0.1f, 10f, 0f)]
    public void MotionTurnsToTheClampedYawAndDampeningReturnsIt(float dx, float dampening, float moving, float resting)
    {
        BootLevel();
        var part = Make("tail").AddComponent<MovementToRotation>(c =>
        {
            c.dampening_time = dampening;
            c.dampening_max_speed = 1000f;
        });
        Move(dx, 10);
        Assert.Equal(moving, Yaw(part.Transform), 3);
        Host.RunFrames(2 * FramesPerSecond);
        Assert.Equal(resting, Yaw(part.Transform), 1);
    }

    /// <summary>
    /// The motion is 6 screen heights a second, so a threshold of 5.9 lets it through and 6.1
    /// suppresses it. Measured by the width of 1500 it would be only 4 a second, and the first case
    /// would fail.
    /// </summary>
    [Theory]
    // the slow-motion threshold: 100 px a frame is 0.1 screen heights, 6 screen heights a second at 60 frames per second
    [InlineData(5.9f, 10f)]
    [InlineData(6.1f, 0f)]
    public void ScreenMotionIsMeasuredInScreenHeights(float min_speed, float yaw)
    {
        BootLevel();
        var part = Make("tail").AddComponent<MovementToRotation>(c => c.min_speed = min_speed);
        Move(100f, 3);
        Assert.Equal(yaw, Yaw(part.Transform), 3);
    }

    [Fact]
    public void PlaneSelectionPreviewFollowsItsOwnSlowMotion()
    {
        BootLevel();
        PlayerSpecialWeapon.s_main_menu_preview = true;
        var part = Make("tail").AddComponent<MovementToRotation>(c =>
        {
            c.euler_angle_y_min = 0f;
            c.euler_angle_y_max = 0f;
        });
        var yaws = new HashSet<int>();
        for (int i = 0; i < 4 * FramesPerSecond; i++)
        {
            Host.RunFrames(1);
            // Cast to whole degrees, so tiny jitter cannot fill the set; more than 10 entries mean
            // a real sweep, even with both yaw limits at 0.
            yaws.Add((int)part.Transform.LocalEulerAngles.y);
        }
        // The standing aircraft moves nothing; the synthetic motion sweeps the part round.
        Assert.True(yaws.Count > 10);
    }

    [Fact]
    public void PartSetUpBeforeThePlayerExistsNeverTurns()
    {
        BootLevel();
        var player = player_controller.s_instance;
        player_controller.s_instance = null;
        var part = Make("tail").AddComponent<MovementToRotation>();
        // The player is put back before the motion starts, so the part stays still only because it
        // found no player during its own setup.
        player_controller.s_instance = player;
        Move(100f, 10);
        Assert.Equal(0f, Yaw(part.Transform));
    }
}
