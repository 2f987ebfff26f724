using System.Globalization;

namespace Engine;

/// <summary>
/// The plane of points p with Dot(normal, p) + distance = 0; normal has unit length,
/// so distance is the signed distance of the origin from the plane measured along normal.
/// </summary>
public struct Plane : IFormattable
{
    public Vector3 normal;
    public float distance;

    /// <summary>Plane through inPoint facing inNormal.</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    /// <summary>Plane through three points; the normal is Cross(b - a, c - a) normalised.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normal = Vector3.Cross(b - a, c - a).normalized;
        distance = -Vector3.Dot(normal, a);
    }

    /// <summary>The same plane facing the other way.</summary>
    public readonly Plane flipped => new() { normal = -normal, distance = -distance };

    public void Flip()
    {
        normal = -normal;
        distance = -distance;
    }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);

    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    /// <summary>Signed distance from the plane, positive on the side the normal faces.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>True when point lies strictly on the side the normal faces.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Where the ray meets the plane. False when the ray is parallel (enter is 0) or the plane is behind
    /// its origin (enter is then the negative distance back along the ray).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float alongNormal = Vector3.Dot(ray.direction, normal);
        float towardsPlane = -Vector3.Dot(ray.origin, normal) - distance;
        if (Mathf.Approximately(alongNormal, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = towardsPlane / alongNormal;
        return enter > 0f;
    }

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(normal:" + normal.ToString(format, formatProvider) + ", distance:" + distance.ToString(format ?? "F2", formatProvider) + ")";
    }
}
