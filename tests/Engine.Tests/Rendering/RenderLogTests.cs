/*
 * Builds small scenes, runs frames through the host and checks what the render log recorded for a
 * camera: renderers, lights, keywords, matrices and replacement shader. Thing and MainCamera make
 * the scene objects, and Log reads the records back. A change to the scene or the keywords shows
 * up in the log only after another frame or an explicit camera render, so the tests fetch a new
 * record after each such step. The second class runs a busy scene past its warm-up and checks that
 * further frames allocate nothing.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class RenderLogTests : HostTest
{
    /// <summary>
    /// Asks the host for the module on every access, so there is no cached log to keep in step with
    /// the host.
    /// </summary>
    private RenderLog Log => Host.RequireModule<RenderModule>().RenderLog;

    /// <summary>
    /// Makes an object with one renderer and a material of its own, so a queue or keyword set on
    /// one thing's material leaves the others alone. Without a shader the material is built from
    /// the name alone and keeps its built-in shader.
    /// </summary>
    private static Renderer Thing(string name, Vector3 position, int layer = 0, Shader? shader = null)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        var r = so.AddComponent<Renderer>();
        r.SharedMaterial = shader is null ? new Material(name) : new Material(shader);
        return r;
    }

    private static Camera MainCamera()
    {
        var so = new SceneObject("main");
        return so.AddComponent<Camera>();
    }

    /// <summary>
    /// The scene holds one accepted and one or more rejected candidates for each filter, so a
    /// record that skips a filter fails on an extra entry. State that is global, such as fog and
    /// inverted culling, is set before the frame because the record takes it as it is during the
    /// render.
    /// </summary>
    [Fact]
    public void A_frames_render_records_the_view_the_renderers_after_culling_in_order_the_lights_and_the_state()
    {
        var cam = MainCamera();
        var near = Thing("near", new Vector3(0f, 0f, 5f));
        Thing("behind", new Vector3(0f, 0f, -5f));
        var hidden = Thing("hidden", new Vector3(0f, 0f, 6f), layer: 3);
        var far = Thing("far", new Vector3(1f, 0f, 50f));
        // Clears only bit 3, so "hidden" at depth 6 is dropped for its layer although it stands in
        // view. "behind" is dropped for its position instead.
        cam.CullingMask = ~(1 << 3);

        var sun = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        // The lamp's reach of 2 around depth 6 lies in view, while the remote light has the same
        // reach but sits 100 units up and is left out.
        var lamp = new SceneObject("lamp").AddComponent<Light>(l => l.Range = 2f);
        lamp.Transform.Position = new Vector3(0f, 0f, 6f);
        var remote = new SceneObject("remote").AddComponent<Light>(l => l.Range = 2f);
        remote.Transform.Position = new Vector3(0f, 100f, 0f);
        // A directional light has no position to cull by, so this one tests the masks: it lights
        // only layer 3, which the camera does not draw, and the two masks share no layer.
        var offLayer = new SceneObject("off").AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.CullingMask = 1 << 3;
        });

        // Enabled in the reverse of the expected order, which shows that the record lists keywords
        // sorted by name and not by when they were enabled.
        Shader.EnableKeyword("VEK_SHADOWS_ON");
        Shader.EnableKeyword("VEK_FOG_ON");
        RenderSettings.Fog = true;
        QualitySettings.ShadowDistance = 40f;
        GL.InvertCulling = true;
        Host.RunFrame();

        var r = Log.LastOf(cam)!;
        // After RunFrame returns, Time.FrameCount still names the frame just run; later tests
        // count back from it to reach older records.
        Assert.Equal(Time.FrameCount, r.Frame);
        // The far object at depth 50 is still listed with a shadow distance of 40, because that
        // distance is recorded and does not cull renderers.
        Assert.Equal([near, far], r.Renderers);
        Assert.DoesNotContain(hidden, r.Renderers);
        Assert.Equal([sun, lamp], r.Lights);
        Assert.Equal(["VEK_FOG_ON", "VEK_SHADOWS_ON"], r.Keywords);
        Assert.True(r.Fog);
        Assert.True(r.InvertCulling);
        Assert.Equal(40f, r.ShadowDistance);
        Assert.Equal(cam.ProjectionMatrix, r.ProjectionMatrix);
        Assert.Equal(cam.WorldToCameraMatrix, r.WorldToCameraMatrix);
        Assert.Equal(cam.CullingMask, r.CullingMask);
        Assert.False(r.OnDemand);
        Assert.Null(r.Target);
        _ = offLayer;

        // The next frame's render records the keywords as they are then.
        Shader.DisableKeyword("VEK_FOG_ON");
        Host.RunFrame();
        Assert.Equal(["VEK_SHADOWS_ON"], Log.LastOf(cam)!.Keywords);
        Shader.EnableKeyword("VEK_BLOOM_ON");
        Host.RunFrame();
        Assert.Equal(["VEK_BLOOM_ON", "VEK_SHADOWS_ON"], Log.LastOf(cam)!.Keywords);
        // A set that begins as one recorded before is a set of its own.
        Shader.DisableKeyword("VEK_SHADOWS_ON");
        Host.RunFrame();
        Assert.Equal(["VEK_BLOOM_ON"], Log.LastOf(cam)!.Keywords);
    }

    /// <summary>
    /// Whichever reader of the enabled keywords comes first after a change (the list, the copy, a render
    /// of its own), every reader after it, and the frame's render, get what is enabled now; a material's
    /// keywords read the same between its changes and the renders.
    /// </summary>
    [Theory]
    [InlineData("list")]
    [InlineData("copy")]
    [InlineData("render")]
    [InlineData("none")]
    public void Every_reader_of_the_keywords_and_every_render_get_what_is_enabled_now_whichever_reads_first(string first)
    {
        var cam = MainCamera();
        var globals = Host.RequireModule<RenderModule>().ShaderGlobals;
        var material = Thing("water", new Vector3(0f, 0f, 5f)).SharedMaterial!;
        // One list serves all the steps, so CopyKeywords has to replace its contents: when the set
        // shrinks from two keywords to one, a copy that only appended would fail.
        var copy = new List<string>();
        (Action Change, string[] Global, string[] OnMaterial)[] steps =
        [
            (() => Shader.EnableKeyword("VEK_FOG_ON"), ["VEK_FOG_ON"], []),
            (() => material.EnableKeyword("WATER_REFLECTIVE"), ["VEK_FOG_ON"], ["WATER_REFLECTIVE"]),
            (() => Shader.EnableKeyword("VEK_BLOOM_ON"), ["VEK_BLOOM_ON", "VEK_FOG_ON"], ["WATER_REFLECTIVE"]),
            (() => Shader.EnableKeyword("VEK_FOG_ON"), ["VEK_BLOOM_ON", "VEK_FOG_ON"], ["WATER_REFLECTIVE"]),
            (() => Shader.DisableKeyword("VEK_FOG_ON"), ["VEK_BLOOM_ON"], ["WATER_REFLECTIVE"]),
            (() => material.DisableKeyword("WATER_REFLECTIVE"), ["VEK_BLOOM_ON"], []),
            (() => Shader.DisableKeyword("VEK_BLOOM_ON"), [], []),
            (() => Shader.EnableKeyword("VEK_FOG_ON"), ["VEK_FOG_ON"], []),
        ];
        // Each step gives the change and the two sets expected after it. The fourth step enables
        // VEK_FOG_ON a second time and expects no duplicate, and the material's steps expect the
        // global list to stay as it was.
        foreach (var (change, global, onMaterial) in steps)
        {
            change();
            // Picks which reader meets the change first, since a cached list could be refreshed by
            // one reader and stay stale for another. With "none" the frame's own render is the
            // first to look.
            switch (first)
            {
                case "list":
                    Assert.Equal(global, globals.EnabledKeywords);
                    break;
                case "copy":
                    globals.CopyKeywords(copy);
                    Assert.Equal(global, copy);
                    break;
                case "render":
                    // Renders at once, outside the frame loop, so LastOf returns this record until
                    // the RunFrame below adds a newer one.
                    cam.Render();
                    Assert.Equal(global, Log.LastOf(cam)!.Keywords);
                    break;
            }
            Assert.Equal(onMaterial.Contains("WATER_REFLECTIVE"), material.IsKeywordEnabled("WATER_REFLECTIVE"));
            Host.RunFrame();
            Assert.Equal(global, Log.LastOf(cam)!.Keywords);
            Assert.Equal(global, globals.EnabledKeywords);
            globals.CopyKeywords(copy);
            Assert.Equal(global, copy);
            Assert.Equal(onMaterial.Contains("WATER_REFLECTIVE"), material.IsKeywordEnabled("WATER_REFLECTIVE"));
        }
    }

    // A water surface that switches its shader keyword for the camera after it, and back at the next frame.
    private sealed class KeywordSwitch : Behaviour
    {
        /// <summary>
        /// Runs after the first camera has finished, so its record lacks WATER_REFLECTIVE while the
        /// second camera, later in the same frame, records it. Update then clears it before the
        /// next frame's cameras.
        /// </summary>
        protected override void OnPostRender() => Shader.EnableKeyword("WATER_REFLECTIVE");

        protected override void Update() => Shader.DisableKeyword("WATER_REFLECTIVE");
    }

    /// <summary>
    /// Each render keeps the keywords of its moment whatever changes after it, and switching between a few
    /// sets of keywords in every frame allocates nothing once each set has been recorded.
    /// </summary>
    [Fact]
    public void A_render_keeps_the_keywords_of_its_moment_and_sets_seen_before_allocate_nothing()
    {
        var first = MainCamera();
        first.SceneObject.AddComponent<KeywordSwitch>();
        var second = new SceneObject("second").AddComponent<Camera>(c => c.Depth = 1f);
        Shader.EnableKeyword("VEK_FOG_ON");
        var frame = new List<RenderRecord>();
        // Warm-up: both keyword sets have to be recorded, and the log's storage filled, before
        // allocations are counted.
        Host.RunFrames(3);

        // The counter covers this thread only and grows with each managed allocation, so a
        // difference of 0 over five frames means ten renders without one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Reads the frame before the last one, which shows that a record still holds its own
        // keywords after a later frame has gone through both sets again.
        Log.ForFrame(Time.FrameCount - 1, frame);
        Assert.Equal([first, second], frame.Select(r => r.Camera));
        Assert.Equal(["VEK_FOG_ON"], frame[0].Keywords);
        Assert.Equal(["VEK_FOG_ON", "WATER_REFLECTIVE"], frame[1].Keywords);
        // Changing the global set after the fact must not reach into a record already taken, so
        // records cannot share the live list.
        Shader.DisableKeyword("VEK_FOG_ON");
        Assert.Equal(["VEK_FOG_ON"], frame[0].Keywords);
    }

    /// <summary>
    /// The replacement shader's tag selects by the renderer's own shader: "Opaque" carries
    /// RenderType and is drawn, "Plain" has no such tag and is skipped. Clearing the replacement
    /// brings both back, hence the count of 2.
    /// </summary>
    [Fact]
    public void A_replacement_tag_draws_only_renderers_whose_shader_has_it()
    {
        var opaque = Shader.Add(new Shader("Opaque", [], ("RenderType", "Opaque")));
        var plain = Shader.Add(new Shader("Plain"));
        var replacement = Shader.Add(new Shader("Shadow", [], ("RenderType", "Opaque")));
        var cam = MainCamera();
        var tagged = Thing("tagged", new Vector3(0f, 0f, 5f), shader: opaque);
        Thing("untagged", new Vector3(0f, 0f, 5f), shader: plain);
        cam.SetReplacementShader(replacement, "RenderType");
        Host.RunFrame();
        var r = Log.LastOf(cam)!;
        Assert.Equal([tagged], r.Renderers);
        Assert.Same(replacement, r.ReplacementShader);
        Assert.Equal("RenderType", r.ReplacementTag);

        cam.ResetReplacementShader();
        Host.RunFrame();
        Assert.Equal(2, Log.LastOf(cam)!.Renderers.Count);

        // Built-in shaders carry their render type: a diffuse material is drawn, a particle one is not.
        var diffuse = Thing("diffuse", new Vector3(0f, 0f, 5f));
        var smoke = Thing("smoke", new Vector3(0f, 0f, 5f), shader: Shader.Find("Particles/Additive"));
        // Replaces the shader for this one render, so the record is marked as on demand and the
        // camera's own ReplacementShader is still null afterwards. The untagged thing is left out
        // here too.
        cam.RenderWithShader(replacement, "RenderType");
        var once = Log.LastOf(cam)!;
        Assert.True(once.OnDemand);
        Assert.Equal([tagged, diffuse], once.Renderers);
        Assert.DoesNotContain(smoke, once.Renderers);
        Assert.Null(cam.ReplacementShader);
    }

    [Fact]
    public void Particle_line_and_trail_renderers_with_nothing_to_draw_are_passed_by_and_drawn_once_they_have_it()
    {
        var cam = MainCamera();
        var smoke = new SceneObject("smoke");
        smoke.Transform.Position = new Vector3(0f, 0f, 10f);
        // Emission is off so that the renderer has no particles in the first frame; Emit(1) below
        // then supplies exactly the one it needs.
        var emitter = smoke.AddComponent<ParticleEmitter>(e => e.Emitting = false);
        var particles = smoke.AddComponent<ParticleRenderer>();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        Host.RunFrame();
        Assert.Empty(Log.LastOf(cam)!.Renderers);

        emitter.Emit(1);
        // The count comes first because it makes room for the two indices set next. Two points
        // give the line a segment to draw.
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(0f, 0f, 5f));
        line.SetPosition(1, new Vector3(0f, 0f, 6f));
        Host.RunFrame();
        Assert.Equal([particles, line], Log.LastOf(cam)!.Renderers);
    }

    /// <summary>Moves its object far away during the will-render step of the camera named <see cref="During"/>.</summary>
    private sealed class MoveAwayWhenSeen : Behaviour
    {
        public string During = "";

        protected override void OnWillRenderObject()
        {
            // Compares with the camera being rendered, so an object seen by several cameras moves
            // during the chosen one only. The move comes after that camera has decided what it
            // sees, so only a later camera can notice it.
            if (Camera.Current?.Name == During)
                Transform.Position = new Vector3(0f, 500f, 5f);
        }
    }

    /// <summary>
    /// One entry for each source a renderer's bounds depend on: the transform chain, the local box,
    /// the particles, the mesh's own bounds, the filter's mesh, and a move in the middle of a
    /// frame.
    /// </summary>
    public enum Change
    {
        ParentMoved,
        Reparented,
        LocalBoundsMoved,
        ParticlesSet,
        MeshBoundsRecomputed,
        MeshSwapped,
        MovedByAnEarlierCamerasWillRender,
    }

    // The bounds a camera tests are kept while nothing they come from changes: each way of changing
    // what they come from, with nothing else moving in the scene, must still take the renderer out of view.
    [Theory]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.Reparented)]
    [InlineData(Change.LocalBoundsMoved)]
    [InlineData(Change.ParticlesSet)]
    [InlineData(Change.MeshBoundsRecomputed)]
    [InlineData(Change.MeshSwapped)]
    [InlineData(Change.MovedByAnEarlierCamerasWillRender)]
    public void A_renderer_leaves_the_view_however_what_its_bounds_come_from_changes(Change change)
    {
        var first = MainCamera();
        var second = new SceneObject("second").AddComponent<Camera>(c => c.Depth = 1f);
        var rig = new SceneObject("rig");
        var far = new SceneObject("far");
        // Stands 500 units down and is not yet a parent, so that the Reparented case changes
        // nothing but the parent link.
        far.Transform.Position = new Vector3(0f, -500f, 0f);
        var so = new SceneObject("thing");
        so.Transform.SetParent(rig.Transform, false);
        so.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        Renderer renderer;
        ParticleEmitter? emitter = null;
        // Emission and ageing are switched off so that the one particle placed by hand stays the
        // only source of the bounds and does not expire between frames.
        if (change == Change.ParticlesSet)
        {
            emitter = so.AddComponent<ParticleEmitter>(e =>
            {
                e.Emitting = false;
                e.AgeParticles = false;
            });
            emitter.SetParticles([new Particle { Position = new Vector3(0f, 0f, 5f), Size = 0.1f, Energy = 1f }]);
            renderer = so.AddComponent<ParticleRenderer>();
        }
        else if (change is Change.MeshBoundsRecomputed or Change.MeshSwapped)
        {
            var mesh = new Mesh("quad") { Vertices = [new Vector3(-1f, -1f, 0f), new Vector3(1f, 1f, 0f)] };
            mesh.RecalculateBounds();
            so.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
            renderer = so.AddComponent<MeshRenderer>();
        }
        else
            renderer = so.AddComponent<Renderer>();
        // This frame makes the camera work out the bounds and possibly keep them. Without it the
        // change below would meet no kept value and the test would prove nothing.
        Host.RunFrame();
        Assert.Contains(renderer, Log.LastOf(first)!.Renderers);

        switch (change)
        {
            case Change.ParentMoved:
                // Only the parent is touched: the child's local position stays (0, 0, 5) and its
                // world position becomes (0, 500, 5).
                rig.Transform.Position = new Vector3(0f, 500f, 0f);
                break;
            case Change.Reparented:
                // Passing false keeps the local position, so under the new parent the object lands
                // at (0, -500, 5).
                so.Transform.SetParent(far.Transform, false);
                break;
            case Change.LocalBoundsMoved:
                renderer.LocalBounds = new Bounds(new Vector3(0f, 500f, 0f), Vector3.one);
                break;
            case Change.ParticlesSet:
                emitter!.SetParticles([new Particle { Position = new Vector3(0f, 500f, 5f), Size = 0.1f, Energy = 1f }]);
                break;
            case Change.MeshBoundsRecomputed:
                var moved = so.GetComponent<MeshFilter>()!.SharedMesh!;
                // The filter still refers to the same mesh object, so comparing mesh references
                // would miss this change; only the recomputed bounds, now around y 500, differ.
                moved.Vertices = [new Vector3(-1f, 499f, 0f), new Vector3(1f, 501f, 0f)];
                moved.RecalculateBounds();
                break;
            case Change.MeshSwapped:
                var elsewhere = new Mesh("far quad") { Vertices = [new Vector3(-1f, 499f, 0f), new Vector3(1f, 501f, 0f)] };
                elsewhere.RecalculateBounds();
                so.GetComponent<MeshFilter>()!.SharedMesh = elsewhere;
                break;
            case Change.MovedByAnEarlierCamerasWillRender:
                so.AddComponent<MoveAwayWhenSeen>(m => m.During = first.Name);
                break;
        }
        Host.RunFrame();
        // Checks the second camera because in the will-render case the first one sets off the move
        // while it is already drawing the object. The second, at depth 1, renders later in the
        // same frame and has to test the new position.
        Assert.DoesNotContain(renderer, Log.LastOf(second)!.Renderers);
    }

    /// <summary>
    /// Enabled as glass, wall, sky, floor. Queue 1000 puts the sky first and 3000 puts the glass
    /// last, while wall and floor share the default queue between them and keep their enabling
    /// order.
    /// </summary>
    [Fact]
    public void Renderers_are_drawn_by_render_queue_then_in_the_order_they_were_enabled()
    {
        var cam = MainCamera();
        var glass = Thing("glass", new Vector3(0f, 0f, 5f));
        glass.SharedMaterial!.RenderQueue = 3000;
        var wall = Thing("wall", new Vector3(0.3f, 0f, 5f));
        var sky = Thing("sky", new Vector3(0.6f, 0f, 5f));
        sky.SharedMaterial!.RenderQueue = 1000;
        var floor = Thing("floor", new Vector3(-0.3f, 0f, 5f));
        Host.RunFrame();
        Assert.Equal([sky, wall, floor, glass], Log.LastOf(cam)!.Renderers);
    }

    /// <summary>
    /// One camera gives one record per frame, so five frames with two kept leave two records. Index
    /// 0 is the oldest of these, from the frame before the current one.
    /// </summary>
    [Fact]
    public void The_log_keeps_the_last_frames_only()
    {
        MainCamera();
        Log.FramesKept = 2;
        Host.RunFrames(5);
        Assert.Equal(2, Log.Count);
        Assert.Equal(Time.FrameCount - 1, Log[0].Frame);
    }

    /// <summary>
    /// The matrix is written as part of a render, so the scene needs a camera and a frame has to
    /// run before the material is read. The projector stands 10 units up and is turned 90 degrees
    /// about x to face down.
    /// </summary>
    [Fact]
    public void Before_each_render_a_projector_writes_its_projection_times_view_into_its_material()
    {
        var shadow = new Material("blob");
        var so = new SceneObject("projector");
        so.Transform.Position = new Vector3(0f, 10f, 0f);
        so.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        var p = so.AddComponent<Projector>(x =>
        {
            x.Material = shadow;
            x.FieldOfView = 30f;
            x.AspectRatio = 2f;
            x.NearClipPlane = 0.5f;
            x.FarClipPlane = 50f;
        });
        MainCamera();
        Host.RunFrame();
        var expected = Matrix4x4.Perspective(30f, 2f, 0.5f, 50f) * p.WorldToProjectorMatrix;
        Assert.Equal(expected, shadow.GetMatrix("_Projector"));
        // The world-to-projector matrix takes the projector's position to its origin.
        Assert.Equal(Vector3.zero, p.WorldToProjectorMatrix.MultiplyPoint3x4(so.Transform.Position));

        p.Orthographic = true;
        // The size is half the height, so 4 gives -4 to 4 vertically, and the aspect ratio of 2
        // gives -8 to 8 horizontally. The object has not moved, so the view part stays the same.
        p.OrthographicSize = 4f;
        Host.RunFrame();
        Assert.Equal(Matrix4x4.Ortho(-8f, 8f, -4f, 4f, 0.5f, 50f) * p.WorldToProjectorMatrix, shadow.GetMatrix("_Projector"));
    }
}

/// <summary>
/// Puts many render features into one scene and checks that together they settle into frames
/// without managed allocations.
/// </summary>
public class RenderAllocationTests : HostTest
{
    [Fact]
    public void Frames_with_lights_projectors_targets_keywords_image_passes_blurs_clears_and_renders_on_demand_allocate_nothing()
    {
        var main = new SceneObject("main").AddComponent<Camera>(c => c.ClearFlags = CameraClearFlags.SolidColor);
        main.SceneObject.AddComponent<TintPass>(p => p.Material = new Material("fx"));
        var probe = new SceneObject("probe").AddComponent<Camera>(c => c.TargetTexture = new RenderTexture(64, 64, 16));
        // A disabled camera is not rendered by the frame loop, so its records come only from the
        // on-demand render that the main camera's hook requests.
        probe.Enabled = false;
        probe.SceneObject.AddComponent<FourTapBlur>(f => f.Material = new Material("blur"));
        main.SceneObject.AddComponent<HookCounter>(h => h.RenderFromPreRender = probe);
        main.SceneObject.AddComponent<ScreenWater>();
        // Spreads the objects from x -15 at depth 10 to x 14 at depth 39, so that culling has both
        // accepted and rejected renderers to handle.
        for (int i = 0; i < 30; i++)
        {
            var so = new SceneObject("r" + i);
            so.Transform.Position = new Vector3(i - 15f, 0f, 10f + i);
            so.AddComponent<Renderer>(r => r.SharedMaterial = new Material("m" + i));
        }
        new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        new SceneObject("lamp").AddComponent<Light>(l => l.Range = 5f).Transform.Position = new Vector3(0f, 0f, 12f);
        new SceneObject("blob").AddComponent<Projector>(p => p.Material = new Material("shadow"));
        Shader.EnableKeyword("VEK_FOG_ON");
        Shader.EnableKeyword("VEK_SHADOWS_ON");
        Host.RunFrames(10);
        // Guards the measurement: one record from the main camera and one from the probe. If the
        // probe stopped rendering, the allocation check would pass without covering that path.
        Assert.Equal(2, Host.RequireModule<RenderModule>().RenderLog.CountInFrame(Time.FrameCount));

        // The lambda already runs 60 frames, so it is measured once.
        Assert.Equal(0, Allocations.Of(() => Host.RunFrames(60), times: 1));
    }
}
