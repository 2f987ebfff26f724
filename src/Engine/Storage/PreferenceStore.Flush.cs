namespace Engine;

/// <summary>
/// The saved file's way into place (<see cref="SavedFileFlow"/>): the save writes it whole beside the
/// store, a worker thread flushes it and moves it over the store's file, so the frame that saved
/// never waits for the disk; the next opener puts a saved file that a process left behind in place.
/// </summary>
public abstract partial class PreferenceStore
{
    // The worker makes each next saved file ahead, so a save point's frame writes into a file that is there.
    private SavedFileFlow Flow => field ??= new SavedFileFlow(FilePath, Description, makeAhead: true);

    /// <summary>Returns once the disk holds the last save in the store's place.</summary>
    public void WaitUntilOnDisk() => Flow.WaitUntilOnDisk();

    /// <summary>Writes the first <paramref name="length"/> bytes of the file's bytes as a saved file and hands it to the worker.</summary>
    private void WriteSaved(int length) => Flow.Write(m_file.AsSpan(0, length));

    /// <summary>
    /// Reads the newest whole saved file left beside the store by a process that ended before it was
    /// in place, and puts it in place; true when one was read. Parts of saves that never returned and
    /// older saved files are removed.
    /// </summary>
    private bool LoadSavedLeftOver()
    {
        if (Flow.LeftOver(TryLoadValues, out bool placed) is null)
            return false;
        // The values are the last save's all the same; the next save writes them in place.
        if (!placed)
            IsDirty = true;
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
}
