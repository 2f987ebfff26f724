/*
 * Checks components that prepare textures at the start of a level. The preloader is followed frame
 * by frame, since it moves before the camera, counts frames and then switches itself off. The
 * localiser and the mip-map bias setter do their work while being added, so the platform and the
 * global flags must be set before the helper builds them, and the results are read without running
 * a frame.
 */
namespace Game.Tests.rendering;

/// <summary>Texture preparation: the preloader in front of the level camera, localised textures and mip-map biases.</summary>
public class TextureRecordsTests : GameTest
{
    [Fact]
    public void APreloaderShowsItsChildrenInFrontOfTheLevelCameraForSixFrames_ThenGoesOffWithThem()
    {
        var cam = new SceneObject("level_camera");
        cam.Transform.Position = new Vector3(0f, 50f, 100f);
        camera_movement.s_camera_transform = cam.Transform;
        var preload = new SceneObject("preload");
        preload.Transform.Position = new Vector3(3f, 4f, 0f);
        var child = new SceneObject("atlas_quad");
        child.Transform.SetParent(preload.Transform, false);
        var loader = preload.AddComponent<TexturePreload>();

        Host.RunFrames(5);
        Assert.True(preload.ActiveSelf);
        // Only z follows the camera: 100 + 65 = 165. The preloader keeps its own x and y, although
        // the camera is at y = 50.
        Assert.Equal(new Vector3(3f, 4f, 165f), preload.Transform.Position);
        Host.RunFrames(1);

        Assert.False(preload.ActiveSelf);
        // This reads the child's own switch, which stays on when just the parent goes off, so the
        // child must have been switched off itself.
        Assert.False(child.ActiveSelf);
        Assert.Equal(6, loader.m_frame_cnt);
    }

    [Fact]
    public void WithoutALevelCameraThePreloaderStays()
    {
        var preload = new SceneObject("preload");
        preload.AddComponent<TexturePreload>();

        // Ten frames are more than the six after which a preloader with a camera goes off.
        Host.RunFrames(10);

        Assert.True(preload.ActiveSelf);
        Assert.Equal(Vector3.zero, preload.Transform.Position);
    }

    private static (Material Material, Texture Orig, Texture Chinese, Texture Biased) Build()
    {
        var orig = new Texture2D("sign_en", 4, 4);
        var chinese = new Texture2D("sign_cn", 4, 4);
        var biased = new Texture2D("ground", 4, 4);
        var material = new Material("sign") { MainTexture = orig };
        var go = new SceneObject("textures");
        // The second, blank entry in this list and in the next has no texture or material set and
        // must be passed over without an exception.
        go.AddComponent<TextureLocalize>(t => t.texture_localize_list = [new TextureLocalizeInfo { m_material = material, m_orig_texture = orig, m_chinese_texture = chinese }, new TextureLocalizeInfo()]);
        go.AddComponent<TextureMipMap>(t => t.mip_map_bias = [new MipMapBiasInfo { m_texture = biased, m_mip_map_bias = -0.5f }, new MipMapBiasInfo()]);
        return (material, orig, chinese, biased);
    }

    /// <summary>
    /// On Android the language flag makes no difference and the bias applies. In the editor the
    /// flag picks the texture, and the bias stays 0 because its own flag is not set here.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, "sign_en", -0.5f)]
    [InlineData(RuntimePlatform.Android, true, "sign_en", -0.5f)]
    [InlineData(RuntimePlatform.WindowsEditor, true, "sign_cn", 0f)]
    [InlineData(RuntimePlatform.WindowsEditor, false, "sign_en", 0f)]
    public void OnADeviceNothingIsSwappedAndBiasesApply_InTheWindowsEditorTheFlagsDecide(RuntimePlatform platform, bool chinese, string shown, float bias)
    {
        Host.SetDeviceProfile(DeviceProfile.PhonePortrait with { Platform = platform });
        globals.s_chinese_version = chinese;
        var (material, _, _, biased) = Build();

        Assert.Equal(shown, material.MainTexture!.Name);
        Assert.Equal(bias, biased.MipMapBias);
    }

    [Fact]
    public void InTheWindowsEditorTheBiasesWaitForTheirFlag()
    {
        Host.SetDeviceProfile(DeviceProfile.PhonePortrait with { Platform = RuntimePlatform.WindowsEditor });
        // Set before the build, as the bias is applied when the component is added.
        globals.s_mip_map_bias_enabled_in_editor = true;

        var (_, _, _, biased) = Build();

        Assert.Equal(-0.5f, biased.MipMapBias);
    }
}
