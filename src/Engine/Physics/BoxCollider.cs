namespace Engine;

/// <summary>A box along the object's own axes.</summary>
public sealed class BoxCollider : Collider
{
    [field: Cloned] public Vector3 Center { get; set; }

    [field: Cloned] public Vector3 Size { get; set; } = Vector3.one;

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = Scaled(scale, Size) * 0.5f;
        return WorldShape.Box(position + rotation * Scaled(scale, Center), rotation, new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z)));
    }
}
