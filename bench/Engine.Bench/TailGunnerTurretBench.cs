/*
 * Builds a running level in Setup, then measures single host frames of it in one of two modes.
 * Setup boots the level through the host's scene catalogue, unpauses it, places the enemies around
 * wherever the player then is and, for the turret case, adds the rig and turrets before switching
 * the gameplay mode. It then runs 600 frames and throws unless the steps to be measured can be
 * seen working. Frame advances that same level on each call, so state carries over from one
 * measurement to the next.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of a level with 100 registered enemies around a player steered by a weaving finger:
/// in the aircraft mode, against the same level in the tail-gunner mode (the rig's aiming step) with 10
/// player turrets choosing targets among the enemies. Neither allocates per frame.
/// </summary>
[MemoryDiagnoser]
public class TailGunnerTurretBench
{
    private EngineHost m_host = null!;
    /// <summary>
    /// Filled only in the turret case and read only by Setup's closing check; otherwise it stays
    /// empty.
    /// </summary>
    private TurretPlayer[] m_turrets = [];

    [Params(false, true)]
    public bool TailGunnerAndTurrets;

    [GlobalSetup]
    public void Setup()
    {
        // Game state lives in statics that outlast a host, so they are reset before this host is
        // built, and again in Cleanup once it is disposed.
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { Device = DeviceProfile.PhonePortrait });
        var catalogue = m_host.RequireModule<SceneCatalogue>();
        catalogue.Register(globals.GlobalPlayerDataScene, _ => new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>());
        // The level has to be registered under this name before Boot asks for it below.
        catalogue.Register("bench_level", _ =>
        {
            var g = new SceneObject("globals");
            g.AddComponent<globals>();
            new SceneObject("Cell") { Tag = "Cell" };
            var rig = new SceneObject("camera_rig");
            rig.AddComponent<Animation>(a => a.PlayAutomatically = false);
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.SetParent(rig.Transform, false);
            cam.AddComponent<Camera>();
            // A still camera keeps the enemies in the turrets' range for the whole run.
            cam.AddComponent<camera_movement>(c => c.speed = 0f);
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
        m_host.RequireModule<InputModule>().Source = new PlayerStepBench.WeavingFinger();
        m_host.RunFrames(10);

        // Read after the warm-up frames, so enemies and turret heads are placed around one fixed
        // point even though the player goes on being steered.
        var centre = player_controller.s_player_pos;
        for (int i = 0; i < 100; i++)
        {
            var enemy = new SceneObject("enemy" + i);
            // Angles step by 0.37 radians while the radius grows from 20 to 119, around a point 40
            // units ahead of the player in z. Enemy 0, for example, lands at centre + (20, 0, 40).
            float a = i * 0.37f;
            enemy.Transform.Position = centre + new Vector3(Mathf.Cos(a) * (20f + i), 0f, 40f + Mathf.Sin(a) * (20f + i));
            // A negative result means the enemy was not registered, and the run would then measure
            // fewer than 100.
            if (globals.s_instance!.AddEnemy(enemy, null, null, eActiveEnemyType.AET_ENEMY_AIR) < 0)
                throw new InvalidOperationException("The enemy registry is full.");
        }

        if (TailGunnerAndTurrets)
        {
            var so = new SceneObject("tail_gunner_rig");
            var tg_cam = new SceneObject("tg_camera");
            tg_cam.Transform.SetParent(so.Transform, false);
            tg_cam.AddComponent<Camera>();
            var gun = new SceneObject("gun");
            gun.Transform.SetParent(so.Transform, false);
            var tg = so.AddComponent<TailGunnerController>(t =>
            {
                t.camera_trans = tg_cam.Transform;
                t.canon_trans = gun.Transform;
            });
            m_turrets = new TurretPlayer[10];
            for (int i = 0; i < m_turrets.Length; i++)
            {
                var turret = new SceneObject("turret" + i);
                var head = new SceneObject("head" + i);
                // The ten heads stand in a row 10 units apart, from x = -45 to x = 45 about the
                // centre.
                head.Transform.Position = centre + new Vector3(-45f + 10f * i, 0f, 20f);
                var weapons = new SceneObject("turret_weapons" + i);
                m_turrets[i] = turret.AddComponent<TurretPlayer>(t =>
                {
                    t.turret_trans = head.Transform;
                    t.weapons_go = weapons;
                    t.smooth_time = 0.2f;
                    t.smooth_max_speed = 180f;
                });
            }
            m_host.RunFrames(1);
            tg.TailGunnerActivate(true, eSpecialWeaponType.SW_SUPER_TAIL_GUNNER);
        }
        m_host.RunFrames(600);

        // The steps must run as measured, or the figure means nothing.
        if (BulletsManager.s_update_cnt < 590)
            throw new InvalidOperationException("The player's step is not running.");
        if (TailGunnerAndTurrets)
        {
            // The camera position must differ after one more frame: an unchanged value is taken to
            // mean the aiming step did not run.
            var before = TailGunnerController.s_last_cam_pos;
            m_host.RunFrames(1);
            if (globals.s_gameplay_type != (int)eGameplayType.GT_TAIL_GUNNER || TailGunnerController.s_last_cam_pos == before)
                throw new InvalidOperationException("The tail-gunner aiming step is not running.");
            foreach (var t in m_turrets)
            {
                // Each turret needs at least one target and an active weapons object, otherwise
                // the frame would leave out the target work being measured.
                if (t.m_targets_cnt == 0 || !t.weapons_go!.ActiveSelf)
                    throw new InvalidOperationException("A turret has no target.");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        RunStatics.ResetAll();
    }

    [Benchmark]
    public void Frame() => m_host.RunFrame();
}
