using System.Globalization;

namespace Engine;

/// <summary>
/// Four floats: homogeneous points, plane equations, shader-style parameters.
/// == and != compare approximately (squared distance below 1e-10); Equals and GetHashCode are exact.
/// </summary>
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    /// <summary>Squared distance under which two vectors count as equal for ==.</summary>
    public const float EqualitySqrTolerance = 1e-10f;
    private const float NormalizeTolerance = 1e-5f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public Vector4(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        w = 0f;
    }

    public static Vector4 zero => new(0f, 0f, 0f, 0f);
    public static Vector4 one => new(1f, 1f, 1f, 1f);
    public static Vector4 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector4 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Vector4 index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Vector4 index must be 0 to 3.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z + w * w);
    public readonly float sqrMagnitude => x * x + y * y + z * z + w * w;

    /// <summary>This vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector4 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>Scales this vector to length 1, or sets it to zero when it is too short to have a direction.</summary>
    public void Normalize() => this = Normalize(this);

    public static Vector4 Normalize(Vector4 value)
    {
        float mag = value.magnitude;
        return mag > NormalizeTolerance ? value / mag : zero;
    }

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    /// <summary>Moves current in a straight line towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 delta = target - current;
        float sqrDistance = delta.sqrMagnitude;
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + delta / MathF.Sqrt(sqrDistance) * maxDistanceDelta;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    /// <summary>Multiplies this vector component-wise by scale.</summary>
    public void Scale(Vector4 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
        w *= scale.w;
    }

    /// <summary>The part of vector along onNormal; zero when onNormal is zero.</summary>
    public static Vector4 Project(Vector4 vector, Vector4 onNormal)
    {
        float sqrMag = Dot(onNormal, onNormal);
        if (sqrMag < 1e-15f)
            return zero;
        return onNormal * (Dot(vector, onNormal) / sqrMag);
    }

    /// <summary>vector shortened to maxLength when longer, otherwise unchanged.</summary>
    public static Vector4 ClampMagnitude(Vector4 vector, float maxLength)
    {
        float sqrMag = vector.sqrMagnitude;
        if (sqrMag > maxLength * maxLength)
            return vector * (maxLength / MathF.Sqrt(sqrMag));
        return vector;
    }

    public static Vector4 Min(Vector4 a, Vector4 b) =>
        new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));

    public static Vector4 Max(Vector4 a, Vector4 b) =>
        new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < EqualitySqrTolerance;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    /// <summary>Sets w to 0.</summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);

    /// <summary>Drops w.</summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    public readonly bool Equals(Vector4 other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>"(x, y, z, w)" with two decimals in the invariant culture.</summary>
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
