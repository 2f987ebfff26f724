/*
 * Checks how enemies enter and leave the level's enemy registry, and what happens to the things
 * tied to them: homing bullets, a following turret, the cars of a train, a vehicle's linked model.
 * The constructor boots a level, runs a frame and resumes it; a test then builds its objects by
 * hand, drives them by messages or direct calls, and reads their fields back. Slots are compared
 * with fixed numbers such as 0 and 1, so the tests need a level that starts with no registered
 * enemies.
 */
namespace Game.Tests.Enemies;

public class TargetTests : GameTest
{
    private readonly LevelFixture m_level;

    public TargetTests()
    {
        m_level = new LevelFixture().Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
    }

    private globals Registry => m_level.Globals!;

    private static Target Bunker(string name = "bunker") => new SceneObject(name).AddComponent<Target>();

    /// <summary>
    /// follow_next settles what the bullet does when its enemy leaves: with false it ends up with
    /// no target, with true it moves on to another registered enemy.
    /// </summary>
    private static bullet Bullet(string name, bool follow_next = false) =>
        new SceneObject(name).AddComponent<bullet>(x => x.follow_next = follow_next);

    [Fact]
    public void ATargetSwitchedOffAndOnLeavesTheRegistryAndJoinsItAgainInANewSlot()
    {
        var t = Bunker();
        Assert.Equal(0, t.m_enemy_list_ix);
        Assert.Equal(1, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_OTHER));
        t.SceneObject.SendMessage("AddToEnemyList");
        Assert.Equal(0, t.m_enemy_list_ix);
        Assert.Equal(1, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_OTHER));

        t.SceneObject.SetActive(false);
        Assert.Equal(-1, t.m_enemy_list_ix);
        Assert.Equal(0, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_OTHER));
        // The crane is created while slot 0 is free and takes it, so the bunker, switched on
        // afterwards, comes back in slot 1.
        var other = Bunker("crane");
        t.SceneObject.SetActive(true);
        Assert.Equal(0, other.m_enemy_list_ix);
        Assert.Equal(1, t.m_enemy_list_ix);
        Assert.Equal(2, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_OTHER));
    }

    [Fact]
    public void AFullRegistryLeavesATargetUnregisteredAndAHitColliderGivesItsHealth()
    {
        var parent = new SceneObject("boss");
        var health = parent.AddComponent<destroyable>();
        // Built inactive so that the parent and both colliders are in place before the target
        // registers.
        var so = new SceneObject("part", false);
        so.Transform.SetParent(parent.Transform, false);
        so.AddComponent<SphereCollider>();
        so.AddComponent<camera_collider>();
        var t = so.AddComponent<Target>();
        so.SetActive(true);
        Assert.Equal(0, t.m_enemy_list_ix);
        Assert.Same(health, so.GetComponent<camera_collider>()!.GetParentDestroyable());
        parent.Transform.Position = camera_movement.s_camera!.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 200f));
        Assert.Same(so.Transform, Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_ALL, null));

        // Starts at 1 because the boss part already holds slot 0; the loop fills the remaining
        // slots and the next target gets -1.
        for (int i = 1; i < globals.MaxActiveEnemies; i++)
            Bunker("b" + i);
        var late = Bunker("late");
        Assert.Equal(-1, late.m_enemy_list_ix);
    }

    [Fact]
    public void LeavingReleasesTheHomingBulletsAndTellsTheTurret()
    {
        var t = Bunker();
        var other = new SceneObject("other");
        other.AddComponent<SphereCollider>();
        other.AddComponent<camera_collider>();
        other.AddComponent<Target>();
        other.Transform.Position = camera_movement.s_camera!.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 200f));
        var a = Bullet("a");
        var b = Bullet("b", follow_next: true);
        b.SceneObject.Layer = Layers.PLAYER;
        a.SetEnemyToFollow(t.Transform);
        b.SetEnemyToFollow(t.Transform);
        t.SceneObject.SendMessage("SetFollowingBullet", a);
        t.SceneObject.SendMessage("SetFollowingBullet", b);
        var turret = new SceneObject("turret").AddComponent<TurretProbe>();
        t.SceneObject.SendMessage("SetFollowingTurret", turret.SceneObject);
        // Clearing does not drop the reference: the turret is still held, and so can be told when
        // the target leaves below.
        t.SceneObject.SendMessage("ClearFollowingTurret");
        Assert.Same(turret.SceneObject, t.m_following_turret);

        // Bullet a has follow_next off and is left without a target; b moves to the other target,
        // which is still registered. Resets is compared with 1, so the turret must be told once
        // and no more.
        t.SceneObject.SendMessage("OnDestroyMy");
        Assert.Equal(-1, t.m_enemy_list_ix);
        Assert.Null(a.EnemyToFollow);
        Assert.Same(other.Transform, b.EnemyToFollow);
        Assert.Equal(1, turret.Resets);
        Assert.Null(t.m_following_turret);
        Assert.Null(t.m_following_bullet);
        Assert.Null(t.m_following_bullet2);
    }

    [Fact]
    public void AThirdHomingBulletReleasesTheOneItPushesOutAndClearingAnUnheldBulletChangesNothing()
    {
        var t = Bunker();
        var bullets = new[] { Bullet("a"), Bullet("b"), Bullet("c") };
        foreach (var b in bullets)
        {
            b.SetEnemyToFollow(t.Transform);
            t.SetFollowingBullet(b);
        }
        // Four calls on a target with two bullet fields: a ends in the first, c in the second, and
        // b, pushed out, has lost its enemy.
        t.SetFollowingBullet(bullets[0]);
        Assert.Same(bullets[0], t.m_following_bullet);
        Assert.Same(bullets[2], t.m_following_bullet2);
        Assert.Null(bullets[1].EnemyToFollow);

        t.ClearFollowingBullet(bullets[1]);
        Assert.Same(bullets[2], t.m_following_bullet2);
        t.ClearFollowingBullet(bullets[2]);
        Assert.Null(t.m_following_bullet2);
        Assert.Same(bullets[0], t.m_following_bullet);
    }

    /// <summary>
    /// The root is inactive, so the train does not wake until a caller has set what it needs and
    /// switched it on, directly or through OnSetAttackInfo. Cars start kinematic and without
    /// gravity, so a car that falls shows up as a change in both.
    /// </summary>
    internal static (Train train, SceneObject[] cars) BuildTrain(int n)
    {
        var root = new SceneObject("train", false);
        var cars = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            cars[i] = new SceneObject("car" + i);
            cars[i].Transform.SetParent(root.Transform, false);
            cars[i].AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
            cars[i].AddComponent<Animation>(a => a.PlayAutomatically = false);
            cars[i].AddComponent<AnimSpeedSet2>();
        }
        var train = root.AddComponent<Train>(t => t.child_list = cars);
        return (train, cars);
    }

    /// <summary>
    /// Index 0 is the front car. With car 1 destroyed, car 2 falls, while car 0 and the destroyed
    /// car itself stay kinematic and keep playing; with the last car destroyed nothing falls.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, true, true })]
    [InlineData(1, new[] { false, false, true })]
    [InlineData(2, new[] { false, false, false })]
    public void TheCarsBehindADestroyedCarFallOff(int destroyed, bool[] falls)
    {
        var (train, cars) = BuildTrain(3);
        var clip = new AnimationClip("rails");
        clip.SetLocalPositionCurves("", AnimationCurve.Constant(0f, 10f, 0f), AnimationCurve.Constant(0f, 10f, 0f), AnimationCurve.Linear(0f, 0f, 10f, 100f));
        foreach (var car in cars)
            car.GetComponent<Animation>()!.Clip = clip;
        train.SceneObject.SetActive(true);
        train.OnPlayAnimation();
        train.OnChildDestroyed(cars[destroyed]);
        for (int i = 0; i < cars.Length; i++)
        {
            var rb = cars[i].GetComponent<Rigidbody>()!;
            Assert.Equal(!falls[i], rb.IsKinematic);
            Assert.Equal(falls[i], rb.UseGravity);
            Assert.Equal(falls[i] ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None, rb.Interpolation);
            Assert.Equal(!falls[i], cars[i].GetComponent<Animation>()!.IsPlaying());
        }
    }

    [Fact]
    public void TheWavesClipSpeedAndStartReachEveryCar()
    {
        var (train, cars) = BuildTrain(3);
        var clip = new AnimationClip("rails");
        clip.SetLocalPositionCurves("", AnimationCurve.Linear(0f, 0f, 10f, 0f), AnimationCurve.Constant(0f, 10f, 0f), AnimationCurve.Linear(0f, 0f, 10f, 100f));
        var wave = new SceneObject("wave", false).AddComponent<attack_spline>(w =>
        {
            w.anim_clip = clip;
            w.anim_speed = 2f;
            w.anim_start_time = 3f;
        });
        train.OnSetAttackInfo(wave.SceneObject);
        Assert.True(train.SceneObject.ActiveSelf);
        Assert.Equal(2f, train.anim_speed);
        Assert.Equal(3f, train.anim_time);
        foreach (var car in cars)
        {
            var a = car.GetComponent<Animation>()!;
            Assert.Same(clip, a.Clip);
            var s = a["rails"]!;
            Assert.True(s.Enabled);
            Assert.Equal(2f, s.Speed);
            Assert.Equal(3f, s.Time, 3);
            // The curve covers 100 units in 10 s, so a start at 3 s puts the car at z = 30 at
            // once, with no frame run.
            Assert.Equal(30f, car.Transform.LocalPosition.z, 2);
        }

        var (lone, _) = BuildTrain(1);
        // With no attack_spline on the object the train still switches on and keeps its speed of
        // 1.
        lone.OnSetAttackInfo(new SceneObject("not a wave"));
        Assert.True(lone.SceneObject.ActiveSelf);
        Assert.Equal(1f, lone.anim_speed);
    }

    [Fact]
    public void AVehiclesLinkedModelHidesForTwoFramesAfterASpawnAndComesLooseAtDeath()
    {
        var vehicle = new SceneObject("truck");
        vehicle.Transform.Position = new Vector3(5f, 0f, 50f);
        var trailer = new SceneObject("trailer");
        var wheel = new SceneObject("wheel");
        wheel.Transform.SetParent(trailer.Transform, false);
        trailer.AddComponent<Rigidbody>();
        var joint = trailer.AddComponent<CharacterJoint>();
        var v = vehicle.AddComponent<ai_vehicle>(x => x.linked_model_root = trailer);
        vehicle.SendMessage("OnSpawn");
        Assert.False(trailer.ActiveSelf);
        // The wheel's own flag is off too, so the child is switched itself and not merely hidden
        // by its parent.
        Assert.False(wheel.ActiveSelf);
        Host.RunFrames(1);
        Assert.False(trailer.ActiveSelf);
        Host.RunFrames(1);
        Assert.True(trailer.ActiveSelf);
        Assert.True(wheel.ActiveSelf);
        // The trailer was built at the origin, so it must have been moved to the vehicle, at (5,
        // 0, 50), by the time it shows.
        Assert.Equal(vehicle.Transform.Position, trailer.Transform.Position);

        vehicle.SendMessage("OnDestroyMy");
        // A joint with a break force and torque of 0 gives way under any load, which lets the
        // trailer go.
        Assert.Equal(0f, joint.BreakForce);
        Assert.Equal(0f, joint.BreakTorque);
    }
}
