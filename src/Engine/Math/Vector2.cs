using System.Globalization;

namespace Engine;

/// <summary>
/// A point or direction in the plane: +x right, +y up.
/// == and != compare approximately (squared distance below 1e-10); Equals and GetHashCode are exact.
/// </summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>Squared distance under which two vectors count as equal for ==.</summary>
    public const float EqualitySqrTolerance = 1e-10f;
    private const float NormalizeTolerance = 1e-5f;

    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Vector2 index must be 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Vector2 index must be 0 or 1.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>This vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector2 normalized => Normalize(this);

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    /// <summary>Scales this vector to length 1, or sets it to zero when it is too short to have a direction.</summary>
    public void Normalize() => this = Normalize(this);

    public static Vector2 Normalize(Vector2 value)
    {
        float mag = value.magnitude;
        return mag > NormalizeTolerance ? value / mag : zero;
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    /// <summary>The direction turned 90 degrees counter-clockwise (right becomes up).</summary>
    public static Vector2 Perpendicular(Vector2 direction) => new(-direction.y, direction.x);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Moves current in a straight line towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 delta = target - current;
        float sqrDistance = delta.sqrMagnitude;
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + delta / MathF.Sqrt(sqrDistance) * maxDistanceDelta;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Multiplies this vector component-wise by scale.</summary>
    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>The part of vector along onNormal; zero when onNormal is zero.</summary>
    public static Vector2 Project(Vector2 vector, Vector2 onNormal)
    {
        float sqrMag = Dot(onNormal, onNormal);
        if (sqrMag < 1e-15f)
            return zero;
        return onNormal * (Dot(vector, onNormal) / sqrMag);
    }

    /// <summary>Mirrors inDirection off the line with the given unit normal.</summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) =>
        inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>Unsigned angle between the two directions in degrees, in [0, 180]; 0 when either is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < 1e-15f)
            return 0f;
        float cos = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>Angle from one direction to another in degrees, positive counter-clockwise (right to up is +90).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        return from.x * to.y - from.y * to.x < 0f ? -angle : angle;
    }

    /// <summary>vector shortened to maxLength when longer, otherwise unchanged.</summary>
    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqrMag = vector.sqrMagnitude;
        if (sqrMag > maxLength * maxLength)
            return vector * (maxLength / MathF.Sqrt(sqrMag));
        return vector;
    }

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>
    /// Critically damped spring from current towards target that settles in about smoothTime seconds,
    /// never faster than maxSpeed and never past the target. velocity carries state between calls.
    /// </summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
            return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector2 originalTarget = target;
        Vector2 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        Vector2 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector2 output = target + (change + temp) * exp;

        // Never overshoot: snap to the target once the step would pass it.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = zero;
        }
        return output;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < EqualitySqrTolerance;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>"(x, y)" with two decimals in the invariant culture.</summary>
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
