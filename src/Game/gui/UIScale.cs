using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Shrinks a UI object on screens narrower than 9:16 portrait, in proportion to the aspect, or grows
/// it by the reciprocal when inverted. Applied once and then switched off, unless told to run every frame.
/// </summary>
public class UIScale : Behaviour
{
    public enum Style
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Both = 3,
        BasedOnHeight = 4,
        FillKeepingRatio = 5,
        FitInternalKeepingRatio = 6,
    }

    /// <summary>The aspect (width / height) at and above which the object keeps its initial size.</summary>
    public const float PortraitAspect = 0.5625f;

    /// <summary>At and below this aspect the object keeps its initial size too.</summary>
    public const float NarrowestAspect = 0.25f;

    // Designer values.

    /// <summary>Kept with the scene data; the event camera's aspect is read instead.</summary>
    public Camera? uiCamera;

    /// <summary><see cref="Style.None"/> switches the component off; every other style scales the same way.</summary>
    public Style style = Style.None;

    public bool runOnlyOnce = true;

    /// <summary>The object's x and y scale at 9:16 and wider.</summary>
    public Vector2 initialSize = Vector2.one;

    public bool inverted;

    // Runtime state.

    private bool mStarted;
    private System.Action? m_on_resize;

    protected override void Awake()
    {
        m_on_resize = ScreenSizeChanged;
        UICamera.onScreenResize += m_on_resize;
    }

    protected override void OnDestroy() => UICamera.onScreenResize -= m_on_resize;

    protected override void OnEnable() => UpdateMy();

    protected override void Start() => UpdateMy();

    protected override void Update() => UpdateMy();

    /// <summary>A screen of another size: a scale applied once is applied again (the component stays off).</summary>
    public void ScreenSizeChanged()
    {
        if (mStarted && runOnlyOnce)
            UpdateMy();
    }

    /// <summary>Applies the scale for the current screen.</summary>
    public void UpdateMy()
    {
        if (style == Style.None)
            return;
        // Set at the first application rather than in the start step: a component that runs once
        // switches itself off before it would start, and a resize must still reach it.
        mStarted = true;
        var t = Transform;
        var scale = new Vector3(initialSize.x, initialSize.y, t.LocalScale.z);
        if (Screen.Width > 0 && Screen.Height > 0)
        {
            var cam = UICamera.currentCamera;
            float aspect = cam ? cam!.Aspect : (float)Screen.Width / Screen.Height;
            if (aspect > NarrowestAspect && aspect < PortraitAspect)
            {
                scale.x = initialSize.x * aspect / PortraitAspect;
                scale.y = initialSize.y * aspect / PortraitAspect;
            }
            if (inverted)
            {
                scale.x = 1f / scale.x;
                scale.y = 1f / scale.y;
            }
        }
        if (t.LocalScale != scale)
            t.LocalScale = scale;
        if (runOnlyOnce)
            Enabled = false;
    }
}
