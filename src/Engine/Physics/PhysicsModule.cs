namespace Engine;

/// <summary>
/// The physics of the host: keeps the effective colliders, bodies and joints, answers queries
/// (<see cref="Physics"/>) and runs one step per fixed step, after the behaviours' fixed steps:
/// kinematic moves, integration of dynamic bodies (semi-implicit Euler), joints, pushing dynamic bodies out
/// of static and kinematic colliders, then the contacts and their callbacks.
/// </summary>
/// <remarks>
/// Collider shapes are cached with padded bounds for the broad phase; the cache is refreshed at every step
/// and, for queries, at most once in each part of the frame (before the fixed steps, after animation, before
/// rendering, before the GUI pass, at the end). The exact tests of a query read the transforms as they stand.
/// A collider moved by code within one part of the frame is found by queries there only while it stays within
/// its padding (the most it moved between two refreshes this frame or the last); <see cref="Physics.SyncTransforms"/>
/// refreshes the cache at once.
/// </remarks>
public sealed partial class PhysicsModule : EngineModule
{
    /// <summary>Shapes this close count as touching for contacts.</summary>
    public const float ContactOffset = 0.01f;

    /// <summary>Speeds into a surface below this do not bounce.</summary>
    public const float BounceThreshold = 2f;

    private const int SleepSteps = 10;

    private readonly List<Collider> m_colliders = new();
    private readonly List<Rigidbody> m_bodies = new();
    private readonly List<Joint> m_joints = new();
    private readonly List<Joint> m_broken = new();
    private readonly SweepList m_sweep = new();
    private readonly uint[] m_ignoreLayers = new uint[32];
    private Collider[] m_candidates = new Collider[64];
    private int m_candidateCount;
    private bool m_stale = true;
    private bool m_sweepDirty = true;
    private int m_bodyVersion;
    private int m_solverIterations = 4;
    private RigidWorld? m_rigid;
    // The rigid core's broad phase for queries and contacts; the sweep core uses the sweep list.
    private ColliderTree? m_tree;
    private readonly Dictionary<Jitter2.Collision.Shapes.RigidBodyShape, Collider> m_shapeColliders = new();

    /// <summary>Whether the rigid-body world (Jitter2) steps the bodies and joints, rather than the sweep core.</summary>
    internal static bool DefaultRigidCore = true;

    /// <summary>Whether this module's bodies and joints are stepped by the rigid-body world.</summary>
    internal bool UsesRigidWorld
    {
        get => m_rigid is not null;
        set
        {
            if (value == m_rigid is not null)
                return;
            if (value)
            {
                m_rigid = new RigidWorld(this);
                m_rigid.SetIterations(m_solverIterations);
                m_tree = new ColliderTree();
                for (int i = 0; i < m_colliders.Count; i++)
                    m_tree.Add(m_colliders[i]);
            }
            else
            {
                m_rigid!.Dispose();
                m_rigid = null;
                m_tree = null;
                m_shapeColliders.Clear();
                m_sweepDirty = true;
            }
        }
    }

    public PhysicsModule()
    {
        UsesRigidWorld = DefaultRigidCore;
    }

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries report trigger colliders when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Passes over the joints and the contacts of bodies in one step.</summary>
    public int SolverIterations
    {
        get => m_solverIterations;
        set
        {
            m_solverIterations = Math.Clamp(value, 1, 64);
            m_rigid?.SetIterations(m_solverIterations);
        }
    }

    /// <summary>Colliders taking part (enabled, on active objects).</summary>
    public int ColliderCount => m_colliders.Count;

    public int BodyCount => m_bodies.Count;

    internal RigidWorld? RigidWorldForTests => m_rigid;

    // The layer collision matrix.

    /// <summary>Makes contacts between two layers (both ways) ignored, or counted again.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            m_ignoreLayers[layer1] |= 1u << layer2;
            m_ignoreLayers[layer2] |= 1u << layer1;
        }
        else
        {
            m_ignoreLayers[layer1] &= ~(1u << layer2);
            m_ignoreLayers[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (m_ignoreLayers[layer1] & (1u << layer2)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
    }

    private bool LayersIgnored(int a, int b) => (m_ignoreLayers[a] & (1u << b)) != 0;

    internal bool LayersIgnoredOf(Collider a, Collider b) => LayersIgnored(a.SceneObject.Layer, b.SceneObject.Layer);

    // The rigid world's shapes and the colliders they stand for.

    internal Collider? ColliderOf(Jitter2.Collision.Shapes.RigidBodyShape shape) => m_shapeColliders.TryGetValue(shape, out var c) ? c : null;

    internal void RememberShape(Jitter2.Collision.Shapes.RigidBodyShape shape, Collider c) => m_shapeColliders[shape] = c;

    internal void ForgetShape(Jitter2.Collision.Shapes.RigidBodyShape shape) => m_shapeColliders.Remove(shape);

    internal void BreakJoint(Joint j)
    {
        j.m_broken = true;
        m_broken.Add(j);
    }

    // Registration. Lists stay sorted by creation order so that every pass is deterministic.

    internal void Register(Collider c)
    {
        if (c.m_registered)
            return;
        c.m_registered = true;
        c.m_hasLastBounds = false;
        c.m_moveThisFrame = c.m_moveLastFrame = 0f;
        c.m_bodyVersion = -1;
        InsertSorted(m_colliders, c);
        ResolveBody(c);
        RefreshShape(c, Host.Clock.FrameCount);
        m_tree?.Add(c);
        m_sweepDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.m_registered)
            return;
        c.m_registered = false;
        RemoveSorted(m_colliders, c);
        m_rigid?.Remove(c);
        m_tree?.Remove(c);
        c.m_body?.m_bodyColliders.Remove(c);
        c.m_body = null;
        m_sweepDirty = true;
    }

    internal void Register(Rigidbody b)
    {
        if (b.m_registered)
            return;
        b.m_registered = true;
        b.m_hasLastPosition = false;
        InsertSorted(m_bodies, b);
        if (m_rigid is not null)
            m_spawned.Add(b);
        m_bodyVersion++;
        m_stale = true;
    }

    internal void Unregister(Rigidbody b)
    {
        if (!b.m_registered)
            return;
        b.m_registered = false;
        RemoveSorted(m_bodies, b);
        m_rigid?.Remove(b);
        b.m_bodyColliders.Clear();
        m_bodyVersion++;
        m_stale = true;
    }

    internal void Register(Joint j)
    {
        if (j.m_registered || j.m_broken)
            return;
        j.m_registered = true;
        InsertSorted(m_joints, j);
    }

    internal void Unregister(Joint j)
    {
        if (!j.m_registered)
            return;
        j.m_registered = false;
        RemoveSorted(m_joints, j);
        m_rigid?.Remove(j);
        Unlink(j);
    }

    private static void InsertSorted<T>(List<T> list, T item) where T : EngineObject => list.Insert(LowerBound(list, item.InstanceId), item);

    private static void RemoveSorted<T>(List<T> list, T item) where T : EngineObject
    {
        int at = LowerBound(list, item.InstanceId);
        if (at < list.Count && ReferenceEquals(list[at], item))
            list.RemoveAt(at);
    }

    /// <summary>The index of the first item of a list sorted by creation order that was not created before <paramref name="id"/>.</summary>
    private static int LowerBound<T>(List<T> list, int id) where T : EngineObject
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].InstanceId < id)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    // The shape cache.

    private void ResolveBody(Collider c)
    {
        if (m_bodies.Count == 0)
        {
            c.m_body = null;
            c.m_bodyVersion = m_bodyVersion;
            return;
        }
        var parent = c.Transform.m_parent;
        if (c.m_bodyVersion == m_bodyVersion && ReferenceEquals(c.m_bodyParent, parent))
            return;
        c.m_bodyVersion = m_bodyVersion;
        c.m_bodyParent = parent;
        c.m_body = null;
        for (var t = c.Transform; t is not null; t = t.m_parent)
        {
            var comps = t.SceneObject.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { m_registered: true } rb)
                {
                    c.m_body = rb;
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Caches the collider's shape with bounds padded by how far they moved in one refresh, the most of this
    /// frame and the last: a collider that moves every frame stays inside its padding from one refresh to the
    /// next, however many queries of other parts of the frame refreshed it in between.
    /// </summary>
    private void RefreshShape(Collider c, long frame)
    {
        ref readonly var s = ref c.CurrentShape();
        if (c.m_moveFrame != frame)
        {
            c.m_moveLastFrame = c.m_moveFrame == frame - 1 ? c.m_moveThisFrame : 0f;
            c.m_moveThisFrame = 0f;
            c.m_moveFrame = frame;
        }
        if (c.m_hasLastBounds)
        {
            float moved = MathF.Max(Collider.MaxAbs(s.Min - c.m_lastMin), Collider.MaxAbs(s.Max - c.m_lastMax));
            if (moved > c.m_moveThisFrame)
                c.m_moveThisFrame = moved;
        }
        c.m_lastMin = s.Min;
        c.m_lastMax = s.Max;
        c.m_hasLastBounds = true;
        c.m_shape = s;
        float pad = ContactOffset + MathF.Max(c.m_moveThisFrame, c.m_moveLastFrame);
        var p = new Vector3(pad, pad, pad);
        c.m_fatMin = s.Min - p;
        c.m_fatMax = s.Max + p;
        m_tree?.Refresh(c);
    }

    /// <summary>Brings the sweep list up to the refreshed shapes (the query tree follows each refresh by itself).</summary>
    private void RebuildBroadPhase()
    {
        if (m_tree is null)
            m_sweep.Rebuild(m_colliders, m_sweepDirty);
        m_sweepDirty = false;
    }

    /// <summary>Appends the colliders whose padded bounds may overlap a box.</summary>
    private void BroadQuery(Vector3 min, Vector3 max, ref Collider[] results, ref int count)
    {
        if (m_tree is not null)
            m_tree.Query(min, max, ref results, ref count);
        else
            m_sweep.Query(min, max, ref results, ref count);
    }

    /// <summary>Refreshes every collider's shape and body and rebuilds the broad phase.</summary>
    internal void Sync()
    {
        RefreshAll();
        RebuildBroadPhase();
        m_stale = false;
    }

    private void RefreshAll()
    {
        var bodies = m_bodies;
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].m_bodyColliders.Clear();
        var colliders = m_colliders;
        long frame = Host.Clock.FrameCount;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            ResolveBody(c);
            c.m_body?.m_bodyColliders.Add(c);
            RefreshShape(c, frame);
        }
    }

    internal void EnsureSynced()
    {
        if (m_stale)
            Sync();
        else if (m_sweepDirty)
            RebuildBroadPhase();
    }

    /// <summary>Marks the cache for a refresh before the next query.</summary>
    internal void Invalidate() => m_stale = true;

    internal Vector3 BodyBoundsSize(Rigidbody b)
    {
        EnsureSynced();
        var list = b.m_bodyColliders;
        if (list.Count == 0)
            return Vector3.zero;
        var min = list[0].m_shape.Min;
        var max = list[0].m_shape.Max;
        for (int i = 1; i < list.Count; i++)
        {
            min = Vector3.Min(min, list[i].m_shape.Min);
            max = Vector3.Max(max, list[i].m_shape.Max);
        }
        return max - min;
    }

    // Frame hooks: every part of the frame may have moved things, so the next query refreshes.

    protected internal override void OnFrameBegin() => m_stale = true;

    protected internal override void OnAnimate() => m_stale = true;

    protected internal override void OnRender() => m_stale = true;

    protected internal override void OnGuiBegin() => m_stale = true;

    protected internal override void OnFrameEnd() => m_stale = true;

    protected internal override void OnFixedStep() => Step(Host.Clock.FixedDeltaTime);

    protected internal override void OnDispose()
    {
        m_colliders.Clear();
        m_bodies.Clear();
        m_joints.Clear();
        m_wheels.Clear();
        m_spawned.Clear();
        m_sweep.Clear();
        m_rigid?.Dispose();
        m_rigid = null;
        m_tree = null;
        m_shapeColliders.Clear();
        Array.Clear(m_candidates);
        ClearContacts();
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (m_bodies.Count == 0)
            Sync();
        else if (m_rigid is not null)
        {
            RefreshAll();
            var joints = m_joints;
            for (int i = 0; i < joints.Count; i++)
                Prepare(joints[i]);
            FreeSpawnedBodies();
            m_rigid.Step(dt, m_bodies, m_colliders, m_joints);
            RefreshBodyShapes();
            RebuildBroadPhase();
            m_stale = false;
            if (m_wheels.Count > 0)
                StepWheels(dt);
        }
        else
        {
            RefreshAll();
            var bodies = m_bodies;
            // Joints take their anchors from the poses before this step moved anything.
            var joints = m_joints;
            for (int i = 0; i < joints.Count; i++)
                Prepare(joints[i]);
            for (int i = 0; i < bodies.Count; i++)
                Integrate(bodies[i], dt);
            if (m_joints.Count > 0)
                SolveJoints(dt);
            RefreshBodyShapes();
            m_sweep.Rebuild(m_colliders, m_sweepDirty);
            m_sweepDirty = false;
            if (ResolveContacts(dt))
            {
                RefreshBodyShapes();
                m_sweep.Rebuild(m_colliders, m_sweepDirty);
            }
            for (int i = 0; i < bodies.Count; i++)
                UpdateSleep(bodies[i]);
        }
        m_stale = false;
        m_sweepDirty = false;
        UpdateContacts();
        if (m_broken.Count > 0)
            ReportBrokenJoints();
    }

    private void RefreshBodyShapes()
    {
        var colliders = m_colliders;
        long frame = Host.Clock.FrameCount;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.m_body is not null)
                RefreshShape(c, frame);
        }
    }

    private void Integrate(Rigidbody b, float dt)
    {
        var t = b.Transform;
        if (b.m_targetPosition is { } target)
        {
            t.Position = target;
            b.m_targetPosition = null;
        }
        if (b.m_targetRotation is { } targetRotation)
        {
            t.Rotation = targetRotation;
            b.m_targetRotation = null;
        }
        if (b.IsKinematic)
        {
            // A kinematic body's velocity is how far code moved it over the step.
            var now = t.Position;
            b.VelocityRaw = b.m_hasLastPosition ? (now - b.m_lastPosition) / dt : Vector3.zero;
            b.m_lastPosition = now;
            b.m_hasLastPosition = true;
            b.m_stepVelocity = b.VelocityRaw;
            b.m_linearAcceleration = Vector3.zero;
            b.m_angularAcceleration = Vector3.zero;
            return;
        }
        if (b.m_sleeping)
        {
            b.m_stepVelocity = Vector3.zero;
            b.m_linearAcceleration = Vector3.zero;
            b.m_angularAcceleration = Vector3.zero;
            b.m_lastPosition = t.Position;
            b.m_hasLastPosition = true;
            return;
        }
        var constraints = b.Constraints;
        var v = b.VelocityRaw + (b.m_linearAcceleration + (b.UseGravity ? Gravity : Vector3.zero)) * dt;
        v *= Mathf.Clamp01(1f - b.Drag * dt);
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.x = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.y = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.z = 0f;
        var w = b.AngularVelocityRaw + b.m_angularAcceleration * dt;
        w *= Mathf.Clamp01(1f - b.AngularDrag * dt);
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.x = 0f;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.y = 0f;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.z = 0f;
        float speed = w.magnitude;
        if (speed > b.MaxAngularVelocity && speed > 0f)
        {
            w *= b.MaxAngularVelocity / speed;
            speed = b.MaxAngularVelocity;
        }
        b.VelocityRaw = v;
        b.m_stepVelocity = v;
        b.AngularVelocityRaw = w;
        b.m_linearAcceleration = Vector3.zero;
        b.m_angularAcceleration = Vector3.zero;

        var position = t.Position;
        b.m_lastPosition = position;
        b.m_hasLastPosition = true;
        t.Position = position + v * dt;
        if (speed > 1e-9f)
            t.Rotation = Quaternion.AngleAxis(speed * dt * Mathf.Rad2Deg, w / speed) * t.Rotation;
    }

    private void UpdateSleep(Rigidbody b)
    {
        if (b.IsKinematic || b.m_sleeping)
            return;
        float energy = 0.5f * (b.VelocityRaw.sqrMagnitude + b.AngularVelocityRaw.sqrMagnitude);
        if (energy < b.SleepThreshold)
        {
            if (++b.m_calmSteps >= SleepSteps)
                b.Sleep();
        }
        else
            b.m_calmSteps = 0;
    }

    private static bool IsDynamic(Rigidbody? b) => b is not null && !b.IsKinematic;

    /// <summary>Pushes awake dynamic bodies out of the static and kinematic colliders they overlap; true when any moved.</summary>
    private bool ResolveContacts(float dt)
    {
        var colliders = m_colliders;
        bool any = false;
        for (int pass = 0; pass < m_solverIterations; pass++)
        {
            bool moved = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                var a = colliders[i];
                var body = a.m_body;
                if (a.IsTrigger || body is null || body.IsKinematic || body.m_sleeping)
                    continue;
                int layer = a.SceneObject.Layer;
                m_candidateCount = 0;
                m_sweep.Query(a.m_shape.Min, a.m_shape.Max, ref m_candidates, ref m_candidateCount);
                for (int k = 0; k < m_candidateCount; k++)
                {
                    var o = m_candidates[k];
                    if (ReferenceEquals(o, a) || o.IsTrigger || ReferenceEquals(o.m_body, body) || IsDynamic(o.m_body) || !o.m_registered)
                        continue;
                    if (LayersIgnored(layer, o.SceneObject.Layer))
                        continue;
                    if (!ShapeMath.Penetration(a.m_shape, o.m_shape, 0f, out var n, out float depth, out _) || depth <= 0f)
                        continue;
                    Push(body, n * depth);
                    moved = true;
                    var otherVelocity = o.m_body?.VelocityRaw ?? Vector3.zero;
                    var v = body.VelocityRaw;
                    var relative = v - otherVelocity;
                    float vn = Vector3.Dot(relative, n);
                    if (vn < 0f)
                    {
                        float bounce = vn < -BounceThreshold ? Combine(a.Material?.Bounciness, o.Material?.Bounciness, 0f) : 0f;
                        float normalChange = -vn * (1f + bounce);
                        v += n * normalChange;
                        var tangent = relative - n * vn;
                        float tangentSpeed = tangent.magnitude;
                        if (tangentSpeed > 1e-9f)
                        {
                            float friction = Combine(a.Material?.DynamicFriction, o.Material?.DynamicFriction, 0.6f) * normalChange;
                            v -= tangentSpeed <= friction ? tangent : tangent * (friction / tangentSpeed);
                        }
                        body.VelocityRaw = v;
                    }
                }
            }
            if (!moved)
                break;
            any = true;
        }
        return any;
    }

    private static float Combine(float? a, float? b, float fallback) => ((a ?? fallback) + (b ?? fallback)) * 0.5f;

    /// <summary>Moves a body and its cached collider shapes.</summary>
    private static void Push(Rigidbody body, Vector3 offset)
    {
        var t = body.Transform;
        t.Position += offset;
        var list = body.m_bodyColliders;
        for (int i = 0; i < list.Count; i++)
            list[i].m_shape.Translate(offset);
    }

    // Joints.

    private static float InverseMass(Rigidbody? b) => b is null || b.IsKinematic ? 0f : 1f / b.Mass;

    private void SolveJoints(float dt)
    {
        var joints = m_joints;
        for (int pass = 0; pass < m_solverIterations; pass++)
        {
            for (int i = 0; i < joints.Count; i++)
            {
                var j = joints[i];
                if (j.m_broken || j.m_body is null)
                    continue;
                var a = j.m_body;
                var b = j.m_linked;
                var pa = a.Transform.TransformPoint(j.Anchor);
                var pb = b is not null ? b.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
                float wa = InverseMass(a), wb = InverseMass(b);
                float wsum = wa + wb;
                var error = pb - pa;
                if (pass == 0)
                {
                    // The force that closes this step's gap: what holds the bodies together. Between two
                    // kinematic bodies it holds nothing, but a break force of 0 still breaks the joint.
                    float force = wsum > 0f ? error.magnitude / (wsum * dt * dt) : 0f;
                    j.CurrentForce = error.sqrMagnitude > 0f && wsum > 0f ? error.normalized * force : Vector3.zero;
                    if (force >= j.BreakForce || 0f >= j.BreakTorque)
                    {
                        j.m_broken = true;
                        m_broken.Add(j);
                        continue;
                    }
                }
                if (wsum <= 0f)
                    continue;
                if (error.sqrMagnitude < 1e-14f)
                    continue;
                if (wa > 0f)
                {
                    var move = error * (wa / wsum);
                    a.Transform.Position += move;
                    a.VelocityRaw += move / dt;
                    if (move.sqrMagnitude > 1e-8f)
                        a.WakeUp();
                }
                if (wb > 0f)
                {
                    var move = -error * (wb / wsum);
                    b!.Transform.Position += move;
                    b.VelocityRaw += move / dt;
                    if (move.sqrMagnitude > 1e-8f)
                        b.WakeUp();
                }
            }
        }
    }

    private static void Prepare(Joint j)
    {
        if (j.m_broken)
            return;
        if (j.m_body is null || j.m_body.IsDestroyed)
        {
            Unlink(j);
            j.m_body = j.SceneObject.GetComponent<Rigidbody>();
            if (j.m_body is null)
                return;
        }
        var linked = j.ConnectedBody is { IsDestroyed: false } cb ? cb : null;
        if (!ReferenceEquals(linked, j.m_linked) || !j.m_body.m_joints.Contains(j))
        {
            Unlink(j);
            j.m_linked = linked;
            j.m_body.m_joints.Add(j);
            linked?.m_joints.Add(j);
            j.m_configured = false;
        }
        if (!j.m_configured)
        {
            j.m_configured = true;
            if (j.AutoConfigureConnectedAnchor)
            {
                var world = j.m_body.Transform.TransformPoint(j.Anchor);
                j.ConnectedAnchor = linked is not null ? linked.Transform.InverseTransformPoint(world) : world;
            }
        }
    }

    private static void Unlink(Joint j)
    {
        j.m_body?.m_joints.Remove(j);
        j.m_linked?.m_joints.Remove(j);
        j.m_linked = null;
    }

    /// <summary>True when a joint between the two bodies turns their collisions off.</summary>
    internal static bool JointedBodies(Rigidbody a, Rigidbody b) => Jointed(a, b);

    private static bool Jointed(Rigidbody a, Rigidbody b)
    {
        var list = a.m_joints.Count <= b.m_joints.Count ? a.m_joints : b.m_joints;
        for (int i = 0; i < list.Count; i++)
        {
            var j = list[i];
            if (!j.EnableCollision && !j.m_broken &&
                ((ReferenceEquals(j.m_body, a) && ReferenceEquals(j.m_linked, b)) || (ReferenceEquals(j.m_body, b) && ReferenceEquals(j.m_linked, a))))
                return true;
        }
        return false;
    }

    private void ReportBrokenJoints()
    {
        for (int i = 0; i < m_broken.Count; i++)
        {
            var j = m_broken[i];
            Unregister(j);
            if (j.IsDestroyed)
                continue;
            float force = j.CurrentForce.magnitude;
            try
            {
                j.SceneObject.SendMessage("OnJointBreak", force);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            EngineObject.Destroy(j);
        }
        m_broken.Clear();
    }
}
