namespace Engine.UI;

/// <summary>
/// A panel whose content is dragged: on the panel's object, it moves the object and shifts the clip
/// offset the other way, so the content scrolls under a fixed clip region. When released it springs the
/// content back within the region, and it keeps its scroll bars in step.
/// </summary>
public class UIScrollView : Behaviour
{
    public enum Movement
    {
        Horizontal,
        Vertical,
        Unrestricted,
        Custom,
    }

    public enum DragEffect
    {
        None,
        Momentum,
        MomentumAndSpring,
    }

    public Movement movement = Movement.Horizontal;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    /// <summary>Released content springs back inside the clip region.</summary>
    public bool restrictWithinPanel = true;
    /// <summary>Content that fits the region is not dragged.</summary>
    public bool disableDragIfFits;
    /// <summary>The axes a custom movement allows (x, y not 0).</summary>
    public Vector2 customMovement = new(1f, 0f);
    public UIProgressBar? horizontalScrollBar;
    public UIProgressBar? verticalScrollBar;

    /// <summary>How much of the drag's speed carries on after release.</summary>
    public float momentumAmount = 35f;

    public System.Action? onDragStarted;
    public System.Action? onDragFinished;

    private UIPanel? m_panel;
    private Vector3 m_momentum;
    private EventDelegate? m_barHook;
    private bool m_ignoreBars;
    private Bounds m_bounds;
    private bool m_calculatedBounds;
    private bool m_pressed;
    private bool m_dragging;

    public UIPanel? panel
    {
        get
        {
            if (!m_panel)
                m_panel = GetComponent<UIPanel>();
            return m_panel;
        }
    }

    public bool isDragging => m_pressed && m_dragging;

    public bool canMoveHorizontally =>
        movement is Movement.Horizontal or Movement.Unrestricted || (movement == Movement.Custom && customMovement.x != 0f);

    public bool canMoveVertically =>
        movement is Movement.Vertical or Movement.Unrestricted || (movement == Movement.Custom && customMovement.y != 0f);

    /// <summary>The content's bounds in the panel's local space (recalculated after <see cref="InvalidateBounds"/>).</summary>
    public Bounds bounds
    {
        get
        {
            if (!m_calculatedBounds)
            {
                m_calculatedBounds = true;
                m_bounds = UITools.CalculateRelativeWidgetBounds(Transform, Transform);
            }
            return m_bounds;
        }
    }

    public void InvalidateBounds() => m_calculatedBounds = false;

    public bool shouldMoveHorizontally => panel is { } p && bounds.size.x > p.finalClipRegion.z + 0.001f;

    public bool shouldMoveVertically => panel is { } p && bounds.size.y > p.finalClipRegion.w + 0.001f;

    private bool shouldMove =>
        !disableDragIfFits || (canMoveHorizontally && shouldMoveHorizontally) || (canMoveVertically && shouldMoveVertically);

    /// <summary>Moves the content by a local offset (the clip region stays where it is on screen).</summary>
    public void MoveRelative(Vector3 relative)
    {
        Transform.LocalPosition += relative;
        if (panel is { } p)
            p.clipOffset -= new Vector2(relative.x, relative.y);
        UpdateScrollbars(false);
    }

    /// <summary>Moves the content by a world offset.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        var a = Transform.InverseTransformPoint(absolute);
        var b = Transform.InverseTransformPoint(Vector3.zero);
        MoveRelative(a - b);
    }

    /// <summary>Brings the content inside the clip region, at once or by a spring; true when it had to move.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var p = panel;
        if (p is null)
            return false;
        var b = bounds;
        var c = p.CalculateConstrainOffset(new Vector2(b.min.x, b.min.y), new Vector2(b.max.x, b.max.y));
        if (!canMoveHorizontally)
            c.x = 0f;
        if (!canMoveVertically)
            c.y = 0f;
        if (c.sqrMagnitude <= 0.1f)
            return false;
        if (!instant && dragEffect == DragEffect.MomentumAndSpring)
            SpringPanel.Begin(SceneObject, Transform.LocalPosition + c, 13f);
        else
            MoveRelative(c);
        return true;
    }

    /// <summary>Puts the content's top-left corner at the region's top-left corner.</summary>
    public void ResetPosition()
    {
        var p = panel;
        if (p is null)
            return;
        InvalidateBounds();
        var b = bounds;
        var r = p.finalClipRegion;
        var offset = new Vector3(
            canMoveHorizontally ? (r.x - r.z * 0.5f) - b.min.x : 0f,
            canMoveVertically ? (r.y + r.w * 0.5f) - b.max.y : 0f, 0f);
        if (offset.sqrMagnitude > 0f)
            MoveRelative(offset);
        else
            UpdateScrollbars(false);
    }

    /// <summary>Shows the content's position on the scroll bars; recalculates the bounds first when asked.</summary>
    public void UpdateScrollbars(bool recalculateBounds)
    {
        if (recalculateBounds)
            InvalidateBounds();
        var p = panel;
        if (p is null || (horizontalScrollBar is null && verticalScrollBar is null))
            return;
        var b = bounds;
        var r = p.finalClipRegion;
        if (horizontalScrollBar is not null)
            ShowOnBar(horizontalScrollBar, b.min.x, b.max.x, r.x - r.z * 0.5f, r.x + r.z * 0.5f, false);
        if (verticalScrollBar is not null)
            ShowOnBar(verticalScrollBar, b.min.y, b.max.y, r.y - r.w * 0.5f, r.y + r.w * 0.5f, true);
    }

    private static void ShowOnBar(UIProgressBar bar, float contentMin, float contentMax, float viewMin, float viewMax, bool fromTop)
    {
        float content = contentMax - contentMin, view = viewMax - viewMin;
        float v = 0f, size = 1f;
        if (content > view + 0.001f)
        {
            v = fromTop ? (contentMax - viewMax) / (content - view) : (viewMin - contentMin) / (content - view);
            size = view / content;
        }
        bar.Set(Mathf.Clamp01(v), false);
        if (bar is UIScrollBar sb)
            sb.barSize = size;
    }

    /// <summary>A touch on the content went down or up (sent by the content's drag forwarders).</summary>
    public void Press(bool pressed)
    {
        if (!IsActiveAndEnabled)
            return;
        if (pressed)
        {
            if (!shouldMove)
                return;
            m_pressed = true;
            m_dragging = false;
            m_momentum = Vector3.zero;
            InvalidateBounds();
            if (SceneObject.GetComponent<SpringPanel>() is { } sp)
                sp.Enabled = false;
            return;
        }
        if (!m_pressed)
            return;
        m_pressed = false;
        if (restrictWithinPanel && RestrictWithinBounds(dragEffect == DragEffect.None))
            m_momentum = Vector3.zero;
        if (dragEffect == DragEffect.None)
            m_momentum = Vector3.zero;
        if (m_dragging)
            onDragFinished?.Invoke();
        m_dragging = false;
    }

    /// <summary>The pressed touch moved: the content follows it along the allowed axes.</summary>
    public void Drag()
    {
        if (!m_pressed || !IsActiveAndEnabled)
            return;
        var touch = UICamera.currentTouch;
        var cam = UICamera.currentCamera;
        if (touch is null || cam is null)
            return;
        if (!m_dragging)
        {
            m_dragging = true;
            onDragStarted?.Invoke();
        }
        var now = cam.ScreenToWorldPoint(new Vector3(touch.pos.x, touch.pos.y, 0f));
        var before = cam.ScreenToWorldPoint(new Vector3(touch.pos.x - touch.delta.x, touch.pos.y - touch.delta.y, 0f));
        var world = now - before;
        var parent = Transform.Parent;
        var offset = parent is null ? world : parent.InverseTransformVector(world);
        if (movement == Movement.Custom)
        {
            offset.x *= customMovement.x;
            offset.y *= customMovement.y;
        }
        else
        {
            if (!canMoveHorizontally)
                offset.x = 0f;
            if (!canMoveVertically)
                offset.y = 0f;
        }
        offset.z = 0f;
        MoveRelative(offset);
        if (dragEffect != DragEffect.None)
            m_momentum = Vector3.Lerp(m_momentum, m_momentum + offset * (0.01f * momentumAmount), 0.67f);
    }

    protected override void Start()
    {
        m_barHook = new EventDelegate(OnScrollBar);
        horizontalScrollBar?.onChange.Add(m_barHook);
        verticalScrollBar?.onChange.Add(m_barHook);
        UpdateScrollbars(true);
    }

    /// <summary>After release the content glides on with its drag speed, slowing down, and stays within the region.</summary>
    protected override void Update()
    {
        if (m_pressed || m_momentum.sqrMagnitude < 0.0001f)
            return;
        float dt = RealTime.deltaTime;
        var step = m_momentum * (dt * 9f);
        m_momentum -= step;
        if (m_momentum.sqrMagnitude < 0.0001f)
            m_momentum = Vector3.zero;
        MoveRelative(step);
        if (restrictWithinPanel && RestrictWithinBounds(dragEffect != DragEffect.MomentumAndSpring))
            m_momentum = Vector3.zero;
    }

    /// <summary>A scroll bar moved: the content follows it.</summary>
    private void OnScrollBar()
    {
        if (m_ignoreBars)
            return;
        float x = horizontalScrollBar is not null ? horizontalScrollBar.value : 0f;
        float y = verticalScrollBar is not null ? verticalScrollBar.value : 0f;
        SetDragAmount(x, y);
    }

    /// <summary>Scrolls to a position of the content: 0 shows its left (top) end, 1 its right (bottom) end.</summary>
    public void SetDragAmount(float x, float y)
    {
        var p = panel;
        if (p is null)
            return;
        var b = bounds;
        var r = p.finalClipRegion;
        var offset = Vector3.zero;
        float viewMin = r.x - r.z * 0.5f, viewMax = r.y + r.w * 0.5f;
        float spanX = b.size.x - r.z, spanY = b.size.y - r.w;
        if (canMoveHorizontally && spanX > 0f)
            offset.x = viewMin - (b.min.x + Mathf.Clamp01(x) * spanX);
        if (canMoveVertically && spanY > 0f)
            offset.y = viewMax - (b.max.y - Mathf.Clamp01(y) * spanY);
        m_ignoreBars = true;
        try
        {
            MoveRelative(offset);
        }
        finally
        {
            m_ignoreBars = false;
        }
    }
}

/// <summary>On a scroll view's content with a collider: passes its touches on to the scroll view.</summary>
public class UIDragScrollView : Behaviour
{
    public UIScrollView? scrollView;

    private UIScrollView? Find()
    {
        if (!scrollView)
            scrollView = GetComponentInParent<UIScrollView>();
        return scrollView;
    }

    public void OnPress(bool pressed) => Find()?.Press(pressed);

    public void OnDrag(Vector2 delta)
    {
        _ = delta;
        Find()?.Drag();
    }
}

/// <summary>
/// Moves a scroll view's panel to a target local position by a real-time spring, shifting the clip offset
/// with it, and calls <see cref="onFinished"/> when it arrives; <see cref="JumpTo"/> does it at once.
/// </summary>
public class SpringPanel : Behaviour
{
    /// <summary>The spring whose finish callback is running.</summary>
    public static SpringPanel? current;

    public Vector3 target = Vector3.zero;
    public float strength = 10f;
    public System.Action? onFinished;

    private UIPanel? m_panel;
    private Transform? m_trans;
    private UIScrollView? m_drag;
    private bool m_initDone;

    private void Init()
    {
        m_initDone = true;
        m_trans = Transform;
        m_panel = GetComponent<UIPanel>();
        m_drag = GetComponent<UIScrollView>();
    }

    protected override void Start()
    {
        if (!m_initDone)
            Init();
    }

    protected override void Update() => AdvanceTowardsPosition();

    /// <summary>One real-time step of the spring.</summary>
    protected virtual void AdvanceTowardsPosition()
    {
        if (!m_initDone)
            Init();
        bool trigger = false;
        var before = m_trans!.LocalPosition;
        var after = UITools.SpringLerp(before, target, strength, RealTime.deltaTime);
        if ((after - target).sqrMagnitude < 0.01f)
        {
            after = target;
            Enabled = false;
            trigger = true;
        }
        m_trans.LocalPosition = after;
        Shift(after - before);
        m_drag?.UpdateScrollbars(false);
        if (trigger)
            Finish();
    }

    /// <summary>The jump itself: straight to the target, the clip offset shifted with it.</summary>
    protected virtual void JumpToInternal()
    {
        if (!m_initDone)
            Init();
        var before = m_trans!.LocalPosition;
        m_trans.LocalPosition = target;
        Shift(target - before);
        m_drag?.UpdateScrollbars(true);
        Finish();
    }

    private void Shift(Vector3 offset)
    {
        if (m_panel is null)
            return;
        var cr = m_panel.clipOffset;
        cr.x -= offset.x;
        cr.y -= offset.y;
        m_panel.clipOffset = cr;
    }

    private void Finish()
    {
        if (onFinished is null)
            return;
        current = this;
        try
        {
            onFinished();
        }
        finally
        {
            current = null;
        }
    }

    /// <summary>Starts the spring of an object (added when missing) towards a local position.</summary>
    public static SpringPanel Begin(SceneObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }

    /// <summary>Puts the panel of an object at a local position at once; the spring stays disabled.</summary>
    public static SpringPanel JumpTo(SceneObject go, Vector3 pos, float strength, System.Action? _onFinished)
    {
        var sp = go.GetComponent<SpringPanel>();
        if (sp is null)
        {
            sp = go.AddComponent<SpringPanel>();
            sp.Init();
        }
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = _onFinished;
        sp.Enabled = false;
        sp.JumpToInternal();
        return sp;
    }
}

/// <summary>On a scroll view's grid: centres the view on the child nearest the middle (by a spring), or on a given child.</summary>
public class UICenterOnChild : Behaviour
{
    public float springStrength = 8f;
    public System.Action? onFinished;
    /// <summary>Called with the child the view centres on.</summary>
    public System.Action<SceneObject?>? onCenter;

    /// <summary>The child the view is centred on.</summary>
    public SceneObject? mCenteredObject;

    private UIScrollView? m_scrollView;

    public SceneObject? centeredObject => mCenteredObject;

    private UIScrollView? FindScrollView()
    {
        if (!m_scrollView)
        {
            m_scrollView = GetComponentInParent<UIScrollView>();
            if (m_scrollView is not null)
                m_scrollView.onDragFinished += Recenter;
        }
        return m_scrollView;
    }

    protected override void Start() => Recenter();

    private static Vector3 PanelCenter(UIPanel p)
    {
        p.GetWorldCorners(out var min, out var max);
        return (min + max) * 0.5f;
    }

    /// <summary>Centres on the active child nearest the middle of the view.</summary>
    public void Recenter()
    {
        var sv = FindScrollView();
        var p = sv?.panel;
        if (p is null)
            return;
        var center = PanelCenter(p);
        float best = float.MaxValue;
        Transform? closest = null;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.SceneObject.ActiveInHierarchy)
                continue;
            float d = (c.Position - center).sqrMagnitude;
            if (d < best)
            {
                best = d;
                closest = c;
            }
        }
        CenterOn(closest, center);
    }

    /// <summary>Centres the view on a child by a spring.</summary>
    public void CenterOn(Transform? target)
    {
        var p = FindScrollView()?.panel;
        if (p is null)
            return;
        CenterOn(target, PanelCenter(p));
    }

    private void CenterOn(Transform? target, Vector3 panelCenter)
    {
        var sv = m_scrollView;
        var p = sv?.panel;
        if (target is null || sv is null || p is null)
        {
            mCenteredObject = null;
            return;
        }
        var pt = p.Transform;
        mCenteredObject = target.SceneObject;
        var offset = pt.InverseTransformPoint(target.Position) - pt.InverseTransformPoint(panelCenter);
        if (!sv.canMoveHorizontally)
            offset.x = 0f;
        if (!sv.canMoveVertically)
            offset.y = 0f;
        offset.z = 0f;
        SpringPanel.Begin(p.SceneObject, pt.LocalPosition - offset, springStrength).onFinished = onFinished;
        onCenter?.Invoke(mCenteredObject);
    }

    /// <summary>Centres the view on a child at once (a screen that opens already scrolled to its item).</summary>
    public void CenterOnJumpTo(Transform? target)
    {
        var sv = FindScrollView();
        var p = sv?.panel;
        if (sv is null || p is null || target is null)
        {
            mCenteredObject = null;
            return;
        }
        var center = PanelCenter(p);
        var pt = p.Transform;
        mCenteredObject = target.SceneObject;
        var offset = pt.InverseTransformPoint(target.Position) - pt.InverseTransformPoint(center);
        if (!sv.canMoveHorizontally)
            offset.x = 0f;
        if (!sv.canMoveVertically)
            offset.y = 0f;
        offset.z = 0f;
        SpringPanel.JumpTo(p.SceneObject, pt.LocalPosition - offset, springStrength, onFinished);
    }
}
