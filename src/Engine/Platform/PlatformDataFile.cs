using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A JSON file of a platform stand-in in the data folder: written whole beside the old one, then
/// flushed and moved over it off the frame (<see cref="SavedFileFlow"/>), so a crash leaves either
/// version and a process killed after a save returned loses nothing (the next load puts the saved
/// file in place); an unreadable file is kept aside and never written over.
/// </summary>
internal sealed class PlatformDataFile
{
    private readonly string m_path;
    private readonly string m_folder;
    private readonly string m_description;
    private bool m_blocked;
    // What a save writes the object's text into, kept from save to save: the stand-ins save at every
    // purchase step and every answer that changes what they hold.
    private readonly System.Buffers.ArrayBufferWriter<byte> m_text = new(1024);
    private Utf8JsonWriter? m_writer;
    private readonly SavedFileFlow m_flow;

    // One way into place per file, whichever stand-in object of the process saves it: a new one on
    // the same folder (a restart within the process) loads only after the old one's save is in place.
    private static readonly Dictionary<string, SavedFileFlow> s_flows = new(StringComparer.Ordinal);

    public PlatformDataFile(string folder, string fileName, string description)
    {
        m_path = Path.Combine(folder, fileName);
        m_folder = Path.GetDirectoryName(m_path)!;
        m_description = description;
        string full = Path.GetFullPath(m_path);
        lock (s_flows)
        {
            if (!s_flows.TryGetValue(full, out var flow))
                s_flows[full] = flow = new SavedFileFlow(full, description);
            m_flow = flow;
        }
    }

    public string FilePath => m_path;

    /// <summary>The stored object; an empty one when there is no file or it was unreadable (then kept aside).</summary>
    public JsonObject Load()
    {
        m_flow.WaitUntilOnDisk();
        JsonObject? saved = null;
        if (m_flow.LeftOver(path => (saved = TryRead(path)) is not null, out _) is not null)
            return saved!;
        if (!File.Exists(m_path))
            return new JsonObject();
        PrivateFiles.Restrict(m_path);
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(m_path, Encoding.UTF8));
            if (node is JsonObject o)
                return o;
            throw new JsonException("not an object");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            SetAside(ex);
            return new JsonObject();
        }
    }

    /// <summary>Writes the object; false (and an error logged) when the disk refused.</summary>
    public bool Save(JsonObject data) => Save(data, static (writer, o) => o.WriteTo(writer));

    /// <summary>
    /// Writes the object that <paramref name="write"/> writes from <paramref name="state"/>, without
    /// building it as nodes first; false (and an error logged) when the disk refused the saved file.
    /// Its flush and move come after this returns: a refusal there is logged by the worker, the saved
    /// file stays for the next load, and the next save writes the whole object again.
    /// </summary>
    public bool Save<TState>(TState state, Action<Utf8JsonWriter, TState> write)
    {
        if (m_blocked)
        {
            Log.Error("The " + m_description + " " + m_path + " could not be kept aside; changes are not saved over it.");
            return false;
        }
        try
        {
            if (!Directory.Exists(m_folder))
                PrivateFiles.CreateFolder(m_folder);
            // The saved file replaces the old one after its flush, on the worker; a folder standing
            // where the file goes would fail that move, so the save says so now.
            if (Directory.Exists(m_path))
                throw new IOException("A folder stands where the file " + m_path + " goes.");
            lock (m_text)
            {
                // Written straight as UTF-8 in one block.
                m_text.ResetWrittenCount();
                var writer = m_writer ??= new Utf8JsonWriter(m_text);
                writer.Reset(m_text);
                write(writer, state);
                writer.Flush();
                m_flow.Write(m_text.WrittenSpan);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The " + m_description + " could not be saved: " + ex.Message);
            return false;
        }
    }

    /// <summary>Returns once the disk holds the last save in the file's place.</summary>
    public void WaitUntilOnDisk() => m_flow.WaitUntilOnDisk();

    // A saved file that a process left before it was in place: the object when the file is whole.
    private static JsonObject? TryRead(string path)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) as JsonObject;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    private void SetAside(Exception reason)
    {
        string aside = m_path + ".unreadable";
        for (int n = 2; File.Exists(aside); n++)
            aside = m_path + ".unreadable-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(m_path, aside);
            Log.Error("The " + m_description + " could not be read (" + reason.GetType().Name + "); it was kept aside as " + Path.GetFileName(aside) + ".");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_blocked = true;
            Log.Error("The " + m_description + " could not be read nor kept aside: " + ex.Message);
        }
    }
}
