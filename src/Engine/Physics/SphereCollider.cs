namespace Engine;

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [field: Cloned] public Vector3 Center { get; set; }

    [field: Cloned] public float Radius { get; set; } = 0.5f;

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale) =>
        WorldShape.Sphere(position + rotation * Scaled(scale, Center), MathF.Abs(Radius) * MaxAbs(scale));
}
