/*
 * Checks mesh data, bounds, normals, per-object copies and the record of static batches. A mesh's
 * bounds change when they are recomputed, not when vertices are assigned or cleared, and several
 * tests rest on that rule. A small behaviour rewrites a quad mesh in its late update, so running
 * host frames shows how the renderer's bounds follow and that a settled frame allocates nothing.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>A quad batcher's push: the mesh is cleared and given its arrays again every frame, bounds on request.</summary>
public class QuadPusher : Behaviour
{
    /// <summary>
    /// The arrays are created once and refilled in place, which lets a frame push the mesh without
    /// allocating.
    /// </summary>
    public readonly Vector3[] Vertices = new Vector3[4];
    public readonly Vector2[] Uvs = [new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f)];
    public readonly Color[] Colors = [Color.white, Color.white, Color.white, Color.white];
    /// <summary>
    /// Both triangles run clockwise as seen from -z: top-left, top-right, bottom-left, then
    /// top-right, bottom-right, bottom-left.
    /// </summary>
    public readonly int[] Triangles = [0, 3, 1, 3, 2, 1];
    public bool UpdateBounds;
    public float X;

    /// <summary>
    /// Needs a mesh filter with a shared mesh on the same object; without either one this throws.
    /// </summary>
    protected override void LateUpdate()
    {
        // Corners top-left, bottom-left, bottom-right, top-right of a 2 x 2 quad at X.
        Vertices[0] = new Vector3(X - 1f, 1f, 0f);
        Vertices[1] = new Vector3(X - 1f, -1f, 0f);
        Vertices[2] = new Vector3(X + 1f, -1f, 0f);
        Vertices[3] = new Vector3(X + 1f, 1f, 0f);
        var mesh = GetComponent<MeshFilter>()!.SharedMesh!;
        // Clearing comes first, so the old triangles are gone before new vertices arrive. The
        // bounds survive it.
        mesh.Clear();
        mesh.Vertices = Vertices;
        mesh.Uv = Uvs;
        mesh.Colors = Colors;
        mesh.Triangles = Triangles;
        if (UpdateBounds)
            mesh.RecalculateBounds();
        mesh.RecalculateNormals();
    }
}

public class MeshTests : HostTest
{
    [Fact]
    public void A_cleared_mesh_holds_nothing_and_keeps_its_bounds_until_they_are_recomputed()
    {
        var mesh = new Mesh("quads")
        {
            Vertices = [Vector3.zero, Vector3.right, Vector3.up],
            Uv = [Vector2.zero, Vector2.right, Vector2.up],
            Uv2 = [Vector2.one, Vector2.one, Vector2.one],
            Colors = [Color.red, Color.red, Color.red],
            Normals = [Vector3.back, Vector3.back, Vector3.back],
            Triangles = [0, 2, 1],
        };
        // Assigning vertices does not compute bounds, so they still have their default value here.
        Assert.Equal(default, mesh.Bounds);
        mesh.RecalculateBounds();
        var bounds = mesh.Bounds;
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), bounds.center);

        mesh.Clear();
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Uv);
        Assert.Empty(mesh.Uv2);
        Assert.Empty(mesh.Colors);
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Triangles);
        Assert.Equal(bounds, mesh.Bounds);
        // Recomputing with no vertices brings the bounds back to the default instead of keeping
        // the old box.
        mesh.RecalculateBounds();
        Assert.Equal(default, mesh.Bounds);
    }

    [Fact]
    public void An_objects_own_mesh_copies_both_uv_sets_and_leaves_the_shared_one_alone()
    {
        var shared = new Mesh("sign")
        {
            Vertices = [Vector3.zero, Vector3.right, Vector3.up],
            Uv = [Vector2.zero, Vector2.right, Vector2.up],
            Uv2 = [Vector2.one, Vector2.up, Vector2.right],
            Triangles = [0, 2, 1],
        };
        var filter = new SceneObject("sign").AddComponent<MeshFilter>(f => f.SharedMesh = shared);

        // Reading the filter's own mesh yields a copy, and the write below must not reach the
        // second UV set of the shared mesh.
        var own = filter.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Equal(shared.Uv2, own.Uv2);
        own.Uv2[0] = Vector2.zero;
        Assert.Equal(Vector2.one, shared.Uv2[0]);
    }

    [Fact]
    public void A_mesh_rewritten_every_frame_moves_its_renderer_only_when_its_bounds_are_recomputed_and_allocates_nothing()
    {
        // At z -10 the camera looks along +z towards the quad, which lies in the plane z = 0.
        new SceneObject("gui camera").AddComponent<Camera>(c => c.Orthographic = true).Transform.Position = new Vector3(0f, 0f, -10f);
        var so = new SceneObject("quad manager");
        so.AddComponent<MeshFilter>(f => f.SharedMesh = new Mesh("quads"));
        var renderer = so.AddComponent<MeshRenderer>();
        var pusher = so.AddComponent<QuadPusher>(p => p.UpdateBounds = true);
        Host.RunFrames(2);
        Assert.Equal(Vector3.zero, renderer.Bounds.center);
        Assert.Equal(new Vector3(2f, 2f, 0f), renderer.Bounds.size);

        // Vertices written without a bounds request leave the renderer where it was.
        pusher.UpdateBounds = false;
        // The vertices now run from x = 4 to 6, but the renderer's centre moves to 5 only after a
        // frame that recomputes the bounds.
        pusher.X = 5f;
        Host.RunFrame();
        Assert.Equal(Vector3.zero, renderer.Bounds.center);
        pusher.UpdateBounds = true;
        Host.RunFrame();
        Assert.Equal(new Vector3(5f, 0f, 0f), renderer.Bounds.center);

        // Frames with the same work have already run, so one-time setup costs do not count against
        // the measured one.
        Assert.Equal(0, Allocations.Of(Host.RunFrame));
    }

    [Fact]
    public void Normals_are_read_and_written_as_data_and_recomputed_from_the_triangles()
    {
        // A tree's wind data: one normal per vertex, written back to the shared mesh.
        var mesh = new Mesh("tree") { Vertices = [new(0f, 0f, 0f), new(0f, 2f, 0f), new(1f, 0f, 0f), new(1f, 2f, 0f)] };
        var wind = new Vector3[mesh.VertexCount];
        for (int i = 0; i < wind.Length; i++)
            wind[i] = new Vector3(0f, mesh.Vertices[i].y / 3f, 0.1f);
        mesh.Normals = wind;
        // The mesh keeps the very array it was given, so later writes to that array would show in
        // the mesh.
        Assert.Same(wind, mesh.Normals);
        // The values come back unnormalised: y is 2 / 3 and z 0.1, far from unit length.
        Assert.Equal(2f / 3f, mesh.Normals[3].y, 6);

        // A wall quad wound clockwise as seen from -z faces -z; a vertex no triangle uses points up.
        var wall = new Mesh("wall")
        {
            Vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f), new(5f, 5f, 5f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        wall.RecalculateNormals();
        Assert.Equal(5, wall.Normals.Length);
        for (int i = 0; i < 4; i++)
            Assert.True(wall.Normals[i] == Vector3.back, wall.Normals[i].ToString());
        Assert.True(wall.Normals[4] == Vector3.up);

        // A tilted pair of faces sharing an edge: the shared vertices take the area-weighted mean.
        var roof = new Mesh("roof")
        {
            Vertices = [new(0f, 0f, 0f), new(0f, 0f, 1f), new(-1f, 1f, 0f), new(1f, 1f, 0f)],
            Triangles = [0, 2, 1, 0, 1, 3],
        };
        // The two faces have cross products (1, 1, 0) and (-1, 1, 0). Being equally large, they
        // sum to straight up at the shared edge, while vertex 2 lies on the first face alone and
        // keeps its slant.
        roof.RecalculateNormals();
        Assert.True(roof.Normals[0] == Vector3.up, roof.Normals[0].ToString());
        Assert.True((roof.Normals[2] - new Vector3(0.70710677f, 0.70710677f, 0f)).sqrMagnitude < 1e-10f, roof.Normals[2].ToString());
    }

    [Fact]
    public void Static_batching_records_the_objects_under_their_root_leaving_out_gone_ones()
    {
        var root = new SceneObject("level root");
        var house = new SceneObject("house");
        var tile = new SceneObject("tile 1");
        var gone = new SceneObject("gone");
        // The object is destroyed at once but stays in the list passed below, so combining has to
        // skip it and keep the order of the others.
        EngineObject.DestroyImmediate(gone);
        StaticBatchingUtility.Combine(new List<SceneObject> { house, gone, tile }, root);

        var batch = Assert.Single(Host.RequireModule<RenderModule>().StaticBatches);
        Assert.Same(root, batch.Root);
        Assert.Equal([house, tile], batch.Objects);
    }
}
