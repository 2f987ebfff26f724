using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A host with a UI scene: an orthographic event camera on the interface layer seeing one pixel per unit
/// (screen centre = world origin), a root panel, scripted input, and helpers for widgets and touches.
/// </summary>
public abstract class UITest : HostTest
{
    protected const int Layer = UIKeyBinding.GUI_LAYER;
    protected readonly ScriptedInput Script;
    protected readonly UICamera EventCamera;
    protected readonly UIPanel Root;

    protected UITest()
    {
        Localization.Clear();
        Script = Host.RequireModule<InputModule>().UseScript();
        var camObject = new SceneObject("UI Camera") { Layer = Layer };
        camObject.Transform.Position = new Vector3(0f, 0f, -100f);
        camObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = Screen.Height * 0.5f;
            c.CullingMask = 1 << Layer;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 1000f;
        });
        EventCamera = camObject.AddComponent<UICamera>();
        Root = new SceneObject("Root") { Layer = Layer }.AddComponent<UIPanel>();
    }

    public override void Dispose()
    {
        Localization.Clear();
        UILocalize.localizedFonts = null;
        base.Dispose();
    }

    /// <summary>Runs past the five frames the event camera ignores after start-up.</summary>
    protected void Settle() => Host.RunFrames(6);

    protected static SceneObject Child(Component parent, string name, float x = 0f, float y = 0f, bool active = true)
    {
        var go = new SceneObject(name, active) { Layer = Layer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        return go;
    }

    /// <summary>A sprite widget with a fitted collider, centred at (x, y) under the parent.</summary>
    protected static UISprite Button(Component parent, string name, float x, float y, int depth = 0, int size = 100, bool collider = true)
    {
        var go = Child(parent, name, x, y);
        var w = go.AddComponent<UISprite>(s =>
        {
            s.width = size;
            s.height = size;
            s.depth = depth;
        });
        if (collider)
            UITools.AddWidgetCollider(go);
        return w;
    }

    /// <summary>The screen pixel that shows a world point.</summary>
    protected static Vector2 ScreenOf(float x, float y) => new(x + Screen.Width * 0.5f, y + Screen.Height * 0.5f);

    /// <summary>A finger down at a world point in the next frame and up the frame after.</summary>
    protected void Tap(float x, float y, int finger = 0)
    {
        long f = Time.FrameCount + 1;
        Script.At(f).Touch(finger, ScreenOf(x, y));
        Script.At(f + 1).Lift(finger);
        Host.RunFrames(2);
    }
}

/// <summary>Writes the toolkit's messages reaching its object as "name:message".</summary>
public sealed class UIEventLog : Behaviour
{
    public List<string> Lines = new();

    private void Note(string what) => Lines.Add(Name + ":" + what);

    public void OnPress(bool pressed) => Note(pressed ? "press" : "release");

    public void OnClick() => Note("click");

    public void OnDragStart() => Note("drag-start");

    public void OnDragEnd() => Note("drag-end");

    public void OnSelect(bool selected) => Note(selected ? "select" : "deselect");
}
