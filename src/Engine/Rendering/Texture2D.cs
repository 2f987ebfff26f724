namespace Engine;

/// <summary>
/// A picture asset: a size, a format and, when the game writes or reads pixels, the pixels themselves
/// (kept in memory only while readable). Nothing is uploaded anywhere.
/// </summary>
public sealed partial class Texture2D : Texture
{
    private int m_width;
    private int m_height;
    private Color32[]? m_pixels;
    // The pixels are a decoded picture's kept copy, shared with other textures of the same file: they are
    // copied before the first write.
    private bool m_pixelsShared;
    private bool m_readable = true;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 x 1 pixels.");
        m_width = width;
        m_height = height;
        Format = format;
        MipmapCount = mipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(width, height))) : 1;
    }

    /// <summary>A texture named as an asset, without pixels until some are written.</summary>
    public Texture2D(string name, int width, int height) : this(width, height)
    {
        Name = name;
    }

    public override int Width => m_width;

    public override int Height => m_height;

    public TextureFormat Format { get; }

    public int MipmapCount { get; private set; }

    /// <summary>Pixels can be read and written; false after <see cref="Apply"/> made it no longer readable.</summary>
    public bool IsReadable => m_readable;

    /// <summary>True once pixels were written (a size-only asset has none).</summary>
    public bool HasPixels => m_pixels is not null;

    /// <summary>The pixel at (x, y) from the bottom left, wrapped or clamped by the wrap mode; clear when none were written.</summary>
    public Color GetPixel(int x, int y)
    {
        if (!CheckReadable())
            return default;
        if (m_pixels is null)
            return Color.clear;
        return m_pixels[Index(x, y)];
    }

    public void SetPixel(int x, int y, Color color)
    {
        if (!CheckReadable())
            return;
        Pixels()[Index(x, y)] = color;
    }

    /// <summary>A copy of every pixel, rows from the bottom.</summary>
    public Color32[] GetPixels32()
    {
        if (!CheckReadable())
            return [];
        return m_pixels is null ? new Color32[m_width * m_height] : (Color32[])m_pixels.Clone();
    }

    /// <summary>Replaces every pixel (rows from the bottom); the array must hold width × height pixels.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (!CheckReadable())
            return;
        if (colors.Length != m_width * m_height)
            throw new ArgumentException("Expected " + (m_width * m_height).ToString(System.Globalization.CultureInfo.InvariantCulture) + " pixels.", nameof(colors));
        Array.Copy(colors, Pixels(), colors.Length);
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var c32 = new Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++)
            c32[i] = colors[i];
        SetPixels32(c32);
    }

    /// <summary>Commits written pixels; with <paramref name="makeNoLongerReadable"/> the pixels are dropped from memory.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (makeNoLongerReadable)
        {
            m_readable = false;
            m_pixels = null;
            ForgetEncoded();
            m_pixelsShared = false;
        }
    }

    private Color32[] Pixels()
    {
        // Whoever asks for the pixels here writes them.
        ForgetEncoded();
        if (m_pixelsShared)
        {
            m_pixels = (Color32[])m_pixels!.Clone();
            m_pixelsShared = false;
        }
        return m_pixels ??= new Color32[m_width * m_height];
    }

    private int Index(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % m_width) + m_width) % m_width;
            y = ((y % m_height) + m_height) % m_height;
        }
        else
        {
            x = Math.Clamp(x, 0, m_width - 1);
            y = Math.Clamp(y, 0, m_height - 1);
        }
        return y * m_width + x;
    }

    private bool CheckReadable()
    {
        if (m_readable)
            return true;
        Log.Error("Texture '" + Name + "' is not readable.");
        return false;
    }
}
