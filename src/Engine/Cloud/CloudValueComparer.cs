using System.Text;

namespace Engine.Cloud;

/// <summary>How the server compares canonical values: numbers by value, texts by code point, pointers by row id.</summary>
internal static class CloudValueComparer
{
    public static bool AreEqual(object? a, object? b) => a switch
    {
        long or double when b is long or double => ToDouble(a) == ToDouble(b),
        string s when b is string t => string.Equals(s, t, StringComparison.Ordinal),
        bool x when b is bool y => x == y,
        DateTime x when b is DateTime y => x.Ticks == y.Ticks,
        CloudPointer p when b is CloudPointer q => p.ObjectId == q.ObjectId,
        _ => false,
    };

    /// <summary>The order of two values of one kind; null when they do not compare.</summary>
    public static int? Compare(object? a, object? b) => a switch
    {
        long x when b is long y => x.CompareTo(y),
        long or double when b is long or double => ToDouble(a).CompareTo(ToDouble(b)),
        string s when b is string t => CompareCodePoints(s, t),
        bool x when b is bool y => x.CompareTo(y),
        DateTime x when b is DateTime y => x.Ticks.CompareTo(y.Ticks),
        CloudPointer p when b is CloudPointer q => CompareCodePoints(p.ObjectId, q.ObjectId),
        _ => null,
    };

    /// <summary>Code-point order, which is the byte order of UTF-8 and so the server's C collation.</summary>
    public static int CompareCodePoints(string a, string b)
    {
        var x = a.EnumerateRunes();
        var y = b.EnumerateRunes();
        while (true)
        {
            bool hasX = x.MoveNext(), hasY = y.MoveNext();
            if (!hasX || !hasY)
                return hasX.CompareTo(hasY);
            int c = x.Current.Value.CompareTo(y.Current.Value);
            if (c != 0)
                return c;
        }
    }

    private static double ToDouble(object value) => value is long l ? l : (double)value;
}
