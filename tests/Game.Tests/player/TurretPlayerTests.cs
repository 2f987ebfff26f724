/*
 * Checks how the turret gets its yaw and when its weapons are on: idle with no enemy, turning to
 * an enemy in range, and aiming at random points in the menu preview. Build boots the player
 * fixture and places the turret's head and the component's object at the same spot; the tests then
 * run the host and read the head's rotation and the component's own fields.
 */
namespace Game.Tests;

public class TurretPlayerTests : GameTest
{
    private (TurretPlayer turret, SceneObject weapons) Build(Vector3? at = null)
    {
        new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        var pos = at ?? player_controller.s_player_pos;
        var so = new SceneObject("turret");
        // The head is apart from the component's object: the preview moves that object to its aim point.
        var head = new SceneObject("head");
        head.Transform.Position = pos;
        so.Transform.Position = pos;
        var weapons = new SceneObject("turret_weapons");
        var t = so.AddComponent<TurretPlayer>(t =>
        {
            t.turret_trans = head.Transform;
            t.weapons_go = weapons;
            t.smooth_time = 0.1f;
            t.smooth_max_speed = 360f;
            t.max_target_cnt = 0;
        });
        return (t, weapons);
    }

    [Fact]
    public void WithoutAnEnemyInRangeTheWeaponsAreOffAndTheYawHeld()
    {
        var (t, weapons) = Build();
        // Build sets max_target_cnt to 0, yet the list must still hold one slot.
        Assert.Single(t.m_targets_list);
        Host.RunFrames(3);
        Assert.False(weapons.ActiveSelf);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, t.turret_trans!.EulerAngles.y), 3);
    }

    [Fact]
    public void AnEnemyTurnsTheYawTowardsItsFlightPlaneCrossingAndSwitchesTheWeaponsOn()
    {
        var (t, weapons) = Build();
        var enemy = new SceneObject("enemy");
        enemy.Transform.Position = player_controller.s_player_pos + new Vector3(30f, 0f, 0f);
        Assert.True(globals.s_instance!.AddEnemy(enemy, null, null, eActiveEnemyType.AET_ENEMY_AIR) >= 0);
        // Makes sure beforehand that an enemy 30 units off is found within 50, so a turret that
        // stays still cannot be blamed on the set-up.
        Assert.Equal(1, globals.s_instance!.GetEnemiesInRange(eActiveEnemyType.AET_ENEMY_ALL, t.turret_trans!, new Transform?[1], 50f));
        Host.RunFrames(30);
        Assert.Equal((1, true), (t.m_targets_cnt, weapons.ActiveSelf));
        var ray = new Ray(camera_movement.s_camera_pos, enemy.Transform.Position - camera_movement.s_camera_pos);
        Assert.True(player_controller.s_player_plane.Raycast(ray, out float enter));
        // The turret faces the spot where the line from the camera to the enemy crosses the
        // player's plane, not the enemy itself. Height is dropped because the yaw alone is
        // compared.
        var v = ray.GetPoint(enter) - t.turret_trans!.Position;
        v.y = 0f;
        float expected = Quaternion.LookRotation(v).eulerAngles.y;
        Assert.True(Mathf.Abs(Mathf.DeltaAngle(expected, t.turret_trans.EulerAngles.y)) < 2f);
        Assert.True(Mathf.Abs(Mathf.DeltaAngle(0f, expected)) > 10f, "the enemy lies aside, so the turret had to turn");
    }

    [Fact]
    public void InThePreviewTheTurretAimsAPointAtItsRangeAnewEachSecond()
    {
        var (t, weapons) = Build(new Vector3(0f, 60f, 0f));
        PlayerSpecialWeapon.s_main_menu_preview = true;
        Host.RunFrames(1);
        var first = t.m_random_pos;
        var flat = first - t.turret_trans!.Position;
        Assert.Equal(0f, flat.y, 3);
        Assert.Equal(50f, flat.magnitude, 2);
        Assert.True(weapons.ActiveSelf);
        // At half a second the point still stands; by 1.1 seconds the one-second period has run
        // out and a new one is drawn.
        Host.RunSeconds(0.5f);
        Assert.Equal(first, t.m_random_pos);
        Host.RunSeconds(0.6f);
        Assert.NotEqual(first, t.m_random_pos);
    }
}
