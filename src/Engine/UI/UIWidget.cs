namespace Engine.UI;

/// <summary>Where a widget's own origin lies in its rectangle.</summary>
public enum UIPivot
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>One side of a widget tied to another object: a point between the target's edges plus pixels.</summary>
public struct AnchorPoint
{
    /// <summary>The widget, panel or object the side follows; none leaves the side free.</summary>
    public Transform? target;

    /// <summary>0 = the target's left (bottom) edge, 1 = its right (top) edge.</summary>
    public float relative;

    /// <summary>Pixels added to the relative point.</summary>
    public int absolute;

    public AnchorPoint(Transform? target, float relative, int absolute = 0)
    {
        this.target = target;
        this.relative = relative;
        this.absolute = absolute;
    }
}

/// <summary>
/// The base of everything the toolkit draws: a rectangle of a width and height around a pivot, with a
/// depth inside its panel, a colour whose alpha multiplies with the panel's, anchors, and the geometry it
/// fills. Nothing is drawn; the rectangles, corners and geometry are kept for readers.
/// </summary>
public class UIWidget : Behaviour
{
    [Cloned] private Color m_color = Color.white;
    [Cloned] private UIPivot m_pivot = UIPivot.Center;
    [Cloned] private int m_width = 100;
    [Cloned] private int m_height = 100;
    [Cloned] private int m_depth;

    /// <summary>A box collider on the object follows the widget's rectangle.</summary>
    public bool autoResizeBoxCollider;

    public AnchorPoint leftAnchor;
    public AnchorPoint rightAnchor;
    public AnchorPoint bottomAnchor;
    public AnchorPoint topAnchor;

    /// <summary>The part of the rectangle that is filled (x0, y0, x1, y1 from 0 to 1); progress bars shrink it.</summary>
    public Vector4 drawRegion = new(0f, 0f, 1f, 1f);

    private readonly Vector3[] m_corners = new Vector3[4];
    private readonly Vector3[] m_localCorners = new Vector3[4];
    private UIPanel? m_panel;
    private bool m_changed = true;
    private bool m_visible = true;
    internal UIDrawCall? m_drawCall;

    /// <summary>The geometry of the last fill, in the widget's local space.</summary>
    public UIGeometry geometry { get; } = new();

    public Color color
    {
        get => m_color;
        set
        {
            if (m_color == value)
                return;
            bool alphaChanged = m_color.a != value.a;
            m_color = value;
            MarkColorChanged();
            if (alphaChanged)
                UITools.MarkChildWidgetsChanged(Transform);
        }
    }

    public float alpha
    {
        get => m_color.a;
        set
        {
            if (m_color.a == value)
                return;
            m_color.a = value;
            MarkColorChanged();
            // Every widget below draws with this alpha in its own, so a page fades through its root.
            UITools.MarkChildWidgetsChanged(Transform);
        }
    }

    /// <summary>
    /// The alpha as drawn: the widget's own times that of its panel when the panel sits on the
    /// widget's object, else times the nearest widget's or panel's above it.
    /// </summary>
    public float finalAlpha
    {
        get
        {
            float a = m_color.a;
            if (SceneObject.GetComponent<UIPanel>() is { } own)
                return a * own.finalAlpha;
            return a * UITools.AlphaAbove(Transform);
        }
    }

    /// <summary>Order inside the panel: higher depths are drawn over lower ones and take touches first.</summary>
    public int depth
    {
        get => m_depth;
        set
        {
            if (m_depth == value)
                return;
            m_depth = value;
            if (m_panel)
                m_panel!.m_rebuild = true;
        }
    }

    /// <summary>The depth that decides which of several widgets under a touch gets it.</summary>
    public int raycastDepth => (panel is { } p ? p.depth * 1000 : 0) + m_depth;

    public UIPivot pivot
    {
        get => m_pivot;
        set
        {
            if (m_pivot == value)
                return;
            m_pivot = value;
            MarkAsChanged();
        }
    }

    /// <summary>The pivot as a fraction of the rectangle, (0, 0) bottom left.</summary>
    public Vector2 pivotOffset => GetPivotOffset(m_pivot);

    public static Vector2 GetPivotOffset(UIPivot pivot) => pivot switch
    {
        UIPivot.TopLeft => new Vector2(0f, 1f),
        UIPivot.Top => new Vector2(0.5f, 1f),
        UIPivot.TopRight => new Vector2(1f, 1f),
        UIPivot.Left => new Vector2(0f, 0.5f),
        UIPivot.Right => new Vector2(1f, 0.5f),
        UIPivot.BottomLeft => new Vector2(0f, 0f),
        UIPivot.Bottom => new Vector2(0.5f, 0f),
        UIPivot.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };

    public virtual int minWidth => 2;
    public virtual int maxWidth => 100000;
    public virtual int minHeight => 2;
    public virtual int maxHeight => 100000;

    /// <summary>Width in pixels, kept between <see cref="minWidth"/> and <see cref="maxWidth"/>.</summary>
    public int width
    {
        get => m_width;
        set
        {
            int w = Math.Clamp(value, minWidth, Math.Max(minWidth, maxWidth));
            if (m_width == w)
                return;
            m_width = w;
            OnDimensionsChanged();
        }
    }

    public int height
    {
        get => m_height;
        set
        {
            int h = Math.Clamp(value, minHeight, Math.Max(minHeight, maxHeight));
            if (m_height == h)
                return;
            m_height = h;
            OnDimensionsChanged();
        }
    }

    public Vector2 localSize => new(m_width, m_height);

    /// <summary>Set by the panel: false when the panel culls the widget (entirely outside its clip region).</summary>
    public bool isVisible
    {
        get => m_visible;
        internal set => m_visible = value;
    }

    /// <summary>The draw call of the panel that holds this widget's geometry; none when not drawn.</summary>
    public UIDrawCall? drawCall => m_drawCall;

    /// <summary>The nearest panel above (or on) the widget's object.</summary>
    public UIPanel? panel
    {
        get
        {
            if (!m_panel)
                m_panel = GetComponentInParent<UIPanel>();
            return m_panel;
        }
    }

    /// <summary>What the widget's geometry is drawn with (atlas, texture or font); consecutive widgets of one material share a draw call.</summary>
    public virtual EngineObject? drawMaterial => null;

    /// <summary>Corners in local space: bottom left, top left, top right, bottom right (the returned array is reused).</summary>
    public Vector3[] localCorners
    {
        get
        {
            var po = pivotOffset;
            float x0 = -po.x * m_width, y0 = -po.y * m_height;
            float x1 = x0 + m_width, y1 = y0 + m_height;
            m_localCorners[0] = new Vector3(x0, y0);
            m_localCorners[1] = new Vector3(x0, y1);
            m_localCorners[2] = new Vector3(x1, y1);
            m_localCorners[3] = new Vector3(x1, y0);
            return m_localCorners;
        }
    }

    /// <summary>Corners in world space, in the order of <see cref="localCorners"/> (the returned array is reused).</summary>
    public Vector3[] worldCorners
    {
        get
        {
            var local = localCorners;
            var m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < 4; i++)
                m_corners[i] = m.MultiplyPoint3x4(local[i]);
            return m_corners;
        }
    }

    /// <summary>The filled rectangle in local space (x0, y0, x1, y1), after <see cref="drawRegion"/>.</summary>
    public Vector4 drawingDimensions
    {
        get
        {
            var po = pivotOffset;
            float x0 = -po.x * m_width, y0 = -po.y * m_height;
            float x1 = x0 + m_width, y1 = y0 + m_height;
            return new Vector4(
                Mathf.LerpUnclamped(x0, x1, drawRegion.x), Mathf.LerpUnclamped(y0, y1, drawRegion.y),
                Mathf.LerpUnclamped(x0, x1, drawRegion.z), Mathf.LerpUnclamped(y0, y1, drawRegion.w));
        }
    }

    /// <summary>The geometry must be filled again before the next draw.</summary>
    public virtual void MarkAsChanged() => MarkColorChanged();

    /// <summary>
    /// The geometry must be filled again for a new colour or alpha only: a fade changes no size, so a
    /// label keeps its laid-out lines instead of wrapping its text again every frame of the fade.
    /// </summary>
    internal void MarkColorChanged()
    {
        m_changed = true;
        if (m_panel)
            m_panel!.m_rebuild = true;
    }

    /// <summary>Fills the geometry again when it changed; true when it did.</summary>
    public bool UpdateGeometry()
    {
        if (!m_changed)
            return false;
        m_changed = false;
        geometry.Clear();
        OnFill(geometry);
        return true;
    }

    /// <summary>Fills the widget's geometry: vertices, texture coordinates and colours, four per quad.</summary>
    public virtual void OnFill(UIGeometry geo)
    {
    }

    /// <summary>The colour each vertex is drawn with: the widget's colour with the final alpha.</summary>
    protected Color drawColor
    {
        get
        {
            var c = m_color;
            c.a = finalAlpha;
            return c;
        }
    }

    /// <summary>Call after the widget's object moved to another parent: it finds its panel again.</summary>
    public void ParentHasChanged()
    {
        var now = GetComponentInParent<UIPanel>();
        if (now == m_panel)
            return;
        if (m_panel)
            m_panel!.RemoveWidget(this);
        m_panel = now;
        if (m_panel && IsActiveAndEnabled)
            m_panel!.AddWidget(this);
        MarkAsChanged();
    }

    private void OnDimensionsChanged()
    {
        MarkAsChanged();
        if (autoResizeBoxCollider)
            ResizeCollider();
    }

    /// <summary>Depth of the box colliders fitted to widgets, in local units.</summary>
    public const float ColliderDepth = 1f;

    /// <summary>Fits a box collider on the object to the widget's rectangle.</summary>
    public void ResizeCollider()
    {
        var box = GetComponent<BoxCollider>();
        if (box is null)
            return;
        var c = localCorners;
        box.Center = new Vector3((c[0].x + c[2].x) * 0.5f, (c[0].y + c[2].y) * 0.5f, 0f);
        // A thin box rather than a flat one: every physics back end takes a box with some depth.
        box.Size = new Vector3(c[2].x - c[0].x, c[2].y - c[0].y, ColliderDepth);
    }

    protected override void Awake()
    {
        if (autoResizeBoxCollider)
            ResizeCollider();
    }

    protected override void OnEnable()
    {
        m_panel = GetComponentInParent<UIPanel>();
        if (m_panel)
            m_panel!.AddWidget(this);
        MarkAsChanged();
    }

    protected override void OnDisable()
    {
        if (m_panel)
            m_panel!.RemoveWidget(this);
        m_drawCall = null;
    }

    protected override void Start() => UpdateAnchors();

    /// <summary>Handler of "ResetAnchors": the anchored sides follow their targets again.</summary>
    public void ResetAnchors() => UpdateAnchors();

    /// <summary>Puts the anchored sides where their targets are now.</summary>
    public void UpdateAnchors()
    {
        bool horizontal = leftAnchor.target is not null && rightAnchor.target is not null;
        bool vertical = bottomAnchor.target is not null && topAnchor.target is not null;
        if (!horizontal && !vertical)
            return;
        var parent = Transform.Parent;
        var pos = Transform.LocalPosition;
        var po = pivotOffset;
        if (horizontal)
        {
            float l = AnchorValue(leftAnchor, parent, true), r = AnchorValue(rightAnchor, parent, true);
            float w = MathF.Max(r - l, minWidth);
            pos.x = l + po.x * w;
            width = (int)MathF.Round(w);
        }
        if (vertical)
        {
            float b = AnchorValue(bottomAnchor, parent, false), t = AnchorValue(topAnchor, parent, false);
            float h = MathF.Max(t - b, minHeight);
            pos.y = b + po.y * h;
            height = (int)MathF.Round(h);
        }
        Transform.LocalPosition = pos;
    }

    private static float AnchorValue(in AnchorPoint a, Transform? parent, bool horizontal)
    {
        var t = a.target!;
        Vector3 min, max;
        var w = t.SceneObject.GetComponent<UIWidget>();
        var p = w is null ? t.SceneObject.GetComponent<UIPanel>() : null;
        if (w is not null)
        {
            var c = w.worldCorners;
            min = c[0];
            max = c[2];
        }
        else if (p is not null)
        {
            p.GetWorldCorners(out min, out max);
        }
        else
        {
            min = max = t.Position;
        }
        if (parent is not null)
        {
            min = parent.InverseTransformPoint(min);
            max = parent.InverseTransformPoint(max);
        }
        float lo = horizontal ? min.x : min.y, hi = horizontal ? max.x : max.y;
        return Mathf.LerpUnclamped(lo, hi, a.relative) + a.absolute;
    }
}
