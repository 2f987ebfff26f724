using System.Text;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The companion of a text label that shows texts which may hold emoji, which the dynamic fonts
/// cannot draw. Every emoji of the table becomes an almost transparent placeholder "W" that the label
/// lays out; on the next frame one picture per placeholder is put exactly over it. Emoji without a
/// picture are removed. The label stays transparent until the pictures are placed.
/// </summary>
public partial class EmojiLabel : Behaviour
{
    // Designer values.

    /// <summary>The label the text is shown on; the label on the same object when none is set.</summary>
    public UILabel? label;

    // Runtime state.

    private string m_original_text = "";

    /// <summary>The colour the label takes while its emoji wait to be placed.</summary>
    private readonly Color empty_color = new(1f, 1f, 1f, 0f);

    /// <summary>The label's own colour, kept while the label is transparent.</summary>
    private Color original_color;

    /// <summary>The emoji wait to be laid out in the next per-frame step.</summary>
    private bool convert;

    /// <summary>Position of each placeholder in the label's text → its emoji code.</summary>
    private Dictionary<int, string>? surogatesIndexes;

    // Statics.

    private static EmojiTextures? emojiResources;

    public static void ResetStatics() => emojiResources = null;

    /// <summary>The text last given to <see cref="EmojiText"/>, unchanged.</summary>
    public string original_text => m_original_text;

    /// <summary>Shows a text with emoji: set this instead of the label's text.</summary>
    public string EmojiText
    {
        set
        {
            var l = FindLabel();
            if (l is null)
                return;
            value ??= "";
            m_original_text = value;
            l.text = value;
            if (value.Length == 0)
            {
                ClearEmojis();
                if (l.color == empty_color)
                    l.color = original_color;
                convert = false;
                surogatesIndexes = null;
                return;
            }
            if (l.color != empty_color)
                original_color = l.color;
            l.color = empty_color;
            surogatesIndexes = new Dictionary<int, string>();
            l.text = ReplaceEmoji(l.text, surogatesIndexes, EmojiResources);
            convert = true;
        }
    }

    /// <summary>The emoji table of the running game, looked up on first use.</summary>
    public static EmojiTextures? EmojiResources
    {
        get
        {
            if (!emojiResources)
            {
                emojiResources = null;
                var holder = SceneObject.Find("/EmojiResources") ?? SceneObject.Find("EmojiResources");
                if (holder is not null && holder.GetComponent<EmojiTextures>() is { } table)
                {
                    table.textures = new Dictionary<string, Texture?>();
                    emojiResources = table;
                }
            }
            return emojiResources;
        }
    }

    // Size and anchors pass through to the label.

    public int width
    {
        get => FindLabel()?.width ?? 0;
        set
        {
            if (FindLabel() is { } l)
                l.width = value;
        }
    }

    public int height
    {
        get => FindLabel()?.height ?? 0;
        set
        {
            if (FindLabel() is { } l)
                l.height = value;
        }
    }

    public UILabel.Overflow overflowMethod
    {
        get => FindLabel()?.overflowMethod ?? UILabel.Overflow.ShrinkContent;
        set
        {
            if (FindLabel() is { } l)
                l.overflowMethod = value;
        }
    }

    public AnchorPoint leftAnchor
    {
        get => FindLabel()?.leftAnchor ?? default;
        set
        {
            if (FindLabel() is { } l)
                l.leftAnchor = value;
        }
    }

    public AnchorPoint rightAnchor
    {
        get => FindLabel()?.rightAnchor ?? default;
        set
        {
            if (FindLabel() is { } l)
                l.rightAnchor = value;
        }
    }

    public AnchorPoint topAnchor
    {
        get => FindLabel()?.topAnchor ?? default;
        set
        {
            if (FindLabel() is { } l)
                l.topAnchor = value;
        }
    }

    public AnchorPoint bottomAnchor
    {
        get => FindLabel()?.bottomAnchor ?? default;
        set
        {
            if (FindLabel() is { } l)
                l.bottomAnchor = value;
        }
    }

    public void UpdateAnchors() => FindLabel()?.UpdateAnchors();

    protected override void Awake() => FindLabel();

    private UILabel? FindLabel()
    {
        if (!label)
            label = GetComponent<UILabel>();
        return label ? label : null;
    }

    protected override void Update()
    {
        if (!convert)
            return;
        convert = false;
        var l = FindLabel();
        if (l is null)
            return;
        ClearEmojis();
        if (surogatesIndexes is not null)
            LayOutEmojis(l, surogatesIndexes);
        l.color = original_color;
    }

    /// <summary>Destroys every emoji picture: all the objects under the label.</summary>
    public void ClearEmojis()
    {
        var l = FindLabel();
        if (l is null)
            return;
        var t = l.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Replaces every listed emoji of a text by the placeholder "W", recording its position in the
    /// result, and drops joiners, modifiers and the emoji that have no picture. Positions are counted
    /// in the result's own characters: a kept character beyond U+FFFF takes two of them.
    /// </summary>
    internal static string ReplaceEmoji(string text, Dictionary<int, string> indexes, EmojiTextures? table)
    {
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int c = CodePointAt(text, i, out int length);
            int next = i + length;
            if (IsJoinerOrModifier(c))
            {
                i = next;
                continue;
            }
            string? code;
            if (table is not null && next < text.Length)
            {
                int c2 = CodePointAt(text, next, out int length2);
                if (table.TryGetCode(c, c2, out code))
                {
                    indexes[sb.Length] = code;
                    sb.Append('W');
                    i = next + length2;
                    continue;
                }
            }
            if (c >= 128 && table is not null && table.TryGetCode(c, out code))
            {
                indexes[sb.Length] = code;
                sb.Append('W');
                i = next;
                continue;
            }
            if (c == 0 || IsEmojiRange(c))
            {
                i = next;
                continue;
            }
            sb.Append(text, i, length);
            i = next;
        }
        return sb.ToString();
    }

    /// <summary>The code point at a position; a lone surrogate stands for itself.</summary>
    private static int CodePointAt(string text, int i, out int length)
    {
        char ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(ch, text[i + 1]);
        }
        length = 1;
        return ch;
    }

    private static bool IsJoinerOrModifier(int c) =>
        c is 0x200C or 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0x1F3FB and <= 0x1F3FF) or (>= 0xE0100 and <= 0xE01EF);

    private static bool IsEmojiRange(int c) =>
        c is (>= 0x2600 and <= 0x27BF) or (>= 0x1F300 and <= 0x1F64F) or (>= 0x1F680 and <= 0x1F6FF) or (>= 0x1F900 and <= 0x1F9FF);
}
