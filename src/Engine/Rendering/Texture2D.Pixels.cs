namespace Engine;

public sealed partial class Texture2D
{
    /// <summary>A copy of every pixel as colours, rows from the bottom.</summary>
    public Color[] GetPixels()
    {
        if (!CheckReadable())
            return [];
        var result = new Color[m_width * m_height];
        if (m_pixels is not null)
        {
            for (int i = 0; i < result.Length; i++)
                result[i] = m_pixels[i];
        }
        return result;
    }

    /// <summary>
    /// Copies the rectangle <paramref name="source"/> (pixels from the bottom left) of the active render
    /// target, or the screen when none is active, into this texture at (<paramref name="destX"/>,
    /// <paramref name="destY"/>); what falls outside either is left out. <see cref="Apply"/> commits it.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        if (!CheckReadable())
            return;
        var module = ModuleCache<RenderModule>.Get();
        if (module is null)
            return;
        var from = module.ActiveTarget ?? module.Screen;
        int x0 = (int)source.x, y0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        var pixels = Pixels();
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if (sy < 0 || sy >= from.Height || dy < 0 || dy >= m_height)
                continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if (sx < 0 || sx >= from.Width || dx < 0 || dx >= m_width)
                    continue;
                pixels[dy * m_width + dx] = from.GetPixel32(sx, sy);
            }
        }
    }
}
