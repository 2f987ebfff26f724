/*
 * Checks how an enemy unit's AI flies in dogfight mode: its speeds, choice of moves, firing,
 * avoidance and exit. Most tests spawn a unit through Fighter, place its child, call StartDogFight
 * with a kind, a duration and a start delay, and then resume the level and step frames. Results
 * are read from DogMoveType and from the transforms. The player position, camera and gameplay type
 * are static state, so a test that needs special values sets them before the frames that use them.
 */
using System.Globalization;

namespace Game.Tests.Enemies;

/// <summary>A gun that only notes whether its unit wants it firing.</summary>
public sealed class ShootingProbe : weapons
{
    /// <summary>
    /// Null means that the gun has not been told anything yet, which a plain bool could not tell
    /// apart from an order to hold fire.
    /// </summary>
    public bool? Shooting;

    public override void EnableShooting(bool _enable) => Shooting = _enable;
}

public class DogFightTests : GameTest
{
    /// <summary>
    /// The level is left paused, unlike in the boss tests, so that a unit can be placed and set up
    /// without moving. Each test that needs motion calls Resume itself.
    /// </summary>
    public DogFightTests()
    {
        new LevelFixture().Boot(Host);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Builds a unit, spawns one from it and sends OnSpawn to the child by hand. child_extra adds
    /// components while the unit is being built, so they are already there on the spawned one.
    /// </summary>
    private UnitParts Fighter(eEnemyType kind = eEnemyType.AIRPLANE, bool plane = true, Action<SceneObject>? child_extra = null)
    {
        var t = UnitBuilder.Build("fighter", plane: plane, kind: kind, child_extra: child_extra);
        Host.RunFrames(1);
        var u = UnitBuilder.Parts(t.Info.SpawnEnemy()!);
        u.Child.SendMessage("OnSpawn");
        return u;
    }

    [Theory]
    [InlineData(eDogFightType.DFT_AIRPLANE, 40f, 60f, 1f)]
    [InlineData((eDogFightType)7, 40f, 60f, 1f)]
    [InlineData(eDogFightType.DFT_KAMIKADZE, 50f, 60f, 6f)]
    [InlineData(eDogFightType.DFT_HINDENBURG, 15f, 30f, 1f)]
    [InlineData(eDogFightType.DFT_TAILGUNNER, 45f, 75f, 20f)]
    public void EachKindFliesAtItsOwnSpeedBankLimitAndTurnRateAndAGroundUnitStaysOnItsPath(eDogFightType kind, float speed, float tilt, float turn)
    {
        // StartDogFight sets the speeds at once, so neither Resume nor a further frame is needed.
        // The kind passed as the bare number 7 is expected to get the airplane's figures.
        var fighters = UnitBuilder.Build("fighter");
        var tanks = UnitBuilder.Build("tank", plane: false, kind: eEnemyType.TANK);
        Host.RunFrames(1);
        var plane = UnitBuilder.Parts(fighters.Info.SpawnEnemy()!);
        var tank = UnitBuilder.Parts(tanks.Info.SpawnEnemy()!);
        foreach (var u in new[] { plane, tank })
        {
            // The tank takes over the same three numbers as the plane; what keeps it on its path
            // is that its kind stays DFT_NONE, checked below.
            u.Ai.StartDogFight(kind, 20f, 0f);
            Assert.Equal((speed, tilt, turn), (u.Ai.DogSpeed, u.Ai.DogTiltAngleMax, u.Ai.DogAngleSpeed));
        }
        Assert.Equal(kind, plane.Ai.DogFightType);
        Assert.Equal(eDogFightType.DFT_NONE, tank.Ai.DogFightType);
    }

    [Fact]
    public void TheStartDelayLeavesTheUnitToItsPathThenTakesItsRootOffItsParent()
    {
        var u = Fighter();
        var holder = new SceneObject("wave");
        u.Root.Transform.SetParent(holder.Transform, true);
        // The last argument is the delay. At 0.5 s the root still hangs under the wave, and at 1.1
        // s, just past the delay of 1, it has been released.
        u.Ai.StartDogFight(eDogFightType.DFT_KAMIKADZE, 20f, 1f);
        LevelFixture.Resume();
        Host.RunSeconds(0.5f);
        Assert.Same(holder.Transform, u.Root.Transform.Parent);
        Host.RunSeconds(0.6f);
        Assert.Null(u.Root.Transform.Parent);
    }

    [Fact]
    public void AKamikazePursuesThenLeavesOnItsSideAndGoesBackToItsPoolPastTheEdge()
    {
        player_controller.s_player_pos = new Vector3(0f, 0f, 0f);
        var u = Fighter();
        u.Child.Transform.Position = new Vector3(10f, 0f, 150f);
        u.Ai.StartDogFight(eDogFightType.DFT_KAMIKADZE, 20f, 0f);
        LevelFixture.Resume();
        // Leaving starts 5 s before the 20 s run out. The checks at 14.8 s and 15.2 s bracket that
        // moment.
        Host.RunSeconds(14.8f);
        Assert.NotEqual(eDogMoveType.DOG_MOVE_LEAVING, u.Ai.DogMoveType);
        Host.RunSeconds(0.4f);
        Assert.Equal(eDogMoveType.DOG_MOVE_LEAVING, u.Ai.DogMoveType);
        // Waits for the root to be switched off, for at most 3600 frames or a minute, so a unit
        // that never leaves fails the check below instead of hanging the run.
        for (int i = 0; i < 60 * 60 && u.Root.ActiveSelf; i++)
            Host.RunFrames(1);
        Assert.False(u.Root.ActiveSelf);
        Assert.True(Mathf.Abs(u.Child.Transform.Position.x) > 100f);
    }

    [Fact]
    public void APausedGameMovesNoDogfighter()
    {
        var u = Fighter();
        u.Child.Transform.Position = new Vector3(10f, 0f, 150f);
        u.Ai.StartDogFight(eDogFightType.DFT_AIRPLANE, 20f, 0f);
        // Resume is left out on purpose: the delay is 0, so the pause is what holds the unit in
        // place.
        Host.RunSeconds(1f);
        Assert.Equal(new Vector3(10f, 0f, 150f), u.Child.Transform.Position);
    }

    [Theory]
    [InlineData(-10f, true)]
    [InlineData(31f, false)]
    public void ATailGunnerDogfighterAboveTheGunnerFliesStraightAndOneFarAboveIsRemovedAtOnce(float above, bool stays)
    {
        // Gameplay type 1 makes the tail gunner's camera the point that the unit is measured
        // against, in place of the player.
        globals.s_gameplay_type = 1;
        TailGunnerController.s_last_cam_pos = new Vector3(0f, 50f, 0f);
        var u = Fighter();
        // The camera is at y 50, so the limit is 80: the first row flies at 40, below the gunner,
        // and the second at 81, just past the limit.
        u.Child.Transform.Position = new Vector3(0f, 50f + above, 100f);
        u.Ai.StartDogFight(eDogFightType.DFT_TAILGUNNER, 5f, 0f);
        var fwd = u.Child.Transform.Forward;
        LevelFixture.Resume();
        // One climbed past the gunner's y + 30 goes in its first dogfight frame.
        Host.RunFrames(1);
        Assert.Equal(stays, u.Root.ActiveSelf);
        Host.RunFrames(9);
        Assert.Equal(stays, u.Root.ActiveSelf);
        if (stays)
            Assert.True(Vector3.Angle(fwd, u.Child.Transform.Forward) < 0.5f);
    }

    [Fact]
    public void AirplanesNearTheCameraRunForwardAndFarOnesAlternateLoopAndForwardAcrossAllUnits()
    {
        // The line that distances ahead of the camera are measured from, here and in the tests
        // below.
        float cam_z = camera_movement.s_camera_pos.z + camera_movement.s_landscape_z_offset;
        var t = UnitBuilder.Build("fighter");
        Host.RunFrames(1);
        var units = new List<UnitParts>();
        for (int i = 0; i < 5; i++)
        {
            var u = UnitBuilder.Parts(t.Info.SpawnEnemy()!);
            // The units sit 30 apart sideways, with none straight ahead of another, which could
            // set off the avoiding move instead.
            u.Child.SendMessage("OnSpawn");
            // Far ones fly away from the player, so a turn is due; the last is within 100 of the camera.
            u.Child.Transform.Position = new Vector3(i * 30f - 60f, player_controller.s_player_pos.y, cam_z + (i < 4 ? 130f : 50f));
            u.Ai.StartDogFight(eDogFightType.DFT_AIRPLANE, 30f, 0f);
            units.Add(u);
        }
        LevelFixture.Resume();
        Host.RunFrames(2);
        var moves = units.Select(u => u.Ai.DogMoveType).ToArray();
        // The turn to loop or run forward passes from unit to unit. Counting two of each holds
        // whichever move comes first, so the test doesn't depend on where the alternation starts.
        Assert.Equal(2, moves.Take(4).Count(m => m == eDogMoveType.DOG_MOVE_LOOPBACK));
        Assert.Equal(2, moves.Take(4).Count(m => m == eDogMoveType.DOG_MOVE_FORWARD));
        Assert.Equal(eDogMoveType.DOG_MOVE_FORWARD, moves[4]);
    }

    [Theory]
    // The gunner ahead, 20° off the heading: it fires.
    [InlineData(36.4f, 0f, 20f, true)]
    // 60° off: it holds its fire.
    [InlineData(173.2f, 0f, 20f, false)]
    // Ahead but 50 above (26.6° up): too high to fire; 30 above (16.7° up) is close enough.
    [InlineData(0f, 50f, 20f, false)]
    [InlineData(0f, 30f, 20f, true)]
    // In its last 5 s the unit leaves and holds its fire, the gunner dead ahead.
    [InlineData(36.4f, 0f, 4f, false)]
    public void AUnitFiresOnlyWhileTheTargetIsWithin45DegreesAndUnder40AboveOrBelowAndNeverWhileLeaving(float side, float above, float time, bool fires)
    {
        // The tail gunner's camera stands still, so the angles stay as set up.
        globals.s_gameplay_type = 1;
        var u = Fighter(child_extra: c => c.AddComponent<ShootingProbe>());
        u.Child.Transform.Position = new Vector3(0f, 0f, 100f);
        // The target is 100 ahead of the unit, so the sideways offset sets the angle: 36.4 / 100
        // is the tangent of 20° and 173.2 / 100 that of 60°.
        TailGunnerController.s_last_cam_pos = new Vector3(side, above, 200f);
        u.Ai.SetWeaponParams(new WeaponAttackParams(), EnemyWeaponType.EWT_DEFAULT);
        var gun = u.Child.GetComponent<ShootingProbe>()!;
        // Wipes anything the gun was told during set-up, so the value read at the end comes from
        // the dogfight frames. If no order came, null would match neither expected value.
        gun.Shooting = null;
        u.Ai.StartDogFight(eDogFightType.DFT_KAMIKADZE, time, 0f);
        LevelFixture.Resume();
        Host.RunFrames(2);
        Assert.Equal(fires, gun.Shooting);
    }

    [Fact]
    public void AKamikazeFlyingAwayLoopsOverTheTopAndRollsUprightTowardThePlayer()
    {
        // With the camera stopped, cam_z stays valid for the whole flight.
        camera_movement.s_speed = 0f;
        float cam_z = camera_movement.s_camera_pos.z + camera_movement.s_landscape_z_offset;
        var u = Fighter();
        // 130 ahead is beyond the stretch near the camera, and the unit faces away from the
        // player, so a loop back is due.
        u.Child.Transform.Position = new Vector3(0f, player_controller.s_player_pos.y, cam_z + 130f);
        u.Ai.StartDogFight(eDogFightType.DFT_KAMIKADZE, 30f, 0f);
        var steer = u.Root.Transform.Find("plane_dogfight")!;
        LevelFixture.Resume();
        Host.RunFrames(1);
        Assert.Equal(eDogMoveType.DOG_MOVE_LOOPBACK, u.Ai.DogMoveType);

        // Starts at 1 because the frame that began the loop has already run.
        int frames = 1;
        // If the loop ends before frame 78, this stays NaN, and the comparison below is then
        // false, so the test fails.
        float over_the_top = float.NaN;
        Vector3 heading = steer.Forward, up = steer.Up;
        // Heading and up are stored before each step, so afterwards they hold the last attitude
        // inside the loop and not one already changed by the next move.
        while (u.Ai.DogMoveType == eDogMoveType.DOG_MOVE_LOOPBACK && frames < 400)
        {
            heading = steer.Forward;
            up = steer.Up;
            // Levelled for 0.3 s, then a second of pitching up: at 1.3 s the plane is on its back, flying back.
            if (frames == 78)
                over_the_top = up.y;
            Host.RunFrames(1);
            frames++;
        }

        // 0.3 s of levelling, 1 s of pitching up and 1 s of rolling make 2.3 s, or 138 frames.
        Assert.InRange(frames / 60f, 2.2f, 2.4f);
        Assert.True(over_the_top < -0.9f, over_the_top.ToString(CultureInfo.InvariantCulture));
        // The half roll of the last second brings it upright, its nose toward the player it flew away from.
        var to_player = (player_controller.s_player_pos - u.Child.Transform.Position).normalized;
        // A dot product above 0.8 allows about 37° off the line to the player; an up.y above 0.9
        // allows about 26° of tilt.
        Assert.True(Vector3.Dot(heading, to_player) > 0.8f, heading.ToString());
        Assert.True(up.y > 0.9f, up.ToString());
        Assert.Equal(eDogMoveType.DOG_MOVE_NORMAL, u.Ai.DogMoveType);
    }

    // An airplane near the camera runs ahead of the player: sideways away from it when close
    // beside it, back toward the middle from far out, and to the player's height.
    [Theory]
    [InlineData(5f, 0f, 1, false)]
    [InlineData(-5f, 0f, -1, false)]
    [InlineData(90f, 0f, -1, false)]
    [InlineData(-90f, 0f, 1, false)]
    [InlineData(40f, 0f, 0, false)]
    [InlineData(40f, -20f, 0, true)]
    public void AnAirplaneRunsForwardAwayFromThePlayerOrBackToTheMiddleUntil150AheadOfTheCamera(float x, float below, int side, bool climbs)
    {
        camera_movement.s_speed = 0f;
        float cam_z = camera_movement.s_camera_pos.z + camera_movement.s_landscape_z_offset;
        var player = player_controller.s_player_pos;
        var u = Fighter();
        // 50 ahead of the camera is within the near stretch where an airplane runs forward instead
        // of looping.
        var start = new Vector3(player.x + x, player.y + below, cam_z + 50f);
        u.Child.Transform.Position = start;
        u.Ai.StartDogFight(eDogFightType.DFT_AIRPLANE, 30f, 0f);
        LevelFixture.Resume();

        Host.RunSeconds(1f);

        Assert.Equal(eDogMoveType.DOG_MOVE_FORWARD, u.Ai.DogMoveType);
        var moved = u.Child.Transform.Position - start;
        // An airplane flies at 40, so a second takes it at most about 40 forward, and less when
        // part of the flight goes sideways or up.
        Assert.InRange(moved.z, 30f, 41f);
        if (side == 0)
            Assert.InRange(moved.x, -0.5f, 0.5f);
        else
            Assert.True(moved.x * side > 1.5f, moved.ToString());
        // A sideways turn lifts the nose a little; the climb to the player's height is more.
        if (climbs)
            Assert.True(moved.y > 2f, moved.ToString());
        else
            Assert.InRange(moved.y, -1f, 1f);

        // The run ends 150 ahead of the camera.
        for (int i = 0; i < 300 && u.Ai.DogMoveType == eDogMoveType.DOG_MOVE_FORWARD; i++)
            Host.RunFrames(1);
        // From 50 to 150 ahead is 2.5 s at 40 a second, one of which has been flown, so the 300
        // frame cap leaves ample room. A frame covers about 0.7, which is why the end may lie
        // slightly past 150.
        Assert.NotEqual(eDogMoveType.DOG_MOVE_FORWARD, u.Ai.DogMoveType);
        Assert.InRange(u.Child.Transform.Position.z - cam_z, 149f, 152f);
    }

    [Theory]
    [InlineData(25f, Layers.ENEMY, true)]
    [InlineData(45f, Layers.ENEMY, false)]
    [InlineData(5f, Layers.ENEMY, false)]
    [InlineData(25f, 0, false)]
    public void AnEnemyObstacle10To40AheadOfAnAirplaneMakesItRollOnceAroundFor1Point5Seconds(float ahead, int layer, bool avoids)
    {
        float cam_z = camera_movement.s_camera_pos.z + camera_movement.s_landscape_z_offset;
        var u = Fighter();
        var start = new Vector3(0f, player_controller.s_player_pos.y, cam_z + 130f);
        u.Child.Transform.Position = start;
        var obstacle = new SceneObject("obstacle") { Layer = layer };
        // The rows place the obstacle inside the range of 10 to 40, beyond it, too close, and
        // inside it but on another layer.
        obstacle.Transform.Position = start + new Vector3(0f, 0f, ahead);
        obstacle.AddComponent<SphereCollider>(c => c.Radius = 1f);
        u.Ai.StartDogFight(eDogFightType.DFT_AIRPLANE, 30f, 0f);
        var steer = u.Root.Transform.Find("plane_dogfight")!;
        LevelFixture.Resume();
        Host.RunFrames(1);
        Assert.Equal(avoids, u.Ai.DogMoveType == eDogMoveType.DOG_MOVE_AVOID);
        if (!avoids)
            return;
        // Takes the obstacle away once it has been noticed, so that it can't touch the plane or
        // set off a second avoidance while the roll is measured.
        obstacle.SetActive(false);
        // Euler angles wrap at 360, so the roll is summed from small signed steps: going from 350
        // to 10 counts as +20. At about 4° a frame, no step comes near the 180 where the sign
        // would be ambiguous.
        float rolled = 0f, last = steer.LocalEulerAngles.z;
        int frames = 0;
        while (u.Ai.DogMoveType == eDogMoveType.DOG_MOVE_AVOID && frames < 200)
        {
            Host.RunFrames(1);
            frames++;
            float z = steer.LocalEulerAngles.z;
            rolled += Mathf.DeltaAngle(last, z);
            last = z;
        }
        Assert.InRange(frames / 60f, 1.4f, 1.6f);
        // The range allows for the steps at either end, and the absolute value accepts a roll to
        // either side.
        Assert.InRange(Mathf.Abs(rolled), 300f, 420f);
    }
    // Well above the player it dives past the obstacle and well below it climbs, whichever way the coin falls;
    // within 10 of the player's height the coin decides (a low draw climbs).
    [Theory]
    [InlineData(20f, true, -1)]
    [InlineData(20f, false, -1)]
    [InlineData(5f, true, 1)]
    [InlineData(5f, false, -1)]
    [InlineData(0f, true, 1)]
    [InlineData(0f, false, -1)]
    [InlineData(-5f, true, 1)]
    [InlineData(-5f, false, -1)]
    [InlineData(-20f, true, 1)]
    [InlineData(-20f, false, 1)]
    public void AnAirplaneSwervesRoundAnObstacleTowardThePlayersHeight(float above, bool lowDraw, int way)
    {
        float cam_z = camera_movement.s_camera_pos.z + camera_movement.s_landscape_z_offset;
        var u = Fighter();
        var start = new Vector3(0f, player_controller.s_player_pos.y + above, cam_z + 130f);
        u.Child.Transform.Position = start;
        var obstacle = new SceneObject("obstacle") { Layer = Layers.ENEMY };
        obstacle.Transform.Position = start + new Vector3(0f, 0f, 25f);
        obstacle.AddComponent<SphereCollider>(c => c.Radius = 1f);
        u.Ai.StartDogFight(eDogFightType.DFT_AIRPLANE, 30f, 0f);
        LevelFixture.Resume();
        // Seeding comes directly before the frame that notices the obstacle, so that the coin is
        // among the first draws after it.
        Rand.InitState(SeedDrawing(lowDraw));
        Host.RunFrames(1);
        Assert.Equal(eDogMoveType.DOG_MOVE_AVOID, u.Ai.DogMoveType);
        obstacle.SetActive(false);

        var from = u.Child.Transform.Position;
        Host.RunSeconds(1f);

        // The swerve lasts 1.5 s, so after one more second it must still be running, and the climb
        // measured is all its own.
        Assert.Equal(eDogMoveType.DOG_MOVE_AVOID, u.Ai.DogMoveType);
        float climbed = u.Child.Transform.Position.y - from.y;
        // Way is 1 for a climb and -1 for a dive, so one comparison covers both directions.
        Assert.True(climbed * way > 2f, climbed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The first seed whose first four draws all fall below one half (or all at or above it): the swerve's coin
    /// comes out that way whichever of the frame's first draws it is.
    /// </summary>
    private static int SeedDrawing(bool low)
    {
        // The search has no upper limit but ends soon, as about one seed in sixteen fits. It
        // relies on RandomSource giving the same sequence as Rand seeded with the same number.
        for (int seed = 0; ; seed++)
        {
            var source = new RandomSource(seed);
            int i = 0;
            // The comparison with 0.5 binds tighter than ==, so each draw is tested for being on
            // the wanted side; the first that isn't ends the count below 4 and the seed is
            // dropped.
            while (i < 4 && source.Value < 0.5f == low)
                i++;
            if (i == 4)
                return seed;
        }
    }
}
