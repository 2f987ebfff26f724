namespace Engine.UI;

/// <summary>The toolkit's inline colour markup: [RRGGBB] and [RRGGBBAA] set the colour of what follows, [-] goes back to the previous one. Markup takes no width.</summary>
public static class UIText
{
    /// <summary>The length of the markup symbol at <paramref name="index"/> (0 for none); a colour symbol also gives its colour, and [-] reports <paramref name="pop"/>.</summary>
    public static int ParseSymbol(string text, int index, out Color color, out bool pop)
    {
        color = default;
        pop = false;
        int rest = text.Length - index;
        if (rest < 3 || text[index] != '[')
            return 0;
        if (text[index + 1] == '-' && text[index + 2] == ']')
        {
            pop = true;
            return 3;
        }
        if (rest >= 8 && text[index + 7] == ']' && TryHex(text, index + 1, 6, out uint rgb))
        {
            color = new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
            return 8;
        }
        if (rest >= 10 && text[index + 9] == ']' && TryHex(text, index + 1, 8, out uint rgba))
        {
            color = new Color(((rgba >> 24) & 255) / 255f, ((rgba >> 16) & 255) / 255f, ((rgba >> 8) & 255) / 255f, (rgba & 255) / 255f);
            return 10;
        }
        return 0;
    }

    private static bool TryHex(string s, int start, int count, out uint value)
    {
        value = 0;
        for (int i = 0; i < count; i++)
        {
            char c = s[start + i];
            int d = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;
            if (d < 0)
                return false;
            value = (value << 4) | (uint)d;
        }
        return true;
    }

    /// <summary>The text without its markup.</summary>
    public static string StripSymbols(string text)
    {
        if (text.IndexOf('[') < 0)
            return text;
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            int n = ParseSymbol(text, i, out _, out _);
            if (n > 0)
            {
                i += n;
                continue;
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>Colour as the six-digit hex markup (RRGGBB).</summary>
    public static string EncodeColor(Color c)
    {
        int r = (int)MathF.Round(Mathf.Clamp01(c.r) * 255f), g = (int)MathF.Round(Mathf.Clamp01(c.g) * 255f), b = (int)MathF.Round(Mathf.Clamp01(c.b) * 255f);
        return ((r << 16) | (g << 8) | b).ToString("X6", System.Globalization.CultureInfo.InvariantCulture);
    }
}
