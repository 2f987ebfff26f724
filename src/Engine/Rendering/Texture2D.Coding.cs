namespace Engine;

// Picture coding on top of ImageCoding: encode, load from file bytes and bilinear resize.
public sealed partial class Texture2D
{
    // The last JPG made of the pixels as they are and its quality: a player's photo is encoded for its
    // upload and again for its cache file. Any change of the pixels drops it (ForgetEncoded); it is
    // smaller than the pixels the texture holds anyway.
    private byte[]? m_jpg;
    private int m_jpgQuality;

    /// <summary>The texture as JPG bytes at a quality of 1 to 100; none when it is not readable.</summary>
    public byte[]? EncodeToJPG(int quality = 75)
    {
        if (!CheckReadable())
            return null;
        if (m_jpg is null || m_jpgQuality != quality)
        {
            m_jpg = ImageCoding.EncodeJpg(m_pixels ?? new Color32[m_width * m_height], m_width, m_height, quality);
            m_jpgQuality = quality;
        }
        // Each caller owns its bytes.
        return (byte[])m_jpg.Clone();
    }

    private void ForgetEncoded() => m_jpg = null;

    /// <summary>The texture as PNG bytes, alpha kept; none when it is not readable.</summary>
    public byte[]? EncodeToPNG()
    {
        if (!CheckReadable())
            return null;
        return ImageCoding.EncodePng(m_pixels ?? new Color32[m_width * m_height], m_width, m_height);
    }

    /// <summary>
    /// Replaces size and pixels by a decoded JPG or PNG (the texture takes the picture's own size).
    /// A picture that cannot be decoded leaves the texture as it was and answers false.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (!ImageCoding.TryDecode(data, out var pixels, out int width, out int height, out var error, out bool kept))
        {
            Log.Warning("Texture '" + Name + "': picture not loaded: " + error + ".");
            return false;
        }
        SetSizeAndPixels(width, height, pixels);
        m_pixelsShared = kept;
        m_readable = true;
        Apply(false, markNonReadable);
        return true;
    }

    /// <summary>Resizes the picture bilinearly to the new size; false when it is not readable.</summary>
    public bool ResizeBilinear(int width, int height)
    {
        if (width < 1 || height < 1 || width > ImageCoding.MaxSide || height > ImageCoding.MaxSide || (long)width * height > ImageCoding.MaxPixels)
        {
            Log.Error("Texture '" + Name + "': cannot resize to " + width.ToString(System.Globalization.CultureInfo.InvariantCulture) + " x " + height.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
            return false;
        }
        if (!CheckReadable())
            return false;
        if (width == m_width && height == m_height)
            return true;
        var pixels = m_pixels is null
            ? new Color32[width * height]
            : ImageCoding.ResizeBilinear(m_pixels, m_width, m_height, width, height);
        SetSizeAndPixels(width, height, pixels);
        return true;
    }

    private void SetSizeAndPixels(int width, int height, Color32[] pixels)
    {
        ForgetEncoded();
        m_width = width;
        m_height = height;
        m_pixels = pixels;
        m_pixelsShared = false;
        if (MipmapCount > 1)
            MipmapCount = 1 + (int)MathF.Floor(MathF.Log2(Math.Max(width, height)));
    }
}
