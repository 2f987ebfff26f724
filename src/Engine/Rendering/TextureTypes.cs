namespace Engine;

/// <summary>Pixel layout of a texture.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}

/// <summary>What a texture shows outside 0..1.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>How a texture is sampled between pixels.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}
