/*
 * Checks the components that publish shadow and light data as shader globals, material values or
 * render textures. Most tests build a small camera rig, send it messages or a quality preset, run
 * frames, then compare the globals with matrices worked out from the same camera. Several cameras
 * stay disabled, so a render in the log must have been asked for. Textures made or adopted by a
 * component belong to it, and the tests follow them until they are destroyed.
 */
namespace Game.Tests;

/// <summary>The dynamic shadow map, the projected shadow and light textures, the lightmap-shadow camera, the shadow blur, blob shadows and the light direction.</summary>
public class DynamicShadowsTests : GameTest
{
    private const float Step = 1f / 60f;

    // Written out by hand so a wrong bias in the code cannot also be the expected one.
    private static readonly Matrix4x4 s_bias = new(
        new Vector4(0.5f, 0f, 0f, 0f), new Vector4(0f, 0.5f, 0f, 0f), new Vector4(0f, 0f, 0.5f, 0f), new Vector4(0.5f, 0.5f, 0.5f, 1f));

    /// <summary>
    /// The log holds records of every camera and of earlier frames, so readers have to filter it by
    /// camera, and by frame where that matters.
    /// </summary>
    private RenderLog Renders => Host.RequireModule<RenderModule>().RenderLog;

    /// <summary>
    /// The fields start as null and are filled by ShadowRig before a test sees them.
    /// </summary>
    private sealed class Rig
    {
        public SceneObject Root = null!;
        public Camera Camera = null!;
        public DynamicShadowsRenderer Renderer = null!;
        public Shader Replacement = null!;
    }

    /// <summary>A top-down shadow camera (rendering only on request) with the shadow renderer on its child.</summary>
    private static Rig ShadowRig(bool replacement = true)
    {
        var rig = new Rig { Root = new SceneObject("shadow_camera"), Replacement = new Shader("Vek/ShadowCaster") };
        // The camera hangs 100 units up and is pitched 90 degrees, so it looks straight down.
        rig.Root.Transform.Position = new Vector3(0f, 100f, 0f);
        rig.Root.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        rig.Camera = rig.Root.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 40f;
            c.Enabled = false;
        });
        if (replacement)
            rig.Root.AddComponent<CameraReplacementShader>(r => r.replacement_shader = rig.Replacement);
        // The renderer sits below the camera. Messages are broadcast at Root and travel down to
        // it, while the renderer sets the target of the camera above it.
        var child = new SceneObject("shadow_renderer");
        child.Transform.SetParent(rig.Root.Transform, false);
        rig.Renderer = child.AddComponent<DynamicShadowsRenderer>();
        return rig;
    }

    /// <summary>
    /// The other effects stay off, so a change after applying the preset comes from shadows or
    /// clouds.
    /// </summary>
    private static QualityInfo Preset(bool shadows, bool clouds = false) => new()
    {
        use_specular = false, use_clouds = clouds, use_street_reflection = false, use_bloom = false, use_dynamic_shadows = shadows,
    };

    /// <summary>
    /// The rows show the limits 32 and 2048, and a size between them, 1312, that passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(4096, 2048)]
    [InlineData(16, 32)]
    [InlineData(1312, 1312)]
    public void The_asked_size_is_clamped_and_asking_it_again_keeps_the_one_map(int asked, int side)
    {
        var rig = ShadowRig();
        rig.Root.BroadcastMessage("SetShadowMapSize", asked);

        var map = rig.Renderer.ShadowMap!;
        Assert.Equal((side, side), (map.Width, map.Height));
        // The instance id in the name keeps the maps of two renderers apart.
        Assert.Equal("__ShadowMap" + rig.Renderer.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture), map.Name);
        Assert.Same(map, rig.Camera.TargetTexture);
        // IsPowerOfTwo is expected even at side 1312, which is not a power of two, so it is a flag
        // set on the texture and says nothing about its size.
        Assert.True(map.IsPowerOfTwo && map.DontSave && !map.UseMipMap);
        Assert.Equal((0, 1), (map.Depth, map.AntiAliasing));

        // The same raw number is sent again. Comparing it unclamped with the map's side, 4096
        // against 2048, would rebuild the map on each request.
        rig.Root.BroadcastMessage("SetShadowMapSize", asked);
        Host.RunFrames(2);
        Assert.Same(map, rig.Renderer.ShadowMap);
        Assert.False(map.IsDestroyed);

        // A new size takes effect during the broadcast: the old map is already destroyed and the
        // new one in place with no frame run.
        rig.Root.BroadcastMessage("SetShadowMapSize", 512);
        Assert.True(map.IsDestroyed);
        Assert.Equal(512, rig.Renderer.ShadowMap!.Width);
    }

    [Fact]
    public void Unasked_the_first_frame_makes_a_1024_map_and_a_preset_without_shadows_drops_it()
    {
        // The screen size is fixed because the map made by the preset depends on it: 1312 is 41 ×
        // 32, the largest multiple of 32 within the width of 1334.
        Screen.SetResolution(1334, 750, true);
        var rig = ShadowRig();
        // Listing the rig's root here is what lets a quality preset size its map and switch it
        // off.
        var settings = new SceneObject("render_settings").AddComponent<RenderSettingsMy>(r => r.dynamic_shadows_objects = [rig.Root]);
        Host.RunFrames(1);
        var first = rig.Renderer.ShadowMap!;
        Assert.Equal(1024, first.Width);
        Assert.Same(first, Shader.GetGlobalTexture("_ShadowTextureGlobalVEK"));

        settings.UpdateByQuality(Preset(shadows: true));
        var sized = rig.Renderer.ShadowMap!;
        Assert.True(first.IsDestroyed);
        Assert.Equal(1312, sized.Width);

        // Switching shadows off deactivates the root, and the release must clear the camera target
        // and the shader global too, or both would still point at a destroyed texture.
        settings.UpdateByQuality(Preset(shadows: false));
        Assert.False(rig.Root.ActiveSelf);
        Assert.Null(rig.Camera.TargetTexture);
        Assert.Null(Shader.GetGlobalTexture("_ShadowTextureGlobalVEK"));
        Assert.True(sized.IsDestroyed);
        Assert.Null(rig.Renderer.ShadowMap);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_render_request_renders_the_shadow_camera_once_with_the_parents_replacement_shader(bool replacement, int renders)
    {
        var rig = ShadowRig(replacement);
        Host.RunFrames(1);
        // The rig's camera is disabled, so this message is the one thing that can make it render.
        // Without a replacement shader the request is dropped and the count stays 0.
        rig.Root.BroadcastMessage("OnRenderMy", SendOptions.RequireReceiver);

        int count = 0;
        foreach (var r in Renders.Records)
        {
            // Records of other cameras are skipped; they have other targets and shaders and would
            // fail the checks below.
            if (!ReferenceEquals(r.Camera, rig.Camera))
                continue;
            count++;
            Assert.True(r.OnDemand);
            Assert.Same(rig.Replacement, r.ReplacementShader);
            Assert.Equal("RenderType", r.ReplacementTag);
            Assert.Same(rig.Renderer.ShadowMap, r.Target);
        }
        Assert.Equal(renders, count);
    }

    [Fact]
    public void An_adopted_texture_becomes_the_map_and_the_map_made_here_is_destroyed()
    {
        var rig = ShadowRig();
        Host.RunFrames(1);
        var own = rig.Renderer.ShadowMap!;
        // Handing the texture over also hands over its ownership: the renderer destroys its own
        // map at once, and this one later, when the rig is switched off.
        var reflection = new RenderTexture(256, 256, 16);
        rig.Root.BroadcastMessage("OnSetRenderTexture", reflection, SendOptions.RequireReceiver);

        Assert.True(own.IsDestroyed);
        Assert.Same(reflection, rig.Camera.TargetTexture);
        // The camera target changes with the message, but the global is checked after a frame,
        // when the renderer has published again.
        Host.RunFrames(1);
        Assert.Same(reflection, Shader.GetGlobalTexture("_ShadowTextureGlobalVEK"));

        rig.Root.SetActive(false);
        Assert.True(reflection.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_frame_the_shadow_globals_win_over_the_render_settings_clouds_when_asked(bool use_clouds)
    {
        var rig = ShadowRig();
        rig.Renderer.use_clouds = use_clouds;
        rig.Renderer.clouds_shadow_color = new Color(0.1f, 0.2f, 0.3f, 1f);
        var cloud_camera = new SceneObject("cloud_camera").AddComponent<Camera>(c => c.Enabled = false);
        var clouds = new Texture2D("clouds", 4, 4);
        var settings = new SceneObject("render_settings").AddComponent<RenderSettingsMy>(r =>
        {
            r.camera_cloud = cloud_camera;
            r.clouds_texture = clouds;
        });
        // Clouds are on in the preset, so the render settings and the shadow renderer both have
        // values for the same cloud globals. The checks below show which one wrote last.
        settings.UpdateByQuality(Preset(shadows: false, clouds: true));
        Host.RunFrames(2);

        // The order is world to camera, then projection, then bias. The bias maps clip range -1 to
        // 1 onto texture range 0 to 1 as 0.5 × x + 0.5, so -1 gives 0 and 1 gives 1.
        var m = s_bias * rig.Camera.ProjectionMatrix * rig.Camera.WorldToCameraMatrix;
        Assert.Equal(s_bias, rig.Renderer.texMatrix);
        Assert.Equal(m, Shader.GetGlobalMatrix("_ShadowMatrixGlobalVEK"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), Shader.GetGlobalColor("_ShadowColorGlobalVEK"));
        Assert.Same(use_clouds ? rig.Renderer.ShadowMap : clouds, Shader.GetGlobalTexture("_CloudTex"));
        // Compares two truths: with clouds taken over the matrix must equal m, and otherwise it
        // must differ from it, whatever the cloud camera gives.
        Assert.Equal(use_clouds, Shader.GetGlobalMatrix("_CloudProjectionMatrix") == m);
        // The grey of 0.5 is the cloud colour of the render settings when a test sets none.
        Assert.Equal(use_clouds ? new Color(0.1f, 0.2f, 0.3f, 1f) : new Color(0.5f, 0.5f, 0.5f, 1f), Shader.GetGlobalColor("_CloudShadowColorGlogal"));
    }

    [Fact]
    public void The_smooth_switch_fades_the_cloud_shadow_to_white_over_two_seconds_then_takes_the_clouds()
    {
        var rig = ShadowRig();
        rig.Renderer.use_clouds = false;
        // There are no render settings yet, so there is no colour to fade. Even after 150 frames,
        // longer than the whole fade, the switch must not have happened.
        rig.Root.BroadcastMessage("OnSetUseCloudsTrueSmooth", SendOptions.RequireReceiver);
        Host.RunFrames(150);
        Assert.False(rig.Renderer.use_clouds);

        var settings = new SceneObject("render_settings").AddComponent<RenderSettingsMy>(r => r.clouds_shadow_color = new Color(0.2f, 0.4f, 0.6f, 1f));
        rig.Root.BroadcastMessage("OnSetUseCloudsTrueSmooth", SendOptions.RequireReceiver);
        // 59 frames are about half of the two seconds, so each channel is halfway to 1: 0.2 gives
        // 0.6, 0.4 gives 0.7 and 0.6 gives 0.8. Comparing to one decimal absorbs the odd frame.
        Host.RunFrames(59);
        var half = settings.clouds_shadow_color;
        Assert.Equal(0.6f, half.r, 1);
        Assert.Equal(0.7f, half.g, 1);
        Assert.Equal(0.8f, half.b, 1);
        Assert.False(rig.Renderer.use_clouds);

        // This brings the total to 121 frames, one past two seconds. The clouds are taken only
        // once the colour is white, so the change of texture does not show as a jump.
        Host.RunFrames(62);
        Assert.Equal(Color.white, settings.clouds_shadow_color);
        Assert.True(rig.Renderer.use_clouds);

        // The plain on and off messages act at once, without a fade or a frame.
        rig.Root.BroadcastMessage("OnSetUseCloudsFalse", SendOptions.RequireReceiver);
        Assert.False(rig.Renderer.use_clouds);
        rig.Root.BroadcastMessage("OnSetUseCloudsTrue", SendOptions.RequireReceiver);
        Assert.True(rig.Renderer.use_clouds);
    }

    /// <summary>
    /// This camera never renders by itself; it serves for its viewport and its matrices.
    /// </summary>
    private static Camera ProjectingCamera()
    {
        var so = new SceneObject("projector_camera");
        so.Transform.Position = new Vector3(5f, 80f, 20f);
        so.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        return so.AddComponent<Camera>(c => c.Enabled = false);
    }

    [Theory]
    [InlineData(1920, 1080, 0.5625f, 1f, true)]
    [InlineData(1080, 1920, 1f, 0.5625f, true)]
    [InlineData(1920, 1080, 0.5625f, 1f, false)]
    public void The_projected_shadow_takes_a_square_viewport_and_publishes_the_cloud_values_only_with_clouds(int width, int height, float w, float h, bool use_clouds)
    {
        Screen.SetResolution(width, height, true);
        var cam = ProjectingCamera();
        var texture = new Texture2D("shadow_clouds", 4, 4);
        var proj = new SceneObject("proj_shadow").AddComponent<uv_proj_shadow>(p =>
        {
            p.camera_cloud = cam;
            p.clouds_texture = texture;
            p.use_clouds = use_clouds;
            p.clouds_shadow_color = new Color(0.3f, 0.3f, 0.3f, 1f);
        });
        Host.RunFrames(1);

        // The longer side of the screen is cut to shorter / longer: 1080 / 1920 = 0.5625. A width
        // of 1920 × 0.5625 = 1080 pixels then matches the height, so the projection is square.
        Assert.Equal(new Rect(0f, 0f, w, h), cam.Rect);
        // Worked out after the frame, because the component changes the viewport first and the
        // projection can depend on its shape.
        var m = s_bias * cam.ProjectionMatrix * cam.WorldToCameraMatrix;
        Assert.Equal(s_bias, proj.texMatrix);
        Assert.Equal(m, Shader.GetGlobalMatrix("_ShadowMatrixGlobalVEK"));
        Assert.Same(texture, Shader.GetGlobalTexture("_ShadowTextureGlobalVEK"));
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1f), Shader.GetGlobalColor("_ShadowColorGlobalVEK"));
        // With clouds off these two globals must keep their unset values, null and identity,
        // although the shadow globals above are published either way.
        Assert.Equal(use_clouds ? texture : null, Shader.GetGlobalTexture("_CloudTex"));
        Assert.Equal(use_clouds ? m : Matrix4x4.identity, Shader.GetGlobalMatrix("_CloudProjectionMatrix"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_projected_lights_publish_only_with_clouds_on(bool use_clouds)
    {
        Screen.SetResolution(1920, 1080, true);
        var cam = ProjectingCamera();
        var texture = new Texture2D("lights", 4, 4);
        new SceneObject("proj_lights").AddComponent<uv_proj_lights>(p =>
        {
            p.camera_cloud = cam;
            p.clouds_texture = texture;
            p.use_clouds = use_clouds;
        });
        Host.RunFrames(1);

        Assert.Equal(use_clouds ? texture : null, Shader.GetGlobalTexture("_ProjLightsTexVEK"));
        Assert.Equal(use_clouds ? s_bias * cam.ProjectionMatrix * cam.WorldToCameraMatrix : Matrix4x4.identity, Shader.GetGlobalMatrix("_LightsProjectionMatrixVEK"));
        // Switched off, the lights do not even touch the camera: its viewport is still the full
        // screen.
        Assert.Equal(use_clouds ? new Rect(0f, 0f, 0.5625f, 1f) : new Rect(0f, 0f, 1f, 1f), cam.Rect);
    }

    /// <summary>
    /// The fields are filled by Lightmap; Roots keeps the order of its takes_texture arguments, so
    /// index 0 belongs to the first flag.
    /// </summary>
    private sealed class LightmapScene
    {
        public Camera Main = null!;
        public uv_clouds_test Shadow = null!;
        public Camera ShadowCamera = null!;
        public readonly List<MeshRenderer> Roots = new();
    }

    /// <summary>A main camera looking down at objects drawn with the lightmap shadow; the shadow camera sees them only when asked.</summary>
    private static LightmapScene Lightmap(bool shadow_camera_sees_roots, params bool[] takes_texture)
    {
        var scene = new LightmapScene();
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(0f, 50f, 0f);
        main.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        scene.Main = main.AddComponent<Camera>();
        var shadow = new SceneObject("lightmap_shadow_camera");
        shadow.Transform.Position = new Vector3(0f, 60f, 0f);
        shadow.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        scene.ShadowCamera = shadow.AddComponent<Camera>(c =>
        {
            c.Enabled = false;
            // A mask of -1 covers every layer, while 1 << 5 leaves only layer 5, which the roots
            // are not on.
            c.CullingMask = shadow_camera_sees_roots ? -1 : 1 << 5;
        });
        scene.Shadow = shadow.AddComponent<uv_clouds_test>(u => u.replacement_shader = new Shader("Vek/LightmapShadow"));
        for (int i = 0; i < takes_texture.Length; i++)
        {
            // A shader takes the shadow texture if it declares the property
            // _ShadowRenderTextureMy; the plain one lacks it.
            var shader = takes_texture[i]
                ? new Shader("Vek/LightmapShadowed", [Material.MainTextureName, "_ShadowRenderTextureMy"])
                : new Shader("Vek/Plain", [Material.MainTextureName]);
            // The offset starts away from zero so that the reset to zero checked later can be
            // seen.
            var material = new Material(shader) { MainTextureOffset = new Vector2(0.3f, 0.3f) };
            var root = new SceneObject("root" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            root.Transform.Position = new Vector3(i * 2f, 0f, 0f);
            var renderer = root.AddComponent<MeshRenderer>(r =>
            {
                // The bounds give the main camera something to see; it is the drawing of a root
                // that asks for the shadow.
                r.LocalBounds = new Bounds(Vector3.zero, Vector3.one);
                r.SharedMaterial = material;
            });
            root.AddComponent<uv_clouds_test_root>(u =>
            {
                u.shadow_renderer = scene.Shadow;
                u.is_root = true;
            });
            scene.Roots.Add(renderer);
        }
        return scene;
    }

    [Fact]
    public void Two_roots_drawn_in_a_frame_render_the_lightmap_shadow_once_and_only_takers_get_its_texture()
    {
        var scene = Lightmap(false, true, false);
        Host.RunFrames(3);

        // Three frames have run and each has its own render, so just the current frame is counted.
        // Two roots asking in it must still give one render.
        Assert.Equal(1, CountRenders(scene.ShadowCamera, Time.FrameCount));
        var texture = scene.Shadow.ShadowTexture!;
        Assert.Equal((256, 16), (texture.Width, texture.Depth));
        Assert.StartsWith("__LightmapShadow", texture.Name);
        Assert.Same(texture, scene.ShadowCamera.TargetTexture);
        var record = Renders.LastOf(scene.ShadowCamera)!;
        Assert.Same(scene.Shadow.replacement_shader, record.ReplacementShader);
        Assert.Equal("", record.ReplacementTag);

        var taker = scene.Roots[0].Material!;
        var other = scene.Roots[1].Material!;
        Assert.Same(texture, taker.GetTexture("_ShadowRenderTextureMy"));
        Assert.False(other.HasProperty("_ShadowRenderTextureMy"));
        var m = s_bias * scene.ShadowCamera.ProjectionMatrix * scene.ShadowCamera.WorldToCameraMatrix;
        // The projection matrix goes to materials that cannot take the texture as well.
        Assert.Equal(m, other.GetMatrix("_LightmapProjectionMatrix"));
        Assert.Equal(Vector2.zero, taker.MainTextureOffset);
        Assert.False(LogLines.Contains(uv_clouds_test.WrongLayerMessage));

        // The size is looked at again on the next frame, which replaces the texture and destroys
        // the old one.
        scene.Shadow.shadow_texture_size = 128;
        Host.RunFrames(1);
        Assert.True(texture.IsDestroyed);
        Assert.Equal(128, scene.Shadow.ShadowTexture!.Width);

        // Disabling releases the texture and clears the camera target at once, with no frame in
        // between.
        scene.Shadow.Enabled = false;
        Assert.Null(scene.Shadow.ShadowTexture);
        Assert.Null(scene.ShadowCamera.TargetTexture);
    }

    [Fact]
    public void A_shadow_camera_that_sees_its_own_root_logs_the_wrong_layer_and_renders_once()
    {
        // The shadow camera now draws the root whose drawing asks for the shadow, so its own
        // render would ask for another. The count of one shows that this loop is cut, and the
        // message tells the user why.
        var scene = Lightmap(true, true);
        Host.RunFrames(1);
        Assert.True(LogLines.Contains(uv_clouds_test.WrongLayerMessage));
        Assert.Equal(1, CountRenders(scene.ShadowCamera, Time.FrameCount));
    }

    private int CountRenders(Camera camera, long frame)
    {
        int n = 0;
        foreach (var r in Renders.Records)
        {
            // Cameras are compared by reference, so two with the same settings are not mixed up.
            if (r.Frame == frame && ReferenceEquals(r.Camera, camera))
                n++;
        }
        return n;
    }

    [Fact]
    public void The_shadow_blur_is_one_four_tap_copy_with_one_material_for_all_made_again_after_a_disable()
    {
        var rig = ShadowRig();
        // The rig leaves its camera off, but the blur works on what a camera has rendered, so it
        // must render each frame here.
        rig.Camera.Enabled = true;
        var first = rig.Root.AddComponent<VekBlurShadows>();
        var second_cam = new SceneObject("second_shadow_camera").AddComponent<Camera>();
        var second = second_cam.SceneObject.AddComponent<VekBlurShadows>();
        Host.RunFrames(1);

        var blits = Graphics.BlitsThisFrame;
        Assert.Equal(2, blits.Count);
        // One copy with four offsets takes the place of several passes. The list is compared in
        // order: the centre first, then three corners at 0.75.
        Assert.Equal([new Vector2(0f, 0f), new Vector2(-0.75f, 0.75f), new Vector2(0.75f, 0.75f), new Vector2(0.75f, -0.75f)], blits[0].Offsets);
        Assert.Same(rig.Renderer.ShadowMap, blits[0].Destination);
        Assert.Same(blits[0].Material, blits[1].Material);
        var material = first.material;
        Assert.Equal("BlurConeTap", material.Shader.Name);

        // The material is shared, yet disabling either blur destroys it. The one still enabled
        // must notice this and make a new one on its next frame instead of drawing with a
        // destroyed material.
        second.Enabled = false;
        Assert.True(material.IsDestroyed);
        Host.RunFrames(1);
        var remade = Assert.Single(Graphics.BlitsThisFrame).Material!;
        Assert.NotSame(material, remade);
        Assert.False(remade.IsDestroyed);
    }

    [Fact]
    public void Without_image_effects_the_shadow_blur_switches_itself_off()
    {
        // Support is taken away before the blur is added, so it finds none from its first frame
        // on.
        Host.RequireModule<RenderModule>().SupportsImageEffects = false;
        var blur = new SceneObject("shadow_camera").AddComponent<Camera>().SceneObject.AddComponent<VekBlurShadows>();
        Host.RunFrames(1);
        Assert.False(blur.Enabled);
        Assert.Empty(Graphics.BlitsThisFrame);
    }

    [Fact]
    public void A_blob_shadow_sits_under_its_owner_at_its_height_and_goes_with_the_owner()
    {
        var blob = new SceneObject("blob");
        var owner = new SceneObject("tank");
        owner.Transform.Position = new Vector3(3f, 7f, 5f);
        var shadow = owner.AddComponent<Shadow>(s =>
        {
            s.shadow = blob.Transform;
            // Only the height 0.2 is used from this position. The 9s on x and z are there to show
            // that the owner's x and z replace them.
            s.shadow_pos = new Vector3(9f, 0.2f, 9f);
        });
        Host.RunFrames(1);
        Assert.Equal(new Vector3(3f, 0.2f, 5f), blob.Transform.Position);
        Assert.Equal(new Vector3(3f, 0.2f, 5f), Shadow.s_shadow_pos);

        // The owner climbs to 30 while the blob follows on x and z alone and stays at 0.2.
        owner.Transform.Position = new Vector3(-4f, 30f, 1f);
        Host.RunFrames(1);
        Assert.Equal(new Vector3(-4f, 0.2f, 1f), blob.Transform.Position);

        owner.BroadcastMessage("OnDestroyMy");
        Assert.False(shadow.Enabled);
        Assert.False(blob.ActiveSelf);
        // The component is disabled at this point, so the message must reach it all the same for a
        // respawned owner to get its shadow back.
        owner.SendMessage("OnSpawn");
        Assert.True(shadow.Enabled);
    }

    /// <summary>
    /// At yaw 0 forward is (0, 0, 1), its reverse (0, 0, -1), and 0.5 × v + 0.5 gives (0.5, 0.5,
    /// 0). Yaw 90 reverses to (-1, 0, 0) and gives (0, 0.5, 0.5).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(90f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 90f, 0.5f, 0.5f, 1f)]
    public void The_light_direction_is_the_reverse_forward_axis_mapped_to_0_1(float light_yaw, float target_yaw, float x, float y, float z)
    {
        var light = new SceneObject("sun");
        light.Transform.Rotation = Quaternion.Euler(0f, light_yaw, 0f);
        var target = new SceneObject("level_root");
        // The yaw is doubled, so the last row turns the target by 180 degrees. Seen from it the
        // reversed axis is (0, 0, 1), and z becomes 1 instead of 0.
        target.Transform.Rotation = Quaternion.Euler(0f, target_yaw * 2f, 0f);
        // A target yaw of 0 stands for no target at all, which leaves the direction in world axes.
        light.AddComponent<SetupLight>(s => s.target = target_yaw == 0f ? null : target.Transform);
        Host.RunFrames(1);
        var d = Shader.GetGlobalVector("_DotLightDirection");
        Assert.Equal(x, d.x, 4);
        Assert.Equal(y, d.y, 4);
        Assert.Equal(z, d.z, 4);
        Assert.Equal(0f, d.w);
    }
}
