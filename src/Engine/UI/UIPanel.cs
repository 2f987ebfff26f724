namespace Engine.UI;

/// <summary>
/// Holds the widgets below it: their shared alpha, their order, the panel's clip region and culling,
/// and the draw calls they batch into (rebuilt after the frame's steps when something changed).
/// </summary>
[ExecutionOrder(1000)]
public class UIPanel : Behaviour
{
    /// <summary>Every enabled panel, by depth and then by creation.</summary>
    public static readonly List<UIPanel> list = new();

    private static readonly string[] s_clippedShaders =
    {
        UIDrawCall.PlainShader, UIDrawCall.PlainShader + " 1", UIDrawCall.PlainShader + " 2", UIDrawCall.PlainShader + " 3", UIDrawCall.PlainShader + " 4",
    };

    [Cloned] private float m_alpha = 1f;
    [Cloned] private int m_depth;
    public UIDrawCall.Clipping clipping = UIDrawCall.Clipping.None;

    /// <summary>The clip region in local space: centre x, centre y, width, height.</summary>
    public Vector4 baseClipRegion = new(0f, 0f, 300f, 200f);

    /// <summary>Shifts the clip region; scroll views move it against their own movement.</summary>
    public Vector2 clipOffset;

    public Vector2 clipSoftness = new(4f, 4f);

    private readonly List<UIWidget> m_widgets = new(32);
    private readonly List<UIWidget> m_sorted = new(32);
    private readonly List<UIDrawCall> m_drawCalls = new(8);
    private readonly List<UIDrawCall> m_pool = new(8);
    internal bool m_rebuild = true;
    private UIPanel? m_parentPanel;
    private bool m_parentFound;

    public float alpha
    {
        get => m_alpha;
        set
        {
            float a = Mathf.Clamp01(value);
            if (m_alpha == a)
                return;
            m_alpha = a;
            for (int i = 0; i < m_widgets.Count; i++)
                m_widgets[i].MarkColorChanged();
            // The panels below draw with this alpha in theirs.
            UITools.MarkChildWidgetsChanged(Transform);
        }
    }

    /// <summary>The panel's alpha times that of the nearest widget or panel above it (and so every one above).</summary>
    public float finalAlpha => m_alpha * UITools.AlphaAbove(Transform);

    public int depth
    {
        get => m_depth;
        set
        {
            if (m_depth == value)
                return;
            m_depth = value;
            SortList();
        }
    }

    /// <summary>The nearest panel above this one.</summary>
    public UIPanel? parentPanel
    {
        get
        {
            if (!m_parentFound || (m_parentPanel is not null && !m_parentPanel))
            {
                var parent = Transform.Parent;
                m_parentPanel = parent is null ? null : parent.SceneObject.GetComponentInParent<UIPanel>();
                m_parentFound = true;
            }
            return m_parentPanel;
        }
    }

    /// <summary>Draws its widgets with a clipping shader (soft clipping; the cull-only mode does not count).</summary>
    public bool hasClipping => clipping == UIDrawCall.Clipping.SoftClip;

    /// <summary>Culls widgets entirely outside its clip region.</summary>
    public bool culls => clipping is UIDrawCall.Clipping.SoftClip or UIDrawCall.Clipping.VekClip;

    /// <summary>Clip regions in the chain of this panel and those above it.</summary>
    public int clipCount
    {
        get
        {
            int n = 0;
            for (var p = this; p is not null; p = p.parentPanel)
            {
                if (p.culls)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The clip region after the offset: centre x, centre y, width, height in local space.</summary>
    public Vector4 finalClipRegion
    {
        get
        {
            if (clipping == UIDrawCall.Clipping.None)
                return new Vector4(0f, 0f, Screen.Width, Screen.Height);
            return new Vector4(baseClipRegion.x + clipOffset.x, baseClipRegion.y + clipOffset.y, baseClipRegion.z, baseClipRegion.w);
        }
    }

    /// <summary>The size of the view: the clip region's size, or the screen's without clipping.</summary>
    public Vector2 GetViewSize()
    {
        var r = finalClipRegion;
        return new Vector2(r.z, r.w);
    }

    /// <summary>Bottom-left and top-right corners of the clip region in world space.</summary>
    public void GetWorldCorners(out Vector3 min, out Vector3 max)
    {
        var r = finalClipRegion;
        min = Transform.TransformPoint(new Vector3(r.x - r.z * 0.5f, r.y - r.w * 0.5f));
        max = Transform.TransformPoint(new Vector3(r.x + r.z * 0.5f, r.y + r.w * 0.5f));
    }

    /// <summary>The corners of the clip region in world space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            GetWorldCorners(out var min, out var max);
            return new[] { min, new Vector3(min.x, max.y, min.z), max, new Vector3(max.x, min.y, max.z) };
        }
    }

    public IReadOnlyList<UIWidget> widgets => m_widgets;

    /// <summary>The batches of the last rebuild, in drawing order.</summary>
    public IReadOnlyList<UIDrawCall> drawCalls => m_drawCalls;

    internal void AddWidget(UIWidget w)
    {
        if (!m_widgets.Contains(w))
            m_widgets.Add(w);
        m_rebuild = true;
    }

    internal void RemoveWidget(UIWidget w)
    {
        if (m_widgets.Remove(w))
            m_rebuild = true;
    }

    /// <summary>Whether a world point lies inside the clip regions of this panel and those above it.</summary>
    public bool IsVisible(Vector3 worldPos)
    {
        for (var p = this; p is not null; p = p.parentPanel)
        {
            if (!p.culls)
                continue;
            var local = p.Transform.InverseTransformPoint(worldPos);
            var r = p.finalClipRegion;
            if (MathF.Abs(local.x - r.x) > r.z * 0.5f || MathF.Abs(local.y - r.y) > r.w * 0.5f)
                return false;
        }
        return true;
    }

    /// <summary>False when the widget lies entirely outside the clip region of this panel or one above it.</summary>
    public bool IsVisible(UIWidget w)
    {
        if (!w.IsActiveAndEnabled || w.alpha < 0.001f)
            return false;
        Vector3[]? corners = null;
        for (var p = this; p is not null; p = p.parentPanel)
        {
            if (!p.culls)
                continue;
            corners ??= w.worldCorners;
            var r = p.finalClipRegion;
            float minX = r.x - r.z * 0.5f, maxX = r.x + r.z * 0.5f, minY = r.y - r.w * 0.5f, maxY = r.y + r.w * 0.5f;
            var t = p.Transform;
            var a = t.InverseTransformPoint(corners[0]);
            var b = t.InverseTransformPoint(corners[2]);
            float x0 = MathF.Min(a.x, b.x), x1 = MathF.Max(a.x, b.x), y0 = MathF.Min(a.y, b.y), y1 = MathF.Max(a.y, b.y);
            if (x1 < minX || x0 > maxX || y1 < minY || y0 > maxY)
                return false;
        }
        return true;
    }

    /// <summary>The offset that brings the bounds (min, max in local space) inside the clip region.</summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        var r = finalClipRegion;
        float cx = r.x, cy = r.y, hw = r.z * 0.5f, hh = r.w * 0.5f;
        return new Vector3(ConstrainAxis(min.x, max.x, cx - hw, cx + hw), ConstrainAxis(min.y, max.y, cy - hh, cy + hh), 0f);
    }

    private static float ConstrainAxis(float contentMin, float contentMax, float viewMin, float viewMax)
    {
        float contentSize = contentMax - contentMin, viewSize = viewMax - viewMin;
        if (contentSize <= viewSize)
            return contentMin < viewMin ? viewMin - contentMin : contentMax > viewMax ? viewMax - contentMax : 0f;
        if (contentMin > viewMin)
            return viewMin - contentMin;
        if (contentMax < viewMax)
            return viewMax - contentMax;
        return 0f;
    }

    private static readonly List<UIWidget> s_scratch = new(32);

    protected override void OnEnable()
    {
        m_parentFound = false;
        if (!list.Contains(this))
            list.Add(this);
        SortList();
        m_rebuild = true;
        // The first batch is made with the panel (at its scene's load), not when a widget first shows.
        if (m_pool.Count == 0 && m_drawCalls.Count == 0)
            m_pool.Add(new UIDrawCall());
        // Widgets enabled before this panel existed found another panel (or none): they move here.
        SceneObject.GetComponentsInChildren(false, s_scratch);
        for (int i = 0; i < s_scratch.Count; i++)
        {
            var w = s_scratch[i];
            if (w.IsActiveAndEnabled && !m_widgets.Contains(w) && w.GetComponentInParent<UIPanel>() == this)
                w.ParentHasChanged();
        }
        s_scratch.Clear();
    }

    protected override void OnDisable()
    {
        list.Remove(this);
        m_drawCalls.Clear();
    }

    private static void SortList()
    {
        // Insertion sort: stable, and the list is nearly sorted.
        for (int i = 1; i < list.Count; i++)
        {
            var p = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], p) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = p;
        }
    }

    private static int Compare(UIPanel a, UIPanel b) =>
        a.m_depth != b.m_depth ? a.m_depth.CompareTo(b.m_depth) : a.InstanceId.CompareTo(b.InstanceId);

    /// <summary>After the frame's steps: culling, changed geometry and the draw calls.</summary>
    protected override void LateUpdate() => UpdateSelf();

    /// <summary>Brings culling, geometry and draw calls up to date now.</summary>
    public void UpdateSelf()
    {
        var ws = m_widgets;
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            bool visible = IsVisible(w);
            if (visible != w.isVisible)
            {
                w.isVisible = visible;
                m_rebuild = true;
            }
            if (w.UpdateGeometry())
                m_rebuild = true;
        }
        if (m_rebuild)
            FillDrawCalls();
    }

    private void FillDrawCalls()
    {
        m_rebuild = false;
        for (int i = 0; i < m_drawCalls.Count; i++)
            m_pool.Add(m_drawCalls[i]);
        m_drawCalls.Clear();

        var sorted = m_sorted;
        sorted.Clear();
        for (int i = 0; i < m_widgets.Count; i++)
        {
            var w = m_widgets[i];
            w.m_drawCall = null;
            if (w.isVisible && w.geometry.hasVertices)
                sorted.Add(w);
        }
        for (int i = 1; i < sorted.Count; i++)
        {
            var w = sorted[i];
            int j = i - 1;
            while (j >= 0 && (sorted[j].depth > w.depth || (sorted[j].depth == w.depth && sorted[j].InstanceId > w.InstanceId)))
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = w;
        }

        int clips = clipCount;
        bool clipped = hasClipping;
        UIDrawCall? dc = null;
        for (int i = 0; i < sorted.Count; i++)
        {
            var w = sorted[i];
            var mat = w.drawMaterial;
            if (dc is null || !ReferenceEquals(dc.material, mat))
            {
                dc = RentDrawCall();
                dc.material = mat;
                dc.depthStart = w.depth;
                dc.clipCount = clips;
                dc.isClipped = clipped;
                if (clipped)
                {
                    dc.shaderName = s_clippedShaders[Math.Min(clips, s_clippedShaders.Length - 1)];
                    dc.clipSoftness = clipSoftness;
                    int n = 0;
                    for (var p = this; p is not null && n < UIDrawCall.MaxClipRanges; p = p.parentPanel)
                    {
                        if (!p.hasClipping)
                            continue;
                        var r = p.finalClipRegion;
                        dc.clipRanges[n++] = new Vector4(r.x, r.y, r.z * 0.5f, r.w * 0.5f);
                    }
                }
                m_drawCalls.Add(dc);
            }
            dc.depthEnd = w.depth;
            dc.widgetCount++;
            dc.vertexCount += w.geometry.vertexCount;
            w.m_drawCall = dc;
        }
    }

    private UIDrawCall RentDrawCall()
    {
        UIDrawCall dc;
        if (m_pool.Count > 0)
        {
            dc = m_pool[^1];
            m_pool.RemoveAt(m_pool.Count - 1);
        }
        else
            dc = new UIDrawCall();
        dc.Reset(this);
        return dc;
    }

    /// <summary>The widgets' drawn vertices in total (for tools and tests).</summary>
    public int vertexCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_drawCalls.Count; i++)
                n += m_drawCalls[i].vertexCount;
            return n;
        }
    }

    internal static void ResetStatics() => list.Clear();
}
