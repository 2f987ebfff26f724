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

    /// <summary>B × P × V of <paramref name="camera"/>.</summary>
    public static Matrix4x4 Of(Camera camera) => Bias * camera.ProjectionMatrix * camera.WorldToCameraMatrix;

    /// <summary>A square of the shorter screen side at the lower left corner, in viewport units.</summary>
    public static Rect SquareViewport()
    {
        float w = Screen.Width, h = Screen.Height;
        return PlatformUtils.IsLandscape() ? new Rect(0f, 0f, h / w, 1f) : new Rect(0f, 0f, 1f, w / h);
    }
}
