using System.Globalization;

namespace Engine.Tests.Storage;

public class SafeValueTests
{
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
        Assert.NotEqual(lives.MaskedBits, score.MaskedBits);
        Assert.Equal(lives, score);
        Assert.Equal(lives.GetHashCode(), score.GetHashCode());
        Assert.True(lives == 3 && 3 == score && lives <= score && !(lives < score));
        Assert.Equal(0, default(SafeInt).Value);

        var masks = Enumerable.Range(0, 1000).Select(_ => new SafeInt(100).MaskedBits).ToHashSet();
        Assert.True(masks.Count > 990);
    }

    [Fact]
    public void Int_sorts_compares_and_reads_as_text_like_the_plain_value()
    {
        SafeInt[] values = [5, -2, 40, 0];
        Array.Sort(values);
        Assert.Equal([-2, 0, 5, 40], values.Select(v => (int)v));
        Assert.Equal("-1234567", new SafeInt(-1234567).ToString());
        Assert.Equal("1,234", new SafeInt(1234).ToString("N0"));
        Assert.True(new SafeInt(5).Equals((object)5));
        int coins = new SafeInt(250);
        float ratio = new SafeInt(3);
        Assert.Equal((250, 3f), (coins, ratio));
    }

    [Fact]
    public void Float_is_masked_and_computes_and_prints_like_the_plain_value()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            SafeFloat distance = 1.5f;
            Assert.NotEqual(BitConverter.SingleToInt32Bits(1.5f), distance.MaskedBits);
            Assert.Equal("1.5", distance.ToString());
            Assert.Equal(1.5f * 3f + 0.25f, (float)(distance * 3f + 0.25f));
            Assert.Equal(-0.75f, (float)-(distance / 2f));
            Assert.Equal(1f - 1.5f, (float)(1f - distance));
            Assert.True(distance > 1f && distance >= new SafeFloat(1.5f) && 2f > distance);
            Assert.True(new SafeFloat(float.NaN).Equals(new SafeFloat(float.NaN)));
            Assert.False(new SafeFloat(float.NaN) == float.NaN);
            Assert.Equal(0f, default(SafeFloat).Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
