/*
 * Checks the components that turn particles into damage, on both emitters and particle systems.
 * Some dealers act on collisions reported by a WorldParticleCollider, others cast rays or overlaps
 * from the particles themselves. A typical test builds an emitter, runs one frame so that the
 * components are set up, adds particles with chosen positions and velocities, and runs on before
 * reading the recorders. Speeds are picked for a step of 1/60 s: 60 units a second is one unit a
 * frame. Hit points, the current weapon credit and the players' position are statics shared with
 * the game code.
 */
using static Game.Tests.DamageDealerFixture;

namespace Game.Tests;

public class ParticleDamageTests : GameTest
{
    private PlayerFixture Players(bool coop = false)
    {
        // A speed of 0 keeps the player where the particles are put. The attack power factor is
        // set to 1 after the boot, so that damage arrives unscaled.
        var level = new PlayerFixture { Coop = coop, WithHud = false, Speed = 0f }.Boot(Host);
        PlayerFixture.Resume();
        Host.RunFrames(2);
        DamageManager.s_enemy_attack_power_mp = 1f;
        return level;
    }

    [Fact]
    public void EnemyParticlesAtThePlayerHurtHimOnceAFrameDieAndTheSpentEffectSwitchesOff()
    {
        var level = Players();
        var player = level.Player!;
        float start = player.health;
        var e = Emitter();
        // The dealer finds the player by itself and removes this collider from its object, which
        // is checked after the first frame.
        e.SceneObject.AddComponent<WorldParticleCollider>();
        // Ten particles on the player, one far ahead of him.
        Add(e, player_controller.s_player_pos, Vector3.zero, 10);
        Add(e, player_controller.s_player_pos + new Vector3(0f, 0f, 40f), Vector3.zero);
        var dealer = e.SceneObject.AddComponent<particle_damage>(d => d.damage = 10f);
        Host.RunFrame();
        Assert.Null(e.SceneObject.GetComponent<WorldParticleCollider>());
        // Ten particles touch him in the same frame, but he loses 10 once, not 100. The ten are
        // used up and only the one 40 units ahead is left.
        Assert.Equal(start - 10f, player.health, 3);
        Assert.Equal(1, e.ParticleCount);

        // Once no particle is left, the dealer switches its own object off.
        e.ClearParticles();
        Host.RunFrame();
        Assert.False(dealer.SceneObject.ActiveSelf);
    }

    [Fact]
    public void InCooperationEachPlayerTakesTheParticlesOnceAFrame()
    {
        var level = Players(coop: true);
        var p1 = level.Player!;
        var p2 = level.Player2!;
        float h1 = p1.health, h2 = p2.health;
        var e = Emitter();
        Add(e, player_controller.s_player_pos, Vector3.zero, 5);
        Add(e, p2.GetPlayerPos(), Vector3.zero, 5);
        e.SceneObject.AddComponent<particle_damage>(d => d.damage = 10f);
        Host.RunFrame();
        // The limit of one hit a frame counts for each player separately, so five particles on one
        // don't shield the other. All ten are used up.
        Assert.Equal(h1 - 10f, p1.health, 3);
        Assert.Equal(h2 - 10f, p2.health, 3);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void TheEnemyFlameBurnsPlayerOneAtEveryCollisionWhateverItTouched()
    {
        var level = Players();
        var player = level.Player!;
        var wall = Enemy(new Vector3(500f, 0f, 0f), 2f, layer: 0);
        var e = Emitter();
        e.SceneObject.AddComponent<WorldParticleCollider>(c => c.DieOnCollision = true);
        e.SceneObject.AddComponent<particle_damage_FlameThrower>(d => d.damage = 4f);
        Host.RunFrame();
        float start = player.health;
        // At 600 units a second each particle covers 10 units in the frame and strikes the wall,
        // whose face is at x = 498. The player is nowhere near, yet he pays 3 × 4 = 12, and the
        // wall records nothing.
        Add(e, new Vector3(495f, 0f, 0f), new Vector3(600f, 0f, 0f), 3);
        Host.RunFrame();
        Assert.Equal(start - 12f, player.health, 3);
        Assert.Empty(wall.Hits);
    }

    [Fact]
    public void TheTracerPlaysAtTheObjectAndDealsItsDamagePerHitAndAFreezerParticleDealsAtEachOfItsCollisions()
    {
        var probe = new SceneObject("hit").AddComponent<ExplosionProbe>();
        var target = Enemy(new Vector3(0f, 0f, 10f));
        var tracer = Emitter("tracer");
        tracer.SceneObject.AddComponent<WorldParticleCollider>(c => c.DieOnCollision = true);
        var pd = tracer.SceneObject.AddComponent<particle_damage_player>(d => { d.damage = 2f; d.explosion_hit = probe; d.stats_weapon_type = Credited; });
        Host.RunFrame();
        // The damage dealt is a separate value that starts as a copy of damage; SetDamageCalc
        // replaces it, so the hit below is 7 and not 2.
        Assert.Equal(2f, pd.m_damage_calc);
        pd.SetDamageCalc(7f);
        Add(tracer, new Vector3(0f, 0f, 8f), new Vector3(0f, 0f, 300f));
        Host.RunFrame();
        Assert.Equal([(7f, Credited)], target.Hits);
        Assert.Equal(eSpecialWeaponType.SW_NONE, Stats.s_weapon_type);
        Assert.Equal(1, probe.m_explosion_cnt);
        // The effect plays at the position of the object that was hit, not at the point of contact
        // on its surface.
        Assert.Equal(target.Transform.Position, probe.m_last_pos);

        // A freezer particle that flies on collides three times with three targets in a row.
        var ice = Emitter("ice");
        ice.SceneObject.AddComponent<WorldParticleCollider>(c => c.DieOnCollision = false);
        ice.SceneObject.AddComponent<particle_damage_SwFreezer>(d => d.damage = 3f);
        var row = Enumerable.Range(0, 3).Select(i => Enemy(new Vector3(100f + 3f * i, 0f, 0f), 0.5f)).ToList();
        // At one unit a frame, 12 frames carry the particle from x = 98 to 110, past the targets
        // at 100, 103 and 106. Surviving its collisions, it deals 3 at each: 9 in all.
        Add(ice, new Vector3(98f, 0f, 0f), new Vector3(60f, 0f, 0f));
        Host.RunFrames(12);
        Assert.Equal(9f, row.Sum(r => r.Total), 3);
        Assert.All(row, r => Assert.All(r.Hits, h => Assert.Equal(eSpecialWeaponType.SW_NONE, h.Weapon)));
    }

    [Fact]
    public void ThePlayersFlameTakesAnObjectOnceAFrameByItsHitCollidersParentAndIgnoresObjectsPastTwenty()
    {
        var fire = Emitter("flame");
        fire.SceneObject.AddComponent<WorldParticleCollider>(c => c.DieOnCollision = true);
        var flame = fire.SceneObject.AddComponent<particle_damage_SwFlamethrower>(d => d.stats_weapon_type = Credited);
        flame.SceneObject.SendMessage(GameMessages.OnSetDamagePerSecond, 60f);
        var (enemy, parts) = EnemyWithHitColliders(new Vector3(0f, 0f, 10f), 2, 0.5f);
        Host.RunFrame();
        Add(fire, new Vector3(0f, 0f, 8f), new Vector3(0f, 0f, 300f), 5);
        Add(fire, new Vector3(0.2f, 0f, 8f), new Vector3(0f, 0f, 300f), 5);
        Host.RunFrame();
        float step = Time.DeltaTime;
        // Ten particles reach an enemy made of two hit colliders, yet only one hit is recorded
        // over both parts. It is worth one frame's share, 60 × 1/60 = 1.
        Assert.Single(parts.SelectMany(p => p.Hits));
        Assert.Equal(60f * step, parts.Sum(p => p.Total), 4);
        Assert.All(parts.SelectMany(p => p.Hits), h => Assert.Equal(Credited, h.Weapon));

        // 25 objects in one frame: the first twenty are burnt once, the rest not at all.
        var many = Enumerable.Range(0, 25).Select(i => Enemy(new Vector3(200f + 4f * i, 0f, 10f), 0.5f)).ToList();
        Host.RunFrame();
        for (int i = 0; i < many.Count; i++)
            Add(fire, new Vector3(200f + 4f * i, 0f, 8f), new Vector3(0f, 0f, 300f), 3);
        Host.RunFrame();
        // Each object gets three particles, so a hit count of 1 shows the once-a-frame rule and
        // the 20 against 5 shows the limit.
        Assert.Equal(20, many.Count(m => m.Hits.Count == 1));
        Assert.Equal(5, many.Count(m => m.Hits.Count == 0));

        // The next frame starts a new record.
        for (int i = 20; i < many.Count; i++)
            Add(fire, new Vector3(200f + 4f * i, 0f, 8f), new Vector3(0f, 0f, 300f), 3);
        Host.RunFrame();
        Assert.Equal(25, many.Count(m => m.Hits.Count == 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RayParticlesDamageWhatTheirRayOfTheFrameTouches(bool stop_on_hit)
    {
        var fx = new SceneObject("fx").AddComponent<ExplosionProbe>();
        var mark = new SceneObject("mark").AddComponent<ExplosionProbe>();
        // The decal entry links the enemy layer to a second effect, so a hit must play both this
        // one and the dealer's own.
        new SceneObject("decals").AddComponent<DecalSet>(d => d.decal_list = [new DecalInfo { layer_mask = 1 << Layers.ENEMY, hit_explosion = mark }]);
        var blast = new SceneObject("area").AddComponent<ExplosionVolumetric>();
        var first = Enemy(new Vector3(0f, 0f, 10f), 0.5f);
        var behind = Enemy(new Vector3(0f, 0f, 14f), 0.5f);
        var e = Emitter("gunner");
        e.SceneObject.AddComponent<particle_damage_raycast>(d =>
        {
            d.damage = 5f;
            d.collides_with = 1 << Layers.ENEMY;
            d.stop_on_hit = stop_on_hit;
            d.explosion_hit = fx;
            d.explosion_volumetric = blast;
            d.stats_weapon_type = Credited;
        });
        Host.RunFrame();
        // The dealer publishes its area explosion in a static during its first frame.
        Assert.Same(blast, particle_damage_raycast.s_explosion_volumetric);
        // 60 units a second: one unit a frame; after this frame's move it looks from 8.9 to 9.9.
        Add(e, new Vector3(0f, 0f, 7.9f), new Vector3(0f, 0f, 60f));
        Host.RunFrame();
        Assert.Single(first.Hits);
        var point = particle_damage_raycast.s_last_raycast_hit.Point;
        // The enemy's near face is at 10 − 0.5 = 9.5, within the frame's ray from 8.9 to 9.9.
        Assert.Equal(9.5f, point.z, 2);
        // The dealer's effect is raised 2 units above the hit point, while the area explosion and
        // the decal's effect sit right on it.
        Assert.Equal(point + new Vector3(0f, 2f, 0f), fx.m_last_pos);
        Assert.Equal(point, blast.Transform.Position);
        Assert.Equal(point, ExplosionSetList.s_last_hit_point);
        Assert.Equal(1, mark.m_explosion_cnt);
        Assert.Equal(point, mark.m_last_pos);
        Assert.Equal(stop_on_hit ? 0 : 1, e.ParticleCount);
        Assert.Equal(eSpecialWeaponType.SW_NONE, Stats.s_weapon_type);

        Host.RunFrame();
        // The last hit is cleared in a frame without one. The surviving particle now looks from
        // 9.9, inside the first enemy, and doesn't hit him again.
        Assert.Equal(Vector3.zero, particle_damage_raycast.s_last_raycast_hit.Point);
        Host.RunFrames(6);
        Assert.Single(first.Hits);
        // Six more frames carry a surviving particle past z = 14, where it hits the second enemy.
        // One stopped at the first hit never gets there.
        Assert.Equal(stop_on_hit ? 0 : 1, behind.Hits.Count);
        Assert.All(first.Hits.Concat(behind.Hits), h => Assert.Equal(Credited, h.Weapon));
    }

    private static ParticleSystem Shuriken(bool world, Vector3 pos, Quaternion rot)
    {
        var o = new SceneObject("shuriken");
        o.Transform.Position = pos;
        o.Transform.Rotation = rot;
        return o.AddComponent<ParticleSystem>(s =>
        {
            // It neither starts nor emits by itself, so the particles in it are those a test emits
            // or sets.
            s.PlayOnAwake = false;
            s.EmissionRate = 0f;
            s.StartSpeed = 120f;
            s.StartLifetime = 3f;
            s.MaxParticles = 8;
            s.SimulationSpace = world ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AShurikenStopsAtItsFirstHitDamagesOnceAndEndsItsLifeAfterTheHit(bool world)
    {
        // The system looks along +x; local particles fly along its forward, which is world +x.
        var system = Shuriken(world, new Vector3(0f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f));
        var dealer = system.SceneObject.AddComponent<particle_damage_raycast_shuriken>(d =>
        {
            d.collides_with = 1 << Layers.ENEMY;
            d.on_hit_velocity = 0f;
            d.on_hit_lifetime = 0.2f;
            d.stats_weapon_type = Credited;
        });
        var target = Enemy(new Vector3(20f, 0f, 0f), 1f);
        Host.RunFrame();
        dealer.OnSetDamagePerSecond(4f);
        system.Emit(1);
        // At 120 units a second a particle makes 2 units a frame, so it needs about ten frames to
        // the target's face at x = 19. The rest show that the stopped particle doesn't hit again.
        Host.RunFrames(12);
        // The value set as damage per second is dealt whole at the hit, not scaled by the frame
        // time.
        Assert.Equal([(4f, Credited)], target.Hits);
        Assert.Equal(1, system.ParticleCount);
        var left = new ParticleSystem.Particle[1];
        system.GetParticles(left);
        Assert.Equal(Vector3.zero, left[0].Velocity);
        // The hit cuts the remaining life from nearly 3 s to at most 0.2 s, so the particle is
        // gone after another 0.25 s.
        Assert.True(left[0].RemainingLifetime <= 0.2f);
        Host.RunSeconds(0.25f);
        Assert.Equal(0, system.ParticleCount);
        Assert.Single(target.Hits);
    }

    [Fact]
    public void TheOverlapFlameTakesAnEnemyOfTwoHitCollidersOnceAFrame()
    {
        var e = Emitter("flame");
        e.SceneObject.AddComponent<particle_damage_SwFlamethrower_raycast>(d =>
        {
            // The mask names the layer of the hit colliders, so the flame finds the enemy through
            // his parts.
            d.collides_with = 1 << Layers.PROJ_COLLIDER;
            d.hit_radius = 1f;
            d.on_hit_velocity_mp = 1f;
            d.stats_weapon_type = Credited;
        }).OnSetDamagePerSecond(30f);
        var (enemy, parts) = EnemyWithHitColliders(new Vector3(0f, 0f, 10f), 2, 0.5f);
        Host.RunFrame();
        for (int i = 0; i < 10; i++)
            Add(e, new Vector3(0.05f * i, 0f, 9.5f), Vector3.zero);
        Host.RunFrames(3);
        // Ten particles over three frames give three hits, one a frame for both parts together,
        // each worth 30 × 1/60 = 0.5.
        Assert.Equal(3, parts.Sum(p => p.Hits.Count));
        Assert.Equal(3 * 30f * Time.DeltaTime, parts.Sum(p => p.Total), 4);
        Assert.All(parts.SelectMany(p => p.Hits), h => Assert.Equal(Credited, h.Weapon));
    }

    [Fact]
    public void AFlameParticleThatHitsFastIsSlowedByItsFactor()
    {
        var e = Emitter("flame");
        e.SceneObject.AddComponent<particle_damage_SwFlamethrower_raycast>(d =>
        {
            d.collides_with = 1 << Layers.ENEMY;
            d.on_hit_velocity_mp = 0.5f;
            d.min_cast_speed = 2f;
        });
        Enemy(new Vector3(0f, 0f, 10f), 2f);
        Host.RunFrame();
        // Both particles start inside the enemy's sphere. The first, at speed 1, is below the
        // minimum of 2 and keeps its speed; the second is halved from 8 to 4.
        Add(e, new Vector3(0f, 0f, 9f), new Vector3(0f, 0f, 1f));
        Add(e, new Vector3(0f, 0f, 9f), new Vector3(0f, 0f, 8f));
        Host.RunFrame();
        var p = e.Particles;
        Assert.Equal(1f, p[0].Velocity.z, 3);
        Assert.Equal(4f, p[1].Velocity.z, 3);
    }

    [Fact]
    public void TheRayShurikenAndOverlapDealersAllocateNothingFrameToFrame()
    {
        const int enemies = 1 << Layers.ENEMY;
        var sinks = new List<DamageSink>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("enemy") { Layer = Layers.ENEMY };
            o.Transform.Position = new Vector3(2f * i, 0f, 10f);
            o.AddComponent<SphereCollider>(c => c.Radius = 0.8f);
            sinks.Add(o.AddComponent<DamageSink>());
        }
        var ray = Emitter("gunner");
        ray.AgeParticles = false;
        ray.SceneObject.AddComponent<particle_damage_raycast>(d => { d.collides_with = enemies; d.stop_on_hit = false; d.stats_weapon_type = Credited; });
        var flame = Emitter("flame");
        flame.AgeParticles = false;
        flame.SceneObject.AddComponent<particle_damage_SwFlamethrower_raycast>(d => { d.collides_with = enemies; d.on_hit_velocity_mp = 1f; });
        var system = Shuriken(true, Vector3.zero, Quaternion.identity);
        // The helper allows only 8 particles, too few for the 40 set each frame.
        system.MaxParticles = 40;
        system.SceneObject.AddComponent<particle_damage_raycast_shuriken>(d => d.collides_with = enemies);
        var rays = new Particle[40];
        var flames = new Particle[40];
        var stars = new ParticleSystem.Particle[40];
        for (int i = 0; i < 40; i++)
        {
            // The 40 particles go round the 20 enemies twice, so each enemy has two of each kind
            // before him.
            var at = new Vector3(i % 20 * 2f, 0f, 8.2f);
            rays[i] = new Particle { Position = at, Velocity = new Vector3(0f, 0f, 60f), Energy = 5f, Size = 1f };
            flames[i] = new Particle { Position = at + new Vector3(0f, 0f, 1.5f), Energy = 5f, Size = 1f };
            stars[i] = new ParticleSystem.Particle { Position = at, Velocity = new Vector3(0f, 0f, 60f), RemainingLifetime = 5f, Size = 1f };
        }
        void Frame()
        {
            // The same prepared arrays are put back before each frame, so the dealers find the
            // same targets every time and the loop creates no garbage of its own.
            ray.SetParticles(rays);
            flame.SetParticles(flames);
            system.SetParticles(stars, stars.Length);
            Host.RunFrame();
        }
        // Five frames run first, so that buffers grown on first use aren't counted.
        for (int i = 0; i < 5; i++)
            Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 60 hits in 25 frames are more than two a frame for each enemy, which shows that the
        // dealers were really at work while nothing was allocated.
        Assert.All(sinks, k => Assert.True(k.Hits >= 60));
    }

    private sealed class DamageSink : Behaviour
    {
        public int Hits;

        /// <summary>
        /// Only a number is raised, since a growing list of hits would spoil the measurement.
        /// </summary>
        public void OnDamage(float _damage) => Hits++;
    }
}
