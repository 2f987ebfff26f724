namespace Engine;

/// <summary>A mesh's collider, approximated by the box of the mesh's local bounds.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh's bounds in the object's own space.</summary>
    [field: Cloned] public Bounds MeshBounds { get; set; } = new(Vector3.zero, Vector3.one);

    /// <summary>Stored only: the box is convex either way.</summary>
    [field: Cloned] public bool Convex { get; set; }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var b = MeshBounds;
        var s = Scaled(scale, b.extents);
        return WorldShape.Box(position + rotation * Scaled(scale, b.center), rotation, new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z)));
    }
}
