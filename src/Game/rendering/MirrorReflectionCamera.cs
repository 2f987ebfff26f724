using Engine;

namespace Game;

/// <summary>
/// Turns its own camera, each time it is about to cull, into the mirror image of a main camera across
/// the horizontal plane at the mirror object's height, with its near plane on the mirror; the camera
/// then renders with its own target, layers and clearing.
/// </summary>
public class MirrorReflectionCamera : Behaviour
{
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;
    public SceneObject? m_main_camera;
    public SceneObject? m_mirror_object;

    /// <summary>Set while a mirror camera is being prepared, so a second preparation does not start.</summary>
    public static bool s_InsideRendering;

    protected override void OnPreCull()
    {
        var main = m_main_camera ? m_main_camera!.GetComponent<Camera>() : null;
        if (!main)
            return;
        if (s_InsideRendering)
            return;
        s_InsideRendering = true;
        try
        {
            var cam = GetComponent<Camera>();
            if (!cam)
                return;
            var point = m_mirror_object ? m_mirror_object!.Transform.Position : Vector3.zero;
            var oldPos = main!.Transform.Position;
            var mirrored = PlanarReflection.MirrorView(main, cam!, point, Vector3.up, m_ClipPlaneOffset);
            // Culling stays reversed until this camera has rendered.
            GL.InvertCulling = true;
            cam!.Transform.Position = mirrored;
            var euler = main.Transform.EulerAngles;
            cam.Transform.EulerAngles = new Vector3(0f, euler.y, euler.z);
            cam.Transform.Position = oldPos;
        }
        finally
        {
            s_InsideRendering = false;
        }
    }

    protected override void OnPostRender() => GL.InvertCulling = false;

    public void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane) =>
        PlanarReflection.CalculateReflectionMatrix(ref reflectionMat, plane);

    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign) =>
        PlanarReflection.CameraSpacePlane(cam, pos, normal, sideSign, m_ClipPlaneOffset);

    public void CalculateObliqueMatrix(ref Matrix4x4 projection, Vector4 clipPlane) =>
        PlanarReflection.CalculateObliqueMatrix(ref projection, clipPlane);

    public float sgn(float a) => PlanarReflection.sgn(a);

    public void UpdateCameraModes(Camera src, Camera? dest) =>
        PlanarReflection.UpdateCameraModes(src, dest, src.ClearFlags, src.BackgroundColor, true);
}
