using Engine;

namespace Game;

/// <summary>
/// The ground reflection: when the level camera asks, renders the mirrored street at half the screen
/// resolution without fog (and by default without shadows and pixel lights), publishes it as the
/// global "_GroundReflectionTex" and lends the same texture to the dynamic-shadow renderer, which
/// draws its own pass into it.
/// </summary>
public class WaterTav : PlanarWaterSurface
{
    public WaterMode m_WaterMode = WaterMode.Refractive;
    public Color background_color = new(0f, 0f, 0f, 1f);
    public bool m_DisablePixelLights = true;
    public bool disable_shadows = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;
    public int m_RefractLayers = -1;
    public SceneObject? shared_render_texture_obj;

    /// <summary>Set while a ground reflection renders, so a nested request does nothing.</summary>
    public static bool s_InsideWater;

    public const string ReplacementKeyword = "VEK_REFLECTION_REPLACEMENT_ON";

    protected override float ClipPlaneOffset => m_ClipPlaneOffset;

    public WaterMode GetWaterMode() => Lower(m_HardwareWaterSupport, m_WaterMode);

    /// <summary>Renders the ground reflection for the camera being rendered (the level camera, before it culls).</summary>
    public virtual void OnRenderReflection()
    {
        var cam = Camera.Current;
        if (!cam)
            return;
        if (s_InsideWater)
            return;
        s_InsideWater = true;
        try
        {
            var mode = GetWaterMode();
            CreateWaterObjects(cam!, out var reflectionCamera, out _);
            int oldPixelLightCount = QualitySettings.PixelLightCount;
            if (m_DisablePixelLights)
                QualitySettings.PixelLightCount = 0;
            float oldShadowDistance = QualitySettings.ShadowDistance;
            if (disable_shadows)
                QualitySettings.ShadowDistance = 0f;
            bool oldFog = RenderSettings.Fog;
            RenderSettings.Fog = false;
            UpdateCameraModes(cam!, reflectionCamera);
            if (mode > WaterMode.Simple && reflectionCamera)
            {
                RenderReflection(cam!, reflectionCamera!, Transform.Position, Transform.Up, m_ReflectLayers, m_ReflectionTexture);
                if (SharedObjectActive)
                    shared_render_texture_obj!.SendMessage("OnRenderMy", null, SendOptions.RequireReceiver);
                Shader.SetGlobalTexture(GroundReflectionTextureName, m_ReflectionTexture);
            }
            if (m_DisablePixelLights)
                QualitySettings.PixelLightCount = oldPixelLightCount;
            if (disable_shadows)
                QualitySettings.ShadowDistance = oldShadowDistance;
            if (oldFog)
                RenderSettings.Fog = true;
        }
        finally
        {
            s_InsideWater = false;
        }
    }

    protected override void RenderReflectionCamera(Camera reflectionCamera)
    {
        Shader.EnableKeyword(ReplacementKeyword);
        reflectionCamera.Render();
        Shader.DisableKeyword(ReplacementKeyword);
    }

    private bool SharedObjectActive => shared_render_texture_obj && shared_render_texture_obj!.ActiveInHierarchy;

    /// <summary>The viewing camera's clear mode with this surface's background; no sky.</summary>
    public void UpdateCameraModes(Camera src, Camera? dest) =>
        PlanarReflection.UpdateCameraModes(src, dest, src.ClearFlags, background_color, false);

    /// <summary>
    /// The half-screen reflection texture (new when the longer screen side changed or the texture is
    /// gone, and then handed to the shared object) and the reflection camera of <paramref name="currentCamera"/>.
    /// </summary>
    public void CreateWaterObjects(Camera currentCamera, out Camera? reflectionCamera, out Camera? refractionCamera)
    {
        reflectionCamera = null;
        refractionCamera = null;
        DropCamerasOfGoneViewers();
        if (GetWaterMode() <= WaterMode.Simple)
            return;
        m_TextureSize = Math.Max(Screen.Width, Screen.Height) / 2;
        if (RemakeTexture(ref m_ReflectionTexture, ref m_OldReflectionTextureSize, m_TextureSize, Screen.Width / 2, Screen.Height / 2,
            "__WaterReflection", false))
        {
            m_ReflectionTexture!.WrapMode = TextureWrapMode.Clamp;
            if (SharedObjectActive)
                shared_render_texture_obj!.SendMessage("OnSetRenderTexture", m_ReflectionTexture, SendOptions.RequireReceiver);
        }
        reflectionCamera = WaterCamera(m_ReflectionCameras, currentCamera, "Refl", false, false);
    }
}
