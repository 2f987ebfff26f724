/*
 * Checks planar reflections by reading what each camera recorded when it rendered: matrices,
 * culling mask, culling direction and order. The mirror tests put a MirrorReflectionCamera on a
 * second camera and compare its view with the main camera's. In the water tests iPhoneWater hands
 * its object to a RenderWater on the main camera and removes itself; RenderWater then clears the
 * screen and renders a reflection and a depth picture through cameras that are gone after the
 * frame. Registration needs a frame of its own, so most water tests run two and read the last.
 */
namespace Game.Tests;

/// <summary>The mirror camera and the full-screen water reflection of the main camera.</summary>
public class MirrorCameraTests : GameTest
{
    private RenderLog Renders => Host.RequireModule<RenderModule>().RenderLog;

    /// <summary>
    /// Stands at height 10 and z -20, looking along +z; a positive pitch looks down. The expected
    /// positions and directions below are worked out from these numbers.
    /// </summary>
    private static Camera MainCamera(float pitch = 30f)
    {
        var so = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        so.Transform.Position = new Vector3(0f, 10f, -20f);
        so.Transform.Rotation = Quaternion.Euler(pitch, 0f, 0f);
        return so.AddComponent<Camera>();
    }

    /// <summary>A wide water object at y 2 carrying the registration component.</summary>
    private static SceneObject Water(string name, int layer, float z = 0f, Shader? depthShader = null)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = new Vector3(0f, 2f, z);
        so.AddComponent<MeshRenderer>(r => r.LocalBounds = new Bounds(Vector3.zero, new Vector3(40f, 0.1f, 40f)));
        so.AddComponent<iPhoneWater>(w => w.depthShader = depthShader);
        return so;
    }

    /// <summary>
    /// Mirrors at the horizontal plane y = height, so y becomes 2 * height - y: with height 2, a
    /// point at 10 goes to -6. The matrix comes from PlanarReflection itself, so comparing with it
    /// checks how the matrix is used, not its formula.
    /// </summary>
    private static Matrix4x4 Reflection(float height)
    {
        var m = Matrix4x4.zero;
        PlanarReflection.CalculateReflectionMatrix(ref m, new Vector4(0f, 1f, 0f, -height));
        return m;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, "expected " + expected + ", was " + actual);

    private static Vector4 Point(Vector3 p) => new(p.x, p.y, p.z, 1f);

    /// <summary>
    /// Holds the records of the current frame in the order they were logged, so read it before
    /// running more frames.
    /// </summary>
    private List<RenderRecord> ThisFrame()
    {
        var frame = new List<RenderRecord>();
        Renders.ForFrame(Time.FrameCount, frame);
        return frame;
    }

    // The mirror camera.

    [Fact]
    public void The_mirror_camera_sees_the_main_cameras_view_mirrored_at_the_mirror_with_culling_reversed_until_it_rendered()
    {
        var main = MainCamera();
        main.Transform.Rotation = Quaternion.Euler(30f, 20f, 4f);
        var mirror = new SceneObject("mirror");
        mirror.Transform.Position = new Vector3(3f, 2f, 5f);
        var cam = new SceneObject("mirror_camera").AddComponent<Camera>(c => c.Depth = -1f);
        cam.SceneObject.AddComponent<MirrorReflectionCamera>(m => (m.m_main_camera, m.m_mirror_object) = (main.SceneObject, mirror));
        Host.RunFrames(1);

        var r = Renders.LastOf(cam)!;
        // Mirroring turns the winding of triangles round, so culling must be reversed for this
        // render and put back before the main camera draws.
        Assert.True(r.InvertCulling);
        Assert.False(Renders.LastOf(main)!.InvertCulling);
        Assert.False(GL.InvertCulling);
        // The mirror stands at y 2 and the plane 0.07 above it. The product applies from the
        // right: a world point is mirrored first, then seen by the main camera.
        var expected = main.WorldToCameraMatrix * Reflection(2.07f);
        for (int i = 0; i < 16; i++)
            Assert.Equal(expected[i], r.WorldToCameraMatrix[i], 3);
        // Its near plane lies on the mirror plane (pushed up by the offset).
        var onMirror = r.ProjectionMatrix * Point(r.WorldToCameraMatrix.MultiplyPoint(new Vector3(1f, 2.07f, 8f)));
        // A point on the near plane has z = -w in clip space, which is how the test proves that
        // the plane passes through it.
        Assert.Equal(-onMirror.w, onMirror.z, 3);
        // The transform keeps the main camera's place, yaw and roll but loses the pitch of 30; the
        // mirrored view lives in the matrix alone.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 20f, 4f), cam.Transform.Rotation) < 0.01f);
        AssertNear(main.Transform.Position, cam.Transform.Position);
        Assert.False(MirrorReflectionCamera.s_InsideRendering);
    }

    [Fact]
    public void Without_a_main_camera_the_mirror_camera_keeps_its_own_view()
    {
        var cam = new SceneObject("mirror_camera").AddComponent<Camera>();
        cam.SceneObject.AddComponent<MirrorReflectionCamera>(m => m.m_main_camera = new SceneObject("no camera"));
        Host.RunFrames(1);

        var r = Renders.LastOf(cam)!;
        Assert.False(r.InvertCulling);
        // The camera stands unturned at the origin, so its own view matrix is the identity.
        Assert.Equal(Matrix4x4.identity, r.WorldToCameraMatrix);
    }

    // The full-screen water.

    [Theory]
    [InlineData(false, Layers.WATER)]
    [InlineData(true, 5)]
    public void Only_the_first_registered_water_in_view_is_reflected_by_a_camera_mirrored_below_it(bool firstOutOfView, int reflectedLayer)
    {
        var main = MainCamera();
        var depth = new Shader("Vek/WaterDepth");
        // At z -200 the water spans -220 to -180, behind the main camera at -20, so the second
        // entry is the one reflected.
        Water("water_a", Layers.WATER, firstOutOfView ? -200f : 0f, depth);
        Water("water_b", 5, 10f);
        Host.RunFrames(1);
        Host.RunFrames(1);

        var frame = ThisFrame();
        var reflections = frame.FindAll(r => r.Camera.Name == RenderWater.ReflectionCameraName);
        var r = Assert.Single(reflections);
        Assert.True(r.OnDemand && r.InvertCulling);
        // Each bit is a layer; clearing the water's own bit keeps it out of its reflection.
        Assert.Equal(~(1 << reflectedLayer), r.CullingMask);
        // Height 10 mirrored at the water's height 2 gives 2 * 2 - 10 = -6.
        AssertNear(new Vector3(0f, -6f, -20f), r.WorldToCameraMatrix.inverse.MultiplyPoint(Vector3.zero));
        // Aimed at where the main camera's view ray meets the water: 16 along it from y 10, 30 degrees down.
        AssertNear(new Vector3(0f, 0.5f, 0.8660254f), r.WorldToCameraMatrix.inverse.MultiplyVector(Vector3.forward));
        // The copied projection flipped upside down, then cut at the water by the oblique near plane.
        var flipped = main.ProjectionMatrix * Matrix4x4.Scale(new Vector3(1f, -1f, 1f));
        // Row 2 is left out because the oblique near plane replaces it, while the other rows must
        // stay exactly as flipped.
        foreach (int row in new[] { 0, 1, 3 })
            Assert.Equal(flipped.GetRow(row), r.ProjectionMatrix.GetRow(row));
        var onWater = r.ProjectionMatrix * Point(r.WorldToCameraMatrix.MultiplyPoint(new Vector3(2f, 2f, 6f)));
        Assert.Equal(-onWater.w, onWater.z, 3);
        Assert.False(GL.InvertCulling);

        // The depth of the first entry's layer, drawn after the reflection.
        var d = Assert.Single(frame.FindAll(x => x.Camera.Name == RenderWater.DepthCameraName));
        Assert.Same(depth, d.ReplacementShader);
        Assert.Equal("", d.ReplacementTag);
        // Holds in both cases, so the depth picture keeps to water_a's layer even when water_b is
        // the one reflected.
        Assert.Equal(1 << Layers.WATER, d.CullingMask);
        Assert.True(frame.IndexOf(r) < frame.IndexOf(d) && frame.IndexOf(d) < frame.FindIndex(x => ReferenceEquals(x.Camera, main)));
        Assert.Null(SceneObject.Find(RenderWater.ReflectionCameraName));
        Assert.Null(SceneObject.Find(RenderWater.DepthCameraName));
        // The main camera must not clear on its own, or it would wipe the screen after RenderWater
        // has prepared it.
        Assert.Equal(CameraClearFlags.Nothing, main.ClearFlags);
    }

    [Fact]
    public void The_screen_is_cleared_with_its_colour_and_depth_then_depth_only_and_the_aim_follows_the_view_where_the_ray_misses()
    {
        // Looking up: the view ray never meets the water, which still fills the lower part of the view.
        var main = MainCamera(pitch: -20f);
        main.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        // The water spans z 20 to 60, its far edge about 5.7 degrees below the horizontal, or 25.7
        // below the view axis.
        Water("water", Layers.WATER, 40f);
        Host.RunFrames(2);

        var clears = new List<ClearRecord>();
        foreach (var c in Renders.Clears)
        {
            if (c.Frame == Time.FrameCount)
                clears.Add(c);
        }
        Assert.Equal(2, clears.Count);
        Assert.Equal((true, true, main.BackgroundColor), (clears[0].Depth, clears[0].Color, clears[0].BackgroundColor));
        Assert.Equal((true, false), (clears[1].Depth, clears[1].Color));
        Assert.All(clears, c => Assert.Same(main, c.Camera));

        var r = Assert.Single(ThisFrame().FindAll(x => x.Camera.Name == RenderWater.ReflectionCameraName));
        // With no meeting point to aim at, the reflection takes the main camera's forward
        // direction unmirrored.
        AssertNear(main.Transform.Forward, r.WorldToCameraMatrix.inverse.MultiplyVector(Vector3.forward));
    }

    [Fact]
    public void A_second_registration_appends_its_water_keeps_the_first_depth_shader_and_each_removes_itself()
    {
        var main = MainCamera();
        var first = new Shader("Vek/WaterDepth");
        var a = Water("water_a", Layers.WATER, depthShader: first);
        // Running a frame between the two registrations fixes their order in the list.
        Host.RunFrames(1);
        var b = Water("water_b", 5, depthShader: new Shader("Vek/OtherDepth"));
        Host.RunFrames(1);

        var renderWater = main.GetComponent<RenderWater>()!;
        Assert.Equal([a, b], renderWater.water);
        Assert.Same(first, renderWater.depthShader);
        Assert.Null(a.GetComponent<iPhoneWater>());
        Assert.Null(b.GetComponent<iPhoneWater>());
    }

    [Fact]
    public void An_empty_water_list_still_clears_but_takes_no_depth_picture()
    {
        var main = MainCamera();
        main.SceneObject.AddComponent<RenderWater>();
        Host.RunFrames(2);

        // Both clears happen without any water, so the screen is still prepared when the list is
        // empty.
        Assert.Equal(2, CountClears());
        Assert.DoesNotContain(ThisFrame(), r => r.Camera.Name is RenderWater.DepthCameraName or RenderWater.ReflectionCameraName);
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }

    [Fact]
    public void Water_registered_without_a_main_camera_only_removes_itself_with_a_warning()
    {
        var water = Water("water", Layers.WATER);
        Host.RunFrames(1);

        Assert.Null(water.GetComponent<iPhoneWater>());
        Assert.Empty(EngineObject.FindObjectsOfType<RenderWater>(true));
        Assert.True(LogLines.Contains("no main camera"));
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }

    /// <summary>
    /// Clears can hold records of other frames, so they are filtered by the current frame number.
    /// </summary>
    private int CountClears()
    {
        int n = 0;
        foreach (var c in Renders.Clears)
        {
            if (c.Frame == Time.FrameCount)
                n++;
        }
        return n;
    }
}
