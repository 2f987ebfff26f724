namespace Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> beside it: its bounds are the mesh's bounds through
/// the object's transform, so a camera sees the object wherever its mesh reaches, not only at its
/// pivot. Without a filter or a mesh it keeps the plain renderer's bounds. A mesh whose vertices are
/// changed in place moves the bounds once the mesh's bounds are recomputed.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    // What the kept bounds were worked out from: whether there was a mesh, and its bounds then.
    private bool m_keptHasMesh;
    private Bounds m_keptMeshBounds;
    // The filter beside it, found again only after the object's components change: every camera asks.
    private MeshFilter? m_filter;
    private int m_filterAt = -1;

    private MeshFilter? Filter
    {
        get
        {
            var so = SceneObject;
            if (m_filterAt != so.m_componentChanges || m_filter is { IsDestroyed: true })
            {
                m_filter = GetComponent<MeshFilter>();
                m_filterAt = so.m_componentChanges;
            }
            return m_filter;
        }
    }

    private protected override bool KeepBounds()
    {
        var mesh = Filter?.SharedMesh;
        m_keptHasMesh = mesh is not null;
        m_keptMeshBounds = mesh?.Bounds ?? default;
        return true;
    }

    // The same bits, not equal values: a NaN box is kept as it was worked out, and a -0 is not a 0.
    private protected override bool KeptBoundsHold()
    {
        var mesh = Filter?.SharedMesh;
        if (mesh is null || !m_keptHasMesh)
            return mesh is null && !m_keptHasMesh;
        var now = mesh.Bounds;
        return SameBits(now.center, m_keptMeshBounds.center) && SameBits(now.extents, m_keptMeshBounds.extents);
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    private protected override bool ComputeBounds(out Bounds bounds)
    {
        var mesh = Filter?.SharedMesh;
        if (mesh is null)
        {
            bounds = default;
            return false;
        }
        bounds = ToWorld(mesh.Bounds, Transform.LocalToWorldMatrix);
        return true;
    }
}
