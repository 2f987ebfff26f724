namespace Engine;

/// <summary>Base of picture assets: a size in pixels and how it is sampled.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>0 (off) to 16.</summary>
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Shifts the mip level the texture is sampled at: below 0 sharper, above 0 blurrier (stored; nothing is sampled headless).</summary>
    public float MipMapBias { get; set; }
}
