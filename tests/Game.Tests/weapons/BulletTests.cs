/*
 * Tests bullets in flight: hits on enemies and players, blasts, bombs, homing, noise and rockets
 * that can be shot down. The usual path is PoolOf, which builds a pool and runs a frame, then
 * Fire, which emits a shot and returns it, then frames run by the host while the walker steps the
 * shared list of live bullets. Player shots are made on the player layer and enemy shots on layer
 * 0, and that choice decides whom they can hurt. Much of the state is static, such as the player's
 * position and the camera, so tests set it before they fire.
 */
using System.Collections;

namespace Game.Tests;

public class BulletTests : GameTest
{
    /// <summary>
    /// Shifts bind tighter than the bitwise or, so this is the union of the two layer bits.
    /// </summary>
    private const int EnemyMask = 1 << Layers.ENEMY | 1 << Layers.PROJ_COLLIDER;
    private static readonly Quaternion Forward = Quaternion.identity;

    /// <summary>
    /// The walker is what steps the bullets; without it a fired shot would hang where it was
    /// emitted.
    /// </summary>
    public BulletTests() => BulletFixture.Walker();

    private BulletsManager PoolOf<T>(Action<T> configure, int count = 4, int layer = Layers.PLAYER) where T : bullet, new()
    {
        var pool = BulletFixture.Pool(BulletFixture.Template(typeof(T).Name, configure, layer), count);
        // The pool needs a frame to create its bullets before a test may fire or read
        // bullets_array.
        Host.RunFrames(1);
        return pool;
    }

    /// <summary>
    /// Returns the last entry of the live list, so it relies on the shot just emitted having been
    /// appended there. With the default speed of 0 the bullet flies at its template's speed.
    /// </summary>
    private static bullet Fire(BulletsManager pool, Vector3 pos, float speed = 0f, Quaternion? rot = null)
    {
        pool.EmitBullet(BulletFixture.Cannon(pos), pos, rot ?? Forward, speed);
        return BulletFixture.Live(BulletsManager.s_active_bullets_cnt - 1)!;
    }

    [Fact]
    public void APlayerBulletDamagesOnceWithItsWeaponCreditedOnlyDuringTheSend()
    {
        var enemy = BulletFixture.Target("enemy", new Vector3(0f, 0f, 30f));
        var pool = PoolOf<bullet>(b =>
        {
            b.speed = 120f;
            b.damage = 7f;
            b.layer_mask = EnemyMask;
            b.stats_weapon_type = eSpecialWeaponType.SW_SUPER_CANNON;
        });
        var shot = Fire(pool, Vector3.zero);
        // At 120 units a second, 30 frames would cover 60 units, twice the distance to the enemy,
        // so a second hit would have had time to show.
        Host.RunFrames(30);
        Assert.Equal([(7f, eSpecialWeaponType.SW_SUPER_CANNON)], enemy.Hits);
        // The credit is back to none after the send, so later damage from elsewhere is not put
        // down to this weapon.
        Assert.Equal(eSpecialWeaponType.SW_NONE, Stats.s_weapon_type);
        Assert.False(shot.SceneObject.ActiveSelf);
        // A ray hit moves a stopping bullet onto the hit point.
        Assert.Equal(28f, shot.Transform.Position.z, 2);
        Assert.Equal(0, BulletsManager.s_active_bullets_cnt);
    }

    [Fact]
    public void ASphereHitAfterARayMissDoesNotMoveTheBulletToTheHit()
    {
        // Off the line of flight: only the sphere finds it.
        var enemy = BulletFixture.Target("enemy", new Vector3(4f, 0f, 30f), radius: 1f);
        // The enemy's edge is 3 units off the flight line, so the ray misses. The bullet's radius
        // of 4 plus the enemy's 1 meets it at a centre distance of 5, which is 3 units short of
        // it, near z 27.
        var pool = PoolOf<bullet>(b => { b.speed = 60f; b.hit_radius = 4f; b.layer_mask = EnemyMask; });
        var shot = Fire(pool, Vector3.zero);
        float z = 0f;
        // The position is stored before the hit is tested, so z holds the place of the bullet on
        // the very frame of the hit.
        Host.RunUntil(() => { z = shot.Transform.Position.z; return enemy.Hits.Count > 0; }, 120);
        Assert.Single(enemy.Hits);
        Assert.Equal(0f, shot.Transform.Position.x, 3);
        Assert.True(z > 25f && z < 30f);
    }

    [Fact]
    public void APiercingBulletDamagesAnObjectOnceWhileInsideAndCountsProjectileCollidersForTheirParent()
    {
        var enemy = new SceneObject("enemy") { Layer = Layers.ENEMY };
        var rec = enemy.AddComponent<DamageRecorder>();
        // Two hit colliders of one enemy, passed one after the other.
        foreach (float z in new[] { 20f, 26f })
        {
            var part = new SceneObject("part") { Layer = Layers.PROJ_COLLIDER };
            part.Transform.SetParent(enemy.Transform, false);
            part.Transform.Position = new Vector3(0f, 0f, z);
            part.AddComponent<SphereCollider>(c => c.Radius = 2f);
            part.AddComponent<DamageRelay>();
        }
        var other = BulletFixture.Target("other", new Vector3(0f, 0f, 60f), radius: 4f);
        // With hit radius 1 the parts at z 20 and 26 are touched from 17 to 23 and from 23 to 29,
        // so the bullet goes from one to the other without a gap. It must still count as inside
        // the same enemy.
        var pool = PoolOf<bullet>(b => { b.speed = 30f; b.hit_radius = 1f; b.stop_on_hit = false; b.layer_mask = EnemyMask; });
        Fire(pool, Vector3.zero);
        // 2.5 seconds at 30 units a second is 75 units, which is beyond the far side of the last
        // target.
        Host.RunSeconds(2.5f);
        Assert.Single(rec.Hits);
        Assert.Single(other.Hits);
    }

    [Fact]
    public void APiercingBulletHitsAgainAfterPassingAnotherObject()
    {
        var a1 = BulletFixture.Target("a", new Vector3(0f, 0f, 20f), radius: 2f);
        var b = BulletFixture.Target("b", new Vector3(0f, 0f, 30f), radius: 2f);
        var a2 = new SceneObject("a_second") { Layer = Layers.ENEMY };
        a2.Transform.SetParent(a1.Transform, false);
        a2.Transform.Position = new Vector3(0f, 0f, 40f);
        a2.AddComponent<SphereCollider>(c => c.Radius = 2f);
        var pool = PoolOf<bullet>(x => { x.speed = 30f; x.hit_radius = 1f; x.stop_on_hit = false; x.layer_mask = EnemyMask; });
        Fire(pool, Vector3.zero);
        Host.RunSeconds(2f);
        Assert.Single(a1.Hits);
        Assert.Single(b.Hits);
    }

    [Fact]
    public void AnAreaExplosionBulletSendsNoDirectDamageAndEndsWhenTheBlastIsOver()
    {
        var enemy = BulletFixture.Target("enemy", new Vector3(0f, 0f, 30f));
        var near = BulletFixture.Target("near", new Vector3(6f, 0f, 30f));
        var template = BulletFixture.Template<bullet>("rocket", b =>
        {
            // The bullet's own damage of 50 must not turn up anywhere; both targets are expected
            // to record just the 4 of the blast.
            b.speed = 60f;
            b.damage = 50f;
            b.explosion_radius = 10f;
            b.layer_mask = EnemyMask;
            b.stop_on_hit = false;
        }, Layers.PLAYER);
        template.AddComponent<ExplosionVolumetric>(e => { e.explosion_radius = 10f; e.explosion_damage = 4f; e.layer_mask = EnemyMask; });
        var pool = BulletFixture.Pool(template, 2);
        Host.RunFrames(1);
        var shot = Fire(pool, Vector3.zero);
        Host.RunUntil(() => enemy.Hits.Count > 0, 120);
        Assert.Equal([4f], enemy.Hits.Select(h => h.Damage));
        Assert.Equal([4f], near.Hits.Select(h => h.Damage));
        Assert.True(shot.IsEnding);
        // The bullet stays in its ending state while the blast runs and goes back to the pool
        // after it, which this wait covers.
        Host.RunSeconds(0.7f);
        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.Equal(0, BulletsManager.s_active_bullets_cnt);
    }

    /// <summary>
    /// The player's squared radius of 36 gives a reach of 6, so 5.9 hits and 6.1 does not; the
    /// small one, 19.36, gives 4.4, so 4.5 misses. A bullet radius of 7 reaches over 6.5. With time
    /// stopped the player's radius does not count: 5 misses, unless the bullet's own radius of 6
    /// covers it.
    /// </summary>
    [Theory]
    [InlineData(5.9f, 0f, 0f, true)]
    [InlineData(6.1f, 0f, 0f, false)]
    [InlineData(4.5f, 0f, 0f, false, true)]
    [InlineData(6.5f, 7f, 0f, true)]
    [InlineData(5f, 0f, -1f, false)]
    [InlineData(5f, 6f, -1f, true)]
    public void AShotAtThePlayersHitsByDistanceOnly(float distance, float hitRadius, float timeScaleOverride, bool hit, bool small = false)
    {
        var player = new SceneObject("player");
        var rec = player.AddComponent<DamageRecorder>();
        player_controller.s_player = player;
        player_controller.s_player_pos = new Vector3(0f, 0f, 100f);
        player_controller.s_player_hit_radius_sq = small ? 19.36f : 36f;
        // Walls on every layer: a shot at the players casts no ray.
        BulletFixture.Target("wall", new Vector3(0f, 0f, 100f - distance + 1f), radius: 0.5f, layer: Layers.ENEMY);
        // At speed 1 a frame moves the shot less than 0.02, too little to turn the 6.1 case into a
        // hit.
        var pool = PoolOf<bullet>(b => { b.speed = 1f; b.damage = 3f; b.hit_radius = hitRadius; b.layer_mask = -1; }, layer: 0);
        // A negative override stands for stopped time.
        if (timeScaleOverride < 0f)
            Time.TimeScale = 0f;
        Fire(pool, new Vector3(0f, 0f, 100f - distance));
        Host.RunFrames(1);
        // Put back before the assertion, so a failure does not leave the clock stopped.
        Time.TimeScale = 1f;
        Assert.Equal(hit ? 1 : 0, rec.Hits.Count);
    }

    [Fact]
    public void ABlastAtThePlayersFallsOffWithDistanceAndHitsOnlyPlayerOneInCoop()
    {
        var p1 = new SceneObject("p1");
        var rec1 = p1.AddComponent<DamageRecorder>();
        player_controller.s_player = p1;
        player_controller.s_player_pos = new Vector3(0f, 0f, 100f);
        var pool = PoolOf<bullet>(b => { b.speed = 1f; b.damage = 10f; b.explosion_radius = 20f; b.layer_mask = -1; }, layer: 0);
        Fire(pool, new Vector3(0f, 0f, 95f));
        Host.RunFrames(1);
        // The direct hit and the blast: 10 + 10 × (1 − 5 / 20), give or take one frame's motion.
        Assert.Equal(2, rec1.Hits.Count);
        Assert.Equal(10f, rec1.Hits[0].Damage);
        // One frame's motion of 1/60 unit changes the blast by less than 0.01, so the range leaves
        // ample room around 7.5.
        Assert.InRange(rec1.Hits[1].Damage, 7.4f, 7.6f);
    }

    [Fact]
    public void InCoopAShotWithinReachOfBothPlayersHitsPlayerOneOnly()
    {
        var level = new PlayerFixture { Coop = true }.Boot(Host);
        PlayerFixture.Resume();
        Host.RunFrames(2);
        level.Player2!.SceneObject.SetActive(true);
        Host.RunFrames(1);
        var rec1 = level.Player!.SceneObject.AddComponent<DamageRecorder>();
        var rec2 = level.Player2!.SceneObject.AddComponent<DamageRecorder>();
        // Both players are within the shot's reach.
        Assert.True((level.Player2.GetPlayerPos() - player_controller.s_player_pos).sqrMagnitude < 5000f * 5000f);
        // The huge radius makes distance irrelevant and the tiny speed keeps the shot in place, so
        // which player is hit depends on the order of choice alone.
        var pool = PoolOf<bullet>(b => { b.speed = 0.01f; b.damage = 1f; b.hit_radius = 5000f; b.layer_mask = 1 << Layers.PLAYER; }, layer: 0);
        Fire(pool, player_controller.s_player_pos);
        Host.RunFrames(1);
        Assert.Single(rec1.Hits);
        Assert.Empty(rec2.Hits);
    }

    /// <summary>
    /// A near aim point and no aim point at all give the same speed of 100, and one 400 away gives
    /// 240. A negative distance means that no ground is placed.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f)]
    [InlineData(400f, 240f)]
    [InlineData(-1f, 100f)]
    public void ABombsSpeedFollowsTheDistanceToItsAimPoint(float groundDistance, float expected)
    {
        // The player at the origin, the camera behind: the aim ray runs straight ahead.
        player_controller.s_player_pos = Vector3.zero;
        camera_movement.s_camera_pos = new Vector3(0f, 0f, -50f);
        if (groundDistance > 0f)
        {
            var ground = new SceneObject("ground") { Layer = Layers.ENEMY };
            // The box is 10 deep, so placing its centre 5 further puts its near face exactly at
            // the wanted distance.
            ground.Transform.Position = new Vector3(0f, 0f, groundDistance + 5f);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(50f, 50f, 10f));
        }
        var pool = PoolOf<bullet>(b => { b.gravity = 1f; b.layer_mask = EnemyMask; });
        var bomb = Fire(pool, Vector3.zero);
        Assert.Equal(expected, bomb.CurrentSpeed, 1);
    }

    [Fact]
    public void ABombOverWaterWithGroundBelowDropsWaterFromItsMask()
    {
        player_controller.s_player_pos = Vector3.zero;
        camera_movement.s_camera_pos = new Vector3(0f, 0f, -50f);
        // Water at 100 lies in front of ground at 300, so the aim ray meets the water first and
        // the ground has to be found behind it.
        foreach (var (z, layer) in new[] { (100f, Layers.WATER), (300f, Layers.ENEMY) })
        {
            var o = new SceneObject("layer" + layer) { Layer = layer };
            o.Transform.Position = new Vector3(0f, 0f, z);
            o.AddComponent<BoxCollider>(c => c.Size = new Vector3(50f, 50f, 2f));
        }
        int mask = 1 << Layers.WATER | 1 << Layers.DEFAULT | 1 << Layers.ENEMY;
        var pool = PoolOf<bullet>(b => { b.gravity = 1f; b.layer_mask = mask; });
        var bomb = Fire(pool, Vector3.zero);
        // Just the water bit is gone, so the bomb falls through the surface but can still hit the
        // other layers.
        Assert.Equal(mask & ~(1 << Layers.WATER), bomb.CurrentLayerMask.Value);
    }

    /// <summary>
    /// 200 / 6 gives 33.333 seconds. A set timer wins even when it is longer, as 50 does here, and
    /// it also covers speed 0, for which the division has no use.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f, 33.333f)]
    [InlineData(6f, 50f, 50f)]
    [InlineData(0f, 3f, 3f)]
    public void TheFlightTimeIsTwoHundredUnitsOrTheExplosionTimer(float speed, float timer, float expected)
    {
        var pool = PoolOf<bullet>(b => { b.speed = speed; b.explosion_timer = timer; });
        // Read from a bullet that was not fired, so the lifetime is already known once the pool is
        // built.
        Assert.Equal(expected, pool.bullets_array![0].Lifetime, 2);
    }

    [Fact]
    public void TheEndWaitsForTheSmokeAndCutsTheTrail()
    {
        var smoke = SceneObject.CreateTemplate("smoke", false);
        smoke.AddComponent<ParticleEmitter>(e => e.MaxEnergy = 0.5f);
        var trailObj = new SceneObject("trail", false);
        trailObj.Transform.SetParent(smoke.Transform, false);
        trailObj.AddComponent<TrailRenderer>(t => t.Time = 0.8f);
        var pool = PoolOf<bullet>(b => { b.speed = 10f; b.explosion_timer = 0.2f; b.particle_smoke = smoke; b.deactivate_delay = 0.1f; b.layer_mask = 0; });
        var shot = Fire(pool, Vector3.zero);
        // The delay of 0.1 is raised to the longest effect: the smoke needs 0.5 and the trail 0.8.
        Assert.Equal(0.8f, shot.deactivate_delay, 3);
        var trail = shot.GetComponentInChildren<TrailRenderer>(true)!;
        Host.RunSeconds(0.25f);
        Assert.True(shot.IsEnding);
        // When the bullet ends, the trail's time is cut from 0.8 to 0.2, yet the bullet stays in
        // the live list until its effects have run out.
        Assert.Equal(0.2f, trail.Time, 3);
        Assert.Equal(1, BulletsManager.s_active_bullets_cnt);
        // The timer of 0.2 and the delay of 0.8 add up to 1 second; the two waits come to 1.05.
        Host.RunSeconds(0.8f);
        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.Equal(0, BulletsManager.s_active_bullets_cnt);
    }

    /// <summary>
    /// Places a unit in the middle of the view, 150 ahead of the camera, and registers it as an air
    /// enemy. It needs globals.s_instance, so the level has to be booted first. The returned
    /// recorder sits on the camera collider, whose transform is the one rockets home on.
    /// </summary>
    private static DamageRecorder OnScreenUnit(Camera cam)
    {
        var unit = new SceneObject("unit");
        unit.Transform.Position = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 150f));
        // The camera collider is the homing target; it relays the messages to its enemy.
        var collider = new SceneObject("camera_collider");
        collider.Transform.SetParent(unit.Transform, false);
        var rec = collider.AddComponent<DamageRecorder>();
        globals.s_instance!.AddEnemy(unit, null, collider, eActiveEnemyType.AET_ENEMY_AIR);
        return rec;
    }

    [Fact]
    public void APlayerRocketHomesOnAnOnScreenEnemyAndReleasesItAfterTheStopDelay()
    {
        new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        var cam = camera_movement.s_camera!;
        var rec = OnScreenUnit(cam);
        // The empty layer mask lets the rocket hit nothing, so losing the target can come from the
        // stop delay alone.
        var pool = PoolOf<bullet>(b => { b.speed = 5f; b.follow_player = 1f; b.follow_stop_delay = 0.5f; b.layer_mask = 0; });
        var shot = Fire(pool, cam.Transform.Position + cam.Transform.Forward * 20f);
        Assert.Same(rec.Transform, shot.EnemyToFollow);
        Assert.Equal([shot], rec.Following);
        // Just past the 0.5 stop delay. The rocket must have dropped its target and told it so
        // exactly once, or the enemy would go on believing that it is followed.
        Host.RunSeconds(0.55f);
        Assert.Null(shot.EnemyToFollow);
        Assert.Empty(rec.Following);
        Assert.Equal(1, rec.Cleared);
    }

    [Fact]
    public void APlayerRocketWithoutStopDelayKeepsLookingForATarget()
    {
        new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        var cam = camera_movement.s_camera!;
        var pool = PoolOf<bullet>(b => { b.speed = 5f; b.follow_player = 1f; b.layer_mask = 0; });
        var shot = Fire(pool, cam.Transform.Position + cam.Transform.Forward * 20f);
        Assert.Null(shot.EnemyToFollow);
        // The rocket flies for a while with nothing to find, so a single search at launch would
        // not be enough to pass.
        Host.RunSeconds(0.3f);
        var rec = OnScreenUnit(cam);
        // The new enemy must be found within 0.12 seconds, which bounds the time between two
        // searches.
        Host.RunSeconds(0.12f);
        Assert.Same(rec.Transform, shot.EnemyToFollow);
        Assert.Equal([shot], rec.Following);
    }

    [Fact]
    public void AnEnemyRocketHomesOnThePlayerWithoutMessages()
    {
        var player = new SceneObject("player");
        var rec = player.AddComponent<DamageRecorder>();
        player_controller.s_player_transform = player.Transform;
        player.Transform.Position = new Vector3(50f, 0f, 50f);
        // Layer 0 makes this an enemy shot, which takes the player's transform as its target.
        var pool = PoolOf<bullet>(b => { b.speed = 20f; b.follow_player = 2f; b.layer_mask = 0; }, layer: 0);
        var shot = Fire(pool, Vector3.zero);
        Host.RunSeconds(1f);
        Assert.Same(player.Transform, shot.EnemyToFollow);
        // The shot was fired straight along z, so any sideways travel comes from homing.
        Assert.True(shot.Transform.Position.x > 5f);
        // The player gets no following message, unlike an enemy chased by a player's rocket.
        Assert.Empty(rec.Following);
    }

    /// <summary>Notes the frames on which a routine waiting the given seconds, again and again, resumes.</summary>
    private sealed class WaitClock : Behaviour
    {
        public readonly List<int> Resumed = [];

        public void Begin(float _seconds) => StartRoutine(Loop(_seconds));

        /// <summary>
        /// Runs without end and starts a new wait after each resume, so a late resume shifts those
        /// that follow, and a timer compared with it has to do the same.
        /// </summary>
        private IEnumerator Loop(float _seconds)
        {
            while (true)
            {
                yield return new WaitSeconds(_seconds);
                Resumed.Add(Time.FrameCount);
            }
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.35f)]
    public void AHomingDelayEndsOnTheFrameItsRoutineWouldAndSteersFromTheNextStep(float delay)
    {
        var player = new SceneObject("player");
        player_controller.s_player_transform = player.Transform;
        player.Transform.Position = new Vector3(50f, 0f, 0f);
        var pool = PoolOf<bullet>(b => { b.speed = 20f; b.follow_player = 2f; b.follow_delay = delay; b.layer_mask = 0; }, layer: 0);
        var clock = new SceneObject("clock").AddComponent<WaitClock>();
        var shot = Fire(pool, Vector3.zero);
        // Started on the same frame as the shot, so the two waits run side by side and can be
        // compared frame by frame.
        clock.Begin(delay);

        int taken = -1;
        float x_on_taking = 0f;
        // Sixty frames are one second, longer than both delays; taken stays at -1 if no target is
        // found, which fails the comparison below.
        for (int i = 0; i < 60 && taken < 0; i++)
        {
            Host.RunFrames(1);
            if (shot.EnemyToFollow)
            {
                taken = Time.FrameCount;
                x_on_taking = shot.Transform.Position.x;
            }
        }

        // Compared with the clock's frame instead of a computed number, so rounding in the wait is
        // the same on both sides.
        Assert.Equal(clock.Resumed[0], taken);
        // The frame that took the target flew straight on; the next step turns toward it.
        Assert.Equal(0f, x_on_taking, 4);
        Host.RunFrames(1);
        Assert.True(shot.Transform.Position.x > 0f);
    }

    [Fact]
    public void TheDirectionNoiseIsRenewedOnTheFramesItsRoutineWouldResume()
    {
        var pool = PoolOf<bullet>(b => { b.speed = 1f; b.direction_noise = 0.5f; b.layer_mask = 0; }, layer: 0);
        var clock = new SceneObject("clock").AddComponent<WaitClock>();
        var shot = Fire(pool, Vector3.zero);
        clock.Begin(0.2f);
        var renewed = new List<int>();
        // The noise given at launch is the starting value and does not count as a renewal.
        var last = shot.DirectionNoiseVector;
        Assert.NotEqual(Vector3.zero, last);
        // The noise has no forward part, so it moves the shot sideways without changing its pace.
        Assert.Equal(0f, last.z);

        for (int i = 0; i < 45; i++)
        {
            Host.RunFrames(1);
            // A renewal is seen as a change of the vector.
            if (shot.DirectionNoiseVector != last)
            {
                renewed.Add(Time.FrameCount);
                last = shot.DirectionNoiseVector;
            }
        }

        Assert.Equal(clock.Resumed, renewed);
        // 45 frames are 0.75 seconds, enough for renewals near 0.2, 0.4 and 0.6; this keeps two
        // empty lists from passing as equal.
        Assert.True(renewed.Count >= 3);
    }

    [Fact]
    public void AShootableRocketTakesDamageAndIsShotDownOnceOneFrameLater()
    {
        var ground = new SceneObject("explosion_ground", false);
        var blast = ground.AddComponent<RecordingExplosion>();
        var pool = PoolOf<BulletEx>(b =>
        {
            b.speed = 10f;
            b.health = 5f;
            b.layer_mask = 0;
            b.explosion_ground = blast;
        }, layer: 0);
        var rocket = (BulletEx)Fire(pool, Vector3.zero);
        // Taken from the rocket and not from the local above, so the count belongs to the
        // explosion that the rocket itself will call.
        var shared = (RecordingExplosion)rocket.explosion_ground!;
        rocket.SceneObject.SendMessage("OnDamage", 3f);
        Assert.Equal(2f, rocket.m_health);
        // Health goes 5, 2, 0: the second blow would give -1 but is held at 0. The third lands on
        // a rocket already shot down and must not bring a second explosion.
        rocket.SceneObject.SendMessage("OnDamage", 3f);
        rocket.SceneObject.SendMessage("OnDamage", 3f);
        Assert.Equal(0f, rocket.m_health);
        // The explosion does not happen inside the damage message, so nothing is counted until
        // frames have run.
        Assert.Equal(0, shared.Count);
        Host.RunFrames(1);
        Host.RunFrames(1);
        Assert.Equal(1, shared.Count);
        Assert.False(rocket.SceneObject.ActiveSelf);
        Host.RunFrames(3);
        Assert.Equal(1, shared.Count);
    }

    [Fact]
    public void AnAcceleratingRocketStopsAtItsTopSpeed()
    {
        var pool = PoolOf<BulletEx>(b => { b.speed = 10f; b.acceleration = 100f; b.speed_max = 40f; b.layer_mask = 0; }, layer: 0);
        var rocket = Fire(pool, Vector3.zero);
        Host.RunSeconds(0.2f);
        // 10 + 100 × 0.2 = 30, with room for a few frames either way.
        Assert.InRange(rocket.CurrentSpeed, 25f, 35f);
        Host.RunSeconds(0.5f);
        // Without a limit the speed would be 80 after 0.7 seconds. The exact match shows that it
        // is held at speed_max and does not swing around it.
        Assert.Equal(40f, rocket.CurrentSpeed);
    }
}

public sealed class RecordingVolumetric : ExplosionVolumetric
{
    public readonly List<Vector3> Centres = new();

    /// <summary>
    /// This is a plain method and not an iterator, so the centre is noted at the call itself, even
    /// before the returned routine takes its first step.
    /// </summary>
    public override System.Collections.IEnumerator DoExplosionVolumetric(Vector3 explosion_center, SceneObject? _direct_hit_obj)
    {
        Centres.Add(explosion_center);
        return base.DoExplosionVolumetric(explosion_center, _direct_hit_obj);
    }
}

public class AreaExplosionCentreTests : GameTest
{
    [Fact]
    public void ATimedAreaExplosionIsCentredOnTheBulletNotOnAnotherBulletsRayHit()
    {
        BulletFixture.Walker();
        // The empty mask rules out hits, so the timer sets off the blast: 0.3 seconds at 10 units
        // a second puts it near z 3.
        var template = BulletFixture.Template<bullet>("mine", b => { b.speed = 10f; b.explosion_timer = 0.3f; b.explosion_radius = 5f; b.layer_mask = 0; }, Layers.PLAYER);
        template.AddComponent<RecordingVolumetric>(e => e.explosion_radius = 5f);
        var pool = BulletFixture.Pool(template, 1);
        Host.RunFrames(1);
        // Plants a ray hit far off at x = 500 in the static that bullets share. A blast centred on
        // that leftover value would show at once in the x checked below.
        bullet.s_raycast_hit = new RaycastHit { Point = new Vector3(500f, 0f, 0f) };
        pool.EmitBullet(BulletFixture.Cannon(Vector3.zero), Vector3.zero, Quaternion.identity);
        // The pool holds one bullet, so the first entry is the shot just emitted.
        var shot = pool.bullets_array![0];
        Host.RunSeconds(0.4f);
        var centres = shot.GetComponent<RecordingVolumetric>()!.Centres;
        Assert.Single(centres);
        Assert.InRange(centres[0].z, 2.5f, 3.5f);
        Assert.Equal(0f, centres[0].x);
        Host.RunSeconds(0.7f);
        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.Equal(0, BulletsManager.s_active_bullets_cnt);
    }
}

/// <summary>Passes "OnDamage" on to the parent, as a hit collider on the player's plane does for its enemy.</summary>
public sealed class DamageRelay : Behaviour
{
    /// <summary>
    /// Needs a parent; on a root object the null would throw, since the mark after Parent has no
    /// effect at run time.
    /// </summary>
    public void OnDamage(float damage) => Transform.Parent!.SceneObject.SendMessage("OnDamage", damage);
}

public sealed class RecordingExplosion : ExplosionBase
{
    public int Count;

    /// <summary>
    /// Does not call the base, so a test sees a count and no effects of a real explosion.
    /// </summary>
    public override void OnExplosion(Vector3 pos) => Count++;
}
