namespace Engine;

/// <summary>
/// The physics of the host: keeps the effective colliders, bodies and joints, answers queries
/// (<see cref="Physics"/>) and runs one step per fixed step, after the behaviours' fixed steps. The step is
/// a Jitter2 rigid-body world's (<see cref="RigidWorld"/>), single-threaded on the fixed step: kinematic moves,
/// gravity, forces, drag, contacts with friction, bounce and turning, joints with their limits, and sleep by
/// island; then wheels look for ground, and the contacts and their callbacks follow.
/// </summary>
/// <remarks>
/// Collider shapes are cached with padded bounds in the broad phase of queries and contact searches
/// (<see cref="ColliderTree"/>): colliders without bodies that kept still settle into a tree built a share at
/// each step, the others are in a small dynamic tree. A change of a transform marks the colliders on it and below it (and a
/// change of a collider's settings marks that one); the cache and the rigid world take up only the marked
/// colliders, at every step and before the next query, so a level at rest costs nothing to keep. The padding is
/// the most a collider moved between two refreshes this frame or the last. The exact tests of a query read the
/// transforms as they stand; <see cref="Physics.SyncTransforms"/> refreshes the cache at once.
/// </remarks>
public sealed partial class PhysicsModule : EngineModule
{
    /// <summary>Shapes this close count as touching for contacts.</summary>
    public const float ContactOffset = 0.01f;

    /// <summary>Kept for callers that read it: the rigid world decides itself how slow a hit is too slow to bounce.</summary>
    public const float BounceThreshold = 2f;

    private readonly List<Collider> m_colliders = new();
    // The colliders of bodies, in creation order: the ones contact searches start from.
    private readonly List<Collider> m_bodyColliders = new();
    // Colliders marked as moved or changed: for the cache's next refresh, for the rigid world's next step, and
    // refreshed since the last contact search.
    private readonly List<Collider> m_marked = new();
    private readonly List<Collider> m_solverMarked = new();
    private readonly List<Collider> m_pairMarked = new();
    private readonly List<Rigidbody> m_bodies = new();
    private readonly List<Joint> m_joints = new();
    private readonly List<Joint> m_broken = new();
    private readonly uint[] m_ignoreLayers = new uint[32];
    // Whether the collision matrix ignores any pair of layers: without, no pair filter reads a collider's layer.
    private bool m_anyLayersIgnored;
    private Collider[] m_candidates = new Collider[64];
    private int m_candidateCount;
    private bool m_stale = true;
    private int m_bodyVersion;
    private int m_solverIterations = 4;
    // Colliders taking part that have a material: without any, every contact has the default surfaces.
    private int m_materialColliders;
    // The rigid-body world that steps bodies and joints, and the broad phase of queries and contacts.
    private RigidWorld? m_rigid;
    private ColliderTree? m_tree;

    public PhysicsModule()
    {
        m_rigid = new RigidWorld(this);
        m_rigid.SetIterations(m_solverIterations);
        m_tree = new ColliderTree();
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

    /// <summary>Colliders taking part that have a material.</summary>
    internal int MaterialColliders => m_materialColliders;

    internal void MaterialChanged(PhysicsMaterial? before, PhysicsMaterial? after) =>
        m_materialColliders += (after is null ? 0 : 1) - (before is null ? 0 : 1);

    /// <summary>The rigid world's contacts of bodies awake (for diagnostics and benchmarks).</summary>
    internal int SolverContactCount => m_rigid?.ActiveContactCount ?? 0;

    /// <summary>The bytes the rigid world holds for its bodies, contacts and constraints (for benchmarks: it grows in steps).</summary>
    internal long SolverStoreBytes => m_rigid?.StoreBytes ?? 0;

    /// <summary>For benches: whether each step times the rigid-body library's own work in it (<see cref="SolverTicks"/>).</summary>
    internal void TimeSolver(bool on) => m_rigid?.TimeLibrary(on);

    /// <summary>The rigid-body library's own work in the last step, in stopwatch ticks, while it is timed.</summary>
    internal long SolverTicks => m_rigid?.LibraryTicks ?? 0;


    // The layer collision matrix.

    /// <summary>Makes contacts between two layers (both ways) ignored, or counted again.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        PairRulesChanged();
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
        m_anyLayersIgnored = false;
        for (int i = 0; i < m_ignoreLayers.Length; i++)
            m_anyLayersIgnored |= m_ignoreLayers[i] != 0;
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

    /// <summary>
    /// What makes a contact count changed (a collider's layer, the collision matrix, a joint made, relinked or
    /// told to collide or not, a body turned kinematic or back): at the next step the contact search looks at
    /// every pair again, and the contacts of pairs that no longer collide end, in the rigid world too, waking
    /// the bodies they held; triggers hear their exits.
    /// </summary>
    internal void PairRulesChanged()
    {
        m_pairRulesChanged = true;
        m_rigid?.Refilter();
    }

    internal bool LayersIgnored(int a, int b) => (m_ignoreLayers[a] & (1u << b)) != 0;

    /// <summary>
    /// Whether some pair of colliders of different bodies may be kept apart by the collision matrix or a joint; when
    /// not, every such pair collides, and the rigid world's pair filter need not look at the colliders.
    /// </summary>
    internal bool AnyPairKeptApart => m_anyLayersIgnored || m_joints.Count > 0;

    internal bool LayersIgnoredOf(Collider a, Collider b) => LayersIgnored(a.Layer, b.Layer);

    internal void BreakJoint(Joint j)
    {
        j.m_broken = true;
        m_broken.Add(j);
        m_pairRulesChanged = true;
    }

    // Registration. Lists stay sorted by creation order so that every pass is deterministic.

    internal void Register(Collider c)
    {
        if (c.m_registered)
            return;
        c.m_registered = true;
        c.m_module = this;
        c.m_transform ??= c.Transform;
        c.m_life++;
        c.m_hasLastBounds = false;
        c.m_moveThisFrame = c.m_moveLastFrame = 0f;
        c.m_bodyVersion = -1;
        MaterialChanged(null, c.Material);
        for (var t = c.Transform; t is not null; t = t.m_parent)
            t.m_colliderCount++;
        InsertSorted(m_colliders, c);
        ResolveBody(c);
        RefreshShape(c, Host.Clock.FrameCount);
        m_tree?.Add(c);
        Mark(c, false);
    }

    internal void Unregister(Collider c)
    {
        if (!c.m_registered)
            return;
        c.m_registered = false;
        MaterialChanged(c.Material, null);
        for (var t = c.Transform; t is not null; t = t.m_parent)
            t.m_colliderCount--;
        RemoveSorted(m_colliders, c);
        m_partsLeft = true;
        m_rigid?.Remove(c);
        m_tree?.Remove(c);
        SetBody(c, null);
    }

    /// <summary>Marks the colliders on a transform and below it as moved; with <paramref name="rebody"/>, as perhaps under another body.</summary>
    internal static void MarkMoved(Transform t, bool rebody)
    {
        var comps = t.SceneObject.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { m_registered: true, m_module: { } module } c)
                module.Mark(c, rebody);
            else if (comps[i] is Rigidbody rb)
            {
                rb.m_moved = true;
                rb.Stir();
            }
        }
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].m_colliderCount > 0)
                MarkMoved(children[i], rebody);
        }
    }

    /// <summary>
    /// Refreshes a collider's shape in the cache at once, and not at the rigid world's next step: only for a
    /// collider the rigid world moved with its body (<c>RigidWorld.WriteBackPose</c>, which says when that is
    /// safe). Its body is the one it had: a change of that marks it for the next refresh, which looks again.
    /// </summary>
    internal void RefreshMovedWithBody(Collider c)
    {
        if (c.m_registered)
            RefreshShape(c, Host.Clock.FrameCount);
    }

    /// <summary>Takes a collider up at the cache's next refresh and the rigid world's next step.</summary>
    internal void Mark(Collider c, bool rebody)
    {
        if (rebody)
            c.m_bodyVersion = -1;
        if (!c.m_marked)
        {
            c.m_marked = true;
            m_marked.Add(c);
        }
        if (!c.m_solverMarked)
        {
            c.m_solverMarked = true;
            m_solverMarked.Add(c);
        }
        m_stale = true;
    }

    internal void Register(Rigidbody b)
    {
        if (b.m_registered)
            return;
        b.m_registered = true;
        b.m_module = this;
        b.m_transform ??= b.Transform;
        b.m_hasLastPosition = false;
        InsertSorted(m_bodies, b);
        b.Stir();
        m_spawned.Add(b);
        m_bodyVersion++;
        m_stale = true;
        // The colliders below it may now belong to it.
        if (b.Transform.m_colliderCount > 0)
            MarkMoved(b.Transform, true);
    }

    internal void Unregister(Rigidbody b)
    {
        if (!b.m_registered)
            return;
        b.m_registered = false;
        RemoveSorted(m_bodies, b);
        m_rigid?.Remove(b);
        // Its colliders go to the next body up, or to none.
        var own = b.m_bodyColliders;
        for (int i = own.Count - 1; i >= 0; i--)
        {
            var c = own[i];
            SetBody(c, null);
            Mark(c, true);
        }
        own.Clear();
        // Sleep is a rest among the bodies around it: one that comes back (a pooled crate taken again) wakes.
        b.WakeUp();
        m_bodyVersion++;
        m_stale = true;
    }

    internal void Register(Joint j)
    {
        if (j.m_registered || j.m_broken)
            return;
        j.m_registered = true;
        InsertSorted(m_joints, j);
        PairRulesChanged();
    }

    internal void Unregister(Joint j)
    {
        if (!j.m_registered)
            return;
        j.m_registered = false;
        RemoveSorted(m_joints, j);
        m_pairRulesChanged = true;
        m_rigid?.Remove(j);
        Unlink(j);
    }

    internal static void InsertSorted<T>(List<T> list, T item) where T : EngineObject => list.Insert(LowerBound(list, item.InstanceId), item);

    internal static void RemoveSorted<T>(List<T> list, T item) where T : EngineObject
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
            SetBody(c, null);
            c.m_bodyVersion = m_bodyVersion;
            return;
        }
        var parent = c.m_transform!.m_parent;
        if (c.m_bodyVersion == m_bodyVersion && ReferenceEquals(c.m_bodyParent, parent))
            return;
        c.m_bodyVersion = m_bodyVersion;
        c.m_bodyParent = parent;
        for (var t = c.Transform; t is not null; t = t.m_parent)
        {
            var comps = t.SceneObject.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { m_registered: true } rb)
                {
                    SetBody(c, rb);
                    return;
                }
            }
        }
        SetBody(c, null);
    }

    /// <summary>Moves a collider to a body's list (kept in creation order), and to the list of bodies' colliders.</summary>
    private void SetBody(Collider c, Rigidbody? body)
    {
        var old = c.m_body;
        if (ReferenceEquals(old, body))
            return;
        if (old is not null)
        {
            RemoveSorted(old.m_bodyColliders, c);
            old.CollidersChanged();
        }
        c.m_body = body;
        if (body is not null)
        {
            InsertSorted(body.m_bodyColliders, c);
            body.CollidersChanged();
        }
        if (old is null)
            InsertSorted(m_bodyColliders, c);
        else if (body is null)
            RemoveSorted(m_bodyColliders, c);
        // A body's collider searches for contacts; one without does not. The two differ here (the same body
        // returned above), so this is "exactly one of them is null": the collider gained a body or lost the one it had.
        if (old is null || body is null)
            m_tree?.SearchingChanged(c);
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
        float reach = c.ReachAt(frame);
        c.PadBounds(reach);
        m_tree?.Refresh(c, reach);
        if (!c.m_pairMarked)
        {
            c.m_pairMarked = true;
            m_pairMarked.Add(c);
        }
    }

    /// <summary>A collider's slot in the settled tree that answers searches, or -1.</summary>
    internal int SettledSlot(Collider c) => m_tree?.SlotOf(c) ?? -1;

    /// <summary>Whether the query trees' boxes each hold exactly what is below them (for tests).</summary>
    internal bool BroadPhaseIsTight => m_tree?.IsTight() ?? true;

    /// <summary>Appends the colliders whose padded bounds may overlap a box.</summary>
    private void BroadQuery(Vector3 min, Vector3 max, ref Collider[] results, ref int count) => m_tree?.Query(min, max, ref results, ref count);

    /// <summary>Refreshes the shape and body of every marked collider, and with them the broad phase.</summary>
    internal void Sync()
    {
        RefreshMarked();
        m_stale = false;
    }


    private void RefreshMarked()
    {
        var marked = m_marked;
        if (marked.Count == 0)
            return;
        // In creation order, as a walk over every collider would go.
        SortByCreation(marked);
        long frame = Host.Clock.FrameCount;
        for (int i = 0; i < marked.Count; i++)
        {
            var c = marked[i];
            c.m_marked = false;
            if (!c.m_registered)
                continue;
            ResolveBody(c);
            RefreshShape(c, frame);
        }
        marked.Clear();
    }

    /// <summary>The colliders marked for the rigid world since its last step, in creation order; the world clears it.</summary>
    private List<Collider> SolverMarked()
    {
        SortByCreation(m_solverMarked);
        return m_solverMarked;
    }

    /// <summary>Sorts colliders or bodies by creation order; marks made in that order (the usual case) cost one pass.</summary>
    internal static void SortByCreation<T>(List<T> list) where T : EngineObject
    {
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i - 1].InstanceId > list[i].InstanceId)
            {
                list.Sort(CreationOrder<T>.Compare);
                return;
            }
        }
    }

    private static class CreationOrder<T> where T : EngineObject
    {
        public static readonly Comparison<T> Compare = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);
    }

    internal void EnsureSynced()
    {
        if (m_stale)
            Sync();
    }

    /// <summary>Takes a body left out of the rigid world's steps into the next one.</summary>
    internal void Stir(Rigidbody b) => m_rigid?.Stir(b);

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

    /// <summary>The centre of a body's solid colliders as they stand, each weighed by its volume; its pivot when it has none.</summary>
    internal Vector3 CollidersCenter(Rigidbody b)
    {
        EnsureSynced();
        var list = b.m_bodyColliders;
        var center = Vector3.zero;
        float total = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger)
                continue;
            ref readonly var s = ref c.CurrentShape();
            float v = ShapeMath.Volume(s);
            center += s.Center * v;
            total += v;
        }
        return total > 0f ? center / total : b.Transform.Position;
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
        m_bodyColliders.Clear();
        m_marked.Clear();
        m_solverMarked.Clear();
        m_pairMarked.Clear();
        m_bodies.Clear();
        m_joints.Clear();
        m_wheels.Clear();
        m_spawned.Clear();
        m_rigid?.Dispose();
        m_rigid = null;
        m_tree = null;
        Array.Clear(m_candidates);
        ClearContacts();
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        m_tree?.Settle(Host.Clock.FrameCount);
        if (m_bodies.Count == 0 || m_rigid is null)
            Sync();
        else
        {
            RefreshMarked();
            // Joints take their anchors from the poses before this step moved anything.
            var joints = m_joints;
            for (int i = 0; i < joints.Count; i++)
                Prepare(joints[i]);
            FreeSpawnedBodies();
            RefreshMarked();
            m_rigid.Step(dt, SolverMarked(), m_joints);
            // The bodies the world moved.
            RefreshMarked();
            m_stale = false;
            if (m_wheels.Count > 0)
                StepWheels(dt);
        }
        m_stale = false;
        UpdateContacts();
        if (m_broken.Count > 0)
            ReportBrokenJoints();
    }

    // Joints.

    private void Prepare(Joint j)
    {
        if (j.m_broken)
            return;
        if (j.m_body is null || j.m_body.IsDestroyed)
        {
            Unlink(j);
            m_pairRulesChanged = true;
            j.m_body = j.SceneObject.GetComponent<Rigidbody>();
            if (j.m_body is null)
                return;
        }
        var linked = j.ConnectedBody is { IsDestroyed: false } cb ? cb : null;
        if (!ReferenceEquals(linked, j.m_linked) || !j.m_body.m_joints.Contains(j))
        {
            Unlink(j);
            PairRulesChanged();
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
