/*
 * Tests the seeded random source and the static Rand that shares one sequence. Sequence tests run
 * sources side by side, which works only while they make the same calls in the same order.
 * Distribution tests take many draws from a fixed seed, so their statistical limits give the same
 * outcome on each run. The Rand test changes shared state and puts it back.
 */
namespace Engine.Tests.Math;

public class RandomSourceTests
{
    /// <summary>
    /// The statistical tolerances below lean on this count; with far fewer draws, chance alone
    /// could break them.
    /// </summary>
    private const int Draws = 20000;

    [Fact]
    public void EqualSeedsGiveEqualSequencesAndOtherSeedsDiffer()
    {
        RandomSource a = new(42), b = new(42), c = new(43);
        int differences = 0;
        for (int i = 0; i < 100; i++)
        {
            // Kept in a variable because reading Value again would advance the sequence.
            float va = a.Value;
            Assert.Equal(va, b.Value);
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.onUnitSphere, b.onUnitSphere);
            if (va != c.Value)
                differences++;
            // These results are discarded; the calls keep c making the same draws as a, so the
            // next Value is compared at the same step.
            c.Range(0, 1000);
            _ = c.onUnitSphere;
        }
        // A few chance matches among the 100 comparisons are tolerated.
        Assert.True(differences > 90);

        // InitState restarts the sequence; a saved state resumes it.
        a.InitState(7);
        float first = a.Value;
        // Taken after the first draw, so it stands just before the second.
        RandomSource.State saved = a.state;
        float second = a.Value;
        a.InitState(7);
        Assert.Equal(first, a.Value);
        a.state = saved;
        Assert.Equal(second, a.Value);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntRangeExcludesTheMaximumAndReachesEveryValue(int min, int maxExclusive)
    {
        RandomSource random = new(1);
        // Widened to long before subtracting, because int.MaxValue - int.MinValue is 4294967295
        // and overflows an int.
        long span = (long)maxExclusive - min;
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
        {
            int value = random.Range(min, maxExclusive);
            Assert.InRange(value, min, maxExclusive - 1);
            seen.Add(value);
        }
        // Full coverage can only be expected of small ranges: -5 to 5 has 10 values against 20000
        // draws, while the full int range has billions.
        if (span <= 16)
            Assert.Equal((int)span, seen.Count);
    }

    /// <summary>
    /// Equal bounds and reversed bounds both count as empty and return min without throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void IntRangeGivesMinWhenEmpty(int min, int maxExclusive) =>
        Assert.Equal(min, new RandomSource(3).Range(min, maxExclusive));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 7f)]
    [InlineData(3f, 3f)]
    [InlineData(10f, -10f)]
    public void FloatRangeStaysInsideAndSpreadsOut(float min, float max)
    {
        RandomSource random = new(99);
        // The bounds may be given in reverse, as in (10, -10), so they are ordered before
        // checking.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float seenLo = float.MaxValue, seenHi = float.MinValue;
        // A double keeps rounding in 20000 additions from shifting the mean.
        double sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            float value = random.Range(min, max);
            Assert.InRange(value, lo, hi);
            seenLo = MathF.Min(seenLo, value);
            seenHi = MathF.Max(seenHi, value);
            sum += value;
        }
        float width = hi - lo;
        Assert.True(seenLo <= lo + width * 0.01f && seenHi >= hi - width * 0.01f, "draws must cover the range");
        // The allowance grows with the width: for -2.5 to 7 the mean must be within about 0.19 of
        // 2.25. The added 1e-6 keeps it above zero for the range 3 to 3, whose width is 0.
        MathAssert.Near((lo + hi) * 0.5f, (float)(sum / Draws), width * 0.02f + 1e-6f);
    }

    [Fact]
    public void GeometricDrawsHaveTheRightShape()
    {
        RandomSource random = new(2024);
        Vector3 sphereSum = Vector3.zero;
        // Half the radius holds 0.5 cubed, or 1/8, of the volume, so about 2500 of the 20000
        // points are expected, give or take 300. Picking the radius evenly would put half of them
        // there.
        int innerHalf = 0;
        for (int i = 0; i < Draws; i++)
        {
            Vector3 onSphere = random.onUnitSphere;
            MathAssert.Near(1f, onSphere.magnitude, 1e-4f);
            sphereSum += onSphere;

            Vector3 inside = random.insideUnitSphere;
            Assert.True(inside.magnitude <= 1f + 1e-5f);
            if (inside.magnitude < 0.5f)
                innerHalf++;

            Assert.True(random.insideUnitCircle.magnitude <= 1f + 1e-5f);

            Quaternion q = random.rotation;
            MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 1e-4f);
        }
        // Uniform on the sphere averages to the centre; uniform in the ball puts 1/8 inside half the radius.
        Assert.True((sphereSum / Draws).magnitude < 0.03f);
        MathAssert.Near(0.125f, innerHalf / (float)Draws, 0.015f);
    }

    [Fact]
    public void SharedSourceFollowsItsSeed()
    {
        // Rand is shared by its callers, so its state is saved here and restored in the finally
        // block even when an assertion throws.
        RandomSource.State saved = Rand.state;
        try
        {
            Rand.InitState(Rand.DefaultSeed);
            RandomSource reference = new(Rand.DefaultSeed);
            // Both sides draw in step: a value, an int range, then a float range. Changing the
            // order on one side would break the comparison.
            Assert.Equal(reference.Value, Rand.value);
            Assert.Equal(reference.Range(0, 10), Rand.Range(0, 10));
            Assert.Equal(reference.Range(-1f, 1f), Rand.Range(-1f, 1f));
        }
        finally
        {
            Rand.state = saved;
        }
    }
}
