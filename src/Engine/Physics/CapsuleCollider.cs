/*
 * Builds a world-space capsule, as two end-sphere centres and a radius, from local settings and
 * the object's scale; each setter calls ShapeChanged, so the next CurrentShape rebuilds the kept
 * shape.
 */
namespace Engine;

/// <summary>The object axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    /// <summary>
    /// BuildShape uses these values as vector indices, so they must stay 0 to 2.
    /// </summary>
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule: a cylinder with half-sphere ends, <see cref="Height"/> long overall (never less than its
/// diameter) along one of the object's axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Cloned] private Vector3 m_center;
    [Cloned] private float m_radius = 0.5f;
    [Cloned] private float m_height = 2f;
    [Cloned] private CapsuleDirection m_direction = CapsuleDirection.Y;

    public Vector3 Center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => m_radius;
        set
        {
            m_radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => m_height;
        set
        {
            m_height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void BuildShape(in Vector3 position, in Quaternion rotation, in Vector3 scale, out WorldShape shape)
    {
        int axis = (int)m_direction;
        float along = MathF.Abs(scale[axis]);
        // The larger scale of the other two axes sets the radius, since the cross-section stays
        // round; for Y (1) the remainders pick 2 and 0.
        float across = MathF.Max(MathF.Abs(scale[(axis + 1) % 3]), MathF.Abs(scale[(axis + 2) % 3]));
        float r = MathF.Abs(m_radius) * across;
        // Held to at least the diameter so the half-length below is not negative: default sizes at
        // scale (3, 1, 1) give r 1.5, h 3 and coinciding ends, a sphere.
        float h = MathF.Max(MathF.Abs(m_height) * along, 2f * r);
        var unit = Vector3.zero;
        unit[axis] = 1f;
        var half = rotation * unit * (h * 0.5f - r);
        var c = position + rotation * Scaled(scale, m_center);
        shape = WorldShape.Capsule(c - half, c + half, r);
    }
}
