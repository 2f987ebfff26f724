namespace Engine.Tests.Physics;

/// <summary>Contacts of bodies at rest, which keep their pairs without searching, when something around them changes.</summary>
public class RestingContactTests : PhysicsTest
{
    private (ContactLog log, Rigidbody body) RestingCrate()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.one);
        var body = Body(crate);
        var log = crate.AddComponent<ContactLog>(l => l.Label = "crate");
        Host.RunSeconds(2f);
        Assert.True(body.IsSleeping());
        log.Lines.Clear();
        return (log, body);
    }

    [Fact]
    public void AZoneMovedByCodeOntoASleepingCrateIsEnteredAndLeft()
    {
        var (log, _) = RestingCrate();
        var zone = Box("zone", new Vector3(10, 1, 0), new Vector3(2, 2, 2), trigger: true);
        Host.RunFrames(3);
        Assert.DoesNotContain(log.Lines, l => l.Contains(":zone@"));

        // Moved with another zone far off (more moved colliders than bodies at rest), then alone.
        var far = Box("far", new Vector3(10, 1, 8), new Vector3(2, 2, 2), trigger: true);
        Host.RunFrames(1);
        zone.Transform.Position = new Vector3(0, 1, 0);
        far.Transform.Position = new Vector3(10, 1, -8);
        Host.RunFrames(3);
        Assert.Contains(log.Lines, l => l.StartsWith("crate:enter:zone@"));
        Assert.Contains(log.Lines, l => l.StartsWith("crate:stay:zone@"));

        zone.Transform.Position = new Vector3(-10, 1, 0);
        Host.RunFrames(2);
        Assert.Contains(log.Lines, l => l.StartsWith("crate:exit:zone@"));
        log.Lines.Clear();
        zone.Transform.Position = new Vector3(0, 1, 0);
        Host.RunFrames(2);
        Assert.Contains(log.Lines, l => l.StartsWith("crate:enter:zone@"));
    }

    [Fact]
    public void ARestingContactFollowsTheCollisionMatrixAndABodyTurnedKinematic()
    {
        var (log, body) = RestingCrate();
        Host.RunFrames(2);
        Assert.Contains(log.Lines, l => l.StartsWith("crate:touch:ground@"));

        // A kinematic turret standing still in a zone: layers that stop colliding make it leave the zone, and
        // colliding again it enters anew where it stands.
        var turret = Body(Box("turret", new Vector3(8, 0.5f, 0), Vector3.one, layer: 5), kinematic: true);
        var watch = turret.SceneObject.AddComponent<ContactLog>(l => l.Label = "turret");
        Box("zone", new Vector3(8, 1, 0), new Vector3(3, 3, 3), layer: 6, trigger: true);
        Host.RunFrames(2);
        Assert.Contains(watch.Lines, l => l.StartsWith("turret:stay:zone@"));
        Module.IgnoreLayerCollision(5, 6);
        Host.RunFrames(2);
        Assert.Contains(watch.Lines, l => l.StartsWith("turret:exit:zone@"));
        Module.IgnoreLayerCollision(5, 6, false);
        watch.Lines.Clear();
        Host.RunFrames(2);
        Assert.Contains(watch.Lines, l => l.StartsWith("turret:enter:zone@"));

        // Kinematic against a static collider: no contact, until it is dynamic again.
        body.IsKinematic = true;
        Host.RunFrames(2);
        log.Lines.Clear();
        Host.RunFrames(3);
        Assert.DoesNotContain(log.Lines, l => l.Contains(":ground@"));
        body.IsKinematic = false;
        Host.RunFrames(2);
        Assert.Contains(log.Lines, l => l.StartsWith("crate:hit:ground@"));
    }

    [Theory]
    [InlineData("the platform's layer changes")]
    [InlineData("the collision matrix changes")]
    [InlineData("the crate's layer changes")]
    public void ACrateAsleepOnAPlatformFallsWhenTheirLayersStopColliding(string change)
    {
        Box("ground", new Vector3(0, -10.5f, 0), new Vector3(20, 1, 20));
        var platform = Box("platform", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: 5);
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3), layer: 5, trigger: true);
        var body = Body(Box("crate", new Vector3(0, 0.5f, 0), Vector3.one, layer: 6));
        var log = body.SceneObject.AddComponent<ContactLog>(l => l.Label = "crate");
        Module.IgnoreLayerCollision(6, 7);
        Host.RunSeconds(2f);
        Assert.True(body.IsSleeping());
        log.Lines.Clear();

        if (change == "the platform's layer changes")
            platform.Layer = zone.Layer = 7;
        else if (change == "the crate's layer changes")
        {
            Module.IgnoreLayerCollision(5, 8);
            body.SceneObject.Layer = 8;
        }
        else
            Module.IgnoreLayerCollision(5, 6);
        // It falls from the next step on, as it would had it been awake.
        Host.RunFrames(1);
        Assert.True(body.Transform.Position.y < 0.5f);
        Host.RunSeconds(2f);

        Assert.InRange(body.Transform.Position.y, -9.6f, -9.4f);
        Assert.Contains(log.Lines, l => l.StartsWith("crate:part:platform@"));
        Assert.Contains(log.Lines, l => l.StartsWith("crate:exit:zone@"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(":platform@") && !l.StartsWith("crate:part:"));
    }

    [Fact]
    public void APartHandedFromABodyNobodyHearsToOneThatListensWhileTouchingIsHeardFromThatStep()
    {
        // A carrier at rest on the ground on a plate of its own; the taker, a body with a listener and no collider.
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var carrier = new SceneObject("carrier");
        carrier.Transform.Position = new Vector3(0, 0.1f, 0);
        Body(carrier);
        var plate = Box("plate", new Vector3(0, 0.1f, 0), new Vector3(1, 0.2f, 1));
        plate.Transform.SetParent(carrier.Transform, true);
        var taker = new SceneObject("taker");
        taker.Transform.Position = new Vector3(0, 0.1f, 0);
        Body(taker, gravity: false);
        var log = taker.AddComponent<ContactLog>(l => l.Label = "taker");
        Host.RunSeconds(2f);
        Assert.Empty(log.Lines);

        // The same pair goes on, of another body: its listener hears the stay at once.
        plate.Transform.SetParent(taker.Transform, true);
        Host.RunFrames(1);

        Assert.Equal(new[] { "taker:touch:ground@" + Time.FrameCount }, log.Lines);
    }

    public static TheoryData<string, string[]> QuietListenerCases => new()
    {
        // The object given a listener, and what it hears at each step after.
        { "ground", new[] { "ground:touch:crate" } },
        { "zone", new[] { "zone:stay:crate" } },
        { "crate", new[] { "crate:touch:ground", "crate:stay:zone" } },
    };

    [Theory]
    [MemberData(nameof(QuietListenerCases))]
    public void AListenerAddedToOneSideOfContactsNobodyHeardHearsTheirStaysFromTheNextStep(string side, string[] perStep)
    {
        // A crate asleep on the ground inside a trigger zone, and no object with contact callbacks.
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box("zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        var body = Body(Box("crate", new Vector3(0, 0.5f, 0), Vector3.one));
        Host.RunSeconds(2f);
        Assert.True(body.IsSleeping());

        var log = SceneObject.Find(side)!.AddComponent<ContactLog>(l => l.Label = side);
        int frame = Time.FrameCount;
        Host.RunFrames(2);

        var expected = new List<string>();
        for (int step = 1; step <= 2; step++)
        {
            foreach (var line in perStep)
                expected.Add(line + "@" + (frame + step));
        }
        Assert.Equal(expected, log.Lines);
    }
}
