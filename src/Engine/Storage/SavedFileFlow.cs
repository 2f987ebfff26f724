using System.Globalization;

namespace Engine;

/// <summary>
/// A saved file's way into place. The save writes it whole beside the file it replaces (the system
/// holds it then, so a process killed afterwards loses nothing); a worker thread, one for all files,
/// flushes it to the disk, moves it over the old file and flushes the folder, so the frame that saved
/// never waits for the disk. A save that comes while the worker has a file in hand waits beside it
/// under a numbered name of its own, newer saves under higher numbers, and the worker removes the
/// ones a newer save replaced: no name that holds a save that returned is ever written again. A file
/// whose move failed stays beside the file under the temporary name until a newer one goes in place.
/// The newest whole saved file is the file, so the next opener puts one that a process left behind in
/// place (<see cref="LeftOver"/>). A flow that makes files ahead has the worker make the next saved file
/// empty beside the file, under a name no start reads (<see cref="AheadPath"/>), whenever it has put a
/// file in place: the save that comes then renames it to its saved file's name and writes into it,
/// instead of making a file in the frame; and as it takes a file in hand it makes the next numbered
/// file ahead, empty, so a save that comes meanwhile writes into it. Either way the save writes the
/// bytes in the frame, so a save that returned is the system's.
/// </summary>
internal sealed class SavedFileFlow
{
    private readonly string m_filePath;
    private readonly string m_folder;
    private readonly string m_description;
    private readonly object m_gate = new();
    // The file in the worker's hand and its name, the newest file waiting for it and its name, the
    // last number given, whether the worker is queued or running, and whether the last flush or move
    // failed (the next save writes the file again, changed or not).
    private FileStream? m_inHand;
    private string? m_inHandPath;
    private FileStream? m_waiting;
    private string? m_waitingPath;
    private int m_number;
    // The names of the waiting files a newer save replaced: saves add to the first under the gate; the
    // worker removes them from the second, outside the gate, before it puts its next file in place.
    // The worker takes them by swapping the two lists, so neither side waits for the other's disk work
    // and no list is made per save.
    private List<string> m_replacedPaths = new();
    private List<string> m_removingPaths = new();
    // The name the next numbered save will wait under, built ahead by the worker as it takes a file in
    // hand (the only time a save waits under a number), so that the frame that saves meanwhile
    // allocates no string for it. The save that uses it clears it; a second save while the same file
    // is in hand builds its own.
    private string? m_preparedNumberedPath;
    private bool m_flushQueued;
    private volatile bool m_flushFailed;
    private bool m_flushFailing;
    // The empty file the worker made for the next save, open; taken (and renamed) under the gate.
    private readonly bool m_makeAhead;
    private FileStream? m_ahead;
    // The next numbered file, made empty by the worker under a number it took (so no save writes that
    // name meanwhile), open; taken under the gate by the next save that waits under a number. It is
    // kept only while no save took a number since, so newer saves keep higher numbers.
    private FileStream? m_numberedAhead;
    private string? m_numberedAheadPath;
    private bool m_numberedAheadMaking;
    // Set by the opener's end: nothing is made ahead after it.
    private bool m_dropped;

    /// <param name="filePath">The full path of the file the saves replace.</param>
    /// <param name="description">Words for log lines ("secure preference file").</param>
    /// <param name="makeAhead">The worker makes each next saved file ahead; its opener lets go of it with <see cref="DropAhead"/>.</param>
    public SavedFileFlow(string filePath, string description, bool makeAhead = false)
    {
        m_filePath = filePath;
        m_folder = Path.GetDirectoryName(filePath)!;
        m_description = description;
        m_makeAhead = makeAhead;
        TempPath = filePath + ".tmp";
        AheadPath = TempPath + ".next";
    }

    /// <summary>Where a saved file waits for its flush and move while the worker rests.</summary>
    public string TempPath { get; }

    /// <summary>Where the worker makes the next saved file ahead, empty: no start reads it, the next opener removes it.</summary>
    public string AheadPath { get; }

    /// <summary>
    /// How the worker moves a saved file over the file (from, to): a move that replaces. Tests put
    /// refusals and saves that come meanwhile in its way.
    /// </summary>
    internal Action<string, string> MoveIntoPlace { get; set; } = static (from, to) => File.Move(from, to, true);

    /// <summary>True when the last flush or move failed: the next save writes the file again, changed or not.</summary>
    public bool FlushFailed => m_flushFailed;

    /// <summary>Returns once the disk holds the last save in the file's place.</summary>
    public void WaitUntilOnDisk()
    {
        lock (m_gate)
        {
            while (m_flushQueued)
                Monitor.Wait(m_gate);
        }
    }

    /// <summary>Writes <paramref name="bytes"/> as a saved file and hands it to the worker.</summary>
    /// <exception cref="IOException">The saved file could not be written (nothing of it is left).</exception>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        FileStream? replaced = null;
        bool queue = false;
        // Held while writing, so the worker takes only whole files.
        lock (m_gate)
        {
            if (!m_flushQueued)
            {
                m_inHand = Write(TempPath, bytes);
                m_inHandPath = TempPath;
                m_flushQueued = queue = true;
            }
            else
            {
                string path;
                FileStream newer;
                if (m_numberedAhead is { } made)
                {
                    // Its number was taken when it was made.
                    path = m_numberedAheadPath!;
                    m_numberedAhead = null;
                    m_numberedAheadPath = null;
                    newer = WriteInto(made, path, bytes);
                }
                else
                {
                    path = m_preparedNumberedPath ?? NumberedPath(m_number + 1);
                    m_preparedNumberedPath = null;
                    m_number++;
                    newer = Write(path, bytes);
                }
                // Closed here, not by the worker: saves that come during one long flush would hold a
                // file open each until it came back.
                if (m_waiting is not null)
                {
                    replaced = m_waiting;
                    m_replacedPaths.Add(m_waitingPath!);
                }
                m_waiting = newer;
                m_waitingPath = path;
            }
            // The newest values are in the worker's hands now. Cleared before the worker can take
            // this file, so a failure of its own flush or move, however soon, stays said.
            m_flushFailed = false;
        }
        replaced?.Dispose();
        if (queue)
            FlushThread.Queue(this);
    }

    private static readonly FileStreamOptions s_savedSettings = PrivateFiles.Settings(FileMode.Create, FileAccess.Write, FileShare.Delete, 0);
    // Never over a file already there: a name the worker finds taken is left alone, and the save makes its own file.
    private static readonly FileStreamOptions s_aheadSettings = PrivateFiles.Settings(FileMode.CreateNew, FileAccess.Write, FileShare.Delete, 0);

    /// <summary>Writes the saved file at <paramref name="path"/>: into the file made ahead when there is one, else into a new file.</summary>
    private FileStream Write(string path, ReadOnlySpan<byte> bytes)
    {
        var ahead = m_ahead;
        if (ahead is null)
            return WriteTo(path, bytes);
        m_ahead = null;
        try
        {
            // Renamed, then written: a failure of either removes the file, so nothing of this save is left.
            File.Move(AheadPath, path, true);
        }
        catch
        {
            ahead.Dispose();
            TryDelete(AheadPath);
            throw;
        }
        return WriteInto(ahead, path, bytes);
    }

    /// <summary>Writes the saved file into a file made ahead, already at <paramref name="path"/>; a failure removes it.</summary>
    private static FileStream WriteInto(FileStream made, string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            made.Write(bytes);
            return made;
        }
        catch
        {
            made.Dispose();
            TryDelete(path);
            throw;
        }
    }

    /// <summary>
    /// The worker, as it takes a file in hand: makes the next numbered file ahead under the number that
    /// comes next, which it takes, so a save meanwhile waits under a higher one; the file is kept only if
    /// no save took a number while it was made.
    /// </summary>
    private void MakeNumberedAhead()
    {
        string path;
        int number;
        lock (m_gate)
        {
            if (!m_makeAhead || m_numberedAhead is not null || m_numberedAheadMaking)
                return;
            path = m_preparedNumberedPath ?? NumberedPath(m_number + 1);
            number = ++m_number;
            // The name a save meanwhile takes, built here so that save allocates none.
            m_preparedNumberedPath = NumberedPath(m_number + 1);
            m_numberedAheadMaking = true;
        }
        FileStream? made = null;
        try
        {
            made = PrivateFiles.Open(path, s_aheadSettings);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The save makes its file itself, as without this; the number stays unused.
        }
        lock (m_gate)
        {
            m_numberedAheadMaking = false;
            if (made is not null && m_number == number && !m_dropped)
            {
                m_numberedAhead = made;
                m_numberedAheadPath = path;
                return;
            }
        }
        if (made is null)
            return;
        // A newer save waits under a higher number: this one, older, must not take a later save.
        made.Dispose();
        TryDelete(path);
    }

    /// <summary>The worker, between files: makes the next saved file ahead when none is waiting and its name is free.</summary>
    private void MakeAhead()
    {
        lock (m_gate)
        {
            if (!m_makeAhead || m_ahead is not null || m_dropped)
                return;
        }
        FileStream made;
        try
        {
            made = PrivateFiles.Open(AheadPath, s_aheadSettings);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The save makes its file itself, as without this.
            return;
        }
        lock (m_gate)
            m_ahead = made;
    }

    /// <summary>Lets go of the file made ahead and removes it; for the opener's end, once the disk holds the last save.</summary>
    public void DropAhead()
    {
        FileStream? ahead, numbered;
        string? numberedPath;
        lock (m_gate)
        {
            m_dropped = true;
            ahead = m_ahead;
            m_ahead = null;
            numbered = m_numberedAhead;
            numberedPath = m_numberedAheadPath;
            m_numberedAhead = null;
            m_numberedAheadPath = null;
        }
        if (ahead is not null)
        {
            ahead.Dispose();
            TryDelete(AheadPath);
        }
        if (numbered is not null)
        {
            numbered.Dispose();
            TryDelete(numberedPath!);
        }
    }

    private string NumberedPath(int number) => TempPath + "." + number.ToString(CultureInfo.InvariantCulture);

    // Unbuffered: the file's bytes are already in one block. The file stays open for its flush
    // after moves, which the platform allows only to an opener that shares deletion.
    private static FileStream WriteTo(string path, ReadOnlySpan<byte> bytes)
    {
        FileStream? stream = null;
        try
        {
            stream = PrivateFiles.Open(path, s_savedSettings);
            stream.Write(bytes);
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
        // Whether the temporary name holds a file of this run whose move failed (older than each file
        // that waits). A run ends only when no save waits, and the next save writes that name anew.
        bool keptAtTemporaryName = false;
        while (true)
        {
            FileStream saved;
            string path;
            lock (m_gate)
            {
                saved = m_inHand!;
                path = m_inHandPath!;
                m_preparedNumberedPath ??= NumberedPath(m_number + 1);
                // The replaced names so far go to the worker's list, and its emptied one takes new names.
                (m_removingPaths, m_replacedPaths) = (m_replacedPaths, m_removingPaths);
            }
            // Before this file's flush, the disk's slow part, during which the next save most often comes.
            MakeNumberedAhead();
            // The saves a newer one replaced go before this one is put in place: once it is the file,
            // an older saved file left beside it would pass for the last save at the next start. A
            // newer save than each of them waits under a higher number meanwhile, so none is lost.
            foreach (var replaced in m_removingPaths)
                TryDelete(replaced);
            m_removingPaths.Clear();
            try
            {
                saved.Flush(flushToDisk: true);
                // An earlier file of this run whose move failed waits at the temporary name for the next
                // start; this newer one replaces it, and only once it is gone: left beside this one in
                // place, it would pass for the last save at the next start.
                if (keptAtTemporaryName)
                {
                    File.Delete(TempPath);
                    keptAtTemporaryName = false;
                }
                MoveIntoPlace(path, m_filePath);
                FolderFlush.Flush(m_folder);
                m_flushFailed = false;
                if (m_flushFailing)
                {
                    m_flushFailing = false;
                    Log.Info("The " + m_description + " " + m_filePath + " is on the disk again.");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Failed(ex);
                // The newest save stays beside the file for the next start, under the temporary name: a
                // numbered name left behind would pass for newer than the next rest's temporary file.
                // Every file that waits meanwhile is newer still.
                if (!string.Equals(path, TempPath, StringComparison.Ordinal))
                    KeepAtTemporaryName(path);
                keptAtTemporaryName = File.Exists(TempPath);
            }
            finally
            {
                saved.Dispose();
            }
            MakeAhead();
            lock (m_gate)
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
                Monitor.PulseAll(m_gate);
                return;
            }
        }
    }

    // Replaces an older kept file, if any; a file that cannot be moved there is removed, as a numbered
    // one must not outlive the run.
    private void KeepAtTemporaryName(string path)
    {
        try
        {
            File.Move(path, TempPath, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(path);
        }
    }

    // One line per run of failures, as for saves.
    private void Failed(Exception reason)
    {
        m_flushFailed = true;
        if (m_flushFailing)
            return;
        m_flushFailing = true;
        Log.Error("The " + m_description + " " + m_filePath + " could not be put on the disk (" + reason.Message
            + "); its values are kept in memory and written again by the next save.");
    }

    /// <summary>
    /// Finds the newest whole saved file left beside the file by a process that ended before it was
    /// in place (whole: <paramref name="tryLoad"/> read it) and puts it in place; its path, or null
    /// when none was read. Parts of saves that never returned and older saved files are removed.
    /// </summary>
    /// <param name="tryLoad">Reads a saved file into the caller's state; false when it does not read.</param>
    /// <param name="placed">False when the file that was read could not be put in place: its
    /// values are the last save's all the same, and the next save writes them there.</param>
    public string? LeftOver(Func<string, bool> tryLoad, out bool placed)
    {
        placed = false;
        var left = new List<(int Number, string Path)>();
        string prefix = Path.GetFileName(TempPath) + ".";
        if (!Directory.Exists(m_folder))
            return null;
        // A file made ahead holds no save that returned: a save renames it before it writes.
        if (m_makeAhead)
            TryDelete(AheadPath);
        foreach (var path in Directory.EnumerateFiles(m_folder, prefix + "*"))
        {
            // The pattern also matches the temporary name itself.
            var name = Path.GetFileName(path.AsSpan());
            if (name.Length > prefix.Length && int.TryParse(name[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                left.Add((number, path));
        }
        // The temporary name is the oldest: a save writes it only while no numbered file waits, and the
        // worker moves a file there only when every file that waits is newer.
        if (File.Exists(TempPath))
            left.Add((-1, TempPath));
        left.Sort((a, b) => b.Number.CompareTo(a.Number));
        string? loaded = null;
        foreach (var (_, path) in left)
        {
            if (loaded is null && tryLoad(path))
                loaded = path;
            else
                TryDelete(path);
        }
        if (loaded is null)
            return null;
        try
        {
            using (var stream = PrivateFiles.Open(loaded, FileMode.Open, FileAccess.Write, FileShare.Delete, 0))
                stream.Flush(flushToDisk: true);
            File.Move(loaded, m_filePath, true);
            FolderFlush.Flush(m_folder);
            placed = true;
            Log.Info("The " + m_description + " " + m_filePath + " is the last save, which was not in place yet.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The " + m_description + " " + m_filePath + " could not take the last save's file " + Path.GetFileName(loaded)
                + " (" + ex.Message + "); its values are kept in memory and written by the next save.");
        }
        return loaded;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// One thread for every file's flushes: they wait on the disk for milliseconds, which would
    /// hold a pool thread that the cloud's completions and requests need meanwhile.
    /// </summary>
    private static class FlushThread
    {
        private static readonly object s_gate = new();
        private static readonly Queue<SavedFileFlow> s_flows = new();
        private static Thread? s_thread;

        public static void Queue(SavedFileFlow flow)
        {
            lock (s_gate)
            {
                s_flows.Enqueue(flow);
                if (s_thread is null)
                {
                    // A background thread: a process that ends without closing its files is not held
                    // up by it; what the system holds then stays on the disk all the same.
                    s_thread = new Thread(Run) { IsBackground = true, Name = "Saved file flush" };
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
                SavedFileFlow flow;
                lock (s_gate)
                {
                    while (s_flows.Count == 0)
                        Monitor.Wait(s_gate);
                    flow = s_flows.Dequeue();
                }
                flow.FlushSaved();
            }
        }
    }
}
