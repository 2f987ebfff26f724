namespace Engine;

/// <summary>
/// The queue through which the platform services answer: every answer is posted with the host's
/// real time at which it is due and runs on the main thread in the frame step that reaches that
/// time, in due order and, for equal times, in the order posted. An answer posted while the queue
/// runs waits for the next frame, so no answer ever comes inside the call that asked for it.
/// Posting is safe from any thread; the requests of the services themselves are not, and belong on
/// the main thread.
/// </summary>
public sealed class PlatformDispatch
{
    private readonly List<Entry> m_entries = new();
    private readonly List<Entry> m_due = new();
    private readonly Func<double> m_now;
    private readonly Lock m_lock = new();
    private long m_nextOrder;

    private struct Entry
    {
        public double Due;
        public long Order;
        public Action Action;
    }

    internal PlatformDispatch(Func<double> now)
    {
        m_now = now;
    }

    /// <summary>Answers waiting for their time.</summary>
    public int Pending
    {
        get
        {
            lock (m_lock)
                return m_entries.Count;
        }
    }

    /// <summary>Posts an answer due <paramref name="delaySeconds"/> of real time from now (0: the next frame step).</summary>
    public void Post(double delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (double.IsNaN(delaySeconds) || delaySeconds < 0)
            delaySeconds = 0;
        double due = m_now() + delaySeconds;
        lock (m_lock)
            m_entries.Add(new Entry { Due = due, Order = m_nextOrder++, Action = action });
    }

    /// <summary>Runs the answers due by now; answers they post are not in this run's list and wait for the next.</summary>
    internal void Run()
    {
        double now = m_now();
        m_due.Clear();
        // Only the taking out is locked: the answers run outside it, so they may post again.
        lock (m_lock)
        {
            for (int i = m_entries.Count - 1; i >= 0; i--)
            {
                var e = m_entries[i];
                if (e.Due <= now + 1e-9)
                {
                    m_due.Add(e);
                    m_entries.RemoveAt(i);
                }
            }
        }
        if (m_due.Count == 0)
            return;
        if (m_due.Count > 1)
            m_due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < m_due.Count; i++)
        {
            try
            {
                m_due[i].Action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        m_due.Clear();
    }
}
