using Engine;

namespace Game;

public partial class AnimationSceneRoot
{
    /// <summary>
    /// Bakes the wind weights of one tree into its mesh's normals, in object space: y is the vertex's
    /// height fraction above a point one unit below the tree's lowest vertex, x and z a tenth of its
    /// horizontal offset towards the pivot (at most 1 long). The mesh is shared, so every tree using it
    /// carries the data of the tree baked last. The angle turns the tree about world y, in degrees.
    /// </summary>
    public static void CalculateTreeWindVertexColors(SceneObject? gobj, float _scene_euler_rot_y)
    {
        if (!gobj)
            return;
        var filter = gobj!.GetComponent<MeshFilter>();
        var mesh = filter?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0)
            return;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        if (normals.Length != vertices.Length)
            normals = new Vector3[vertices.Length];
        var m = gobj.Transform.LocalToWorldMatrix;
        if (_scene_euler_rot_y != 0f)
            m = Matrix4x4.TRS(Vector3.zero, Quaternion.Euler(0f, _scene_euler_rot_y, 0f), Vector3.one) * m;
        float lowest = 100000f;
        float highest = -100000f;
        for (int i = 0; i < vertices.Length; i++)
        {
            float y = m.MultiplyPoint3x4(vertices[i]).y;
            if (y < lowest)
                lowest = y;
            if (y > highest)
                highest = y;
        }
        // One unit below the lowest vertex, so even the lowest one sways a little.
        float base_y = lowest - 1f;
        float span = highest - base_y;
        var pivot = m.MultiplyPoint3x4(Vector3.zero);
        var inverse = m.inverse;
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = m.MultiplyPoint3x4(vertices[i]);
            float h = Mathf.Clamp01((p.y - base_y) / span);
            var d = pivot - p;
            d.y = 0f;
            d *= 0.1f;
            if (d.magnitude > 1f)
                d = d.normalized;
            normals[i] = inverse.MultiplyVector(new Vector3(d.x, h, d.z));
        }
        mesh.Normals = normals;
    }
}
