/*
 * Checks how buildings made of a FallingBuildingRoot and its pieces come down when they are
 * damaged or blasted. Building sets up a root of a chosen kind with a row of pieces; a test then
 * sends OnDamage or OnSetExplosion as messages, steps time with Host and counts the lost pieces
 * with Broken. The kind decides the course: a normal building falls as a body, a root kind stays
 * in place while its pieces go, a volumetric root loses pieces in groups under blasts, and a
 * crash-detach root hands damage to its parent. ProbeExplosion takes the place of the real effects
 * and records where they are played.
 */
namespace Game.Tests;

public class FallingBuildingTests : GameTest
{
    /// <summary>Counts its plays and where they happened.</summary>
    public sealed class ProbeExplosion : ExplosionBase
    {
        public readonly List<Vector3> At = [];
        /// <summary>
        /// Plays on a transform are only counted, while plays at a position go into At, so a test
        /// can tell the two ways of playing apart.
        /// </summary>
        public int Follows;

        public override void OnExplosion(Vector3 pos) => At.Add(pos);

        public override void OnExplosion(Vector3 pos, Quaternion rot) => At.Add(pos);

        public override void OnExplosion(Transform _attach_to) => Follows++;
    }

    public sealed class DamageProbe : Behaviour
    {
        /// <summary>
        /// Keeps each amount as received, so a test can check both the value and that it came only
        /// once.
        /// </summary>
        public readonly List<float> Damages = [];

        public void OnDamage(float _damage) => Damages.Add(_damage);
    }

    /// <summary>
    /// A live scene object and not a template, so the plays reach this very probe and can be read
    /// from it afterwards.
    /// </summary>
    private static ProbeExplosion Effect() => new SceneObject("effect").AddComponent<ProbeExplosion>();

    /// <summary>A building of <paramref name="pieces"/> pieces in a row along x, one unit apart.</summary>
    private static FallingBuildingRoot Building(FallingBuildingPartType kind, int pieces, Action<FallingBuildingRoot>? set = null, bool ex = false,
        ExplosionVolumetric? own_blast = null)
    {
        // Given a blast, the building is put on that blast's own object, so its collapse finds an
        // explosion beside it to set off.
        var o = own_blast is null ? new SceneObject("collapse") : own_blast.SceneObject;
        o.Layer = 16;
        var root = o.AddComponent<FallingBuildingRoot>(r =>
        {
            r.falling_part_type = kind;
            // Runs after the kind is set but before any piece exists, so it can change settings of
            // the root but not of the pieces.
            set?.Invoke(r);
        });
        var parts = new FallingBuildingPart?[pieces];
        for (int i = 0; i < pieces; i++)
        {
            var p = new SceneObject("piece " + i) { Layer = 16 };
            p.Transform.SetParent(o.Transform);
            // Piece i stands at x = i and y = 1 relative to the root. The nearest-piece and
            // fall-time figures in the tests rest on this.
            p.Transform.LocalPosition = new Vector3(i, 1f, 0f);
            p.AddComponent<BoxCollider>();
            parts[i] = ex ? p.AddComponent<FallingBuildingPartEx>() : p.AddComponent<FallingBuildingPart>();
        }
        root.falling_parts = parts;
        // Called by hand, and only once the pieces, their colliders and the list are all in place.
        root.OnPrepareColliders();
        return root;
    }

    /// <summary>
    /// Mostly serves as the argument of OnSetExplosion: its position, layer and effects are what
    /// the building looks at. It goes off only where a test starts its routine.
    /// </summary>
    private static ExplosionVolumetric Bomb(Vector3 pos, int layer = 0, ExplosionBase? house = null)
    {
        var o = new SceneObject("bomb") { Layer = layer };
        o.Transform.Position = pos;
        return o.AddComponent<ExplosionVolumetric>(e => e.explosion_house = house);
    }

    /// <summary>
    /// A lost piece shows up in one of three ways: an emptied slot, a destroyed object, or a piece
    /// that still exists with its destroyed mark set. The first test comes before the member access
    /// because it covers the slots that are null.
    /// </summary>
    private static int Broken(FallingBuildingRoot root)
    {
        int n = 0;
        foreach (var p in root.falling_parts!)
            if (!p || p!.m_destroyed)
                n++;
        return n;
    }

    [Fact]
    public void ANormalBuildingTumblesAndDropsAPieceEachDelayThenGoesTwentySecondsAfterTheLast()
    {
        var boom = Effect();
        var root = Building(FallingBuildingPartType.FBPT_NORMAL, 6, r => r.explosion_destroyed = boom);
        Host.RunFrames(1);
        root.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Assert.Equal(0f, root.health);
        Assert.Single(boom.At);
        var body = root.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        // Pieces go 0.75 s apart, and each pass looks just before and just after one. Piece 1
        // falls between 0.7 and 0.8 s, piece 2 between 1.45 and 1.55 s, and piece 6 at about 4.5
        // s.
        Host.RunSeconds(0.7f);
        for (int i = 1; i <= 6; i++)
        {
            Assert.Equal(i - 1, Broken(root));
            Host.RunSeconds(0.1f);
            Assert.Equal(i, Broken(root));
            Host.RunSeconds(0.65f);
        }
        // The loop ends at 5.2 s. Twenty seconds after the last piece is about 24.5 s, so the
        // building is still there at 24.3 s and gone at 24.7 s.
        Host.RunSeconds(19.1f);
        Assert.True(root.SceneObject.ActiveSelf);
        Host.RunSeconds(0.4f);
        Assert.False(root.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ACollapsingBuildingsOwnBlastBringsDownTheHouseBesideItButNotOneFarOff()
    {
        var blast = new SceneObject("collapse").AddComponent<ExplosionVolumetric>(e =>
        {
            e.explosion_radius = 10f;
            e.explosion_damage = 5f;
        });
        var root = Building(FallingBuildingPartType.FBPT_NORMAL, 2, own_blast: blast);
        var beside = Building(FallingBuildingPartType.FBPT_NORMAL, 2);
        // At 6 units this house is inside the blast radius of 10, while the one at 40 is well
        // outside it.
        beside.Transform.Position = new Vector3(6f, 0f, 0f);
        var far = Building(FallingBuildingPartType.FBPT_NORMAL, 2);
        far.Transform.Position = new Vector3(40f, 0f, 0f);
        Host.RunFrames(1);

        // Only the first building is damaged directly; whatever happens to the others has to come
        // from its blast.
        root.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Host.RunSeconds(1f);

        Assert.True(beside.m_destroyed);
        // The mark alone would not show a fall, so the height is checked too. The position is
        // passed along to be printed if the check fails.
        Assert.True(beside.Transform.Position.y < -1f, beside.Transform.Position.ToString());
        Assert.False(far.m_destroyed);
        Assert.Equal(new Vector3(40f, 0f, 0f), far.Transform.Position);
    }

    [Fact]
    public void ARootKindStaysAndItsPiecesPlayTheRememberedBlastsPartEffect()
    {
        var part = Effect();
        var root = Building(FallingBuildingPartType.FBPT_ROOT, 3);
        var bomb = new SceneObject("bomb").AddComponent<ExplosionVolumetric>(e => e.explosion_part = part);
        Host.RunFrames(1);
        // The blast has to be announced before the damage, because the pieces take their effect
        // from the blast the building remembers when it falls.
        root.SceneObject.SendMessage(GameMessages.OnSetExplosion, bomb);
        root.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        // A normal building with three pieces would be gone by about 2.25 + 20 s, so 30 s is long
        // enough to show that this kind stays.
        Host.RunSeconds(30f);
        Assert.Equal(3, Broken(root));
        Assert.Equal(3, part.Follows);
        Assert.True(root.SceneObject.ActiveSelf);
        Assert.Null(root.GetComponent<Rigidbody>());
    }

    [Fact]
    public void AShotPieceBreaksOffAndBringsTheWholeBuildingDown()
    {
        var root = Building(FallingBuildingPartType.FBPT_NORMAL, 3);
        Host.RunFrames(1);
        var shot = root.falling_parts![1]!;
        // The damage goes to the middle piece and not to the root, yet the root's health drops to
        // 0 with it.
        shot.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Assert.True(shot.m_destroyed);
        // The piece falls free of the building as a spinning body of its own.
        Assert.Null(shot.Transform.Parent);
        var body = shot.GetComponent<Rigidbody>()!;
        Assert.Equal((false, true, RigidbodyInterpolation.Interpolate), (body.IsKinematic, body.UseGravity, body.Interpolation));
        Assert.Equal(0f, root.health);
        Assert.False(root.GetComponent<Rigidbody>()!.IsKinematic);
        // The other two pieces follow at the usual 0.75 s steps, well within three seconds.
        Host.RunSeconds(3f);
        Assert.Equal(3, Broken(root));
    }

    /// <summary>A wide ground whose top lies at y = -5, and a second one from y = -8 down that what sinks through meets too.</summary>
    private static void Ground(int layer = 0)
    {
        foreach (float y in new[] { -6f, -9f })
        {
            var ground = new SceneObject("ground") { Layer = layer };
            ground.Transform.Position = new Vector3(0f, y, 0f);
            ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(100f, 2f, 100f); b.IsTrigger = true; });
        }
    }

    /// <summary>The building's ground effect, given directly or as the ground effect of an effect set.</summary>
    private static ProbeExplosion GroundEffect(FallingBuildingRoot root, bool through_set)
    {
        var effect = Effect();
        if (through_set)
            root.explosion_set_ground_hit = new SceneObject("ground set").AddComponent<ExplosionSet>(e => e.explosion_ground = effect);
        else
            root.explosion_ground_hit = effect;
        return effect;
    }

    // The pieces of a building that wears down under blasts stand as still bodies until one breaks off.
    // A trigger piece sinks through the ground and goes half a second after touching it; a solid one lies there.
    [Theory]
    [InlineData(false, false, 0, true)]
    [InlineData(true, false, 0, true)]
    [InlineData(false, true, 0, true)]
    [InlineData(true, false, 9, false)]
    public void AShotPieceThatLandsPlaysTheGroundEffectThereAndATriggerPieceGoesAfterItsCollisionTime(bool trigger, bool through_set, int ground_layer, bool lands)
    {
        var root = Building(FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT, 1, r => r.falling_parts_collision_time = 0.5f);
        var ground_hit = GroundEffect(root, through_set);
        var piece = root.falling_parts![0]!;
        piece.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        Ground(ground_layer);
        Host.RunFrames(1);
        piece.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        // From y = 1 the piece's bottom reaches the ground top in about 1.05 s.
        Host.RunSeconds(0.9f);
        Assert.Empty(ground_hit.At);
        // The piece's bottom starts at y = 0.5 and has 5.5 units to fall, which takes sqrt(2 * 5.5
        // / 9.81), about 1.06 s. This check at 1.2 s comes just after the landing.
        Host.RunSeconds(0.3f);
        Assert.Equal(lands, piece.m_was_ground_hit);
        // Layer 9 does not count as ground. A trigger piece passing through it plays nothing and
        // is not taken away, even a second later.
        if (!lands)
        {
            Assert.Empty(ground_hit.At);
            Host.RunSeconds(1f);
            Assert.True(piece.SceneObject.ActiveSelf);
            return;
        }
        Assert.InRange(Assert.Single(ground_hit.At).y, -5f, -4f);

        // At 1.4 s the piece has been down for about 0.35 s of its 0.5 s collision time and must
        // still be there. At 1.8 s the time is over, and only a trigger piece is gone.
        Host.RunSeconds(0.2f);
        Assert.True(piece.SceneObject.ActiveSelf);
        Host.RunSeconds(0.4f);
        Assert.Equal(!trigger, piece.SceneObject.ActiveSelf);
        // The root empties the slot when the piece goes; a destroyed object left in the list would
        // not pass this null test.
        Assert.Equal(trigger, root.falling_parts[0] is null);
        // By now a sinking piece has also reached the second ground at y = -8, and that contact
        // must not play the effect again.
        Assert.Single(ground_hit.At);
    }

    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, true)]
    [InlineData(false, 4, true)]
    [InlineData(false, 9, false)]
    public void ATumblingBuildingPlaysItsGroundEffectOnceWhereItLands(bool through_set, int ground_layer, bool lands)
    {
        // The pieces stay on the falling building and touch the ground with it.
        var root = Building(FallingBuildingPartType.FBPT_NORMAL, 2, r => r.falling_parts_delay = 10f);
        root.SceneObject.AddComponent<BoxCollider>();
        var ground_hit = GroundEffect(root, through_set);
        Ground(ground_layer);
        Host.RunFrames(1);

        root.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Host.RunSeconds(2f);

        Assert.Equal(0, Broken(root));
        if (lands)
            Assert.InRange(Assert.Single(ground_hit.At).y, -5.5f, -3f);
        else
            Assert.Empty(ground_hit.At);
    }

    [Fact]
    public void DebrisFallingOntoAStandingBuildingIsNoLandingOfThatBuilding()
    {
        var standing = Building(FallingBuildingPartType.FBPT_NORMAL, 1);
        standing.SceneObject.AddComponent<BoxCollider>();
        var standing_hit = GroundEffect(standing, false);
        var above = Building(FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT, 1);
        // The debris starts at y = 4, directly above the standing piece at y = 1. Its bottom has
        // two units to fall to that piece's top, about 0.64 s, so it lands within the second that
        // is run.
        above.Transform.Position = new Vector3(0f, 3f, 0f);
        var debris = above.falling_parts![0]!;
        debris.GetComponent<BoxCollider>()!.IsTrigger = true;
        var debris_hit = GroundEffect(above, false);
        Host.RunFrames(1);

        debris.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Host.RunSeconds(1f);

        // The debris lands on the building below; that building stands on and plays nothing.
        Assert.Single(debris_hit.At);
        Assert.Empty(standing_hit.At);
        Assert.False(standing.m_destroyed);
    }

    [Fact]
    public void ABlastOnOnePieceIsTheBlastTheWholeBuildingFallsTo()
    {
        var part = Effect();
        var root = Building(FallingBuildingPartType.FBPT_ROOT, 3);
        var bomb = Bomb(root.falling_parts![0]!.Transform.Position);
        // The blast is centred on piece 0, and the box of piece 1 begins half a unit away, so a
        // radius of 0.3 reaches piece 0 alone.
        bomb.explosion_radius = 0.3f;
        bomb.explosion_part = part;
        Host.RunFrames(1);
        bomb.StartRoutine(bomb.DoExplosionVolumetric(bomb.Transform.Position, null));
        Host.RunSeconds(3f);
        Assert.Equal(3, Broken(root));
        // All three pieces play this blast's effect although two were never touched by it, so the
        // hit piece must have passed the blast on to the root.
        Assert.Equal(3, part.Follows);
    }

    [Fact]
    public void ACrashDetachRootForwardsDamageToItsParent()
    {
        var parent = new SceneObject("carrier");
        var probe = parent.AddComponent<DamageProbe>();
        var o = new SceneObject("detach");
        o.Transform.SetParent(parent.Transform);
        var root = o.AddComponent<FallingBuildingRoot>(r => r.falling_part_type = FallingBuildingPartType.FBPT_CRASH_DETACH);
        o.SendMessage(GameMessages.OnDamage, 4f);
        // The parent gets the amount unchanged and once, while the detach root itself is left
        // standing.
        Assert.Equal([4f], probe.Damages);
        Assert.False(root.m_destroyed);
    }

    [Fact]
    public void BombsCloseTogetherStartOneVolumetricCollapseAndALaterOneASecondNearestPieceFirst()
    {
        var house = Effect();
        var root = Building(FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT, 30, r => r.falling_parts_pause_min = 0f);
        Host.RunFrames(1);
        // The first bomb is at the far end, so piece 29 is the nearest and must go first.
        root.SceneObject.SendMessage(GameMessages.OnSetExplosion, Bomb(new Vector3(29f, 1f, 0f), house: house));
        Host.RunSeconds(0.1f);
        // Only 0.1 s after the first bomb, this one must start nothing. A second collapse running
        // from x = 0 would leave more than two pieces broken at 1.1 s.
        root.SceneObject.SendMessage(GameMessages.OnSetExplosion, Bomb(new Vector3(0f, 1f, 0f)));
        Host.RunSeconds(1f);
        // One collapse from the far end: two pieces in 1.1 s, the first with the blast's house effect.
        Assert.Equal(2, Broken(root));
        Assert.True(root.falling_parts![29]!.m_destroyed);
        // Two pieces are down but the house effect has played once, at the first of them.
        Assert.Equal([new Vector3(29f, 1f, 0f)], house.At);
        // Now 1.1 s have passed since the first bomb, so this one does start a collapse of its
        // own, from piece 0.
        root.SceneObject.SendMessage(GameMessages.OnSetExplosion, Bomb(new Vector3(0f, 1f, 0f)));
        Host.RunSeconds(0.1f);
        Assert.True(root.falling_parts![0]!.m_destroyed);
        // A minimum pause of 0 ends each collapse after its fifth piece.
        Host.RunSeconds(10f);
        // Two collapses of five pieces each make 10. A third one from the ignored bomb would make
        // 15.
        Assert.Equal(10, Broken(root));
    }

    [Theory]
    [InlineData(8f, 11f, 7.8f, 11f)]
    [InlineData(2f, 2f, 1.8f, 2.1f)]
    public void TheFifthPieceIsFollowedByAPauseInTheDesignersRange(float min, float max, float before, float after)
    {
        var root = Building(FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT, 8, r =>
        {
            r.falling_parts_pause_min = min;
            r.falling_parts_pause_max = max;
        });
        Host.RunFrames(1);
        root.SceneObject.SendMessage(GameMessages.OnSetExplosion, Bomb(Vector3.zero));
        // Five pieces are down by 3.1 s, and the pause begins after the fifth.
        Host.RunSeconds(3.1f);
        Assert.Equal(5, Broken(root));
        // For the range 8 to 11 the count is still 5 at 10.9 s and has grown by 14.1 s. For a
        // fixed 2 s it is still 5 at 4.9 s and has grown by 5.2 s.
        Host.RunSeconds(before);
        Assert.Equal(5, Broken(root));
        Host.RunSeconds(after - before);
        // A random pause may end early in its range and leave time for more than one further
        // piece, so a span is accepted here and not one number.
        Assert.InRange(Broken(root), 6, 8);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void ACrashingPlaneTakesAtMostTheLevelsPieceCount(int plane_parts, int broken)
    {
        // The level's limit is a static and has to be set before the blast arrives. A limit of 0
        // means that a plane breaks nothing at all.
        globals.s_plane_fall_building_part_cnt = plane_parts;
        var root = Building(FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT, 8, r => r.falling_parts_pause_count = 0);
        Host.RunFrames(1);
        // Layer 30 is what makes this bomb count as a plane. Twenty seconds leave ample time for
        // further pieces, so a count that stays at 3 of 8 is the limit at work.
        root.SceneObject.SendMessage(GameMessages.OnSetExplosion, Bomb(Vector3.zero, layer: 30));
        Host.RunSeconds(20f);
        Assert.Equal(broken, Broken(root));
    }

    /// <summary>
    /// Places inactive windows 5 units apart at y = 2 and hands them to the root. A window counts
    /// as blown out when the building has switched its object on.
    /// </summary>
    private static Transform[] Windows(FallingBuildingRoot root, int n)
    {
        var list = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var w = new SceneObject("window " + i);
            w.Transform.SetParent(root.Transform);
            w.Transform.Position = new Vector3(i * 5f, 2f, 0f);
            w.SetActive(false);
            list[i] = w.Transform;
        }
        root.broken_windows_list = list;
        return list;
    }

    [Fact]
    public void ABlastBlowsOutTheWindowsNearestFirstOnePerFrame()
    {
        var root = Building(FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT, 1);
        var windows = Windows(root, 3);
        Host.RunFrames(1);
        // The windows lie 0, 5 and 10 units from this bomb in the order 2, 1, 0. The nearest opens
        // within the message itself, and the others follow on later frames.
        root.SceneObject.SendMessage(GameMessages.OnSetExplosion, Bomb(new Vector3(10f, 2f, 0f)));
        Assert.True(windows[2].SceneObject.ActiveSelf);
        Assert.False(windows[0].SceneObject.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.True(windows[0].SceneObject.ActiveSelf && windows[1].SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(10f, 24.1f, true)]
    [InlineData(10f, 24.2f, false)]
    [InlineData(0f, 5f, false)]
    public void TheFirstDamageBreaksTheWindowNearTheLastRayHitAndCountsTheKillOnce(float hit_x, float window_x, bool breaks)
    {
        var root = Building(FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT, 1);
        var windows = Windows(root, 1);
        // Window and ray hit share the same height and depth, so their distance is just the
        // difference in x. It is 14.1 in the first case, which breaks the window, and 14.2 in the
        // second, which does not. In the third, a hit at x = 0 breaks nothing although the window
        // is only 5 away.
        windows[0].Position = new Vector3(window_x, 2f, 0f);
        particle_damage_raycast.s_last_raycast_hit = new RaycastHit { Point = new Vector3(hit_x, 2f, 0f) };
        // Read before the damage, so that the test checks the increase and not an absolute count.
        int kills = Stats.GetLevelStats().GetValue(eEnemyType.HOUSE);
        root.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        // The second hit must not count the house again, hence the increase of exactly 1 below.
        root.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        Assert.Equal(breaks, windows[0].SceneObject.ActiveSelf);
        Assert.Equal(kills + 1, Stats.GetLevelStats().GetValue(eEnemyType.HOUSE));
        Assert.False(root.falling_parts![0]!.m_destroyed);
    }

    [Fact]
    public void APartEffectPauseOfOneSecondPlaysEveryOtherPieceHalfASecondApart()
    {
        var part = Effect();
        var root = Building(FallingBuildingPartType.FBPT_NORMAL, 6, r =>
        {
            r.explosion_part = part;
            r.explosion_part_pause = 1f;
            // Pieces drop every 0.5 s but the effect needs 1 s between plays, so every second
            // piece is silent and six pieces give three plays.
            r.falling_parts_delay = 0.5f;
        });
        // Two seconds pass first, so that the first piece already falls later than one full pause
        // after the start.
        Host.RunSeconds(2f);
        root.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        // Six pieces at 0.5 s take about 3 s, so four seconds cover the whole collapse.
        Host.RunSeconds(4f);
        Assert.Equal(3, part.At.Count);
    }

    [Fact]
    public void ASolidPieceGoesAfterItsVisibleTimeAndAStillPieceStays()
    {
        var root = Building(FallingBuildingPartType.FBPT_ROOT, 2, r => r.falling_parts_delay = 0f, ex: true);
        var still = (FallingBuildingPartEx)root.falling_parts![1]!;
        // Set before the damage, because the piece acts on it at the moment it breaks.
        still.make_physical = false;
        // Taken now, since the root empties this slot once the piece is gone and the object could
        // no longer be reached through the list.
        var solid = root.falling_parts[0]!.SceneObject;
        Host.RunFrames(1);
        root.SceneObject.SendMessage(GameMessages.OnDamage, 1f);
        // The solid piece is still there at 39.5 s and gone at 40.5 s, which puts its visible time
        // at about 40 s.
        Host.RunSeconds(39.5f);
        Assert.True(solid.ActiveSelf);
        Host.RunSeconds(1f);
        // The piece may have been destroyed or only switched off; either way counts as gone.
        Assert.True(solid.IsDestroyed || !solid.ActiveSelf);
        Assert.Null(root.falling_parts[0]);
        // A piece that breaks off loses its parent, so finding this one still under the root shows
        // that it never came loose.
        Assert.Same(root.Transform, still.Transform.Parent);
        Assert.True(still.SceneObject.ActiveSelf);
    }
}
