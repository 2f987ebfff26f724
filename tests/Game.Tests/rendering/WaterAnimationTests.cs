/*
 * Runs the water components on one or two drawn objects and compares material properties or shader
 * globals after a known number of frames. Drawn supplies the renderer and its material slots, and
 * the tests then add the component under test to the same object. Two tests set Host.FrameStep to
 * half a second, so the expected offsets can be worked out by hand. The projector test also needs
 * a camera, because its matrix is handed over when the object is drawn.
 */
namespace Game.Tests.rendering;

/// <summary>The water surface animations and the projector hand-over, on small scenes run frame by frame.</summary>
public class WaterAnimationTests : GameTest
{
    /// <summary>
    /// The object stands five units along z, in front of a camera left at the origin. The order of
    /// the materials is the slot order that MaterialNomber indexes.
    /// </summary>
    private static Renderer Drawn(string name, params Material[] shared)
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(0f, 0f, 5f);
        var r = go.AddComponent<Renderer>();
        r.SharedMaterials = shared;
        return r;
    }

    /// <summary>
    /// Each frame moves the offset by 0.5. Forwards, 1 is still kept, and the next step to 1.5
    /// restarts at 0 instead of 0.5. In reverse, the first step falls below 0 and restarts at 1.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0.5f, 1f, 0f, 0.5f })]
    [InlineData(true, new[] { 1f, 0.5f, 0f, 1f })]
    public void TheNormalMapSlidesAlongVAndWrapsDroppingTheOvershoot_OnTheRenderersOwnCopy(bool reverse, float[] offsets)
    {
        Host.FrameStep = 0.5f;
        var shared = new Material("water");
        var foam = new Material("foam");
        var r = Drawn("river", foam, shared);
        var anim = r.SceneObject.AddComponent<WaterUvAnimation2>(a =>
        {
            a.IsReverse = reverse;
            a.MaterialNomber = 1;
        });

        foreach (float expected in offsets)
        {
            Host.RunFrames(1);
            Assert.Equal(expected, anim.offset);
            Assert.Equal(new Vector2(0f, expected), anim.mat!.GetTextureOffset("_BumpMap"));
            Assert.Equal(expected, anim.mat.GetFloat("_OffsetYHeightMap"));
        }
        // The animated material is this renderer's own copy of its second slot: the shared one keeps still.
        Assert.Same(anim.mat, r.SharedMaterials[1]);
        Assert.NotSame(shared, anim.mat);
        Assert.Equal(Vector2.zero, shared.GetTextureOffset("_BumpMap"));
    }

    /// <summary>
    /// Index 2 is past the single slot and -1 is before it. Ten frames with one error line show
    /// that the refusal is not repeated, and the unchanged SharedMaterial shows that no copy was
    /// made.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void AMaterialIndexBeyondTheRenderersMaterialsIsRefusedOnce_AndNothingIsAnimated(int index)
    {
        var shared = new Material("water");
        var r = Drawn("river", shared);
        var anim = r.SceneObject.AddComponent<WaterUvAnimation2>(a => a.MaterialNomber = index);

        Host.RunFrames(10);

        Assert.Single(LogLines.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("WaterUvAnimation2 on 'river'", StringComparison.Ordinal));
        Assert.Null(anim.mat);
        Assert.Equal(0f, anim.offset);
        Assert.Same(shared, r.SharedMaterial);
    }

    [Fact]
    public void TheWaveTextureMovesAlongUOneRepeatEveryTwentySeconds()
    {
        Host.FrameStep = 0.5f;
        var shared = new Material("simple_water");
        Drawn("lake", shared).SceneObject.AddComponent<WaterSimpleLightmap>();
        // This object has no renderer, so its component has no material to animate and must still
        // get through the 60 frames.
        new SceneObject("bare").AddComponent<WaterSimpleLightmap>();

        Host.RunFrames(60);

        Assert.Equal(30f, Time.GameTime);
        // Thirty seconds at one repeat per twenty is 1.5 repeats, of which the fraction 0.5
        // remains as the translation along u. Unlike WaterUvAnimation2, this component writes to
        // the shared material.
        var m = shared.GetMatrix("_WaveMatrix");
        Assert.Equal((0.5f, 0f, 0f), (m.m03, m.m13, m.m23));
        Assert.Equal((1f, 1f, 1f, 1f), (m.m00, m.m11, m.m22, m.m33));
    }

    [Fact]
    public void TheProjectorsMatrixReachesTheWaterShadersWhenTheObjectIsDrawn_AndWithoutAProjectorTheGlobalStays()
    {
        new SceneObject("camera").AddComponent<Camera>();
        var blob = new Material("water_projection");
        var r = Drawn("sea", new Material("sea"));
        r.SceneObject.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        var projector = r.SceneObject.AddComponent<Projector>(p => p.Material = blob);
        r.SceneObject.AddComponent<WaterProjector>();

        Host.RunFrames(1);

        Assert.Equal(projector.ProjectorMatrix, Shader.GetGlobalMatrix("_WaterProjector"));

        // A recognisable matrix is planted and the object with the projector is switched off, so
        // only the pond could overwrite the global.
        var before = Matrix4x4.Scale(new Vector3(2f, 2f, 2f));
        Shader.SetGlobalMatrix("_WaterProjector", before);
        var bare = Drawn("pond", new Material("pond"));
        bare.SceneObject.AddComponent<WaterProjector>();
        r.SceneObject.SetActive(false);

        Host.RunFrames(1);

        // The pond must really have been drawn, or the unchanged matrix would prove nothing.
        Assert.True(bare.IsVisible);
        Assert.Equal(before, Shader.GetGlobalMatrix("_WaterProjector"));
    }
}
