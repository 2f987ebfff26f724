namespace Engine.Tests.Physics;

/// <summary>
/// Contacts with colliders without bodies that kept still long enough to settle in the broad phase's tree of
/// still colliders: a body coming to them, one of them moved by code, a body asleep on one and woken.
/// </summary>
public class SettledCollidersTests : PhysicsTest
{
    private readonly List<string> m_lines = new();

    private void Listen(SceneObject so, string label) =>
        so.AddComponent<ContactLog>(l => { l.Lines = m_lines; l.Label = label; });

    /// <summary>A level of buildings away from the action, enough for its still colliders to settle.</summary>
    private static void Buildings()
    {
        for (int i = 0; i < 40; i++)
            Box("building" + i, new Vector3(100 + (i % 8) * 6, 4, (i / 8) * 6), new Vector3(3, 8, 3));
    }

    private static void AssertSettled(SceneObject so, bool settled) =>
        Assert.Equal(settled, so.GetComponent<Collider>()!.IsSettled);

    /// <summary>The log without frame numbers, each line once, in the order first heard.</summary>
    private List<string> Heard() => m_lines.Select(l => l[..l.IndexOf('@')]).Distinct().ToList();

    private sealed class Flyer : Behaviour
    {
        protected override void FixedUpdate() => Transform.Position += new Vector3(0.5f, 0, 0);
    }

    [Fact]
    public void ABodyFlyingThroughASettledZoneEntersStaysAndExits()
    {
        Buildings();
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        Host.RunFrames(20);
        AssertSettled(zone, true);

        // A kinematic ball flying through it along x.
        var ball = Ball("ball", new Vector3(-3, 0, 0), 0.5f);
        Body(ball, kinematic: true);
        ball.AddComponent<Flyer>();
        Listen(ball, "b");
        Host.RunFrames(14);

        Assert.Equal(new[] { "b:enter:zone", "b:stay:zone", "b:exit:zone" }, Heard());
        AssertSettled(zone, true);
    }

    [Fact]
    public void ABallDroppedOnASettledRoofHitsItThenRestsOnIt()
    {
        Buildings();
        Host.RunFrames(20);
        var roof = SceneObject.Find("building0")!;
        AssertSettled(roof, true);

        var ball = Ball("ball", new Vector3(100, 10, 0), 0.5f);
        Body(ball);
        Listen(ball, "b");
        Host.RunFrames(60);

        Assert.Equal(new[] { "b:hit:building0", "b:touch:building0" }, Heard());
        Assert.Equal(8.5f, ball.Transform.Position.y, 1);
    }

    [Fact]
    public void ASettledZoneMovedByCodeOntoABodyAtRestEntersIt_AndExitsWhenMovedAway()
    {
        Buildings();
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Ball("ball", new Vector3(10, 0, 0), 0.5f);
        Body(ball, kinematic: true);
        Listen(zone, "z");
        Host.RunFrames(20);
        AssertSettled(zone, true);
        Assert.Empty(m_lines);

        zone.Transform.Position = new Vector3(10, 0, 0);
        Host.RunFrames(2);
        Assert.Equal(new[] { "z:enter:ball", "z:stay:ball" }, Heard());
        AssertSettled(zone, false);

        m_lines.Clear();
        zone.Transform.Position = Vector3.zero;
        Host.RunFrames(2);
        Assert.Equal(new[] { "z:exit:ball" }, Heard());
        // Queries find it where it now is, not where it was.
        Assert.DoesNotContain("zone", Engine.Physics.OverlapSphere(new Vector3(10, 0, 0), 0.5f).Select(c => c.Name));
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, -5), Vector3.forward, out var hit, 10f));
        Assert.Equal("zone", hit.Collider!.Name);
    }

    [Fact]
    public void ACrateAsleepOnASettledPlatformKeepsItsContactWhenWoken_AndFallsWhenThePlatformIsMovedAway()
    {
        Buildings();
        var platform = Box("platform", Vector3.zero, new Vector3(4, 1, 4));
        var crate = Box("crate", new Vector3(0, 1, 0), Vector3.one);
        var body = Body(crate);
        Listen(crate, "c");
        Host.RunFrames(150);
        AssertSettled(platform, true);
        Assert.True(body.IsSleeping());
        Assert.Equal(new[] { "c:hit:platform", "c:touch:platform" }, Heard());

        m_lines.Clear();
        body.WakeUp();
        Host.RunFrames(10);
        Assert.Equal(new[] { "c:touch:platform" }, Heard());
        Assert.Equal(1f, crate.Transform.Position.y, 1);

        m_lines.Clear();
        platform.Transform.Position = new Vector3(0, 0, 50);
        Host.RunFrames(30);
        Assert.Contains("c:part:platform", Heard());
        Assert.True(crate.Transform.Position.y < 0f, "the crate fell: y " + crate.Transform.Position.y);
    }

    [Fact]
    public void SettlingAStillLevelAllocatesNothingAfterTheFrameThatMadeIt()
    {
        Buildings();
        Host.RunFrames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        AssertSettled(SceneObject.Find("building0")!, true);
    }

    [Fact]
    public void ALargeLevelSettlesOverSeveralStepsAndQueriesAnswerLikeTestingEveryColliderWhileCodeMovesSome()
    {
        // Enough boxes that settling them takes several steps.
        var random = new RandomSource(11);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 3000; i++)
            boxes.Add(Box("b" + i, new Vector3(random.Range(-300f, 300f), random.Range(0f, 20f), random.Range(-300f, 300f)), new Vector3(3, 3, 3)).GetComponent<BoxCollider>()!);
        Host.RunFrames(9);
        int settled = boxes.Count(b => b.IsSettled);
        Assert.True(settled == 0, settled + " settled in the step the build began");

        // Code moves and switches boxes while several builds go on, and the queries see each where it now is.
        for (int frame = 0; frame < 400; frame++)
        {
            if (frame < 240)
            {
                for (int k = 0; k < 5; k++)
                    boxes[random.Range(0, boxes.Count)].Transform.Position += new Vector3(random.Range(-8f, 8f), 0, random.Range(-8f, 8f));
                var so = boxes[random.Range(0, boxes.Count)].SceneObject;
                so.SetActive(!so.ActiveSelf);
            }
            Host.RunFrames(1);
            var center = new Vector3(random.Range(-300f, 300f), random.Range(0f, 20f), random.Range(-300f, 300f));
            var expected = boxes.Where(b => b.SceneObject.ActiveInHierarchy && (b.ClosestPoint(center) - center).magnitude <= 12f).Select(b => b.Name);
            Assert.Equal(expected, Engine.Physics.OverlapSphere(center, 12f).Select(c => c.Name));
            var ray = new Ray(center, new Vector3(random.Range(-1f, 1f), 0.01f, random.Range(-1f, 1f)));
            var nearest = boxes.Where(b => b.SceneObject.ActiveInHierarchy && b.Raycast(ray, out _, 100f))
                .OrderBy(b => { b.Raycast(ray, out var h, 100f); return h.Distance; }).Select(b => b.Name).FirstOrDefault();
            Assert.Equal(nearest, Engine.Physics.Raycast(ray, out var hit, 100f) ? hit.Collider!.Name : null);
        }
        var active = boxes.Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        Assert.All(active, b => Assert.True(b.IsSettled, b.Name + " settled"));
        // And each is found where it is.
        Assert.All(active, b => Assert.Contains(b, Engine.Physics.OverlapSphere(b.Transform.Position, 0.5f)));
    }

    [Fact]
    public void ALevelOfTensOfThousandsOfBuildingsSettlesWithinAFewSecondsOfPlay_AndABuildRightAfterKeepsEveryOne()
    {
        var random = new RandomSource(3);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 20000; i++)
            boxes.Add(Box("b" + i, new Vector3(random.Range(-2000f, 2000f), 4f, random.Range(-2000f, 2000f)), new Vector3(3, 8, 3)).GetComponent<BoxCollider>()!);
        // Within two seconds at 50 steps a second.
        int frames = 0;
        while (frames < 100 && boxes.Any(b => !b.IsSettled))
        {
            Host.RunFrames(1);
            frames++;
        }
        Assert.Equal(boxes.Count, boxes.Count(b => b.IsSettled));

        // Twenty more placed at once start the next build while the tree that went out still lets go of its
        // colliders: it ends with every building where it was.
        for (int i = 0; i < 20; i++)
            Box("placed" + i, new Vector3(random.Range(-2000f, 2000f), 4f, random.Range(-2000f, 2000f)), new Vector3(3, 8, 3));
        var placed = SceneObject.Find("placed0")!.GetComponent<Collider>()!;
        for (int k = 0; k < 120 && !placed.IsSettled; k++)
            Host.RunFrames(1);
        Assert.True(placed.IsSettled);
        Assert.All(boxes, b => Assert.Contains(b, Engine.Physics.OverlapSphere(b.Transform.Position, 0.5f)));
    }

    /// <summary>
    /// Runs a frame, then asserts that each ball heard every active box it reaches (by more than a skin) once, and
    /// none out of its reach.
    /// </summary>
    private void StepAndAssertEachHeardOnce(List<(Transform Ball, Touches Touches)> balls, List<BoxCollider> boxes, float radius, int frame)
    {
        foreach (var (_, touches) in balls)
            touches.Heard.Clear();
        Host.RunFrames(1);
        foreach (var (ball, touches) in balls)
        {
            var at = ball.Position;
            Assert.All(touches.Heard, h => Assert.True(h.Value == 1, $"{ball.Name} heard {h.Key} {h.Value} times at frame {frame}"));
            foreach (var box in boxes)
            {
                if (!box.SceneObject.ActiveInHierarchy)
                    continue;
                float gap = (box.ClosestPoint(at) - at).magnitude - radius;
                if (gap < -0.05f)
                    Assert.True(touches.Heard.ContainsKey(box.Name), $"{ball.Name} missed {box.Name} at frame {frame}");
                else if (gap > 0.1f)
                    Assert.False(touches.Heard.ContainsKey(box.Name), $"{ball.Name} heard {box.Name} {gap} m away at frame {frame}");
            }
        }
    }

    /// <summary>The trigger contacts its object hears in one step (enters and stays), by the other collider's name.</summary>
    private sealed class Touches : Behaviour
    {
        public readonly Dictionary<string, int> Heard = new();

        protected override void OnTriggerEnter(Collider other) => Add(other);

        protected override void OnTriggerStay(Collider other) => Add(other);

        private void Add(Collider other) => Heard[other.Name] = Heard.GetValueOrDefault(other.Name) + 1;
    }

    /// <summary>Moves at a steady velocity, turning back at the edge of the level.</summary>
    private sealed class Drift : Behaviour
    {
        public Vector3 Velocity;

        protected override void FixedUpdate()
        {
            var p = Transform.Position + Velocity * Time.FixedDeltaTime;
            if (MathF.Abs(p.x) > 60f)
                Velocity.x = -Velocity.x;
            if (MathF.Abs(p.z) > 60f)
                Velocity.z = -Velocity.z;
            Transform.Position = p;
        }
    }

    [Fact]
    public void BodiesMovingAmongCollidersCodeMovesEveryStepHearEachTheyReachOnce_InACrowdToo()
    {
        var random = new RandomSource(9);
        var boxes = new List<BoxCollider>();
        BoxCollider AddBox(Vector3 at, Vector3 velocity)
        {
            var box = Box("box" + boxes.Count, at, new Vector3(2, 2, 2), trigger: true);
            box.AddComponent<Drift>(d => d.Velocity = velocity);
            boxes.Add(box.GetComponent<BoxCollider>()!);
            return boxes[^1];
        }
        Vector3 Heading(float speed)
        {
            float angle = random.Range(0f, 2f * MathF.PI);
            return new Vector3(speed * MathF.Cos(angle), 0, speed * MathF.Sin(angle));
        }
        // Boxes that never keep still, and a crowd of fifty overlapping one another drifting together.
        for (int i = 0; i < 200; i++)
            AddBox(new Vector3(random.Range(-55f, 55f), 0, random.Range(-55f, 55f)), Heading(random.Range(0.5f, 6f)));
        var crowd = new Vector3(-20f, 0, -20f);
        for (int i = 0; i < 50; i++)
            AddBox(crowd + new Vector3(random.Range(-1.5f, 1.5f), 0, random.Range(-1.5f, 1.5f)), new Vector3(1f, 0, 0.5f));

        const float radius = 1f;
        var balls = new List<(Transform Ball, Touches Touches)>();
        for (int i = 0; i < 12; i++)
        {
            // The first starts in the crowd; the next two wait in its way, so that it comes over them a box at a
            // time: one placed by code where it stands at every step, one coming slowly.
            var at = i == 0 ? crowd : i < 3 ? crowd + new Vector3(3f * i, 0, 1.5f * i) : new Vector3(random.Range(-50f, 50f), 0, random.Range(-50f, 50f));
            var ball = Ball("ball" + i, at, radius);
            Body(ball, kinematic: true);
            var velocity = i == 0 ? Heading(0.5f) : i == 1 ? Vector3.zero : i == 2 ? new Vector3(-0.2f, 0, -0.1f) : Heading(0.5f + 40f * i / 11f);
            ball.AddComponent<Drift>(d => d.Velocity = velocity);
            balls.Add((ball.Transform, ball.AddComponent<Touches>()));
        }
        bool walked = false, listed = false;
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame % 20 == 0)
            {
                // One box goes and comes back, and a few more join the crowd where it is now.
                var so = boxes[random.Range(0, boxes.Count)].SceneObject;
                so.SetActive(!so.ActiveSelf);
                var crowdAt = boxes[200].Transform.Position;
                for (int k = 0; k < 3; k++)
                    AddBox(crowdAt + new Vector3(random.Range(-1f, 1f), 0, random.Range(-1f, 1f)), new Vector3(1f, 0, 0.5f));
            }
            StepAndAssertEachHeardOnce(balls, boxes, radius, frame);
            foreach (var (ball, _) in balls)
            {
                int near = ball.SceneObject.GetComponent<SphereCollider>()!.m_leafNearCount;
                walked |= near < 0;
                listed |= near > 0;
            }
        }
        Assert.DoesNotContain(boxes, b => b.IsSettled);
        // A ball in the crowd overlaps too many to keep and walks the tree, the others read their lists; the boxes,
        // which never search, keep only the balls among the leaves they overlap.
        Assert.True(walked && listed, $"walked {walked}, listed {listed}");
        Assert.Contains(boxes, b => b.m_leafNearCount > 0);
        Assert.All(boxes, b => Assert.All(b.m_leafNear?.Take(System.Math.Max(b.m_leafNearCount, 0)) ?? [], o => Assert.NotNull(o.m_body)));
    }

    [Fact]
    public void CollidersThatGainAndLoseBodiesAmongMovingOnesHearEachOnce()
    {
        var random = new RandomSource(3);
        var boxes = new List<BoxCollider>();
        var all = new List<(SceneObject So, Touches Touches)>();
        SceneObject Listened(SceneObject so)
        {
            all.Add((so, so.AddComponent<Touches>()));
            return so;
        }
        // A ball turning in place searches at every step from a leaf that stays; so do the spheres around it while
        // they have bodies. Boxes sweep through them, their leaves going in and out.
        const float radius = 1f;
        var ball = Listened(Ball("ball", Vector3.zero, radius));
        Body(ball, kinematic: true);
        ball.AddComponent<Spin>();
        for (int i = 0; i < 6; i++)
            Listened(Ball("sphere" + i, new Vector3(random.Range(-3f, 3f), 0, random.Range(-3f, 3f)), 1f, trigger: true)).AddComponent<Spin>();
        for (int i = 0; i < 10; i++)
        {
            var box = Listened(Box("box" + i, new Vector3(random.Range(-5f, 5f), 0, random.Range(-2f, 2f)), new Vector3(1.5f, 1.5f, 1.5f), trigger: true));
            float speed = random.Range(1f, 6f);
            box.AddComponent<Sweep>(d => d.Speed = speed);
            boxes.Add(box.GetComponent<BoxCollider>()!);
        }
        var balls = new List<(Transform Ball, Touches Touches)> { (ball.Transform, all[0].Touches) };
        for (int frame = 0; frame < 300; frame++)
        {
            if (frame % 5 == 0)
            {
                // One of them gets a body, and searches too; or one that has one loses it, and stops.
                var so = all[random.Range(1, all.Count)].So;
                if (so.GetComponent<Rigidbody>() is { } body)
                    EngineObject.Destroy(body);
                else
                    Body(so, kinematic: true);
            }
            foreach (var (_, touches) in all)
                touches.Heard.Clear();
            StepAndAssertEachHeardOnce(balls, boxes, radius, frame);
            foreach (var (so, touches) in all)
                Assert.All(touches.Heard, h => Assert.True(h.Value == 1, $"{so.Name} heard {h.Key} {h.Value} times at frame {frame}"));
        }
        Assert.Contains(all, a => a.So.GetComponent<Rigidbody>() is null);
        Assert.Contains(all, a => a.So != ball && a.So.GetComponent<Rigidbody>() is not null);
        // One without a body never searches: it keeps only the bodies' colliders among the leaves it overlaps.
        foreach (var (so, _) in all)
        {
            var c = so.GetComponent<Collider>()!;
            if (c.AttachedRigidbody is null)
                Assert.All(c.m_leafNear?.Take(System.Math.Max(c.m_leafNearCount, 0)) ?? [], o => Assert.True(o.m_body is not null, $"{so.Name} keeps {o.Name}"));
        }
    }

    private sealed class Spin : Behaviour
    {
        protected override void FixedUpdate() => Transform.Rotation *= Quaternion.Euler(0, 7f, 0);
    }

    /// <summary>Sweeps along x at a speed, turning back past 5 m either side.</summary>
    private sealed class Sweep : Behaviour
    {
        public float Speed;

        protected override void FixedUpdate()
        {
            var p = Transform.Position + new Vector3(Speed * Time.FixedDeltaTime, 0, 0);
            if (MathF.Abs(p.x) > 5f)
                Speed = -Speed;
            Transform.Position = p;
        }
    }

    [Fact]
    public void BodiesMovingAmongSettledCollidersHearEachTheyReachOnce_WhileCodeMovesSomeAndTheTreeIsBuiltAgain()
    {
        var random = new RandomSource(5);
        var boxes = new List<BoxCollider>();
        void AddBox() => boxes.Add(Box("box" + boxes.Count, new Vector3(random.Range(-60f, 60f), 0, random.Range(-60f, 60f)), new Vector3(2, 2, 2), trigger: true).GetComponent<BoxCollider>()!);
        for (int i = 0; i < 400; i++)
            AddBox();
        Host.RunFrames(20);
        Assert.True(boxes.Count(b => b.IsSettled) > 300);

        // Kinematic balls from a walk's pace to a shell's, crossing the level and back.
        const float radius = 1f;
        var balls = new List<(Transform Ball, Touches Touches)>();
        for (int i = 0; i < 12; i++)
        {
            var ball = Ball("ball" + i, new Vector3(random.Range(-50f, 50f), 0, random.Range(-50f, 50f)), radius);
            Body(ball, kinematic: true);
            float speed = 0.5f + 40f * i / 11f, angle = random.Range(0f, 2f * MathF.PI);
            ball.AddComponent<Drift>(d => d.Velocity = new Vector3(speed * MathF.Cos(angle), 0, speed * MathF.Sin(angle)));
            balls.Add((ball.Transform, ball.AddComponent<Touches>()));
        }
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame % 10 == 0)
            {
                // Code nudges the box nearest to each of a few balls (it leaves the settled tree, perhaps while
                // touched), switches one, and places new ones (they settle later).
                for (int k = 0; k < 4; k++)
                {
                    var at = balls[k].Ball.Position;
                    var nearest = boxes.Where(b => b.SceneObject.ActiveInHierarchy).MinBy(b => (b.ClosestPoint(at) - at).sqrMagnitude)!;
                    nearest.Transform.Position += new Vector3(random.Range(-0.2f, 0.2f), 0, random.Range(-0.2f, 0.2f));
                }
                var so = boxes[random.Range(0, boxes.Count)].SceneObject;
                so.SetActive(!so.ActiveSelf);
                for (int k = 0; k < 20; k++)
                    AddBox();
            }
            StepAndAssertEachHeardOnce(balls, boxes, radius, frame);
        }
        Assert.True(boxes.Count(b => b.IsSettled) > 600);
    }
    /// <summary>Boxes far from everything else, enough for a build to start once they keep still.</summary>
    private static void Filler(List<BoxCollider> boxes)
    {
        for (int i = 0; i < 20; i++)
            boxes.Add(Box("filler" + boxes.Count, new Vector3(-100 - 4 * (boxes.Count % 10), 0, 4 * (boxes.Count / 10)), Vector3.one, trigger: true).GetComponent<BoxCollider>()!);
    }

    [Fact]
    public void ABallKeepingItsRoomAcrossBuildsHearsEachZoneItTouchesOnce_PlacedMovedOrSettledWhileItRested()
    {
        // A ball turning in place searches at every step and keeps the room its settled neighbours were read for,
        // so its kept set goes across each hand-over with the zones that settled in it.
        Buildings();
        var zones = new List<BoxCollider>();
        BoxCollider Zone(string name, Vector3 at) =>
            Box(name, at, Vector3.one, trigger: true).GetComponent<BoxCollider>()!;
        var a = Zone("a", new Vector3(1.2f, 0, 0));
        zones.Add(a);
        var ball = Ball("ball", Vector3.zero, 1f);
        Body(ball, kinematic: true);
        var spin = ball.AddComponent<Spin>();
        var balls = new List<(Transform Ball, Touches Touches)> { (ball.Transform, ball.AddComponent<Touches>()) };
        int frame = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
                StepAndAssertEachHeardOnce(balls, zones, 1f, frame++);
        }
        Run(20);
        AssertSettled(a.SceneObject, true);

        // One placed in the room, and the one there moved within it: both settle in the next build, a's anew.
        zones.Add(Zone("b", new Vector3(-1.2f, 0, 0)));
        a.Transform.Position += new Vector3(0, 0.1f, 0);
        Filler(zones);
        Run(1);
        AssertSettled(a.SceneObject, false);
        Run(30);
        AssertSettled(a.SceneObject, true);
        AssertSettled(zones[1].SceneObject, true);

        // One placed while the ball keeps still (and searches nothing) settles, and another build follows before
        // the ball turns again: what it kept is two trees old.
        spin.Enabled = false;
        var c = Zone("c", new Vector3(0, 1.2f, 0));
        zones.Add(c);
        Filler(zones);
        Run(30);
        AssertSettled(c.SceneObject, true);
        Filler(zones);
        Run(30);
        spin.Enabled = true;
        Run(20);

        // A build that takes in more than a kept set is carried with (1,100 far away) has every room read again.
        var d = Zone("d", new Vector3(0, -1.2f, 0));
        zones.Add(d);
        for (int i = 0; i < 55; i++)
            Filler(zones);
        Run(40);
        AssertSettled(d.SceneObject, true);
        Assert.Equal(new[] { "a", "b", "c", "d" }, balls[0].Touches.Heard.Keys.Order());
        Assert.True(Module.BroadPhaseIsTight);
    }

    [Theory]
    // A still level of 40 settles in the step its build starts, the 8th.
    [InlineData(0, 0, 8)]
    // With a placement of 20 just before that step, the build waits one step.
    [InlineData(20, 1, 9)]
    // With one before every step it waits one step at a time, never two running.
    [InlineData(20, 40, 9)]
    public void TheStepAfterAPlacementLeavesTheSettledTreesBuildToTheNext(int placed, int placingFrames, int settledAfter)
    {
        Buildings();
        var building = SceneObject.Find("building0")!;
        Host.RunFrames(7);
        int frames = 7;
        for (int k = 0; k < 40 && !building.GetComponent<Collider>()!.IsSettled; k++)
        {
            for (int i = 0; i < (k < placingFrames ? placed : 0); i++)
                Box("placed" + k + "_" + i, new Vector3(-100 - 3 * i, 0, 3 * k), Vector3.one);
            Host.RunFrames(1);
            frames++;
        }
        Assert.Equal(settledAfter, frames);
    }

    [Fact]
    public void StillCollidersLeavingTheDynamicTreeAtAHandOverLeaveItsBoxesHoldingExactlyWhatIsBelow()
    {
        // Bodies moving among colliders that settle in batches while others keep coming: each hand-over takes
        // dozens of leaves out of the dynamic tree at once.
        var random = new RandomSource(21);
        for (int i = 0; i < 30; i++)
        {
            var crate = Box("crate" + i, new Vector3(random.Range(-30f, 30f), 0.5f, random.Range(-30f, 30f)), Vector3.one);
            Body(crate, kinematic: true);
            crate.AddComponent<Drift>(d => d.Velocity = new Vector3(random.Range(-3f, 3f), 0, random.Range(-3f, 3f)));
        }
        var statics = new List<Collider>();
        int handOvers = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            if (frame % 10 == 0)
            {
                for (int i = 0; i < 25; i++)
                    statics.Add(Box("static" + statics.Count, new Vector3(random.Range(-40f, 40f), random.Range(0f, 4f), random.Range(-40f, 40f)), new Vector3(2, 2, 2)).GetComponent<Collider>()!);
            }
            int settled = statics.Count(c => c.IsSettled);
            Host.RunFrames(1);
            handOvers += statics.Count(c => c.IsSettled) > settled ? 1 : 0;
            Assert.True(Module.BroadPhaseIsTight, "the dynamic tree's boxes after frame " + frame);
        }
        Assert.True(handOvers > 5, handOvers + " hand-overs");
    }
}
