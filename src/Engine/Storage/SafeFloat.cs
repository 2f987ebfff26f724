/*
 * Keeps a float as two ints, a key and the value's bits XORed with it, so the plain bits are not
 * stored in the struct. The constructor draws a key from MaskKeys, shared with SafeInt, and Value
 * undoes the XOR. Operators, comparisons, hashing and text go through Value, and arithmetic builds
 * a new instance with its own key. Copying the struct copies key and masked bits together, so a
 * copy reads the same without a new draw.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A float held in memory with its bits XOR-masked by a key of its own (see <see cref="SafeInt"/>).
/// Reads, arithmetic, comparisons and text behave exactly as the plain value.
/// </summary>
public readonly struct SafeFloat : IEquatable<SafeFloat>, IComparable<SafeFloat>, IComparable, IFormattable
{
    /// <summary>
    /// A default instance skips the constructor: key and masked bits are both 0, which reads as 0f.
    /// </summary>
    private readonly int m_key;
    private readonly int m_masked;

    public SafeFloat(float value)
    {
        // NextInt never returns 0, so the masked bits always differ from the plain ones. With key
        // 0x0000FFFF, 1f (0x3F800000) would be held as 0x3F80FFFF.
        m_key = MaskKeys.NextInt();
        // The bits are reinterpreted, not converted, so -0, infinities and fractions come back
        // exactly.
        m_masked = BitConverter.SingleToInt32Bits(value) ^ m_key;
    }

    /// <summary>The plain value.</summary>
    public float Value => BitConverter.Int32BitsToSingle(m_masked ^ m_key);

    /// <summary>The bits as they sit in memory (for tests of the masking).</summary>
    internal int MaskedBits => m_masked;

    public static implicit operator SafeFloat(float value) => new(value);

    public static implicit operator float(SafeFloat value) => value.Value;

    /// <summary>
    /// The overloads taking a plain float spare that operand a conversion to SafeFloat, which would
    /// draw a key for nothing.
    /// </summary>
    public static SafeFloat operator +(SafeFloat a, SafeFloat b) => new(a.Value + b.Value);
    public static SafeFloat operator +(SafeFloat a, float b) => new(a.Value + b);
    public static SafeFloat operator +(float a, SafeFloat b) => new(a + b.Value);
    public static SafeFloat operator -(SafeFloat a, SafeFloat b) => new(a.Value - b.Value);
    public static SafeFloat operator -(SafeFloat a, float b) => new(a.Value - b);
    public static SafeFloat operator -(float a, SafeFloat b) => new(a - b.Value);
    public static SafeFloat operator *(SafeFloat a, SafeFloat b) => new(a.Value * b.Value);
    public static SafeFloat operator *(SafeFloat a, float b) => new(a.Value * b);
    public static SafeFloat operator *(float a, SafeFloat b) => new(a * b.Value);
    /// <summary>
    /// Float division does not throw on zero: 1f / 0f gives infinity, 0f / 0f gives NaN.
    /// </summary>
    public static SafeFloat operator /(SafeFloat a, SafeFloat b) => new(a.Value / b.Value);
    public static SafeFloat operator /(SafeFloat a, float b) => new(a.Value / b);
    public static SafeFloat operator /(float a, SafeFloat b) => new(a / b.Value);
    public static SafeFloat operator -(SafeFloat a) => new(-a.Value);

    /// <summary>
    /// These follow the float operators, so NaN == NaN is false here although Equals says true.
    /// </summary>
    public static bool operator ==(SafeFloat a, SafeFloat b) => a.Value == b.Value;
    public static bool operator !=(SafeFloat a, SafeFloat b) => a.Value != b.Value;
    public static bool operator ==(SafeFloat a, float b) => a.Value == b;
    public static bool operator !=(SafeFloat a, float b) => a.Value != b;
    public static bool operator ==(float a, SafeFloat b) => a == b.Value;
    public static bool operator !=(float a, SafeFloat b) => a != b.Value;
    public static bool operator <(SafeFloat a, SafeFloat b) => a.Value < b.Value;
    public static bool operator >(SafeFloat a, SafeFloat b) => a.Value > b.Value;
    public static bool operator <=(SafeFloat a, SafeFloat b) => a.Value <= b.Value;
    public static bool operator >=(SafeFloat a, SafeFloat b) => a.Value >= b.Value;
    public static bool operator <(SafeFloat a, float b) => a.Value < b;
    public static bool operator >(SafeFloat a, float b) => a.Value > b;
    public static bool operator <=(SafeFloat a, float b) => a.Value <= b;
    public static bool operator >=(SafeFloat a, float b) => a.Value >= b;
    public static bool operator <(float a, SafeFloat b) => a < b.Value;
    public static bool operator >(float a, SafeFloat b) => a > b.Value;
    public static bool operator <=(float a, SafeFloat b) => a <= b.Value;
    public static bool operator >=(float a, SafeFloat b) => a >= b.Value;

    /// <summary>Equal as floats (NaN equals NaN here, as <see cref="float.Equals(float)"/> has it).</summary>
    public bool Equals(SafeFloat other) => Value.Equals(other.Value);

    /// <summary>
    /// A boxed float matches by value, but a boxed double or int never does, even when numerically
    /// equal.
    /// </summary>
    public override bool Equals(object? obj) => obj switch
    {
        SafeFloat s => Value.Equals(s.Value),
        float f => Value.Equals(f),
        _ => false,
    };

    /// <summary>
    /// Hashes the plain value, since equal values usually carry different keys and masked bits.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode();

    public int CompareTo(SafeFloat other) => Value.CompareTo(other.Value);

    /// <summary>
    /// Null sorts first, and NaN sorts before every other number.
    /// </summary>
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        SafeFloat s => Value.CompareTo(s.Value),
        float f => Value.CompareTo(f),
        _ => throw new ArgumentException("Not a SafeFloat.", nameof(obj)),
    };

    /// <summary>The plain value in the invariant culture.</summary>
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A null provider means the invariant culture, not the current one, so 1.5 keeps its point
    /// everywhere.
    /// </summary>
    public string ToString(string? format, IFormatProvider? formatProvider = null) =>
        Value.ToString(format, formatProvider ?? CultureInfo.InvariantCulture);
}
