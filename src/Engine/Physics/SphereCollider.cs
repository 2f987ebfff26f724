/*
 * Supplies the physics code with a world-space sphere built from a local centre and radius, and
 * calls ShapeChanged whenever either is set.
 */
namespace Engine;

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Cloned] private Vector3 m_center;
    [Cloned] private float m_radius = 0.5f;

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

    internal override ShapeKind Kind => ShapeKind.Sphere;

    /// <summary>
    /// The centre is scaled before it is rotated. MathF.Abs makes a radius of -0.5 act like 0.5.
    /// </summary>
    internal override void BuildShape(in Vector3 position, in Quaternion rotation, in Vector3 scale, out WorldShape shape) =>
        shape = WorldShape.Sphere(position + rotation * Scaled(scale, m_center), MathF.Abs(m_radius) * MaxAbs(scale));
}
