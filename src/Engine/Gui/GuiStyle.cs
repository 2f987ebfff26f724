namespace Engine;

/// <summary>The look of GUI boxes and text: background, text colour, font size, alignment and wrapping.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    /// <summary>A copy of another style.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Background = other.Background;
        TextColor = other.TextColor;
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
    }

    public string Name { get; set; } = "";

    /// <summary>The texture drawn behind the content; none draws no background.</summary>
    public Texture2D? Background { get; set; }

    public Color TextColor { get; set; } = Color.white;

    /// <summary>Font size in pixels; 0 is the font's default size.</summary>
    public int FontSize { get; set; }

    public FontStyle FontStyle { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; }
}
