namespace Engine;

/// <summary>
/// What one camera render would have drawn: the camera and its target, the view, the renderers after
/// culling in draw order, the lights that touch them and the render state of that moment. Records are
/// reused once they leave the log, so keep the values, not the record.
/// </summary>
public sealed class RenderRecord
{
    internal readonly DrawList m_renderers = new(64);
    internal readonly List<Light> m_lights = new(8);
    // The keywords of the moment, as the shader globals keep them (a list no one changes).
    internal IReadOnlyList<string> m_keywords = [];

    /// <summary>The frame the render ran in.</summary>
    public long Frame { get; internal set; }
    public Camera Camera { get; internal set; } = null!;
    /// <summary>The target texture; none for the screen.</summary>
    public RenderTexture? Target { get; internal set; }
    /// <summary>Rendered on demand (<see cref="Camera.Render"/>) rather than by the frame's pass.</summary>
    public bool OnDemand { get; internal set; }
    public int CullingMask { get; internal set; }
    public Matrix4x4 ProjectionMatrix { get; internal set; }
    public Matrix4x4 WorldToCameraMatrix { get; internal set; }
    public Shader? ReplacementShader { get; internal set; }
    public string ReplacementTag { get; internal set; } = "";
    public bool InvertCulling { get; internal set; }
    public float ShadowDistance { get; internal set; }
    public bool Fog { get; internal set; }
    /// <summary>The quality settings' pixel-light count at the render.</summary>
    public int PixelLightCount { get; internal set; }
    /// <summary>The camera's depth-texture mode at the render.</summary>
    public DepthTextureMode DepthTextureMode { get; internal set; }
    /// <summary>The camera's rendering path at the render.</summary>
    public RenderingPath RenderingPath { get; internal set; }
    /// <summary>The renderers the camera would draw, in draw order: by their material's render queue, then in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => m_renderers;
    /// <summary>The lights that touch those renderers, in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => m_lights;
    /// <summary>The global shader keywords on at the time, in ordinal order.</summary>
    public IReadOnlyList<string> Keywords => m_keywords;

    public bool Draws(Renderer renderer) => m_renderers.Contains(renderer);

    internal void Reset()
    {
        m_renderers.Clear();
        m_lights.Clear();
        m_keywords = [];
        Camera = null!;
        Target = null;
        ReplacementShader = null;
        ReplacementTag = "";
    }
}

/// <summary>
/// The renderers of one render in draw order, held in one-field structs: a renderer is always of a kind
/// made from <see cref="Renderer"/>, and storing one into an array of renderers checks its type at every
/// store, which storing it into a struct's field does not.
/// </summary>
internal sealed class DrawList : IReadOnlyList<Renderer>
{
    private struct Slot
    {
        public Renderer Renderer;
    }

    private Slot[] m_slots;
    private int m_count;
    private int m_version;

    public DrawList(int capacity) => m_slots = new Slot[capacity];

    public int Count => m_count;

    public Renderer this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return m_slots[index].Renderer;
        }
        set
        {
            if ((uint)index >= (uint)m_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            m_slots[index].Renderer = value;
            m_version++;
        }
    }

    public void Add(Renderer renderer)
    {
        if (m_count == m_slots.Length)
            Array.Resize(ref m_slots, Math.Max(4, m_count * 2));
        m_slots[m_count++].Renderer = renderer;
        m_version++;
    }

    public void Clear()
    {
        Array.Clear(m_slots, 0, m_count);
        m_count = 0;
        m_version++;
    }

    public bool Contains(Renderer renderer)
    {
        var comparer = EqualityComparer<Renderer>.Default;
        for (int i = 0; i < m_count; i++)
        {
            if (comparer.Equals(m_slots[i].Renderer, renderer))
                return true;
        }
        return false;
    }

    public IEnumerator<Renderer> GetEnumerator()
    {
        int version = m_version;
        for (int i = 0; i < m_count; i++)
        {
            if (version != m_version)
                throw new InvalidOperationException("The renderers changed while they were walked.");
            yield return m_slots[i].Renderer;
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// One immediate clear (<see cref="GL.Clear"/>): the frame, the target cleared (none: the screen) and
/// the depth buffer's owner, what was cleared, the colour, and the camera rendering at the time (none
/// outside a render).
/// </summary>
public readonly record struct ClearRecord(long Frame, RenderTexture? Target, RenderTexture? DepthTarget, bool Depth, bool Color,
    Color BackgroundColor, Camera? Camera);

/// <summary>
/// Every camera render of the last frames (each frame's pass and each render on demand), oldest first,
/// up to <see cref="MaxRecords"/>.
/// Records are pooled, so recording allocates nothing once the log has reached its size.
/// </summary>
public sealed class RenderLog
{
    /// <summary>Most records kept, whatever the frames: past it the oldest is reused.</summary>
    public const int MaxRecords = 64;

    private readonly List<RenderRecord> m_records = new(MaxRecords);
    private readonly List<ClearRecord> m_clears = new(MaxRecords);
    private readonly Stack<RenderRecord> m_pool = new(MaxRecords);
    private int m_framesKept = 3;

    public RenderLog()
    {
        // Made up front so a frame with many renders on demand allocates nothing either.
        for (int i = 0; i < MaxRecords; i++)
            m_pool.Push(new RenderRecord());
    }

    /// <summary>How many frames of renders the log keeps (at least 1).</summary>
    public int FramesKept
    {
        get => m_framesKept;
        set => m_framesKept = Math.Max(1, value);
    }

    public int Count => m_records.Count;

    public RenderRecord this[int index] => m_records[index];

    public IReadOnlyList<RenderRecord> Records => m_records;

    /// <summary>The immediate clears of the kept frames, oldest first, up to <see cref="MaxRecords"/>.</summary>
    public IReadOnlyList<ClearRecord> Clears => m_clears;

    internal void RecordClear(ClearRecord clear)
    {
        if (m_clears.Count >= MaxRecords)
            m_clears.RemoveAt(0);
        m_clears.Add(clear);
    }

    /// <summary>The latest render of <paramref name="camera"/>; none when it has not rendered in the kept frames.</summary>
    public RenderRecord? LastOf(Camera camera)
    {
        for (int i = m_records.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(m_records[i].Camera, camera))
                return m_records[i];
        }
        return null;
    }

    /// <summary>The renders of one frame into <paramref name="into"/>, in order.</summary>
    public void ForFrame(long frame, List<RenderRecord> into)
    {
        into.Clear();
        for (int i = 0; i < m_records.Count; i++)
        {
            if (m_records[i].Frame == frame)
                into.Add(m_records[i]);
        }
    }

    /// <summary>How many renders ran in a frame.</summary>
    public int CountInFrame(long frame)
    {
        int n = 0;
        for (int i = 0; i < m_records.Count; i++)
        {
            if (m_records[i].Frame == frame)
                n++;
        }
        return n;
    }

    internal RenderRecord Begin(long frame)
    {
        RenderRecord r;
        if (m_records.Count >= MaxRecords)
        {
            r = m_records[0];
            m_records.RemoveAt(0);
            r.Reset();
        }
        else
            r = m_pool.Count > 0 ? m_pool.Pop() : new RenderRecord();
        r.Frame = frame;
        m_records.Add(r);
        return r;
    }

    /// <summary>Drops records older than the kept frames, back into the pool.</summary>
    internal void Trim(long currentFrame)
    {
        long oldest = currentFrame - m_framesKept + 1;
        int drop = 0;
        while (drop < m_records.Count && m_records[drop].Frame < oldest)
        {
            var r = m_records[drop];
            r.Reset();
            m_pool.Push(r);
            drop++;
        }
        if (drop > 0)
            m_records.RemoveRange(0, drop);
        int clears = 0;
        while (clears < m_clears.Count && m_clears[clears].Frame < oldest)
            clears++;
        if (clears > 0)
            m_clears.RemoveRange(0, clears);
    }

    internal void Clear() => Trim(long.MaxValue);
}
