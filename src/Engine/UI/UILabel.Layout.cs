/*
 * Turns a label's string into line ranges and then into coloured quads. Layout is the shared core:
 * ProcessText runs it into m_lines for drawing, while Wrap and CalculatePrintedSize run it into
 * m_measureLines and leave the drawn lines alone. A line is a pair of indices into its source
 * text, so m_lines only makes sense with the m_text it was built from, and readers call
 * EnsureProcessed first. OnFill walks m_text again beside m_lines and must measure by the same
 * advance, spacing and markup rules as Layout, or glyphs drift from the widths used for alignment.
 */
namespace Engine.UI;

// Laying the text out (wrapping, shrinking, clamping) and filling the glyph quads with their colours and effects.
public partial class UILabel
{
    /// <summary>
    /// Several property changes cost one layout, because setters only raise the flag and the next
    /// reader pays for it here.
    /// </summary>
    private void EnsureProcessed()
    {
        if (m_shouldBeProcessed)
            ProcessText();
    }

    /// <summary>Lays the text out now: wrapping, shrinking or clamping, the printed size and the processed text.</summary>
    public void ProcessText()
    {
        m_shouldBeProcessed = false;
        var f = m_font ?? UIFont.Fallback;
        bool resizeW = m_overflow == Overflow.ResizeFreely;
        bool resizeH = resizeW || m_overflow == Overflow.ResizeHeight;
        float maxW = resizeW ? float.MaxValue : width;
        float maxH = resizeH ? float.MaxValue : height;
        int size = m_fontSize;
        // Tries one size after another, from m_fontSize down, and stops at the first that fits.
        // Size 1 is kept even when the text still does not fit. With m_multiLine on, width alone
        // never fails a layout, as long lines wrap, so only the height or the line limit makes the
        // font shrink.
        while (true)
        {
            bool fits = Layout(m_text, m_lines, f, size, maxW, maxH, m_overflow == Overflow.ClampContent, limitLines: true);
            if (fits || m_overflow != Overflow.ShrinkContent || size <= 1)
                break;
            size--;
        }
        m_finalFontSize = size;

        m_printedSize = SizeOf(m_lines, f, size);
        // Joined on first read: a HUD label whose text changes every frame is laid out and drawn
        // from its lines, and nobody may ever read its joined text.
        m_processedTextStale = true;

        // MarkAsChanged does not raise m_shouldBeProcessed while this is set, so a size change
        // made below cannot ask for another layout of the text just laid out. The finally block
        // clears it even on an exception, since a flag left on would stop later changes from being
        // noticed.
        m_processing = true;
        try
        {
            if (resizeW)
                width = Math.Max(minWidth, (int)MathF.Ceiling(m_printedSize.x));
            if (resizeH)
                height = Math.Max(minHeight, (int)MathF.Ceiling(m_printedSize.y));
        }
        finally
        {
            m_processing = false;
        }
    }

    /// <summary>
    /// The widest line by the height of the block, with spacing only between lines: 3 lines at a
    /// lineHeight of 1.2, size 20 and m_spacingY 4 give 72 + 8 = 80. No lines give a height of 0.
    /// </summary>
    private Vector2 SizeOf(List<Line> lines, UIFont f, int size)
    {
        float w = 0f;
        for (int i = 0; i < lines.Count; i++)
            w = MathF.Max(w, lines[i].width);
        int n = lines.Count;
        float h = n == 0 ? 0f : n * f.lineHeight * size + (n - 1) * m_spacingY;
        return new Vector2(w, h);
    }

    /// <summary>
    /// Wraps a text as this label would print it (its width and height, line limit, overflow rule and
    /// font size, shrinking included) without touching the label: the lines joined by line breaks,
    /// a space where a line was broken giving way to the break. False when the text does not fit.
    /// </summary>
    public bool Wrap(string text, out string wrapped)
    {
        text ??= "";
        var f = m_font ?? UIFont.Fallback;
        bool resizeW = m_overflow == Overflow.ResizeFreely;
        bool resizeH = resizeW || m_overflow == Overflow.ResizeHeight;
        float maxW = resizeW ? float.MaxValue : width;
        float maxH = resizeH ? float.MaxValue : height;
        var lines = m_measureLines;
        int size = m_fontSize;
        bool fits;
        while (true)
        {
            fits = Layout(text, lines, f, size, maxW, maxH, m_overflow == Overflow.ClampContent, limitLines: true);
            if (fits || m_overflow != Overflow.ShrinkContent || size <= 1)
                break;
            size--;
        }
        // Filled in on failure too: the caller then gets the lines that were kept, at the last
        // size tried.
        wrapped = Join(text, lines);
        lines.Clear();
        return fits;
    }

    /// <summary>
    /// The printed width and height of a text in this label's font, final size, spacing and markup,
    /// broken only at its own line breaks; the label is not changed.
    /// </summary>
    public Vector2 CalculatePrintedSize(string text)
    {
        // m_finalFontSize comes from the last layout, so a pending one has to run before it is
        // read.
        EnsureProcessed();
        var f = m_font ?? UIFont.Fallback;
        var lines = m_measureLines;
        Layout(text ?? "", lines, f, m_finalFontSize, float.MaxValue, float.MaxValue, false, limitLines: false);
        var size = SizeOf(lines, f, m_finalFontSize);
        lines.Clear();
        return size;
    }

    /// <summary>
    /// Slices keep their markup, since symbols lie inside the line ranges. The space or line break
    /// that ended a line lies between two ranges and is left out, and a word split for want of a
    /// space gets a line break between its halves.
    /// </summary>
    private static string Join(string text, List<Line> lines)
    {
        if (lines.Count == 0)
            return "";
        if (lines.Count == 1)
            return text.Substring(lines[0].start, lines[0].end - lines[0].start);
        var sb = new System.Text.StringBuilder(text.Length + lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0)
                sb.Append('\n');
            sb.Append(text, lines[i].start, lines[i].end - lines[i].start);
        }
        return sb.ToString();
    }

    private string BuildProcessedText()
    {
        if (m_lines.Count == 0)
            return "";
        // One line covering the whole text is the text itself, so no new string is made.
        if (m_lines.Count == 1 && m_lines[0].start == 0 && m_lines[0].end == m_text.Length)
            return m_text;
        // A colour or alpha change lays the text out again to the same lines: the last text serves.
        if (IsProcessedText(m_processedText))
            return m_processedText;
        var sb = m_processedBuilder ??= new System.Text.StringBuilder(m_text.Length + m_lines.Count);
        sb.Clear();
        for (int i = 0; i < m_lines.Count; i++)
        {
            if (i > 0)
                sb.Append('\n');
            sb.Append(m_text, m_lines[i].start, m_lines[i].end - m_lines[i].start);
        }
        return sb.ToString();
    }

    /// <summary>Whether a text is the lines of the last layout joined by line breaks.</summary>
    private bool IsProcessedText(string s)
    {
        // Walks the candidate and the line ranges together, so the check builds no string.
        int pos = 0;
        for (int i = 0; i < m_lines.Count; i++)
        {
            if (i > 0)
            {
                if (pos >= s.Length || s[pos] != '\n')
                    return false;
                pos++;
            }
            int len = m_lines[i].end - m_lines[i].start;
            if (pos + len > s.Length || string.CompareOrdinal(s, pos, m_text, m_lines[i].start, len) != 0)
                return false;
            pos += len;
        }
        // Leftover characters mean the older text had more than the present lines.
        return pos == s.Length;
    }

    /// <summary>Breaks a text into lines at a size; false when it does not fit the limits.</summary>
    private bool Layout(string t, List<Line> lines, UIFont f, int size, float maxW, float maxH, bool clamp, bool limitLines)
    {
        lines.Clear();
        bool fits = true;
        // State of the line being built: its first index, the glyphs placed on it, and its last
        // space with the width before that space. Each break resets all of it.
        int lineStart = 0, glyphs = 0, lastSpace = -1;
        float x = 0f, widthAtSpace = 0f;
        int i = 0;
        while (i < t.Length)
        {
            if (m_encoding)
            {
                // Markup is stepped over without adding width or counting as a glyph, but stays
                // within the line's range.
                int sym = UIText.ParseSymbol(t, i, out _, out _);
                if (sym > 0)
                {
                    i += sym;
                    continue;
                }
            }
            char c = t[i];
            if (c == '\n' && m_multiLine)
            {
                AddLine(lines, lineStart, i, x);
                i++;
                lineStart = i;
                glyphs = 0;
                lastSpace = -1;
                x = 0f;
                continue;
            }
            if (c == '\n')
                c = ' ';
            float adv = f.GetAdvance(c, size, m_fontStyle);
            // Letter spacing goes before each glyph but the first: three advances of 10 with
            // m_spacingX 2 make 34, not 36.
            float nx = (glyphs > 0 ? x + m_spacingX : x) + adv;
            // The glyph count check puts at least one glyph on a line, however narrow the limit;
            // without it the loop would break at the same index forever. The 0.01 absorbs float
            // rounding.
            if (nx > maxW + 0.01f && glyphs > 0)
            {
                if (!m_multiLine)
                {
                    // One line only: what does not fit is not shown.
                    fits = false;
                    AddLine(lines, lineStart, i, x);
                    lineStart = t.Length;
                    break;
                }
                // Goes back to the last space and reads the following word again on the new line.
                // With advances of 10 and a limit of 35, "ab cd" overflows at 'c' (40), so the
                // first line is 0 to 2 with width 20 and reading resumes at 3. With no space on
                // the line, the word is split before the current glyph.
                if (lastSpace >= 0)
                {
                    AddLine(lines, lineStart, lastSpace, widthAtSpace);
                    i = lastSpace + 1;
                }
                else
                    AddLine(lines, lineStart, i, x);
                lineStart = i;
                glyphs = 0;
                lastSpace = -1;
                x = 0f;
                continue;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = x;
            }
            x = nx;
            glyphs++;
            i++;
        }
        // Adds the unfinished last line. A text ending in a line break gets an empty line after
        // it, so "a\n" has two lines, while an empty text has none.
        if (lineStart < t.Length || (t.Length > 0 && t[^1] == '\n' && m_multiLine))
            AddLine(lines, lineStart, t.Length, x);

        if (limitLines && m_maxLineCount > 0 && lines.Count > m_maxLineCount)
        {
            fits = false;
            lines.RemoveRange(m_maxLineCount, lines.Count - m_maxLineCount);
        }
        float lineH = f.lineHeight * size;
        int n = lines.Count;
        if (n > 0 && n * lineH + (n - 1) * m_spacingY > maxH + 0.01f)
        {
            fits = false;
            if (clamp)
            {
                // Drops whole lines from the end until the rest fits: with lines of 20, spacing 2
                // and a limit of 50, three lines need 64 and two need 42, so two stay. None stay
                // if even one is too tall. Without clamp the lines are all kept and only the
                // result reports the overflow.
                while (n > 0 && n * lineH + (n - 1) * m_spacingY > maxH + 0.01f)
                    n--;
                lines.RemoveRange(n, lines.Count - n);
            }
        }
        return fits;
    }

    private static void AddLine(List<Line> lines, int start, int end, float w) => lines.Add(new Line { start = start, end = end, width = w });

    public override void OnFill(UIGeometry geo)
    {
        // Must come before width and height are read, because a resizing overflow rule changes
        // them during layout.
        EnsureProcessed();
        var f = m_font ?? UIFont.Fallback;
        int size = m_finalFontSize;
        float lineH = f.lineHeight * size;
        var po = pivotOffset;
        // The rectangle is placed around the pivot at the local origin: a width of 100 with a
        // pivot offset of 0.5 runs from -50 to 50.
        float x0 = -po.x * width, y0 = -po.y * height;
        float x1 = x0 + width, y1 = y0 + height;
        float blockH = m_printedSize.y;
        // Top pivots hang the block from the upper edge, bottom pivots rest it on the lower edge,
        // others centre it. For a height of 100 centred on the pivot and a block of 60, the first
        // line starts at 50 - 20 = 30.
        float yTop = po.y >= 1f ? y1 : po.y <= 0f ? y0 + blockH : y1 - (height - blockH) * 0.5f;
        var align = m_alignment;
        if (align == Alignment.Automatic)
            align = po.x <= 0f ? Alignment.Left : po.x >= 1f ? Alignment.Right : Alignment.Center;

        var glyphs = m_glyphs;
        glyphs.Clear();
        var baseColor = drawColor;
        var current = baseColor;
        m_colorStack.Clear();
        string t = m_text;
        int line = 0;
        float x = 0f, top = yTop;
        int glyphsInLine = 0;
        if (m_lines.Count > 0)
            x = LineStartX(align, x0, x1, m_lines[0].width);
        for (int i = 0; i < t.Length && line < m_lines.Count;)
        {
            if (m_encoding)
            {
                int sym = UIText.ParseSymbol(t, i, out var mc, out bool pop);
                if (sym > 0)
                {
                    // An opening symbol saves the colour in force and a closing one restores it; a
                    // closing symbol with nothing saved changes nothing. Symbols are handled
                    // before the line checks, so a colour carries over line breaks.
                    if (pop)
                    {
                        if (m_colorStack.Count > 0)
                        {
                            current = m_colorStack[^1];
                            m_colorStack.RemoveAt(m_colorStack.Count - 1);
                        }
                    }
                    else
                    {
                        m_colorStack.Add(current);
                        // Markup colours take on the label's own alpha, so coloured words fade
                        // with the rest.
                        mc.a *= baseColor.a;
                        current = mc;
                    }
                    i += sym;
                    continue;
                }
            }
            // A loop rather than a single step, because empty lines end where they start and
            // several may be passed at one index.
            while (line < m_lines.Count && i >= m_lines[line].end)
            {
                line++;
                if (line >= m_lines.Count)
                    break;
                top = yTop - line * (lineH + m_spacingY);
                x = LineStartX(align, x0, x1, m_lines[line].width);
                glyphsInLine = 0;
            }
            if (line >= m_lines.Count)
                break;
            // Characters between two lines, such as the space that was broken at, are neither
            // drawn nor given room.
            if (i < m_lines[line].start)
            {
                i++;
                continue;
            }
            // A line break inside a line's range occurs only with m_multiLine off, and Layout
            // measured it as a space too.
            char c = t[i] == '\n' ? ' ' : t[i];
            float adv = f.GetAdvance(c, size, m_fontStyle);
            if (glyphsInLine > 0)
                x += m_spacingX;
            if (!char.IsWhiteSpace(c))
                glyphs.AddQuad(x, top - lineH, x + adv, top, 0f, 0f, 1f, 1f, current);
            x += adv;
            glyphsInLine++;
            i++;
        }

        // Runs before the effects, which copy each glyph's alpha, so a gradient's alpha reaches
        // them too.
        if (m_applyGradient)
        {
            // Each glyph quad runs bottom-left, top-left, top-right, bottom-right over its line's height.
            var cols = glyphs.cols;
            for (int i = 0; i + 3 < cols.Count; i += 4)
            {
                cols[i] *= m_gradientBottom;
                cols[i + 1] *= m_gradientTop;
                cols[i + 2] *= m_gradientTop;
                cols[i + 3] *= m_gradientBottom;
            }
        }

        // Effect copies go into the geometry ahead of the glyphs. They number 1, 4 or 8, and
        // ReserveGlyphs counts the same plus one for the glyphs, so a change here needs one there.
        switch (m_effect)
        {
            case Effect.Shadow:
                AddEffect(geo, m_effectDistance.x, -m_effectDistance.y);
                break;
            case Effect.Outline:
                AddEffect(geo, m_effectDistance.x, -m_effectDistance.y);
                AddEffect(geo, -m_effectDistance.x, m_effectDistance.y);
                AddEffect(geo, m_effectDistance.x, m_effectDistance.y);
                AddEffect(geo, -m_effectDistance.x, -m_effectDistance.y);
                break;
            case Effect.Outline8:
                for (int dx = -1; dx <= 1; dx++)
                {
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        if (dx != 0 || dy != 0)
                            AddEffect(geo, dx * m_effectDistance.x, dy * m_effectDistance.y);
                    }
                }
                break;
        }
        for (int i = 0; i < glyphs.verts.Count; i++)
        {
            geo.verts.Add(glyphs.verts[i]);
            geo.uvs.Add(glyphs.uvs[i]);
            geo.cols.Add(glyphs.cols[i]);
        }
    }

    /// <summary>
    /// Uses each line's own width: between -50 and 50, a centred line of 60 starts at -30. OnFill
    /// has already replaced Automatic with a definite side.
    /// </summary>
    private float LineStartX(Alignment align, float x0, float x1, float lineWidth) => align switch
    {
        Alignment.Right => x1 - lineWidth,
        Alignment.Center => x0 + ((x1 - x0) - lineWidth) * 0.5f,
        _ => x0,
    };

    /// <summary>A copy of the glyphs behind them, offset, in the effect colour.</summary>
    private void AddEffect(UIGeometry geo, float dx, float dy)
    {
        var g = m_glyphs;
        for (int i = 0; i < g.verts.Count; i++)
        {
            var v = g.verts[i];
            geo.verts.Add(new Vector3(v.x + dx, v.y + dy, v.z));
            geo.uvs.Add(g.uvs[i]);
            var c = m_effectColor;
            // Follows the alpha of each glyph vertex, so an effect fades along with its letter.
            c.a *= g.cols[i].a;
            geo.cols.Add(c);
        }
    }
}
