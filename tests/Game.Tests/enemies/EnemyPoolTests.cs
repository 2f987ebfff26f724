/*
 * Checks how enemy units are pooled: how many copies a template yields, how a unit given back is
 * used again, and how the manager keeps its active units in one gapless array. The tests build a
 * template with UnitBuilder and run one frame, in which the manager fills the pool and switches
 * the template off. SpawnEnemy on the template's info hands out copies after that frame. The
 * manager is reached through a static instance, so the constructor has to boot a level before any
 * test body runs.
 */
namespace Game.Tests.Enemies;

public class EnemyPoolTests : GameTest
{
    private readonly LevelFixture m_level;

    public EnemyPoolTests()
    {
        m_level = new LevelFixture().Boot(Host);
        Host.RunFrames(1);
    }

    private static EnemyManager Manager => EnemyManager.s_instance!;

    /// <summary>
    /// Three first spawns and one reuse make 4 for the enemy layer. The refused requests add
    /// nothing, and units on the player layer are not counted.
    /// </summary>
    [Theory]
    [InlineData(Layers.ENEMY, 4)]
    [InlineData(Layers.PLAYER, 0)]
    public void PoolHandsOutItsCapacityThenNoneAndReusesAGivenBackUnit(int layer, int counted_spawns)
    {
        var t = UnitBuilder.Build("fighter", cnt: 3, layer: layer, child_extra: c =>
        {
            var turret = new SceneObject("turret");
            turret.Transform.SetParent(c.Transform, false);
            turret.AddComponent<CountingTurret>();
        });
        var mng = SceneObject.Find(EnemyManager.ObjectName)!.GetComponent<EnemyManager>()!;
        Assert.Same(mng, EnemyManager.s_instance);
        Assert.True(t.Root.ActiveSelf);
        Assert.Empty(t.Ai.Turrets);

        // The pool is made in this frame. Before it the template is still active and its
        // controller has found no turret; after it the template is off and the turret is cached,
        // ready to be copied.
        Host.RunFrames(1);
        Assert.True(EnemyManager.s_creating_instances);
        Assert.False(t.Root.ActiveSelf);
        Assert.Single(t.Ai.Turrets);

        // ToList makes the four requests here and once; a lazy query would spawn again at each
        // later pass. The fourth request exceeds cnt and gives null.
        var spawned = Enumerable.Range(0, 4).Select(_ => t.Info.SpawnEnemy()).ToList();
        Assert.Null(spawned[3]);
        var units = spawned.Take(3).Select(u => u!).ToList();
        Assert.Equal(3, units.Distinct().Count());
        Assert.All(units, u => Assert.True(u.SceneObject.ActiveInHierarchy));
        Assert.Equal([0, 1, 2], units.Select(u => u.m_enemy_ix));
        // The copies inherit the template's cached parts, pointing into themselves.
        Assert.All(units, u => Assert.Same(u.child_obj!.GetComponent<ai_controller_spline>(), u.m_ai_controller_spline));
        Assert.All(units, u => Assert.Single(u.m_ai_controller_spline!.Turrets));
        Assert.All(units, u => Assert.NotSame(t.Ai.Turrets[0], u.m_ai_controller_spline!.Turrets[0]));
        Assert.Equal(3, mng.GetActiveEnemyCnt());

        // With the other two units still out, this one is the lone free unit, so the next spawn
        // must return the same object and the one after that null.
        units[1].DeactivateEnemy();
        Assert.False(units[1].SceneObject.ActiveSelf);
        Assert.Equal(-1, units[1].m_enemy_ix);
        Assert.Same(units[1], t.Info.SpawnEnemy());
        Assert.Null(t.Info.SpawnEnemy());
        Assert.Equal(counted_spawns, Stats.GetLevelStats().GetSpawned(eEnemyType.AIRPLANE));
    }

    [Fact]
    public void TemplatesPastTheHundredthGetNoPool()
    {
        var first = UnitBuilder.Build("unit_0", cnt: 1);
        UnitParts? last = null;
        // With unit_0 this makes types_cnt + 1 templates, so the last one built is the one too
        // many.
        for (int i = 1; i <= EnemyManager.types_cnt; i++)
            last = UnitBuilder.Build("unit_" + i, cnt: 1);
        Assert.True(LogLines.Contains("!!! More than 100 enemies types !!!"));
        Assert.Equal(EnemyManager.types_cnt, Manager.m_enemy_arrays_cnt);
        // A refused template is not switched off by the pool-making frame and spawns null, while
        // pools made earlier go on working.
        Host.RunFrames(1);
        Assert.True(last!.Root.ActiveSelf);
        Assert.Null(last.Info.SpawnEnemy());
        Assert.NotNull(first.Info.SpawnEnemy());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WavesNamingOneInactiveTemplateShareOneLiveCopyAndItsPool(bool live_template)
    {
        // Whether its copies come out live or not, the template's shared copy is live.
        var t = UnitBuilder.Build("bomber", cnt: 2, template: true, live_template: live_template);
        var a = EnemyManager.CreatePrefabInstance(t.Path)!;
        var b = EnemyManager.CreatePrefabInstance(t.Path)!;
        Assert.Same(a, b);
        Assert.NotSame(t.Path, a);
        Assert.True(a.SceneObject.ActiveInHierarchy);
        Assert.NotNull(a.GetEnemyInfo());
        // Two requests for one template registered one pool, not two.
        Assert.Equal(1, Manager.m_enemy_arrays_cnt);
        // A live controller comes back as it is.
        Assert.Same(a, EnemyManager.CreatePrefabInstance(a));

        // The shared copy now acts as the pool's template: it goes inactive itself and hands out
        // other objects.
        Host.RunFrames(1);
        var copy = a.GetEnemyInfo()!;
        Assert.False(copy.SceneObject.ActiveSelf);
        var unit = copy.SpawnEnemy();
        Assert.NotNull(unit);
        Assert.NotSame(copy, unit);
        Assert.True(unit!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void RemovingTheLastEntryClearsItAndAMiddleOneTakesTheLastUnit()
    {
        var t = UnitBuilder.Build("fighter", cnt: 3);
        Host.RunFrames(1);
        var u = Enumerable.Range(0, 3).Select(_ => t.Info.SpawnEnemy()!).ToArray();

        // Removal fills the gap with the last unit: u[2] moves from slot 2 to slot 1, its index
        // follows, and slot 2 is cleared.
        Manager.DeactivateEnemy(1);
        Assert.Equal(2, Manager.GetActiveEnemyCnt());
        Assert.Same(u[2], Manager.m_active_enemy_array[1]);
        Assert.Equal(1, u[2].m_enemy_ix);
        Assert.Null(Manager.m_active_enemy_array[2]);

        // Slot 1 is now the last one, so there is nothing to move and it is just cleared.
        Manager.DeactivateEnemy(1);
        Assert.Equal(1, Manager.GetActiveEnemyCnt());
        Assert.Null(Manager.m_active_enemy_array[1]);
        Assert.Same(u[0], Manager.m_active_enemy_array[0]);

        Manager.DeactivateEnemy(0);
        // Cleared after the valid removal, so the logged error can only come from the call on the
        // empty array, which must leave the count at 0.
        LogLines.Clear();
        Manager.DeactivateEnemy(0);
        Assert.True(LogLines.Contains("FATAL ERROR : function DeactivateEnemy(enemy_ix : int) < 0"));
        Assert.Equal(0, Manager.GetActiveEnemyCnt());
    }

    [Fact]
    public void AfterFramePassStepsEachPathThenItsUnitOncePerFrameAndNothingWhileTimeStands()
    {
        var journal = new List<string>();
        var t = UnitBuilder.Build("fighter", cnt: 3, journal: true);
        Host.RunFrames(1);
        var u = Enumerable.Range(0, 3).Select(_ => UnitBuilder.Parts(t.Info.SpawnEnemy()!)).ToArray();
        for (int i = 0; i < 3; i++)
        {
            u[i].Root.Name = "u" + i;
            ((JournalPath)u[i].Path).Journal = journal;
            ((JournalAi)u[i].Ai).Journal = journal;
        }
        LevelFixture.Resume();
        Host.RunFrames(1);
        // Drops what the first running frame wrote, so the journal holds exactly one frame.
        journal.Clear();
        Host.RunFrames(1);
        Assert.Equal(["path u0", "unit u0", "path u1", "unit u1", "path u2", "unit u2"], journal);

        // A unit given back in its own step: the last unit takes its slot and still gets its step.
        ((JournalAi)u[0].Ai).GiveBackInStep = true;
        // u0 leaves slot 0 during its step and u2 moves in, so the pass has to visit slot 0 again
        // before slot 1: u0, u2, u1. Moving straight on would skip u2 for this frame.
        journal.Clear();
        Host.RunFrames(1);
        Assert.Equal(["path u0", "unit u0", "path u2", "unit u2", "path u1", "unit u1"], journal);
        Assert.Equal(2, Manager.GetActiveEnemyCnt());

        Time.TimeScale = 0f;
        journal.Clear();
        Host.RunFrames(3);
        Assert.Empty(journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGivenBackUnitKeepsItsOwnBodyAtRestAndLosesOneAddedInItsFall(bool permanent)
    {
        var t = UnitBuilder.Build("fighter", cnt: 1, child_extra: c =>
        {
            // A body on the template is copied into the unit and counts as its own; otherwise the
            // test adds one after the spawn, as a fall would.
            if (permanent)
                c.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        });
        Host.RunFrames(1);
        var u = t.Info.SpawnEnemy()!;
        var body = u.child_obj!.GetComponent<Rigidbody>() ?? u.child_obj!.AddComponent<Rigidbody>();
        // All three settings are put in their falling state, so the values checked at the end must
        // come from the give-back.
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Interpolation = RigidbodyInterpolation.Interpolate;

        u.DeactivateEnemy();
        Host.RunFrames(1);
        var left = u.child_obj!.GetComponent<Rigidbody>();
        if (!permanent)
        {
            Assert.Null(left);
            return;
        }
        Assert.Same(body, left);
        Assert.Equal((true, false, RigidbodyInterpolation.None), (body.IsKinematic, body.UseGravity, body.Interpolation));
    }
}
