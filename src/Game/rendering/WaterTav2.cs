using Engine;

namespace Game;

/// <summary>
/// A reflection drawn with a replacement shader, published as the global "_GroundReflectionTex", with
/// an optional refraction on the surface's material; rendered as the surface is about to be drawn.
/// </summary>
public class WaterTav2 : PlanarWaterSurface
{
    public WaterMode m_WaterMode = WaterMode.Refractive;
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;
    public int m_RefractLayers = -1;
    public Shader? replacement_shader;

    /// <summary>Set while a surface of this class renders its pictures, so the surfaces its cameras see skip theirs.</summary>
    public static bool s_InsideWater;

    /// <summary>Near-black and almost transparent, so the shader can tell the reflected scene from empty sky.</summary>
    public static readonly Color ClearColor = new(0f, 0f, 0f, 0.02f);

    protected override float ClipPlaneOffset => m_ClipPlaneOffset;

    public WaterMode GetWaterMode() => Lower(m_HardwareWaterSupport, m_WaterMode);

    protected override void OnWillRenderObject()
    {
        var cam = BeginDrawPass(ref s_InsideWater, out var renderer);
        if (cam is null)
            return;
        try
        {
            var mode = GetWaterMode();
            CreateWaterObjects(cam, out var reflectionCamera, out var refractionCamera);
            var pos = Transform.Position;
            var normal = Transform.Up;
            int oldPixelLightCount = QualitySettings.PixelLightCount;
            if (m_DisablePixelLights)
                QualitySettings.PixelLightCount = 0;
            bool oldFog = RenderSettings.Fog;
            RenderSettings.Fog = false;
            UpdateCameraModes(cam, reflectionCamera);
            UpdateCameraModes(cam, refractionCamera);
            if (mode >= WaterMode.Reflective && reflectionCamera)
            {
                RenderReflection(cam, reflectionCamera!, pos, normal, m_ReflectLayers, m_ReflectionTexture);
                Shader.SetGlobalTexture(GroundReflectionTextureName, m_ReflectionTexture);
            }
            if (mode >= WaterMode.Refractive && refractionCamera)
            {
                RenderRefraction(cam, refractionCamera!, pos, normal, m_RefractLayers, m_RefractionTexture);
                renderer.SharedMaterial!.SetTexture(RefractionTextureName, m_RefractionTexture);
            }
            if (m_DisablePixelLights)
                QualitySettings.PixelLightCount = oldPixelLightCount;
            if (oldFog)
                RenderSettings.Fog = true;
        }
        finally
        {
            s_InsideWater = false;
        }
    }

    protected override void RenderReflectionCamera(Camera reflectionCamera) =>
        reflectionCamera.RenderWithShader(replacement_shader, "RenderType");

    /// <summary>A solid near-black clear; the viewing camera's sky when it clears with one.</summary>
    public void UpdateCameraModes(Camera src, Camera? dest) =>
        PlanarReflection.UpdateCameraModes(src, dest, CameraClearFlags.SolidColor, ClearColor, true);

    /// <summary>The square textures of the mode and the water cameras of <paramref name="currentCamera"/>.</summary>
    public void CreateWaterObjects(Camera currentCamera, out Camera? reflectionCamera, out Camera? refractionCamera) =>
        CreateSquarePictures(currentCamera, GetWaterMode(), m_TextureSize, out reflectionCamera, out refractionCamera);
}
