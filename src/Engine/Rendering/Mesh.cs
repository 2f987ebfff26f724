namespace Engine;

/// <summary>Geometry as data: vertices, triangles and bounds (nothing is drawn headless).</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] m_vertices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public Vector3[] Vertices
    {
        get => m_vertices;
        set
        {
            m_vertices = value ?? [];
            RecalculateBounds();
        }
    }

    public int[] Triangles { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    public Color[] Colors { get; set; } = [];

    public Bounds Bounds { get; set; }

    public int VertexCount => m_vertices.Length;

    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var b = new Bounds(m_vertices[0], Vector3.zero);
        for (int i = 1; i < m_vertices.Length; i++)
            b.Encapsulate(m_vertices[i]);
        Bounds = b;
    }
}
