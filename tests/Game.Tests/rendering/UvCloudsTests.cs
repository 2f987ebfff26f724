/*
 * Checks how uv_clouds turns its switches into global shader keywords, active scene objects, the
 * fog component and shader detail levels, and how it publishes cloud and fog globals as frames
 * run. Scene builds the objects with the controlled outputs off, then adds uv_clouds already
 * configured, so a change seen afterwards comes from that component. Switch results are read
 * straight after Scene or UpdateByQuality, while scrolling and fog globals need Host.RunFrames
 * first. The results live in static Shader state, which the tests read back by keyword or property
 * name.
 */
namespace Game.Tests;

/// <summary>The older global-look component: keywords by its own switches while enabled, cloud scroll, fog and camera globals each frame.</summary>
public class UvCloudsTests : GameTest
{
    /// <summary>
    /// OnKeywords sees only the names listed here. A keyword that uv_clouds starts using must be in
    /// RenderSettingsMy.s_keywords or be appended, or the exact comparisons below will not notice
    /// it.
    /// </summary>
    private static readonly string[] s_all_keywords =
    [
        .. RenderSettingsMy.s_keywords, uv_clouds.VEK_BUILTIN_LM_ON,
    ];

    /// <summary>
    /// Collects the listed keywords that are enabled and sorts them ordinally, so expected arrays
    /// must be written in ordinal order too: REFLECTION comes before REFRACTION because L sorts
    /// before R.
    /// </summary>
    private static string[] OnKeywords()
    {
        var on = new List<string>();
        foreach (var k in s_all_keywords)
        {
            if (Shader.IsKeywordEnabled(k))
                on.Add(k);
        }
        on.Sort(StringComparer.Ordinal);
        return [.. on];
    }

    /// <summary>
    /// Keeps the objects that uv_clouds controls, so a test can inspect them after Scene returns.
    /// </summary>
    private sealed class Look
    {
        public uv_clouds Clouds = null!;
        public GlobalFog Fog = null!;
        public Shader FogShader = null!;
        public SceneObject Reflection = null!;
        public SceneObject ReflectionChild = null!;
        public SceneObject Splashes = null!;
        public SceneObject Falling = null!;
        public Camera CloudCamera = null!;
    }

    /// <summary>
    /// every_switch drives nine flags together. Fog and clouds have their own parameters because
    /// some tests need one of them on while the rest are off.
    /// </summary>
    private static Look Scene(bool every_switch, bool use_fog = true, bool use_clouds = true)
    {
        var look = new Look();
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        // The fog component starts disabled and the groups below start inactive, so finding them
        // on proves that uv_clouds switched them.
        look.Fog = main.AddComponent<GlobalFog>(f => f.Enabled = false);
        look.FogShader = Shader.Add(new Shader("Vek/FogLevel"));
        look.Reflection = new SceneObject("reflection", false);
        // The child is inactive in its own right. Activating only the parent would leave the
        // child's ActiveSelf false, so the first test also proves that the switch reaches down the
        // hierarchy.
        look.ReflectionChild = new SceneObject("reflection_plane", false);
        look.ReflectionChild.Transform.SetParent(look.Reflection.Transform, false);
        look.Splashes = new SceneObject("splashes", false);
        look.Falling = new SceneObject("falling", false);
        look.CloudCamera = new SceneObject("cloud_camera").AddComponent<Camera>(c => c.Enabled = false);
        // The fields are set inside the callback because tests read keywords and groups right
        // after Scene, without running a frame; the values have to be there when the component
        // applies its switches.
        look.Clouds = new SceneObject("uv_clouds").AddComponent<uv_clouds>(u =>
        {
            u.use_specular = every_switch;
            u.use_clouds = use_clouds;
            u.use_street_refraction = every_switch;
            u.use_street_reflection = every_switch;
            u.use_thunder_lightning = every_switch;
            u.use_rain_splashes = every_switch;
            u.use_rain_falling = every_switch;
            u.use_fog = use_fog;
            u.use_global_fog = every_switch;
            u.doodle = every_switch;
            u.use_builtin_lightmaps = every_switch;
            u.global_fog = look.Fog;
            // The null entries here and in reflection_objects must be tolerated, since an
            // exception on them would break each test built on this scene.
            u.fog_shaders = [look.FogShader, null];
            u.reflection_objects = [look.Reflection, null];
            u.rain_splashes_objects = [look.Splashes];
            u.rain_falling_objects = [look.Falling];
            u.camera_cloud = look.CloudCamera;
            u.fog_texture = new Texture2D("fog", 2, 2);
            u.fog_height = 7f;
            u.clouds_texture = new Texture2D("clouds", 2, 2);
            u.u_shift = 0.5f;
            u.v_shift = 0.25f;
        });
        return look;
    }

    [Fact]
    public void Every_switch_on_holds_its_keywords_and_groups_and_disabling_switches_every_keyword_off()
    {
        var look = Scene(every_switch: true);
        // The 3 is planted after the component was first enabled, so the 0 read below can only
        // come from the disable and enable that follow.
        Shader.SetGlobalFloat("_SpecularOverbrightGlobal", 3f);
        look.Clouds.Enabled = false;
        look.Clouds.Enabled = true;

        string[] expected =
        [
            "VEK_BUILTIN_LM_ON", "VEK_CLOUDS_ON", "VEK_DOODLE_ON", "VEK_FOG_ON", "VEK_LIGHTNING_ON", "VEK_SHADOWS_ON",
            "VEK_SPECULAR_ON", "VEK_STREET_REFLECTION_ON", "VEK_STREET_REFRACTION_ON",
        ];
        Assert.Equal(expected, OnKeywords());
        Assert.True(look.Reflection.ActiveSelf && look.ReflectionChild.ActiveSelf && look.Splashes.ActiveSelf && look.Falling.ActiveSelf);
        Assert.True(look.Fog.Enabled);
        // The fog shader's detail limit shows the fog switch: 500 with fog on, 400 with it off.
        Assert.Equal(500, look.FogShader.MaximumLod);
        Assert.Equal(0f, Shader.GetGlobalFloat("_SpecularOverbrightGlobal"));
        Assert.Same(look.Clouds, uv_clouds.s_instance);

        // Disabling has to clear VEK_SHADOWS_ON as well, although that keyword stays on when the
        // switches are merely off.
        look.Clouds.Enabled = false;
        Assert.Empty(OnKeywords());
    }

    [Fact]
    public void Every_switch_off_leaves_only_the_shadow_keyword_and_the_groups_off()
    {
        var look = Scene(every_switch: false, use_fog: false, use_clouds: false);
        Assert.Equal(["VEK_SHADOWS_ON"], OnKeywords());
        Assert.False(look.Reflection.ActiveSelf || look.Splashes.ActiveSelf || look.Falling.ActiveSelf);
        Assert.False(look.Fog.Enabled);
        Assert.Equal(400, look.FogShader.MaximumLod);
    }

    /// <summary>
    /// Six of the eight switches show up as keywords and VEK_SHADOWS_ON makes seven. The two rain
    /// switches have no keyword and are checked through their groups. Doodle and built-in lightmaps
    /// are not part of the preset, so their keywords stay off.
    /// </summary>
    [Fact]
    public void A_preset_hands_over_its_eight_switches()
    {
        var look = Scene(every_switch: false, use_fog: false, use_clouds: false);
        look.Clouds.UpdateByQuality(new QualityInfo
        {
            use_specular = true, use_clouds = true, use_street_refraction = true, use_street_reflection = true,
            use_thunder_lightning = true, use_rain_splashes = true, use_rain_falling = true, use_fog = true,
        });
        Assert.Equal(
            ["VEK_CLOUDS_ON", "VEK_FOG_ON", "VEK_LIGHTNING_ON", "VEK_SHADOWS_ON", "VEK_SPECULAR_ON", "VEK_STREET_REFLECTION_ON", "VEK_STREET_REFRACTION_ON"],
            OnKeywords());
        Assert.True(look.Splashes.ActiveSelf && look.Falling.ActiveSelf);
    }

    /// <summary>
    /// The fog switch changes only the shader's detail limit here; texture, height and colour are
    /// published either way. Scene sets no colour, so the grey is what the component publishes when
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fog_globals_follow_the_fog_texture_whatever_the_fog_switch(bool use_fog)
    {
        var look = Scene(every_switch: false, use_fog: use_fog);
        Host.RunFrames(1);
        Assert.Same(look.Clouds.fog_texture, Shader.GetGlobalTexture("_FogTexGlobal"));
        Assert.Equal(7f, Shader.GetGlobalFloat("_FogHeightGlobal"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Shader.GetGlobalColor("_FogColorGlobal"));
        Assert.Equal(use_fog ? 500 : 400, look.FogShader.MaximumLod);
    }

    [Fact]
    public void Clouds_scroll_and_publish_while_on_and_stand_still_while_off()
    {
        var look = Scene(every_switch: false);
        // Ninety frames of 1/60 s make 1.5 s, so the offset is 0.5 * 1.5 = 0.75 along u and 0.25 *
        // 1.5 = 0.375 along v.
        Host.RunFrames(90);
        var uv = look.Clouds.CloudOffset;
        Assert.Equal(0.75f, uv.x, 3);
        Assert.Equal(0.375f, uv.y, 3);
        Assert.Equal(new Vector4(uv.x, uv.y, 1f, 1f), Shader.GetGlobalVector("_VertexWindPos"));
        Assert.Same(look.Clouds.clouds_texture, Shader.GetGlobalTexture("_CloudTex"));
        // The factor order matters: a point goes into camera space first, is then scaled by 0.001
        // and only then shifted by the cloud offset.
        var t = Matrix4x4.TRS(new Vector3(uv.x, uv.y, 0f), Quaternion.identity, Vector3.one * 0.001f);
        Assert.Equal(t * look.CloudCamera.WorldToCameraMatrix, Shader.GetGlobalMatrix("_CloudProjectionMatrix"));
        Assert.NotEqual(default, Shader.GetGlobalVector("_VekCameraRight"));

        // Clearing the texture global by hand makes the check meaningful: if the component still
        // published while off, the texture would be back after 30 frames. The wind position is not
        // cleared and keeps its last value.
        look.Clouds.use_clouds = false;
        Shader.SetGlobalTexture("_CloudTex", null);
        Host.RunFrames(30);
        Assert.Equal(uv, look.Clouds.CloudOffset);
        Assert.Equal(new Vector4(uv.x, uv.y, 1f, 1f), Shader.GetGlobalVector("_VertexWindPos"));
        Assert.Null(Shader.GetGlobalTexture("_CloudTex"));
    }
}
