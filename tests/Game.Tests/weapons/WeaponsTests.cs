/*
 * Exercises the weapons component, and its WeaponsEx variant, in a simulated scene where time
 * moves on through Host.RunFrames and Host.RunSeconds. A test builds a gun with muzzles, usually
 * runs one frame so that the component can start, then calls it or lets its routines run. What
 * comes out is read from a RecordingPool, which stores bullets instead of spawning them, or from a
 * ParticleEmitter's particles. Expected numbers follow from fire rate, delays and angles, so
 * changing a default in weapons shifts them. Camera, player and scene state travel through static
 * fields that a test sets before the cannon fires.
 */
namespace Game.Tests;

/// <summary>A pool that only records what a cannon asks of it.</summary>
public sealed class RecordingPool : BulletsManager
{
    /// <summary>
    /// Shots stay in firing order, which the tests of muzzle cycling and fan angles rely on.
    /// </summary>
    public readonly List<(Vector3 Pos, float Yaw, float Speed)> Shots = new();
    /// <summary>
    /// Starts at -1, so damage that was never set differs from damage set to zero.
    /// </summary>
    public float Damage = -1f;

    /// <summary>
    /// Yaw is folded into -180 up to but not including 180, so left turns read as negative. An
    /// Euler angle of 342.5 becomes Repeat(522.5, 360) - 180 = -17.5.
    /// </summary>
    public override void EmitBullet(Transform? sender_trans, Vector3 pos, Quaternion rot, float _speed) =>
        Shots.Add((pos, Mathf.Repeat(rot.eulerAngles.y + 180f, 360f) - 180f, _speed));

    /// <summary>
    /// A shot without a speed is stored with -1, which tells it from one where the cannon chose the
    /// speed.
    /// </summary>
    public override void EmitBullet(Transform? sender_trans, Vector3 pos, Quaternion rot) => EmitBullet(sender_trans, pos, rot, -1f);

    public override void SetBulletsDamage(float _damage_per_bullet) => Damage = _damage_per_bullet;
}

public class WeaponsTests : GameTest
{
    /// <summary>
    /// Belongs to the gun built last: each call of Cannon replaces it, so a test with two guns must
    /// keep the first pool itself.
    /// </summary>
    private RecordingPool m_pool = null!;

    /// <summary>
    /// Builds a gun at the origin whose muzzles sit at x = 0, 1, 2 and so on, so a shot's x tells
    /// which muzzle fired it. The yaw turns the muzzles, not the gun.
    /// </summary>
    private T Cannon<T>(int muzzles, Action<T>? configure = null, int layer = Layers.PLAYER, float yaw = 0f, bool active = true) where T : weapons, new()
    {
        m_pool = new SceneObject("pool").AddComponent<RecordingPool>();
        var o = new SceneObject("gun") { Layer = layer };
        // Switched off before the component is added, so the cannon never sees an active object.
        if (!active)
            o.SetActive(false);
        var list = new Transform?[muzzles];
        for (int i = 0; i < muzzles; i++)
        {
            var m = new SceneObject("muzzle" + i);
            m.Transform.Parent = o.Transform;
            m.Transform.Position = new Vector3(i, 0f, 0f);
            m.Transform.Rotation = Quaternion.Euler(0f, yaw, 0f);
            list[i] = m.Transform;
        }
        // The muzzle list and pool are set before configure runs, so a test's own settings win
        // over them.
        return o.AddComponent<T>(w =>
        {
            w.cannon_list = list;
            w.bullet_canon_mng = m_pool;
            configure?.Invoke(w);
        });
    }

    /// <summary>
    /// With the default delay and rate, volleys fall at 1 s, 1.125 s, 1.25 s and so on. By 1.55 s
    /// that makes 5, and by 2.05 s it makes 9. The checks sit 0.05 s off the volley times, so a
    /// frame's rounding cannot tip them.
    /// </summary>
    [Fact]
    public void ANewCannonFiresOneSecondAfterStartingThenEightTimesASecond()
    {
        var w = Cannon<weapons>(1);
        Host.RunFrames(1);
        w.EnableShooting(true);
        Host.RunSeconds(0.95f);
        Assert.Empty(m_pool.Shots);
        w.EnableShooting(true);
        Host.RunSeconds(0.1f);
        Assert.Single(m_pool.Shots);
        Host.RunSeconds(0.5f);
        Assert.Equal(5, m_pool.Shots.Count);
        // The second start made no second stream of volleys.
        Host.RunSeconds(0.5f);
        Assert.Equal(9, m_pool.Shots.Count);
        w.EnableShooting(false);
        Host.RunSeconds(1f);
        Assert.Equal(9, m_pool.Shots.Count);
    }

    /// <summary>
    /// EnableShooting on an inactive object must leave the shooting flag down, not merely fire
    /// nothing.
    /// </summary>
    [Fact]
    public void AnInactiveCannonStaysIdle()
    {
        var w = Cannon<weapons>(1, active: false);
        w.EnableShooting(true);
        Assert.False(w.IsShootingEnabled());
    }

    /// <summary>
    /// A normal volley uses the three muzzles in list order. With one_shot_per_cannon each call
    /// uses the next muzzle and wraps round, so the fourth call is back at x = 0.
    /// </summary>
    [Fact]
    public void APlayerCannonFiresAlongEachMuzzleAndOneShotPerCannonCycles()
    {
        var w = Cannon<weapons>(3, yaw: 20f);
        Host.RunFrames(1);
        w.CannonFire(false);
        Assert.Equal(new[] { 0f, 1f, 2f }, m_pool.Shots.Select(s => s.Pos.x));
        Assert.All(m_pool.Shots, s => Assert.Equal(20f, s.Yaw, 3));
        m_pool.Shots.Clear();
        w.one_shot_per_cannon = true;
        for (int i = 0; i < 4; i++)
            w.CannonFire(false);
        Assert.Equal(new[] { 0f, 1f, 2f, 0f }, m_pool.Shots.Select(s => s.Pos.x));
    }

    /// <summary>
    /// Five bullets over 40 degrees stand 40 / (5 - 1) = 10 apart. The first is at the offset of
    /// -20 plus the turn of 2.5, which gives -17.5.
    /// </summary>
    [Fact]
    public void AFanOfFiveOverFortyDegreesStartsAtTheOffsetPlusOneIntervalsTurn()
    {
        var w = Cannon<weapons>(1, c =>
        {
            c.spread_cnt = 5;
            c.spread_range_angle = 40f;
            c.spread_range_offset = -20f;
            c.spread_rot_angle = 10f;
            c.spread_rot_time = 1f;
            c.spread_firerate = 4f;
        });
        Host.RunFrames(1);
        w.OnCannonFire();
        // One fan interval (0.25 s) of a 1 s sweep of 10 degrees: a turn of 2.5.
        Assert.Equal(new[] { -17.5f, -7.5f, 2.5f, 12.5f, 22.5f }, m_pool.Shots.Select(s => MathF.Round(s.Yaw, 2)));
        m_pool.Shots.Clear();
        // A call while the sweep is running adds one bullet and starts no second fan.
        w.OnCannonFire();
        Assert.Single(m_pool.Shots);
        Host.RunSeconds(1.1f);
        // A sweep of 1 s at 4 fans a second has 4 fans. The first was cleared above, so 3 fans of
        // 5 join the single bullet, 16 in all.
        Assert.Equal(1 + 3 * 5, m_pool.Shots.Count);
    }

    /// <summary>
    /// Fans of 0 and 1 have no gap to divide the range by, as the count minus one is not positive.
    /// Both must give one bullet straight ahead, not none and not an invalid angle.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 1)]
    public void FansOfOneOrNoneFireOneBullet(float count, int bullets)
    {
        var w = Cannon<weapons>(1, c => { c.spread_cnt = count; c.spread_range_angle = 40f; c.spread_rot_time = 1f; });
        Host.RunFrames(1);
        w.OnCannonFire();
        Assert.Equal(bullets, m_pool.Shots.Count);
        Assert.Equal(0f, m_pool.Shots[0].Yaw, 3);
    }

    /// <summary>
    /// Damage per bullet is damage per second over bullets per second. Three muzzles at 10 volleys
    /// a second give 60 / 30 = 2, while one muzzle a volley gives 60 / 10 = 6.
    /// </summary>
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 6f)]
    public void DamagePerSecondIsSharedOverTheVolleysBullets(bool oneShot, float expected)
    {
        var w = Cannon<weapons>(3, c => { c.cannon_firerate = 10f; c.one_shot_per_cannon = oneShot; });
        Host.RunFrames(1);
        w.OnSetDamagePerSecond(60f);
        Assert.Equal(expected, m_pool.Damage, 4);
    }

    /// <summary>
    /// The ratio scales the default 8 volleys a second: ratio 2 gives an interval of 1 / (8 * 2) =
    /// 1/16 s. A ratio as small as 0.005 is ignored, so the interval stays 0.125 s instead of
    /// growing to 25 s.
    /// </summary>
    [Fact]
    public void FireRateRatiosRestartFiringAndSmallOnesChangeNothing()
    {
        var w = Cannon<weapons>(1);
        Host.RunFrames(1);
        w.EnableShooting(true);
        w.OnSetBulletsFirerateRatio(0.005f);
        Assert.Equal(0.125f, w.CannonTimer, 4);
        w.OnSetBulletsFirerateRatio(1f);
        Host.RunSeconds(0.12f);
        // The volley comes within 0.12 s of the new ratio, far sooner than the 1 s delay of a
        // fresh start.
        Assert.Single(m_pool.Shots);
        w.OnSetBulletsFirerateRatio(2f);
        Assert.Equal(1f / 16f, w.CannonTimer, 4);
        m_pool.Shots.Clear();
        // After ratio 2 the first volley lands between 0.45 s and 0.55 s, so the restart has a
        // wait of its own, longer than the 1/16 s interval.
        Host.RunSeconds(0.45f);
        Assert.Empty(m_pool.Shots);
        Host.RunSeconds(0.1f);
        Assert.Single(m_pool.Shots);
    }

    /// <summary>
    /// A rate of 0.5 a second means a reload of 2 s, hence the checks at 1.9 s and 2.1 s.
    /// </summary>
    [Fact]
    public void ABombReloadsForTheIntervalAndDropsNothingMeanwhile()
    {
        var w = Cannon<weapons>(2, c => c.cannon_firerate = 0.5f);
        Host.RunFrames(1);
        w.StartRoutine(w.OnBombFire(Quaternion.identity));
        // Both muzzles have dropped before any frame runs, because StartRoutine carries the
        // routine to its first wait at once.
        Assert.Equal(2, m_pool.Shots.Count);
        Assert.True(w.IsBombReloading());
        w.StartRoutine(w.OnBombFire(Quaternion.identity));
        Assert.Equal(2, m_pool.Shots.Count);
        Host.RunSeconds(1.9f);
        Assert.True(w.IsBombReloading());
        Host.RunSeconds(0.2f);
        Assert.False(w.IsBombReloading());
        w.StartRoutine(w.OnBombFire(Quaternion.identity));
        // Setting a fire rate ratio ends a reload early, even when the ratio is 1.
        w.OnSetBulletsFirerateRatio(1f);
        Assert.False(w.IsBombReloading());
    }

    /// <summary>
    /// Yaws for a camera at 90, a muzzle at 45 and a shoot rotation of 30. Camera mode turns the
    /// camera's yaw round and adds the rotation, giving -60. Cannon mode adds it to the muzzle's
    /// yaw, giving 75. Player mode ignores it: a player on the positive x axis lies at 90. The 0
    /// for WEAPON_DEFINED is not read, since the test expects 90 there.
    /// </summary>
    public static TheoryData<ShootDirectionType, float> AimModes => new()
    {
        { ShootDirectionType.SHOOT_TO_CAMERA, 30f + (90f - 180f) + 0f },
        { ShootDirectionType.SHOOT_TO_PLAYER, 90f },
        { ShootDirectionType.CANNON, 45f + 30f },
        { ShootDirectionType.WEAPON_DEFINED, 0f },
    };

    [Theory]
    [MemberData(nameof(AimModes))]
    public void EnemyCannonsAimByTheAttacksMode(ShootDirectionType mode, float yaw)
    {
        var cam = new SceneObject("cam");
        cam.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        camera_movement.s_camera_transform = cam.Transform;
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(100f, 0f, 0f);
        player_controller.s_player_transform = player.Transform;
        var w = Cannon<weapons>(1, layer: Layers.ENEMY, yaw: 45f);
        Host.RunFrames(1);
        var wap = new WeaponAttackParams();
        wap.SetParams(0f, mode, 30f, 0f, 0f, 0f, 0.5f);
        w.StartRoutine(w.SetWeaponAttackParams(wap));
        // Changed after the routine has started, so the cannon must already have taken its values.
        // If it still read this object, the camera and cannon modes would aim by 999 instead of
        // 30.
        wap.shoot_rotation = 999f;
        w.CannonFire(false);
        // Without a wave's choice the cannon aims at the player (shoot_to_enemy).
        float expected = mode == ShootDirectionType.WEAPON_DEFINED ? 90f : yaw;
        // Folded into the same range as the recorded yaw, so the two compare directly.
        Assert.Equal(Mathf.Repeat(expected + 180f, 360f) - 180f, m_pool.Shots[0].Yaw, 2);
        Assert.True(w.IsShootingEnabled());
    }

    /// <summary>
    /// Disabling the component normally clears the shooting flag. While the scene is being
    /// destroyed the handler must leave the cannon's state alone, so the flag stays up.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void DisablingStopsACannonUnlessTheSceneIsGoing(bool destroying, bool stillShooting)
    {
        var w = Cannon<weapons>(1);
        Host.RunFrames(1);
        w.EnableShooting(true);
        globals.s_destroying_scene = destroying;
        w.Enabled = false;
        Assert.Equal(stillShooting, w.IsShootingEnabled());
        // The flag is static and would outlive this test, so it is put back.
        globals.s_destroying_scene = false;
    }

    /// <summary>
    /// The three rows cover the player's height of 7, the muzzle's own height of 20, and a muzzle
    /// at 20 whose shot is moved onto the flight plane because pitch is used.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0f, 7f)]
    [InlineData(false, false, 20f, 20f)]
    [InlineData(true, false, 20f, 7f)]
    public void EnemyShotsStartAtThePlayersHeightOrOnTheFlightPlane(bool usePitch, bool enemyHeight, float muzzleY, float expectedY)
    {
        player_controller.s_player_height = 7f;
        // A downward normal with distance 7 describes the points where -y + 7 = 0, so this plane
        // lies at height 7 too.
        player_controller.s_player_plane = new Plane(-Vector3.up, 7f);
        camera_movement.s_camera_pos = new Vector3(0f, 100f, 0f);
        var w = Cannon<weapons>(1, c => { c.canon_use_pitch = usePitch; c.shoot_enemy_height = enemyHeight; c.shoot_to_enemy = false; }, layer: Layers.ENEMY);
        w.cannon_list![0]!.Position = new Vector3(0f, muzzleY, 10f);
        Host.RunFrames(1);
        w.CannonFire(false);
        Assert.Equal(expectedY, m_pool.Shots[0].Pos.y, 3);
    }

    [Fact]
    public void EnemyShootingSwitchSilencesOnlyEnemyCannons()
    {
        var enemy = Cannon<weapons>(1, layer: Layers.ENEMY);
        // Taken before the second Cannon call replaces m_pool with the pool of the player's gun.
        var enemyPool = m_pool;
        var mine = Cannon<weapons>(1);
        Host.RunFrames(1);
        // A static switch that covers enemy guns together, so the layer alone decides which of the
        // two guns falls silent.
        weapons.EnemyShootingEnabled(false);
        enemy.OnCannonFire();
        mine.OnCannonFire();
        Assert.Empty(enemyPool.Shots);
        Assert.Single(m_pool.Shots);
    }

    /// <summary>
    /// Shooting ends 0.5 s + 1 s = 1.5 s after the parameters are set, so the flag is checked at
    /// 1.45 s and 1.55 s. One second at 0.125 s a volley gives 8 shots. The ratio of 0.005 is again
    /// too small to change the interval.
    /// </summary>
    [Fact]
    public void AttackParametersStopFiringAfterShootTimeAndDelay()
    {
        var w = Cannon<weapons>(1, layer: Layers.ENEMY);
        Host.RunFrames(1);
        var wap = new WeaponAttackParams();
        wap.SetParams(0.005f, ShootDirectionType.CANNON, 0f, 10f, 0.5f, 1f, 1f);
        w.StartRoutine(w.SetWeaponAttackParams(wap));
        Assert.Equal(0.125f, w.CannonTimer, 4);
        Assert.Equal(10f, w.AttackRotSpread, 3);
        Host.RunSeconds(1.45f);
        Assert.True(w.IsShootingEnabled());
        Host.RunSeconds(0.1f);
        Assert.False(w.IsShootingEnabled());
        Assert.Equal(8, m_pool.Shots.Count);
    }

    /// <summary>
    /// Slots are matched by the name of the transform they hold. "mid" takes the body's transform,
    /// "left" has no counterpart in the definition and becomes null, and "muzzle2" is no known name
    /// and stays as it was.
    /// </summary>
    [Fact]
    public void MuzzlesBindByNameAndMissingOnesAreLoggedAndSkipped()
    {
        var w = Cannon<weapons>(3, layer: Layers.ENEMY);
        w.cannon_list![0]!.SceneObject.Name = "mid";
        w.cannon_list[1]!.SceneObject.Name = "left";
        var body = new SceneObject("body");
        var mid = new SceneObject("body_mid").Transform;
        var def = body.AddComponent<WeaponsDef>(d => d.cannon_mid = mid);
        w.OnInitPrefabCannons(def);
        Assert.Same(mid, w.cannon_list[0]);
        Assert.Null(w.cannon_list[1]);
        // The second call meets the slot emptied by the first and must log its index and the gun's
        // name instead of failing on null.
        w.OnInitPrefabCannons(def);
        Assert.True(LogLines.Contains("!!! MISSING CANON !!! No. 1  gun"));
        Host.RunFrames(1);
        w.CannonFire(false);
        // Slots 0 and 2 fire, and the empty slot between them is passed over.
        Assert.Equal(2, m_pool.Shots.Count);
    }

    /// <summary>
    /// With no pool, emitter or speed set, both getters fall back to 150 and do not fail on the
    /// missing references.
    /// </summary>
    [Fact]
    public void OriginalBulletSpeedWithoutPoolOrEmitterIs150()
    {
        var o = new SceneObject("bare");
        var w = o.AddComponent<weapons>();
        Assert.Equal(150f, w.GetOrigBulletSpeed());
        Assert.Equal(150f, w.GetBulletSpeed());
    }

    /// <summary>
    /// The cannon's own first volley is 1 s away, so the flashes here come from the direct
    /// FlashLight calls.
    /// </summary>
    [Fact]
    public void AFlashLightFadesOverAFifthOfASecondAndStoppingASweepingCannonSwitchesItOff()
    {
        var lamp = new SceneObject("lamp").AddComponent<Light>(l => l.Intensity = 2f);
        var w = Cannon<weapons>(1, c => { c.light_list = [lamp]; c.spread_cnt = 3; c.spread_rot_time = 1f; });
        Host.RunFrames(1);
        Assert.False(lamp.SceneObject.ActiveSelf);
        w.EnableShooting(true);
        w.FlashLight(0);
        Host.RunFrames(1);
        Assert.True(lamp.SceneObject.ActiveSelf);
        Assert.InRange(lamp.Intensity, 0.1f, 2f);
        // Stopping must put the lamp out at once, as no frame runs before the check.
        w.EnableShooting(false);
        Assert.False(lamp.SceneObject.ActiveSelf);
        // A flash also works on a stopped cannon, and then ends by itself within 0.25 s.
        w.FlashLight(0);
        Host.RunSeconds(0.25f);
        Assert.False(lamp.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AShootingCannonFlashesItsLightAtEveryVolleyWithoutGarbage()
    {
        var lamp = new SceneObject("lamp").AddComponent<Light>(l => l.Intensity = 2f);
        var w = Cannon<weapons>(1, c => { c.light_list = [lamp]; c.cannon_firerate = 2f; c.first_shoot_delay = 0.1f; });
        Host.RunFrames(1);
        w.EnableShooting(true);
        Host.RunSeconds(2f);
        // Room for the volleys to come, so that a growing list does not count as garbage made by
        // the flashes.
        m_pool.Shots.Capacity = 64;

        // The counted stretch starts 2 s after shooting began. Volleys come at 0.1 s, 0.6 s and so
        // on, so the lamp is dark at both ends and no flash is cut in half.
        int lit_frames = 0, flashes = 0;
        float max_intensity = 0f;
        bool was_lit = false;
        // The least of three 100-frame windows counts: the runtime's one-off work on a busy machine can
        // land in any one window, but flashes that allocate do so in every window.
        long least = long.MaxValue, before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            // Closes a window at frames 100 and 200. The third is closed after the loop, and frame
            // 0 is skipped because the count was read just before it.
            if (f % 100 == 0 && f > 0)
            {
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            Host.RunFrames(1);
            bool lit = lamp.SceneObject.ActiveSelf;
            if (lit)
            {
                lit_frames++;
                max_intensity = MathF.Max(max_intensity, lamp.Intensity);
            }
            // Counts the change from dark to lit, so a flash lasting several frames counts once.
            if (lit && !was_lit)
                flashes++;
            was_lit = lit;
        }
        least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);

        // Five seconds at two volleys a second, each flash a fifth of a second long.
        Assert.Equal(0, least);
        Assert.Equal(10, flashes);
        // At 60 frames a second a fifth of a second is 12 frames, or 13 when the flash starts and
        // ends between frames.
        Assert.InRange(lit_frames, 10 * 12, 10 * 13);
        Assert.InRange(max_intensity, 1.5f, 2.0001f);
        w.EnableShooting(false);
        Host.RunSeconds(0.5f);
        Assert.False(lamp.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Covers cannons that emit particles instead of pooled bullets, the muzzle flashes, and sweeps
/// that are cut short or drive effect objects.
/// </summary>
public class WeaponsParticleAndSweepTests : GameTest
{
    /// <summary>
    /// An emitter that does not emit by itself, so the particles counted are those the cannon asks
    /// for. The speed lies along local z, where the cannon takes it from.
    /// </summary>
    private static ParticleEmitter Emitter(float speed)
    {
        var o = new SceneObject("tracers");
        return o.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.LocalVelocity = new Vector3(0f, 0f, speed);
            e.MaxSize = 0.7f;
            e.MaxEnergy = 2f;
        });
    }

    /// <summary>
    /// Each muzzle emits one particle with the emitter's velocity, largest size and largest energy.
    /// Damage goes to the component on the emitter: 60 / (10 volleys * 2 muzzles) = 3. The speed
    /// ratio is written back to the emitter, 100 * 1.5 = 150.
    /// </summary>
    [Fact]
    public void AParticleCannonEmitsOneParticlePerMuzzleAndTakesSpeedAndDamageRatios()
    {
        var emitter = Emitter(100f);
        var hit = emitter.SceneObject.AddComponent<particle_damage_player>();
        var gun = new SceneObject("gun") { Layer = Layers.PLAYER };
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(3f, 0f, 0f);
        var w = gun.AddComponent<weapons>(c => { c.bullet_particle = emitter; c.cannon_list = [a, b]; c.cannon_firerate = 10f; });
        Host.RunFrames(1);
        w.CannonFire(false);
        var particles = emitter.Particles;
        Assert.Equal(2, particles.Length);
        Assert.Equal(100f, particles[0].Velocity.z, 3);
        Assert.Equal(0.7f, particles[0].Size, 3);
        Assert.Equal(2f, particles[0].Energy, 3);
        w.OnSetDamagePerSecond(60f);
        Assert.Equal(3f, hit.m_damage_calc, 4);
        w.OnSetBulletsSpeedRatio(1.5f);
        Assert.Equal(150f, emitter.LocalVelocity.z, 3);
    }

    /// <summary>
    /// Equal least and greatest emission make the burst an exact number that can be asserted.
    /// </summary>
    private static ParticleEmitter Flash(string name, int burst) =>
        new SceneObject(name).AddComponent<ParticleEmitter>(e => { e.Emitting = false; e.MinEmission = burst; e.MaxEmission = burst; });

    // A flash per muzzle is its emitter's whole burst; the cannon-wide flash and the one-muzzle-a-volley
    // flash are one particle each.
    [Theory]
    [InlineData(false, false, 6, 6)]
    [InlineData(false, true, 1, 0)]
    [InlineData(true, false, 1, 0)]
    public void MuzzleFlashesOfAVolley(bool oneShotPerCannon, bool cannonWideFlash, int first, int second)
    {
        var pool = new SceneObject("pool").AddComponent<RecordingPool>();
        var flashes = new[] { Flash("flash0", 6), Flash("flash1", 6) };
        var wide = Flash("flash", 6);
        var gun = new SceneObject("gun") { Layer = Layers.PLAYER };
        var w = gun.AddComponent<weapons>(c =>
        {
            c.bullet_canon_mng = pool;
            c.cannon_list = [new SceneObject("m0").Transform, new SceneObject("m1").Transform];
            c.shoot_particle_list = flashes;
            c.shoot_particle = cannonWideFlash ? wide : null;
            c.one_shot_per_cannon = oneShotPerCannon;
        });
        Host.RunFrames(1);
        w.CannonFire(false);
        // Row two looks at the cannon-wide flash, the others at the first muzzle's. The second
        // number is the second muzzle's flash, which stays dark when a cannon-wide flash exists or
        // one muzzle fires.
        var lit = cannonWideFlash ? wide : flashes[0];
        Assert.Equal(first, lit.ParticleCount);
        Assert.Equal(second, flashes[1].ParticleCount);
    }

    // A new shoot delay on a sweeping cannon ends the sweep as the sweep itself ends: the fixed stream
    // stops flowing, and stays off until the next sweep.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewShootDelayEndsAFixedStreamSweepWithItsStreamOff(bool usePitch)
    {
        var stream = Emitter(50f);
        var gun = new SceneObject("turret_gun") { Layer = Layers.ENEMY };
        var w = gun.AddComponent<weapons>(c =>
        {
            c.bullet_particle = stream;
            c.fixed_bullet_particler = true;
            c.canon_use_pitch = usePitch;
            c.cannon_list = [new SceneObject("m").Transform];
            c.spread_cnt = 1;
            c.spread_rot_time = 3f;
            c.first_shoot_delay = 0.1f;
            c.cannon_firerate = 0.2f;
        });
        Host.RunFrames(1);
        w.EnableShooting(true);
        // 0.4 s into a 3 s sweep, so the new delay arrives while the stream is flowing.
        Host.RunSeconds(0.5f);
        Assert.True(stream.Emitting);
        Assert.True(w.SpreadRotTime > 0f);

        // Sent by method name, so renaming SetShootDelay breaks this without a compile error.
        w.SendMessage("SetShootDelay", 10f);
        Assert.Equal(0f, w.SpreadRotTime);
        Assert.False(stream.Emitting);
        // The next sweep waits out the 10 s delay, so after 5 s the stream is still off although
        // shooting remains enabled.
        Host.RunSeconds(5f);
        Assert.False(stream.Emitting);
        Assert.True(w.IsShootingEnabled());
    }

    /// <summary>
    /// The warm-up object shows at once, the start object after the 0.4 s warm-up, and the end
    /// object once the 1 s sweep is over and the other two are hidden. The curve scales the speed
    /// of 100 by 0.5, 0.75 and 1 across the fan.
    /// </summary>
    [Fact]
    public void WeaponsExShowsItsEffectObjectsInOrderAndScalesSpeedByTheFanCurve()
    {
        var pool = new SceneObject("pool").AddComponent<RecordingPool>();
        var warm = new SceneObject("warm");
        var start = new SceneObject("start");
        var end = new SceneObject("end");
        var gun = new SceneObject("gun") { Layer = Layers.PLAYER };
        var w = gun.AddComponent<WeaponsEx>(c =>
        {
            c.bullet_canon_mng = pool;
            c.cannon_list = [new SceneObject("m").Transform];
            c.bullet_speed = 100f;
            c.spread_cnt = 3;
            c.spread_range_angle = 20f;
            c.spread_rot_time = 1f;
            c.spread_firerate = 2f;
            c.spread_warmup_time = 0.4f;
            c.spread_range_speed_animate = true;
            c.on_spread_warmup = warm;
            c.on_spread_fire_start = start;
            c.on_spread_fire_end = end;
        });
        Host.RunFrames(1);
        Assert.False(warm.ActiveSelf || start.ActiveSelf || end.ActiveSelf);
        w.OnCannonFire();
        Host.RunFrames(1);
        // One frame after the call only the first fan is out, as the second is due at 0.5 s.
        Assert.Equal(new[] { 50f, 75f, 100f }, pool.Shots.Select(s => MathF.Round(s.Speed, 2)));
        Assert.True(warm.ActiveSelf);
        Assert.False(start.ActiveSelf);
        Host.RunSeconds(0.4f);
        Assert.True(start.ActiveSelf);
        Host.RunSeconds(0.65f);
        Assert.False(warm.ActiveSelf || start.ActiveSelf);
        Assert.True(end.ActiveSelf);
    }
}
