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

    protected override void LateUpdate()
    {
        if (!camera_cloud)
            return;
        camera_cloud!.Rect = ShadowProjection.SquareViewport();
        texMatrix = ShadowProjection.Bias;
        ShadowProjection.Publish(clouds_shadow_color, clouds_texture, ShadowProjection.Of(camera_cloud), use_clouds);
    }
}
