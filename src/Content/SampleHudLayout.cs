using System.Globalization;
using Engine;
using Engine.UI;

namespace Content;

/// <summary>
/// Where the sample HUD's widgets sit on the screen. The HUD's camera sees one world unit as one
/// screen pixel, and each widget's sides are anchored to the icon panel, which spans the screen: the
/// score and its bar at the top left, the coins and lives at the top right, the multiplier at the top
/// in the middle, the health bar at the bottom left and the weapon buttons at the bottom right, on
/// every screen in both orientations. The widgets follow their anchors when they first show, whenever
/// the HUD resets them (at each mission's start), and, with the camera, at every change of the screen
/// while the HUD is up (another device, or the screen turned), so the next frame shows them in place.
/// </summary>
public sealed class SampleHudLayout : Behaviour
{
    public Camera? ui_camera;

    private DeviceModule? m_device;
    private Action? m_refit;
    private readonly List<UIWidget> m_widgets = new();

    // The HUD comes up at each mission: the screen may have turned since the last one.
    protected override void OnEnable()
    {
        FitCamera();
        // The list gets room for every widget here, in the mission's load, so a refit at a turn in mid-flight
        // fills it without growing it.
        SceneObject.GetComponentsInChildren(true, m_widgets);
        m_widgets.Clear();
        m_device = EngineHost.Current?.GetModule<DeviceModule>();
        if (m_device is not null)
            m_device.ScreenChanged += m_refit ??= Refit;
    }

    protected override void OnDisable()
    {
        if (m_device is not null)
            m_device.ScreenChanged -= m_refit;
        m_device = null;
    }

    /// <summary>Handler of the HUD's "ResetAnchors" at a mission's start.</summary>
    public void ResetAnchors() => FitCamera();

    // Every widget of the HUD and of its loadout shop, hidden ones too: a page shown later keeps the
    // sides it had, and a reset reaches only the shown ones. Parents come before their children.
    private void Refit()
    {
        FitCamera();
        SceneObject.GetComponentsInChildren(true, m_widgets);
        foreach (var widget in m_widgets)
            widget.UpdateAnchors();
        if (Log.Wants(LogLevel.Info))
            Log.Info("HUD: fitted to the screen, " + Describe());
        m_widgets.Clear();
    }

    // What the player sees of the fit: the screen, and how many of the shown widgets the layout anchors lie
    // inside it (an enemy's health bar follows its enemy, on the screen or not).
    private string Describe()
    {
        int shown = 0, inside = 0;
        var centre = ui_camera ? ui_camera!.Transform.Position : Vector3.zero;
        float halfWidth = Screen.Width * 0.5f + 0.5f, halfHeight = Screen.Height * 0.5f + 0.5f;
        foreach (var widget in m_widgets)
        {
            bool anchored = widget.leftAnchor.target is not null || widget.rightAnchor.target is not null
                || widget.bottomAnchor.target is not null || widget.topAnchor.target is not null;
            if (!anchored || !widget.SceneObject.ActiveInHierarchy)
                continue;
            shown++;
            bool within = true;
            foreach (var corner in widget.worldCorners)
                within &= Mathf.Abs(corner.x - centre.x) <= halfWidth && Mathf.Abs(corner.y - centre.y) <= halfHeight;
            if (within)
                inside++;
        }
        return Screen.Width.ToString(CultureInfo.InvariantCulture) + " x " + Screen.Height.ToString(CultureInfo.InvariantCulture)
            + " " + Screen.Orientation + ": " + inside.ToString(CultureInfo.InvariantCulture) + " of the "
            + shown.ToString(CultureInfo.InvariantCulture) + " anchored widgets shown inside it";
    }

    private void FitCamera()
    {
        if (ui_camera)
            ui_camera!.OrthographicSize = Screen.Height * 0.5f;
    }

    /// <summary>
    /// Anchors the four sides of <paramref name="widget"/> to <paramref name="screen"/>: each side a point
    /// between the screen's edges (0 left or bottom, 1 right or top) plus pixels.
    /// </summary>
    public static void Anchor(UIWidget widget, Transform screen, (float Relative, int Pixels) left, (float Relative, int Pixels) right,
        (float Relative, int Pixels) bottom, (float Relative, int Pixels) top)
    {
        widget.leftAnchor = new AnchorPoint(screen, left.Relative, left.Pixels);
        widget.rightAnchor = new AnchorPoint(screen, right.Relative, right.Pixels);
        widget.bottomAnchor = new AnchorPoint(screen, bottom.Relative, bottom.Pixels);
        widget.topAnchor = new AnchorPoint(screen, top.Relative, top.Pixels);
    }

    /// <summary>A widget's size in pixels and its place beside its parent, for widgets the game moves itself.</summary>
    public static void Size(UIWidget widget, int width, int height, float y = 0f)
    {
        widget.width = width;
        widget.height = height;
        widget.Transform.LocalPosition = new Vector3(0f, y, 0f);
    }
}
