namespace Engine;

/// <summary>
/// A line through a list of points, in world space or the object's own space, with a width and a
/// colour at each end. Nothing is drawn; the points are kept for the game to read and the bounds
/// follow them.
/// </summary>
public sealed class LineRenderer : Renderer
{
    // Designer values.

    /// <summary>Points are world positions (true) or in the object's own space.</summary>
    public bool UseWorldSpace = true;
    public float StartWidth = 1f;
    public float EndWidth = 1f;
    public Color StartColor = Color.white;
    public Color EndColor = Color.white;

    [Cloned] private Vector3[] m_points = [];
    [Cloned] private int m_count;

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => m_count;
        set
        {
            int n = Math.Max(0, value);
            if (n > m_points.Length)
                Array.Resize(ref m_points, n);
            for (int i = m_count; i < n; i++)
                m_points[i] = Vector3.zero;
            m_count = n;
        }
    }

    /// <summary>Sets the number of points (the older name of <see cref="PositionCount"/>).</summary>
    public void SetVertexCount(int count) => PositionCount = count;

    /// <summary>Sets point <paramref name="index"/>; an index outside the points is logged and changes nothing.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_count)
        {
            Log.Error("LineRenderer '" + Name + "': point " + index.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " is out of range (" + m_count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " points).");
            return;
        }
        m_points[index] = position;
    }

    /// <summary>Point <paramref name="index"/>; zero outside the points.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)m_count ? m_points[index] : Vector3.zero;

    /// <summary>Copies the points into a caller's buffer; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> buffer)
    {
        int n = Math.Min(buffer.Length, m_count);
        m_points.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Sets the point count and every point from <paramref name="positions"/>.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(m_points);
    }

    public void SetWidth(float start, float end)
    {
        StartWidth = start;
        EndWidth = end;
    }

    public void SetColors(Color start, Color end)
    {
        StartColor = start;
        EndColor = end;
    }

    /// <summary>A point's world position.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    internal override bool IsEmpty => m_count == 0;

    // Its bounds follow what it draws, which changes without a transform changing: worked out each time.
    private protected override bool KeepBounds() => false;

    private protected override bool ComputeBounds(out Bounds bounds)
    {
        if (m_count == 0)
        {
            bounds = new Bounds(Transform.Position, Vector3.zero);
            return true;
        }
        var b = new Bounds(WorldPosition(0), Vector3.zero);
        for (int i = 1; i < m_count; i++)
            b.Encapsulate(WorldPosition(i));
        b.Expand(Math.Max(StartWidth, EndWidth));
        bounds = b;
        return true;
    }
}
