namespace Engine.UI;

/// <summary>
/// A texture on a widget, drawn through a rectangle of texture coordinates, filled as a sprite is:
/// whole, nine-sliced by a border in texture pixels, tiled at its pixel size, or filled part way.
/// </summary>
public class UITexture : UIWidget
{
    [Cloned] private Texture? m_texture;
    [Cloned] private Rect m_uvRect = new(0f, 0f, 1f, 1f);
    [Cloned] private Vector4 m_border;
    [Cloned] private UISprite.Type m_type = UISprite.Type.Simple;

    /// <summary>Sliced textures draw their centre part.</summary>
    public bool fillCenter = true;

    /// <summary>Filled textures: the axis, the part shown (0 to 1) and whether it is revealed from the far end.</summary>
    public UISprite.FillDirection fillDirection = UISprite.FillDirection.Horizontal;
    public float fillAmount = 1f;
    public bool invert;

    /// <summary>Border sizes in texture pixels (left, bottom, right, top) that a sliced texture keeps unstretched.</summary>
    public Vector4 border
    {
        get => m_border;
        set
        {
            if (m_border == value)
                return;
            m_border = value;
            MarkAsChanged();
        }
    }

    public UISprite.Type type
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

    /// <summary>The picture shown; none shows nothing.</summary>
    public Texture? mainTexture
    {
        get => m_texture;
        set
        {
            if (ReferenceEquals(m_texture, value))
                return;
            m_texture = value;
            MarkAsChanged();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates.</summary>
    public Rect uvRect
    {
        get => m_uvRect;
        set
        {
            if (m_uvRect == value)
                return;
            m_uvRect = value;
            MarkAsChanged();
        }
    }

    public override EngineObject? drawMaterial => m_texture;

    /// <summary>Sets the widget's size to the texture's.</summary>
    public void MakePixelPerfect()
    {
        if (m_texture is null)
            return;
        width = Mathf.RoundToInt(m_texture.Width * m_uvRect.width);
        height = Mathf.RoundToInt(m_texture.Height * m_uvRect.height);
    }

    public override void OnFill(UIGeometry geo)
    {
        if (m_texture is null)
            return;
        var r = m_uvRect;
        float tw = m_texture.Width, th = m_texture.Height;
        var outer = new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
        // The inner rectangle is the outer one less the border, both in texture pixels, then back to texture coordinates.
        var inner = tw > 0f && th > 0f
            ? new Vector4(r.xMin + m_border.x / tw, r.yMin + m_border.y / th, r.xMax - m_border.z / tw, r.yMax - m_border.w / th)
            : outer;
        var tile = new Vector2(tw * r.width, th * r.height);
        UIBasicFill.Fill(geo, m_type, drawingDimensions, outer, inner, m_border, fillCenter, tile, fillDirection, fillAmount, invert, drawColor);
    }
}
