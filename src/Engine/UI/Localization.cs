namespace Engine.UI;

/// <summary>
/// The toolkit's localisation: texts by key in the current language. Tables come from content (a
/// "Localization" text asset in CSV form, first row "KEY" and the language names) or are set by code;
/// changing the language relabels every localised label.
/// </summary>
public static class Localization
{
    public const string DefaultLanguage = "English";
    public const string TableAsset = "Localization";

    private static readonly Dictionary<string, Dictionary<string, string>> s_texts = new(StringComparer.Ordinal);
    private static readonly List<string> s_languages = new();
    private static string s_language = DefaultLanguage;
    private static bool s_tableLoaded;

    /// <summary>Called after the language changed (after the labels were relabelled).</summary>
    public static System.Action? onLocalize;

    /// <summary>The languages the loaded tables hold, in table order.</summary>
    public static IReadOnlyList<string> knownLanguages
    {
        get
        {
            EnsureTable();
            return s_languages;
        }
    }

    /// <summary>The current language by name; setting another one relabels every localised label.</summary>
    public static string language
    {
        get => s_language;
        set
        {
            if (string.IsNullOrEmpty(value) || string.Equals(s_language, value, StringComparison.Ordinal))
                return;
            EnsureTable();
            s_language = value;
            var labels = UILocalize.list;
            for (int i = 0; i < labels.Count; i++)
                labels[i].OnLocalize();
            onLocalize?.Invoke();
        }
    }

    /// <summary>The key's text in the current language; the key itself when there is none.</summary>
    public static string Get(string key)
    {
        if (key is null)
            return "";
        EnsureTable();
        return s_texts.TryGetValue(s_language, out var table) && table.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>Whether the current language has a text for the key.</summary>
    public static bool Exists(string key)
    {
        EnsureTable();
        return key is not null && s_texts.TryGetValue(s_language, out var table) && table.ContainsKey(key);
    }

    /// <summary>Sets the text of a key in the current language.</summary>
    public static void Set(string key, string text) => Set(s_language, key, text);

    /// <summary>Sets the text of a key in a language.</summary>
    public static void Set(string languageName, string key, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(languageName);
        ArgumentException.ThrowIfNullOrEmpty(key);
        Table(languageName)[key] = text ?? "";
    }

    private static Dictionary<string, string> Table(string languageName)
    {
        if (!s_texts.TryGetValue(languageName, out var table))
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            s_texts[languageName] = table;
            s_languages.Add(languageName);
        }
        return table;
    }

    /// <summary>Loads a CSV table: a header "KEY,Language1,Language2…", then one row per key. Quoted fields may hold commas, quotes ("") and line breaks.</summary>
    public static void LoadCSV(string csv)
    {
        ArgumentNullException.ThrowIfNull(csv);
        var rows = ParseCsv(csv);
        if (rows.Count == 0)
            return;
        var header = rows[0];
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Count == 0 || row[0].Length == 0)
                continue;
            for (int c = 1; c < header.Count && c < row.Count; c++)
            {
                if (header[c].Length > 0)
                    Table(header[c])[row[0]] = row[c];
            }
        }
        for (int c = 1; c < header.Count; c++)
        {
            if (header[c].Length > 0)
                Table(header[c]);
        }
    }

    private static List<List<string>> ParseCsv(string s)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new System.Text.StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < s.Length && s[i + 1] == '"')
                    {
                        field.Append('"');
                        i++;
                    }
                    else
                        quoted = false;
                }
                else
                    field.Append(c);
                continue;
            }
            switch (c)
            {
                case '"':
                    quoted = true;
                    any = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    any = true;
                    break;
                case '\r':
                    break;
                case '\n':
                    if (any || field.Length > 0)
                        row.Add(field.ToString());
                    field.Clear();
                    if (row.Count > 0)
                        rows.Add(row);
                    row = new List<string>();
                    any = false;
                    break;
                default:
                    field.Append(c);
                    any = true;
                    break;
            }
        }
        if (any || field.Length > 0)
            row.Add(field.ToString());
        if (row.Count > 0)
            rows.Add(row);
        return rows;
    }

    private static void EnsureTable()
    {
        if (s_tableLoaded || EngineHost.Current is null)
            return;
        s_tableLoaded = true;
        var asset = Assets.Load<TextAsset>(TableAsset);
        if (asset is not null)
            LoadCSV(asset.Text);
    }

    /// <summary>Forgets every table and goes back to the default language; the content table is read again on next use.</summary>
    public static void Clear()
    {
        s_texts.Clear();
        s_languages.Clear();
        s_language = DefaultLanguage;
        s_tableLoaded = false;
        onLocalize = null;
    }
}
