/*
 * Checks the screen effects and distortion set-ups through the blits of the last frame, the state
 * of the cameras and the number of live render textures. Bloom and doodle sit on the main camera
 * and need a registered shader, the platform's support and a preset that allows them. The
 * distortion tests follow one grab texture from its creation through disabling, resizing and
 * destruction, together with the second camera that goes with it. LiveCount is read before and
 * after a step to show that textures were handed back. Screen size, shaders and static switches
 * are shared state, so tests set them before adding the component that reads them.
 */
namespace Game.Tests;

/// <summary>Bloom and doodle on the game camera, and the screen-grab distortion set-ups with their camera helpers.</summary>
public class MobileImageEffectsTests : GameTest
{
    /// <summary>
    /// The rendering back end, where a test takes away a feature or a texture format to act as a
    /// weaker device.
    /// </summary>
    private RenderModule Render => Host.RequireModule<RenderModule>();

    private static Camera MainCamera(float depth = 0f)
    {
        var so = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        return so.AddComponent<Camera>(c =>
        {
            c.Depth = depth;
            c.FieldOfView = 50f;
        });
    }

    /// <summary>
    /// Applies the preset straight away, so the settings are in force before the caller adds an
    /// effect.
    /// </summary>
    private static RenderSettingsMy SettingsWith(bool bloom)
    {
        var settings = new SceneObject("render_settings").AddComponent<RenderSettingsMy>();
        settings.UpdateByQuality(new QualityInfo { use_bloom = bloom });
        return settings;
    }

    [Fact]
    public void Bloom_runs_three_passes_at_a_quarter_size_in_16_bit_colour_and_returns_its_textures()
    {
        // Neither side divides by 4, which shows the rounding: 1279 / 4 is 319.75 and becomes 319,
        // 719 / 4 is 179.75 and becomes 179.
        Screen.SetResolution(1279, 719, true);
        Shader.Add(new Shader(MobileBloomVek.DefaultShaderName));
        SettingsWith(bloom: true);
        var bloom = MainCamera().SceneObject.AddComponent<MobileBloomVek>();
        Host.RunFrames(1);
        // Counted after a whole frame, so that lasting textures are included. A temporary texture
        // kept by the next frame would raise the number.
        int live = RenderTexture.LiveCount;
        Host.RunFrames(1);

        var blits = Graphics.BlitsThisFrame;
        // The passes form a chain: pass 1 draws the camera image into a, pass 2 draws a into b,
        // and pass 0 draws the camera image to the screen with b bound as _Bloom.
        Assert.Equal([1, 2, 0], new[] { blits[0].Pass, blits[1].Pass, blits[2].Pass });
        var a = blits[0].Destination!;
        var b = blits[1].Destination!;
        Assert.NotSame(a, b);
        Assert.Same(a, blits[1].Source);
        Assert.Equal((319, 179, 0, RenderTextureFormat.RGB565), (a.Width, a.Height, a.Depth, a.Format));
        Assert.Equal((319, 179), (b.Width, b.Height));
        Assert.Null(blits[2].Destination);
        Assert.Same(blits[0].Source, blits[2].Source);
        Assert.Same(bloom.apply, blits[2].Material);
        Assert.Same(b, bloom.apply!.GetTexture("_Bloom"));
        Assert.Equal(new Vector4(1f, 0f, 0.25f, 0.75f), bloom.apply.GetVector("_Parameter"));
        Assert.Equal(live, RenderTexture.LiveCount);
    }

    [Fact]
    public void Without_16_bit_colour_bloom_takes_the_default_format()
    {
        // Must come before the bloom is added, which picks its format while starting up. No render
        // settings exist here, and the bloom still runs.
        Render.UnsupportedFormats.Add(RenderTextureFormat.RGB565);
        Shader.Add(new Shader(MobileBloomVek.DefaultShaderName));
        var bloom = MainCamera().SceneObject.AddComponent<MobileBloomVek>();
        Host.RunFrames(1);
        Assert.Equal(RenderTextureFormat.Default, bloom.rtFormat);
        Assert.Equal(RenderTextureFormat.Default, Graphics.BlitsThisFrame[0].Destination!.Format);
    }

    [Theory]
    [InlineData("no shader")]
    [InlineData("unsupported shader")]
    [InlineData("no image effects")]
    [InlineData("no render textures")]
    [InlineData("preset without bloom")]
    public void Bloom_and_doodle_switch_themselves_off_where_they_cannot_or_may_not_run(string why)
    {
        // Each case takes away one condition and leaves the others met, so the effect can only be
        // off for the named reason. With no shader, neither name is registered at all.
        if (why != "no shader")
        {
            Shader.Add(new Shader(MobileBloomVek.DefaultShaderName) { IsSupported = why != "unsupported shader" });
            Shader.Add(new Shader(MobileDoodleVek.DefaultShaderName) { IsSupported = why != "unsupported shader" });
        }
        Render.SupportsImageEffects = why != "no image effects";
        Render.SupportsRenderTextures = why != "no render textures";
        // A preset without bloom at the start switches the doodle off too, unlike a preset that
        // changes later in play.
        SettingsWith(bloom: why != "preset without bloom");
        var cam = MainCamera();
        var bloom = cam.SceneObject.AddComponent<MobileBloomVek>();
        var doodle = cam.SceneObject.AddComponent<MobileDoodleVek>();
        Host.RunFrames(2);

        Assert.False(bloom.Enabled);
        Assert.False(doodle.Enabled);
        Assert.Empty(Graphics.BlitsThisFrame);
    }

    [Fact]
    public void A_preset_that_forbids_bloom_in_play_switches_bloom_off_and_drops_its_material_while_the_doodle_stays()
    {
        Shader.Add(new Shader(MobileBloomVek.DefaultShaderName));
        Shader.Add(new Shader(MobileDoodleVek.DefaultShaderName));
        var settings = SettingsWith(bloom: true);
        var cam = MainCamera();
        // The doodle is added first and so draws first: its single pass is blit 0, and the bloom's
        // three passes bring the count to 4.
        var doodle = cam.SceneObject.AddComponent<MobileDoodleVek>();
        var bloom = cam.SceneObject.AddComponent<MobileBloomVek>();
        Host.RunFrames(1);
        // Kept aside because the bloom drops its material when it switches off, and the test must
        // still ask whether it was destroyed.
        var material = bloom.apply!;
        Assert.Equal(4, Graphics.BlitsThisFrame.Count);
        Assert.Same(doodle.apply, Graphics.BlitsThisFrame[0].Material);
        Assert.Equal(0, Graphics.BlitsThisFrame[0].Pass);

        settings.UpdateByQuality(new QualityInfo { use_bloom = false });
        Host.RunFrames(2);

        Assert.False(bloom.Enabled);
        Assert.True(material.IsDestroyed);
        Assert.True(doodle.Enabled);
        var only = Assert.Single(Graphics.BlitsThisFrame);
        Assert.Same(doodle.apply, only.Material);
    }

    /// <summary>
    /// Searches the names of the cameras in AllCameras and gives null when none matches, which is
    /// how a test shows that no second camera was made.
    /// </summary>
    private static SceneObject? Find(string name)
    {
        foreach (var cam in Camera.AllCameras)
        {
            if (cam.Name == name)
                return cam.SceneObject;
        }
        return null;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 4)]
    public void The_first_enable_sets_up_the_second_camera_and_the_grab_texture(bool anti_aliasing, int samples)
    {
        Screen.SetResolution(1334, 750, true);
        // A static switch that is read when the texture is created, so it is set before the
        // component exists; true gives 4 samples, false 1.
        DistortionMobileVek.s_anti_aliasing = anti_aliasing;
        var main = MainCamera(depth: 2f);
        var distortion = new SceneObject("distortion").AddComponent<DistortionMobileVek>();
        Host.RunFrames(1);

        var second = distortion.RenderCamera!;
        Assert.Equal(DistortionMobileVek.RenderCameraName, second.SceneObject.Name);
        Assert.Same(main.Transform, second.Transform.Parent);
        // Depth 3 is the main camera's 2 plus one, so this camera draws after it. It clears depth
        // only, which leaves the copied picture in place, and sees just layer 1.
        Assert.Equal((3f, CameraClearFlags.Depth, 1 << 1), (second.Depth, second.ClearFlags, second.CullingMask));
        var grab = distortion.GetRenderTexture()!;
        Assert.Equal((1334, 750, 16, FilterMode.Point, samples), (grab.Width, grab.Height, grab.Depth, grab.FilterMode, grab.AntiAliasing));
        // The main camera draws into the grab texture instead of the screen, so the picture is
        // only shown once the second camera copies it.
        Assert.Same(grab, main.TargetTexture);
        Assert.Same(grab, Shader.GetGlobalTexture("_GrabTextureMobile"));
        Assert.Null(DistortionMobileVek.s_instance);

        // The second camera copies the grab texture to the screen before it draws, with the main camera's view angle.
        main.FieldOfView = 35f;
        Host.RunFrames(1);
        Assert.Equal(35f, second.FieldOfView);
        Assert.Contains(Graphics.BlitsThisFrame, b => ReferenceEquals(b.Source, grab) && b.Destination is null && ReferenceEquals(b.Camera, second));

        // Disabling gives the main camera its screen back and hides the second camera but keeps
        // the texture, so enabling again can reuse both.
        distortion.Enabled = false;
        Assert.Null(main.TargetTexture);
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.False(grab.IsDestroyed);
        distortion.Enabled = true;
        Assert.Same(grab, main.TargetTexture);
        Assert.True(second.SceneObject.ActiveSelf);
        // The search includes the main camera itself, hence the filter; a second child would mean
        // that enabling had built another camera.
        Assert.Single(main.GetComponentsInChildren<Camera>(true), c => c != main);
    }

    [Fact]
    public void A_flamethrower_set_up_stays_off_once_the_render_settings_closed_it()
    {
        var main = MainCamera();
        // The settings must come first: they close the static switch that a flamethrower set-up
        // reads when it starts.
        SettingsWith(bloom: false);
        var distortion = new SceneObject("flame_distortion").AddComponent<DistortionMobileVek>(d => d.flamethrower_distortion = true);
        Host.RunFrames(1);
        Assert.False(DistortionMobileVek.s_flamethrower_enabled);
        Assert.Null(distortion.RenderCamera);
        Assert.Null(distortion.renderTexture);
        Assert.Null(main.TargetTexture);
        Assert.Null(DistortionMobileVek.s_instance);
        Assert.Null(Find(DistortionMobileVek.RenderCameraName));
    }

    [Fact]
    public void Two_resolution_changes_leave_one_grab_texture_of_the_last_size_and_a_destroyed_set_up_leaves_none()
    {
        Screen.SetResolution(1334, 750, true);
        var main = MainCamera();
        var distortion = new SceneObject("flame_distortion").AddComponent<DistortionMobileVek>(d => d.flamethrower_distortion = true);
        Host.RunFrames(1);
        // Taken with one grab texture alive, so an equal number after two resizes means that each
        // old texture was released.
        int live = RenderTexture.LiveCount;
        var first = distortion.renderTexture!;

        Screen.SetResolution(1920, 1080, true);
        RenderSettingsMy.OnResolutionChangedVek();
        Host.RunFrames(1);
        Screen.SetResolution(2560, 1440, true);
        RenderSettingsMy.OnResolutionChangedVek();
        Host.RunFrames(1);

        var last = distortion.renderTexture!;
        Assert.True(first.IsDestroyed);
        Assert.Equal((2560, 1440), (last.Width, last.Height));
        Assert.Equal(live, RenderTexture.LiveCount);
        Assert.Same(last, main.TargetTexture);
        Assert.Same(last, Shader.GetGlobalTexture("_GrabTextureMobile"));
        // The copying component holds its own reference to the texture, which must move to the new
        // one or it would copy a destroyed texture.
        Assert.Same(last, distortion.RenderCamera!.GetComponent<CameraOnPreRender2>()!.MainCamRenderTexture);

        // Disabled, a change still rebuilds the texture but leaves the main camera on the screen.
        distortion.Enabled = false;
        RenderSettingsMy.OnResolutionChangedVek();
        Assert.Null(main.TargetTexture);

        EngineObject.Destroy(distortion.SceneObject);
        Host.RunFrames(1);
        Assert.True(distortion.renderTexture is null || distortion.renderTexture.IsDestroyed);
        // One less than with the set-up running: the texture rebuilt while disabled is released
        // with its object.
        Assert.Equal(live - 1, RenderTexture.LiveCount);
    }

    [Theory]
    [InlineData(1f, 1334, 750)]
    [InlineData(0.5f, 667, 375)]
    public void The_older_set_up_renders_the_chosen_layers_below_the_main_camera_into_a_scaled_texture(float scale, int width, int height)
    {
        Screen.SetResolution(1334, 750, true);
        var main = MainCamera(depth: 1f);
        var old = new SceneObject("distortion_old").AddComponent<DistortionMobileVekOld>(d =>
        {
            // Multiplies both sides of the screen: 1334 x 750 at 0.5 gives 667 x 375.
            d.Scale = scale;
            d.CullingMask = 1 << 4;
            d.FilterMode = FilterMode.Point;
        });
        Host.RunFrames(1);

        var second = old.RenderCamera!;
        // Depth 0 is the main camera's 1 minus one, so the texture is filled before the main
        // camera draws objects that read it.
        Assert.Equal((0f, 1 << 4), (second.Depth, second.CullingMask));
        Assert.Same(main.Transform, second.Transform.Parent);
        var grab = old.renderTexture!;
        Assert.Equal((width, height, 16, FilterMode.Point), (grab.Width, grab.Height, grab.Depth, grab.FilterMode));
        Assert.Same(grab, second.TargetTexture);
        Assert.Same(grab, Shader.GetGlobalTexture("_GrabTextureMobile"));
        // Unlike the newer set-up, this one leaves the main camera drawing to the screen.
        Assert.Null(main.TargetTexture);

        old.Enabled = false;
        Assert.False(second.SceneObject.ActiveSelf);
        old.Enabled = true;
        Assert.True(second.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_pre_render_copy_keeps_the_sources_depth_shows_its_texture_after_the_render_and_is_released_with_it()
    {
        Screen.SetResolution(800, 480, true);
        var source = new RenderTexture(800, 480, 16);
        var cam = MainCamera();
        var copy = cam.SceneObject.AddComponent<CameraOnPreRender>();
        copy.SetMainCamRenderTexture(source);
        Host.RunFrames(1);

        var own = copy.RenderTexture!;
        Assert.Equal((800, 480, 16, FilterMode.Point), (own.Width, own.Height, own.Depth, own.FilterMode));
        var blits = Graphics.BlitsThisFrame;
        Assert.Equal(2, blits.Count);
        // The colour goes into the component's own texture while the depth target stays the
        // source's, so what is drawn next is still tested against the source's depth.
        Assert.Equal((source, own, source), (blits[0].Source, blits[0].Destination, blits[0].DepthDestination));
        Assert.Equal("Hidden/BlitCopy", blits[0].Material!.Shader.Name);
        Assert.Equal((own, (RenderTexture?)null), (blits[1].Source, blits[1].Destination));
        int live = RenderTexture.LiveCount;

        // Destroys the component and not its object; the count falls by one, as the source texture
        // belongs to the test.
        EngineObject.Destroy(copy);
        Host.RunFrames(1);
        Assert.True(own.IsDestroyed);
        Assert.Equal(live - 1, RenderTexture.LiveCount);
    }

    [Fact]
    public void The_image_copy_passes_each_image_on_unchanged()
    {
        var cam = MainCamera();
        cam.SceneObject.AddComponent<CameraOnRenderImage>();
        Host.RunFrames(1);
        // A null destination is the screen, and no material means a plain copy.
        var blit = Assert.Single(Graphics.BlitsThisFrame);
        Assert.Null(blit.Destination);
        Assert.Null(blit.Material);
        Assert.NotNull(blit.Source);
    }
}
