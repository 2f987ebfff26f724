/*
 * Stores a colour in four bytes and converts implicitly to and from the float Color. Converting
 * from Color clamps and rounds each channel through ToByte, so out-of-range values and fine steps
 * are lost; converting back divides by 255. Comparison is exact here, with the operators and
 * Equals giving the same answer.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with byte channels, as stored in textures and vertex data.</summary>
public struct Color32 : IEquatable<Color32>, IFormattable
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Interpolates channel by channel with t clamped to [0, 1].</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // With t kept in [0, 1] each blend stays between two byte values, so the casts below
        // cannot overflow. They drop the fraction rather than round: 0 to 255 at 0.5 gives 127.5,
        // stored as 127.
        t = Mathf.Clamp01(t);
        return new Color32(
            (byte)(a.r + (b.r - a.r) * t),
            (byte)(a.g + (b.g - a.g) * t),
            (byte)(a.b + (b.b - a.b) * t),
            (byte)(a.a + (b.a - a.a) * t));
    }

    /// <summary>Channels clamped to [0, 1], scaled to 255 and rounded to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// The float divisor avoids integer division, which would turn every value below 255 into 0; 51
    /// becomes 0.2.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static bool operator ==(Color32 lhs, Color32 rhs) => lhs.Equals(rhs);
    public static bool operator !=(Color32 lhs, Color32 rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>"RGBA(r, g, b, a)" with the byte values.</summary>
    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", "
            + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }

    /// <summary>
    /// Clamping must precede the cast: 2.0 would otherwise scale to 510, which does not fit in a
    /// byte.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Mathf.RoundToInt(Mathf.Clamp01(channel) * 255f);
}
