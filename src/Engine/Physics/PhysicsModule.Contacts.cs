using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Contacts. At each step the module finds every touching pair of colliders that counts and compares it with
/// the pairs of the previous step: new pairs enter, kept pairs stay, missing pairs exit.
/// </summary>
/// <remarks>
/// A pair counts when the colliders belong to different bodies (or one of them to none), their layers are
/// not ignored by the collision matrix, no joint between their bodies turns collisions off, and either one
/// of them is a trigger and at least one has a body (trigger contact), or neither is a trigger and at least
/// one has a dynamic body (collision contact). Two static colliders never make a contact.
///
/// Callbacks go, pair after pair in creation order of the colliders (lower first), first to the side of the
/// collider created first, then to the other: to the behaviours of the collider's object and, when the
/// collider belongs to a body on another object, of the body's object too, in component order, disabled
/// behaviours included (as messages are). An object that is inactive or being destroyed gets nothing; a
/// collider that stops taking part (disabled, deactivated, destroyed) makes its pairs exit at the next step,
/// so the other side hears the exit while the side that went away does not. One that comes back before that step
/// (a pooled object given back and taken again) is a new party: its old contacts exit for the other side alone, and
/// where it still touches it enters anew.
/// </remarks>
public sealed partial class PhysicsModule
{
    private struct ContactPair
    {
        public long Key;
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
        public bool Trigger;
        public Vector3 Point;
        /// <summary>From B toward A.</summary>
        public Vector3 Normal;
        public float Depth;
        public Collision? ForA;
        public Collision? ForB;
        public int VersionA;
        public int VersionB;
        /// <summary>The colliders' times of taking part when the pair was found.</summary>
        public int LifeA;
        public int LifeB;
        /// <summary>The count of component changes at which the pair was found deaf, or -1 (see m_allDeafAt).</summary>
        public int DeafAt;
    }

    private enum ContactEvent
    {
        Enter,
        Stay,
        Exit,
    }

    [Flags]
    private enum ContactHandlers : byte
    {
        None = 0,
        TriggerEnter = 1,
        TriggerStay = 2,
        TriggerExit = 4,
        CollisionEnter = 8,
        CollisionStay = 16,
        CollisionExit = 32,
    }

    private static readonly ConcurrentDictionary<Type, ContactHandlers> s_handlers = new();

    private ContactPair[] m_pairs = new ContactPair[64];
    // Set when what makes a pair count changed: the next search looks from every body's collider.
    private bool m_pairRulesChanged = true;
    // Set when a collider or a body stopped taking part: its pairs are looked at again at the next search.
    private bool m_partsLeft;
    private int m_pairCount;
    // "No one listens", kept at two levels. A pair is deaf when no object its contact callbacks would go to (each
    // collider's object and its body's) has one; that holds until some object's components change, which
    // SceneObject.s_componentChanges counts. So a pair keeps the count at which it was found deaf (its DeafAt,
    // -1 for a pair found anew), and the list keeps the count at which every pair in it was (m_allDeafAt, -1
    // after any change of the list): while that count stands, a stay of every pair delivers nothing and is skipped
    // whole; once it moves on, each pair is asked again (Stay).
    private int m_allDeafAt = -1;
    private ContactPair[] m_previous = new ContactPair[64];
    private int m_previousCount;
    private ContactPair[] m_sorted = new ContactPair[64];
    private long[] m_keys = new long[64];
    private int[] m_order = new int[64];
    // Collisions of ended contacts, handed to the next contacts that begin: bullets hitting things every
    // step would otherwise make new ones all the time.
    private Collision[] m_spareCollisions = new Collision[16];
    private int m_spareCollisionCount;

    /// <summary>Touching pairs found at the last step (for diagnostics and tests).</summary>
    public int ContactCount => m_pairCount;

    private static ContactHandlers HandlersOf(Type type) => s_handlers.GetOrAdd(type, static t =>
    {
        var h = ContactHandlers.None;
        if (ComponentTypeInfo.Overrides(t, "OnTriggerEnter", typeof(Collider))) h |= ContactHandlers.TriggerEnter;
        if (ComponentTypeInfo.Overrides(t, "OnTriggerStay", typeof(Collider))) h |= ContactHandlers.TriggerStay;
        if (ComponentTypeInfo.Overrides(t, "OnTriggerExit", typeof(Collider))) h |= ContactHandlers.TriggerExit;
        if (ComponentTypeInfo.Overrides(t, "OnCollisionEnter", typeof(Collision))) h |= ContactHandlers.CollisionEnter;
        if (ComponentTypeInfo.Overrides(t, "OnCollisionStay", typeof(Collision))) h |= ContactHandlers.CollisionStay;
        if (ComponentTypeInfo.Overrides(t, "OnCollisionExit", typeof(Collision))) h |= ContactHandlers.CollisionExit;
        return h;
    });

    private void ClearContacts()
    {
        Array.Clear(m_pairs, 0, m_pairCount);
        Array.Clear(m_previous, 0, m_previousCount);
        Array.Clear(m_sorted);
        Array.Clear(m_spareCollisions);
        m_pairCount = 0;
        m_previousCount = 0;
        m_spareCollisionCount = 0;
        m_allDeafAt = -1;
    }

    private void UpdateContacts()
    {
        if (m_bodies.Count > 0 && !m_pairRulesChanged && !m_partsLeft && m_pairMarked.Count == 0)
        {
            StayAll();
            return;
        }
        m_partsLeft = false;
        m_allDeafAt = -1;
        var spare = m_previous;
        int spareCount = m_previousCount;
        m_previous = m_pairs;
        m_previousCount = m_pairCount;
        m_pairs = spare;
        Array.Clear(m_pairs, 0, spareCount);
        m_pairCount = 0;
        if (m_bodies.Count > 0)
            FindPairs();
        // What this search saw: only refreshed colliders can have changed.
        var refreshed = m_pairMarked;
        for (int i = 0; i < refreshed.Count; i++)
        {
            var c = refreshed[i];
            c.m_pairMarked = false;
            c.m_pairedVersion = c.m_shapeVersion;
        }
        refreshed.Clear();
        if (m_pairCount == 0 && m_previousCount == 0)
            return;
        SortPairs();
        DeliverChanges();
    }

    /// <summary>
    /// A step after which nothing that makes, keeps or ends a contact changed (no collider refreshed, left or came,
    /// no rule changed): every pair of the last search stays as it is, in place, and hears its stay.
    /// </summary>
    private void StayAll()
    {
        if (m_previousCount > 0)
        {
            Array.Clear(m_previous, 0, m_previousCount);
            m_previousCount = 0;
        }
        var pairs = m_pairs;
        int n = m_pairCount;
        if (ContactsMayWake())
        {
            for (int i = 0; i < n; i++)
            {
                ref var p = ref pairs[i];
                if (!p.Trigger)
                    WakeByContact(p.BodyA ?? p.BodyB!, p.BodyA is null ? null : p.BodyB);
            }
        }
        int changes = SceneObject.s_componentChanges;
        if (m_allDeafAt == changes)
            return;
        bool deaf = true;
        for (int i = 0; i < n; i++)
        {
            Stay(ref pairs[i]);
            deaf &= pairs[i].DeafAt == changes;
        }
        if (deaf)
            m_allDeafAt = changes;
    }

    /// <summary>
    /// Whether a contact kept from the last step may wake a body now, so that StayAll walks the pairs for it. A
    /// contact wakes a sleeping body only when the other one is <see cref="Moving"/>, which an asleep body never
    /// is; and every body the rigid world leaves out of its steps (neither walked nor stirred for the next) sleeps.
    /// So with no walked or stirred body moving, no pair wakes anything and the walk is skipped. Without a rigid
    /// world there is no such list: the pairs are walked.
    /// </summary>
    private bool ContactsMayWake() => m_rigid is null || m_rigid.AnyMoving();

    /// <summary>
    /// The touching pairs of this step. Two colliders that were not refreshed since the last search touch as they
    /// did then: their pair is kept when it still counts, and only refreshed colliders search the tree, so a
    /// level at rest costs nothing here. A change of what makes a pair count (a layer, the collision matrix, a
    /// body turned kinematic or back, a joint) searches from every body's collider once.
    /// </summary>
    private void FindPairs()
    {
        var colliders = m_bodyColliders;
        if (m_pairRulesChanged)
        {
            m_pairRulesChanged = false;
            for (int i = 0; i < colliders.Count; i++)
                SearchFrom(colliders[i], everyOther: true);
            return;
        }
        for (int i = 0; i < m_previousCount; i++)
        {
            ref var before = ref m_previous[i];
            if (!before.A.m_pairMarked && !before.B.m_pairMarked)
                KeepPair(ref before);
        }
        var refreshed = m_pairMarked;
        int movedStatics = 0, movedOfBodies = 0;
        for (int i = 0; i < refreshed.Count; i++)
        {
            var c = refreshed[i];
            if (!c.m_registered || c.IsGoneOrGoing)
                continue;
            if (c.m_body is not null)
                movedOfBodies++;
            else
                movedStatics++;
        }
        // A search from each refreshed body's collider (one without a body, or going, searches nothing).
        if (movedOfBodies > 0)
        {
            for (int i = 0; i < refreshed.Count; i++)
            {
                if (refreshed[i].m_registered)
                    SearchFrom(refreshed[i], everyOther: false);
            }
        }
        if (movedStatics == 0)
            return;
        // Colliders without bodies that moved meet the bodies' colliders that did not: searched from whichever
        // side has fewer (an attack wave's hit colliders moving over a few crates at rest, or the other way).
        if (movedStatics <= colliders.Count - movedOfBodies)
        {
            for (int i = 0; i < refreshed.Count; i++)
            {
                var c = refreshed[i];
                if (c.m_body is null && c.m_registered && !c.IsGoneOrGoing)
                    SearchForResting(c);
            }
        }
        else
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                if (!colliders[i].m_pairMarked)
                    SearchMovedStatics(colliders[i]);
            }
        }
    }

    /// <summary>The pairs of a body's collider that did not change with the colliders without bodies that did.</summary>
    private void SearchMovedStatics(Collider a)
    {
        if (!a.m_registered || a.IsGoneOrGoing)
            return;
        m_candidateCount = 0;
        BroadQuery(a.m_fatMin, a.m_fatMax, ref m_candidates, ref m_candidateCount);
        for (int k = 0; k < m_candidateCount; k++)
        {
            var o = m_candidates[k];
            if (o.m_body is null && o.m_pairMarked && o.m_registered && !o.IsGoneOrGoing)
                TryPair(a, o);
        }
        Array.Clear(m_candidates, 0, m_candidateCount);
        m_candidateCount = 0;
    }

    /// <summary>Keeps a pair of two colliders that did not change, when it still counts.</summary>
    private void KeepPair(ref ContactPair before)
    {
        var a = before.A;
        var b = before.B;
        if (!a.m_registered || !b.m_registered || a.IsGoneOrGoing || b.IsGoneOrGoing || a.m_life != before.LifeA || b.m_life != before.LifeB)
            return;
        var bodyA = a.m_body;
        var bodyB = b.m_body;
        if (!ReferenceEquals(bodyA, before.BodyA) || !ReferenceEquals(bodyB, before.BodyB) || !Counts(a, bodyA, b, bodyB, out bool trigger))
            return;
        if (m_pairCount == m_pairs.Length)
            GrowPairs();
        ref var p = ref m_pairs[m_pairCount++];
        p = before;
        p.Trigger = trigger;
        p.ForA = null;
        p.ForB = null;
        if (!trigger)
            WakeByContact(bodyA ?? bodyB!, bodyA is null ? null : bodyB);
    }

    /// <summary>Whether two colliders of different bodies (one may have none) make a contact that counts.</summary>
    private bool Counts(Collider a, Rigidbody? bodyA, Collider o, Rigidbody? bodyO, out bool trigger)
    {
        trigger = a.IsTrigger || o.IsTrigger;
        if (ReferenceEquals(bodyO, bodyA) || (m_anyLayersIgnored && LayersIgnored(a.Layer, o.Layer)))
            return false;
        if (!trigger && (bodyA is null || bodyA.IsKinematic) && (bodyO is null || bodyO.IsKinematic))
            return false;
        return bodyA is null || bodyO is null || m_joints.Count == 0 || !Jointed(bodyA, bodyO);
    }

    /// <summary>
    /// The pairs of a body's collider with the colliders its padded bounds reach: every one, or only those that
    /// did not search themselves (no body, or not refreshed since the last search).
    /// </summary>
    private void SearchFrom(Collider a, bool everyOther)
    {
        var bodyA = a.m_body;
        if (bodyA is null || a.IsGoneOrGoing)
            return;
        m_candidateCount = 0;
        m_tree?.QueryAround(a, ref m_candidates, ref m_candidateCount);
        for (int k = 0; k < m_candidateCount; k++)
        {
            var o = m_candidates[k];
            if (ReferenceEquals(o, a) || !o.m_registered || o.IsGoneOrGoing)
                continue;
            // A pair of two bodies' colliders that both search is found once, from the collider created first.
            if (o.m_body is not null && (everyOther || o.m_pairMarked) && o.InstanceId < a.InstanceId)
                continue;
            TryPair(a, o);
        }
        Array.Clear(m_candidates, 0, m_candidateCount);
        m_candidateCount = 0;
    }

    /// <summary>The pairs of a refreshed collider without a body with the bodies' colliders that did not search.</summary>
    private void SearchForResting(Collider x)
    {
        m_candidateCount = 0;
        BroadQuery(x.m_fatMin, x.m_fatMax, ref m_candidates, ref m_candidateCount);
        for (int k = 0; k < m_candidateCount; k++)
        {
            var a = m_candidates[k];
            if (a.m_body is null || a.m_pairMarked || !a.m_registered || a.IsGoneOrGoing)
                continue;
            TryPair(a, x);
        }
        Array.Clear(m_candidates, 0, m_candidateCount);
        m_candidateCount = 0;
    }

    /// <summary>Adds the pair of a body's collider and another collider when it counts and they touch.</summary>
    private void TryPair(Collider a, Collider o)
    {
        var bodyA = a.m_body!;
        var bodyO = o.m_body;
        if (!Counts(a, bodyA, o, bodyO, out bool trigger))
            return;
        bool aFirst = a.InstanceId < o.InstanceId;
        var first = aFirst ? a : o;
        var second = aFirst ? o : a;
        long key = ((long)first.InstanceId << 32) | (uint)second.InstanceId;
        // Two shapes that did not change since the last step touch as they did then.
        int kept = first.m_pairedVersion == first.m_shapeVersion && second.m_pairedVersion == second.m_shapeVersion
            ? FindPrevious(key) : -1;
        Vector3 normal, point;
        float depth;
        if (kept >= 0 && m_previous[kept].VersionA == first.m_shapeVersion && m_previous[kept].VersionB == second.m_shapeVersion)
        {
            ref var before = ref m_previous[kept];
            normal = before.Normal;
            point = before.Point;
            depth = before.Depth;
        }
        else
        {
            if (!ShapeMath.Penetration(a.m_shape, o.m_shape, ContactOffset, out normal, out depth, out point))
                return;
            if (!aFirst)
                normal = -normal;
        }
        if (m_pairCount == m_pairs.Length)
            GrowPairs();
        ref var p = ref m_pairs[m_pairCount++];
        p.A = first;
        p.B = second;
        p.BodyA = aFirst ? bodyA : bodyO;
        p.BodyB = aFirst ? bodyO : bodyA;
        p.Key = key;
        p.Trigger = trigger;
        p.Point = point;
        p.Normal = normal;
        p.Depth = depth;
        p.VersionA = first.m_shapeVersion;
        p.VersionB = second.m_shapeVersion;
        p.LifeA = first.m_life;
        p.LifeB = second.m_life;
        p.DeafAt = -1;
        p.ForA = null;
        p.ForB = null;
        if (!trigger)
            WakeByContact(bodyA, bodyO);
    }

    /// <summary>The index of a pair of the previous step (sorted by key), or -1.</summary>
    private int FindPrevious(long key)
    {
        int lo = 0, hi = m_previousCount - 1;
        var previous = m_previous;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long k = previous[mid].Key;
            if (k == key)
                return mid;
            if (k < key)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return -1;
    }

    /// <summary>A sleeping body wakes when something moving touches it.</summary>
    private static void WakeByContact(Rigidbody a, Rigidbody? b)
    {
        if (b is null)
            return;
        if (a.m_sleeping && Moving(b))
            a.WakeUp();
        if (b.m_sleeping && Moving(a))
            b.WakeUp();
    }

    // Awake and moving: ContactsMayWake counts on a body asleep never being so.
    internal static bool Moving(Rigidbody b) => !b.m_sleeping && b.VelocityRaw.sqrMagnitude > 1e-6f;

    private void GrowPairs()
    {
        int size = m_pairs.Length * 2;
        Array.Resize(ref m_pairs, size);
        Array.Resize(ref m_previous, Math.Max(size, m_previous.Length));
    }

    private void SortPairs()
    {
        int n = m_pairCount;
        if (n < 2)
            return;
        if (m_keys.Length < n)
        {
            int size = Math.Max(n, m_keys.Length * 2);
            m_keys = new long[size];
            m_order = new int[size];
        }
        if (m_sorted.Length < m_pairs.Length)
            m_sorted = new ContactPair[m_pairs.Length];
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            m_keys[i] = m_pairs[i].Key;
            m_order[i] = i;
            if (i > 0 && m_keys[i] < m_keys[i - 1])
                sorted = false;
        }
        if (sorted)
            return;
        m_keys.AsSpan(0, n).Sort(m_order.AsSpan(0, n));
        for (int i = 0; i < n; i++)
            m_sorted[i] = m_pairs[m_order[i]];
        (m_pairs, m_sorted) = (m_sorted, m_pairs);
        Array.Clear(m_sorted, 0, n);
    }

    private void DeliverChanges()
    {
        int i = 0, j = 0;
        var previous = m_previous;
        int previousCount = m_previousCount;
        while (i < previousCount || j < m_pairCount)
        {
            if (j == m_pairCount || (i < previousCount && previous[i].Key < m_pairs[j].Key))
            {
                Exit(ref previous[i]);
                i++;
            }
            else if (i == previousCount || m_pairs[j].Key < previous[i].Key)
            {
                Deliver(ref m_pairs[j], ContactEvent.Enter);
                j++;
            }
            else
            {
                ref var now = ref m_pairs[j];
                ref var before = ref previous[i];
                // A collider that went away and came back between two steps (a pooled object given back
                // and taken again) touches anew: the old contact exits and the new one enters.
                if (now.Trigger != before.Trigger || now.LifeA != before.LifeA || now.LifeB != before.LifeB)
                {
                    Exit(ref before);
                    Deliver(ref now, ContactEvent.Enter);
                }
                else
                {
                    now.ForA = before.ForA;
                    now.ForB = before.ForB;
                    // The same colliders of the same bodies: who listens is as it was found then.
                    if (ReferenceEquals(now.BodyA, before.BodyA) && ReferenceEquals(now.BodyB, before.BodyB))
                        now.DeafAt = before.DeafAt;
                    Stay(ref now);
                }
                i++;
                j++;
            }
        }
    }

    /// <summary>
    /// Delivers a kept contact's stay, unless the pair is deaf (see m_allDeafAt): looked up once, it holds until
    /// some object's components change.
    /// </summary>
    private void Stay(ref ContactPair p)
    {
        int changes = SceneObject.s_componentChanges;
        if (p.DeafAt == changes)
            return;
        if (!Listens(p.A, p.BodyA) && !Listens(p.B, p.BodyB))
        {
            p.DeafAt = changes;
            return;
        }
        Deliver(ref p, ContactEvent.Stay);
    }

    /// <summary>Whether a collider's object, or its body's, has contact callbacks.</summary>
    private static bool Listens(Collider c, Rigidbody? body) =>
        HasContactListeners(c.SceneObject) || (body is { IsDestroyed: false } && HasContactListeners(body.SceneObject));

    private void Exit(ref ContactPair p)
    {
        if (!p.Trigger)
        {
            // Losing a support wakes a sleeping body.
            p.BodyA?.WakeUp();
            p.BodyB?.WakeUp();
        }
        Deliver(ref p, ContactEvent.Exit);
        Release(ref p.ForA);
        Release(ref p.ForB);
    }

    private void Release(ref Collision? collision)
    {
        if (collision is null)
            return;
        if (m_spareCollisionCount == m_spareCollisions.Length)
            Array.Resize(ref m_spareCollisions, m_spareCollisions.Length * 2);
        m_spareCollisions[m_spareCollisionCount++] = collision;
        collision = null;
    }

    private void Deliver(ref ContactPair p, ContactEvent e)
    {
        DeliverSide(ref p, e, true);
        DeliverSide(ref p, e, false);
    }

    private void DeliverSide(ref ContactPair p, ContactEvent e, bool sideA)
    {
        var self = sideA ? p.A : p.B;
        var body = sideA ? p.BodyA : p.BodyB;
        // The exit of a contact from before the collider went away and came back is not its own to hear.
        if (e == ContactEvent.Exit && self.m_life != (sideA ? p.LifeA : p.LifeB))
            return;
        var so = self.SceneObject;
        DeliverTo(so, ref p, e, sideA);
        if (body is not null && !body.IsDestroyed && !ReferenceEquals(body.SceneObject, so))
            DeliverTo(body.SceneObject, ref p, e, sideA);
    }

    private void DeliverTo(SceneObject target, ref ContactPair p, ContactEvent e, bool sideA)
    {
        if (!target.m_activeInHierarchy || target.IsGoneOrGoing || !HasContactListeners(target))
            return;
        var comps = target.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.m_awoken || b.IsGoneOrGoing)
                continue;
            var info = b.m_typeInfo;
            if (info.ContactHandlers < 0)
                info.ContactHandlers = (int)HandlersOf(b.GetType());
            var handlers = (ContactHandlers)info.ContactHandlers;
            if (handlers == ContactHandlers.None)
                continue;
            try
            {
                if (p.Trigger)
                {
                    var other = sideA ? p.B : p.A;
                    switch (e)
                    {
                        case ContactEvent.Enter when (handlers & ContactHandlers.TriggerEnter) != 0:
                            b.CallTriggerEnter(other);
                            break;
                        case ContactEvent.Stay when (handlers & ContactHandlers.TriggerStay) != 0:
                            b.CallTriggerStay(other);
                            break;
                        case ContactEvent.Exit when (handlers & ContactHandlers.TriggerExit) != 0:
                            b.CallTriggerExit(other);
                            break;
                    }
                }
                else
                {
                    var wanted = e switch
                    {
                        ContactEvent.Enter => ContactHandlers.CollisionEnter,
                        ContactEvent.Stay => ContactHandlers.CollisionStay,
                        _ => ContactHandlers.CollisionExit,
                    };
                    if ((handlers & wanted) != 0)
                    {
                        var collision = CollisionFor(ref p, sideA);
                        switch (e)
                        {
                            case ContactEvent.Enter:
                                b.CallCollisionEnter(collision);
                                break;
                            case ContactEvent.Stay:
                                b.CallCollisionStay(collision);
                                break;
                            default:
                                b.CallCollisionExit(collision);
                                break;
                        }
                    }
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            if (!target.m_activeInHierarchy || target.IsGoneOrGoing)
                return;
        }
    }

    /// <summary>Whether any component of an object has contact callbacks (the walk is cached until its components change).</summary>
    private static bool HasContactListeners(SceneObject so)
    {
        if (so.m_contactListeners < 0)
        {
            int found = 0;
            var comps = so.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b)
                    continue;
                var info = b.m_typeInfo;
                if (info.ContactHandlers < 0)
                    info.ContactHandlers = (int)HandlersOf(b.GetType());
                if (info.ContactHandlers != 0)
                    found = 1;
            }
            so.m_contactListeners = found;
        }
        return so.m_contactListeners != 0;
    }

    private Collision CollisionFor(ref ContactPair p, bool sideA)
    {
        ref var slot = ref sideA ? ref p.ForA : ref p.ForB;
        if (slot is null)
        {
            if (m_spareCollisionCount > 0)
            {
                slot = m_spareCollisions[--m_spareCollisionCount];
                m_spareCollisions[m_spareCollisionCount] = null!;
            }
            else
                slot = new Collision();
        }
        var va = p.BodyA?.m_stepVelocity ?? Vector3.zero;
        var vb = p.BodyB?.m_stepVelocity ?? Vector3.zero;
        if (sideA)
            slot.Set(p.A, p.B, p.BodyB, va - vb, p.Point, p.Normal, -p.Depth);
        else
            slot.Set(p.B, p.A, p.BodyA, vb - va, p.Point, -p.Normal, -p.Depth);
        return slot;
    }
}
