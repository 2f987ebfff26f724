using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>
/// The water, mirror and projected-shadow matrix recipes, applied as the game applies them to the
/// engine's camera matrices (view space looks down +z, view z goes into clip w, near at clip z = -w):
/// known points must land where the recipes say.
/// </summary>
public class ViewConventionTests : HostTest
{
    private const float ClipPlaneOffset = 0.07f;

    // The reflection matrix of the plane (a, b, c, d), written row by row into a zero matrix.
    private static Matrix4x4 ReflectionMatrix(Vector4 p)
    {
        var m = Matrix4x4.zero;
        m.SetRow(0, new Vector4(1f - 2f * p.x * p.x, -2f * p.x * p.y, -2f * p.x * p.z, -2f * p.x * p.w));
        m.SetRow(1, new Vector4(-2f * p.y * p.x, 1f - 2f * p.y * p.y, -2f * p.y * p.z, -2f * p.y * p.w));
        m.SetRow(2, new Vector4(-2f * p.z * p.x, -2f * p.z * p.y, 1f - 2f * p.z * p.z, -2f * p.z * p.w));
        m.SetRow(3, new Vector4(0f, 0f, 0f, 1f));
        return m;
    }

    // The clip plane in the camera's view space, pushed along the normal by the offset; the side sign picks the side kept.
    private static Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var offsetPos = pos + normal * ClipPlaneOffset;
        var v = cam.WorldToCameraMatrix;
        var cpos = v.MultiplyPoint3x4(offsetPos);
        var cnormal = v.MultiplyVector(normal).normalized * sideSign;
        return new Vector4(cnormal.x, cnormal.y, cnormal.z, -Vector3.Dot(cpos, cnormal));
    }

    // Oblique near plane: row 2 becomes the scaled plane minus row 3. zeroIsPositive: the mirror's sign rule (0 counts as +1).
    private static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 clipPlane, bool zeroIsPositive)
    {
        float Sign(float a) => a > 0f ? 1f : a < 0f ? -1f : zeroIsPositive ? 1f : 0f;
        var q = projection.inverse * new Vector4(Sign(clipPlane.x), Sign(clipPlane.y), 1f, 1f);
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        projection.m20 = c.x - projection.m30;
        projection.m21 = c.y - projection.m31;
        projection.m22 = c.z - projection.m32;
        projection.m23 = c.w - projection.m33;
        return projection;
    }

    private static Vector4 Clip(Camera cam, Vector3 world)
    {
        var view = cam.WorldToCameraMatrix.MultiplyPoint3x4(world);
        return cam.ProjectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
    }

    private static float NdcZ(Camera cam, Vector3 world)
    {
        var c = Clip(cam, world);
        return c.z / c.w;
    }

    private static Camera Cam(string name, Vector3 position, Quaternion rotation)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Aspect = 16f / 9f;
        cam.Transform.SetPositionAndRotation(position, rotation);
        return cam;
    }

    [Fact]
    public void The_waters_reflection_and_refraction_cameras_clip_at_the_surface_and_keep_their_own_side()
    {
        var surface = Vector3.zero;
        var normal = Vector3.up;
        var viewer = Cam("viewer", new Vector3(0f, 5f, -10f), Quaternion.Euler(20f, 0f, 0f));

        var plane = new Vector4(normal.x, normal.y, normal.z, -Vector3.Dot(normal, surface) - ClipPlaneOffset);
        var r = ReflectionMatrix(plane);
        // The reflection is across the pushed plane, y = 0.07.
        var mirrored = r.MultiplyPoint3x4(new Vector3(2f, 3f, 4f));
        Assert.Equal(new Vector3(2f, 0.14f - 3f, 4f), mirrored, new VectorNear(1e-5f));

        var reflection = Cam("reflection", viewer.Transform.Position, viewer.Transform.Rotation);
        reflection.WorldToCameraMatrix = viewer.WorldToCameraMatrix * r;
        reflection.ProjectionMatrix = Oblique(viewer.ProjectionMatrix, CameraSpacePlane(reflection, surface, normal, 1f), zeroIsPositive: false);

        // On the pushed plane: the near plane. Above the water: drawn. Below: in front of the near plane, cut.
        Assert.Equal(-1f, NdcZ(reflection, new Vector3(1f, ClipPlaneOffset, 12f)), 3);
        Assert.InRange(NdcZ(reflection, new Vector3(0f, 3f, 12f)), -0.999f, 1f);
        Assert.True(NdcZ(reflection, new Vector3(0f, -2f, 12f)) < -1f);
        // The reflection camera shows a point where the viewer sees its mirror image.
        var above = new Vector3(1.5f, 2f, 15f);
        var seen = reflection.WorldToViewportPoint(above);
        var mirror = viewer.WorldToViewportPoint(r.MultiplyPoint3x4(above));
        Assert.Equal(new Vector2(mirror.x, mirror.y), new Vector2(seen.x, seen.y), new VectorNear(1e-4f));

        // Refraction: the viewer's view, the plane's other side kept.
        var refraction = Cam("refraction", viewer.Transform.Position, viewer.Transform.Rotation);
        refraction.WorldToCameraMatrix = viewer.WorldToCameraMatrix;
        refraction.ProjectionMatrix = Oblique(viewer.ProjectionMatrix, CameraSpacePlane(refraction, surface, normal, -1f), zeroIsPositive: false);
        Assert.Equal(-1f, NdcZ(refraction, new Vector3(-1f, ClipPlaneOffset, 12f)), 3);
        Assert.InRange(NdcZ(refraction, new Vector3(0f, -2f, 12f)), -0.999f, 1f);
        Assert.True(NdcZ(refraction, new Vector3(0f, 3f, 12f)) < -1f);
    }

    [Fact]
    public void The_oblique_near_plane_keeps_the_far_corner_on_the_far_plane()
    {
        var viewer = Cam("viewer", new Vector3(0f, 5f, -10f), Quaternion.Euler(20f, 0f, 0f));
        var p = viewer.ProjectionMatrix;
        var reflection = Cam("reflection", viewer.Transform.Position, viewer.Transform.Rotation);
        reflection.WorldToCameraMatrix = viewer.WorldToCameraMatrix * ReflectionMatrix(new Vector4(0f, 1f, 0f, -ClipPlaneOffset));
        var clip = CameraSpacePlane(reflection, Vector3.zero, Vector3.up, 1f);
        // The viewer looks down without turning or rolling: the mirrored surface's normal in view space
        // has no x and points down the view's y (the reflected view looks up at it from below).
        Assert.Equal(0f, clip.x, 5);
        Assert.True(clip.y < 0f);
        var oblique = Oblique(p, clip, zeroIsPositive: false);

        // Rows 0, 1 and 3 are the viewer's; the corner (0, -1) of the far plane stays on it.
        Assert.Equal((p.GetRow(0), p.GetRow(1), p.GetRow(3)), (oblique.GetRow(0), oblique.GetRow(1), oblique.GetRow(3)));
        var corner = p.inverse * new Vector4(0f, -1f, 1f, 1f);
        var c = oblique * corner;
        Assert.Equal(1f, c.z / c.w, 4);
    }

    [Fact]
    public void The_full_screen_waters_temporary_camera_has_its_near_plane_on_the_water_and_lines_up_with_the_main_camera()
    {
        var water = new Vector3(0f, 1f, 0f);
        var main = Cam("main", new Vector3(0f, 6f, -10f), Quaternion.Euler(25f, 0f, 0f));

        var temp = Cam("reflectionCamera", Vector3.zero, Quaternion.identity);
        temp.CopyFrom(main);
        var pos = main.Transform.Position;
        temp.Transform.Position = new Vector3(pos.x, pos.y - 2f * (pos.y - water.y), pos.z);
        Assert.Equal(new Vector3(0f, -4f, -10f), temp.Transform.Position);
        var forward = main.Transform.Forward;
        Assert.True(new Plane(Vector3.up, water).Raycast(new Ray(pos, forward), out float t));
        var aim = pos + forward * t;
        temp.Transform.LookAt(aim);
        temp.ProjectionMatrix = temp.ProjectionMatrix * Matrix4x4.Scale(new Vector3(1f, -1f, 1f));

        // The oblique step, before the camera culls: the plane through the water, normal world down, no offset.
        var v = temp.WorldToCameraMatrix;
        var point = v.MultiplyPoint3x4(water);
        var n = v.MultiplyVector(Vector3.down).normalized;
        var clip = new Vector4(n.x, n.y, n.z, -Vector3.Dot(n, point));
        Assert.Equal(0f, clip.x, 5);
        var before = temp.ProjectionMatrix;
        temp.ProjectionMatrix = Oblique(before, clip, zeroIsPositive: true);

        // The aim point is on the water: it lands mid-picture on the near plane, where the main camera sees it too.
        var centre = temp.WorldToViewportPoint(aim);
        Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(centre.x, centre.y), new VectorNear(1e-4f));
        Assert.Equal(-1f, NdcZ(temp, aim), 3);
        // Any point of the water: on the near plane, and (the picture flipped upright) where the main camera shows it.
        foreach (var onWater in new[] { new Vector3(3f, 1f, 8f), new Vector3(-2f, 1f, 20f) })
        {
            Assert.Equal(-1f, NdcZ(temp, onWater), 3);
            var a = temp.WorldToViewportPoint(onWater);
            var b = main.WorldToViewportPoint(onWater);
            Assert.Equal(new Vector2(b.x, b.y), new Vector2(a.x, a.y), new VectorNear(1e-4f));
        }
        // What stands above the water is drawn; what lies under it, between the camera and the surface, is cut.
        Assert.InRange(NdcZ(temp, new Vector3(0f, 3f, 8f)), -0.999f, 1f);
        Assert.True(NdcZ(temp, new Vector3(0f, -1f, 8f)) < -1f);
        // With 0 counted as +1 the far corner (+1, sign of y) stays on the far plane.
        var corner = before.inverse * new Vector4(1f, clip.y < 0f ? -1f : 1f, 1f, 1f);
        var cc = temp.ProjectionMatrix * corner;
        Assert.Equal(1f, cc.z / cc.w, 4);
    }

    [Fact]
    public void The_projected_shadows_bias_times_projection_times_view_maps_the_cameras_view_onto_the_texture()
    {
        Screen.SetResolution(1920, 1080, true);
        var cloud = Cam("clouds", new Vector3(0f, 50f, 0f), Quaternion.Euler(90f, 0f, 0f));
        cloud.ResetAspect();
        // Landscape: a square of the screen's height, (0, 0, 1080 / 1920, 1).
        cloud.Rect = new Rect(0f, 0f, 1080f / 1920f, 1f);
        Assert.Equal(0.5625f, cloud.Rect.width);
        Assert.Equal(1f, cloud.Aspect, 5);

        var bias = Matrix4x4.identity;
        bias.m00 = bias.m11 = bias.m22 = 0.5f;
        bias.m03 = bias.m13 = bias.m23 = 0.5f;
        // The lightmap shadow's shift matrix (translation 0.5, scale 0.5) is the same bias.
        Assert.Equal(bias, Matrix4x4.TRS(new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity, new Vector3(0.5f, 0.5f, 0.5f)));
        var m = bias * cloud.ProjectionMatrix * cloud.WorldToCameraMatrix;

        // Straight under the camera: the texture's centre. At the view's edge (50 × tan 30° away): its edges,
        // the camera's up (world +z) the texture's top and its right (world +x) the texture's right.
        float edge = 50f * MathF.Tan(30f * Mathf.Deg2Rad);
        Assert.Equal(new Vector2(0.5f, 0.5f), Uv(m, Vector3.zero), new VectorNear(1e-4f));
        Assert.Equal(new Vector2(1f, 1f), Uv(m, new Vector3(edge, 0f, edge)), new VectorNear(1e-4f));
        Assert.Equal(new Vector2(0f, 0.5f), Uv(m, new Vector3(-edge, 0f, 0f)), new VectorNear(1e-4f));
        Assert.Equal(new Vector2(0.5f, 0f), Uv(m, new Vector3(0f, 0f, -edge)), new VectorNear(1e-4f));
        // Depth: the near plane at 0, the far plane at 1.
        Assert.Equal(0f, Depth(m, new Vector3(0f, 50f - cloud.NearClipPlane, 0f)), 4);
        Assert.Equal(1f, Depth(m, new Vector3(0f, 50f - cloud.FarClipPlane, 0f)), 3);
    }

    private static Vector2 Uv(Matrix4x4 m, Vector3 world)
    {
        var c = m * new Vector4(world.x, world.y, world.z, 1f);
        return new Vector2(c.x / c.w, c.y / c.w);
    }

    private static float Depth(Matrix4x4 m, Vector3 world)
    {
        var c = m * new Vector4(world.x, world.y, world.z, 1f);
        return c.z / c.w;
    }
}

/// <summary>Vectors equal within a tolerance on every component.</summary>
public sealed class VectorNear(float tolerance) : IEqualityComparer<Vector2>, IEqualityComparer<Vector3>
{
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.x - b.x) <= tolerance && MathF.Abs(a.y - b.y) <= tolerance;

    public bool Equals(Vector3 a, Vector3 b) => Equals(new Vector2(a.x, a.y), new Vector2(b.x, b.y)) && MathF.Abs(a.z - b.z) <= tolerance;

    public int GetHashCode(Vector2 v) => 0;

    public int GetHashCode(Vector3 v) => 0;
}
