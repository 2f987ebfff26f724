using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A typed key/value store kept in one file. Values live in memory; <see cref="Save"/> writes the
/// whole store to a new file, which then replaces the old one, so a crash never leaves a half-written
/// store. Once a save returned the system holds the new file, so a process killed then loses
/// nothing. The disk's flush of the file takes milliseconds, so it runs on a worker thread after the
/// save, and only a flushed file replaces the old one: a power cut leaves the old file or the new,
/// never a file the disk did not hold yet. A saved file that was not in place yet when a process
/// ended is put in place by the next opener. <see cref="Dispose"/> waits for the flush. A file that
/// cannot be read is kept aside under a new name, logged, and the store starts empty; nothing
/// overwrites it.
/// </summary>
/// <remarks>
/// A store file has one opener at a time: the store holds a lock file beside it (the file's name
/// with <see cref="LockSuffix"/>) from its creation until <see cref="Dispose"/>, and a second store
/// on the same file, in this process or another, is refused at creation with
/// <see cref="PreferenceStoreInUseException"/>, so two openers never save over each other's values.
/// </remarks>
public abstract partial class PreferenceStore : IDisposable
{
    /// <summary>Added to the store file's name for the lock file its opener holds.</summary>
    public const string LockSuffix = ".lock";

    private const int Format = 1;

    // Room for a game's progress store (about a hundred keys) from the start, so the keys a first
    // run adds one by one do not grow the table in the middle of a mission.
    private const int KeysRoom = 128;

    // The keys' file order as a comparison made once: sorting by a comparer makes a delegate of it at each sort.
    private static readonly Comparison<string> s_ordinal = string.CompareOrdinal;

    private readonly Dictionary<string, PrefValue> m_values = new(KeysRoom, StringComparer.Ordinal);
    // What a save reuses, so that saving at every save point does not rebuild the whole file's
    // worth of buffers and sort the keys again each time: the keys in file order (sorted again only
    // after a key came or went), the serialised store and the file's bytes (arrays of the shared
    // pool, which the next store of the process takes again).
    private readonly List<string> m_keysInOrder = new(KeysRoom);
    private bool m_keysChanged;
    private readonly PooledBytes m_content = new();
    private readonly PooledBytes m_fileBytes = new();
    private Utf8JsonWriter? m_writer;
    private byte[] m_file = [];
    private FileStream? m_lock;
    private bool m_loaded;
    // The folder was found (or made), the lock taken and no folder stands where the file goes: a save
    // looks again only after a failure.
    private bool m_folderReady;
    private bool m_saveBlocked;
    private bool m_saveFailing;
    private bool m_disposed;

    /// <exception cref="PreferenceStoreInUseException">Another store, in this process or another, has the file open.</exception>
    protected PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            TakeLock();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && ex is not PreferenceStoreInUseException)
        {
            // No folder to hold the lock in (or a disk that refuses it): nothing can be saved either.
            // The first save takes the lock, or fails and says why.
        }
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    // The store file's folder, which the first save makes sure of (and a save after a failure).
    private string Folder { get; }

    /// <summary>True when a change has not been saved yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where an unreadable file was kept aside, if that happened when the store loaded.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Number of keys.</summary>
    public int Count
    {
        get
        {
            EnsureLoaded();
            return m_values.Count;
        }
    }

    /// <summary>Words for log lines ("secure preference file").</summary>
    protected abstract string Description { get; }

    /// <summary>How many bytes of file a serialised store of <paramref name="contentLength"/> bytes takes.</summary>
    protected abstract int EncodedLength(int contentLength);

    /// <summary>Turns the serialised store into the file's bytes (exactly <see cref="EncodedLength"/> of them).</summary>
    protected abstract void Encode(ReadOnlySpan<byte> content, Span<byte> file);

    /// <summary>Turns the file's bytes back into the serialised store; throws when they do not decode.</summary>
    protected abstract byte[] Decode(byte[] stored);

    /// <summary>
    /// Called by every <see cref="Save"/> before it looks for changes: what a store built on this one
    /// keeps back until the file is written is put in here, so that every saved file holds it.
    /// </summary>
    protected virtual void OnSaving()
    {
    }

    /// <summary>Called once by <see cref="Dispose"/>, after the last save is on the disk: what a store built on this one holds for its saves is let go here.</summary>
    protected virtual void OnDisposed()
    {
    }

    /// <summary>Reads the file now, if it was not read yet; otherwise the first access reads it.</summary>
    public void Load() => EnsureLoaded();

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return key is not null && m_values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (key is not null && m_values.Remove(key))
        {
            IsDirty = true;
            m_keysChanged = true;
        }
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        if (m_values.Count == 0)
            return;
        m_values.Clear();
        IsDirty = true;
        m_keysChanged = true;
    }

    /// <summary>
    /// Writes the store when it changed. Failures are logged once, never thrown: the values stay in
    /// memory and unsaved, and the next save that succeeds writes them.
    /// </summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        EnsureLoaded();
        OnSaving();
        // A file that could not be kept aside is never saved over; loading said so. A file the disk
        // failed to take is written again, changed or not.
        if ((!IsDirty && !Flow.FlushFailed) || m_saveBlocked)
            return;
        // A file the worker could not put in place may mean the folder changed: it is looked at again.
        if (Flow.FlushFailed)
            m_folderReady = false;
        bool looked = !m_folderReady;
        if (!MakeFolderReady())
            return;
        var failure = TryWrite();
        // A write that fails when the folder was not looked at is tried once more after a look: the
        // folder may have gone meanwhile, and is made again as the first save made it.
        if (failure is not null && !looked)
        {
            m_folderReady = false;
            if (!MakeFolderReady())
                return;
            failure = TryWrite();
        }
        if (failure is not null)
        {
            m_folderReady = false;
            SaveFailed(failure);
            return;
        }
        IsDirty = false;
        if (m_saveFailing)
        {
            m_saveFailing = false;
            Log.Info("The " + Description + " " + FilePath + " is saved again.");
        }
    }

    /// <summary>Makes sure of the folder, the lock and the file's place, once and again after a failure; false (and said) when they fail.</summary>
    private bool MakeFolderReady()
    {
        if (m_folderReady)
            return true;
        try
        {
            if (!Directory.Exists(Folder))
                PrivateFiles.CreateFolder(Folder);
            TakeLock();
            // The saved file replaces the store's after its flush, on the worker; a folder standing
            // where the file goes would fail that move, so the save says so now.
            if (Directory.Exists(FilePath))
                throw new IOException("A folder stands where the file " + FilePath + " goes.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SaveFailed(ex);
            return false;
        }
        m_folderReady = true;
        return true;
    }

    private Exception? TryWrite()
    {
        try
        {
            WriteSaved(WriteFile());
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex;
        }
    }

    /// <summary>
    /// Lets go of the file for the next opener, once the disk holds the last save. It does not save:
    /// call <see cref="Save"/> first.
    /// </summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        WaitUntilOnDisk();
        Flow.DropAhead();
        m_lock?.Dispose();
        m_lock = null;
        m_content.Release();
        m_fileBytes.Release();
        m_file = [];
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    private void TakeLock()
    {
        if (m_lock is not null)
            return;
        m_lock = FileOpenerLock.TryTake(FilePath + LockSuffix, out var refusal)
            ?? throw new PreferenceStoreInUseException(FilePath, refusal);
        // A file written before stores were owner-only is made so now, not at its next change.
        PrivateFiles.Restrict(FilePath);
    }

    // One line per run of failures: a game that saves often must not fill the log with the same cause.
    private void SaveFailed(Exception reason)
    {
        if (m_saveFailing)
            return;
        m_saveFailing = true;
        Log.Error("The " + Description + " " + FilePath + " could not be saved (" + reason.Message
            + "); its values are kept in memory and written by the next save that succeeds.");
    }

    // Typed access for the stores built on this one.

    protected int ReadInt(string key, int defaultValue) =>
        TryRead(key, PrefKind.Int, out var v) ? (int)v.Whole : defaultValue;

    protected long ReadLong(string key, long defaultValue) =>
        TryRead(key, PrefKind.Long, out var v) ? v.Whole : defaultValue;

    protected bool ReadBool(string key, bool defaultValue) =>
        TryRead(key, PrefKind.Bool, out var v) ? v.Whole != 0 : defaultValue;

    protected float ReadFloat(string key, float defaultValue) =>
        TryRead(key, PrefKind.Float, out var v) ? (float)v.Real : defaultValue;

    protected double ReadDouble(string key, double defaultValue) =>
        TryRead(key, PrefKind.Double, out var v) ? v.Real : defaultValue;

    protected string ReadString(string key, string defaultValue) =>
        TryRead(key, PrefKind.String, out var v) ? v.Text! : defaultValue;

    protected void Write(string key, int value) => Put(key, new PrefValue(PrefKind.Int, value, 0, null));

    protected void Write(string key, long value) => Put(key, new PrefValue(PrefKind.Long, value, 0, null));

    protected void Write(string key, bool value) => Put(key, new PrefValue(PrefKind.Bool, value ? 1 : 0, 0, null));

    protected void Write(string key, float value) => Put(key, new PrefValue(PrefKind.Float, 0, value, null));

    protected void Write(string key, double value) => Put(key, new PrefValue(PrefKind.Double, 0, value, null));

    protected void Write(string key, string value) => Put(key, new PrefValue(PrefKind.String, 0, 0, value ?? ""));

    private bool TryRead(string key, PrefKind kind, out PrefValue value)
    {
        EnsureLoaded();
        if (key is not null && m_values.TryGetValue(key, out value) && value.Kind == kind)
            return true;
        value = default;
        return false;
    }

    private void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (m_values.TryGetValue(key, out var old) && old.Equals(value))
            return;
        if (!m_values.TryAdd(key, value))
            m_values[key] = value;
        else
            m_keysChanged = true;
        IsDirty = true;
    }

    // Loading.

    private void EnsureLoaded()
    {
        if (m_loaded)
            return;
        m_loaded = true;
        // Saved files left by a process that ended before they were in place: the newest whole one
        // is the store. Only the opener holding the lock may touch them.
        if (m_lock is not null && LoadSavedLeftOver())
            return;
        if (!File.Exists(FilePath))
            return;
        byte[] stored;
        try
        {
            stored = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The " + Description + " " + FilePath + " could not be read (" + ex.Message + "); it is left as it is, the store starts empty and is not saved over it.");
            m_saveBlocked = true;
            return;
        }
        try
        {
            Deserialize(Decode(stored));
        }
        catch (Exception ex)
        {
            m_values.Clear();
            m_keysChanged = true;
            SetAside(ex);
        }
    }

    private void SetAside(Exception reason)
    {
        string aside = FilePath + ".unreadable";
        // Any name already taken (an earlier kept-aside file, a folder) is skipped, never replaced.
        for (int n = 2; Path.Exists(aside); n++)
            aside = FilePath + ".unreadable-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            Log.Error("The " + Description + " " + FilePath + " could not be read (" + reason.GetType().Name + "); it was kept aside as " + Path.GetFileName(aside) + " and the store starts empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_saveBlocked = true;
            Log.Error("The " + Description + " " + FilePath + " could not be read (" + reason.GetType().Name + ") nor kept aside (" + ex.Message + "); the store starts empty and is not saved over it.");
        }
    }

    // The serialised form: {"format":1,"values":{"key":{"int":5},"name":{"string":"x"}}}.

    /// <summary>Serialises and encodes the store into <see cref="m_file"/>; the length of the file's bytes.</summary>
    private int WriteFile()
    {
        try
        {
            Serialize();
            int length = EncodedLength(m_content.WrittenCount);
            if (m_file.Length < length)
                m_file = m_fileBytes.Room(Math.Max(length, m_file.Length * 2));
            Encode(m_content.WrittenSpan, m_file.AsSpan(0, length));
            return length;
        }
        finally
        {
            // The serialised store is the values in clear: it does not stay in memory after the save.
            m_content.Clear();
        }
    }

    private void Serialize()
    {
        if (m_keysChanged)
        {
            m_keysInOrder.Clear();
            foreach (var key in m_values.Keys)
                m_keysInOrder.Add(key);
            m_keysInOrder.Sort(s_ordinal);
            m_keysChanged = false;
        }
        var w = m_writer ??= new Utf8JsonWriter(m_content);
        w.Reset(m_content);
        w.WriteStartObject();
        w.WriteNumber("format", Format);
        w.WriteStartObject("values");
        foreach (var key in m_keysInOrder)
        {
            var v = m_values[key];
            w.WriteStartObject(key);
            var tag = TagOf(v.Kind);
            switch (v.Kind)
            {
                case PrefKind.Int:
                case PrefKind.Long:
                    w.WriteNumber(tag, v.Whole);
                    break;
                case PrefKind.Bool:
                    w.WriteBoolean(tag, v.Whole != 0);
                    break;
                case PrefKind.Float:
                    WriteReal(w, tag, v.Real, true);
                    break;
                case PrefKind.Double:
                    WriteReal(w, tag, v.Real, false);
                    break;
                default:
                    w.WriteString(tag, v.Text);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    private static void WriteReal(Utf8JsonWriter w, string tag, double value, bool single)
    {
        if (!double.IsFinite(value))
            w.WriteString(tag, value.ToString(CultureInfo.InvariantCulture));
        else if (single)
            w.WriteNumber(tag, (float)value);
        else
            w.WriteNumber(tag, value);
    }

    private void Deserialize(byte[] content)
    {
        using var doc = JsonDocument.Parse(content);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.GetInt32() != Format)
            throw new InvalidDataException("Not a preference store of a known format.");
        var values = root.GetProperty("values");
        foreach (var entry in values.EnumerateObject())
        {
            var typed = entry.Value.EnumerateObject().Single();
            m_values[entry.Name] = ReadValue(typed.Name, typed.Value);
        }
        m_keysChanged = true;
    }

    private static PrefValue ReadValue(string tag, JsonElement e) => tag switch
    {
        "int" => new PrefValue(PrefKind.Int, e.GetInt32(), 0, null),
        "long" => new PrefValue(PrefKind.Long, e.GetInt64(), 0, null),
        "bool" => new PrefValue(PrefKind.Bool, e.GetBoolean() ? 1 : 0, 0, null),
        "float" => new PrefValue(PrefKind.Float, 0, e.ValueKind == JsonValueKind.String ? float.Parse(e.GetString()!, CultureInfo.InvariantCulture) : e.GetSingle(), null),
        "double" => new PrefValue(PrefKind.Double, 0, e.ValueKind == JsonValueKind.String ? double.Parse(e.GetString()!, CultureInfo.InvariantCulture) : e.GetDouble(), null),
        "string" => new PrefValue(PrefKind.String, 0, 0, e.GetString() ?? throw new InvalidDataException("A string value is null.")),
        _ => throw new InvalidDataException("Unknown value type '" + tag + "'."),
    };

    private static string TagOf(PrefKind kind) => kind switch
    {
        PrefKind.Int => "int",
        PrefKind.Long => "long",
        PrefKind.Bool => "bool",
        PrefKind.Float => "float",
        PrefKind.Double => "double",
        _ => "string",
    };

    private enum PrefKind : byte
    {
        Int,
        Long,
        Float,
        Double,
        Bool,
        String,
    }

    private readonly record struct PrefValue(PrefKind Kind, long Whole, double Real, string? Text)
    {
        // Bit for bit, so that storing -0 over 0 (or one NaN over another) is a change that is saved.
        public bool Equals(PrefValue other) =>
            Kind == other.Kind && Whole == other.Whole
            && BitConverter.DoubleToInt64Bits(Real) == BitConverter.DoubleToInt64Bits(other.Real)
            && string.Equals(Text, other.Text, StringComparison.Ordinal);

        public override int GetHashCode() => HashCode.Combine(Kind, Whole, BitConverter.DoubleToInt64Bits(Real), Text);
    }
}
