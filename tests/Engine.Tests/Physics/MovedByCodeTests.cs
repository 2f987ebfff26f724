namespace Engine.Tests.Physics;

/// <summary>
/// Colliders moved, turned, scaled or handed to another body by code, through any transform above them: the
/// physics takes up what the change marks, and nothing else.
/// </summary>
public class MovedByCodeTests : PhysicsTest
{
    [Fact]
    public void APlatformMovedAwayThroughItsParentLetsTheCrateOnItFall()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var rig = new SceneObject("rig");
        var platform = Box("platform", new Vector3(0, 3, 0), new Vector3(2, 0.2f, 2));
        platform.Transform.SetParent(rig.Transform, true);
        var crate = Box("crate", new Vector3(0, 3.6f, 0), Vector3.one);
        Body(crate);
        Host.RunSeconds(2f);
        Assert.Equal(3.6f, crate.Transform.Position.y, 1);

        rig.Transform.Position = new Vector3(10, 0, 0);
        Host.RunSeconds(2f);

        Assert.Equal(0.5f, crate.Transform.Position.y, 1);
        // The platform is where its parent put it, for queries too.
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 10, 0), Vector3.down, out var hit, 20f));
        Assert.Same(platform, hit.Collider!.SceneObject);
    }

    [Fact]
    public void AParentScaledOrTurnedByCodeReshapesTheCollidersBelowIt()
    {
        var rig = new SceneObject("rig");
        var bar = Box("bar", new Vector3(0, 0, 10), new Vector3(1, 1, 1));
        bar.Transform.SetParent(rig.Transform, true);
        Host.RunFrames(1);
        Assert.False(Engine.Physics.Raycast(new Vector3(3, 0, 0), Vector3.forward, 20f));

        rig.Transform.LocalScale = new Vector3(8, 1, 1);
        Host.RunFrames(1);
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 0, 0), Vector3.forward, 20f));

        rig.Transform.LocalScale = Vector3.one;
        rig.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Engine.Physics.Raycast(new Vector3(-20, 0, 0), Vector3.right, out var hit, 40f));
        Assert.Equal(29.5f, hit.Distance, 3);
    }

    [Fact]
    public void AnObjectPutUnderABodyByCodeMovesWithIt_AndFallsOnItsOwnOnceTakenOff()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var cart = Box("cart", new Vector3(0, 5, 0), Vector3.one);
        var body = Body(cart, gravity: false);
        // A load held on a hook: the hook is put under the cart, the load hangs from the hook.
        var hook = new SceneObject("hook");
        hook.Transform.Position = new Vector3(3, 5, 0);
        var load = Box("load", new Vector3(3, 5, 0), Vector3.one);
        load.Transform.SetParent(hook.Transform, true);
        Host.RunFrames(2);

        hook.Transform.SetParent(cart.Transform, true);
        body.Velocity = new Vector3(0, 0, 2);
        Host.RunFrames(25);
        Assert.Same(body, load.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Its box is the body's now: the body's centre lies between its two boxes.
        Assert.Equal(1.5f, body.WorldCenterOfMass.x, 2);
        Assert.Equal(1f, load.Transform.Position.z, 1);
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 10, 1), Vector3.down, out var hit, 20f));
        Assert.Same(load, hit.Collider!.SceneObject);

        // Taken off and given its own body: it falls to the ground.
        hook.Transform.SetParent(null, true);
        Body(load);
        Host.RunSeconds(2f);
        Assert.Equal(0.5f, load.Transform.Position.y, 1);
        Assert.Equal(5f, cart.Transform.Position.y, 2);
    }
}
