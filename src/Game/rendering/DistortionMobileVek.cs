using Engine;

namespace Game;

/// <summary>
/// The screen-grab distortion: while active the main camera renders into a screen-size grab texture,
/// published as "_GrabTextureMobile", and a second camera just above it copies that texture to the
/// screen and draws the distortion objects of the <c>TRANSPARENT_FX</c> layer over it, sampling the
/// same texture. A flamethrower set-up runs only while the render settings allow it.
/// </summary>
public class DistortionMobileVek : Behaviour
{
    /// <summary>This set-up serves the flamethrower: it runs only while <see cref="s_flamethrower_enabled"/>.</summary>
    public bool flamethrower_distortion;

    /// <summary>The grab texture, made on first use.</summary>
    public RenderTexture? renderTexture;

    private Camera? m_render_camera;
    private CameraOnPreRender2? m_on_pre_render;

    public const string RenderCameraName = "RenderTextureCamera";

    /// <summary>The layer the distortion objects are on.</summary>
    public const int TRANSPARENT_FX = RenderSettingsMy.TRANSPARENT_FX_LAYER;

    private static readonly int s_id_grab_texture = Shader.PropertyToID("_GrabTextureMobile");

    /// <summary>Whether the flamethrower distortion may run; the render settings clear it at every quality update.</summary>
    public static bool s_flamethrower_enabled = true;

    /// <summary>The grab texture takes 4 samples a pixel, else 1.</summary>
    public static bool s_anti_aliasing;

    /// <summary>The first flamethrower set-up that initialised: it follows resolution and anti-aliasing changes.</summary>
    public static DistortionMobileVek? s_instance;

    /// <summary>The second camera, once made.</summary>
    public Camera? RenderCamera => m_render_camera;

    public RenderTexture? GetRenderTexture() => renderTexture;

    protected override void OnEnable() => ActivateRenderObjects();

    /// <summary>Makes the set-up on first use, then switches the second camera on and the main camera into the grab texture.</summary>
    public virtual void ActivateRenderObjects()
    {
        if (flamethrower_distortion && !s_flamethrower_enabled)
            return;
        if (!m_render_camera)
            Initialize();
        if (!m_render_camera)
            return;
        m_render_camera!.SceneObject.SetActive(true);
        var main = Camera.Main;
        if (main)
            main!.TargetTexture = renderTexture;
    }

    /// <summary>The second camera (a copy of the main camera one step above it, clearing depth only) and the grab texture.</summary>
    public virtual void Initialize()
    {
        if (flamethrower_distortion && !s_instance)
            s_instance = this;
        // Everything here is a copy of the main camera: without one there is nothing to distort.
        var main = Camera.Main;
        if (!main)
            return;
        var so = new SceneObject(RenderCameraName);
        var cam = so.AddComponent<Camera>();
        cam.CopyFrom(main!);
        cam.Depth = main!.Depth + 1f;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = 1 << TRANSPARENT_FX;
        so.Transform.SetParent(main.Transform, true);
        if (!renderTexture)
            renderTexture = MakeGrabTexture();
        main.TargetTexture = renderTexture;
        Shader.SetGlobalTexture(s_id_grab_texture, renderTexture);
        m_on_pre_render = so.AddComponent<CameraOnPreRender2>();
        m_on_pre_render.SetMainCamRenderTexture(renderTexture);
        m_on_pre_render.SetMainCamera(main);
        m_on_pre_render.SetCamera(cam);
        m_render_camera = cam;
    }

    protected override void OnDisable()
    {
        if (!m_render_camera)
            return;
        m_render_camera!.SceneObject.SetActive(false);
        var main = Camera.Main;
        if (main)
            main!.TargetTexture = null;
    }

    // The grab texture is this set-up's own: kept while only disabled, released with the set-up.
    protected override void OnDestroy()
    {
        if (!renderTexture)
            return;
        var main = Camera.Main;
        if (main && ReferenceEquals(main!.TargetTexture, renderTexture))
            main.TargetTexture = null;
        if (ReferenceEquals(Shader.GetGlobalTexture("_GrabTextureMobile"), renderTexture))
            Shader.SetGlobalTexture(s_id_grab_texture, null);
        DestroyImmediate(renderTexture);
        renderTexture = null;
    }

    /// <summary>Rebuilds the grab texture for the new resolution.</summary>
    public virtual void OnResolutionChangedVek()
    {
        if (!renderTexture)
            return;
        if (m_on_pre_render)
            m_on_pre_render!.SetMainCamRenderTexture(null);
        var main = Camera.Main;
        if (Enabled && main)
            main!.TargetTexture = null;
        Shader.SetGlobalTexture(s_id_grab_texture, null);
        DestroyImmediate(renderTexture);
        renderTexture = MakeGrabTexture();
        Shader.SetGlobalTexture(s_id_grab_texture, renderTexture);
        if (m_on_pre_render)
            m_on_pre_render!.SetMainCamRenderTexture(renderTexture);
        if (Enabled)
            ActivateRenderObjects();
    }

    /// <summary>Rebuilds the grab texture for the new anti-aliasing setting.</summary>
    public virtual void OnAntiAliasingChangedVek() => OnResolutionChangedVek();

    private static RenderTexture MakeGrabTexture()
    {
        var texture = new RenderTexture(Screen.Width, Screen.Height, 16)
        {
            FilterMode = FilterMode.Point,
            AntiAliasing = s_anti_aliasing ? 4 : 1,
            DontSave = true,
        };
        texture.DiscardContents();
        return texture;
    }

    public static void ClearStaticData()
    {
        s_flamethrower_enabled = true;
        s_anti_aliasing = false;
        s_instance = null;
    }
}
