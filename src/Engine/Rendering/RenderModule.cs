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
    private Camera? m_current;
    private long m_pass;

    private readonly List<MeshDraw> m_draws = new();

    /// <summary>Quality levels and current render settings.</summary>
    public QualityState Quality { get; } = new();

    /// <summary>Global shader properties and keywords.</summary>
    public ShaderGlobals ShaderGlobals { get; } = new();

    /// <summary>Meshes drawn by code this frame (cleared as the next frame begins).</summary>
    public IReadOnlyList<MeshDraw> Draws => m_draws;

    internal void RecordDraw(MeshDraw draw) => m_draws.Add(draw);

    protected internal override void OnFrameBegin() => m_draws.Clear();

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
    }

    internal void RemoveRenderer(Renderer renderer)
    {
        int i = renderer.m_registryIndex;
        if (i < 0)
            return;
        m_renderers[i] = null;
        renderer.m_registryIndex = -1;
        m_renderersRemoved++;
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
                RenderCamera(camera);
        }
        order.Clear();
    }

    /// <summary>The steps of one camera (the pass, or <see cref="Camera.Render"/>).</summary>
    internal void RenderCamera(Camera camera)
    {
        if (camera.IsGoneOrGoing)
            return;
        var previous = m_current;
        m_current = camera;
        try
        {
            var so = camera.SceneObject;
            EngineHost.CallPreCull(so);
            if (camera.IsGoneOrGoing)
                return;
            // The view is taken after the pre-cull step, which may move or reshape the camera.
            Span<Plane> planes = stackalloc Plane[6];
            GeometryUtility.CalculateFrustumPlanes(camera, planes);
            int mask = camera.CullingMask;
            var renderers = m_renderers;
            // A renderer made by a will-render step joins after the end: this camera passes it by.
            int count = renderers.Count;
            for (int i = 0; i < count; i++)
            {
                var r = renderers[i];
                if (r is null || !r.IsRenderable)
                    continue;
                var target = r.SceneObject;
                if ((mask & (1 << target.Layer)) == 0)
                    continue;
                if (!GeometryUtility.TestPlanesAABB(planes, r.Bounds))
                    continue;
                r.m_visiblePass = m_pass;
                EngineHost.CallWillRenderObject(target);
            }
            if (!camera.IsGoneOrGoing)
                EngineHost.CallPreRender(so);
        }
        finally
        {
            m_current = previous;
        }
    }
}
