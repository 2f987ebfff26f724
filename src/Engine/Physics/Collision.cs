namespace Engine;

/// <summary>One point of a contact between two colliders.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }

    /// <summary>Points from the other collider toward this one (the way this one is pushed out).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces: negative while they overlap.</summary>
    public float Separation { get; }

    public Collider ThisCollider { get; }

    public Collider OtherCollider { get; }
}

/// <summary>
/// A collision as the receiving side sees it: the other collider and body, the relative velocity and the
/// contact. The engine reuses one instance per contact and side, and for later contacts once that one ended:
/// read it during the callback, copy what you keep.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] m_contacts = new ContactPoint[1];

    internal Collision()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's body, if any.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>This side's velocity minus the other side's velocity at the time of contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public int ContactCount => 1;

    public ContactPoint GetContact(int index) =>
        index == 0 ? m_contacts[0] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The contact points (one); the array is reused with the collision.</summary>
    public ContactPoint[] Contacts => m_contacts;

    internal void Set(Collider self, Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, Vector3 point, Vector3 normal, float separation)
    {
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        m_contacts[0] = new ContactPoint(point, normal, separation, self, other);
    }
}
