/*
 * Checks that SafeInt and SafeFloat compute, compare, hash and print like int and float while the
 * bits they hold are masked. A few tests state their results by hand, and two tables pair a
 * delegate on the masked type with the same expression on the plain type. The large table only
 * stores its delegates: the test that takes it switches the thread to de-DE, runs both delegates
 * of a row, passes the results through Seen to get a plain value and a text, and compares them. A
 * new operator on a masked type needs a row with its plain twin.
 */
using System.Globalization;

namespace Engine.Tests.Storage;

public class SafeValueTests
{
    /// <summary>
    /// Both lambdas of a row read alike, but their parameter types come from the two Func types, so
    /// the first binds to SafeInt and the second to int. The unary rows ignore the second operand,
    /// and ++ and -- change the lambda's own parameter.
    /// </summary>
    public static TheoryData<string, Func<SafeInt, SafeInt, SafeInt>, Func<int, int, int>> IntOps => new()
    {
        { "+", (a, b) => a + b, (a, b) => a + b },
        { "-", (a, b) => a - b, (a, b) => a - b },
        { "*", (a, b) => a * b, (a, b) => a * b },
        { "/", (a, b) => a / b, (a, b) => a / b },
        { "%", (a, b) => a % b, (a, b) => a % b },
        { "+ int", (a, b) => a + (int)b, (a, b) => a + b },
        { "int -", (a, b) => (int)a - b, (a, b) => a - b },
        { "neg", (a, _) => -a, (a, _) => -a },
        { "++", (a, _) => ++a, (a, _) => ++a },
        { "--", (a, _) => --a, (a, _) => --a },
    };

    /// <summary>
    /// Overflow must wrap as it does for int: int.MaxValue + 2 gives -2147483647 and int.MaxValue *
    /// 2 gives -2. No pair has 0 as its second operand, because / and % would then throw in the
    /// plain delegate before anything is compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntOps))]
    public void Int_arithmetic_matches_plain_ints_including_overflow(string op, Func<SafeInt, SafeInt, SafeInt> safe, Func<int, int, int> plain)
    {
        (int, int)[] pairs = [(7, 3), (-17, 5), (int.MaxValue, 2), (int.MinValue, -7), (0, 9)];
        foreach (var (a, b) in pairs)
            Assert.True(plain(a, b) == safe(a, b), op + " " + a + " " + b);
    }

    [Fact]
    public void Int_is_held_masked_with_a_key_of_its_own()
    {
        var lives = new SafeInt(3);
        var score = new SafeInt(3);
        Assert.NotEqual(3, lives.MaskedBits);
        // Both hold 3, so a difference here can come only from the key. Equality and hash below
        // must therefore go by the unmasked value, not by the stored bits.
        Assert.NotEqual(lives.MaskedBits, score.MaskedBits);
        Assert.Equal(lives, score);
        Assert.Equal(lives.GetHashCode(), score.GetHashCode());
        Assert.True(lives == 3 && 3 == score && lives <= score && !(lives < score));
        // A default struct runs no constructor and so gets no key, as in a fresh array or an unset
        // field; it still has to read as 0.
        Assert.Equal(0, default(SafeInt).Value);

        // The same value is masked 1000 times. The bound of 990 leaves room for a few chance
        // repeats, while one shared key would give a single mask and fail.
        var masks = Enumerable.Range(0, 1000).Select(_ => new SafeInt(100).MaskedBits).ToHashSet();
        Assert.True(masks.Count > 990);
    }

    [Fact]
    public void Int_sorts_compares_and_reads_as_text_like_the_plain_value()
    {
        SafeInt[] values = [5, -2, 40, 0];
        // Array.Sort goes through the type's own comparison, so an order taken from the masked
        // bits would show here as a shuffled result.
        Array.Sort(values);
        Assert.Equal([-2, 0, 5, 40], values.Select(v => (int)v));
        Assert.Equal("-1234567", new SafeInt(-1234567).ToString());
        // The comma is the invariant culture's group separator; no provider is passed, so the type
        // itself has to choose that culture.
        Assert.Equal("1,234", new SafeInt(1234).ToString("N0"));
        // The boxed value is a plain int, not a SafeInt: Equals(object) must accept both.
        Assert.True(new SafeInt(5).Equals((object)5));
        int coins = new SafeInt(250);
        float ratio = new SafeInt(3);
        Assert.Equal((250, 3f), (coins, ratio));
    }

    [Fact]
    public void Float_is_masked_and_computes_and_prints_like_the_plain_value()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so text that followed the thread's culture would fail below.
        // The old culture is put back in the finally block, since later tests may run on the same
        // thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            SafeFloat distance = 1.5f;
            Assert.NotEqual(BitConverter.SingleToInt32Bits(1.5f), distance.MaskedBits);
            Assert.Equal("1.5", distance.ToString());
            // The operands are exact in binary (1.5 * 3 + 0.25 = 4.75), so exact equality is fair
            // here and no tolerance is needed.
            Assert.Equal(1.5f * 3f + 0.25f, (float)(distance * 3f + 0.25f));
            Assert.Equal(-0.75f, (float)-(distance / 2f));
            Assert.Equal(1f - 1.5f, (float)(1f - distance));
            Assert.True(distance > 1f && distance >= new SafeFloat(1.5f) && 2f > distance);
            // Equals and == part ways on NaN, as they do for float: Equals finds two NaNs equal,
            // while == is false even for NaN against itself.
            Assert.True(new SafeFloat(float.NaN).Equals(new SafeFloat(float.NaN)));
            Assert.False(new SafeFloat(float.NaN) == float.NaN);
            Assert.Equal(0f, default(SafeFloat).Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
    /// <summary>
    /// Every operator, comparison and text of the masked numbers against the same on the plain values,
    /// including equal pairs, overflow, NaN, infinity and negative zero.
    /// </summary>
    public static TheoryData<string, Func<object?>, Func<object?>> AgainstPlainValues()
    {
        var d = new TheoryData<string, Func<object?>, Func<object?>>();
        // Passed explicitly in the "de" rows, to show that a provider given by the caller wins
        // over the invariant default.
        var de = CultureInfo.GetCultureInfo("de-DE");
        (int A, int B)[] ints = [(-17, 5), (5, 5), (5, -17), (int.MaxValue, 2), (int.MinValue, -7), (1234567, 1000)];
        foreach (var (a, b) in ints)
        {
            // Stores the two delegates without running them, so they compute and format later,
            // under the culture the test has set. The operands go into the name so that a failed
            // row can be told from its neighbours.
            void Add(string op, Func<object?> safe, Func<object?> plain) => d.Add("int " + op + " " + a + " " + b, safe, plain);
            // The rows of a pair share these two captured variables, so a delegate that changed
            // one would alter what the other rows see.
            SafeInt sa = a, sb = b;
            Add("s+s", () => sa + sb, () => a + b);
            Add("s+i", () => sa + b, () => a + b);
            Add("i+s", () => a + sb, () => a + b);
            Add("s-s", () => sa - sb, () => a - b);
            Add("s-i", () => sa - b, () => a - b);
            Add("i-s", () => a - sb, () => a - b);
            Add("s*s", () => sa * sb, () => a * b);
            Add("s*i", () => sa * b, () => a * b);
            Add("i*s", () => a * sb, () => a * b);
            Add("s/s", () => sa / sb, () => a / b);
            Add("s/i", () => sa / b, () => a / b);
            Add("i/s", () => a / sb, () => a / b);
            Add("s%s", () => sa % sb, () => a % b);
            Add("s%i", () => sa % b, () => a % b);
            Add("-s", () => -sa, () => -a);
            // The increment works on a copy, which keeps the shared sa as it was for the other
            // rows. At int.MaxValue it must wrap to int.MinValue.
            Add("++", () => { var x = sa; x++; return x; }, () => { var x = a; x++; return x; });
            Add("--", () => { var x = sa; x--; return x; }, () => { var x = a; x--; return x; });
            Add("s==s", () => sa == sb, () => a == b);
            Add("s==i", () => sa == b, () => a == b);
            Add("i==s", () => a == sb, () => a == b);
            Add("s!=s", () => sa != sb, () => a != b);
            Add("s!=i", () => sa != b, () => a != b);
            Add("i!=s", () => a != sb, () => a != b);
            Add("s<s", () => sa < sb, () => a < b);
            Add("s<i", () => sa < b, () => a < b);
            Add("i<s", () => a < sb, () => a < b);
            Add("s>s", () => sa > sb, () => a > b);
            Add("s>i", () => sa > b, () => a > b);
            Add("i>s", () => a > sb, () => a > b);
            Add("s<=s", () => sa <= sb, () => a <= b);
            Add("s<=i", () => sa <= b, () => a <= b);
            Add("i<=s", () => a <= sb, () => a <= b);
            Add("s>=s", () => sa >= sb, () => a >= b);
            Add("s>=i", () => sa >= b, () => a >= b);
            Add("i>=s", () => a >= sb, () => a >= b);
            Add("Equals", () => sa.Equals(sb), () => a.Equals(b));
            Add("Equals(object s)", () => sa.Equals((object)sb), () => a.Equals((object)b));
            Add("Equals(object i)", () => sa.Equals((object)b), () => a.Equals((object)b));
            Add("CompareTo", () => sa.CompareTo(sb), () => a.CompareTo(b));
            // The int twin is handed a boxed int, since int.CompareTo(object) throws for another
            // type; the masked type must take a boxed SafeInt as well as a boxed int.
            Add("CompareTo(object s)", () => sa.CompareTo((object)sb), () => a.CompareTo((object)b));
            Add("CompareTo(object i)", () => sa.CompareTo((object)b), () => a.CompareTo((object)b));
            // A value sorts after null, so both sides give 1.
            Add("CompareTo(null)", () => sa.CompareTo(null), () => a.CompareTo(null));
            Add("hash", () => sa.GetHashCode(), () => a.GetHashCode());
            Add("to int", () => (int)sa, () => a);
            Add("text", () => sa.ToString(), () => a.ToString(CultureInfo.InvariantCulture));
            Add("text N0", () => sa.ToString("N0"), () => a.ToString("N0", CultureInfo.InvariantCulture));
            // Hex shows the two's complement of the unmasked value: -17 prints as FFFFFFEF.
            Add("text X", () => sa.ToString("X8"), () => a.ToString("X8", CultureInfo.InvariantCulture));
            Add("text N2 de", () => sa.ToString("N2", de), () => a.ToString("N2", de));
            // Interpolation hands the value no provider, and int would then follow the thread's
            // culture. The masked type must fall back to the invariant one, as must string.Format
            // below: 1234567 prints as "1,234,567.0", not "1.234.567,0".
            Add("interpolated", () => $"{sa}", () => string.Create(CultureInfo.InvariantCulture, $"{a}"));
            Add("formatted N1", () => string.Format("{0:N1}", sa), () => string.Format(CultureInfo.InvariantCulture, "{0:N1}", a));
        }
        (float A, float B)[] floats = [(1.5f, -0.25f), (2f, 2f), (-0.25f, 1.5f), (float.NaN, 1f), (float.NaN, float.NaN),
            (float.PositiveInfinity, 0f), (-0f, 0f), (1234.5678f, 3f), (float.MaxValue, 2f)];
        foreach (var (a, b) in floats)
        {
            // The operands are written in the invariant culture, so row names do not change with
            // the machine's language.
            void Add(string op, Func<object?> safe, Func<object?> plain) => d.Add("float " + op + " " + a.ToString(CultureInfo.InvariantCulture) + " " + b.ToString(CultureInfo.InvariantCulture), safe, plain);
            SafeFloat sa = a, sb = b;
            Add("s+s", () => sa + sb, () => a + b);
            Add("s+f", () => sa + b, () => a + b);
            Add("f+s", () => a + sb, () => a + b);
            Add("s-s", () => sa - sb, () => a - b);
            Add("s-f", () => sa - b, () => a - b);
            Add("f-s", () => a - sb, () => a - b);
            Add("s*s", () => sa * sb, () => a * b);
            Add("s*f", () => sa * b, () => a * b);
            Add("f*s", () => a * sb, () => a * b);
            // Float division by zero does not throw: the pair of infinity and 0 gives infinity,
            // and -0 by 0 gives NaN.
            Add("s/s", () => sa / sb, () => a / b);
            Add("s/f", () => sa / b, () => a / b);
            Add("f/s", () => a / sb, () => a / b);
            Add("-s", () => -sa, () => -a);
            Add("s==s", () => sa == sb, () => a == b);
            Add("s==f", () => sa == b, () => a == b);
            Add("f==s", () => a == sb, () => a == b);
            Add("s!=s", () => sa != sb, () => a != b);
            Add("s!=f", () => sa != b, () => a != b);
            Add("f!=s", () => a != sb, () => a != b);
            // With NaN on either side <, >, <= and >= are all false, so none of them may be
            // written as the negation of another.
            Add("s<s", () => sa < sb, () => a < b);
            Add("s<f", () => sa < b, () => a < b);
            Add("f<s", () => a < sb, () => a < b);
            Add("s>s", () => sa > sb, () => a > b);
            Add("s>f", () => sa > b, () => a > b);
            Add("f>s", () => a > sb, () => a > b);
            Add("s<=s", () => sa <= sb, () => a <= b);
            Add("s<=f", () => sa <= b, () => a <= b);
            Add("f<=s", () => a <= sb, () => a <= b);
            Add("s>=s", () => sa >= sb, () => a >= b);
            Add("s>=f", () => sa >= b, () => a >= b);
            Add("f>=s", () => a >= sb, () => a >= b);
            Add("Equals", () => sa.Equals(sb), () => a.Equals(b));
            Add("Equals(object s)", () => sa.Equals((object)sb), () => a.Equals((object)b));
            Add("Equals(object f)", () => sa.Equals((object)b), () => a.Equals((object)b));
            // CompareTo gives NaN a place in the order, unlike the operators: below 1, and equal
            // to another NaN.
            Add("CompareTo", () => sa.CompareTo(sb), () => a.CompareTo(b));
            Add("CompareTo(object s)", () => sa.CompareTo((object)sb), () => a.CompareTo((object)b));
            Add("CompareTo(object f)", () => sa.CompareTo((object)b), () => a.CompareTo((object)b));
            Add("CompareTo(null)", () => sa.CompareTo(null), () => a.CompareTo(null));
            Add("hash", () => sa.GetHashCode(), () => a.GetHashCode());
            Add("to float", () => (float)sa, () => a);
            Add("text", () => sa.ToString(), () => a.ToString(CultureInfo.InvariantCulture));
            Add("text F3", () => sa.ToString("F3"), () => a.ToString("F3", CultureInfo.InvariantCulture));
            Add("text N2 de", () => sa.ToString("N2", de), () => a.ToString("N2", de));
            Add("interpolated", () => $"{sa}", () => string.Create(CultureInfo.InvariantCulture, $"{a}"));
            Add("formatted N1", () => string.Format("{0:N1}", sa), () => string.Format(CultureInfo.InvariantCulture, "{0:N1}", a));
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(AgainstPlainValues))]
    public void Masked_numbers_compute_compare_and_print_as_their_plain_values_in_the_invariant_culture(string @case, Func<object?> safe, Func<object?> plain)
    {
        // A player's phone in a comma-decimal language must still save and show "1.5".
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // The delegates run here, inside the changed culture. Seen takes the text from the
            // masked type's own ToString but formats a plain result in the invariant culture, so a
            // masked result that follows the thread's culture is caught.
            var (safe_value, safe_text) = Seen(safe());
            var (plain_value, plain_text) = Seen(plain());
            // Equals on boxed values needs the same type on both sides and counts two NaNs as
            // equal, where == would fail the NaN rows.
            Assert.True(Equals(plain_value, safe_value), @case + ": " + plain_value + " expected, " + safe_value + " seen");
            // The text also catches what Equals lets pass: 0 and -0 are equal as floats but print
            // differently.
            Assert.True(plain_text == safe_text, @case + ": \"" + plain_text + "\" expected, \"" + safe_text + "\" seen");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    // The value and its text as a player or a save file sees them.
    private static (object? Value, string? Text) Seen(object? result) => result switch
    {
        SafeInt s => (s.Value, s.ToString()),
        SafeFloat f => (f.Value, f.ToString()),
        int i => (i, i.ToString(CultureInfo.InvariantCulture)),
        float x => (x, x.ToString(CultureInfo.InvariantCulture)),
        _ => (result, Convert.ToString(result, CultureInfo.InvariantCulture)),
    };
}
