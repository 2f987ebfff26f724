using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned box given by its center and half-size (extents). Edges count as inside.</summary>
public struct Bounds : IEquatable<Bounds>, IFormattable
{
    private Vector3 m_Center;
    private Vector3 m_Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        m_Center = center;
        m_Extents = size * 0.5f;
    }

    public Vector3 center
    {
        readonly get => m_Center;
        set => m_Center = value;
    }

    /// <summary>Half the size on each axis.</summary>
    public Vector3 extents
    {
        readonly get => m_Extents;
        set => m_Extents = value;
    }

    public Vector3 size
    {
        readonly get => m_Extents * 2f;
        set => m_Extents = value * 0.5f;
    }

    /// <summary>Setting it moves the min corner and keeps the max corner.</summary>
    public Vector3 min
    {
        readonly get => m_Center - m_Extents;
        set => SetMinMax(value, max);
    }

    /// <summary>Setting it moves the max corner and keeps the min corner.</summary>
    public Vector3 max
    {
        readonly get => m_Center + m_Extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        m_Extents = (max - min) * 0.5f;
        m_Center = min + m_Extents;
    }

    /// <summary>Grows the box to include point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box to include all of bounds.</summary>
    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.m_Center - bounds.m_Extents);
        Encapsulate(bounds.m_Center + bounds.m_Extents);
    }

    /// <summary>Adds amount to the size on every axis.</summary>
    public void Expand(float amount)
    {
        float half = amount * 0.5f;
        m_Extents += new Vector3(half, half, half);
    }

    /// <summary>Adds amount to the size, axis by axis.</summary>
    public void Expand(Vector3 amount) => m_Extents += amount * 0.5f;

    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x
            && point.y >= lo.y && point.y <= hi.y
            && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds bounds)
    {
        Vector3 lo = min, hi = max, otherLo = bounds.min, otherHi = bounds.max;
        return lo.x <= otherHi.x && hi.x >= otherLo.x
            && lo.y <= otherHi.y && hi.y >= otherLo.y
            && lo.z <= otherHi.z && hi.z >= otherLo.z;
    }

    /// <summary>The point of the box nearest to point; point itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    /// <summary>Squared distance from point to the box; 0 inside.</summary>
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>
    /// Slab test. On a hit, distance is how far along the ray it enters the box, 0 when the ray starts inside.
    /// False (distance 0) when the ray misses or the box is wholly behind the origin.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        Vector3 lo = min, hi = max;
        Vector3 origin = ray.origin, direction = ray.direction;
        float tNear = float.NegativeInfinity;
        float tFar = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                // Parallel to this slab: hits only if the origin already lies between its faces.
                if (o < lo[axis] || o > hi[axis])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float inv = 1f / d;
            float t0 = (lo[axis] - o) * inv;
            float t1 = (hi[axis] - o) * inv;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            if (t0 > tNear)
                tNear = t0;
            if (t1 < tFar)
                tFar = t1;
            if (tNear > tFar || tFar < 0f)
            {
                distance = 0f;
                return false;
            }
        }
        distance = MathF.Max(tNear, 0f);
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.m_Center == b.m_Center && a.m_Extents == b.m_Extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => m_Center.Equals(other.m_Center) && m_Extents.Equals(other.m_Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(m_Center, m_Extents);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        "Center: " + m_Center.ToString(format, formatProvider) + ", Extents: " + m_Extents.ToString(format, formatProvider);
}
