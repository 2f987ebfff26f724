/*
 * Checks how UILabel lays out text, what vertices and colours it produces, and whether updating it
 * allocates memory. The Label helper builds the label for nearly all tests. Layout tests read the
 * processed text and sizes straight away, while geometry tests call UpdateGeometry or run frames
 * before reading the vertex lists. Allocation tests first do the same work unmeasured, so that
 * only the steady state is counted.
 */
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class LabelTests : UITest
{
    // Every glyph of the fallback metrics is half an em wide: 10 pixels at size 20, lines 20 high.
    private UILabel Label(string text, int width, int height, UILabel.Overflow overflow, int spacingX = 0)
    {
        return Child(Root, "label").AddComponent<UILabel>(l =>
        {
            l.text = text;
            l.fontSize = 20;
            l.width = width;
            l.height = height;
            l.overflowMethod = overflow;
            l.spacingX = spacingX;
            // With this pivot the text starts at x = 0 and runs down from y = 0, which the vertex
            // positions expected below rely on.
            l.pivot = UIPivot.TopLeft;
        });
    }

    /// <summary>
    /// At 10 pixels a glyph, "hello world" is 110 wide. A width of 60 breaks it into two lines of
    /// 50, and a height of 20 then keeps only the first. Colour tags stay in the processed text but
    /// add no width: "red ok" is 60. Spacing of 5 goes between glyphs only: 4 * 10 + 3 * 5 = 55.
    /// Ten glyphs shrink from size 20 to 10 to fit 50.
    /// </summary>
    [Theory]
    [InlineData("hello world", 200, 100, UILabel.Overflow.ClampContent, 0, "hello world", 110f, 20f, 20)]
    [InlineData("hello world", 60, 100, UILabel.Overflow.ClampContent, 0, "hello\nworld", 50f, 40f, 20)]
    [InlineData("hello world", 60, 20, UILabel.Overflow.ClampContent, 0, "hello", 50f, 20f, 20)]
    [InlineData("[FF0000]red[-] ok", 200, 100, UILabel.Overflow.ClampContent, 0, "[FF0000]red[-] ok", 60f, 20f, 20)]
    [InlineData("abcd", 200, 100, UILabel.Overflow.ClampContent, 5, "abcd", 55f, 20f, 20)]
    [InlineData("abcdefghij", 50, 20, UILabel.Overflow.ShrinkContent, 0, "abcdefghij", 50f, 10f, 10)]
    [InlineData("abc def", 2, 2, UILabel.Overflow.ResizeFreely, 0, "abc def", 70f, 20f, 20)]
    public void TheTextIsLaidOutByWidthHeightAndOverflow(string text, int width, int height, UILabel.Overflow overflow, int spacingX,
        string processed, float printedW, float printedH, int finalSize)
    {
        var label = Label(text, width, height, overflow, spacingX);

        Assert.Equal(processed, label.processedText);
        Assert.Equal(new Vector2(printedW, printedH), label.printedSize);
        Assert.Equal(finalSize, label.finalFontSize);
        // Free resizing ignores the 2 by 2 it was given and writes the printed size back to the
        // widget: 7 glyphs * 10 = 70, one line of 20.
        if (overflow == UILabel.Overflow.ResizeFreely)
            Assert.Equal((70, 20), (label.width, label.height));
    }

    [Theory]
    [InlineData(UILabel.Effect.None, true)]
    [InlineData(UILabel.Effect.Outline8, true)]
    [InlineData(UILabel.Effect.Outline8, false)]
    public void ALabelWithRoomReservedLengthensToItWithoutGrowingItsBuffers(UILabel.Effect effect, bool reserved)
    {
        var label = Label("0", 400, 100, UILabel.Overflow.ClampContent);
        label.effectStyle = effect;
        if (reserved)
            label.ReserveGlyphs(12);
        // The first build and the array of texts come before the counter is read, so only the cost
        // of the longer texts is measured.
        label.UpdateGeometry();
        var texts = new[] { "12", "1234", "12345678", "123456789012" };
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var text in texts)
        {
            label.text = text;
            label.UpdateGeometry();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Twelve glyphs have 4 vertices each, 48 in all. Outline8 draws eight copies besides the
        // text, so 9 * 48 = 432.
        Assert.Equal(12 * 4 * (effect == UILabel.Effect.Outline8 ? 9 : 1), label.geometry.vertexCount);
        if (reserved)
            Assert.Equal(0, allocated);
        else
            Assert.True(allocated > 0);
    }

    [Fact]
    public void MarkupColoursTheGlyphsAndTakesNoRoom_AndEffectsAddCopiesBehind()
    {
        var label = Label("[00FF0080]ab[-]c", 200, 100, UILabel.Overflow.ClampContent);
        label.color = new Color(1f, 1f, 1f, 0.5f);
        label.UpdateGeometry();
        var cols = label.geometry.cols;
        // Three visible glyphs give 12 vertices, as the tags have none. Vertex 0 belongs to "a",
        // whose tag alpha 0x80 (128 / 255) is multiplied by the label's 0.5. Vertex 8 begins "c",
        // back in the label's colour and at x = 20, two glyphs along.
        Assert.Equal(12, label.geometry.vertexCount);
        Assert.Equal(new Color(0f, 1f, 0f, 128f / 255f * 0.5f), cols[0]);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), cols[8]);
        Assert.Equal(20f, label.geometry.verts[8].x);

        label.effectStyle = UILabel.Effect.Shadow;
        label.UpdateGeometry();
        // A shadow is one extra copy, 2 * 12 = 24, and comes first in the list so that it lies
        // behind. Its first vertex is the text's (0, -20) moved by (1, -1). An outline adds four
        // copies: 5 * 12 = 60.
        Assert.Equal(24, label.geometry.vertexCount);
        Assert.Equal(new Vector3(1f, -21f, 0f), label.geometry.verts[0]);
        label.effectStyle = UILabel.Effect.Outline;
        label.UpdateGeometry();
        Assert.Equal(60, label.geometry.vertexCount);
    }

    // A fade through the label, the page widget above it or the root panel: what the label draws after each
    // step is what a label laid out again from scratch draws, to the bit, with the faded alpha in its colours.
    [Theory]
    [InlineData("label")]
    [InlineData("page")]
    [InlineData("panel")]
    public void AFadedLabelDrawsWhatALabelLaidOutAgainDraws(string through)
    {
        var page = Child(Root, "page").AddComponent<UIWidget>();
        var label = Child(page, "label").AddComponent<UILabel>(l =>
        {
            l.text = "the [00FF0080]green[-] words wrap and shrink";
            l.fontSize = 20;
            l.width = 90;
            l.height = 50;
            l.overflowMethod = UILabel.Overflow.ShrinkContent;
            l.effectStyle = UILabel.Effect.Shadow;
            l.color = new Color(1f, 0.5f, 0.25f, 0.75f);
        });
        Settle();
        string lines = label.processedText;
        // The list goes down to 0 and up again, so a label that has faded out entirely must still
        // hold its vertices and come back correctly.
        foreach (float alpha in new[] { 0.8f, 0.35f, 0f, 0.6f })
        {
            if (through == "label")
                label.alpha = alpha;
            else if (through == "page")
                page.alpha = alpha;
            else
                Root.alpha = alpha;
            Host.RunFrame();
            // Copies are taken because the layout forced below may write into the same lists, and
            // comparing a list with itself would prove nothing.
            var verts = label.geometry.verts.ToArray();
            var cols = label.geometry.cols.ToArray();
            // The last colour belongs to the text itself, since effect copies come first, and to a
            // glyph outside the green tag, so its alpha is the label's final alpha alone.
            Assert.Equal(label.finalAlpha, cols[^1].a);

            label.ProcessText();
            label.MarkAsChanged();
            Host.RunFrame();
            Assert.Equal(verts, label.geometry.verts);
            Assert.Equal(cols, label.geometry.cols);
            Assert.Equal(lines, label.processedText);
        }
    }

    [Fact]
    public void ABoldLabelPrintsWider()
    {
        var font = new UIFont("f").SetGlyph('i', 0.25f);
        var label = Label("ii", 200, 100, UILabel.Overflow.ClampContent);
        label.font = font;
        // Two glyphs of 0.25 em at size 20 take 10 pixels, and bold adds one pixel to each.
        // Reading the size before the style changes also shows that the change discards the
        // earlier result.
        Assert.Equal(10f, label.printedSize.x);
        label.fontStyle = FontStyle.Bold;
        Assert.Equal(12f, label.printedSize.x);
    }

    [Fact]
    public void APulsingWrappedLabelAllocatesNothingPerFrame_AndKeepsItsLines()
    {
        var label = Label("tap the screen to go on", 100, 20, UILabel.Overflow.ResizeHeight);
        label.SceneObject.AddComponent<TweenAlpha>(t =>
        {
            t.from = 1f;
            t.to = 0.2f;
            t.duration = 0.5f;
            t.style = UITweener.Style.PingPong;
        });
        Settle();
        Host.RunFrames(60);
        string text = label.processedText;

        Assert.Equal(0, Allocations.Of(Host.RunFrame));
        // The same string instance shows that fading did not rebuild the text. At a width of 100 a
        // line holds ten glyphs, so "screen to" (9) fits but "tap the screen" (14) must break.
        Assert.Same(text, label.processedText);
        Assert.Equal("tap the\nscreen to\ngo on", text);
    }

    private sealed class Countdown : Behaviour
    {
        public UILabel? Label;
        public string[] Texts = [];
        private int m_next;

        /// <summary>
        /// Cycles through ready-made strings, so the update itself allocates nothing. Texts must be
        /// filled before the first update, because an empty array makes the remainder divide by
        /// zero.
        /// </summary>
        protected override void Update() => Label!.text = Texts[m_next++ % Texts.Length];
    }

    [Fact]
    public void AWrappedLabelWhoseTextChangesEveryFrameAllocatesNothing_AndJoinsItsLinesWhenRead()
    {
        var label = Label("", 100, 20, UILabel.Overflow.ResizeHeight);
        var texts = new string[10];
        // The numbers run from 90 to 99, so all texts have the same length and wrap alike:
        // "enemies left" is 12 glyphs, over the ten that fit.
        for (int i = 0; i < texts.Length; i++)
            texts[i] = "enemies left " + (90 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.SceneObject.AddComponent<Countdown>(c =>
        {
            c.Label = label;
            c.Texts = texts;
        });
        Settle();
        Host.RunFrames(60);

        Assert.Equal(0, Allocations.Of(Host.RunFrame));
        // The joined text is read only after the frame has been measured, because building it
        // makes a new string. The second read must return that same instance.
        Assert.Equal("enemies\nleft " + label.text[^2..], label.processedText);
        Assert.Same(label.processedText, label.processedText);
        Assert.Equal(2, label.lineCount);
    }
}
