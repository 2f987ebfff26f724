using Engine;

namespace Game;

/// <summary>
/// One quad slot of a <see cref="GUIQuadMgr"/>: its size and depth, its rectangle of the atlas, and
/// the object whose transform places it. Its corners live in the batcher's arrays at the entries
/// named here, so writing a property rewrites those entries and marks what the mesh must take.
/// </summary>
public sealed class GUISprite
{
    public float m_width;
    public float m_height;
    public float m_depth;
    public Vector2 m_lowerLeftUV;
    public Vector2 m_UVDimensions;
    public SceneObject? m_client;
    public Transform? clientTransform;
    public GUIQuadMgr? m_manager;
    public bool m_hidden;
    public Color m_color = Color.white;
    public Vector3 offset = Vector3.zero;
    public int index;

    // Corners in the client's space: top-left, bottom-left, bottom-right, top-right.
    public Vector3 v1, v2, v3, v4;

    // Entries of the corners in the batcher's vertex, uv and colour arrays.
    public int mv1, mv2, mv3, mv4;
    public int uv1, uv2, uv3, uv4;
    public int cv1, cv2, cv3, cv4;

    // Entries of the two triangles in the batcher's triangle array (set by its drawing position).
    public int tv1, tv2, tv3, tv4, tv5, tv6;

    public GUIQuadMgr? manager
    {
        get => m_manager;
        set => m_manager = value;
    }

    public SceneObject? client
    {
        get => m_client;
        set
        {
            m_client = value;
            clientTransform = value ? value!.Transform : null;
        }
    }

    /// <summary>The sort key: larger depths are drawn first. Changing it re-sorts the drawing list.</summary>
    public float depth
    {
        get => m_depth;
        set
        {
            m_depth = value;
            m_manager?.SortActiveList(this);
        }
    }

    /// <summary>The lower-left corner in texture coordinates; set in atlas pixels from the atlas's top-left.</summary>
    public Vector2 lowerLeftUV
    {
        get => m_lowerLeftUV;
        set
        {
            m_lowerLeftUV = GUIQuadMgr.PixelCoordToUVCoord(value);
            m_manager?.UpdateUV(this);
        }
    }

    /// <summary>The size in texture coordinates; set in atlas pixels.</summary>
    public Vector2 uvDimensions
    {
        get => m_UVDimensions;
        set
        {
            m_UVDimensions = GUIQuadMgr.PixelSpaceToUVSpace(value);
            m_manager?.UpdateUV(this);
        }
    }

    public float width => m_width;

    public float height => m_height;

    /// <summary>A hidden quad has its corners collapsed to the origin; showing places it again when it has a client.</summary>
    public bool hidden
    {
        get => m_hidden;
        set
        {
            if (value == m_hidden)
                return;
            m_hidden = value;
            if (m_manager is null)
                return;
            if (value)
                m_manager.HideSprite(this);
            else
                m_manager.ShowSprite(this);
        }
    }

    public Color color
    {
        get => m_color;
        set
        {
            m_color = value;
            m_manager?.UpdateColors(this);
        }
    }

    public float alpha
    {
        get => m_color.a;
        set
        {
            m_color.a = value;
            m_manager?.UpdateColors(this);
        }
    }

    public void SetSizeXY(float w, float h)
    {
        SetSize(w, h);
        v1 = offset + new Vector3(-w / 2f, h / 2f, 0f);
        v2 = offset + new Vector3(-w / 2f, -h / 2f, 0f);
        v3 = offset + new Vector3(w / 2f, -h / 2f, 0f);
        v4 = offset + new Vector3(w / 2f, h / 2f, 0f);
        Transform();
    }

    public void SetSizeXZ(float w, float h)
    {
        SetSize(w, h);
        v1 = offset + new Vector3(-w / 2f, 0f, h / 2f);
        v2 = offset + new Vector3(-w / 2f, 0f, -h / 2f);
        v3 = offset + new Vector3(w / 2f, 0f, -h / 2f);
        v4 = offset + new Vector3(w / 2f, 0f, h / 2f);
        Transform();
    }

    public void SetSizeYZ(float w, float h)
    {
        SetSize(w, h);
        v1 = offset + new Vector3(0f, h / 2f, -w / 2f);
        v2 = offset + new Vector3(0f, -h / 2f, -w / 2f);
        v3 = offset + new Vector3(0f, -h / 2f, w / 2f);
        v4 = offset + new Vector3(0f, h / 2f, w / 2f);
        Transform();
    }

    /// <summary>New corners in the batcher's plane, and the atlas rectangle of the new size.</summary>
    public void Resize(float w, float h)
    {
        switch (m_manager ? m_manager!.plane : SPRITE_PLANE.XY)
        {
            case SPRITE_PLANE.XY:
                SetSizeXY(w, h);
                break;
            case SPRITE_PLANE.XZ:
                SetSizeXZ(w, h);
                break;
            case SPRITE_PLANE.YZ:
                SetSizeYZ(w, h);
                break;
        }
        uvDimensions = new Vector2(w, h);
    }

    /// <summary>Places the corners through the client's transform (nothing while hidden).</summary>
    public void Transform() => m_manager?.Transform(this);

    /// <summary>Billboarded quads are placed by their batcher; a quad on its own has nothing to do.</summary>
    public void TransformBillboarded()
    {
    }

    private void SetSize(float w, float h)
    {
        m_width = w;
        m_height = h;
    }
}
