/*
 * Holds a colour as four floats and supplies the arithmetic, blending, comparison and text output
 * for it. Nothing here clamps a channel, so sums, scaled values and unclamped blends can leave [0,
 * 1]; the conversion to Color32 is where they are brought back into range. Operators and
 * conversions return new values, and alpha is treated like the other three channels throughout.
 * Equality comes in two strengths: the operators go through Vector4, while Equals and the hash
 * code work on the exact channels.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A colour with float channels, normally in [0, 1]. == compares approximately like <see cref="Vector4"/>;
/// Equals is exact.
/// </summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Opaque colour.</summary>
    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    /// <summary>
    /// Each named colour is built anew on access, so changing a channel of the returned copy leaves
    /// the next read untouched.
    /// </summary>
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);

    /// <summary>A warm yellow, (1, 235/255, 4/255), as the game's art was tuned against.</summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Transparent black.</summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Channels are numbered r, g, b, a from 0 to 3, the same order as x, y, z, w in the Vector4
    /// conversions. Any other index throws on both read and write.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Color index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0 to 3.");
            }
        }
    }

    /// <summary>Perceived brightness, weighting green most and blue least.</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>The largest of r, g and b.</summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Outside [0, 1] the result runs past the end points: from 0 to 1 with t = 1.5 a channel
    /// becomes 1.5. Callers that need to stay between a and b use Lerp.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) => new(
        a.r + (b.r - a.r) * t,
        a.g + (b.g - a.g) * t,
        a.b + (b.b - a.b) * t,
        a.a + (b.a - a.a) * t);

    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    /// <summary>
    /// Alpha is subtracted too: white minus black gives (1, 1, 1, 0), which is fully transparent.
    /// </summary>
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

    /// <summary>Channel-wise product, as a tint.</summary>
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// The factor scales alpha as well, so halving an opaque colour gives alpha 0.5; to darken
    /// without fading, restore a afterwards.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    /// <summary>
    /// Float division by zero does not throw; it yields infinity, or NaN for a channel that is 0.
    /// </summary>
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    /// <summary>
    /// Both sides convert to Vector4 and use its comparison, so two colours can be == and still
    /// differ under Equals.
    /// </summary>
    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;
    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Uses float.Equals, under which NaN equals NaN, unlike the float == operator. This is the
    /// equality that GetHashCode agrees with, so hashed collections tell nearly equal colours
    /// apart.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>"RGBA(r, g, b, a)" with three decimals in the invariant culture.</summary>
    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null format means three decimals and a null provider the invariant culture, so opaque
        // red prints as "RGBA(1.000, 0.000, 0.000, 1.000)" whatever the machine's locale.
        format ??= "F3";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", "
            + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
