/*
 * Runs three kinds of lightning bolt in a simulated scene and checks whom they hurt, how often and
 * how they are drawn. Tests put damage recorders in a bolt's way, step the host by frames or
 * seconds and read the recorded hits, so the expected numbers rest on a default step of 1/60 s.
 * PlayerBolt and SimpleBolt build the scene and apply a test's own settings last, so these replace
 * the defaults. The particle bolt reports touches to a separate object, or grows along with a
 * pooled bullet.
 */
using static Game.Tests.BeamFixture;
using static Game.Tests.DamageDealerFixture;

namespace Game.Tests;

public class LightningBoltTests : GameTest
{
    /// <summary>
    /// The layer is what makes this recorder a player: the enemy bolt chooses by layer, and the
    /// same recorder on the enemy layer goes unhurt.
    /// </summary>
    private static DamageRecorder Player(Vector3 pos) => Enemy(pos, layer: Layers.PLAYER);

    [Fact]
    public void AnEnemyBoltWithoutDelayDealsItsDamagePerSecondFrameByFrameAndStretchesToItsTarget()
    {
        var player = Player(new Vector3(0f, 0f, 20f));
        var bolt = new SceneObject("bolt").AddComponent<LightingBolt2>(b =>
        {
            b.target = player.Transform;
            b.damage = 30f;
            b.damage_delay = 0f;
            b.first_damage_delay = 0f;
        });
        // With both delays at 0 the damage is spread over time: 30 a second × 1/60 s = 0.5 on each
        // frame.
        Host.RunFrames(3);
        Assert.Equal([0.5f, 0.5f, 0.5f], player.Hits.Select(h => MathF.Round(h.Damage, 4)));
        // The bolt is stretched along its local x, so its right axis, not its forward, must point
        // at the target.
        Near(Vector3.forward, bolt.Transform.Right);
        Assert.Equal(20f * 0.0054f, bolt.Transform.LocalScale.x, 5);
    }

    [Fact]
    public void AnEnemyBoltWaitsItsFirstDelayThenItsDelayAfterEachHitAndMissesOffTheMask()
    {
        var player = Player(new Vector3(0f, 0f, 20f));
        var enemy = Enemy(new Vector3(0f, 0f, 10f));
        new SceneObject("bolt").AddComponent<LightingBolt2>(b => { b.target = player.Transform; b.damage = 4f; b.damage_delay = 0.5f; b.first_damage_delay = 1f; });
        // Hits fall due at 1 s, then at 1.5 s and 2 s. The first run ends just before the first
        // hit and the second ends at 2.03 s, just past the third.
        Host.RunSeconds(0.98f);
        Assert.Empty(player.Hits);
        Host.RunSeconds(1.05f);
        Assert.Equal([4f, 4f, 4f], player.Hits.Select(h => h.Damage));
        Assert.Empty(enemy.Hits);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 0.001f, "expected " + expected + ", was " + actual);

    /// <summary>A player bolt from the origin along +x, its side rays along z.</summary>
    private static LightingBoltPlayer PlayerBolt(Action<LightingBoltPlayer>? configure = null, float length = 40f)
    {
        var target = Emitter(new Vector3(length, 0f, 0f));
        return new SceneObject("player bolt").AddComponent<LightingBoltPlayer>(b =>
        {
            b.target = target;
            b.layer_mask = PlayerSpecialWeapon.s_enemy_or_proj_coll_layer_mask;
            configure?.Invoke(b);
        });
    }

    [Theory]
    [InlineData(3, 0f, true)]
    [InlineData(3, -2f, true)]
    [InlineData(3, 2f, true)]
    [InlineData(3, 1f, false)]
    [InlineData(5, -1f, true)]
    [InlineData(5, 1f, true)]
    [InlineData(5, 2f, true)]
    [InlineData(5, 1.5f, false)]
    public void ThePlayersBoltCastsItsRaysAcrossItsWidth(int count, float z, bool hit)
    {
        // The rays are spread evenly over the width of 4: three lie at z = −2, 0 and 2, five add
        // −1 and 1. With a radius of 0.2 the enemy slips between them at z = 1 for three rays and
        // at z = 1.5 for five.
        var enemy = Enemy(new Vector3(20f, 0f, z), radius: 0.2f);
        PlayerBolt(b => { b.raycast_count_1_3_5 = count; b.raycast_width = 4f; });
        Host.RunFrame();
        Assert.Equal(hit ? 1 : 0, enemy.Hits.Count);
    }

    [Fact]
    public void TheEntryDamageComesOnArrivalAgainAfterAFrameAwayAndToNewcomersOnly()
    {
        var stayer = Enemy(new Vector3(30f, 0f, 0f));
        var comer = Enemy(new Vector3(10f, 0f, 50f));
        // A stay damage of 0 records no hit, so the counts below are entry damage alone.
        PlayerBolt(b => { b.trigger_enter_damage = 5f; b.trigger_stay_damage = 0f; b.stats_weapon_type = Credited; });
        Host.RunFrames(3);
        Assert.Equal([(5f, Credited)], stayer.Hits);
        comer.Transform.Position = new Vector3(10f, 0f, 0f);
        Host.RunFrames(2);
        Assert.Single(stayer.Hits);
        Assert.Single(comer.Hits);
        // One frame off the rays is enough to make the stayer a newcomer again, while the comer,
        // who stayed on them, gets nothing more.
        stayer.Transform.Position = new Vector3(30f, 0f, 50f);
        Host.RunFrame();
        stayer.Transform.Position = new Vector3(30f, 0f, 0f);
        Host.RunFrame();
        Assert.Equal(2, stayer.Hits.Count);
        Assert.Single(comer.Hits);
        // The credit is a static that must be reset after the damage, or later hits would be
        // counted for this weapon.
        Assert.Equal(eSpecialWeaponType.SW_NONE, Stats.s_weapon_type);
    }

    [Theory]
    [InlineData(0.5f, 1f, 20f, 40f)]
    [InlineData(0f, 2f, 0f, 80f)]
    public void TheDamagePerSecondMessageSetsBothDamagesByTheirRatiosAndTheStayIsDealtEveryFrame(float enter_ratio, float stay_ratio, float enter, float stay)
    {
        var enemy = Enemy(new Vector3(20f, 0f, 0f));
        var bolt = PlayerBolt(b => { b.trigger_enter_damage_ratio = enter_ratio; b.trigger_stay_damage_ratio = stay_ratio; });
        // The message multiplies its value by each ratio: 40 × 0.5 = 20 on entry and 40 × 1 = 40
        // for the stay.
        bolt.SceneObject.SendMessage(GameMessages.OnSetDamagePerSecond, 40f);
        Assert.Equal(enter, bolt.trigger_enter_damage);
        Assert.Equal(stay, bolt.trigger_stay_damage);
        Host.RunFrames(60);
        // Sixty frames make one second. The sum 20 + 40 = 60 comes out only if the arrival frame
        // pays its share of the stay as well as the entry damage.
        Assert.Equal(enter + stay, enemy.Total, 2);
    }

    [Fact]
    public void AHitColliderHitByTwoRaysCountsOnceForItsEnemy()
    {
        var (enemy, parts) = EnemyWithHitColliders(new Vector3(20f, 0f, 0f), 1, radius: 2f);
        // A width of 1 puts the three rays 0.5 apart, close enough for several to meet one
        // collider of radius 2.
        PlayerBolt(b => { b.raycast_count_1_3_5 = 3; b.raycast_width = 1f; b.trigger_enter_damage = 5f; b.trigger_stay_damage = 0f; });
        Host.RunFrames(2);
        Assert.Equal([5f], parts[0].Hits.Select(h => h.Damage));
        Assert.Empty(enemy.Hits);
    }

    [Fact]
    public void AtMostTwentyEnemiesAreTouchedAFrameInHitOrder()
    {
        // The first twenty stand at x = 5 to 81 and the last at 85. The bolt is 100 long, so only
        // the limit spares him.
        var enemies = Enumerable.Range(0, 21).Select(i => Enemy(new Vector3(5f + 4f * i, 0f, 0f))).ToList();
        PlayerBolt(length: 100f);
        Host.RunFrame();
        Assert.All(enemies.Take(20), e => Assert.Single(e.Hits));
        Assert.Empty(enemies[20].Hits);
    }

    [Fact]
    public void TheRepeatDelayPausesTheBoltAfterAFrameWithHitsAndTheStayPaysForThePause()
    {
        var enemy = Enemy(new Vector3(20f, 0f, 0f));
        PlayerBolt(b => { b.damage_repeat_delay = 0.5f; b.trigger_stay_damage = 4f; });
        // Hits come at about 0, 0.5 and 1 s. Each pays for the whole pause, 4 a second × 0.5 s =
        // 2, which keeps the damage per second unchanged.
        Host.RunSeconds(1.2f);
        Assert.Equal(3, enemy.Hits.Count);
        Assert.All(enemy.Hits, h => Assert.Equal(2f, h.Damage));
    }

    /// <summary>A bolt's destructible that only counts the touches it is told of.</summary>
    public sealed class TouchCounter : destroyable
    {
        public int Touches;

        public override void OnPlayerTriggerEnter() => Touches++;
    }

    private static (LightingBoltSimple Bolt, Transform Muzzle, TouchCounter Owner) SimpleBolt(Vector3 at, Vector3 muzzle_at, Action<LightingBoltSimple>? configure = null)
    {
        var owner = new SceneObject("shootable").AddComponent<TouchCounter>();
        var muzzle = Emitter(muzzle_at);
        var o = new SceneObject("particle bolt");
        o.Transform.Position = at;
        // Its own emission is off, so a particle found here was put there by the bolt.
        o.AddComponent<ParticleEmitter>(e => { e.Emitting = false; e.MaxSize = 0.5f; e.MinEnergy = e.MaxEnergy = 5f; });
        o.AddComponent<ParticleRenderer>();
        var bolt = o.AddComponent<LightingBoltSimple>(b =>
        {
            b.target = muzzle;
            b.destroyable_ptr = owner;
            b.first_damage_delay = 0f;
            b.damage_delay = 0.5f;
            configure?.Invoke(b);
        });
        return (bolt, muzzle, owner);
    }

    [Fact]
    public void AParticleBoltStretchesFromItsBulletToTheMuzzleAndTouchesThePlayerBetween()
    {
        var player = Player(new Vector3(0f, 0f, 10f));
        var (bolt, _, owner) = SimpleBolt(new Vector3(0f, 0f, 30f), Vector3.zero);
        Host.RunFrame();
        var particles = bolt.SceneObject.GetComponent<ParticleEmitter>()!.Particles;
        var p = Assert.Single(particles);
        Assert.Equal(new Vector3(0f, 0f, 30f), p.Position);
        Near(new Vector3(0f, 0f, 0.01f), p.Velocity);
        // The distance of 30 divided by the particle size of 0.5 gives 60.
        Assert.Equal(60f, bolt.SceneObject.GetComponent<ParticleRenderer>()!.LengthScale, 3);
        Assert.Equal(1, owner.Touches);
        // The first touch came at once, and 0.5 s and 1 s bring two more. They go to the
        // destructible; the bolt sends the player no damage itself.
        Host.RunSeconds(1.02f);
        Assert.Equal(3, owner.Touches);
        Assert.Empty(player.Hits);

        player.Transform.Position = new Vector3(0f, 0f, 50f);
        Host.RunSeconds(1f);
        Assert.Equal(3, owner.Touches);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f / 60f)]
    public void AParticleBoltStaysDrawnEveryFrameAlsoWhenItsShimmerComesRoundToZero(float step)
    {
        Host.FrameStep = step;
        var (bolt, _, _) = SimpleBolt(new Vector3(0f, 0f, 30f), Vector3.zero, b => b.destroyable_ptr = null);
        var emitter = bolt.SceneObject.GetComponent<ParticleEmitter>()!;
        // Covers about two seconds, such as 8 frames of 0.25 s or 4 of 0.5 s. A particle missing
        // in a single frame would show as a flicker, so the count is checked after each one.
        for (int f = 0; f < (int)(2f / step); f++)
        {
            Host.RunFrame();
            Assert.Equal(1, emitter.ParticleCount);
        }
    }

    [Fact]
    public void WithoutItsDestructibleAParticleBoltTouchesNobody()
    {
        Player(new Vector3(0f, 0f, 10f));
        // The owner still exists but isn't linked, so its count stays at 0, while the drawing goes
        // on without it.
        var (bolt, _, owner) = SimpleBolt(new Vector3(0f, 0f, 30f), Vector3.zero, b => b.destroyable_ptr = null);
        Host.RunFrames(3);
        Assert.Equal(0, owner.Touches);
        Assert.Single(bolt.SceneObject.GetComponent<ParticleEmitter>()!.Particles);
    }

    [Fact]
    public void ABulletsBoltGrowsFromTheMuzzleOverItsMovementTimeAndStopsWithTheBullet()
    {
        // The bullet all but stands still, so the movement measured below is the bolt's own
        // growth.
        var template = BulletFixture.Template<bullet>("bolt bullet", b => { b.speed = 0.001f; b.layer_mask = 0; });
        var child = new SceneObject("particle bolt");
        child.Transform.SetParent(template.Transform, false);
        child.AddComponent<ParticleEmitter>(e => e.Emitting = false);
        var bolt = child.AddComponent<LightingBoltSimple>(b => { b.movement_time = 0.5f; b.movement_dist = 10f; });
        template.GetComponent<bullet>()!.lighting_bolt = bolt;
        var pool = BulletFixture.Pool(template, 2);
        Host.RunFrame();
        var muzzle = Emitter(new Vector3(0f, 0f, 5f));
        pool.EmitBullet(muzzle, new Vector3(0f, 0f, 40f), Quaternion.identity);
        var shot = pool.bullets_array![0];
        var moved = shot.lighting_bolt!;
        Assert.Same(muzzle, moved.target);
        Host.RunSeconds(0.25f);
        // Half the movement time gives half the distance: 5 + 10 × 0.25 / 0.5 = 10. After the full
        // time it rests at 5 + 10 = 15.
        Assert.InRange(moved.Transform.Position.z, 9.5f, 10.5f);
        Host.RunSeconds(0.5f);
        Assert.Equal(15f, moved.Transform.Position.z, 3);

        // The next shot's flight ends early: its bolt stays where it had grown to.
        pool.EmitBullet(muzzle, new Vector3(0f, 0f, 40f), Quaternion.identity);
        var next = pool.bullets_array![1];
        Host.RunSeconds(0.1f);
        // After 0.1 s the bolt is near 5 + 10 × 0.2 = 7. Switching the bullet on again without a
        // new shot must not resume the growth.
        next.SceneObject.SetActive(false);
        float stopped_at = next.lighting_bolt!.Transform.Position.z;
        next.SceneObject.SetActive(true);
        Host.RunSeconds(0.5f);
        Assert.Equal(stopped_at, next.lighting_bolt.Transform.Position.z);
        Assert.InRange(stopped_at, 6f, 8f);
    }
}
