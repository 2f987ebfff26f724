using Engine;
using Engine.UI;

namespace Content;

/// <summary>
/// Where the sample HUD's widgets sit on the screen. The HUD's camera sees one world unit as one
/// screen pixel, and each widget's sides are anchored to the icon panel, which spans the screen: the
/// score and its bar at the top left, the coins and lives at the top right, the multiplier at the top
/// in the middle, the health bar at the bottom left and the weapon buttons at the bottom right, on
/// every screen in both orientations. The widgets follow their anchors when they first show and
/// whenever the HUD resets them (at each mission's start).
/// </summary>
public sealed class SampleHudLayout : Behaviour
{
    public Camera? ui_camera;

    // The HUD comes up at each mission: the screen may have turned since the last one.
    protected override void OnEnable() => FitCamera();

    /// <summary>Handler of the HUD's "ResetAnchors" at a mission's start.</summary>
    public void ResetAnchors() => FitCamera();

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
