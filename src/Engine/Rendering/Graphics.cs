namespace Engine;

/// <summary>One mesh drawn by code this frame.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Matrix4x4 Matrix, Material? Material, int Layer, Camera? Camera);

/// <summary>One full-screen copy this frame: source to destination (none: the screen) through a material's pass.</summary>
public readonly record struct BlitRecord(Texture? Source, RenderTexture? Destination, Material? Material, int Pass, Camera? Camera);

/// <summary>Drawing by code: recorded per frame for the render pass (and tests) to read.</summary>
public static class Graphics
{
    private static RenderModule? Module => ModuleCache<RenderModule>.Get();

    /// <summary>Draws a mesh this frame, for one camera or (none) for every camera.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material? material, int layer, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Module?.RecordDraw(new MeshDraw(mesh, matrix, material, layer, camera));
    }

    /// <summary>The meshes drawn by code in the current frame.</summary>
    public static IReadOnlyList<MeshDraw> DrawnThisFrame =>
        (IReadOnlyList<MeshDraw>?)Module?.Draws ?? [];

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> (none: the screen) through
    /// <paramref name="material"/>'s pass (-1: all passes). Nothing is shaded: the picture is copied as
    /// it is, and the copy is recorded with the camera rendering at the time.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material, int pass = -1)
    {
        var m = Module;
        if (m is null)
            return;
        m.RecordBlit(new BlitRecord(source, destination, material, pass, m.CurrentCamera));
        var target = destination ?? m.Screen;
        if (source is not null && !source.IsDestroyed)
            target.CopyFrom(source);
    }

    public static void Blit(Texture? source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>Makes <paramref name="target"/> (none: the screen) the active render target.</summary>
    public static void SetRenderTarget(RenderTexture? target) => RenderTexture.Active = target;

    /// <summary>Renders into a colour buffer (with another's depth); the colour buffer's texture becomes the active target.</summary>
    public static void SetRenderTarget(RenderBuffer colorBuffer, RenderBuffer depthBuffer) => RenderTexture.Active = colorBuffer.Texture;

    /// <summary>The copies made in the current frame, in order.</summary>
    public static IReadOnlyList<BlitRecord> BlitsThisFrame =>
        (IReadOnlyList<BlitRecord>?)Module?.Blits ?? [];
}
