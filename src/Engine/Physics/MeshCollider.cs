namespace Engine;

/// <summary>
/// A mesh's collider. Ray casts (and sphere casts of radius 0) against a static, non-convex one with a mesh hit
/// the mesh's triangles, from their front side only (the side renderers draw: corners clockwise as seen), and
/// report the triangle, its barycentric point and both uv sets there. Everything else sees the box of the
/// mesh's local bounds: the query tree's candidate search, overlaps, contacts, sphere casts of some radius, and
/// every query against a convex collider, one on a body, or one without a mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Cloned] private Bounds m_meshBounds = new(Vector3.zero, Vector3.one);
    [Cloned] private Mesh? m_mesh;

    /// <summary>The mesh's bounds in the object's own space: the box it stands as where triangles are not tested.</summary>
    public Bounds MeshBounds
    {
        get => m_meshBounds;
        set
        {
            m_meshBounds = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The mesh whose triangles rays hit. Setting it takes the bounds of its vertices as they are then, so a
    /// mesh rewritten after it was given is set again for the collider to follow it.
    /// </summary>
    public Mesh? SharedMesh
    {
        get => m_mesh;
        set
        {
            m_mesh = value;
            if (value is not null)
                m_meshBounds = value.VertexBounds();
            ShapeChanged();
        }
    }

    /// <summary>A convex collider stands as its bounds box for rays too, as for contacts.</summary>
    [field: Cloned] public bool Convex { get; set; }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void BuildShape(in Vector3 position, in Quaternion rotation, in Vector3 scale, out WorldShape shape)
    {
        var b = m_meshBounds;
        var s = Scaled(scale, b.extents);
        shape = WorldShape.Box(position + rotation * Scaled(scale, b.center), rotation, new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z)));
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, ref RaycastHit hit)
    {
        // Bodies keep their convex shapes: triangles are for static colliders.
        if (m_mesh is not { } mesh || radius > 0f || Convex || AttachedRigidbody is not null)
            return base.Cast(origin, direction, radius, maxDistance, ref hit);
        return CastTriangles(mesh, origin, direction, maxDistance, ref hit);
    }

    /// <summary>
    /// The nearest front-facing triangle along the ray, tested in the collider's own space: the ray is brought
    /// there through the transform (scale included) rather than every corner brought out. The ray's parameter
    /// stays the world distance because the local direction is the world unit direction brought in unnormalised.
    /// Equal distances (a ray along a shared edge) go to the triangle listed first.
    /// </summary>
    private bool CastTriangles(Mesh mesh, Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        ShapeMath.WorldPose(Transform, out var position, out var rotation, out var scale);
        // A collider flattened to nothing on an axis has no inside space to test in.
        if (MathF.Abs(scale.x) < 1e-12f || MathF.Abs(scale.y) < 1e-12f || MathF.Abs(scale.z) < 1e-12f)
            return false;
        var inverse = Quaternion.Inverse(rotation);
        var o = Unscaled(inverse * (origin - position), scale);
        var d = Unscaled(inverse * direction, scale);
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        int found = -1;
        float best = maxDistance, bestU = 0f, bestV = 0f;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                continue;
            var v0 = vertices[a];
            var e1 = vertices[b] - v0;
            var e2 = vertices[c] - v0;
            var p = Vector3.Cross(d, e2);
            // det = -d · (e1 × e2): positive when the ray meets the face's front; zero along it; NaN-safe tests.
            float det = Vector3.Dot(e1, p);
            if (!(det > 0f))
                continue;
            float invDet = 1f / det;
            var s = o - v0;
            float u = Vector3.Dot(s, p) * invDet;
            if (!(u >= 0f && u <= 1f))
                continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * invDet;
            if (!(v >= 0f && u + v <= 1f))
                continue;
            float distance = Vector3.Dot(e2, q) * invDet;
            if (!(distance >= 0f && (found < 0 ? distance <= best : distance < best)))
                continue;
            found = t;
            best = distance;
            bestU = u;
            bestV = v;
        }
        if (found < 0)
            return false;
        int i0 = triangles[found], i1 = triangles[found + 1], i2 = triangles[found + 2];
        var w0 = vertices[i0];
        var faceNormal = Vector3.Cross(vertices[i1] - w0, vertices[i2] - w0);
        // Normals go through the inverse transpose: rotation times inverse scale.
        var n = rotation * Unscaled(faceNormal, scale);
        var weights = new Vector3(1f - bestU - bestV, bestU, bestV);
        hit.Distance = best;
        hit.Normal = n.normalized;
        hit.BarycentricCoordinate = weights;
        hit.TextureCoord = Interpolate(mesh.Uv, i0, i1, i2, weights);
        hit.TextureCoord2 = Interpolate(mesh.Uv2, i0, i1, i2, weights);
        hit.m_triangle = found / 3 + 1;
        return true;
    }

    private static Vector3 Unscaled(Vector3 v, Vector3 scale) => new(v.x / scale.x, v.y / scale.y, v.z / scale.z);

    /// <summary>A uv set at a point of a triangle; zero when the set does not reach the triangle's corners.</summary>
    private static Vector2 Interpolate(Vector2[] uvs, int a, int b, int c, Vector3 w)
    {
        if ((uint)a >= (uint)uvs.Length || (uint)b >= (uint)uvs.Length || (uint)c >= (uint)uvs.Length)
            return Vector2.zero;
        return uvs[a] * w.x + uvs[b] * w.y + uvs[c] * w.z;
    }
}
