namespace Engine;

/// <summary>One mesh drawn by code this frame.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Matrix4x4 Matrix, Material? Material, int Layer, Camera? Camera);

/// <summary>
/// One full-screen copy this frame: source to destination (none: the screen) through a material's pass,
/// the depth buffer it drew with (the destination's own unless another target's was chosen), and the
/// tap offsets in source texels of a multi-tap copy (empty for a one-tap copy; valid for the frame of
/// the copy, like the record).
/// </summary>
public readonly record struct BlitRecord(Texture? Source, RenderTexture? Destination, Material? Material, int Pass, Camera? Camera,
    RenderTexture? DepthDestination, IReadOnlyList<Vector2> Offsets);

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
        Copy(m, source, destination, destination, material, pass, []);
    }

    public static void Blit(Texture? source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>
    /// Copies <paramref name="source"/> through <paramref name="material"/>'s pass into the active target
    /// (none: the screen) with the active depth buffer, which
    /// <see cref="SetRenderTarget(RenderBuffer, RenderBuffer)"/> may have taken from another texture.
    /// </summary>
    public static void Blit(Texture? source, Material material, int pass = -1)
    {
        var m = Module;
        if (m is null)
            return;
        Copy(m, source, m.ActiveTarget, m.ActiveDepthTarget, material, pass, []);
    }

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> (none: the screen) through
    /// <paramref name="material"/>, sampling the source at each offset (in source texels) as a blur
    /// does; the offsets are recorded with the copy. Nothing is shaded: the picture is copied as it is.
    /// </summary>
    public static void BlitMultiTap(Texture? source, RenderTexture? destination, Material material, params Vector2[] offsets)
    {
        ArgumentNullException.ThrowIfNull(offsets);
        var m = Module;
        if (m is null)
            return;
        // The record keeps the offsets of this moment, whatever the caller does with its array later.
        Copy(m, source, destination, destination, material, -1, m.KeepTaps(offsets));
    }

    private static void Copy(RenderModule m, Texture? source, RenderTexture? destination, RenderTexture? depth, Material? material, int pass, Vector2[] offsets)
    {
        m.RecordBlit(new BlitRecord(source, destination, material, pass, m.CurrentCamera, depth, offsets));
        var target = destination ?? m.Screen;
        if (source is not null && !source.IsDestroyed)
            target.CopyFrom(source);
    }

    /// <summary>Makes <paramref name="target"/> (none: the screen) the active render target, its own depth buffer with it.</summary>
    public static void SetRenderTarget(RenderTexture? target) => RenderTexture.Active = target;

    /// <summary>
    /// Draws into the colour buffer of one texture and the depth buffer of another (a default buffer is
    /// the screen's): the colour buffer's texture becomes the active target, the depth buffer's is kept
    /// as the active depth target.
    /// </summary>
    public static void SetRenderTarget(RenderBuffer colorBuffer, RenderBuffer depthBuffer) =>
        Module?.SetActiveTargets(colorBuffer.Texture, depthBuffer.Texture);

    /// <summary>The colour buffer drawing goes to now (a default one: the screen).</summary>
    public static RenderBuffer ActiveColorBuffer => Module?.ActiveTarget is { } t ? t.ColorBuffer : default;

    /// <summary>The depth buffer drawing goes to now (a default one: the screen).</summary>
    public static RenderBuffer ActiveDepthBuffer => Module?.ActiveDepthTarget is { } t ? t.DepthBuffer : default;

    /// <summary>The copies made in the current frame, in order.</summary>
    public static IReadOnlyList<BlitRecord> BlitsThisFrame =>
        (IReadOnlyList<BlitRecord>?)Module?.Blits ?? [];
}
