using Engine;

namespace Game;

/// <summary>
/// A rope drawn as a line through the children of its object. It is built still (joints hidden, line
/// fixed, component off) and becomes a hanging chain of physics joints when its holder is destroyed:
/// the last joint falls free, the first stays fixed when restrained, and the line follows the joints.
/// </summary>
public class RopeLineStatic : Behaviour
{
    /// <summary>Radius of every segment's capsule.</summary>
    public float ropeWidth = 5f;
    public float ropeDrag = 0.1f;
    public float ropeMass = 0.5f;
    /// <summary>The first joint stays fixed.</summary>
    public bool startRestrained = true;
    /// <summary>The last joint stays fixed until the rope is released.</summary>
    public bool endRestrained;
    public bool physical_on_start;
    public PhysicsMaterial? physic_material;
    public Vector3 swingAxis = new(0f, 1f, 0f);
    public float lowTwistLimit;
    public float highTwistLimit;
    public float swing1Limit = 20f;
    public Transform[] joints = [];
    /// <summary>Number of joints; the child count once built.</summary>
    public int segments = 4;
    public bool rope;

    private LineRenderer? m_line_renderer;

    protected override void Awake() => BuildRope();

    public void BuildRope()
    {
        m_line_renderer = GetComponent<LineRenderer>();
        if (m_line_renderer == null)
        {
            Log.Warning("RopeLineStatic on '" + SceneObject.Name + "' has no line renderer; the rope is not built.");
            return;
        }
        segments = Transform.ChildCount;
        m_line_renderer.PositionCount = segments;
        joints = new Transform[segments];
        for (int i = 0; i < segments; i++)
            AddJointPhysics(i, Transform.GetChild(i));
        for (int i = 0; i < segments; i++)
        {
            m_line_renderer.SetPosition(i, joints[i].Position);
            joints[i].SceneObject.SetActive(false);
        }
        if (segments > 0)
        {
            if (endRestrained)
                SetKinematic(segments - 1, true);
            if (startRestrained)
                SetKinematic(0, true);
        }
        rope = true;
        Enabled = false;
        if (physical_on_start)
            ReleaseRope();
    }

    public void AddJointPhysics(int n, Transform joint)
    {
        joints[n] = joint;
        joint.SceneObject.AddComponent<Rigidbody>(b =>
        {
            b.Interpolation = RigidbodyInterpolation.Interpolate;
            b.IsKinematic = false;
            b.Drag = ropeDrag;
            b.Mass = ropeMass;
        });
        if (n == 0)
            return;
        var prev = joints[n - 1];
        var d = prev.Position - joint.Position;
        float length = d.magnitude;
        var dir = d.normalized;
        // Each capsule reaches from its joint toward the previous one; the first span is covered by two
        // halves that meet in its middle, the others by 0.8 of their length.
        joint.Forward = dir;
        AddCapsule(joint, n == 1 ? 0.5f * length : 0.8f * length);
        if (n == 1)
        {
            prev.Forward = -dir;
            AddCapsule(prev, 0.5f * length);
        }
        var connected = prev.SceneObject.GetComponent<Rigidbody>();
        joint.SceneObject.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = connected;
            RopeLine.SetLimits(j, swingAxis, lowTwistLimit, highTwistLimit, swing1Limit);
        });
    }

    private void AddCapsule(Transform joint, float height) =>
        joint.SceneObject.AddComponent<CapsuleCollider>(c =>
        {
            c.Direction = CapsuleDirection.Z;
            c.Radius = ropeWidth;
            c.Height = height;
            c.Center = new Vector3(0f, 0f, height * 0.5f);
            if (physic_material != null)
                c.Material = physic_material;
        });

    private void SetKinematic(int n, bool kinematic)
    {
        if (joints[n].SceneObject.GetComponent<Rigidbody>() is { } body)
            body.IsKinematic = kinematic;
    }

    public virtual void OnDestroyMy() => ReleaseRope();

    public virtual void OnForcedDestroy() => ReleaseRope();

    private void ReleaseRope()
    {
        Enabled = true;
        int count = joints.Length;
        for (int i = 0; i < count; i++)
            joints[i].SceneObject.SetActive(true);
        // The end falls free even when it was held; the first joint keeps its state, so a restrained
        // rope hangs from it.
        if (count > 0)
            SetKinematic(count - 1, false);
    }

    protected override void LateUpdate()
    {
        var line = m_line_renderer;
        if (!rope || line == null)
            return;
        for (int i = 0; i < joints.Length; i++)
            line.SetPosition(i, joints[i].Position);
    }
}
