using Engine;

namespace Game;

/// <summary>
/// The older form of the scene's look: its own feature switches in place of a quality preset. While
/// enabled it holds the level shaders' keywords by those switches (off again once disabled), and each
/// frame scrolls and projects the cloud layer and publishes the fog and camera globals. Where a scene
/// also holds render settings, the last writer of a value wins.
/// </summary>
public class uv_clouds : Behaviour
{
    public bool use_specular = true;
    public bool use_clouds = true;
    public bool use_street_refraction;
    public bool use_street_reflection;
    public bool use_thunder_lightning;
    public bool use_rain_splashes;
    public bool use_rain_falling;
    public bool use_fog;

    public GlobalFog? global_fog;
    public bool use_global_fog;
    public bool doodle;

    /// <summary>The scene is lit by the engine's own lightmaps.</summary>
    public bool use_builtin_lightmaps;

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
    public Shader?[] fog_shaders = [];

    public Shader? freeze_shader;
    public Texture? freeze_texture;
    public Texture? freeze_bump;
    public Texture2D? hatch_0_texture;
    public Texture2D? hatch_1_texture;
    public Texture2D? hatch_fader_texture;

    public SceneObject?[] reflection_objects = [];
    public SceneObject?[] rain_splashes_objects = [];
    public SceneObject?[] rain_falling_objects = [];

    private Vector2 m_uv;

    public const string VEK_BUILTIN_LM_ON = "VEK_BUILTIN_LM_ON";

    private static readonly int s_id_cloud_shadow_color_glogal = Shader.PropertyToID("_CloudShadowColorGlogal");
    private static readonly int s_id_sun_color_global = Shader.PropertyToID("_SunColorGlobal");
    private static readonly int s_id_cloud_tex = Shader.PropertyToID("_CloudTex");
    private static readonly int s_id_vertex_wind_pos = Shader.PropertyToID("_VertexWindPos");
    private static readonly int s_id_fog_tex_global = Shader.PropertyToID("_FogTexGlobal");
    private static readonly int s_id_fog_height_global = Shader.PropertyToID("_FogHeightGlobal");
    private static readonly int s_id_fog_color_global = Shader.PropertyToID("_FogColorGlobal");

    public static uv_clouds? s_instance;

    /// <summary>The cloud scroll offset, each coordinate in [0, 1).</summary>
    public Vector2 CloudOffset => m_uv;

    protected override void Awake() => s_instance = this;

    protected override void OnEnable()
    {
        UpdateShaderKeywords();
        Shader.SetGlobalFloat("_SpecularOverbrightGlobal", 0f);
    }

    // Keywords follow the enabled state: the refraction and shadow keywords, which the keyword reset
    // leaves alone, go off here too, or a disabled look would keep them on into the rest of the level.
    protected override void OnDisable()
    {
        DisableAllKeywords();
        Shader.DisableKeyword(RenderSettingsMy.VEK_STREET_REFRACTION_ON);
        Shader.DisableKeyword(RenderSettingsMy.VEK_SHADOWS_ON);
    }

    /// <summary>Switches off the keywords these switches drive, the lightmap keyword with them; nothing else.</summary>
    public virtual void DisableAllKeywords()
    {
        Shader.DisableKeyword(RenderSettingsMy.VEK_CLOUDS_ON);
        Shader.DisableKeyword(RenderSettingsMy.VEK_SPECULAR_ON);
        Shader.DisableKeyword(RenderSettingsMy.VEK_STREET_REFLECTION_ON);
        Shader.DisableKeyword(RenderSettingsMy.VEK_LIGHTNING_ON);
        Shader.DisableKeyword(RenderSettingsMy.VEK_DOODLE_ON);
        Shader.DisableKeyword(RenderSettingsMy.VEK_FOG_ON);
        Shader.DisableKeyword(VEK_BUILTIN_LM_ON);
    }

    /// <summary>Rebuilds keywords, object groups, the fog effect, fog shader limits and the freeze and hatch globals from the switches.</summary>
    public virtual void UpdateShaderKeywords()
    {
        DisableAllKeywords();
        RenderSettingsMy.SetKeyword(RenderSettingsMy.VEK_SPECULAR_ON, use_specular);
        RenderSettingsMy.SetKeyword(RenderSettingsMy.VEK_CLOUDS_ON, use_clouds);
        RenderSettingsMy.SetKeyword(RenderSettingsMy.VEK_STREET_REFRACTION_ON, use_street_refraction);

        SetActiveRecursively(reflection_objects, use_street_reflection);
        SetActiveRecursively(rain_splashes_objects, use_rain_splashes);
        SetActiveRecursively(rain_falling_objects, use_rain_falling);

        RenderSettingsMy.SetKeyword(RenderSettingsMy.VEK_STREET_REFLECTION_ON, use_street_reflection);
        RenderSettingsMy.SetKeyword(RenderSettingsMy.VEK_LIGHTNING_ON, use_thunder_lightning);
        RenderSettingsMy.SetKeyword(RenderSettingsMy.VEK_FOG_ON, use_fog);

        if (global_fog)
            global_fog!.Enabled = use_global_fog;
        // A scene may leave the list unset: no shaders then.
        foreach (var shader in fog_shaders ?? [])
        {
            if (shader)
                shader!.MaximumLod = use_fog ? 500 : 400;
        }

        RenderSettingsMy.PublishFreezeGlobals(freeze_shader, freeze_texture, freeze_bump);
        RenderSettingsMy.SetKeyword(RenderSettingsMy.VEK_DOODLE_ON, RenderSettingsMy.DoodleOn(doodle));
        RenderSettingsMy.PublishHatchGlobals(hatch_0_texture, hatch_1_texture, hatch_fader_texture);
        RenderSettingsMy.SetKeyword(VEK_BUILTIN_LM_ON, use_builtin_lightmaps);
        Shader.EnableKeyword(RenderSettingsMy.VEK_SHADOWS_ON);
    }

    /// <summary>Takes the eight feature switches of a preset and rebuilds the keywords.</summary>
    public virtual void UpdateByQuality(QualityInfo _quality_info)
    {
        use_specular = _quality_info.use_specular;
        use_clouds = _quality_info.use_clouds;
        use_street_refraction = _quality_info.use_street_refraction;
        use_street_reflection = _quality_info.use_street_reflection;
        use_thunder_lightning = _quality_info.use_thunder_lightning;
        use_rain_splashes = _quality_info.use_rain_splashes;
        use_rain_falling = _quality_info.use_rain_falling;
        use_fog = _quality_info.use_fog;
        UpdateShaderKeywords();
    }

    protected override void Update()
    {
        if (use_clouds && camera_cloud)
        {
            m_uv = RenderSettingsMy.ScrollClouds(m_uv, u_shift, v_shift);
            RenderSettingsMy.PublishCloudProjection(m_uv, clouds_uv_tiling, camera_cloud!);
            Shader.SetGlobalColor(s_id_cloud_shadow_color_glogal, clouds_shadow_color);
            Shader.SetGlobalColor(s_id_sun_color_global, sun_color);
            Shader.SetGlobalTexture(s_id_cloud_tex, clouds_texture);
            Shader.SetGlobalVector(s_id_vertex_wind_pos, new Vector4(m_uv.x, m_uv.y, 1f, 1f));
        }
        if (fog_texture)
        {
            Shader.SetGlobalTexture(s_id_fog_tex_global, fog_texture);
            Shader.SetGlobalFloat(s_id_fog_height_global, fog_height);
            Shader.SetGlobalColor(s_id_fog_color_global, fog_color);
        }
        RenderSettingsMy.PublishCameraAxes();
    }

    public static void ClearStaticData() => s_instance = null;

    private static void SetActiveRecursively(SceneObject?[] group, bool active)
    {
        foreach (var obj in group)
        {
            if (obj)
                obj!.SetActiveRecursively(active);
        }
    }
}
