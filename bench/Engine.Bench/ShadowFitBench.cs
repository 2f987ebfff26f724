using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// The level's two shadow-camera fits of one frame (the shadow camera to the view slice out to 100
/// units, the particle shadow camera to half of it), as the level camera makes them: with the eye
/// still, and with it a little further along a turning flight at each fit, as in a level's frames.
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
    // Carried from fit to fit as the level camera carries it: with the eye still it is always right.
    private ShadowFitGuess m_guess;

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
    public float TwoFits() => Fit();

    [Benchmark]
    public float TwoFitsFlying()
    {
        int frame = m_frame++ & (FlightPoses - 1);
        float t = frame / (float)FlightPoses;
        m_eye.Transform.SetPositionAndRotation(new Vector3(MathF.Sin(t * 6f) * 30f, 130f, 500f + frame * 1.5f),
            Quaternion.Euler(60f + MathF.Sin(t * 9f) * 8f, MathF.Cos(t * 5f) * 15f, 0f));
        return Fit();
    }

    private const int FlightPoses = 64;
    private int m_frame;

    private float Fit()
    {
        ShadowCameraFit.FrustumBoundingSpheres(m_eye, m_eye.NearClipPlane, 100f, 50f, out var a, out var b, ref m_guess, 0f, 0.01f, 20);
        ShadowCameraFit.FitToLight(m_shadow, m_sun, a, 0f, 0f, 1024, m_temporal);
        ShadowCameraFit.FitToLight(m_particleShadow, m_sun, b, 0f, 0f, 1024, null);
        return a.Radius + b.Radius;
    }
}
