using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of a scene holding the main camera, a cloud camera and the render settings with clouds,
/// snow and fog on (the per-frame cloud, snow, fog and camera globals), against the same scene
/// without the render settings.
/// </summary>
[MemoryDiagnoser]
public class RenderSettingsBench
{
    private EngineHost m_host = null!;

    /// <summary>False runs the same scene without the render settings, for the host's own share.</summary>
    [Params(true, false)]
    public bool WithRenderSettings;

    private static EngineHost Host(bool with_settings)
    {
        var host = new EngineHost(new HostSettings { Device = DeviceProfile.PhoneLandscape });
        var catalogue = host.RequireModule<SceneCatalogue>();
        catalogue.Register("bench_look", _ =>
        {
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var cloud = new SceneObject("cloud_camera").AddComponent<Camera>(c => c.Enabled = false);
            if (!with_settings)
                return;
            new SceneObject("render_settings").AddComponent<RenderSettingsMy>(r =>
            {
                r.camera_cloud = cloud;
                r.clouds_texture = new Texture2D("clouds", 4, 4);
                r.snow_texture = new Texture2D("snow", 4, 4);
                r.fog_texture = new Texture2D("fog", 4, 4);
                r.brdf_global_texture = new Texture2D("brdf", 4, 4);
                r.snow_uv_angle = 30f;
            });
        });
        catalogue.Boot("bench_look");
        host.RunFrames(1);
        RenderSettingsMy.s_instance?.UpdateByQuality(new QualityInfo { use_clouds = true, use_snow = true, use_fog = true });
        host.RunFrames(120);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        RunStatics.ResetAll();
        m_host = Host(WithRenderSettings);
        if (WithRenderSettings && Shader.GetGlobalTexture("_FogTexGlobal") is null)
            throw new InvalidOperationException("The render settings' step is not running.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        RunStatics.ResetAll();
    }

    [Benchmark]
    public void Frame() => m_host.RunFrames(1);
}
