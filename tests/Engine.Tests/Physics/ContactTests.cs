/*
 * Checks which contact callbacks objects receive, in which order and on which frame, for triggers
 * and for collisions. Listen attaches a ContactLog that writes lines such as "z:enter:ball@1"
 * (label, event, other object, frame) into the shared m_lines, and most tests compare that list
 * with an exact expected one. Order therefore matters throughout: of creation, of the two sides,
 * and of steps against switching objects off and on. The last two tests count callbacks instead
 * and require that physics steps allocate no memory.
 */
namespace Engine.Tests.Physics;

public class ContactTests : PhysicsTest
{
    /// <summary>
    /// Listeners of one test all append here, so the list also records the order of callbacks
    /// between objects.
    /// </summary>
    private readonly List<string> m_lines = new();

    private ContactLog Listen(SceneObject so, string label) =>
        so.AddComponent<ContactLog>(l => { l.Lines = m_lines; l.Label = label; });

    /// <summary>A trigger zone 2 wide at the origin and a kinematic ball that flies through it along x at 25 units/s.</summary>
    private (SceneObject Zone, SceneObject Ball) Flight()
    {
        // The zone reaches to x = 1 and the ball's radius is 0.5, so they touch while the ball's
        // centre is within 1.5 of the origin. Starting at -2, the ball is clear until its first
        // move.
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Ball("ball", new Vector3(-2, 0, 0), 0.5f);
        Body(ball, kinematic: true);
        ball.AddComponent<Flyer>();
        Listen(zone, "z");
        Listen(ball, "b");
        return (zone, ball);
    }

    private sealed class Flyer : Behaviour
    {
        /// <summary>
        /// 0.5 per step of 0.02 s is 25 units/s. The move comes before the physics of the same
        /// frame, so frame 1 already sees the ball at -1.5.
        /// </summary>
        protected override void FixedUpdate() => Transform.Position += new Vector3(0.5f, 0, 0);
    }

    [Fact]
    public void AnObjectFlyingThroughATriggerEntersStaysAndExitsOnBothSides()
    {
        Flight();
        // Ball centre x by frame: -1.5, -1, -0.5, ... touching while |x| <= 1.5 + contact offset.
        Host.RunFrames(9);

        // Enter at frame 1 (x = -1.5), stay up to frame 7 (x = 1.5), exit at frame 8 (x = 2).
        // Frame 9 has to add nothing.
        Assert.Equal(new[]
        {
            "z:enter:ball@1", "b:enter:zone@1",
            "z:stay:ball@2", "b:stay:zone@2",
            "z:stay:ball@3", "b:stay:zone@3",
            "z:stay:ball@4", "b:stay:zone@4",
            "z:stay:ball@5", "b:stay:zone@5",
            "z:stay:ball@6", "b:stay:zone@6",
            "z:stay:ball@7", "b:stay:zone@7",
            "z:exit:ball@8", "b:exit:zone@8",
        }, m_lines);
    }

    /// <summary>
    /// An object that is off or destroyed hears no exit, so just the zone reports it. With only the
    /// collider disabled, the ball's object is still active and both sides hear it.
    /// </summary>
    public static TheoryData<string, string[]> LeavingCases => new()
    {
        // How the ball stops taking part at frame 3, and what each side hears at the next step.
        { "deactivate", new[] { "z:exit:ball@4" } },
        { "destroy", new[] { "z:exit:ball@4" } },
        { "disable collider", new[] { "z:exit:ball@4", "b:exit:zone@4" } },
        // A destroyed component goes at the end of its frame: the contact lasts one more step.
        { "destroy body", new[] { "z:stay:ball@4", "b:stay:zone@4", "z:exit:ball@5", "b:exit:zone@5" } },
    };

    [Theory]
    [MemberData(nameof(LeavingCases))]
    public void AContactWithAnObjectThatStopsTakingPartExitsForWhoeverIsStillThere(string how, string[] expected)
    {
        var (_, ball) = Flight();
        // After three frames the ball is at -0.5, and in the next three it would reach 1 at most,
        // still touching. The exits therefore come from the switch below and not from the flight.
        Host.RunFrames(3);
        m_lines.Clear();

        switch (how)
        {
            case "deactivate": ball.SetActive(false); break;
            case "destroy": EngineObject.Destroy(ball); break;
            case "disable collider": ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            // Without its body the ball is a static collider in a static trigger, a pair that
            // makes no contacts, so the contact ends though the ball is still inside.
            default: EngineObject.Destroy(ball.GetComponent<Rigidbody>()); break;
        }
        Host.RunFrames(3);

        Assert.Equal(expected, m_lines);
    }

    [Fact]
    public void AReactivatedObjectEntersAgain()
    {
        var (_, ball) = Flight();
        Host.RunFrames(2);
        ball.SetActive(false);
        // The step without the ball gives the zone its exit. The ball comes back at frame 4 and
        // must get a fresh enter, not a stay.
        Host.RunFrames(1);
        ball.SetActive(true);
        Host.RunFrames(1);

        Assert.Equal(new[] { "z:enter:ball@1", "b:enter:zone@1", "z:stay:ball@2", "b:stay:zone@2", "z:exit:ball@3", "z:enter:ball@4", "b:enter:zone@4" }, m_lines);
    }

    /// <summary>
    /// At x = 10 the ball is out of the zone and only the old contact's exit is due. At x = 0 it
    /// still overlaps, yet the zone must hear exit and then enter, and the ball just its new enter.
    /// </summary>
    public static TheoryData<float, string[]> ReuseCases => new()
    {
        // A ball in the zone is given back and taken again before the next step, put elsewhere or left in place.
        { 10f, new[] { "z:exit:ball@3" } },
        { 0f, new[] { "z:exit:ball@3", "z:enter:ball@3", "b:enter:zone@3" } },
    };

    [Theory]
    [MemberData(nameof(ReuseCases))]
    public void AnObjectSwitchedOffAndOnBetweenTwoStepsHearsNothingOfItsOldContact_AndEntersAnew(float x, string[] expected)
    {
        Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Ball("ball", Vector3.zero, 0.5f);
        Body(ball, kinematic: true);
        Listen(SceneObject.Find("zone")!, "z");
        Listen(ball, "b");
        Host.RunFrames(2);
        m_lines.Clear();

        // No step runs between off and on, so the overlap alone looks unbroken at x = 0; the old
        // contact must still end.
        ball.SetActive(false);
        ball.Transform.Position = new Vector3(x, 0, 0);
        ball.SetActive(true);
        Host.RunFrames(1);

        Assert.Equal(expected, m_lines);
    }

    // A ball given back to its pool and taken again has a collider that went away and came back; the zone's never
    // did. Each side's exit is checked against its own collider's comings and goings, whichever of the two came first.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABallTakenFromItsPoolAgainFliesThroughATriggerAndBothSidesHearItsExit(bool zoneFirst)
    {
        // Either the zone exists before the ball's collider goes and returns, or it is created
        // afterwards, which swaps which of the two colliders is the older.
        var zone = zoneFirst ? Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true) : null;
        var ball = Ball("ball", new Vector3(-10, 0, 0), 0.5f);
        Body(ball, kinematic: true);
        Host.RunFrames(1);
        // One step with the ball in and one with it out make the simulation see its collider leave
        // before it returns.
        ball.SetActive(false);
        Host.RunFrames(1);
        ball.Transform.Position = new Vector3(-2, 0, 0);
        ball.SetActive(true);
        zone ??= Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        // Flyer is added only now, so the ball waited at -10 earlier and its flight starts from
        // -2.
        ball.AddComponent<Flyer>();
        Listen(zone, "z");
        Listen(ball, "b");

        Host.RunFrames(9);

        // Stays are dropped, frame numbers cut off and the rest sorted, because the flight starts
        // later than frame 1 and the order of the two sides may differ between the cases.
        var ends = m_lines.Where(l => !l.Contains(":stay:", StringComparison.Ordinal)).Select(l => l[..l.IndexOf('@')]).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "b:enter:zone", "b:exit:zone", "z:enter:ball", "z:exit:ball" }, ends);
    }

    [Fact]
    public void TheBodysObjectHearsTheContactsOfItsChildColliders_AndDisabledBehavioursHearToo()
    {
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        var root = new SceneObject("root");
        Body(root, kinematic: true);
        var part = Ball("part", new Vector3(0.5f, 0, 0), 0.5f);
        part.Transform.SetParent(root.Transform);
        Listen(root, "root");
        Listen(part, "part");
        // The zone's listener is disabled and must still log its enter.
        Listen(zone, "z").Enabled = false;

        Host.RunFrames(1);

        // The child's collider makes a single contact, told to the zone, to the child that holds
        // the collider, and to the root that holds the body.
        Assert.Equal(new[] { "z:enter:part@1", "part:enter:zone@1", "root:enter:zone@1" }, m_lines);
    }

    public static TheoryData<string, bool> PairCases => new()
    {
        // Which pairs make contacts at all.
        { "static trigger and static collider", false },
        { "static trigger and kinematic body", true },
        { "kinematic body and static collider", false },
        { "kinematic body and kinematic body", false },
        { "dynamic body and static collider", true },
        { "two colliders of one body", false },
        { "ignored layers", false },
    };

    [Theory]
    [MemberData(nameof(PairCases))]
    public void OnlyPairsWithABodyThatCanReactMakeContacts(string pair, bool contact)
    {
        // The case name itself decides whether this box is a trigger, so renaming a case can
        // change what it tests.
        var a = Box("a", Vector3.zero, new Vector3(2, 2, 2), layer: 5, trigger: pair.Contains("trigger", StringComparison.Ordinal));
        var b = Ball("b", new Vector3(0.5f, 0, 0), 0.5f, layer: 6);
        switch (pair)
        {
            case "static trigger and kinematic body":
            case "kinematic body and static collider":
                Body(b, kinematic: true);
                break;
            case "kinematic body and kinematic body":
                Body(a, kinematic: true);
                Body(b, kinematic: true);
                break;
            case "dynamic body and static collider":
            case "ignored layers":
                Body(b, gravity: false);
                break;
            case "two colliders of one body":
                // As a child of the box, the ball has no body of its own and its collider belongs
                // to the box's body.
                b.Transform.SetParent(a.Transform);
                Body(a, gravity: false);
                break;
        }
        if (pair == "ignored layers")
        {
            // Set as (6, 5) but read back below as (5, 6): the rule holds for both orders of the
            // layers. Without it this dynamic pair would make a contact.
            Engine.Physics.IgnoreLayerCollision(6, 5);
            // Another pair ignored and then let collide again leaves this one ignored.
            Engine.Physics.IgnoreLayerCollision(7, 8);
            Engine.Physics.IgnoreLayerCollision(7, 8, false);
        }
        Listen(a, "a");

        Host.RunFrames(1);

        Assert.Equal(contact, m_lines.Count > 0);
        // The other cases expect false here, so an ignored pair left over from another case would
        // fail them.
        Assert.Equal(pair == "ignored layers", Engine.Physics.GetIgnoreLayerCollision(5, 6));
    }

    [Fact]
    public void AFallingBodyHitsTheGroundOnceThenTouchesIt_AndBothSidesGetTheCollision()
    {
        var ground = Box("ground", Vector3.zero, new Vector3(10, 1, 10));
        var crate = Box("crate", new Vector3(0, 1.6f, 0), Vector3.one);
        Body(crate);
        var log = Listen(ground, "g");
        var seen = crate.AddComponent<CollisionProbe>();
        Listen(crate, "c");

        // The frame of the hit depends on the fall of 0.6, so it is found by running until the
        // first line appears, for at most 100 frames, and the expected lines count on from it.
        Host.RunUntil(() => m_lines.Count > 0, 100);
        int hitFrame = Time.FrameCount;
        Host.RunFrames(3);

        Assert.Equal(new[]
        {
            "g:hit:crate@" + hitFrame, "c:hit:ground@" + hitFrame,
            "g:touch:crate@" + (hitFrame + 1), "c:touch:ground@" + (hitFrame + 1),
            "g:touch:crate@" + (hitFrame + 2), "c:touch:ground@" + (hitFrame + 2),
            "g:touch:crate@" + (hitFrame + 3), "c:touch:ground@" + (hitFrame + 3),
        }, m_lines);
        // The crate's side sees the normal pointing up, from the ground towards the crate, and a
        // relative velocity pointing down.
        Assert.Equal(Vector3.up, seen.Normal);
        Assert.True(seen.RelativeVelocity.y < 0f);
        Assert.Same(ground.GetComponent<BoxCollider>(), seen.Other);
        Assert.NotNull(log);
    }

    /// <summary>
    /// Keeps what the latest OnCollisionEnter told its object. It handles no trigger events, which
    /// is why the message test can use it as a behaviour without a receiver.
    /// </summary>
    private sealed class CollisionProbe : Behaviour
    {
        public Vector3 Normal;
        public Vector3 RelativeVelocity;
        public Collider? Other;

        protected override void OnCollisionEnter(Collision collision)
        {
            Normal = collision.GetContact(0).Normal;
            RelativeVelocity = collision.RelativeVelocity;
            Other = collision.Collider;
        }
    }

    [Fact]
    public void ContactsOfOneStepArriveInCreationOrderOfTheColliders()
    {
        var zones = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            // The zones are only 0.1 apart, so each overlaps both balls in the first step and all
            // six contacts begin together.
            var z = Box("zone" + i, new Vector3(i * 0.1f, 0, 0), new Vector3(2, 2, 2), trigger: true);
            Listen(z, "z" + i);
            zones.Add(z);
        }
        var ball = Ball("ball", Vector3.zero, 0.5f);
        Body(ball, kinematic: true);
        var later = Ball("later", new Vector3(0, 0, 0.2f), 0.5f);
        Body(later, kinematic: true);

        Host.RunFrames(1);

        // The lines are sorted by the zone's creation and then by the ball's. The two balls
        // overlap as well, but kinematic bodies make no contact with each other.
        Assert.Equal(new[] { "z0:enter:ball@1", "z0:enter:later@1", "z1:enter:ball@1", "z1:enter:later@1", "z2:enter:ball@1", "z2:enter:later@1" }, m_lines);
    }

    [Fact]
    public void ATriggerContactRelayedAsAMessageReachesTheHandler_AndAMissingHandlerIsReported()
    {
        var zone = Box("zone", Vector3.zero, Vector3.one, trigger: true);
        var receiver = new SceneObject("receiver");
        Listen(receiver, "r");
        var silent = new SceneObject("silent");
        silent.AddComponent<CollisionProbe>();

        receiver.SendMessage("OnTriggerEnter", zone.GetComponent<BoxCollider>(), SendOptions.RequireReceiver);
        silent.SendMessage("OnTriggerEnter", zone.GetComponent<BoxCollider>(), SendOptions.RequireReceiver);

        // The frame is 0 because no frame has run: the line comes from the message and not from a
        // physics step.
        Assert.Equal(new[] { "r:enter:zone@0" }, m_lines);
        Assert.True(LogLines.Contains("OnTriggerEnter has no receiver on 'silent'"));
    }

    [Fact]
    public void SteadyContactsAllocateNothingPerStep()
    {
        var ground = Box("ground", Vector3.zero, new Vector3(50, 1, 50));
        var counter = ground.AddComponent<StayCounter>();
        for (int i = 0; i < 20; i++)
        {
            // The boxes are 1 wide and 2 apart, and start exactly on the ground's top at 0.5, so
            // each touches the ground and none of its neighbours.
            var b = Box("b" + i, new Vector3(i * 2 - 20, 1f, 0), Vector3.one);
            Body(b);
            b.AddComponent<StayCounter>();
            var t = Ball("t" + i, new Vector3(i * 2 - 20, 5f, 3), 0.5f, trigger: true);
            Body(t, kinematic: true);
            t.AddComponent<StayCounter>();
            Box("zone" + i, new Vector3(i * 2 - 20, 5f, 3), Vector3.one, trigger: true);
        }
        // These frames let the contacts settle and any buffers grow before memory is counted.
        Host.RunFrames(60);
        int touchesBefore = counter.Touches;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Stepping the module directly keeps the rest of the host's frame out of the measurement.
        for (int i = 0; i < 20; i++)
            Module.Step(Step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 20 steps with 20 boxes must give the ground 400 more stays. Without this count, a step
        // that reported nothing would also pass the memory check.
        Assert.Equal(touchesBefore + 20 * 20, counter.Touches);
    }

    [Fact]
    public void ContactsThatKeepBeginningAndEndingAllocateNothingPerStep()
    {
        // Shots fly through a trigger zone into a wall, then start again: every few steps each one enters
        // and leaves the zone and hits and leaves the wall.
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 10; i++)
        {
            Box("zone" + i, new Vector3(i * 3, 0, 10), Vector3.one, trigger: true).AddComponent<ContactTally>();
            Box("wall" + i, new Vector3(i * 3, 0, 20), Vector3.one).AddComponent<ContactTally>();
            var shot = Ball("shot" + i, new Vector3(i * 3, 0, 0), 0.2f);
            shot.AddComponent<ContactTally>();
            shots.Add(Body(shot, gravity: false));
        }
        // Runs the given number of steps and relaunches a shot that has passed the wall's face at
        // 19.5 or lost its speed against it. Shots start at rest, so the first pass launches them
        // all.
        void Fly(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                foreach (var shot in shots)
                {
                    if (shot.Transform.Position.z > 19.5f || shot.Velocity.z < 1f)
                    {
                        shot.Transform.Position = new Vector3(shot.Transform.Position.x, 0, 0);
                        // At 50 units/s a shot moves 1 per step. The zone and the shot touch over
                        // 1 + 2 * 0.2 = 1.4, so no shot can jump across the zone between two
                        // steps.
                        shot.Velocity = new Vector3(0, 0, 50);
                    }
                }
                Module.Step(Step);
            }
        }
        // A first run of the same length goes through the same begins and ends, so what is set up
        // once is in place before counting.
        Fly(200);
        var zone = SceneObject.Find("zone0")!.GetComponent<ContactTally>()!;
        var wall = SceneObject.Find("wall0")!.GetComponent<ContactTally>()!;
        int zoneBefore = zone.Count, wallBefore = wall.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Fly(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A round takes about 20 steps, so 200 steps make about ten rounds, each adding one enter
        // and one exit: 20.
        Assert.True(zone.Count - zoneBefore >= 20, "zone contacts: " + (zone.Count - zoneBefore));
        Assert.True(wall.Count - wallBefore >= 20, "wall contacts: " + (wall.Count - wallBefore));
    }

    private sealed class ContactTally : Behaviour
    {
        public int Count;

        protected override void OnTriggerEnter(Collider other) => Count++;

        protected override void OnTriggerExit(Collider other) => Count++;

        /// <summary>
        /// Reading collision.Collider puts that access inside the measured run, so an allocation
        /// made by it would be counted too.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) => Count += collision.Collider is null ? 0 : 1;

        protected override void OnCollisionExit(Collision collision) => Count += collision.Collider is null ? 0 : 1;
    }

    private sealed class StayCounter : Behaviour
    {
        public int Touches;
        public int Stays;

        /// <summary>
        /// One call comes per touching collider and step, so the ground's count grows by the number
        /// of boxes on it.
        /// </summary>
        protected override void OnCollisionStay(Collision collision) => Touches++;

        protected override void OnTriggerStay(Collider other) => Stays++;
    }
}
