namespace Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> beside it: its bounds are the mesh's bounds through
/// the object's transform, so a camera sees the object wherever its mesh reaches, not only at its
/// pivot. Without a filter or a mesh it keeps the plain renderer's bounds. A mesh whose vertices are
/// changed in place moves the bounds once the mesh's bounds are recomputed.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    // What the kept bounds were worked out from: the mesh (none without one) and the count of its bounds' sets then.
    private Mesh? m_keptMesh;
    private int m_keptMeshBounds;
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
        m_keptMesh = mesh;
        m_keptMeshBounds = mesh?.m_boundsVersion ?? 0;
        return true;
    }

    // The same mesh with its bounds not set since: a box set again, even to the same values, is worked
    // out anew, which gives the same bits.
    private protected override bool KeptBoundsHold()
    {
        var mesh = Filter?.SharedMesh;
        return ReferenceEquals(mesh, m_keptMesh) && (mesh is null || mesh.m_boundsVersion == m_keptMeshBounds);
    }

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
