using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A JSON file of a platform stand-in in the data folder: written whole to a temporary file and
/// moved over the old one, so a crash leaves either version; an unreadable file is kept aside and
/// never written over.
/// </summary>
internal sealed class PlatformDataFile
{
    private readonly string m_path;
    private readonly string m_description;
    private bool m_blocked;
    // What a save writes the object's text into, kept from save to save: the stand-ins save at every
    // purchase step and every answer that changes what they hold.
    private readonly System.Buffers.ArrayBufferWriter<byte> m_text = new(1024);
    private Utf8JsonWriter? m_writer;

    public PlatformDataFile(string folder, string fileName, string description)
    {
        m_path = Path.Combine(folder, fileName);
        m_description = description;
    }

    public string FilePath => m_path;

    /// <summary>The stored object; an empty one when there is no file or it was unreadable (then kept aside).</summary>
    public JsonObject Load()
    {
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
    public bool Save(JsonObject data)
    {
        if (m_blocked)
        {
            Log.Error("The " + m_description + " " + m_path + " could not be kept aside; changes are not saved over it.");
            return false;
        }
        var temp = m_path + ".tmp";
        try
        {
            PrivateFiles.CreateFolder(Path.GetDirectoryName(m_path)!);
            lock (m_text)
            {
                // The same text as the object's own JSON text, written straight as UTF-8 in one block.
                m_text.ResetWrittenCount();
                var writer = m_writer ??= new Utf8JsonWriter(m_text);
                writer.Reset(m_text);
                data.WriteTo(writer);
                writer.Flush();
                using var stream = PrivateFiles.Open(temp, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.WriteThrough);
                stream.Write(m_text.WrittenSpan);
                stream.Flush(true);
            }
            File.Move(temp, m_path, true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The " + m_description + " could not be saved: " + ex.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return false;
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
