/*
 * Builds a world-space box from a local centre and size; each setter calls ShapeChanged, so the
 * next CurrentShape runs BuildShape again instead of returning the kept shape.
 */
namespace Engine;

/// <summary>A box along the object's own axes.</summary>
public sealed class BoxCollider : Collider
{
    [Cloned] private Vector3 m_center;
    [Cloned] private Vector3 m_size = Vector3.one;

    public Vector3 Center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => m_size;
        set
        {
            m_size = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void BuildShape(in Vector3 position, in Quaternion rotation, in Vector3 scale, out WorldShape shape)
    {
        // Half extents drop the sign of a mirrored scale, the centre offset keeps it: size 1 at
        // scale -2 gives 1, not -1.
        var s = Scaled(scale, m_size) * 0.5f;
        shape = WorldShape.Box(position + rotation * Scaled(scale, m_center), rotation, new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z)));
    }
}
