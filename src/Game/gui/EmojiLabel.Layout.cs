using System.Text;
using Engine;
using Engine.UI;

namespace Game;

// Placing the pictures over the placeholders once the label can lay the text out.
public partial class EmojiLabel
{
    /// <summary>The codes drawn as one-colour glyphs: their pictures take the label's colour.</summary>
    private static readonly string[] s_tinted_codes = ["1f500", "1f501", "1f502", "1f504", "2b05", "21a9", "21aa", "27a1", "2194"];

    private void LayOutEmojis(UILabel l, Dictionary<int, string> indexes)
    {
        string t = l.text;
        l.Wrap(t, out var wrapped);
        string a = AlignWrapped(wrapped, t);
        float H = l.CalculatePrintedSize(a).y;
        int R = 1;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] == '\n')
                R++;
        }
        var alignment = l.alignment;
        if (alignment == UILabel.Alignment.Automatic)
        {
            float px = l.pivotOffset.x;
            alignment = px <= 0f ? UILabel.Alignment.Left : px >= 1f ? UILabel.Alignment.Right : UILabel.Alignment.Center;
        }

        var placed = new List<int>();
        int s = 0, n = 0, rowStart = 0;
        for (int r = 0; rowStart <= a.Length; r++)
        {
            int rowEnd = a.IndexOf('\n', rowStart);
            if (rowEnd < 0)
                rowEnd = a.Length;
            int rowLength = rowEnd - rowStart;
            string? row = null;
            float rowWidth = 0f;
            for (int j = 0; j < rowLength; j++)
            {
                if (!indexes.TryGetValue(s + j, out var code))
                    continue;
                if (row is null)
                {
                    row = a.Substring(rowStart, rowLength);
                    rowWidth = l.CalculatePrintedSize(row).x;
                }
                float x0 = l.CalculatePrintedSize(row[..j]).x;
                float x1 = l.CalculatePrintedSize(row[..(j + 1)]).x;
                int size = (int)MathF.Round(x1 - x0, MidpointRounding.ToEven);
                float x = x0;
                if (alignment == UILabel.Alignment.Right)
                    x += l.width - rowWidth;
                else if (alignment == UILabel.Alignment.Center)
                    x -= rowWidth * 0.5f;
                float y = H * 0.5f - H * r / R;
                PlacePicture(l, code, size, x, y);
                placed.Add(s + j + n);
            }
            // A row that ends on neither a space nor a line break of the text was broken by the wrap.
            int end = s + rowLength;
            if (end >= 0 && end < t.Length && t[end] != ' ' && t[end] != '\n')
            {
                n++;
                s--;
            }
            s += rowLength + 1;
            rowStart = rowEnd + 1;
        }

        if (placed.Count > 0)
        {
            var sb = new StringBuilder(a, a.Length + placed.Count * 13);
            string open = "[" + UIText.EncodeColor(l.color) + "01]";
            for (int k = placed.Count - 1; k >= 0; k--)
            {
                int p = placed[k];
                if (p >= sb.Length || sb[p] != 'W')
                    continue;
                sb.Insert(p + 1, "[-]");
                sb.Insert(p, open);
            }
            a = sb.ToString();
        }
        l.text = a;
    }

    /// <summary>
    /// The wrapped text with the characters the wrap added or removed brought back in line with the
    /// label's text: a space the wrap put where the text has none is dropped, a line break it inserted
    /// is kept.
    /// </summary>
    private static string AlignWrapped(string w, string t)
    {
        var sb = new StringBuilder(w.Length);
        int m = 0;
        for (int p = 0; p < w.Length; p++)
        {
            char ch = w[p];
            int q = p - m;
            if (q < t.Length)
            {
                char counterpart = t[q];
                if (ch == ' ' && counterpart != ' ' && counterpart != '\n')
                {
                    m++;
                    continue;
                }
                if (ch == '\n' && counterpart != '\n' && counterpart != ' ')
                    m++;
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>One picture with its shadow or outline copies, top-left corner at (x, y) in the label's space.</summary>
    private void PlacePicture(UILabel l, string code, int size, float x, float y)
    {
        var picture = CreatePicture(l, code, size);
        if (picture is null)
            return;
        picture.Transform.LocalPosition = new Vector3(x, y, 0f);
        var d = l.effectDistance;
        switch (l.effectStyle)
        {
            case UILabel.Effect.Shadow:
                AddEffectCopy(l, picture, code, size, x + d.x, y - d.y);
                break;
            case UILabel.Effect.Outline:
                AddEffectCopy(l, picture, code, size, x + d.x, y - d.y);
                AddEffectCopy(l, picture, code, size, x - d.x, y + d.y);
                AddEffectCopy(l, picture, code, size, x + d.x, y + d.y);
                AddEffectCopy(l, picture, code, size, x - d.x, y - d.y);
                break;
        }
    }

    private void AddEffectCopy(UILabel l, UITexture picture, string code, int size, float x, float y)
    {
        var copy = CreatePicture(l, code, size);
        if (copy is null)
            return;
        copy.color = l.effectColor;
        copy.depth = picture.depth - 1;
        copy.Transform.LocalPosition = new Vector3(x, y, 0f);
    }

    /// <summary>A picture of the code from the table's template, under the label, of the given size.</summary>
    private UITexture? CreatePicture(UILabel l, string code, int size)
    {
        var table = EmojiResources;
        if (table is null || !table.TexturePref)
            return null;
        var picture = Instantiate(table.TexturePref!, l.Transform);
        picture.SceneObject.SetActive(true);
        picture.pivot = UIPivot.TopLeft;
        picture.Transform.LocalScale = Vector3.one;
        picture.width = size;
        picture.height = size;
        if (Array.IndexOf(s_tinted_codes, code) >= 0)
        {
            picture.color = l.applyGradient
                ? Color.Lerp(l.gradientBottom * original_color, l.gradientTop * original_color, 0.5f)
                : original_color;
        }
        if (!table.textures.TryGetValue(code, out var texture))
        {
            texture = Assets.Load<Texture>("_Emoji_2/" + code);
            table.textures[code] = texture;
        }
        picture.mainTexture = texture;
        return picture;
    }
}
