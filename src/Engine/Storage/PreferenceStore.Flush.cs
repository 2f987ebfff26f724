namespace Engine;

/// <summary>
/// The saved file's way into place. The save writes it whole beside the store (the system holds it
/// then, so a process killed afterwards loses nothing); a worker thread flushes it to the disk, moves
/// it over the store's file and flushes the folder, so the frame that saved never waits for the
/// disk. A save that comes while the worker has a file in hand waits beside it under a second name,
/// and a newer one replaces that whole, so at any moment each name holds a whole save or a save that
/// never returned. The newest whole one is the store: the next opener puts a left-over one in place.
/// </summary>
public abstract partial class PreferenceStore
{
    private readonly object m_flushGate = new();
    // The file in the worker's hand (at its temporary name), the newer one waiting at the next
    // name, whether the worker is queued or running, and whether the last flush or move failed
    // (the next save writes the file again, changed or not).
    private FileStream? m_unflushed;
    private FileStream? m_waiting;
    private FlushWork? m_flushWork;
    private bool m_flushQueued;
    private volatile bool m_flushFailed;
    private bool m_flushFailing;

    /// <summary>Where a saved file waits for its flush and move.</summary>
    private string TempPath => field ??= FilePath + ".tmp";

    /// <summary>Where a newer saved file waits while the worker has one in hand.</summary>
    private string NextPath => field ??= FilePath + ".tmp2";

    /// <summary>Where a save is written before it replaces the one waiting at <see cref="NextPath"/>.</summary>
    private string SparePath => field ??= FilePath + ".tmp3";

    /// <summary>Returns once the disk holds the last save in the store's place.</summary>
    public void WaitUntilOnDisk()
    {
        lock (m_flushGate)
        {
            while (m_flushQueued)
                Monitor.Wait(m_flushGate);
        }
    }

    /// <summary>Writes the first <paramref name="length"/> bytes of the file's bytes as a saved file and hands it to the worker.</summary>
    private void WriteSaved(int length)
    {
        FileStream? replaced = null;
        bool queue = false;
        // Held while writing: the worker takes a waiting file and frees the temporary name under it.
        lock (m_flushGate)
        {
            if (!m_flushQueued)
            {
                m_unflushed = WriteTo(TempPath, length);
                m_flushQueued = queue = true;
            }
            else if (m_waiting is null)
            {
                m_waiting = WriteTo(NextPath, length);
            }
            else
            {
                // The waiting file is a save that returned: it is replaced whole, never rewritten.
                var newer = WriteTo(SparePath, length);
                try
                {
                    File.Move(SparePath, NextPath, true);
                }
                catch
                {
                    newer.Dispose();
                    TryDelete(SparePath);
                    throw;
                }
                replaced = m_waiting;
                m_waiting = newer;
            }
        }
        replaced?.Dispose();
        if (queue)
            ThreadPool.UnsafeQueueUserWorkItem(m_flushWork ??= new FlushWork(this), preferLocal: false);
    }

    // Unbuffered: the file's bytes are already in one block. The file stays open for its flush
    // after moves, which the platform allows only to an opener that shares deletion.
    private FileStream WriteTo(string path, int length)
    {
        FileStream? stream = null;
        try
        {
            stream = PrivateFiles.Open(path, FileMode.Create, FileAccess.Write, FileShare.Delete, 0);
            stream.Write(m_file, 0, length);
            return stream;
        }
        catch
        {
            stream?.Dispose();
            TryDelete(path);
            throw;
        }
    }

    private void FlushSaved()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        while (true)
        {
            FileStream saved;
            lock (m_flushGate)
                saved = m_unflushed!;
            try
            {
                saved.Flush(flushToDisk: true);
                File.Move(TempPath, FilePath, true);
                FolderFlush.Flush(folder);
                if (m_flushFailing)
                {
                    m_flushFailing = false;
                    Log.Info("The " + Description + " " + FilePath + " is on the disk again.");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                FlushFailed(ex);
            }
            finally
            {
                saved.Dispose();
            }
            lock (m_flushGate)
            {
                m_unflushed = null;
                if (m_waiting is { } waiting)
                {
                    m_waiting = null;
                    try
                    {
                        File.Move(NextPath, TempPath, true);
                        m_unflushed = waiting;
                        continue;
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        waiting.Dispose();
                        FlushFailed(ex);
                    }
                }
                m_flushQueued = false;
                Monitor.PulseAll(m_flushGate);
                return;
            }
        }
    }

    // One line per run of failures, as for saves.
    private void FlushFailed(Exception reason)
    {
        m_flushFailed = true;
        if (m_flushFailing)
            return;
        m_flushFailing = true;
        Log.Error("The " + Description + " " + FilePath + " could not be put on the disk (" + reason.Message
            + "); its values are kept in memory and written again by the next save.");
    }

    /// <summary>
    /// Reads the newest whole saved file left beside the store by a process that ended before it was
    /// in place, and puts it in place; true when one was read. Parts of saves that never returned are
    /// removed.
    /// </summary>
    private bool LoadSavedLeftOver()
    {
        TryDelete(SparePath);
        string? loaded = null;
        foreach (var path in (ReadOnlySpan<string>)[NextPath, TempPath])
        {
            if (loaded is null && File.Exists(path) && TryLoadValues(path))
                loaded = path;
            else
                TryDelete(path);
        }
        if (loaded is null)
            return false;
        try
        {
            using (var stream = PrivateFiles.Open(loaded, FileMode.Open, FileAccess.Write, FileShare.Delete, 0))
                stream.Flush(flushToDisk: true);
            File.Move(loaded, FilePath, true);
            FolderFlush.Flush(Path.GetDirectoryName(FilePath)!);
            Log.Info("The " + Description + " " + FilePath + " is the last save, which was not in place yet.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The values are the last save's all the same; the next save writes them in place.
            IsDirty = true;
            Log.Error("The " + Description + " " + FilePath + " could not take the last save's file " + Path.GetFileName(loaded)
                + " (" + ex.Message + "); its values are kept in memory and written by the next save.");
        }
        return true;
    }

    private bool TryLoadValues(string path)
    {
        try
        {
            Deserialize(Decode(File.ReadAllBytes(path)));
            return true;
        }
        catch (Exception)
        {
            m_values.Clear();
            return false;
        }
    }

    private sealed class FlushWork(PreferenceStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.FlushSaved();
    }
}
