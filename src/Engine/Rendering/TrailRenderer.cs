namespace Engine;

/// <summary>
/// A trail behind a moving object: the positions its transform passed over the last <see cref="Time"/>
/// seconds of scaled time, sampled once per frame after the frame's after-frame steps and before the
/// cameras draw, whenever it has moved at least <see cref="MinVertexDistance"/>. Points come oldest
/// first; the newest is where the object was at the last sample.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    // Designer values.

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Time = 5f;
    public float StartWidth = 1f;
    public float EndWidth = 1f;
    public float MinVertexDistance = 0.1f;

    private Vector3[] m_points = new Vector3[16];
    private float[] m_times = new float[16];
    private int m_start;
    private int m_count;
    internal int m_trailIndex = -1;

    private static ParticleModule? Particles => ModuleCache<ParticleModule>.Get();

    /// <summary>Points in the trail.</summary>
    public int PositionCount => m_count;

    /// <summary>Point <paramref name="index"/>, oldest first; zero outside the points.</summary>
    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)m_count ? m_points[(m_start + index) % m_points.Length] : Vector3.zero;

    /// <summary>Copies the points, oldest first, into a caller's buffer; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> buffer)
    {
        int n = Math.Min(buffer.Length, m_count);
        for (int i = 0; i < n; i++)
            buffer[i] = m_points[(m_start + i) % m_points.Length];
        return n;
    }

    /// <summary>Forgets every point: the trail starts again from where the object is.</summary>
    public void Clear()
    {
        m_start = 0;
        m_count = 0;
    }

    /// <summary>Drops points older than <see cref="Time"/> and adds the transform's position when it moved far enough.</summary>
    internal void Sample(float now)
    {
        float keep = Math.Max(0f, Time);
        while (m_count > 0 && now - m_times[m_start] > keep + 1e-5f)
        {
            m_start = (m_start + 1) % m_points.Length;
            m_count--;
        }
        var p = Transform.Position;
        if (m_count > 0)
        {
            int last = (m_start + m_count - 1) % m_points.Length;
            if ((m_points[last] - p).sqrMagnitude < MinVertexDistance * MinVertexDistance)
            {
                // Standing still keeps the newest point alive.
                m_times[last] = now;
                return;
            }
        }
        if (m_count == m_points.Length)
            Grow();
        int at = (m_start + m_count) % m_points.Length;
        m_points[at] = p;
        m_times[at] = now;
        m_count++;
    }

    private void Grow()
    {
        int n = m_points.Length * 2;
        var points = new Vector3[n];
        var times = new float[n];
        for (int i = 0; i < m_count; i++)
        {
            int from = (m_start + i) % m_points.Length;
            points[i] = m_points[from];
            times[i] = m_times[from];
        }
        m_points = points;
        m_times = times;
        m_start = 0;
    }

    internal override bool IsEmpty => m_count < 2;

    // Its bounds follow what it draws, which changes without a transform changing: worked out each time.
    private protected override bool KeepBounds() => false;

    private protected override bool ComputeBounds(out Bounds bounds)
    {
        var b = new Bounds(Transform.Position, Vector3.zero);
        for (int i = 0; i < m_count; i++)
            b.Encapsulate(GetPosition(i));
        b.Expand(Math.Max(StartWidth, EndWidth));
        bounds = b;
        return true;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        Particles?.Add(this);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Particles?.Remove(this);
    }
}
