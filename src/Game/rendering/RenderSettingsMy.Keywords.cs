using System.Globalization;
using Engine;

namespace Game;

public partial class RenderSettingsMy
{
    /// <summary>Rebuilds keywords, globals, object groups, LOD limits and the shadow-map size from the stored preset.</summary>
    public virtual void UpdateShaderKeywords()
    {
        DisableAllKeywords();
        var q = m_quality_info;
        if (q is null)
            return;
        SetKeyword(VEK_SPECULAR_ON, q.use_specular);
        SetKeyword(VEK_CLOUDS_ON, q.use_clouds);
        SetKeyword(VEK_STREET_REFRACTION_ON, q.use_street_refraction);

        SetActive(rain_splashes_objects, q.use_rain_splashes);
        SetActive(rain_falling_objects, q.use_rain_falling);
        SetActive(reflection_objects, q.use_street_reflection);
        SetActive(thunder_lightning_objects, q.use_thunder_lightning);

        SetKeyword(VEK_STREET_REFLECTION_ON, q.use_street_reflection);
        SetKeyword(VEK_LIGHTNING_ON, q.use_thunder_lightning);
        SetKeyword(VEK_FOG_ON, q.use_fog);
        SetKeyword(VEK_SHADOWS_ON, q.use_dynamic_shadows);
        SetKeyword(VEK_SNOW_ON, q.use_snow);

        CreateShadowMap();

        SetActive(dynamic_clouds, q.use_clouds);
        SetActive(dynamic_fog, q.use_fog);

        // A scene may leave the list unset: no shaders then.
        foreach (var shader in fog_shaders ?? [])
        {
            if (shader)
                shader!.MaximumLod = q.use_fog ? 500 : 450;
        }

        PublishFreezeGlobals(freeze_shader, freeze_texture, freeze_bump);
        SetKeyword(VEK_DOODLE_ON, DoodleOn(doodle));
        PublishHatchGlobals(hatch_0_texture, hatch_1_texture, hatch_fader_texture);

        VekLogger.LogInfo("Maximum LOD level " + QualitySettings.MaximumLodLevel.ToString(CultureInfo.InvariantCulture)
            + ", master texture limit " + QualitySettings.MasterTextureLimit.ToString(CultureInfo.InvariantCulture));

        // The flame distortion stays off: the main camera draws its layer itself.
        DistortionMobileVek.s_flamethrower_enabled = false;
        Shader.DisableKeyword(VEK_DISTORTION_ON);
        var main = Camera.Main;
        if (main)
            main!.CullingMask |= 1 << TRANSPARENT_FX_LAYER;

        int lod = q.shader_lod_n != 0 ? q.shader_lod_n : QualitySettings.MasterTextureLimit != 0 ? 500 : 1000;
        int max_lod = Math.Max(400, lod);
        Shader.GlobalMaximumLod = max_lod;
        QualitySettings.SoftVegetation = max_lod >= 470;
    }

    /// <summary>The dynamic-shadow objects follow the preset and receive the shadow-map size of the screen.</summary>
    public virtual void CreateShadowMap()
    {
        var q = m_quality_info;
        if (q is null)
            return;
        int size = ShadowMapSize(Screen.Width, Screen.Height);
        foreach (var obj in dynamic_shadows_objects)
        {
            if (!obj)
                continue;
            obj!.SetActive(q.use_dynamic_shadows);
            if (q.use_dynamic_shadows)
                obj.BroadcastMessage("SetShadowMapSize", size);
        }
    }

    /// <summary>The longer screen side cut down to a multiple of 32, within 512..2048.</summary>
    public static int ShadowMapSize(int width, int height) => Math.Clamp(Math.Max(width, height) / 32 * 32, 512, 2048);

    /// <summary>All ten keywords off; the overbright, shadow and ground-reflection globals reset.</summary>
    public static void DisableAllKeywords()
    {
        foreach (var k in s_keywords)
            Shader.DisableKeyword(k);
        Shader.SetGlobalFloat("_SpecularOverbrightGlobal", 0f);
        Shader.SetGlobalTexture("_ShadowTextureGlobalVEK", null);
        Shader.SetGlobalTexture("_GroundReflectionTex", null);
    }

    /// <summary>The dissolve textures of the freeze shader, published only when the scene has that shader.</summary>
    internal static void PublishFreezeGlobals(Shader? freeze_shader, Texture? freeze_texture, Texture? freeze_bump)
    {
        if (!freeze_shader)
            return;
        Shader.SetGlobalTexture("_DissolveTex", freeze_texture);
        Shader.SetGlobalTexture("_DissolveBumpMap", freeze_bump);
    }

    /// <summary>The doodle look: the scene's own choice before the main menu first opened, the player's skin after.</summary>
    internal static bool DoodleOn(bool doodle)
    {
        var menu = GuiMainMenu.s_initialized;
        return (doodle && !menu) || (globals.s_doodle_skin && menu);
    }

    /// <summary>The three hatch textures, published only as a complete set.</summary>
    internal static void PublishHatchGlobals(Texture2D? hatch_0_texture, Texture2D? hatch_1_texture, Texture2D? hatch_fader_texture)
    {
        if (!hatch_0_texture || !hatch_1_texture || !hatch_fader_texture)
            return;
        Shader.SetGlobalTexture("_Hatch0Global", hatch_0_texture);
        Shader.SetGlobalTexture("_Hatch1Global", hatch_1_texture);
        Shader.SetGlobalTexture("_HatchFaderGlobal", hatch_fader_texture);
    }

    internal static void SetKeyword(string keyword, bool on)
    {
        if (on)
            Shader.EnableKeyword(keyword);
        else
            Shader.DisableKeyword(keyword);
    }

    internal static void SetActive(SceneObject?[] group, bool active)
    {
        foreach (var obj in group)
        {
            if (obj)
                obj!.SetActive(active);
        }
    }
}
