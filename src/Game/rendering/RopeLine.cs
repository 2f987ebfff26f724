using Engine;

namespace Game;

/// <summary>
/// A physics rope from its object to a target: a chain of jointed spheres laid on the straight line
/// between them, drawn as a tube through the joints. The tube shows the points of the frame before.
/// </summary>
public class RopeLine : Behaviour
{
    public Transform? target;
    public Material? material;
    public float ropeWidth = 0.5f;

    /// <summary>Joints per unit of length.</summary>
    public float resolution = 0.5f;

    public float ropeDrag = 0.1f;
    public float ropeMass = 0.5f;
    public int radialSegments = 6;

    /// <summary>The rope's own rigid body is kinematic.</summary>
    public bool startRestrained = true;

    /// <summary>The target's rigid body is kinematic.</summary>
    public bool endRestrained;

    /// <summary>No spheres on the joints: the tube collides instead.</summary>
    public bool useMeshCollision;

    public Vector3 swingAxis = new(0f, 1f, 0f);
    public float lowTwistLimit;
    public float highTwistLimit;
    public float swing1Limit = 20f;

    /// <summary>How many joints; worked out from the length when the rope is built.</summary>
    public int segments = 4;

    [NotCloned] public Vector3[] segmentPos = [];
    [NotCloned] public SceneObject[] joints = [];
    [NotCloned] public SceneObject? tubeRenderer;
    [NotCloned] public TubeRenderer? line;
    [NotCloned] public bool rope;

    protected override void Awake()
    {
        if (!target)
        {
            Log.Error("You must have a gameobject attached to target: " + SceneObject.Name);
            return;
        }
        BuildRope();
    }

    public void BuildRope()
    {
        var own = Transform.Position;
        var end = target!.Position;
        int count = (int)(Vector3.Distance(own, end) * resolution);
        // Fewer than two points make no rope: there is no step between them and no last joint.
        if (count < 2)
        {
            Log.Error("Rope '" + SceneObject.Name + "' is too short for its resolution: " + count + " points");
            return;
        }
        segments = count;
        tubeRenderer = new SceneObject("TubeRenderer_" + SceneObject.Name);
        line = tubeRenderer.AddComponent<TubeRenderer>(t => t.useMeshCollision = useMeshCollision);
        if (material is not null)
        {
            material.SetTextureScale("_MainTex", new Vector2(1f, segments + 2));
            if (material.HasProperty("_BumpMap"))
                material.SetTextureScale("_BumpMap", new Vector2(1f, segments + 2));
        }
        line.vertices = new TubeVertex[segments];
        for (int i = 0; i < segments; i++)
            line.vertices[i] = new TubeVertex(Vector3.zero, 0f, Color.white);
        line.crossSegments = radialSegments;
        line.material = material;

        segmentPos = new Vector3[segments];
        joints = new SceneObject[segments];
        var step = (end - own) / (segments - 1);
        for (int i = 0; i < segments; i++)
        {
            segmentPos[i] = i == segments - 1 ? end : own + step * i;
            AddJointPhysics(i);
        }

        var target_body = target.SceneObject.GetComponent<Rigidbody>() ?? target.SceneObject.AddComponent<Rigidbody>();
        var last_body = joints[segments - 1].GetComponent<Rigidbody>();
        target.SceneObject.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = last_body;
            SetLimits(j, swingAxis, lowTwistLimit, highTwistLimit, swing1Limit);
        });
        if (endRestrained)
            target_body.IsKinematic = true;
        if (startRestrained && GetComponent<Rigidbody>() is { } own_body)
            own_body.IsKinematic = true;
        rope = true;
    }

    private void AddJointPhysics(int n)
    {
        var joint = new SceneObject("Joint_" + n) { Layer = SceneObject.Layer };
        joint.Transform.SetParent(Transform, false);
        joint.Transform.Position = segmentPos[n];
        joint.AddComponent<Rigidbody>(b =>
        {
            b.Interpolation = RigidbodyInterpolation.Interpolate;
            b.Drag = ropeDrag;
            b.Mass = ropeMass;
        });
        if (!useMeshCollision)
            joint.AddComponent<SphereCollider>(c => c.Radius = 5f);
        var connected = n == 0 ? GetComponent<Rigidbody>() : joints[n - 1].GetComponent<Rigidbody>();
        joint.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = connected;
            SetLimits(j, swingAxis, lowTwistLimit, highTwistLimit, swing1Limit);
        });
        joints[n] = joint;
    }

    /// <summary>Sets a rope joint's swing axis and its three limits, leaving the rest of each limit as it was.</summary>
    internal static void SetLimits(CharacterJoint j, Vector3 swingAxis, float lowTwist, float highTwist, float swing1)
    {
        j.SwingAxis = swingAxis;
        var low = j.LowTwistLimit;
        low.Limit = lowTwist;
        j.LowTwistLimit = low;
        var high = j.HighTwistLimit;
        high.Limit = highTwist;
        j.HighTwistLimit = high;
        var swing = j.Swing1Limit;
        swing.Limit = swing1;
        j.Swing1Limit = swing;
    }

    protected override void LateUpdate()
    {
        if (!rope || line is null)
            return;
        line.SetPoints(segmentPos, ropeWidth, Color.white);
        line.Enabled = true;
        segmentPos[0] = Transform.Position;
        for (int i = 1; i < segments; i++)
            segmentPos[i] = joints[i].Transform.Position;
    }
}
