/*
 * Checks how GUIMy finds pictures, paints a coloured box and treats the cursor. The picture tests
 * register fake assets under the folder paths GUIMy searches, then compare what its two loaders
 * return, one taking a bare picture name and the other a full path. The box test needs a
 * component, because the box is drawn from a GUI callback while a frame runs and is then read from
 * the draw list. The cursor test compares GUIMy's calls with the HUD's own relay.
 */
namespace Game.Tests;

public class GUIMyTests : GameTest
{
    /// <summary>
    /// Two of these folder sets must never answer: the `_GuiMac/` ones are registered so that a
    /// lookup reaching them would show up in the result.
    /// </summary>
    private static readonly string[] s_all_folders =
    [
        "_GuiMac/_ENG/", "_GuiMac/_CHN/", "_GuiMac/", "_GuiWide/_ENG/", "_GuiWide/_CHN/", "_GuiWide/", "_Gui/",
    ];

    /// <summary>A picture under every folder, each named by its own path.</summary>
    private static void RegisterEverywhere(string name)
    {
        foreach (var folder in s_all_folders)
            Assets.Register(folder + name, new Texture2D(folder + name, 8, 8));
    }

    /// <summary>
    /// Encodes a blank texture, so the bytes are a real JPG whose decoded size is known.
    /// </summary>
    private static byte[] Jpg(int width, int height) => new Texture2D("source", width, height).EncodeToJPG()!;

    /// <summary>
    /// Every folder holds the picture; each answer is taken away in turn, so the answers read as the
    /// order of the lookups, none at the end.
    /// </summary>
    [Theory]
    [InlineData(false, false, "_Gui/")]
    [InlineData(false, true, "_Gui/")]
    [InlineData(true, false, "_GuiWide/_ENG/ _GuiWide/ _Gui/")]
    [InlineData(true, true, "_GuiWide/_CHN/ _GuiWide/ _Gui/")]
    public void Pictures_are_looked_up_by_screen_shape_and_language_and_never_under_the_desktop_folder(bool landscape, bool chinese, string order)
    {
        if (landscape)
            Host.SetDeviceProfile(DeviceProfile.PhoneLandscape);
        globals.s_chinese_version = chinese;
        RegisterEverywhere("splash");

        var answers = new List<string>();
        // Destroying each answer makes the next lookup fall through to the following folder. In
        // landscape with English this yields `_GuiWide/_ENG/`, `_GuiWide/`, `_Gui/`, then null,
        // which ends the loop.
        while (GUIMy.LoadGUITexture("splash") is { } found)
        {
            // Each texture is named by its full path, so cutting off the picture name leaves the
            // folder that answered.
            answers.Add(found.Name[..^"splash".Length]);
            EngineObject.DestroyImmediate(found);
        }
        Assert.Equal(order, string.Join(" ", answers));
    }

    [Fact]
    public void A_texture_asset_wins_else_jpg_bytes_are_decoded_to_the_pictures_size_else_none()
    {
        var asset = Assets.Register("_Gui/both", new Texture2D("both_texture", 4, 4));
        // The JPG is 10 by 10 and the texture 4 by 4, under the same plain path, so only one of
        // them can satisfy the check below.
        Assets.Register("_Gui/both.jpg", new TextAsset("both.jpg", Jpg(10, 10)));
        Assets.Register("_Gui/raw.jpg", new TextAsset("raw.jpg", Jpg(48, 30)));

        Assert.Same(asset, GUIMy.LoadTextureFromResources("_Gui/both"));
        var decoded = Assert.IsType<Texture2D>(GUIMy.LoadTextureFromResources("_Gui/raw"));
        // The decoded texture is named by the path asked for, without `.jpg`, and has a single
        // mipmap level.
        Assert.Equal(("_Gui/raw", 48, 30, 1), (decoded.Name, decoded.Width, decoded.Height, decoded.MipmapCount));
        // Found by the plain name through the GUI lookup as well, a new texture each time.
        var again = GUIMy.LoadGUITexture("raw");
        Assert.Equal((48, 30), (again!.Width, again.Height));
        Assert.NotSame(decoded, again);
        Assert.Null(GUIMy.LoadTextureFromResources("_Gui/missing"));
        Assert.Equal(0, LogLines.Count(LogLevel.Warning));
    }

    [Fact]
    public void Jpg_bytes_that_do_not_decode_give_none_and_are_reported_once()
    {
        Assets.Register("_Gui/broken.jpg", new TextAsset("broken.jpg", [1, 2, 3, 4]));

        Assert.Null(GUIMy.LoadTextureFromResources("_Gui/broken"));
        Assert.Null(GUIMy.LoadGUITexture("broken"));
        // Both loaders reach the same broken asset, yet the log holds one entry for it.
        Assert.Single(LogLines.Entries, e => e.Text.Contains("_Gui/broken.jpg is not a picture", StringComparison.Ordinal));
    }

    private sealed class BoxPainter : Behaviour
    {
        public Color color;

        protected override void OnGUI() => GUIMy.BoxColored(new Rect(1f, 2f, 30f, 40f), color);
    }

    [Fact]
    public void A_coloured_box_is_one_empty_box_in_the_white_style_and_the_gui_colour_is_kept()
    {
        new SceneObject("painter").AddComponent<BoxPainter>(p => p.color = new Color(0.2f, 0.4f, 0.6f, 0.5f));
        Host.RunFrame();

        var box = Assert.Single(Gui.DrawList);
        Assert.Equal((GuiDrawKind.Box, new Rect(1f, 2f, 30f, 40f), new Color(0.2f, 0.4f, 0.6f, 0.5f), ""), (box.Kind, box.Rect, box.Color, box.Text));
        Assert.Same(GUIMy.GetWhiteGUIStyle(), box.Style);
        Assert.Same(GUIMy.GetWhiteTexture(), box.Texture);
        Assert.Same(GUIMy.GetWhiteGUIStyle(), GUIMy.GetWhiteGUIStyle());
        // The box was drawn in its own colour, so white here shows the global GUI colour was put
        // back.
        Assert.Equal(Color.white, Gui.Color);
    }

    [Fact]
    public void On_this_build_the_cursor_calls_change_nothing()
    {
        var hud = new HudFixture().Build(active: true);
        Host.RunFrame();
        // Both starting values are tried, since a call that forced the cursor on or off would go
        // unnoticed if it was already in that state.
        foreach (bool visible in new[] { true, false })
        {
            Cursor.Visible = visible;
            GUIMy.ShowCursor();
            Assert.False(hud.Cursor.ActiveSelf);
            GUIMy.HideCursor();
            GUIMy.HideSystemCursor();
            Assert.Equal(visible, Cursor.Visible);
        }
        // The HUD's own relay does show its cursor: the calls above stopped before it.
        GuiHud.ShowCursor();
        Assert.True(hud.Cursor.ActiveSelf);
    }
}
