/*
 * Builds small scenes around the damage dealers (trigger, zone, line and trails), steps Host by
 * frames or seconds, then reads the hits the enemies recorded. Trigger and Zone give the shared
 * defaults and run the caller's set action last, so a test can override them. Scene objects come
 * first, then the frames, then the asserts, because hits by contact arise while Host runs.
 * DestroyRecorder takes the place of an enemy where a destroy or break-apart message is expected
 * instead of damage.
 */
using static Game.Tests.DamageDealerFixture;

namespace Game.Tests;

/// <summary>Records the outright-destroy and break-apart messages besides the damage.</summary>
public sealed class DestroyRecorder : Behaviour
{
    public readonly List<string> Messages = [];

    public void OnForcedDestroy() => Messages.Add("OnForcedDestroy");

    public void MakePhysical() => Messages.Add("MakePhysical");

    /// <summary>
    /// The amount is dropped on purpose of the comparison: the list holds message names alone, so a
    /// plain hit can be told from a destroy by name.
    /// </summary>
    public void OnDamage(float _damage) => Messages.Add("OnDamage");
}

public class TriggerDamageTests : GameTest
{
    /// <summary>
    /// The collider is a trigger sphere of the given radius at pos. Damage 10 and the weapon
    /// Credited are set before set runs, so a test names just what differs, such as the repeat
    /// delay or the layer mask.
    /// </summary>
    private static trigger_damage Trigger(Vector3 pos, Action<trigger_damage> set, float radius = 2f)
    {
        var o = new SceneObject("trigger");
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = true; });
        return o.AddComponent<trigger_damage>(t =>
        {
            t.damage = 10f;
            t.stats_weapon_type = Credited;
            set(t);
        });
    }

    [Fact]
    public void WithoutADelayAnObjectIsDamagedOnEnteringOnlyAndCredited()
    {
        var fx = HitCopyTemplate();
        Trigger(Vector3.zero, t => t.particle_explosion = fx);
        // The enemy starts 50 away from a trigger of radius 2, so the later move to the centre is
        // a real entry. The full second it then stays inside must add nothing to the single hit of
        // 10.
        var enemy = Enemy(new Vector3(50f, 0f, 0f), body: true);
        Host.RunFrames(2);
        enemy.Transform.Position = Vector3.zero;
        Host.RunSeconds(1f);
        Assert.Equal([(10f, Credited)], enemy.Hits);
        // The hit itself carried Credited, yet the static weapon type reads SW_NONE afterwards:
        // the credit must not leak into later damage from other sources.
        Assert.Equal(eSpecialWeaponType.SW_NONE, Stats.s_weapon_type);
        // The hit copy played once and removed itself when spent.
        Assert.Equal(0, LiveCopies());
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void AHitCopyIsMadeAtTheObjectAndEndsByItself()
    {
        var fx = HitCopyTemplate();
        Trigger(Vector3.zero, t => t.particle_explosion = fx);
        var enemy = Enemy(new Vector3(50f, 0f, 0f), body: true);
        Host.RunFrames(2);
        enemy.Transform.Position = new Vector3(0.5f, 0f, 0f);
        Host.RunFrames(3);
        // Copies are found by the template's name plus the clone suffix, and must be looked for
        // while still alive: three frames after the move there is one, half a second later none.
        var copies = EngineObject.FindObjectsOfType<ParticleEmitter>().Where(e => e.SceneObject.Name == "hit_fx(Clone)").ToList();
        Assert.Single(copies);
        // The enemy stands at x 0.5 and the trigger at 0, so this tells a copy placed at the
        // object hit from one placed at the trigger.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), copies[0].Transform.Position);
        Assert.Equal(3, copies[0].ParticleCount);
        Host.RunSeconds(0.5f);
        Assert.Equal(0, LiveCopies());
    }

    [Fact]
    public void ARepeatDelayCountsFromTheLevelLoadAndIsSharedByEveryObjectInside()
    {
        // Running 0.2 seconds first separates two clocks: a delay of 0.5 counted from the level
        // load ends near 0.5, one counted from the trigger's creation would end near 0.7, outside
        // the asserted range.
        Host.RunSeconds(0.2f);
        var t = Trigger(Vector3.zero, t => t.damage_repeat_delay = 0.5f);
        var enemy = Enemy(Vector3.zero, body: true);
        Host.RunUntil(() => enemy.Hits.Count > 0);
        Assert.InRange(Time.TimeSinceSceneLoad, 0.5f, 0.55f);

        // Two inside under a delay of 1: one damage a second between them.
        t.damage_repeat_delay = 1f;
        // The first enemy already has one hit. Three more fall due in 3.05 seconds, so the two
        // lists together hold 4; a timer per object would give about 7.
        var other = Enemy(new Vector3(0.5f, 0f, 0f), body: true);
        Host.RunSeconds(3.05f);
        Assert.Equal(4, enemy.Hits.Count + other.Hits.Count);
    }

    [Fact]
    public void ANegativeDelayDealsDamagePerSecondAtEveryPhysicsStepOfContact()
    {
        Trigger(Vector3.zero, t => t.damage_repeat_delay = -1f);
        var enemy = Enemy(Vector3.zero, body: true);
        Host.RunSeconds(1f);
        // With a negative delay, damage 10 acts as a rate: a hit is worth 10 times the fixed step.
        // The count is a lower bound, so a few steps lost before the first contact do not matter.
        Assert.True(enemy.Hits.Count >= 45);
        Assert.All(enemy.Hits, h => Assert.Equal(10f * Time.FixedDeltaTime, h.Damage, 5));
    }

    [Theory]
    [InlineData(true, true, "OnForcedDestroy")]
    [InlineData(true, false, "OnForcedDestroy")]
    [InlineData(false, true, "MakePhysical")]
    [InlineData(false, false, "OnDamage")]
    public void TheTriggerZoneAndLineDestroyOrBreakApartInsteadOfDamaging(bool forced, bool physical, string message)
    {
        // The targets stand at x 0, 100 and 200, one for the trigger, one for the zone and one for
        // the line, far enough apart that no dealer reaches another's target. When both flags are
        // set, the forced destroy wins over breaking apart.
        var targets = Enumerable.Range(0, 3).Select(i =>
        {
            var o = new SceneObject("target " + i) { Layer = Layers.ENEMY };
            o.Transform.Position = new Vector3(100f * i, 0f, 0f);
            o.AddComponent<SphereCollider>(c => c.Radius = 1f);
            o.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            return o.AddComponent<DestroyRecorder>();
        }).ToList();
        Trigger(Vector3.zero, t => { t.on_forced_destroy = forced; t.make_physical = physical; });
        new SceneObject("zone") { Transform = { Position = new Vector3(100f, 0f, 0f) } }.AddComponent<trigger_damage_black_hole>(z =>
        {
            z.on_forced_destroy = forced;
            z.make_physical = physical;
            z.radius = 2f;
        });
        var line = new SceneObject("line");
        var renderer = line.AddComponent<LineRenderer>();
        var dealer = line.AddComponent<trigger_damage_line_renderer>(l =>
        {
            l.line_renderer = renderer;
            l.on_forced_destroy = forced;
            l.make_physical = physical;
        });
        dealer.OnSetDamagePerSecond(5f);
        // The count has to be set before the positions, since points outside it are not stored.
        // Points 1 and 2 can stay unset because the line tests from point 3 straight back to point
        // 0, here from z -5 to 5 through the target at x 200.
        dealer.SetVertexCount(4);
        dealer.SetPosition(0, new Vector3(200f, 0f, -5f));
        dealer.SetPosition(3, new Vector3(200f, 0f, 5f));
        Host.RunFrames(2);
        // The first assert demands at least one message per target; the second forbids any other
        // kind, since it alone would also pass on an empty list.
        Assert.All(targets, t => Assert.Contains(message, t.Messages));
        Assert.All(targets, t => Assert.All(t.Messages, m => Assert.Equal(message, m)));
    }

    [Fact]
    public void ARelayedEnterCountsAndAPausedGameOrALayerOffTheMaskDoesNothing()
    {
        // The trigger sits 500 away, so its own collider cannot touch the enemy. The one hit must
        // come through the relay, which passes its enter event on to the trigger's object.
        var t = Trigger(new Vector3(500f, 0f, 0f), t => t.layer_mask = 1 << Layers.ENEMY);
        var enemy = Enemy(new Vector3(0f, 0f, 0f));
        var relay = new SceneObject("relay");
        relay.AddComponent<SphereCollider>(c => { c.Radius = 2f; c.IsTrigger = true; });
        relay.AddComponent<ReflectOnTriggerEnter>(r => r.receiver = t.SceneObject);
        relay.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        Host.RunFrames(3);
        Assert.Single(enemy.Hits);

        // Layer 0 is not in the mask, which holds the ENEMY bit alone. No frame runs after this
        // point, so the hits counted below come just from the messages sent by hand.
        var ground = Enemy(new Vector3(0f, 0f, 0f), layer: 0);
        t.SceneObject.SendMessage("OnTriggerEnter", ground.GetComponent<Collider>());
        Assert.Empty(ground.Hits);
        // The same message is sent at time scale 0 and again at 1. The count stays at 1 and then
        // rises to 2, which shows that the pause blocked the first one.
        Time.TimeScale = 0f;
        t.SceneObject.SendMessage("OnTriggerEnter", enemy.GetComponent<Collider>());
        Time.TimeScale = 1f;
        Assert.Single(enemy.Hits);
        t.SceneObject.SendMessage("OnTriggerEnter", enemy.GetComponent<Collider>());
        Assert.Equal(2, enemy.Hits.Count);
    }

    private static trigger_damage_black_hole Zone(Action<trigger_damage_black_hole> set)
    {
        var o = new SceneObject("zone");
        return o.AddComponent<trigger_damage_black_hole>(z =>
        {
            z.radius = 5f;
            z.stats_weapon_type = Credited;
            set(z);
        });
    }

    [Fact]
    public void AZoneDealsItsStayDamageForTheDelayAtStepsHalfASecondAndAFrameApart()
    {
        // A hit is worth the stay damage times the delay, 10 * 0.5 = 5. Both enemies get it in the
        // same steps, unlike the trigger, which shares one hit among those inside.
        var zone = Zone(z => { z.trigger_stay_damage = 10f; z.damage_repeat_delay = 0.5f; });
        var a = Enemy(new Vector3(1f, 0f, 0f));
        var b = Enemy(new Vector3(-1f, 0f, 0f));
        var frames = new List<int>();
        for (int f = 0; f < 70; f++)
        {
            int before = a.Hits.Count;
            Host.RunFrame();
            if (a.Hits.Count > before)
                frames.Add(Time.FrameCount);
        }
        Assert.Equal(3, frames.Count);
        Assert.All(a.Hits.Concat(b.Hits), h => Assert.Equal((5f, Credited), h));
        Assert.Equal(b.Hits.Count, a.Hits.Count);
        // The wait takes one frame more than the delay itself. With a frame step of 1/60 that is
        // 30 + 1 = 31 frames, which puts three hits into the 70 frames run.
        int apart = (int)MathF.Round(0.5f / Host.FrameStep) + 1;
        Assert.Equal(apart, frames[1] - frames[0]);
        Assert.Equal(apart, frames[2] - frames[1]);

        // Switching it off and on starts again at once.
        Host.RunFrames(5);
        int count = a.Hits.Count;
        // Five frames are far less than the wait, so a hit in the very next frame can come just
        // from the timer starting over.
        zone.Enabled = false;
        zone.Enabled = true;
        Host.RunFrame();
        Assert.Equal(count + 1, a.Hits.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterDamageGoesToTheNewcomerOnlyWhateverTheOverlapOrder(bool newcomer_first)
    {
        // With the stay damage at 0, any hit is an enter hit. The flag swaps the sides on which
        // the old enemy and the newcomer stand.
        var zone = Zone(z => { z.trigger_enter_damage = 7f; z.trigger_stay_damage = 0f; });
        var old = Enemy(new Vector3(newcomer_first ? 2f : -2f, 0f, 0f));
        Host.RunFrames(2);
        Assert.Equal([(7f, Credited)], old.Hits);
        var (enemy, parts) = EnemyWithHitColliders(new Vector3(newcomer_first ? -2f : 2f, 0f, 0f), 2, 0.5f);
        Host.RunFrames(3);
        Assert.Single(old.Hits);
        // The newcomer has two hit colliders in the zone but counts as one object, so its parts
        // share a single hit of 7.
        Assert.Equal(1, parts.Sum(p => p.Hits.Count));
        Assert.Equal(7f, parts.Sum(p => p.Total));

        // Missed by a step and found again: it enters again.
        old.Transform.Position = new Vector3(100f, 0f, 0f);
        Host.RunFrame();
        old.Transform.Position = new Vector3(1f, 0f, 0f);
        Host.RunFrame();
        Assert.Equal(2, old.Hits.Count);
    }

    [Fact]
    public void AZoneTakesTwentyObjectsAStepAndOnlyThosePastTheRadiusOff()
    {
        Zone(z => { z.trigger_stay_damage = 1f; z.radius = 10f; });
        // The 21 enemies stand 0.3 apart from x 0 to 6, well inside the radius of 10. One goes
        // without a hit because of the limit of twenty; which one is left open.
        var many = Enumerable.Range(0, 21).Select(i => Enemy(new Vector3(0.3f * i, 0f, 0f), 0.1f)).ToList();
        var far = Enemy(new Vector3(30f, 0f, 0f));
        Host.RunFrame();
        Assert.Equal(20, many.Count(m => m.Hits.Count == 1));
        Assert.Empty(far.Hits);
    }

    [Fact]
    public void ALineTestsEveryThirdPointBackToThePreviousAndStoresOnlyPointsInRange()
    {
        var o = new SceneObject("chain");
        var renderer = o.AddComponent<LineRenderer>();
        var line = o.AddComponent<trigger_damage_line_renderer>(l =>
        {
            l.line_renderer = renderer;
            l.trigger_stay_damage_ratio = 1f;
            l.trigger_enter_damage_ratio = 0f;
            l.stats_weapon_type = Credited;
        });
        line.OnSetDamagePerSecond(60f);
        line.SetVertexCount(8);
        for (int i = 0; i < 8; i++)
            line.SetPosition(i, new Vector3(0f, 0f, 10f * i));
        // Index 8 is past the end of eight points: the call must be ignored, leaving both lengths
        // at 8.
        line.SetPosition(8, new Vector3(0f, 0f, 999f));
        Assert.Equal(8, line.m_positions!.Length);
        Assert.Equal(8, renderer.PositionCount);
        // Points lie 10 apart, so the tested segments are 0 to 3 (z 0 to 30) and 3 to 6 (z 30 to
        // 60). Z 65 lies between points 6 and 7, where no third point closes a segment.
        var on_0_3 = Enemy(new Vector3(0f, 0f, 15f));
        var on_3_6 = Enemy(new Vector3(0f, 0f, 45f));
        var after_6 = Enemy(new Vector3(0f, 0f, 65f));
        Host.RunFrame();
        float step = Time.DeltaTime;
        Assert.Equal([(60f * step, Credited)], on_0_3.Hits);
        Assert.Single(on_3_6.Hits);
        Assert.Empty(after_6.Hits);
    }

    [Fact]
    public void ATrailOfTheDefaultTimesKeepsTenSamplesAndAStillSourceDamagesNothing()
    {
        var source = new SceneObject("burner");
        var fx = HitCopyTemplate();
        var trail = new SceneObject("trail").AddComponent<TrailDamage>(t =>
        {
            t.linked_transform = source.Transform;
            t.damage = 60f;
            t.particle_explosion = fx;
        });
        var enemy = Enemy(new Vector3(0f, 0f, 0f), 0.5f);
        Host.RunSeconds(1f);
        // The source has stood on the enemy for a second, so the samples coincide and span no
        // segment that could hit. The damage starts once the source moves.
        Assert.Equal(10, trail.m_positions_cnt);
        Assert.Empty(enemy.Hits);

        // The source sweeps across the enemy: the segments that cross it burn it, no weapon credited.
        for (int i = 0; i < 40; i++)
        {
            source.Transform.Position = new Vector3(-20f + i, 0f, 0f);
            Host.RunFrame();
        }
        Assert.NotEmpty(enemy.Hits);
        Assert.All(enemy.Hits, h => Assert.Equal((60f * Time.DeltaTime, eSpecialWeaponType.SW_NONE), (h.Damage, h.Weapon)));
    }

    [Fact]
    public void AFlameTrailDrawsItsSamplesOldestFirstAndDriftsForward()
    {
        var source = new SceneObject("burner");
        var o = new SceneObject("flame trail");
        var line = o.AddComponent<LineRenderer>();
        var trail = o.AddComponent<TrailFlameDamage>(t =>
        {
            t.linked_transform = source.Transform;
            t.forward_speed = 6f;
            t.trail_time = 0.5f;
        });
        Host.RunFrame();
        Assert.Equal(5, line.PositionCount);
        Host.RunSeconds(1f);
        // Every sample was taken at the still source and has drifted forward since.
        for (int i = 0; i + 1 < line.PositionCount; i++)
            Assert.True(line.GetPosition(i).z > line.GetPosition(i + 1).z);
        Assert.Equal(trail.m_positions_list[trail.m_positions_ix], line.GetPosition(0));
    }

    [Fact]
    public void ATrailShorterThanItsSampleTimeStaysIdle()
    {
        // No linked_transform is given either, so the five frames also show that an idle trail
        // gets by without one.
        var trail = new SceneObject("trail").AddComponent<TrailDamage>(t => { t.trail_time = 0.05f; t.damage = 10f; });
        Host.RunFrames(5);
        Assert.Equal(0, trail.m_positions_cnt);
    }
}
