using Engine;

namespace Game;

/// <summary>
/// The older distortion set-up: a second camera one step below the main camera renders the chosen
/// layers into a grab texture, published as "_GrabTextureMobile"; the main camera keeps drawing to the screen.
/// </summary>
public class DistortionMobileVekOld : Behaviour
{
    /// <summary>Size of the grab texture against the screen.</summary>
    public float Scale = 1f;
    public FilterMode FilterMode = FilterMode.Bilinear;
    public int CullingMask = -1;
    public RenderTexture? renderTexture;

    private Camera? m_render_camera;

    private static readonly int s_id_grab_texture = Shader.PropertyToID("_GrabTextureMobile");

    public Camera? RenderCamera => m_render_camera;

    protected override void OnEnable()
    {
        if (!m_render_camera)
            Initialize();
        if (m_render_camera)
            m_render_camera!.SceneObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (m_render_camera)
            m_render_camera!.SceneObject.SetActive(false);
    }

    // The grab texture is this set-up's own: released with it, so no level load leaves one behind.
    protected override void OnDestroy()
    {
        if (!renderTexture)
            return;
        if (ReferenceEquals(Shader.GetGlobalTexture("_GrabTextureMobile"), renderTexture))
            Shader.SetGlobalTexture(s_id_grab_texture, null);
        DestroyImmediate(renderTexture);
        renderTexture = null;
    }

    private void Initialize()
    {
        var main = Camera.Main;
        if (!main)
            return;
        var so = new SceneObject(DistortionMobileVek.RenderCameraName);
        var cam = so.AddComponent<Camera>();
        cam.CopyFrom(main!);
        cam.Depth = main!.Depth - 1f;
        cam.CullingMask = CullingMask;
        so.Transform.SetParent(main.Transform, true);
        var texture = new RenderTexture((int)(Screen.Width * Scale), (int)(Screen.Height * Scale), 16)
        {
            FilterMode = FilterMode,
            DontSave = true,
        };
        texture.DiscardContents();
        renderTexture = texture;
        cam.TargetTexture = texture;
        Shader.SetGlobalTexture(s_id_grab_texture, texture);
        m_render_camera = cam;
    }
}
