namespace Engine;

/// <summary>Holds the mesh its object's renderer draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh as an asset, shared with every object that uses it.</summary>
    public Mesh? SharedMesh;

    private Mesh? m_own;

    /// <summary>The object's own copy of the shared mesh, made on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is null)
                return null;
            if (ReferenceEquals(m_own, SharedMesh))
                return m_own;
            var src = SharedMesh;
            m_own = new Mesh(src.Name + " Instance")
            {
                Vertices = (Vector3[])src.Vertices.Clone(),
                Triangles = (int[])src.Triangles.Clone(),
                Uv = (Vector2[])src.Uv.Clone(),
                Uv2 = (Vector2[])src.Uv2.Clone(),
                Colors = (Color[])src.Colors.Clone(),
                Normals = (Vector3[])src.Normals.Clone(),
                Bounds = src.Bounds,
            };
            SharedMesh = m_own;
            return m_own;
        }
        set => SharedMesh = value;
    }
}
