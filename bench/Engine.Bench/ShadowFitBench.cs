using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// The level's two shadow-camera fits of one frame (the shadow camera to the view slice out to 100
/// units, the particle shadow camera to half of it), as the level camera makes them.
/// </summary>
[MemoryDiagnoser]
public class ShadowFitBench
{
    private EngineHost m_host = null!;
    private Camera m_eye = null!;
    private Camera m_shadow = null!;
    private Camera m_particleShadow = null!;
    private Light m_sun = null!;
    private readonly CascadeTemporalData m_temporal = new();

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost(new HostSettings { Device = DeviceProfile.PhoneLandscape });
        m_eye = new SceneObject("eye").AddComponent<Camera>(c =>
        {
            c.FieldOfView = 38f;
            c.NearClipPlane = 20f;
        });
        m_eye.Transform.SetPositionAndRotation(new Vector3(3f, 130f, 500f), Quaternion.Euler(60f, 0f, 0f));
        m_sun = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        m_sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        m_shadow = new SceneObject("shadow").AddComponent<Camera>();
        m_particleShadow = new SceneObject("shadow_particle").AddComponent<Camera>();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public float TwoFits()
    {
        var a = ShadowCameraFit.FrustumBoundingSphere(m_eye, m_eye.NearClipPlane, 100f, 0f, 0.01f, 20);
        ShadowCameraFit.FitToLight(m_shadow, m_sun, a, 0f, 0f, 1024, m_temporal);
        var b = ShadowCameraFit.FrustumBoundingSphere(m_eye, m_eye.NearClipPlane, 50f, 0f, 0.01f, 20);
        ShadowCameraFit.FitToLight(m_particleShadow, m_sun, b, 0f, 0f, 1024, null);
        return a.Radius + b.Radius;
    }
}
