using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One mission frame at the game's caps: the level camera, the player with its cannon firing piercing
/// shells through the wave, so that the live list holds its 100 bullets in every frame, <see cref="Units"/>
/// pooled units of one wave on their path clip with their hit colliders on the flight plane, the 20 sound
/// voices busy and 20 particle emitters holding about 2,000 particles. Time and bytes per frame as the wave
/// grows; the set-up and the cleanup fail when the shells hit no unit (in the set-up's last 60 frames, in the
/// timed frames), the cleanup says how many shells the timed frames held and their hits a frame, and fails
/// when a frame held fewer than 100.
/// </summary>
[MemoryDiagnoser]
public class CapsSceneBench
{
    private const int Shells = 100;

    private string m_folder = "";
    private EngineHost m_host = null!;
    // Live shells at the end of each frame after the set-up, and the hits they made.
    private int m_fewestShells;
    private long m_shellSum;
    private long m_shellFrames;
    private int m_hitsBefore;

    [Params(10, 25, 50, 100)]
    public int Units;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "caps-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { Device = DeviceProfile.PhonePortrait, DataPath = m_folder });
        var catalogue = m_host.RequireModule<SceneCatalogue>();
        catalogue.Register(globals.GlobalPlayerDataScene, _ => new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>());
        weapons? gun = null;
        int units = Units;
        catalogue.Register("caps_level", _ =>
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
            Wave(units);
            Emitters();
        });
        catalogue.Boot("caps_level");
        m_host.RunFrames(3);
        globals.WorldPause(false);
        m_host.RunFrames(2);
        gun!.EnableShooting(true);
        BusyVoices();
        m_host.RunFrames(540);
        int hits = bullet.s_hit_cnt;
        m_host.RunFrames(60);
        if (EnemyManager.s_instance!.GetActiveEnemyCnt() != units || BulletsManager.s_active_bullets_cnt != Shells)
            throw new InvalidOperationException("Expected " + units + " active units and " + Shells + " live shells, not "
                + EnemyManager.s_instance!.GetActiveEnemyCnt() + " and " + BulletsManager.s_active_bullets_cnt);
        if (bullet.s_hit_cnt == hits)
            throw new InvalidOperationException("The shells hit none of the " + units + " units in the last 60 frames of the set-up: they miss the wave");
        m_fewestShells = int.MaxValue;
        m_shellFrames = 0;
        m_shellSum = 0;
        m_hitsBefore = bullet.s_hit_cnt;
    }

    // Four muzzles at 60 shots a second, a volley a frame, keep the live list full at every frame's end: it fills
    // in 25 frames, a shell lives 48 (200 / 250 s), and the volley of the frame in which four shells end takes
    // their places (the cannon fires after the bullets' pass; the shots while the list is full are dropped).
    private static weapons Cannon(SceneObject plane)
    {
        var shell = SceneObject.CreateTemplate("shell", false);
        shell.Layer = Layers.PLAYER;
        shell.AddComponent<bullet>(b =>
        {
            b.speed = 250f;
            b.damage = 1f;
            b.hit_radius = 2f;
            // Piercing: a shell that hits a unit flies on, so hits do not empty the live list.
            b.stop_on_hit = false;
            b.layer_mask = 1 << Layers.ENEMY | 1 << Layers.PROJ_COLLIDER;
        });
        var pool = new SceneObject("shells").AddComponent<BulletsManager>(p =>
        {
            p.bullet_prefab = shell;
            p.bullets_cnt = Shells;
        });
        var gun = new SceneObject("main_gun") { Layer = Layers.PLAYER };
        gun.Transform.SetParent(plane.Transform, false);
        var muzzles = new Transform[4];
        for (int i = 0; i < muzzles.Length; i++)
        {
            var muzzle = new SceneObject("muzzle" + i) { Layer = Layers.PLAYER };
            muzzle.Transform.SetParent(gun.Transform, false);
            muzzle.Transform.LocalPosition = new Vector3(i * 2f - 3f, 0f, 6f);
            muzzles[i] = muzzle.Transform;
        }
        return gun.AddComponent<weapons>(w =>
        {
            w.bullet_canon_mng = pool;
            w.cannon_list = muzzles;
            w.cannon_firerate = 60f;
        });
    }

    private static void Wave(int units)
    {
        var path = AttackWaveBench.FighterTemplate(units);
        // A path far longer than a benchmark's frames, so the wave is still in the air at the last one.
        var clip = new AnimationClip("ride") { WrapMode = WrapMode.Loop };
        clip.SetLocalPositionCurves("", AnimationCurve.Linear(0f, -40f, 100000f, 40f), null, AnimationCurve.Linear(0f, 0f, 100000f, 3000000f));
        var wave = new SceneObject("wave") { Layer = camera_movement.TriggerLayer };
        wave.Transform.Position = new Vector3(0f, 0f, 5f);
        var origin = new SceneObject("origin");
        origin.Transform.SetParent(wave.Transform, false);
        // The formation flies on the flight plane about 18 ahead of the player, its units 0.82 apart across
        // it: from here its middle crosses the four muzzles' lanes (x -3 to 3), so the shells fly through it.
        origin.Transform.Position = new Vector3(24f - 0.41f * (units - 1), 45f, 60f);
        wave.AddComponent<attack_spline>(w =>
        {
            w.attacker = path;
            w.attacker_count = units;
            w.spawn_delay = 0.01f;
            w.anim_clip = clip;
            w.pos_shift = new Vector3(1f, 0f, 0.3f);
        });
    }

    // 20 emitters of 50 particles a second living 2 s: 100 each once full.
    private static void Emitters()
    {
        for (int i = 0; i < 20; i++)
        {
            var so = new SceneObject("emitter" + i);
            so.Transform.Position = new Vector3(i * 3f, 0f, 40f);
            so.AddComponent<ParticleEmitter>(x =>
            {
                x.MinEmission = x.MaxEmission = 50f;
                x.MinEnergy = x.MaxEnergy = 2f;
                x.LocalVelocity = new Vector3(0f, 0f, 10f);
                x.RandomVelocity = Vector3.one;
            });
        }
    }

    // Every voice of the sound manager holds a long clip, so all 20 stay busy through the frames.
    private static void BusyVoices()
    {
        SoundManagerVek.CreateInstance();
        for (int i = 0; i < SoundManagerVek.VoiceCount; i++)
        {
            var clip = new AudioClip("engine" + i, 3600f);
            var template = new SceneObject("voice" + i).AddComponent<AudioSource>(a =>
            {
                a.PlayOnAwake = false;
                a.Clip = clip;
            });
            SoundManagerVek.Play(template);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (m_shellFrames > 0)
            Console.WriteLine("// " + Units + " units: live shells in " + m_shellFrames + " frames after the set-up: fewest " + m_fewestShells
                + ", mean " + ((double)m_shellSum / m_shellFrames).ToString("F1", culture)
                + "; hits a frame " + ((double)(bullet.s_hit_cnt - m_hitsBefore) / m_shellFrames).ToString("F1", culture));
        m_host.Dispose();
        RunStatics.ResetAll();
        Directory.Delete(m_folder, true);
        if (m_shellFrames > 0 && m_fewestShells < Shells)
            throw new InvalidOperationException("A timed frame held " + m_fewestShells + " live shells, not " + Shells);
        if (m_shellFrames > 0 && bullet.s_hit_cnt == m_hitsBefore)
            throw new InvalidOperationException("The shells hit none of the " + Units + " units in " + m_shellFrames + " timed frames: they miss the wave");
    }

    [Benchmark]
    public void Frame()
    {
        m_host.RunFrames(1);
        int live = BulletsManager.s_active_bullets_cnt;
        if (live < m_fewestShells)
            m_fewestShells = live;
        m_shellSum += live;
        m_shellFrames++;
    }
}
