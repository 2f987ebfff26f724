using System.Globalization;

namespace Game.Tests;

/// <summary>
/// The emoji label over a font whose letters are 10 pixels wide at size 20 and whose placeholder "W"
/// is 12.5, with a small emoji table: texts with emoji become placeholders, and a frame later one
/// picture sits on each.
/// </summary>
public class EmojiLabelTests : GameTest
{
    private const string Grin = "\U0001F600";
    private const string Rocket = "\U0001F680";
    private const string Flag = "\U0001F1E9\U0001F1EA";
    private const string Heart = "\u2764";
    private const string Arrows = "\u2194";
    private const string Joy = "\U0001F602";
    private const string Mark = "[FFFFFF01]W[-]";

    private static readonly UIFont s_font = new UIFont("emoji_test", defaultAdvance: 0.5f).SetGlyph('W', 0.625f);

    private readonly UIPanel m_root;
    private EmojiTextures? m_table;

    public EmojiLabelTests()
    {
        m_root = new SceneObject("ui").AddComponent<UIPanel>();
    }

    /// <summary>The table "EmojiResources" with its picture template; every listed code but the laughing face has a picture.</summary>
    private EmojiTextures Table(string name = "EmojiResources", Transform? parent = null)
    {
        var holder = new SceneObject(name);
        if (parent is not null)
            holder.Transform.SetParent(parent, false);
        var template = new SceneObject("emoji_picture", false);
        template.Transform.SetParent(holder.Transform, false);
        var picture = template.AddComponent<UITexture>(t => t.depth = 5);
        string[] codes = ["1f600", "1f602", "1f1e9-1f1ea", "2764", "0023-20e3", "0023", "00a9", "2194", "1F601", "2764-FE0F"];
        foreach (var code in codes)
        {
            if (code != "1f602" && Assets.Load<Texture>("_Emoji_2/" + code) is null)
                Assets.Register("_Emoji_2/" + code, new Texture2D(code, 64, 64));
        }
        var table = holder.AddComponent<EmojiTextures>(e =>
        {
            e.TexturePref = picture;
            e.list = [.. codes];
        });
        return m_table ??= table;
    }

    private (EmojiLabel Emoji, UILabel Label) Label(int width = 200, UIPivot pivot = UIPivot.Left, UILabel.Alignment alignment = UILabel.Alignment.Automatic)
    {
        var so = new SceneObject("name_label");
        so.Transform.SetParent(m_root.Transform, false);
        var label = so.AddComponent<UILabel>(l =>
        {
            l.font = s_font;
            l.fontSize = 20;
            l.width = width;
            l.height = 100;
            l.pivot = pivot;
            l.alignment = alignment;
            l.overflowMethod = UILabel.Overflow.ResizeHeight;
            l.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        });
        return (so.AddComponent<EmojiLabel>(), label);
    }

    /// <summary>The live pictures under the label, in creation order.</summary>
    private static List<UITexture> Pictures(UILabel label)
    {
        var list = new List<UITexture>();
        var t = label.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child && !child.IsDestroyPending && child.GetComponent<UITexture>() is { } picture)
                list.Add(picture);
        }
        return list;
    }

    /// <summary>Each picture as "code x,y size" (code "none" without a picture).</summary>
    private static string Describe(UILabel label)
    {
        var parts = new List<string>();
        foreach (var p in Pictures(label))
        {
            var pos = p.Transform.LocalPosition;
            parts.Add((p.mainTexture ? p.mainTexture!.Name : "none") + " "
                + pos.x.ToString(CultureInfo.InvariantCulture) + "," + pos.y.ToString(CultureInfo.InvariantCulture) + " " + p.width.ToString(CultureInfo.InvariantCulture));
        }
        return string.Join("; ", parts);
    }

    public static TheoryData<string, string, string> Replacements => new()
    {
        { "ab " + Grin, "ab W", "1f600" },
        { Flag + "!", "W!", "1f1e9-1f1ea" },
        { Heart + "\uFE0F", "W", "2764" },
        { "a" + Rocket + "b\U0001F3002\u2600\U0001F900", "ab2", "" },
        { "a\u200Db\uFE00c\U0001F3FBd\U000E0100e\u200Cf\0g", "abcdefg", "" },
        // A code point below 128 is never looked up alone, but starts a listed pair.
        { "#1 #\u20E3", "#1 W", "0023-20e3" },
        { "\u00A9\u00E9", "W\u00E9", "00a9" },
        // Only codes written as the table writes them match: upper-case entries never do.
        { "\U0001F601", "", "" },
        // A kept letter beyond U+FFFF takes two characters: the placeholder after it is the third.
        { "\U0001D400" + Grin + "x", "\U0001D400Wx", "1f600" },
    };

    [Theory]
    [MemberData(nameof(Replacements))]
    public void Listed_emoji_become_placeholders_with_their_pictures_and_the_rest_of_the_emoji_go(string text, string placeholders, string codes)
    {
        Table();
        var (emoji, label) = Label();
        emoji.EmojiText = text;
        Assert.Equal(placeholders, label.text);
        Assert.Equal(text, emoji.original_text);

        Host.RunFrames(1);
        Assert.Equal(placeholders.Replace("W", Mark, StringComparison.Ordinal), label.text);
        var shown = new List<string>();
        foreach (var p in Pictures(label))
            shown.Add(p.mainTexture!.Name);
        Assert.Equal(codes, string.Join(",", shown));
    }

    [Fact]
    public void The_label_is_transparent_until_the_next_frame_and_each_text_replaces_the_pictures()
    {
        Table();
        var (emoji, label) = Label();
        var own = label.color;

        emoji.EmojiText = "ab " + Grin;
        Assert.Equal(new Color(1f, 1f, 1f, 0f), label.color);
        Assert.Empty(Pictures(label));

        Host.RunFrames(1);
        Assert.Equal(own, label.color);
        Assert.Equal("1f600 30,10 12", Describe(label));

        // Two texts before a frame leave only the second's pictures; so does a text a frame later.
        emoji.EmojiText = Grin;
        emoji.EmojiText = Grin + Grin;
        Assert.Equal(new Color(1f, 1f, 1f, 0f), label.color);
        Host.RunFrames(1);
        Assert.Equal(2, Pictures(label).Count);
        Assert.Equal(own, label.color);
        emoji.EmojiText = Heart;
        Host.RunFrames(1);
        Assert.Equal("2764 0,10 12", Describe(label));

        // An empty text takes the pictures away and gives the label its colour back at once.
        emoji.EmojiText = Grin;
        emoji.EmojiText = "";
        Assert.Equal(own, label.color);
        Assert.Equal("", emoji.original_text);
        Host.RunFrames(1);
        Assert.Empty(Pictures(label));
        Assert.Equal("", label.text);
        Assert.Equal(own, label.color);
    }

    [Theory]
    // One row: the picture's top-left corner on the placeholder, half the text's height up.
    [InlineData(200, UIPivot.Left, UILabel.Alignment.Automatic, "ab " + Grin, "ab " + Mark, "1f600 30,10 12")]
    [InlineData(200, UIPivot.Left, UILabel.Alignment.Right, "ab " + Grin, "ab " + Mark, "1f600 187.5,10 12")]
    [InlineData(200, UIPivot.Center, UILabel.Alignment.Automatic, "ab " + Grin, "ab " + Mark, "1f600 8.75,10 12")]
    // Two placeholders on the second of three rows of a centred label sit on that row.
    [InlineData(60, UIPivot.Center, UILabel.Alignment.Automatic, "abcde " + Grin + "x" + Grin + " fghij",
        "abcde\n" + Mark + "x" + Mark + "\nfghij", "1f600 -17.5,10 12; 1f600 5,10 12")]
    // A word broken by the wrap: the inserted break moves the placeholder one character on.
    [InlineData(60, UIPivot.Left, UILabel.Alignment.Automatic, "abcdefgh " + Grin, "abcdef\ngh " + Mark, "1f600 30,0 12")]
    [InlineData(60, UIPivot.Left, UILabel.Alignment.Automatic, "abcdefgh" + Grin + " " + Grin + "z",
        "abcdef\ngh" + Mark + "\n" + Mark + "z", "1f600 20,10 12; 1f600 0,-10 12")]
    public void Pictures_sit_on_their_placeholders_in_every_row_and_alignment(int width, UIPivot pivot, UILabel.Alignment alignment, string text, string shown, string pictures)
    {
        Table();
        var (emoji, label) = Label(width, pivot, alignment);
        emoji.EmojiText = text;
        Host.RunFrames(1);
        Assert.Equal(shown, label.text);
        Assert.Equal(pictures, Describe(label));
    }

    [Theory]
    [InlineData(UILabel.Effect.None, "1f600 30,10 12")]
    [InlineData(UILabel.Effect.Shadow, "1f600 30,10 12; 1f600 32,7 12")]
    [InlineData(UILabel.Effect.Outline, "1f600 30,10 12; 1f600 32,7 12; 1f600 28,13 12; 1f600 32,13 12; 1f600 28,7 12")]
    public void A_shadow_or_outline_gives_each_picture_copies_in_the_effect_colour_behind_it(UILabel.Effect effect, string pictures)
    {
        Table();
        var (emoji, label) = Label();
        label.effectStyle = effect;
        label.effectDistance = new Vector2(2f, 3f);
        label.effectColor = new Color(0f, 0f, 0.5f, 1f);
        emoji.EmojiText = "ab " + Grin;
        Host.RunFrames(1);
        Assert.Equal(pictures, Describe(label));
        var all = Pictures(label);
        Assert.Equal(Color.white, all[0].color);
        Assert.Equal(5, all[0].depth);
        for (int i = 1; i < all.Count; i++)
        {
            Assert.Equal(label.effectColor, all[i].color);
            Assert.Equal(4, all[i].depth);
        }
    }

    [Fact]
    public void The_placeholder_takes_the_labels_colour_at_layout_with_halves_rounded_to_even()
    {
        Table();
        var (emoji, label) = Label();
        emoji.EmojiText = "a" + Grin;
        // A screen recolouring the label before the emoji are placed: the markup takes that colour.
        label.color = new Color(0.5f, 1f, 0f, 1f);
        Host.RunFrames(1);
        Assert.Equal("a[80FF0001]W[-]", label.text);
    }

    [Fact]
    public void Arrow_pictures_take_the_labels_colour_or_the_middle_of_its_gradient()
    {
        Table();
        var (emoji, label) = Label();
        emoji.EmojiText = Arrows + Grin;
        Host.RunFrames(1);
        var pictures = Pictures(label);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), pictures[0].color);
        Assert.Equal(Color.white, pictures[1].color);

        label.applyGradient = true;
        label.gradientTop = new Color(1f, 1f, 1f, 1f);
        label.gradientBottom = new Color(0.5f, 0f, 1f, 1f);
        emoji.EmojiText = Arrows;
        Host.RunFrames(1);
        var tint = Pictures(label)[0].color;
        Assert.Equal(0.15f, tint.r, 4);
        Assert.Equal(0.2f, tint.g, 4);
        Assert.Equal(0.6f, tint.b, 4);
    }

    [Fact]
    public void A_listed_code_without_a_picture_gives_an_empty_picture_and_is_loaded_once()
    {
        Table();
        var (emoji, label) = Label();
        emoji.EmojiText = "ab " + Joy;
        Host.RunFrames(1);
        Assert.Equal("none 30,10 12", Describe(label));
        Assert.Equal(12, Pictures(label)[0].height);

        // The missing picture is remembered: one added later is not looked for.
        Assets.Register("_Emoji_2/1f602", new Texture2D("1f602", 64, 64));
        emoji.EmojiText = Joy;
        Host.RunFrames(1);
        Assert.Equal("none 0,10 12", Describe(label));
    }

    [Fact]
    public void Without_a_table_only_the_emoji_ranges_are_dropped()
    {
        var (emoji, label) = Label();
        emoji.EmojiText = "ab" + Grin + "\u00A9" + Rocket + "\u200Dc";
        Assert.Equal("ab\u00A9c", label.text);
        Host.RunFrames(1);
        Assert.Empty(Pictures(label));
        Assert.Equal("ab\u00A9c", label.text);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), label.color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_table_is_the_root_EmojiResources_before_any_other_of_the_name(bool nested)
    {
        // An earlier nested object of the name without a table is passed over for the root one; a
        // nested table serves when no root carries the name.
        var holder = new SceneObject("holder");
        if (!nested)
            new SceneObject("EmojiResources").Transform.SetParent(holder.Transform, false);
        var table = Table(parent: nested ? holder.Transform : null);
        table.textures["1f600"] = null;

        Assert.Same(table, EmojiLabel.EmojiResources);
        // Looking the table up starts its picture cache afresh.
        Assert.Empty(table.textures);
    }

    [Fact]
    public void The_first_table_outlives_scene_loads_and_a_later_one_is_destroyed()
    {
        Host.RequireModule<SceneCatalogue>().Register("next", _ =>
            new SceneObject("EmojiResources").AddComponent<EmojiTextures>(e => e.list = ["1f602"]));
        var first = Table();
        var (emoji, _) = Label();
        emoji.EmojiText = Grin;

        Scenes.Load("next");
        Host.RunFrames(2);
        Assert.True(first);
        Assert.Same(first, EmojiTextures.s_instance);
        Assert.Same(first, EmojiLabel.EmojiResources);
        Assert.Single(EngineObject.FindObjectsOfType<EmojiTextures>(includeInactive: true));
    }
}
