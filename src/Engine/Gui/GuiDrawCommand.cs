namespace Engine;

/// <summary>
/// One thing the GUI pass drew, as recorded for this frame. Colours are final: the GUI colour tint
/// is already applied. A painter would draw higher <see cref="Depth"/> first, then in call order.
/// </summary>
public readonly record struct GuiDrawCommand
{
    public GuiDrawKind Kind { get; init; }

    /// <summary>Screen rectangle in GUI space: pixels from the top left.</summary>
    public Rect Rect { get; init; }

    /// <summary>Fill colour of a box, or tint of a texture.</summary>
    public Color Color { get; init; }

    public string Text { get; init; }

    /// <summary>Colour of the text.</summary>
    public Color TextColor { get; init; }

    public Texture? Texture { get; init; }

    public ScaleMode ScaleMode { get; init; }

    /// <summary>The style used, none for plain boxes and textures.</summary>
    public GuiStyle? Style { get; init; }

    public int FontSize { get; init; }

    public TextAnchor Alignment { get; init; }

    public bool WordWrap { get; init; }

    /// <summary>The GUI depth when drawn; lower depths are on top.</summary>
    public int Depth { get; init; }
}
