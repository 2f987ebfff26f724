namespace Engine.UI;

/// <summary>
/// A text widget: a dynamic font at a size, style and letter spacing, laid out in the widget's rectangle
/// with word wrapping, alignment and an overflow rule, inline colour markup and a shadow or outline.
/// The printed size and the processed (wrapped) text are kept for readers.
/// </summary>
public partial class UILabel : UIWidget
{
    public enum Effect
    {
        None,
        Shadow,
        Outline,
        Outline8,
    }

    public enum Overflow
    {
        /// <summary>The font shrinks until the text fits the rectangle.</summary>
        ShrinkContent,
        /// <summary>What does not fit is cut off.</summary>
        ClampContent,
        /// <summary>The rectangle takes the text's size; no wrapping.</summary>
        ResizeFreely,
        /// <summary>The text wraps at the width and the rectangle takes its height.</summary>
        ResizeHeight,
    }

    public enum Alignment
    {
        /// <summary>By the pivot: left pivots align left, and so on.</summary>
        Automatic,
        Left,
        Center,
        Right,
    }

    [Cloned] private UIFont? m_font;
    [Cloned] private string m_text = "";
    [Cloned] private int m_fontSize = 16;
    [Cloned] private FontStyle m_fontStyle = FontStyle.Normal;
    [Cloned] private int m_spacingX;
    [Cloned] private int m_spacingY;
    [Cloned] private Alignment m_alignment = Alignment.Automatic;
    [Cloned] private Overflow m_overflow = Overflow.ShrinkContent;
    [Cloned] private bool m_multiLine = true;
    [Cloned] private int m_maxLineCount;
    [Cloned] private bool m_encoding = true;
    [Cloned] private Effect m_effect = Effect.None;
    [Cloned] private Color m_effectColor = Color.black;
    [Cloned] private Vector2 m_effectDistance = Vector2.one;
    [Cloned] private bool m_applyGradient;
    [Cloned] private Color m_gradientTop = Color.white;
    [Cloned] private Color m_gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);

    private struct Line
    {
        public int start;
        public int end;
        public float width;
    }

    private readonly List<Line> m_lines = new(4);
    private readonly List<Line> m_measureLines = new(4);
    private readonly List<Color> m_colorStack = new(4);
    private readonly UIGeometry m_glyphs = new();
    private bool m_shouldBeProcessed = true;
    private bool m_processing;
    private int m_finalFontSize;
    private Vector2 m_printedSize;
    private string m_processedText = "";
    private bool m_processedTextStale;
    private System.Text.StringBuilder? m_processedBuilder;

    /// <summary>The dynamic font; labels without one measure with the fallback metrics.</summary>
    public UIFont? font
    {
        get => m_font;
        set
        {
            if (ReferenceEquals(m_font, value))
                return;
            m_font = value;
            MarkAsChanged();
        }
    }

    public string text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (string.Equals(m_text, value, StringComparison.Ordinal))
                return;
            m_text = value;
            MarkAsChanged();
        }
    }

    public int fontSize
    {
        get => m_fontSize;
        set
        {
            value = Math.Clamp(value, 0, 256);
            if (m_fontSize == value)
                return;
            m_fontSize = value;
            MarkAsChanged();
        }
    }

    /// <summary>Changing the style reprocesses the text at once.</summary>
    public FontStyle fontStyle
    {
        get => m_fontStyle;
        set
        {
            if (m_fontStyle == value)
                return;
            m_fontStyle = value;
            MarkAsChanged();
            ProcessText();
        }
    }

    /// <summary>Pixels between letters.</summary>
    public int spacingX
    {
        get => m_spacingX;
        set
        {
            if (m_spacingX == value)
                return;
            m_spacingX = value;
            MarkAsChanged();
        }
    }

    /// <summary>Pixels between lines.</summary>
    public int spacingY
    {
        get => m_spacingY;
        set
        {
            if (m_spacingY == value)
                return;
            m_spacingY = value;
            MarkAsChanged();
        }
    }

    public Alignment alignment
    {
        get => m_alignment;
        set
        {
            if (m_alignment == value)
                return;
            m_alignment = value;
            MarkAsChanged();
        }
    }

    public Overflow overflowMethod
    {
        get => m_overflow;
        set
        {
            if (m_overflow == value)
                return;
            m_overflow = value;
            MarkAsChanged();
        }
    }

    public bool multiLine
    {
        get => m_multiLine;
        set
        {
            if (m_multiLine == value)
                return;
            m_multiLine = value;
            MarkAsChanged();
        }
    }

    /// <summary>The most lines shown; 0 for no limit.</summary>
    public int maxLineCount
    {
        get => m_maxLineCount;
        set
        {
            if (m_maxLineCount == value)
                return;
            m_maxLineCount = Math.Max(0, value);
            MarkAsChanged();
        }
    }

    /// <summary>Colour markup is read (and takes no room) rather than printed.</summary>
    public bool supportEncoding
    {
        get => m_encoding;
        set
        {
            if (m_encoding == value)
                return;
            m_encoding = value;
            MarkAsChanged();
        }
    }

    /// <summary>
    /// Makes room in the label's geometry for a text of that many drawn glyphs with its effect's
    /// copies, so a counter that lengthens in play (a score) fills it without growing its buffers then.
    /// </summary>
    public void ReserveGlyphs(int glyphs)
    {
        int copies = m_effect switch
        {
            Effect.Shadow => 2,
            Effect.Outline => 5,
            Effect.Outline8 => 9,
            _ => 1,
        };
        int vertices = Math.Max(0, glyphs) * 4;
        m_glyphs.Reserve(vertices);
        geometry.Reserve(vertices * copies);
    }

    public Effect effectStyle
    {
        get => m_effect;
        set
        {
            if (m_effect == value)
                return;
            m_effect = value;
            MarkAsChanged();
        }
    }

    public Color effectColor
    {
        get => m_effectColor;
        set
        {
            if (m_effectColor == value)
                return;
            m_effectColor = value;
            MarkAsChanged();
        }
    }

    public Vector2 effectDistance
    {
        get => m_effectDistance;
        set
        {
            if (m_effectDistance == value)
                return;
            m_effectDistance = value;
            MarkAsChanged();
        }
    }

    /// <summary>Glyphs are tinted from <see cref="gradientTop"/> at the top of their line to <see cref="gradientBottom"/> at its bottom.</summary>
    public bool applyGradient
    {
        get => m_applyGradient;
        set
        {
            if (m_applyGradient == value)
                return;
            m_applyGradient = value;
            MarkAsChanged();
        }
    }

    public Color gradientTop
    {
        get => m_gradientTop;
        set
        {
            if (m_gradientTop == value)
                return;
            m_gradientTop = value;
            MarkAsChanged();
        }
    }

    public Color gradientBottom
    {
        get => m_gradientBottom;
        set
        {
            if (m_gradientBottom == value)
                return;
            m_gradientBottom = value;
            MarkAsChanged();
        }
    }

    /// <summary>The font size the text is laid out with (smaller than <see cref="fontSize"/> after shrinking).</summary>
    public int finalFontSize
    {
        get
        {
            EnsureProcessed();
            return m_finalFontSize;
        }
    }

    /// <summary>Width and height of the laid-out text in pixels.</summary>
    public Vector2 printedSize
    {
        get
        {
            EnsureProcessed();
            return m_printedSize;
        }
    }

    /// <summary>The text as laid out: lines joined by line breaks, cut where it was clamped.</summary>
    public string processedText
    {
        get
        {
            EnsureProcessed();
            if (m_processedTextStale)
            {
                m_processedText = BuildProcessedText();
                m_processedTextStale = false;
            }
            return m_processedText;
        }
    }

    /// <summary>The number of laid-out lines.</summary>
    public int lineCount
    {
        get
        {
            EnsureProcessed();
            return m_lines.Count;
        }
    }

    public override EngineObject? drawMaterial => m_font;

    public override void MarkAsChanged()
    {
        if (!m_processing)
            m_shouldBeProcessed = true;
        base.MarkAsChanged();
    }
}
