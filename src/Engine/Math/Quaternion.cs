using System.Globalization;

namespace Engine;

/// <summary>
/// A rotation. Angles are in degrees; a positive angle about an axis turns the way the left-handed
/// world expects: +90 about up turns forward into right, +90 about right tips forward down.
/// Euler angles apply roll about z first, then pitch about x, then yaw about y.
/// == compares approximately (the rotations are within about 0.16 degrees); Equals is exact.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>Dot product above which two rotations count as equal for ==.</summary>
    public const float EqualityDotThreshold = 1f - 1e-6f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Quaternion index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Quaternion index must be 0 to 3.");
            }
        }
    }

    /// <summary>
    /// The rotation as Euler angles in degrees, each in [0, 360). Setting it is <see cref="Euler(float, float, float)"/>.
    /// Near straight up or down (pitch ±90) the roll is reported as 0 and folded into the yaw.
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEulerAngles(Normalize(this));
        set => this = Euler(value);
    }

    /// <summary>This rotation scaled to unit length.</summary>
    public readonly Quaternion normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public void Normalize() => this = Normalize(this);

    /// <summary>q scaled to unit length; identity when q is (nearly) zero.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        if (mag < 1e-12f)
            return identity;
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Rotation of z degrees about z, then x degrees about x, then y degrees about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * 0.5f * Mathf.Deg2Rad;
        float hy = y * 0.5f * Mathf.Deg2Rad;
        float hz = z * 0.5f * Mathf.Deg2Rad;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);

        // Expanded qY * qX * qZ.
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Rotation of angle degrees about axis; identity when axis is zero.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        float mag = axis.magnitude;
        if (mag < 1e-6f)
            return identity;
        float half = angle * 0.5f * Mathf.Deg2Rad;
        float s = MathF.Sin(half) / mag;
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    /// <summary>The angle in degrees, in [0, 360], and unit axis of this rotation; the axis is right for no rotation.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        float w = Mathf.Clamp(q.w, -1f, 1f);
        angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(1f - w * w);
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>
    /// Rotation that turns +z onto forward and +y as close to upwards as possible.
    /// Identity when forward is zero; when forward is parallel to upwards the shortest turn from +z is used.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude < 0.5f)
            return identity;
        Vector3 r = Vector3.Cross(upwards, f);
        float rMag = r.magnitude;
        if (rMag < 1e-6f)
            return FromToRotation(Vector3.forward, f);
        r /= rMag;
        Vector3 u = Vector3.Cross(f, r);
        return FromRotationMatrix(r.x, u.x, f.x, r.y, u.y, f.y, r.z, u.z, f.z);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Shortest rotation turning direction from onto direction to.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 from = fromDirection.normalized;
        Vector3 to = toDirection.normalized;
        if (from.sqrMagnitude < 0.5f || to.sqrMagnitude < 0.5f)
            return identity;
        float d = Vector3.Dot(from, to);
        if (d >= 1f - 1e-6f)
            return identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite directions: half a turn about any axis perpendicular to from.
            Vector3 axis = Vector3.Cross(Vector3.right, from);
            if (axis.sqrMagnitude < 1e-6f)
                axis = Vector3.Cross(Vector3.up, from);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(from, to);
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>Spherical interpolation from a to b the short way round, with t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation from a to b the short way round; t outside [0, 1] extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        float cos = Dot(a, b);
        if (cos < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            cos = -cos;
        }
        float wa, wb;
        if (cos > 0.9995f)
        {
            // Nearly equal: a normalised linear blend is accurate and avoids dividing by a tiny sine.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float theta = MathF.Acos(cos);
            float sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(
            a.x * wa + b.x * wb,
            a.y * wa + b.y * wb,
            a.z * wa + b.z * wb,
            a.w * wa + b.w * wb));
    }

    /// <summary>Normalised linear interpolation from a to b the short way round, with t clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Normalised linear interpolation from a to b the short way round.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float sign = Dot(a, b) < 0f ? -1f : 1f;
        float wa = 1f - t;
        float wb = t * sign;
        return Normalize(new Quaternion(
            a.x * wa + b.x * wb,
            a.y * wa + b.y * wb,
            a.z * wa + b.z * wb,
            a.w * wa + b.w * wb));
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta, never past it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f)
            return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>The opposite rotation: Inverse(q) * q is identity.</summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        float sqr = Dot(rotation, rotation);
        if (sqr < 1e-24f)
            return identity;
        float inv = 1f / sqr;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    /// <summary>Angle in degrees, in [0, 180], of the turn taking a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return dot > EqualityDotThreshold ? 0f : 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Composition: (a * b) * v rotates v by b first, then by a.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates point by rotation.</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // v' = v + w t + q x t with t = 2 (q x v); q is assumed unit length.
        float qx = rotation.x, qy = rotation.y, qz = rotation.z, qw = rotation.w;
        float tx = 2f * (qy * point.z - qz * point.y);
        float ty = 2f * (qz * point.x - qx * point.z);
        float tz = 2f * (qx * point.y - qy * point.x);
        return new Vector3(
            point.x + qw * tx + (qy * tz - qz * ty),
            point.y + qw * ty + (qz * tx - qx * tz),
            point.z + qw * tz + (qx * ty - qy * tx));
    }

    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > EqualityDotThreshold;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>"(x, y, z, w)" with five decimals in the invariant culture.</summary>
    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }

    /// <summary>Rotation whose matrix has the given rows; the columns are the images of right, up and forward.</summary>
    internal static Quaternion FromRotationMatrix(
        float m00, float m01, float m02,
        float m10, float m11, float m12,
        float m20, float m21, float m22)
    {
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    private static Vector3 ToEulerAngles(Quaternion q)
    {
        // Rows of the rotation matrix Ry * Rx * Rz that the extraction needs.
        float m12 = 2f * (q.y * q.z - q.w * q.x);
        float sinPitch = Mathf.Clamp(-m12, -1f, 1f);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            float m02 = 2f * (q.x * q.z + q.w * q.y);
            float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
            float m10 = 2f * (q.x * q.y + q.w * q.z);
            float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, report it all as yaw.
            float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
            float m20 = 2f * (q.x * q.z - q.w * q.y);
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(-m20, m00);
            roll = 0f;
        }
        return new Vector3(WrapDegrees(pitch * Mathf.Rad2Deg), WrapDegrees(yaw * Mathf.Rad2Deg), WrapDegrees(roll * Mathf.Rad2Deg));
    }

    private static float WrapDegrees(float degrees)
    {
        float wrapped = Mathf.Repeat(degrees, 360f);
        return wrapped >= 360f ? 0f : wrapped;
    }
}
