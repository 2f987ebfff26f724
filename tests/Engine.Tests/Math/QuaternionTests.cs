/*
 * Pins down the conventions of the quaternion type: Euler order, the sense of positive angles, the
 * order of composition, and how interpolation and the look, axis and from-to constructors behave.
 * Expected values come from simple AngleAxis turns, known axis directions or vector geometry.
 * Rotations are mostly compared with MathAssert.SameRotation or by their effect on vectors,
 * because q and -q have different components but turn vectors alike. The tables of Euler triples,
 * look directions and direction pairs drive the theories that follow them.
 */
namespace Engine.Tests.Math;

public class QuaternionTests
{
    /// <summary>
    /// Pitch x, yaw y and roll z in degrees. The rows mix negative angles, angles past 180, values
    /// just under a full turn and a pitch of -89, one degree short of the pole.
    /// </summary>
    public static TheoryData<float, float, float> EulerTriples => new()
    {
        { 0f, 0f, 0f },
        { 30f, 0f, 0f },
        { 0f, 45f, 0f },
        { 0f, 0f, 60f },
        { 10f, 20f, 30f },
        { -30f, 200f, 45f },
        { 80f, -170f, 10f },
        { 350f, 10f, 359f },
        { 45f, 90f, 135f },
        { -89f, 270f, -90f },
    };

    [Theory]
    [MemberData(nameof(EulerTriples))]
    public void EulerAppliesRollThenPitchThenYaw(float x, float y, float z)
    {
        // The right operand acts first, so this rolls about z, then pitches about x, then yaws
        // about y.
        Quaternion composed = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);

        MathAssert.SameRotation(composed, Quaternion.Euler(x, y, z));
        foreach (Vector3 probe in MathAssert.Probes)
        {
            // The same three turns applied to a vector one at a time, so the order is checked
            // without relying on quaternion multiplication.
            Vector3 stepwise = Quaternion.AngleAxis(y, Vector3.up) * (Quaternion.AngleAxis(x, Vector3.right) * (Quaternion.AngleAxis(z, Vector3.forward) * probe));
            MathAssert.Near(stepwise, Quaternion.Euler(x, y, z) * probe);
        }
    }

    [Theory]
    [MemberData(nameof(EulerTriples))]
    public void EulerAnglesReadBackInRangeAndMatchInput(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        // Angles come back in [0, 360), so an input of -30 is read as 330. DeltaAngle takes the
        // difference around the circle, which makes those two count as equal. By the same measure
        // the pitch of 350 is -10.
        Vector3 e = q.eulerAngles;

        for (int i = 0; i < 3; i++)
            Assert.InRange(e[i], 0f, 359.9999f);
        // Every triple here has its pitch inside (-90, 90), where the angles are unique.
        MathAssert.Near(0f, Mathf.DeltaAngle(x, e.x), 1e-2f);
        MathAssert.Near(0f, Mathf.DeltaAngle(y, e.y), 1e-2f);
        MathAssert.Near(0f, Mathf.DeltaAngle(z, e.z), 1e-2f);
        // Rebuilding from the angles that were read checks the three as a set, not just one at a
        // time.
        MathAssert.SameRotation(q, Quaternion.Euler(e));
    }

    /// <summary>
    /// These pitches lie at or beyond the poles, where the angles need not match the input: (100,
    /// 30, 20) is the same rotation as (80, 210, 200). At exactly 90 or -90, yaw and roll turn
    /// about the same line and cannot be told apart. So only the rotation is compared.
    /// </summary>
    [Theory]
    [InlineData(100f, 30f, 20f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 10f, 40f)]
    [InlineData(180f, 0f, 0f)]
    public void EulerAnglesReadBackGivesTheSameRotationBeyondStraightUp(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;

        for (int i = 0; i < 3; i++)
            Assert.InRange(e[i], 0f, 359.9999f);
        MathAssert.SameRotation(q, Quaternion.Euler(e), 1e-3f);
    }

    /// <summary>
    /// Rows hold Euler degrees, an input direction and where it must end up. Positive yaw turns
    /// forward to the right, positive pitch tips forward down, and positive roll lifts right to up.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> SingleAxisTurns => new()
    {
        { new Vector3(0f, 90f, 0f), Vector3.forward, Vector3.right },
        { new Vector3(0f, -90f, 0f), Vector3.forward, Vector3.left },
        { new Vector3(90f, 0f, 0f), Vector3.forward, Vector3.down },
        { new Vector3(90f, 0f, 0f), Vector3.up, Vector3.forward },
        { new Vector3(0f, 0f, 90f), Vector3.right, Vector3.up },
        { new Vector3(0f, 180f, 0f), Vector3.forward, Vector3.back },
    };

    [Theory]
    [MemberData(nameof(SingleAxisTurns))]
    public void PositiveAnglesTurnTheLeftHandedWay(Vector3 euler, Vector3 input, Vector3 expected)
    {
        MathAssert.Near(expected, Quaternion.Euler(euler) * input);
    }

    /// <summary>
    /// Forward vectors need not have unit length, and upwards need not be perpendicular to them. No
    /// pair is parallel, since the projection of upwards would then be zero and leave no expected
    /// up direction. The row with up (1, 1, 0) must give a 45 degree roll, with up at about (0.71,
    /// 0.71, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.forward, Vector3.up },
        { Vector3.right, Vector3.up },
        { Vector3.back, Vector3.up },
        { new Vector3(1f, 2f, 3f), Vector3.up },
        { new Vector3(-4f, -1f, 0.5f), Vector3.up },
        { new Vector3(0f, 0f, 5f), new Vector3(1f, 1f, 0f) },
        { new Vector3(2f, -3f, -1f), new Vector3(0.2f, 0.1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotationPointsForwardAndKeepsUpAsCloseAsPossible(Vector3 forward, Vector3 upwards)
    {
        Quaternion q = Quaternion.LookRotation(forward, upwards);
        Vector3 direction = forward.normalized;
        Vector3 rotatedUp = q * Vector3.up;

        // Together these checks fix the whole orientation: forward must match, and up must be a
        // unit vector at a right angle to it. The final comparison settles the remaining roll.
        MathAssert.Near(direction, q * Vector3.forward);
        MathAssert.Near(1f, rotatedUp.magnitude);
        MathAssert.Near(0f, Vector3.Dot(rotatedUp, direction));
        // The closest up perpendicular to forward is the projection of upwards on the forward plane.
        MathAssert.Near(Vector3.ProjectOnPlane(upwards, direction).normalized, rotatedUp);
    }

    [Fact]
    public void LookRotationOfZeroIsIdentityAndAlongUpStillLooksForward()
    {
        // A zero vector has no direction, so the result is exactly the identity.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));

        // Forward is parallel to up here, so the roll is undetermined and only the forward
        // direction is checked.
        Quaternion straightUp = Quaternion.LookRotation(Vector3.up * 3f, Vector3.up);
        MathAssert.Near(Vector3.up, straightUp * Vector3.forward);
    }

    [Fact]
    public void CompositionAppliesTheRightOperandFirst()
    {
        Quaternion a = Quaternion.Euler(20f, 130f, -40f);
        Quaternion b = Quaternion.AngleAxis(75f, new Vector3(1f, -2f, 0.5f));
        Vector3 v = new(0.4f, 1.5f, -2f);

        MathAssert.Near(a * (b * v), (a * b) * v);
        // Guards the check before it: if these two rotations commuted, it would pass with either
        // order of composition.
        Assert.True(Vector3.Distance(b * (a * v), (a * b) * v) > 0.1f, "composition must not commute for these rotations");

        // Yaw after pitch: pitching forward down then yawing right leaves it pointing down.
        MathAssert.Near(Vector3.down, Quaternion.Euler(0f, 90f, 0f) * Quaternion.Euler(90f, 0f, 0f) * Vector3.forward);
    }

    /// <summary>
    /// t is clamped to 0..1, so 2 gives the full 90 degrees and -1 gives none.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(2f, 90f)]
    [InlineData(-1f, 0f)]
    public void SlerpTurnsTheFractionOfTheWayWithTClamped(float t, float expectedDegrees)
    {
        Quaternion from = Quaternion.identity;
        Quaternion to = Quaternion.AngleAxis(90f, Vector3.up);

        MathAssert.SameRotation(Quaternion.AngleAxis(expectedDegrees, Vector3.up), Quaternion.Slerp(from, to, t));
        // Lerp gets a wider tolerance because blending components and renormalising does not turn
        // at an even rate: at t = 0.25 it reaches about 21.6 degrees, not 22.5. At the midpoint
        // and the ends the two agree.
        MathAssert.SameRotation(Quaternion.AngleAxis(expectedDegrees, Vector3.up), Quaternion.Lerp(from, to, t), 0.05f);
    }

    [Fact]
    public void SlerpUnclampedExtrapolatesAndAllSlerpsTakeTheShortWay()
    {
        Quaternion to = Quaternion.AngleAxis(90f, Vector3.up);
        // Without clamping, t = 2 carries on past the target to twice its 90 degrees.
        MathAssert.SameRotation(Quaternion.AngleAxis(180f, Vector3.up), Quaternion.SlerpUnclamped(Quaternion.identity, to, 2f));

        // -q is the same rotation; interpolating towards it must not take the long way round.
        Quaternion negated = new(-to.x, -to.y, -to.z, -to.w);
        // The dot product of the identity and negated is below zero, so one side must change sign
        // before blending. Otherwise halfway would be 135 degrees in the opposite direction, not
        // 45.
        MathAssert.SameRotation(Quaternion.AngleAxis(45f, Vector3.up), Quaternion.Slerp(Quaternion.identity, negated, 0.5f));
        MathAssert.SameRotation(Quaternion.AngleAxis(45f, Vector3.up), Quaternion.Lerp(Quaternion.identity, negated, 0.5f));

        Quaternion lerped = Quaternion.Lerp(Quaternion.identity, Quaternion.Euler(10f, 170f, 30f), 0.3f);
        // A straight blend of two unit quaternions is shorter than 1, so the result must be
        // renormalised to remain a pure rotation.
        MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(lerped, lerped)));
    }

    [Fact]
    public void InverseUndoesTheRotation()
    {
        Quaternion q = Quaternion.Euler(33f, -120f, 71f);
        Vector3 v = new(1f, 2f, 3f);

        // The inverse must cancel from the left and from the right.
        Assert.True(Quaternion.Inverse(q) * q == Quaternion.identity);
        Assert.True(q * Quaternion.Inverse(q) == Quaternion.identity);
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
    }

    [Fact]
    public void RotateTowardsStepsByTheLimitAndStopsAtTheTarget()
    {
        Quaternion to = Quaternion.AngleAxis(100f, Vector3.right);

        Quaternion step = Quaternion.RotateTowards(Quaternion.identity, to, 30f);
        // The size of the step and its axis are checked separately: 30 of the 100 degrees, still
        // about the x axis.
        MathAssert.Near(30f, Quaternion.Angle(Quaternion.identity, step), 1e-2f);
        MathAssert.SameRotation(Quaternion.AngleAxis(30f, Vector3.right), step);

        // The limit of 500 exceeds the 100 degrees left, so the step must end on the target and
        // not pass it.
        MathAssert.SameRotation(to, Quaternion.RotateTowards(Quaternion.identity, to, 500f));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(37f, 0f, 1f, 0f)]
    [InlineData(120f, 1f, 2f, -2f)]
    [InlineData(250f, 0f, 0f, 1f)]
    public void AngleAxisRoundTripsAndAngleMeasuresTheTurn(float angle, float ax, float ay, float az)
    {
        // The axis (1, 2, -2) has length 3, so AngleAxis has to normalise it; it is read back as
        // (1/3, 2/3, -2/3).
        Vector3 axis = new(ax, ay, az);
        Quaternion q = Quaternion.AngleAxis(angle, axis);

        // A turn of 250 degrees is read back as 250 about the same axis, not as 110 about the
        // opposite one, whereas Quaternion.Angle reports 110 for it.
        q.ToAngleAxis(out float readAngle, out Vector3 readAxis);
        MathAssert.SameRotation(q, Quaternion.AngleAxis(readAngle, readAxis));
        // A turn of zero has no particular axis, so for that row only the rebuilt rotation is
        // compared.
        if (angle > 0f)
        {
            MathAssert.Near(angle, readAngle, 1e-2f);
            MathAssert.Near(axis.normalized, readAxis);
        }
        // Angle reports the short way round.
        MathAssert.Near(angle > 180f ? 360f - angle : angle, Quaternion.Angle(Quaternion.identity, q), 2e-2f);
    }

    /// <summary>
    /// Includes three opposite pairs, whose cross product is zero and so gives no axis, and one
    /// pair of equal vectors, which needs no turn.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.forward, Vector3.right },
        { Vector3.up, new Vector3(1f, 1f, 1f) },
        { new Vector3(2f, 0f, 0f), new Vector3(-3f, 0f, 0f) },
        { Vector3.forward, Vector3.back },
        { Vector3.up, Vector3.down },
        { new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotationTurnsOneDirectionOntoTheOther(Vector3 from, Vector3 to)
    {
        Quaternion q = Quaternion.FromToRotation(from, to);

        // Normalising happens before the rotation, so lengths such as 2 and -3 play no part.
        MathAssert.Near(to.normalized, q * from.normalized);
        // The turn must be no larger than the angle between the vectors, which excludes a result
        // that also twists about the target. For opposite vectors that means 180 degrees about a
        // perpendicular axis, whichever one is picked.
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.identity, q), 2e-2f);
    }
}
