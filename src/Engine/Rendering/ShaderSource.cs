namespace Engine;

/// <summary>
/// Reads what a material needs from a shader's source text: the name in quotes after "Shader" on its
/// first line and the property names declared in its "Properties" block. Nothing is compiled.
/// </summary>
internal static class ShaderSource
{
    /// <summary>The shader every material made from unreadable source gets; it is not supported, so its users switch themselves off.</summary>
    public const string ErrorShaderName = "Hidden/InternalErrorShader";

    /// <summary>
    /// Whether <paramref name="text"/> is shader source rather than a name: it opens with the word
    /// "Shader" and holds a block, so a material merely named "Shader glow" stays a name.
    /// </summary>
    public static bool LooksLikeSource(string text)
    {
        var t = text.AsSpan().TrimStart();
        return t.StartsWith("Shader", StringComparison.Ordinal) && t.Length > 6 && (char.IsWhiteSpace(t[6]) || t[6] == '"') && t.Contains('{');
    }

    /// <summary>The shader the source declares; the error shader (and a logged error) when its first line names none.</summary>
    public static Shader Parse(string source)
    {
        var t = source.AsSpan().TrimStart();
        int lineEnd = t.IndexOfAny('\n', '\r');
        var first = lineEnd < 0 ? t : t[..lineEnd];
        int open = first.IndexOf('"');
        int close = open < 0 ? -1 : first[(open + 1)..].IndexOf('"');
        if (close <= 0)
        {
            Log.Error("Shader source names no shader on its first line; the material gets the error shader.");
            return new Shader(ErrorShaderName) { IsSupported = false };
        }
        var shader = new Shader(first.Slice(open + 1, close).ToString());
        ReadProperties(t, shader);
        return shader;
    }

    // Declarations look like  _MainTex ("Base", 2D) = "white" {}  or  [Attr] _Size ("Size", Range(0, 1)) = 0.5:
    // a name at the block's own level followed by "(" is a property; quoted text, attributes and the
    // contents of parentheses and braces (types, defaults) are passed over.
    private static void ReadProperties(ReadOnlySpan<char> text, Shader shader)
    {
        int start = FindWord(text, "Properties");
        if (start < 0)
            return;
        int i = start + "Properties".Length;
        while (i < text.Length && char.IsWhiteSpace(text[i]))
            i++;
        if (i >= text.Length || text[i] != '{')
            return;
        i++;
        int parens = 0, braces = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '"')
            {
                int end = text[(i + 1)..].IndexOf('"');
                if (end < 0)
                    return;
                i += end + 2;
                continue;
            }
            if (c == '[' && parens == 0 && braces == 0)
            {
                int end = text[i..].IndexOf(']');
                if (end < 0)
                    return;
                i += end + 1;
                continue;
            }
            switch (c)
            {
                case '(':
                    parens++;
                    break;
                case ')':
                    parens = Math.Max(0, parens - 1);
                    break;
                case '{':
                    braces++;
                    break;
                case '}':
                    if (braces == 0)
                        return;
                    braces--;
                    break;
            }
            if (parens == 0 && braces == 0 && (char.IsLetter(c) || c == '_'))
            {
                int end = i;
                while (end < text.Length && (char.IsLetterOrDigit(text[end]) || text[end] == '_'))
                    end++;
                int next = end;
                while (next < text.Length && char.IsWhiteSpace(text[next]))
                    next++;
                if (next < text.Length && text[next] == '(')
                    shader.DeclareProperty(text[i..end].ToString());
                i = end;
                continue;
            }
            i++;
        }
    }

    // The keyword as a whole word outside quoted text.
    private static int FindWord(ReadOnlySpan<char> text, string word)
    {
        bool quoted = false;
        for (int i = 0; i + word.Length <= text.Length; i++)
        {
            if (text[i] == '"')
            {
                quoted = !quoted;
                continue;
            }
            if (quoted || !text[i..].StartsWith(word, StringComparison.Ordinal))
                continue;
            bool before = i == 0 || !(char.IsLetterOrDigit(text[i - 1]) || text[i - 1] == '_');
            int after = i + word.Length;
            bool behind = after == text.Length || !(char.IsLetterOrDigit(text[after]) || text[after] == '_');
            if (before && behind)
                return i;
        }
        return -1;
    }
}
