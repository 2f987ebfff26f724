namespace Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>How a texture fills its rectangle.</summary>
public enum ScaleMode
{
    StretchToFill = 0,
    ScaleAndCrop = 1,
    ScaleToFit = 2,
}

/// <summary>What a GUI draw command draws.</summary>
public enum GuiDrawKind
{
    /// <summary>A filled box (with optional text).</summary>
    Box = 0,
    Texture = 1,
    Label = 2,
}

/// <summary>Whether the system cursor is held in the window.</summary>
public enum CursorLockMode
{
    None = 0,
    Locked = 1,
    Confined = 2,
}
