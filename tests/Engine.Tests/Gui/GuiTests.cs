/*
 * Checks what immediate-mode GUI calls leave in the shared draw list once the host has run whole
 * frames. Small behaviours issue the calls from their GUI step; the tests attach them to scene
 * objects, run frames and then read the recorded commands back. The list holds the latest frame's
 * commands only, so a test has to inspect it before running further. Tint, depth, style fallback,
 * the errors logged for refused draws and the cursor's stored settings are covered.
 */
using Engine.Tests.Core;

namespace Engine.Tests.GuiDrawing;

public class Fader : Behaviour
{
    public Color FadeColor = new(0f, 0f, 0f, 1f);
    public Texture2D? Picture;
    public GuiStyle? Style;
    public int Frames;

    protected override void OnGUI()
    {
        // Counted before drawing, so the label of the first pass already reads "Frame 1".
        Frames++;
        Gui.Depth = 2;
        Gui.DrawBox(new Rect(0f, 0f, 100f, 50f), FadeColor);
        // The half-transparent tint is meant for the picture alone. Without putting the old one
        // back, the label below would be tinted too and its text would no longer match the style's
        // own colour.
        var previous = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, 0.5f);
        // With no picture set, this call records nothing and logs an error, and the pass goes on
        // to the label.
        Gui.DrawTexture(new Rect(10f, 10f, 64f, 64f), Picture, ScaleMode.ScaleToFit);
        Gui.Color = previous;
        Gui.Depth = -1;
        Gui.Label(new Rect(5f, 5f, 200f, 20f), "Frame " + Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), Style);
    }
}

public class Drawer : Behaviour
{
    public int Calls;

    /// <summary>
    /// Update runs outside the GUI step, so this box never reaches the draw list.
    /// </summary>
    protected override void Update() => Gui.Box(new Rect(0f, 0f, 1f, 1f), "in update");

    protected override void OnGUI()
    {
        Calls++;
        Gui.Box(new Rect(1f, 2f, 3f, 4f), "boxed");
    }
}

public class GuiTests : HostTest
{
    [Fact]
    public void EachFrameRecordsWhatItsGuiStepsDrew()
    {
        var picture = new Texture2D("logo", 64, 64);
        var style = new GuiStyle { FontSize = 24, Alignment = TextAnchor.MiddleCenter, TextColor = Color.yellow, WordWrap = true };
        var fader = new SceneObject("fade").AddComponent<Fader>(f =>
        {
            f.Picture = picture;
            f.Style = style;
            f.FadeColor = new Color(0f, 0f, 0f, 0.25f);
        });

        Host.RunFrames(1);
        var list = Gui.DrawList;
        Assert.Equal(3, list.Count);

        Assert.Equal(GuiDrawKind.Box, list[0].Kind);
        Assert.Equal(new Rect(0f, 0f, 100f, 50f), list[0].Rect);
        Assert.Equal(new Color(0f, 0f, 0f, 0.25f), list[0].Color);
        Assert.Equal(2, list[0].Depth);

        Assert.Equal(GuiDrawKind.Texture, list[1].Kind);
        Assert.Same(picture, list[1].Texture);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), list[1].Color);
        Assert.Equal(ScaleMode.ScaleToFit, list[1].ScaleMode);

        Assert.Equal(GuiDrawKind.Label, list[2].Kind);
        Assert.Equal("Frame 1", list[2].Text);
        Assert.Equal((24, TextAnchor.MiddleCenter, true), (list[2].FontSize, list[2].Alignment, list[2].WordWrap));
        Assert.Equal(Color.yellow, list[2].TextColor);
        Assert.Same(style, list[2].Style);
        Assert.Equal(-1, list[2].Depth);

        Host.RunFrames(1);
        // Still 3 and not 6, because a new frame replaces the list instead of adding to it.
        Assert.Equal(3, Gui.DrawList.Count);
        Assert.Equal("Frame 2", Gui.DrawList[2].Text);

        // A disabled behaviour gets no GUI step, so the next frame's list is empty.
        fader.Enabled = false;
        Host.RunFrames(1);
        Assert.Empty(Gui.DrawList);
    }

    [Fact]
    public void TheTintAndDepthStartFreshInEveryPassAndTintBoxesAndText()
    {
        var tinter = new SceneObject("tint").AddComponent<Tinter>();
        Host.RunFrames(2);

        var box = Gui.DrawList[0];
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        Assert.Equal((grey, grey, "hi", 7), (box.Color, box.TextColor, box.Text, box.Depth));
        Assert.Same(box.Style!.Background, box.Texture);
        var filled = Gui.DrawList[1];
        // Red (1, 0, 0, 1) times the tint (0.5, 0.5, 0.5, 1) gives (0.5, 0, 0, 1).
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), filled.Color);
        Assert.Null(filled.Style);
        // Each pass leaves grey and 7 behind, so white and 0 at the start of the second pass show
        // that both are reset between frames.
        Assert.Equal(new[] { Color.white, Color.white }, tinter.ColorsAtStart);
        Assert.Equal(new[] { 0, 0 }, tinter.DepthsAtStart);
    }

    public class Tinter : Behaviour
    {
        public List<Color> ColorsAtStart = new();
        public List<int> DepthsAtStart = new();

        protected override void OnGUI()
        {
            ColorsAtStart.Add(Gui.Color);
            DepthsAtStart.Add(Gui.Depth);
            Gui.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
            Gui.Depth = 7;
            Gui.Box(new Rect(0f, 0f, 10f, 10f), "hi", new GuiStyle { Background = new Texture2D(1, 1) });
            Gui.DrawBox(new Rect(0f, 0f, 10f, 10f), Color.red);
        }
    }

    [Fact]
    public void DrawingOutsideTheGuiStepRecordsNothingAndIsReportedOncePerFrame()
    {
        var drawer = new SceneObject("d").AddComponent<Drawer>();
        new SceneObject("d2").AddComponent<Drawer>();

        Host.RunFrames(2);

        Assert.Equal(2, drawer.Calls);
        Assert.Equal(2, Gui.DrawList.Count);
        Assert.All(Gui.DrawList, c => Assert.Equal("boxed", c.Text));
        // Two drawers over two frames make four stray calls, yet one error per frame is logged.
        Assert.Equal(2, LogLines.Count(LogLevel.Error));
    }

    [Fact]
    public void AMissingTextureIsAnErrorAndNotDrawn()
    {
        new SceneObject("f").AddComponent<Fader>();
        Host.RunFrames(1);

        Assert.Equal(2, Gui.DrawList.Count);
        Assert.Equal(1, LogLines.Count(LogLevel.Error));
        // The label has moved up to index 1 because the picture was skipped. Its style was null,
        // so the skin's label style is used.
        Assert.Same(Gui.Skin.Label, Gui.DrawList[1].Style);
    }

    [Fact]
    public void TheSystemCursorIsStoredState()
    {
        Assert.True(Cursor.Visible);
        Cursor.Visible = false;
        Cursor.LockState = CursorLockMode.Confined;
        Assert.False(Cursor.Visible);
        Assert.Equal(CursorLockMode.Confined, Cursor.LockState);
    }
}
