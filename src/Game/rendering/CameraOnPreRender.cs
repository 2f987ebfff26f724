using Engine;

namespace Game;

/// <summary>
/// Before its camera draws, copies the source picture into a screen-size texture of its own, keeping
/// the source's depth buffer; after the camera drew, shows that texture on the screen.
/// </summary>
public class CameraOnPreRender : Behaviour
{
    private RenderTexture? m_render_texture;
    private RenderTexture? m_main_cam_render_texture;
    private Material? mat;

    public const string CopyShaderName = "Hidden/BlitCopy";

    public RenderTexture? RenderTexture => m_render_texture;

    protected override void Awake()
    {
        m_render_texture = new RenderTexture(Screen.Width, Screen.Height, 16) { FilterMode = FilterMode.Point, DontSave = true };
        m_render_texture.DiscardContents();
    }

    public void SetMainCamRenderTexture(RenderTexture? _texture) => m_main_cam_render_texture = _texture;

    protected override void OnPreRender()
    {
        if (!m_main_cam_render_texture || !m_render_texture)
            return;
        if (!mat)
        {
            var shader = Shader.Find(CopyShaderName);
            if (!shader)
                return;
            mat = new Material(shader!);
        }
        Graphics.SetRenderTarget(m_render_texture!.ColorBuffer, m_main_cam_render_texture!.DepthBuffer);
        Graphics.Blit(m_main_cam_render_texture, mat!);
    }

    protected override void OnPostRender()
    {
        Graphics.SetRenderTarget(null);
        if (m_render_texture)
            Graphics.Blit(m_render_texture, (RenderTexture?)null);
    }

    // The texture is this component's own: released with it, so no level load leaves one behind.
    protected override void OnDestroy()
    {
        if (!m_render_texture)
            return;
        DestroyImmediate(m_render_texture);
        m_render_texture = null;
    }
}
