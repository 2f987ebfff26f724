using Engine;

namespace Game;

/// <summary>Draws a mesh at the object's transform after each frame, for the level camera only.</summary>
public class DrawMeshTest : Behaviour
{
    public Material? material;
    public Mesh? mesh;

    protected override void LateUpdate()
    {
        // Without a level camera nothing is drawn: a draw without a camera would go to every camera.
        var cam = camera_movement.s_camera;
        if (mesh is null || !mesh || !cam)
            return;
        Graphics.DrawMesh(mesh, Transform.LocalToWorldMatrix, material, SceneObject.Layer, cam);
    }
}
