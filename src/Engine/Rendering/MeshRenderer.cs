namespace Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> beside it: its bounds are the mesh's bounds through
/// the object's transform, so a camera sees the object wherever its mesh reaches, not only at its
/// pivot. Without a filter or a mesh it keeps the plain renderer's bounds. A mesh whose vertices are
/// changed in place moves the bounds once the mesh's bounds are recomputed.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    // Its bounds follow what it draws, which changes without a transform changing: worked out each time.
    private protected override bool KeepBounds() => false;

    private protected override bool ComputeBounds(out Bounds bounds)
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null)
        {
            bounds = default;
            return false;
        }
        bounds = ToWorld(mesh.Bounds, Transform.LocalToWorldMatrix);
        return true;
    }
}
