/*
 * Tests a spawned unit's controller in a booted level, from its entry in the registry and its
 * weapon table to its shoot-down, fall and collisions. Each test builds a template with
 * UnitBuilder, runs one frame, takes a unit out with SpawnEnemy and sends OnSpawn to the unit's
 * child. It then drives the unit with direct calls, messages and host frames, and reads the result
 * from the controller, the registry or a probe component. Tests that need the controller to step
 * call LevelFixture.Resume before running frames. Static game state that a test depends on, such
 * as the playing event or the dogfight counters, is set before the frames or calls that read it.
 */
using System.Collections;

namespace Game.Tests.Enemies;

public class UnitControllerTests : GameTest
{
    private readonly LevelFixture m_level;

    /// <summary>
    /// xUnit makes a new instance for each fact and each theory row, so every case starts from its
    /// own boot with one frame already run.
    /// </summary>
    public UnitControllerTests()
    {
        m_level = new LevelFixture().Boot(Host);
        Host.RunFrames(1);
    }

    private globals Registry => m_level.Globals!;

    /// <summary>
    /// The two hooks run at different times. child_extra runs inside Build before the root is
    /// activated, so its components are there from the start; info_extra runs on the finished,
    /// active template, but before the unit is taken from it. Objects captured in child_extra sit
    /// under the template, so tests look up the unit's own parts through the returned UnitParts.
    /// </summary>
    private UnitParts SpawnOne(bool plane = true, int layer = Layers.ENEMY, Action<SceneObject>? child_extra = null, Action<EnemyInfo>? info_extra = null)
    {
        var t = UnitBuilder.Build("unit", plane: plane, layer: layer, child_extra: child_extra);
        info_extra?.Invoke(t.Info);
        Host.RunFrames(1);
        return Spawn(t);
    }

    /// <summary>
    /// OnSpawn goes to the child, because the controller, path and health sit there and the root
    /// holds only the EnemyInfo.
    /// </summary>
    private static UnitParts Spawn(UnitParts template)
    {
        var u = UnitBuilder.Parts(template.Info.SpawnEnemy()!);
        u.Child.SendMessage("OnSpawn");
        return u;
    }

    /// <summary>
    /// The centre of the view, 200 units in front of the camera.
    /// </summary>
    private static Vector3 OnScreen => camera_movement.s_camera!.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 200f));

    /// <summary>
    /// Puts the weapon on a named object of its own, so a test can recognise it by name and see it
    /// switched on or off apart from the unit.
    /// </summary>
    private static weapons Cannon(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return so.AddComponent<weapons>();
    }

    /// <summary>
    /// Plane and layer together choose one of four registry kinds. The second row differs from the
    /// first only in its disabled collider: the unit is still counted and found under its own kind,
    /// but the lookup over all enemies gives null. Player rows give null there even with the
    /// collider on.
    /// </summary>
    [Theory]
    [InlineData(true, Layers.ENEMY, true, eActiveEnemyType.AET_ENEMY_AIR)]
    [InlineData(true, Layers.ENEMY, false, eActiveEnemyType.AET_ENEMY_AIR)]
    [InlineData(false, Layers.ENEMY, true, eActiveEnemyType.AET_ENEMY_GROUND)]
    [InlineData(true, Layers.PLAYER, true, eActiveEnemyType.AET_PLAYER_AIR)]
    [InlineData(false, Layers.PLAYER, true, eActiveEnemyType.AET_PLAYER_GROUND)]
    public void SpawnRegistersTheUnitsKindAndItsColliderOnlyWhenEnabled(bool plane, int layer, bool collider_on, eActiveEnemyType kind)
    {
        var cc = new SceneObject("camera_collider");
        cc.AddComponent<SphereCollider>(c => c.Enabled = collider_on);
        var u = SpawnOne(plane, layer, info_extra: i => i.camera_collider_obj = cc);
        u.Root.Transform.Position = OnScreen;
        // An index of -1 means the unit holds no registry entry.
        Assert.NotEqual(-1, u.Ai.EnemyListIx);
        Assert.Equal(1, Registry.GetEnemyTypeCount(kind));
        // The unit is the only entry of its kind, so the random pick has one possible answer.
        Assert.Same(u.Child.Transform, Registry.GetRandomEnemyTransform(kind, null));
        // Homing bullets find an enemy through its camera collider only.
        bool enemy = layer != Layers.PLAYER;
        Assert.Same(enemy && collider_on ? cc.Transform : null, Registry.GetRandomEnemyTransform(eActiveEnemyType.AET_ENEMY_ALL, null));
    }

    [Fact]
    public void AFullRegistryLeavesTheUnitUnregisteredButFlying()
    {
        // The fillers take every slot before the unit spawns, so none is left for it.
        for (int i = 0; i < globals.MaxActiveEnemies; i++)
            Registry.AddEnemy(new SceneObject("filler" + i), null, null, eActiveEnemyType.AET_ENEMY_GROUND);
        // The screw lies outside the template's hierarchy, so the test can watch the very object
        // that the unit's list refers to. It starts unrotated, and any turn shows that the
        // unregistered unit still steps.
        var screw = new SceneObject("screw");
        var u = SpawnOne(child_extra: c => c.GetComponent<ai_controller_spline>()!.airscrew_list = [screw.Transform]);
        Assert.Equal(-1, u.Ai.EnemyListIx);
        LevelFixture.Resume();
        Host.RunFrames(5);
        Assert.NotEqual(Quaternion.identity, screw.Transform.Rotation);
        // Removing a unit whose index is -1 must leave the other entries alone, so the filler
        // count stays at the maximum.
        u.Ai.RemoveFromEnemyList();
        Assert.Equal(globals.MaxActiveEnemies, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_GROUND));
    }

    /// <summary>
    /// Covers four sources for a slot: two own entries of one kind, the weapon on the child itself,
    /// a kind only the level's set provides, and a kind that both the unit and the set provide.
    /// </summary>
    [Fact]
    public void WeaponTableTakesTheLaterEntryOfAKindFallsBackToTheOwnCannonAndDropsASetCannonItHas()
    {
        weapons? own = null, early = null, late = null;
        var holder = new SceneObject("1_weapons");
        var set_obj = new SceneObject("weapon_set_default");
        set_obj.Transform.SetParent(holder.Transform, false);
        var set_rocket = Cannon(set_obj, "set_rocket");
        var set_follow = Cannon(set_obj, "set_follow");
        set_obj.AddComponent<WeaponSet>(s => s.weapons_list =
        [
            new WeaponListInfo { weapon = set_rocket, weapon_type = EnemyWeaponType.EWT_ROCKET_1 },
            new WeaponListInfo { weapon = set_follow, weapon_type = EnemyWeaponType.EWT_FOLLOW_1 },
        ]);
        // The set list is initialised before the unit is built, so the default set is ready when
        // the unit fills its table.
        holder.AddComponent<WeaponSetList>(l => l.weapon_set_default = set_obj.GetComponent<WeaponSet>()).InitWeaponSetList();

        var u = SpawnOne(child_extra: c =>
        {
            own = c.AddComponent<weapons>();
            early = Cannon(c, "rocket_early");
            late = Cannon(c, "rocket_late");
            c.AddComponent<WeaponsDef>();
            c.GetComponent<ai_controller_spline>()!.weapons_list =
            [
                new WeaponListInfo { weapon = early, weapon_type = EnemyWeaponType.EWT_ROCKET_1 },
                new WeaponListInfo { weapon = late, weapon_type = EnemyWeaponType.EWT_ROCKET_1 },
            ];
        });
        Host.RunFrames(1);
        Assert.Equal("rocket_late", u.Ai.GetWeapon(EnemyWeaponType.EWT_ROCKET_1)!.Name);
        Assert.Same(u.Child.GetComponent<weapons>(), u.Ai.GetWeapon(EnemyWeaponType.EWT_DEFAULT));
        // The name shows that the weapon came from the set, and the parent check below shows that
        // it now hangs on this unit.
        Assert.Equal("set_follow", u.Ai.GetWeapon(EnemyWeaponType.EWT_FOLLOW_1)!.Name);
        Assert.Same(u.Child.Transform, u.Ai.GetWeapon(EnemyWeaponType.EWT_FOLLOW_1)!.Transform.Parent);
        // The set's rocket lost to the unit's own: no copy of it is left on the unit.
        Assert.DoesNotContain(u.Child.GetComponentsInChildren<weapons>(true), w => w.Name == "set_rocket");
        // The override lookup answers with the first entry of a kind, where the table keeps the
        // last. It knows only the unit's own entries, so the kind filled from the set gives null.
        Assert.Equal("rocket_early", u.Ai.GetWeaponOverride(EnemyWeaponType.EWT_ROCKET_1)!.Name);
        Assert.Null(u.Ai.GetWeaponOverride(EnemyWeaponType.EWT_FOLLOW_1));
    }

    [Fact]
    public void AKindOutsideTheTableNamesNoWeaponWithOneErrorLine()
    {
        var u = SpawnOne(child_extra: c => c.AddComponent<weapons>());
        // Drops what boot and spawn logged, so the counts below come from the two calls alone.
        LogLines.Clear();
        u.Ai.SetWeaponParams(new WeaponAttackParams(), (EnemyWeaponType)40);
        Assert.Equal(1, ErrorLines);
        // The second bad kind lies below the table where 40 lies above it. The total goes from 1
        // to 2, so each call logs one error.
        u.Ai.SetWeapon2ndParams(new WeaponAttackParams(), (EnemyWeaponType)(-1));
        Assert.Equal(2, ErrorLines);
        Assert.Null(u.Ai.GetWeapon((EnemyWeaponType)40));
    }

    /// <summary>
    /// Counted anew at each read, so it is a running total since the log was last cleared.
    /// </summary>
    private int ErrorLines => LogLines.Count(LogLevel.Error);

    /// <summary>
    /// The unit's weapons fire when it is a plane or when no quiet event plays, so only the ground
    /// unit under the event stays silent. The turret follows the event alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    public void QuietTurretEventKeepsTurretsAndAGroundUnitsWeaponsOff(bool plane, bool quiet, bool fires)
    {
        // The event must be playing before the spawn, because the turret's state and spawn count
        // are checked straight after it.
        if (quiet)
        {
            var e = new SceneObject("event").AddComponent<AchievementEx>();
            e.SetEventFlag(EventFlag.EF_NO_TURRET_SHOOT);
            Achievements.s_event_playing = e;
        }
        weapons? gun = null, second = null;
        SceneObject? turret = null;
        var u = SpawnOne(plane, child_extra: c =>
        {
            gun = Cannon(c, "gun");
            second = Cannon(c, "second");
            turret = new SceneObject("turret");
            turret.Transform.SetParent(c.Transform, false);
            turret.AddComponent<CountingTurret>();
            c.GetComponent<ai_controller_spline>()!.weapons_list =
            [
                new WeaponListInfo { weapon = gun, weapon_type = EnemyWeaponType.EWT_CANNON_1_SLOW },
                new WeaponListInfo { weapon = second, weapon_type = EnemyWeaponType.EWT_ROCKET_1 },
            ];
        });
        // gun and second belong to the template, so the unit's own weapons have to be fetched
        // through its controller.
        var unit_gun = u.Ai.GetWeapon(EnemyWeaponType.EWT_CANNON_1_SLOW)!;
        var unit_second = u.Ai.GetWeapon(EnemyWeaponType.EWT_ROCKET_1)!;
        var unit_turret = (CountingTurret)u.Ai.Turrets[0];
        // The weapon starts switched off in every row, so finding it on later is the work of
        // SetWeaponParams.
        Assert.False(unit_gun.SceneObject.ActiveSelf);
        Assert.Equal(!quiet, unit_turret.SceneObject.ActiveSelf);
        Assert.Equal(quiet ? 0 : 1, unit_turret.Spawns);

        u.Ai.SetWeaponParams(new WeaponAttackParams(), EnemyWeaponType.EWT_CANNON_1_SLOW);
        u.Ai.SetWeapon2ndParams(new WeaponAttackParams(), EnemyWeaponType.EWT_ROCKET_1);
        Assert.Equal(fires, unit_gun.SceneObject.ActiveSelf);
        Assert.Equal(fires, unit_second.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With slots 5 and 9 filled, 5 leads to 9. With 3 and 29 to 31 filled, 0 leads to 3, the first
    /// filled slot after it. From 31 nothing follows, so the search restarts at the unique slots
    /// and finds 31 again. With only 5 filled there is no later or unique slot to take, and the
    /// answer is 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 31 }, 31, 31)]
    [InlineData(new[] { 5, 9 }, 5, 9)]
    [InlineData(new[] { 5 }, 5, 5)]
    [InlineData(new[] { 3, 29, 30, 31 }, 0, 3)]
    public void NextWeaponIsTheNextFilledSlotAndRestartsAtTheUniqueSlotsPastTheEnd(int[] filled, int current, int expected)
    {
        var u = SpawnOne(child_extra: c =>
        {
            c.GetComponent<ai_controller_spline>()!.weapons_list = filled
                .Select(k => new WeaponListInfo { weapon = Cannon(c, "w" + k), weapon_type = (EnemyWeaponType)k }).ToArray();
        });
        Assert.Equal(expected, u.Ai.GetNextWeapon(current));
    }

    /// <summary>
    /// From slot 31 the pick among 29, 30 and 31 is random. If it is even, 60 draws miss one of
    /// them with a chance of about 3 * (2/3)^60, under one in a billion. Comparing whole sets also
    /// rules out any other slot.
    /// </summary>
    [Fact]
    public void NextWeaponPastTheEndPicksEachUniqueSlotOverRuns()
    {
        var u = SpawnOne(child_extra: c =>
        {
            c.GetComponent<ai_controller_spline>()!.weapons_list = new[] { 29, 30, 31 }
                .Select(k => new WeaponListInfo { weapon = Cannon(c, "w" + k), weapon_type = (EnemyWeaponType)k }).ToArray();
        });
        var seen = Enumerable.Range(0, 60).Select(_ => u.Ai.GetNextWeapon(31)).ToHashSet();
        Assert.Equal(new HashSet<int> { 29, 30, 31 }, seen);
    }

    private static bullet Bullet(string name, bool follow_next = false)
    {
        var b = new SceneObject(name).AddComponent<bullet>(x => x.follow_next = follow_next);
        return b;
    }

    [Fact]
    public void LeavingTheRegistryReleasesBothHomingBulletsAndTellsTheTurret()
    {
        var cc = new SceneObject("camera_collider");
        cc.AddComponent<SphereCollider>();
        var t = UnitBuilder.Build("unit", cnt: 2);
        Host.RunFrames(1);
        var u = Spawn(t);
        // Set after the first unit was taken and before the second, so only the second carries the
        // collider and can be found as a new homing target.
        t.Info.camera_collider_obj = cc;
        var other = Spawn(t);
        other.Root.Transform.Position = OnScreen;
        var a = Bullet("a");
        var b = Bullet("b", follow_next: true);
        b.SceneObject.Layer = Layers.PLAYER;
        // The link has two sides: the bullet knows its target, and the unit knows its bullets
        // through the messages below. Leaving the registry has to undo both.
        a.SetEnemyToFollow(u.Child.Transform);
        b.SetEnemyToFollow(u.Child.Transform);
        u.Child.SendMessage("SetFollowingBullet", a);
        u.Child.SendMessage("SetFollowingBullet", b);
        var turret = new SceneObject("turret").AddComponent<TurretProbe>();
        u.Child.SendMessage("SetFollowingTurret", turret.SceneObject);

        u.Info.DeactivateEnemy();
        Assert.Equal(-1, u.Ai.EnemyListIx);
        Assert.Null(a.EnemyToFollow);
        // Only b has follow_next, so it moves on to the remaining unit's collider while a is left
        // without a target.
        Assert.Same(cc.Transform, b.EnemyToFollow);
        Assert.Equal(1, turret.Resets);
        Assert.Null(u.Ai.GetFollowingTurret());
        Assert.Null(u.Ai.FollowingBullet);
        Assert.Null(u.Ai.FollowingBullet2);
        Assert.Equal(1, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_AIR));
    }

    /// <summary>
    /// A unit holds two bullets. The third takes the second place, so b loses its target while a
    /// keeps the first place.
    /// </summary>
    [Fact]
    public void AThirdHomingBulletReleasesTheOneItDisplacesAndClearingAnUnheldBulletChangesNothing()
    {
        var u = SpawnOne();
        var bullets = new[] { Bullet("a"), Bullet("b"), Bullet("c") };
        foreach (var b in bullets)
        {
            b.SetEnemyToFollow(u.Child.Transform);
            u.Ai.SetFollowingBullet(b);
        }
        Assert.Same(bullets[0], u.Ai.FollowingBullet);
        Assert.Same(bullets[2], u.Ai.FollowingBullet2);
        Assert.Null(bullets[1].EnemyToFollow);

        // b is no longer held, so clearing it must not empty the place that c has taken over.
        u.Ai.ClearFollowingBullet(bullets[1]);
        Assert.Same(bullets[2], u.Ai.FollowingBullet2);
        u.Ai.ClearFollowingBullet(bullets[2]);
        Assert.Null(u.Ai.FollowingBullet2);
        Assert.Same(bullets[0], u.Ai.FollowingBullet);
    }

    /// <summary>
    /// A unit that never falls is gone after one frame. A falling one lasts 20 seconds, or 1200
    /// frames at 60 a second: it is still there after 1190 and gone by 1210.
    /// </summary>
    [Theory]
    [InlineData(eFallFrequencyType.FFT_NEVER, 0, 1)]
    [InlineData(eFallFrequencyType.FFT_ALWAYS, 20 * 60 - 10, 20)]
    public void AShotDownUnitLeavesTheTargetsAtOnceAndItsPoolAfterAFrameOrItsFall(eFallFrequencyType fall, int still_there, int then_gone)
    {
        var u = SpawnOne();
        u.Ai.SetFallFrequencyType(fall);
        LevelFixture.Resume();
        Host.RunFrames(1);
        u.Health.OnForcedDestroy();
        u.Child.BroadcastMessage("OnDestroyMy");
        Assert.False(u.Ai.IsAlive);
        Assert.Equal(0, Registry.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_AIR));
        // The registry has already dropped the unit, but the manager counts it as active until it
        // goes back to its pool.
        Assert.Equal(1, EnemyManager.s_instance!.GetActiveEnemyCnt());
        Host.RunFrames(still_there);
        Assert.True(u.Root.ActiveSelf);
        Host.RunFrames(then_gone);
        Assert.False(u.Root.ActiveSelf);
        Assert.Equal(0, EnemyManager.s_instance.GetActiveEnemyCnt());
    }

    [Fact]
    public void AFallingPlaneSinksAndSpeedsUpTowardTheCameraAndShedsPartsEveryTwoToTwoAndAHalfSeconds()
    {
        var u = SpawnOne();
        u.Ai.SetFallFrequencyType(eFallFrequencyType.FFT_ALWAYS);
        LevelFixture.Resume();
        Host.RunFrames(1);
        var path_speed = new Vector3(0f, 0f, 50f);
        u.Path.SetSpeedVector(path_speed);
        var start = u.Child.Transform.Position;

        u.Health.OnForcedDestroy();
        Host.RunSeconds(1f);

        var moved = u.Child.Transform.Position - start;
        // Forward at 0.9 of the path speed and more, sinking under a growing fall speed.
        Assert.InRange(new Vector3(moved.x, 0f, moved.z).magnitude, 45f, 60f);
        Assert.InRange(moved.y, -12f, -4f);
        // The path's speed vector changes only when parts break off, so it serves as the sign of
        // that moment.
        Assert.Equal(path_speed, u.Path.GetSpeedVector());
        // This makes 1.9 seconds, just short of the earliest break-off at 2. The 0.65 seconds
        // further down bring it to 2.55, past the latest one at 2.5.
        Host.RunSeconds(0.9f);
        Assert.Equal(path_speed, u.Path.GetSpeedVector());

        Host.RunSeconds(0.65f);

        // The first break-off hands the parts the plane's own motion: faster than the path, falling at the capped speed.
        var shed = u.Path.GetSpeedVector();
        Assert.NotEqual(path_speed, shed);
        Assert.True(shed.magnitude > 45f);
        Assert.True(shed.y < -19f);
    }

    [Fact]
    public void APlaneThatDoesNotFallStaysWhereItWasShotDown()
    {
        var u = SpawnOne();
        u.Ai.SetFallFrequencyType(eFallFrequencyType.FFT_NEVER);
        LevelFixture.Resume();
        Host.RunFrames(1);
        u.Path.SetSpeedVector(new Vector3(0f, 0f, 50f));
        var start = u.Child.Transform.Position;
        u.Health.OnForcedDestroy();
        // No frame runs after the shoot-down, so this checks that the call itself leaves the unit
        // in place.
        Assert.Equal(start, u.Child.Transform.Position);
    }

    /// <summary>Counts the area explosions it starts.</summary>
    private sealed class BlastProbe : ExplosionVolumetric
    {
        public int Blasts;

        /// <summary>
        /// An iterator's body runs only once it is stepped, so a blast counts when the routine is
        /// really started, not when this method is merely called. It ends at once, so the base
        /// explosion never runs.
        /// </summary>
        public override IEnumerator DoExplosionVolumetric(Vector3 explosion_center, SceneObject? _direct_hit_obj)
        {
            Blasts++;
            yield break;
        }
    }

    /// <summary>
    /// The two speeds lie on either side of the limit for the crash clip. At 30 the clip plays at
    /// 30 * 0.1 = 3 times its speed and no blast starts; at 19 the blast comes at once and no clip
    /// plays.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(19f, false)]
    public void AWreckAtSpeedPlaysItsCrashClipUnderItsRootAndASlowOneExplodesAtOnce(float speed, bool clip_plays)
    {
        var u = SpawnOne(child_extra: c => c.AddComponent<BlastProbe>());
        var clip = new AnimationClip("crash_right");
        clip.SetLocalPositionCurves("", AnimationCurve.Constant(0f, 5f, 0f), AnimationCurve.Constant(0f, 5f, 0f), AnimationCurve.Constant(0f, 5f, 0f));
        u.Ai.crash_animation_set = u.Child.AddComponent<CrashAnimationSet>(s => s.crash_right_anim = new CrashAnimationInfo { crash_animation = clip, speed_ratio = 0.1f });
        u.Ai.SetFallFrequencyType(eFallFrequencyType.FFT_NEVER);
        LevelFixture.Resume();
        Host.RunFrames(1);
        // The offset from the root makes the hand-over visible: the clip writes the child's local
        // position, so the root must first take the child's world position and the child drop to
        // local zero, or the wreck would jump.
        u.Child.Transform.LocalPosition = new Vector3(5f, 0f, 2f);
        var pose = u.Child.Transform.Position;
        u.Path.SetSpeedVector(new Vector3(0f, 0f, speed));

        u.Health.OnForcedDestroy();

        Assert.Equal(clip_plays, u.Anim.IsPlaying(ai_controller_spline.KilledClipName));
        Assert.Equal(clip_plays ? 0 : 1, u.Child.GetComponent<BlastProbe>()!.Blasts);
        if (clip_plays)
        {
            Assert.Equal(3f, u.Anim[ai_controller_spline.KilledClipName]!.Speed, 4);
            Assert.Equal(pose, u.Root.Transform.Position);
            Assert.Equal(Vector3.zero, u.Child.Transform.LocalPosition);
        }
    }

    [Theory]
    [InlineData(true, 3f)]
    [InlineData(false, 6f)]
    public void DynamicAttachEasesInForThreeSecondsOnAPlaneAndSixOtherwise(bool plane, float seconds)
    {
        var u = SpawnOne(plane);
        LevelFixture.Resume();
        Host.RunFrames(1);
        u.Ai.StartDynamicAttach(0f, new Vector3(0f, 10f, 0f));
        Assert.True(u.Ai.IsDynamicAttach());
        int frames = 0;
        // The cap of 1000 frames keeps an attach that never ends from hanging the run; the range
        // check below then fails.
        while (u.Ai.IsDynamicAttach() && frames < 1000)
        {
            Host.RunFrames(1);
            frames++;
        }
        Assert.InRange(frames * Time.DeltaTime, seconds - 0.05f, seconds + 0.05f);
    }

    [Fact]
    public void TailGunnerPlayBreaksEveryThirdExaminedPlaneIntoADogfightWithFourTimesItsHealth()
    {
        globals.s_gameplay_type = 1;
        // The counter starts at 3 and falls by one for each plane examined. The third plane brings
        // it to zero, turns to fight and sets it back to 3; the fourth and fifth leave it at 1, as
        // the last check expects.
        TailGunnerController.s_dogfight_freq = 3;
        TailGunnerController.s_dogfight_cnt = 3;
        var t = UnitBuilder.Build("fighter", cnt: 6);
        Host.RunFrames(1);
        var clip = new AnimationClip("path");
        clip.SetLocalPositionCurves("", null, null, AnimationCurve.Linear(0f, 0f, 10f, 100f));
        var units = new List<UnitParts>();
        for (int i = 0; i < 6; i++)
        {
            var u = UnitBuilder.Parts(t.Info.SpawnEnemy()!);
            u.Child.SendMessage("OnSpawn");
            u.Anim.AddClip(clip, SplineControllerEx.PathState);
            u.Anim.Play(SplineControllerEx.PathState);
            // During the 12 frames the first five clips run from 0.9 to about 1.1 seconds, and
            // those planes are examined. The sixth reaches only about 0.2 and is left out;
            // otherwise it would have become the second fighter.
            u.Anim[SplineControllerEx.PathState]!.Time = i < 5 ? 0.9f : 0f;
            units.Add(u);
        }
        float start_health = units[0].Health.GetStartHealth();
        LevelFixture.Resume();
        Host.RunFrames(12);
        var fights = units.Select(u => u.Ai.DogFightType).ToArray();
        Assert.Equal(
            [eDogFightType.DFT_NONE, eDogFightType.DFT_NONE, eDogFightType.DFT_TAILGUNNER, eDogFightType.DFT_NONE, eDogFightType.DFT_NONE, eDogFightType.DFT_NONE],
            fights);
        Assert.Equal(4f * start_health, units[2].Health.GetStartHealth());
        Assert.Equal(start_health, units[1].Health.GetStartHealth());
        Assert.False(units[2].Anim.IsPlaying());
        Assert.Equal(1, TailGunnerController.s_dogfight_cnt);
    }

    /// <summary>
    /// Replaces the list with a single voice, so a falling plane can take no other. Its sender
    /// names the plane that holds it, and null means it is free.
    /// </summary>
    private static FallingPlaneSoundInfo Voice()
    {
        var list = ExplosionSetList.s_instance ? ExplosionSetList.s_instance! : new SceneObject("sets").AddComponent<ExplosionSetList>();
        var voice = new FallingPlaneSoundInfo { audio_source = new SceneObject("voice").AddComponent<AudioSource>() };
        list.falling_plane_sounds = [voice];
        return voice;
    }

    private static SceneObject SmokeTemplate()
    {
        var smoke = new SceneObject("smoke");
        // The emitter starts switched off, so an emitting trail shows that the unit turned it on.
        smoke.AddComponent<ParticleEmitter>(e => e.Emitting = false);
        return smoke;
    }

    [Fact]
    public void AFallingPlaneTrailsSmokeAndLeavesItAndFreesItsVoiceWhenItsFallEndsWithoutAGroundHit()
    {
        var boom = SmokeTemplate();
        var u = SpawnOne(child_extra: c => c.GetComponent<ai_controller_spline>()!.falling_particle = SmokeTemplate());
        u.Ai.particle_explosion = boom;
        var voice = Voice();
        u.Ai.SetFallFrequencyType(eFallFrequencyType.FFT_ALWAYS);
        LevelFixture.Resume();
        Host.RunFrames(1);
        // Taken before the shoot-down, so the trail, added as the last child, is found at this
        // index.
        int children = u.Child.Transform.ChildCount;
        u.Health.OnForcedDestroy();
        u.Child.BroadcastMessage("OnDestroyMy");
        Assert.Same(u.Child, voice.sender);
        Assert.Equal(children + 1, u.Child.Transform.ChildCount);
        var trail = u.Child.Transform.GetChild(children).SceneObject;
        Assert.True(trail.GetComponent<ParticleEmitter>()!.Emitting);
        Assert.Equal(2f, (trail.Transform.Position - u.Child.Transform.Position).magnitude, 3);
        // Just past the 20 second fall, which here ends by time alone.
        Host.RunSeconds(20.1f);
        Assert.False(u.Root.ActiveSelf);
        Assert.Null(voice.sender);
        // The trail is detached and stops emitting, so it does not go back to the pool with the
        // unit.
        Assert.Null(trail.Transform.Parent);
        Assert.False(trail.GetComponent<ParticleEmitter>()!.Emitting);
    }

    [Fact]
    public void AFallingWreckThatHitsTheGroundFreesItsVoiceAndGoesBackToItsPoolWhenItsBlastEnds()
    {
        var u = SpawnOne(child_extra: c => c.AddComponent<ExplosionVolumetric>());
        var voice = Voice();
        u.Ai.SetFallFrequencyType(eFallFrequencyType.FFT_ALWAYS);
        var ground = new SceneObject("ground") { Layer = Layers.DEFAULT }.AddComponent<BoxCollider>();
        var enemy = new SceneObject("other") { Layer = Layers.ENEMY }.AddComponent<BoxCollider>();
        LevelFixture.Resume();
        Host.RunFrames(1);
        u.Health.OnForcedDestroy();
        u.Child.BroadcastMessage("OnDestroyMy");
        Host.RunSeconds(1f);
        // The contact handler is a routine and has to be started to take effect. Touching another
        // enemy does not end the fall, so the voice stays taken.
        u.Ai.StartRoutine(u.Ai.OnTriggerContact(enemy));
        Assert.Same(u.Child, voice.sender);
        u.Ai.StartRoutine(u.Ai.OnTriggerContact(ground));
        // No frame has run since the ground contact, so the voice must be freed in the routine's
        // first step. The unit itself stays for the blast and leaves between 0.5 and 0.7 seconds
        // later.
        Assert.Null(voice.sender);
        Host.RunSeconds(0.5f);
        Assert.True(u.Root.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.False(u.Root.ActiveSelf);
    }

    /// <summary>Counts the break-ups it is asked for.</summary>
    private sealed class PhysicalProbe : destroyable
    {
        public int Physicals;

        public override void MakePhysical() => Physicals++;
    }

    /// <summary>
    /// The layer decides for ground vehicles only: the same enemy contact that blows one up leaves
    /// a plane alone, and so does the default layer for a ground vehicle.
    /// </summary>
    [Theory]
    [InlineData(Layers.ENEMY, false, 1)]
    [InlineData(Layers.PLAYER, false, 1)]
    [InlineData(20, false, 1)]
    [InlineData(Layers.DEFAULT, false, 0)]
    [InlineData(Layers.ENEMY, true, 0)]
    public void AGroundVehicleRammedByAnEnemyThePlayerOrAnExplosiveBlowsUpOnTheSpot(int layer, bool plane, int blasts)
    {
        var u = SpawnOne(plane: plane, child_extra: c => c.AddComponent<BlastProbe>());
        var other = new SceneObject("other") { Layer = layer }.AddComponent<BoxCollider>();
        LevelFixture.Resume();
        Host.RunFrames(1);
        u.Ai.OnCollisionWith(other);
        Assert.Equal(blasts, u.Child.GetComponent<BlastProbe>()!.Blasts);
        // The collision starts the blast without marking the unit as killed, in every row.
        Assert.True(u.Ai.IsAlive);
    }
}

/// <summary>A turret object that counts the resets its target sends it.</summary>
public sealed class TurretProbe : Behaviour
{
    public int Resets;

    /// <summary>
    /// The controller has no type in common with this probe that declares the method, so the call
    /// must find it by name, and the name has to stay as it is.
    /// </summary>
    public void ResetEnemyPlane() => Resets++;
}
