using Engine;

namespace Game;

/// <summary>
/// Projects a designer shadow texture from a camera: after every frame's updates it publishes the
/// texture, its tint and the camera's projection as the global shadow values, and with
/// <see cref="use_clouds"/> as the cloud values too.
/// </summary>
public class uv_proj_shadow : Behaviour
{
    public Camera? camera_cloud;
    public Color clouds_shadow_color = new(0.5f, 0.5f, 0.5f, 1f);
    public Texture? clouds_texture;
    public bool use_clouds = true;
    public Matrix4x4 texMatrix = Matrix4x4.identity;

    private static readonly int s_id_shadow_color = Shader.PropertyToID("_ShadowColorGlobalVEK");
    private static readonly int s_id_shadow_texture = Shader.PropertyToID("_ShadowTextureGlobalVEK");
    private static readonly int s_id_shadow_matrix = Shader.PropertyToID("_ShadowMatrixGlobalVEK");
    private static readonly int s_id_cloud_shadow_color = Shader.PropertyToID("_CloudShadowColorGlogal");
    private static readonly int s_id_cloud_tex = Shader.PropertyToID("_CloudTex");
    private static readonly int s_id_cloud_matrix = Shader.PropertyToID("_CloudProjectionMatrix");

    protected override void LateUpdate()
    {
        if (!camera_cloud)
            return;
        camera_cloud!.Rect = ShadowProjection.SquareViewport();
        texMatrix = ShadowProjection.Bias;
        var m = ShadowProjection.Of(camera_cloud);
        Shader.SetGlobalColor(s_id_shadow_color, clouds_shadow_color);
        Shader.SetGlobalTexture(s_id_shadow_texture, clouds_texture);
        Shader.SetGlobalMatrix(s_id_shadow_matrix, m);
        if (!use_clouds)
            return;
        Shader.SetGlobalColor(s_id_cloud_shadow_color, clouds_shadow_color);
        Shader.SetGlobalTexture(s_id_cloud_tex, clouds_texture);
        Shader.SetGlobalMatrix(s_id_cloud_matrix, m);
    }
}
