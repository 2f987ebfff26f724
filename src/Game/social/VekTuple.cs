/*
 * Groups two, three or four values into one immutable object that compares by content, so two
 * separately built tuples with equal items are equal and can stand for the same dictionary key.
 * The factories let the compiler infer the item types. In each tuple class Equals and != both go
 * through ==, which compares item by item with the shared Same helper, while GetHashCode combines
 * the items through the shared Hash helper. Equality and hash must cover the same items, or equal
 * tuples could land in different hash buckets.
 */
using System.Globalization;

namespace Game;

/// <summary>Factories of the immutable tuples.</summary>
public static class VekTuple
{
    public static VekTuple<T1, T2> Create<T1, T2>(T1 item1, T2 second) => new(item1, second);

    public static VekTuple<T1, T2, T3> Create<T1, T2, T3>(T1 item1, T2 second, T3 third) => new(item1, second, third);

    public static VekTuple<T1, T2, T3, T4> Create<T1, T2, T3, T4>(T1 item1, T2 second, T3 third, T4 fourth) => new(item1, second, third, fourth);

    // A none item counts 0; the running hash starts at 17 and takes 23 times itself plus each item's hash.
    internal static int Hash<T>(T item) => item is null ? 0 : item.GetHashCode();

    /// <summary>
    /// The default comparer accepts null on either side: two nulls are equal, and a null never
    /// equals a value.
    /// </summary>
    internal static bool Same<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);
}

/// <summary>Two values, set at construction and never changed.</summary>
public sealed class VekTuple<T1, T2>
{
    private readonly T1 item1;
    private readonly T2 item2;

    public VekTuple(T1 item1, T2 item2)
    {
        this.item1 = item1;
        this.item2 = item2;
    }

    public T1 Item1 => item1;

    public T2 Item2 => item2;

    public void Unpack(Action<T1, T2> unpackerDelegate) => unpackerDelegate(item1, item2);

    /// <summary>
    /// Invariant culture keeps the text the same on every locale, so 1.5 and 2 give "Tuple(1.5,
    /// 2)"; a null item prints as nothing.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Tuple({0}, {1})", item1, item2);

    public static bool operator ==(VekTuple<T1, T2>? a, VekTuple<T1, T2>? b)
    {
        // Also settles the case of two nulls, so the next test only sees at most one.
        if (ReferenceEquals(a, b))
            return true;
        // The "is null" pattern does not call the overloaded ==, which would recurse here.
        if (a is null || b is null)
            return false;
        return VekTuple.Same(a.item1, b.item1) && VekTuple.Same(a.item2, b.item2);
    }

    public static bool operator !=(VekTuple<T1, T2>? a, VekTuple<T1, T2>? b) => !(a == b);

    /// <summary>
    /// The type pattern rejects null and tuples with other type arguments before the typed == runs.
    /// </summary>
    public override bool Equals(object? o) => o is VekTuple<T1, T2> other && this == other;

    /// <summary>
    /// 8993 is 17 * 23 * 23, the start value carried through both steps. Items 1 and 2 give 8993 +
    /// 23 + 2 = 9018, swapped they give 9040, so order counts; overflow wraps.
    /// </summary>
    public override int GetHashCode() => unchecked(8993 + 23 * VekTuple.Hash(item1) + VekTuple.Hash(item2));
}

/// <summary>Three values, set at construction and never changed.</summary>
public sealed class VekTuple<T1, T2, T3>
{
    private readonly T1 item1;
    private readonly T2 item2;
    private readonly T3 item3;

    public VekTuple(T1 item1, T2 item2, T3 item3)
    {
        this.item1 = item1;
        this.item2 = item2;
        this.item3 = item3;
    }

    public T1 Item1 => item1;

    public T2 Item2 => item2;

    public T3 Item3 => item3;

    public void Unpack(Action<T1, T2, T3> unpackerDelegate) => unpackerDelegate(item1, item2, item3);

    public static bool operator ==(VekTuple<T1, T2, T3>? a, VekTuple<T1, T2, T3>? b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a is null || b is null)
            return false;
        return VekTuple.Same(a.item1, b.item1) && VekTuple.Same(a.item2, b.item2) && VekTuple.Same(a.item3, b.item3);
    }

    public static bool operator !=(VekTuple<T1, T2, T3>? a, VekTuple<T1, T2, T3>? b) => !(a == b);

    public override bool Equals(object? o) => o is VekTuple<T1, T2, T3> other && this == other;

    /// <summary>
    /// The same steps unrolled for three items: 206839 is 17 * 23^3 and 529 is 23^2.
    /// </summary>
    public override int GetHashCode() => unchecked(206839 + 529 * VekTuple.Hash(item1) + 23 * VekTuple.Hash(item2) + VekTuple.Hash(item3));
}

/// <summary>Four values, set at construction and never changed.</summary>
public sealed class VekTuple<T1, T2, T3, T4>
{
    private readonly T1 item1;
    private readonly T2 item2;
    private readonly T3 item3;
    private readonly T4 item4;

    public VekTuple(T1 item1, T2 item2, T3 item3, T4 item4)
    {
        this.item1 = item1;
        this.item2 = item2;
        this.item3 = item3;
        this.item4 = item4;
    }

    public T1 Item1 => item1;

    public T2 Item2 => item2;

    public T3 Item3 => item3;

    public T4 Item4 => item4;

    public void Unpack(Action<T1, T2, T3, T4> unpackerDelegate) => unpackerDelegate(item1, item2, item3, item4);

    public static bool operator ==(VekTuple<T1, T2, T3, T4>? a, VekTuple<T1, T2, T3, T4>? b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a is null || b is null)
            return false;
        return VekTuple.Same(a.item1, b.item1) && VekTuple.Same(a.item2, b.item2) && VekTuple.Same(a.item3, b.item3) && VekTuple.Same(a.item4, b.item4);
    }

    public static bool operator !=(VekTuple<T1, T2, T3, T4>? a, VekTuple<T1, T2, T3, T4>? b) => !(a == b);

    public override bool Equals(object? o) => o is VekTuple<T1, T2, T3, T4> other && this == other;

    /// <summary>
    /// Unrolled for four items: 4757297 is 17 * 23^4 and 12167 is 23^3. The hash is worked out on
    /// each call, so an item whose own hash changes also changes the tuple's.
    /// </summary>
    public override int GetHashCode() =>
        unchecked(4757297 + 12167 * VekTuple.Hash(item1) + 529 * VekTuple.Hash(item2) + 23 * VekTuple.Hash(item3) + VekTuple.Hash(item4));
}
