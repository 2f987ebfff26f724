using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The behaviours of one pass, kept sorted by execution order and then creation order.
/// Behaviours join only between passes; destroyed ones are dropped at the end of the frame.
/// </summary>
internal sealed class PassList
{
    private struct Entry
    {
        public Behaviour Behaviour;
        // Whether it steps, as of the life change count it was asked at (-1: not asked yet): a level's passes
        // hold many behaviours of hidden pages and pooled objects, each a walk to its object otherwise.
        public long AskedAt;
        public bool Steps;
    }

    // Room for a level's behaviours from the start: one joining in the play moves the rest, never regrows.
    private readonly List<Entry> m_items = new(512);
    private bool m_dirty;

    public int Count => m_items.Count;

    public Behaviour this[int index] => m_items[index].Behaviour;

    /// <summary>Whether the behaviour at <paramref name="index"/> takes the pass's step now (<see cref="Behaviour.CanStep"/>).</summary>
    public bool CanStep(int index)
    {
        ref var e = ref CollectionsMarshal.AsSpan(m_items)[index];
        long changes = EngineObject.s_lifeChanges;
        if (e.AskedAt != changes)
        {
            e.Steps = e.Behaviour.CanStep;
            e.AskedAt = changes;
        }
        else if (EngineObject.s_checkLifeAnswers)
            EngineObject.CheckLifeAnswer(e.Steps, e.Behaviour.CanStep, "CanStep", e.Behaviour);
        return e.Steps;
    }

    public void Add(Behaviour b)
    {
        int order = b.m_typeInfo.ExecutionOrder;
        int id = b.InstanceId;
        int lo = 0, hi = m_items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = m_items[mid].Behaviour;
            int mo = m.m_typeInfo.ExecutionOrder;
            if (mo < order || (mo == order && m.InstanceId < id))
                lo = mid + 1;
            else
                hi = mid;
        }
        m_items.Insert(lo, new Entry { Behaviour = b, AskedAt = -1 });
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
            if (!m_items[i].Behaviour.IsDestroyed)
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
