/*
 * Builds small scenes on a flat ground, lets them run until the bodies sleep, then disturbs them
 * by code or by contact and compares each component with the solver body behind it. SleepingCrate
 * sets up the shared start and asserts the sleep itself, so a scene that fails to settle is
 * reported there. AssertTheWorldHolds then checks that position, rotation and mass agree on both
 * sides. The last test takes the other order, a body that gains its collider only after it has
 * begun to fall.
 */
namespace Engine.Tests.Physics;

/// <summary>
/// Bodies asleep are left out of the rigid world's steps until something stirs them: whatever code changes on
/// one, and whatever the world wakes, still reaches the world and comes back at the next step.
/// </summary>
public class SleepingBodyTests : PhysicsTest
{
    /// <summary>A crate with a lump on its side, asleep on the ground.</summary>
    private (Rigidbody Body, SceneObject Lump) SleepingCrate(bool setInertia = false)
    {
        // The ground's top is at y = -0.5 + 0.5 = 0, so a unit crate centred at 0.5 starts resting
        // on it. The lump spans x 0.5 to 1, flush with the crate's side, and y 0.25 to 0.75, clear
        // of the ground.
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.one);
        var lump = Box("lump", new Vector3(0.75f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        lump.Transform.SetParent(crate.Transform, true);
        var body = Body(crate);
        // Set before the sleep, so that a later reset has an explicit tensor to drop.
        if (setInertia)
            body.InertiaTensor = new Vector3(2, 3, 4);
        Host.RunSeconds(2f);
        Assert.True(body.IsSleeping());
        return (body, lump);
    }

    /// <summary>The world's body stands at the body's centre of mass, turned as it is, with its mass.</summary>
    private static void AssertTheWorldHolds(Rigidbody b)
    {
        var jb = b.m_solverBody!;
        // The solver's position is compared with the centre of mass, not the transform's position,
        // because the lump pulls the two apart.
        var center = b.WorldCenterOfMass;
        Assert.Equal(center.x, jb.Position.X, 3);
        Assert.Equal(center.y, jb.Position.Y, 3);
        Assert.Equal(center.z, jb.Position.Z, 3);
        var r = b.Transform.Rotation;
        // The dot product of two unit quaternions is near 1 or -1 for the same rotation, since q
        // and -q turn alike, hence the Abs. 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(r.x * jb.Orientation.X + r.y * jb.Orientation.Y + r.z * jb.Orientation.Z + r.w * jb.Orientation.W) > 0.99999f);
        Assert.Equal(b.Mass, jb.Mass, 3);
    }

    public static TheoryData<string> Changes => new()
    {
        "moved", "mass", "inertia", "reset inertia", "centre of mass", "part added", "part removed", "part grown", "part moved",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ASleepingBodyChangedByCodeHasTheChangeInTheWorldAtTheNextStep(string change)
    {
        var (body, lump) = SleepingCrate(setInertia: change == "reset inertia");
        var before = body.m_solverBody!.InverseInertia;

        // The names must match those in Changes: one without a case of its own falls to the
        // default and moves the lump, as "part moved" does.
        switch (change)
        {
            case "moved": body.Transform.Position = new Vector3(4, 0.5f, 2); break;
            case "mass": body.Mass = 40f; break;
            case "inertia": body.InertiaTensor = new Vector3(2, 3, 4); break;
            case "reset inertia": body.ResetInertiaTensor(); break;
            case "centre of mass": body.CenterOfMass = new Vector3(0.3f, 0, 0); break;
            case "part added":
                Box("handle", new Vector3(-0.75f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f)).Transform.SetParent(body.Transform, true);
                break;
            case "part removed": lump.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "part grown": lump.GetComponent<BoxCollider>()!.Size = new Vector3(0.5f, 0.5f, 1.5f); break;
            default: lump.Transform.LocalPosition = new Vector3(0.75f, 0, 0.3f); break;
        }
        Host.RunFrames(2);

        AssertTheWorldHolds(body);
        var inertia = body.m_solverBody!.InverseInertia;
        // The solver keeps the inverse, so a tensor of (2, 3, 4) reads back as 1/2, 1/3 and 1/4 on
        // the diagonal.
        if (change == "inertia")
            Assert.Equal(new[] { 0.5f, 1f / 3f, 0.25f }, new[] { inertia.M11, inertia.M22, inertia.M33 }, new FloatNear(1e-4f));
        if (change is "mass" or "reset inertia" or "part added" or "part removed" or "part grown")
            Assert.NotEqual(before.M11, inertia.M11);
    }

    [Theory]
    [InlineData("ball hits it")]
    [InlineData("its support is pushed")]
    [InlineData("its support is pushed while code holds others asleep in place")]
    public void ASleepingCrateTheWorldWakesMovesFromTheStepItWoke(string how)
    {
        var (support, _) = SleepingCrate();
        // A second crate asleep on the first.
        var top = Body(Box("top", new Vector3(0, 1.5f, 0), Vector3.one));
        // Crates asleep whose place code writes at every step: stepped while the world holds them asleep, as many
        // as it wakes.
        if (how.Contains("holds"))
        {
            for (int i = 0; i < 2; i++)
                Body(Box("held" + i, new Vector3(10 + 3 * i, 0.5f, 10), Vector3.one)).SceneObject.AddComponent<HoldInPlace>();
        }
        Host.RunSeconds(2f);
        Assert.True(top.IsSleeping());
        // The ball strikes the support itself. In the other cases code pushes only the support, so
        // the crate on top can be woken only through the world.
        var watched = how == "ball hits it" ? support : top;
        if (how == "ball hits it")
            Body(Ball("ball", new Vector3(-4, 0.5f, 0), 0.5f)).Velocity = new Vector3(8, 0, 0);
        else
            support.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);

        var start = watched.Transform.Position;
        for (int i = 0; i < 40; i++)
        {
            // Checked after every frame, so a body that wakes but is copied back late fails at
            // that step. The distance check at the end is needed too, as a crate that never woke
            // would pass all of these.
            Host.RunFrames(1);
            AssertTheWorldHolds(watched);
        }

        Assert.True((watched.Transform.Position - start).magnitude > 0.05f, how + ": moved " + (watched.Transform.Position - start).magnitude);
    }

    [Fact]
    public void ABodyMadeBeforeItsColliderFallsAndLandsOnceItHasOne()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 5, 0);
        crate.AddComponent<Rigidbody>();
        Host.RunFrames(3);
        Assert.True(crate.Transform.Position.y < 5f);

        crate.AddComponent<BoxCollider>();
        Host.RunSeconds(2f);

        Assert.Equal(0.5f, crate.Transform.Position.y, 1);
    }

    /// <summary>Writes its object's place at every step, where it already is.</summary>
    private sealed class HoldInPlace : Behaviour
    {
        /// <summary>
        /// Not a no-op to remove: the assignment runs the setter, which counts as a write by code
        /// though the value is the same.
        /// </summary>
        protected override void FixedUpdate() => Transform.Position = Transform.Position;
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// One hash for all values, because two floats within the tolerance count as equal and
        /// equal values must hash alike.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
