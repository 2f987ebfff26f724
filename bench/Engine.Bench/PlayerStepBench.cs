using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of a level with the level camera and one player steered by a weaving finger: the
/// player's per-frame and after-frame steps with input, steering, pan and bank, no bullets.
/// </summary>
[MemoryDiagnoser]
public class PlayerStepBench
{
    private EngineHost m_host = null!;

    /// <summary>A finger that sweeps across the screen and back, set in place each frame.</summary>
    internal sealed class WeavingFinger : IInputSource
    {
        public void Update(RawInput state, long frame)
        {
            float k = (frame % 120) / 60f;
            float x = k <= 1f ? k : 2f - k;
            state.SetTouch(0, new Vector2((0.1f + 0.8f * x) * Screen.Width, 0.3f * Screen.Height));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { Device = DeviceProfile.PhonePortrait });
        var catalogue = m_host.RequireModule<SceneCatalogue>();
        catalogue.Register(globals.GlobalPlayerDataScene, _ => new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>());
        catalogue.Register("bench_level", _ =>
        {
            var g = new SceneObject("globals");
            g.AddComponent<globals>();
            new SceneObject("Cell") { Tag = "Cell" };
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.AddComponent<camera_movement>(c => c.speed = 30f);
            var player = new SceneObject("player");
            player.Transform.Position = new Vector3(0f, 60f, 0f);
            var plane = new SceneObject("plane");
            plane.Transform.SetParent(player.Transform, false);
            var model = plane.AddComponent<PlayerPlaneModel>();
            player.AddComponent<player_controller>(p => p.plane_models_list = [model]);
        });
        catalogue.Boot("bench_level");
        m_host.RunFrames(3);
        globals.WorldPause(false);
        m_host.RequireModule<InputModule>().Source = new WeavingFinger();
        m_host.RunFrames(600);
        // The steps must be running and steering, or the figure means nothing.
        if (BulletsManager.s_update_cnt < 590 || player_controller.s_instance!.GetScreenPos().x == 0.5f * Screen.Width)
            throw new InvalidOperationException("The player's step is not running.");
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
