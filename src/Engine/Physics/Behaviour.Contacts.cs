namespace Engine;

/// <summary>The contact callbacks of the physics step (see <see cref="PhysicsModule"/> for who gets them and when).</summary>
public abstract partial class Behaviour
{
    /// <summary>Another collider started to touch a trigger on this object (this or the other is the trigger).</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Each physics step while a trigger contact lasts.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A trigger contact ended, or the other collider stopped taking part.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A collider of this object started to touch a solid collider.</summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Each physics step while a collision contact lasts.</summary>
    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>A collision contact ended.</summary>
    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void CallCollisionExit(Collision collision) => OnCollisionExit(collision);
}
