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

/// <summary>A material: a shader name, a main colour and texture, and named properties.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);

    public Material(string name = "Material", string shader = "Diffuse")
    {
        Name = name;
        ShaderName = shader;
    }

    public string ShaderName { get; set; }

    public Color Color { get; set; } = Color.white;

    public Texture? MainTexture { get; set; }

    public int RenderQueue { get; set; } = 2000;

    public void SetFloat(string name, float value) => m_floats[name] = value;

    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasProperty(string name) => m_floats.ContainsKey(name) || m_vectors.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => m_vectors[name] = value;

    public Vector4 GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : default;
}

/// <summary>One mesh drawn by code this frame.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Matrix4x4 Matrix, Material? Material, int Layer, Camera? Camera);

/// <summary>Drawing by code: recorded per frame for the render pass (and tests) to read.</summary>
public static class Graphics
{
    /// <summary>Draws a mesh this frame, for one camera or (none) for every camera.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material? material, int layer, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ModuleCache<RenderModule>.Get()?.RecordDraw(new MeshDraw(mesh, matrix, material, layer, camera));
    }

    /// <summary>The meshes drawn by code in the current frame.</summary>
    public static IReadOnlyList<MeshDraw> DrawnThisFrame =>
        (IReadOnlyList<MeshDraw>?)ModuleCache<RenderModule>.Get()?.Draws ?? [];
}
