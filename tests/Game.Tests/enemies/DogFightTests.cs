namespace Game.Tests.Enemies;

public class DogFightTests : GameTest
{
    public DogFightTests()
    {
        new LevelFixture().Boot(Host);
        Host.RunFrames(1);
    }

    private UnitParts Fighter(eEnemyType kind = eEnemyType.AIRPLANE, bool plane = true)
    {
        var t = UnitBuilder.Build("fighter", plane: plane, kind: kind);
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
        var fighters = UnitBuilder.Build("fighter");
        var tanks = UnitBuilder.Build("tank", plane: false, kind: eEnemyType.TANK);
        Host.RunFrames(1);
        var plane = UnitBuilder.Parts(fighters.Info.SpawnEnemy()!);
        var tank = UnitBuilder.Parts(tanks.Info.SpawnEnemy()!);
        foreach (var u in new[] { plane, tank })
        {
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
        Host.RunSeconds(14.8f);
        Assert.NotEqual(eDogMoveType.DOG_MOVE_LEAVING, u.Ai.DogMoveType);
        Host.RunSeconds(0.4f);
        Assert.Equal(eDogMoveType.DOG_MOVE_LEAVING, u.Ai.DogMoveType);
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
        Host.RunSeconds(1f);
        Assert.Equal(new Vector3(10f, 0f, 150f), u.Child.Transform.Position);
    }

    [Theory]
    [InlineData(-10f, true)]
    [InlineData(31f, false)]
    public void ATailGunnerDogfighterAboveTheGunnerFliesStraightAndOneFarAboveIsRemovedAtOnce(float above, bool stays)
    {
        globals.s_gameplay_type = 1;
        TailGunnerController.s_last_cam_pos = new Vector3(0f, 50f, 0f);
        var u = Fighter();
        u.Child.Transform.Position = new Vector3(0f, 50f + above, 100f);
        u.Ai.StartDogFight(eDogFightType.DFT_TAILGUNNER, 5f, 0f);
        var fwd = u.Child.Transform.Forward;
        LevelFixture.Resume();
        Host.RunFrames(10);
        Assert.Equal(stays, u.Root.ActiveSelf);
        if (stays)
            Assert.True(Vector3.Angle(fwd, u.Child.Transform.Forward) < 0.5f);
    }

    [Fact]
    public void AirplanesNearTheCameraRunForwardAndFarOnesAlternateLoopAndForwardAcrossAllUnits()
    {
        float cam_z = camera_movement.s_camera_pos.z + camera_movement.s_landscape_z_offset;
        var t = UnitBuilder.Build("fighter");
        Host.RunFrames(1);
        var units = new List<UnitParts>();
        for (int i = 0; i < 5; i++)
        {
            var u = UnitBuilder.Parts(t.Info.SpawnEnemy()!);
            u.Child.SendMessage("OnSpawn");
            // Far ones fly away from the player, so a turn is due; the last is within 100 of the camera.
            u.Child.Transform.Position = new Vector3(i * 30f - 60f, player_controller.s_player_pos.y, cam_z + (i < 4 ? 130f : 50f));
            u.Ai.StartDogFight(eDogFightType.DFT_AIRPLANE, 30f, 0f);
            units.Add(u);
        }
        LevelFixture.Resume();
        Host.RunFrames(2);
        var moves = units.Select(u => u.Ai.DogMoveType).ToArray();
        Assert.Equal(2, moves.Take(4).Count(m => m == eDogMoveType.DOG_MOVE_LOOPBACK));
        Assert.Equal(2, moves.Take(4).Count(m => m == eDogMoveType.DOG_MOVE_FORWARD));
        Assert.Equal(eDogMoveType.DOG_MOVE_FORWARD, moves[4]);
    }
}
