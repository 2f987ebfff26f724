namespace Engine.UI;

/// <summary>
/// A dynamic font as data: the advance of each glyph and the line height, in ems (fractions of the font
/// size). Glyphs without their own metrics take the default advance; bold adds a little to every advance.
/// </summary>
public sealed class UIFont : EngineObject
{
    private readonly Dictionary<char, float> m_advances = new();

    public UIFont(string name = "Font", float defaultAdvance = 0.5f, float lineHeight = 1f)
    {
        Name = name;
        this.defaultAdvance = defaultAdvance;
        this.lineHeight = lineHeight;
    }

    /// <summary>Metrics used where a label has no font.</summary>
    public static UIFont Fallback { get; } = new("Fallback");

    /// <summary>Advance of a glyph without its own metrics, in ems.</summary>
    public float defaultAdvance;

    /// <summary>Height of a line, in ems.</summary>
    public float lineHeight;

    /// <summary>Added to every advance of bold text, in ems.</summary>
    public float boldExtra = 0.05f;

    /// <summary>Sets a glyph's advance in ems.</summary>
    public UIFont SetGlyph(char c, float advance)
    {
        m_advances[c] = advance;
        return this;
    }

    /// <summary>A glyph's advance in pixels at a size and style.</summary>
    public float GetAdvance(char c, int size, FontStyle style)
    {
        float em = m_advances.TryGetValue(c, out var a) ? a : defaultAdvance;
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic)
            em += boldExtra;
        return em * size;
    }
}
