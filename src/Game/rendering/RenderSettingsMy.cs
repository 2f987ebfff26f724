using Engine;

namespace Game;

/// <summary>
/// The scene's look: turns the quality preset into global keywords, global shader values, shader LOD
/// limits, quality-dependent object groups and the dynamic shadow-map size, and publishes the cloud,
/// snow, fog, camera and BRDF globals every frame. One per level scene; the newest one is current.
/// </summary>
public partial class RenderSettingsMy : Behaviour
{
    public bool doodle;
    public bool vehicles_lights_enabled;

    /// <summary>The camera that renders the level's cloud layer; the level-part seek moves it along z.</summary>
    public Camera? camera_cloud;

    public float u_shift = 0.5f;
    public float v_shift = 0.5f;
    public Color clouds_shadow_color = new(0.5f, 0.5f, 0.5f, 1f);
    public Texture? clouds_texture;
    public float clouds_uv_tiling = 1f;
    public Color sun_color = new(0.5f, 0.5f, 0.5f, 1f);

    public Texture? fog_texture;
    public float fog_height;
    public Color fog_color = new(0.5f, 0.5f, 0.5f, 1f);
    public Vector2 fog_shadow_offset;
    public Shader?[] fog_shaders = [];

    public Texture? snow_texture;
    public float snow_uv_tiling = 1f;
    public float snow_uv_angle;

    public Shader? freeze_shader;
    public Texture? freeze_texture;
    public Texture? freeze_bump;
    public Texture? brdf_global_texture;
    public Texture2D? hatch_0_texture;
    public Texture2D? hatch_1_texture;
    public Texture2D? hatch_fader_texture;

    public SceneObject?[] reflection_objects = [];
    public SceneObject?[] rain_splashes_objects = [];
    public SceneObject?[] rain_falling_objects = [];
    public SceneObject?[] dynamic_shadows_objects = [];
    public SceneObject?[] thunder_lightning_objects = [];
    public SceneObject?[] dynamic_clouds = [];
    public SceneObject?[] dynamic_fog = [];

    public SceneObject? dir_light_2_realtime;
    public SceneObject? dir_light_2_lightmapping;

    /// <summary>Current cloud scroll offset, each coordinate in [0, 1).</summary>
    public Vector2 m_uv;

    /// <summary>The preset last handed over; none until the quality manager applies one.</summary>
    public QualityInfo? m_quality_info;

    public Texture? m_last_brdf_global_texture;

    /// <summary>How many presets the scene has been handed.</summary>
    public int m_quality_updates;

    /// <summary>The layer the flame distortion draws on; the main camera draws it while the distortion is off.</summary>
    public const int TRANSPARENT_FX_LAYER = Layers.TRANSPARENT_FX;

    public const string VEK_SPECULAR_ON = "VEK_SPECULAR_ON";
    public const string VEK_CLOUDS_ON = "VEK_CLOUDS_ON";
    public const string VEK_STREET_REFRACTION_ON = "VEK_STREET_REFRACTION_ON";
    public const string VEK_STREET_REFLECTION_ON = "VEK_STREET_REFLECTION_ON";
    public const string VEK_LIGHTNING_ON = "VEK_LIGHTNING_ON";
    public const string VEK_FOG_ON = "VEK_FOG_ON";
    public const string VEK_SNOW_ON = "VEK_SNOW_ON";
    public const string VEK_SHADOWS_ON = "VEK_SHADOWS_ON";
    public const string VEK_DOODLE_ON = "VEK_DOODLE_ON";
    public const string VEK_DISTORTION_ON = "VEK_DISTORTION_ON";

    /// <summary>Every keyword these settings own, in a stable order.</summary>
    public static readonly string[] s_keywords =
    [
        VEK_SPECULAR_ON, VEK_CLOUDS_ON, VEK_STREET_REFRACTION_ON, VEK_STREET_REFLECTION_ON, VEK_LIGHTNING_ON,
        VEK_FOG_ON, VEK_SNOW_ON, VEK_SHADOWS_ON, VEK_DOODLE_ON, VEK_DISTORTION_ON,
    ];

    public static RenderSettingsMy? s_instance;

    /// <summary>The preset last handed over (the older name of <see cref="m_quality_info"/>).</summary>
    public QualityInfo? m_quality => m_quality_info;

    protected override void Awake()
    {
        s_instance = this;
        if (dir_light_2_realtime && dir_light_2_lightmapping)
        {
            // The realtime copy must not light lightmapped objects a second time.
            var light = dir_light_2_realtime!.GetComponent<Light>();
            if (light)
                light!.AlreadyLightmapped = true;
            dir_light_2_realtime.SetActive(true);
            dir_light_2_lightmapping!.SetActive(false);
        }
    }

    /// <summary>The preset last handed over, or none.</summary>
    public QualityInfo? GetQualityInfo() => m_quality_info;

    /// <summary>Keeps the preset and rebuilds the global render state from it.</summary>
    public virtual void UpdateByQuality(QualityInfo _quality_info)
    {
        m_quality_info = _quality_info;
        m_quality_updates++;
        UpdateShaderKeywords();
    }

    /// <summary>Forgets the scene's render settings; any transition but a reload also switches every keyword off.</summary>
    public static void ClearStaticData(bool _level_reload)
    {
        s_instance = null;
        if (!_level_reload)
            DisableAllKeywords();
    }

    /// <summary>The freeze shader of the current scene, or none.</summary>
    public static Shader? GetFreezeShader() => s_instance ? s_instance!.freeze_shader : null;

    /// <summary>Whether enemy vehicles switch their lights on in the current scene.</summary>
    public static bool VehiclesLightsEnabled() => s_instance && s_instance!.vehicles_lights_enabled;

    /// <summary>After a resolution change: new shadow-map size, controls and distortion texture.</summary>
    public static void OnResolutionChangedVek()
    {
        if (s_instance)
            s_instance!.CreateShadowMap();
        if (player_controller.s_instance)
            player_controller.s_instance!.InitControllsByResolutionAndOrientation();
        if (DistortionMobileVek.s_instance)
            DistortionMobileVek.s_instance!.OnResolutionChangedVek();
    }

    /// <summary>After an anti-aliasing change: the flame distortion follows the quality manager's switch.</summary>
    public static void OnAntiAliasingChangedVek()
    {
        if (!DistortionMobileVek.s_instance)
            return;
        DistortionMobileVek.s_anti_aliasing = QualityManager.s_anti_aliasing;
        DistortionMobileVek.s_instance!.OnAntiAliasingChangedVek();
    }
}
