namespace Engine;

/// <summary>
/// Geometry as data: vertices, two uv sets, colours, normals, triangles and bounds (nothing is drawn
/// headless). Writing vertices leaves the bounds as they were: a mesh rewritten every frame computes
/// them once, with <see cref="RecalculateBounds"/>, when its writer wants them, and renderers read the
/// bounds last computed.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] m_vertices = [];
    private Vector3[] m_normals = [];
    // The last normals array this mesh made itself: a mesh cleared and rebuilt every frame takes it
    // again instead of allocating a new one.
    private Vector3[] m_ownNormals = [];

    public Mesh(string name = "Mesh") => Name = name;

    public Vector3[] Vertices
    {
        get => m_vertices;
        set => m_vertices = value ?? [];
    }

    public int[] Triangles { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    /// <summary>The second uv set (lightmap coordinates, or what a shader reads there); may be empty.</summary>
    public Vector2[] Uv2 { get; set; } = [];

    public Color[] Colors { get; set; } = [];

    /// <summary>One normal per vertex, or none; shaders may read them as data (wind weights) rather than directions.</summary>
    public Vector3[] Normals
    {
        get => m_normals;
        set => m_normals = value ?? [];
    }

    public Bounds Bounds
    {
        get => m_bounds;
        set
        {
            m_bounds = value;
            m_boundsVersion++;
        }
    }

    private Bounds m_bounds;

    /// <summary>Counts the sets of <see cref="Bounds"/>: a renderer keeps its world box while the count stands.</summary>
    internal int m_boundsVersion;

    public int VertexCount => m_vertices.Length;

    /// <summary>Empties the mesh: vertices, both uv sets, colours, normals and triangles; the bounds stay until recomputed.</summary>
    public void Clear()
    {
        m_vertices = [];
        m_normals = [];
        Uv = [];
        Uv2 = [];
        Colors = [];
        Triangles = [];
    }

    public void RecalculateBounds() => Bounds = VertexBounds();

    /// <summary>The bounds of the vertices as they are now, leaving <see cref="Bounds"/> as it is.</summary>
    internal Bounds VertexBounds()
    {
        if (m_vertices.Length == 0)
            return default;
        var b = new Bounds(m_vertices[0], Vector3.zero);
        for (int i = 1; i < m_vertices.Length; i++)
            b.Encapsulate(m_vertices[i]);
        return b;
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the sum of the faces it belongs to, weighted by
    /// their area, made unit length (up for a vertex no triangle reaches). Triangles naming a vertex
    /// the mesh does not have are skipped.
    /// </summary>
    public void RecalculateNormals()
    {
        var vertices = m_vertices;
        var normals = m_normals.Length == vertices.Length ? m_normals
            : m_ownNormals.Length == vertices.Length ? m_ownNormals
            : m_ownNormals = new Vector3[vertices.Length];
        Array.Clear(normals);
        var tris = Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                continue;
            // Clockwise triangles seen from the front face the viewer, as the renderers cull them.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].sqrMagnitude > 0f ? normals[i].normalized : Vector3.up;
        m_normals = normals;
    }
}
