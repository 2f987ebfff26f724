/*
 * Checks that a body turns about the centre of its colliders, or about a centre set by code, and
 * not about its object's pivot. OffCentreCrate builds a crate whose box lies 2 along x from the
 * pivot, so any mix-up of the two points shows as a tilt, a swing or a sideways push. The tests
 * add a body, step the host, and compare the box, the pivot and the velocities read from the body.
 */
namespace Engine.Tests.Physics;

/// <summary>Bodies whose pivot is not the centre of their colliders: falling parts, pieces of a break-up.</summary>
public class CenterOfMassTests : PhysicsTest
{
    /// <summary>A 1×1×1 crate whose box sits 2 to the right of its pivot, on the crate's object or on a child.</summary>
    private static (SceneObject crate, BoxCollider box) OffCentreCrate(Vector3 pivot, bool onChild)
    {
        var crate = new SceneObject("crate");
        crate.Transform.Position = pivot;
        BoxCollider box;
        if (onChild)
        {
            var part = new SceneObject("part");
            // With false the part keeps its local values under the new parent, and the next line
            // then sets its offset from the pivot.
            part.Transform.SetParent(crate.Transform, false);
            part.Transform.LocalPosition = new Vector3(2, 0, 0);
            box = part.AddComponent<BoxCollider>();
        }
        else
            box = crate.AddComponent<BoxCollider>(c => c.Center = new Vector3(2, 0, 0));
        return (crate, box);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOffCentreCrateDroppedOnFlatGroundRestsFlat(bool onChild)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var (crate, box) = OffCentreCrate(new Vector3(0, 3, 0), onChild);
        // The pivot lies 1.5 outside the box's nearest side. With the mass centred there the crate
        // would tip over on landing.
        var body = Body(crate);

        Host.RunSeconds(4f);

        var bounds = box.Bounds;
        Assert.Equal(0.5f, bounds.center.y, 1);
        Assert.Equal(2f, bounds.center.x, 1);
        float tilt = Quaternion.Angle(Quaternion.identity, crate.Transform.Rotation);
        Assert.True(tilt < 1f, "tipped " + tilt + "°");
        Assert.True(body.AngularVelocity.magnitude < 0.05f, "still rocking " + body.AngularVelocity);
        // The pivot hangs at the height of the box's centre, so it is at 0.5 only if the crate
        // lies flat.
        Assert.Equal(0.5f, crate.Transform.Position.y, 1);
    }

    [Fact]
    public void AFloatingBodySpunAboutItsUpAxisTurnsItsBoxInPlace_AndTheReadersUseThatCentre()
    {
        var (crate, box) = OffCentreCrate(new Vector3(0, 5, 0), onChild: false);
        var body = Body(crate, gravity: false);
        body.AngularDrag = 0f;
        Host.RunFrames(1);
        Assert.Equal(new Vector3(2, 5, 0), body.WorldCenterOfMass);
        Assert.Equal(new Vector3(2, 0, 0), body.CenterOfMass);

        body.AngularVelocity = new Vector3(0, 3, 0);
        // 3 rad/s for 40 * 0.02 s is 2.4 rad, about 137°, well past the 30° asked for below.
        Host.RunFrames(40);

        var centre = box.Bounds.center;
        Assert.True((centre - new Vector3(2, 5, 0)).magnitude < 0.02f, "box centre went to " + centre);
        Assert.True(Quaternion.Angle(Quaternion.identity, crate.Transform.Rotation) > 30f);
        // The pivot swings round the centre, and moves as the body says a point on it moves.
        var pivot = crate.Transform.Position;
        // The centre stands still, so a point's velocity is the spin crossed with its offset from
        // the centre. For the pivot, 2 away, that is 3 * 2 = 6 units/s.
        var expected = Vector3.Cross(body.AngularVelocity, pivot - centre);
        Assert.True((body.GetPointVelocity(pivot) - expected).magnitude < 0.05f, "pivot velocity " + body.GetPointVelocity(pivot));
        Assert.True(body.GetPointVelocity(centre).magnitude < 0.02f);
    }

    [Fact]
    public void AForceAtTheCentreOfTheCollidersPushesWithoutTurning_AndASetCentreIsTheOneTurnedAbout()
    {
        var (crate, _) = OffCentreCrate(new Vector3(0, 5, 0), onChild: true);
        var body = Body(crate, gravity: false);
        Host.RunFrames(1);
        // The point is the child box's centre, 2 from the pivot. A lever arm measured from the
        // pivot would set the body spinning.
        body.AddForceAtPosition(new Vector3(0, 0, 5), new Vector3(2, 5, 0), ForceMode.Impulse);
        Host.RunFrames(10);
        Assert.True(body.AngularVelocity.magnitude < 1e-3f, "turned " + body.AngularVelocity);
        Assert.True(body.Velocity.z > 4f);

        // An explosion right under the colliders' centre lifts the body straight up.
        var other = OffCentreCrate(new Vector3(10, 5, 0), onChild: false).crate;
        var lifted = Body(other, gravity: false);
        Host.RunFrames(1);
        // The blast is 2 below the box's centre at (12, 5, 0). Measured from the pivot at x = 10
        // it would also push towards -x, which the check on Velocity.x rules out.
        lifted.AddExplosionForce(10f, new Vector3(12, 3, 0), 0f, 0f, ForceMode.Impulse);
        Host.RunFrames(1);
        Assert.True(MathF.Abs(lifted.Velocity.x) < 1e-3f && lifted.Velocity.y > 1f, "pushed " + lifted.Velocity);

        // Centre set at the pivot: the body turns about the pivot, which stays put.
        var pinned = OffCentreCrate(new Vector3(-10, 5, 0), onChild: false).crate;
        var spun = Body(pinned, gravity: false);
        spun.AngularDrag = 0f;
        // The set centre has to replace the one found from the collider. Otherwise 2.4 rad of turn
        // would carry the pivot about 3.7 units away.
        spun.CenterOfMass = Vector3.zero;
        spun.AngularVelocity = new Vector3(0, 3, 0);
        Host.RunFrames(40);
        Assert.True((pinned.Transform.Position - new Vector3(-10, 5, 0)).magnitude < 0.02f, "pivot went to " + pinned.Transform.Position);
    }
}
