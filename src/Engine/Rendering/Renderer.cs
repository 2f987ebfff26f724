namespace Engine;

/// <summary>
/// Makes its object visible to cameras: an enabled renderer on an active object is seen by every
/// camera whose culling mask holds the object's layer and whose view its bounds touch; before each
/// such camera draws, the object's components get their will-render step. Nothing is drawn. The
/// bounds are a unit box around the object's transform (turned and scaled with it) unless set; a
/// <see cref="MeshRenderer"/> takes its mesh's instead.
/// </summary>
public class Renderer : Component
{
    [Cloned] private bool m_enabled = true;
    [Cloned] private Bounds m_localBounds = new(Vector3.zero, Vector3.one);
    [Cloned] private Bounds m_worldBounds;
    [Cloned] private bool m_hasWorldBounds;
    private bool m_objectActive;
    [Cloned] private Material?[] m_materials = [];
    // The copies this renderer made of its shared materials, by slot (not cloned: a copy makes its own).
    private Material?[] m_instances = [];
    private MaterialPropertyBlock? m_block;
    internal int m_registryIndex = -1;
    internal long m_visiblePass = -1;
    // The world bounds last worked out and the transforms' change count they were worked out at:
    // every camera of every frame asks, and most renderers have not moved between the asks.
    private Bounds m_boundsKept;
    private long m_boundsKeptAt = -1;

    // Designer values.

    /// <summary>Index of the lightmap the renderer is baked into; -1 for none.</summary>
    public int LightmapIndex = -1;
    /// <summary>Scale (x, y) and offset (z, w) of the renderer's part of its lightmap.</summary>
    public Vector4 LightmapScaleOffset = new(1f, 1f, 0f, 0f);
    public bool CastShadows = true;
    public bool ReceiveShadows = true;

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
            m_boundsKeptAt = -1;
        }
    }

    /// <summary>
    /// The world-space box cameras test: the local bounds through the object's transform, or a box set
    /// here, which then stays put until <see cref="ResetBounds"/>.
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            if (m_hasWorldBounds)
                return m_worldBounds;
            long changes = Transform.s_changes;
            var t = Transform;
            if (t.UnchangedSince(m_boundsKeptAt) && KeptBoundsHold())
            {
                // Still as worked out, and so as of now: while no transform anywhere changes (the cameras of
                // one pass, mostly), the next ask walks no parent chain.
                m_boundsKeptAt = changes;
                return m_boundsKept;
            }
            var b = ComputeBounds(out var computed) ? computed : ToWorld(m_localBounds, t.LocalToWorldMatrix);
            if (KeepBounds())
            {
                m_boundsKept = b;
                m_boundsKeptAt = changes;
            }
            return b;
        }
        set
        {
            m_worldBounds = value;
            m_hasWorldBounds = true;
        }
    }

    /// <summary>The first shared material; setting it replaces the first slot (or makes one).</summary>
    public Material? SharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set
        {
            if (m_materials.Length == 0)
                m_materials = new Material?[1];
            m_materials[0] = value;
        }
    }

    /// <summary>The shared materials, one per sub-mesh (a copy of the array; set to replace them all).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])m_materials.Clone();
        set => m_materials = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => m_materials.Length;

    /// <summary>
    /// The renderer's own material: on first use a copy of the shared one is made and shared from then
    /// on by this renderer alone, so changes to it reach no other renderer. Setting it sets the shared material.
    /// </summary>
    public Material? Material
    {
        get => OwnCopy(0);
        set => SharedMaterial = value;
    }

    /// <summary>The renderer's own copies of all its materials (made on first use, as <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[m_materials.Length];
            for (int i = 0; i < result.Length; i++)
                result[i] = OwnCopy(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    private Material? OwnCopy(int slot)
    {
        if (slot >= m_materials.Length)
            return null;
        var shared = m_materials[slot];
        if (shared is null)
            return null;
        if (m_instances.Length < m_materials.Length)
            Array.Resize(ref m_instances, m_materials.Length);
        if (ReferenceEquals(m_instances[slot], shared))
            return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        m_instances[slot] = copy;
        m_materials[slot] = copy;
        return copy;
    }

    /// <summary>Gives the renderer a copy of the block's values to draw with; none clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            m_block?.Clear();
            return;
        }
        (m_block ??= new MaterialPropertyBlock()).Values.CopyFrom(block.Values);
    }

    /// <summary>Copies the renderer's block values into <paramref name="block"/> (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (m_block is null)
            block.Clear();
        else
            block.Values.CopyFrom(m_block.Values);
    }

    /// <summary>True when a property block with values is set.</summary>
    public bool HasPropertyBlock => m_block is { IsEmpty: false };

    /// <summary>Back to the local bounds through the transform.</summary>
    public void ResetBounds() => m_hasWorldBounds = false;

    /// <summary>True when some camera saw it in the last render pass.</summary>
    public bool IsVisible => Module is { } m && m_visiblePass >= 0 && m_visiblePass == m.PassNumber;

    /// <summary>Enabled, on an active object and not being destroyed.</summary>
    internal bool IsRenderable => m_enabled && m_objectActive && !IsGoneOrGoing;

    /// <summary>True for a kind of renderer that has nothing to draw now (no particles, no points): cameras pass it by.</summary>
    internal virtual bool IsEmpty => false;

    /// <summary>Bounds a kind of renderer works out from what it draws; false for the local bounds.</summary>
    private protected virtual bool ComputeBounds(out Bounds bounds)
    {
        bounds = default;
        return false;
    }

    /// <summary>
    /// Whether the bounds just worked out may be kept until a transform changes; a kind whose bounds
    /// come from more than its transform and local box notes here what they came from.
    /// </summary>
    private protected virtual bool KeepBounds() => true;

    /// <summary>Whether what the kept bounds came from (besides the transforms) is still as it was.</summary>
    private protected virtual bool KeptBoundsHold() => true;

    /// <summary>The world box around a local box carried through a transform matrix.</summary>
    private protected static Bounds ToWorld(Bounds local, Matrix4x4 m)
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
