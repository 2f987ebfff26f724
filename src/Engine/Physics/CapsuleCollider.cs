namespace Engine;

/// <summary>The object axis a capsule runs along.</summary>
public enum CapsuleDirection
{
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
    [field: Cloned] public Vector3 Center { get; set; }

    [field: Cloned] public float Radius { get; set; } = 0.5f;

    [field: Cloned] public float Height { get; set; } = 2f;

    [field: Cloned] public CapsuleDirection Direction { get; set; } = CapsuleDirection.Y;

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        int axis = (int)Direction;
        float along = MathF.Abs(scale[axis]);
        float across = MathF.Max(MathF.Abs(scale[(axis + 1) % 3]), MathF.Abs(scale[(axis + 2) % 3]));
        float r = MathF.Abs(Radius) * across;
        float h = MathF.Max(MathF.Abs(Height) * along, 2f * r);
        var unit = Vector3.zero;
        unit[axis] = 1f;
        var half = rotation * unit * (h * 0.5f - r);
        var c = position + rotation * Scaled(scale, Center);
        return WorldShape.Capsule(c - half, c + half, r);
    }
}
