namespace Engine.UI;

/// <summary>
/// A sprite of an atlas on a widget, drawn whole (simple), nine-sliced by its borders, tiled at its
/// pixel size, or filled part way along one axis.
/// </summary>
public class UISprite : UIWidget
{
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    /// <summary>The axis a filled picture is revealed along.</summary>
    public enum FillDirection
    {
        Horizontal,
        Vertical,
    }

    [Cloned] private UIAtlas? m_atlas;
    [Cloned] private string m_spriteName = "";
    [Cloned] private Type m_type = Type.Simple;

    /// <summary>Sliced sprites draw their centre part.</summary>
    public bool fillCenter = true;

    /// <summary>Filled sprites: the axis, the part shown (0 to 1) and whether it is revealed from the far end.</summary>
    public FillDirection fillDirection = FillDirection.Horizontal;
    public float fillAmount = 1f;
    public bool invert;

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
        var inner = sp.hasBorder
            ? UITools.ConvertToTexCoords(sp.x + sp.borderLeft, sp.y + sp.borderTop,
                sp.width - sp.borderLeft - sp.borderRight, sp.height - sp.borderTop - sp.borderBottom, tw, th)
            : outer;
        var border = sp.hasBorder ? new Vector4(sp.borderLeft, sp.borderBottom, sp.borderRight, sp.borderTop) : Vector4.zero;
        UIBasicFill.Fill(geo, m_type, d, outer, inner, border, fillCenter, new Vector2(sp.width, sp.height), fillDirection, fillAmount, invert, drawColor);
    }
}
