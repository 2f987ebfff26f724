/*
 * Checks the scalar math helpers against worked values: angles, wrapping, interpolation, rounding,
 * powers of two, damped motion and noise. Most tests are tables of inputs and expected results
 * that make one call per row. The damping tests instead simulate frames of 1/60 second, feeding
 * position and velocity back into the next call, and check every step as well as the end. Angle
 * results are compared through their shortest difference, so 360 and 0 count as equal.
 */
namespace Engine.Tests.Math;

public class MathfTests
{
    /// <summary>
    /// The result lies in -180..180, and a half turn from 0 keeps its positive sign. 190 becomes
    /// 190 - 360 = -170, and whole turns in either input drop out.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(-720f, 45f, 45f)]
    [InlineData(1080f, -30f, -30f)]
    public void DeltaAngleTakesTheShortWay(float current, float target, float expected)
    {
        float delta = Mathf.DeltaAngle(current, target);
        MathAssert.Near(expected, delta, 1e-3f);
        Assert.InRange(delta, -180f, 180f);
    }

    /// <summary>
    /// Negative input wraps upwards, so -1 in a length of 3 gives 2 rather than -1. A whole
    /// multiple of the length gives 0, never the length itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(4f, 3f, 1f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(7.5f, 2.5f, 0f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    public void RepeatWrapsIntoTheLength(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathf.Repeat(t, length), 1e-5f);

    /// <summary>
    /// The path repeats every two lengths. With length 2, 2.5 is half a unit past the turn and
    /// gives 1.5, and -1 mirrors to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPongBouncesBetweenZeroAndLength(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathf.PingPong(t, length), 1e-5f);

    /// <summary>
    /// A descending range works too: (12 - 20) / (10 - 20) = 0.8. An empty range gives 0 for any
    /// value instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(10f, 20f, 5f, 0f)]
    [InlineData(10f, 20f, 30f, 1f)]
    [InlineData(20f, 10f, 12f, 0.8f)]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(5f, 5f, 100f, 0f)]
    public void InverseLerpIsClampedAndZeroForAnEmptyRange(float a, float b, float value, float expected) =>
        MathAssert.Near(expected, Mathf.InverseLerp(a, b, value), 1e-6f);

    /// <summary>
    /// The easing is t * t * (3 - 2t): at 0.25 that is 0.0625 * 2.5 = 0.15625, so from 10 to 20 it
    /// gives 11.5625. t is clamped first, so the ends are never passed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0.25f, 0.15625f)]
    [InlineData(10f, 20f, 0.25f, 11.5625f)]
    [InlineData(10f, 20f, -1f, 10f)]
    [InlineData(10f, 20f, 2f, 20f)]
    [InlineData(20f, 10f, 0.25f, 18.4375f)]
    public void SmoothStepEasesBetweenTheEnds(float from, float to, float t, float expected) =>
        MathAssert.Near(expected, Mathf.SmoothStep(from, to, t), 1e-4f);

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(1.5f, 0f, 1f, 1f)]
    public void ClampKeepsValuesInRange(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathf.Clamp(value, min, max));
        // The same row serves the integer overload. Casts cut off the fraction, so 1.5 goes in as
        // 1 and is still expected to give 1.
        Assert.Equal((int)expected, Mathf.Clamp((int)value, (int)min, (int)max));
    }

    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -0.5f, 0f)]
    public void LerpClampsAndLerpUnclampedExtrapolates(float a, float b, float t, float clamped)
    {
        MathAssert.Near(clamped, Mathf.Lerp(a, b, t), 1e-5f);
        // The expected value is computed without clamping: t = 1.5 gives 15 and t = -0.5 gives -5.
        MathAssert.Near(a + (b - a) * t, Mathf.LerpUnclamped(a, b, t), 1e-5f);
    }

    /// <summary>
    /// From 350 to 10 the halfway point is 360, not 180. t is clamped, so t = 2 stops at 90.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngleGoesAcrossZero(float a, float b, float t, float expected) =>
        MathAssert.Near(0f, Mathf.DeltaAngle(expected, Mathf.LerpAngle(a, b, t)), 1e-3f);

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    public void MoveTowardsNeverPassesTheTarget(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));

    /// <summary>
    /// A step larger than the remaining 20 degrees lands on the target instead of passing it.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 50f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngleGoesTheShortWay(float current, float target, float maxDelta, float expected) =>
        MathAssert.Near(0f, Mathf.DeltaAngle(expected, Mathf.MoveTowardsAngle(current, target, maxDelta)), 1e-3f);

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(-0.4f, 0)]
    public void RoundToIntRoundsHalvesToEven(float value, int expected) =>
        Assert.Equal(expected, Mathf.RoundToInt(value));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.001f, -1f)]
    [InlineData(7f, 1f)]
    public void SignTreatsZeroAsPositive(float value, float expected) => Assert.Equal(expected, Mathf.Sign(value));

    /// <summary>
    /// 96 is equally far from 64 and 128, and the tie goes up. Zero and negative values are not
    /// powers of two and give 0 for both neighbours.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1, 1)]
    [InlineData(64, true, 64, 64)]
    [InlineData(65, false, 128, 64)]
    [InlineData(100, false, 128, 128)]
    [InlineData(96, false, 128, 128)]
    [InlineData(0, false, 0, 0)]
    [InlineData(-8, false, 0, 0)]
    public void PowersOfTwo(int value, bool isPower, int next, int closest)
    {
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }

    [Fact]
    public void MinMaxOverManyValues()
    {
        Assert.Equal(-3f, Mathf.Min(4f, -3f, 2f, 8f));
        Assert.Equal(8f, Mathf.Max(4f, -3f, 2f, 8f));
        Assert.Equal(-3, Mathf.Min(4, -3, 2));
        // An empty span gives 0 rather than an exception.
        Assert.Equal(0f, Mathf.Max(System.ReadOnlySpan<float>.Empty));
    }

    [Fact]
    public void ApproximatelyToleratesRoundingButNotRealDifferences()
    {
        Assert.True(Mathf.Approximately(0.1f + 0.2f, 0.3f));
        // The tolerance grows with the size of the values: half a unit is negligible at a million,
        // while 0.001 is a real difference at 1.
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.False(Mathf.Approximately(0f, 1e-5f));
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f, 1000f)]
    [InlineData(10f, -4f, 1f, 1000f)]
    [InlineData(0f, 100f, 0.5f, 20f)]
    [InlineData(3f, 3.001f, 0.1f, 1000f)]
    public void SmoothDampConvergesWithoutOvershoot(float start, float target, float smoothTime, float maxSpeed)
    {
        const float dt = 1f / 60f;
        float current = start;
        float velocity = 0f;
        // Multiplying by the direction lets the same checks serve rising and falling targets.
        // Start and target have to differ, since a direction of 0 would make the first two checks
        // pass for anything.
        float direction = MathF.Sign(target - start);
        float previous = current;

        // Thirty seconds of frames. The slowest row needs at least five: 100 units at no more than
        // 20 per second.
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            current = Mathf.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, dt);
            Assert.True((target - current) * direction >= 0f, $"overshot on frame {frame}: {current}");
            Assert.True((current - previous) * direction >= 0f, $"moved backwards on frame {frame}");
            // The small factor and offset only leave room for float rounding.
            Assert.True(MathF.Abs(current - previous) <= maxSpeed * dt * 1.001f + 1e-6f, $"faster than max speed on frame {frame}");
            previous = current;
        }
        MathAssert.Near(target, current, 1e-3f);
    }

    /// <summary>
    /// At 100 units per second one frame would cover about 1.67, more than the whole distance of 1.
    /// The value has to stop exactly on the target with its velocity cleared, or later frames would
    /// carry it past.
    /// </summary>
    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(-1f, -100f)]
    public void SmoothDampArrivingFastStopsAtTheTargetAndStays(float target, float initialVelocity)
    {
        float current = 0f, velocity = initialVelocity;
        for (int frame = 0; frame < 30; frame++)
        {
            current = Mathf.SmoothDamp(current, target, ref velocity, 0.5f, float.PositiveInfinity, 1f / 60f);
            Assert.True(MathF.Abs(current) <= MathF.Abs(target), $"passed the target on frame {frame}: {current}");
        }
        Assert.Equal(target, current);
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void SmoothDampSettlesInAboutTheSmoothTime()
    {
        float current = 0f, velocity = 0f;
        // 60 frames make one second, four times the smooth time of 0.25.
        for (int frame = 0; frame < 60; frame++)
            current = Mathf.SmoothDamp(current, 1f, ref velocity, 0.25f, float.PositiveInfinity, 1f / 60f);
        // A critically damped spring covers well over 95% of the way in four smooth times.
        Assert.InRange(current, 0.95f, 1f);
    }

    [Fact]
    public void SmoothDampAngleGoesTheShortWayAcross360()
    {
        float current = 350f, velocity = 0f;
        for (int frame = 0; frame < 600; frame++)
        {
            float next = Mathf.SmoothDampAngle(current, 10f, ref velocity, 0.2f, float.PositiveInfinity, 1f / 60f);
            // The angle is not wrapped on the way: it climbs from 350 towards 370 rather than
            // jumping to 10, which is why it can be required never to fall.
            Assert.True(next >= current, $"turned the long way on frame {frame}: {current} -> {next}");
            current = next;
        }
        MathAssert.Near(0f, Mathf.DeltaAngle(current, 10f), 1e-2f);
        Assert.InRange(current, 350f, 370.01f);
    }

    [Fact]
    public void PerlinNoiseIsDeterministicBoundedAndVaried()
    {
        // Started at the opposite ends of the range, so the first sample replaces both.
        float min = 1f, max = 0f;
        for (int i = 0; i < 80; i++)
        {
            for (int j = 0; j < 80; j++)
            {
                // x runs from -5 to about 8.7, so negative coordinates are sampled too, and y
                // starts at 1000 to take in large ones.
                float x = i * 0.173f - 5f, y = j * 0.291f + 1000f;
                float n = Mathf.PerlinNoise(x, y);
                Assert.InRange(n, 0f, 1f);
                Assert.Equal(n, Mathf.PerlinNoise(x, y));
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        }
        Assert.True(max - min > 0.5f, $"noise barely varies: {min}..{max}");
        // Gradient noise is zero at whole-number points, which is the middle of the 0..1 range.
        MathAssert.Near(0.5f, Mathf.PerlinNoise(3f, 7f), 1e-6f);
        // Smooth: nearby samples stay close.
        Assert.True(MathF.Abs(Mathf.PerlinNoise(1.3f, 2.7f) - Mathf.PerlinNoise(1.301f, 2.7f)) < 0.01f);
    }
}
