/*
 * Checks the camera's conversions between world, viewport and screen space, its rays, its pixel
 * rectangle and aspect, and the choice of the main camera. The projection tests build a posed
 * camera through one helper, and two of them run over a shared table of projections and viewport
 * rectangles. Their expected numbers are worked out by hand from the helper's lens values and a
 * portrait screen of 1080 by 1920 pixels, so a change to either moves the expected results. The
 * camera list test depends on creation order and on no camera being left over from elsewhere.
 */
using Engine.Tests.Core;
using Engine.Tests.Math;

namespace Engine.Tests.Rendering;

public class CameraTests : HostTest
{
    /// <summary>
    /// The pose is off the origin and turned about three axes, so a lost translation or a swapped
    /// axis shows up in the results. Tests below repeat these numbers: 25 degrees is half the field
    /// of view, 4 the orthographic size, 0.5 the near plane.
    /// </summary>
    private Camera MakeCamera(bool orthographic, Rect rect)
    {
        var so = new SceneObject("cam");
        so.Transform.Position = new Vector3(1f, 2f, -10f);
        so.Transform.Rotation = Quaternion.Euler(10f, 20f, 5f);
        return so.AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.OrthographicSize = 4f;
            c.FieldOfView = 50f;
            c.NearClipPlane = 0.5f;
            c.FarClipPlane = 200f;
            c.Rect = rect;
        });
    }

    /// <summary>
    /// Crosses both projections with a full and a partial viewport. On the 1080 by 1920 screen the
    /// partial one starts at pixel (540, 480) and is 540 by 960, so forgetting its offset fails.
    /// </summary>
    public static TheoryData<bool, Rect> Views => new()
    {
        { false, new Rect(0f, 0f, 1f, 1f) },
        { true, new Rect(0f, 0f, 1f, 1f) },
        { false, new Rect(0.5f, 0.25f, 0.5f, 0.5f) },
        { true, new Rect(0.5f, 0.25f, 0.5f, 0.5f) },
    };

    /// <summary>
    /// Points in the camera's local space, where z is the depth; each lies between the near plane
    /// at 0.5 and the far plane at 200.
    /// </summary>
    private static readonly Vector3[] s_pointsAhead =
    [
        new(0f, 0f, 5f),
        new(1.5f, -1f, 12f),
        new(-2f, 3f, 40f),
        new(0.3f, 0.2f, 150f),
    ];

    [Theory]
    [MemberData(nameof(Views))]
    public void WorldScreenWorldRoundTripsAtTheDepth(bool orthographic, Rect rect)
    {
        var cam = MakeCamera(orthographic, rect);
        foreach (var local in s_pointsAhead)
        {
            var world = cam.Transform.TransformPoint(local);
            var screen = cam.WorldToScreenPoint(world);
            // Screen z carries the distance along the camera's forward axis in world units, which
            // is what lets the inverse call below find the point again.
            MathAssert.Near(local.z, screen.z, 1e-3f);
            // The tolerance grows with depth, from 0.01 at depth 5 to 0.3 at depth 150, because a
            // small screen error spreads with distance.
            MathAssert.Near(world, cam.ScreenToWorldPoint(screen), 2e-3f * local.z);

            var viewport = cam.WorldToViewportPoint(world);
            MathAssert.Near(world, cam.ViewportToWorldPoint(viewport), 2e-3f * local.z);
            MathAssert.Near(screen, cam.ViewportToScreenPoint(viewport), 1e-2f);
            MathAssert.Near(viewport, cam.ScreenToViewportPoint(screen), 1e-5f);
        }
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void TheRayThroughTheCentreRunsAlongForwardFromTheNearPlane(bool orthographic, Rect rect)
    {
        var cam = MakeCamera(orthographic, rect);
        var t = cam.Transform;

        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        MathAssert.Near(t.Forward, ray.direction, 1e-4f);
        MathAssert.Near(t.Position + t.Forward * 0.5f, ray.origin, 1e-3f);

        // The centre is taken from the camera's own pixel rectangle, since with a partial viewport
        // it differs from the centre of the screen.
        var pr = cam.PixelRect;
        var screenRay = cam.ScreenPointToRay(new Vector3(pr.center.x, pr.center.y, 0f));
        MathAssert.Near(ray.direction, screenRay.direction, 1e-4f);

        // Any screen ray passes through the point that pixel shows at a depth.
        var pixel = new Vector3(pr.x + pr.width * 0.8f, pr.y + pr.height * 0.3f, 25f);
        var r = cam.ScreenPointToRay(pixel);
        var seen = cam.ScreenToWorldPoint(pixel);
        // With a unit direction the dot product is the distance along the ray to the spot nearest
        // the seen point, so the two coincide only if the ray passes through it.
        var along = Vector3.Dot(seen - r.origin, r.direction);
        MathAssert.Near(seen, r.GetPoint(along), 1e-2f);
    }

    [Fact]
    public void PerspectiveEdgesFollowTheVerticalFieldOfViewAndTheAspect()
    {
        var cam = MakeCamera(false, new Rect(0f, 0f, 1f, 1f));
        var t = cam.Transform;
        float d = 20f;
        // Half the view's height at depth 20 is 20 * tan(25°), about 9.33; times the aspect of
        // 0.5625 the half width is about 5.25.
        float halfHeight = d * MathF.Tan(25f * Mathf.Deg2Rad);
        float aspect = 1080f / 1920f;
        Assert.Equal(aspect, cam.Aspect, 5);

        MathAssert.Near(new Vector3(0.5f, 0.5f, d), cam.WorldToViewportPoint(t.Position + t.Forward * d));
        MathAssert.Near(new Vector3(0.5f, 1f, d), cam.WorldToViewportPoint(t.Position + t.Forward * d + t.Up * halfHeight), 1e-4f);
        MathAssert.Near(new Vector3(1f, 0.5f, d), cam.WorldToViewportPoint(t.Position + t.Forward * d + t.Right * halfHeight * aspect), 1e-4f);
        MathAssert.Near(new Vector3(540f, 1920f, d), cam.WorldToScreenPoint(t.Position + t.Forward * d + t.Up * halfHeight), 0.05f);
    }

    [Fact]
    public void OrthographicEdgesFollowTheSizeAndASetAspect()
    {
        var cam = MakeCamera(true, new Rect(0f, 0f, 1f, 1f));
        cam.Aspect = 2f;
        var t = cam.Transform;

        // A size of 4 is half the height, and the set aspect of 2 makes the half width 8. Depths 7
        // and 90 show that distance does not change the extent.
        MathAssert.Near(new Vector3(0.5f, 1f, 7f), cam.WorldToViewportPoint(t.Position + t.Forward * 7f + t.Up * 4f), 1e-4f);
        MathAssert.Near(new Vector3(0f, 0.5f, 90f), cam.WorldToViewportPoint(t.Position + t.Forward * 90f - t.Right * 8f), 1e-4f);

        cam.ResetAspect();
        Assert.Equal(1080f / 1920f, cam.Aspect, 5);
    }

    [Fact]
    public void ThePixelRectAndAspectComeFromTheViewportRectAndTheScreen()
    {
        var cam = MakeCamera(false, new Rect(0.5f, 0f, 0.5f, 0.5f));

        Assert.Equal(new Rect(540f, 0f, 540f, 960f), cam.PixelRect);
        Assert.Equal(540f / 960f, cam.Aspect, 5);

        // Turning the screen makes it 1920 by 1080, so the same viewport becomes 960 by 540. The
        // camera has to follow without being touched.
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal(new Rect(960f, 0f, 960f, 540f), cam.PixelRect);
        Assert.Equal(960f / 540f, cam.Aspect, 5);
    }

    [Fact]
    public void TheMainCameraIsTheFirstEnabledOneTaggedMainCamera()
    {
        // The first camera has no tag, so being first in the list is not enough to become the main
        // one.
        var a = new SceneObject("a").AddComponent<Camera>();
        var b = new SceneObject("b") { Tag = "MainCamera" }.AddComponent<Camera>();
        var c = new SceneObject("c") { Tag = "MainCamera" }.AddComponent<Camera>();

        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { a, b, c }, Camera.AllCameras);

        b.Enabled = false;
        Assert.Same(c, Camera.Main);
        Assert.Equal(2, Camera.AllCamerasCount);

        // Once enabled again the camera returns to its old place ahead of the third one, so the
        // order does not depend on when cameras were last enabled.
        b.Enabled = true;
        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { a, b, c }, Camera.AllCameras);

        // Deactivating the objects counts like disabling the cameras. The first camera is still
        // enabled, but without the tag it is no substitute.
        b.SceneObject.SetActive(false);
        c.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
