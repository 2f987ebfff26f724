using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// One frame after start, brings a joint object and a rigid body to the same pose (either way round)
/// and shows the joint object.
/// </summary>
public class JointConnectRigidBody : Behaviour
{
    public Rigidbody? connect_rigidbody;
    public Transform? joint_transform;
    /// <summary>False: the joint object moves to the rigid body; true: the rigid body moves to the joint object.</summary>
    public bool rigidbody_to_joint;

    protected override void Start() => StartRoutine(ConnectCR());

    private IEnumerator ConnectCR()
    {
        // Both ends are needed: with either missing there is nothing to bring together.
        if (!joint_transform || !connect_rigidbody)
            yield break;
        yield return null;
        var joint = joint_transform;
        var body = connect_rigidbody;
        if (!joint || !body)
            yield break;
        var body_transform = body!.Transform;
        if (rigidbody_to_joint)
            body_transform.SetPositionAndRotation(joint!.Position, joint.Rotation);
        else
            joint!.SetPositionAndRotation(body_transform.Position, body_transform.Rotation);
        joint.SceneObject.SetActive(true);
    }
}
