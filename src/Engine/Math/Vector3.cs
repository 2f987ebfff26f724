using System.Globalization;

namespace Engine;

/// <summary>
/// A point or direction in the left-handed world: +x right, +y up, +z forward.
/// == and != compare approximately (squared distance below 1e-10); Equals and GetHashCode are exact.
/// </summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>Squared distance under which two vectors count as equal for ==.</summary>
    public const float EqualitySqrTolerance = 1e-10f;
    private const float NormalizeTolerance = 1e-5f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>Scales this vector to length 1, or sets it to zero when it is too short to have a direction.</summary>
    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.magnitude;
        return mag > NormalizeTolerance ? value / mag : zero;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// Cross product by the usual component formula: Cross(right, up) = forward.
    /// In this left-handed world the result follows the left-hand rule.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Moves current in a straight line towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float sqrDistance = delta.sqrMagnitude;
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + delta / MathF.Sqrt(sqrDistance) * maxDistanceDelta;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Multiplies this vector component-wise by scale.</summary>
    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>The part of vector along onNormal; zero when onNormal is zero.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqrMag = Dot(onNormal, onNormal);
        if (sqrMag < 1e-15f)
            return zero;
        return onNormal * (Dot(vector, onNormal) / sqrMag);
    }

    /// <summary>The part of vector lying in the plane through the origin with the given normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Mirrors inDirection off the plane with the given unit normal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>Unsigned angle between the two directions in degrees, in [0, 180]; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < 1e-15f)
            return 0f;
        float cos = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Angle from one direction to another in degrees, positive when turning from -> to is a positive
    /// rotation about axis (the sense <see cref="Quaternion.AngleAxis"/> uses: forward to right about up is +90).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>vector shortened to maxLength when longer, otherwise unchanged.</summary>
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqrMag = vector.sqrMagnitude;
        if (sqrMag > maxLength * maxLength)
            return vector * (maxLength / MathF.Sqrt(sqrMag));
        return vector;
    }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>
    /// Critically damped spring from current towards target that settles in about smoothTime seconds,
    /// never faster than maxSpeed and never past the target. velocity carries state between calls.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
            return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 originalTarget = target;
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        // Never overshoot: snap to the target once the step would pass it.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = zero;
        }
        return output;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < EqualitySqrTolerance;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>Drops z.</summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>Sets z to 0.</summary>
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <summary>"(x, y, z)" with two decimals in the invariant culture.</summary>
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " + z.ToString(format, formatProvider) + ")";
    }
}
