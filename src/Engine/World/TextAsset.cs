namespace Engine;

/// <summary>A text shipped with the game (lists, tables), loaded by path like any other asset.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text ?? "";
    }

    public string Text { get; }

    /// <summary>The text as UTF-8 bytes.</summary>
    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);

    public override string ToString() => Text;
}
