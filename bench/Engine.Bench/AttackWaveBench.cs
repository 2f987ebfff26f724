/*
 * Measures a whole engine frame of a level under fire. Setup registers a scene builder with the
 * catalogue, boots it, lifts the world pause, turns on the gun and runs 600 frames, so that timing
 * starts with the wave out and the gun already firing. Cannon and Wave build the two sides inside
 * that builder, and FighterTemplate supplies the unit the wave is given. Each timed frame carries
 * on from the one before, in a world held by the host and the game's statics.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of the first fight at full size: the level camera, the player with its cannon firing,
/// and a wave of 100 active units from one pool flying their path clip below the flight height, each
/// with its hit collider projected onto the flight plane after the player's step.
/// </summary>
[MemoryDiagnoser]
public class AttackWaveBench
{
    private EngineHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { Device = DeviceProfile.PhonePortrait });
        var catalogue = m_host.RequireModule<SceneCatalogue>();
        catalogue.Register(globals.GlobalPlayerDataScene, _ => new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>());
        // Filled in by the scene builder below, so it holds a gun only once the catalogue has
        // built the level.
        weapons? gun = null;
        catalogue.Register("bench_level", _ =>
        {
            new SceneObject("globals").AddComponent<globals>();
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
            gun = Cannon(plane);
            Wave();
        });
        catalogue.Boot("bench_level");
        m_host.RunFrames(3);
        globals.WorldPause(false);
        m_host.RunFrames(2);
        gun!.EnableShooting(true);
        m_host.RunFrames(600);
        // Stops the run if the load is not the intended one: lost units or a silent gun would give
        // a figure for a lighter frame.
        if (EnemyManager.s_instance!.GetActiveEnemyCnt() != 100 || bullet.s_fired_cnt == 0)
            throw new InvalidOperationException("Expected 100 active units under fire");
    }

    private static weapons Cannon(SceneObject plane)
    {
        var shell = SceneObject.CreateTemplate("shell", false);
        shell.Layer = Layers.PLAYER;
        shell.AddComponent<bullet>(b =>
        {
            b.speed = 250f;
            b.damage = 1f;
            b.hit_radius = 2f;
            // Shift binds tighter than |, so this is two layer bits: the unit's body and its
            // projected hit collider.
            b.layer_mask = 1 << Layers.ENEMY | 1 << Layers.PROJ_COLLIDER;
        });
        var pool = new SceneObject("shells").AddComponent<BulletsManager>(p =>
        {
            p.bullet_prefab = shell;
            // One muzzle at 8 shots a second, with shells living 200 / 250 = 0.8 s, keeps about 6
            // or 7 in flight, well within 40.
            p.bullets_cnt = 40;
        });
        var gun = new SceneObject("main_gun") { Layer = Layers.PLAYER };
        gun.Transform.SetParent(plane.Transform, false);
        var muzzle = new SceneObject("mid") { Layer = Layers.PLAYER };
        muzzle.Transform.SetParent(gun.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
        return gun.AddComponent<weapons>(w =>
        {
            w.bullet_canon_mng = pool;
            w.cannon_list = [muzzle.Transform];
            w.cannon_firerate = 8f;
        });
    }

    /// <summary>A pooled fighter template of the given pool size: path controller, unit, destructible and hit collider.</summary>
    internal static SplineControllerEx FighterTemplate(int units)
    {
        var root = SceneObject.CreateLiveTemplate("fighter");
        var body = SceneObject.CreateTemplate("body");
        body.Layer = Layers.ENEMY;
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<Animation>(a => a.PlayAutomatically = false);
        body.AddComponent<destroyable>(d =>
        {
            d.is_plane = true;
            // Against 1 damage a hit this keeps units from dying under fire, so the count can stay
            // at 100 from frame to frame.
            d.health = 1e9f;
            d.on_spawned_destroyed = true;
        });
        var path = body.AddComponent<SplineControllerEx>();
        body.AddComponent<ai_controller_spline>();
        var cc = SceneObject.CreateTemplate("camera_collider");
        cc.Layer = Layers.PROJ_COLLIDER;
        cc.Transform.SetParent(body.Transform, false);
        cc.AddComponent<SphereCollider>(c => c.Radius = 6f);
        cc.AddComponent<camera_collider>();
        root.AddComponent<EnemyInfo>(e =>
        {
            e.enemy_cnt = units;
            e.enemy_type = eEnemyType.AIRPLANE;
            e.child_obj = body;
            e.camera_collider_obj = cc;
        });
        // The caller gets the controller on the child body, not the root, because attack_spline
        // takes that component as its attacker.
        return path;
    }

    private static void Wave()
    {
        var path = FighterTemplate(100);
        var clip = new AnimationClip("ride") { WrapMode = WrapMode.Loop };
        // Along z the clip covers 30000 in 1000 s, 30 a second like the camera's speed, so the
        // wave keeps pace with the view; x drifts only 0.08 a second and y has no curve.
        clip.SetLocalPositionCurves("", AnimationCurve.Linear(0f, -40f, 1000f, 40f), null, AnimationCurve.Linear(0f, 0f, 1000f, 30000f));
        var wave = new SceneObject("wave") { Layer = camera_movement.TriggerLayer };
        wave.Transform.Position = new Vector3(0f, 0f, 5f);
        var origin = new SceneObject("origin");
        origin.Transform.SetParent(wave.Transform, false);
        // Set in world space after parenting, so under a wave at z 5 the local offset becomes
        // (-50, 45, 55); y 45 is 15 below the player's 60.
        origin.Transform.Position = new Vector3(-50f, 45f, 60f);
        wave.AddComponent<attack_spline>(w =>
        {
            w.attacker = path;
            w.attacker_count = 100;
            w.spawn_delay = 0.01f;
            w.anim_clip = clip;
            w.pos_shift = new Vector3(1f, 0f, 0.3f);
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, so that whatever its teardown writes to the statics is cleared too.
        m_host.Dispose();
        RunStatics.ResetAll();
    }

    /// <summary>One frame: the player's step with the 100 units and their colliders, the cannon and its shells.</summary>
    [Benchmark]
    public void Frame() => m_host.RunFrames(1);
}
