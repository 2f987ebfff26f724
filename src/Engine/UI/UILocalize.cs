namespace Engine.UI;

/// <summary>The default and the localised font that localised labels switch between (the game provides them).</summary>
public readonly record struct LocalizedFonts(UIFont? defaultFont, UIFont? localizedFont);

/// <summary>
/// Puts the text of a localisation key on the label of its object, relabelled when the language changes.
/// Setting the text also switches the label to the font set of the language: East Asian languages get the
/// localised font, a larger size and their own spacing; a few others the localised font bold or larger;
/// every other language the default font with the label's designed size, style and spacing.
/// </summary>
public class UILocalize : Behaviour
{
    /// <summary>Every enabled localised label, relabelled on a language change.</summary>
    public static readonly List<UILocalize> list = new();

    /// <summary>The localisation key; the label's own text when empty.</summary>
    public string key = "";

    /// <summary>The label's font size as designed; 0 until captured.</summary>
    public int m_orig_font_size;
    /// <summary>The label's letter spacing as designed.</summary>
    public int m_orig_spacing_x;
    /// <summary>The label's font style as designed.</summary>
    public FontStyle m_orig_font_style;
    /// <summary>The font set applied: 0 default, 1 East Asian, 2 scaled, 3 bold.</summary>
    public int m_language_type;

    /// <summary>Font size factor of sets 1 and 2.</summary>
    public static float s_china_scale = 1.35f;
    /// <summary>Letter spacing of set 1.</summary>
    public static int s_china_spacing_x = 5;
    /// <summary>Font style of set 1.</summary>
    public static FontStyle s_china_font_style = FontStyle.Normal;

    /// <summary>Where the font pair comes from; the game sets it. None (or no pair) keeps every label's font.</summary>
    public static System.Func<LocalizedFonts?>? localizedFonts;

    private static bool s_missingFontsLogged;
    private bool m_localizeStarted;

    internal static void ResetStatics()
    {
        list.Clear();
        s_china_scale = 1.35f;
        s_china_spacing_x = 5;
        s_china_font_style = FontStyle.Normal;
        s_missingFontsLogged = false;
    }

    /// <summary>The font set of a language name.</summary>
    public static int GetLanguageType(string language) => language switch
    {
        "Chinese" or "TW" or "JP" or "KR" => 1,
        "ID" => 2,
        "RU" or "PL" or "TR" => 3,
        _ => 0,
    };

    /// <summary>Puts a localised text on the label and switches its font set to the current language's.</summary>
    public string value
    {
        set
        {
            if (string.IsNullOrEmpty(value))
                return;
            var label = GetComponent<UILabel>();
            if (label is null)
                return;
            label.text = value;
            if (m_orig_font_size == 0)
            {
                m_orig_font_size = label.fontSize;
                m_orig_font_style = label.fontStyle;
                m_orig_spacing_x = label.spacingX;
            }
            int set = GetLanguageType(Localization.language);
            if (m_language_type == set)
                return;
            m_language_type = set;
            var fonts = FindFonts();
            switch (set)
            {
                case 1:
                    Apply(label, fonts?.localizedFont, (int)(m_orig_font_size * s_china_scale), s_china_font_style, s_china_spacing_x);
                    break;
                case 2:
                    Apply(label, fonts?.localizedFont, (int)(m_orig_font_size * s_china_scale), m_orig_font_style, m_orig_spacing_x);
                    break;
                case 3:
                    Apply(label, fonts?.localizedFont, m_orig_font_size, FontStyle.Bold, m_orig_spacing_x);
                    break;
                default:
                    Apply(label, fonts?.defaultFont, m_orig_font_size, m_orig_font_style, m_orig_spacing_x);
                    break;
            }
        }
    }

    private static LocalizedFonts? FindFonts()
    {
        var fonts = localizedFonts?.Invoke();
        if (fonts is null && !s_missingFontsLogged)
        {
            s_missingFontsLogged = true;
            Log.Error("Localised labels keep their fonts: the font pair \"localize_fonts\" is missing.");
        }
        return fonts;
    }

    private static void Apply(UILabel label, UIFont? font, int size, FontStyle style, int spacing)
    {
        if (font is not null)
            label.font = font;
        label.fontSize = size;
        label.fontStyle = style;
        label.spacingX = spacing;
    }

    protected override void OnEnable()
    {
        list.Add(this);
        if (m_localizeStarted)
            OnLocalize();
    }

    protected override void OnDisable() => list.Remove(this);

    protected override void Start()
    {
        m_localizeStarted = true;
        OnLocalize();
    }

    /// <summary>The localisation step: the text of the key in the current language.</summary>
    public void OnLocalize()
    {
        if (string.IsNullOrEmpty(key))
        {
            var label = GetComponent<UILabel>();
            if (label is not null)
                key = label.text;
        }
        if (!string.IsNullOrEmpty(key))
            value = Localization.Get(key);
    }
}
