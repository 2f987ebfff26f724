/*
 * Checks how RenderSettingsMy turns a QualityInfo into shader keywords, active object groups,
 * shader globals, the shadow map and the flame distortion. Scene builds a level with one named
 * object per group, a test applies a preset through UpdateByQuality, and OnKeywords and
 * ActiveGroups report what is switched on. None, Only and All make the presets, with Merge joining
 * two of them. Values published per frame need at least one Host.RunFrames after the preset. Much
 * of the state is static, such as keywords, globals and instances, so tests set the statics they
 * depend on before applying.
 */
namespace Game.Tests;

/// <summary>A player aircraft that counts how often its controls are laid out again.</summary>
public sealed class CountingPlayer : player_controller
{
    public int Inits;

    /// <summary>
    /// The base method is not called, so a request for a new layout raises the count and does
    /// nothing else.
    /// </summary>
    public override void InitControllsByResolutionAndOrientation() => Inits++;
}

public class RenderSettingsTests : GameTest
{
    /// <summary>
    /// These names must match the case labels in Only, because a name without a case there would
    /// add nothing to All and raise no error. Bloom is not listed and stays off in the presets
    /// built here.
    /// </summary>
    private static readonly string[] s_switches =
    [
        "use_specular", "use_clouds", "use_street_refraction", "use_street_reflection", "use_thunder_lightning",
        "use_rain_splashes", "use_rain_falling", "use_fog", "use_snow", "use_dynamic_shadows",
    ];

    /// <summary>
    /// The switches not named here keep their defaults, and the tests rely on those being off.
    /// </summary>
    private static QualityInfo None() => new()
    {
        use_specular = false, use_clouds = false, use_street_reflection = false, use_bloom = false,
    };

    /// <summary>
    /// Starts from None and raises a single switch. An unknown flag falls through the switch and
    /// returns the all-off preset.
    /// </summary>
    private static QualityInfo Only(string flag)
    {
        var q = None();
        switch (flag)
        {
            case "use_specular": q.use_specular = true; break;
            case "use_clouds": q.use_clouds = true; break;
            case "use_street_refraction": q.use_street_refraction = true; break;
            case "use_street_reflection": q.use_street_reflection = true; break;
            case "use_thunder_lightning": q.use_thunder_lightning = true; break;
            case "use_rain_splashes": q.use_rain_splashes = true; break;
            case "use_rain_falling": q.use_rain_falling = true; break;
            case "use_fog": q.use_fog = true; break;
            case "use_snow": q.use_snow = true; break;
            case "use_dynamic_shadows": q.use_dynamic_shadows = true; break;
        }
        return q;
    }

    /// <summary>
    /// Folds the single-switch presets into one: each pass merges q with the next switch into a new
    /// object and copies that back, so switches raised earlier are kept.
    /// </summary>
    private static QualityInfo All()
    {
        var q = None();
        foreach (var s in s_switches)
            q.CopyFrom(Merge(q, Only(s)));
        return q;
    }

    /// <summary>
    /// A switch is on when either side has it. A new switch has to be added here as well, or All
    /// would lose it; other settings, such as shader_lod_n, are not carried over.
    /// </summary>
    private static QualityInfo Merge(QualityInfo a, QualityInfo b) => new()
    {
        use_specular = a.use_specular || b.use_specular, use_clouds = a.use_clouds || b.use_clouds,
        use_street_refraction = a.use_street_refraction || b.use_street_refraction,
        use_street_reflection = a.use_street_reflection || b.use_street_reflection,
        use_thunder_lightning = a.use_thunder_lightning || b.use_thunder_lightning,
        use_rain_splashes = a.use_rain_splashes || b.use_rain_splashes, use_rain_falling = a.use_rain_falling || b.use_rain_falling,
        use_fog = a.use_fog || b.use_fog, use_snow = a.use_snow || b.use_snow,
        use_dynamic_shadows = a.use_dynamic_shadows || b.use_dynamic_shadows, use_bloom = false,
    };

    /// <summary>
    /// The handles a test needs after the scene is built. Groups is keyed by object name, the same
    /// names the expected values use, and Main stays null when the scene is built without a main
    /// camera.
    /// </summary>
    private sealed class Look
    {
        public RenderSettingsMy Render = null!;
        public readonly Dictionary<string, SceneObject> Groups = new();
        public DynamicShadowsRenderer Shadow = null!;
        public Camera Main = null!;
    }

    /// <summary>A level-like scene: main camera, render settings with one object in every group.</summary>
    private static Look Scene(Action<RenderSettingsMy>? setup = null, bool main_camera = true)
    {
        var look = new Look();
        if (main_camera)
        {
            var cam = new SceneObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
            // The mask starts empty, so any layer bit found later was put there by the code under
            // test.
            look.Main = cam.AddComponent<Camera>(c => c.CullingMask = 0);
        }
        // Creates an object and records it under its name, which is how ActiveGroups can later
        // report it.
        SceneObject G(string name)
        {
            var so = new SceneObject(name);
            look.Groups[name] = so;
            return so;
        }
        var shadows = G("shadows");
        shadows.AddComponent<Camera>(c => c.Enabled = false);
        var shadow_child = new SceneObject("shadow_renderer");
        // The renderer hangs below the group object, so switching the group off takes the renderer
        // out of the active scene with it.
        shadow_child.Transform.SetParent(shadows.Transform, false);
        // Its cloud values would stand over the render settings' own, which these tests read.
        look.Shadow = shadow_child.AddComponent<DynamicShadowsRenderer>(d => d.use_clouds = false);
        look.Render = new SceneObject("render_settings").AddComponent<RenderSettingsMy>(r =>
        {
            // The empty slot here, like the one among the shadow objects, makes sure that a list
            // with a gap in it can still be applied.
            r.reflection_objects = [G("reflection"), null];
            r.rain_splashes_objects = [G("splashes")];
            r.rain_falling_objects = [G("falling")];
            r.dynamic_shadows_objects = [shadows, null];
            r.thunder_lightning_objects = [G("lightning")];
            r.dynamic_clouds = [G("clouds")];
            r.dynamic_fog = [G("fog")];
            // Runs last, so a test can replace the groups and values set above it.
            setup?.Invoke(r);
        });
        return look;
    }

    private static string[] OnKeywords()
    {
        var on = new List<string>();
        foreach (var k in RenderSettingsMy.s_keywords)
        {
            if (Shader.IsKeywordEnabled(k))
                on.Add(k);
        }
        return [.. on];
    }

    /// <summary>
    /// Reads the object's own active flag. The names are sorted because a dictionary promises no
    /// order, and the comparison needs a fixed one.
    /// </summary>
    private static string[] ActiveGroups(Look look)
    {
        var on = new List<string>();
        foreach (var (name, so) in look.Groups)
        {
            if (so.ActiveSelf)
                on.Add(name);
        }
        on.Sort(StringComparer.Ordinal);
        return [.. on];
    }

    [Theory]
    [InlineData("use_specular", "VEK_SPECULAR_ON", "")]
    [InlineData("use_clouds", "VEK_CLOUDS_ON", "clouds")]
    [InlineData("use_street_refraction", "VEK_STREET_REFRACTION_ON", "")]
    [InlineData("use_street_reflection", "VEK_STREET_REFLECTION_ON", "reflection")]
    [InlineData("use_thunder_lightning", "VEK_LIGHTNING_ON", "lightning")]
    [InlineData("use_rain_splashes", "", "splashes")]
    [InlineData("use_rain_falling", "", "falling")]
    [InlineData("use_fog", "VEK_FOG_ON", "fog")]
    [InlineData("use_snow", "VEK_SNOW_ON", "")]
    [InlineData("use_dynamic_shadows", "VEK_SHADOWS_ON", "shadows")]
    public void One_switch_gives_exactly_its_keyword_and_group_and_leaves_nothing_of_a_full_preset(string flag, string keyword, string group)
    {
        // The full preset goes on first so that anything it leaves behind would show. For use_fog,
        // all eight keywords are on, then the second apply must leave just VEK_FOG_ON and the fog
        // group.
        var look = Scene();
        look.Render.UpdateByQuality(All());
        // Ten switches give eight keywords, since the two rain switches drive object groups and
        // have no keyword.
        Assert.Equal(8, OnKeywords().Length);

        look.Render.UpdateByQuality(Only(flag));

        Assert.Equal(keyword == "" ? [] : new[] { keyword }, OnKeywords());
        Assert.Equal(group == "" ? [] : new[] { group }, ActiveGroups(look));
    }

    [Fact]
    public void A_preset_with_every_switch_off_leaves_all_ten_keywords_off_and_the_distortion_closed()
    {
        // The doodle look does not come from the preset, so it has to be turned off in the scene
        // for the keyword list to end up empty.
        var look = Scene(r => r.doodle = false);
        // Switched on by hand, because no preset switch raises this keyword and the apply must be
        // seen to clear it.
        Shader.EnableKeyword("VEK_DISTORTION_ON");
        // Confirms the starting state; without it the later check for false could pass with
        // nothing having been closed.
        Assert.True(DistortionMobileVek.s_flamethrower_enabled);

        look.Render.UpdateByQuality(None());

        Assert.Empty(OnKeywords());
        Assert.Empty(ActiveGroups(look));
        Assert.False(DistortionMobileVek.s_flamethrower_enabled);
        // The camera began with a mask of 0, so the value 2 means that the apply added layer bit 1
        // and no other.
        Assert.Equal(1 << 1, look.Main.CullingMask);
        Assert.Null(look.Shadow.ShadowMap);
    }

    [Theory]
    [InlineData(480, 320, 512)]
    [InlineData(1334, 750, 1312)]
    [InlineData(750, 1334, 1312)]
    [InlineData(2560, 1440, 2048)]
    public void The_shadow_map_follows_the_longer_screen_side_once_per_apply(int width, int height, int size)
    {
        // Set before the preset is applied, since the size is taken from the screen then. A longer
        // side of 1334 gives 1312 in either orientation, 480 is raised to 512 and 2560 is cut to
        // 2048.
        Screen.SetResolution(width, height, true);
        var look = Scene();
        look.Render.UpdateByQuality(Only("use_dynamic_shadows"));
        var map = look.Shadow.ShadowMap!;
        Host.RunFrames(3);
        // Compares the reference and not just the size, so a map rebuilt on later frames would
        // fail.
        Assert.Same(map, look.Shadow.ShadowMap);
        Assert.Equal((size, size), (map.Width, map.Height));

        // A preset without shadows must destroy the map as well as hide the group, or the texture
        // memory would stay in use.
        look.Render.UpdateByQuality(Only("use_fog"));
        Assert.False(look.Groups["shadows"].ActiveSelf);
        Assert.True(map.IsDestroyed);
        Assert.Null(look.Shadow.ShadowMap);
    }

    [Fact]
    public void A_resolution_change_sends_the_new_size_and_re_initialises_the_players_controls()
    {
        Screen.SetResolution(1334, 750, true);
        var look = Scene();
        // Set up before the preset closes the flame distortion, so it is the one that follows changes.
        var distortion = new SceneObject("flame_distortion").AddComponent<DistortionMobileVek>(d => d.flamethrower_distortion = true);
        look.Render.UpdateByQuality(Only("use_dynamic_shadows"));
        var first = look.Shadow.ShadowMap!;
        Assert.Equal(1312, first.Width);
        var player = new SceneObject("player").AddComponent<CountingPlayer>();
        // The resolution handler has no player argument and finds the player through this static.
        player_controller.s_instance = player;
        Screen.SetResolution(2560, 1440, true);
        // Read after the screen has changed, so the difference counts just what the handler below
        // does.
        int before = player.Inits;

        RenderSettingsMy.OnResolutionChangedVek();

        Assert.True(first.IsDestroyed);
        Assert.Equal(2048, look.Shadow.ShadowMap!.Width);
        Assert.Equal(before + 1, player.Inits);
        // The distortion object itself is kept and its texture is remade at the full screen size,
        // whereas the shadow map stops at 2048.
        Assert.Same(distortion, DistortionMobileVek.s_instance);
        Assert.Equal((2560, 1440), (distortion.renderTexture!.Width, distortion.renderTexture.Height));
    }

    [Fact]
    public void An_anti_aliasing_change_hands_the_quality_managers_switch_to_the_flame_distortion()
    {
        var look = Scene();
        var distortion = new SceneObject("flame_distortion").AddComponent<DistortionMobileVek>(d => d.flamethrower_distortion = true);
        // Kept so that the test can tell the old texture was destroyed and not merely dropped.
        var grab = distortion.renderTexture!;
        Assert.Equal(1, grab.AntiAliasing);

        // Changing this static alone does not reach the distortion; the handler on the next line
        // copies it over and rebuilds the texture.
        QualityManager.s_anti_aliasing = true;
        RenderSettingsMy.OnAntiAliasingChangedVek();

        Assert.True(DistortionMobileVek.s_anti_aliasing);
        Assert.True(grab.IsDestroyed);
        Assert.Equal(4, distortion.renderTexture!.AntiAliasing);
        // The main camera must be pointed at the new texture, otherwise it would go on drawing
        // into the destroyed one.
        Assert.Same(distortion.renderTexture, look.Main.TargetTexture);
    }

    [Theory]
    [InlineData(300, 0, 400, false)]
    [InlineData(0, 1, 500, true)]
    [InlineData(0, 0, 1000, true)]
    [InlineData(460, 0, 460, false)]
    [InlineData(470, 2, 470, true)]
    public void Shader_lod_and_soft_vegetation_follow_the_preset_and_texture_limit(int shader_lod_n, int texture_limit, int lod, bool soft)
    {
        // The limit counts only when the preset gives no number: with 0, a limit of 1 gives 500
        // and a limit of 0 gives 1000. A number from the preset wins, so 470 stays 470 even at
        // limit 2, but 300 is raised to 400.
        QualitySettings.MasterTextureLimit = texture_limit;
        // Starts at the opposite of the expected value, so an apply that leaves it alone fails.
        // Soft vegetation is off at 400 and 460 and on from 470 upwards in these cases.
        QualitySettings.SoftVegetation = !soft;
        var look = Scene();
        var q = None();
        q.shader_lod_n = shader_lod_n;
        look.Render.UpdateByQuality(q);
        Assert.Equal(lod, Shader.GlobalMaximumLod);
        Assert.Equal(soft, QualitySettings.SoftVegetation);
    }

    [Theory]
    [InlineData(true, 500)]
    [InlineData(false, 450)]
    public void Fog_shaders_and_fog_globals_follow_the_fog_switch(bool fog, int lod)
    {
        var fog_shader = Shader.Add(new Shader("Vek/FogLevel"));
        var fog_tex = new Texture2D("fog", 4, 4);
        var look = Scene(r =>
        {
            r.fog_shaders = [fog_shader, null];
            r.fog_texture = fog_tex;
            r.fog_height = 12f;
            r.fog_shadow_offset = new Vector2(0.25f, 0.5f);
        });
        var q = None();
        q.use_fog = fog;
        look.Render.UpdateByQuality(q);
        Host.RunFrames(2);

        Assert.Equal(lod, fog_shader.MaximumLod);
        Assert.Equal(fog, look.Groups["fog"].ActiveSelf);
        // Without fog the globals must read as null and zero although the scene still has its
        // texture, height and offset configured.
        Assert.Equal(fog ? fog_tex : null, Shader.GetGlobalTexture("_FogTexGlobal"));
        Assert.Equal(fog ? 12f : 0f, Shader.GetGlobalFloat("_FogHeightGlobal"));
        // The offset fills x and y of the vector and leaves z and w at zero. The property name has
        // to be spelled exactly as it is published.
        Assert.Equal(fog ? new Vector4(0.25f, 0.5f, 0f, 0f) : default, Shader.GetGlobalVector("_FoxUVOffsetGlobal"));
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, false)]
    public void The_doodle_keyword_follows_the_scene_before_the_menu_and_the_skin_after(bool doodle, bool menu_initialized, bool skin, bool on)
    {
        // Until the menu is initialised the scene's doodle flag decides, afterwards the player's
        // skin does: a doodle scene with the menu ready and no skin gives off.
        GuiMainMenu.s_initialized = menu_initialized;
        globals.s_doodle_skin = skin;
        var look = Scene(r => r.doodle = doodle);
        look.Render.UpdateByQuality(None());
        Assert.Equal(on, Shader.IsKeywordEnabled("VEK_DOODLE_ON"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Hatch_globals_need_all_three_textures_and_freeze_globals_the_freeze_shader(bool complete, bool with_shader)
    {
        var t0 = new Texture2D("hatch0", 2, 2);
        var t1 = new Texture2D("hatch1", 2, 2);
        var fader = new Texture2D("fader", 2, 2);
        var dissolve = new Texture2D("dissolve", 2, 2);
        var look = Scene(r =>
        {
            r.hatch_0_texture = t0;
            r.hatch_1_texture = t1;
            // Leaving out just the fader must hold back the whole set, so hatch 0 is expected to
            // be null too even though it was supplied.
            r.hatch_fader_texture = complete ? fader : null;
            // The dissolve texture is supplied in both cases, which shows that publishing it
            // depends on the shader.
            r.freeze_shader = with_shader ? new Shader("Vek/Freeze") : null;
            r.freeze_texture = dissolve;
        });
        look.Render.UpdateByQuality(None());
        Assert.Equal(complete ? t0 : null, Shader.GetGlobalTexture("_Hatch0Global"));
        Assert.Equal(complete ? fader : null, Shader.GetGlobalTexture("_HatchFaderGlobal"));
        Assert.Equal(with_shader ? dissolve : null, Shader.GetGlobalTexture("_DissolveTex"));
    }

    /// <summary>
    /// Looks straight down from a height of 200, away from the origin, so its view matrix differs
    /// from the identity that an unset global returns. It stays disabled, as the tests need its
    /// matrix and not its picture.
    /// </summary>
    private static Camera CloudCamera()
    {
        var so = new SceneObject("cloud_camera");
        so.Transform.Position = new Vector3(10f, 200f, 30f);
        so.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        return so.AddComponent<Camera>(c => c.Enabled = false);
    }

    [Fact]
    public void Nothing_is_published_before_a_preset_and_the_scroll_wraps_into_the_unit_square()
    {
        var cloud = CloudCamera();
        var look = Scene(r =>
        {
            r.camera_cloud = cloud;
            r.u_shift = 0.5f;
            r.v_shift = 0.25f;
            r.m_uv = new Vector2(0f, 0f);
        });
        // These frames run before any preset, so the matrices and axes must keep their defaults
        // and the scroll must stand still.
        Host.RunFrames(10);
        Assert.Equal(Matrix4x4.identity, Shader.GetGlobalMatrix("_CloudProjectionMatrix"));
        Assert.Equal(default, Shader.GetGlobalVector("_VekCameraRight"));
        Assert.Equal(Vector2.zero, look.Render.m_uv);

        look.Render.UpdateByQuality(None());
        // Puts the scroll back to zero so that the frames counted below start from a known point.
        look.Render.m_uv = new Vector2(0f, 0f);
        Host.RunFrames(90);
        // Ninety frames are 1.5 seconds: 0.5 × 1.5 gives 0.75 across and 0.25 × 1.5 gives 0.375
        // down.
        Assert.Equal(0.75f, look.Render.m_uv.x, 3);
        Assert.Equal(0.375f, look.Render.m_uv.y, 3);
        Host.RunFrames(60);
        // Another second adds 0.5, which makes 1.25, and the wrap brings it back to 0.25.
        Assert.Equal(0.25f, look.Render.m_uv.x, 3);
        Assert.InRange(look.Render.m_uv.x, 0f, 0.9999f);
    }

    [Fact]
    public void Clouds_off_publish_the_cloud_matrix_and_a_white_shadow_colour_but_leave_the_snow_matrix()
    {
        var cloud = CloudCamera();
        var look = Scene(r =>
        {
            r.camera_cloud = cloud;
            r.clouds_shadow_color = new Color(0.2f, 0.3f, 0.4f, 1f);
        });
        look.Render.UpdateByQuality(None());
        Host.RunFrames(1);

        // Read after the frame, because the scroll moves during it and the published matrix uses
        // the moved value.
        var uv = look.Render.m_uv;
        var t = Matrix4x4.TRS(new Vector3(uv.x, uv.y, 0f), Quaternion.identity, Vector3.one * 0.001f);
        Assert.Equal(t * cloud.WorldToCameraMatrix, Shader.GetGlobalMatrix("_CloudProjectionMatrix"));
        // White is published in place of the configured colour while clouds are off.
        Assert.Equal(Color.white, Shader.GetGlobalColor("_CloudShadowColorGlogal"));
        // Still the identity, which means that the snow projection was not written at all.
        Assert.Equal(Matrix4x4.identity, Shader.GetGlobalMatrix("_SnowProjectionMatrix"));
    }

    [Fact]
    public void Clouds_on_publish_the_snow_projection_texture_and_colours()
    {
        var cloud = CloudCamera();
        var snow = new Texture2D("snow", 2, 2);
        var look = Scene(r =>
        {
            r.camera_cloud = cloud;
            r.clouds_uv_tiling = 2f;
            r.snow_texture = snow;
            r.snow_uv_tiling = 3f;
            r.snow_uv_angle = 30f;
            r.clouds_shadow_color = new Color(0.2f, 0.3f, 0.4f, 1f);
            r.sun_color = new Color(0.9f, 0.8f, 0.7f, 1f);
        });
        look.Render.UpdateByQuality(Only("use_clouds"));
        Host.RunFrames(1);

        var o = Matrix4x4.Ortho(-100f, 100f, 100f, -100f, 1f, 100f);
        // The right-hand rotation acts first: the plane is tipped by 90 degrees about the x axis,
        // then turned by the snow angle about z, with the snow tiling as scale.
        var s = Matrix4x4.TRS(Vector3.zero, Quaternion.AngleAxis(30f, Vector3.forward) * Quaternion.AngleAxis(90f, Vector3.right), Vector3.one * 3f);
        Assert.Equal(o * s, Shader.GetGlobalMatrix("_SnowProjectionMatrix"));
        var uv = look.Render.m_uv;
        // The scale is the tiling times 0.001, so a tiling of 2 gives 0.002.
        var t = Matrix4x4.TRS(new Vector3(uv.x, uv.y, 0f), Quaternion.identity, Vector3.one * 0.002f);
        Assert.Equal(t * cloud.WorldToCameraMatrix, Shader.GetGlobalMatrix("_CloudProjectionMatrix"));
        Assert.Same(snow, Shader.GetGlobalTexture("_SnowTexGlobal"));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), Shader.GetGlobalColor("_CloudShadowColorGlogal"));
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), Shader.GetGlobalColor("_SunColorGlobal"));
    }

    [Fact]
    public void Camera_axes_come_from_the_level_camera_else_the_main_camera()
    {
        var look = Scene();
        look.Main.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        look.Render.UpdateByQuality(None());
        Host.RunFrames(1);
        var right = look.Main.Transform.Right;
        // A quarter turn moves the right axis away from its default, so a stale value could not
        // pass. The fourth component is zero.
        Assert.Equal(new Vector4(right.x, right.y, right.z, 0f), Shader.GetGlobalVector("_VekCameraRight"));

        var level_cam = new SceneObject("level_camera");
        // A roll of 90 degrees lays this camera's up axis on its side, while the main camera's
        // turn leaves its own up at (0, 1, 0), so the check tells the two apart.
        level_cam.Transform.Rotation = Quaternion.Euler(0f, 0f, 90f);
        // Takes effect on the next frame without a new apply, as the camera is chosen again while
        // frames run.
        camera_movement.s_camera_transform = level_cam.Transform;
        Host.RunFrames(1);
        var up = level_cam.Transform.Up;
        Assert.Equal(new Vector4(up.x, up.y, up.z, 0f), Shader.GetGlobalVector("_VekCameraUp"));
    }

    [Fact]
    public void The_brdf_texture_is_published_only_when_it_changes()
    {
        var brdf = new Texture2D("brdf", 2, 2);
        var look = Scene(r => r.brdf_global_texture = brdf);
        look.Render.UpdateByQuality(None());
        Host.RunFrames(1);
        Assert.Same(brdf, Shader.GetGlobalTexture("_BRDFTex"));

        // Cleared behind the component's back: if it published on every frame, the texture would
        // be back after the next two.
        Shader.SetGlobalTexture("_BRDFTex", null);
        Host.RunFrames(2);
        Assert.Null(Shader.GetGlobalTexture("_BRDFTex"));

        var other = new Texture2D("brdf2", 2, 2);
        look.Render.brdf_global_texture = other;
        Host.RunFrames(1);
        Assert.Same(other, Shader.GetGlobalTexture("_BRDFTex"));
    }

    [Fact]
    public void Creation_takes_the_instance_and_swaps_the_second_light()
    {
        // Created inactive while the baked light's object is active, so both must flip for the
        // swap to be seen.
        var realtime = new SceneObject("dir_light_2_rt", false);
        var light = realtime.AddComponent<Light>();
        var baked = new SceneObject("dir_light_2_lm");
        var look = Scene(r =>
        {
            r.dir_light_2_realtime = realtime;
            r.dir_light_2_lightmapping = baked;
            r.vehicles_lights_enabled = true;
            r.freeze_shader = new Shader("Vek/Freeze");
        });
        Assert.Same(look.Render, RenderSettingsMy.s_instance);
        Assert.True(light.AlreadyLightmapped);
        Assert.True(realtime.ActiveSelf);
        Assert.False(baked.ActiveSelf);
        Assert.True(RenderSettingsMy.VehiclesLightsEnabled());
        Assert.Same(look.Render.freeze_shader, RenderSettingsMy.GetFreezeShader());
        // Creation alone applies no preset, so there is none to return yet.
        Assert.Null(look.Render.GetQualityInfo());
    }

    [Fact]
    public void Without_render_settings_the_queries_answer_false_and_none()
    {
        Assert.False(RenderSettingsMy.VehiclesLightsEnabled());
        Assert.Null(RenderSettingsMy.GetFreezeShader());
        // These two calls have no assertion; they pass by returning without an exception when
        // there is no instance.
        RenderSettingsMy.OnResolutionChangedVek();
        RenderSettingsMy.OnAntiAliasingChangedVek();
    }

    [Fact]
    public void Clearing_for_a_reload_keeps_the_keywords_and_any_other_clear_resets_them()
    {
        var look = Scene();
        look.Render.UpdateByQuality(All());
        // Given values by hand so that there is something to keep in the first clear and to reset
        // in the second.
        Shader.SetGlobalFloat("_SpecularOverbrightGlobal", 2f);
        var shadow = new Texture2D("shadow", 2, 2);
        Shader.SetGlobalTexture("_ShadowTextureGlobalVEK", shadow);
        Shader.SetGlobalTexture("_GroundReflectionTex", shadow);

        RenderSettingsMy.ClearStaticData(true);
        Assert.Null(RenderSettingsMy.s_instance);
        Assert.Equal(8, OnKeywords().Length);
        Assert.Equal(2f, Shader.GetGlobalFloat("_SpecularOverbrightGlobal"));

        // The instance is already gone by now, so the reset has to work from static state alone.
        RenderSettingsMy.ClearStaticData(false);
        Assert.Empty(OnKeywords());
        Assert.Equal(0f, Shader.GetGlobalFloat("_SpecularOverbrightGlobal"));
        Assert.Null(Shader.GetGlobalTexture("_ShadowTextureGlobalVEK"));
        Assert.Null(Shader.GetGlobalTexture("_GroundReflectionTex"));
    }
}
