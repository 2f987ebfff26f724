/*
 * Plays a whole fight: a level with the player's cannon, and a wave of four pooled planes that is
 * fired when the camera reaches its trigger. Build creates the level, the wave and the gun and
 * lays the flight path in front of the aircraft; the test then runs frames until the shells have
 * brought down the last plane. Spawns are read from the static list of SpawnProbe and death
 * reports from a probe on the wave object. PlaneTemplate, Crossing and SpawnProbe are also used by
 * other wave tests.
 */
namespace Game.Tests.Enemies;

/// <summary>Counts the wave's death reports on its own object.</summary>
public sealed class DeathReportProbe : Behaviour
{
    public int Reports;

    public void OnSpawnedDestroyed() => Reports++;
}

/// <summary>Notes the frame of every spawn of the unit it sits on.</summary>
public sealed class SpawnProbe : Behaviour
{
    /// <summary>
    /// The list is static because the probe sits on pooled copies of a template, which a test can't
    /// reach before they spawn. It outlives a test, so each test class that reads it must clear it
    /// first.
    /// </summary>
    public static readonly List<(int Frame, SceneObject Unit)> Spawns = new();

    public void OnSpawn() => Spawns.Add((Time.FrameCount, SceneObject));
}

/// <summary>The first fight: a level with the player's cannon meets a four-plane wave that crosses ahead.</summary>
public class AttackWaveFightTests : GameTest
{
    public AttackWaveFightTests() => SpawnProbe.Spawns.Clear();

    public sealed record Fight(PlayerFixture Level, attack_spline Wave, DeathReportProbe Reports, Trigger Counter, EnemyInfo Template);

    /// <summary>A plane template: body on the enemy layer with its path, health and behaviour, and a camera collider.</summary>
    public static SceneObject PlaneTemplate(string name, float health = 10f, int cnt = 4, bool collider = true)
    {
        // The root stands for the pooled unit and the body below it flies and gets hit. The wave
        // can thus shift a unit by moving its root while the path moves the body.
        var root = SceneObject.CreateLiveTemplate(name);
        var body = SceneObject.CreateTemplate("plane");
        body.Layer = Layers.ENEMY;
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<Animation>(a => a.PlayAutomatically = false);
        body.AddComponent<SphereCollider>(c => c.Radius = 3f);
        body.AddComponent<destroyable>(d =>
        {
            d.is_plane = true;
            d.health = health;
            d.on_spawned_destroyed = true;
        });
        body.AddComponent<SplineControllerEx>();
        body.AddComponent<ai_controller_spline>();
        body.AddComponent<SpawnProbe>();
        SceneObject? cc = null;
        if (collider)
        {
            cc = SceneObject.CreateTemplate("camera_collider");
            cc.Layer = Layers.PROJ_COLLIDER;
            cc.Transform.SetParent(body.Transform, false);
            cc.AddComponent<SphereCollider>(c => c.Radius = 8f);
            cc.AddComponent<camera_collider>();
        }
        // EnemyInfo is added last because it needs the finished body and the camera collider.
        // Without a collider its reference stays null.
        root.AddComponent<EnemyInfo>(e =>
        {
            e.enemy_cnt = cnt;
            e.enemy_type = eEnemyType.AIRPLANE;
            e.child_obj = body;
            e.camera_collider_obj = cc;
        });
        return root;
    }

    /// <summary>A clip that crosses the view from left to right over 6 s while riding ahead with the camera.</summary>
    public static AnimationClip Crossing(float camera_speed) =>
        ClipOf("anim_1", AnimationCurve.Linear(0f, -60f, 6f, 60f), AnimationCurve.Linear(0f, 0f, 6f, 6f * camera_speed));

    /// <summary>
    /// A null curve is passed for y, so the clip describes movement in x and z only.
    /// </summary>
    private static AnimationClip ClipOf(string name, AnimationCurve x, AnimationCurve z)
    {
        var clip = new AnimationClip(name);
        clip.SetLocalPositionCurves("", x, null, z);
        return clip;
    }

    /// <summary>The player's cannon: one muzzle at the nose firing a pooled shell ahead.</summary>
    public static weapons PlayerCannon(SceneObject plane)
    {
        var shell = SceneObject.CreateTemplate("shell", false);
        shell.Layer = Layers.PLAYER;
        shell.AddComponent<bullet>(b =>
        {
            b.speed = 250f;
            b.damage = 10f;
            b.hit_radius = 2f;
            // The shell can hit the planes' bodies and also their camera colliders, which lie at
            // the player's height.
            b.layer_mask = 1 << Layers.ENEMY | 1 << Layers.PROJ_COLLIDER;
        });
        var pool = new SceneObject("shells").AddComponent<BulletsManager>(p =>
        {
            p.bullet_prefab = shell;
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
            w.first_shoot_delay = 0.1f;
        });
    }

    /// <summary>The level's bonus manager, which notes the drop requests of the waves.</summary>
    private BonusRequestRecorder m_bonuses = null!;

    private Fight Build(float ahead_z = 80f, float below = 12f)
    {
        // These locals are filled in by level.Extra while the level boots. They are null until
        // level.Boot has returned, so nothing may read them earlier.
        attack_spline wave = null!;
        Trigger counter = null!;
        DeathReportProbe reports = null!;
        SceneObject origin = null!;
        var level = new PlayerFixture();
        level.Extra = () =>
        {
            m_bonuses = BonusRequestRecorder.Place();
            var template = PlaneTemplate("fighter_template");
            var wave_obj = new SceneObject("wave") { Layer = camera_movement.TriggerLayer };
            wave_obj.Transform.Position = new Vector3(0f, 0f, 60f);
            origin = new SceneObject("origin");
            origin.Transform.SetParent(wave_obj.Transform, false);
            wave = wave_obj.AddComponent<attack_spline>(w =>
            {
                // The wave refers to the controller on the template's body, not to its root;
                // GetEnemyInfo leads from there to the pool.
                w.attacker = template.Transform.GetChild(0).SceneObject.GetComponent<SplineControllerEx>();
                w.attacker_count = 4;
                w.spawn_delay = 0.5f;
                // The clip crosses 120 units in 6 s, which is 20 per second sideways, and its z
                // grows at the camera's speed, so the planes keep their distance ahead.
                w.anim_clip = Crossing(level.Speed);
                w.bonus_type = eBonusType.BONUS_WEAPON;
                w.pos_shift = new Vector3(10f, 0f, 0f);
                w.rot_shift = new Vector3(0f, 5f, 0f);
            });
            counter = wave_obj.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnSpawnedDestroyed);
            reports = wave_obj.AddComponent<DeathReportProbe>();
        };
        level.Boot(Host);
        PlayerFixture.Resume();
        Host.RunFrames(1);
        // The gun hangs on the player's model, which can be used once the level has booted. It
        // gets one frame before shooting is switched on.
        var gun = PlayerCannon(level.Model!.SceneObject);
        Host.RunFrames(1);
        gun.EnableShooting(true);
        // The units fly below the flight plane, a little ahead of the aircraft when the camera reaches the wave.
        var player = level.Player!.Transform.Position;
        // The way the camera still has to go until the wave fires. The player is taken to advance
        // by as much, so the path is laid ahead of where he will be and not of where he is now.
        // With the camera at z = 10 it would be 60 - 10 = 50.
        float travel = wave.Transform.Position.z - camera_movement.s_camera_pos.z;
        origin.Transform.Position = new Vector3(player.x - 15f, player_controller.s_player_height - below, player.z + travel + ahead_z);
        var info = wave.attacker!.GetEnemyInfo()!;
        return new Fight(level, wave, reports, counter, info);
    }

    [Fact]
    public void TheCannonShootsDownAFourPlaneWaveThatReportsEveryDeathAndDropsItsBonusAtTheLast()
    {
        var f = Build();
        int frames = 0;
        // The wave is not fired by hand: the loop waits up to 600 frames for the camera to reach
        // it. The limit keeps a wave that doesn't start from hanging the test.
        while (SpawnProbe.Spawns.Count == 0 && frames++ < 600)
            Host.RunFrames(1);
        int fired_at = SpawnProbe.Spawns[0].Frame;
        // Three gaps of 30 frames end exactly at frame 90, so the fourth unit appears in the last
        // frame run here.
        Host.RunFrames(90);
        // One unit every 0.5 s: 30 frames apart from the trigger's frame on.
        Assert.Equal([0, 30, 60, 90], SpawnProbe.Spawns.Select(s => s.Frame - fired_at));
        var units = SpawnProbe.Spawns.Select(s => s.Unit).Distinct().ToList();
        Assert.Equal(4, units.Count);
        // The shifts show on the roots, since the bodies are moved by their clips at the same
        // time.
        var roots = units.Select(u => u.Transform.Parent!).ToList();
        for (int k = 1; k < 4; k++)
        {
            // Unit k stands k steps away from the first: the last one is 30 units aside and turned
            // by 15 degrees.
            var step = roots[k].Position - roots[0].Position;
            Assert.Equal(10f * k, step.x, 3);
            Assert.Equal(0f, step.y, 3);
            Assert.Equal(5f * k, roots[k].Rotation.eulerAngles.y, 2);
        }
        // Every unit flying now is a registered air enemy whose collider lies on the flight plane.
        var flying = units.Where(u => u.GetComponent<ai_controller_spline>()!.IsAlive).ToList();
        Assert.NotEmpty(flying);
        Assert.Equal(flying.Count, globals.s_instance!.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_AIR));
        Host.RunFrames(1);
        // A unit may be shot during the extra frame, so the ones switched off since then are left
        // out.
        Assert.All(flying.Where(u => u.ActiveInHierarchy), u =>
        {
            // Child 0 is the camera collider. It must lie at the player's height although the body
            // flies lower, because level shots would pass over the body.
            Assert.Equal(player_controller.s_player_height, u.Transform.GetChild(0).Position.y, 3);
            Assert.NotEqual(player_controller.s_player_height, u.Transform.Position.y);
        });

        int guard = 0;
        // At most 900 frames, 15 s, are given to the fight; if a plane survives, the count below
        // fails instead of the loop running on.
        while (f.Wave.AliveCount > 0 && guard++ < 900)
            Host.RunFrames(1);
        Host.RunFrames(2);

        Assert.Equal(0, f.Wave.AliveCount);
        Assert.Equal(4, f.Reports.Reports);
        Assert.Equal(eBonusType.BONUS_WEAPON, m_bonuses.LastType);
        Assert.Equal(1, Stats.GetLevelStats().GetValue(eEnemyType.FORMATION));
        Assert.Equal(4, Stats.GetLevelStats().GetValue(eEnemyType.AIRPLANE));
        Assert.Equal(0, globals.s_instance!.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_ALL));
        Assert.Equal(0, EnemyManager.s_instance!.GetActiveEnemyCnt());
        // After the fight the pool must hold its four units again, each of them switched off.
        var pool = f.Template.m_enemy_array!;
        Assert.Equal(4, pool.m_enemy_cnt);
        Assert.All(pool.m_enemy_list, e => Assert.False(e!.SceneObject.ActiveSelf));
    }
}
