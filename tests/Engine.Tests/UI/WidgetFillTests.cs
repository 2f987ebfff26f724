/*
 * Checks how widgets fill their area: how a label wraps, measures and colours its text, and how a
 * texture lays out its quads when simple, sliced, tiled or filled. The Label and Texture helpers
 * set up a widget under Root while it is being added. The gradient test then rebuilds geometry
 * itself through UpdateGeometry, while the texture tests let Settle do it and read vertices and
 * UVs. Quads hold four vertices in the order bottom-left, top-left, top-right, bottom-right, which
 * the indices in the assertions rely on.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetFillTests : UITest
{
    // Fallback metrics: every glyph is half an em wide, 10 pixels at size 20, lines 20 high.
    private UILabel Label(string text, int width, int height, UILabel.Overflow overflow = UILabel.Overflow.ClampContent) =>
        Child(Root, "label").AddComponent<UILabel>(l =>
        {
            l.text = text;
            l.fontSize = 20;
            l.width = width;
            l.height = height;
            l.overflowMethod = overflow;
            l.pivot = UIPivot.TopLeft;
        });

    [Fact]
    public void A_label_wraps_and_measures_any_text_as_it_would_print_it_and_stays_as_it_is()
    {
        // An emoji label: the placeholder "W" is measured inside its row, markup taking no room.
        var label = Label("shown", 60, 100);
        Assert.Equal("shown", label.processedText);

        // A row of 60 holds six glyphs. "ab W" takes 40 and adding " cd" would make 70, so the row
        // breaks there; "cd efg" takes exactly 60 and still fits.
        Assert.True(label.Wrap("ab W cd efg", out var wrapped));
        Assert.Equal("ab W\ncd efg", wrapped);
        // The widest row gives the width, 60, and two rows of 20 give the height.
        Assert.Equal(new Vector2(60f, 40f), label.CalculatePrintedSize(wrapped));
        // A trailing space counts: three glyphs of 10.
        Assert.Equal(new Vector2(30f, 20f), label.CalculatePrintedSize("ab "));
        Assert.Equal(new Vector2(40f, 20f), label.CalculatePrintedSize("ab [FFFFFF01]W[-]"));
        Assert.Equal(new Vector2(0f, 0f), label.CalculatePrintedSize(""));

        // Measuring does not touch the label's own text or layout.
        Assert.Equal("shown", label.text);
        Assert.Equal("shown", label.processedText);
        // Still the five glyphs of "shown", not the last text measured.
        Assert.Equal(new Vector2(50f, 20f), label.printedSize);
        Assert.Equal(1, label.lineCount);
    }

    /// <summary>
    /// Clamped to one row of six glyphs, "world" finds no room, so the result is false and the text
    /// holds just what fitted. Shrinking succeeds without a break: ten glyphs need 100 at size 20
    /// and fit 50 at half that size. ResizeFreely isn't held to its 2 by 2 area. With ResizeHeight
    /// the width still limits: "hello world" would need 110, so the words go on separate rows.
    /// </summary>
    [Theory]
    [InlineData(60, 20, UILabel.Overflow.ClampContent, "hello world", false, "hello")]
    [InlineData(50, 20, UILabel.Overflow.ShrinkContent, "abcdefghij", true, "abcdefghij")]
    [InlineData(2, 2, UILabel.Overflow.ResizeFreely, "abc def", true, "abc def")]
    [InlineData(60, 100, UILabel.Overflow.ResizeHeight, "hello world again", true, "hello\nworld\nagain")]
    public void The_wrap_follows_the_labels_size_and_overflow(int width, int height, UILabel.Overflow overflow, string text, bool fits, string expected)
    {
        var label = Label("x", width, height, overflow);
        Assert.Equal(fits, label.Wrap(text, out var wrapped));
        Assert.Equal(expected, wrapped);
    }

    [Fact]
    public void A_gradient_label_tints_its_glyphs_from_top_to_bottom_and_its_shadow_keeps_the_effect_colour()
    {
        var label = Label("ab", 200, 100);
        // The label's alpha of 0.5 multiplies the gradient's alpha of 1, while its white leaves
        // the gradient's red, green and blue unchanged.
        label.color = new Color(1f, 1f, 1f, 0.5f);
        label.applyGradient = true;
        label.gradientTop = new Color(1f, 0.8f, 0f, 1f);
        label.gradientBottom = new Color(0.6f, 0.2f, 0f, 1f);
        label.UpdateGeometry();
        var cols = label.geometry.cols;
        // Two glyphs of four vertices. Indices 0 and 7 are bottom corners and take the bottom
        // colour; 1 and 6 are top corners and take the top colour.
        Assert.Equal(8, cols.Count);
        Assert.Equal(new Color(0.6f, 0.2f, 0f, 0.5f), cols[0]);
        Assert.Equal(new Color(1f, 0.8f, 0f, 0.5f), cols[1]);
        Assert.Equal(new Color(1f, 0.8f, 0f, 0.5f), cols[6]);
        Assert.Equal(new Color(0.6f, 0.2f, 0f, 0.5f), cols[7]);

        label.effectStyle = UILabel.Effect.Shadow;
        label.UpdateGeometry();
        // The shadow's eight vertices come before the glyphs' own so that it is drawn beneath
        // them. Index 1 is therefore a shadow corner, black at the label's alpha, and index 9 is
        // the same corner of the real glyph.
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), label.geometry.cols[1]);
        Assert.Equal(new Color(1f, 0.8f, 0f, 0.5f), label.geometry.cols[9]);

        label.applyGradient = false;
        label.UpdateGeometry();
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), label.geometry.cols[8]);
    }

    private UITexture Texture(int texSize, int width, int height, Action<UITexture> configure) =>
        Child(Root, "texture").AddComponent<UITexture>(t =>
        {
            t.mainTexture = new Texture2D(texSize, texSize);
            t.width = width;
            t.height = height;
            configure(t);
        });

    /// <summary>
    /// Nine patches of four vertices make 36; leaving out the centre patch makes 32. A simple
    /// texture is one quad, whatever its border.
    /// </summary>
    [Theory]
    [InlineData(UISprite.Type.Simple, true, 4)]
    [InlineData(UISprite.Type.Sliced, true, 36)]
    [InlineData(UISprite.Type.Sliced, false, 32)]
    public void A_sliced_texture_keeps_its_border_in_nine_patches_as_a_sprite_does(UISprite.Type type, bool centre, int vertices)
    {
        var texture = Texture(64, 200, 200, t =>
        {
            t.type = type;
            t.border = new Vector4(8f, 8f, 8f, 8f);
            t.fillCenter = centre;
        });
        var atlas = new UIAtlas { texture = new Texture2D(64, 64) };
        // The sprite covers the whole 64 by 64 atlas, so its UVs can be compared directly with
        // those of a plain texture of that size.
        var data = atlas.AddSprite("frame", 0, 0, 64, 64);
        data.borderLeft = data.borderRight = data.borderTop = data.borderBottom = 8;
        var sprite = Button(Root, "sprite", 0f, 0f, size: 200, collider: false);
        sprite.atlas = atlas;
        sprite.spriteName = "frame";
        sprite.type = type;
        sprite.fillCenter = centre;
        Settle();

        var v = texture.geometry.verts;
        Assert.Equal(vertices, v.Count);
        Assert.Equal(sprite.geometry.verts, v);
        Assert.Equal(sprite.geometry.uvs, texture.geometry.uvs);
        if (type == UISprite.Type.Sliced)
        {
            // Vertex 2 is the inner corner of the bottom-left patch: the widget starts at -100 and
            // the border takes 8, giving -92. In the texture the same border is 8/64 = 0.125.
            Assert.Equal(new Vector3(-92f, -92f, 0f), v[2]);
            Assert.Equal(new Vector2(0.125f, 0.125f), texture.geometry.uvs[2]);
        }
    }

    [Fact]
    public void A_tiled_texture_repeats_at_its_pixel_size_and_cuts_the_last_tiles()
    {
        var texture = Texture(32, 100, 64, t => t.type = UISprite.Type.Tiled);
        Settle();
        var g = texture.geometry;
        // Columns at -50, -18, 14 and a last one 4 pixels wide at 46; two rows.
        Assert.Equal(32, g.vertexCount);
        // Eight tiles of four vertices make the 32 above. The last tile starts at vertex 28, so
        // index 30 is its top-right corner. Its width of 4 shows 4/32 = 0.125 of the texture, and
        // the height of 64 holds two whole rows, so v still reaches 1.
        Assert.Equal(new Vector3(-50f, -32f, 0f), g.verts[0]);
        Assert.Equal(new Vector3(50f, 32f, 0f), g.verts[30]);
        Assert.Equal(new Vector2(0.125f, 1f), g.uvs[30]);
        Assert.Equal(new Vector2(1f, 1f), g.uvs[2]);
    }

    /// <summary>
    /// A quarter of 100 is 25 units, counted from the left or the bottom, or from the right when
    /// inverted. The UVs are cut by the same share, so the picture is cropped instead of squeezed.
    /// </summary>
    [Theory]
    [InlineData(UISprite.FillDirection.Horizontal, false, -50f, -50f, -25f, 50f, 0f, 0f, 0.25f, 1f)]
    [InlineData(UISprite.FillDirection.Horizontal, true, 25f, -50f, 50f, 50f, 0.75f, 0f, 1f, 1f)]
    [InlineData(UISprite.FillDirection.Vertical, false, -50f, -50f, 50f, -25f, 0f, 0f, 1f, 0.25f)]
    public void A_filled_texture_shows_its_part_along_the_axis(UISprite.FillDirection direction, bool invert,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var texture = Texture(32, 100, 100, t =>
        {
            t.type = UISprite.Type.Filled;
            t.fillDirection = direction;
            t.fillAmount = 0.25f;
            t.invert = invert;
        });
        Settle();
        var g = texture.geometry;
        Assert.Equal(4, g.vertexCount);
        Assert.Equal(new Vector3(x0, y0, 0f), g.verts[0]);
        Assert.Equal(new Vector3(x1, y1, 0f), g.verts[2]);
        Assert.Equal(new Vector2(u0, v0), g.uvs[0]);
        Assert.Equal(new Vector2(u1, v1), g.uvs[2]);
    }
}
