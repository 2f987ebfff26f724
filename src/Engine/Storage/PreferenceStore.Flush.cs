namespace Engine;

/// <summary>
/// The flush of a saved file to the disk, off the thread that saved: the save has moved the new
/// file over the old one already, so a process killed meanwhile loses nothing; the flush is what
/// keeps the file through a power cut. Only the newest saved file is flushed: an older one that
/// was not flushed yet has been replaced on the disk's folder by then.
/// </summary>
public abstract partial class PreferenceStore
{
    private readonly object m_flushGate = new();
    // The newest saved file still open and not flushed, the flush's work item while one is queued
    // or running, and whether the last flush failed (the next save writes the file again).
    private FileStream? m_unflushed;
    private FlushWork? m_flushWork;
    private bool m_flushQueued;
    private volatile bool m_flushFailed;
    private bool m_flushFailing;

    /// <summary>Hands the saved file, moved into place and still open, to the flush.</summary>
    private void FlushLater(FileStream saved)
    {
        FileStream? replaced;
        bool queue;
        lock (m_flushGate)
        {
            replaced = m_unflushed;
            m_unflushed = saved;
            queue = !m_flushQueued;
            m_flushQueued = true;
        }
        replaced?.Dispose();
        if (queue)
            ThreadPool.UnsafeQueueUserWorkItem(m_flushWork ??= new FlushWork(this), preferLocal: false);
    }

    /// <summary>Returns once no saved file waits for its flush.</summary>
    private void WaitForFlush()
    {
        lock (m_flushGate)
        {
            while (m_flushQueued)
                Monitor.Wait(m_flushGate);
        }
    }

    private void FlushSaved()
    {
        while (true)
        {
            FileStream? saved;
            lock (m_flushGate)
            {
                saved = m_unflushed;
                m_unflushed = null;
                if (saved is null)
                {
                    m_flushQueued = false;
                    Monitor.PulseAll(m_flushGate);
                    return;
                }
            }
            try
            {
                saved.Flush(flushToDisk: true);
                FolderFlush.Flush(Path.GetDirectoryName(FilePath)!);
                if (m_flushFailing)
                {
                    m_flushFailing = false;
                    Log.Info("The " + Description + " " + FilePath + " is on the disk again.");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                m_flushFailed = true;
                if (!m_flushFailing)
                {
                    m_flushFailing = true;
                    Log.Error("The " + Description + " " + FilePath + " could not be flushed to the disk (" + ex.Message
                        + "); the next save writes it again.");
                }
            }
            finally
            {
                saved.Dispose();
            }
        }
    }

    private sealed class FlushWork(PreferenceStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.FlushSaved();
    }
}
