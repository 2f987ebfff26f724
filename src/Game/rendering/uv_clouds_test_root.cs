using Engine;

namespace Game;

/// <summary>An object drawn with the lightmap shadow: a root one makes the shadow camera render first; each takes its texture and projection.</summary>
public class uv_clouds_test_root : Behaviour
{
    public uv_clouds_test? shadow_renderer;
    public bool is_root;

    protected override void Awake()
    {
        var r = GetComponent<Renderer>();
        var material = r ? r!.Material : null;
        if (material is not null)
            material.MainTextureOffset = Vector2.zero;
    }

    protected override void OnWillRenderObject()
    {
        if (!shadow_renderer)
            return;
        if (is_root)
            shadow_renderer!.RenderShadow();
        var r = GetComponent<Renderer>();
        if (r)
            shadow_renderer!.UpdateInternal(r!);
    }
}
