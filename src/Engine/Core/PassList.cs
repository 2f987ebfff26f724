namespace Engine;

/// <summary>
/// The behaviours of one pass, kept sorted by execution order and then creation order.
/// Behaviours join only between passes; destroyed ones are dropped at the end of the frame.
/// </summary>
internal sealed class PassList
{
    // Room for a level's behaviours from the start: one joining in the play moves the rest, never regrows.
    private readonly List<Behaviour> m_items = new(512);
    private bool m_dirty;

    public int Count => m_items.Count;

    public Behaviour this[int index] => m_items[index];

    public void Add(Behaviour b)
    {
        int order = b.m_typeInfo.ExecutionOrder;
        int id = b.InstanceId;
        int lo = 0, hi = m_items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = m_items[mid];
            int mo = m.m_typeInfo.ExecutionOrder;
            if (mo < order || (mo == order && m.InstanceId < id))
                lo = mid + 1;
            else
                hi = mid;
        }
        m_items.Insert(lo, b);
    }

    public void MarkDirty() => m_dirty = true;

    public void Compact()
    {
        if (!m_dirty)
            return;
        m_dirty = false;
        int w = 0;
        for (int i = 0; i < m_items.Count; i++)
        {
            if (!m_items[i].IsDestroyed)
                m_items[w++] = m_items[i];
        }
        if (w < m_items.Count)
            m_items.RemoveRange(w, m_items.Count - w);
    }

    public void Clear() => m_items.Clear();

    /// <summary>Sorts behaviours by execution order, then creation order (for the start queue).</summary>
    public static int Compare(Behaviour a, Behaviour b)
    {
        int c = a.m_typeInfo.ExecutionOrder.CompareTo(b.m_typeInfo.ExecutionOrder);
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    }
}
