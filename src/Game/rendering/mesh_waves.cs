using Engine;

namespace Game;

/// <summary>
/// Rolls the vertices of its shared mesh up and down in a sine wave along the vertex order, so
/// every object drawing that mesh waves along; x and z stay, the normals follow.
/// </summary>
public class mesh_waves : Behaviour
{
    public float waves_heightor = 0.25f;
    public float waves_speedor = 12f;

    /// <summary>sin of each whole degree.</summary>
    [NotCloned] public float[] sin_table = new float[360];

    private MeshFilter? m_filter;

    protected override void Start()
    {
        for (int i = 0; i < 360; i++)
            sin_table[i] = MathF.Sin(i * Mathf.Deg2Rad);
        m_filter = GetComponent<MeshFilter>();
    }

    protected override void Update()
    {
        var mesh = m_filter ? m_filter!.SharedMesh : null;
        if (mesh is null)
            return;
        var vertices = mesh.Vertices;
        float t = waves_speedor * Time.GameTime;
        for (int i = 0; i < vertices.Length; i++)
        {
            float phase = Mathf.Repeat(2f * i + t, 2f * MathF.PI);
            int degree = (int)MathF.Floor(phase * Mathf.Rad2Deg) % 360;
            vertices[i].y = sin_table[degree] * waves_heightor;
        }
        mesh.Vertices = vertices;
        mesh.RecalculateNormals();
    }
}
