/*
 * Tests the two-, three- and four-component vectors: products and angles, equality, text,
 * normalising, projection, conversions and movement towards a target. Exact equality is asserted
 * where the result must not carry rounding, such as landing on a target, and MathAssert.Near is
 * used where rounding is expected. The smoothing tests simulate many frames and carry position and
 * velocity from one to the next, so they check the whole path as well as the end.
 */
using System.Globalization;

namespace Engine.Tests.Math;

public class VectorTests
{
    [Fact]
    public void CrossFollowsTheComponentFormulaAndMatchesRotationSense()
    {
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Assert.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        // Written out: (2 * 6 - 3 * 5, 3 * 4 - 1 * 6, 1 * 5 - 2 * 4) = (-3, 6, -3).
        Assert.Equal(new Vector3(-3f, 6f, -3f), Vector3.Cross(new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f)));

        // A positive signed angle about an axis agrees with a positive AngleAxis turn about it.
        Vector3 from = new(0.2f, 0.1f, 1f);
        Vector3 to = Quaternion.AngleAxis(70f, Vector3.up) * from;
        // Both vectors are flattened first because their shared height of 0.1 would make the angle
        // between them slightly less than 70.
        MathAssert.Near(70f, Vector3.SignedAngle(Vector3.ProjectOnPlane(from, Vector3.up), Vector3.ProjectOnPlane(to, Vector3.up), Vector3.up), 1e-2f);
        // Negative because a positive turn about up takes forward to right, and this goes the
        // other way. In two dimensions, below, right to up is positive.
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.right, Vector3.forward, Vector3.up), 1e-3f);
        MathAssert.Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 1e-3f);
    }

    [Fact]
    public void EqualityOperatorsAreApproximateButEqualsIsExact()
    {
        Vector3 a = new(1f, 2f, 3f);
        // Neighbouring floats near 1 are about 1.2e-7 apart, so adding 1e-6 really does give a
        // different value. The operator must ignore it and Equals must not.
        Vector3 nudged = new(1f + 1e-6f, 2f, 3f);

        Assert.True(a == nudged);
        Assert.False(a.Equals(nudged));
        Assert.True(a != new Vector3(1.001f, 2f, 3f));
        Assert.True(new Vector2(1f, 2f) == new Vector2(1f, 2f + 1e-6f));
        Assert.True(new Vector4(1f, 2f, 3f, 4f) != new Vector4(1f, 2f, 3f, 4.01f));
        Assert.Equal(a.GetHashCode(), new Vector3(1f, 2f, 3f).GetHashCode());
    }

    [Fact]
    public void ToStringUsesTwoInvariantDecimalsWhateverTheCulture()
    {
        // The culture is ambient state that other code reads, so the finally block restores it
        // even if an assertion fails.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma, so a ToString that followed the current
            // culture would fail.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("(1.00, 2.00, 3.00)", new Vector3(1f, 2f, 3f).ToString());
            Assert.Equal("(-0.50, 1.25)", new Vector2(-0.5f, 1.254f).ToString());
            Assert.Equal("(1.00, 2.00, 3.00, 4.00)", new Vector4(1f, 2f, 3f, 4f).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void NormalizingKeepsDirectionAndLeavesTinyVectorsZero()
    {
        MathAssert.Near(new Vector3(0.6f, 0f, 0.8f), new Vector3(3f, 0f, 4f).normalized);
        // Too short to give a reliable direction, so the result is exactly zero, not a unit vector
        // along x.
        Assert.Equal(Vector3.zero, new Vector3(1e-7f, 0f, 0f).normalized);

        Vector3 v = new(0f, -5f, 0f);
        v.Normalize();
        Assert.Equal(Vector3.down, v);
        // Dividing by a length of zero would give not-a-number components; the expected result is
        // zero.
        Assert.Equal(Vector2.zero, Vector2.zero.normalized);
    }

    /// <summary>
    /// The last row has a zero normal: projecting onto it gives zero, and the other two operations
    /// return the vector unchanged.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> ProjectionCases => new()
    {
        // vector, normal, projected, on plane, reflected
        { new Vector3(3f, 4f, 0f), Vector3.up, new Vector3(0f, 4f, 0f), new Vector3(3f, 0f, 0f), new Vector3(3f, -4f, 0f) },
        { new Vector3(1f, -1f, 2f), Vector3.right, new Vector3(1f, 0f, 0f), new Vector3(0f, -1f, 2f), new Vector3(-1f, -1f, 2f) },
        { new Vector3(2f, 2f, 2f), Vector3.zero, Vector3.zero, new Vector3(2f, 2f, 2f), new Vector3(2f, 2f, 2f) },
    };

    [Theory]
    [MemberData(nameof(ProjectionCases))]
    public void ProjectionsAndReflection(Vector3 vector, Vector3 normal, Vector3 projected, Vector3 onPlane, Vector3 reflected)
    {
        MathAssert.Near(projected, Vector3.Project(vector, normal));
        // Project must not depend on the length of the normal, so five times the normal gives the
        // same answer.
        MathAssert.Near(projected, Vector3.Project(vector, normal * 5f));
        MathAssert.Near(onPlane, Vector3.ProjectOnPlane(vector, normal));
        MathAssert.Near(reflected, Vector3.Reflect(vector, normal));
    }

    /// <summary>
    /// Length has no effect, as the -2 row shows. A zero vector has no angle, and 0 is expected for
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void AngleIsUnsignedDegrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        MathAssert.Near(expected, Vector3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 1e-2f);

    [Fact]
    public void MoveTowardsLerpAndClampMagnitudeRespectTheirLimits()
    {
        Vector3 target = new(10f, 0f, 0f);
        MathAssert.Near(new Vector3(3f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, target, 3f));
        // The step of 30 is longer than the distance of 10, so the result is the target itself,
        // compared exactly.
        Assert.Equal(target, Vector3.MoveTowards(Vector3.zero, target, 30f));
        MathAssert.Near(new Vector2(0f, 2f), Vector2.MoveTowards(Vector2.zero, new Vector2(0f, 5f), 2f));

        // Lerp clamps 1.5 to 1 and stops at the target, while LerpUnclamped goes on to 15.
        Assert.Equal(target, Vector3.Lerp(Vector3.zero, target, 1.5f));
        MathAssert.Near(new Vector3(15f, 0f, 0f), Vector3.LerpUnclamped(Vector3.zero, target, 1.5f));

        MathAssert.Near(new Vector3(0f, 0f, 2f), Vector3.ClampMagnitude(new Vector3(0f, 0f, 7f), 2f));
        // Already shorter than the limit, so it comes back unchanged; clamping must not stretch it
        // to length 2.
        Assert.Equal(new Vector3(0f, 1f, 0f), Vector3.ClampMagnitude(new Vector3(0f, 1f, 0f), 2f));
    }

    [Fact]
    public void ComponentWiseHelpersAndIndexer()
    {
        Vector3 a = new(1f, 5f, -2f), b = new(3f, -1f, 4f);
        Assert.Equal(new Vector3(1f, -1f, -2f), Vector3.Min(a, b));
        Assert.Equal(new Vector3(3f, 5f, 4f), Vector3.Max(a, b));
        Assert.Equal(new Vector3(3f, -5f, -8f), Vector3.Scale(a, b));
        // 1 * 3 + 5 * -1 + -2 * 4 = -10.
        Assert.Equal(-10f, Vector3.Dot(a, b));

        a[2] = 9f;
        Assert.Equal(9f, a.z);
        Assert.Throws<IndexOutOfRangeException>(() => a[3]);
    }

    [Fact]
    public void ConversionsDropOrZeroTheExtraComponents()
    {
        Vector2 flat = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector2(1f, 2f), flat);
        Vector3 raised = new Vector2(4f, 5f);
        Assert.Equal(new Vector3(4f, 5f, 0f), raised);
        Vector4 wide = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), wide);
        // w is dropped without dividing by it: the result is (1, 2, 3), not (0.25, 0.5, 0.75).
        Vector3 narrow = new Vector4(1f, 2f, 3f, 4f);
        Assert.Equal(new Vector3(1f, 2f, 3f), narrow);
    }

    [Theory]
    [InlineData(0.3f, 1000f)]
    [InlineData(1f, 2f)]
    public void SmoothDampVectorConvergesWithoutOvershoot(float smoothTime, float maxSpeed)
    {
        const float dt = 1f / 60f;
        Vector3 target = new(4f, -2f, 7f);
        Vector3 current = Vector3.zero, velocity = Vector3.zero;
        float previousDistance = Vector3.Distance(current, target);

        // 1200 steps of 1/60 second, or 20 seconds. The second data row needs a long run: the
        // target is about 8.3 units away and the speed is capped at 2.
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            // The velocity is both input and output, so the same variable has to be passed on
            // every frame.
            Vector3 next = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, dt);
            float distance = Vector3.Distance(next, target);
            Assert.True(distance <= previousDistance + 1e-5f, $"moved away on frame {frame}");
            // Movement starts at the origin, so target is also the direction of travel. A negative
            // dot product means next lies beyond the target.
            Assert.True(Vector3.Dot(target - next, target) >= -1e-4f, $"overshot on frame {frame}");
            // With a cap of 2 a frame may cover at most 2/60, about 0.033 units; the small extras
            // absorb rounding.
            Assert.True(Vector3.Distance(next, current) <= maxSpeed * dt * 1.001f + 1e-5f, $"faster than max speed on frame {frame}");
            previousDistance = distance;
            current = next;
        }
        MathAssert.Near(target, current, 1e-3f);
    }

    [Fact]
    public void SmoothDampVectorArrivingFastStopsAtTheTargetAndStays()
    {
        Vector2 target = new(0f, 1f);
        // At 100 units per second one frame would cover about 1.67 units, more than the single
        // unit to the target, so the overshoot has to be caught.
        Vector2 current = Vector2.zero, velocity = new(0f, 100f);
        Vector3 current3 = Vector3.zero, velocity3 = new(0f, 100f, 0f);
        for (int frame = 0; frame < 30; frame++)
        {
            current = Vector2.SmoothDamp(current, target, ref velocity, 0.5f, float.PositiveInfinity, 1f / 60f);
            current3 = Vector3.SmoothDamp(current3, target, ref velocity3, 0.5f, float.PositiveInfinity, 1f / 60f);
            Assert.True(current.y <= 1f && current3.y <= 1f, $"passed the target on frame {frame}");
        }
        // The loop keeps running after arrival, so this also shows that the value stays put. Any
        // velocity left over would carry it off again, hence the check for exactly zero.
        Assert.Equal(target, current);
        Assert.Equal((Vector3)target, current3);
        Assert.Equal(Vector3.zero, velocity3);
    }
}
