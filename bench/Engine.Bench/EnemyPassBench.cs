using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// 100 active units from one warm pool, each playing its path clip with a propeller and a shadow.
/// <see cref="AfterFramePass"/> is the registry's single step of all of them; <see cref="SpawnFromWarmPool"/>
/// gives one unit back and takes it out again with its "OnSpawn".
/// </summary>
[MemoryDiagnoser]
public class EnemyPassBench
{
    private EngineHost m_host = null!;
    private EnemyInfo m_template = null!;
    private EnemyManager m_manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { Device = DeviceProfile.PhonePortrait });
        new SceneObject("globals").AddComponent<globals>();
        var root = new SceneObject("fighter", false);
        var body = new SceneObject("body") { Layer = Layers.ENEMY };
        body.Transform.SetParent(root.Transform, false);
        var screw = new SceneObject("screw");
        screw.Transform.SetParent(body.Transform, false);
        var shadow = new SceneObject("shadow");
        shadow.Transform.SetParent(body.Transform, false);
        var clip = new AnimationClip("path") { WrapMode = WrapMode.Loop };
        clip.SetLocalPositionCurves("", AnimationCurve.Linear(0f, -100f, 10f, 100f), null, AnimationCurve.Linear(0f, 0f, 10f, 50f));
        body.AddComponent<Animation>(a =>
        {
            a.PlayAutomatically = false;
            a.AddClip(clip, SplineControllerEx.PathState);
        });
        body.AddComponent<destroyable>(d => d.is_plane = true);
        body.AddComponent<SplineControllerEx>();
        body.AddComponent<ai_controller_spline>(a =>
        {
            a.airscrew_list = [screw.Transform];
            a.shadow = shadow.Transform;
            a.shadow_offset = new Vector3(0f, 1f, 0f);
        });
        m_template = root.AddComponent<EnemyInfo>(e =>
        {
            e.enemy_cnt = 101;
            e.enemy_type = eEnemyType.AIRPLANE;
            e.child_obj = body;
        });
        root.SetActive(true);
        m_host.RunFrames(1);
        m_manager = EnemyManager.s_instance!;
        for (int i = 0; i < 100; i++)
        {
            var u = m_template.SpawnEnemy()!;
            u.Transform.Position = new Vector3(i * 3f, 100f, 300f);
            u.child_obj!.SendMessage("OnSpawn");
            u.m_child_animation!.Play(SplineControllerEx.PathState);
            u.m_spline_controller!.StartAnimation();
        }
        m_host.RunFrames(60);
        if (m_manager.GetActiveEnemyCnt() != 100)
            throw new InvalidOperationException("Expected 100 active units");
        // Warm the spare slot once so the spawn figure is a reuse.
        SpawnFromWarmPool();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        RunStatics.ResetAll();
    }

    /// <summary>The registry's after-frame step of 100 units: each path filter, then each unit.</summary>
    [Benchmark]
    public void AfterFramePass() => m_manager.LateUpdateInternalAll();

    /// <summary>One unit given back and handed out again from the warm pool, with its spawn reset.</summary>
    [Benchmark]
    public void SpawnFromWarmPool()
    {
        m_manager.m_active_enemy_array[m_manager.GetActiveEnemyCnt() - 1]!.DeactivateEnemy();
        var u = m_template.SpawnEnemy()!;
        u.child_obj!.SendMessage(GameMessages.OnSpawn);
    }
}
