namespace Engine;

/// <summary>View-frustum tests.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The six planes of a camera's view (left, right, bottom, top, near, far), normals pointing inwards,
    /// into <paramref name="planes"/> (at least six long).
    /// </summary>
    public static void CalculateFrustumPlanes(Camera camera, Span<Plane> planes) =>
        CalculateFrustumPlanes(camera.ProjectionMatrix * camera.WorldToCameraMatrix, planes);

    /// <summary>The six planes of a world-to-clip matrix whose clip depth runs from -1 to 1.</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToClip, Span<Plane> planes)
    {
        if (planes.Length < 6)
            throw new ArgumentException("Room for six planes is needed.", nameof(planes));
        var m = worldToClip;
        var r0 = new Vector4(m.m00, m.m01, m.m02, m.m03);
        var r1 = new Vector4(m.m10, m.m11, m.m12, m.m13);
        var r2 = new Vector4(m.m20, m.m21, m.m22, m.m23);
        var r3 = new Vector4(m.m30, m.m31, m.m32, m.m33);
        planes[0] = FromRow(r3 + r0);
        planes[1] = FromRow(r3 - r0);
        planes[2] = FromRow(r3 + r1);
        planes[3] = FromRow(r3 - r1);
        planes[4] = FromRow(r3 + r2);
        planes[5] = FromRow(r3 - r2);
    }

    /// <summary>A new array of a camera's six view planes.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(camera, planes);
        return planes;
    }

    // Inlined: six of these a camera's render, and called they cost more than they compute.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Plane FromRow(Vector4 row)
    {
        var n = new Vector3(row.x, row.y, row.z);
        float len = n.magnitude;
        if (len < 1e-20f)
            return new Plane { normal = Vector3.zero, distance = row.w };
        return new Plane { normal = n / len, distance = row.w / len };
    }

    /// <summary>True when the box is inside or touches every plane's inner side.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].normal;
            float reach = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
            if (Vector3.Dot(n, c) + planes[i].distance + reach < 0f)
                return false;
        }
        return true;
    }
}
