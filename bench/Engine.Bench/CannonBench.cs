using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// 20 player cannons of 3 muzzles at 8 volleys a second from one pooled bullet template, the
/// bullets walked every frame. One frame is the figure; <see cref="Volley"/> is one volley alone.
/// </summary>
[MemoryDiagnoser]
public class CannonBench
{
    private EngineHost m_host = null!;
    private weapons[] m_cannons = null!;

    private sealed class Walker : Behaviour
    {
        protected override void Update() => BulletsManager.UpdateInternalAll();
    }

    [GlobalSetup]
    public void Setup()
    {
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { Device = DeviceProfile.PhonePortrait });
        new SceneObject("walker").AddComponent<Walker>();
        var shot = SceneObject.CreateTemplate("shot", false);
        shot.Layer = Layers.PLAYER;
        shot.AddComponent<bullet>(b => { b.speed = 200f; b.layer_mask = 1 << Layers.ENEMY; });
        var pool = new SceneObject("pool").AddComponent<BulletsManager>(p => { p.bullet_prefab = shot; p.bullets_cnt = 100; });
        m_cannons = new weapons[20];
        for (int i = 0; i < m_cannons.Length; i++)
        {
            var gun = new SceneObject("gun") { Layer = Layers.PLAYER };
            gun.Transform.Position = new Vector3(i * 4f, 0f, 0f);
            var muzzles = new Transform?[3];
            for (int m = 0; m < 3; m++)
            {
                var t = new SceneObject("muzzle").Transform;
                t.SetParent(gun.Transform, false);
                t.LocalPosition = new Vector3(m, 0f, 0f);
                muzzles[m] = t;
            }
            m_cannons[i] = gun.AddComponent<weapons>(w => { w.bullet_canon_mng = pool; w.cannon_list = muzzles; w.first_shoot_delay = 0.1f * (i % 5); });
        }
        m_host.RunFrames(1);
        foreach (var c in m_cannons)
            c.EnableShooting(true);
        m_host.RunFrames(600);
        if (bullet.s_fired_cnt == 0)
            throw new InvalidOperationException("The cannons are not firing");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        RunStatics.ResetAll();
    }

    /// <summary>One frame: the cannons' due volleys and the walk of the live bullets.</summary>
    [Benchmark]
    public void Frame() => m_host.RunFrames(1);

    /// <summary>One volley of one cannon (three pooled shots).</summary>
    [Benchmark]
    public void Volley() => m_cannons[0].OnCannonFire();
}
