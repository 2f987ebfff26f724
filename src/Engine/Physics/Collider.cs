namespace Engine;

/// <summary>
/// A shape on an object that ray casts, overlaps and contacts see. It takes part while it is enabled on an
/// active object; its layer is its object's layer. A collider belongs to the nearest body on its object or
/// above it (<see cref="AttachedRigidbody"/>); without one it is static.
/// </summary>
public abstract class Collider : Behaviour
{
    [Cloned] private bool m_isTrigger;
    [Cloned] private PhysicsMaterial? m_material;

    // Kept by the physics module while registered.
    internal bool m_registered;
    // The module it takes part in, and whether it is marked as moved (or changed) for the queries' next refresh,
    // for the rigid world's next step and for the next contact search.
    internal PhysicsModule? m_module;
    // Its transform, kept from its first registration (a component never changes objects): the passes over the
    // moving colliders at every step read it without the object between.
    internal Transform? m_transform;
    internal bool m_marked;
    internal bool m_solverMarked;
    internal bool m_pairMarked;
    internal WorldShape m_shape;
    internal Vector3 m_fatMin;
    internal Vector3 m_fatMax;
    internal Rigidbody? m_body;
    internal int m_bodyVersion = -1;
    internal Transform? m_bodyParent;
    // The bounds at the last refresh, and the most they moved in one refresh this frame and the last.
    internal Vector3 m_lastMin;
    internal Vector3 m_lastMax;
    internal bool m_hasLastBounds;
    internal long m_moveFrame = -1;
    internal float m_moveThisFrame;
    internal float m_moveLastFrame;
    // Where it is in the query trees: its leaf's node in the dynamic tree (-1 while settled), and its index in
    // what the trees keep of it, its slot in the settled tree among that (both -1 while it takes no part); and the
    // count of physics steps when its leaf last moved.
    internal int m_treeLeaf = -1;
    internal int m_treeIndex = -1;
    internal int m_treeStill;

    /// <summary>Whether it is in the settled tree that answers searches.</summary>
    internal bool IsSettled => m_module is { } module && module.SettledSlot(this) >= 0;
    // The settled colliders around it, kept while it searches at every step.
    internal ColliderTree.SettledNear? m_settledNear;
    // The other leaves of the dynamic tree whose boxes overlap its leaf's, while it has a leaf (for one without a
    // body, which never searches, only the bodies' colliders among them); a count of -1 when there were too many to keep.
    internal Collider[]? m_leafNear;
    internal int m_leafNearCount;
    /// <summary>Counts the rebuilds of the shape: a contact between two unchanged shapes is unchanged.</summary>
    internal int m_shapeVersion;
    /// <summary>The shape version the last contact search saw.</summary>
    internal int m_pairedVersion = -1;
    /// <summary>Counts the times the collider began taking part: a contact of an earlier time is not this one's.</summary>
    internal int m_life;
    // The rigid world's shape, the body that holds it (the collider's own static body when it has no body)
    // and the shape in that body's space it was made from.
    internal Jitter2.Collision.Shapes.RigidBodyShape? m_solverShape;
    internal Jitter2.Dynamics.RigidBody? m_solverOwner;
    internal Jitter2.Dynamics.RigidBody? m_solverStatic;
    internal WorldShape m_solverLocal;
    internal Vector3 m_solverStaticPosition;
    internal Quaternion m_solverStaticRotation;
    internal int m_solverShapeVersion = -1;
    internal int m_solverSettings = -1;
    internal Vector3 m_solverScale;

    /// <summary>A trigger reports overlaps (trigger enter, stay, exit) and never pushes bodies.</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger == value)
                return;
            m_isTrigger = value;
            if (m_registered)
                m_module?.Mark(this, false);
        }
    }

    /// <summary>Friction and bounciness; the defaults (friction 0.6, no bounce) when none is set.</summary>
    public PhysicsMaterial? Material
    {
        get => m_material;
        set
        {
            if (m_registered)
                m_module?.MaterialChanged(m_material, value);
            m_material = value;
        }
    }

    // Its object's layer as of a count of layer changes anywhere: the rigid world's pair filter and the contact
    // search ask for it for every pair at every step, and the object is not otherwise read there.
    private int m_layer;
    private long m_layerAt = -1;

    /// <summary>Its object's layer.</summary>
    internal int Layer
    {
        get
        {
            long changes = SceneObject.s_layerChanges;
            if (m_layerAt != changes)
            {
                m_layer = SceneObject.Layer;
                m_layerAt = changes;
            }
            return m_layer;
        }
    }

    // The last shape built, with the pose and settings it was built from: a collider that did not move is
    // not built again.
    private WorldShape m_built;
    private Vector3 m_builtPosition;
    private Quaternion m_builtRotation;
    private Vector3 m_builtScale;
    private int m_builtVersion = -1;
    // The transforms' change count at which the built shape was last found to match the pose.
    private long m_builtAt = -1;
    private int m_version;

    internal abstract ShapeKind Kind { get; }

    /// <summary>Counts the changes of the shape's settings.</summary>
    internal int SettingsVersion => m_version;

    /// <summary>Call when a setting of the shape changes.</summary>
    private protected void ShapeChanged()
    {
        m_version++;
        if (m_registered)
            m_module?.Mark(this, false);
    }

    // A collider going away leaves the rigid world at the next step.
    private protected override void DestroyStateChanged()
    {
        if (m_registered)
            m_module?.Mark(this, false);
    }

    /// <summary>The shape for a transform at a world position, rotation and lossy scale.</summary>
    internal abstract void BuildShape(in Vector3 position, in Quaternion rotation, in Vector3 scale, out WorldShape shape);

    /// <summary>The shape as the transform stands now.</summary>
    internal ref readonly WorldShape CurrentShape()
    {
        var t = m_transform ?? Transform;
        // Nothing up the chain changed since the shape last matched the pose: it still does.
        if (m_builtVersion == m_version && t.UnchangedSince(m_builtAt))
            return ref m_built;
        long at = Transform.s_changes;
        ShapeMath.WorldPose(t, out var p, out var r, out var s);
        if (m_builtVersion != m_version || !Same(p, m_builtPosition) || !Same(s, m_builtScale) ||
            r.x != m_builtRotation.x || r.y != m_builtRotation.y || r.z != m_builtRotation.z || r.w != m_builtRotation.w)
        {
            BuildShape(p, r, s, out m_built);
            m_shapeVersion++;
            m_builtPosition = p;
            m_builtRotation = r;
            m_builtScale = s;
            m_builtVersion = m_version;
        }
        m_builtAt = at;
        return ref m_built;
    }

    private static bool Same(in Vector3 a, in Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    /// <summary>World-space axis-aligned bounds, from the transform as it stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            ref readonly var s = ref CurrentShape();
            var b = default(Bounds);
            b.SetMinMax(s.Min, s.Max);
            return b;
        }
    }

    /// <summary>The body this collider moves with: the first one found on its object or on a parent.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (m_registered && m_body is { IsDestroyed: false } && m_bodyParent == Transform.m_parent)
                return m_body;
            return FindBody(this);
        }
    }

    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.m_parent)
        {
            var comps = t.SceneObject.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed)
                    return rb;
            }
        }
        return null;
    }

    /// <summary>The point of the collider nearest to a position; the position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        return ShapeMath.ClosestPoint(CurrentShape(), position);
    }

    /// <summary>Casts a ray against this collider alone (whatever its layer, enabled state or trigger flag).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!Cast(ray.origin, ray.direction, 0f, maxDistance, ref hit))
            return false;
        hit.Point = ray.GetPoint(hit.Distance);
        hit.Collider = this;
        return true;
    }

    /// <summary>
    /// The narrow phase of a ray (radius 0) or of a sphere swept along a unit direction, against the collider as
    /// it stands now: writes the distance and normal, and what a mesh's triangle adds; the caller writes the point
    /// and the collider.
    /// </summary>
    internal virtual bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, ref RaycastHit hit)
    {
        ref readonly var shape = ref CurrentShape();
        if (!ShapeMath.SphereCast(shape, origin, direction, radius, maxDistance, out float d, out var n))
            return false;
        hit.Distance = d;
        hit.Normal = n;
        return true;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (m_enableCalled && Kind != ShapeKind.None)
            EngineHost.Current?.GetModule<PhysicsModule>()?.Register(this);
    }

    internal override void EngineDisable()
    {
        if (m_registered)
            EngineHost.Current?.GetModule<PhysicsModule>()?.Unregister(this);
        base.EngineDisable();
    }

    internal static Vector3 Scaled(Vector3 scale, Vector3 v) => new(scale.x * v.x, scale.y * v.y, scale.z * v.z);

    /// <summary>The most its bounds moved in one refresh in the frame <paramref name="frame"/> and the one before.</summary>
    internal float ReachAt(long frame) =>
        m_moveFrame == frame ? MathF.Max(m_moveThisFrame, m_moveLastFrame) : m_moveFrame == frame - 1 ? m_moveThisFrame : 0f;

    /// <summary>The padded bounds searches use: the shape's bounds grown by the contact offset and <paramref name="reach"/>.</summary>
    internal void PadBounds(float reach)
    {
        float pad = PhysicsModule.ContactOffset + reach;
        var p = new Vector3(pad, pad, pad);
        m_fatMin = m_shape.Min - p;
        m_fatMax = m_shape.Max + p;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));
}
