namespace Engine;

/// <summary>Pixel layout of a render texture.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Shadowmap = 3,
    RGB565 = 4,
    ARGB4444 = 5,
    ARGB1555 = 6,
    Default = 7,
    RHalf = 15,
    R8 = 16,
}

/// <summary>One buffer of a render texture; a default one is the screen's.</summary>
public readonly struct RenderBuffer
{
    internal RenderBuffer(RenderTexture texture) => Texture = texture;

    internal RenderTexture? Texture { get; }
}

/// <summary>
/// A texture cameras render into. Its size and settings are fixed once it is created (on
/// <see cref="Create"/> or its first use as a target); <see cref="Release"/> or destroying it frees it.
/// Nothing is drawn: a camera's render fills it with the camera's background colour, and
/// <see cref="Graphics.Blit(Texture?, RenderTexture?, Material?, int)"/> copies into it, so
/// <see cref="Texture2D.ReadPixels"/> reads what a screen would have shown. The live count counts
/// created textures on the running host.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int m_width;
    private int m_height;
    private bool m_created;
    private Color32 m_fill;
    private Color32[]? m_pixels;
    internal bool m_temporary;
    internal bool m_isScreen;
    internal bool m_temporaryInUse;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        m_width = Math.Max(1, width);
        m_height = Math.Max(1, height);
        Depth = depth;
        Format = format;
        Name = "RenderTexture";
    }

    private static RenderModule? Module => ModuleCache<RenderModule>.Get();

    public override int Width => m_width;

    public override int Height => m_height;

    /// <summary>Sets the width; refused (logged) once the texture is created.</summary>
    public void SetWidth(int width) => Resize(width, m_height);

    /// <summary>Sets the height; refused (logged) once the texture is created.</summary>
    public void SetHeight(int height) => Resize(m_width, height);

    /// <summary>Bits of the depth buffer: 0, 16 or 24.</summary>
    public int Depth { get; set; }

    public RenderTextureFormat Format { get; set; }

    public bool UseMipMap { get; set; }

    public bool IsPowerOfTwo { get; set; }

    /// <summary>Samples per pixel: 1 (off), 2, 4 or 8.</summary>
    public int AntiAliasing { get; set; } = 1;

    /// <summary>Not saved with the scene (runtime textures a component makes for itself).</summary>
    public bool DontSave { get; set; }

    /// <summary>Its colour buffer, to render into with <see cref="Graphics.SetRenderTarget(RenderBuffer, RenderBuffer)"/>.</summary>
    public RenderBuffer ColorBuffer => new(this);

    /// <summary>Its depth buffer (nothing is kept in it headless).</summary>
    public RenderBuffer DepthBuffer => new(this);

    /// <summary>Tells the device the content need not be kept (nothing to do headless).</summary>
    public void DiscardContents()
    {
    }

    /// <summary>Created and not yet released.</summary>
    public bool IsCreated() => m_created;

    /// <summary>Creates the texture; true when it is created (also when it already was).</summary>
    public bool Create()
    {
        if (IsDestroyed)
            return false;
        if (m_created)
            return true;
        m_created = true;
        m_fill = default;
        if (!m_isScreen && !m_temporary)
            Module?.TextureCreated();
        return true;
    }

    /// <summary>Frees the texture; it is created again on its next use.</summary>
    public void Release()
    {
        if (!m_created)
            return;
        m_created = false;
        m_pixels = null;
        if (!m_isScreen && !m_temporary)
            Module?.TextureReleased(this);
    }

    /// <summary>Render textures created and not released on the running host, temporary ones while taken.</summary>
    public static int LiveCount => Module?.LiveRenderTextures ?? 0;

    /// <summary>The target drawing and <see cref="Texture2D.ReadPixels"/> go to; none is the screen.</summary>
    public static RenderTexture? Active
    {
        get => Module?.ActiveTarget;
        set
        {
            if (Module is { } m)
                m.ActiveTarget = value;
        }
    }

    /// <summary>A texture from the pool of temporary ones (made when none of that kind is free).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        Module?.GetTemporary(width, height, depth, format) ?? new RenderTexture(width, height, depth, format) { m_temporary = true, m_temporaryInUse = true };

    /// <summary>Gives a temporary texture back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.m_temporary || !texture.m_temporaryInUse)
            return;
        texture.m_temporaryInUse = false;
        Module?.TemporaryReturned(texture);
    }

    internal override void OnAssetDestroyed() => Release();

    private void Resize(int width, int height)
    {
        if (m_created)
        {
            Log.Error("Render texture '" + Name + "' cannot change its size once created; release it first.");
            return;
        }
        m_width = Math.Max(1, width);
        m_height = Math.Max(1, height);
    }

    // Content: one colour until pixels are copied in.

    internal void Fill(Color color)
    {
        Create();
        m_fill = AtPrecision(color);
        m_pixels = null;
    }

    /// <summary>
    /// A colour as this texture's format stores it: 5 bits of red, 6 of green and 5 of blue and no
    /// alpha in RGB565 (each widened back to 8 bits by repeating its top bits), 8 bits a channel otherwise.
    /// </summary>
    internal Color32 AtPrecision(Color32 c)
    {
        if (Format != RenderTextureFormat.RGB565)
            return c;
        int r = c.r >> 3, g = c.g >> 2, b = c.b >> 3;
        return new Color32((byte)((r << 3) | (r >> 2)), (byte)((g << 2) | (g >> 4)), (byte)((b << 3) | (b >> 2)), 255);
    }

    internal Color32 GetPixel32(int x, int y)
    {
        if (m_pixels is null)
            return m_fill;
        x = Math.Clamp(x, 0, m_width - 1);
        y = Math.Clamp(y, 0, m_height - 1);
        return m_pixels[y * m_width + x];
    }

    /// <summary>Copies a source's picture over this one, scaled by nearest pixel.</summary>
    internal void CopyFrom(Texture source)
    {
        Create();
        switch (source)
        {
            case RenderTexture rt when rt.m_pixels is null:
                m_fill = AtPrecision(rt.m_fill);
                m_pixels = null;
                return;
            case RenderTexture:
            case Texture2D { HasPixels: true, IsReadable: true }:
                var pixels = m_pixels ??= new Color32[m_width * m_height];
                for (int y = 0; y < m_height; y++)
                {
                    int sy = (int)((y + 0.5f) * source.Height / m_height);
                    for (int x = 0; x < m_width; x++)
                    {
                        int sx = (int)((x + 0.5f) * source.Width / m_width);
                        pixels[y * m_width + x] = AtPrecision(source is RenderTexture r ? r.GetPixel32(sx, sy) : (Color32)((Texture2D)source).GetPixel(sx, sy));
                    }
                }
                return;
            default:
                // A picture asset without pixels in memory: nothing to copy.
                return;
        }
    }
}
