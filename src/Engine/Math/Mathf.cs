using System.Numerics;

namespace Engine;

/// <summary>
/// Float math used by game code: trigonometry in radians, angle helpers in degrees,
/// interpolation, damping and noise. Every function is allocation-free.
/// </summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The smallest positive float.</summary>
    public const float Epsilon = float.Epsilon;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Tan(float f) => MathF.Tan(f);
    public static float Asin(float f) => MathF.Asin(f);
    public static float Acos(float f) => MathF.Acos(f);
    public static float Atan(float f) => MathF.Atan(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int value) => System.Math.Abs(value);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Exp(float power) => MathF.Exp(power);
    public static float Log(float f) => MathF.Log(f);
    public static float Log(float f, float p) => MathF.Log(f, p);
    public static float Log10(float f) => MathF.Log10(f);

    public static float Min(float a, float b) => a < b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>Smallest of the values; 0 when none are given.</summary>
    public static float Min(params ReadOnlySpan<float> values)
    {
        if (values.Length == 0)
            return 0f;
        float result = values[0];
        for (int i = 1; i < values.Length; i++)
            if (values[i] < result)
                result = values[i];
        return result;
    }

    /// <summary>Smallest of the values; 0 when none are given.</summary>
    public static int Min(params ReadOnlySpan<int> values)
    {
        if (values.Length == 0)
            return 0;
        int result = values[0];
        for (int i = 1; i < values.Length; i++)
            if (values[i] < result)
                result = values[i];
        return result;
    }

    /// <summary>Largest of the values; 0 when none are given.</summary>
    public static float Max(params ReadOnlySpan<float> values)
    {
        if (values.Length == 0)
            return 0f;
        float result = values[0];
        for (int i = 1; i < values.Length; i++)
            if (values[i] > result)
                result = values[i];
        return result;
    }

    /// <summary>Largest of the values; 0 when none are given.</summary>
    public static int Max(params ReadOnlySpan<int> values)
    {
        if (values.Length == 0)
            return 0;
        int result = values[0];
        for (int i = 1; i < values.Length; i++)
            if (values[i] > result)
                result = values[i];
        return result;
    }

    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);

    /// <summary>Rounds to the nearest integer, halves to even.</summary>
    public static float Round(float f) => MathF.Round(f);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>Rounds to the nearest integer, halves to even (2.5 gives 2, 3.5 gives 4).</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) =>
        value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) =>
        value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Like <see cref="Lerp"/> for angles in degrees, going the short way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Where value lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Interpolates from..to with a Hermite ease in and out on the clamped t.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>Moves current towards target by at most maxDelta without passing it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
            return target;
        return current + Sign(target - current) * maxDelta;
    }

    /// <summary>Like <see cref="MoveTowards"/> for angles in degrees, going the short way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta)
            return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Wraps t into [0, length].</summary>
    public static float Repeat(float t, float length) =>
        Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Bounces t back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference from current to target in degrees, in [-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f)
            delta -= 360f;
        return delta;
    }

    /// <summary>True when a and b differ by no more than a relative float tolerance.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>
    /// Critically damped spring from current towards target that settles in about smoothTime seconds,
    /// never faster than maxSpeed and never past the target. velocity carries state between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
            return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;

        // Never overshoot: snap to the target once the step would pass it.
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            currentVelocity = 0f;
        }
        return output;
    }

    /// <summary><see cref="SmoothDamp"/> for angles in degrees along the shorter arc.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
    }

    /// <summary>Deterministic 2D gradient noise in [0, 1]; 0.5 at integer coordinates.</summary>
    public static float PerlinNoise(float x, float y)
    {
        int xi = (int)MathF.Floor(x);
        int yi = (int)MathF.Floor(y);
        float xf = x - xi;
        float yf = y - yi;
        xi &= 255;
        yi &= 255;

        float u = Fade(xf);
        float v = Fade(yf);

        ReadOnlySpan<byte> p = s_permutation;
        int a = p[xi] + yi;
        int b = p[(xi + 1) & 255] + yi;
        int aa = p[a & 255];
        int ab = p[(a + 1) & 255];
        int ba = p[b & 255];
        int bb = p[(b + 1) & 255];

        float x1 = LerpUnclamped(Gradient(aa, xf, yf), Gradient(ba, xf - 1f, yf), u);
        float x2 = LerpUnclamped(Gradient(ab, xf, yf - 1f), Gradient(bb, xf - 1f, yf - 1f), u);
        float n = LerpUnclamped(x1, x2, v);
        return Clamp01((n + 1f) * 0.5f);
    }

    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    /// <summary>Smallest power of two not below value; 0 for zero and negative values.</summary>
    public static int NextPowerOfTwo(int value) =>
        value <= 0 ? 0 : (int)BitOperations.RoundUpToPowerOf2((uint)value);

    /// <summary>The power of two nearest to value; the larger one on a tie; 0 for zero and negative values.</summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 0)
            return 0;
        int next = NextPowerOfTwo(value);
        int previous = next >> 1;
        return next - value > value - previous ? previous : next;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Gradient(int hash, float x, float y)
    {
        // Twelve edge directions of a cube flattened onto the z = 0 slice.
        int h = hash & 15;
        float u = h < 8 ? x : y;
        float v = h < 4 ? y : h == 12 || h == 14 ? x : 0f;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }

    private static ReadOnlySpan<byte> s_permutation =>
    [
        151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225,
        140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23, 190, 6, 148,
        247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32,
        57, 177, 33, 88, 237, 149, 56, 87, 174, 20, 125, 136, 171, 168, 68, 175,
        74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122,
        60, 211, 133, 230, 220, 105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54,
        65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169,
        200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64,
        52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126, 255, 82, 85, 212,
        207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213,
        119, 248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43, 172, 9,
        129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104,
        218, 246, 97, 228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241,
        81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106, 157,
        184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93,
        222, 114, 67, 29, 156, 180, 215, 61, 24, 72, 243, 141, 128, 195, 78, 66,
    ];
}
