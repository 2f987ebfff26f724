using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// A camera's six view planes laid out for its culling: each part of the planes in lanes, four planes
/// and then two, so one box is tested against all six at once. Every lane does the operations of
/// <see cref="GeometryUtility.TestPlanesAABB"/> in its order, so the answer is the same for every box,
/// non-finite ones too; the two unused lanes are zero planes, which no box is outside of.
/// </summary>
internal readonly struct ViewPlanes
{
    private readonly Vector128<float> m_nx, m_ny, m_nz, m_ax, m_ay, m_az, m_d;
    private readonly Vector128<float> m_nx2, m_ny2, m_nz2, m_ax2, m_ay2, m_az2, m_d2;

    /// <summary>
    /// The planes of a world-to-clip matrix, worked out lane by lane as
    /// <see cref="GeometryUtility.CalculateFrustumPlanes(Matrix4x4, Span{Plane})"/> works each out: the sum
    /// or difference of the last row and another, divided by the length of its normal part (a normal
    /// shorter than 1e-20 gives a zero normal and the row's own distance).
    /// </summary>
    public ViewPlanes(Matrix4x4 m)
    {
        // Planes left, right, bottom, top: the last row plus and minus rows 0 and 1; near and far: plus and minus row 2.
        var x = Vector128.Create(m.m30 + m.m00, m.m30 - m.m00, m.m30 + m.m10, m.m30 - m.m10);
        var y = Vector128.Create(m.m31 + m.m01, m.m31 - m.m01, m.m31 + m.m11, m.m31 - m.m11);
        var z = Vector128.Create(m.m32 + m.m02, m.m32 - m.m02, m.m32 + m.m12, m.m32 - m.m12);
        var w = Vector128.Create(m.m33 + m.m03, m.m33 - m.m03, m.m33 + m.m13, m.m33 - m.m13);
        Normalise(x, y, z, w, out m_nx, out m_ny, out m_nz, out m_d);
        x = Vector128.Create(m.m30 + m.m20, m.m30 - m.m20, 0f, 0f);
        y = Vector128.Create(m.m31 + m.m21, m.m31 - m.m21, 0f, 0f);
        z = Vector128.Create(m.m32 + m.m22, m.m32 - m.m22, 0f, 0f);
        w = Vector128.Create(m.m33 + m.m23, m.m33 - m.m23, 0f, 0f);
        Normalise(x, y, z, w, out m_nx2, out m_ny2, out m_nz2, out m_d2);
        m_ax = Vector128.Abs(m_nx);
        m_ay = Vector128.Abs(m_ny);
        m_az = Vector128.Abs(m_nz);
        m_ax2 = Vector128.Abs(m_nx2);
        m_ay2 = Vector128.Abs(m_ny2);
        m_az2 = Vector128.Abs(m_nz2);
    }

    private static void Normalise(Vector128<float> x, Vector128<float> y, Vector128<float> z, Vector128<float> w,
        out Vector128<float> nx, out Vector128<float> ny, out Vector128<float> nz, out Vector128<float> d)
    {
        var length = Vector128.Sqrt(x * x + y * y + z * z);
        var tiny = Vector128.LessThan(length, Vector128.Create(1e-20f));
        nx = Vector128.ConditionalSelect(tiny, Vector128<float>.Zero, x / length);
        ny = Vector128.ConditionalSelect(tiny, Vector128<float>.Zero, y / length);
        nz = Vector128.ConditionalSelect(tiny, Vector128<float>.Zero, z / length);
        d = Vector128.ConditionalSelect(tiny, w, w / length);
    }

    /// <summary>True when the box is inside or touches every plane's inner side.</summary>
    public bool Touches(in Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        Vector128<float> cx = Vector128.Create(c.x), cy = Vector128.Create(c.y), cz = Vector128.Create(c.z);
        Vector128<float> ex = Vector128.Create(e.x), ey = Vector128.Create(e.y), ez = Vector128.Create(e.z);
        // dot(n, c) + d + reach, with reach = |n.x| e.x + |n.y| e.y + |n.z| e.z, summed left to right.
        var first = m_nx * cx + m_ny * cy + m_nz * cz + m_d + (m_ax * ex + m_ay * ey + m_az * ez);
        var second = m_nx2 * cx + m_ny2 * cy + m_nz2 * cz + m_d2 + (m_ax2 * ex + m_ay2 * ey + m_az2 * ez);
        return !Vector128.LessThanAny(first, Vector128<float>.Zero) && !Vector128.LessThanAny(second, Vector128<float>.Zero);
    }
}
