namespace Engine;

/// <summary>A mesh's collider, approximated by the box of the mesh's local bounds.</summary>
public sealed class MeshCollider : Collider
{
    [Cloned] private Bounds m_meshBounds = new(Vector3.zero, Vector3.one);

    /// <summary>The mesh's bounds in the object's own space.</summary>
    public Bounds MeshBounds
    {
        get => m_meshBounds;
        set
        {
            m_meshBounds = value;
            ShapeChanged();
        }
    }

    /// <summary>Stored only: the box is convex either way.</summary>
    [field: Cloned] public bool Convex { get; set; }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void BuildShape(in Vector3 position, in Quaternion rotation, in Vector3 scale, out WorldShape shape)
    {
        var b = m_meshBounds;
        var s = Scaled(scale, b.extents);
        shape = WorldShape.Box(position + rotation * Scaled(scale, b.center), rotation, new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z)));
    }
}
