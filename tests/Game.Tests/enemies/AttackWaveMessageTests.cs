/*
 * Checks the messages that level data sends to a wave already in flight: let the player ride
 * along, stop the attack, destroy the path. Build boots a level with an armed player and a wave of
 * planes that are half a second apart. Fire sends the trigger message itself and runs frames, so
 * the number of frames decides how many units are out. The tests then send their message to the
 * wave object and look at the player or at the units noted by SpawnProbe.
 */
using static Game.Tests.WeaponKit;

namespace Game.Tests.Enemies;

/// <summary>Counts the stop-attack orders a unit hears.</summary>
public sealed class StopAttackProbe : Behaviour
{
    public int Stops;

    public void OnStopAttack() => Stops++;
}

/// <summary>What level data tells a flying wave: the player riding along a unit, stopping the attack, destroying its path.</summary>
public class AttackWaveMessageTests : GameTest
{
    /// <summary>
    /// Units are picked from the static spawn list by index, so entries of an earlier test would
    /// shift them.
    /// </summary>
    public AttackWaveMessageTests() => SpawnProbe.Spawns.Clear();

    private sealed record Flight(PlayerFixture Level, attack_spline Wave, PlayerSpecialWeapon Cannon);

    /// <summary>A level with the player and his cannon, and a two-plane wave that tracks its units (its path can be destroyed).</summary>
    private Flight Build(int count = 2)
    {
        attack_spline wave = null!;
        var level = new PlayerFixture();
        level.Extra = () =>
        {
            // Five pool slots leave room for a unit beyond the wave's count. The planes get no
            // camera collider, as these tests fire no shells at them.
            var template = AttackWaveFightTests.PlaneTemplate("fighter_template", cnt: 5, collider: false);
            template.Transform.GetChild(0).SceneObject.AddComponent<StopAttackProbe>();
            var wave_obj = new SceneObject("wave");
            wave_obj.Transform.Position = new Vector3(0f, 0f, 100f);
            new SceneObject("origin").Transform.SetParent(wave_obj.Transform, false);
            wave = wave_obj.AddComponent<attack_spline>(w =>
            {
                w.attacker = template.Transform.GetChild(0).SceneObject.GetComponent<SplineControllerEx>();
                w.attacker_count = count;
                w.spawn_delay = 0.5f;
                w.anim_clip = AttackWaveFightTests.Crossing(level.Speed);
                w.destroyable_path = true;
                w.destroyable_time = 0f;
                w.pos_shift = new Vector3(10f, 0f, 0f);
            });
        };
        level.Boot(Host);
        var model = level.Model!;
        var cannon = Weapon("cannon", eSpecialWeaponType.SW_MAIN_CANNON, eWeaponSlotType.WST_MAIN, parent: model.Transform);
        model.weapon_1 = eSpecialWeaponType.SW_MAIN_CANNON;
        // The model must know its weapon before ActivateMainOrEventWeapon is called below.
        model.weapons_main = [cannon];
        PlayerFixture.Resume();
        Host.RunFrames(1);
        model.ActivateMainOrEventWeapon();
        // The player has to be armed at the start, or a weapon found switched off during the ride
        // would prove nothing.
        Assert.True(cannon.IsWeaponActive());
        return new Flight(level, wave, cannon);
    }

    /// <summary>
    /// The first unit comes with the message and the others 30 frames apart: 40 frames give two
    /// units, 70 give three.
    /// </summary>
    private List<SceneObject> Fire(attack_spline wave, int frames = 40)
    {
        wave.SceneObject.SendMessage("OnTriggerEnterMy");
        Host.RunFrames(frames);
        return SpawnProbe.Spawns.Select(s => s.Unit).ToList();
    }

    /// <summary>
    /// The last row mixes the pair. The ride takes the weapons away, but the stop that keeps
    /// weapons as they are doesn't give them back, so the player stays unarmed.
    /// </summary>
    [Theory]
    [InlineData("OnAnimatePlayer", "OnStopAnimatePlayer", false, true)]
    [InlineData("OnAnimatePlayerKeepWeapons", "OnStopAnimatePlayerKeepWeapons", true, true)]
    [InlineData("OnAnimatePlayer", "OnStopAnimatePlayerKeepWeapons", false, false)]
    public void ThePlayerRidesAlongTheFirstUnitAndGetsHisSteeringAndWeaponsBack(string ride, string stop, bool armed_riding, bool armed_after)
    {
        var f = Build();
        var units = Fire(f.Wave);
        Assert.Equal(2, units.Count);
        var player = f.Level.Player!;

        f.Wave.SceneObject.SendMessage(ride);

        // The message launches one more unit beyond the wave's count; with every slot taken it becomes the first.
        Assert.Equal(3, SpawnProbe.Spawns.Count);
        // Three units are out, yet the count stays at 2, so the escort doesn't delay the end of
        // the wave.
        Assert.Equal(2, f.Wave.AliveCount);
        var escort = SpawnProbe.Spawns[2].Unit;
        Assert.Equal(armed_riding, f.Cannon.IsWeaponActive());
        // The escort moves for 20 frames, so equal positions below mean that the player follows it
        // and was not just placed there once.
        Host.RunFrames(20);
        Assert.True(player.IsAnimated());
        // The aircraft sits on that unit as it flies its path.
        Assert.Equal(escort.Transform.Position, player.Transform.Position);
        Assert.Equal(escort.Transform.Rotation, player.Transform.Rotation);

        f.Wave.SceneObject.SendMessage(stop);

        Assert.False(player.IsAnimated());
        Assert.Equal(armed_after, f.Cannon.IsWeaponActive());
        Host.RunFrames(20);
        Assert.NotEqual(escort.Transform.Position, player.Transform.Position);
    }

    [Fact]
    public void StopAttackReachesEachFlyingUnitOnce()
    {
        var f = Build(3);
        var units = Fire(f.Wave, 70);
        Assert.Equal(3, units.Count);
        // The first unit is destroyed before the order goes out, so it must hear nothing while the
        // other two hear it once each.
        units[0].GetComponent<destroyable>()!.OnForcedDestroy();
        Host.RunFrames(3);

        f.Wave.SceneObject.SendMessage("OnStopAttack");

        Assert.Equal([0, 1, 1], units.Select(u => u.GetComponent<StopAttackProbe>()!.Stops));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADestroyedPathStopsEveryUnitOnItAndTheOnesThatComeLater(bool destroyable_path)
    {
        var f = Build(3);
        // The flag is changed after the build and before the wave is fired. When it is off, the
        // message must leave each unit flying.
        f.Wave.destroyable_path = destroyable_path;
        Assert.Equal(2, Fire(f.Wave, 40).Count);

        f.Wave.SceneObject.SendMessage("OnPathDestroy");
        // The message comes at frame 40 and the third unit is due at frame 60, so that one spawns
        // onto a path already destroyed.
        Host.RunFrames(30);

        var units = SpawnProbe.Spawns.Select(s => s.Unit).ToList();
        Assert.Equal(3, units.Count);
        Assert.All(units, u =>
        {
            var path = u.GetComponent<SplineControllerEx>()!;
            Assert.Equal(destroyable_path, path.IsPathDestroyed);
            Assert.Equal(destroyable_path, path.m_state == eSplineState.STOPPED);
        });
    }
}
