/*
 * After the frame's Update calls, squares the camera's viewport and publishes the light texture
 * and that camera's projection as shader globals, not per material.
 */
using Engine;

namespace Game;

/// <summary>Projects a designer light texture from a camera onto the scene while <see cref="use_clouds"/> is on.</summary>
public class uv_proj_lights : Behaviour
{
    public Camera? camera_cloud;
    public Color clouds_shadow_color = new(0.5f, 0.5f, 0.5f, 1f);
    public Texture? clouds_texture;
    public bool use_clouds = true;
    /// <summary>
    /// Overwritten with the bias matrix on each active frame; the published matrix is computed
    /// separately.
    /// </summary>
    public Matrix4x4 texMatrix = Matrix4x4.identity;

    private static readonly int s_id_lights_tex = Shader.PropertyToID("_ProjLightsTexVEK");
    private static readonly int s_id_lights_matrix = Shader.PropertyToID("_LightsProjectionMatrixVEK");

    protected override void LateUpdate()
    {
        // Returning here leaves both globals at their last published values.
        if (!use_clouds || !camera_cloud)
            return;
        camera_cloud!.Rect = ShadowProjection.SquareViewport();
        texMatrix = ShadowProjection.Bias;
        Shader.SetGlobalTexture(s_id_lights_tex, clouds_texture);
        Shader.SetGlobalMatrix(s_id_lights_matrix, ShadowProjection.Of(camera_cloud));
    }
}
