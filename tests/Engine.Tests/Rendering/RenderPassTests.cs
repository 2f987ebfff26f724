/*
 * Checks which render steps a camera's pass calls, on which objects and in what order.
 * RenderJournal components write a line for each step into one list shared by the whole test, so
 * the list shows the order across objects and cameras. For one camera that order is pre-cull,
 * will-render for each renderer it sees, then pre-render. The small behaviours below change the
 * scene from inside a step to pin down when such changes take effect. The remaining tests cover
 * bounds, on-demand rendering and allocations.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>Writes the render steps its object gets, with the current camera.</summary>
public class RenderJournal : Behaviour
{
    /// <summary>
    /// Replaced by the test's own list when the component is added; a journal left with its default
    /// list would record where no assertion looks.
    /// </summary>
    public List<string> Lines = new();

    /// <summary>
    /// Builds "step:object:camera", for example "will:thing:main". The last part is "none" when no
    /// camera is current, so a step called outside a render would show in the comparison.
    /// </summary>
    private void Note(string step) => Lines.Add(step + ":" + Name + ":" + (Camera.Current?.Name ?? "none"));

    protected override void OnPreCull() => Note("cull");
    protected override void OnWillRenderObject() => Note("will");
    protected override void OnPreRender() => Note("pre");
}

public class RenderPassTests : HostTest
{
    private readonly List<string> m_lines = new();

    /// <summary>
    /// Depth is set before the configure callback runs, so the callback sees it and may override
    /// it.
    /// </summary>
    private Camera AddCamera(string name, float depth, Action<Camera>? configure = null)
    {
        var so = new SceneObject(name);
        so.AddComponent<RenderJournal>(j => j.Lines = m_lines);
        return so.AddComponent<Camera>(c =>
        {
            c.Depth = depth;
            configure?.Invoke(c);
        });
    }

    private Renderer AddThing(string name, Vector3 position, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        so.AddComponent<RenderJournal>(j => j.Lines = m_lines);
        return so.AddComponent<Renderer>();
    }

    /// <summary>
    /// Visible and TouchesTheEdge are the cases expected to be seen; each of the others breaks a
    /// single condition, so a failure names the check that went wrong.
    /// </summary>
    public enum Case
    {
        Visible,
        LayerMaskedOut,
        BehindTheCamera,
        BeyondTheFarPlane,
        OffToTheSide,
        RendererDisabled,
        ObjectInactive,
        TouchesTheEdge,
    }

    [Theory]
    [InlineData(Case.Visible, true)]
    [InlineData(Case.LayerMaskedOut, false)]
    [InlineData(Case.BehindTheCamera, false)]
    [InlineData(Case.BeyondTheFarPlane, false)]
    [InlineData(Case.OffToTheSide, false)]
    [InlineData(Case.RendererDisabled, false)]
    [InlineData(Case.ObjectInactive, false)]
    [InlineData(Case.TouchesTheEdge, true)]
    public void OnlyARendererTheCameraSeesGetsItsWillRenderStep(Case situation, bool seen)
    {
        AddCamera("cam", 0f, c =>
        {
            c.CullingMask = ~(1 << 8);
            c.FarClipPlane = 100f;
        });
        // The camera at the origin looks along +z; on a portrait screen the view reaches 0.325 to each side per unit of depth.
        var position = situation switch
        {
            Case.BehindTheCamera => new Vector3(0f, 0f, -5f),
            Case.BeyondTheFarPlane => new Vector3(0f, 0f, 102f),
            Case.OffToTheSide => new Vector3(10f, 0f, 10f),
            Case.TouchesTheEdge => new Vector3(3.6f, 0f, 10f),
            _ => new Vector3(0f, 0f, 10f),
        };
        // Layer 8 is the one bit missing from the camera's mask, and layer 3 is in it. In the edge
        // case the unit box spans x 3.1 to 4.1 while the view ends at 3.25 at depth 10: the centre
        // is outside but the box still counts. Beyond the far plane, the box starts at 101.5, past
        // 100.
        var thing = AddThing("thing", position, situation == Case.LayerMaskedOut ? 8 : 3);
        if (situation == Case.RendererDisabled)
            thing.Enabled = false;
        if (situation == Case.ObjectInactive)
            thing.SceneObject.SetActive(false);

        Host.RunFrames(1);

        Assert.Equal(seen, m_lines.Contains("will:thing:cam"));
        Assert.Equal(seen, thing.IsVisible);
        // The camera's own steps run once whether or not it sees anything.
        Assert.Equal(new[] { "cull:cam:cam", "pre:cam:cam" }, m_lines.Where(l => !l.StartsWith("will", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_camera_on_a_layer_no_renderer_is_on_sees_one_once_it_moves_or_joins_onto_that_layer()
    {
        AddCamera("ui", 0f, c => c.CullingMask = 1 << 11);
        var level = AddThing("level", new Vector3(0f, 0f, 10f), 3);
        Host.RunFrames(1);
        Assert.DoesNotContain("will:level:ui", m_lines);

        // Moving an existing renderer onto layer 11 has to be noticed, although no renderer was on
        // that layer when the camera last looked.
        level.SceneObject.Layer = 11;
        Host.RunFrames(1);
        Assert.Contains("will:level:ui", m_lines);

        level.SceneObject.Layer = 3;
        // Joins layer 11 but is disabled below, so for this frame no enabled renderer is on the
        // layer the camera draws.
        var label = AddThing("label", new Vector3(0f, 0f, 10f), 11);
        label.Enabled = false;
        m_lines.Clear();
        Host.RunFrames(1);
        Assert.DoesNotContain("will:level:ui", m_lines);

        // No layer changes here: the renderer joining is what the camera sees.
        label.Enabled = true;
        Host.RunFrames(1);
        Assert.Equal(new[] { "will:label:ui" }, m_lines.Where(l => l.StartsWith("will", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The expected order is back (-1), main (0), then ui and overlay, which share depth 5 and fall
    /// back to creation order. "off" has the lowest depth but is disabled, so it adds no lines.
    /// </summary>
    [Fact]
    public void CamerasRenderInDepthOrderThenCreationOrderWithTheCurrentCameraSet()
    {
        AddCamera("ui", 5f);
        AddCamera("back", -1f);
        AddCamera("main", 0f);
        AddCamera("overlay", 5f);
        AddCamera("off", -3f).Enabled = false;
        AddThing("thing", new Vector3(0f, 0f, 10f));

        Host.RunFrames(1);

        Assert.Equal(new[]
        {
            "cull:back:back", "will:thing:back", "pre:back:back",
            "cull:main:main", "will:thing:main", "pre:main:main",
            "cull:ui:ui", "will:thing:ui", "pre:ui:ui",
            "cull:overlay:overlay", "will:thing:overlay", "pre:overlay:overlay",
        }, m_lines);
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void ThePreCullStepMayAimTheCameraBeforeItLooks()
    {
        var cam = AddCamera("cam", 0f);
        // Turns the camera by 180 degrees in its pre-cull step. Visibility is worked out after
        // that step, so in the same frame "behind" is seen and "ahead" is not.
        cam.SceneObject.AddComponent<TurnAround>();
        AddThing("ahead", new Vector3(0f, 0f, 10f));
        AddThing("behind", new Vector3(0f, 0f, -10f));

        Host.RunFrames(1);

        Assert.Contains("will:behind:cam", m_lines);
        Assert.DoesNotContain("will:ahead:cam", m_lines);
    }

    [Fact]
    public void RenderStepsAddedOrRemovedBetweenFramesAreCalledFromTheNextRender()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var thing = new SceneObject("thing");
        thing.Transform.Position = new Vector3(0f, 0f, 10f);
        thing.AddComponent<Renderer>();
        // Runs a frame with no journals first, so the steps added next arrive after the pass has
        // already seen these objects without any.
        Host.RunFrames(1);

        var journal = thing.AddComponent<RenderJournal>(j => j.Lines = m_lines);
        var camJournal = cam.SceneObject.AddComponent<RenderJournal>(j => j.Lines = m_lines);
        Host.RunFrames(1);
        Assert.Equal(new[] { "cull:cam:cam", "will:thing:cam", "pre:cam:cam" }, m_lines);

        m_lines.Clear();
        EngineObject.Destroy(journal);
        EngineObject.Destroy(camJournal);
        // The list has to stay empty from the first of these frames, so the destroyed journals get
        // no last call.
        Host.RunFrames(2);
        Assert.Empty(m_lines);
    }

    public class TurnAround : Behaviour
    {
        protected override void OnPreCull() => Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
    }

    public class Reshaper : Behaviour
    {
        public List<string> Lines = new();
        public RenderJournal? Doomed;
        private bool m_done;

        protected override void OnPreCull()
        {
            // Reshapes once only; without the flag each later frame would add another journal and
            // its extra lines.
            if (m_done)
                return;
            m_done = true;
            Lines.Add("reshape");
            var lines = Lines;
            SceneObject.AddComponent<RenderJournal>(j => j.Lines = lines);
            DestroyImmediate(Doomed);
        }
    }

    [Fact]
    public void A_step_that_adds_and_destroys_components_on_the_spot_leaves_that_step_on_the_components_it_began_with()
    {
        var so = new SceneObject("cam");
        so.AddComponent<Camera>();
        var reshaper = so.AddComponent<Reshaper>(r => r.Lines = m_lines);
        // Added after the reshaper, so it comes later in the same pre-cull step and is destroyed
        // before its turn. Its missing "cull" line is what the test looks for.
        reshaper.Doomed = so.AddComponent<RenderJournal>(j => j.Lines = m_lines);

        // The destroyed journal is passed by, the added one waits for the next step (here pre-render).
        Host.RunFrames(1);
        Assert.Equal(new[] { "reshape", "pre:cam:cam" }, m_lines);

        m_lines.Clear();
        // The reshaper is done by now, so the two lines come from the journal it added, which
        // takes part in both steps this time.
        Host.RunFrames(1);
        Assert.Equal(new[] { "cull:cam:cam", "pre:cam:cam" }, m_lines);
    }

    [Fact]
    public void EachRendererOfAnObjectBringsAWillRenderStep_DestroyedAndReenabledOnesFollow()
    {
        AddCamera("cam", 0f);
        var a = AddThing("a", new Vector3(0f, 0f, 10f));
        // A second renderer on the same object with a single journal: the step is called once for
        // each renderer, so the journal writes "will:a:cam" twice.
        a.SceneObject.AddComponent<Renderer>();
        var b = AddThing("b", new Vector3(1f, 0f, 10f));

        Host.RunFrames(1);
        Assert.Equal(2, m_lines.Count(l => l == "will:a:cam"));
        Assert.Equal(1, m_lines.Count(l => l == "will:b:cam"));

        m_lines.Clear();
        EngineObject.Destroy(a.SceneObject);
        // Switching off and on must not register the renderer twice. Two frames then give two
        // lines, and with both renderers of "a" gone the module counts one.
        b.Enabled = false;
        b.Enabled = true;
        Host.RunFrames(2);
        Assert.Equal(new[] { "will:b:cam", "will:b:cam" }, m_lines.Where(l => l.StartsWith("will", StringComparison.Ordinal)));
        Assert.Equal(1, Host.RequireModule<RenderModule>().RendererCount);
    }

    /// <summary>Spawns one more visible thing the first time a camera is about to draw it.</summary>
    public class Splitter : Behaviour
    {
        public List<string> Lines = new();
        private bool m_split;

        protected override void OnWillRenderObject()
        {
            // Without this guard the second camera would spawn another object, and the new one
            // would appear in the expected lines.
            if (m_split)
                return;
            m_split = true;
            var so = new SceneObject("half");
            so.Transform.Position = Transform.Position;
            so.AddComponent<RenderJournal>(j => j.Lines = Lines);
            so.AddComponent<Renderer>();
        }
    }

    [Fact]
    public void ARendererMadeDuringACamerasRenderWaitsForTheNextOne()
    {
        AddCamera("first", 0f);
        AddCamera("second", 1f);
        var thing = AddThing("thing", new Vector3(0f, 0f, 10f));
        thing.SceneObject.AddComponent<Splitter>(s => s.Lines = m_lines);

        // Within one frame the first camera draws the original only, because it had chosen its
        // renderers before "half" existed. The second camera chooses afterwards and sees both.
        Host.RunFrames(1);

        Assert.Equal(new[] { "will:thing:first", "will:thing:second", "will:half:second" },
            m_lines.Where(l => l.StartsWith("will", StringComparison.Ordinal)));
    }

    [Fact]
    public void BoundsAreAUnitBoxThroughTheTransformUnlessSet()
    {
        var thing = AddThing("thing", new Vector3(1f, 2f, 3f));
        // The box becomes 2 by 4 by 1, and the quarter turn about y swaps x and z, giving the size
        // (1, 4, 2). The comparison allows for rounding in the rotation.
        thing.Transform.LocalScale = new Vector3(2f, 4f, 1f);
        thing.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);

        var b = thing.Bounds;
        Assert.Equal(new Vector3(1f, 2f, 3f), b.center);
        Assert.True((b.size - new Vector3(1f, 4f, 2f)).magnitude < 1e-4f, b.size.ToString());

        // Bounds set by hand are in world space and no longer follow the transform, so the centre
        // stays at x 50 after the move until ResetBounds returns to the computed box.
        thing.Bounds = new Bounds(new Vector3(50f, 0f, 0f), Vector3.one);
        thing.Transform.Position = Vector3.zero;
        Assert.Equal(new Vector3(50f, 0f, 0f), thing.Bounds.center);
        thing.ResetBounds();
        Assert.Equal(Vector3.zero, thing.Bounds.center);
    }

    [Fact]
    public void RenderOnDemandRunsTheStepsOfADisabledCamera()
    {
        var cam = AddCamera("probe", 0f);
        cam.Enabled = false;
        AddThing("thing", new Vector3(0f, 0f, 5f));
        Host.RunFrames(1);
        Assert.Empty(m_lines);

        // Runs the whole sequence before returning, with no frame needed, and works on a camera
        // that the frame above left alone.
        cam.Render();

        Assert.Equal(new[] { "cull:probe:probe", "will:thing:probe", "pre:probe:probe" }, m_lines);
    }

    [Fact]
    public void TheRenderPassAllocatesNothingInSteadyState()
    {
        new SceneObject("a").AddComponent<Camera>();
        // One perspective and one orthographic camera, so both kinds of view are culled in the
        // measurement.
        new SceneObject("b").AddComponent<Camera>(c => c.Orthographic = true);
        for (int i = 0; i < 20; i++)
            new SceneObject("r").AddComponent<Renderer>().Transform.Position = new Vector3(i - 10f, 0f, i);
        var module = Host.RequireModule<RenderModule>();
        Host.RunFrames(2);

        // Measures the module's render call alone, so allocations elsewhere in a frame cannot
        // affect the result. The two frames before it serve as warm-up.
        Assert.Equal(0, Allocations.Of(module.OnRender));
    }

    [Fact]
    public void A_mesh_renderer_is_seen_where_its_mesh_reaches_and_a_plain_renderer_keeps_its_box()
    {
        AddCamera("main", 0f);
        var mesh = new Mesh("wall") { Vertices = [new(-30f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f)] };
        mesh.RecalculateBounds();
        // Builds the same object with either kind of renderer, so the renderer type is the only
        // difference between the meshed and the plain wall.
        Renderer Wall<T>(string name) where T : Renderer, new()
        {
            var so = new SceneObject(name);
            so.Transform.Position = new Vector3(25f, 0f, 10f);
            so.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
            so.AddComponent<RenderJournal>(j => j.Lines = m_lines);
            return so.AddComponent<T>();
        }
        var meshed = Wall<MeshRenderer>("meshed");
        var plain = Wall<Renderer>("plain");
        var bare = new SceneObject("bare").AddComponent<MeshRenderer>();
        bare.Transform.Position = new Vector3(0f, 0f, 10f);
        Host.RunFrame();

        Assert.True(meshed.IsVisible);
        Assert.Contains("will:meshed:main", m_lines);
        // The mesh spans x -30 to 0 with its centre at (-15, 0.5, 0.5). Moved to (25, 0, 10) it
        // covers x -5 to 25 and crosses the view, while the plain unit box at x 25 lies outside.
        Assert.Equal(new Vector3(10f, 0.5f, 10.5f), meshed.Bounds.center);
        Assert.False(plain.IsVisible);
        Assert.DoesNotContain("will:plain:main", m_lines);
        // Without a mesh filter the mesh renderer falls back to the unit box, here straight ahead
        // of the camera.
        Assert.True(bare.IsVisible);

        // Writing a vertex does not touch the stored bounds, so the wall is still seen in the next
        // frame. After RecalculateBounds it covers only x 25 to 26 and leaves the view.
        mesh.Vertices[0] = new Vector3(1f, 0f, 0f);
        Host.RunFrame();
        Assert.True(meshed.IsVisible);
        mesh.RecalculateBounds();
        Host.RunFrame();
        Assert.False(meshed.IsVisible);

        // A filter given to the bare renderer later, and taken away again, moves its bounds each time.
        var wide = new Mesh("wide") { Bounds = new Bounds(Vector3.zero, new Vector3(8f, 2f, 2f)) };
        var filter = bare.SceneObject.AddComponent<MeshFilter>(f => f.SharedMesh = wide);
        Host.RunFrame();
        Assert.Equal(new Vector3(8f, 2f, 2f), bare.Bounds.size);
        EngineObject.Destroy(filter);
        Host.RunFrame();
        Assert.Equal(Vector3.one, bare.Bounds.size);
    }
}
