/*
 * Checks the arc beams by running frames and reading back two results: the points of the
 * LineRenderer and the hits recorded on targets. Arc and Arc2 build a beam on the line's own
 * object with a separate emitter, so a test can move the emitter without moving the line; the
 * later tests build their beams in place. Targets are laid out along +z, the way the beams run.
 * Expected damage follows from a frame of one sixtieth of a second.
 */
using static Game.Tests.BeamFixture;
using static Game.Tests.DamageDealerFixture;

namespace Game.Tests;

public class ArcLaserTests : GameTest
{
    private static LineRenderer Line(string name = "beam") => new SceneObject(name).AddComponent<LineRenderer>();

    /// <summary>
    /// The caller's configure runs last, so it can override the emitter and line set here.
    /// </summary>
    private static WeaponLaserArc Arc(Action<WeaponLaserArc>? configure = null)
    {
        var emitter = Emitter(Vector3.zero);
        var line = Line();
        return line.SceneObject.AddComponent<WeaponLaserArc>(a =>
        {
            a.linked_transform = emitter;
            a.line_renderer = line;
            configure?.Invoke(a);
        });
    }

    private static float Z(LineRenderer line, int k) => line.GetPosition(k).z;

    /// <summary>
    /// Compares by the length of the difference, not axis by axis, and prints both vectors on
    /// failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 0.001f, "expected " + expected + ", was " + actual);

    [Fact]
    public void TheFirstArcStartsStraightWithSixtyStepsAndIsTwoHundredLong()
    {
        var arc = Arc();
        Host.RunFrames(5);
        // 60 steps of 3.3333333 make 200, but point 0 lies on the emitter, so the last point, 59,
        // is drawn at about 196.67.
        Assert.Equal(60, arc.m_directions_cnt);
        Assert.All(arc.m_direction_list!, s => Near(new Vector3(0f, 0f, 3.3333333f), s));
        for (int k = 0; k < 60; k++)
            Near(new Vector3(0f, 0f, 3.3333333f * k), arc.line_renderer!.GetPosition(k));
    }

    [Fact]
    public void PastTheMaximumTheLineEndsOnItThenOneHundredthOnAndTheRestRepeat()
    {
        var arc = Arc(a => a.max_length = 95f);
        Host.RunFrame();
        var line = arc.line_renderer!;
        // Point 27 still follows the steps, at 90. Point 28 would come to 93.33 by steps alone but
        // lies on the maximum of 95, point 29 is 0.01 further, and the remaining points copy it.
        Assert.Equal(3.3333333f * 27, Z(line, 27), 3);
        Assert.Equal(95f, Z(line, 28), 3);
        Assert.Equal(95.01f, Z(line, 29), 3);
        for (int k = 30; k < 60; k++)
            Assert.Equal(line.GetPosition(29), line.GetPosition(k));
    }

    [Fact]
    public void SidewaysMovementOfTheEmitterBendsTheArc()
    {
        // Player movement is switched off so that the emitter's own shift is the one cause of the
        // bend.
        var arc = Arc(a => a.use_player_movement = false);
        // One frame passes at the old place first, so the move to x = 1 is seen as movement and
        // not as the starting position.
        Host.RunFrame();
        arc.linked_transform!.Position = new Vector3(1f, 0f, 0f);
        Host.RunFrames(2);
        var line = arc.line_renderer!;
        // The newest steps lean aside, so the beam bows away from the emitter's line.
        Assert.Equal(1f, line.GetPosition(0).x, 4);
        Assert.True(line.GetPosition(2).x > 1.05f, "bent: " + line.GetPosition(2).x);
        // From point 3 on x no longer changes: the older steps still run straight and are merely
        // carried aside by the bent ones before them.
        Assert.Equal(line.GetPosition(3).x, line.GetPosition(59).x, 4);
    }

    /// <summary>
    /// The first enemy at z 50 is met at its near side, z 49. Without the stop, the last point lies
    /// at 59 × 3.3333333 = 196.6667, and the enemy behind takes one hit in each of the three
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(true, 49f, 0)]
    [InlineData(false, 196.6667f, 3)]
    public void StopOnHitEndsTheArcAtTheFirstObjectAndSparesThoseBehind(bool stop, float end_z, int hits_behind)
    {
        var first = Enemy(new Vector3(0f, 0f, 50f));
        var behind = Enemy(new Vector3(0f, 0f, 80f));
        var arc = Arc(a => { a.stop_on_hit = stop; a.stats_weapon_type = Credited; });
        Host.RunFrames(3);
        Assert.Equal(end_z, arc.line_renderer!.GetPosition(59).z, 1);
        Assert.Equal(3, first.Hits.Count);
        Assert.Equal(hits_behind, behind.Hits.Count);
        Assert.All(first.Hits, h => Assert.Equal(Credited, h.Weapon));
    }

    [Fact]
    public void AnEnemyCrossedAtItsBodyAndItsHitColliderIsHurtOnceAFrame()
    {
        // The body at z 50 and its child collider at z 70 both lie on the beam, and each has a
        // recorder. The sum is tested because either may take the hit: four frames give 4, where a
        // hit on each would give 8.
        var body = Enemy(new Vector3(0f, 0f, 50f));
        var part = new SceneObject("hit collider") { Layer = Layers.PROJ_COLLIDER };
        part.Transform.SetParent(body.Transform, false);
        part.Transform.Position = new Vector3(0f, 0f, 70f);
        part.AddComponent<SphereCollider>(c => c.Radius = 1f);
        var relay = part.AddComponent<DamageRecorder>();
        Arc();
        Host.RunFrames(4);
        Assert.Equal(4, body.Hits.Count + relay.Hits.Count);
    }

    [Fact]
    public void AnObjectBeyondTheTwentiethOfAFrameIsLetBe()
    {
        // The enemies stand at z 5, 15, up to 205. A beam of 200 would miss the last one for lack
        // of reach, so the position count is raised to 90, which at 3.3333333 a step comes to 300.
        var enemies = Enumerable.Range(0, 21).Select(i => Enemy(new Vector3(0f, 0f, 10f * i + 5f))).ToList();
        Arc(a => a.positions_cnt = 90);
        Host.RunFrame();
        Assert.All(enemies.Take(20), e => Assert.Single(e.Hits));
        Assert.Empty(enemies[20].Hits);
        // Going over the limit must pass quietly, without an error in the log.
        Assert.DoesNotContain(LogLines.Entries, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Root and emitter are separate transforms because the drift depends on where the emitter
    /// stands relative to the root. The emitter is returned with the arc for tests that need it.
    /// </summary>
    private (WeaponLaserArc2 Arc, Transform Emitter) Arc2(Action<WeaponLaserArc2>? configure = null, Vector3 emitter_at = default)
    {
        var root = Emitter(Vector3.zero);
        var emitter = Emitter(emitter_at);
        var line = Line();
        var arc = line.SceneObject.AddComponent<WeaponLaserArc2>(a =>
        {
            a.root_transform = root;
            a.linked_transform = emitter;
            a.line_renderer = line;
            configure?.Invoke(a);
        });
        return (arc, emitter);
    }

    [Fact]
    public void TheExponentialDriftLeavesABeamOnTheCentreStraight()
    {
        var (arc, _) = Arc2(a => a.movement_type = LaserArc2MovementType.EXP);
        Host.RunFrames(3);
        var line = arc.line_renderer!;
        // Compared without tolerance: an emitter on the root's centre line gives no drift at all,
        // so x stays exactly zero over the 75 points.
        for (int k = 0; k < 75; k++)
            Assert.Equal(0f, line.GetPosition(k).x);
        Assert.True(Z(line, 74) > 200f);
    }

    [Fact]
    public void TheLinearDriftCarriesTheBeamToTheSideTheEmitterIsOn()
    {
        var (arc, _) = Arc2(emitter_at: new Vector3(5f, 0f, 0f));
        Host.RunFrame();
        var line = arc.line_renderer!;
        Assert.Equal(5f, line.GetPosition(0).x, 4);
        // A strict increase from point to point shows that the drift goes on along the whole beam,
        // away from the centre.
        for (int k = 1; k < 75; k++)
            Assert.True(line.GetPosition(k).x > line.GetPosition(k - 1).x);
    }

    [Fact]
    public void NearTheMaximumTheBeamGathersAtTheWeldingPoint()
    {
        var (arc, _) = Arc2(a =>
        {
            a.movement_type = LaserArc2MovementType.EXP;
            a.direction_weight = new Vector3(1f, 0f, 1.5f);
            a.welding_distance = 50f;
            a.welding_power = 1f;
            a.welding_pos = new Vector3(10f, 4f, 0f);
        });
        Host.RunFrame();
        var line = arc.line_renderer!;
        // Points lie 5 apart, so point 60 is at z 300 and point 65 at 325. With a welding distance
        // of 50 and power 1, point 65 is halfway through the gathering and has half of the welding
        // position, (5, 2); point 70 has the full x of 10, while point 60 is still untouched.
        var p = line.GetPosition(65);
        Assert.Equal(325f, p.z, 2);
        Assert.Equal(5f, p.x, 3);
        Assert.Equal(2f, p.y, 3);
        Near(new Vector3(0f, 0f, 300f), line.GetPosition(60));
        Assert.Equal(10f, line.GetPosition(70).x, 3);
    }

    [Fact]
    public void EnablingPreSimulatesTheBeamWithoutDamageAndTheRatioScalesTheDamage()
    {
        var enemy = Enemy(new Vector3(0f, 0f, 50f));
        var (arc, _) = Arc2(a => a.super_damage_ratio = 2f);
        arc.SceneObject.SendMessage(GameMessages.OnSetDamagePerSecond, 30f);
        Host.RunFrame();
        // 75 simulated steps and the frame's own: only the frame's hurts.
        Assert.True(Z(arc.line_renderer!, 74) > 240f);
        var hit = Assert.Single(enemy.Hits);
        // 30 damage a second × ratio 2 × 1/60 second = 1.
        Assert.Equal(1f, hit.Damage, 4);
        // Switching off and on simulates the beam again, and the hit count must not grow from it.
        arc.SceneObject.SetActive(false);
        arc.SceneObject.SetActive(true);
        Assert.Single(enemy.Hits);
    }

    [Fact]
    public void WithoutItsRootSpaceTheDriftingBeamIsOff()
    {
        var enemy = Enemy(new Vector3(0f, 0f, 50f));
        var (arc, _) = Arc2(a => a.root_transform = null);
        Host.RunFrames(3);
        Assert.Empty(enemy.Hits);
        // Three frames ran but one entry is expected, so the fault is reported once and not on
        // each frame.
        Assert.Single(LogLines.Entries, l => l.Text.Contains("WeaponLaserArc2 on 'beam' needs root_transform", StringComparison.Ordinal));
        // The direction list is still created, though the beam is off.
        Assert.NotNull(arc.m_direction_list);
    }

    [Fact]
    public void TheTrailingArcHurtsEveryObjectOnASegmentOnceAFrame()
    {
        var enemies = new[] { 2f, 5f, 8f }.Select(z => Enemy(new Vector3(0f, 0f, z), radius: 0.5f)).ToList();
        var emitter = Emitter(Vector3.zero);
        var line = Line();
        line.SceneObject.AddComponent<WeaponLaserArc3>(a => { a.linked_transform = emitter; a.line_renderer = line; a.damage = 6f; a.direction_weight = new Vector3(0f, 0f, 1f); });
        Host.RunFrames(2);
        // Two frames and two hits each: no enemy shadows those behind it, and none is hurt twice
        // in a frame. 6 damage a second over 1/60 second gives 0.1 a hit.
        Assert.All(enemies, e => Assert.Equal(2, e.Hits.Count));
        Assert.All(enemies, e => Assert.Equal(0.1f, e.Hits[0].Damage, 4));
    }

    [Fact]
    public void TheTrailingArcWithStopOnHitEndsAtTheFirst()
    {
        var enemies = new[] { 2f, 5f, 8f }.Select(z => Enemy(new Vector3(0f, 0f, z), radius: 0.5f)).ToList();
        var emitter = Emitter(Vector3.zero);
        var line = Line();
        line.SceneObject.AddComponent<WeaponLaserArc3>(a => { a.linked_transform = emitter; a.line_renderer = line; a.stop_on_hit = true; a.direction_weight = new Vector3(0f, 0f, 1f); });
        Host.RunFrame();
        Assert.Single(enemies[0].Hits);
        Assert.Empty(enemies[1].Hits);
        // The nearest enemy, at z 2 with radius 0.5, is met at 1.5. The next point is 0.01 further
        // on and the rest repeat it.
        Assert.Equal(1.5f, line.GetPosition(2).z, 3);
        Assert.Equal(1.51f, line.GetPosition(3).z, 3);
        Assert.Equal(line.GetPosition(3), line.GetPosition(59));
    }

    /// <summary>
    /// Samples the static flag while the damage message is being delivered, since it is back to
    /// true by the time a test could look.
    /// </summary>
    public sealed class HitEffectWatcher : Behaviour
    {
        public readonly List<bool> Allowed = new();

        public void OnDamage(float _damage) => Allowed.Add(destroyable.s_allow_hit_effect);
    }

    [Fact]
    public void TheCurvedArcHurtsTheFoundTargetUntilTheFinderLosesItThenGoesBackStraight()
    {
        // Ten units off the axis with a radius of 2, so a ray straight ahead would miss it and the
        // finder's spread is needed.
        var enemy = Enemy(new Vector3(10f, 0f, 50f), radius: 2f);
        var watcher = enemy.SceneObject.AddComponent<HitEffectWatcher>();
        var emitter = Emitter(Vector3.zero);
        var line = Line();
        // Starts disabled, so finding it enabled shows that the arc switched it on.
        var light = new SceneObject("end light").AddComponent<Light>(l => l.Enabled = false);
        var arc = line.SceneObject.AddComponent<WeaponLaserArc4>(a =>
        {
            a.linked_transform = emitter;
            a.line_renderer = line;
            a.super_damage_ratio = 2f;
            a.end_light = light;
            a.smooth = 5f;
        });
        // The finder casts from the same emitter and passes its target to the arc's object, so the
        // arc does no searching of its own here.
        new SceneObject("finder").AddComponent<WeaponRaycast>(f =>
        {
            f.linked_transform = emitter;
            f.linked_weapon = arc.SceneObject;
            f.raycast_count_1_3_5 = 5;
            f.raycast_width = 40f;
        });
        arc.SceneObject.SendMessage(GameMessages.OnSetDamagePerSecond, 10f);
        Host.RunFrame();
        // Taken after the first frame, so the next 60 frames make one full second: 10 damage a
        // second × ratio 2 = 20.
        float before = enemy.Total;
        Host.RunFrames(60);
        Assert.Equal(20f, enemy.Total - before, 2);
        Assert.All(watcher.Allowed, a => Assert.False(a));
        Assert.True(destroyable.s_allow_hit_effect);
        Assert.True(light.Enabled);
        Assert.Equal(enemy.Transform.Position, light.Transform.Position);
        // The curve leaves along the emitter's axis and bows toward the target.
        Assert.Equal(Vector3.zero, line.GetPosition(0));
        Assert.True(line.GetPosition(30).x > 0f);

        enemy.Transform.Position = new Vector3(0f, 0f, 500f);
        // The finder gets one frame to notice the loss. The total is read after it, so a last hit
        // in that frame does not fail the test.
        Host.RunFrame();
        float total = enemy.Total;
        // Three seconds give the smoothed curve time to swing back to the axis.
        Host.RunSeconds(3f);
        Assert.Equal(total, enemy.Total);
        Assert.False(light.Enabled);
        Assert.Equal(0f, line.GetPosition(59).x, 2);
        Assert.Equal(350f, line.GetPosition(59).z, 0);
    }

    [Fact]
    public void TheCurvedArcWithoutALineIsOff()
    {
        var arc = new SceneObject("curved").AddComponent<WeaponLaserArc4>(a => a.linked_transform = Emitter(Vector3.zero));
        var target = Enemy(new Vector3(0f, 0f, 20f));
        // The target is handed over directly, so the absence of hits comes from the missing line
        // and not from a missing target.
        arc.OnSetRaycastTarget(new RaycastHitInfo { point = new Vector3(0f, 0f, 19f), trans = target.Transform, colido_trans = target.Transform });
        Host.RunFrames(3);
        Assert.Empty(target.Hits);
        Assert.Single(LogLines.Entries, l => l.Text.Contains("WeaponLaserArc4 on 'curved' has no line renderer", StringComparison.Ordinal));
    }
}
