namespace Engine;

/// <summary>
/// Makes its object visible to cameras: an enabled renderer on an active object is seen by every
/// camera whose culling mask holds the object's layer and whose view its bounds touch; before each
/// such camera draws, the object's components get their will-render step. Nothing is drawn. The
/// bounds are a unit box around the object's transform (turned and scaled with it) unless set.
/// </summary>
public class Renderer : Component
{
    [Cloned] private bool m_enabled = true;
    [Cloned] private Bounds m_localBounds = new(Vector3.zero, Vector3.one);
    [Cloned] private Bounds m_worldBounds;
    [Cloned] private bool m_hasWorldBounds;
    private bool m_objectActive;
    internal int m_registryIndex = -1;
    internal long m_visiblePass = -1;

    private static RenderModule? Module => ModuleCache<RenderModule>.Get();

    /// <summary>A disabled renderer is seen by no camera.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value || IsDestroyed)
                return;
            m_enabled = value;
            Refresh();
        }
    }

    /// <summary>The box in the object's own space that the world bounds come from (a unit box by default).</summary>
    public Bounds LocalBounds
    {
        get => m_localBounds;
        set
        {
            m_localBounds = value;
            m_hasWorldBounds = false;
        }
    }

    /// <summary>
    /// The world-space box cameras test: the local bounds through the object's transform, or a box set
    /// here, which then stays put until <see cref="ResetBounds"/>.
    /// </summary>
    public Bounds Bounds
    {
        get => m_hasWorldBounds ? m_worldBounds : ToWorld(m_localBounds, Transform.LocalToWorldMatrix);
        set
        {
            m_worldBounds = value;
            m_hasWorldBounds = true;
        }
    }

    /// <summary>Back to the local bounds through the transform.</summary>
    public void ResetBounds() => m_hasWorldBounds = false;

    /// <summary>True when some camera saw it in the last render pass.</summary>
    public bool IsVisible => Module is { } m && m_visiblePass >= 0 && m_visiblePass == m.PassNumber;

    /// <summary>Enabled, on an active object and not being destroyed.</summary>
    internal bool IsRenderable => m_enabled && m_objectActive && !IsGoneOrGoing;

    private static Bounds ToWorld(Bounds local, Matrix4x4 m)
    {
        var center = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var extents = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(center, extents * 2f);
    }

    private void Refresh()
    {
        var module = Module;
        if (module is null)
            return;
        if (IsRenderable)
            module.AddRenderer(this);
        else
            module.RemoveRenderer(this);
    }

    internal override void EngineEnable()
    {
        m_objectActive = true;
        Refresh();
    }

    internal override void EngineDisable()
    {
        m_objectActive = false;
        Module?.RemoveRenderer(this);
    }
}
