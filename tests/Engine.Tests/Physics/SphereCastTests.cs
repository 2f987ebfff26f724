namespace Engine.Tests.Physics;

public class SphereCastTests : PhysicsTest
{
    public static TheoryData<string, float, float, Vector3> KindCases => new()
    {
        // kind, sideways offset of the cast, distance the sphere's centre goes, the normal at the touch
        // Face on: a 2-wide box at z 10 meets a sphere of radius 0.5 at 10 - 1 - 0.5.
        { "box", 0f, 8.5f, new Vector3(0, 0, -1) },
        // Past the box's side face, within the radius: it touches the box's front edge (x 1, z 9).
        { "box", 1.3f, 9f - MathF.Sqrt(0.25f - 0.09f), new Vector3(0.6f, 0, -0.8f) },
        { "sphere", 0f, 8.5f, new Vector3(0, 0, -1) },
        // Off centre: touches when the centres are 1.5 apart.
        { "sphere", 0.9f, 10f - 1.2f, new Vector3(0.6f, 0, -0.8f) },
        // A capsule lying along x (half length 2, radius 1) is met as a sphere is along its middle.
        { "capsule", 1.5f, 8.5f, new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(KindCases))]
    public void ASphereCastTouchesEachKindOfColliderWhereTheSphereMeetsIt(string kind, float offset, float distance, Vector3 normal)
    {
        var so = new SceneObject("target");
        so.Transform.Position = new Vector3(0, 0, 10);
        switch (kind)
        {
            case "box": so.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2)); break;
            case "sphere": so.AddComponent<SphereCollider>(c => c.Radius = 1f); break;
            default: so.AddComponent<CapsuleCollider>(c => { c.Direction = CapsuleDirection.X; c.Height = 6f; c.Radius = 1f; }); break;
        }
        var origin = new Vector3(offset, 0, 0);

        Assert.True(Engine.Physics.SphereCast(origin, 0.5f, Vector3.forward, out var hit, 20f));
        Assert.Same(so, hit.Collider!.SceneObject);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True((hit.Normal - normal).magnitude < 1e-3f, "normal " + hit.Normal);
        Assert.True((hit.Point - (origin + Vector3.forward * distance - normal * 0.5f)).magnitude < 1e-3f, "point " + hit.Point);
        // Not as far as it: no hit.
        Assert.False(Engine.Physics.SphereCast(origin, 0.5f, Vector3.forward, out _, distance - 0.01f));
        // The ray alone misses what only the sphere's side touches.
        if (kind != "capsule")
            Assert.Equal(offset < 1f, Engine.Physics.Raycast(origin, Vector3.forward, 20f));
    }

    [Fact]
    public void ASphereDoesNotPassAGapNarrowerThanItself_ButPassesBesideAColliderItClears()
    {
        // Two walls at z 5 leave a slot 0.6 wide on the x axis; a target behind it at z 10.
        Box("left", new Vector3(-2.3f, 0, 5), new Vector3(4, 4, 1));
        Box("right", new Vector3(2.3f, 0, 5), new Vector3(4, 4, 1));
        Box("target", new Vector3(0, 0, 10), new Vector3(4, 4, 1));

        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var ray, 20f));
        Assert.Equal("target", ray.Collider!.SceneObject.Name);
        Assert.True(Engine.Physics.SphereCast(new Ray(Vector3.zero, Vector3.forward), 0.5f, out var hit, 20f));
        Assert.NotEqual("target", hit.Collider!.SceneObject.Name);
        Assert.True(hit.Distance < 5f);
        // Every collider it touches, nearest first: the two edges of the slot at the same distance, then the target.
        var all = Engine.Physics.SphereCastAll(Vector3.zero, 0.5f, Vector3.forward, 20f);
        Assert.Equal(new[] { "left", "right", "target" }, all.Select(h => h.Collider!.SceneObject.Name).ToArray());
        Assert.Equal(all[0].Distance, all[1].Distance, 4);
        // A smaller sphere goes through; one that starts touching a wall does not hit it.
        Assert.True(Engine.Physics.SphereCast(Vector3.zero, 0.25f, Vector3.forward, out hit, 20f));
        Assert.Equal("target", hit.Collider!.SceneObject.Name);
        Assert.True(Engine.Physics.SphereCast(new Vector3(-0.2f, 0, 5), 0.25f, Vector3.forward, out hit, 20f));
        Assert.Equal("target", hit.Collider!.SceneObject.Name);
        // Beside the target, clear of it by a hair more than its radius: a miss; and the mask still rules.
        Assert.False(Engine.Physics.SphereCast(new Vector3(0, 2.51f, 0), 0.5f, Vector3.forward, out _, 20f));
        Assert.False(Engine.Physics.SphereCast(Vector3.zero, 0.25f, Vector3.forward, out _, 20f, 1 << 5));
    }
}
