/*
 * Sets one list to null per run and puts its component through the calls that would read it. The
 * row's text selects the branch, which adds the component, in some cases calls it directly and
 * checks a visible result. All branches then share the same ending: three more frames, after which
 * no exception may have been logged.
 */
namespace Game.Tests.Rendering;

/// <summary>
/// Designer lists that a scene leaves unset: each component plays its frames as with an empty list,
/// and nothing it does throws.
/// </summary>
public class UnsetDesignerListsTests : GameTest
{
    /// <summary>
    /// A row must match a case label letter for letter, because the switch has no default branch; a
    /// new row needs its own case.
    /// </summary>
    [Theory]
    [InlineData("fog_shaders of the render settings")]
    [InlineData("fog_shaders of the cloud look")]
    [InlineData("renderers_list of a lamp")]
    [InlineData("renderers_list of a shared-material lamp")]
    [InlineData("corona_colors of the corona particler")]
    [InlineData("textures of a texture flip-book")]
    [InlineData("frames of the rain flip-book")]
    public void An_unset_list_plays_as_an_empty_one(string list)
    {
        var so = new SceneObject("unset");
        switch (list)
        {
            case "fog_shaders of the render settings":
                // The fog keyword must come on even without shaders to go through, so the missing
                // list may not cut the quality update short.
                so.AddComponent<RenderSettingsMy>(r => r.fog_shaders = null!).UpdateByQuality(new QualityInfo { use_fog = true });
                Assert.True(Shader.IsKeywordEnabled(RenderSettingsMy.VEK_FOG_ON));
                break;
            case "fog_shaders of the cloud look":
                so.AddComponent<uv_clouds>(u => { u.use_fog = true; u.fog_shaders = null!; });
                Assert.True(Shader.IsKeywordEnabled(RenderSettingsMy.VEK_FOG_ON));
                break;
            case "renderers_list of a lamp":
                // The teardown is called at once, so that it meets the unset list as well as the
                // setup; the shared frames follow after it.
                so.AddComponent<DualLightmapVertexLight>(l => { l.renderers_list = null!; l.dynamic = true; }).OnDestroyMy();
                break;
            case "renderers_list of a shared-material lamp":
                so.AddComponent<DualLightmapVertexLight>(l => { l.renderers_list = null!; l.use_shared_materials = true; });
                break;
            case "corona_colors of the corona particler":
                so.AddComponent<ParticleEmitter>(e => e.Emitting = false);
                // One size but no colours makes index 0 valid for one list and not for the other.
                // The call has to report both counts as an error and not throw.
                var coronas = so.AddComponent<CoronaParticler>(c => { c.corona_colors = null!; c.corona_sizes = [1f]; });
                var lamp = new SceneObject("lamp").AddComponent<MeshRenderer>();
                coronas.AddCorona(lamp.Transform, lamp, 0);
                Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("(0 colours, 1 sizes)", StringComparison.Ordinal));
                break;
            case "textures of a texture flip-book":
                var material = new Material("flip");
                so.AddComponent<TextureAnimator>(a => { a.textures = null!; a.speed = 2f; a.material = material; });
                Host.RunFrames(3);
                Assert.Null(material.GetTexture("_MainTex"));
                break;
            case "frames of the rain flip-book":
                // The renderer and its material are in place first, leaving the frame list as the
                // one thing missing.
                so.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("rain"));
                so.AddComponent<RainAnimator>(a => a.frames = null!);
                break;
        }
        Host.RunFrames(3);
        // Just the exception level counts as failure here, since the corona case logs an ordinary
        // error on purpose.
        Assert.DoesNotContain(LogLines.Entries, e => e.Level == LogLevel.Exception);
    }
}
