namespace Engine;

/// <summary>
/// A text shipped with the game (lists, tables), loaded by path like any other asset; or raw bytes
/// kept as a resource (a picture under its path), which come back unchanged.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[]? m_bytes;

    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text ?? "";
    }

    /// <summary>An asset of raw bytes; its text is their UTF-8 reading, its bytes a copy of them as given.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        m_bytes = (byte[])bytes.Clone();
        Text = System.Text.Encoding.UTF8.GetString(m_bytes);
    }

    public string Text { get; }

    /// <summary>
    /// The bytes the asset was made from (a fresh copy, so a caller cannot change the asset); for a
    /// text asset, the text as UTF-8.
    /// </summary>
    public byte[] Bytes => m_bytes is { } b ? (byte[])b.Clone() : System.Text.Encoding.UTF8.GetBytes(Text);

    public override string ToString() => Text;
}
