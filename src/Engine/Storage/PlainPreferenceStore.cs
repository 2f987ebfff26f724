namespace Engine;

/// <summary>
/// The plain preference store (settings, volumes, quality): int, float and string values in one
/// readable file. A key read as another type than it was stored with gives the default.
/// </summary>
public sealed class PlainPreferenceStore : PreferenceStore
{
    public const string DefaultFileName = "prefs.json";

    public PlainPreferenceStore(string filePath) : base(filePath)
    {
    }

    protected override string Description => "preference file";

    public int GetInt(string key, int defaultValue = 0) => ReadInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => ReadFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => ReadString(key, defaultValue);

    public void SetInt(string key, int value) => Write(key, value);

    public void SetFloat(string key, float value) => Write(key, value);

    public void SetString(string key, string value) => Write(key, value);

    protected override int EncodedLength(int contentLength) => contentLength;

    protected override void Encode(ReadOnlySpan<byte> content, Span<byte> file) => content.CopyTo(file);

    protected override byte[] Decode(byte[] stored) => stored;
}
