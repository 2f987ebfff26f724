using Engine;

namespace Game;

/// <summary>Static GUI functions.</summary>
public class GUIMy : Behaviour
{
    // Shared by every coloured box; made on first use.
    public static Texture2D? s_white_texture;
    public static GuiStyle? s_white_gui_style;

    // Pictures whose ".jpg" bytes did not decode, reported once each.
    private static readonly HashSet<string> s_undecodable_paths = new(StringComparer.Ordinal);

    /// <summary>Forgets the shared white texture and style, as at program start.</summary>
    public static void ResetStatics()
    {
        s_white_texture = null;
        s_white_gui_style = null;
        s_undecodable_paths.Clear();
    }

    /// <summary>A 16 x 16 opaque white texture without mipmaps and clamped at its edges, made once.</summary>
    public static Texture2D GetWhiteTexture()
    {
        if (s_white_texture is null)
        {
            var texture = new Texture2D(16, 16, TextureFormat.ARGB32, false) { WrapMode = TextureWrapMode.Clamp };
            var pixels = new Color32[16 * 16];
            Array.Fill(pixels, new Color32(255, 255, 255, 255));
            texture.SetPixels32(pixels);
            texture.Apply(false, true);
            s_white_texture = texture;
        }
        return s_white_texture;
    }

    /// <summary>A style whose normal background is the white texture, made once.</summary>
    public static GuiStyle GetWhiteGUIStyle() => s_white_gui_style ??= new GuiStyle { Background = GetWhiteTexture() };

    /// <summary>Hides the HUD and system cursors on desktop builds; nothing on phones.</summary>
    public static void HideCursor()
    {
        if (!PlatformUtils.IsStandalone())
            return;
        GuiHud.HideCursor();
        HideSystemCursor();
    }

    /// <summary>Shows the HUD's own cursor (the system cursor hidden) on desktop builds; nothing on phones.</summary>
    public static void ShowCursor()
    {
        if (!PlatformUtils.IsStandalone())
            return;
        GuiHud.ShowCursor();
        HideSystemCursor();
    }

    /// <summary>Hides the system's mouse cursor on desktop builds; nothing on phones.</summary>
    public static void HideSystemCursor()
    {
        if (PlatformUtils.IsStandalone())
            Cursor.Visible = false;
    }

    /// <summary>
    /// A GUI picture by name: in landscape first "_GuiMac/" (desktop builds) and "_GuiWide/", each
    /// with the language folder and then without; finally "_Gui/". None when nothing is found.
    /// </summary>
    public static Texture? LoadGUITexture(string texture_name)
    {
        if (PlatformUtils.IsLandscape())
        {
            var language = globals.s_chinese_version ? "_CHN/" : "_ENG/";
            if (PlatformUtils.IsStandalone())
            {
                if (LoadTextureFromResources("_GuiMac/" + language + texture_name) is { } mac_language)
                    return mac_language;
                if (LoadTextureFromResources("_GuiMac/" + texture_name) is { } mac)
                    return mac;
            }
            if (LoadTextureFromResources("_GuiWide/" + language + texture_name) is { } wide_language)
                return wide_language;
            if (LoadTextureFromResources("_GuiWide/" + texture_name) is { } wide)
                return wide;
        }
        return LoadTextureFromResources("_Gui/" + texture_name);
    }

    /// <summary>A box of the rectangle filled with the colour, the GUI colour left as it was.</summary>
    public static void BoxColored(Rect _rect, Color _color)
    {
        var previous = Gui.Color;
        Gui.Color = _color;
        Gui.Box(_rect, "", GetWhiteGUIStyle());
        Gui.Color = previous;
    }

    /// <summary>
    /// The texture at a resource path; else the picture stored as raw bytes under the path with ".jpg"
    /// appended, decoded into a new texture of the picture's size and named by the path. None when
    /// neither exists or the bytes are no picture (reported once per path).
    /// </summary>
    public static Texture? LoadTextureFromResources(string path)
    {
        if (Assets.Load<Texture>(path) is { } texture)
            return texture;
        if (Assets.Load<TextAsset>(path + ".jpg") is not { } bytes)
            return null;
        var picture = new Texture2D(1, 1, TextureFormat.RGB24, false) { Name = path };
        if (picture.LoadImage(bytes.Bytes))
            return picture;
        // A texture left at 1 x 1 would show as a blank picture; the callers fall back on none.
        DestroyImmediate(picture);
        if (s_undecodable_paths.Add(path))
            Log.Warning("GUI picture " + path + ".jpg is not a picture that can be decoded");
        return null;
    }
}
