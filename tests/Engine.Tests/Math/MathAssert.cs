/*
 * Compares float results within a tolerance and fails the running test with both values in the
 * message. Numbers are compared by absolute difference, vectors by the length of their difference,
 * and rotations by what they do to a fixed set of directions.
 */
namespace Engine.Tests.Math;

/// <summary>Tolerant comparisons for float math results.</summary>
internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        // Written as a negated "within tolerance" so that NaN fails: a comparison with NaN is
        // false, and "greater than" would let it pass. Two equal infinities fail as well, since
        // their difference is NaN.
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"Expected {expected.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} but got {actual.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} (tolerance {tolerance.ToString(System.Globalization.CultureInfo.InvariantCulture)}).");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (!((expected - actual).magnitude <= tolerance))
            Assert.Fail($"Expected {expected.ToString("F5")} but got {actual.ToString("F5")}.");
    }

    public static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f)
    {
        if (!((expected - actual).magnitude <= tolerance))
            Assert.Fail($"Expected {expected.ToString("F5")} but got {actual.ToString("F5")}.");
    }

    /// <summary>Same rotation: both turn a set of probe directions alike (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        foreach (Vector3 probe in Probes)
        {
            Vector3 e = expected * probe;
            Vector3 a = actual * probe;
            if (!((e - a).magnitude <= tolerance))
                Assert.Fail($"Rotations differ: {expected} turns {probe} to {e.ToString("F5")}, {actual} turns it to {a.ToString("F5")}.");
        }
    }

    /// <summary>
    /// The three axes already determine a rotation. The fourth is a tilted direction of length
    /// about 0.99, so the tolerance means nearly the same for it.
    /// </summary>
    public static readonly Vector3[] Probes =
    [
        Vector3.right,
        Vector3.up,
        Vector3.forward,
        new Vector3(0.3f, -0.5f, 0.8f),
    ];
}
