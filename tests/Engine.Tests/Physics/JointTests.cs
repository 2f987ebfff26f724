namespace Engine.Tests.Physics;

public class JointTests : PhysicsTest
{
    /// <summary>A kinematic hook at the origin and a 1 kg weight hanging 2 units below it on a joint.</summary>
    private (Rigidbody Hook, Rigidbody Weight, CharacterJoint Joint, BreakListener Listener) Hanging(float breakForce)
    {
        var hook = Body(Ball("hook", Vector3.zero, 0.1f), kinematic: true);
        var weightObject = Ball("weight", new Vector3(0, -2, 0), 0.5f);
        var weight = Body(weightObject);
        var joint = weightObject.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = hook;
            j.BreakForce = breakForce;
        });
        var listener = weightObject.AddComponent<BreakListener>();
        return (hook, weight, joint, listener);
    }

    private sealed class BreakListener : Behaviour
    {
        public readonly List<float> Forces = new();

        private void OnJointBreak(float force) => Forces.Add(force);
    }

    [Fact]
    public void AJointHoldsTheBodyAtItsAnchorAgainstGravity()
    {
        var (hook, weight, joint, listener) = Hanging(float.PositiveInfinity);
        Host.RunSeconds(2f);

        Assert.True((weight.Transform.Position - new Vector3(0, -2, 0)).magnitude < 1e-3f, "weight at " + weight.Transform.Position);
        Assert.True(joint);
        Assert.Empty(listener.Forces);
        Assert.Equal(9.81f, joint.CurrentForce.magnitude, 1);
        Assert.Equal(new Vector3(0, -2, 0), joint.ConnectedAnchor);

        // The hook moves; the weight follows.
        hook.MovePosition(new Vector3(3, 0, 0));
        Host.RunFrames(2);
        Assert.True((weight.Transform.Position - new Vector3(3, -2, 0)).magnitude < 1e-2f, "weight at " + weight.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(5f, 1)]
    [InlineData(50f, -1)]
    public void AJointBreaksOnceTheForceReachesItsBreakForce(float breakForce, int breaksAtStep)
    {
        var (_, weight, joint, listener) = Hanging(breakForce);
        Host.RunFrames(1);
        Assert.Equal(breaksAtStep == 1 ? 1 : 0, listener.Forces.Count);
        Host.RunFrames(1);
        if (breaksAtStep == 1)
        {
            // Sent once, the joint destroyed, and the weight falls free.
            Assert.Single(listener.Forces);
            Assert.True(listener.Forces[0] >= breakForce);
            Assert.False(joint);
            Host.RunFrames(20);
            Assert.True(weight.Transform.Position.y < -2.2f);
        }
        else
        {
            Assert.True(joint);
            // A strong enough kick breaks it after all.
            weight.AddForce(new Vector3(500, 0, 0), ForceMode.Impulse);
            Host.RunFrames(1);
            Assert.Single(listener.Forces);
        }
    }

    /// <summary>
    /// A crate resting on another that a joint then ties to it, or whose joint stops colliding: their contact in
    /// the solver ends at the next step, the lower crate's with the ground stays.
    /// </summary>
    [Theory]
    [InlineData("a joint is made")]
    [InlineData("the joint stops colliding")]
    public void TouchingBodiesAJointMakesIgnoreEachOtherLoseTheirContact(string change)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var lower = Body(Box("lower", new Vector3(0, 0.5f, 0), Vector3.one));
        var upperObject = Box("upper", new Vector3(0, 1.5f, 0), Vector3.one);
        Body(upperObject);
        CharacterJoint? joint = change == "the joint stops colliding"
            ? upperObject.AddComponent<CharacterJoint>(j => { j.ConnectedBody = lower; j.EnableCollision = true; })
            : null;
        Host.RunSeconds(0.2f);
        Assert.Equal(2, Module.SolverContactCount);

        if (joint is null)
            upperObject.AddComponent<CharacterJoint>(j => j.ConnectedBody = lower);
        else
            joint.EnableCollision = false;
        Host.RunFrames(2);

        Assert.Equal(1, Module.SolverContactCount);
    }

    [Fact]
    public void BreakTorqueZeroBreaksToo_AndAChainHangsTogether()
    {
        var (_, _, joint, listener) = Hanging(float.PositiveInfinity);
        joint.BreakTorque = 0f;
        Host.RunFrames(1);
        Assert.Single(listener.Forces);

        // Four links below a fixed point, each on the one above; colliders overlap but jointed bodies ignore each other.
        Rigidbody? above = Body(Ball("top", new Vector3(10, 0, 0), 0.1f), kinematic: true);
        var links = new List<Rigidbody>();
        for (int i = 1; i <= 4; i++)
        {
            var so = new SceneObject("link" + i);
            so.Transform.Position = new Vector3(10, -i, 0);
            so.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.4f; });
            var link = Body(so, mass: 0.5f);
            var hookedTo = above;
            so.AddComponent<CharacterJoint>(j => { j.ConnectedBody = hookedTo; j.SwingAxis = Vector3.up; j.Swing1Limit = new SoftJointLimit(20f); });
            links.Add(link);
            above = link;
        }
        Host.RunSeconds(2f);

        for (int i = 0; i < links.Count; i++)
            Assert.True((links[i].Transform.Position - new Vector3(10, -(i + 1), 0)).magnitude < 0.05f, "link " + (i + 1) + " at " + links[i].Transform.Position);
        Assert.Equal(0, Module.ContactCount);
    }

    [Theory]
    [InlineData("world")]
    [InlineData("kinematic body")]
    public void AKinematicPartHeldStillBreaksLooseAtABreakForceOfZero(string heldTo)
    {
        // A part on a kinematic body, held to the world or to another kinematic body: the joint holds
        // nothing, yet setting its break force to 0 is how a destroyed part is let go.
        var part = Ball("part", new Vector3(0, 5, 0), 0.5f);
        Body(part, kinematic: true);
        var listener = part.AddComponent<BreakListener>();
        var joint = part.AddComponent<CharacterJoint>(j =>
        {
            if (heldTo != "world")
                j.ConnectedBody = Body(Ball("frame", new Vector3(0, 6, 0), 0.5f), kinematic: true);
        });
        Host.RunFrames(3);
        Assert.True(joint);

        joint.BreakForce = 0f;
        Host.RunFrames(2);

        Assert.Equal(new[] { 0f }, listener.Forces);
        Assert.False(joint);
    }

    [Fact]
    public void WheelCollidersKeepTheirSettingsAndTakeNoPartInQueries()
    {
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 0, 5);
        var wheel = car.AddComponent<WheelCollider>(w => { w.Radius = 0.4f; w.SuspensionDistance = 0.2f; });
        wheel.MotorTorque = 5f;
        wheel.SteerAngle = 15f;

        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward));
        Assert.Equal(0, Module.ColliderCount);
        Assert.Equal((0.4f, 0.2f, 5f, 15f, false), (wheel.Radius, wheel.SuspensionDistance, wheel.MotorTorque, wheel.SteerAngle, wheel.IsGrounded));
    }
}
