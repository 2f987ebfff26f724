using System.Globalization;

namespace Engine;

/// <summary>A half-line from origin along a unit direction; the direction is normalised when set.</summary>
public struct Ray : IFormattable
{
    private Vector3 m_Origin;
    private Vector3 m_Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        m_Origin = origin;
        m_Direction = direction.normalized;
    }

    public Vector3 origin
    {
        readonly get => m_Origin;
        set => m_Origin = value;
    }

    public Vector3 direction
    {
        readonly get => m_Direction;
        set => m_Direction = value.normalized;
    }

    /// <summary>The point distance units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => m_Origin + m_Direction * distance;

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        "Origin: " + m_Origin.ToString(format, formatProvider) + ", Dir: " + m_Direction.ToString(format, formatProvider);
}
