/*
 * Boots small levels with a planar ground reflection, runs whole frames, then reads the render log
 * to see what was drawn and with which settings. Level puts a WaterTav on a mirror object and
 * hands that object to the level camera, whose rendering asks for the reflection. It can also
 * build a shadow rig whose renderer shares the reflection texture, with a probe beside it counting
 * the messages sent to that object. Level fills m_level and m_rig, so it must run before a test
 * reads LevelCamera or the rig.
 */
namespace Game.Tests;

/// <summary>Counts the ground reflection's messages to the object that shares its texture.</summary>
public sealed class SharedTextureProbe : Behaviour
{
    public int Textures;
    public int Renders;

    /// <summary>
    /// Only the number of sends is kept; whether the right texture arrived is checked through the
    /// renderer's ShadowMap.
    /// </summary>
    public void OnSetRenderTexture(RenderTexture _texture) => Textures++;

    public void OnRenderMy() => Renders++;
}

/// <summary>The ground reflection of a level: asked by the level camera, rendered without fog and shadows, shared with the shadow renderer.</summary>
public class GroundReflectionTests : GameTest
{
    private RenderLog Renders => Host.RequireModule<RenderModule>().RenderLog;

    private LevelFixture m_level = null!;

    /// <summary>
    /// Looked up through m_level on each read, so it throws until Level has been called.
    /// </summary>
    private Camera LevelCamera => m_level.Camera!.GetComponent<Camera>()!;

    /// <summary>
    /// Renderer and Probe sit on the same child object, so the probe counts exactly what is sent to
    /// the object the renderer lives on. The camera is on the parent.
    /// </summary>
    private sealed class ShadowRig
    {
        public SceneObject Root = null!;
        public Camera Camera = null!;
        public DynamicShadowsRenderer Renderer = null!;
        public SharedTextureProbe Probe = null!;
    }

    private static ShadowRig NewShadowRig(bool active)
    {
        var rig = new ShadowRig { Root = new SceneObject("shadow_camera") };
        rig.Root.Transform.Position = new Vector3(0f, 100f, 0f);
        rig.Root.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        // A disabled camera is not drawn by the normal camera loop, so its records in the log come
        // from explicit renders.
        rig.Camera = rig.Root.AddComponent<Camera>(c => (c.Orthographic, c.Enabled) = (true, false));
        rig.Root.AddComponent<CameraReplacementShader>(r => r.replacement_shader = new Shader("Vek/ShadowCaster"));
        // The active flag reaches only this child; the camera above it stays active either way.
        var child = new SceneObject("shadow_renderer", active);
        child.Transform.SetParent(rig.Root.Transform, false);
        rig.Renderer = child.AddComponent<DynamicShadowsRenderer>();
        rig.Probe = child.AddComponent<SharedTextureProbe>();
        return rig;
    }

    /// <summary>A level whose camera's mirror object carries the ground reflection (and the shadow rig shares its texture).</summary>
    private WaterTav Level(Action<WaterTav>? set = null, bool shadows = false, bool sharedActive = true)
    {
        // Both locals are filled inside Extra, which has to run during Boot, and are read only
        // once Boot has returned.
        WaterTav? ground = null;
        ShadowRig? rig = null;
        m_level = new LevelFixture
        {
            Extra = (_, f) =>
            {
                var mirror = new SceneObject("street_mirror");
                // The bounds are set by hand because the mirror has no mesh to take them from.
                mirror.AddComponent<MeshRenderer>(r => r.LocalBounds = new Bounds(Vector3.zero, new Vector3(50f, 0.1f, 50f)));
                // The rig has to exist before the WaterTav is configured, because the
                // configuration reads it for the shared object. Without shadows the shared object
                // stays null.
                if (shadows)
                    rig = NewShadowRig(sharedActive);
                ground = mirror.AddComponent<WaterTav>(w =>
                {
                    w.shared_render_texture_obj = rig?.Renderer.SceneObject;
                    // Runs last, so a test can override any field set above.
                    set?.Invoke(w);
                });
                f.Camera!.mirror_obj = mirror;
            },
        };
        m_level.Boot(Host);
        m_rig = rig;
        return ground!;
    }

    private ShadowRig? m_rig;

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_reflection_renders_without_fog_shadows_or_pixel_lights_and_puts_them_back(bool fog, bool disableShadows)
    {
        Screen.SetResolution(1280, 720, true);
        QualitySettings.SetQualityLevel(5);
        float shadowDistance = QualitySettings.ShadowDistance;
        int lights = QualitySettings.PixelLightCount;
        // Both must start above zero, otherwise the zeros expected in the reflection would prove
        // nothing.
        Assert.True(shadowDistance > 0f && lights > 0);
        RenderSettings.Fog = fog;
        var ground = Level(w => w.disable_shadows = disableShadows);
        Assert.False(ground.GetComponent<Renderer>()!.Enabled);
        Host.RunFrames(2);

        var reflectionCamera = ground.ReflectionCameras[LevelCamera];
        // The render record holds the global settings as they stood during that camera's render,
        // which is the only time the changed values can be seen.
        var r = Renders.LastOf(reflectionCamera)!;
        Assert.False(r.Fog);
        Assert.Equal(disableShadows ? 0f : shadowDistance, r.ShadowDistance);
        Assert.Equal(0, r.PixelLightCount);
        Assert.Contains(WaterTav.ReplacementKeyword, r.Keywords);
        // Mirroring reverses the winding of triangles, so front and back faces swap.
        Assert.True(r.InvertCulling);
        // Every layer but water: the mask is all ones with the water bit cleared.
        Assert.Equal(~(1 << Layers.WATER), r.CullingMask);
        Assert.Same(ground.ReflectionTexture, r.Target);

        // The level camera draws after the reflection, so its record shows that the settings were
        // already restored within the same frame.
        var level = Renders.LastOf(LevelCamera)!;
        Assert.Equal((fog, shadowDistance, lights), (level.Fog, level.ShadowDistance, level.PixelLightCount));
        Assert.DoesNotContain(WaterTav.ReplacementKeyword, level.Keywords);
        Assert.Equal(fog, RenderSettings.Fog);
        Assert.Same(ground.ReflectionTexture, Shader.GetGlobalTexture("_GroundReflectionTex"));
        Assert.Equal(ground.background_color, reflectionCamera.BackgroundColor);
        Assert.Null(reflectionCamera.GetComponent<Skybox>());
        Assert.Null(reflectionCamera.GetComponent<FlareLayer>());
    }

    [Fact]
    public void The_half_screen_texture_is_kept_when_the_screen_turns_and_remade_when_its_longer_side_changes()
    {
        Screen.SetResolution(1280, 720, true);
        var ground = Level();
        Host.RunFrames(1);
        var texture = ground.ReflectionTexture!;
        // Half of 1280 by 720.
        Assert.Equal((640, 360, 16), (texture.Width, texture.Height, texture.Depth));
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.Equal("__WaterReflection" + ground.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture), texture.Name);

        // The longer side is still 1280, so the same 640 by 360 object is kept.
        Screen.SetResolution(720, 1280, true);
        Host.RunFrames(1);
        Assert.Same(texture, ground.ReflectionTexture);

        // The longer side goes from 1280 to 1920: the old texture is destroyed and one of 960 by
        // 540 takes its place.
        Screen.SetResolution(1920, 1080, true);
        Host.RunFrames(1);
        Assert.True(texture.IsDestroyed);
        Assert.Equal((960, 540), (ground.ReflectionTexture!.Width, ground.ReflectionTexture.Height));
    }

    [Fact]
    public void A_simple_mode_makes_no_picture()
    {
        var ground = Level(w => w.m_WaterMode = PlanarWaterSurface.WaterMode.Simple);
        Host.RunFrames(2);
        Assert.Empty(ground.ReflectionCameras);
        Assert.Null(ground.ReflectionTexture);
        Assert.Null(Shader.GetGlobalTexture("_GroundReflectionTex"));
    }

    [Fact]
    public void The_shadow_renderer_adopts_the_texture_draws_into_it_after_each_reflection_and_its_disable_makes_a_new_one()
    {
        Screen.SetResolution(1280, 720, true);
        var ground = Level(shadows: true);
        Host.RunFrames(3);
        var rig = m_rig!;
        var texture = ground.ReflectionTexture!;

        // Three frames give one texture message, sent when the texture is made, but a render
        // message for each reflection.
        Assert.Equal(1, rig.Probe.Textures);
        Assert.Equal(3, rig.Probe.Renders);
        Assert.Same(texture, rig.Renderer.ShadowMap);
        Assert.Same(texture, rig.Camera.TargetTexture);
        var frame = new List<RenderRecord>();
        Renders.ForFrame(Time.FrameCount, frame);
        var order = frame.ConvertAll(r => r.Camera);
        // The reflection, then the shadow pass into the same texture, both before the level camera culls.
        Assert.Equal([ground.ReflectionCameras[LevelCamera], rig.Camera, LevelCamera], order);
        Assert.Same(texture, frame[1].Target);
        Assert.Equal("RenderType", frame[1].ReplacementTag);

        // The renderer's disable destroys the adopted texture at once, with no frame in between.
        // The next reflection finds it gone, makes another and sends it, which brings the count to
        // two.
        rig.Renderer.Enabled = false;
        Assert.True(texture.IsDestroyed);
        rig.Renderer.Enabled = true;
        Host.RunFrames(1);
        Assert.Equal(2, rig.Probe.Textures);
        Assert.False(ground.ReflectionTexture!.IsDestroyed);
        Assert.Same(ground.ReflectionTexture, rig.Renderer.ShadowMap);
        Assert.Same(ground.ReflectionTexture, Renders.LastOf(rig.Camera)!.Target);
    }

    [Fact]
    public void A_shared_object_that_becomes_active_later_is_asked_to_render_but_gets_no_texture_until_one_is_made()
    {
        Screen.SetResolution(1280, 720, true);
        var ground = Level(shadows: true, sharedActive: false);
        Host.RunFrames(2);
        var rig = m_rig!;
        // An inactive object receives neither message, although two reflections were drawn.
        Assert.Equal((0, 0), (rig.Probe.Textures, rig.Probe.Renders));

        rig.Renderer.SceneObject.SetActive(true);
        Host.RunFrames(2);
        // The texture was made while the object was inactive and is not sent again, so only the
        // two render requests arrive.
        Assert.Equal((0, 2), (rig.Probe.Textures, rig.Probe.Renders));
        Assert.NotSame(ground.ReflectionTexture, rig.Renderer.ShadowMap);

        // A longer screen side forces a new texture, and making it is what finally sends one.
        Screen.SetResolution(1920, 1080, true);
        Host.RunFrames(1);
        Assert.Equal(1, rig.Probe.Textures);
        Assert.Same(ground.ReflectionTexture, rig.Renderer.ShadowMap);
    }

    [Fact]
    public void Disabling_releases_the_texture_and_camera_and_the_next_request_sends_the_new_texture_again()
    {
        var ground = Level(shadows: true);
        Host.RunFrames(1);
        var texture = ground.ReflectionTexture!;
        var camera = ground.ReflectionCameras[LevelCamera];

        // Release happens inside the disable itself, so both checks hold before another frame
        // runs.
        ground.Enabled = false;
        Assert.True(texture.IsDestroyed);
        Assert.True(camera.SceneObject.IsDestroyed);
        ground.Enabled = true;
        Host.RunFrames(1);
        // One message from the first frame and one for the texture made after enabling.
        Assert.Equal(2, m_rig!.Probe.Textures);
        Assert.Same(ground.ReflectionTexture, m_rig.Renderer.ShadowMap);
    }
}
