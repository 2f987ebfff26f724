using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of a level look with a shadow camera and its dynamic-shadow renderer, a projected
/// shadow texture and bloom on the main camera, against the same scene with only the two cameras.
/// </summary>
[MemoryDiagnoser]
public class ShadowsBloomBench
{
    private EngineHost m_host = null!;

    /// <summary>False runs the same cameras without the shadow, projection and bloom components, for the host's own share.</summary>
    [Params(true, false)]
    public bool WithEffects;

    private static EngineHost Host(bool with_effects)
    {
        var host = new EngineHost(new HostSettings { Device = DeviceProfile.PhoneLandscape });
        var catalogue = host.RequireModule<SceneCatalogue>();
        catalogue.Register("bench_shadows", _ =>
        {
            Shader.Add(new Shader(MobileBloomVek.DefaultShaderName));
            var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            main.AddComponent<Camera>();
            var shadow_camera = new SceneObject("shadow_camera");
            shadow_camera.Transform.Position = new Vector3(0f, 100f, 0f);
            shadow_camera.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
            shadow_camera.AddComponent<Camera>(c =>
            {
                c.Orthographic = true;
                c.OrthographicSize = 40f;
                c.Depth = -1f;
            });
            var cloud = new SceneObject("cloud_camera").AddComponent<Camera>(c => c.Enabled = false);
            if (!with_effects)
                return;
            shadow_camera.AddComponent<CameraReplacementShader>(r => r.replacement_shader = new Shader("Vek/ShadowCaster"));
            var renderer = new SceneObject("shadow_renderer");
            renderer.Transform.SetParent(shadow_camera.Transform, false);
            renderer.AddComponent<DynamicShadowsRenderer>();
            new SceneObject("proj_shadow").AddComponent<uv_proj_shadow>(p =>
            {
                p.camera_cloud = cloud;
                p.clouds_texture = new Texture2D("shadow_clouds", 4, 4);
            });
            main.AddComponent<MobileBloomVek>();
        });
        catalogue.Boot("bench_shadows");
        host.RunFrames(120);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        RunStatics.ResetAll();
        m_host = Host(WithEffects);
        if (WithEffects && (Shader.GetGlobalTexture("_ShadowTextureGlobalVEK") is null || Graphics.BlitsThisFrame.Count != 3))
            throw new InvalidOperationException("The shadow renderer or the bloom is not running.");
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
