namespace Engine.Tests.Physics;

public class MeshColliderTests : PhysicsTest
{
    // A 2 x 2 square in its object's xz plane, corners clockwise seen from above: (-1,-1), (-1,1), (1,1), (1,-1).
    private static readonly Vector3[] Corners = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1), Vector3.zero];

    /// <summary>
    /// A lit floor quad at (10, 2, 5), turned a quarter about up and scaled (2, 1, 4): its first uv set spans the
    /// square, the second (a lightmap atlas) the square's right half-width strip.
    /// </summary>
    private static MeshCollider Floor(int[] triangles)
    {
        var mesh = new Mesh("floor")
        {
            Vertices = Corners,
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(0.5f, 0.5f)],
            Uv2 = [new(0.5f, 0), new(0.5f, 0.5f), new(1, 0.5f), new(1, 0), new(0.75f, 0.25f)],
            Triangles = triangles,
        };
        var so = new SceneObject("floor");
        so.Transform.Position = new Vector3(10, 2, 5);
        so.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        so.Transform.LocalScale = new Vector3(2, 1, 4);
        return so.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
    }

    public static TheoryData<Vector3, int, Vector3, Vector2, Vector2> QuadHits => new()
    {
        // world point straight below the ray, triangle, barycentric point, first and second uv
        // Local (0.5, 0, -0.25): the second triangle (0, 2, 3).
        { new Vector3(9, 2, 4), 1, new Vector3(0.25f, 0.375f, 0.375f), new Vector2(0.75f, 0.375f), new Vector2(0.875f, 0.1875f) },
        // Local (-0.5, 0, 0.5): the first triangle (0, 1, 2).
        { new Vector3(12, 2, 6), 0, new Vector3(0.25f, 0.5f, 0.25f), new Vector2(0.25f, 0.75f), new Vector2(0.625f, 0.375f) },
    };

    [Theory]
    [MemberData(nameof(QuadHits))]
    public void A_ray_down_onto_a_quad_hits_its_triangle_with_the_barycentric_point_and_both_uv_sets(Vector3 point, int triangle, Vector3 barycentric, Vector2 uv, Vector2 uv2)
    {
        var floor = Floor([0, 1, 2, 0, 2, 3]);
        var ray = new Ray(point + Vector3.up * 10f, Vector3.down);

        // The development harness casts against its own collider; the scene-wide cast finds the same.
        Assert.True(floor.Raycast(ray, out var own, 1000f));
        Assert.True(Engine.Physics.Raycast(ray, out var any, 1000f));
        foreach (var hit in new[] { own, any })
        {
            Assert.Same(floor, hit.Collider);
            Assert.Equal(10f, hit.Distance, 4);
            AssertNear(point, hit.Point);
            AssertNear(Vector3.up, hit.Normal);
            Assert.Equal(triangle, hit.TriangleIndex);
            AssertNear(barycentric, hit.BarycentricCoordinate);
            AssertNear(uv, hit.TextureCoord);
            AssertNear(uv2, hit.TextureCoord2);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Engine.Physics.Raycast(ray, out _, 1000f);
            floor.Raycast(ray, out _, 1000f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<int[], Vector3, bool, bool> FrontAndGapCases => new()
    {
        // triangles, world point, ray from below, hit
        // A bow tie (left and right wedges meeting at the centre): local (0, 0, 0.5) lies in the upper gap,
        // inside the bounds; local (-0.5, 0, 0) in the left wedge.
        { [0, 1, 4, 2, 3, 4], new Vector3(12, 2, 5), false, false },
        { [0, 1, 4, 2, 3, 4], new Vector3(10, 2, 6), false, true },
        // The quad seen from below: its back face is not hit.
        { [0, 1, 2, 0, 2, 3], new Vector3(10, 2, 6), true, false },
    };

    [Theory]
    [MemberData(nameof(FrontAndGapCases))]
    public void A_ray_finds_only_the_front_of_the_triangles_not_the_box_of_their_bounds(int[] triangles, Vector3 at, bool fromBelow, bool hits)
    {
        var floor = Floor(triangles);
        var down = fromBelow ? Vector3.up : Vector3.down;
        var ray = new Ray(at - down * 10f, down);

        Assert.True(floor.Bounds.Contains(at));
        Assert.Equal(hits, Engine.Physics.Raycast(ray, out var hit, 1000f));
        Assert.Equal(hits, floor.Raycast(ray, out _, 1000f));
        if (hits)
            Assert.Equal(0, hit.TriangleIndex);
    }

    [Fact]
    public void Other_hits_carry_no_triangle_and_sphere_casts_convex_and_body_colliders_meet_the_mesh_bounds_box()
    {
        var floor = Floor([0, 1, 4, 2, 3, 4]);
        Box("crate", new Vector3(0, 0, 10), Vector3.one);

        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Equal(-1, hit.TriangleIndex);
        Assert.Equal(Vector2.zero, hit.TextureCoord2);

        // Through the bow tie's gap a sphere still stops on the box of the bounds.
        Assert.True(Engine.Physics.SphereCast(new Vector3(12, 12, 5), 0.1f, Vector3.down, out var swept, 100f));
        Assert.Same(floor, swept.Collider);
        Assert.Equal(-1, swept.TriangleIndex);
        Assert.Equal(9.9f, swept.Distance, 4);

        // Convex, or on a body, the collider is its bounds box to rays as well: the gap is closed.
        var gap = new Ray(new Vector3(12, 12, 5), Vector3.down);
        Assert.False(floor.Raycast(gap, out _, 100f));
        floor.Convex = true;
        Assert.True(floor.Raycast(gap, out _, 100f));
        floor.Convex = false;
        Body(floor.SceneObject, kinematic: true);
        Assert.True(floor.Raycast(gap, out var onBody, 100f));
        Assert.Equal(-1, onBody.TriangleIndex);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");
}
