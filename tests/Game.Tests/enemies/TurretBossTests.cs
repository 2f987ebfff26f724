/*
 * Plays the pyramid boss fight and its tesla variant phase by phase, checking what is switched on,
 * registered and open to damage. InitTurrets brings up the ring and InitBoss starts it fighting; a
 * second OnTurretDestroyed closes the ring and, after sphere_move_time, opens the core; a hit that
 * spends a health part closes the core, and after the same time the ring returns. Build wires the
 * parts together and Open runs the fight up to the open core. The tests send OnTurretDestroyed
 * themselves, so the turrets stay alive throughout.
 */
namespace Game.Tests.Enemies;

public class TurretBossTests : GameTest
{
    private readonly LevelFixture m_level;

    public TurretBossTests()
    {
        // A still camera keeps the ring and its core in view, where the player's shots count.
        m_level = new LevelFixture { Speed = 0f }.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
    }

    /// <summary>
    /// Turrets, Guns and Controllers share an index: gun and controller i sit together on a child
    /// of turret i.
    /// </summary>
    private sealed record Fight(boss_pyramid Boss, destroyable[] Turrets, RecordingGun[] Guns, turret_controller[] Controllers,
        MoverProbe Mover, destroyable Core, Renderer CoreSkin, weapons CoreGun, ParticleEmitter Trail);

    private static readonly Material s_core_material = new("core");

    /// <summary>
    /// The boss is built inactive and gets its parts before it wakes; then one frame runs so that a
    /// test can send messages right away. With the default of 6 parts, the boss's 100 health makes
    /// a part worth about 16.67.
    /// </summary>
    private Fight Build(bool tesla = false, int parts = 6, int turrets = 3, float move_time = 5f)
    {
        var boss_obj = new SceneObject("boss", false);
        var ts = new destroyable[turrets];
        var guns = new RecordingGun[turrets];
        var controllers = new turret_controller[turrets];
        for (int i = 0; i < turrets; i++)
        {
            var t = new SceneObject("turret" + i, false);
            t.Transform.Position = new Vector3(i * 20f - 20f, 0f, 100f);
            ts[i] = t.AddComponent<destroyable>(d => d.health = 50f);
            t.AddComponent<Target>();
            var c = new SceneObject("gun" + i);
            c.Transform.SetParent(t.Transform, false);
            guns[i] = c.AddComponent<RecordingGun>();
            // The level keeps the turrets' aiming off until the fight starts.
            controllers[i] = c.AddComponent<turret_controller>(tc => tc.Enabled = false);
        }
        var mover = new SceneObject("mover", false).AddComponent<MoverProbe>();
        var core_obj = new SceneObject("core", false);
        core_obj.Transform.Position = new Vector3(0f, 0f, 120f);
        var skin = core_obj.AddComponent<Renderer>(r => r.SharedMaterial = s_core_material);
        // Shots at the core reach the boss as its damage, as the level wires it.
        var core = core_obj.AddComponent<destroyable>(d => { d.health = 1000f; d.reflect_damage_list = [boss_obj]; });
        core_obj.AddComponent<Target>();
        var gun = new SceneObject("core_gun", false).AddComponent<weapons>();
        var trail_obj = new SceneObject("trail", false);
        // Emission is 0, so the emitter makes no particles by itself and the ones counted later
        // come from the boss.
        var trail = trail_obj.AddComponent<ParticleEmitter>(e => { e.MinEmission = 0f; e.MaxEmission = 0f; e.MinEnergy = 5f; e.MaxEnergy = 5f; });
        // Takes the base type so that the same wiring serves boss_tesla, which derives from
        // boss_pyramid.
        void Set(boss_pyramid b)
        {
            b.turret_list = ts;
            b.turret_controller_list = controllers;
            b.sphere_list = [new SceneObject("sphere", false)];
            b.sphere_move_list = [mover.SceneObject];
            b.sphere_detroyable = core;
            b.sphere_weapon = gun;
            b.lighting_trail = trail_obj;
            b.health_parts_all_cnt = parts;
            b.sphere_move_time = move_time;
        }
        boss_pyramid boss = tesla ? boss_obj.AddComponent<boss_tesla>(Set) : boss_obj.AddComponent<boss_pyramid>(Set);
        boss_obj.SetActive(true);
        Host.RunFrames(1);
        return new Fight(boss, ts, guns, controllers, mover, core, skin, gun, trail);
    }

    /// <summary>A player's hit on a part, as a bullet delivers it.</summary>
    private static void Shoot(destroyable part, float damage) => part.SceneObject.SendMessage("OnDamage", damage);

    private static bool Registered(destroyable d) => d.GetComponent<Target>()!.IsRegistered;

    /// <summary>
    /// Runs one frame per turret, since they come up one a frame, and sends InitBoss after them.
    /// The 5.1 s just passes Build's default move time of 5 s; with a longer one the core would
    /// still be shut on return.
    /// </summary>
    private void Open(Fight f)
    {
        f.Boss.SceneObject.SendMessage("InitTurrets");
        Host.RunFrames(f.Turrets.Length);
        f.Boss.SceneObject.SendMessage("InitBoss");
        f.Boss.SceneObject.SendMessage("OnTurretDestroyed");
        f.Boss.SceneObject.SendMessage("OnTurretDestroyed");
        Host.RunSeconds(5.1f);
    }

    [Fact]
    public void TurretsComeOneAFrameAndEverySecondDestroyedTurretOpensTheCoreFiveSecondsLater()
    {
        var f = Build();
        f.Boss.SceneObject.SendMessage("InitTurrets");
        Assert.True(f.Turrets[0].SceneObject.ActiveSelf);
        Assert.False(f.Turrets[1].SceneObject.ActiveSelf);
        Host.RunFrames(1);
        Assert.True(f.Turrets[1].SceneObject.ActiveSelf);
        Assert.False(f.Turrets[2].SceneObject.ActiveSelf);
        // The first turret came up with the message and the second a frame later, so one frame is
        // enough for the third and the other is spare.
        Host.RunFrames(2);
        Assert.All(f.Turrets, t => Assert.True(t.SceneObject.ActiveSelf));
        f.Boss.SceneObject.SendMessage("InitBoss");
        Assert.All(f.Turrets, t => Assert.True(Registered(t)));

        f.Boss.SceneObject.SendMessage("OnTurretDestroyed");
        Assert.False(LogLines.Contains("turret_alives"));
        Assert.True(f.Guns[0].SceneObject.ActiveSelf);
        f.Boss.SceneObject.SendMessage("OnTurretDestroyed");
        // The count is still 3 because the messages are sent by hand and the turrets are alive.
        Assert.True(LogLines.Contains("turret_alives 3"));
        Assert.All(f.Turrets, t => Assert.False(Registered(t)));
        Assert.All(f.Guns, g => Assert.False(g.SceneObject.ActiveSelf));
        Assert.Equal(["start"], f.Mover.Journal);

        // 4.9 s and then 0.2 s more bracket the 5 s move time.
        Host.RunSeconds(4.9f);
        Assert.False(f.Core.SceneObject.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.True(f.Core.SceneObject.ActiveSelf);
        Assert.True(Registered(f.Core));
        Assert.True(f.CoreGun.IsShootingEnabled());
        Assert.True(f.Boss.Enabled);
        Assert.False(f.Boss.m_invulnerable);
        Assert.Equal(3, f.Trail.ParticleCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHitThatSpendsAPartClosesTheCoreAndTheLivingTurretsThenFireInTurn(bool tesla)
    {
        var f = Build(tesla);
        Open(f);
        Assert.True(f.CoreGun.SceneObject.ActiveSelf);
        // 30 damage would leave 70, but the loss stops at the end of the part, 5 × 100 / 6 =
        // 83.33, so the hit does not eat into the next part.
        f.Boss.SceneObject.SendMessage("OnDamage", 30f);
        Assert.Equal(5, f.Boss.m_health_parts_cnt);
        Assert.Equal(5f * 100f / 6f, f.Boss.total_health, 3);
        Assert.True(LogLines.Contains("total_health "));
        Assert.True(f.Boss.m_invulnerable);
        Assert.False(f.Core.SceneObject.ActiveSelf);
        Assert.False(Registered(f.Core));
        // The gun is an object of its own: it falls silent with the closed core.
        Assert.False(f.CoreGun.SceneObject.ActiveSelf);
        Assert.False(f.Boss.Enabled);
        Assert.Equal(["start", "invert"], f.Mover.Journal);
        Host.RunFrames(1);
        Assert.False(f.Trail.SceneObject.ActiveSelf);

        // Closing the core has made the boss invulnerable, so an equal hit takes neither health
        // nor a part.
        f.Boss.SceneObject.SendMessage("OnDamage", 30f);
        Assert.Equal(5, f.Boss.m_health_parts_cnt);
        Assert.Equal(5f * 100f / 6f, f.Boss.total_health, 3);

        Host.RunSeconds(5.1f);
        for (int k = 0; k < 3; k++)
        {
            Assert.True(f.Guns[k].SceneObject.ActiveSelf);
            // Three living turrets get a rate of 1/3 each and delays of 1, 2 and 3, which staggers
            // their shots.
            Assert.Equal(1f / 3f, f.Guns[k].Firerate, 4);
            Assert.Equal(k + 1f, f.Guns[k].ShootDelay);
            Assert.True(Registered(f.Turrets[k]));
        }
    }

    [Fact]
    public void ShotsHurtTheTurretsOnlyInTheTurretPhaseAndTheCoreOnlyWhileOpen()
    {
        var hud = new HudFixture().Build(active: true);
        // A move time other than the default shows that both waits follow sphere_move_time.
        var f = Build(move_time: 3f);
        f.Boss.SceneObject.SendMessage("InitTurrets");
        Host.RunFrames(f.Turrets.Length);
        // The turrets are up but InitBoss has not run, so the hit must not count.
        Shoot(f.Turrets[0], 10f);
        Assert.Equal(50f, f.Turrets[0].GetHealth());
        Assert.All(f.Controllers, c => Assert.False(c.Enabled));

        f.Boss.SceneObject.SendMessage("InitBoss");
        Assert.All(f.Controllers, c => Assert.True(c.Enabled));
        Shoot(f.Turrets[0], 10f);
        Assert.Equal(40f, f.Turrets[0].GetHealth());

        // The second turret down opens the core: the ring shrugs off shots from then on.
        f.Boss.SceneObject.SendMessage("OnTurretDestroyed");
        f.Boss.SceneObject.SendMessage("OnTurretDestroyed");
        Shoot(f.Turrets[1], 10f);
        Assert.Equal(50f, f.Turrets[1].GetHealth());
        Host.RunSeconds(3.1f);
        Shoot(f.Core, 10f);
        Assert.Equal(990f, f.Core.GetHealth());
        // The core passes its 10 damage on to the boss: 100 becomes 90.
        Assert.Equal(90f, f.Boss.total_health, 3);
        Assert.Contains(hud.Hud.EnemyHealthBars, b => b.m_enemy_destroyable == f.Core);

        // Ten more spend the first part: the core closes, takes no more hits and loses its health bar.
        Shoot(f.Core, 10f);
        Assert.Equal(5, f.Boss.m_health_parts_cnt);
        Shoot(f.Core, 10f);
        // Two of the three hits counted: 1000 - 20 = 980. The second took the boss to 80, below
        // the 83.33 where the first part ends.
        Assert.Equal(980f, f.Core.GetHealth());
        Assert.DoesNotContain(hud.Hud.EnemyHealthBars, b => b.m_enemy_destroyable == f.Core);

        // The ring comes back only once the core has had its move time to close.
        Host.RunSeconds(2.9f);
        Assert.All(f.Guns, g => Assert.False(g.SceneObject.ActiveSelf));
        Shoot(f.Turrets[2], 10f);
        Assert.Equal(50f, f.Turrets[2].GetHealth());
        Host.RunSeconds(0.2f);
        Assert.All(f.Guns, g => Assert.True(g.SceneObject.ActiveSelf));
        Shoot(f.Turrets[2], 10f);
        Assert.Equal(40f, f.Turrets[2].GetHealth());

        // Opened again, the core takes hits again.
        f.Boss.SceneObject.SendMessage("OnTurretDestroyed");
        f.Boss.SceneObject.SendMessage("OnTurretDestroyed");
        Host.RunSeconds(3.1f);
        Shoot(f.Core, 10f);
        Assert.Equal(970f, f.Core.GetHealth());
        // Counting goes on from the part's end, 83.33 - 10 = 73.33, and not from the 80 that the
        // raw hits would leave.
        Assert.Equal(5f * 100f / 6f - 10f, f.Boss.total_health, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACoreClosedMidFlashReopensWithItsOwnMaterial(bool tesla)
    {
        var f = Build(tesla);
        Open(f);
        Assert.Same(s_core_material, f.CoreSkin.SharedMaterial);
        // Stands for a hit flash cut short by the closing; without the restore the core would
        // reopen in the flash material.
        f.CoreSkin.SharedMaterial = new Material("flash");
        f.Boss.SceneObject.SendMessage("OnDamage", 30f);
        Assert.Same(s_core_material, f.CoreSkin.SharedMaterial);

        Host.RunSeconds(5.1f);
        f.Boss.SceneObject.SendMessage("OnTurretDestroyed");
        f.Boss.SceneObject.SendMessage("OnTurretDestroyed");
        Host.RunSeconds(5.1f);
        Assert.True(f.Core.SceneObject.ActiveSelf);
        Assert.Same(s_core_material, f.CoreSkin.SharedMaterial);
    }

    [Fact]
    public void TheLastPartDestroysTheCoreAndLaterDamageIsIgnored()
    {
        // With one part, 150 damage outweighs the whole of the boss's health, so this hit ends the
        // fight.
        var f = Build(parts: 1);
        Open(f);
        f.Boss.SceneObject.SendMessage("OnDamage", 150f);
        Assert.True(f.Core.IsDestroyed());
        Assert.Equal(0, f.Boss.m_health_parts_cnt);
        Assert.False(f.Boss.Enabled);
        Assert.False(f.CoreGun.SceneObject.ActiveSelf);
        // Taken after the fatal hit, so an equal count later proves that the extra damage logged
        // nothing.
        int lines = LogLines.Entries.Count(e => e.Text.StartsWith("total_health ", StringComparison.Ordinal));

        f.Boss.SceneObject.SendMessage("OnDamage", 10f);
        // Longer than the 5 s move time, so a closing core would have had time to show; the
        // mover's journal holds no invert.
        Host.RunSeconds(6f);
        Assert.Equal(0, f.Boss.m_health_parts_cnt);
        Assert.Equal(lines, LogLines.Entries.Count(e => e.Text.StartsWith("total_health ", StringComparison.Ordinal)));
        Assert.Equal(["start"], f.Mover.Journal);
    }
}

/// <summary>A mover that notes the movements it is told to make.</summary>
public sealed class MoverProbe : Behaviour
{
    public List<string> Journal = new();

    /// <summary>
    /// The boss gets this object as a plain SceneObject, so the method names are what it reaches
    /// the probe by and must stay as they are.
    /// </summary>
    public void StartMovement() => Journal.Add("start");

    public void InvertMovement() => Journal.Add("invert");
}

/// <summary>A turret's gun that notes its fire rate and first-shot delay.</summary>
public sealed class RecordingGun : Behaviour
{
    public float Firerate;
    public float ShootDelay;

    /// <summary>
    /// Stores the value and fires nothing, so the tests can read what the boss handed to each
    /// turret.
    /// </summary>
    public void SetFirerate(float _rate) => Firerate = _rate;

    public void SetShootDelay(float _delay) => ShootDelay = _delay;
}
