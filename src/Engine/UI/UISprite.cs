namespace Engine.UI;

/// <summary>A sprite of an atlas on a widget, drawn whole (simple) or nine-sliced by its borders.</summary>
public class UISprite : UIWidget
{
    public enum Type
    {
        Simple,
        Sliced,
    }

    [Cloned] private UIAtlas? m_atlas;
    [Cloned] private string m_spriteName = "";
    [Cloned] private Type m_type = Type.Simple;

    /// <summary>Sliced sprites draw their centre part.</summary>
    public bool fillCenter = true;

    public UIAtlas? atlas
    {
        get => m_atlas;
        set
        {
            if (ReferenceEquals(m_atlas, value))
                return;
            m_atlas = value;
            MarkAsChanged();
        }
    }

    public string spriteName
    {
        get => m_spriteName;
        set
        {
            value ??= "";
            if (string.Equals(m_spriteName, value, StringComparison.Ordinal))
                return;
            m_spriteName = value;
            MarkAsChanged();
        }
    }

    public Type type
    {
        get => m_type;
        set
        {
            if (m_type == value)
                return;
            m_type = value;
            MarkAsChanged();
        }
    }

    /// <summary>The sprite's data in its atlas (through the replacement); none when missing.</summary>
    public UISpriteData? GetAtlasSprite() => m_atlas?.GetSprite(m_spriteName);

    public override EngineObject? drawMaterial => m_atlas?.effective;

    /// <summary>The sprite's outer rectangle as texture coordinates (x0, y0, x1, y1).</summary>
    public Vector4 outerUV
    {
        get
        {
            var sp = GetAtlasSprite();
            if (sp is null)
                return default;
            var a = m_atlas!.effective;
            return UITools.ConvertToTexCoords(sp.x, sp.y, sp.width, sp.height, a.pixelWidth, a.pixelHeight);
        }
    }

    /// <summary>Sets the widget's size to the sprite's size in atlas pixels.</summary>
    public void MakePixelPerfect()
    {
        var sp = GetAtlasSprite();
        if (sp is null)
            return;
        width = sp.width;
        height = sp.height;
    }

    public override void OnFill(UIGeometry geo)
    {
        var sp = GetAtlasSprite();
        if (sp is null)
            return;
        var a = m_atlas!.effective;
        int tw = a.pixelWidth, th = a.pixelHeight;
        var outer = UITools.ConvertToTexCoords(sp.x, sp.y, sp.width, sp.height, tw, th);
        var d = drawingDimensions;
        var c = drawColor;
        if (m_type == Type.Simple || !sp.hasBorder)
        {
            geo.AddQuad(d.x, d.y, d.z, d.w, outer.x, outer.y, outer.z, outer.w, c);
            return;
        }
        var inner = UITools.ConvertToTexCoords(sp.x + sp.borderLeft, sp.y + sp.borderTop,
            sp.width - sp.borderLeft - sp.borderRight, sp.height - sp.borderTop - sp.borderBottom, tw, th);
        // Borders keep their pixel size; a rectangle smaller than both borders shares it between them.
        float w = d.z - d.x, h = d.w - d.y;
        float bl = sp.borderLeft, br = sp.borderRight, bb = sp.borderBottom, bt = sp.borderTop;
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
}
