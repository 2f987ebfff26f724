using Engine;

namespace Game;

/// <summary>
/// Reflective ground whose material says, by its "WATERMODE" tag, which pictures it can show: renders
/// them as the surface is about to be drawn, hands the reflection to the material and to every shader
/// as "_GroundReflectionTex", and switches the water keywords to the mode.
/// </summary>
public class LightmapProjShadow : PlanarWaterSurface
{
    public WaterMode m_WaterMode = WaterMode.Refractive;
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;
    public int m_RefractLayers = -1;

    /// <summary>Set while a surface of this class renders its pictures, so the surfaces its cameras see skip theirs.</summary>
    public static bool s_InsideWater;

    protected override float ClipPlaneOffset => m_ClipPlaneOffset;

    public WaterMode GetWaterMode() => Lower(m_HardwareWaterSupport, m_WaterMode);

    protected override void OnWillRenderObject()
    {
        var cam = BeginDrawPass(ref s_InsideWater, out var renderer);
        if (cam is null)
            return;
        try
        {
            m_HardwareWaterSupport = FindHardwareWaterSupport();
            var mode = GetWaterMode();
            CreateWaterObjects(cam, out var reflectionCamera, out var refractionCamera);
            var pos = Transform.Position;
            var normal = Transform.Up;
            int oldPixelLightCount = QualitySettings.PixelLightCount;
            if (m_DisablePixelLights)
                QualitySettings.PixelLightCount = 0;
            UpdateCameraModes(cam, reflectionCamera);
            UpdateCameraModes(cam, refractionCamera);
            var material = renderer.SharedMaterial!;
            if (mode >= WaterMode.Reflective && reflectionCamera)
            {
                RenderReflection(cam, reflectionCamera!, pos, normal, m_ReflectLayers, m_ReflectionTexture);
                material.SetTexture(GroundReflectionTextureName, m_ReflectionTexture);
                Shader.SetGlobalTexture(GroundReflectionTextureName, m_ReflectionTexture);
            }
            if (mode >= WaterMode.Refractive && refractionCamera)
            {
                RenderRefraction(cam, refractionCamera!, pos, normal, m_RefractLayers, m_RefractionTexture);
                material.SetTexture(RefractionTextureName, m_RefractionTexture);
            }
            if (m_DisablePixelLights)
                QualitySettings.PixelLightCount = oldPixelLightCount;
            SetWaterKeywords(mode);
        }
        finally
        {
            s_InsideWater = false;
        }
    }

    /// <summary>The viewing camera's settings on a water camera, its sky included.</summary>
    public void UpdateCameraModes(Camera src, Camera? dest) =>
        PlanarReflection.UpdateCameraModes(src, dest, src.ClearFlags, src.BackgroundColor, true);

    /// <summary>The square textures of the mode and the water cameras of <paramref name="currentCamera"/>.</summary>
    public void CreateWaterObjects(Camera currentCamera, out Camera? reflectionCamera, out Camera? refractionCamera) =>
        CreateSquarePictures(currentCamera, GetWaterMode(), m_TextureSize, out reflectionCamera, out refractionCamera);
}
