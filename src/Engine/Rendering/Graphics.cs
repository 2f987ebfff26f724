namespace Engine;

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
