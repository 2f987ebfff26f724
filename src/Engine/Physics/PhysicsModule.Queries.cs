/*
 * Answers ray, swept-sphere and sphere-overlap queries in two stages: a broad phase fills the
 * shared m_candidates buffer, then the filters and each collider's own shape decide what counts.
 * Single-hit queries run through Cast, which keeps one best hit; list queries run through
 * RaycastEvery, which fills and sorts m_hits; overlaps run through OverlapSphereEvery, which
 * compacts and sorts m_candidates in place. The public wrappers copy results out and then clear
 * the used slots, so the buffers do not keep colliders reachable. Since all queries share these
 * buffers, one must be finished with its results before the next begins, and they cannot run
 * concurrently on one module.
 */
namespace Engine;

/// <summary>
/// Queries. A collider is found when it takes part (enabled on an active object, not being destroyed), its
/// object's layer is in the mask and, for triggers, the query lets triggers count. A ray that starts inside a
/// collider does not hit that collider. Ray hits come nearest first, overlaps in creation order of the
/// colliders; equal distances also go by creation order.
/// </summary>
public sealed partial class PhysicsModule
{
    /// <summary>
    /// Reused between queries and doubled when full. Entries hold collider references, so whoever
    /// calls RaycastEvery must clear the slots it used.
    /// </summary>
    private RaycastHit[] m_hits = new RaycastHit[32];
    /// <summary>
    /// Restarted by RaycastEvery, not by the wrappers, which work from the returned count instead.
    /// </summary>
    private int m_hitCount;

    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// The registered and destroyed tests come first, so short-circuiting keeps SceneObject from
    /// being read on a collider that fails them. Layer 3 tests bit 8 of the mask; a mask of 0
    /// matches nothing.
    /// </summary>
    private static bool Eligible(Collider c, int layerMask, bool triggers) =>
        c.m_registered && !c.IsGoneOrGoing && (triggers || !c.IsTrigger) && (layerMask & (1 << c.SceneObject.Layer)) != 0;

    /// <summary>Collects the colliders whose padded bounds a ray segment may touch; false when it misses them all.</summary>
    private bool GatherRay(Vector3 origin, Vector3 direction, float maxDistance, float radius = 0f)
    {
        EnsureSynced();
        // Reset before the early return, so a module without a tree reports no candidates rather
        // than the count of an earlier query.
        m_candidateCount = 0;
        if (m_tree is null)
            return false;
        m_tree.QueryRay(origin, direction, maxDistance, radius, ref m_candidates, ref m_candidateCount);
        return m_candidateCount > 0;
    }

    /// <summary>
    /// Normalises the direction in place so that distance along the ray is in world units:
    /// direction (0, 0, 5) with maxDistance 10 reaches 10 units, not 50. Returns false, leaving the
    /// direction unchanged, when there is no usable ray.
    /// </summary>
    private static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        float len = direction.magnitude;
        // The length test avoids dividing by almost zero. The negated comparison rejects NaN as
        // well as zero and negative distances, while infinity passes.
        if (len < 1e-9f || !(maxDistance > 0f))
            return false;
        direction /= len;
        return true;
    }

    /// <summary>The nearest hit of a ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggers) =>
        Cast(origin, 0f, direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>The nearest hit of a sphere swept along a ray.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        // Assigned first because a rejected radius short-circuits past Cast, and the out parameter
        // still needs a value.
        hit = default;
        return radius >= 0f && Cast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggers);
    }

    /// <summary>The nearest hit of a ray, or of a sphere of <paramref name="radius"/> swept along it.</summary>
    private bool Cast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
            return false;
        var inverse = ShapeMath.InverseDirection(direction);
        if (!GatherRay(origin, direction, maxDistance, radius))
            return false;
        // Growing each box by the radius lets the sphere's centre be tested as a plain ray. The
        // box corners reach further than the sphere does, so this only screens; the collider's own
        // Cast decides.
        var grow = new Vector3(radius, radius, radius);
        bool triggers = HitsTriggers(queryTriggers);
        // Doubles as the search limit: it starts at maxDistance and shrinks with each accepted
        // hit. After a hit at 12, later boxes and shapes are tested only up to 12.
        float best = maxDistance;
        Collider? bestCollider = null;
        for (int i = 0; i < m_candidateCount; i++)
        {
            var c = m_candidates[i];
            if (!Eligible(c, layerMask, triggers))
                continue;
            if (!ShapeMath.RayAabb(origin, inverse, c.m_fatMin - grow, c.m_fatMax + grow, best, out _))
                continue;
            var found = default(RaycastHit);
            if (!c.Cast(origin, direction, radius, best, ref found))
                continue;
            float d = found.Distance;
            // The null test lets a first hit at exactly maxDistance count. On equal distances the
            // lower InstanceId wins, so the result does not depend on the order in which the tree
            // returned candidates.
            if (bestCollider is null || d < best || (d == best && c.InstanceId < bestCollider.InstanceId))
            {
                best = d;
                bestCollider = c;
                hit = found;
            }
        }
        Array.Clear(m_candidates, 0, m_candidateCount);
        if (bestCollider is null)
            return false;
        // A sphere touches where its surface meets the collider's, a radius short of its centre.
        hit.Point = origin + direction * best - hit.Normal * radius;
        hit.Collider = bestCollider;
        return true;
    }

    /// <summary>Every hit of a ray into the module's buffer, nearest first; returns the count.</summary>
    private int RaycastEvery(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggers, float radius = 0f)
    {
        m_hitCount = 0;
        // A negative or NaN radius is refused here, which covers SphereCastAll, as it does no
        // check of its own.
        if (!PrepareRay(ref direction, maxDistance) || !(radius >= 0f))
            return 0;
        var inverse = ShapeMath.InverseDirection(direction);
        if (!GatherRay(origin, direction, maxDistance, radius))
            return 0;
        var grow = new Vector3(radius, radius, radius);
        bool triggers = HitsTriggers(queryTriggers);
        for (int i = 0; i < m_candidateCount; i++)
        {
            var c = m_candidates[i];
            if (!Eligible(c, layerMask, triggers))
                continue;
            // The limit stays at maxDistance, unlike in Cast, because farther hits are wanted too.
            if (!ShapeMath.RayAabb(origin, inverse, c.m_fatMin - grow, c.m_fatMax + grow, maxDistance, out _))
                continue;
            var found = default(RaycastHit);
            if (!c.Cast(origin, direction, radius, maxDistance, ref found))
                continue;
            found.Point = origin + direction * found.Distance - found.Normal * radius;
            found.Collider = c;
            if (m_hitCount == m_hits.Length)
                Array.Resize(ref m_hits, m_hits.Length * 2);
            m_hits[m_hitCount++] = found;
        }
        Array.Clear(m_candidates, 0, m_candidateCount);
        // Insertion sort: few hits.
        for (int i = 1; i < m_hitCount; i++)
        {
            var item = m_hits[i];
            int j = i - 1;
            // Shifts later hits one slot right until the item fits. With distances 2, 7 and item
            // 5, the 7 moves up and 5 lands between them.
            while (j >= 0 && Later(m_hits[j], item))
            {
                m_hits[j + 1] = m_hits[j];
                j--;
            }
            m_hits[j + 1] = item;
        }
        return m_hitCount;
    }

    /// <summary>
    /// Reads Collider without a null check, which holds because RaycastEvery sets it on each hit
    /// before sorting.
    /// </summary>
    private static bool Later(in RaycastHit a, in RaycastHit b) =>
        a.Distance > b.Distance || (a.Distance == b.Distance && a.Collider!.InstanceId > b.Collider!.InstanceId);

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        int n = RaycastEvery(origin, direction, maxDistance, layerMask, queryTriggers);
        // Copied out because m_hits is overwritten by the next query; the caller owns the copy.
        var result = n == 0 ? Array.Empty<RaycastHit>() : m_hits.AsSpan(0, n).ToArray();
        Array.Clear(m_hits, 0, n);
        return result;
    }

    /// <summary>Every hit of a sphere swept along a ray, nearest first.</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        int n = RaycastEvery(origin, direction, maxDistance, layerMask, queryTriggers, radius);
        var result = n == 0 ? Array.Empty<RaycastHit>() : m_hits.AsSpan(0, n).ToArray();
        Array.Clear(m_hits, 0, n);
        return result;
    }

    /// <summary>
    /// Truncates after sorting, so a short array receives the nearest hits: 5 hits into 2 slots
    /// gives the nearest two and returns 2. Slots past the returned count keep their old contents.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        int n = RaycastEvery(origin, direction, maxDistance, layerMask, queryTriggers);
        int copied = Math.Min(n, results.Length);
        Array.Copy(m_hits, results, copied);
        // Clears all n hits, including those that did not fit in the caller's array.
        Array.Clear(m_hits, 0, n);
        return copied;
    }

    /// <summary>Every collider touching a sphere into the candidate buffer, in creation order; returns the count.</summary>
    private int OverlapSphereEvery(Vector3 position, float radius, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        EnsureSynced();
        m_candidateCount = 0;
        // Zero is allowed and tests a single point; negative and NaN radii find nothing.
        if (!(radius >= 0f))
            return 0;
        var r = new Vector3(radius, radius, radius);
        BroadQuery(position - r, position + r, ref m_candidates, ref m_candidateCount);
        bool triggers = HitsTriggers(queryTriggers);
        var sphere = WorldShape.Sphere(position, radius);
        // Write index for compacting in place. It never passes i, so no unread candidate is
        // overwritten.
        int w = 0;
        for (int i = 0; i < m_candidateCount; i++)
        {
            var c = m_candidates[i];
            if (!Eligible(c, layerMask, triggers))
                continue;
            ref readonly var shape = ref c.CurrentShape();
            if (!ShapeMath.Penetration(sphere, shape, 0f, out _, out _, out _))
                continue;
            m_candidates[w++] = c;
        }
        // Drops the leftovers behind the kept entries: with 6 candidates and 2 kept, slots 2 to 5
        // are cleared. Callers then need to clear only the returned count.
        Array.Clear(m_candidates, w, m_candidateCount - w);
        m_candidateCount = w;
        for (int i = 1; i < w; i++)
        {
            var item = m_candidates[i];
            int j = i - 1;
            // Orders by InstanceId, since compaction merely preserves the broad phase's order.
            while (j >= 0 && m_candidates[j].InstanceId > item.InstanceId)
            {
                m_candidates[j + 1] = m_candidates[j];
                j--;
            }
            m_candidates[j + 1] = item;
        }
        return w;
    }

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        int n = OverlapSphereEvery(position, radius, layerMask, queryTriggers);
        var result = n == 0 ? Array.Empty<Collider>() : m_candidates.AsSpan(0, n).ToArray();
        Array.Clear(m_candidates, 0, n);
        return result;
    }

    /// <summary>
    /// When results is too short, the colliders with the lowest InstanceId are kept, and the return
    /// value is the number written, not the number found.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        int n = OverlapSphereEvery(position, radius, layerMask, queryTriggers);
        int copied = Math.Min(n, results.Length);
        Array.Copy(m_candidates, results, copied);
        Array.Clear(m_candidates, 0, n);
        return copied;
    }

    /// <summary>
    /// Does the full gather and sort even though only a yes or no is needed, so it costs as much as
    /// an overlap query apart from the copy.
    /// </summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        int n = OverlapSphereEvery(position, radius, layerMask, queryTriggers);
        Array.Clear(m_candidates, 0, n);
        return n > 0;
    }
}
