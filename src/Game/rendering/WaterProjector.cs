using Engine;

namespace Game;

/// <summary>
/// Hands the projection matrix of the projector on its object to the water shaders, as the global
/// "_WaterProjector", each time the object is about to be drawn.
/// </summary>
public class WaterProjector : Behaviour
{
    // Settings the scenes carry; no step reads them.
    public float u_shift = 0.5f;
    public float v_shift = 0.5f;

    protected override void OnWillRenderObject()
    {
        var projector = GetComponent<Projector>();
        if (!projector || projector!.Material is not { } material)
            return;
        // The engine has written this camera's matrix into the projector's material before culling.
        Shader.SetGlobalMatrix("_WaterProjector", material.GetMatrix(Projector.ProjectorMatrixName));
    }
}
