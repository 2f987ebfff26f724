using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The emoji table of the running game, on the scene object "EmojiResources": the codes that have a
/// picture, the template of one picture and the pictures loaded so far. The first table is kept for
/// the whole run; the object of any later one is destroyed.
/// </summary>
public class EmojiTextures : Behaviour
{
    // Designer values.

    /// <summary>Inactive template of one emoji picture.</summary>
    public UITexture? TexturePref;

    /// <summary>The known codes: lower-case hexadecimal code points of at least four digits, pairs joined by "-".</summary>
    public List<string> list = new();

    // Runtime state.

    /// <summary>Pictures loaded by code; a code whose picture is missing maps to none, so it is loaded once.</summary>
    public Dictionary<string, Texture?> textures = new();

    // The codes of `list` by code point (pairs packed into one key), built when first asked and again
    // when the list changes; a text is looked up code point by code point and pair by pair without
    // making a string for each.
    private readonly Dictionary<long, string> m_codes = new();
    private List<string>? m_codes_list;
    private int m_codes_count = -1;

    // Statics.

    /// <summary>The one kept table.</summary>
    public static EmojiTextures? s_instance;

    public static void ResetStatics() => s_instance = null;

    protected override void Awake()
    {
        if (s_instance && s_instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
    }

    /// <summary>The listed code of one code point ("{0:x4}"); false when it is not listed.</summary>
    public bool TryGetCode(int c, out string code) => Codes().TryGetValue(Key(c, -1), out code!);

    /// <summary>The listed code of a pair of code points ("{0:x4}-{1:x4}"); false when it is not listed.</summary>
    public bool TryGetCode(int c, int c2, out string code) => Codes().TryGetValue(Key(c, c2), out code!);

    // Code points take 21 bits; a single code point has no second one.
    private static long Key(int c, int c2) => ((long)c << 22) | (uint)(c2 + 1);

    private Dictionary<long, string> Codes()
    {
        if (ReferenceEquals(m_codes_list, list) && m_codes_count == (list?.Count ?? 0))
            return m_codes;
        m_codes.Clear();
        m_codes_list = list;
        m_codes_count = list?.Count ?? 0;
        if (list is null)
            return m_codes;
        foreach (var entry in list)
        {
            if (ParseCode(entry, out int c, out int c2))
                m_codes.TryAdd(Key(c, c2), entry);
        }
        return m_codes;
    }

    /// <summary>
    /// Reads a listed code back into its code points; only entries written exactly as the code of
    /// those code points would be are taken, as only those can ever match a text.
    /// </summary>
    private static bool ParseCode(string? entry, out int c, out int c2)
    {
        c = c2 = -1;
        if (string.IsNullOrEmpty(entry))
            return false;
        int dash = entry.IndexOf('-');
        if (dash < 0)
            return ParseCodePoint(entry, out c) && string.Equals(entry, Code(c), StringComparison.Ordinal);
        return ParseCodePoint(entry[..dash], out c) && ParseCodePoint(entry[(dash + 1)..], out c2)
            && string.Equals(entry, Code(c, c2), StringComparison.Ordinal);
    }

    private static bool ParseCodePoint(string hex, out int c) =>
        int.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out c) && c is >= 0 and <= 0x10FFFF;

    /// <summary>The code of one code point: lower-case hexadecimal of at least four digits.</summary>
    private static string Code(int c) => string.Format(CultureInfo.InvariantCulture, "{0:x4}", c);

    /// <summary>The code of a pair of code points.</summary>
    private static string Code(int c, int c2) => string.Format(CultureInfo.InvariantCulture, "{0:x4}-{1:x4}", c, c2);
}
