/*
 * Plays the special weapon kinds (generic, flamethrower, particles and bomb) through activation,
 * timed runs, second attacks and damage hand-out, and checks the state they leave behind. A test
 * builds a small tree of scene objects, adds the weapon component to it, calls the weapon and
 * moves the game clock on with Host.RunSeconds. Probe components on the driven objects record what
 * the weapon sends them, so results are read from the probes as well as from the weapon. Level
 * records must be in the tree before a generic weapon is added, because its list is read right
 * after that. Tests that need a player and a running main weapon start with Boot, while others use
 * a bare tree or a player fixture.
 */
using static Game.Tests.WeaponKit;

namespace Game.Tests;

/// <summary>Notes, in order, the messages a weapon kind sends to the objects it drives.</summary>
public sealed class KindProbe : Behaviour
{
    /// <summary>
    /// One entry per message, with the value appended where it matters, so a test can compare the
    /// whole list and also catch a message that is extra, repeated or out of order.
    /// </summary>
    public readonly List<string> Log = new();
    /// <summary>
    /// Starts at -1, which no test sends, so a message that never arrived cannot pass for a real
    /// value.
    /// </summary>
    public float attack_time = -1f;
    public float damage_per_second = -1f;
    public DamageUpgradeInfo? animation;

    public void OnSetAttackTime(float t)
    {
        attack_time = t;
        Log.Add("OnSetAttackTime");
    }

    public void OnSetDamagePerSecond(float v)
    {
        damage_per_second = v;
        Log.Add("OnSetDamagePerSecond");
    }

    /// <summary>
    /// Keeps the record itself as well as a log line. The invariant culture fixes the decimal sign,
    /// so the expected text is the same on every machine.
    /// </summary>
    public void OnUpgradeWeaponByAnimation(DamageUpgradeInfo info)
    {
        animation = info;
        Log.Add("OnUpgradeWeaponByAnimation " + info.damage.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ActivateWeapon() => Log.Add("ActivateWeapon");

    public void DeactivateWeapon() => Log.Add("DeactivateWeapon");

    /// <summary>
    /// Notes the ratio before the damage: a ratio of 2 and a damage of 3 end the entry with "2 3".
    /// A weapon that merely passed the escort message on would leave this entry and break an exact
    /// log comparison.
    /// </summary>
    public void OnSetSidesPlanesDamageInfo(DamageUpgradeInfo info) =>
        Log.Add("OnSetSidesPlanesDamageInfo " + info.damage_ratio.ToString(System.Globalization.CultureInfo.InvariantCulture) + " "
            + info.damage.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>A bomb cannon that notes its drops, shots and fire-rate ratios instead of firing.</summary>
public sealed class CannonProbe : weapons
{
    public int bombs;
    public readonly List<float> shots = new();
    public float firerate_ratio = -1f;

    /// <summary>
    /// An iterator body does not run when the method is called, only when the routine is first
    /// advanced. The count therefore covers drops that were really started, not calls whose result
    /// was thrown away.
    /// </summary>
    public override System.Collections.IEnumerator OnBombFire(Quaternion bomb_rot)
    {
        bombs++;
        yield break;
    }

    /// <summary>
    /// Stores the game clock instead of a count, so a test can check both the number of shots and
    /// the gaps between them.
    /// </summary>
    public override void OnCannonFire() => shots.Add(Time.GameTime);

    public override void OnSetBulletsFirerateRatio(float _ratio) => firerate_ratio = _ratio;
}

public class WeaponKindsTests : GameTest
{
    private static SceneObject Child(Transform parent, string name, bool active = true)
    {
        var so = new SceneObject(name, active);
        so.Transform.SetParent(parent, false);
        return so;
    }

    /// <summary>
    /// The probe sits on an object of its own, so it hears only what is sent to that object or down
    /// through its parents.
    /// </summary>
    private static KindProbe ProbeObject(Transform parent, string name)
    {
        var so = Child(parent, name);
        return so.AddComponent<KindProbe>();
    }

    /// <summary>The flown plane with a main cannon switched on and a temporary shield; weapons go under <c>Model</c>.</summary>
    private HealthLevel Boot(out PlayerSpecialWeapon main)
    {
        var h = new HealthLevel().Boot(Host);
        var model = h.Level.Model!;
        main = Weapon("main", eSpecialWeaponType.SW_MAIN_CANNON, eWeaponSlotType.WST_MAIN, parent: model.Transform);
        // The main cannon is entered in the model by type and in its list, and then switched on,
        // so a super weapon started later has a running main weapon to suspend and resume.
        model.weapon_1 = eSpecialWeaponType.SW_MAIN_CANNON;
        model.weapons_main = [main];
        main.ActivateWeapon();
        return h;
    }

    /// <summary>
    /// Names are compared as text without regard to case, so Level_10 comes before level_2. Three
    /// records give a highest level of 2, the last index. With no record on the weapon's own
    /// object, the common record stays null.
    /// </summary>
    [Fact]
    public void RecordsOnTheTreeBecomeLevelsInCaseBlindNameOrder()
    {
        var so = new SceneObject("laser");
        foreach (var name in new[] { "Level_10", "level_2", "Level_1" })
            Child(so.Transform, name).AddComponent<PlayerWeaponUpgradeInfo>();
        // By name this record would come first, so the expected list also proves that a record on
        // an inactive object is left out.
        Child(so.Transform, "Level_0_off", false).AddComponent<PlayerWeaponUpgradeInfo>();
        var w = so.AddComponent<PlayerSpecialWeaponGeneric>();

        Assert.Equal(new[] { "Level_1", "Level_10", "level_2" }, Array.ConvertAll(w.upgrade_info!, r => r!.Name));
        Assert.Equal(2, w.max_upgrade);
        Assert.Null(w.m_common_upgrade_info);
    }

    /// <summary>
    /// A record on the weapon's own object counts as a level too, so both cases end with three.
    /// Without it the maximum is the last index, 2. With it the larger 5 stays, a value the test
    /// never sets and which comes from the components' own defaults.
    /// </summary>
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 2)]
    public void ACommonRecordKeepsTheLargerMaximum(bool common, int expected)
    {
        var so = new SceneObject("laser");
        if (common)
            so.AddComponent<PlayerWeaponUpgradeInfo>();
        // Starts at 1 when the common record already fills one place, which keeps the total at
        // three in both cases.
        for (int i = common ? 1 : 0; i < 3; i++)
            Child(so.Transform, "L" + i).AddComponent<PlayerWeaponUpgradeInfo>();
        var w = so.AddComponent<PlayerSpecialWeaponGeneric>();
        Assert.Equal(3, w.upgrade_info!.Length);
        Assert.Equal(expected, w.max_upgrade);
    }

    /// <summary>
    /// Builds a super weapon with one level and one driven object. The level is added before the
    /// weapon so that it is found, and the driven object starts hidden so that a later check for it
    /// being visible proves the activation.
    /// </summary>
    private static PlayerSpecialWeaponGeneric Super(Transform parent, float attack_time, out KindProbe fx)
    {
        var so = Child(parent, "super");
        var level = Child(so.Transform, "Level_0");
        level.AddComponent<PlayerWeaponUpgradeInfo>();
        fx = ProbeObject(so.Transform, "beam");
        fx.SceneObject.SetActive(false);
        // A lambda may not capture an out parameter, so the settings below use this local copy.
        var probe = fx;
        return so.AddComponent<PlayerSpecialWeaponGeneric>(w =>
        {
            w.weapon_type = eSpecialWeaponType.SW_LASER;
            w.slot_type = eWeaponSlotType.WST_PASIVE;
            w.upgrade = 0;
            w.exclusive = false;
            w.super_damage = true;
            w.super_damage_ratio = 2f;
            w.player_invulnerable = true;
            w.attack_time = attack_time;
            // The null entry makes the tests cover a list with a gap, which the weapon has to step
            // over.
            w.special_weapon_gos = [probe.SceneObject, null];
        });
    }

    /// <summary>
    /// With a run of 5 s the weapon is still on at 4.9 s and off at 5.1 s, when the main weapon is
    /// back. The shield outlasts the run by a second: it is still up at 5.1 s and gone at 6.1 s.
    /// </summary>
    [Fact]
    public void ATimedSuperWeaponSuspendsTheMainWeaponAndShieldsTheRunAndOneSecond()
    {
        var h = Boot(out var main);
        var w = Super(h.Level.Model!.Transform, 5f, out var fx);
        w.InitWeapon();
        w.ActivateWeapon();

        Assert.True(w.IsWeaponActive());
        Assert.True(fx.SceneObject.ActiveSelf);
        // The exact list fixes the order, attack time before damage per second, and shows that
        // activation sends this object nothing else.
        Assert.Equal(new[] { "OnSetAttackTime", "OnSetDamagePerSecond" }, fx.Log);
        Assert.Equal((5f, DamageManager.s_super_weapon_damage_per_second * 2f), (fx.attack_time, fx.damage_per_second));
        Assert.True(w.upgrade_info![0]!.SceneObject.ActiveSelf);
        Assert.False(main.IsWeaponActive());
        Assert.True(h.Player.IsTemporalShieldActive());

        Host.RunSeconds(4.9f);
        Assert.True(w.IsWeaponActive());
        Host.RunSeconds(0.2f);
        Assert.False(w.IsWeaponActive());
        Assert.False(fx.SceneObject.ActiveSelf);
        Assert.True(main.IsWeaponActive());
        Assert.True(h.Player.IsTemporalShieldActive());
        Host.RunSeconds(1f);
        Assert.False(h.Player.IsTemporalShieldActive());
    }

    [Fact]
    public void ANewActivationReplacesTheRunStillWaitingWhileAnEarlyStopStillEndsItsRun()
    {
        var h = Boot(out var main);
        var w = Super(h.Level.Model!.Transform, 5f, out _);
        w.InitWeapon();
        w.ActivateWeapon();
        Host.RunSeconds(2f);
        w.ActivateWeapon();
        // The clock is now at 5.5 s, past the first run's end at 5 s but before the second's at 7
        // s. The next wait leads to 7.5 s.
        Host.RunSeconds(3.5f);
        // The first run would have ended it at 5 s and resumed the main weapon.
        Assert.True(w.IsWeaponActive());
        Assert.False(main.IsWeaponActive());
        Host.RunSeconds(2f);
        Assert.False(w.IsWeaponActive());
        Assert.True(main.IsWeaponActive());

        // Stopped early, the run still ends at its time and resumes the main weapon.
        w.ActivateWeapon();
        Host.RunSeconds(1f);
        // An early stop turns the weapon off but leaves the main weapon suspended. Only the end of
        // the 5 s run brings it back, which the wait to 1 + 4.2 = 5.2 s passes.
        w.DeactivateWeapon();
        Assert.False(main.IsWeaponActive());
        Host.RunSeconds(4.2f);
        Assert.True(main.IsWeaponActive());
    }

    /// <summary>
    /// Level -1 means no level is owned. The generic kind then refuses to start, whether asked
    /// through the player or directly, and sends nothing to its object, while the flamethrower
    /// starts at the same level.
    /// </summary>
    [Fact]
    public void AtLevelMinusOneTheGenericKindStaysOffAndTheFlamethrowerRuns()
    {
        var h = Boot(out _);
        var t = h.Level.Model!.Transform;
        var generic = Super(t, 0f, out var fx);
        generic.upgrade = -1;
        h.Player.ActivateWeapon(generic);
        generic.ActivateWeapon();
        Assert.False(generic.IsWeaponActive());
        Assert.Empty(fx.Log);

        var flame = Weapon<PlayerSpecialWeaponFlamethrower>("flame", eSpecialWeaponType.SW_FLAMETHROWER, eWeaponSlotType.WST_PASIVE, -1, t);
        flame.ActivateWeapon();
        Assert.True(flame.IsWeaponActive());
    }

    /// <summary>
    /// The expected shares fit each damage divided by the sum of damage times muzzles. Here 1 x 2 +
    /// 2 x 1 = 4, giving 1/4 and 2/4, and over the three muzzles 0.25 + 0.25 + 0.5 adds up to 1.
    /// </summary>
    [Fact]
    public void ParticleDamageIsSharedByMuzzleCount()
    {
        var so = new SceneObject("flak");
        var level = Child(so.Transform, "Level_0");
        var record = level.AddComponent<PlayerWeaponUpgradeInfo>();
        // The bullets and the cannon are separate objects. The cannon component ties them
        // together, holding both the emitter and the muzzle list, so the number of muzzles for a
        // damage component can be found only through it.
        particle_damage_player Cannon(string name, int muzzles, float damage)
        {
            var bullets = Child(level.Transform, name + "_bullets");
            var emitter = bullets.AddComponent<ParticleEmitter>();
            var pd = bullets.AddComponent<particle_damage_player>(p => p.damage = damage);
            var muzzle_list = new Transform?[muzzles];
            for (int i = 0; i < muzzles; i++)
                muzzle_list[i] = Child(level.Transform, name + i).Transform;
            Child(level.Transform, name).AddComponent<weapons>(c =>
            {
                c.bullet_particle = emitter;
                c.cannon_list = muzzle_list;
            });
            return pd;
        }
        var a = Cannon("a", 2, 1f);
        var b = Cannon("b", 1, 2f);
        var w = so.AddComponent<PlayerSpecialWeaponGeneric>(g =>
        {
            g.slot_type = eWeaponSlotType.WST_PASIVE;
            g.upgrade = 0;
            g.particle_damage_recalc = true;
        });
        var relay = level.AddComponent<RelayProbe>();

        w.UpdateWeaponByUpgrade();

        Assert.True(record.SceneObject.ActiveSelf);
        Assert.Equal((0.25f, 0.5f), (a.m_damage_calc, b.m_damage_calc));
        Assert.Equal(0f, relay.damage_per_second);
    }

    /// <summary>
    /// One relay sits on the level record and the other on a child of the driven object, not on the
    /// object itself, so the ratios must travel down the tree to reach it.
    /// </summary>
    [Fact]
    public void BulletRatiosReachTheRecordAndTheCannonsBelowTheSpecialObjects()
    {
        var h = Boot(out _);
        var w = Super(h.Level.Model!.Transform, 0f, out var fx);
        var level_relay = w.upgrade_info![0]!.SceneObject.AddComponent<RelayProbe>();
        var below = Child(fx.Transform, "cannon").AddComponent<RelayProbe>();
        w.ActivateWeapon();
        w.SetBulletsFirerateRatio(1.5f);
        w.SetBulletsSpeedRatio(0.5f);
        Assert.Equal((1.5f, 0.5f), (below.firerate_ratio, below.speed_ratio));
        Assert.Equal(1.5f, level_relay.firerate_ratio);
    }

    /// <summary>
    /// A player weapon pays one level for the second attack: at level 0 it cannot pay and nothing
    /// changes, at level 3 it runs and drops to 2. A side weapon runs at level 0 and pays nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false, 0)]
    [InlineData(false, 3, true, 2)]
    [InlineData(true, 0, true, 0)]
    public void TheSecondAttackCostsAPlayerWeaponOneLevel(bool side, int upgrade, bool runs, int left)
    {
        var h = Boot(out _);
        var w = Super(h.Level.Model!.Transform, 0f, out var fx);
        var second = Child(w.Transform, "attack_2", false);
        w.attack_2_weapon_gos = [second, null];
        w.attack_2_enabled = true;
        w.attack_2_time = 3f;
        w.upgrade = upgrade;
        w.side_weapon = side;
        w.ActivateWeapon();
        // Shown by hand so that the last check, which expects the second attack to hide this
        // object, also means something for a side weapon.
        if (side)
            fx.SceneObject.SetActive(true);

        w.ActivateAttack2();

        Assert.Equal((runs, left), (w.IsAttack2Active(), w.upgrade));
        Assert.Equal(runs, second.ActiveSelf);
        // Exactly one of the two sets is visible, whichever way the attack was decided.
        Assert.Equal(!runs, fx.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Level 2 pays for the two attacks made here, one level each. The attack time of 0 gives the
    /// weapon no end of its own, so it is still on when the first second attack runs out after 3 s.
    /// </summary>
    [Fact]
    public void TheSecondAttackSwapsTheObjectsForItsTimeAndStopsWithTheWeapon()
    {
        var h = Boot(out _);
        var w = Super(h.Level.Model!.Transform, 0f, out var fx);
        var second = Child(w.Transform, "attack_2", false);
        w.attack_2_weapon_gos = [second];
        w.attack_2_enabled = true;
        w.attack_2_time = 3f;
        w.upgrade = 2;
        w.ActivateWeapon();
        w.ActivateAttack2();
        // One level is still left at this point, so the refusal comes from the attack already
        // running and not from a lack of levels.
        Assert.False(w.IsAttack2Activable());
        Host.RunSeconds(3.1f);
        Assert.Equal((false, true, false), (second.ActiveSelf, fx.SceneObject.ActiveSelf, w.IsAttack2Active()));

        w.ActivateAttack2();
        Host.RunSeconds(1f);
        w.DeactivateWeapon();
        Assert.False(w.IsAttack2Active());
        w.ActivateWeapon();
        // 1 + 2.5 = 3.5 s after the second attack began, so its 3 s have passed and a swap left
        // waiting would have shown itself by now.
        Host.RunSeconds(2.5f);
        // The stopped attack does not swap the objects of the new activation.
        Assert.True(fx.SceneObject.ActiveSelf);
        Assert.False(second.ActiveSelf);
    }

    /// <summary>
    /// The damage per second is the escort record's damage times the weapon's ratio, 3 x 2 = 6, and
    /// goes out first. The animation message carries the record's own damage of 3, without the
    /// ratio.
    /// </summary>
    [Fact]
    public void ASideWeaponTurnsTheEscortRecordIntoDamageAndAnimation()
    {
        var so = new SceneObject("side");
        var fx = ProbeObject(so.Transform, "gun");
        var w = so.AddComponent<PlayerSpecialWeaponGeneric>(g =>
        {
            g.side_weapon = true;
            g.super_damage_ratio = 2f;
            g.special_weapon_gos = [fx.SceneObject];
        });
        w.OnSetSidesPlanesDamageInfo(new DamageUpgradeInfo { damage = 3f });
        Assert.Equal(new[] { "OnSetDamagePerSecond", "OnUpgradeWeaponByAnimation 3" }, fx.Log);
        Assert.Equal(6f, fx.damage_per_second);
    }

    /// <summary>
    /// Covers both flame types, the older emitter and the particle system. The same record is sent
    /// first with the side flag off, when it must be ignored, and then with it on, when each flame
    /// gets it once.
    /// </summary>
    [Fact]
    public void AnEscortFlamethrowerPassesTheEscortRecordToEachFlame()
    {
        var so = new SceneObject("side_flame");
        var a = Child(so.Transform, "a").AddComponent<ParticleEmitter>();
        var b = Child(so.Transform, "b").AddComponent<ParticleSystem>();
        var pa = a.SceneObject.AddComponent<KindProbe>();
        var pb = b.SceneObject.AddComponent<KindProbe>();
        var w = so.AddComponent<PlayerSpecialWeaponFlamethrower>(f =>
        {
            f.super_damage_ratio = 0f;
            f.flame_particle_emitters = [a];
            f.flame_particle_shuriken = [b];
        });
        var info = new DamageUpgradeInfo { damage = 4f };
        w.OnSetSidesPlanesDamageInfo(info);
        Assert.Empty(pa.Log);
        w.side_weapon = true;
        w.OnSetSidesPlanesDamageInfo(info);
        // A ratio of 0 leaves the flames' damage as it is.
        Assert.Equal(new[] { "OnUpgradeWeaponByAnimation 4" }, pa.Log);
        Assert.Equal(new[] { "OnUpgradeWeaponByAnimation 4" }, pb.Log);
    }

    /// <summary>
    /// The run ends at 4 s and its tail at 6 s, and both cases are checked at 6.1 s. Without a
    /// restart the effect is hidden by then. With a restart at 5.1 s it must stay, so the old tail
    /// may not hide the objects of the new run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFlamethrowerRunStopsTheFlamesAtItsEndAndHidesThemTwoSecondsLater(bool again)
    {
        var h = Boot(out _);
        var so = Child(h.Level.Model!.Transform, "flame");
        var emitter = Child(so.Transform, "flames").AddComponent<ParticleEmitter>();
        var system = Child(so.Transform, "flames_2").AddComponent<ParticleSystem>();
        var fx = Child(so.Transform, "heat");
        var flame_probe = emitter.SceneObject.AddComponent<KindProbe>();
        var w = so.AddComponent<PlayerSpecialWeaponFlamethrower>(f =>
        {
            f.slot_type = eWeaponSlotType.WST_PASIVE;
            f.upgrade = 0;
            f.exclusive = false;
            f.attack_time = 4f;
            f.flame_particle_emitters = [emitter, null];
            f.flame_particle_shuriken = [system];
            f.special_weapon_gos = [fx];
        });
        w.InitWeapon();
        Assert.False(emitter.SceneObject.ActiveSelf);
        w.ActivateWeapon();
        Assert.True(emitter.SceneObject.ActiveSelf && emitter.Emitting && system.IsPlaying && fx.ActiveSelf);
        // The flames get only the damage per second, not the attack time that the driven object of
        // a generic weapon also receives.
        Assert.Equal(new[] { "OnSetDamagePerSecond" }, flame_probe.Log);

        Host.RunSeconds(4.1f);
        Assert.False(w.IsWeaponActive());
        // At the end of the run the flames stop emitting but the objects stay on for the tail,
        // which lets particles already in the air fade out.
        Assert.False(emitter.Emitting || system.IsPlaying);
        Assert.True(fx.ActiveSelf);
        if (again)
        {
            Host.RunSeconds(1f);
            w.ActivateWeapon();
        }
        Host.RunSeconds(again ? 1f : 2f);
        Assert.Equal(again, fx.ActiveSelf);
    }

    /// <summary>
    /// Holds the parts in the order in which the tests take the record apart, so changing that
    /// order means changing those lines too.
    /// </summary>
    private sealed record Storm(PlayerSpecialWeaponParticles Weapon, WeaponParticles Particles, ParticleSystem System,
        SceneObject Fx, Transform Wing);

    /// <summary>A timed particle weapon of four levels at level 1: its effect poses a wing by level and carries one damaging system.</summary>
    private static Storm StormWeapon(Transform parent)
    {
        var so = Child(parent, "storm");
        var fx = Child(so.Transform, "storm_fx");
        // Particles live 10 s, longer than the 4 s run, so some are sure to be in the air when the
        // run has just ended.
        var system = Child(fx.Transform, "shuriken").AddComponent<ParticleSystem>(p => p.StartLifetime = 10f);
        system.SceneObject.AddComponent<particle_damage_raycast_shuriken>();
        var wing = Child(fx.Transform, "wing");
        var clip = new AnimationClip("levels");
        // The wing moves 10 units in 2 s, so its x position tells which moment of the clip was
        // posed: 0.5 s gives 2.5.
        clip.SetLocalPositionPath("wing", [0f, 2f], [Vector3.zero, new Vector3(10f, 0f, 0f)]);
        // If the clip played by itself, the wing would move on with time and its position would no
        // longer show the level.
        var pose = fx.AddComponent<Animation>(a => a.PlayAutomatically = false);
        pose.AddClip(clip, "levels");
        var particles = fx.AddComponent<WeaponParticles>(p =>
        {
            p.particles_shuriken = [system];
            p.firerate = 4f;
            p.upgrade_animation = pose;
            p.anim_len = 2f;
        });
        var w = so.AddComponent<PlayerSpecialWeaponParticles>(p =>
        {
            p.slot_type = eWeaponSlotType.WST_PASIVE;
            p.upgrade = 1;
            p.max_upgrade = 4;
            p.exclusive = false;
            p.attack_time = 4f;
            p.super_damage_ratio = 2f;
            p.weapon_particles = particles;
        });
        return new Storm(w, particles, system, fx, wing.Transform);
    }

    // A flame system that starts by itself when shown, and one that waits to be played.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFlamethrowerShowsAndPlaysItsFlamesOnEveryRun(bool play_on_awake)
    {
        var h = Boot(out _);
        var so = Child(h.Level.Model!.Transform, "flame");
        var flames = Child(so.Transform, "flames").AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = play_on_awake;
            // Flames live half a second, so after a 2 s run they are gone by about 2.5 s. The
            // second run then starts from zero, and particles seen in it must be new ones.
            p.StartLifetime = 0.5f;
        });
        var w = so.AddComponent<PlayerSpecialWeaponFlamethrower>(f =>
        {
            f.slot_type = eWeaponSlotType.WST_PASIVE;
            f.upgrade = 0;
            f.exclusive = false;
            f.attack_time = 2f;
            f.flame_particle_shuriken = [flames];
        });
        w.InitWeapon();
        for (int run = 1; run <= 2; run++)
        {
            w.ActivateWeapon();
            Host.RunSeconds(0.5f);
            Assert.True(flames.SceneObject.ActiveInHierarchy && flames.IsPlaying && flames.ParticleCount > 0, $"run {run}");
            // Past the run and the tail the last flames have died out.
            Host.RunSeconds(4f);
            Assert.Equal(0, flames.ParticleCount);
        }
    }

    /// <summary>A level record whose object is a damage zone, dealing damage per second to what stays inside, with an enemy standing in it.</summary>
    private static DamageRecorder DamageLevel(Transform weapon, string name, Vector3 at)
    {
        var level = Child(weapon, name);
        // The zone and its enemy share one position, so the enemy is inside from the start and is
        // hit only while the level's object is on.
        level.Transform.Position = at;
        level.AddComponent<SphereCollider>(c => { c.Radius = 2f; c.IsTrigger = true; });
        level.AddComponent<trigger_damage>(t =>
        {
            t.damage_repeat_delay = -1f;
            t.layer_mask = 1 << Layers.ENEMY;
        });
        level.AddComponent<PlayerWeaponUpgradeInfo>();
        return DamageDealerFixture.Enemy(at, body: true);
    }

    /// <summary>
    /// A hit carries one physics step's share: 100 per second at a step of 0.02 s would be 2 per
    /// hit. The check for hits comes first because the check over all of them would pass on an
    /// empty list.
    /// </summary>
    private static void AssertDealtPerSecond(DamageRecorder enemy, float damage_per_second)
    {
        Assert.NotEmpty(enemy.Hits);
        Assert.All(enemy.Hits, hit => Assert.Equal(damage_per_second * Time.FixedDeltaTime, hit.Damage, 5));
    }

    [Fact]
    public void TheLevelOfAGenericSuperWeaponDealsTheWeaponsDamagePerSecond()
    {
        new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        var so = new SceneObject("beam");
        var at = new Vector3(500f, 0f, 0f);
        so.Transform.Position = at;
        var enemy = DamageLevel(so.Transform, "Level_0", at);
        var w = so.AddComponent<PlayerSpecialWeaponGeneric>(g =>
        {
            g.weapon_type = eSpecialWeaponType.SW_LASER;
            g.slot_type = eWeaponSlotType.WST_PASIVE;
            g.upgrade = 0;
            g.exclusive = false;
            g.super_damage = true;
            g.super_damage_ratio = 2f;
        });
        w.InitWeapon();
        // Half a second with the enemy already in the zone shows that after InitWeapon the level's
        // object deals no damage until the weapon is activated.
        Host.RunSeconds(0.5f);
        Assert.Empty(enemy.Hits);

        w.ActivateWeapon();
        Host.RunSeconds(1f);
        // With a rate of zero the comparison below could pass on hits that do no damage, so the
        // rate is checked first.
        Assert.True(DamageManager.s_super_weapon_damage_per_second > 0f);
        AssertDealtPerSecond(enemy, DamageManager.s_super_weapon_damage_per_second * 2f);
    }

    /// <summary>
    /// The two zones have a radius of 2 and stand 20 apart, so each enemy can be hit only by its
    /// own level. The hits therefore tell which level is switched on.
    /// </summary>
    [Fact]
    public void AFirepowerLevelPickedUpMidRunSwitchesTheRunningMainCannonToTheNewLevel()
    {
        var level = new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        var root = new SceneObject("player_data");
        var at = new Vector3(500f, 0f, 0f);
        root.Transform.Position = at;
        var cannon = Child(root.Transform, "cannon");
        var old_target = DamageLevel(cannon.Transform, "Level_0", at);
        var new_target = DamageLevel(cannon.Transform, "Level_1", at + new Vector3(20f, 0f, 0f));
        var main = cannon.AddComponent<PlayerSpecialWeaponGeneric>(g =>
        {
            g.weapon_type = eSpecialWeaponType.SW_MAIN_CANNON;
            g.slot_type = eWeaponSlotType.WST_MAIN;
            g.upgrade = 0;
            g.exclusive = false;
        });
        var firepower = Weapon<PlayerSpecialWeaponRangeValues>("firepower", eSpecialWeaponType.SW_FIREPOWER, eWeaponSlotType.WST_OTHER,
            parent: root.Transform, set: f => f.bonus_type = eBonusType.BONUS_WEAPON);
        Inventory(root);
        var model = level.Model!;
        model.weapons_main = [main];
        model.weapons_other = [firepower];
        // Called after the weapon lists are filled, so that the model sets up its array from these
        // two weapons.
        model.InitWeaponsArray();
        // Pick-ups raise the level for the rest of an event's mission.
        PlayEvent();
        main.InitWeapon();
        main.ActivateWeapon();
        Host.RunSeconds(0.5f);
        Assert.NotEmpty(old_target.Hits);
        Assert.Empty(new_target.Hits);

        level.Player!.OnBonusPickUp(eBonusType.BONUS_WEAPON);
        // Counted before the clock moves on, so the equal count later shows that the old level's
        // zone dealt nothing more after the pick-up.
        int old_hits = old_target.Hits.Count;
        Host.RunSeconds(0.5f);

        Assert.Equal(1, main.GetUpgradeEventHack());
        Assert.True(main.IsWeaponActive());
        Assert.Equal(old_hits, old_target.Hits.Count);
        AssertDealtPerSecond(new_target, DamageManager.s_player_cannon_firerate);
    }

    [Fact]
    public void AParticleWeaponGetsItsDamageAndLevelAndTheSameTwoSecondTail()
    {
        var h = Boot(out _);
        var (w, particles, system, fx, wing) = StormWeapon(h.Level.Model!.Transform);
        var so = w.SceneObject;
        var dealer = system.SceneObject.GetComponent<particle_damage_raycast_shuriken>()!;
        w.InitWeapon();
        Assert.False(system.SceneObject.ActiveSelf);
        w.ActivateWeapon();
        // The kind's damage per second reaches the weapon before the level shares it out per particle.
        Assert.Equal(2f * DamageManager.s_player_cannon_firerate, particles.damage);
        // The weapon's damage per second is divided by its fire rate of 4. If the cannon rate were
        // 100, the weapon would hold 200 and each particle would deal 50.
        Assert.Equal(particles.damage / 4f, dealer.damage, 4);
        // Level 1 of 4 poses the model a quarter into its two-second clip.
        Assert.Equal(2.5f, wing.LocalPosition.x, 3);
        Assert.True(system.SceneObject.ActiveInHierarchy && system.IsPlaying);

        Host.RunSeconds(4.1f);
        Assert.False(system.IsPlaying);
        Assert.True(system.ParticleCount > 0 && system.SceneObject.ActiveInHierarchy);
        Assert.False(w.IsWeaponActive());
        // Now at 6.1 s, past the tail that ends at 6 s. Not only the effect but the weapon's own
        // object is switched off.
        Host.RunSeconds(2f);
        Assert.False(system.SceneObject.ActiveSelf || fx.ActiveSelf);
        Assert.False(so.ActiveSelf);

        w.upgrade = -1;
        // Shown by hand so that the last check can see activation at level -1 turn the object off
        // again.
        so.SetActive(true);
        w.ActivateWeapon();
        Assert.False(so.ActiveSelf);
    }

    /// <summary>
    /// After a run the weapon's own object is off, so the second activation is called on an
    /// inactive object and must switch it back on before anything can fire.
    /// </summary>
    [Fact]
    public void AParticleWeaponShowsItselfAndFiresAgainOnTheNextRun()
    {
        var h = Boot(out _);
        var (w, _, system, fx, _) = StormWeapon(h.Level.Model!.Transform);
        w.InitWeapon();
        for (int run = 1; run <= 2; run++)
        {
            w.ActivateWeapon();
            Host.RunSeconds(0.5f);
            Assert.True(w.SceneObject.ActiveSelf && fx.ActiveSelf, $"run {run}");
            Assert.True(system.SceneObject.ActiveInHierarchy && system.IsPlaying && system.ParticleCount > 0, $"run {run}");
            // The run ends after its four seconds and the effect is put away two seconds later.
            Host.RunSeconds(6f);
            Assert.False(w.SceneObject.ActiveSelf || fx.ActiveSelf);
        }
    }

    [Fact]
    public void AParticleSuperWeaponsRunCostsAChargeAndIsThePlayersUntilItEnds()
    {
        var h = Boot(out _);
        // An inventory that already exists is used again. The expected count of 2 holds only if it
        // has none of this ammo before the three are added.
        var wallet = PlayerInventory.s_instance ?? new SceneObject("PlayerInventory").AddComponent<PlayerInventory>();
        wallet.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, 3);
        var (w, _, _, _, _) = StormWeapon(h.Level.Model!.Transform);
        w.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo;
        w.InitWeapon();

        w.ActivateWeapon();

        Assert.Equal(2, wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo));
        Assert.True(h.Player.IsWeaponActive(w));
        // The player lets go of the weapon when the 4 s run ends, without waiting for the tail.
        // The count is still 2, so a run is paid for once, at its start.
        Host.RunSeconds(4.1f);
        Assert.False(h.Player.IsWeaponActive(w));
        Assert.Equal(2, wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo));
    }

    /// <summary>
    /// The record and the cannon of a level share one object, and both arrays use the same index,
    /// so a test can say which cannon a level must fire.
    /// </summary>
    private static (PlayerSpecialWeaponBomb bomb, CannonProbe[] cannons) Bomb(Transform parent, int records)
    {
        var so = Child(parent, "bombs");
        var cannons = new CannonProbe[records];
        var list = new PlayerWeaponUpgradeInfo?[records];
        for (int i = 0; i < records; i++)
        {
            var level = Child(so.Transform, "bomb_" + i);
            list[i] = level.AddComponent<PlayerWeaponUpgradeInfo>();
            cannons[i] = level.AddComponent<CannonProbe>();
        }
        var w = so.AddComponent<PlayerSpecialWeaponBomb>(b =>
        {
            b.slot_type = eWeaponSlotType.WST_BOMB;
            b.ammo_type = eAmmoType.SW_SUPER_CANNON_ammo;
            b.upgrade_info = list;
        });
        return (w, cannons);
    }

    /// <summary>
    /// Level 1 selects the second record, and the drop comes from the cannon on that object. The
    /// weapon is not active afterwards, and the test adds no ammo for it.
    /// </summary>
    [Fact]
    public void ABombDropsFromTheCannonOfItsBoughtLevelUnregisteredAndFree()
    {
        var h = Boot(out _);
        var (w, cannons) = Bomb(h.Level.Model!.Transform, 2);
        w.special_weapon_gos = [null, Child(w.Transform, "bay")];
        w.InitWeapon();
        Assert.False(w.special_weapon_gos[1]!.ActiveSelf);

        w.upgrade = 1;
        Assert.True(w.IsActivable());
        // The plane hands its bomb over to the bomb weapon in its slot.
        var model = h.Level.Model!;
        model.weapons_bombs = [w];
        model.ActivateBomb();
        Assert.Equal((0, 1), (cannons[0].bombs, cannons[1].bombs));
        Assert.Same(cannons[1], w.m_active_weapon);
        Assert.False(w.IsWeaponActive());
        Assert.False(w.IsLockedByEvent());

        // Level 2 lies past the last index, 1, of the two records. Activation then drops nothing
        // more from the second cannon, whose count stays at 1.
        w.upgrade = 2;
        w.ActivateWeapon();
        Assert.Equal(1, cannons[1].bombs);
        w.upgrade = -1;
        Assert.False(w.IsActivable());
    }

    /// <summary>
    /// A ratio very close to 1 reaches the cannon as exactly 1, so 1.005 becomes 1. One clearly
    /// away from it is multiplied by ten, so 1.5 becomes 15.
    /// </summary>
    [Theory]
    [InlineData(1.005f, 1f)]
    [InlineData(1.5f, 15f)]
    public void TheBombCannonTakesAFireRateRatioAwayFromOneTenfold(float ratio, float passed)
    {
        var (w, cannons) = Bomb(new SceneObject("plane").Transform, 1);
        w.upgrade = 0;
        w.SetBulletsFirerateRatio(ratio);
        Assert.Equal(passed, cannons[0].firerate_ratio);
    }

    /// <summary>
    /// The wait comes before each shot, so the shots fall at about 0.2 s and 0.4 s, compared to one
    /// decimal place because they land on frame times. With the side flag off the routine fires
    /// nothing, and the final count of two shows it added no late shot either.
    /// </summary>
    [Fact]
    public void AnEscortBombFiresTwiceAFifthOfASecondApart()
    {
        var (w, cannons) = Bomb(new SceneObject("plane").Transform, 1);
        w.bomb_weapons = cannons[0];
        float start = Time.GameTime;
        w.StartRoutine(w.OnSecondaryFire());
        Assert.Empty(cannons[0].shots);

        w.side_weapon = true;
        start = Time.GameTime;
        w.StartRoutine(w.OnSecondaryFire());
        Host.RunSeconds(1f);
        Assert.Equal(2, cannons[0].shots.Count);
        Assert.Equal(0.2f, cannons[0].shots[0] - start, 1);
        Assert.Equal(0.4f, cannons[0].shots[1] - start, 1);
    }
}
