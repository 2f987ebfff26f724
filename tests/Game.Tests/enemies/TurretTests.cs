/*
 * Exercises turret_controller standing alone, as a pop-up with a show animation, and mounted on a
 * unit. Turrets are wired under an inactive object and then switched on; the tests run frames and
 * read the result from weapons.IsShootingEnabled, the mesh rotation, the chosen target or the
 * collider. Alone, a turret is stepped by the frames; on a unit, OnSpawn switches the component
 * off and the unit steps it instead. Positions are offsets from the camera's z, because distance
 * ahead of the camera decides whether a turret is awake and the camera may scroll while frames
 * run.
 */
namespace Game.Tests.Enemies;

public class TurretTests : GameTest
{
    private readonly LevelFixture m_level;

    public TurretTests()
    {
        m_level = new LevelFixture().Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
    }

    /// <summary>
    /// Read afresh on each use: the camera scrolls, so the same expression gives another value
    /// after a frame has run.
    /// </summary>
    private static float CamZ => camera_movement.s_camera_pos.z;

    /// <summary>A turret standing alone: its object with the cannon, a turning mesh and a barrel below it.</summary>
    private static turret_controller Turret(Vector3 pos, Action<turret_controller>? set = null, bool gun = true)
    {
        // Inactive until the end, so the controller wakes with its mesh, barrel and the caller's
        // settings in place.
        var so = new SceneObject("turret", false);
        so.Transform.Position = pos;
        var mesh = new SceneObject("mesh");
        mesh.Transform.SetParent(so.Transform, false);
        var barrel = new SceneObject("barrel");
        barrel.Transform.SetParent(mesh.Transform, false);
        if (gun)
            so.AddComponent<weapons>();
        var t = so.AddComponent<turret_controller>(c =>
        {
            c.turret_mesh = mesh.Transform;
            c.cannon_trans = barrel.Transform;
            c.use_pitch = false;
            // Runs last, so a caller can override the defaults above and can already use
            // turret_mesh, as the rocket test does.
            set?.Invoke(c);
        });
        so.SetActive(true);
        return t;
    }

    /// <summary>
    /// Needs the weapons component, so it cannot be used on a turret built with gun: false.
    /// </summary>
    private static bool Firing(turret_controller t) => t.GetComponent<weapons>()!.IsShootingEnabled();

    [Fact]
    public void ATurretSleepsBeyondItsRangeAheadOfTheCameraAndWakesInTheFrameItComesWithin()
    {
        // 30 units beyond the range of 300, so it starts asleep and the camera has to scroll up to
        // it.
        var t = Turret(new Vector3(0f, 0f, CamZ + 300f + 30f));
        int frames = 0;
        // The cap of 600 frames ends the loop if the turret fails to wake; the check after it then
        // fails.
        while (!Firing(t) && frames < 600)
        {
            float before = CamZ;
            Host.RunFrames(1);
            frames++;
            // Checked after the frame: a turret still silent must still be out of range, which
            // rules out waking late. The range check after the loop rules out waking early.
            if (!Firing(t))
                Assert.True(t.turret_mesh!.Position.z > CamZ + 300f + camera_movement.s_landscape_z_offset, "still asleep within range at " + before);
        }
        Assert.True(Firing(t));
        Assert.True(t.turret_mesh!.Position.z <= CamZ + 300f + camera_movement.s_landscape_z_offset);
        Assert.True(frames > 1);
    }

    [Fact]
    public void TheDampedSmoothingTakesItsDefaultsFromTheSimpleFactor()
    {
        var t = Turret(new Vector3(0f, 0f, CamZ + 100f));
        // Left unset, the two values are worked out by the turret; set by the caller, they are
        // used as given.
        Assert.Equal(0.625f, t.NewSmoothTime, 4);
        Assert.Equal(90f, t.NewSmoothMaxSpeed, 4);
        var own = Turret(new Vector3(0f, 0f, CamZ + 100f), c => { c.new_smooth_time = 0.3f; c.new_smooth_max_speed = 40f; });
        Assert.Equal(0.3f, own.NewSmoothTime, 4);
        Assert.Equal(40f, own.NewSmoothMaxSpeed, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AYawLimitHoldsTheMeshWithinItsAngleAndItsRollAtZero(bool damped)
    {
        // The player is at x 0: a turret far to its right would turn a quarter round to face it.
        var t = Turret(new Vector3(600f, 0f, CamZ + 100f), c => { c.limit_angle_y = 45f; c.use_new_smooth = damped; });
        // Starts the mesh with a roll of 20 degrees, so that the zero roll checked below has to be
        // brought about.
        t.turret_mesh!.LocalEulerAngles = new Vector3(0f, 0f, 20f);
        float max = 0f;
        for (int i = 0; i < 120; i++)
        {
            Host.RunFrames(1);
            var e = t.turret_mesh.LocalEulerAngles;
            // Euler angles may come back as 0 to 360; DeltaAngle turns 315 into -45, so the limit
            // can be tested on either side.
            float yaw = Mathf.DeltaAngle(0f, e.y);
            max = MathF.Max(max, MathF.Abs(yaw));
            Assert.True(MathF.Abs(yaw) <= 45.001f, "yaw " + yaw);
            Assert.Equal(0f, Mathf.DeltaAngle(0f, e.z), 3);
        }
        // The limit must also be reached, or a mesh that never turned would pass.
        Assert.Equal(45f, max, 2);
    }

    [Fact]
    public void TheLeadAddsTheCameraScrollOverTheBulletFlight()
    {
        var t = Turret(new Vector3(0f, 0f, CamZ + 100f));
        camera_movement.s_speed = 30f;
        // With the camera at 30 units a second, a lead of 30 is one second of scroll; a ratio of 0
        // removes it.
        Assert.Equal(30f, t.LeadFor(150f), 3);
        t.camera_speed_ratio_new = 0f;
        Assert.Equal(0f, t.LeadFor(150f));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void BehindTheCameraATurretHoldsFireUnlessTheCameraFollowsASpline(bool spline, bool fires)
    {
        var t = Turret(new Vector3(0f, 0f, CamZ + 20f));
        Host.RunFrames(1);
        Assert.True(Firing(t));
        // Started 20 units ahead, the turret is behind the camera after a second of scroll.
        Host.RunSeconds(1f);
        Assert.True(t.turret_mesh!.Position.z < CamZ);
        camera_movement.s_spline_cam = spline;
        // Stepped by hand, so the answer comes from the flag just set, without another frame.
        t.UpdateInternal();
        Assert.Equal(fires, Firing(t));
    }

    [Fact]
    public void TheQuietTurretEventLetsTurretsAimButNeverFire()
    {
        var e = new SceneObject("event").AddComponent<AchievementEx>();
        e.SetEventFlag(EventFlag.EF_NO_TURRET_SHOOT);
        Achievements.s_event_playing = e;
        // Set far to the side, so that aiming has to turn the mesh; a changed rotation with a
        // silent gun shows that just the firing is held back.
        var t = Turret(new Vector3(300f, 0f, CamZ + 100f));
        var start = t.turret_mesh!.Rotation;
        Host.RunFrames(30);
        Assert.False(Firing(t));
        Assert.NotEqual(start, t.turret_mesh.Rotation);
    }

    [Fact]
    public void AForcedTargetGivesWayToThePlayerWhenTheTurretShootsAtThePlayer()
    {
        var fixed_target = new SceneObject("fixed").Transform;
        var t = Turret(new Vector3(0f, 0f, CamZ + 100f), c => c.forced_target = fixed_target);
        Host.RunFrames(1);
        Assert.Same(player_controller.s_player_transform, t.EnemyPlaneTrans);
        // Aimed at enemies, the turret keeps the forced target. The 3 s wait is past the two
        // seconds after which such a turret picks a target, so the pick has had its chance to
        // replace it.
        var allied = Turret(new Vector3(0f, 0f, CamZ + 100f), c => { c.forced_target = fixed_target; c.target_enemy_type = eActiveEnemyType.AET_ENEMY_ALL; });
        Host.RunSeconds(3f);
        Assert.Same(fixed_target, allied.EnemyPlaneTrans);
    }

    [Fact]
    public void ARocketIsFiredOnceWhenInRangeAndThenSteppedByTheTurret()
    {
        SceneObject? rocket_obj = null;
        var t = Turret(new Vector3(0f, 0f, CamZ + 330f), c =>
        {
            // Made in the callback because its parent, the mesh, is created inside Turret.
            rocket_obj = new SceneObject("rocket");
            rocket_obj.Transform.SetParent(c.turret_mesh, false);
            c.rocket_bullet = rocket_obj.AddComponent<StepCountingBullet>();
        }, gun: false);
        var rocket = (StepCountingBullet)t.rocket_bullet!;
        Host.RunFrames(1);
        Assert.False(t.RocketFired);
        Host.RunUntil(() => t.RocketFired, 600);
        Assert.Equal(1, rocket.Emits);
        // Once launched it has left the mesh, so the turret's turning no longer carries it along.
        Assert.Null(rocket.Transform.Parent);
        int steps = rocket.Steps;
        Host.RunFrames(5);
        Assert.Equal(1, rocket.Emits);
        Assert.True(rocket.Steps >= steps + 5);
    }

    [Fact]
    public void AnEnemySideTurretPicksATargetAfterTwoSecondsAndEveryTwoSecondsAfterAndForgetsOneThatLeaves()
    {
        // Either enemy may be picked, so the checks look at whichever it was and at both journals
        // together.
        var a = Enemy("a", new Vector3(-10f, 0f, CamZ + 150f));
        var b = Enemy("b", new Vector3(10f, 0f, CamZ + 150f));
        var t = Turret(new Vector3(0f, 0f, CamZ + 200f), c => c.target_enemy_type = eActiveEnemyType.AET_ENEMY_OTHER);
        // 1.9 s and then 0.2 s bracket the first pick at two seconds.
        Host.RunSeconds(1.9f);
        Assert.Null(t.EnemyPlaneTrans);
        Assert.Empty(a.Journal.Concat(b.Journal));
        Host.RunSeconds(0.2f);
        var first = t.EnemyPlaneTrans;
        Assert.NotNull(first);
        var first_probe = first!.SceneObject.GetComponent<FollowProbe>()!;
        Assert.Equal(["set turret"], first_probe.Journal);
        Host.RunSeconds(2f);
        // At about 4 s the turret picks again and first lets go of the old target, even if it
        // takes the same one: one clear and two sets in total hold for either choice.
        Assert.Equal("clear", first_probe.Journal[1]);
        Assert.Equal(1, a.Journal.Concat(b.Journal).Count(x => x == "clear"));
        Assert.Equal(2, a.Journal.Concat(b.Journal).Count(x => x == "set turret"));

        t.SceneObject.SendMessage("ResetEnemyPlane");
        Assert.Null(t.EnemyPlaneTrans);
    }

    /// <summary>
    /// Entered in the registry by hand, with no Target component; the probe is there to receive the
    /// turret's messages.
    /// </summary>
    private FollowProbe Enemy(string name, Vector3 pos)
    {
        var so = new SceneObject(name);
        so.Transform.Position = pos;
        var p = so.AddComponent<FollowProbe>();
        m_level.Globals!.AddEnemy(so, null, null, eActiveEnemyType.AET_ENEMY_OTHER);
        return p;
    }

    [Fact]
    public void OnAUnitTheSpawnSwitchesTheTurretOffAndAZeroStepChangesNothing()
    {
        var t = Turret(new Vector3(0f, 0f, CamZ + 100f), c => c.activation_delay = 0.5f);
        t.OnSpawn();
        Assert.False(t.Enabled);
        // With the component off, a second of frames leaves the delay at 0.5: the countdown needs
        // UpdateInternal.
        Host.RunSeconds(1f);
        Assert.Equal(0.5f, t.ActivationDelayLeft);
        Assert.False(Firing(t));
        // At time scale 0 a step lasts no time, so even a direct call must not touch the delay.
        // The frame in between lets the new scale take effect, and the same is done when it goes
        // back to 1.
        Time.TimeScale = 0f;
        Host.RunFrames(1);
        t.UpdateInternal();
        Assert.Equal(0.5f, t.ActivationDelayLeft);
        Time.TimeScale = 1f;
        Host.RunFrames(1);
        t.UpdateInternal();
        Assert.True(t.ActivationDelayLeft < 0.5f);
    }

    [Fact]
    public void DeathStopsTheTurretAndLeavesItsEffectAboveTheMesh()
    {
        var fx = SceneObject.CreateTemplate("flak_fx");
        var t = Turret(new Vector3(5f, 0f, CamZ + 100f), c => c.particle_explosion = fx);
        Host.RunFrames(2);
        Assert.True(Firing(t));
        t.SceneObject.SendMessage("OnDestroyMy");
        Assert.False(Firing(t));
        Assert.False(t.IsActive);
        Assert.False(t.Enabled);
        var copy = SceneObject.Find("flak_fx(Clone)");
        Assert.NotNull(copy);
        Assert.Equal(t.turret_mesh!.Position + new Vector3(0f, 10f, 0f), copy!.Transform.Position);
    }
}

/// <summary>A rocket that counts its launches and the steps its turret gives it.</summary>
public sealed class StepCountingBullet : bullet
{
    public int Emits;
    public int Steps;

    /// <summary>
    /// Does not call the base, so counting is all that a launch does here.
    /// </summary>
    public override void EmitBullet(Transform? sender_trans, Vector3 pos, Quaternion rot, int _bullet_ix)
    {
        Emits++;
    }

    /// <summary>
    /// Replaces the bullet's own step: a call adds to the count and does nothing else.
    /// </summary>
    public override void UpdateInternal() => Steps++;
}

/// <summary>An enemy that notes the turrets taking and leaving it.</summary>
public sealed class FollowProbe : Behaviour
{
    public List<string> Journal = new();

    public void SetFollowingTurret(SceneObject? _turret) => Journal.Add("set turret");

    public void ClearFollowingTurret() => Journal.Add("clear");
}

public class PopUpTurretTests : GameTest
{
    public PopUpTurretTests()
    {
        new LevelFixture().Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
    }

    [Fact]
    public void APopUpTurretShowsShootsHidesAndWaitsInACycleUntilItDies()
    {
        var so = new SceneObject("popup", false);
        // 290 is inside the range of 300, so the turret starts to show itself in the first frame.
        so.Transform.Position = new Vector3(0f, 0f, camera_movement.s_camera_pos.z + 290f);
        var mesh = new SceneObject("mesh");
        mesh.Transform.SetParent(so.Transform, false);
        var barrel = new SceneObject("barrel");
        barrel.Transform.SetParent(mesh.Transform, false);
        var clip = new AnimationClip("rise");
        // The clip lifts the mesh from y -5 to 0 in half a second, which sets how long rising and
        // sinking take.
        clip.SetLocalPositionCurves("", AnimationCurve.Constant(0f, 0.5f, 0f), AnimationCurve.Linear(0f, -5f, 0.5f, 0f), AnimationCurve.Constant(0f, 0.5f, 0f));
        var anim = mesh.AddComponent<Animation>(a => { a.PlayAutomatically = false; a.AddClip(clip, "rise"); });
        var collider = new SceneObject("collider");
        collider.Transform.SetParent(so.Transform, false);
        var health = so.AddComponent<destroyable>();
        var gun = so.AddComponent<weapons>();
        var fx = SceneObject.CreateTemplate("popup_fx");
        var t = so.AddComponent<turret_controller>(c =>
        {
            c.turret_mesh = mesh.Transform;
            c.cannon_trans = barrel.Transform;
            c.use_pitch = false;
            c.animation_show = anim;
            c.camera_collider_obj = collider;
            c.destroyable_obj = health;
            c.particle_explosion = fx;
        });
        so.SetActive(true);
        Host.RunFrames(1);
        // While rising it can already be hit but does not fire yet.
        Assert.True(collider.ActiveSelf);
        Assert.True(health.IsVulnerable);
        Assert.True(anim.IsPlaying());
        Assert.False(gun.IsShootingEnabled());

        Host.RunSeconds(0.6f);
        Assert.True(t.IsActive);
        Assert.True(gun.IsShootingEnabled());
        barrel.Transform.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        // Times counted from the start of the rise: shooting runs from 0.5 s to 3.5 s, so it still
        // fires at 3.4 s and has stopped at 3.6 s. Sinking ends at 4 s; it is hidden at 4.2 s and
        // 4.9 s and up again at 5.1 s.
        Host.RunSeconds(2.8f);
        Assert.True(gun.IsShootingEnabled());
        Host.RunSeconds(0.2f);
        Assert.False(gun.IsShootingEnabled());
        Assert.True(anim.IsPlaying());
        Assert.True(collider.ActiveSelf);
        Host.RunSeconds(0.6f);
        Assert.False(collider.ActiveSelf);
        Assert.False(health.IsVulnerable);
        Host.RunSeconds(0.7f);
        Assert.False(collider.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.True(collider.ActiveSelf);
        Assert.True(health.IsVulnerable);

        // Death comes during the second rise and stops the clip midway.
        so.SendMessage("OnDestroyMy");
        Assert.False(anim.IsPlaying());
        var copy = SceneObject.Find("popup_fx(Clone)");
        Assert.Equal(mesh.Transform.Position + new Vector3(0f, 10f, 0f), copy!.Transform.Position);
        Host.RunSeconds(5f);
        Assert.False(gun.IsShootingEnabled());
        Assert.True(collider.ActiveSelf);
    }
}

public class PopUpTurretHidingTests : GameTest
{
    public PopUpTurretHidingTests()
    {
        // A still camera keeps the turret in view, where the player's shots count.
        new LevelFixture { Speed = 0f }.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
    }

    private sealed record PopUp(turret_controller Turret, destroyable Hull, SceneObject Collider);

    /// <summary>
    /// A pop-up turret whose hull (what the player's shots hit) sits below its object; the hull's model
    /// part is switched on after the turret, in the same frame, so it wakes up vulnerable.
    /// </summary>
    private static PopUp Build(float distance_shoot)
    {
        var so = new SceneObject("popup", false);
        so.Transform.Position = new Vector3(0f, 0f, camera_movement.s_camera_pos.z + 200f);
        var mesh = new SceneObject("mesh");
        mesh.Transform.SetParent(so.Transform, false);
        var clip = new AnimationClip("rise");
        clip.SetLocalPositionCurves("", AnimationCurve.Constant(0f, 0.5f, 0f), AnimationCurve.Linear(0f, -5f, 0.5f, 0f), AnimationCurve.Constant(0f, 0.5f, 0f));
        var anim = mesh.AddComponent<Animation>(a => { a.PlayAutomatically = false; a.AddClip(clip, "rise"); });
        var collider = new SceneObject("collider");
        collider.Transform.SetParent(so.Transform, false);
        var hull_obj = new SceneObject("hull", false);
        hull_obj.Transform.SetParent(so.Transform, false);
        var hull = hull_obj.AddComponent<destroyable>(d => d.health = 50f);
        var t = so.AddComponent<turret_controller>(c =>
        {
            c.turret_mesh = mesh.Transform;
            c.use_pitch = false;
            c.distance_shoot = distance_shoot;
            c.animation_show = anim;
            c.camera_collider_obj = collider;
            c.destroyable_obj = hull;
        });
        so.SetActive(true);
        hull_obj.SetActive(true);
        return new PopUp(t, hull, collider);
    }

    /// <summary>
    /// A real hit, not a query: a shot that counts costs the hull 5 of its 50 health, so the result
    /// is 5 or 0 and repeated calls wear it down.
    /// </summary>
    private static float ShotTaken(PopUp p)
    {
        float before = p.Hull.GetHealth();
        p.Hull.SceneObject.SendMessage("OnDamage", 5f);
        return before - p.Hull.GetHealth();
    }

    [Fact]
    public void APopUpTurretStartsHiddenAndTakesShotsOnlyWhileShown()
    {
        // Out of range it never rises: hidden, and shots pass it by.
        var p = Build(distance_shoot: 100f);
        Host.RunSeconds(1f);
        Assert.False(p.Collider.ActiveSelf);
        Assert.Equal(0f, ShotTaken(p));

        p.Turret.distance_shoot = 300f;
        Host.RunFrames(2);
        Assert.True(p.Collider.ActiveSelf);
        Assert.Equal(5f, ShotTaken(p));

        // Risen 0.5 s, shooting 3 s, sinking 0.5 s: then hidden for a second.
        Host.RunSeconds(4.3f);
        Assert.False(p.Collider.ActiveSelf);
        Assert.Equal(0f, ShotTaken(p));
        // Now about 5.3 s in, past the full cycle of 5 s, so it is rising again and can be hit.
        Host.RunSeconds(1f);
        Assert.True(p.Collider.ActiveSelf);
        Assert.Equal(5f, ShotTaken(p));

        // Switched off while shown and on again (its unit leaves and comes back), it is hidden again.
        p.Turret.SceneObject.SetActive(false);
        p.Turret.SceneObject.SetActive(true);
        // A single frame, as the turret is still in range and would soon rise again.
        Host.RunFrames(1);
        Assert.False(p.Collider.ActiveSelf);
        Assert.Equal(0f, ShotTaken(p));
    }
}

public class UnitTurretTests : GameTest
{
    public UnitTurretTests()
    {
        new LevelFixture().Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
    }

    [Fact]
    public void ATurretOnAUnitIsSwitchedOffAtTheSpawnAndTurnedByTheUnitsStep()
    {
        // The checks below read the mesh from the spawned unit's controller, not from this
        // variable.
        Transform? mesh = null;
        var t = UnitBuilder.Build("tank", plane: false, child_extra: c =>
        {
            var turret = new SceneObject("turret");
            turret.Transform.SetParent(c.Transform, false);
            mesh = new SceneObject("mesh").Transform;
            mesh.SetParent(turret.Transform, false);
            turret.AddComponent<turret_controller>(x => { x.turret_mesh = mesh; x.use_pitch = false; });
        });
        Host.RunFrames(1);
        var u = UnitBuilder.Parts(t.Info.SpawnEnemy()!);
        // Off to the side, so the mesh has to turn to face the player.
        u.Root.Transform.Position = new Vector3(200f, 0f, camera_movement.s_camera_pos.z + 100f);
        u.Child.SendMessage("OnSpawn");
        var turret_c = u.Child.GetComponentInChildren<turret_controller>()!;
        Assert.False(turret_c.Enabled);
        var unit_mesh = turret_c.turret_mesh!;
        var start = unit_mesh.Rotation;
        // The controller is off at both ends of the wait, so a changed rotation shows that the
        // unit steps it.
        Host.RunFrames(20);
        Assert.False(turret_c.Enabled);
        Assert.NotEqual(start, unit_mesh.Rotation);
        Assert.Same(player_controller.s_player_transform, turret_c.EnemyPlaneTrans);
    }

    [Theory]
    [InlineData("path destroyed")]
    [InlineData("switched off")]
    public void ATurretFallsSilentWhenItsUnitsPathIsDestroyedOrTheUnitIsSwitchedOff(string what)
    {
        var t = UnitBuilder.Build("tank", plane: false, child_extra: c =>
        {
            var turret = new SceneObject("turret");
            turret.Transform.SetParent(c.Transform, false);
            var mesh = new SceneObject("mesh");
            mesh.Transform.SetParent(turret.Transform, false);
            turret.AddComponent<weapons>();
            turret.AddComponent<turret_controller>(x => { x.turret_mesh = mesh.Transform; x.use_pitch = false; });
        });
        Host.RunFrames(1);
        var u = UnitBuilder.Parts(t.Info.SpawnEnemy()!);
        u.Root.Transform.Position = new Vector3(0f, 0f, camera_movement.s_camera_pos.z + 200f);
        u.Child.SendMessage("OnSpawn");
        // The gun has to be firing first, or its silence afterwards would prove nothing.
        Host.RunFrames(2);
        var gun = u.Child.GetComponentInChildren<weapons>()!;
        Assert.True(gun.IsShootingEnabled());

        u.Child.SendMessage(what == "path destroyed" ? "OnPathDestroy" : "OnDeactivateRecursive");
        Assert.False(gun.IsShootingEnabled());
        // A second more shows that no later step switches the gun back on.
        Host.RunSeconds(1f);
        Assert.False(gun.IsShootingEnabled());
        if (what == "path destroyed")
            return;

        // Switched on again by the level, it takes up the fight.
        u.Child.SendMessage("OnActivateRecursive");
        Host.RunFrames(2);
        Assert.True(gun.IsShootingEnabled());
    }
}
