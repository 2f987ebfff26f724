/*
 * Exercises the airship, tank destroyer, submarine and multi-part bosses, and the boss health
 * scale, inside a booted level. A test builds its scene objects by hand, usually inactive, so that
 * fields are filled in before activation starts the boss. It then acts through SendMessage,
 * OnDamage or plain movement, steps the host by frames or seconds where time matters, and reads
 * the boss's own fields or a probe. The probes are small components placed on the object that is
 * due to get a message, and they record what arrived there.
 */
namespace Game.Tests.Enemies;

public class BossTests : GameTest
{
    public BossTests()
    {
        // xUnit constructs the class anew for every test case, so each data row gets its own
        // booted level. Resume comes last, since the boot leaves the game paused and these tests
        // need it running.
        new LevelFixture().Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
    }

    /// <summary>
    /// Gives each weapon an object of its own, so that hiding one, as happens to the rockets and
    /// the centre gun, leaves the others as they are.
    /// </summary>
    private static weapons Gun(string name) => new SceneObject(name).AddComponent<weapons>();

    private sealed record Airship(boss_vzducholod Boss, BossProbe Probe, PlayerWinProbe Player);

    /// <summary>
    /// Assembles the airship while it is inactive, so that it wakes with its parts already
    /// assigned. BossProbe shares the boss's object to hear the messages sent there. The win probe
    /// goes on the player, which the boot in the constructor must already have created.
    /// </summary>
    private Airship BuildAirship()
    {
        var so = new SceneObject("airship", false);
        var probe = so.AddComponent<BossProbe>();
        var boss = so.AddComponent<boss_vzducholod>(b =>
        {
            b.cannon_left = Gun("cannon_left");
            b.cannon_right = Gun("cannon_right");
            b.rocket_left = Gun("rocket_left");
            b.rocket_right = Gun("rocket_right");
            b.weapon_center = Gun("center");
            b.engine_left = new SceneObject("engine_left");
            b.engine_right = new SceneObject("engine_right");
            b.vrtula_left = new SceneObject("vrtula_left");
            b.vrtula_right = new SceneObject("vrtula_right");
        });
        so.SetActive(true);
        var player = player_controller.s_player!.AddComponent<PlayerWinProbe>();
        Host.RunFrames(1);
        return new Airship(boss, probe, player);
    }

    /// <summary>
    /// Plays the fight through in order. A side is silent once both its cannon and its rocket are
    /// gone, so the engines stay hidden after the left side falls and after the right cannon; the
    /// right rocket brings them out together with the centre gun. The message strings are matched
    /// by name at run time, so renaming a handler breaks this test without a compile error.
    /// </summary>
    [Fact]
    public void TheAirshipsEnginesComeOutOnlyWhenBothSidesAreSilentAndTheSecondEngineWinsTheLevelEightSecondsLater()
    {
        var (b, probe, player) = BuildAirship();
        b.InitBoss();
        Assert.True(b.cannon_left!.IsShootingEnabled());
        Assert.False(b.rocket_left!.SceneObject.ActiveSelf);
        Assert.False(b.engine_left!.ActiveSelf);

        b.SceneObject.SendMessage("CanonLeftDestroyed");
        Assert.False(b.cannon_left.IsShootingEnabled());
        Assert.True(b.rocket_left.IsShootingEnabled());
        b.SceneObject.SendMessage("RocketLeftDestroyed");
        Assert.False(b.engine_left.ActiveSelf);
        b.SceneObject.SendMessage("CanonRightDestroyed");
        Assert.False(b.engine_left.ActiveSelf);
        b.SceneObject.SendMessage("RocketRightDestroyed");
        Assert.True(b.engine_left.ActiveSelf);
        Assert.True(b.engine_right!.ActiveSelf);
        Assert.True(b.weapon_center!.IsShootingEnabled());

        b.SceneObject.SendMessage("EngineLeftDestroyed");
        // Losing one engine stops its own propeller and leaves the boss alive. The journal keeps
        // arrival order, so the check after the second engine also proves that the propeller stops
        // before the destroy message.
        Assert.Equal(["stop vrtula_left"], probe.Journal);
        Assert.True(b.alive);
        b.SceneObject.SendMessage("EngineRightDestroyed");
        Assert.Equal(["stop vrtula_left", "stop vrtula_right", "destroy"], probe.Journal);
        Assert.False(b.alive);
        Assert.False(b.weapon_center.SceneObject.ActiveSelf);
        // The waits end at 7.9 s and 8.1 s, which brackets the eight second delay without
        // depending on an exact frame.
        Host.RunSeconds(7.9f);
        Assert.Equal(0, player.Wins);
        Host.RunSeconds(0.2f);
        Assert.Equal(1, player.Wins);
        // A forced destroy after the win must not bring another. The 9 s wait outlasts the delay,
        // so a second win would show up in the count.
        b.SceneObject.SendMessage("OnForcedDestroy");
        Host.RunSeconds(9f);
        Assert.Equal(1, player.Wins);
    }

    /// <summary>
    /// Both aircraft carry a DamageProbe, but the boss is told of just one. The row decides which
    /// of them owns the hull, and the probe sums its hits, so 50 is the whole damage over the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(true, 50f)]
    [InlineData(false, 0f)]
    public void TheAirshipRamsOnlyTheAircraftItWasToldOf(bool plane_part, float damage)
    {
        var ground = new SceneObject("airship", false);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 1, 10));
        var enemy = new SceneObject("enemy_plane");
        var taken = enemy.AddComponent<DamageProbe>();
        var other = new SceneObject("other");
        other.AddComponent<DamageProbe>();
        ground.AddComponent<boss_vzducholod>(b => b.enemy_plane = enemy);
        ground.SetActive(true);
        var hull = new SceneObject("hull");
        hull.Transform.SetParent((plane_part ? enemy : other).Transform, false);
        // The airship's box is 1 high, with its top at 0.5. The hull starts clear of it and drops
        // onto it under its own rigid body.
        hull.Transform.Position = new Vector3(0f, 1.6f, 0f);
        hull.AddComponent<BoxCollider>();
        hull.AddComponent<Rigidbody>();
        Host.RunSeconds(1f);
        Assert.Equal(damage, taken.Damage);
    }

    /// <summary>
    /// Turning one way gives the two tracks opposite shifts, and the opposite turn swaps their
    /// values. The rows keep z_per_s at 0, so the tank turns on the spot.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(30f, 0f, -0.4f, 0.5f)]
    [InlineData(-30f, 0f, 0.5f, -0.4f)]
    public void TheTankDestroyersTracksFollowItsMotion(float yaw_per_s, float z_per_s, float left, float right)
    {
        var so = new SceneObject("tank", false);
        var l = new SceneObject("track_l").AddComponent<uv_shift>();
        var r = new SceneObject("track_r").AddComponent<uv_shift>();
        // The shifts start away from zero, so the row without motion proves that the tank brings
        // its tracks to rest rather than leaving them untouched.
        l.u_shift = 0.3f;
        r.u_shift = -0.3f;
        var tank = so.AddComponent<boss_panzerjager>(t => { t.uv_shift_left = l; t.uv_shift_right = r; });
        so.SetActive(true);
        // 300 frames at 60 a second give the shifts five seconds to settle. At 30 degrees a second
        // that is half a degree per frame, ending 149.5 degrees from the start.
        for (int i = 0; i < 300; i++)
        {
            so.Transform.Rotation = Quaternion.Euler(0f, 180f + yaw_per_s * i / 60f, 0f);
            so.Transform.Position = new Vector3(0f, 0f, z_per_s * i / 60f);
            Host.RunFrames(1);
        }
        Assert.Equal(left, l.u_shift, 2);
        Assert.Equal(right, r.u_shift, 2);
        Assert.Same(tank, so.GetComponent<boss_panzerjager>());
    }

    // A house and an explosive are blown up; a plain object and an enemy only stand in its way.
    [Theory]
    [InlineData(Layers.HOUSE, 7f)]
    [InlineData(Layers.EXPLOSIVE, 7f)]
    [InlineData(Layers.DEFAULT, 0f)]
    [InlineData(Layers.ENEMY, 0f)]
    public void TheTankDestroyerBlowsUpWhatItDrivesIntoOnTheBlastLayers(int layer, float damage)
    {
        var so = new SceneObject("tank", false);
        // A trigger on a kinematic body reports the overlap without being stopped by the obstacle,
        // so the tank can be driven straight through by setting its position.
        so.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4f, 2f, 6f); c.IsTrigger = true; });
        so.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        // The obstacle's damage comes from this blast, so a total of 7 means that it was hit once,
        // although the boxes overlap for several frames.
        var blast = new SceneObject("tank_blast").AddComponent<ExplosionVolumetric>(e => e.explosion_damage = 7f);
        so.AddComponent<boss_panzerjager>(t => t.explosion_volumetric = blast);
        so.SetActive(true);
        var obstacle = new SceneObject("obstacle") { Layer = layer };
        obstacle.Transform.Position = new Vector3(0f, 0f, 20f);
        obstacle.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 4f, 4f));
        var taken = obstacle.AddComponent<DamageProbe>();

        // 50 units a second from the start line through the obstacle.
        for (int i = 0; i < 60; i++)
        {
            // The tank reaches 3 ahead of its centre and the obstacle spans z 18 to 22, so they
            // touch at z 15 (i = 18) and part at z 25 (i = 30). The last step, z 49.2, is well
            // past it.
            so.Transform.Position = new Vector3(0f, 0f, 50f * i / 60f);
            Host.RunFrames(1);
        }

        Assert.Equal(damage, taken.Damage);
    }

    /// <summary>
    /// The root and its part are each switched off by their own flag. Activating the root alone
    /// would leave the part's ActiveSelf false, so the final check needs the boss to switch on the
    /// children too.
    /// </summary>
    [Fact]
    public void TheTankDestroyersLinkedModelIsBroughtToItAndShownWithItsParts()
    {
        var so = new SceneObject("tank", false);
        so.Transform.Position = new Vector3(10f, 0f, 30f);
        var linked = new SceneObject("tank_wreck_parts", false);
        var part = new SceneObject("gun", false);
        part.Transform.SetParent(linked.Transform, false);
        so.AddComponent<boss_panzerjager>(t => t.linked_model_root = linked);
        so.SetActive(true);

        Host.RunFrames(3);

        Assert.Equal(new Vector3(10f, 0f, 30f), linked.Transform.Position);
        Assert.True(linked.ActiveSelf && part.ActiveSelf);
    }

    /// <summary>
    /// A hit that empties the bar breaks one part and refills the bar to 10, dropping the excess:
    /// 10 - 9 = 1 breaks nothing, then 1 - 5 = -4 breaks part0 and health is 10 again, not 6.
    /// Reaching exactly 0 also counts as spent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachSpentBarBreaksTheNextPartAndTheThirdTellsTheParent(bool with_parent)
    {
        var holder = new SceneObject("holder");
        var told = holder.AddComponent<PartProbe>();
        var so = new SceneObject("boss", false);
        if (with_parent)
            so.Transform.SetParent(holder.Transform, false);
        var parts = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            parts[i] = new SceneObject("part" + i);
            // Each part has its own material, so the darkened colour checked on part0 belongs to
            // that part alone.
            parts[i].AddComponent<MeshRenderer>(m => m.SharedMaterial = new Material("hull"));
        }
        var boss = so.AddComponent<boss_parts>(b => { b.health = 10f; b.boss_parts_list = parts; });
        so.SetActive(true);
        boss.OnDamage(9f);
        Assert.Equal(0, boss.destroyed_parts_cnt);
        boss.OnDamage(5f);
        Assert.Equal(1, boss.destroyed_parts_cnt);
        Assert.Equal(10f, boss.health);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), parts[0].GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        boss.OnDamage(10f);
        Assert.Empty(told.Journal);
        boss.OnDamage(10f);
        Assert.Equal(3, boss.destroyed_parts_cnt);
        Assert.Equal(with_parent ? ["part2"] : [], told.Journal);
        // With no parts left, the bar is no longer refilled and the count stays at 3: 10 - 15
        // leaves -5.
        boss.OnDamage(15f);
        Assert.Equal(3, boss.destroyed_parts_cnt);
        Assert.Equal(-5f, boss.health);
        // The row without a parent has nobody to tell, and that must pass without a logged error.
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }

    /// <summary>
    /// The heights used for hiding and for showing lie apart, so a boat bobbing near -120 doesn't
    /// flicker. Hiding falls between -120.5 and -121.5, showing between -119.5 and -118.5, and in
    /// between the turrets keep their last state.
    /// </summary>
    [Fact]
    public void TheSubmarinesTurretsFollowItsSurfacingWithAUnitToSpare()
    {
        var so = new SceneObject("u_boat");
        var turrets = new turret_controller[2];
        for (int i = 0; i < 2; i++)
            turrets[i] = new SceneObject("turret" + i).AddComponent<turret_controller>();
        var boat = so.AddComponent<boss_u_boat>(b => b.turret_controller_list = turrets);
        so.SendMessage("StartBossEscape");
        // Moves the first turret alone; the second stays where it was made, so its switching shows
        // that the first one's height decides for both.
        void At(float y)
        {
            turrets[0].Transform.Position = new Vector3(0f, y, 0f);
            Host.RunFrames(1);
        }
        At(-120.5f);
        Assert.True(turrets[1].SceneObject.ActiveSelf);
        At(-121.5f);
        Assert.False(turrets[0].SceneObject.ActiveSelf);
        Assert.False(turrets[1].SceneObject.ActiveSelf);
        At(-119.5f);
        Assert.False(turrets[1].SceneObject.ActiveSelf);
        At(-118.5f);
        Assert.True(turrets[0].SceneObject.ActiveSelf);
        Assert.True(turrets[1].SceneObject.ActiveSelf);

        // A boat that was given no turrets must get through its escape without logging an error.
        var empty = new SceneObject("empty").AddComponent<boss_u_boat>();
        empty.SceneObject.SendMessage("StartBossEscape");
        Host.RunFrames(3);
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
        Assert.Same(boat, so.GetComponent<boss_u_boat>());
    }

    /// <summary>
    /// With the static set to 4, a negative health_mp gives its reciprocal, 0.25, while zero gives
    /// a scale of 1. No frame is run, so the scale has to be in place by the time SetActive
    /// returns.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0.25f)]
    public void TheBossDamageScaleReachesEveryHealthBelowItInactiveOnesToo(float health_mp, float expected)
    {
        DamageManager.s_boss_health_mp = 4f;
        var so = new SceneObject("boss", false);
        // The part keeps its own inactive flag after the boss is activated, so a search limited to
        // active objects would miss it.
        var part = new SceneObject("part", false);
        part.Transform.SetParent(so.Transform, false);
        var hidden = part.AddComponent<ScaleProbe>();
        var own = so.AddComponent<ScaleProbe>();
        so.AddComponent<BossHealthMp>(b => b.health_mp = health_mp);
        so.SetActive(true);
        Assert.Equal(expected, hidden.Mp, 4);
        Assert.Equal(expected, own.Mp, 4);
    }
}

public sealed class BossProbe : Behaviour
{
    /// <summary>
    /// One list for both messages, so that their order relative to each other can be checked.
    /// </summary>
    public List<string> Journal = new();

    public void StopRotation(SceneObject? _propeller) => Journal.Add("stop " + _propeller!.Name);

    public void OnDestroyMy() => Journal.Add("destroy");
}

public sealed class PlayerWinProbe : Behaviour
{
    /// <summary>
    /// A count rather than a flag, so that a repeated win can be seen.
    /// </summary>
    public int Wins;

    public void OnLevelWin() => Wins++;
}

public sealed class DamageProbe : Behaviour
{
    public float Damage;

    /// <summary>
    /// Adds up the hits, so repeated damage shows as a larger total.
    /// </summary>
    public void OnDamage(float _damage) => Damage += _damage;
}

public sealed class PartProbe : Behaviour
{
    public List<string> Journal = new();

    public void OnObjectDestroy(SceneObject? _part) => Journal.Add(_part!.Name);
}

/// <summary>
/// Derives from destroyable so that the boss scale treats it as one of its targets, and exposes the
/// inherited factor for reading.
/// </summary>
public sealed class ScaleProbe : destroyable
{
    public float Mp => m_boss_damage_mp;
}
