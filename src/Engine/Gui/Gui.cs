namespace Engine;

/// <summary>
/// Immediate-mode GUI functions for the GUI step (OnGUI) of behaviours. Rectangles are screen pixels
/// from the top left. Nothing is drawn: each call adds a command to this frame's draw list
/// (<see cref="DrawList"/>).
/// </summary>
public static class Gui
{
    private static GuiModule? M => ModuleCache<GuiModule>.Get();

    /// <summary>Tint of everything drawn next (white at the start of each GUI pass).</summary>
    public static Color Color
    {
        get => M?.Color ?? Color.white;
        set { if (M is { } m) m.Color = value; }
    }

    /// <summary>Depth of what is drawn next; lower is on top (0 at the start of each GUI pass).</summary>
    public static int Depth
    {
        get => M?.Depth ?? 0;
        set { if (M is { } m) m.Depth = value; }
    }

    /// <summary>Default styles of boxes and labels.</summary>
    public static GuiSkin Skin
    {
        get => M?.Skin ?? new GuiSkin();
        set { if (M is { } m) m.Skin = value; }
    }

    /// <summary>This frame's draw commands in call order.</summary>
    public static IReadOnlyList<GuiDrawCommand> DrawList => M?.DrawList ?? Array.Empty<GuiDrawCommand>();

    /// <summary>A box filled with a colour (times the tint).</summary>
    public static void DrawBox(Rect rect, Color color)
    {
        if (M is not { } m)
            return;
        m.Add(new GuiDrawCommand
        {
            Kind = GuiDrawKind.Box,
            Rect = rect,
            Color = color * m.Color,
            Text = "",
            TextColor = m.Color,
            Depth = m.Depth,
        });
    }

    /// <summary>A box in the skin's box style, with text.</summary>
    public static void Box(Rect rect, string text) => Box(rect, text, null);

    /// <summary>A box in a style: its background tinted by the GUI colour, with text.</summary>
    public static void Box(Rect rect, string text, GuiStyle? style)
    {
        if (M is not { } m)
            return;
        style ??= m.Skin.Box;
        m.Add(Styled(m, GuiDrawKind.Box, rect, text, style));
    }

    /// <summary>Text in the skin's label style.</summary>
    public static void Label(Rect rect, string text) => Label(rect, text, null);

    public static void Label(Rect rect, string text, GuiStyle? style)
    {
        if (M is not { } m)
            return;
        style ??= m.Skin.Label;
        m.Add(Styled(m, GuiDrawKind.Label, rect, text, style));
    }

    /// <summary>A texture over a rectangle, tinted by the GUI colour; a missing texture is an error.</summary>
    public static void DrawTexture(Rect rect, Texture? texture, ScaleMode scaleMode = ScaleMode.StretchToFill)
    {
        if (M is not { } m)
            return;
        if (texture is null)
        {
            Log.Error("Gui.DrawTexture was given no texture.");
            return;
        }
        m.Add(new GuiDrawCommand
        {
            Kind = GuiDrawKind.Texture,
            Rect = rect,
            Color = m.Color,
            Text = "",
            TextColor = m.Color,
            Texture = texture,
            ScaleMode = scaleMode,
            Depth = m.Depth,
        });
    }

    private static GuiDrawCommand Styled(GuiModule m, GuiDrawKind kind, Rect rect, string text, GuiStyle style) => new()
    {
        Kind = kind,
        Rect = rect,
        Color = m.Color,
        Text = text ?? "",
        TextColor = style.TextColor * m.Color,
        Texture = style.Background,
        Style = style,
        FontSize = style.FontSize,
        Alignment = style.Alignment,
        WordWrap = style.WordWrap,
        Depth = m.Depth,
    };
}
