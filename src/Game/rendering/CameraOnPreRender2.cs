using Engine;

namespace Game;

/// <summary>
/// On the distortion's second camera: follows the main camera's field of view, and before drawing
/// copies the main camera's picture to the screen, so the distortion objects are drawn over it.
/// </summary>
public class CameraOnPreRender2 : Behaviour
{
    private RenderTexture? m_main_cam_render_texture;
    private Camera? m_camera;
    private Camera? m_main_camera;

    public RenderTexture? MainCamRenderTexture => m_main_cam_render_texture;

    public void SetMainCamRenderTexture(RenderTexture? _texture) => m_main_cam_render_texture = _texture;

    public void SetCamera(Camera? _camera) => m_camera = _camera;

    public void SetMainCamera(Camera? _camera) => m_main_camera = _camera;

    protected override void OnPreCull()
    {
        if (m_camera && m_main_camera)
            m_camera!.FieldOfView = m_main_camera!.FieldOfView;
    }

    protected override void OnPreRender()
    {
        if (m_main_cam_render_texture)
            Graphics.Blit(m_main_cam_render_texture, (RenderTexture?)null);
    }
}
