using System.Globalization;

namespace Engine;

/// <summary>
/// A 32-bit integer held in memory XOR-masked with a key of its own, so a memory scanner looking
/// for the plain value (lives, score, coins) does not find it. Reads, arithmetic, comparisons and
/// text behave exactly as the plain value; every new value gets a new key. Keys come from a
/// counter, not from the shared random source, so masking never changes the game's random draws.
/// </summary>
public readonly struct SafeInt : IEquatable<SafeInt>, IComparable<SafeInt>, IComparable, IFormattable
{
    private readonly int m_key;
    private readonly int m_masked;

    public SafeInt(int value)
    {
        m_key = MaskKeys.NextInt();
        m_masked = value ^ m_key;
    }

    /// <summary>The plain value.</summary>
    public int Value => m_masked ^ m_key;

    /// <summary>The value as it sits in memory (for tests of the masking).</summary>
    internal int MaskedBits => m_masked;

    public static implicit operator SafeInt(int value) => new(value);

    public static implicit operator int(SafeInt value) => value.Value;

    public static SafeInt operator +(SafeInt a, SafeInt b) => new(a.Value + b.Value);
    public static SafeInt operator +(SafeInt a, int b) => new(a.Value + b);
    public static SafeInt operator +(int a, SafeInt b) => new(a + b.Value);
    public static SafeInt operator -(SafeInt a, SafeInt b) => new(a.Value - b.Value);
    public static SafeInt operator -(SafeInt a, int b) => new(a.Value - b);
    public static SafeInt operator -(int a, SafeInt b) => new(a - b.Value);
    public static SafeInt operator *(SafeInt a, SafeInt b) => new(a.Value * b.Value);
    public static SafeInt operator *(SafeInt a, int b) => new(a.Value * b);
    public static SafeInt operator *(int a, SafeInt b) => new(a * b.Value);
    public static SafeInt operator /(SafeInt a, SafeInt b) => new(a.Value / b.Value);
    public static SafeInt operator /(SafeInt a, int b) => new(a.Value / b);
    public static SafeInt operator /(int a, SafeInt b) => new(a / b.Value);
    public static SafeInt operator %(SafeInt a, SafeInt b) => new(a.Value % b.Value);
    public static SafeInt operator %(SafeInt a, int b) => new(a.Value % b);
    public static SafeInt operator -(SafeInt a) => new(-a.Value);
    public static SafeInt operator ++(SafeInt a) => new(a.Value + 1);
    public static SafeInt operator --(SafeInt a) => new(a.Value - 1);

    public static bool operator ==(SafeInt a, SafeInt b) => a.Value == b.Value;
    public static bool operator !=(SafeInt a, SafeInt b) => a.Value != b.Value;
    public static bool operator ==(SafeInt a, int b) => a.Value == b;
    public static bool operator !=(SafeInt a, int b) => a.Value != b;
    public static bool operator ==(int a, SafeInt b) => a == b.Value;
    public static bool operator !=(int a, SafeInt b) => a != b.Value;
    public static bool operator <(SafeInt a, SafeInt b) => a.Value < b.Value;
    public static bool operator >(SafeInt a, SafeInt b) => a.Value > b.Value;
    public static bool operator <=(SafeInt a, SafeInt b) => a.Value <= b.Value;
    public static bool operator >=(SafeInt a, SafeInt b) => a.Value >= b.Value;
    public static bool operator <(SafeInt a, int b) => a.Value < b;
    public static bool operator >(SafeInt a, int b) => a.Value > b;
    public static bool operator <=(SafeInt a, int b) => a.Value <= b;
    public static bool operator >=(SafeInt a, int b) => a.Value >= b;
    public static bool operator <(int a, SafeInt b) => a < b.Value;
    public static bool operator >(int a, SafeInt b) => a > b.Value;
    public static bool operator <=(int a, SafeInt b) => a <= b.Value;
    public static bool operator >=(int a, SafeInt b) => a >= b.Value;

    public bool Equals(SafeInt other) => Value == other.Value;

    public override bool Equals(object? obj) => obj switch
    {
        SafeInt s => Value == s.Value,
        int i => Value == i,
        _ => false,
    };

    public override int GetHashCode() => Value.GetHashCode();

    public int CompareTo(SafeInt other) => Value.CompareTo(other.Value);

    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        SafeInt s => Value.CompareTo(s.Value),
        int i => Value.CompareTo(i),
        _ => throw new ArgumentException("Not a SafeInt.", nameof(obj)),
    };

    /// <summary>The plain value in the invariant culture.</summary>
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    public string ToString(string? format, IFormatProvider? formatProvider = null) =>
        Value.ToString(format, formatProvider ?? CultureInfo.InvariantCulture);
}

/// <summary>Per-instance masks for <see cref="SafeInt"/> and <see cref="SafeFloat"/>.</summary>
internal static class MaskKeys
{
    private static int s_counter = 0x2545F491;

    /// <summary>A well-mixed, non-zero key from a counter (the murmur finaliser).</summary>
    internal static int NextInt()
    {
        uint h = (uint)Interlocked.Add(ref s_counter, unchecked((int)0x9E3779B9));
        h ^= h >> 16;
        h *= 0x85EBCA6B;
        h ^= h >> 13;
        h *= 0xC2B2AE35;
        h ^= h >> 16;
        return h == 0 ? 0x5BD1E995 : (int)h;
    }
}
