using Engine;

namespace Game;

/// <summary>
/// Draws a tube through a list of points: a ring of <see cref="crossSegments"/> vertices round each
/// tube vertex, with the ends closed by rings of radius 0. The mesh is rebuilt in place when new points
/// come, and can also serve as the tube's mesh collider.
/// </summary>
public class TubeRenderer : Behaviour
{
    public TubeVertex[] vertices = [];
    public int crossSegments = 6;
    public Material? material;
    public bool useMeshCollision;

    private Mesh? m_mesh;
    private MeshCollider? m_collider;
    private Vector3[] m_mesh_vertices = [];
    private Vector2[] m_mesh_uvs = [];
    private Color[] m_mesh_colors = [];
    private int[] m_mesh_tris = [];
    private float[] m_cos = [];
    private float[] m_sin = [];

    /// <summary>The tube's mesh as last built; none before the first points.</summary>
    public Mesh? TubeMesh => m_mesh;

    /// <summary>
    /// One tube vertex per point with the radius and colour, and a cap of radius 0 just beyond each
    /// end (a hundredth of the end segment). Fewer than two points give no direction: nothing changes.
    /// </summary>
    public void SetPoints(Vector3[] points, float radius, Color col) => SetPoints(points, points.Length, radius, col);

    public void SetPoints(Vector3[] points, int count, float radius, Color col)
    {
        if (count < 2)
            return;
        int n = count + 2;
        if (vertices.Length != n)
        {
            vertices = new TubeVertex[n];
            for (int i = 0; i < n; i++)
                vertices[i] = new TubeVertex(Vector3.zero, 0f, col);
        }
        Set(vertices[0], points[0] + (points[0] - points[1]) * 0.01f, 0f, col);
        for (int i = 0; i < count; i++)
            Set(vertices[i + 1], points[i], radius, col);
        Set(vertices[n - 1], points[count - 1] + (points[count - 1] - points[count - 2]) * 0.01f, 0f, col);
        Rebuild();
    }

    private static void Set(TubeVertex v, Vector3 point, float radius, Color col)
    {
        v.point = point;
        v.radius = radius;
        v.color = col;
    }

    protected override void LateUpdate()
    {
        if (m_mesh is not null && m_mesh.VertexCount > 0)
            Graphics.DrawMesh(m_mesh, Matrix4x4.identity, material, SceneObject.Layer);
    }

    private void Rebuild()
    {
        int rings = vertices.Length, sides = Math.Max(3, crossSegments);
        int count = rings * sides;
        m_mesh ??= new Mesh("Tube");
        if (m_mesh_vertices.Length != count || m_cos.Length != sides)
            Resize(rings, sides);
        for (int i = 0; i < rings; i++)
        {
            var v = vertices[i];
            // The ring faces along the tube: from the vertex before to the one after.
            var along = vertices[Math.Min(i + 1, rings - 1)].point - vertices[Math.Max(i - 1, 0)].point;
            var dir = along.sqrMagnitude > 0f ? along.normalized : Vector3.forward;
            var side = Vector3.Cross(dir, MathF.Abs(Vector3.Dot(dir, Vector3.up)) > 0.99f ? Vector3.right : Vector3.up).normalized;
            var up = Vector3.Cross(side, dir);
            for (int j = 0; j < sides; j++)
            {
                int k = i * sides + j;
                m_mesh_vertices[k] = v.point + (side * m_cos[j] + up * m_sin[j]) * v.radius;
                m_mesh_colors[k] = v.color;
            }
        }
        m_mesh.Vertices = m_mesh_vertices;
        m_mesh.Uv = m_mesh_uvs;
        m_mesh.Colors = m_mesh_colors;
        m_mesh.Triangles = m_mesh_tris;
        m_mesh.RecalculateBounds();
        if (useMeshCollision)
        {
            m_collider ??= GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>();
            m_collider!.SharedMesh = m_mesh;
        }
    }

    private void Resize(int rings, int sides)
    {
        int count = rings * sides;
        m_mesh_vertices = new Vector3[count];
        m_mesh_colors = new Color[count];
        m_mesh_uvs = new Vector2[count];
        m_mesh_tris = new int[(rings - 1) * sides * 6];
        m_cos = new float[sides];
        m_sin = new float[sides];
        for (int j = 0; j < sides; j++)
        {
            float a = 2f * MathF.PI * j / sides;
            m_cos[j] = MathF.Cos(a);
            m_sin[j] = MathF.Sin(a);
        }
        int t = 0;
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                m_mesh_uvs[i * sides + j] = new Vector2((float)j / sides, (float)i / (rings - 1));
                if (i == rings - 1)
                    continue;
                int a = i * sides + j, b = i * sides + (j + 1) % sides;
                int c = a + sides, d = b + sides;
                m_mesh_tris[t++] = a;
                m_mesh_tris[t++] = c;
                m_mesh_tris[t++] = b;
                m_mesh_tris[t++] = b;
                m_mesh_tris[t++] = c;
                m_mesh_tris[t++] = d;
            }
        }
    }
}
