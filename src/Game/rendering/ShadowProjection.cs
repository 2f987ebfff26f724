using Engine;

namespace Game;

/// <summary>
/// The projection the level shaders sample projected textures with: bias × projection × world-to-camera,
/// the bias mapping clip space −1..1 to texture space 0..1; and the square viewport of the projecting cameras.
/// </summary>
public static class ShadowProjection
{
    /// <summary>0.5 on the diagonal of the upper 3 × 3 block and 0.5 in the first three rows of the translation column.</summary>
    public static readonly Matrix4x4 Bias = Matrix4x4.TRS(new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity, new Vector3(0.5f, 0.5f, 0.5f));

    private static readonly int s_id_shadow_color = Shader.PropertyToID("_ShadowColorGlobalVEK");
    private static readonly int s_id_shadow_texture = Shader.PropertyToID("_ShadowTextureGlobalVEK");
    private static readonly int s_id_shadow_matrix = Shader.PropertyToID("_ShadowMatrixGlobalVEK");
    private static readonly int s_id_cloud_shadow_color = Shader.PropertyToID("_CloudShadowColorGlogal");
    private static readonly int s_id_cloud_tex = Shader.PropertyToID("_CloudTex");
    private static readonly int s_id_cloud_matrix = Shader.PropertyToID("_CloudProjectionMatrix");

    /// <summary>B × P × V of <paramref name="camera"/>.</summary>
    public static Matrix4x4 Of(Camera camera) => Bias * camera.ProjectionMatrix * camera.WorldToCameraMatrix;

    /// <summary>A square of the shorter screen side at the lower left corner, in viewport units.</summary>
    public static Rect SquareViewport()
    {
        float w = Screen.Width, h = Screen.Height;
        return PlatformUtils.IsLandscape() ? new Rect(0f, 0f, h / w, 1f) : new Rect(0f, 0f, 1f, w / h);
    }

    /// <summary>The global shadow colour, texture and matrix, and with <paramref name="use_clouds"/> the same three as the cloud values.</summary>
    public static void Publish(Color color, Texture? texture, Matrix4x4 matrix, bool use_clouds)
    {
        Shader.SetGlobalColor(s_id_shadow_color, color);
        Shader.SetGlobalTexture(s_id_shadow_texture, texture);
        Shader.SetGlobalMatrix(s_id_shadow_matrix, matrix);
        if (!use_clouds)
            return;
        Shader.SetGlobalColor(s_id_cloud_shadow_color, color);
        Shader.SetGlobalTexture(s_id_cloud_tex, texture);
        Shader.SetGlobalMatrix(s_id_cloud_matrix, matrix);
    }
}
