using Engine;

namespace Game;

/// <summary>
/// The mirror and oblique-clip mathematics shared by the water surfaces and the mirror cameras, and
/// the copy of a viewing camera's settings onto a camera that renders a picture for it. Vectors are
/// columns; mRC is row R, column C (see <see cref="Camera"/> for the view convention).
/// </summary>
public static class PlanarReflection
{
    /// <summary>The water layer: never drawn into a picture of the water itself.</summary>
    public const int WaterLayerBit = 1 << Layers.WATER;

    /// <summary>The reflection across the plane (a, b, c, d), written over <paramref name="reflectionMat"/>.</summary>
    public static void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        reflectionMat.m00 = 1f - 2f * plane.x * plane.x;
        reflectionMat.m01 = -2f * plane.x * plane.y;
        reflectionMat.m02 = -2f * plane.x * plane.z;
        reflectionMat.m03 = -2f * plane.w * plane.x;

        reflectionMat.m10 = -2f * plane.y * plane.x;
        reflectionMat.m11 = 1f - 2f * plane.y * plane.y;
        reflectionMat.m12 = -2f * plane.y * plane.z;
        reflectionMat.m13 = -2f * plane.w * plane.y;

        reflectionMat.m20 = -2f * plane.z * plane.x;
        reflectionMat.m21 = -2f * plane.z * plane.y;
        reflectionMat.m22 = 1f - 2f * plane.z * plane.z;
        reflectionMat.m23 = -2f * plane.w * plane.z;

        reflectionMat.m30 = 0f;
        reflectionMat.m31 = 0f;
        reflectionMat.m32 = 0f;
        reflectionMat.m33 = 1f;
    }

    /// <summary>The plane through <paramref name="pos"/> (pushed by <paramref name="clipPlaneOffset"/> along the normal) in <paramref name="cam"/>'s view space.</summary>
    public static Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign, float clipPlaneOffset)
    {
        var offsetPos = pos + normal * clipPlaneOffset;
        var m = cam.WorldToCameraMatrix;
        var cpos = m.MultiplyPoint(offsetPos);
        var cnormal = m.MultiplyVector(normal).normalized * sideSign;
        return new Vector4(cnormal.x, cnormal.y, cnormal.z, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>
    /// Replaces row 2 of <paramref name="projection"/> so that its near plane lies on
    /// <paramref name="clipPlane"/> (view space), keeping rows 0, 1 and 3. <paramref name="zeroIsPositive"/>
    /// picks the sign of a zero plane component: +1 instead of 0.
    /// </summary>
    public static void CalculateObliqueMatrix(ref Matrix4x4 projection, Vector4 clipPlane, bool zeroIsPositive = false)
    {
        float sx = zeroIsPositive ? (clipPlane.x < 0f ? -1f : 1f) : sgn(clipPlane.x);
        float sy = zeroIsPositive ? (clipPlane.y < 0f ? -1f : 1f) : sgn(clipPlane.y);
        var q = projection.inverse * new Vector4(sx, sy, 1f, 1f);
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        projection.m20 = c.x - projection.m30;
        projection.m21 = c.y - projection.m31;
        projection.m22 = c.z - projection.m32;
        projection.m23 = c.w - projection.m33;
    }

    /// <summary>1 above zero, -1 below, 0 for zero.</summary>
    public static float sgn(float a)
    {
        if (a > 0f)
            return 1f;
        if (a < 0f)
            return -1f;
        return 0f;
    }

    /// <summary>
    /// Gives <paramref name="dest"/> the view settings of <paramref name="src"/> with the clear mode and
    /// background given; with <paramref name="skybox"/> and a sky-clearing source, the destination's
    /// skybox shows the source's sky (and is off when the source has none).
    /// </summary>
    public static void UpdateCameraModes(Camera src, Camera? dest, CameraClearFlags clearFlags, Color background, bool skybox)
    {
        if (!dest)
            return;
        dest!.ClearFlags = clearFlags;
        dest.BackgroundColor = background;
        if (skybox && src.ClearFlags == CameraClearFlags.Skybox && dest.GetComponent<Skybox>() is { } destSky)
        {
            var sky = src.GetComponent<Skybox>();
            if (!sky || !sky!.Material)
                destSky.Enabled = false;
            else
            {
                destSky.Enabled = true;
                destSky.Material = sky.Material;
            }
        }
        dest.FarClipPlane = src.FarClipPlane;
        dest.NearClipPlane = src.NearClipPlane;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }

    /// <summary>
    /// Makes <paramref name="mirror"/> see <paramref name="viewer"/>'s view mirrored across the horizontal
    /// plane through <paramref name="point"/> (pushed up by <paramref name="clipPlaneOffset"/>), with its
    /// near plane on that plane; returns where the viewer's position lands in the mirror.
    /// </summary>
    public static Vector3 MirrorView(Camera viewer, Camera mirror, Vector3 point, Vector3 normal, float clipPlaneOffset)
    {
        float d = -Vector3.Dot(normal, point) - clipPlaneOffset;
        var plane = new Vector4(normal.x, normal.y, normal.z, d);
        var reflection = Matrix4x4.zero;
        CalculateReflectionMatrix(ref reflection, plane);
        var mirrored = reflection.MultiplyPoint(viewer.Transform.Position);
        mirror.WorldToCameraMatrix = viewer.WorldToCameraMatrix * reflection;
        var clip = CameraSpacePlane(mirror, point, normal, 1f, clipPlaneOffset);
        var projection = viewer.ProjectionMatrix;
        CalculateObliqueMatrix(ref projection, clip);
        mirror.ProjectionMatrix = projection;
        return mirrored;
    }
}
