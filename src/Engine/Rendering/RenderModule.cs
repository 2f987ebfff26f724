namespace Engine;

/// <summary>
/// The render pass of the frame (after the after-frame steps). For each enabled camera on an active
/// object, in increasing depth and then creation order: the pre-cull step of the camera's object; then,
/// for each enabled renderer on an active object whose layer is in the camera's culling mask and whose
/// bounds touch the camera's view, the will-render step of that object's components; then the
/// pre-render step of the camera's object. <see cref="Camera.Current"/> is that camera meanwhile.
/// Nothing is drawn. Also holds the quality settings.
/// </summary>
public sealed class RenderModule : EngineModule
{
    private readonly List<Camera> m_cameras = new();
    private readonly List<Camera> m_order = new();
    // Renderers in registration order; a removed one leaves a hole until the next pass closes the gaps.
    private readonly List<Renderer?> m_renderers = new();
    private int m_renderersRemoved;
    // The layers the registered renderers are on, worked out again after the registry or any object's layer
    // changed (-1 in m_rendererLayersAt: to be worked out): a camera that sees none of them walks no renderer.
    private int m_rendererLayers;
    private long m_rendererLayersAt = -1;
    private Camera? m_current;
    private long m_pass;

    private readonly List<MeshDraw> m_draws = new();
    private readonly List<BlitRecord> m_blits = new();
    private readonly List<Light> m_lights = new();
    private readonly List<Projector> m_projectors = new();
    private readonly List<RenderTexture> m_temporaries = new();
    private RenderTexture? m_screen;
    private int m_liveTextures;

    /// <summary>Quality levels and current render settings.</summary>
    public QualityState Quality { get; } = new();

    /// <summary>Global shader properties and keywords, and the shaders found by name.</summary>
    public ShaderGlobals ShaderGlobals { get; } = NewGlobals();

    /// <summary>Shaders every host knows by name, with the "RenderType" tag that replacement renders select by.</summary>
    public static readonly (string Name, string RenderType)[] BuiltInShaders =
    [
        ("Diffuse", "Opaque"), ("VertexLit", "Opaque"), ("Unlit/Texture", "Opaque"), ("Hidden/BlitCopy", ""),
        ("Particles/Additive", "Transparent"), ("Particles/Alpha Blended", "Transparent"),
    ];

    private static ShaderGlobals NewGlobals()
    {
        var g = new ShaderGlobals();
        foreach (var (name, renderType) in BuiltInShaders)
        {
            var shader = new Shader(name, [Material.MainColorName, Material.MainTextureName]);
            if (renderType.Length > 0)
                shader.SetTag("RenderType", renderType);
            g.AddShader(shader);
        }
        return g;
    }

    /// <summary>Meshes drawn by code this frame (cleared as the next frame begins).</summary>
    public IReadOnlyList<MeshDraw> Draws => m_draws;

    internal void RecordDraw(MeshDraw draw) => m_draws.Add(draw);

    /// <summary>Full-screen copies made this frame (cleared as the next frame begins).</summary>
    public IReadOnlyList<BlitRecord> Blits => m_blits;

    internal void RecordBlit(BlitRecord blit) => m_blits.Add(blit);

    /// <summary>Every static batch made in this run, in the order asked (see <see cref="StaticBatchingUtility"/>).</summary>
    public IReadOnlyList<StaticBatch> StaticBatches => m_staticBatches;

    private readonly List<StaticBatch> m_staticBatches = new();

    internal void RecordStaticBatch(StaticBatch batch) => m_staticBatches.Add(batch);

    /// <summary>
    /// Debug lines drawn this frame and those whose duration has not run out yet, oldest first; kept
    /// only while something asks for them (<see cref="AskForDebugLines"/>), empty otherwise.
    /// </summary>
    public IReadOnlyList<DebugLine> DebugLines => m_debugLines;

    private readonly List<DebugLine> m_debugLines = new();
    private int m_debugLineAskers;

    /// <summary>True while something asks for debug lines: only then are they kept and guides drawn.</summary>
    public bool DebugLinesWanted => m_debugLineAskers > 0;

    /// <summary>
    /// The object whose selected guides are drawn too (<c>OnDrawGuidesSelected</c> of its behaviours)
    /// while debug lines are asked for; none by default.
    /// </summary>
    public SceneObject? GuideSelection { get; set; }

    /// <summary>
    /// Asks for debug lines until the answer is disposed: from the next frame on, the lines drawn are
    /// kept and, before the cameras render, every behaviour with a guide step draws its guides.
    /// </summary>
    public IDisposable AskForDebugLines()
    {
        m_debugLineAskers++;
        return new DebugLineRequest(this);
    }

    private void StopAskingForDebugLines()
    {
        if (--m_debugLineAskers == 0)
            m_debugLines.Clear();
    }

    private sealed class DebugLineRequest(RenderModule module) : IDisposable
    {
        private RenderModule? m_module = module;

        public void Dispose()
        {
            m_module?.StopAskingForDebugLines();
            m_module = null;
        }
    }

    internal void AddDebugLine(Vector3 start, Vector3 end, Color color, float duration)
    {
        if (m_debugLineAskers == 0)
            return;
        m_debugLines.Add(new DebugLine(start, end, color, duration > 0f ? duration : 0f, Host.Clock.Time));
    }

    // A line lives through the frame it was asked in and, with a duration, until that much game time
    // has passed; removing in place keeps a frame that draws the same lines free of allocations.
    private void ExpireDebugLines()
    {
        float now = Host.Clock.Time;
        int kept = 0;
        for (int i = 0; i < m_debugLines.Count; i++)
        {
            var line = m_debugLines[i];
            if (line.Duration > 0f && now < line.DrawnAt + line.Duration)
                m_debugLines[kept++] = line;
        }
        m_debugLines.RemoveRange(kept, m_debugLines.Count - kept);
    }

    /// <summary>Every camera render of the last frames.</summary>
    public RenderLog RenderLog { get; } = new();

    /// <summary>The scene's fog switch, as every render records it.</summary>
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = Color.gray;

    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Whether the device runs image passes (true unless a test says otherwise).</summary>
    public bool SupportsImageEffects { get; set; } = true;

    /// <summary>Whether the device renders into textures (true unless a test says otherwise).</summary>
    public bool SupportsRenderTextures { get; set; } = true;

    /// <summary>Render texture formats the device refuses (none unless a test says otherwise).</summary>
    public HashSet<RenderTextureFormat> UnsupportedFormats { get; } = new();

    internal bool SupportsRenderTextureFormat(RenderTextureFormat format) => SupportsRenderTextures && !UnsupportedFormats.Contains(format);

    /// <summary>Reversed back-face culling (mirror renders).</summary>
    public bool InvertCulling { get; set; }

    private RenderTexture? m_activeTarget;
    private RenderTexture? m_activeDepthTarget;

    /// <summary>The target of drawing and pixel reads; none is the screen. Setting it also draws depth into its own buffer.</summary>
    public RenderTexture? ActiveTarget
    {
        get => m_activeTarget;
        set
        {
            m_activeTarget = value;
            m_activeDepthTarget = value;
        }
    }

    /// <summary>Whose depth buffer drawing uses: the active target's own unless another's was chosen with it; none is the screen's.</summary>
    public RenderTexture? ActiveDepthTarget => m_activeDepthTarget;

    /// <summary>Draws into the colour buffer of one target and the depth buffer of another.</summary>
    internal void SetActiveTargets(RenderTexture? color, RenderTexture? depth)
    {
        m_activeTarget = color;
        m_activeDepthTarget = depth;
    }

    /// <summary>Render textures created and not released.</summary>
    public int LiveRenderTextures => m_liveTextures;

    /// <summary>Enabled lights on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => m_lights;

    /// <summary>What the screen shows: a render target of the screen's size, not counted as a live texture.</summary>
    internal RenderTexture Screen
    {
        get
        {
            int w = Math.Max(1, Engine.Screen.Width), h = Math.Max(1, Engine.Screen.Height);
            if (m_screen is null || m_screen.Width != w || m_screen.Height != h)
            {
                m_screen = new RenderTexture(w, h, 24) { Name = "Screen" };
                m_screen.m_isScreen = true;
            }
            return m_screen;
        }
    }

    protected internal override void OnFrameBegin()
    {
        m_tapsUsed = 0;
        m_draws.Clear();
        m_blits.Clear();
        ExpireDebugLines();
        RenderLog.Trim(Host.Clock.FrameCount);
    }

    internal void TextureCreated() => m_liveTextures++;

    internal void TextureReleased(RenderTexture texture)
    {
        m_liveTextures = Math.Max(0, m_liveTextures - 1);
        ForgetTarget(texture);
    }

    // A released texture is no target any more: drawing falls back to the screen (its depth to the colour target's own).
    private void ForgetTarget(RenderTexture texture)
    {
        if (ReferenceEquals(m_activeTarget, texture))
            ActiveTarget = null;
        else if (ReferenceEquals(m_activeDepthTarget, texture))
            m_activeDepthTarget = m_activeTarget;
    }

    // Tap offsets of this frame's multi-tap copies, one array per copy, reused from frame to frame so a
    // blur that runs every frame allocates nothing once its arrays exist.
    private readonly List<Vector2[]> m_taps = new();
    private int m_tapsUsed;

    /// <summary>A copy of <paramref name="offsets"/> that lasts until the next frame begins.</summary>
    internal Vector2[] KeepTaps(Vector2[] offsets)
    {
        if (offsets.Length == 0)
            return [];
        Vector2[] kept;
        if (m_tapsUsed < m_taps.Count && m_taps[m_tapsUsed].Length == offsets.Length)
            kept = m_taps[m_tapsUsed];
        else
        {
            kept = new Vector2[offsets.Length];
            if (m_tapsUsed < m_taps.Count)
                m_taps[m_tapsUsed] = kept;
            else
                m_taps.Add(kept);
        }
        m_tapsUsed++;
        Array.Copy(offsets, kept, offsets.Length);
        return kept;
    }

    internal RenderTexture GetTemporary(int width, int height, int depth, RenderTextureFormat format)
    {
        var list = m_temporaries;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.m_temporaryInUse && !t.IsDestroyed && t.Width == width && t.Height == height && t.Depth == depth && t.Format == format)
            {
                t.m_temporaryInUse = true;
                m_liveTextures++;
                return t;
            }
        }
        var made = new RenderTexture(width, height, depth, format) { Name = "TempBuffer", m_temporary = true, m_temporaryInUse = true };
        made.Create();
        m_liveTextures++;
        list.Add(made);
        return made;
    }

    internal void TemporaryReturned(RenderTexture texture)
    {
        m_liveTextures = Math.Max(0, m_liveTextures - 1);
        ForgetTarget(texture);
    }

    internal void AddLight(Light light)
    {
        if (light.m_registered)
            return;
        light.m_registered = true;
        m_lights.Add(light);
    }

    internal void RemoveLight(Light light)
    {
        if (!light.m_registered)
            return;
        light.m_registered = false;
        m_lights.Remove(light);
    }

    internal void AddProjector(Projector projector)
    {
        if (projector.m_registered)
            return;
        projector.m_registered = true;
        m_projectors.Add(projector);
    }

    internal void RemoveProjector(Projector projector)
    {
        if (!projector.m_registered)
            return;
        projector.m_registered = false;
        m_projectors.Remove(projector);
    }

    /// <summary>Enabled cameras on active objects, in creation order.</summary>
    public IReadOnlyList<Camera> Cameras => m_cameras;

    /// <summary>The camera whose steps run now; none outside a camera's render.</summary>
    public Camera? CurrentCamera => m_current;

    /// <summary>Counts render passes; a renderer is visible when a camera saw it in the latest.</summary>
    public long PassNumber => m_pass;

    /// <summary>Number of enabled renderers on active objects.</summary>
    public int RendererCount => m_renderers.Count - m_renderersRemoved;

    /// <summary>The first enabled camera on an active object tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            var list = m_cameras;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].SceneObject.CompareTag(Camera.MainCameraTag))
                    return list[i];
            }
            return null;
        }
    }

    internal void AddCamera(Camera camera)
    {
        if (camera.m_registered)
            return;
        camera.m_registered = true;
        // Creation order: cameras re-enabled later go back to their place.
        int i = m_cameras.Count;
        while (i > 0 && m_cameras[i - 1].InstanceId > camera.InstanceId)
            i--;
        m_cameras.Insert(i, camera);
    }

    internal void RemoveCamera(Camera camera)
    {
        if (!camera.m_registered)
            return;
        camera.m_registered = false;
        m_cameras.Remove(camera);
    }

    internal void AddRenderer(Renderer renderer)
    {
        if (renderer.m_registryIndex >= 0)
            return;
        renderer.m_registryIndex = m_renderers.Count;
        m_renderers.Add(renderer);
        m_rendererLayersAt = -1;
    }

    internal void RemoveRenderer(Renderer renderer)
    {
        int i = renderer.m_registryIndex;
        if (i < 0)
            return;
        m_renderers[i] = null;
        renderer.m_registryIndex = -1;
        m_renderersRemoved++;
        m_rendererLayersAt = -1;
    }

    private void CloseGaps()
    {
        if (m_renderersRemoved == 0)
            return;
        var list = m_renderers;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r is null)
                continue;
            r.m_registryIndex = w;
            list[w++] = r;
        }
        list.RemoveRange(w, list.Count - w);
        m_renderersRemoved = 0;
    }

    protected internal override void OnRender()
    {
        // Trails first: a camera must see the points of this frame, not the last one's.
        ModuleCache<ParticleModule>.Get()?.SampleTrails();
        if (m_debugLineAskers > 0)
            Host.RunGuidePass(GuideSelection);
        m_pass++;
        CloseGaps();
        var order = m_order;
        order.Clear();
        order.AddRange(m_cameras);
        // Insertion sort: stable, no allocation, and the list is short and mostly sorted.
        for (int i = 1; i < order.Count; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].Depth > c.Depth)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = c;
        }
        for (int i = 0; i < order.Count; i++)
        {
            var camera = order[i];
            if (camera.IsActiveAndEnabled)
                RenderCamera(camera, false);
        }
        order.Clear();
    }

    /// <summary>
    /// The steps of one camera (the pass, or <see cref="Camera.Render"/> on demand): pre-cull; the
    /// projectors' matrices; culling with the will-render step of each renderer seen; pre-render; the
    /// target filled with the background colour; post-render; the image passes. The render is recorded
    /// in the <see cref="RenderLog"/>. A camera asked to render while it renders is refused.
    /// </summary>
    internal void RenderCamera(Camera camera, bool onDemand = false)
    {
        if (camera.IsGoneOrGoing)
            return;
        if (camera.m_rendering)
        {
            Log.Error("Camera '" + camera.Name + "' was asked to render while it renders; the inner render is skipped.");
            return;
        }
        var previous = m_current;
        var previousTarget = m_activeTarget;
        var previousDepthTarget = m_activeDepthTarget;
        m_current = camera;
        camera.m_rendering = true;
        try
        {
            var so = camera.SceneObject;
            EngineHost.CallPreCull(so);
            if (camera.IsGoneOrGoing)
                return;
            var projectors = m_projectors;
            for (int i = 0; i < projectors.Count; i++)
            {
                if (projectors[i].IsActiveAndEnabled)
                    projectors[i].WriteMatrix();
            }
            var target = camera.TargetTexture is { IsDestroyed: false } t ? t : null;
            ActiveTarget = target;
            var record = RenderLog.Begin(Host.Clock.FrameCount);
            record.Camera = camera;
            record.Target = target;
            record.OnDemand = onDemand;
            record.CullingMask = camera.CullingMask;
            record.ProjectionMatrix = camera.ProjectionMatrix;
            record.WorldToCameraMatrix = camera.WorldToCameraMatrix;
            record.ReplacementShader = camera.ReplacementShader;
            record.ReplacementTag = camera.ReplacementTag;
            record.InvertCulling = InvertCulling;
            record.ShadowDistance = Quality.ShadowDistance;
            record.Fog = Fog;
            record.PixelLightCount = Quality.PixelLightCount;
            record.DepthTextureMode = camera.DepthTextureMode;
            record.RenderingPath = camera.RenderingPath;
            record.m_keywords = ShaderGlobals.KeywordSnapshot;

            Cull(record, camera.CullingMask);
            SortByQueue(record.m_renderers);
            RecordLights(record);
            if (camera.IsGoneOrGoing)
                return;
            EngineHost.CallPreRender(so);
            if (camera.IsGoneOrGoing)
                return;
            bool clears = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
            if (EngineHost.HasRenderImage(so))
            {
                // The image passes get the camera's picture and write the target (or the screen).
                var pixels = camera.PixelRect;
                var source = GetTemporary(Math.Max(1, (int)pixels.width), Math.Max(1, (int)pixels.height), 24, RenderTextureFormat.ARGB32);
                source.Fill(camera.BackgroundColor);
                EngineHost.CallPostRender(so);
                EngineHost.CallRenderImage(so, source, target, this);
                RenderTexture.ReleaseTemporary(source);
            }
            else
            {
                if (clears)
                    (target ?? Screen).Fill(camera.BackgroundColor);
                EngineHost.CallPostRender(so);
            }
        }
        finally
        {
            camera.m_rendering = false;
            m_current = previous;
            SetActiveTargets(previousTarget, previousDepthTarget);
        }
    }

    /// <summary>
    /// The renderers the camera sees, into the record in registration order, each object's will-render
    /// step as its renderer is seen. The view is taken after the pre-cull step, which may move or reshape
    /// the camera; its planes are worked out at the first renderer the camera may see, and a camera whose
    /// mask holds none of the renderers' layers (an interface camera over a level) walks none of them.
    /// Cheap tests first: the flags, then the layer, then what a kind of renderer has to draw, then the box.
    /// </summary>
    private void Cull(RenderRecord record, int mask)
    {
        if ((mask & RendererLayers) == 0)
            return;
        ViewPlanes planes = default;
        bool hasPlanes = false;
        var renderers = m_renderers;
        // A renderer made by a will-render step joins after the end: this camera passes it by.
        int count = renderers.Count;
        for (int i = 0; i < count; i++)
        {
            var r = renderers[i];
            if (r is null || !r.IsRenderable)
                continue;
            var obj = r.SceneObject;
            if ((mask & (1 << obj.Layer)) == 0 || r.IsEmpty)
                continue;
            if (!hasPlanes)
            {
                planes = new ViewPlanes(record.ProjectionMatrix * record.WorldToCameraMatrix);
                hasPlanes = true;
            }
            if (!planes.Touches(r.Bounds))
                continue;
            if (!PassesReplacement(r, record.ReplacementShader, record.ReplacementTag))
                continue;
            r.m_visiblePass = m_pass;
            record.m_renderers.Add(r);
            EngineHost.CallWillRenderObject(obj);
        }
    }

    private int RendererLayers
    {
        get
        {
            if (m_rendererLayersAt != SceneObject.s_layerChanges)
            {
                int layers = 0;
                var renderers = m_renderers;
                for (int i = 0; i < renderers.Count; i++)
                {
                    if (renderers[i] is { } r)
                        layers |= 1 << r.SceneObject.Layer;
                }
                m_rendererLayers = layers;
                m_rendererLayersAt = SceneObject.s_layerChanges;
            }
            return m_rendererLayers;
        }
    }

    /// <summary>Draw order: by the shared material's render queue (opaque before transparent), stable within a queue.</summary>
    private void SortByQueue(DrawList list)
    {
        int n = list.Count;
        if (n < 2)
            return;
        // Each renderer's queue read once, not at every comparison.
        if (m_queues.Length < n)
            m_queues = new int[Math.Max(n, 2 * m_queues.Length)];
        var queues = m_queues;
        for (int i = 0; i < n; i++)
            queues[i] = Queue(list[i]);
        for (int i = 1; i < n; i++)
        {
            var r = list[i];
            int q = queues[i];
            int j = i - 1;
            while (j >= 0 && queues[j] > q)
            {
                list[j + 1] = list[j];
                queues[j + 1] = queues[j];
                j--;
            }
            // Most renderers are in their place already: nothing is stored for them.
            if (j + 1 != i)
            {
                list[j + 1] = r;
                queues[j + 1] = q;
            }
        }
    }

    // The queues of the renderer being sorted, room kept from one sort to the next.
    private int[] m_queues = new int[64];

    private static int Queue(Renderer r) => r.SharedMaterial?.RenderQueue ?? 2000;

    /// <summary>
    /// With a replacement tag, only renderers whose shader has that tag are drawn, and only when the
    /// replacement shader gives the same value (or does not name the tag).
    /// </summary>
    private static bool PassesReplacement(Renderer r, Shader? replacement, string tag)
    {
        if (replacement is null || tag.Length == 0)
            return true;
        var shader = r.SharedMaterial?.Shader;
        if (shader is null || !shader.HasTag(tag))
            return false;
        return !replacement.HasTag(tag) || string.Equals(replacement.GetTag(tag), shader.GetTag(tag), StringComparison.Ordinal);
    }

    private void RecordLights(RenderRecord record)
    {
        var lights = m_lights;
        var drawn = record.m_renderers;
        for (int l = 0; l < lights.Count; l++)
        {
            var light = lights[l];
            if (!light.IsActiveAndEnabled)
                continue;
            for (int i = 0; i < drawn.Count; i++)
            {
                var r = drawn[i];
                if (r.IsDestroyed)
                    continue;
                if (light.Touches(r))
                {
                    record.m_lights.Add(light);
                    break;
                }
            }
        }
    }

    protected internal override void OnDispose()
    {
        RenderLog.Clear();
        m_temporaries.Clear();
    }
}
