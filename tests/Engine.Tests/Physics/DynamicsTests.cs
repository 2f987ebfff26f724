/*
 * Builds small rigid-body scenes, steps them a set time or frame count, and checks where bodies
 * end up, how fast they move and which contacts or joints remain. The usual path is to place
 * colliders, turn some into bodies, add joints or wheels, run the host, then compare poses with
 * bounds worked out from the geometry. Scenes in the first class share the host and the builder
 * helpers inherited from the base class. The determinism class makes and disposes a host of its
 * own for each run, so that two runs can be compared bit for bit. Most bounds leave a small
 * tolerance, because the solver lets bodies sink or overshoot slightly.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

public class DynamicsTests : PhysicsTest
{
    /// <summary>
    /// One value serves for both frictions, so a body's grip doesn't change when it starts to move
    /// and a slope test has a single threshold.
    /// </summary>
    private static PhysicsMaterial Surface(float friction) => new() { DynamicFriction = friction, StaticFriction = friction };

    [Fact]
    public void FiftyCratesDroppedOnARoofComeToRestOnIt()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        // Centre 5 and height 10 put the roof at y = 10, reaching 10 units from the middle in x
        // and z.
        Box("building", new Vector3(0, 5, 0), new Vector3(20, 10, 20));
        var crates = new List<SceneObject>();
        // The index is split into column (i % 5), row (i / 5 % 2) and layer (i / 10). Crate 37 is
        // in column 2, row 1, layer 3, so it starts at (0, 16.5, -0.1), turned by 259°.
        for (int i = 0; i < 50; i++)
        {
            // Five layers of ten, a little apart and a little turned, so that they land on each other.
            var crate = Box("crate" + i, new Vector3(-6 + (i % 5) * 3f, 12 + (i / 10) * 1.5f, -4 + (i / 5 % 2) * 3f + (i / 10) * 0.3f), Vector3.one);
            crate.Transform.EulerAngles = new Vector3(0, i * 7f, 0);
            Body(crate, mass: 5f);
            crates.Add(crate);
        }

        Host.RunSeconds(6f);

        foreach (var crate in crates)
        {
            var p = crate.Transform.Position;
            // A crate lying flat on the roof has its centre at 10.5, so this allows 0.1 of
            // sinking. Crates stacked on others are higher.
            Assert.True(p.y > 10.4f, crate.Name + " at " + p);
            Assert.True(MathF.Abs(p.x) < 10.5f && MathF.Abs(p.z) < 10.5f, crate.Name + " off the roof at " + p);
            // Position alone would also pass for a crate still sliding or toppling on the roof, so
            // the speed is checked too.
            Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.magnitude < 0.1f, crate.Name + " still moving");
        }
    }

    [Fact]
    public void CratesSpawnedInsideABuildingEndOutsideItAboveTheGround()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var building = Box("building", new Vector3(0, 3, 0), new Vector3(8, 6, 8)).GetComponent<BoxCollider>()!;
        // A fixed argument keeps the starting positions the same from run to run, so a failure can
        // be repeated.
        var random = new RandomSource(3);
        var crates = new List<SceneObject>();
        for (int i = 0; i < 30; i++)
        {
            // Centres stay within 3.5 of the middle and crates reach 0.5 further, so each starts
            // wholly within the building, which spans -4 to 4 in x and z and 0 to 6 in y.
            var crate = Box("crate" + i, new Vector3(random.Range(-3.5f, 3.5f), random.Range(0.5f, 5.5f), random.Range(-3.5f, 3.5f)), Vector3.one);
            Body(crate);
            crates.Add(crate);
        }

        Host.RunSeconds(5f);

        foreach (var crate in crates)
        {
            var c = crate.GetComponent<BoxCollider>()!;
            var p = crate.Transform.Position;
            Assert.True(p.y > 0.4f, crate.Name + " under the ground at " + p);
            var inner = building.Bounds;
            // The negative amount shrinks the box, so a crate leaning on a wall or pressed
            // slightly into it doesn't count as inside.
            inner.Expand(-0.2f);
            Assert.False(inner.Intersects(c.Bounds), crate.Name + " inside the building at " + p);
        }
    }

    [Fact]
    public void ABoxHitOffCentreSpins()
    {
        var target = Box("target", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        var box = Body(target, gravity: false, mass: 2f);
        // Without drag the spin gained in the hit is still there when it is checked some frames
        // later.
        box.AngularDrag = 0f;
        var shot = Body(Ball("shot", new Vector3(0.8f, 0, 0), 0.2f), gravity: false, mass: 1f);
        // The shot meets the front face 0.8 to the right of the centre. A push along +z at that
        // arm gives a torque of -0.8 times the push about y, hence the negative spin expected
        // below.
        shot.Velocity = new Vector3(0, 0, 20);

        Host.RunFrames(30);

        // Hit on its right half from the front: it turns about its up axis, clockwise seen from above.
        Assert.True(box.AngularVelocity.y < -0.5f, "spin " + box.AngularVelocity);
        Assert.True(box.Velocity.z > 1f, "velocity " + box.Velocity);
        Assert.True(MathF.Abs(target.Transform.EulerAngles.y) > 5f, "turned " + target.Transform.EulerAngles);
    }

    /// <summary>
    /// A body holds on a 30° slope when the combined friction is at least tan 30°, about 0.58. The
    /// first case combines to 0.8 and holds, the second to 0.1 and slides.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.8f, false)]
    [InlineData(0.1f, 0.1f, true)]
    // The two surfaces' mean, 0.4, is below tan 30°: the grippier one alone would hold it.
    [InlineData(0.8f, 0f, true)]
    public void ABodyOnAThirtyDegreeSlopeStaysWithHighFrictionAndSlidesWithLow(float slopeFriction, float crateFriction, bool slides)
    {
        var slope = Box("slope", Vector3.zero, new Vector3(40, 1, 10));
        slope.Transform.EulerAngles = new Vector3(0, 0, 30);
        slope.GetComponent<BoxCollider>()!.Material = Surface(slopeFriction);
        // On the slope's upper face, turned with it.
        var up = slope.Transform.Rotation * Vector3.up;
        // Half the slope's thickness plus half the crate's is 1.0, so the faces just touch and the
        // crate neither drops nor starts embedded.
        var crate = Box("crate", up * 1.0f, Vector3.one);
        crate.Transform.Rotation = slope.Transform.Rotation;
        crate.GetComponent<BoxCollider>()!.Material = Surface(crateFriction);
        Body(crate);
        var start = crate.Transform.Position;

        Host.RunSeconds(2f);

        float moved = (crate.Transform.Position - start).magnitude;
        // At a combined friction of 0.4 the crate gains 9.81 × (0.5 - 0.4 × 0.866), about 1.5
        // units per second squared, and covers about 3 units in 2 seconds. The 1.5 bound is half
        // of that, while a held crate may only settle by 0.05.
        if (slides)
            Assert.True(moved > 1.5f, "moved " + moved);
        else
            Assert.True(moved < 0.05f, "moved " + moved);
    }

    [Fact]
    public void ACharacterJointHoldsItsTwistAndSwingLimits()
    {
        // Being kinematic, the hook isn't pulled along by the part, so it serves as a fixed
        // reference for the angles and the anchor.
        var hook = Body(Ball("hook", Vector3.zero, 0.1f), kinematic: true);
        var part = Box("part", new Vector3(0, -1, 0), new Vector3(0.4f, 1.6f, 0.4f));
        var body = Body(part, gravity: false);
        body.AngularDrag = 0f;
        part.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = hook;
            // One unit above the part's centre at y = -1 is the origin, where the hook is.
            j.Anchor = new Vector3(0, 1, 0);
            j.Axis = Vector3.up;
            j.SwingAxis = Vector3.right;
            // The low and high limits differ in size, so a mix-up of sign or side would stop the
            // twist near 20° and fail the range below.
            j.LowTwistLimit = new SoftJointLimit(-20f);
            j.HighTwistLimit = new SoftJointLimit(30f);
            j.Swing1Limit = new SoftJointLimit(25f);
            j.Swing2Limit = new SoftJointLimit(25f);
        });

        // Twisted hard about its own long axis: it turns up to the high twist limit (overshooting by at most
        // a step's turn) and no further.
        body.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        float twist = 0f;
        // The peak is tracked frame by frame because the part may bounce back from the limit
        // before the loop ends. DeltaAngle folds the angle into -180 to 180, so that a rebound to
        // 350° counts as -10° and not as a new peak.
        for (int f = 0; f < 40; f++)
        {
            Host.RunFrames(1);
            twist = MathF.Max(twist, Mathf.DeltaAngle(0f, part.Transform.EulerAngles.y));
        }
        Assert.InRange(twist, 28f, 36f);

        // Swung hard sideways: the long axis leans up to the swing limit and no further.
        body.AngularVelocity = Vector3.zero;
        // The push acts at the part's lower end, 1.8 below the anchor, so it swings the part about
        // the hook.
        body.AddForceAtPosition(new Vector3(0, 0, 30), part.Transform.TransformPoint(new Vector3(0, -0.8f, 0)), ForceMode.Impulse);
        float lean = 0f;
        for (int f = 0; f < 40; f++)
        {
            Host.RunFrames(1);
            // The angle between the part's long axis and the world's up measures lean alone. Any
            // twist left from the first half doesn't change it.
            lean = MathF.Max(lean, Vector3.Angle(part.Transform.Rotation * Vector3.up, Vector3.up));
        }
        Assert.InRange(lean, 22f, 31f);
        // The anchor point, carried through the part's pose, must still be at the hook's position,
        // the origin, after both blows.
        Assert.True((part.Transform.TransformPoint(new Vector3(0, 1, 0)) - Vector3.zero).magnitude < 0.05f, "anchor left the hook");
    }

    private sealed class BreakListener : Behaviour
    {
        public readonly List<float> Forces = new();

        /// <summary>
        /// No code here calls this private method. The engine has to find it by its name and
        /// parameter, so renaming it would leave the list empty without a compile error.
        /// </summary>
        private void OnJointBreak(float force) => Forces.Add(force);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(40f, true)]
    public void ATwistPastTheLimitBreaksAJointWhoseBreakTorqueItExceeds(float spin, bool breaks)
    {
        var hook = Body(Ball("hook", Vector3.zero, 0.1f), kinematic: true);
        var part = Box("part", new Vector3(0, -1, 0), new Vector3(0.4f, 1.6f, 0.4f));
        var body = Body(part, gravity: false);
        // The cap lies above the 40 rad/s of the second case, so that spin reaches the limit
        // unclipped.
        body.MaxAngularVelocity = 100f;
        var listener = part.AddComponent<BreakListener>();
        var joint = part.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = hook;
            j.Anchor = new Vector3(0, 1, 0);
            j.Axis = Vector3.up;
            j.LowTwistLimit = new SoftJointLimit(-5f);
            // The narrow range is reached early: at 2 rad/s, about 115° a second, 5° takes less
            // than 0.05 s. The slow case therefore also tests the limit, and does so without
            // breaking the joint.
            j.HighTwistLimit = new SoftJointLimit(5f);
            j.BreakTorque = 20f;
        });

        body.AddTorque(new Vector3(0, spin, 0), ForceMode.VelocityChange);
        Host.RunFrames(30);

        // A destroyed joint converts to false, so !joint tells whether it broke.
        Assert.Equal(breaks, !joint);
        Assert.Equal(breaks ? 1 : 0, listener.Forces.Count);
    }

    [Fact]
    public void AChainOfTenPartsHangsAndSwings()
    {
        Rigidbody above = Body(Ball("top", Vector3.zero, 0.1f), kinematic: true);
        var links = new List<Rigidbody>();
        for (int i = 1; i <= 10; i++)
        {
            var so = new SceneObject("link" + i);
            so.Transform.Position = new Vector3(0, -i, 0);
            // With links 1 unit apart and capsules 1 unit high, each link's top meets the bottom
            // of the one above.
            so.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f; c.Height = 1f; });
            var link = Body(so, mass: 0.5f);
            // The lambda captures the variable, not its value, and above is reassigned at the end
            // of each pass. This copy keeps each link bound to its own upper neighbour.
            var hookedTo = above;
            so.AddComponent<CharacterJoint>(j =>
            {
                j.ConnectedBody = hookedTo;
                j.Anchor = new Vector3(0, 0.5f, 0);
                j.Axis = Vector3.up;
                j.Swing1Limit = new SoftJointLimit(60f);
                j.Swing2Limit = new SoftJointLimit(60f);
            });
            links.Add(link);
            above = link;
        }
        Host.RunSeconds(1f);
        // Hanging straight.
        for (int i = 0; i < links.Count; i++)
            Assert.True((links[i].Transform.Position - new Vector3(0, -(i + 1), 0)).magnitude < 0.1f, "link " + (i + 1) + " at " + links[i].Transform.Position);

        // Only the lowest link is kicked, so the motion has to travel up through the joints.
        links[^1].AddForce(new Vector3(8, 0, 0), ForceMode.VelocityChange);
        float widest = 0f;
        for (int f = 0; f < 100; f++)
        {
            Host.RunFrames(1);
            widest = MathF.Max(widest, links[^1].Transform.Position.x);
            // Neighbours hang 1 unit apart, so 1.1 allows a tenth of stretch. Checking in each
            // frame catches a joint that parts and then closes again.
            for (int i = 1; i < links.Count; i++)
                Assert.True(Vector3.Distance(links[i].Transform.Position, links[i - 1].Transform.Position) < 1.1f, "links " + i + " and " + (i + 1) + " apart at frame " + f);
        }
        Assert.True(widest > 1f, "the end swung out to " + widest);
        // The last link hangs 10 units from the hook at the origin. Much more than that would mean
        // that small stretches had added up along the chain.
        Assert.True(links[^1].Transform.Position.magnitude < 10.6f);
    }

    [Fact]
    public void WheelCollidersCarryAVehicleOverARampAndReportTheirGround()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 30), new Vector3(20, 1, 100)).GetComponent<BoxCollider>()!;
        var rampObject = Box("ramp", new Vector3(0, 0, 15), new Vector3(8, 1, 6));
        // The tilt lifts the far end. The top face starts about 0.03 below the ground's surface,
        // so the wheels roll on without a step, and ends about 1.0 above it near z = 18.
        rampObject.Transform.EulerAngles = new Vector3(-10, 0, 0);
        var ramp = rampObject.GetComponent<BoxCollider>()!;

        var car = Box("car", new Vector3(0, 1.0f, 0), new Vector3(2, 0.5f, 4));
        var body = Body(car, mass: 200f);
        body.AngularDrag = 0.5f;
        var wheels = new List<WheelCollider>();
        // The front pair comes first, so wheels[0], which is queried below, is a front wheel and
        // reaches the ramp before the rear ones.
        foreach (var (x, z) in new[] { (-1f, 1.5f), (1f, 1.5f), (-1f, -1.5f), (1f, -1.5f) })
        {
            var w = new SceneObject("wheel");
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.25f, z);
            wheels.Add(w.AddComponent<WheelCollider>(c =>
            {
                c.Radius = 0.4f;
                c.SuspensionDistance = 0.3f;
                c.SuspensionSpring = new JointSpring(20000f, 2000f, 0.5f);
            }));
        }

        Host.RunSeconds(1f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.True(wheels[0].GetGroundHit(out var standing));
        Assert.Same(ground, standing.Collider);
        Assert.Equal(Vector3.up, standing.Normal);
        // An even share of the weight is 200 × 9.81 / 4, about 490. Half of that is enough, which
        // leaves room for uneven load and suspension that is still settling.
        Assert.True(standing.Force > 200f * 9.81f / 4 * 0.5f, "load " + standing.Force);
        // The body rides on its wheels, clear of the ground.
        Assert.InRange(car.Transform.Position.y, 0.5f, 1.1f);

        bool onRamp = false;
        float highest = 0f;
        foreach (var w in wheels)
            w.MotorTorque = 300f;
        // The loop stops on arrival at z = 30 or after 250 frames, so the distance has to be
        // asserted separately afterwards.
        for (int f = 0; f < 250 && car.Transform.Position.z < 30f; f++)
        {
            Host.RunFrames(1);
            highest = MathF.Max(highest, car.Transform.Position.y);
            // Height alone could come from a bounce. The reported collider shows that the wheel
            // really stood on the ramp.
            if (wheels[0].GetGroundHit(out var hit) && hit.Collider == ramp)
                onRamp = true;
        }

        Assert.True(onRamp, "the front wheels never stood on the ramp");
        Assert.True(car.Transform.Position.z >= 30f, "the car got to " + car.Transform.Position);
        // On flat ground the car rides at 1.1 at most, as checked above, so more than 1.2 means
        // that the ramp lifted it.
        Assert.True(highest > 1.2f, "the car rose only to " + highest);
        Assert.True(car.Transform.Position.y > 0.3f, "the car fell through at " + car.Transform.Position);
        Assert.True(wheels[0].Rpm > 0f);
    }

    [Fact]
    public void AWallBlockThatBecomesABodyWhileTouchingItsNeighboursFallsFromWhereItStood()
    {
        // Three blocks in a row above the ground, each overlapping the next by 0.1.
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box("left", new Vector3(-0.9f, 3, 0), Vector3.one);
        var middle = Box("middle", new Vector3(0, 3, 0), Vector3.one);
        Box("right", new Vector3(0.9f, 3, 0), Vector3.one);
        // The blocks first take part as plain colliders, so the middle one changes into a body
        // while it already overlaps its neighbours.
        Host.RunFrames(2);

        Body(middle);
        Host.RunFrames(1);

        // One frame after the change the overlap of 0.1 on each side must not have thrown the
        // block out of the row.
        float moved = (middle.Transform.Position - new Vector3(0, 3, 0)).magnitude;
        Assert.True(moved < 0.05f, "jumped " + moved);
        Host.RunSeconds(3f);
        // The neighbours may rub against the block but must not hold it up. It has to drop by more
        // than 0.1.
        Assert.True(middle.Transform.Position.y < 2.9f, "still at " + middle.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStaticFrictionHoldsABodyAtRestThatItsDynamicFrictionWouldLetSlide(bool madeWithMaterials)
    {
        // Each collider given its material once it takes part, or made with it.
        SceneObject Surfaced(string name, Vector3 size, PhysicsMaterial material)
        {
            var so = new SceneObject(name);
            so.AddComponent<BoxCollider>(c =>
            {
                c.Size = size;
                // Setting the material in the callback tests the value given at creation; setting
                // it afterwards tests that a later change reaches the physics as well.
                if (madeWithMaterials)
                    c.Material = material;
            });
            if (!madeWithMaterials)
                so.GetComponent<BoxCollider>()!.Material = material;
            return so;
        }
        // Tan 30° is 0.58: the static friction (0.9 with the slope's) holds, the dynamic one (0.3) would not.
        var slope = Surfaced("slope", new Vector3(40, 1, 10), new PhysicsMaterial { StaticFriction = 0.8f, DynamicFriction = 0.6f });
        slope.Transform.EulerAngles = new Vector3(0, 0, 30);
        var up = slope.Transform.Rotation * Vector3.up;
        var crate = Surfaced("crate", Vector3.one, new PhysicsMaterial { StaticFriction = 1f, DynamicFriction = 0f });
        // As the crate and the slope are each 1 thick, the offset of 1.0 lays one face on the
        // other.
        crate.Transform.Position = up * 1.0f;
        crate.Transform.Rotation = slope.Transform.Rotation;
        var body = Body(crate);
        var start = crate.Transform.Position;

        Host.RunSeconds(2f);
        Assert.True((crate.Transform.Position - start).magnitude < 0.05f, "slid " + (crate.Transform.Position - start).magnitude);

        // Shoved down the slope it slides on its dynamic friction, and keeps going.
        body.Velocity = slope.Transform.Rotation * new Vector3(-3f, 0, 0);
        Host.RunSeconds(1f);
        // With dynamic friction 0.3 the crate speeds up by about 2.4 units per second squared, so
        // from 3 units a second it covers about 4.2 in one second. Held back by the static 0.9 it
        // would slow down and cover only about 1.6.
        Assert.True((crate.Transform.Position - start).magnitude > 3.5f, "stopped after " + (crate.Transform.Position - start).magnitude);
    }

    [Fact]
    public void EachContactGripsWithTheMaterialOfTheColliderThatTouches()
    {
        // A rubber foot under the crate, an ice box on top of it: only the foot touches the 30° slope.
        var slope = Box("slope", Vector3.zero, new Vector3(40, 1, 10));
        slope.Transform.EulerAngles = new Vector3(0, 0, 30);
        var up = slope.Transform.Rotation * Vector3.up;
        var crate = new SceneObject("crate");
        // Half the slope's thickness (0.5) plus half the foot's (0.25) sets the foot flush on the
        // surface.
        crate.Transform.Position = up * 0.75f;
        crate.Transform.Rotation = slope.Transform.Rotation;
        crate.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 0.5f, 1); c.Material = Surface(1f); });
        var top = new SceneObject("top");
        top.Transform.SetParent(crate.Transform, false);
        // Both boxes are 0.5 high, so this offset stacks the ice box directly on the foot, clear
        // of the slope.
        top.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        top.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 0.5f, 1); c.Material = Surface(0f); });
        Body(crate);
        var start = crate.Transform.Position;

        Host.RunSeconds(2f);

        Assert.True((crate.Transform.Position - start).magnitude < 0.05f, "slid " + (crate.Transform.Position - start).magnitude);
    }

    private sealed class Swinger : Behaviour
    {
        /// <summary>
        /// Has to be set before the first Update, which uses it without a null check. The test does
        /// so in the AddComponent callback.
        /// </summary>
        public Transform? Part;
        private int m_frame;

        protected override void Update()
        {
            m_frame++;
            // Motion follows a frame count and not the clock, so the path is the same in each run:
            // 0.3 to either side, with a full turn every 120 frames.
            Part!.LocalPosition = new Vector3(0.3f * MathF.Sin(m_frame * 0.1f), 0.5f, 0);
            Part.LocalRotation = Quaternion.Euler(0, m_frame * 3f, 0);
        }
    }

    [Fact]
    public void AChildColliderMovedByCodeEveryFrameMovesItsShapeWithoutAllocating()
    {
        // An enemy's part swung and turned by code every frame, on a body resting on the ground.
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var enemy = Box("enemy", new Vector3(0, 0.5f, 0), Vector3.one);
        Body(enemy);
        var part = new SceneObject("part");
        part.Transform.SetParent(enemy.Transform, false);
        part.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.4f, 0.4f));
        enemy.AddComponent<Swinger>(s => s.Part = part.Transform);
        // These frames let the body settle and first-use allocations happen, so that the measured
        // frame shows only the steady cost.
        Host.RunFrames(60);

        Assert.Equal(0, Allocations.Of(() => Host.RunFrames(1)));
        // The body rests on its own box, whatever its part does.
        Assert.Equal(0.5f, enemy.Transform.Position.y, 1);
    }
}

public class DeterminismTests
{
    /// <summary>A pile: bodies dropped onto each other in a narrow space, so that the order contacts are solved in shows.</summary>
    private static List<(Vector3, Quaternion)> Run()
    {
        // Each call has its own host, disposed on return, so that nothing carries over to the next
        // run. Equal frame and fixed steps keep physics in line with the frames.
        using var host = new EngineHost(new HostSettings { FrameStep = 0.02f, FixedStep = 0.02f });
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(50, 1, 50));
        var bodies = new List<Rigidbody>();
        var random = new RandomSource(5);
        for (int i = 0; i < 60; i++)
        {
            var so = new SceneObject("b" + i);
            // Start heights climb from 1 to 36.4, so bodies keep landing on those already down.
            so.Transform.Position = new Vector3(random.Range(-2f, 2f), 1f + i * 0.6f, random.Range(-2f, 2f));
            so.Transform.EulerAngles = new Vector3(random.Range(0f, 360f), random.Range(0f, 360f), 0);
            if (i % 3 == 0)
                so.AddComponent<SphereCollider>();
            else
                so.AddComponent<BoxCollider>();
            // The remainder is taken before the addition, so masses cycle through 1, 2, 3 and 4
            // and contacts join unequal bodies.
            bodies.Add(so.AddComponent<Rigidbody>(b => b.Mass = 1f + i % 4));
        }
        // 150 frames of 0.02 s make 3 seconds. A free fall from 36.4 takes about 2.7, so even the
        // highest body has time to reach the pile.
        host.RunFrames(150);
        // Poses are stored in creation order, so the same index means the same body in both runs.
        var poses = new List<(Vector3, Quaternion)>();
        foreach (var b in bodies)
            poses.Add((b.Transform.Position, b.Transform.Rotation));
        return poses;
    }

    [Fact]
    public void TheSameSceneSteppedTwiceEndsInTheSamePosesBitForBit()
    {
        var first = Run();
        var second = Run();
        for (int i = 0; i < first.Count; i++)
        {
            var (p1, r1) = first[i];
            var (p2, r2) = second[i];
            Assert.True(Bits(p1.x) == Bits(p2.x) && Bits(p1.y) == Bits(p2.y) && Bits(p1.z) == Bits(p2.z), "body " + i + ": " + p1 + " and " + p2);
            Assert.True(Bits(r1.x) == Bits(r2.x) && Bits(r1.y) == Bits(r2.y) && Bits(r1.z) == Bits(r2.z) && Bits(r1.w) == Bits(r2.w), "body " + i + " turned differently");
        }
        // They did fall and pile up.
        Assert.Contains(first, p => p.Item1.y < 3f);
        // Together with the check above, this rules out a scene in which nothing fell or all
        // bodies lie flat on the ground, where solving order would hardly show.
        Assert.Contains(first, p => p.Item1.y > 1.5f);
    }

    /// <summary>
    /// Comparing bits is stricter than ==, which treats 0 and -0 as equal. It also lets identical
    /// NaN values match, which == would not.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
