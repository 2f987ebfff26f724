/*
 * Tests the matrices of PlanarReflection and the water surfaces that render extra pictures when a
 * camera draws them. A typical test places a viewing camera and a surface, runs a frame so that
 * drawing the surface starts its reflection and refraction passes, then inspects the surface's
 * cameras and textures, its material and the render log. The passes change global state such as
 * shader keywords, culling direction, fog and pixel light count, so several tests also check what
 * is left afterwards. A surface keeps its water cameras in dictionaries keyed by the viewing
 * camera.
 */
using System.Globalization;

namespace Game.Tests;

/// <summary>Notes where its camera stands as it culls.</summary>
public sealed class CullPoseProbe : Behaviour
{
    public Vector3 Position;
    public Quaternion Rotation;
    public int Culls;

    protected override void OnPreCull()
    {
        // Sampled during culling because the mirrored pose lasts only for the pass: once the frame
        // is over, the reflection camera stands at the viewer's position again.
        Position = Transform.Position;
        Rotation = Transform.Rotation;
        Culls++;
    }
}

/// <summary>The reflection mathematics and the draw-started water surfaces: their pictures, cameras, textures and keywords.</summary>
public class PlanarWaterTests : GameTest
{
    private RenderLog Renders => Host.RequireModule<RenderModule>().RenderLog;

    /// <summary>
    /// Formatted without regard to the machine's culture, since the ids are compared as parts of
    /// camera and texture names.
    /// </summary>
    private static string Id(EngineObject o) => o.InstanceId.ToString(CultureInfo.InvariantCulture);

    /// <summary>A main camera at (0, 10, -20) looking 30 degrees down onto the water.</summary>
    private static Camera Viewer(string name = "Main Camera", float pitch = 30f)
    {
        var so = new SceneObject(name) { Tag = Camera.MainCameraTag };
        so.Transform.Position = new Vector3(0f, 10f, -20f);
        so.Transform.Rotation = Quaternion.Euler(pitch, 0f, 0f);
        return so.AddComponent<Camera>();
    }

    /// <summary>A wide flat surface at y 2 on the water layer (unless told), with its own material.</summary>
    private static T Surface<T>(Action<T>? set = null, int layer = Layers.WATER, float x = 0f, Shader? shader = null,
        float y = 2f)
        where T : PlanarWaterSurface, new()
    {
        // The renderer and its material are in place before the surface component is added. The
        // bounds are 60 units wide so that the viewer really draws the surface; a surface that is
        // not drawn starts no pass. Each call makes its own material, so textures set by one
        // surface do not show up on another.
        var so = new SceneObject("surface_" + typeof(T).Name) { Layer = layer };
        so.Transform.Position = new Vector3(x, y, 0f);
        so.AddComponent<MeshRenderer>(r =>
        {
            r.LocalBounds = new Bounds(Vector3.zero, new Vector3(60f, 0.1f, 60f));
            r.SharedMaterial = new Material(shader ?? new Shader("Vek/Water"));
        });
        return so.AddComponent(set);
    }

    private static Material MaterialOf(Component c) => c.GetComponent<Renderer>()!.SharedMaterial!;

    private static Matrix4x4 Reflection(float a, float b, float c, float d)
    {
        // Starting from all zeros shows that the calculation fills in every element it needs,
        // including the 1 at the end of the last row.
        var m = Matrix4x4.zero;
        PlanarReflection.CalculateReflectionMatrix(ref m, new Vector4(a, b, c, d));
        return m;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True((expected - actual).magnitude < eps, "expected " + expected + ", was " + actual);

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, float eps = 1e-3f)
    {
        // Compares element by element with an absolute tolerance, so a large element gets no more
        // slack than a small one.
        for (int i = 0; i < 16; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) < eps, "element " + i + ": expected " + expected + ", was " + actual);
    }

    /// <summary>
    /// Keywords are global, not per surface. The result follows the order of this list, which lets
    /// a test compare it with a one-element array.
    /// </summary>
    private string[] WaterKeywords()
    {
        var on = new List<string>();
        foreach (var k in new[] { "WATER_SIMPLE", "WATER_REFLECTIVE", "WATER_REFRACTIVE" })
        {
            if (Shader.IsKeywordEnabled(k))
                on.Add(k);
        }
        return on.ToArray();
    }

    // The matrices.

    [Theory]
    [InlineData(0f, 10f, 0f, -9.86f)]
    [InlineData(5f, 0.07f, -3f, 0.07f)]
    [InlineData(-2f, -1f, 7f, 1.14f)]
    public void The_reflection_matrix_mirrors_a_point_across_the_plane(float x, float y, float z, float mirroredY)
    {
        // The plane is y = 0.07, written as normal (0, 1, 0) and distance -0.07. Mirroring gives 2
        // × 0.07 - y, so 10 becomes -9.86, -1 becomes 1.14, and a point at 0.07 stays where it is.
        var m = Reflection(0f, 1f, 0f, -0.07f);
        AssertNear(new Vector3(x, mirroredY, z), m.MultiplyPoint(new Vector3(x, y, z)));
        // The last row of an affine matrix: without it w would change and the result could not be
        // multiplied with a view matrix as it is here.
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), m.GetRow(3));
    }

    [Theory]
    [InlineData(0f, 0.6f, -0.8f, 4f)]
    [InlineData(0.3f, -0.5f, 0.81f, -2f)]
    [InlineData(0f, 0f, 1f, -5f)]
    public void An_oblique_projection_keeps_rows_0_1_and_3_and_puts_its_near_plane_on_the_clip_plane(float a, float b, float c, float d)
    {
        var projection = Matrix4x4.Perspective(60f, 1.5f, 0.3f, 1000f);
        var oblique = projection;
        var plane = new Vector4(a, b, c, d);
        PlanarReflection.CalculateObliqueMatrix(ref oblique, plane);

        // Rows 0, 1 and 3 yield x, y and w, so keeping them leaves each point at the same place in
        // the picture; only depth, from row 2, may change.
        foreach (int row in new[] { 0, 1, 3 })
            Assert.Equal(projection.GetRow(row), oblique.GetRow(row));
        // Points of the clip plane land on the near plane (clip z = -w); the rest of the view stays in front of it.
        var n = new Vector3(a, b, c);
        // The point of the plane nearest the origin. For (0, 0, 1, -5) it is (0, 0, 5). Dividing
        // by the squared length allows normals that are not of unit length, such as (0.3, -0.5,
        // 0.81).
        var onPlane = n * (-d / n.sqrMagnitude);
        // Any vector at right angles to the normal stays within the plane. The cross product with
        // right vanishes when the normal points along x, so up is used in that case.
        var side = Vector3.Cross(n, Vector3.right).sqrMagnitude > 0.01f ? Vector3.Cross(n, Vector3.right) : Vector3.Cross(n, Vector3.up);
        foreach (var p in new[] { onPlane, onPlane + side * 3f })
        {
            var clip = oblique * new Vector4(p.x, p.y, p.z, 1f);
            // The tolerance grows with w, since rounding errors grow with the size of the clip
            // coordinates.
            Assert.True(MathF.Abs(clip.z + clip.w) < 1e-3f * MathF.Max(1f, MathF.Abs(clip.w)), "z " + clip.z + ", w " + clip.w);
        }
    }

    /// <summary>
    /// Zero gives 0 rather than 1, a difference that matters to the oblique matrix when a plane
    /// component is exactly zero. A tiny negative value still counts fully as -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void The_sign_of_zero_is_zero(float a, float sign) => Assert.Equal(sign, PlanarReflection.sgn(a));

    [Fact]
    public void The_near_clip_of_the_full_screen_reflection_takes_a_zero_plane_component_as_positive()
    {
        // w depends on x here, so the sign taken of a zero x changes the result.
        var projection = Matrix4x4.identity;
        projection.m30 = 0.5f;
        var plane = new Vector4(0f, 0.6f, 0.8f, -1f);
        var water = PlanarReflection.sgn(plane.x);
        var viaWater = projection;
        PlanarReflection.CalculateObliqueMatrix(ref viaWater, plane);
        var nearlyPositive = projection;
        // An x of 1e-9 is too small to tilt the plane noticeably but has a positive sign, so this
        // result shows what treating zero as positive should give.
        PlanarReflection.CalculateObliqueMatrix(ref nearlyPositive, new Vector4(1e-9f, 0.6f, 0.8f, -1f));

        var near = new SceneObject("oblique").AddComponent<ObliqueNear>().CalculateObliqueMatrix(projection, plane);
        Assert.Equal(0f, water);
        AssertNear(nearlyPositive, near, 1e-5f);
        // Guards the test itself: if both sign rules gave the same matrix here, the match above
        // would prove nothing.
        Assert.True(MathF.Abs(viaWater.m22 - near.m22) > 0.01f);
    }

    // WaterVek.

    [Theory]
    [InlineData(0, 0, 0, 0, "WATER_SIMPLE")]
    [InlineData(0, 1, 0, 1, "WATER_REFRACTIVE")]
    [InlineData(1, 0, 1, 0, "WATER_REFLECTIVE")]
    [InlineData(1, 1, 1, 1, "WATER_REFRACTIVE")]
    public void The_masks_choose_the_pictures_and_the_one_water_keyword(int reflect, int refract, int reflections, int refractions, string keyword)
    {
        Screen.SetResolution(1280, 720, true);
        // Left on beforehand so that the surface has to switch off a stale keyword, not merely
        // switch on its own.
        Shader.EnableKeyword("WATER_REFLECTIVE");
        var main = Viewer();
        var water = Surface<WaterVek>(w => (w.m_ReflectLayers, w.m_RefractLayers) = (reflect, refract));
        Host.RunFrames(1);

        Assert.Equal(reflections, water.ReflectionCameras.Count);
        Assert.Equal(refractions, water.RefractionCameras.Count);
        Assert.Equal(reflections == 1, water.ReflectionTexture is not null);
        Assert.Equal(refractions == 1, water.RefractionTexture is not null);
        // Exactly one keyword may remain. With both pictures made, refractive wins over
        // reflective.
        Assert.Equal([keyword], WaterKeywords());
        if (refractions == 1)
        {
            var refr = water.RefractionCameras[main];
            Assert.Equal("Water Refr Camera id" + Id(water) + " for " + Id(main), refr.Name);
            Assert.Equal("__WaterRefraction" + Id(water), water.RefractionTexture!.Name);
            Assert.False(refr.Enabled);
            Assert.Same(water.RefractionTexture, MaterialOf(water).GetTexture("_RefractionTex"));
            // Taking away the main camera's render and the reflection, if there is one, must leave
            // exactly one refraction render.
            Assert.Equal(1, Renders.CountInFrame(Time.FrameCount) - 1 - reflections);
        }
        if (reflections == 1)
            Assert.Equal("Water Refl Camera id" + Id(water) + " for " + Id(main), water.ReflectionCameras[main].Name);
        // Counts every live render texture, so one made for a picture that was not asked for would
        // show up.
        Assert.Equal(0, RenderTexture.LiveCount - reflections - refractions);
    }

    [Theory]
    [InlineData(0f, 0.1f, 128, 72)]
    [InlineData(3f, 1f, 1280, 720)]
    [InlineData(0.5f, 0.5f, 640, 360)]
    public void The_screen_ratio_is_clamped_and_stored_and_sizes_both_textures(float ratio, float stored, int width, int height)
    {
        Screen.SetResolution(1280, 720, true);
        Viewer();
        var water = Surface<WaterVek>(w => (w.m_ReflectLayers, w.m_RefractLayers, w.texture_size_screen_ratio) = (1, 1, ratio));
        Host.RunFrames(1);

        // The clamped value is written back to the field: 0 becomes 0.1 and 3 becomes 1. The sizes
        // follow from it, as in 1280 × 0.1 = 128 and 720 × 0.1 = 72.
        Assert.Equal(stored, water.texture_size_screen_ratio, 5);
        foreach (var t in new[] { water.ReflectionTexture!, water.RefractionTexture! })
        {
            Assert.Equal((width, height, 16, 1), (t.Width, t.Height, t.Depth, t.AntiAliasing));
            Assert.True(t.DontSave);
        }
        // This is a setting carried by the texture, not a fact about its size: the reflection has
        // it set even at 128 × 72.
        Assert.True(water.ReflectionTexture!.IsPowerOfTwo);
        Assert.False(water.RefractionTexture!.IsPowerOfTwo);
    }

    [Fact]
    public void Turning_the_screen_remakes_the_textures_and_a_height_change_alone_does_not()
    {
        Screen.SetResolution(1280, 720, true);
        Viewer();
        var water = Surface<WaterVek>(w => (w.m_ReflectLayers, w.m_RefractLayers) = (1, 1));
        Host.RunFrames(1);
        var (reflection, refraction) = (water.ReflectionTexture!, water.RefractionTexture!);

        // The width stays at 1280, and the surface keeps its textures although the height no
        // longer matches them.
        Screen.SetResolution(1280, 600, true);
        Host.RunFrames(1);
        Assert.Same(reflection, water.ReflectionTexture);
        Assert.Same(refraction, water.RefractionTexture);

        Screen.SetResolution(720, 1280, true);
        Host.RunFrames(1);
        // Replacing a texture must also destroy the old one, or each turn of the screen would
        // leave two behind.
        Assert.True(reflection.IsDestroyed && refraction.IsDestroyed);
        Assert.Equal((720, 1280), (water.ReflectionTexture!.Width, water.ReflectionTexture.Height));
        Assert.Equal((720, 1280), (water.RefractionTexture!.Width, water.RefractionTexture.Height));
    }

    [Fact]
    public void The_reflection_renders_mirrored_without_the_water_layer_or_pixel_lights_and_lands_on_the_material()
    {
        Screen.SetResolution(1280, 720, true);
        QualitySettings.SetQualityLevel(5);
        int lights = QualitySettings.PixelLightCount;
        // A quality level without pixel lights would make the later check for zero lights in the
        // reflection meaningless.
        Assert.True(lights > 0);
        var main = Viewer();
        // Yaw and roll are added so that a mirrored pose with a wrong sign on any axis would be
        // noticed.
        main.Transform.Rotation = Quaternion.Euler(30f, 15f, 5f);
        (main.FieldOfView, main.NearClipPlane, main.FarClipPlane) = (50f, 0.5f, 300f);
        var sky = new Material("sky", "Diffuse");
        main.SceneObject.AddComponent<Skybox>(s => s.Material = sky);
        // A mask of -1 selects all layers, so the water layer can be missing from the reflection
        // only because the surface takes it out.
        var water = Surface<WaterVek>(w => w.m_ReflectLayers = -1);
        Host.RunFrames(1);
        var reflectionCamera = water.ReflectionCameras[main];
        // The reflection camera exists only after the first pass, so the probe goes on between two
        // frames and records the second.
        var pose = reflectionCamera.SceneObject.AddComponent<CullPoseProbe>();
        Host.RunFrames(1);

        var r = Renders.LastOf(reflectionCamera)!;
        Assert.Equal(~(1 << Layers.WATER), r.CullingMask);
        Assert.True(r.InvertCulling);
        Assert.Equal(0, r.PixelLightCount);
        Assert.Same(water.ReflectionTexture, r.Target);
        // The surface lies at y 2 and the mirror plane 0.07 above it, hence -2.07. The viewer at
        // height 10 is mirrored to 2 × 2.07 - 10 = -5.86.
        AssertNear(main.WorldToCameraMatrix * Reflection(0f, 1f, 0f, -2.07f), r.WorldToCameraMatrix);
        AssertNear(new Vector3(0f, -5.86f, -20f), pose.Position);
        // Only the pitch changes sign; yaw and roll are taken over from the viewer.
        Assert.True(Quaternion.Angle(Quaternion.Euler(-30f, 15f, 5f), pose.Rotation) < 0.01f);

        Assert.Equal(lights, Renders.LastOf(main)!.PixelLightCount);
        // The pass sets the light count and the culling direction globally, so both must be back
        // to normal or later cameras would render wrongly.
        Assert.Equal(lights, QualitySettings.PixelLightCount);
        Assert.False(GL.InvertCulling);
        AssertNear(main.Transform.Position, reflectionCamera.Transform.Position);
        Assert.Same(water.ReflectionTexture, MaterialOf(water).GetTexture("_ReflectionTex"));

        // The viewer's view settings, sky included.
        Assert.Equal((50f, 0.5f, 300f), (reflectionCamera.FieldOfView, reflectionCamera.NearClipPlane, reflectionCamera.FarClipPlane));
        Assert.Equal(main.Aspect, reflectionCamera.Aspect);
        var waterSky = reflectionCamera.GetComponent<Skybox>()!;
        Assert.True(waterSky.Enabled);
        Assert.Same(sky, waterSky.Material);
        Assert.NotNull(reflectionCamera.GetComponent<FlareLayer>());
        main.GetComponent<Skybox>()!.Material = null;
        // The view settings are copied on each pass, not just when the camera is made, so removing
        // the viewer's sky switches off the copy one frame later.
        Host.RunFrames(1);
        Assert.False(waterSky.Enabled);
    }

    [Fact]
    public void Two_surfaces_make_their_own_pictures_and_one_seen_by_the_others_water_camera_starts_no_nested_pass()
    {
        Screen.SetResolution(1280, 720, true);
        var main = Viewer();
        var first = Surface<WaterVek>(w => w.m_ReflectLayers = -1);
        // On the default layer and above the first, so the first surface's reflection camera sees it.
        var second = Surface<WaterVek>(w => w.m_ReflectLayers = -1, layer: Layers.DEFAULT, x: 10f, y: 4f);
        Host.RunFrames(1);

        var firstCamera = first.ReflectionCameras[main];
        // Makes sure the situation under test arises: the first surface's reflection camera really
        // does draw the second surface.
        Assert.True(Renders.LastOf(firstCamera)!.Draws(second.GetComponent<Renderer>()!));
        // A nested pass would have added a water camera as a second key; the main camera alone
        // shows that none was started.
        Assert.Equal([main], first.ReflectionCameras.Keys);
        Assert.Equal([main], second.ReflectionCameras.Keys);
        Assert.NotSame(first.ReflectionTexture, second.ReflectionTexture);
        Assert.NotNull(Renders.LastOf(second.ReflectionCameras[main]));
        // The static guard against nesting must be released after the pass, because leaving it set
        // would stop every later water pass.
        Assert.False(WaterVek.s_InsideWater);
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }

    [Fact]
    public void Disabling_destroys_the_textures_and_water_cameras_and_the_next_pass_makes_them_again()
    {
        Screen.SetResolution(1280, 720, true);
        var main = Viewer();
        var water = Surface<WaterVek>(w => (w.m_ReflectLayers, w.m_RefractLayers) = (1, 1));
        Host.RunFrames(1);
        var (reflection, refraction) = (water.ReflectionTexture!, water.RefractionTexture!);
        var cameras = new[] { water.ReflectionCameras[main], water.RefractionCameras[main] };

        water.Enabled = false;
        // Checked without running a frame: the textures and cameras are destroyed at once on
        // disabling, not at the end of the frame.
        Assert.True(reflection.IsDestroyed && refraction.IsDestroyed);
        Assert.All(cameras, c => Assert.True(c.SceneObject.IsDestroyed));
        Assert.Empty(water.ReflectionCameras);
        Assert.Null(water.ReflectionTexture);

        water.Enabled = true;
        Host.RunFrames(1);
        Assert.False(water.ReflectionTexture!.IsDestroyed);
        Assert.NotSame(reflection, water.ReflectionTexture);
        Assert.NotSame(cameras[0], water.ReflectionCameras[main]);
        // One reflection and one refraction texture: the new pair is alive and nothing of the old
        // pair is left.
        Assert.Equal(2, RenderTexture.LiveCount);
    }

    [Fact]
    public void The_water_cameras_of_a_viewing_camera_that_is_gone_are_dropped()
    {
        Screen.SetResolution(1280, 720, true);
        var main = Viewer();
        var water = Surface<WaterVek>(w => (w.m_ReflectLayers, w.m_RefractLayers) = (1, 1));
        for (int frame = 0; frame < 3; frame++)
        {
            // A viewing camera made and destroyed every frame.
            var passing = Viewer("passing");
            // Both cameras carry the main camera tag; the lower depth puts this one ahead of the
            // lasting viewer in the drawing order.
            passing.Depth = -1f;
            Host.RunFrames(1);
            // One entry for the lasting viewer and one for the passing camera. Without dropping
            // dead viewers the count would grow to 3 and 4 in the following rounds.
            Assert.Equal(2, water.ReflectionCameras.Count);
            EngineObject.DestroyImmediate(passing.SceneObject);
        }
        Host.RunFrames(1);

        Assert.Equal([main], water.ReflectionCameras.Keys);
        Assert.Equal([main], water.RefractionCameras.Keys);
        // Looks through the whole scene, inactive objects included, since clearing a dictionary
        // entry alone would leave its camera object behind. What remains is one reflection and one
        // refraction camera for the main viewer.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Camera>(true).Count(c => c.Name.StartsWith("Water ", StringComparison.Ordinal)));
    }

    // The variants.

    [Fact]
    public void The_replacement_reflection_renders_with_its_shader_on_a_near_black_clear_and_is_published()
    {
        Screen.SetResolution(1280, 720, true);
        // Switched on so that the test can tell a pass that turns fog off and restores it from a
        // scene that never had any.
        RenderSettings.Fog = true;
        var main = Viewer();
        var replacement = new Shader("Vek/ReflectionReplacement");
        var water = Surface<WaterTav2>(w => w.replacement_shader = replacement);
        Host.RunFrames(1);

        var reflectionCamera = water.ReflectionCameras[main];
        var r = Renders.LastOf(reflectionCamera)!;
        Assert.Same(replacement, r.ReplacementShader);
        Assert.Equal("RenderType", r.ReplacementTag);
        Assert.False(r.Fog);
        Assert.True(r.InvertCulling);
        Assert.Equal(CameraClearFlags.SolidColor, reflectionCamera.ClearFlags);
        Assert.Equal(new Color(0f, 0f, 0f, 0.02f), reflectionCamera.BackgroundColor);
        // The size is fixed at 256 × 256 here and does not follow the 1280 × 720 screen, unlike
        // the textures of WaterVek.
        Assert.Equal((256, 256), (water.ReflectionTexture!.Width, water.ReflectionTexture.Height));
        Assert.Same(water.ReflectionTexture, Shader.GetGlobalTexture("_GroundReflectionTex"));
        Assert.Same(water.RefractionTexture, MaterialOf(water).GetTexture("_RefractionTex"));
        // The replacement shader applies to the reflection only; the refraction draws the scene
        // with its ordinary shaders.
        Assert.Null(Renders.LastOf(water.RefractionCameras[main])!.ReplacementShader);
        Assert.True(RenderSettings.Fog);
    }

    [Theory]
    [InlineData(null, 0, 0, "WATER_SIMPLE")]
    [InlineData("Reflective", 1, 0, "WATER_REFLECTIVE")]
    [InlineData("Refractive", 1, 1, "WATER_REFRACTIVE")]
    public void The_materials_water_mode_tag_chooses_the_pictures_of_the_lightmap_shadow(string? tag, int reflections, int refractions,
        string keyword)
    {
        Screen.SetResolution(1280, 720, true);
        var shader = new Shader("Vek/Ground");
        // Without a tag the shader stands for a material that names no water mode, which has to
        // end as simple water with no extra pictures.
        if (tag is not null)
            shader.SetTag("WATERMODE", tag);
        var main = Viewer();
        var ground = Surface<LightmapProjShadow>(shader: shader);
        Host.RunFrames(1);

        // The component's own setting stays at refractive in all three cases, so the differences
        // below come from the material's tag alone.
        Assert.Equal(PlanarWaterSurface.WaterMode.Refractive, ground.m_WaterMode);
        Assert.Equal(reflections, ground.ReflectionCameras.Count);
        Assert.Equal(refractions, ground.RefractionCameras.Count);
        Assert.Equal([keyword], WaterKeywords());
        var material = MaterialOf(ground);
        Assert.Same(ground.ReflectionTexture, material.GetTexture("_GroundReflectionTex"));
        // The texture is published twice, on the surface's own material and globally, so other
        // shaders can read it under the same name.
        Assert.Same(ground.ReflectionTexture, Shader.GetGlobalTexture("_GroundReflectionTex"));
        if (reflections == 1)
            Assert.Null(Renders.LastOf(ground.ReflectionCameras[main])!.ReplacementShader);
        // The extra one is the main camera's own render; a higher total would mean a pass the tag
        // did not ask for.
        Assert.Equal(reflections + refractions + 1, Renders.CountInFrame(Time.FrameCount));
    }
}
