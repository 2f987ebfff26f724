using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// 100 live bullets: 50 shots at the players (distance tests) and 50 player bullets with ray and
/// sphere tests among 200 enemy colliders. Every frame the cannons refill what hit or expired, so
/// emissions and removals are part of the figure.
/// </summary>
[MemoryDiagnoser]
public class BulletsBench
{
    private EngineHost m_host = null!;
    private Refill m_refill = null!;

    /// <summary>Keeps both pools full: one shot per pool per free slot, dropped when the ring is busy.</summary>
    private sealed class Refill : Behaviour
    {
        public BulletsManager? player_pool;
        public BulletsManager? enemy_pool;
        public Transform? cannon;
        private int m_n;

        protected override void Update()
        {
            Fill();
            BulletsManager.UpdateInternalAll();
        }

        public void Fill()
        {
            for (int i = 0; i < 4 && BulletsManager.s_active_bullets_cnt < BulletsManager.c_max_active_bullets; i++)
            {
                m_n++;
                float x = (m_n * 37 % 100) - 50f;
                player_pool!.EmitBullet(cannon, new Vector3(x, 0f, 0f), Quaternion.identity);
                enemy_pool!.EmitBullet(cannon, new Vector3(x, 0f, 300f), Quaternion.Euler(0f, 180f, 0f));
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { Device = DeviceProfile.PhonePortrait });
        for (int i = 0; i < 200; i++)
        {
            var enemy = new SceneObject("enemy") { Layer = Layers.ENEMY };
            enemy.Transform.Position = new Vector3((i % 20) * 5f - 50f, (i / 20 % 2) * 3f, 60f + (i / 40) * 25f);
            enemy.AddComponent<SphereCollider>(c => c.Radius = 1f);
        }
        player_controller.s_player_pos = new Vector3(0f, 500f, 0f);
        var playerShot = SceneObject.CreateTemplate("player_shot", false);
        playerShot.Layer = Layers.PLAYER;
        playerShot.AddComponent<bullet>(b => { b.speed = 120f; b.hit_radius = 0.5f; b.layer_mask = 1 << Layers.ENEMY | 1 << Layers.PROJ_COLLIDER; });
        var enemyShot = SceneObject.CreateTemplate("enemy_shot", false);
        enemyShot.AddComponent<bullet>(b => { b.speed = 100f; b.layer_mask = 1 << Layers.PLAYER; });
        var pp = new SceneObject("player_pool").AddComponent<BulletsManager>(p => { p.bullet_prefab = playerShot; p.bullets_cnt = 100; });
        var ep = new SceneObject("enemy_pool").AddComponent<BulletsManager>(p => { p.bullet_prefab = enemyShot; p.bullets_cnt = 100; });
        var cannon = new SceneObject("cannon").Transform;
        m_refill = new SceneObject("refill").AddComponent<Refill>(r => { r.player_pool = pp; r.enemy_pool = ep; r.cannon = cannon; });
        m_host.RunFrames(600);
        if (bullet.s_hit_cnt == 0 || BulletsManager.s_active_bullets_cnt < 95)
            throw new InvalidOperationException("The bullets are not flying and hitting: hits " + bullet.s_hit_cnt + ", live " + BulletsManager.s_active_bullets_cnt + ", fired " + bullet.s_fired_cnt + ", walks " + BulletsManager.s_update_cnt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        RunStatics.ResetAll();
    }

    /// <summary>One frame: the refill and the walk of the live list.</summary>
    [Benchmark]
    public void Frame() => m_host.RunFrames(1);

    /// <summary>The refill and the walk without the rest of the frame (at the last frame's time step).</summary>
    [Benchmark]
    public void Walk()
    {
        m_refill.Fill();
        BulletsManager.UpdateInternalAll();
    }
}
