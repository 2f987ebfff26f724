using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Engine.Bench;

/// <summary>A finger that goes down on one point in one frame and up in the next, for ever.</summary>
public sealed class TappingFinger(Vector2 point) : IInputSource
{
    public void Update(RawInput state, long frame)
    {
        if ((frame & 1) == 0)
            state.SetTouch(0, point);
        else
            state.RemoveTouch(0);
    }
}

/// <summary>Sets the accept key's flag and moves the focus every frame, as the menus' input code does.</summary>
[ExecutionOrder(-200)]
public sealed class MenuKeys : Behaviour
{
    private int m_frame;

    protected override void Update()
    {
        UIKeyBinding.s_A_key_down = true;
        UIKeyNavigation.NavigationKeyDown((m_frame++ & 1) == 0 ? KeyCode.RightArrow : KeyCode.LeftArrow);
        UICamera.BlinkSelectedButton();
    }
}

public sealed class ClickSink : Behaviour
{
    public int Clicks;

    public void Count() => Clicks++;
}

/// <summary>
/// One frame of a menu screen: 200 widgets (labels, sprites, textures), 40 buttons with navigation,
/// 30 key bindings, one touch and one key per frame; and the same frame while the screen fades through
/// its root panel, every widget filled again at a new alpha.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBench
{
    private EngineHost m_host = null!;
    private UIPanel m_root = null!;
    private int m_fade;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        const int layer = UIKeyBinding.GUI_LAYER;
        var camObject = new SceneObject("UI Camera") { Layer = layer };
        camObject.Transform.Position = new Vector3(0f, 0f, -100f);
        camObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = Screen.Height * 0.5f;
            c.CullingMask = 1 << layer;
        });
        camObject.AddComponent<UICamera>();
        var root = new SceneObject("Root") { Layer = layer };
        m_root = root.AddComponent<UIPanel>();
        var atlas = new UIAtlas { texture = new Texture2D(512, 512) };
        atlas.AddSprite("button", 0, 0, 64, 64).borderLeft = 8;
        var font = new UIFont("font");
        var texture = new Texture2D(64, 64);
        var sink = new SceneObject("sink").AddComponent<ClickSink>();

        SceneObject Child(string name, float x, float y)
        {
            var go = new SceneObject(name) { Layer = layer };
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(x, y, 0f);
            return go;
        }

        for (int i = 0; i < 200; i++)
        {
            var go = Child("w" + i, (i % 20) * 50f - 500f, (i / 20) * 60f - 300f);
            switch (i % 3)
            {
                case 0:
                    go.AddComponent<UILabel>(l => { l.font = font; l.text = "Label " + i + " [FF0000]red[-]"; l.width = 120; l.height = 30; l.effectStyle = UILabel.Effect.Shadow; });
                    break;
                case 1:
                    go.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = "button"; s.type = UISprite.Type.Sliced; s.depth = 1; });
                    break;
                default:
                    go.AddComponent<UITexture>(t => { t.mainTexture = texture; t.depth = 2; });
                    break;
            }
        }
        for (int i = 0; i < 40; i++)
        {
            var go = Child("b" + i, (i % 8) * 120f - 420f, (i / 8) * 120f + 100f);
            go.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = "button"; s.width = 100; s.height = 100; s.depth = 10; });
            UITools.AddWidgetCollider(go);
            var button = go.AddComponent<UIButton>();
            EventDelegate.Add(button.onClick, sink, nameof(ClickSink.Count));
            go.AddComponent<UIKeyNavigation>(n => n.startsSelected = i == 0);
            if (i < 30)
                go.AddComponent<UIKeyBinding>(k => { k.keyCode = (KeyCode)(i == 0 ? 95 : 96); k.action = i == 0 ? UIKeyBinding.Action.ClickSelected : UIKeyBinding.Action.PressAndClick; });
        }
        new SceneObject("keys").AddComponent<MenuKeys>();
        m_host.RequireModule<InputModule>().Source = new TappingFinger(new Vector2(Screen.Width * 0.5f - 420f, Screen.Height * 0.5f + 100f));
        // The start-up input freeze forgets any focus: the screen gives it a frame later, as menus do.
        m_host.RunFrames(10);
        SceneObject.Find("Root/b0")!.SendMessage("OnSelectVek");
        m_host.RunFrames(120);
        // The scene must really be exercised: taps click, the accept key clicks the focused button.
        if (sink.Clicks < 100 || UICamera.selectedObjectVek is null)
            throw new InvalidOperationException("The benchmark scene does not react to its input: " + sink.Clicks + " clicks, focus " + UICamera.selectedObjectVek);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void Frame() => m_host.RunFrame();

    [Benchmark]
    public void FrameWhileTheScreenFades()
    {
        m_root.alpha = (m_fade++ & 1) == 0 ? 0.5f : 0.75f;
        m_host.RunFrame();
    }
}
