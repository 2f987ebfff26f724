using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class ShadowCameraFitTests : HostTest
{
    public static TheoryData<float, float, bool, float, float> Views => new()
    {
        // eye pitch, eye yaw, eye orthographic, light pitch, light yaw
        { 60f, 0f, false, 50f, -30f },
        { 20f, 45f, false, 90f, 0f },
        { 60f, 0f, true, 30f, 120f },
        { 0f, 0f, false, 10f, 10f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void FittedLightCameraHoldsTheWholeViewSlice(float eyePitch, float eyeYaw, bool eyeOrthographic, float lightPitch, float lightYaw)
    {
        var eye = new SceneObject("eye").AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 20f;
            c.Orthographic = eyeOrthographic;
            c.OrthographicSize = 40f;
        });
        eye.Transform.SetPositionAndRotation(new Vector3(3f, 130f, 500f), Quaternion.Euler(eyePitch, eyeYaw, 0f));
        var light = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        light.Transform.Rotation = Quaternion.Euler(lightPitch, lightYaw, 0f);
        var shadow = new SceneObject("shadow").AddComponent<Camera>(c => c.FarClipPlane = 10f);
        var temporal = new CascadeTemporalData();

        var sphere = ShadowCameraFit.FrustumBoundingSphere(eye, 20f, 200f, 0f, 0.01f, 20);
        ShadowCameraFit.FitToLight(shadow, light, sphere, 0f, 0f, 2048, temporal);

        Assert.True(shadow.Orthographic);
        Assert.Equal(light.Direction, shadow.Transform.Forward);
        Assert.True(temporal.HasFit);
        for (int i = 0; i < 8; i++)
        {
            var corner = eye.ViewportToWorldPoint(new Vector3(i & 1, (i >> 1) & 1, (i & 4) == 0 ? 20f : 200f));
            Assert.True((corner - sphere.Center).magnitude <= sphere.Radius + 1e-3f);
            var p = shadow.WorldToViewportPoint(corner);
            Assert.InRange(p.x, 0f, 1f);
            Assert.InRange(p.y, 0f, 1f);
            Assert.InRange(p.z, shadow.NearClipPlane, shadow.FarClipPlane);
        }
    }

    [Fact]
    public void SphereIsNoLargerThanTheSliceNeedsAndTheFitSnapsToTexels()
    {
        var eye = new SceneObject("eye").AddComponent<Camera>(c => c.NearClipPlane = 1f);
        var sphere = ShadowCameraFit.FrustumBoundingSphere(eye, 1f, 100f);
        // The far corners alone need half the far face's diagonal; the near corners barely add to it.
        var farCorner = eye.ViewportToWorldPoint(new Vector3(1f, 1f, 100f));
        var farCentre = eye.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 100f));
        Assert.InRange(sphere.Radius, (farCorner - farCentre).magnitude, (farCorner - eye.Transform.Position).magnitude);

        var light = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        var shadow = new SceneObject("shadow").AddComponent<Camera>();
        var temporal = new CascadeTemporalData();
        ShadowCameraFit.FitToLight(shadow, light, sphere, 0f, 0f, 256, temporal);
        float texel = 2f * temporal.Radius / 256f;
        var p = shadow.Transform.Position;
        Assert.Equal(0f, MathF.IEEERemainder(p.x, texel), 3);
        Assert.Equal(0f, MathF.IEEERemainder(p.y, texel), 3);

        // A slightly smaller view keeps the last size; a much smaller one takes its own.
        float size = shadow.OrthographicSize;
        ShadowCameraFit.FitToLight(shadow, light, sphere with { Radius = sphere.Radius * 0.995f }, 0f, 0f, 256, temporal);
        Assert.Equal(size, shadow.OrthographicSize);
        ShadowCameraFit.FitToLight(shadow, light, sphere with { Radius = sphere.Radius * 0.5f }, 0f, 0f, 256, temporal);
        Assert.True(shadow.OrthographicSize < size * 0.6f);
    }

    [Fact]
    public void FittingEveryFrameAllocatesNothing()
    {
        var eye = new SceneObject("eye").AddComponent<Camera>();
        var light = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        var shadow = new SceneObject("shadow").AddComponent<Camera>();
        var temporal = new CascadeTemporalData();
        ShadowCameraFit.FitToLight(shadow, light, ShadowCameraFit.FrustumBoundingSphere(eye, 0.3f, 200f), 0f, 0f, 2048, temporal);

        int step = 0;
        Assert.Equal(0, Allocations.Of(() =>
        {
            eye.Transform.Position = new Vector3(0f, 0f, step++ % 100);
            ShadowCameraFit.FitToLight(shadow, light, ShadowCameraFit.FrustumBoundingSphere(eye, 0.3f, 200f), 0f, 0f, 2048, temporal);
        }));
    }
}
