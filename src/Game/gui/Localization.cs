namespace Game;

/// <summary>The UI toolkit's localisation table: the text of a key in the current language.</summary>
public static class Localization
{
    private static readonly Dictionary<string, string> s_texts = new(StringComparer.Ordinal);

    /// <summary>The key's text; the key itself when the table has none for it.</summary>
    public static string Get(string key) =>
        key is not null && s_texts.TryGetValue(key, out var text) ? text : key ?? "";

    /// <summary>Sets the text of a key (the language's table is loaded through this).</summary>
    public static void Set(string key, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        s_texts[key] = text ?? "";
    }

    /// <summary>Forgets every text.</summary>
    public static void Clear() => s_texts.Clear();
}
