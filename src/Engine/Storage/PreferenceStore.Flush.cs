using System.Globalization;

namespace Engine;

/// <summary>
/// The saved file's way into place. The save writes it whole beside the store (the system holds it
/// then, so a process killed afterwards loses nothing); a worker thread, one for all stores, flushes
/// it to the disk, moves it over the store's file and flushes the folder, so the frame that saved
/// never waits for the disk. A save that comes while the worker has a file in hand waits beside it
/// under a numbered name of its own, newer saves under higher numbers, and the worker removes the
/// ones a newer save replaced: no name that holds a save that returned is ever written again. The
/// newest whole saved file is the store, so the next opener puts one that a process left behind in
/// place.
/// </summary>
public abstract partial class PreferenceStore
{
    private readonly object m_flushGate = new();
    // The file in the worker's hand and its name, the newest file waiting for it and its name, the
    // waiting files a newer one replaced (the worker removes them before it rests), the last number
    // given, whether the worker is queued or running, and whether the last flush or move failed (the
    // next save writes the file again, changed or not).
    private FileStream? m_inHand;
    private string? m_inHandPath;
    private FileStream? m_waiting;
    private string? m_waitingPath;
    private List<string> m_replaced = new();
    private List<string> m_removing = new();
    private int m_number;
    // The name of the next number, made by the worker while it has a file in hand (the only time a
    // save waits under a number), so the frame that saves meanwhile does not make it.
    private string? m_nextNumberedPath;
    private bool m_flushQueued;
    private volatile bool m_flushFailed;
    private bool m_flushFailing;

    /// <summary>Where a saved file waits for its flush and move while the worker rests.</summary>
    private string TempPath => field ??= FilePath + ".tmp";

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
        // Held while writing, so the worker takes only whole files.
        lock (m_flushGate)
        {
            if (!m_flushQueued)
            {
                m_inHand = WriteTo(TempPath, length);
                m_inHandPath = TempPath;
                m_flushQueued = queue = true;
            }
            else
            {
                string path = m_nextNumberedPath ?? NumberedPath(m_number + 1);
                m_nextNumberedPath = null;
                m_number++;
                var newer = WriteTo(path, length);
                if (m_waiting is not null)
                {
                    replaced = m_waiting;
                    m_replaced.Add(m_waitingPath!);
                }
                m_waiting = newer;
                m_waitingPath = path;
            }
        }
        replaced?.Dispose();
        if (queue)
            FlushThread.Queue(this);
    }

    private static readonly FileStreamOptions s_savedSettings = PrivateFiles.Settings(FileMode.Create, FileAccess.Write, FileShare.Delete, 0);

    private string NumberedPath(int number) => TempPath + "." + number.ToString(CultureInfo.InvariantCulture);

    // Unbuffered: the file's bytes are already in one block. The file stays open for its flush
    // after moves, which the platform allows only to an opener that shares deletion.
    private FileStream WriteTo(string path, int length)
    {
        FileStream? stream = null;
        try
        {
            stream = PrivateFiles.Open(path, s_savedSettings);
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
        string folder = Folder;
        while (true)
        {
            FileStream saved;
            string path;
            lock (m_flushGate)
            {
                saved = m_inHand!;
                path = m_inHandPath!;
                m_nextNumberedPath ??= NumberedPath(m_number + 1);
            }
            try
            {
                saved.Flush(flushToDisk: true);
                File.Move(path, FilePath, true);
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
                // A numbered file left behind would pass for newer than the next rest's temporary one.
                if (!string.Equals(path, TempPath, StringComparison.Ordinal))
                    TryDelete(path);
            }
            finally
            {
                saved.Dispose();
            }
            lock (m_flushGate)
                (m_removing, m_replaced) = (m_replaced, m_removing);
            foreach (var replaced in m_removing)
                TryDelete(replaced);
            m_removing.Clear();
            lock (m_flushGate)
            {
                // Files are replaced only while one waits, so none is left to remove when none waits.
                if (m_waiting is not null)
                {
                    m_inHand = m_waiting;
                    m_inHandPath = m_waitingPath;
                    m_waiting = null;
                    m_waitingPath = null;
                    continue;
                }
                m_inHand = null;
                m_inHandPath = null;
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
    /// in place, and puts it in place; true when one was read. Parts of saves that never returned and
    /// older saved files are removed.
    /// </summary>
    private bool LoadSavedLeftOver()
    {
        var left = new List<(int Number, string Path)>();
        string prefix = Path.GetFileName(TempPath) + ".";
        foreach (var path in Directory.EnumerateFiles(Folder, prefix + "*"))
        {
            // The pattern also matches the temporary name itself.
            var name = Path.GetFileName(path.AsSpan());
            if (name.Length > prefix.Length && int.TryParse(name[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                left.Add((number, path));
        }
        // The temporary name is the oldest: it is written only while no numbered file waits.
        if (File.Exists(TempPath))
            left.Add((-1, TempPath));
        left.Sort((a, b) => b.Number.CompareTo(a.Number));
        string? loaded = null;
        foreach (var (_, path) in left)
        {
            if (loaded is null && TryLoadValues(path))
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
            FolderFlush.Flush(Folder);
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

    /// <summary>
    /// One thread for every store's flushes: they wait on the disk for milliseconds, which would
    /// hold a pool thread that the cloud's completions and requests need meanwhile.
    /// </summary>
    private static class FlushThread
    {
        private static readonly object s_gate = new();
        private static readonly Queue<PreferenceStore> s_stores = new();
        private static Thread? s_thread;

        public static void Queue(PreferenceStore store)
        {
            lock (s_gate)
            {
                s_stores.Enqueue(store);
                if (s_thread is null)
                {
                    // A background thread: a process that ends without closing its stores is not held
                    // up by it; what the system holds then stays on the disk all the same.
                    s_thread = new Thread(Run) { IsBackground = true, Name = "Preference store flush" };
                    s_thread.Start();
                }
                else
                {
                    Monitor.Pulse(s_gate);
                }
            }
        }

        private static void Run()
        {
            while (true)
            {
                PreferenceStore store;
                lock (s_gate)
                {
                    while (s_stores.Count == 0)
                        Monitor.Wait(s_gate);
                    store = s_stores.Dequeue();
                }
                store.FlushSaved();
            }
        }
    }
}
