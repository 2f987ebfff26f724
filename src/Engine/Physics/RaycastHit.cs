namespace Engine;

/// <summary>
/// What a ray cast found: the point, the surface normal there, the distance along the ray and the collider; on a
/// mesh collider's triangle also the triangle, the point's barycentric weights and its texture coordinates.
/// </summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The hit triangle's weights of its three corners, in the order the mesh lists them; zero off a mesh.</summary>
    public Vector3 BarycentricCoordinate;

    /// <summary>The first uv set at the hit point; zero off a mesh or when the mesh has no such uv set.</summary>
    public Vector2 TextureCoord;

    /// <summary>The second uv set at the hit point; zero off a mesh or when the mesh has no such uv set.</summary>
    public Vector2 TextureCoord2;

    // The triangle's index plus one, so that a hit made without a triangle reads as none.
    internal int m_triangle;

    /// <summary>The hit triangle's index in the mesh (its first corner is entry 3 × index of the triangle list); -1 off a mesh.</summary>
    public readonly int TriangleIndex => m_triangle - 1;

    /// <summary>The transform of the hit collider's own object.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    /// <summary>The body the hit collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The hit collider's object.</summary>
    public readonly SceneObject? SceneObject => Collider?.SceneObject;
}
