/*
 * Drives rigid bodies through small scripted scenes and checks their motion against worked
 * numbers: gravity, force modes, torque, explosions, drag, frozen axes, kinematic pushing, sleep,
 * pooling and template copies. A test builds its scene with the inherited Box, Ball and Body
 * helpers, sets or pushes the body, lets Host run frames, then reads the Transform or the body.
 * One frame counts as one physics step of Step = 0.02 s, so the expected values are sums over
 * steps and not the continuous formulas.
 */
namespace Engine.Tests.Physics;

public class BodyTests : PhysicsTest
{
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1f)]
    public void ABodyFallsUnderGravityAndComesToRestOnABox(string shape, float halfHeight)
    {
        // The ground is 1 high and centred on the origin, so its top is at 0.5. A shape at rest
        // sits at 0.5 plus its half height: 1 for the box and the sphere, 1.5 for the capsule.
        Box("ground", Vector3.zero, new Vector3(10, 1, 10));
        var so = new SceneObject("falling");
        so.Transform.Position = new Vector3(0, 6, 0);
        switch (shape)
        {
            case "box": so.AddComponent<BoxCollider>(); break;
            case "sphere": so.AddComponent<SphereCollider>(); break;
            default: so.AddComponent<CapsuleCollider>(); break;
        }
        var body = Body(so);

        // Ten frames are 0.2 s, giving a speed near -1.96 and a drop near 0.22, so the body is
        // seen in flight before its landing is checked.
        Host.RunFrames(10);
        Assert.True(body.Velocity.y < -1f);
        Assert.True(so.Transform.Position.y < 6f);

        Host.RunSeconds(3f);
        Assert.Equal(0.5f + halfHeight, so.Transform.Position.y, 2);
        Assert.True(body.Velocity.magnitude < 1e-3f);
        Assert.True(body.IsSleeping());
        // Nothing pushes it sideways; a capsule balanced on its end may lean a hair before it sleeps.
        Assert.Equal(0f, so.Transform.Position.x, 2);
    }

    [Fact]
    public void FreeFallFollowsSemiImplicitEuler()
    {
        var so = Ball("ball", new Vector3(0, 100, 0), 0.5f);
        var body = Body(so);
        Host.RunFrames(50);

        // v_n = -g n dt; y_n = y0 - g dt² n(n+1)/2.
        Assert.Equal(-9.81f, body.Velocity.y, 3);
        // The sum gives a fall of 9.81 * 0.0004 * 1275 = 5.003. The continuous g t²/2 would give
        // 4.905, which three decimals tell apart.
        Assert.Equal(100f - 9.81f * Step * Step * 50 * 51 / 2, so.Transform.Position.y, 3);
    }

    /// <summary>
    /// Force and Impulse divide by the mass, while Acceleration and VelocityChange ignore it; Force
    /// and Acceleration are also scaled by the step. The expected speeds are 0.1, 0.2, 5 and 10.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceCases => new()
    {
        // 10 along x on a body of mass 2, read after one step of 0.02 s.
        { ForceMode.Force, 10f / 2f * Step },
        { ForceMode.Acceleration, 10f * Step },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void EachForceModeChangesTheVelocityByItsRule(ForceMode mode, float speed)
    {
        var body = Body(Ball("ball", Vector3.zero, 0.5f), mass: 2f, gravity: false);
        body.AddForce(new Vector3(10, 0, 0), mode);
        // A zero force in the same mode must add nothing, so the expected speed is still that of
        // the first call alone.
        body.AddRelativeForce(Vector3.zero, mode);
        Host.RunFrames(1);
        Assert.Equal(speed, body.Velocity.x, 4);

        // A force lasts one step; an instant change stays.
        Host.RunFrames(1);
        Assert.Equal(speed, body.Velocity.x, 4);
    }

    [Fact]
    public void TorqueTurnsTheBodyAndRelativeForcesFollowItsAxes()
    {
        var so = Ball("ball", Vector3.zero, 0.5f);
        // Turned 90° about y, the body's forward points along world +x, so a push that ignored its
        // rotation would go along z and fail.
        so.Transform.EulerAngles = new Vector3(0, 90, 0);
        var body = Body(so, gravity: false);
        body.AngularDrag = 0f;

        body.AddRelativeForce(Vector3.forward, ForceMode.VelocityChange);
        // No step has run yet: a VelocityChange has to show in Velocity straight after the call.
        Assert.True((body.Velocity - so.Transform.Forward).magnitude < 1e-4f);

        body.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        var before = so.Transform.EulerAngles.y;
        Host.RunFrames(10);
        // 1 rad/s over 10 * 0.02 s is 0.2 rad, or 11.46°, so the yaw goes from 90 to about 101.46.
        // Repeat wraps the expected angle into 0 to 360.
        Assert.Equal(Mathf.Repeat(before + 10 * Step * Mathf.Rad2Deg, 360f), so.Transform.EulerAngles.y, 1);
    }

    [Fact]
    public void AnExplosionPushesBodiesAwayWeakerWithDistance_AndARadiusOfZeroPushesAllAtFullForce()
    {
        // With a radius of 4 the push is 100 * (1 - distance / 4): 75 at distance 1, 50 at 2, 25
        // at 3, and nothing at 5, beyond the radius. The speeds equal the impulses, as for a mass
        // of 1.
        var near = Body(Ball("near", new Vector3(1, 0, 0), 0.2f), gravity: false);
        var middle = Body(Ball("middle", new Vector3(0, 0, -2), 0.2f), gravity: false);
        var far = Body(Ball("far", new Vector3(-3, 0, 0), 0.2f), gravity: false);
        var outside = Body(Ball("outside", new Vector3(0, 5, 0), 0.2f), gravity: false);

        foreach (var b in new[] { near, middle, far, outside })
            b.AddExplosionForce(100f, Vector3.zero, 4f, 0f, ForceMode.Impulse);

        Assert.Equal(new Vector3(75, 0, 0), near.Velocity);
        Assert.Equal(new Vector3(0, 0, -50), middle.Velocity);
        Assert.Equal(new Vector3(-25, 0, 0), far.Velocity);
        Assert.Equal(Vector3.zero, outside.Velocity);

        foreach (var b in new[] { near, middle, far, outside })
        {
            // An impulse adds to the velocity already there, so the first round has to be cleared
            // before the second is measured.
            b.Velocity = Vector3.zero;
            b.AddExplosionForce(100f, Vector3.zero, 0f, 0f, ForceMode.Impulse);
        }
        Assert.All(new[] { near, middle, far, outside }, b => Assert.Equal(100f, b.Velocity.magnitude, 3));

        // Lowering the centre lifts what it pushes.
        far.Velocity = Vector3.zero;
        // The last 1 before the mode lowers the centre from (-3, 0, 1) to (-3, -1, 1). The push on
        // the body at (-3, 0, 0) then runs along (0, 1, -1), up and towards -z.
        far.AddExplosionForce(10f, new Vector3(-3, 0, 1), 0f, 1f, ForceMode.VelocityChange);
        Assert.True(far.Velocity.y > 0f && far.Velocity.z < 0f);
    }

    [Fact]
    public void FrozenAxesHoldWhileTheOthersMove()
    {
        var so = Ball("ball", Vector3.zero, 0.5f);
        var body = Body(so);
        // Gravity, an upward speed and a spin all act on locked axes, so each lock has something
        // to hold back. Only x is left to move, by 1 * 10 * 0.02 = 0.2.
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        body.Velocity = new Vector3(1, 5, 0);
        body.AngularVelocity = new Vector3(1, 1, 1);

        Host.RunFrames(10);

        Assert.True((so.Transform.Position - new Vector3(10 * Step, 0, 0)).magnitude < 1e-5f, "at " + so.Transform.Position);
        Assert.Equal(Quaternion.identity, so.Transform.Rotation);
    }

    [Fact]
    public void DragSlowsTheBodyDown()
    {
        var body = Body(Ball("ball", Vector3.zero, 0.5f), gravity: false);
        body.Drag = 5f;
        body.Velocity = new Vector3(10, 0, 0);
        Host.RunFrames(10);
        // Each step multiplies the speed by 1 - 5 * 0.02 = 0.9, so ten steps leave 10 * 0.9^10 =
        // 3.487. A true exponential decay would leave 3.679.
        Assert.Equal(10f * MathF.Pow(1f - 5f * Step, 10), body.Velocity.x, 3);
    }

    [Theory]
    [InlineData("frozen height")]
    [InlineData("drag")]
    [InlineData("angular drag")]
    [InlineData("sleep threshold")]
    public void ASettingChangedInFlightHoldsFromTheNextStep(string setting)
    {
        var so = Ball("ball", Vector3.zero, 0.5f);
        // Gravity is on just for the frozen height, where it would pull the body down if the
        // freeze came too late. The other cases leave it off so that the tested setting alone
        // changes the motion.
        var body = Body(so, gravity: setting == "frozen height");
        body.Velocity = setting == "frozen height" ? new Vector3(1, 5, 0) : new Vector3(setting == "sleep threshold" ? 0.5f : 10f, 0, 0);
        if (setting == "angular drag")
            body.AngularVelocity = new Vector3(0, 5, 0);
        // The body must already be moving in the simulation when the setting changes, so the
        // baselines are read after five frames and not taken from the starting values.
        Host.RunFrames(5);
        var height = so.Transform.Position.y;
        var velocity = body.Velocity.x;
        var spin = body.AngularVelocity.y;

        switch (setting)
        {
            case "frozen height": body.Constraints = RigidbodyConstraints.FreezePositionY; break;
            case "drag": body.Drag = 5f; break;
            case "angular drag": body.AngularDrag = 5f; break;
            default: body.SleepThreshold = 1f; break;
        }
        Host.RunFrames(40);

        switch (setting)
        {
            case "frozen height":
                Assert.Equal(height, so.Transform.Position.y, 5);
                break;
            case "drag":
                // 40 steps at a factor of 0.9 leave about 1.5% of the baseline: a speed of 10
                // drops to 0.148.
                Assert.Equal(velocity * MathF.Pow(1f - 5f * Step, 40), body.Velocity.x, 3);
                break;
            case "angular drag":
                Assert.Equal(spin * MathF.Pow(1f - 5f * Step, 40), body.AngularVelocity.y, 3);
                break;
            default:
                Assert.True(body.IsSleeping(), "still moving at " + body.Velocity);
                break;
        }
    }

    [Fact]
    public void ABodySwitchedOffAndOnAgainKeepsItsFrozenAxesAndDrag_AndTakesTheVelocityCodeGivesIt()
    {
        // Pooled shells: fired, given back, and fired again the same way.
        var held = Ball("held", Vector3.zero, 0.5f);
        var heldBody = Body(held);
        heldBody.Constraints = RigidbodyConstraints.FreezePositionY;
        heldBody.Drag = 5f;
        var free = Ball("free", new Vector3(0, 0, 5), 0.5f);
        var freeBody = Body(free, gravity: false);
        for (int life = 0; life < 2; life++)
        {
            // In the second life the position and velocity are written while the objects are off,
            // and must survive switching on. In the first life both are already on, so
            // SetActive(true) changes nothing.
            held.Transform.Position = Vector3.zero;
            free.Transform.Position = new Vector3(0, 0, 5);
            heldBody.Velocity = new Vector3(10, 5, 0);
            freeBody.Velocity = new Vector3(10, 0, 0);
            held.SetActive(true);
            free.SetActive(true);
            Host.RunFrames(10);

            Assert.Equal(0f, held.Transform.Position.y, 5);
            Assert.Equal(10f * MathF.Pow(1f - 5f * Step, 10), heldBody.Velocity.x, 3);
            // The body without drag covers 10 units/s * 10 steps * 0.02 s = 2. Any less means the
            // velocity given before activation was lost.
            Assert.Equal(10 * 10 * Step, free.Transform.Position.x, 3);
            held.SetActive(false);
            free.SetActive(false);
            // One frame runs with both objects off, so a step passes without them before the next
            // life.
            Host.RunFrames(1);
        }
    }

    [Fact]
    public void AKinematicBodyGoesWhereCodeMovesItAndPushesDynamicOnes()
    {
        var pusher = Box("pusher", new Vector3(-2, 0, 0), Vector3.one);
        var kinematic = Body(pusher, kinematic: true);
        var crate = Box("crate", Vector3.zero, Vector3.one);
        var body = Body(crate, gravity: false);
        // A kinematic body must ignore forces: the final position with y = 0 shows that this push
        // had no effect.
        kinematic.AddForce(Vector3.up * 100f, ForceMode.VelocityChange);

        for (int i = 1; i <= 40; i++)
        {
            // Moving 0.1 per 0.02 s step is 5 units/s, the speed the body has to report later. The
            // last target is -2 + 40 * 0.1 = 2.
            kinematic.MovePosition(new Vector3(-2 + i * 0.1f, 0, 0));
            Host.RunFrames(1);
        }

        Assert.Equal(new Vector3(2, 0, 0), pusher.Transform.Position);
        Assert.Equal(5f, kinematic.Velocity.x, 3);
        // The pusher ends at x = 2 with its face at 2.5, so a crate of half width 0.5 that was not
        // passed through is at 3 or beyond.
        Assert.True(crate.Transform.Position.x >= 3f - 1e-3f, "crate at " + crate.Transform.Position);
        Assert.True(body.Velocity.x > 0f);
    }

    [Fact]
    public void ASleepingBodyWakesWhenPushedOrWhenItsSupportGoes()
    {
        var ground = Box("ground", Vector3.zero, new Vector3(10, 1, 10));
        var crate = Box("crate", new Vector3(0, 1, 0), Vector3.one);
        var body = Body(crate);
        Host.RunSeconds(1f);
        Assert.True(body.IsSleeping());

        // As a force over one step on a mass of 1, 300 gives 300 * 0.02 = 6 units/s upwards. The
        // hop lasts about 1.2 s, which leaves time to settle again within the next 2 s.
        body.AddForce(new Vector3(0, 300, 0));
        Assert.False(body.IsSleeping());
        Host.RunSeconds(2f);
        Assert.True(body.IsSleeping());

        ground.SetActive(false);
        // Ten steps of free fall drop the crate by 9.81 * 0.0004 * 55 = 0.216, from 1 to about
        // 0.78.
        Host.RunFrames(10);
        Assert.False(body.IsSleeping());
        Assert.True(crate.Transform.Position.y < 0.9f);
    }

    [Fact]
    public void ABodyAsleepWhenItWasSwitchedOffFallsWhenItComesBackElsewhere()
    {
        // A pooled crate that came to rest in its last life is taken again high above the ground.
        Box("ground", Vector3.zero, new Vector3(10, 1, 10));
        var crate = Box("crate", new Vector3(0, 1, 0), Vector3.one);
        var body = Body(crate);
        Host.RunSeconds(1f);
        Assert.True(body.IsSleeping());

        crate.SetActive(false);
        // The move happens while the crate is off. If it came back still asleep, it would hang at
        // 10 instead of falling to about 9.78.
        crate.Transform.Position = new Vector3(0, 10, 0);
        crate.SetActive(true);
        Host.RunFrames(10);

        Assert.False(body.IsSleeping());
        Assert.True(crate.Transform.Position.y < 9.9f, "at " + crate.Transform.Position);
    }

    [Fact]
    public void ACopyInheritsTheDesignerValuesOfItsCollidersAndBody()
    {
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<CapsuleCollider>(c => { c.Radius = 2f; c.Height = 7f; c.Direction = CapsuleDirection.Z; c.IsTrigger = true; });
        template.AddComponent<Rigidbody>(b => { b.Mass = 3f; b.IsKinematic = true; b.Drag = 0.5f; b.Constraints = RigidbodyConstraints.FreezeRotationX; b.Interpolation = RigidbodyInterpolation.Interpolate; });

        var copy = EngineObject.Instantiate(template, new Vector3(0, 0, 10), Quaternion.identity);

        var capsule = copy.GetComponent<CapsuleCollider>()!;
        var body = copy.GetComponent<Rigidbody>()!;
        Assert.Equal((2f, 7f, CapsuleDirection.Z, true), (capsule.Radius, capsule.Height, capsule.Direction, capsule.IsTrigger));
        Assert.Equal((3f, true, 0.5f, RigidbodyConstraints.FreezeRotationX), (body.Mass, body.IsKinematic, body.Drag, body.Constraints));
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
        Assert.Same(body, capsule.AttachedRigidbody);
        // The copy's capsule lies along z at z = 10 with height 7, so its near end is at 10 - 3.5
        // = 6.5. The hit also shows that this ray reports triggers.
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Equal(6.5f, hit.Distance, 3);
        Assert.Same(body, hit.Rigidbody);
        // One collider is registered, the copy's; the template's own must not take part in the
        // simulation.
        Assert.Equal(0, Module.ColliderCount - 1);
    }
}
