using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of a level look with a reflective and refractive water surface (two pictures a frame)
/// and the ground reflection asked before the main camera culls, sharing its texture with a
/// dynamic-shadow renderer that draws into it; against the same cameras and surfaces without the
/// water components. Steady frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PlanarWaterBench
{
    private EngineHost m_host = null!;

    [Params(true, false)]
    public bool WithWater;

    /// <summary>Asks the mirror object for its reflection before the camera culls, as the level camera does.</summary>
    public sealed class ReflectionRequest : Behaviour
    {
        public SceneObject? mirror;

        protected override void OnPreCull()
        {
            if (mirror && mirror!.ActiveInHierarchy)
                mirror.SendMessage("OnRenderReflection", null, SendOptions.RequireReceiver);
        }
    }

    private static EngineHost Host(bool with_water)
    {
        var host = new EngineHost(new HostSettings { Device = DeviceProfile.PhoneLandscape });
        var catalogue = host.RequireModule<SceneCatalogue>();
        catalogue.Register("bench_water", _ =>
        {
            var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            main.Transform.Position = new Vector3(0f, 10f, -20f);
            main.Transform.Rotation = Quaternion.Euler(30f, 0f, 0f);
            main.AddComponent<Camera>();
            for (int i = 0; i < 20; i++)
            {
                var prop = new SceneObject("prop" + i);
                prop.Transform.Position = new Vector3(i - 10f, 4f, i);
                prop.AddComponent<MeshRenderer>(r => (r.LocalBounds, r.SharedMaterial) = (new Bounds(Vector3.zero, Vector3.one), new Material("prop", "Diffuse")));
            }
            var water = new SceneObject("water") { Layer = Layers.WATER };
            water.Transform.Position = new Vector3(0f, 2f, 0f);
            water.AddComponent<MeshRenderer>(r =>
                (r.LocalBounds, r.SharedMaterial) = (new Bounds(Vector3.zero, new Vector3(60f, 0.1f, 60f)), new Material(new Shader("Vek/Water"))));
            var street = new SceneObject("street_mirror");
            var shadow_camera = new SceneObject("shadow_camera");
            shadow_camera.Transform.Position = new Vector3(0f, 100f, 0f);
            shadow_camera.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
            shadow_camera.AddComponent<Camera>(c => (c.Orthographic, c.OrthographicSize, c.Enabled) = (true, 40f, false));
            shadow_camera.AddComponent<CameraReplacementShader>(r => r.replacement_shader = new Shader("Vek/ShadowCaster"));
            var renderer = new SceneObject("shadow_renderer");
            renderer.Transform.SetParent(shadow_camera.Transform, false);
            renderer.AddComponent<DynamicShadowsRenderer>();
            if (!with_water)
                return;
            water.AddComponent<WaterVek>(w => (w.m_ReflectLayers, w.m_RefractLayers, w.texture_size_screen_ratio) = (-1, -1, 0.5f));
            street.AddComponent<WaterTav>(w => w.shared_render_texture_obj = renderer);
            main.AddComponent<ReflectionRequest>(r => r.mirror = street);
        });
        catalogue.Boot("bench_water");
        host.RunFrames(120);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        RunStatics.ResetAll();
        m_host = Host(WithWater);
        // Main, reflection, refraction, ground reflection and the shadow pass into it.
        int renders = m_host.RequireModule<RenderModule>().RenderLog.CountInFrame(Time.FrameCount);
        if (renders != (WithWater ? 5 : 1) || (WithWater && Shader.GetGlobalTexture("_GroundReflectionTex") is null))
            throw new InvalidOperationException("The water pictures are not rendering (" + renders + " renders a frame).");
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
