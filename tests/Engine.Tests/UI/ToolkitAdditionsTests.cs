/*
 * Exercises toolkit behaviour around the basic widgets: per-language label styling, atlas size and
 * replacement, jumping a scroll view to a child, panel clipping, and a button finding its sprite.
 * The tests build a small scene under Root, and most run frames through Settle so that start-up,
 * layout and draw calls are done before they change one thing and read the result. The
 * localization tests also depend on static state: the language table and
 * UILocalize.localizedFonts, which the base class clears on Dispose, so a test that needs the font
 * pair sets it before making its label.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ToolkitAdditionsTests : UITest
{
    private readonly UIFont m_default = new("default");
    private readonly UIFont m_localized = new("localized");

    /// <summary>
    /// Gives the label its designed look (size 20, italic, spacing 2), which English has to bring
    /// back later. The translations are stored before UILocalize is added, so the key can be
    /// resolved as soon as the component starts. No frame runs in here; callers call Settle before
    /// they read the text.
    /// </summary>
    private UILabel LocalizedLabel(string name = "label")
    {
        Localization.Set("English", "hello", "Hello");
        // The text names its language, so an assertion on it also proves which language was looked
        // up.
        foreach (var lang in new[] { "Chinese", "TW", "ID", "RU", "PL" })
            Localization.Set(lang, "hello", "hello in " + lang);
        var go = Child(Root, name);
        var label = go.AddComponent<UILabel>(l =>
        {
            l.font = m_default;
            l.fontSize = 20;
            l.fontStyle = FontStyle.Italic;
            l.spacingX = 2;
        });
        go.AddComponent<UILocalize>(l => l.key = "hello");
        return label;
    }

    /// <summary>
    /// The numbers are the look expected after the switch. Chinese and TW change size, style and
    /// spacing; ID changes the size alone and keeps italic and 2; RU and PL change the style alone
    /// and keep 20 and 2.
    /// </summary>
    [Theory]
    [InlineData("Chinese", 27, FontStyle.Normal, 5)]
    [InlineData("TW", 27, FontStyle.Normal, 5)]
    [InlineData("ID", 27, FontStyle.Italic, 2)]
    [InlineData("RU", 20, FontStyle.Bold, 2)]
    [InlineData("PL", 20, FontStyle.Bold, 2)]
    public void ALanguageSwitchesTheLabelsFontSet_AndEnglishRestoresTheDesignedOne(string language, int size, FontStyle style, int spacing)
    {
        UILocalize.localizedFonts = () => new LocalizedFonts(m_default, m_localized);
        var label = LocalizedLabel();
        Settle();
        Assert.Equal("Hello", label.text);

        Localization.language = language;
        Assert.Equal("hello in " + language, label.text);
        Assert.Same(m_localized, label.font);
        Assert.Equal((size, style, spacing), (label.fontSize, label.fontStyle, label.spacingX));

        Localization.language = "English";
        Assert.Equal("Hello", label.text);
        Assert.Same(m_default, label.font);
        Assert.Equal((20, FontStyle.Italic, 2), (label.fontSize, label.fontStyle, label.spacingX));
    }

    [Fact]
    public void TheSameFontSetTwiceDoesNotTouchTheLabel()
    {
        UILocalize.localizedFonts = () => new LocalizedFonts(m_default, m_localized);
        var label = LocalizedLabel();
        Settle();
        Localization.language = "Chinese";
        // A marker value: if the Chinese set were applied again, it would write 27 over the 99. TW
        // uses the same set as Chinese, so moving to it may change the text but not the size.
        label.fontSize = 99;

        label.GetComponent<UILocalize>()!.OnLocalize();
        Localization.language = "TW";

        Assert.Equal(99, label.fontSize);
        Assert.Equal("hello in TW", label.text);
    }

    [Fact]
    public void ACopyOfALabelShownInChineseKeepsItsSize_AndEnglishGivesItTheDesignedOne()
    {
        UILocalize.localizedFonts = () => new LocalizedFonts(m_default, m_localized);
        var label = LocalizedLabel();
        Settle();
        Localization.language = "Chinese";

        // The source label stands at 27 when it is copied. If the copy took that for its designed
        // size, English would leave it at 27 instead of bringing back 20, italic and 2.
        var copy = EngineObject.Instantiate(label.SceneObject, Root.Transform).GetComponent<UILabel>()!;
        Host.RunFrames(2);
        Assert.Equal(27, copy.fontSize);

        Localization.language = "English";
        Assert.Equal((20, FontStyle.Italic, 2), (copy.fontSize, copy.fontStyle, copy.spacingX));
    }

    [Fact]
    public void WithoutTheFontPairLabelsKeepTheirFonts_LoggedOnce()
    {
        // No localizedFonts provider is set in this test. The fonts must then stay as they are
        // while the size still goes to 27, and two labels meeting the same lack must yield one log
        // entry between them.
        var a = LocalizedLabel("a");
        var b = LocalizedLabel("b");
        Settle();

        Localization.language = "Chinese";

        Assert.Same(m_default, a.font);
        Assert.Same(m_default, b.font);
        Assert.Equal(27, a.fontSize);
        Assert.Equal(1, LogLines.Entries.Count(e => e.Text.Contains("localize_fonts", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The sprite's rectangle starts at x 1024 and is 512 square, measured from the top. Unforced,
    /// it is divided by the texture's 1024: u runs from 1 to 1.5 and v from 1 - 512/1024 = 0.5 to
    /// 1. Forced to 2048, u runs from 0.5 to 1536/2048 = 0.75 and v from 0.75 to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.5f, 1.5f, 1f)]
    [InlineData(2048, 0.5f, 0.75f, 0.75f, 1f)]
    public void AForcedAtlasSizeIsTheSpaceOfTheSpriteRectangles(int forced, float u0, float v0, float u1, float v1)
    {
        var atlas = new UIAtlas { texture = new Texture2D(1024, 1024), forced_width = forced, forced_height = forced };
        atlas.AddSprite("icon", 1024, 0, 512, 512);
        var sprite = Button(Root, "sprite", 0f, 0f, collider: false);
        sprite.atlas = atlas;
        sprite.spriteName = "icon";
        Settle();

        // Index 0 is the quad's bottom-left corner and index 2 its top-right, so the two together
        // fix the whole rectangle.
        var uv = sprite.geometry.uvs;
        Assert.Equal(new Vector2(u0, v0), uv[0]);
        Assert.Equal(new Vector2(u1, v1), uv[2]);
    }

    [Fact]
    public void AReplacedAtlasServesItsSpritesFromTheReplacement()
    {
        var reference = new UIAtlas("reference");
        var pad = new UIAtlas("pad") { texture = new Texture2D(100, 100) };
        pad.AddSprite("a", 0, 0, 50, 50);
        var sprite = Button(Root, "sprite", 0f, 0f, collider: false);
        sprite.atlas = reference;
        sprite.spriteName = "a";
        Settle();
        // The reference atlas has neither a texture nor a sprite "a" of its own, so nothing can be
        // drawn until it is given a replacement.
        Assert.False(sprite.geometry.hasVertices);

        reference.replacement = pad;
        Host.RunFrames(1);

        Assert.Equal(4, sprite.geometry.vertexCount);
        Assert.Same(pad, sprite.drawCall!.material);
        // This would close a loop, reference to pad and back to reference, and looking up a sprite
        // would never end. The setter has to refuse it and leave null.
        pad.replacement = reference;
        Assert.Null(pad.replacement);
    }

    [Fact]
    public void CenterOnJumpToOnAHorizontalViewMovesOnlyXAtOnce_AndFinishesOnce()
    {
        var view = Child(Root, "view");
        var panel = view.AddComponent<UIPanel>(p =>
        {
            p.clipping = UIDrawCall.Clipping.SoftClip;
            p.baseClipRegion = new Vector4(0f, 0f, 400f, 200f);
        });
        var scroll = view.AddComponent<UIScrollView>(s => s.movement = UIScrollView.Movement.Horizontal);
        var grid = Child(panel, "grid");
        int finished = 0;
        var center = grid.AddComponent<UICenterOnChild>(c => c.onFinished = () => finished++);
        Button(grid.Transform, "item0", 0f, 0f, collider: false);
        var target = Button(grid.Transform, "item1", 600f, 80f, collider: false);
        Settle();
        // Start-up may already have centred a child and counted a finish, so the count restarts
        // here to cover the jump alone.
        finished = 0;
        var before = view.Transform.LocalPosition;

        center.CenterOnJumpTo(target.Transform);

        // The item lies at (600, 80). The view moves 600 to the left and the clip offset 600 to
        // the right, which keeps the clipped window in place on screen. The 80 is ignored because
        // the view scrolls horizontally.
        Assert.Equal(new Vector3(before.x - 600f, before.y, before.z), view.Transform.LocalPosition);
        Assert.Equal(new Vector2(600f, 0f), panel.clipOffset);
        Assert.Equal(target.SceneObject, center.mCenteredObject);
        Assert.Equal(1, finished);
        // Further frames show that no leftover animation moves the view again or reports a second
        // finish.
        Host.RunFrames(30);
        Assert.Equal(1, finished);
        Assert.Equal(new Vector3(before.x - 600f, before.y, before.z), view.Transform.LocalPosition);
        _ = scroll;
    }

    [Fact]
    public void CenterOnJumpToWithoutATargetForgetsTheCentredObject()
    {
        var view = Child(Root, "view");
        view.AddComponent<UIPanel>();
        view.AddComponent<UIScrollView>();
        var center = Child(view.GetComponent<UIPanel>()!, "grid").AddComponent<UICenterOnChild>();
        // Filled by hand so that the null asserted below can't simply be the field's starting
        // value.
        center.mCenteredObject = view;
        Settle();

        center.CenterOnJumpTo(null);

        Assert.Null(center.mCenteredObject);
    }

    /// <summary>
    /// Columns are the mode, how many of the three pictures are drawn, whether the draw call clips,
    /// and its shader name. SoftClip and VekClip both drop the picture outside the region, but
    /// SoftClip alone marks the draw call as clipped and adds " 1" to the shader name.
    /// </summary>
    public static TheoryData<UIDrawCall.Clipping, int, bool, string> ClipCases => new()
    {
        { UIDrawCall.Clipping.None, 3, false, UIDrawCall.PlainShader },
        { UIDrawCall.Clipping.SoftClip, 2, true, UIDrawCall.PlainShader + " 1" },
        { UIDrawCall.Clipping.VekClip, 2, false, UIDrawCall.PlainShader },
        { UIDrawCall.Clipping.ConstrainButDontClip, 3, false, UIDrawCall.PlainShader },
    };

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void ClippingModesCullAndClipTheirWidgets(UIDrawCall.Clipping mode, int drawn, bool clipped, string shader)
    {
        var panel = Child(Root, "panel").AddComponent<UIPanel>(p =>
        {
            p.clipping = mode;
            p.baseClipRegion = new Vector4(0f, 0f, 200f, 200f);
        });
        // One texture shared by the three pictures lets them fall into a single draw call, which
        // Assert.Single relies on.
        var texture = new Texture2D(4, 4);
        // The region spans -100 to 100 in x. With a width of 100, the pictures cover -50 to 50, 50
        // to 150 and 450 to 550: inside, across the edge, and outside.
        UITexture Picture(string name, float x) => Child(panel, name, x).AddComponent<UITexture>(t =>
        {
            t.mainTexture = texture;
            t.width = 100;
            t.height = 100;
        });
        var inside = Picture("inside", 0f);
        var partly = Picture("partly", 100f);
        var outside = Picture("outside", 500f);
        Settle();

        var dc = Assert.Single(panel.drawCalls);
        Assert.Equal(drawn, dc.widgetCount);
        Assert.Equal(clipped, dc.isClipped);
        Assert.Equal(shader, dc.shaderName);
        // VekClip counts one clip region although its draw call isn't marked as clipped.
        Assert.Equal(mode is UIDrawCall.Clipping.SoftClip or UIDrawCall.Clipping.VekClip ? 1 : 0, dc.clipCount);
        // The range holds the centre and the half size, so a region 200 wide and high gives 100
        // and 100.
        Assert.Equal(clipped ? new Vector4(0f, 0f, 100f, 100f) : Vector4.zero, dc.clipRanges[0]);
        Assert.True(inside.isVisible);
        Assert.True(partly.isVisible);
        Assert.Equal(drawn == 3, outside.isVisible);
        // The picture across the edge keeps its full width, 50 to 150, in its vertices; no mode
        // cuts the geometry at 100.
        Assert.Equal(100f, partly.geometry.verts[2].x - partly.geometry.verts[0].x);
    }

    [Fact]
    public void GetSpriteVekAnswersTheButtonsSpriteBeforeTheButtonStarted()
    {
        var sprite = Button(Root, "button", 0f, 0f);
        sprite.spriteName = "normal";
        var button = sprite.SceneObject.AddComponent<UIButton>();
        // No frame has run since the button was added, so the sprite and its name must be found on
        // demand instead of in the button's start-up.
        Assert.Same(sprite, button.GetSpriteVek());
        Assert.Equal("normal", button.normalSprite);
    }
}
