namespace Engine;

/// <summary>
/// The broad phase: colliders' padded bounds sorted along one axis (the one along which they are spread
/// most). A query finds the stretch of the list that can overlap it by binary search; colliders far wider
/// than the rest (ground planes, big zones) are kept aside and tested always. The list keeps its order from
/// one rebuild to the next, so re-sorting moving colliders costs little.
/// </summary>
internal sealed class SweepList
{
    private struct Entry
    {
        // Along the sweep axis, then the whole padded box: a scan reads the list and not the colliders.
        public float Min;
        public float Max;
        public Vector3 BoxMin;
        public Vector3 BoxMax;
        public int Id;
        public bool Large;
        public Collider Collider;
    }

    private Entry[] m_entries = new Entry[64];
    private int m_count;
    private Collider[] m_large = new Collider[8];
    private int m_largeCount;
    private float m_maxWidth;
    private int m_axis = 2;
    private int m_stamp;
    private int m_axisCount;
    private Vector3 m_worldMin;
    private Vector3 m_worldMax;

    public int Count => m_count;

    public int Axis => m_axis;

    /// <summary>Bounds of every registered collider's padded bounds; empty (min above max) without colliders.</summary>
    public Vector3 WorldMin => m_worldMin;

    public Vector3 WorldMax => m_worldMax;

    /// <summary>
    /// Takes the colliders' current padded bounds, keeping the previous order where it can. When colliders
    /// came or went since the last rebuild (<paramref name="membersChanged"/>), the list is brought up to date.
    /// </summary>
    public void Rebuild(List<Collider> colliders, bool membersChanged)
    {
        int stamp = ++m_stamp;
        if (membersChanged || m_count != colliders.Count)
            UpdateMembers(colliders, stamp);

        // The spread changes slowly: look at it when the count changed much, and now and then.
        if (m_count > 2 * m_axisCount || 2 * m_count < m_axisCount || (stamp & 63) == 0)
        {
            ChooseAxis();
            m_axisCount = m_count;
        }
        int axis = m_axis;
        var worldMin = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        var worldMax = new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
        float widthSum = 0f;
        for (int i = 0; i < m_count; i++)
        {
            ref var e = ref m_entries[i];
            var c = e.Collider;
            var lo = c.m_fatMin;
            var hi = c.m_fatMax;
            e.BoxMin = lo;
            e.BoxMax = hi;
            e.Min = axis == 0 ? lo.x : axis == 1 ? lo.y : lo.z;
            e.Max = axis == 0 ? hi.x : axis == 1 ? hi.y : hi.z;
            e.Id = c.InstanceId;
            widthSum += e.Max - e.Min;
            worldMin = Vector3.Min(worldMin, lo);
            worldMax = Vector3.Max(worldMax, hi);
        }
        m_worldMin = worldMin;
        m_worldMax = worldMax;

        // Far wider than the mean: tested by every query instead of widening every search.
        float largeWidth = m_count >= 8 ? 8f * widthSum / m_count : float.PositiveInfinity;
        int previousLarge = m_largeCount;
        m_largeCount = 0;
        m_maxWidth = 0f;
        for (int i = 0; i < m_count; i++)
        {
            ref var e = ref m_entries[i];
            float width = e.Max - e.Min;
            e.Large = width > largeWidth;
            if (e.Large)
            {
                if (m_largeCount == m_large.Length)
                    Array.Resize(ref m_large, m_large.Length * 2);
                if (!ReferenceEquals(m_large[m_largeCount], e.Collider))
                    m_large[m_largeCount] = e.Collider;
                m_largeCount++;
            }
            else if (width > m_maxWidth)
                m_maxWidth = width;
        }
        if (m_largeCount < previousLarge)
            Array.Clear(m_large, m_largeCount, previousLarge - m_largeCount);
        SortLarge();

        // Insertion sort: almost sorted from the previous rebuild, so entries rarely move.
        var entries = m_entries;
        for (int i = 1; i < m_count; i++)
        {
            if (!Before(entries[i], entries[i - 1]))
                continue;
            var item = entries[i];
            int j = i - 1;
            while (j >= 0 && Before(item, entries[j]))
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = item;
        }
    }

    private static bool Before(in Entry a, in Entry b) => a.Min < b.Min || (a.Min == b.Min && a.Id < b.Id);

    private void UpdateMembers(List<Collider> colliders, int stamp)
    {
        int w = 0;
        for (int i = 0; i < m_count; i++)
        {
            var c = m_entries[i].Collider;
            if (c.m_registered && c.m_sweepStamp != stamp)
            {
                c.m_sweepStamp = stamp;
                if (w != i)
                    m_entries[w].Collider = c;
                w++;
            }
        }
        for (int i = w; i < m_count; i++)
            m_entries[i].Collider = null!;
        m_count = w;
        if (m_entries.Length < colliders.Count)
            Array.Resize(ref m_entries, Math.Max(colliders.Count, m_entries.Length * 2));
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.m_sweepStamp != stamp)
            {
                c.m_sweepStamp = stamp;
                m_entries[m_count++].Collider = c;
            }
        }
    }

    private void SortLarge()
    {
        for (int i = 1; i < m_largeCount; i++)
        {
            var item = m_large[i];
            int j = i - 1;
            while (j >= 0 && m_large[j].InstanceId > item.InstanceId)
            {
                m_large[j + 1] = m_large[j];
                j--;
            }
            m_large[j + 1] = item;
        }
    }

    private void ChooseAxis()
    {
        if (m_count < 2)
            return;
        Span<double> sum = stackalloc double[3];
        Span<double> sumSq = stackalloc double[3];
        for (int i = 0; i < m_count; i++)
        {
            var c = m_entries[i].Collider;
            for (int a = 0; a < 3; a++)
            {
                double center = 0.5 * ((double)c.m_fatMin[a] + c.m_fatMax[a]);
                sum[a] += center;
                sumSq[a] += center * center;
            }
        }
        Span<double> variance = stackalloc double[3];
        int best = m_axis;
        for (int a = 0; a < 3; a++)
        {
            double mean = sum[a] / m_count;
            variance[a] = sumSq[a] / m_count - mean * mean;
            if (variance[a] > variance[best])
                best = a;
        }
        // Switch only for a clear gain: a new axis costs one full sort.
        if (best != m_axis && variance[best] > 2.0 * variance[m_axis])
            m_axis = best;
    }

    /// <summary>
    /// Appends to <paramref name="results"/> every collider whose padded bounds overlap the box; sorted
    /// entries first (by position along the axis), then the wide ones (by creation order).
    /// </summary>
    public void Query(Vector3 min, Vector3 max, ref Collider[] results, ref int count)
    {
        int axis = m_axis;
        float qMin = min[axis], qMax = max[axis];
        float from = qMin - m_maxWidth;
        var entries = m_entries;
        int lo = 0, hi = m_count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (entries[mid].Min < from)
                lo = mid + 1;
            else
                hi = mid;
        }
        for (int i = lo; i < m_count; i++)
        {
            ref var e = ref entries[i];
            if (e.Min > qMax)
                break;
            if (e.Large || e.Max < qMin)
                continue;
            if (e.BoxMin.x <= max.x && e.BoxMax.x >= min.x && e.BoxMin.y <= max.y && e.BoxMax.y >= min.y && e.BoxMin.z <= max.z && e.BoxMax.z >= min.z)
                Add(e.Collider, ref results, ref count);
        }
        for (int i = 0; i < m_largeCount; i++)
        {
            var c = m_large[i];
            if (Overlaps(c, min, max))
                Add(c, ref results, ref count);
        }
    }

    private static bool Overlaps(Collider c, Vector3 min, Vector3 max)
    {
        var a = c.m_fatMin;
        var b = c.m_fatMax;
        return a.x <= max.x && b.x >= min.x && a.y <= max.y && b.y >= min.y && a.z <= max.z && b.z >= min.z;
    }

    private static void Add(Collider c, ref Collider[] results, ref int count)
    {
        if (count == results.Length)
            Array.Resize(ref results, results.Length * 2);
        results[count++] = c;
    }

    public void Clear()
    {
        Array.Clear(m_entries, 0, m_count);
        Array.Clear(m_large, 0, m_largeCount);
        m_count = 0;
        m_largeCount = 0;
    }
}
