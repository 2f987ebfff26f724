namespace Engine;

/// <summary>The default styles of the GUI functions that take none.</summary>
public sealed class GuiSkin
{
    public GuiStyle Box { get; set; } = new() { Name = "box", Alignment = TextAnchor.UpperCenter };

    public GuiStyle Label { get; set; } = new() { Name = "label", WordWrap = true };
}
