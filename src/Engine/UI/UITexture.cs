namespace Engine.UI;

/// <summary>A texture on a widget, drawn through a rectangle of texture coordinates.</summary>
public class UITexture : UIWidget
{
    [Cloned] private Texture? m_texture;
    [Cloned] private Rect m_uvRect = new(0f, 0f, 1f, 1f);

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
        var d = drawingDimensions;
        var r = m_uvRect;
        geo.AddQuad(d.x, d.y, d.z, d.w, r.xMin, r.yMin, r.xMax, r.yMax, drawColor);
    }
}
