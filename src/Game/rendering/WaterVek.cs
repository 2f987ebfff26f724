using Engine;

namespace Game;

/// <summary>
/// Reflective and refractive water: as the surface is about to be drawn for a camera, renders the
/// mirrored and the refracted picture of that camera's view (whichever its layer masks ask for) into
/// screen-sized textures on the surface's material, and switches the global water keywords to match.
/// </summary>
public class WaterVek : PlanarWaterSurface
{
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float texture_size_screen_ratio = 1f;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers;
    public int m_RefractLayers;
    public Camera? refractionCameraPreset;

    /// <summary>Set while a surface of this class renders its pictures, so the surfaces its cameras see skip theirs.</summary>
    public static bool s_InsideWater;

    protected override float ClipPlaneOffset => m_ClipPlaneOffset;

    protected override void OnWillRenderObject()
    {
        var cam = BeginDrawPass(ref s_InsideWater, out var renderer);
        if (cam is null)
            return;
        try
        {
            CreateWaterObjects(cam, out var reflectionCamera, out var refractionCamera);
            var pos = Transform.Position;
            var normal = Vector3.up;
            int oldPixelLightCount = QualitySettings.PixelLightCount;
            if (m_DisablePixelLights)
                QualitySettings.PixelLightCount = 0;
            UpdateCameraModes(cam, reflectionCamera);
            UpdateCameraModes(cam, refractionCamera);
            var material = renderer.SharedMaterial!;
            if (m_ReflectLayers != 0 && reflectionCamera)
            {
                RenderReflection(cam, reflectionCamera!, pos, normal, m_ReflectLayers, m_ReflectionTexture);
                material.SetTexture(ReflectionTextureName, m_ReflectionTexture);
            }
            if (m_RefractLayers != 0 && refractionCamera)
            {
                RenderRefraction(cam, refractionCamera!, pos, normal, m_RefractLayers, m_RefractionTexture);
                material.SetTexture(RefractionTextureName, m_RefractionTexture);
            }
            if (m_DisablePixelLights)
                QualitySettings.PixelLightCount = oldPixelLightCount;
            SetWaterKeywords(m_RefractLayers != 0 ? WaterMode.Refractive : m_ReflectLayers != 0 ? WaterMode.Reflective : WaterMode.Simple);
        }
        finally
        {
            s_InsideWater = false;
        }
    }

    /// <summary>The viewing camera's settings on a water camera, its sky included.</summary>
    public void UpdateCameraModes(Camera src, Camera? dest) =>
        PlanarReflection.UpdateCameraModes(src, dest, src.ClearFlags, src.BackgroundColor, true);

    /// <summary>
    /// Makes or reuses the textures (sized from the screen width) and the water cameras of
    /// <paramref name="currentCamera"/>; a picture whose mask is empty gets neither.
    /// </summary>
    public void CreateWaterObjects(Camera currentCamera, out Camera? reflectionCamera, out Camera? refractionCamera)
    {
        reflectionCamera = null;
        refractionCamera = null;
        DropCamerasOfGoneViewers();
        if (m_ReflectLayers != 0)
        {
            int height = ScaleToScreen();
            RemakeTexture(ref m_ReflectionTexture, ref m_OldReflectionTextureSize, m_TextureSize, m_TextureSize, height, "__WaterReflection", true);
            reflectionCamera = WaterCamera(m_ReflectionCameras, currentCamera, "Refl", true, true);
        }
        if (m_RefractLayers != 0)
        {
            int height = ScaleToScreen();
            RemakeTexture(ref m_RefractionTexture, ref m_OldRefractionTextureSize, m_TextureSize, m_TextureSize, height, "__WaterRefraction", false);
            refractionCamera = WaterCamera(m_RefractionCameras, currentCamera, "Refr", true, false, refractionCameraPreset);
        }
    }

    // The width is the size key: a change of the screen height alone keeps the textures.
    private int ScaleToScreen()
    {
        texture_size_screen_ratio = Mathf.Clamp(texture_size_screen_ratio, 0.1f, 1f);
        m_TextureSize = (int)(Screen.Width * texture_size_screen_ratio);
        return (int)(Screen.Height * texture_size_screen_ratio);
    }
}
