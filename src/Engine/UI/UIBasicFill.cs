namespace Engine.UI;

/// <summary>
/// The fills sprites and texture widgets share: the whole picture (simple), nine patches whose
/// borders keep their pixel size (sliced), the picture repeated at its pixel size (tiled), and a part
/// of it revealed along one axis (filled). Quads go in the geometry's corner order; sliced patches go
/// column by column from the left, bottom to top.
/// </summary>
internal static class UIBasicFill
{
    // A widget wider than this many tiles along one side is drawn with tiles this much larger, so a
    // tiny tile cannot fill the geometry with millions of quads.
    private const int MaxTilesPerSide = 256;

    /// <param name="d">Drawing rectangle (x0, y0, x1, y1) in the widget's space.</param>
    /// <param name="outer">The picture's texture rectangle (u0, v0, u1, v1).</param>
    /// <param name="inner">The rectangle inside the borders, as texture coordinates.</param>
    /// <param name="border">Border sizes in pixels (left, bottom, right, top).</param>
    /// <param name="tile">The picture's size in pixels, for tiling.</param>
    public static void Fill(UIGeometry geo, UISprite.Type type, Vector4 d, Vector4 outer, Vector4 inner, Vector4 border, bool fillCenter,
        Vector2 tile, UISprite.FillDirection direction, float amount, bool invert, Color c)
    {
        switch (type)
        {
            case UISprite.Type.Sliced when border != Vector4.zero:
                Sliced(geo, d, outer, inner, border, fillCenter, c);
                break;
            case UISprite.Type.Tiled when tile.x > 0f && tile.y > 0f:
                Tiled(geo, d, outer, tile, c);
                break;
            case UISprite.Type.Filled:
                Filled(geo, d, outer, direction, amount, invert, c);
                break;
            default:
                geo.AddQuad(d.x, d.y, d.z, d.w, outer.x, outer.y, outer.z, outer.w, c);
                break;
        }
    }

    private static void Sliced(UIGeometry geo, Vector4 d, Vector4 outer, Vector4 inner, Vector4 border, bool fillCenter, Color c)
    {
        // Borders keep their pixel size; a rectangle smaller than both borders shares it between them.
        float w = d.z - d.x, h = d.w - d.y;
        float bl = border.x, bb = border.y, br = border.z, bt = border.w;
        if (bl + br > w && bl + br > 0f)
        {
            float k = w / (bl + br);
            bl *= k;
            br *= k;
        }
        if (bb + bt > h && bb + bt > 0f)
        {
            float k = h / (bb + bt);
            bb *= k;
            bt *= k;
        }
        Span<float> xs = stackalloc float[] { d.x, d.x + bl, d.z - br, d.z };
        Span<float> ys = stackalloc float[] { d.y, d.y + bb, d.w - bt, d.w };
        Span<float> us = stackalloc float[] { outer.x, inner.x, inner.z, outer.z };
        Span<float> vs = stackalloc float[] { outer.y, inner.y, inner.w, outer.w };
        for (int ix = 0; ix < 3; ix++)
        {
            for (int iy = 0; iy < 3; iy++)
            {
                if (!fillCenter && ix == 1 && iy == 1)
                    continue;
                geo.AddQuad(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy], us[ix + 1], vs[iy + 1], c);
            }
        }
    }

    private static void Tiled(UIGeometry geo, Vector4 d, Vector4 outer, Vector2 tile, Color c)
    {
        float tw = MathF.Max(tile.x, (d.z - d.x) / MaxTilesPerSide);
        float th = MathF.Max(tile.y, (d.w - d.y) / MaxTilesPerSide);
        // Tiles start at the bottom-left corner; the last column and row show the part that fits.
        for (float x = d.x; x < d.z - 0.001f; x += tw)
        {
            float x1 = MathF.Min(x + tw, d.z);
            float u1 = outer.x + (outer.z - outer.x) * (x1 - x) / tw;
            for (float y = d.y; y < d.w - 0.001f; y += th)
            {
                float y1 = MathF.Min(y + th, d.w);
                float v1 = outer.y + (outer.w - outer.y) * (y1 - y) / th;
                geo.AddQuad(x, y, x1, y1, outer.x, outer.y, u1, v1, c);
            }
        }
    }

    private static void Filled(UIGeometry geo, Vector4 d, Vector4 outer, UISprite.FillDirection direction, float amount, bool invert, Color c)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f)
            return;
        float x0 = d.x, y0 = d.y, x1 = d.z, y1 = d.w;
        float u0 = outer.x, v0 = outer.y, u1 = outer.z, v1 = outer.w;
        if (direction == UISprite.FillDirection.Horizontal)
        {
            // Revealed from the left, or from the right when inverted.
            if (invert)
            {
                x0 = x1 - (x1 - x0) * amount;
                u0 = u1 - (u1 - u0) * amount;
            }
            else
            {
                x1 = x0 + (x1 - x0) * amount;
                u1 = u0 + (u1 - u0) * amount;
            }
        }
        else if (invert)
        {
            y0 = y1 - (y1 - y0) * amount;
            v0 = v1 - (v1 - v0) * amount;
        }
        else
        {
            y1 = y0 + (y1 - y0) * amount;
            v1 = v0 + (v1 - v0) * amount;
        }
        geo.AddQuad(x0, y0, x1, y1, u0, v0, u1, v1, c);
    }
}
