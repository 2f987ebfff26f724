namespace Engine;

/// <summary>The routine passes' queues: entries kept in lists by wait, and the routines waiting seconds by when each wakes.</summary>
internal sealed partial class RoutineScheduler
{
    /// <summary>A routine in a queue, for one of its waits (its stamp) in one of its lives (its order).</summary>
    private readonly struct WakeEntry
    {
        public readonly Routine Routine;
        public readonly long Order;
        public readonly int Stamp;
        // Taken out of its queue for this pass: a routine looked at and left waiting goes back in.
        public readonly bool Taken;

        public WakeEntry(Routine routine, int stamp, bool taken)
        {
            Routine = routine;
            Order = routine.m_order;
            Stamp = stamp;
            Taken = taken;
        }

        public bool IsCurrent => !Routine.IsFinished && Routine.m_order == Order && Routine.m_waitStamp == Stamp;
    }

    /// <summary>Wake entries in an array that is kept, with whether they were added in start order.</summary>
    private sealed class WakeList(int room)
    {
        private WakeEntry[] m_items = new WakeEntry[room];
        private int m_count;
        private bool m_inOrder = true;
        private long m_lastOrder = -1;

        public int Count => m_count;

        public bool InOrder => m_inOrder;

        public ReadOnlySpan<WakeEntry> Entries => m_items.AsSpan(0, m_count);

        public ref readonly WakeEntry this[int index] => ref m_items[index];

        public void Add(in WakeEntry entry)
        {
            if (m_count == m_items.Length)
                Grow();
            if (entry.Order < m_lastOrder)
                m_inOrder = false;
            m_lastOrder = entry.Order;
            m_items[m_count++] = entry;
        }

        private void Grow() => Array.Resize(ref m_items, m_count * 2);

        public void Set(int index, in WakeEntry entry) => m_items[index] = entry;

        /// <summary>Keeps the first <paramref name="count"/> entries (what was kept stays in the order it was).</summary>
        public void Truncate(int count)
        {
            Array.Clear(m_items, count, m_count - count);
            m_count = count;
            if (count == 0)
            {
                m_inOrder = true;
                m_lastOrder = -1;
            }
        }

        // The routines let go of are not kept alive by the array.
        public void Clear() => Truncate(0);

        public void RemoveStale()
        {
            int kept = 0;
            for (int i = 0; i < m_count; i++)
            {
                if (m_items[i].IsCurrent)
                    m_items[kept++] = m_items[i];
            }
            Truncate(kept);
        }
    }

    /// <summary>The routines waiting seconds, by when each wakes: a binary heap whose routines know their place in it, so one can leave it.</summary>
    internal sealed class TimeQueue(int room)
    {
        private Routine[] m_items = new Routine[room];
        private int m_count;

        public int Count => m_count;

        // By when each wakes: its wait's end (in its wait's kind of time); one that can never end (NaN
        // seconds) sorts last, where the queue never reaches it.
        private static double Key(Routine r) => double.IsNaN(r.m_until) ? double.PositiveInfinity : r.m_until;

        public void Add(Routine r)
        {
            if (m_count == m_items.Length)
                Array.Resize(ref m_items, m_items.Length * 2);
            int at = m_count++;
            m_items[at] = r;
            r.m_timeQueueIndex = at;
            Up(at);
        }

        public bool TryPeek(out Routine first, out double key)
        {
            if (m_count == 0)
            {
                first = null!;
                key = 0;
                return false;
            }
            first = m_items[0];
            key = Key(first);
            return true;
        }

        public void Pop() => Remove(m_items[0]);

        public void Remove(Routine r)
        {
            int at = r.m_timeQueueIndex;
            r.m_timeQueueIndex = -1;
            int last = --m_count;
            var moved = m_items[last];
            m_items[last] = null!;
            if (at == last)
                return;
            m_items[at] = moved;
            moved.m_timeQueueIndex = at;
            Up(at);
            Down(moved.m_timeQueueIndex);
        }

        private void Up(int at)
        {
            var items = m_items;
            var r = items[at];
            double key = Key(r);
            while (at > 0)
            {
                int parent = (at - 1) >> 1;
                var p = items[parent];
                if (Key(p) <= key)
                    break;
                items[at] = p;
                p.m_timeQueueIndex = at;
                at = parent;
            }
            items[at] = r;
            r.m_timeQueueIndex = at;
        }

        private void Down(int at)
        {
            var items = m_items;
            var r = items[at];
            double key = Key(r);
            int count = m_count;
            while (true)
            {
                int child = 2 * at + 1;
                if (child >= count)
                    break;
                if (child + 1 < count && Key(items[child + 1]) < Key(items[child]))
                    child++;
                var c = items[child];
                if (key <= Key(c))
                    break;
                items[at] = c;
                c.m_timeQueueIndex = at;
                at = child;
            }
            items[at] = r;
            r.m_timeQueueIndex = at;
        }
    }
}
