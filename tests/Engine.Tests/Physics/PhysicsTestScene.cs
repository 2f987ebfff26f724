/*
 * Builds the small scenes that the physics tests run on. Box and Ball each return a new object
 * carrying one collider, and Body adds a Rigidbody to such an object or to a bare one; without it
 * the object has no body of its own. A ContactLog added to an object turns its trigger and
 * collision callbacks into text, all through Note, so a test can run frames, compare Lines and
 * clear the list between phases.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

/// <summary>A host stepping physics once per frame (frame and fixed step both 0.02 s), with scene helpers.</summary>
public abstract class PhysicsTest : HostTest
{
    protected const float Step = 0.02f;

    /// <summary>
    /// At 0.02 s a step, two seconds of play are 100 physics steps.
    /// </summary>
    protected PhysicsTest() : base(new HostSettings { FrameStep = Step, FixedStep = Step })
    {
    }

    protected PhysicsModule Module => Host.RequireModule<PhysicsModule>();

    protected static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        so.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        return so;
    }

    protected static SceneObject Ball(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        so.AddComponent<SphereCollider>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = trigger;
        });
        return so;
    }

    protected static Rigidbody Body(SceneObject so, bool kinematic = false, float mass = 1f, bool gravity = true) =>
        so.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = kinematic;
            b.Mass = mass;
            b.UseGravity = gravity;
        });
}

/// <summary>Writes every contact callback of its object as "label:event:other@frame".</summary>
public sealed class ContactLog : Behaviour
{
    public List<string> Lines = new();
    public string Label = "";

    /// <summary>
    /// The "@" right after the name lets a search for ":zone@" match that object and not one called
    /// "zone2".
    /// </summary>
    private void Note(string what, Component other) => Lines.Add(Label + ":" + what + ":" + other.SceneObject.Name + "@" + Time.FrameCount);

    protected override void OnTriggerEnter(Collider other) => Note("enter", other);

    protected override void OnTriggerStay(Collider other) => Note("stay", other);

    protected override void OnTriggerExit(Collider other) => Note("exit", other);

    /// <summary>
    /// Collisions use words of their own (hit, touch, part), so a line shows whether a trigger or a
    /// solid contact caused it.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => Note("hit", collision.Collider);

    protected override void OnCollisionStay(Collision collision) => Note("touch", collision.Collider);

    protected override void OnCollisionExit(Collision collision) => Note("part", collision.Collider);
}
