using Engine;

namespace Game;

/// <summary>Geometry helpers open to any script.</summary>
public static class MathUtilsEx
{
    /// <summary>
    /// The weights (u, v, 1 − u − v) of a, b and c that give the point, from scalar triple products.
    /// When det(a, b, c) is 0 (a, b and c in one plane with the origin, a flat triangle among them) the
    /// weights are undefined: the answer is (0, 0, 0), which no solvable case gives, instead of non-numbers.
    /// </summary>
    public static Vector3 GetBarycentricCoordinates(Vector3 a, Vector3 b, Vector3 c, Vector3 point)
    {
        float det = Det(a, b, c);
        if (det == 0f || !float.IsFinite(det))
            return Vector3.zero;
        float u = Det(point, b, c) / det;
        float v = Det(a, point, c) / det;
        return new Vector3(u, v, 1f - u - v);
    }

    private static float Det(Vector3 x, Vector3 y, Vector3 z) => Vector3.Dot(x, Vector3.Cross(y, z));
}
