/*
 * Checks the colliders that stand in for an enemy on the plane of flight, so that shots flying at
 * the player's height can hit a unit above or below it. An enemy carries its health, and a child
 * object carries a collider that is moved each frame to where the ray from the camera through the
 * enemy meets that plane. Messages sent to the collider are passed on to the enemy. The tests set
 * the plane and camera statics by hand, place an enemy, run a frame so the projection happens, and
 * then read positions or send messages. The last test covers a group of colliders under one
 * separate root.
 */
namespace Game.Tests;

/// <summary>A health component that only adds up the damage it is given.</summary>
public sealed class TallyHealth : destroyable
{
    public float Taken;

    /// <summary>
    /// The base is not called, so damage is added up and has no other effect here.
    /// </summary>
    public override void OnDamage(float _damage) => Taken += _damage;
}

/// <summary>Moves its object by a step in the after-frame pass, as the player's step moves the units.</summary>
public sealed class AfterFrameMover : Behaviour
{
    public Transform? target;
    public Vector3 step;

    protected override void LateUpdate()
    {
        if (target)
            target!.Position += step;
    }
}

public class CameraColliderTests : GameTest
{
    /// <summary>
    /// The flight height, used for the plane and as the base for enemy positions.
    /// </summary>
    private const float H = 100f;

    public CameraColliderTests()
    {
        Host.RunFrames(1);
        player_controller.s_player_height = H;
        // With the normal pointing down and distance H, the plane is where -y + 100 = 0, that is y
        // = 100. The camera at y = 200 looks down on it.
        player_controller.s_player_plane = new Plane(-Vector3.up, H);
        camera_movement.s_camera_pos = new Vector3(0f, 200f, 0f);
    }

    /// <summary>
    /// Makes an enemy with a collider child. The parent link, the health and the sphere are in
    /// place before `camera_collider` is added. The recorder is a second receiver of damage on the
    /// enemy, which lets a test tell a message sent to the enemy from damage handed to its health.
    /// </summary>
    private static (SceneObject Enemy, camera_collider Collider, TallyHealth Health) Enemy(Vector3 at)
    {
        var enemy = new SceneObject("enemy") { Layer = Layers.ENEMY };
        enemy.Transform.Position = at;
        var health = enemy.AddComponent<TallyHealth>();
        enemy.AddComponent<DamageRecorder>();
        var cc = new SceneObject("camera_collider") { Layer = Layers.PROJ_COLLIDER };
        cc.Transform.SetParent(enemy.Transform, false);
        cc.AddComponent<SphereCollider>(c => c.Radius = 4f);
        return (enemy, cc.AddComponent<camera_collider>(), health);
    }

    [Theory]
    [InlineData(2.9f, false)]
    [InlineData(-2.9f, false)]
    [InlineData(3f, true)]
    [InlineData(-20f, true)]
    public void AnEnemyThreeUnitsOffTheFlightHeightHasItsColliderMovedOntoThePlaneAlongTheCameraRay(float dy, bool projected)
    {
        // The limit is 3 units either way, with 3 itself projected. For dy = -20 the enemy is at
        // (10, 80, 100) and the ray drops 120 over its length, so it meets y = 100 after 100/120
        // of the way, near (8.33, 100, 83.33).
        var e = Enemy(new Vector3(10f, H + dy, 100f));
        Host.RunFrames(1);
        var p = e.Collider.Transform.Position;
        if (!projected)
        {
            Assert.Equal(e.Enemy.Transform.Position, p);
            return;
        }
        Assert.Equal(H, p.y, 3);
        // On the line from the camera through the enemy.
        var to_enemy = (e.Enemy.Transform.Position - camera_movement.s_camera_pos).normalized;
        var to_collider = (p - camera_movement.s_camera_pos).normalized;
        Assert.True(Vector3.Distance(to_enemy, to_collider) < 1e-4f);
    }

    [Theory]
    [InlineData(150f, 150f)]
    [InlineData(50f, 40f)]
    public void AParallelRayOrAPlaneBehindTheCameraLeavesTheColliderWhereItWas(float camera_y, float enemy_y)
    {
        // Both enemies are more than 3 units off the plane, so height alone does not rule out a
        // projection. At 150 and 150 the ray is level and never meets y = 100; from 50 down to 40
        // it meets the plane only behind the camera.
        camera_movement.s_camera_pos = new Vector3(0f, camera_y, 0f);
        var e = Enemy(new Vector3(0f, enemy_y, 100f));
        // An odd position, so that any write would show, even one that puts the collider back on
        // the enemy.
        e.Collider.Transform.Position = new Vector3(5f, 5f, 5f);
        Host.RunFrames(1);
        Assert.Equal(new Vector3(5f, 5f, 5f), e.Collider.Transform.Position);
    }

    [Fact]
    public void AnEnemysFirstHitThroughItsColliderAllocatesNothing()
    {
        var warm = Enemy(new Vector3(0f, H, 50f));
        var e = Enemy(new Vector3(0f, H, 100f));
        Host.RunFrames(1);
        // Sends both messages through another enemy first, so that one-time costs of the message
        // path are not counted against the measured one.
        warm.Collider.SceneObject.SendMessage(GameMessages.OnDamage, 1f);

        warm.Enemy.SendMessage(GameMessages.OnDamage, 1f);
        // Room is reserved up front because growing the list on the first hit would allocate.
        e.Enemy.GetComponent<DamageRecorder>()!.Hits.Capacity = 4;

        // The enemy's object gained a receiver of the message after its health was created.
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Collider.SceneObject.SendMessage(GameMessages.OnDamage, 10f);
        e.Enemy.SendMessage(GameMessages.OnDamage, 5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(15f, e.Health.Taken);
        // The health took 10 + 5, but the recorder saw a single hit: damage through the collider
        // goes to the health without being sent to the enemy's other receivers.
        Assert.Single(e.Enemy.GetComponent<DamageRecorder>()!.Hits);
    }

    [Fact]
    public void DamageAndHomingReachTheEnemyThroughItsCollider()
    {
        var e = Enemy(new Vector3(0f, H, 100f));
        Host.RunFrames(1);
        e.Collider.SceneObject.SendMessage("OnDamage", 10f);
        Assert.Equal(10f, e.Health.Taken);
        Assert.Same(e.Health, e.Collider.GetParentDestroyable());

        var b = new SceneObject("shot").AddComponent<bullet>();
        // Unlike damage, the homing messages do reach the recorder on the enemy's object.
        e.Collider.SceneObject.SendMessage("SetFollowingBullet", b);
        var recorder = e.Enemy.GetComponent<DamageRecorder>()!;
        Assert.Equal([b], recorder.Following);
        e.Collider.SceneObject.SendMessage("ClearFollowingBullet", b);
        Assert.Empty(recorder.Following);
        Assert.Equal(1, recorder.Cleared);
    }

    [Fact]
    public void AnInvulnerableEnemysColliderIsOffSoShotsPassAndADeadOnesObjectIsOff()
    {
        var e = Enemy(new Vector3(0f, H, 100f));
        Host.RunFrames(1);
        // Runs level at flight height through the sphere at z = 100, with a mask that admits the
        // collider layer alone.
        var ray = new Ray(new Vector3(0f, H, 0f), Vector3.forward);
        Assert.True(Physics.Raycast(ray, out _, 200f, 1 << Layers.PROJ_COLLIDER));
        e.Health.OnSetInvulnerableRecursive();
        Assert.False(e.Collider.GetComponent<Collider>()!.Enabled);
        Assert.False(Physics.Raycast(ray, out _, 200f, 1 << Layers.PROJ_COLLIDER));
        e.Health.OnSetVulnerableRecursive();
        Assert.True(e.Collider.GetComponent<Collider>()!.Enabled);
        // The broadcast goes down to the children, so the collider object gets it and switches
        // itself off. Invulnerability turned off just the collider component.
        e.Enemy.BroadcastMessage("OnDestroyMy");
        Assert.False(e.Collider.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheProjectionUsesThisFramesPositionEvenWhenTheUnitMovesLaterInTheAfterFramePass()
    {
        // The collider exists before the mover: only its stated order puts it after the move.
        var e = Enemy(new Vector3(0f, H + 20f, 100f));
        new SceneObject("mover").AddComponent<AfterFrameMover>(m =>
        {
            m.target = e.Enemy.Transform;
            m.step = new Vector3(10f, 0f, 0f);
        });
        // The enemy moves 10 units in x each frame. From the camera at 200 through a unit at 120
        // the ray is stretched by 100/80, so a projection made before the move would lag by 12.5
        // units, far beyond the tolerance.
        Host.RunFrames(3);
        var cam = camera_movement.s_camera_pos;
        var ray = new Ray(cam, (e.Enemy.Transform.Position - cam).normalized);
        Assert.True(player_controller.s_player_plane.Raycast(ray, out float enter));
        var expected = ray.GetPoint(enter);
        Assert.True(Vector3.Distance(expected, e.Collider.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void AGroupMovesItsRootOntoThePlaneAndSwitchesWithItsComponent()
    {
        var enemy = new SceneObject("enemy");
        enemy.Transform.Position = new Vector3(0f, H + 50f, 100f);
        var health = enemy.AddComponent<TallyHealth>();
        // The root is not parented to the enemy; the group component on `holder` ties the two
        // together. Damage sent to the wing must still reach the enemy's health.
        var group_root = new SceneObject("colliders");
        var part = new SceneObject("wing") { Layer = Layers.PROJ_COLLIDER };
        part.Transform.SetParent(group_root.Transform, false);
        var child = part.AddComponent<CameraColliderChild>();
        var holder = new SceneObject("group");
        holder.Transform.SetParent(enemy.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        var group = holder.AddComponent<CameraColliderPlane>(g => g.collider_root = group_root.Transform);
        Host.RunFrames(1);
        Assert.Equal(H, group_root.Transform.Position.y, 3);
        part.SendMessage("OnDamage", 7f);
        Assert.Equal(7f, health.Taken);

        group_root.Transform.Rotation = Quaternion.Euler(0f, 30f, 0f);
        // `OnSpawn` clears a rotation left on the root.
        holder.SendMessage("OnSpawn");
        Assert.Equal(Quaternion.identity, group_root.Transform.Rotation);

        // `ActiveSelf` is an object's own flag, so this shows that the part itself is switched and
        // not merely hidden by an inactive parent.
        group.Enabled = false;
        Assert.False(part.ActiveSelf);
        group.Enabled = true;
        Assert.True(part.ActiveSelf);
        Assert.True(group_root.ActiveSelf);
    }
}
