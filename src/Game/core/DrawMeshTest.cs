using Engine;

namespace Game;

/// <summary>Draws a mesh at the object's transform after each frame, for the level camera only.</summary>
public class DrawMeshTest : Behaviour
{
    public Material? material;
    public Mesh? mesh;

    protected override void LateUpdate()
    {
        if (mesh is null || !mesh)
            return;
        Graphics.DrawMesh(mesh, Transform.LocalToWorldMatrix, material, SceneObject.Layer, camera_movement.s_camera);
    }
}
