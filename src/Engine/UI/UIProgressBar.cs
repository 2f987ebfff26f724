namespace Engine.UI;

/// <summary>
/// A bar showing a value from 0 to 1 by shrinking its foreground widget's filled region, with an optional
/// thumb and change callbacks. <see cref="UISlider"/> lets touches set it, <see cref="UIScrollBar"/> shows
/// a scroll view's position.
/// </summary>
public class UIProgressBar : Behaviour
{
    public enum FillDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    /// <summary>The bar whose change callbacks are running.</summary>
    public static UIProgressBar? current;

    public UIWidget? foregroundWidget;
    public UIWidget? backgroundWidget;
    public Transform? thumb;
    public FillDirection fillDirection = FillDirection.LeftToRight;
    /// <summary>Steps the value snaps to; 0 or 1 for a continuous value.</summary>
    public int numberOfSteps;
    public readonly List<EventDelegate> onChange = new();

    [Cloned] private float m_value = 1f;
    private float m_lastValue = float.NaN;

    public float value
    {
        get
        {
            if (numberOfSteps > 1)
                return MathF.Round(m_value * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return m_value;
        }
        set => Set(value, true);
    }

    public bool isHorizontal => fillDirection is FillDirection.LeftToRight or FillDirection.RightToLeft;

    public bool isInverted => fillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom;

    /// <summary>Sets the value; callbacks run when it changed and <paramref name="notify"/> is set.</summary>
    public void Set(float v, bool notify)
    {
        v = Mathf.Clamp01(v);
        if (m_value == v && !float.IsNaN(m_lastValue))
            return;
        float before = value;
        m_value = v;
        m_lastValue = v;
        ForceUpdate();
        if (notify && before != value && current is null)
        {
            current = this;
            try
            {
                EventDelegate.Execute(onChange);
            }
            finally
            {
                current = null;
            }
        }
    }

    protected override void Start() => ForceUpdate();

    /// <summary>Shows the value on the foreground widget and the thumb.</summary>
    public virtual void ForceUpdate()
    {
        m_lastValue = m_value;
        var fg = foregroundWidget;
        if (fg is null)
            return;
        float v = value;
        fg.drawRegion = isHorizontal
            ? (isInverted ? new Vector4(1f - v, 0f, 1f, 1f) : new Vector4(0f, 0f, v, 1f))
            : (isInverted ? new Vector4(0f, 1f - v, 1f, 1f) : new Vector4(0f, 0f, 1f, v));
        fg.MarkAsChanged();
        UpdateThumb(fg, isInverted ? 1f - v : v);
    }

    protected void UpdateThumb(UIWidget reference, float along)
    {
        if (thumb is null)
            return;
        var c = reference.worldCorners;
        var p = isHorizontal
            ? Vector3.Lerp((c[0] + c[1]) * 0.5f, (c[2] + c[3]) * 0.5f, along)
            : Vector3.Lerp((c[0] + c[3]) * 0.5f, (c[1] + c[2]) * 0.5f, along);
        thumb.Position = p;
    }

    /// <summary>The value under a screen point, along the bar's background (or foreground) widget.</summary>
    protected float ScreenToValue(Vector2 screenPos)
    {
        var w = backgroundWidget ?? foregroundWidget;
        var cam = UICamera.currentCamera;
        if (w is null || cam is null)
            return value;
        var c = w.worldCorners;
        var world = cam.ScreenToWorldPoint(new Vector3(screenPos.x, screenPos.y, 0f));
        var local = w.Transform.InverseTransformPoint(world);
        var lc = w.localCorners;
        float v = isHorizontal
            ? Mathf.InverseLerp(lc[0].x, lc[2].x, local.x)
            : Mathf.InverseLerp(lc[0].y, lc[2].y, local.y);
        _ = c;
        return isInverted ? 1f - v : v;
    }
}

/// <summary>A progress bar that touches and drags set.</summary>
public class UISlider : UIProgressBar
{
    public void OnPress(bool isPressed)
    {
        if (isPressed && UICamera.currentTouch is { } t)
            value = ScreenToValue(t.pos);
    }

    public void OnDrag(Vector2 delta)
    {
        _ = delta;
        if (UICamera.currentTouch is { } t)
            value = ScreenToValue(t.pos);
    }
}

/// <summary>A bar whose foreground is a handle of <see cref="barSize"/> at the value's position: a scroll view's position.</summary>
public class UIScrollBar : UIProgressBar
{
    [Cloned] private float m_size = 1f;

    /// <summary>The handle's share of the bar, 0 to 1.</summary>
    public float barSize
    {
        get => m_size;
        set
        {
            float v = Mathf.Clamp01(value);
            if (m_size == v)
                return;
            m_size = v;
            ForceUpdate();
        }
    }

    public override void ForceUpdate()
    {
        var fg = foregroundWidget;
        if (fg is null)
            return;
        float v = Mathf.Clamp01(value), size = m_size;
        float start = (1f - size) * (isInverted ? 1f - v : v);
        float end = start + size;
        fg.drawRegion = isHorizontal ? new Vector4(start, 0f, end, 1f) : new Vector4(0f, 1f - end, 1f, 1f - start);
        fg.MarkAsChanged();
    }
}
