namespace Engine;

/// <summary>What a ray cast found: the point, the surface normal there, the distance along the ray and the collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The transform of the hit collider's own object.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    /// <summary>The body the hit collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The hit collider's object.</summary>
    public readonly SceneObject? SceneObject => Collider?.SceneObject;
}
