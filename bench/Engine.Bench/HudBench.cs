using BenchmarkDotNet.Attributes;
using Engine.UI;
using Game;

namespace Engine.Bench;

/// <summary>
/// The HUD with all 50 enemy health bars claimed: its after-frame step places each bar over its
/// enemy through the level and UI cameras and sets its value (no allocation). A refresh with the
/// values unchanged writes no text; one with the coins changed makes the coins text only.
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private GuiHud m_hud = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("hud-bench");
        m_host = m_bench.Host;
        var level_camera = new SceneObject("level_camera").AddComponent<Camera>();
        camera_movement.s_camera = level_camera;
        var root = new SceneObject("hud", false);
        var ui = new SceneObject("ui_camera");
        ui.Transform.SetParent(root.Transform, false);
        ui.AddComponent<Camera>(c => c.Orthographic = true);
        var template = new SceneObject("bar", false);
        template.Transform.SetParent(root.Transform, false);
        template.AddComponent<UISlider>();
        var score = Widget<UILabel>(root, "score");
        var coins = Widget<UILabel>(root, "coins");
        var bar = Widget<UISlider>(root, "score_bar");
        m_hud = root.AddComponent<GuiHud>(h =>
        {
            h.enemy_health_root = template;
            h.score_label = score;
            h.coins_label = coins;
            h.score_progress = bar;
        });
        root.SetActive(true);
        for (int i = 0; i < GuiHud.EnemyHealthHudCount; i++)
        {
            var enemy = new SceneObject("enemy" + i);
            enemy.Transform.Position = new Vector3(i * 4f - 100f, 0f, 150f);
            GuiHud.AddEnemyHealthHud(enemy.AddComponent<destroyable>());
        }
        m_host.RunFrames(2);
        m_hud.LateUpdateInternal();
        m_hud.UpdateGuiInternal();
    }

    private static T Widget<T>(SceneObject parent, string name) where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return so.AddComponent<T>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public void AfterFrameWithFiftyBars() => m_hud.LateUpdateInternal();

    [Benchmark]
    public void RefreshUnchanged() => m_hud.UpdateGuiInternal();

    [Benchmark]
    public void RefreshCoinsChanged()
    {
        PlayerInventory.AddCoinsInGame(1);
        m_hud.UpdateGuiInternal();
    }
}
