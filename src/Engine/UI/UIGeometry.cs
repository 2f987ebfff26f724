namespace Engine.UI;

/// <summary>A widget's filled geometry in its own local space: vertices, texture coordinates and colours, four per quad.</summary>
public sealed class UIGeometry
{
    public readonly List<Vector3> verts = new(16);
    public readonly List<Vector2> uvs = new(16);
    public readonly List<Color> cols = new(16);

    public bool hasVertices => verts.Count > 0;

    public int vertexCount => verts.Count;

    /// <summary>Makes room for that many vertices, so filling up to them grows no buffer.</summary>
    public void Reserve(int vertices)
    {
        verts.EnsureCapacity(vertices);
        uvs.EnsureCapacity(vertices);
        cols.EnsureCapacity(vertices);
    }

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
    }

    /// <summary>Adds one quad from (x0, y0) to (x1, y1) with the texture rectangle (u0, v0)..(u1, v1), corners in the toolkit's order.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        verts.Add(new Vector3(x0, y0));
        verts.Add(new Vector3(x0, y1));
        verts.Add(new Vector3(x1, y1));
        verts.Add(new Vector3(x1, y0));
        uvs.Add(new Vector2(u0, v0));
        uvs.Add(new Vector2(u0, v1));
        uvs.Add(new Vector2(u1, v1));
        uvs.Add(new Vector2(u1, v0));
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
    }
}
