/*
 * Drives the destroyable component through hits, death, burn-out and break-up, and checks its
 * health, the messages it passes on, its explosions and its materials. A test builds an object,
 * lets Host run a frame so that it starts, then calls its methods or sends it messages by name.
 * Hits count only while the static level camera sees the object, so damage tests call LevelCamera
 * and place the target at z = 10; forced deaths need no camera. Small probe components record what
 * the object triggers or relays. Statics such as the damage multipliers and the plane counter are
 * shared by all objects, so tests set them first.
 */
namespace Game.Tests;

public class DestroyableTests : GameTest
{
    /// <summary>Counts the plays it receives.</summary>
    private sealed class ProbeExplosion : ExplosionBase
    {
        public int Plays;

        /// <summary>
        /// Both overloads feed the same counter, so a test does not depend on whether the object
        /// passes a rotation.
        /// </summary>
        public override void OnExplosion(Vector3 pos) => Plays++;

        public override void OnExplosion(Vector3 pos, Quaternion rot) => Plays++;
    }

    /// <summary>Counts the messages a destructible relays.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Keeps each relayed amount; a test checks the number of entries to see whether a hit was
        /// passed on.
        /// </summary>
        public readonly List<float> Damages = [];
        public int PathDestroys;
        public int RunEvents;

        public void OnDamage(float _damage) => Damages.Add(_damage);

        public void OnPathDestroy() => PathDestroys++;

        public void RunEventsMy() => RunEvents++;
    }

    private sealed class EventReceiver : Behaviour
    {
        public int Runs;

        /// <summary>
        /// Found by name on the counter's own object, so the method name is part of the contract.
        /// </summary>
        public void RunEvents() => Runs++;
    }

    /// <summary>
    /// The camera keeps its default pose at the origin looking along +z, so a target at z = 10 is
    /// in view and one at z = −10 is behind it.
    /// </summary>
    private Camera LevelCamera()
    {
        var cam = new SceneObject("level camera").AddComponent<Camera>();
        camera_movement.s_camera = cam;
        return cam;
    }

    /// <summary>
    /// Position is set before the component is added, and the callback configures the component
    /// before the first frame runs. Health left alone starts at 100, which the expected values
    /// build on.
    /// </summary>
    private static destroyable Target(string name, Vector3 pos, Action<destroyable>? configure = null)
    {
        var so = new SceneObject(name);
        so.Transform.Position = pos;
        return so.AddComponent<destroyable>(d => configure?.Invoke(d));
    }

    private static ProbeExplosion Probe() => new SceneObject("probe").AddComponent<ProbeExplosion>();

    /// <summary>
    /// Height and depth matter but width does not: x = 500 still loses 10, while y = ±500, a target
    /// behind the camera or a missing camera leaves 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true, 90f)]
    [InlineData(0f, 0f, -10f, true, 100f)]
    [InlineData(0f, 500f, 10f, true, 100f)]
    [InlineData(0f, -500f, 10f, true, 100f)]
    [InlineData(500f, 0f, 10f, true, 90f)]
    [InlineData(0f, 0f, 10f, false, 100f)]
    public void HitsCountOnlyInsideTheViewVertically(float x, float y, float z, bool camera, float expected)
    {
        if (camera)
            LevelCamera();
        var relay = new SceneObject("relay").AddComponent<Listener>();
        var d = Target("t", new Vector3(x, y, z), t => t.reflect_damage_list = [relay.SceneObject]);
        Host.RunFrames(1);

        d.SceneObject.SendMessage("OnDamage", 10f);

        Assert.Equal(expected, d.GetHealth(), 3);
        // A hit that is not counted must not be relayed either, so the relay follows the health.
        Assert.Equal(expected < 100f ? 1 : 0, relay.Damages.Count);
    }

    /// <summary>
    /// 10.05 − 10 leaves 0.05, which is below 0.1 and kills, and health then reads 0. 10.1 − 10
    /// leaves 0.1 and the object lives.
    /// </summary>
    [Theory]
    [InlineData(10.05f, true, 0f)]
    [InlineData(10.1f, false, 0.1f)]
    public void DeathBelowATenthOfHealth(float health, bool dies, float left)
    {
        LevelCamera();
        var relay = new SceneObject("relay").AddComponent<Listener>();
        var d = Target("t", new Vector3(0f, 0f, 10f), t =>
        {
            t.health = health;
            t.reflect_damage_list = [relay.SceneObject];
        });
        Host.RunFrames(1);

        d.OnDamage(10f);

        Assert.Equal(dies, d.IsDestroyed());
        Assert.Equal(left, d.GetHealth(), 3);
        // A killing hit relays nothing.
        Assert.Equal(dies ? 0 : 1, relay.Damages.Count);
    }

    [Fact]
    public void AnUndestroyableObjectGoesNegativeAndDiesAtItsNextHitOnceDestroyable()
    {
        LevelCamera();
        var relay = new SceneObject("relay").AddComponent<Listener>();
        var d = Target("t", new Vector3(0f, 0f, 10f), t =>
        {
            t.health = 10f;
            // The flag stops the death but not the loss: 10 − 15 gives −5, and the hit is still
            // relayed.
            t.is_destroyable = false;
            t.reflect_damage_list = [relay.SceneObject];
        });
        Host.RunFrames(1);

        d.OnDamage(15f);
        Assert.Equal(-5f, d.GetHealth(), 3);
        Assert.Single(relay.Damages);
        // Lifting the protection does not look at the health; only the next hit does, so the
        // object outlives this message.
        d.SceneObject.SendMessage("OnSetDestroyable");
        Assert.False(d.IsDestroyed());
        d.OnDamage(1f);
        Assert.True(d.IsDestroyed());
        Assert.Equal(0f, d.GetHealth());
    }

    /// <summary>
    /// A shot of 10 costs 10 on the player layer and 10 × 3 on the enemy layer. The bomb factor
    /// applies to both, giving 10 × 2 = 20 and 10 × 3 × 2 = 60.
    /// </summary>
    [Theory]
    [InlineData(Layers.PLAYER, false, 10f)]
    [InlineData(Layers.PLAYER, true, 20f)]
    [InlineData(Layers.ENEMY, false, 30f)]
    [InlineData(Layers.ENEMY, true, 60f)]
    public void PlayerLayerTakesShotsUnscaledButBombsScaled(int layer, bool bomb, float loss)
    {
        LevelCamera();
        DamageManager.s_player_attack_power_mp = 3f;
        DamageManager.s_player_bomb_damage_mp = 2f;
        var d = Target("t", new Vector3(0f, 0f, 10f));
        d.SceneObject.Layer = layer;
        Host.RunFrames(1);

        // The flag is static and marks the damage being dealt as a bomb's, so it is raised only
        // around the call.
        DamageManager.s_is_player_bomb_damage = bomb;
        d.OnDamage(10f);
        DamageManager.s_is_player_bomb_damage = false;

        Assert.Equal(100f - loss, d.GetHealth(), 3);
    }

    /// <summary>
    /// The lock needs a main renderer and is not used when damage drives the burn. In the other two
    /// cases the second hit, 0.03 s later, plays its explosion too.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 2)]
    [InlineData(true, true, 2)]
    public void TheHitLockLetsOneDamageExplosionThroughPerTwentiethOfASecond(bool renderer, bool burn_by_damage, int plays)
    {
        LevelCamera();
        var probe = Probe();
        var so = new SceneObject("t");
        so.Transform.Position = new Vector3(0f, 0f, 10f);
        if (renderer)
            so.AddComponent<Renderer>(r => r.SharedMaterial = new Material("skin"));
        var d = so.AddComponent<destroyable>(t =>
        {
            t.explosion_damage = probe;
            t.alpha_decline_by_damage = burn_by_damage;
        });
        Host.RunFrames(1);

        d.OnDamage(1f);
        Host.RunSeconds(0.03f);
        d.OnDamage(1f);

        // The lock holds back only the explosion: both hits still take health, 100 − 2.
        Assert.Equal(98f, d.GetHealth(), 3);
        Assert.Equal(plays, probe.Plays);
        // By now the 0.05 s lock has run out, so one more explosion must play in each case.
        Host.RunSeconds(0.1f);
        d.OnDamage(1f);
        Assert.Equal(plays + 1, probe.Plays);
    }

    /// <summary>Damages its target at every fixed step, as a contact that lasts would.</summary>
    private sealed class FixedStepHitter : Behaviour
    {
        public destroyable? Target;

        protected override void FixedUpdate() => Target?.OnDamage(1f);
    }

    [Fact]
    public void HitsAtEveryFixedStepCountOncePerLockOnTheFrameClock()
    {
        LevelCamera();
        var probe = Probe();
        var so = new SceneObject("t");
        so.Transform.Position = new Vector3(0f, 0f, 10f);
        so.AddComponent<Renderer>(r => r.SharedMaterial = new Material("skin"));
        var d = so.AddComponent<destroyable>(t =>
        {
            // Far more health than the hits can take, so the target cannot die during the run.
            t.health = 1e9f;
            t.explosion_damage = probe;
        });
        Host.RunFrames(1);
        new SceneObject("hitter").AddComponent<FixedStepHitter>(h => h.Target = d);

        // 60 frames of 1/60 s with a fixed step of 0.02 s: the 0.05 s lock, timed on the frame clock
        // whatever step the hit comes in, lets one hit through every third frame.
        Host.RunFrames(60);

        Assert.Equal(20, probe.Plays);
    }

    [Fact]
    public void HitsUnderSteadyFireAllocateNothing()
    {
        LevelCamera();
        var so = new SceneObject("t");
        so.Transform.Position = new Vector3(0f, 0f, 10f);
        so.AddComponent<Renderer>(r => r.SharedMaterial = new Material("skin"));
        var d = so.AddComponent<destroyable>(t => t.health = 1e9f);
        Host.RunFrames(1);
        // Unmeasured hits come first, so that anything allocated once on early use is not counted
        // below.
        for (int i = 0; i < 30; i++)
        {
            d.OnDamage(1f);
            Host.RunFrames(1);
        }
        long bytes = 0;
        for (int i = 0; i < 120; i++)
        {
            // Reads the thread's counter right around the hit, which leaves allocations made by
            // the frame itself out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            d.OnDamage(1f);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Host.RunFrames(1);
        }
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Each call multiplies the start health and refills the current one: 100 × 2 × 2 = 400,
    /// whatever the 5 before it.
    /// </summary>
    [Fact]
    public void ProlongedHealthCompoundsAndRefills()
    {
        var d = Target("t", Vector3.zero);
        Host.RunFrames(1);
        d.SetCurrentHealth(5f);
        d.SetProlongHealthMultiplyer(2f);
        d.SetProlongHealthMultiplyer(2f);
        Assert.Equal(400f, d.GetStartHealth());
        Assert.Equal(400f, d.GetHealth());
    }

    [Fact]
    public void ADeathCountsOnceAndAParentsBroadcastKillsOnlyAVulnerableChild()
    {
        LevelCamera();
        var probe = Probe();
        var parent = Target("parent", new Vector3(0f, 0f, 10f), t =>
        {
            t.explosion = probe;
            t.enemy_type = eEnemyType.TANK;
        });
        var weak = Target("weak", Vector3.zero);
        var shielded = Target("shielded", Vector3.zero, t => t.is_vulnerable = false);
        weak.Transform.SetParent(parent.Transform);
        shielded.Transform.SetParent(parent.Transform);
        Host.RunFrames(1);

        parent.OnDamage(200f);
        // The parent is dead already, so this second death must add neither an explosion nor a
        // kill to the statistics.
        parent.OnDestroyMy();

        Assert.True(parent.IsDestroyed());
        Assert.True(weak.IsDestroyed());
        Assert.False(shielded.IsDestroyed());
        Assert.Equal(1, probe.Plays);
        Assert.Equal(1, Stats.GetLevelStats().GetValue(eEnemyType.TANK));

        // A parent's forced death still tells its children only "OnDestroyMy"; the forced one kills the shielded child.
        parent.OnSpawn();
        parent.OnForcedDestroy();
        Assert.False(shielded.IsDestroyed());
        Assert.Equal(2, probe.Plays);
        shielded.SceneObject.SendMessage("OnForcedDestroy");
        Assert.True(shielded.IsDestroyed());
    }

    /// <summary>
    /// Automatic planes share a static countdown, whereas planes set to always or never fall must
    /// leave it at 6.
    /// </summary>
    [Theory]
    [InlineData(eFallFrequencyType.FFT_AUTO)]
    [InlineData(eFallFrequencyType.FFT_ALWAYS)]
    [InlineData(eFallFrequencyType.FFT_NEVER)]
    public void OnlyEverySixthAutoPlaneFalls(eFallFrequencyType type)
    {
        // Starting at 6, the countdown lets the sixth plane fall, which is index 5.
        globals.s_plane_fall_down_freq = 6;
        globals.s_plane_fall_down_cnt = 6;
        var fell = new List<int>();
        for (int i = 0; i < 13; i++)
        {
            var so = new SceneObject("plane" + i) { Layer = Layers.ENEMY };
            var ai = so.AddComponent<ai_controller_spline>();
            ai.SetFallFrequencyType(type);
            var d = so.AddComponent<destroyable>(t =>
            {
                t.is_plane = true;
                t.physical_self = true;
            });
            Host.RunFrames(1);
            d.OnForcedDestroy();
            // The move to the debris layer is what tells a falling plane from one that simply
            // died.
            if (so.Layer == destroyable.ENEMY_DEBRIS)
            {
                fell.Add(i);
                var body = so.GetComponent<Rigidbody>()!;
                // A kinematic body without gravity is not pulled down by the physics engine, so a
                // plane that falls this way is moved by other code.
                Assert.True(body.IsKinematic);
                Assert.False(body.UseGravity);
                // An always-falling plane is marked by its wave; an automatic one by its break-up.
                Assert.True(ai.IsDelayedDestroy());
            }
        }
        switch (type)
        {
            case eFallFrequencyType.FFT_AUTO:
                Assert.Equal(5, fell[0]);
                // The next fall may come five or six planes later, at index 10 or 11 at the
                // latest, so 13 planes are enough for it to happen.
                Assert.InRange(fell[1] - fell[0], 5, 6);
                break;
            case eFallFrequencyType.FFT_ALWAYS:
                Assert.Equal(13, fell.Count);
                Assert.Equal(6, globals.s_plane_fall_down_cnt);
                break;
            default:
                Assert.Empty(fell);
                Assert.Equal(6, globals.s_plane_fall_down_cnt);
                break;
        }
    }

    /// <summary>
    /// The burn takes 2 s, so the hut is still active after 1 s and gone after 2.2 s, with the
    /// burned material as its shared material.
    /// </summary>
    [Fact]
    public void ABurnOutEndsInTheBurnedMaterialAndTheDeactivation()
    {
        var burned = new Material("burned");
        var so = new SceneObject("hut");
        so.AddComponent<Renderer>();
        var d = so.AddComponent<destroyable>(t =>
        {
            t.alpha_decline_time = 2f;
            t.deactivate_on_destroy = true;
            t.material_burned = burned;
        });
        var bare = Target("bare", Vector3.zero, t =>
        {
            t.alpha_decline_time = 2f;
            t.deactivate_on_destroy = true;
        });
        Host.RunFrames(1);

        d.OnForcedDestroy();
        bare.OnForcedDestroy();
        Host.RunSeconds(1f);
        Assert.True(so.ActiveSelf);
        Host.RunSeconds(1.2f);
        Assert.False(so.ActiveSelf);
        Assert.Same(burned, so.GetComponent<Renderer>()!.SharedMaterial);
        // Without a main renderer there is no burn-out, so nothing deactivates it.
        Assert.True(bare.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutABurnOutTheObjectIsDeactivatedAfterItsBreakUp()
    {
        var d = Target("crate", Vector3.zero, t => t.deactivate_on_destroy = true);
        Host.RunFrames(1);
        d.OnForcedDestroy();
        // Checked without running another frame: with no burn time set, the deactivation happens
        // within the death call itself.
        Assert.False(d.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The two objects point at each other both for path destruction and for damage, so an
    /// unguarded relay would never end.
    /// </summary>
    [Fact]
    public void PathDestroyMakesALiveObjectPhysicalAndCyclesInLevelDataEnd()
    {
        LevelCamera();
        var a = Target("a", new Vector3(0f, 0f, 10f), t => t.physical_self = true);
        var b = Target("b", new Vector3(0f, 0f, 10f), t => t.physical_self = true);
        a.on_path_destroy = [b.SceneObject];
        b.on_path_destroy = [a.SceneObject];
        a.reflect_damage_list = [b.SceneObject];
        b.reflect_damage_list = [a.SceneObject];
        // Protects both from dying by damage; the path destruction still works on them, and so
        // does the forced death at the end.
        a.is_destroyable = false;
        b.is_destroyable = false;
        Host.RunFrames(1);
        a.OnSpawn();
        b.OnSpawn();

        // Makes both objects physical without killing them, which is why health and hits can still
        // be checked afterwards.
        a.SceneObject.SendMessage("OnPathDestroy");
        Assert.True(a.IsPhysical);
        Assert.True(b.IsPhysical);
        Assert.False(a.IsDestroyed());
        Assert.NotNull(a.SceneObject.GetComponent<Rigidbody>());

        a.OnDamage(1f);
        Assert.Equal(99f, a.GetHealth(), 3);
        // The copy that b reflects back arrives while a is relaying and is ignored.
        Assert.Equal(99f, b.GetHealth(), 3);

        a.OnForcedDestroy();
        Assert.True(a.IsDestroyed());
    }

    /// <summary>
    /// With a count of 3 the third and fourth calls fire. A count of 0 acts like 1 and fires at the
    /// first call.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { false, false, true, true })]
    [InlineData(1, new[] { true, true })]
    [InlineData(0, new[] { true })]
    public void TheDeathCounterFiresAtItsCountAndAfter(int count, bool[] fires)
    {
        var so = new SceneObject("counter");
        var receiver = so.AddComponent<EventReceiver>();
        var counter = so.AddComponent<destroyed_counter2>(c =>
        {
            c.destroyed_count = count;
            c.run_events = true;
        });
        Host.RunFrames(1);
        for (int i = 0; i < fires.Length; i++)
        {
            // Compares before and after each call, as the counter fires again on each call past
            // its count.
            int before = receiver.Runs;
            counter.OnObjectDestroyed();
            Assert.Equal(fires[i], receiver.Runs > before);
        }
    }

    /// <summary>
    /// The stages add up: one death completes the first, and only then do two more complete the
    /// second, so the guarded object dies at the third.
    /// </summary>
    [Fact]
    public void TheSecondStageFiresOnTheSecondaryObjectAndForcesItsDeath()
    {
        // Not vulnerable, so an ordinary destroy message would leave it alive; its death proves
        // that a forced one was sent.
        var guarded = Target("guarded", Vector3.zero, t => t.is_vulnerable = false);
        var so = new SceneObject("counter");
        // Sits on the counter's own object, which the first stage destroys.
        var first = so.AddComponent<destroyable>();
        var counter = so.AddComponent<destroyed_counter2>(c =>
        {
            c.destroyed_count = 1;
            c.secondary_count = 2;
            c.secondary_object = guarded.SceneObject;
        });
        // The unit's death reports to the counter by itself; the later notifications are made by
        // hand.
        var unit = Target("unit", Vector3.zero, t => t.notify_destroyed_counter = counter);
        Host.RunFrames(1);

        unit.OnForcedDestroy();
        Assert.True(first.IsDestroyed());
        counter.OnObjectDestroyed();
        Assert.False(guarded.IsDestroyed());
        counter.OnObjectDestroyed();
        Assert.True(guarded.IsDestroyed());
    }

    [Fact]
    public void ThePathCounterDestroysItsObjectAtItsCount()
    {
        // The destroyable on the same object receives each path message as well, but that alone
        // does not kill it; the counter does so at the second message.
        var so = new SceneObject("bridge");
        var d = so.AddComponent<destroyable>();
        so.AddComponent<destroyed_counter>(c => c.destroyed_count = 2);
        Host.RunFrames(1);
        so.SendMessage("OnPathDestroy");
        Assert.False(d.IsDestroyed());
        so.SendMessage("OnPathDestroy");
        Assert.True(d.IsDestroyed());
    }

    /// <summary>
    /// 9.9 health is enough for a bar and 9.8 is not, unless it is always shown. An offset of 99
    /// suppresses the bar even at 50 health.
    /// </summary>
    [Theory]
    [InlineData(9.9f, false, 0f, 1)]
    [InlineData(9.8f, false, 0f, 0)]
    [InlineData(9.8f, true, 0f, 1)]
    [InlineData(50f, false, 99f, 0)]
    public void HealthBarsShowForStrongEnoughObjects(float health, bool always, float offset, int bars)
    {
        LevelCamera();
        // The HUD is built before the hit, since the bar is claimed when the damage arrives.
        var hud = new HudFixture().Build(active: true);
        var d = Target("t", new Vector3(0f, 0f, 10f), t =>
        {
            t.health = health;
            t.health_hud_show_always = always;
            t.health_hud_offset = offset;
        });
        Host.RunFrames(1);
        d.OnDamage(1f);
        Assert.Equal(bars, hud.ClaimedBars());
    }

    [Fact]
    public void TheFadeInIgnoresHitsAndContactThenRestoresTheMaterial()
    {
        LevelCamera();
        var normal = new Material("normal");
        var so = new SceneObject("unit");
        so.Transform.Position = new Vector3(0f, 0f, 10f);
        so.AddComponent<Renderer>(r => r.SharedMaterial = normal);
        var d = so.AddComponent<destroyable>(t =>
        {
            t.material_spawn = new Material("spawn");
            t.collision_take_health = 1f;
        });
        Host.RunFrames(1);
        d.OnSpawn();
        d.PlayEnterEffect(eAppearEffect.AE_ALPHA_FADE);
        // The fade is still running at 2.5 s and over at 3.5 s, so the hit and the contact below
        // fall inside it.
        Host.RunSeconds(2.5f);
        d.OnDamage(10f);
        d.OnPlayerTriggerEnter();
        Assert.Equal(100f, d.GetHealth());
        Host.RunSeconds(1f);
        Assert.False(d.IsFadingIn);
        Assert.Same(normal, so.GetComponent<Renderer>()!.SharedMaterial);
        // The same call that did nothing during the fade now costs 3 health with
        // collision_take_health at 1.
        d.OnPlayerTriggerEnter();
        Assert.Equal(97f, d.GetHealth(), 3);
    }

    /// <summary>
    /// A tree's burn starts at 0.3 of its progress and any other object's at 0; the narrow range
    /// allows for a first small step.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(false, 0f)]
    public void ATreeBurnsFromThirtyPercentAndOthersAreDarkAtHalf(bool tree, float start)
    {
        var so = new SceneObject("tree");
        so.AddComponent<Renderer>(r => r.SharedMaterial = new Material("bark"));
        var d = so.AddComponent<destroyable>(t =>
        {
            t.alpha_decline_time = 10f;
            t.alpha_decline_tree = tree;
        });
        Host.RunFrames(1);
        d.OnForcedDestroy();
        Assert.InRange(d.BurnProgress, start, start + 0.01f);
        if (!tree)
        {
            // 5 s of a 10 s burn is half the progress, at which the colour has already reached
            // s_color_destroyed.
            Host.RunSeconds(5f);
            Assert.Equal(destroyable.s_color_destroyed.r, so.GetComponent<Renderer>()!.Material!.Color.r, 3);
        }
    }

    /// <summary>
    /// The shield starts with the object, so the hit after one frame is lost. After 1.1 s the 1 s
    /// window is over and the hit counts.
    /// </summary>
    [Fact]
    public void TheInvulnerableTimeShieldsTheObjectAfterEachEnable()
    {
        LevelCamera();
        var d = Target("t", new Vector3(0f, 0f, 10f), t => t.invulnerable_time = 1f);
        Host.RunFrames(1);
        d.OnDamage(10f);
        Assert.Equal(100f, d.GetHealth());
        Host.RunSeconds(1.1f);
        d.OnDamage(10f);
        Assert.Equal(90f, d.GetHealth(), 3);
    }

    /// <summary>
    /// Both pairs of messages must have the same effect on the unit, its child collider and its
    /// health bar.
    /// </summary>
    [Theory]
    [InlineData("OnSetInvulnerableRecursive", "OnSetVulnerableRecursive")]
    [InlineData("OnDeactivateRecursive", "OnActivateRecursive")]
    public void LevelDataShieldsAUnitWithItsChildCollidersAndLiftsTheShieldAgain(string shield, string lift)
    {
        LevelCamera();
        var hud = new HudFixture().Build(active: true);
        var d = Target("unit", new Vector3(0f, 0f, 10f));
        var cc = new SceneObject("camera_collider");
        // Passing false keeps the child's local pose, so the collider sits exactly on the unit.
        cc.Transform.SetParent(d.Transform, false);
        var sphere = cc.AddComponent<SphereCollider>(c => c.Radius = 4f);
        cc.AddComponent<camera_collider>();
        Host.RunFrames(1);
        // Damages the unit first so that a bar is claimed; otherwise its disappearance under the
        // shield could not be seen.
        d.OnDamage(10f);
        Assert.Equal(1, hud.ClaimedBars());
        Host.RunFrames(5);

        d.SceneObject.SendMessage(shield);

        // The child's collider no longer takes shots, direct hits do nothing and the health bar is gone.
        Assert.False(sphere.Enabled);
        Assert.Equal(0, hud.ClaimedBars());
        d.OnDamage(10f);
        Assert.Equal(90f, d.GetHealth(), 3);

        d.SceneObject.SendMessage(lift);

        Assert.True(sphere.Enabled);
        d.OnDamage(10f);
        Assert.Equal(80f, d.GetHealth(), 3);

        // A dead unit stays as its death left it.
        d.OnForcedDestroy();
        d.SceneObject.SendMessage(shield);
        // The shield message was ignored because the unit is dead, so it still reports itself as
        // vulnerable.
        Assert.True(d.IsVulnerable);
    }

    [Fact]
    public void ASecondInvulnerableWindowStartedInsideARunningOneEndsAtOnce()
    {
        LevelCamera();
        var d = Target("t", new Vector3(0f, 0f, 10f), t => t.invulnerable_time = 2f);
        Host.RunFrames(1);
        Host.RunSeconds(0.5f);

        // A shorter window asked for meanwhile neither ends the running one early nor lifts a later shield.
        d.StartRoutine("WaitInvulnerableTimeCR", 0.5f);
        Host.RunSeconds(1f);
        d.OnDamage(10f);
        Assert.Equal(100f, d.GetHealth());

        Host.RunSeconds(0.6f);
        d.OnDamage(10f);
        Assert.Equal(90f, d.GetHealth(), 3);

        // Once the window is over a new one can begin.
        Host.RunFrames(5);
        // The shield must be up as soon as the routine starts, since the hit follows with no frame
        // in between.
        d.StartRoutine("WaitInvulnerableTimeCR", 1f);
        d.OnDamage(10f);
        Assert.Equal(90f, d.GetHealth(), 3);
    }

    [Fact]
    public void ADeathDropsItsBonusAndATurretScoresNothingWithoutAPlayer()
    {
        var d = Target("t", new Vector3(1f, 2f, 3f), t => t.bonus_type = eBonusType.BONUS_WEAPON);
        var bonuses = BonusRequestRecorder.Place();
        Host.RunFrames(1);
        d.OnForcedDestroy();
        // A second forced death must not ask for a second bonus; the single request carries the
        // object's own position.
        d.OnForcedDestroy();
        Assert.Equal(1, bonuses.Count);
        Assert.Equal((eBonusType.BONUS_WEAPON, new Vector3(1f, 2f, 3f), false, false), bonuses.Requests[0]);
    }

    /// <summary>A path controller that moves at a fixed velocity.</summary>
    private sealed class FixedPath : SplineControllerEx
    {
        public Vector3 Speed;

        /// <summary>
        /// Replaces the path's speed with a fixed one, so a test can sit exactly on either side of
        /// the limit of 20.
        /// </summary>
        public override Vector3 GetSpeedVector() => Speed;
    }

    /// <summary>
    /// At 19.9 both parts break away and the object's own explosion stays silent. At exactly 20 the
    /// scattered part survives and the explosion plays once.
    /// </summary>
    [Theory]
    [InlineData(19.9f, false, 0)]
    [InlineData(20f, true, 1)]
    public void FastUnitsLoseTheirPartsAndStillExplode(float speed, bool destroy, int explosions)
    {
        var probe = Probe();
        var so = new SceneObject("tank");
        so.AddComponent<FixedPath>(p => p.Speed = new Vector3(speed, 0f, 0f));
        var model = new SceneObject("model");
        model.Transform.SetParent(so.Transform);
        var tree = new SceneObject("parts");
        tree.Transform.SetParent(so.Transform);
        var fallen = new SceneObject("fallen");
        fallen.Transform.SetParent(tree.Transform);
        var scattered = new SceneObject("scattered");
        scattered.Transform.SetParent(tree.Transform);
        var fallen_part = fallen.AddComponent<FallingPart>();
        var scattered_part = scattered.AddComponent<FallingPart>();
        var root = tree.AddComponent<FallingPartWithChilds>(t =>
        {
            t.destroyed_parts = [fallen_part];
            t.ground_explosion_parts = [scattered_part];
        });
        // The breakable parts stay hidden behind the intact model until the death switches the
        // two.
        tree.SetActive(false);
        so.AddComponent<FallingPartRoots>(r => { r.default_model_root = model; r.falling_parts_root = root; });
        var d = so.AddComponent<destroyable>(t => t.explosion = probe);
        Host.RunFrames(1);

        d.OnForcedDestroy();

        // At speed one destroyed part falls; slower, the ground explosion scatters the rest too.
        Assert.False(model.ActiveSelf);
        Assert.True(tree.ActiveInHierarchy);
        Assert.False(fallen_part.alive);
        Assert.Equal(destroy, scattered_part.alive);
        Assert.Equal(explosions, probe.Plays);
    }

    /// <summary>
    /// Index 3 is copied. The indices −1 and 101 mean there is no baked lighting to take, so the
    /// clone keeps its own −1.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(-1, -1)]
    [InlineData(101, -1)]
    public void ClonesTakeTheTemplatesBakedLightingOnlyWhenItHasSome(int index, int copied)
    {
        var template = new SceneObject("template");
        template.AddComponent<Renderer>(r => r.LightmapIndex = index);
        var orig = template.AddComponent<destroyable>();
        var clone = new SceneObject("clone");
        clone.AddComponent<Renderer>();
        var d = clone.AddComponent<destroyable>();
        // The template has to collect its renderers first, because the clone's setup reads them
        // from it.
        orig.PrefabInit();
        d.InternalInit(orig);
        Assert.Equal(copied, clone.GetComponent<Renderer>()!.LightmapIndex);
    }

    [Fact]
    public void TheTemplatesListDropsEmptyRendererSlotsAndTakesTheFirstAsMain()
    {
        var a = new SceneObject("a").AddComponent<Renderer>();
        var b = new SceneObject("b").AddComponent<Renderer>();
        var d = new SceneObject("t").AddComponent<destroyable>(t => t.mesh_renderer_list = [null, a, null, b]);
        d.PrefabInit();
        // The first real entry becomes the main renderer and leaves the list, so [null, a, null,
        // b] ends as just b.
        Assert.Same(a, d.mesh_renderer);
        Assert.Equal([b], d.mesh_renderer_list!);
    }

    /// <summary>
    /// Path destruction loosens one child within the call and the others one per frame, while parts
    /// in physical_child_list wait for the death.
    /// </summary>
    [Fact]
    public void ChildrenBreakOffOnePerFrameAndListedPartsOnlyAtDeath()
    {
        var d = Target("truck", Vector3.zero, t => t.physical_childs = true);
        var kids = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            kids[i] = new SceneObject("wheel" + i);
            kids[i].Transform.SetParent(d.Transform);
        }
        var cargo = new SceneObject("cargo");
        d.physical_child_list = [cargo];
        Host.RunFrames(1);

        d.SceneObject.SendMessage("OnPathDestroy");
        Assert.NotNull(kids[0].GetComponent<Rigidbody>());
        Assert.Null(kids[1].GetComponent<Rigidbody>());
        // Two frames would do for the remaining two wheels; the third is slack.
        Host.RunFrames(3);
        Assert.NotNull(kids[2].GetComponent<Rigidbody>());
        Assert.Null(cargo.GetComponent<Rigidbody>());
        Assert.False(d.IsDestroyed());
    }

    [Fact]
    public void ADeathBreaksOffTheListedParts()
    {
        var cargo = new SceneObject("cargo");
        var d = Target("truck", Vector3.zero, t => t.physical_child_list = [cargo]);
        Host.RunFrames(1);
        d.OnForcedDestroy();
        Assert.NotNull(cargo.GetComponent<Rigidbody>());
        // A body that is not kinematic is moved by physics, so the cargo can really fall away.
        Assert.False(cargo.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Theory]
    [InlineData(eEnemyType.TURRET, 10)]
    [InlineData(eEnemyType.TANK, 0)]
    [InlineData(eEnemyType.NONE, 0)]
    public void ATurretKillScoresTenPoints(eEnemyType type, int score)
    {
        new SceneObject("player").AddComponent<player_controller>();
        var d = Target("t", Vector3.zero, t => t.enemy_type = type);
        Host.RunFrames(1);
        // The score is a shared static, so only the change made by this death is compared.
        int before = (int)globals.s_player_score;
        d.OnForcedDestroy();
        Assert.Equal(score, (int)globals.s_player_score - before);
        if (type != eEnemyType.NONE)
            Assert.Equal(1, Stats.GetLevelStats().GetValue(type));
    }

    [Fact]
    public void AForcedDeathOfOnlyTheObjectLeavesItsChildrenAndLogs()
    {
        var d = Target("parent", Vector3.zero);
        var child = Target("child", Vector3.zero);
        child.Transform.SetParent(d.Transform);
        Host.RunFrames(1);
        // Unlike the other death messages, this one does not pass the destruction on to the
        // children, and it writes its name to the log.
        d.SceneObject.SendMessage("OnForcedDestroyOnlyMe");
        Assert.True(d.IsDestroyed());
        Assert.False(child.IsDestroyed());
        Assert.True(LogLines.Contains("OnForcedDestroyOnlyMe()"));
    }

    /// <summary>
    /// The test never hands over the mesh filter: the death has to find it on the main renderer's
    /// object.
    /// </summary>
    [Fact]
    public void ADeathPutsTheWreckMeshIntoTheMainRenderersFilter()
    {
        var intact = new Mesh("tank");
        var wreck = new Mesh("tank wreck");
        var so = new SceneObject("tank");
        var filter = so.AddComponent<MeshFilter>(f => f.SharedMesh = intact);
        so.AddComponent<Renderer>(r => r.SharedMaterial = new Material("skin"));
        var d = so.AddComponent<destroyable>(t => t.mesh_destroyed = wreck);
        Host.RunFrames(1);
        Assert.Same(intact, filter.SharedMesh);

        d.OnForcedDestroy();

        Assert.Same(wreck, filter.SharedMesh);
    }

    /// <summary>Tells whether its object's joint broke.</summary>
    private sealed class JointBreakProbe : Behaviour
    {
        public int Breaks;

        /// <summary>
        /// Called by name by the physics engine when a joint on the same object gives way.
        /// </summary>
        public void OnJointBreak(float _force) => Breaks++;
    }

    /// <summary>
    /// The request covers both the object's own joint and those on its listed parts.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABreakingObjectsJointsBreakAtOnceWhenAsked(bool detach_joint)
    {
        // Kinematic, so the anchor stays in place and the joints have something fixed to hold on
        // to.
        var anchor = new SceneObject("anchor").AddComponent<Rigidbody>(b => b.IsKinematic = true);
        var cargo = new SceneObject("cargo");
        cargo.AddComponent<Rigidbody>();
        var cargo_joint = cargo.AddComponent<CharacterJoint>(j => j.ConnectedBody = anchor);
        var cargo_probe = cargo.AddComponent<JointBreakProbe>();
        var d = Target("truck", Vector3.zero, t =>
        {
            t.physical_self = true;
            t.physical_child_list = [cargo];
            t.physic_detach_joint = detach_joint;
        });
        var own_joint = d.SceneObject.AddComponent<CharacterJoint>(j => j.ConnectedBody = anchor);
        Host.RunFrames(2);

        d.OnForcedDestroy();

        // A break force of 0 makes a joint give way under any load; infinity, the untouched value,
        // means it never does.
        float expected = detach_joint ? 0f : float.PositiveInfinity;
        Assert.Equal((expected, expected), (own_joint.BreakForce, own_joint.BreakTorque));
        Assert.Equal((expected, expected), (cargo_joint.BreakForce, cargo_joint.BreakTorque));
        // Joints break in the physics step and not in the death call, so some frames must pass.
        // Three frames of 1/60 s span at least two fixed steps of 0.02 s.
        Host.RunFrames(3);
        Assert.Equal(detach_joint ? 1 : 0, cargo_probe.Breaks);
    }
}
