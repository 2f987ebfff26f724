namespace Engine.Cloud;

/// <summary>
/// Runs requests on a worker thread one after another in the order they were sent, each followed by
/// its completion: a read sent after a write in the same frame always sees that write, and the
/// completions come in the order of their requests, whichever worker thread would have run first.
/// </summary>
internal sealed class CloudRequestQueue : IThreadPoolWorkItem
{
    private readonly Queue<Action> m_items = new();
    private bool m_running;

    /// <summary>Queues one request; it must not throw.</summary>
    public void Post(Action request)
    {
        lock (m_items)
        {
            m_items.Enqueue(request);
            if (m_running)
                return;
            m_running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Action? request;
            lock (m_items)
            {
                if (!m_items.TryDequeue(out request))
                {
                    m_running = false;
                    return;
                }
            }
            request();
        }
    }
}
