/*
 * Checks how a point is carried along the camera's line of sight onto the flight plane and how a
 * drawn line finds a hit there, with the constructor setting the static camera position and plane
 * that the expected numbers rest on.
 */
namespace Game.Tests;

public class DamageProjectorTests : GameTest
{
    public DamageProjectorTests()
    {
        // The camera above and behind the flight plane y = 0.
        camera_movement.s_camera_pos = new Vector3(0f, 50f, -50f);
        player_controller.s_player_plane = new Plane(Vector3.up, Vector3.zero);
    }

    /// <summary>
    /// A point on the plane stays put, and one above the camera comes back unchanged. From (0, 50,
    /// −50) to (0, −50, 0) the sight line crosses y = 0 halfway, at z = −25.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 7f, 3f, 0f, 7f)]
    [InlineData(0f, 60f, 0f, 0f, 60f, 0f)]
    [InlineData(0f, -50f, 0f, 0f, 0f, -25f)]
    public void APointMovesAlongTheLineOfSightOntoTheFlightPlane(float x, float y, float z, float px, float py, float pz)
    {
        var p = DamageProjector.DamageProjectPoint(new Vector3(x, y, z));
        Assert.InRange((p - new Vector3(px, py, pz)).magnitude, 0f, 1e-3f);
    }

    [Fact]
    public void EqualEndsGiveNoLineAndNoHit()
    {
        var info = new DamageProjectorInfo { start_pos = new Vector3(1f, 0f, 1f), end_pos = new Vector3(1f, 0f, 1f) };
        Assert.False(DamageProjector.DamageProjectRaycast(info, -1));
        Assert.Equal(0f, info.line_length);
    }

    [Fact]
    public void ALineBelowThePlaneHitsWhatTheCameraSeesItTouching()
    {
        var target = new SceneObject("enemy") { Layer = Layers.ENEMY };
        target.Transform.Position = new Vector3(0f, 0f, -25f);
        target.AddComponent<SphereCollider>(c => c.Radius = 1f);
        Host.RunFrames(1);
        // Drawn on the ground below: (−10, −50, 0) to (10, −50, 0) is seen along z = −25 on the plane.
        var info = new DamageProjectorInfo { start_pos = new Vector3(-10f, -50f, 0f), end_pos = new Vector3(10f, -50f, 0f) };
        Assert.True(DamageProjector.DamageProjectRaycast(info, 1 << Layers.ENEMY));
        Assert.Same(target.GetComponent<Collider>(), info.raycast_hit.Collider);
        // The ends project to x = −5 and x = 5, so the 20 units drawn measure 10 on the plane.
        Assert.Equal(10f, info.line_length, 3);
    }
}
