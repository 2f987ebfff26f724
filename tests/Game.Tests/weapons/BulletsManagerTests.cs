/*
 * Checks how bullet pools hand out shots and how the live list they share is kept. A shot takes
 * the bullet at its pool's `activeIndex` and enters the static list, where the bullet holds its
 * own position in `BulletIx`; hiding it frees both. The tests fire through `EmitBullet`, let
 * frames or seconds pass so the walk steps the bullets, then compare ring, list and counters. A
 * pool needs one frame after it is made before it is fired. The second class follows a pool that
 * outlives its level and one whose bullets are destroyed from outside.
 */
namespace Game.Tests;

public class BulletsManagerTests : GameTest
{
    private static readonly Quaternion Forward = Quaternion.identity;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the walker is there before any
    /// pool is made.
    /// </summary>
    public BulletsManagerTests() => BulletFixture.Walker();

    /// <summary>
    /// Builds a pool whose bullets live for `life` seconds: a life of 0.5 gives speed 400, a life
    /// of 5 gives speed 40. The zero layer mask keeps a flight from ending early on a hit, and the
    /// frame run here lets the pool start before the caller fires.
    /// </summary>
    private BulletsManager SlowPool(int count, float life = 1f)
    {
        // 200 units at speed 200 / life: the life time of the flight.
        var pool = BulletFixture.Pool(BulletFixture.Template<bullet>("shell", b => { b.speed = 200f / life; b.layer_mask = 0; }), count);
        Host.RunFrames(1);
        return pool;
    }

    [Fact]
    public void ARingOfThreeDropsTheFourthShotUntilTheFirstHides()
    {
        var pool = SlowPool(3, life: 0.5f);
        var cannon = BulletFixture.Cannon(Vector3.zero);
        // Shots 0 to 2 take the three bullets and bring `activeIndex` round to 0. The fourth finds
        // that bullet still flying, so it is dropped and the index stays at 0.
        for (int i = 0; i < 4; i++)
            pool.EmitBullet(cannon, Vector3.zero, Forward);
        Assert.Equal(3, BulletsManager.s_active_bullets_cnt);
        Assert.Equal(0, pool.activeIndex);
        var first = pool.bullets_array![0];

        // Longer than the 0.5 second life, so the three bullets have hidden themselves and left
        // the list.
        Host.RunSeconds(0.6f);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(0, BulletsManager.s_active_bullets_cnt);
        pool.EmitBullet(cannon, Vector3.zero, Forward);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(1, pool.activeIndex);
        Assert.Same(first, BulletFixture.Live(0));
        Assert.Equal(0, first.BulletIx);
    }

    [Fact]
    public void AFullLiveListDropsEveryPoolsShotsWithoutMovingTheirRings()
    {
        // The list has room for 100 bullets across pools, so this pool fills it alone. The five
        // second life keeps bullets from expiring during the test.
        var a = SlowPool(100, life: 5f);
        var b = SlowPool(5, life: 5f);
        var cannon = BulletFixture.Cannon(Vector3.zero);
        for (int i = 0; i < 100; i++)
            a.EmitBullet(cannon, Vector3.zero, Forward);
        Assert.Equal(100, BulletsManager.s_active_bullets_cnt);
        // The second pool has five idle bullets, yet its shot is dropped for want of a list slot.
        // Its index must stay at 0, or the ring would skip a bullet that was never fired.
        b.EmitBullet(cannon, Vector3.zero, Forward);
        Assert.Equal(0, b.activeIndex);
        Assert.Equal(100, BulletsManager.s_active_bullets_cnt);

        BulletFixture.Live(0)!.DeactivateBulletInternal();
        b.EmitBullet(cannon, Vector3.zero, Forward);
        Assert.Equal(1, b.activeIndex);
        Assert.Equal(100, BulletsManager.s_active_bullets_cnt);
    }

    [Fact]
    public void RemovalMovesTheLastIntoTheSlotAndTellsIt()
    {
        var pool = SlowPool(8, life: 5f);
        var cannon = BulletFixture.Cannon(Vector3.zero);
        for (int i = 0; i < 8; i++)
            pool.EmitBullet(cannon, Vector3.zero, Forward);
        // Removal fills the hole with the last bullet instead of shifting the rest. With eight
        // live, taking out index 5 moves the bullet from 7 to 5, and its `BulletIx` must follow,
        // because it later removes itself by that number.
        var seventh = BulletFixture.Live(7)!;
        BulletFixture.Live(5)!.DeactivateBulletInternal();
        Assert.Equal(7, BulletsManager.s_active_bullets_cnt);
        Assert.Same(seventh, BulletFixture.Live(5));
        Assert.Equal(5, seventh.BulletIx);
        Assert.Null(BulletFixture.Live(7));

        // Index 6 is now the last one, so this covers a removal with nothing to move into the
        // hole. The loop then checks that position and `BulletIx` agree for the six that remain.
        BulletFixture.Live(6)!.DeactivateBulletInternal();
        Assert.Equal(6, BulletsManager.s_active_bullets_cnt);
        for (int i = 0; i < 6; i++)
            Assert.Equal(i, BulletFixture.Live(i)!.BulletIx);
    }

    /// <summary>
    /// Replaces the flight step with a counter and does not call the base, so a probe neither moves
    /// nor runs out of life. With `HideOnStep` set it removes itself in the middle of the walk that
    /// is stepping it.
    /// </summary>
    private sealed class ProbeBullet : bullet
    {
        public int Steps;
        public bool HideOnStep;

        public override void UpdateInternal()
        {
            Steps++;
            if (HideOnStep)
                DeactivateBulletInternal();
        }
    }

    [Fact]
    public void AWalkInWhichEveryOtherBulletHidesStepsEachOnce()
    {
        var pool = BulletFixture.Pool(BulletFixture.Template<ProbeBullet>("probe"), 10);
        Host.RunFrames(1);
        var cannon = BulletFixture.Cannon(Vector3.zero);
        for (int i = 0; i < 10; i++)
            pool.EmitBullet(cannon, Vector3.zero, Forward);
        // The probes are collected before the walk, since removals reorder the live list and an
        // index would no longer name the same bullet afterwards.
        var probes = Enumerable.Range(0, 10).Select(i => (ProbeBullet)BulletFixture.Live(i)!).ToList();
        for (int i = 0; i < 10; i += 2)
            probes[i].HideOnStep = true;
        // Called directly so that exactly one walk runs. Bullets 0, 2, 4, 6 and 8 hide during it,
        // and each removal may move the last bullet into the hole; the walk must neither skip the
        // moved one nor step it twice. Five stay live.
        BulletsManager.UpdateInternalAll();
        Assert.All(probes, p => Assert.Equal(1, p.Steps));
        Assert.Equal(5, BulletsManager.s_active_bullets_cnt);
    }

    [Fact]
    public void PoolTemplatesShareOneCopyAndReuseAFreedSlot()
    {
        var template = new SceneObject("pool_template", false);
        template.AddComponent<BulletsManager>(p =>
        {
            p.bullet_prefab = BulletFixture.Template<bullet>("b");
            p.bullets_cnt = 2;
        });
        var poolTemplate = template.GetComponent<BulletsManager>();
        // A template is not used itself: the first request makes a copy, and later requests for
        // the same template return that copy, so the instance count stays at 1.
        var first = BulletsManager.CreatePrefabInstance(poolTemplate)!;
        Assert.NotSame(poolTemplate, first);
        Assert.Same(first, BulletsManager.CreatePrefabInstance(poolTemplate));
        Assert.Equal(1, BulletsManager.s_bullets_mng_instances_cnt);

        // Once the copy is destroyed, the next request builds a new one in the same list slot, so
        // the count does not grow.
        EngineObject.Destroy(first.SceneObject);
        Host.RunFrames(1);
        var second = BulletsManager.CreatePrefabInstance(poolTemplate)!;
        Assert.NotSame(first, second);
        Assert.Same(second, BulletsManager.s_bullets_mng_instance_list[0]);
        Assert.Equal(1, BulletsManager.s_bullets_mng_instances_cnt);

        // A pool that is already live is returned as it is, without a copy, and null gives null.
        var live = BulletFixture.Pool(BulletFixture.Template<bullet>("c"), 1);
        Assert.Same(live, BulletsManager.CreatePrefabInstance(live));
        Assert.Null(BulletsManager.CreatePrefabInstance(null));
    }

    [Fact]
    public void APoolWithoutTemplateLogsAndIgnoresShots()
    {
        // No `bullet_prefab` is set. The pool reports this during its first frame, and a later
        // shot must do nothing rather than throw.
        var pool = new SceneObject("empty_pool").AddComponent<BulletsManager>();
        Host.RunFrames(1);
        Assert.True(LogLines.Contains("Missing bullet prefab in: empty_pool"));
        pool.EmitBullet(BulletFixture.Cannon(Vector3.zero), Vector3.zero, Forward);
        Assert.Equal(0, BulletsManager.s_active_bullets_cnt);
    }

    [Fact]
    public void LevelExitHidesEveryLiveBulletAndEmptiesTheList()
    {
        var pool = SlowPool(4, life: 5f);
        var cannon = BulletFixture.Cannon(Vector3.zero);
        for (int i = 0; i < 4; i++)
            pool.EmitBullet(cannon, Vector3.zero, Forward);
        BulletsManager.DeactivateBulletsOnLevelExit();
        Assert.Equal(0, BulletsManager.s_active_bullets_cnt);
        Assert.All(pool.bullets_array!, b => Assert.False(b.SceneObject.ActiveSelf));
        // An index of -1 marks a bullet that is not in the live list.
        Assert.All(pool.bullets_array!, b => Assert.Equal(-1, b.BulletIx));
        // A second exit with nothing live must leave the count at 0.
        BulletsManager.DeactivateBulletsOnLevelExit();
        Assert.Equal(0, BulletsManager.s_active_bullets_cnt);
    }

    // An index that names no live bullet is refused: the last bullet stays in the list and is still stepped.
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(50)]
    public void RemovalOutsideTheLiveListIsRefused(int index)
    {
        // Four live bullets hold indexes 0 to 3. The cases are therefore the index of a hidden
        // bullet, the first position past the end, and one that lies within the array of 100 but
        // beyond the live count.
        var pool = BulletFixture.Pool(BulletFixture.Template<ProbeBullet>("probe"), 4);
        Host.RunFrames(1);
        var cannon = BulletFixture.Cannon(Vector3.zero);
        for (int i = 0; i < 4; i++)
            pool.EmitBullet(cannon, Vector3.zero, Forward);
        var last = (ProbeBullet)BulletFixture.Live(3)!;

        BulletsManager.DeactivateBullet(index);
        Assert.True(LogLines.Contains("outside the 4 live bullets"));
        Assert.Equal(4, BulletsManager.s_active_bullets_cnt);
        Assert.Same(last, BulletFixture.Live(3));
        Assert.Equal(3, last.BulletIx);
        // Frames already run may have stepped the probe, so its count is read first; two frames
        // then add exactly two steps.
        int steps = last.Steps;
        Host.RunFrames(2);
        Assert.Equal(steps + 2, last.Steps);
    }

    [Fact]
    public void RemovalFromAnEmptyListLogsAndKeepsItEmpty()
    {
        // No pool is made in this test, so the array is put in place by hand.
        BulletsManager.s_active_bullets_array = new bullet?[100];
        BulletsManager.DeactivateBullet(0);
        Assert.True(LogLines.Contains("FATAL ERROR : static function DeactivateBullet(bullet_ix : int)"));
        Assert.Equal(0, BulletsManager.s_active_bullets_cnt);
    }
}

/// <summary>
/// Has no constructor that makes a walker, because the first test needs one that is kept across
/// scene loads along with the pool.
/// </summary>
public class KeptPoolAcrossLevelsTests : GameTest
{
    private const string LevelA = "level_a";
    private const string LevelB = "level_b";

    [Fact]
    public void AKeptPoolOfAttachedRocketsKeepsItsBulletsWhenTheLevelThatHeldThemGoes()
    {
        // A pool kept across scene loads (as the persistent weapons object's are) whose rockets wait
        // under the wing of a level's cannon until released.
        var template = BulletFixture.Template<bullet>("rocket", b => { b.speed = 20f; b.layer_mask = 0; b.parent_cannon = true; });
        var pool = BulletFixture.Pool(template, 2);
        EngineObject.DontDestroyOnLoad(pool.SceneObject);
        EngineObject.DontDestroyOnLoad(new SceneObject("walker").AddComponent<BulletWalker>().SceneObject);
        Transform? muzzle = null;
        var catalogue = Host.RequireModule<SceneCatalogue>();
        // Loading a level runs its callback, which points `muzzle` at that level's cannon. The
        // later shots therefore use the cannon of the level loaded last.
        catalogue.Register(LevelA, _ => muzzle = BulletFixture.Cannon(Vector3.zero));
        catalogue.Register(LevelB, _ => muzzle = BulletFixture.Cannon(new Vector3(5f, 0f, 0f)));
        Scenes.Load(LevelA);
        Host.RunFrames(2);

        // One rocket waits under the wing; one is released, flies and is hidden.
        pool.EmitBullet(muzzle, muzzle!.Position, Quaternion.identity);
        pool.EmitBullet(muzzle, muzzle.Position, Quaternion.identity);
        var released = pool.bullets_array![1];
        // Release takes two steps: detach the rocket while keeping its world position, then call
        // `AfterEmit` to start its flight.
        released.Transform.SetParent(null, true);
        released.AfterEmit();
        // At speed 20 the 200 unit flight lasts 10 seconds, so the released rocket is hidden by
        // now while the other still waits.
        Host.RunSeconds(11f);
        Assert.False(released.SceneObject.ActiveSelf);

        // Must come before the load. A rocket still parented to the cannon would be destroyed with
        // the level, so both have to be back under the pool first.
        BulletsManager.DeactivateBulletsOnLevelExit();
        Scenes.Load(LevelB);
        Host.RunFrames(2);

        Assert.All(pool.bullets_array!, b => Assert.False(b.IsDestroyed));
        Assert.All(pool.bullets_array!, b => Assert.Same(pool.Transform, b.Transform.Parent));
        int dropped = BulletsManager.s_dropped_cnt;
        pool.EmitBullet(muzzle, muzzle!.Position, Quaternion.identity);
        pool.EmitBullet(muzzle, muzzle.Position, Quaternion.identity);
        Assert.Equal(dropped, BulletsManager.s_dropped_cnt);
        Assert.Equal(2, BulletsManager.s_active_bullets_cnt);
        Assert.All(pool.bullets_array!, b => Assert.Same(muzzle, b.Transform.Parent));
    }

    [Fact]
    public void ABulletDestroyedUnderItsPoolIsReplacedSoTheRingGoesOn()
    {
        BulletFixture.Walker();
        var pool = BulletFixture.Pool(BulletFixture.Template<bullet>("shell", b => { b.speed = 200f; b.layer_mask = 0; }), 2);
        Host.RunFrames(1);
        var cannon = BulletFixture.Cannon(Vector3.zero);
        pool.SetBulletsDamage(42f);
        var lost = pool.bullets_array![0];
        EngineObject.Destroy(lost.SceneObject);
        Host.RunFrames(1);

        // The ring of two is used in the order 0, 1, 0, and the first shot meets the destroyed
        // bullet. Each wait of 1.1 seconds outlasts the one second flight, so no shot is dropped
        // for a busy bullet.
        for (int i = 0; i < 3; i++)
        {
            pool.EmitBullet(cannon, Vector3.zero, Quaternion.identity);
            Host.RunSeconds(1.1f);
        }
        Assert.Equal(0, BulletsManager.s_dropped_cnt);
        Assert.Equal(3, bullet.s_fired_cnt);
        Assert.False(pool.bullets_array![0].IsDestroyed);
        Assert.NotSame(lost, pool.bullets_array[0]);
        Assert.Same(pool.Transform, pool.bullets_array[0].Transform.Parent);
        // The bullet made again hits with the pool's damage, not the template's.
        Assert.Equal(42f, pool.bullets_array[0].damage);

        // One destroyed while it flies gives its live slot back at the next walk.
        pool.EmitBullet(cannon, Vector3.zero, Quaternion.identity);
        pool.EmitBullet(cannon, Vector3.zero, Quaternion.identity);
        Assert.Equal(2, BulletsManager.s_active_bullets_cnt);
        var flying = BulletFixture.Live(0)!;
        var other = BulletFixture.Live(1)!;
        EngineObject.Destroy(flying.SceneObject);
        // The walk drops the destroyed bullet from the list, and the other moves from index 1 to
        // 0.
        Host.RunFrames(2);
        Assert.Equal(1, BulletsManager.s_active_bullets_cnt);
        Assert.Same(other, BulletFixture.Live(0));
        Assert.Equal(0, other.BulletIx);
    }
}
