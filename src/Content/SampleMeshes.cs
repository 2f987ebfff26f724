using Engine;

namespace Content;

/// <summary>
/// The sample levels' stand-in shapes: each aircraft, unit, building and shell is a few boxes in one
/// mesh, sized like the collider it is hit through, so the level camera sees it where the game hits it.
/// The meshes are built with the scene and never change: renderers keep their bounds between frames.
/// </summary>
internal static class SampleMeshes
{
    /// <summary>One mesh of the given boxes, each a centre and a size in the object's own space.</summary>
    public static Mesh Boxes(string name, params (Vector3 Center, Vector3 Size)[] boxes)
    {
        var vertices = new Vector3[boxes.Length * 8];
        var triangles = new int[boxes.Length * s_box_triangles.Length];
        for (int b = 0; b < boxes.Length; b++)
        {
            var (center, size) = boxes[b];
            var half = size * 0.5f;
            for (int i = 0; i < 8; i++)
                vertices[b * 8 + i] = center + new Vector3((i & 1) == 0 ? -half.x : half.x, (i & 2) == 0 ? -half.y : half.y, (i & 4) == 0 ? -half.z : half.z);
            for (int i = 0; i < s_box_triangles.Length; i++)
                triangles[b * s_box_triangles.Length + i] = b * 8 + s_box_triangles[i];
        }
        var mesh = new Mesh(name) { Vertices = vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>An aircraft lying along z: fuselage, wing and tail plane, <paramref name="span"/> wide and <paramref name="length"/> long.</summary>
    public static Mesh Aircraft(string name, float span, float length) => Boxes(name,
        (Vector3.zero, new Vector3(length * 0.18f, length * 0.18f, length)),
        (new Vector3(0f, 0f, length * 0.1f), new Vector3(span, length * 0.05f, length * 0.25f)),
        (new Vector3(0f, length * 0.05f, -length * 0.42f), new Vector3(span * 0.35f, length * 0.04f, length * 0.12f)));

    /// <summary>Puts <paramref name="mesh"/> on <paramref name="so"/> with a renderer of <paramref name="material"/>.</summary>
    public static MeshRenderer Show(SceneObject so, Mesh mesh, Material material)
    {
        so.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        return so.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }

    /// <summary>
    /// A child of <paramref name="parent"/> on its layer that shows <paramref name="mesh"/>: the unit's own
    /// object keeps no renderer, so what the game does with a unit's renderer (hit flashes, destroyed
    /// materials) stays as it was. A template's child is a template too.
    /// </summary>
    public static SceneObject ShowChild(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var so = parent.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        so.Layer = parent.Layer;
        so.Transform.SetParent(parent.Transform, false);
        Show(so, mesh, material);
        return so;
    }

    // The twelve triangles of a box over its corners, numbered by bits x, y, z (1, 2, 4), wound outwards.
    private static readonly int[] s_box_triangles =
    [
        0, 2, 3, 0, 3, 1, // -z
        4, 5, 7, 4, 7, 6, // +z
        0, 4, 6, 0, 6, 2, // -x
        1, 3, 7, 1, 7, 5, // +x
        0, 1, 5, 0, 5, 4, // -y
        2, 6, 7, 2, 7, 3, // +y
    ];
}
