namespace Game;

/// <summary>The game's access to the widget toolkit's localisation table: the text of a key in the current language.</summary>
public static class Localization
{
    /// <summary>The key's text; the key itself when the table has none for it.</summary>
    public static string Get(string key) => Engine.UI.Localization.Get(key);

    /// <summary>Sets the text of a key in the current language.</summary>
    public static void Set(string key, string text) => Engine.UI.Localization.Set(key, text);

    /// <summary>Forgets every text and goes back to the default language.</summary>
    public static void Clear() => Engine.UI.Localization.Clear();

    /// <summary>The current language by name; setting another one relabels every localised label.</summary>
    public static string language
    {
        get => Engine.UI.Localization.language;
        set => Engine.UI.Localization.language = value;
    }
}
