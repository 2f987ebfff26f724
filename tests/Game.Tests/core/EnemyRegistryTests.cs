/*
 * Checks the table of active units that `globals` keeps: which slot an added unit gets, how the
 * counters per kind, per side and in total move, and which units the target searches pick. The
 * constructor boots a level and runs one frame, so a test starts with an empty table, a camera and
 * a player. Units are bare scene objects made by Unit, entered through Add and then looked up
 * through Registry. Tests that depend on what the camera sees take their positions from OnScreen
 * or AtViewportRow, which work back from viewport coordinates to world points.
 */
using System.Globalization;

namespace Game.Tests;

public class EnemyRegistryTests : GameTest
{
    private readonly LevelFixture m_level;

    /// <summary>
    /// xUnit builds a new instance for each test case, so slots and counters start from nothing in
    /// every one. The frame lets the level's start work run before a test places its units.
    /// </summary>
    public EnemyRegistryTests()
    {
        m_level = new LevelFixture().Boot(Host);
        Host.RunFrames(1);
    }

    private globals Registry => m_level.Globals!;

    /// <summary>
    /// One number per kind, at the index of the kind's own enum value, so an expected array can be
    /// filled by casting. AET_COUNT itself is left out: it bounds the range and has no counter.
    /// </summary>
    private static int[] Counts(globals g) =>
        Enumerable.Range(0, (int)eActiveEnemyType.AET_COUNT).Select(i => g.GetEnemyTypeCount((eActiveEnemyType)i)).ToArray();

    /// <summary>
    /// The unit gets no destroyable, so Add hands the registry none. With a collider, the child
    /// must stay child 0, because Add and the assertions fetch it by that index.
    /// </summary>
    private static SceneObject Unit(string name, Vector3 position, bool withCollider = false)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        if (withCollider)
        {
            var collider = new SceneObject(name + "_collider");
            // Passing false keeps the child's local pose, so the collider sits where the unit is.
            collider.Transform.SetParent(so.Transform, false);
        }
        return so;
    }

    /// <summary>
    /// Returns the slot the registry gave, or -1 when it refused. Ask for the collider only with a
    /// unit made with one, since child 0 is read without a check.
    /// </summary>
    private int Add(SceneObject unit, eActiveEnemyType type, bool useCollider = false) =>
        Registry.AddEnemy(unit, unit.GetComponent<destroyable>(), useCollider ? unit.Transform.GetChild(0).SceneObject : null, type);

    /// <summary>A point at the given viewport position and depth of the level camera.</summary>
    private static Vector3 OnScreen(float x, float y, float depth = 200f) =>
        camera_movement.s_camera!.ViewportToWorldPoint(new Vector3(x, y, depth));

    /// <summary>
    /// The side is not always the one the name suggests: AET_PLAYER is counted under AET_ENEMY_ALL,
    /// while AET_PLAYER_AIR and AET_PLAYER_GROUND go to AET_PLAYER_ALL.
    /// </summary>
    [Theory]
    [InlineData(eActiveEnemyType.AET_ENEMY_AIR, eActiveEnemyType.AET_ENEMY_ALL)]
    [InlineData(eActiveEnemyType.AET_ENEMY_GROUND, eActiveEnemyType.AET_ENEMY_ALL)]
    [InlineData(eActiveEnemyType.AET_ENEMY_OTHER, eActiveEnemyType.AET_ENEMY_ALL)]
    [InlineData(eActiveEnemyType.AET_PLAYER, eActiveEnemyType.AET_ENEMY_ALL)]
    [InlineData(eActiveEnemyType.AET_PLAYER_AIR, eActiveEnemyType.AET_PLAYER_ALL)]
    [InlineData(eActiveEnemyType.AET_PLAYER_GROUND, eActiveEnemyType.AET_PLAYER_ALL)]
    public void AddingAndRemovingCountsTheKindItsSideAndTheTotal(eActiveEnemyType type, eActiveEnemyType side)
    {
        int a = Add(Unit("a", Vector3.zero), type);
        int b = Add(Unit("b", Vector3.zero), type);
        Assert.Equal([0, 1], new[] { a, b });

        // The whole array is compared, so a counter that moves by mistake fails the test too. For
        // AET_ENEMY_AIR, the entries for that kind, AET_ENEMY_ALL and AET_ALL are 2 and the rest
        // 0; after one removal the three are 1.
        var expected = new int[(int)eActiveEnemyType.AET_COUNT];
        expected[(int)type] += 2;
        expected[(int)side] += 2;
        expected[(int)eActiveEnemyType.AET_ALL] += 2;
        Assert.Equal(expected, Counts(Registry));

        Registry.RemoveEnemy(a);
        // A refused add returns -1, and handing that back must change nothing: the counters below
        // drop by one, not two.
        Registry.RemoveEnemy(-1);
        expected[(int)type]--;
        expected[(int)side]--;
        expected[(int)eActiveEnemyType.AET_ALL]--;
        Assert.Equal(expected, Counts(Registry));
    }

    [Fact]
    public void FullRegistryRefusesTheHundredAndFirstAndReusesAFreedSlot()
    {
        // Slots are given out from 0 upwards without gaps, which is what makes slot 37 below a
        // known one.
        for (int i = 0; i < globals.MaxActiveEnemies; i++)
            Assert.Equal(i, Add(Unit("u" + i, Vector3.zero), eActiveEnemyType.AET_ENEMY_AIR));
        var before = Counts(Registry);

        // Another kind than the hundred already there, so a counter raised before the refusal
        // would show in the comparison with the earlier counts.
        Assert.Equal(-1, Add(Unit("extra", Vector3.zero), eActiveEnemyType.AET_ENEMY_GROUND));
        Assert.Equal(before, Counts(Registry));

        // Slot 37 is now the only free one, so the next add must return it. The slot changes kind
        // as well: 99 air and 1 ground make 100 again.
        Registry.RemoveEnemy(37);
        Assert.Equal(37, Add(Unit("late", Vector3.zero), eActiveEnemyType.AET_ENEMY_GROUND));
        Assert.Equal(99, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_AIR));
        Assert.Equal(1, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_GROUND));
        Assert.Equal(100, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ALL));
    }

    [Fact]
    public void DestroyedUnitsCountsAreGivenBackAtTheNextQueryAndItsSlotIsReused()
    {
        var doomed = Unit("doomed", Vector3.zero);
        Assert.Equal(0, Add(doomed, eActiveEnemyType.AET_PLAYER_AIR));
        Assert.Equal(1, Add(Unit("other", Vector3.zero), eActiveEnemyType.AET_ENEMY_AIR));
        // The object is destroyed without RemoveEnemy being called, so the registry has to notice
        // by itself. The frame gives the destruction time to take effect.
        EngineObject.Destroy(doomed);
        Host.RunFrames(1);

        // The counts match the live units before any slot is taken again.
        Assert.Equal(0, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_PLAYER_AIR));
        Assert.Equal(0, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_PLAYER_ALL));
        Assert.Equal(1, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ALL));

        // Slot 0 comes back to use without its counts being given back a second time: the air unit
        // and this ground unit make 2 enemies and 2 in total.
        Assert.Equal(0, Add(Unit("newcomer", Vector3.zero), eActiveEnemyType.AET_ENEMY_GROUND));
        Assert.Equal(2, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_ALL));
        Assert.Equal(2, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ALL));

        Registry.RemoveEnemy(1);
        // The second removal finds slot 1 already empty and must not count down again. The total
        // goes from 2 to 1 and stays there, which is the newcomer.
        Registry.RemoveEnemy(1);
        Assert.Equal(0, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_AIR));
        Assert.Equal(1, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_ALL));
        Assert.Equal(1, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ALL));
    }

    [Fact]
    public void DestroyedUnitsAreNeitherCountedNorPickedByTheSearches()
    {
        // The doomed units stand well inside the screen and have colliders, so nothing but their
        // destruction can keep them out of the results.
        var doomed = new[] { Unit("d1", OnScreen(0.4f, 0.5f), true), Unit("d2", OnScreen(0.6f, 0.5f), true) };
        foreach (var d in doomed)
            Add(d, eActiveEnemyType.AET_ENEMY_AIR, true);
        var live = Unit("live", OnScreen(0.5f, 0.4f), true);
        Add(live, eActiveEnemyType.AET_ENEMY_AIR, true);
        foreach (var d in doomed)
            EngineObject.Destroy(d);
        Host.RunFrames(1);

        // With the dead two still counted, a rank past the live unit would find nothing.
        for (int i = 0; i < 20; i++)
        {
            // The same unit comes back in two forms: a search for AET_ENEMY_AIR gives the unit's
            // own transform, one for AET_ENEMY_ALL gives its collider's. The searches are random,
            // hence the twenty rounds.
            Assert.Same(live.Transform, Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_AIR, null));
            Assert.Same(live.Transform.GetChild(0), Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_ALL, null));
        }
        // The array has room for all three units, so the result of 1 comes from the matches and
        // not from its length. The searching unit is itself the one found: the sender is not left
        // out.
        var found = new Transform?[4];
        Assert.Equal(1, Registry.GetEnemiesInRange(eActiveEnemyType.AET_ENEMY_ALL, live.Transform, found, 1000f));
        Assert.Equal(1, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_AIR));
    }

    /// <summary>
    /// One value past the last counter and one before the first: either would index outside the
    /// counters if it were let through.
    /// </summary>
    [Theory]
    [InlineData(eActiveEnemyType.AET_COUNT)]
    [InlineData((eActiveEnemyType)(-1))]
    public void KindWithoutACounterIsRefusedAndTakesNoSlot(eActiveEnemyType type)
    {
        var stray = Unit("stray", Vector3.zero);
        Assert.Equal(-1, Add(stray, type));
        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("stray", StringComparison.Ordinal));
        Assert.All(Counts(Registry), c => Assert.Equal(0, c));
        // Slot 0 is still free, so the refusal happened before a slot was taken.
        Assert.Equal(0, Add(Unit("next", Vector3.zero), eActiveEnemyType.AET_ENEMY_AIR));
    }

    [Fact]
    public void RandomTargetIsAnOnScreenEnemysColliderNeverAnOffScreenOne()
    {
        // Two valid targets among five units that each fail for one reason: behind the camera,
        // left of the screen, too near its lower edge, without a collider, or on the other side.
        var visible = new[] { Unit("v1", OnScreen(0.3f, 0.5f), true), Unit("v2", OnScreen(0.7f, 0.6f), true) };
        Add(Unit("behind", camera_movement.s_camera_transform!.Position - new Vector3(0f, 0f, 300f), true), eActiveEnemyType.AET_ENEMY_AIR, true);
        Add(Unit("left", OnScreen(-0.2f, 0.5f), true), eActiveEnemyType.AET_ENEMY_GROUND, true);
        // Viewport row 0.02 is still inside the picture, yet the unit must not be picked: the
        // search keeps a margin at the lower edge.
        Add(Unit("low", OnScreen(0.5f, 0.02f), true), eActiveEnemyType.AET_ENEMY_AIR, true);
        Add(Unit("no_collider", OnScreen(0.5f, 0.5f)), eActiveEnemyType.AET_ENEMY_AIR);
        Add(Unit("ally", OnScreen(0.5f, 0.5f), true), eActiveEnemyType.AET_PLAYER_AIR, true);
        foreach (var v in visible)
            Add(v, eActiveEnemyType.AET_ENEMY_AIR, true);

        var allowed = visible.Select(v => v.Transform.GetChild(0)).ToArray();
        var seen = new HashSet<Transform>();
        for (int i = 0; i < 50; i++)
        {
            var target = Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_ALL, null);
            Assert.Contains(target, allowed);
            seen.Add(target!);
        }
        // Both targets must turn up, so a search that stuck to the first match would fail. At even
        // odds, fifty draws miss one of two about once in 2^49 runs.
        Assert.Equal(2, seen.Count);
    }

    /// <summary>A point the level camera sees at exactly viewport y <paramref name="y"/> (found ulp by ulp).</summary>
    private static Vector3 AtViewportRow(float y)
    {
        var cam = camera_movement.s_camera!;
        var p = OnScreen(0.5f, y);
        // Projecting a point back seldom gives exactly the row asked for, because of float
        // rounding. The height is moved by one representable value at a time until it does; the
        // limit ends a search that only hops from one side of the row to the other.
        for (int i = 0; i < 10000; i++)
        {
            float seen = cam.WorldToViewportPoint(p).y;
            if (seen == y)
                return p;
            p.y = seen < y ? MathF.BitIncrement(p.y) : MathF.BitDecrement(p.y);
        }
        throw new InvalidOperationException("no world point at viewport row " + y.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The upper bound is exclusive: a unit at exactly 0.95 is outside and one at 0.949 inside.
    /// That is why the position must project to the exact value.
    /// </summary>
    [Theory]
    [InlineData(0.95f, false)]
    [InlineData(0.949f, true)]
    public void RandomTargetViewportTopRowIsOutside(float y, bool found)
    {
        var unit = Unit("edge", AtViewportRow(y), true);
        Add(unit, eActiveEnemyType.AET_ENEMY_AIR, true);
        Assert.Equal(found ? unit.Transform.GetChild(0) : null, Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_ALL, null));
    }

    [Fact]
    public void RandomTargetIsNoneWhenEveryEnemyIsOffScreenOrHasNoCollider()
    {
        // An empty registry gives null, not an error.
        Assert.Null(Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_ALL, null));
        // Row 0.97 is inside the picture but above the 0.95 bound, and the second unit is in the
        // middle without a collider, so each is ruled out by one rule.
        Add(Unit("edge", OnScreen(0.5f, 0.97f), true), eActiveEnemyType.AET_ENEMY_AIR, true);
        Add(Unit("bare", OnScreen(0.5f, 0.5f)), eActiveEnemyType.AET_ENEMY_AIR);
        for (int i = 0; i < 10; i++)
            Assert.Null(Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_ALL, null));
    }

    [Fact]
    public void RandomTargetOfOtherKindsPicksALiveEntryOfThatKindOrThePlayer()
    {
        var allies = new[] { Unit("ally_air", Vector3.zero), Unit("ally_ground", Vector3.zero) };
        Add(allies[0], eActiveEnemyType.AET_PLAYER_AIR);
        Add(Unit("enemy", Vector3.zero), eActiveEnemyType.AET_ENEMY_AIR);
        Add(allies[1], eActiveEnemyType.AET_PLAYER_GROUND);
        var other = Unit("crate", Vector3.zero);
        Add(other, eActiveEnemyType.AET_ENEMY_OTHER);

        for (int i = 0; i < 20; i++)
        {
            Assert.Contains(Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_PLAYER_ALL, null), allies.Select(a => a.Transform));
            Assert.Same(other.Transform, Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_OTHER, null));
        }
        // The level's own player is returned although the test never adds an AET_PLAYER entry.
        Assert.Same(m_level.Player!.Transform, Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_PLAYER, null));
        // An air enemy is registered, but it does not stand in for a ground one.
        Assert.Null(Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_GROUND, null));
    }

    [Fact]
    public void GroundTargetIsTheNearestUnitNoTurretFollowsWithinRange()
    {
        var turret = new SceneObject("turret");
        turret.Transform.Position = Vector3.zero;
        // With a turret given, the search goes by distance. The unit at 50 is passed over because
        // another turret follows it, the air unit at 10 is the wrong kind, and 120 beats 200, so
        // `free` wins.
        var followed = Unit("followed", new Vector3(0f, 0f, 50f));
        followed.AddComponent<ai_controller_spline>().SetFollowingTurret(new SceneObject("other_turret"));
        var free = Unit("free", new Vector3(0f, 0f, 120f));
        free.AddComponent<ai_controller_spline>();
        var far = Unit("far", new Vector3(0f, 0f, 200f));
        far.AddComponent<ai_controller_spline>();
        Add(free, eActiveEnemyType.AET_ENEMY_GROUND);
        Add(followed, eActiveEnemyType.AET_ENEMY_GROUND);
        Add(far, eActiveEnemyType.AET_ENEMY_GROUND);
        Add(Unit("air", new Vector3(0f, 0f, 10f)), eActiveEnemyType.AET_ENEMY_AIR);

        Assert.Same(free.Transform, Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_GROUND, turret.Transform));

        // Now each of the three ground units is followed by some turret. The search does not come
        // back empty but gives the nearest, at 50, even though the other turret still follows it.
        free.GetComponent<ai_controller_spline>()!.SetFollowingTurret(turret);
        far.GetComponent<ai_controller_spline>()!.SetFollowingTurret(turret);
        Assert.Same(followed.Transform, Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_GROUND, turret.Transform));
    }

    /// <summary>
    /// The limit of the search lies between 547 and 548. The turret stays at the origin, so the x
    /// coordinate is the distance.
    /// </summary>
    [Theory]
    [InlineData(547f, true)]
    [InlineData(548f, false)]
    public void GroundTargetsBeyondTheSearchRangeAreIgnored(float distance, bool found)
    {
        var turret = new SceneObject("turret");
        var unit = Unit("ground", new Vector3(distance, 0f, 0f));
        Add(unit, eActiveEnemyType.AET_PLAYER_GROUND);
        var target = Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_PLAYER_GROUND, turret.Transform);
        Assert.Equal(found, target == unit.Transform);
        Assert.Equal(!found, target is null);
    }

    [Fact]
    public void EnemiesInRangeFillTheArrayAndASingleSlotTakesTheNearest()
    {
        var sender = new SceneObject("discharge");
        var a = Unit("a", new Vector3(0f, 0f, 30f));
        var b = Unit("b", new Vector3(0f, 0f, 10f));
        var c = Unit("c", new Vector3(0f, 0f, 500f), true);
        // The unit is 500 away but its collider only 20, and it counts as within 50 below:
        // distance is measured to the collider where there is one.
        c.Transform.GetChild(0).Position = new Vector3(0f, 0f, 20f);
        var d = Unit("d", new Vector3(0f, 0f, 100f));
        Add(a, eActiveEnemyType.AET_ENEMY_AIR);
        Add(b, eActiveEnemyType.AET_ENEMY_GROUND);
        Add(Unit("ally", new Vector3(0f, 0f, 1f)), eActiveEnemyType.AET_PLAYER_AIR);
        Add(c, eActiveEnemyType.AET_ENEMY_OTHER, true);
        Add(d, eActiveEnemyType.AET_ENEMY_AIR);

        // An array of one asks for the nearest: b at 10 wins over a at 30, although a was
        // registered first.
        var one = new Transform?[1];
        Assert.Equal(1, Registry.GetEnemiesInRange(eActiveEnemyType.AET_ENEMY_ALL, sender.Transform, one, 50f));
        Assert.Same(b.Transform, one[0]);

        // A longer array is filled in slot order, not by distance: a at 30, b at 10, c at 20. For
        // c the unit's transform is given, not the collider's.
        var three = new Transform?[3];
        Assert.Equal(3, Registry.GetEnemiesInRange(eActiveEnemyType.AET_ENEMY_ALL, sender.Transform, three, 50f));
        Assert.Equal([a.Transform, b.Transform, c.Transform], three);

        // Four enemies lie within 1000, but filling stops at the array's length, and the count
        // returned is what was written.
        var two = new Transform?[2];
        Assert.Equal(2, Registry.GetEnemiesInRange(eActiveEnemyType.AET_ENEMY_ALL, sender.Transform, two, 1000f));
        Assert.Equal([a.Transform, b.Transform], two);

        // b is a ground enemy well within range, and still nothing is found: this search does not
        // serve the single kind AET_ENEMY_GROUND.
        Assert.Equal(0, Registry.GetEnemiesInRange(eActiveEnemyType.AET_ENEMY_GROUND, sender.Transform, three, 1000f));
    }

    [Fact]
    public void PlayerIsInRangeWhereTheLineFromTheCameraMeetsItsFlightPlane()
    {
        var player = m_level.Player!.Transform;
        var eye = camera_movement.s_camera_pos;
        var target = player_controller.s_player_pos + new Vector3(10f, 0f, 0f);
        var sender = new SceneObject("turret");
        // The sender is halfway between the camera and a point 10 beside the player. The line from
        // the camera through it meets the player's plane at that point, so the distance that
        // counts is 10: inside 11, outside 9.
        sender.Transform.Position = eye + (target - eye) * 0.5f;
        var list = new Transform?[1];

        Assert.Equal(1, Registry.GetEnemiesInRange(eActiveEnemyType.AET_PLAYER, sender.Transform, list, 11f));
        Assert.Same(player, list[0]);
        Assert.Equal(0, Registry.GetEnemiesInRange(eActiveEnemyType.AET_PLAYER, sender.Transform, new Transform?[1], 9f));
    }
}
