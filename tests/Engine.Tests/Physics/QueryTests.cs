/*
 * Checks what rays and sphere queries return: which collider, in what order, at what distance, and
 * under which layer mask and trigger option. The early tests use small hand-measured scenes,
 * several of them the shared Lane, where each expected number follows from a position and a size.
 * The middle ones move, turn or switch off colliders, sometimes from a Behaviour within the frame,
 * and query again to see that the answers keep up. The last test scatters hundreds of colliders
 * and compares each query with a plain loop over all of them.
 */
namespace Engine.Tests.Physics;

public class QueryTests : PhysicsTest
{
    /// <summary>
    /// Enemy and Zone are layer numbers, not masks: a query needs 1 &lt;&lt; Enemy to select the
    /// layer.
    /// </summary>
    private const int Enemy = 9;
    private const int Zone = 19;
    /// <summary>
    /// Clearing bit 0 takes out layer 0 and with it the near box. The hidden box is out already, as
    /// its layer is not among the default raycast layers.
    /// </summary>
    private const int NotDefault = Engine.Physics.DefaultRaycastLayers & ~1;

    /// <summary>
    /// Along +z from the origin: a box on layer 0 at z 10, a trigger zone at z 20, a ball on the enemy layer at
    /// z 30 and a box on the ignore-raycast layer at z 5.
    /// </summary>
    private void Lane()
    {
        // Seen from the origin, the front surfaces lie at 9.5 (near), 18 (zone, half of 4 before
        // 20), 29 (enemy, radius 1) and 4.5 (hidden). The tests' distances all come from these.
        Box("near", new Vector3(0, 0, 10), Vector3.one);
        Box("zone", new Vector3(0, 0, 20), new Vector3(4, 4, 4), Zone, trigger: true);
        Ball("enemy", new Vector3(0, 0, 30), 1f, Enemy);
        Box("hidden", new Vector3(0, 0, 5), Vector3.one, Engine.Physics.IgnoreRaycastLayer);
    }

    /// <summary>
    /// The rows peel the lane layer by layer. UseGlobal follows the global flag, while Ignore and
    /// Collide override it: with the flag off, Collide still finds the zone at 18. Nothing stands
    /// on layer 7, so that row expects no hit and its distance is unused.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, bool, string?, float> RayCases => new()
    {
        // mask, trigger option, global "queries hit triggers", expected first hit, its distance
        { Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "near", 9.5f },
        { Engine.Physics.AllLayers, QueryTriggerInteraction.UseGlobal, true, "hidden", 4.5f },
        { NotDefault, QueryTriggerInteraction.UseGlobal, true, "zone", 18f },
        { NotDefault, QueryTriggerInteraction.Ignore, true, "enemy", 29f },
        { NotDefault, QueryTriggerInteraction.UseGlobal, false, "enemy", 29f },
        { NotDefault, QueryTriggerInteraction.Collide, false, "zone", 18f },
        { 1 << Enemy, QueryTriggerInteraction.UseGlobal, true, "enemy", 29f },
        { 1 << 7, QueryTriggerInteraction.UseGlobal, true, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaycastFindsTheNearestColliderThatTheMaskAndTriggerOptionAllow(int mask, QueryTriggerInteraction triggers, bool global, string? expected, float distance)
    {
        Lane();
        // Must be set before the cast, as the rows with UseGlobal get their answer from it.
        Engine.Physics.QueriesHitTriggers = global;

        bool hit = Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var info, 100f, mask, triggers);

        Assert.Equal(expected is not null, hit);
        // A miss has no collider, point or normal to compare.
        if (expected is null)
            return;
        Assert.Equal(expected, info.Collider!.SceneObject.Name);
        Assert.Equal(distance, info.Distance, 4);
        // The ray runs from the origin along +z, so the distance is also the point's z. It meets
        // box faces and the ball head on, which makes the normal point straight back.
        Assert.Equal(new Vector3(0, 0, distance), info.Point);
        Assert.Equal(Vector3.back, info.Normal);
        Assert.Same(info.Collider.Transform, info.Transform);
    }

    [Fact]
    public void RaycastStopsAtItsDistanceAndIgnoresWhatItStartsInsideOrPointsAwayFrom()
    {
        Lane();
        // The near box begins at 9.5, so a reach of 9 ends short of it and 9.6 just gets there.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 9f));
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 9.6f));
        // All layers are allowed here, so only the direction can be the reason for the miss.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.back, 100f, Engine.Physics.AllLayers));

        // From inside the near box: the box itself is not hit, the zone behind it is.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 10), Vector3.forward, out var info));
        Assert.Equal("zone", info.Collider!.Name);
    }

    [Fact]
    public void RaycastAllAndNonAllocListEveryHitNearestFirst()
    {
        Lane();
        // Coming from z 40 the ray meets the far sides: the ball at 31 (distance 9), the zone at
        // 22 (18), the near box at 10.5 (29.5) and the hidden one at 5.5 (34.5).
        var all = Engine.Physics.RaycastAll(new Ray(new Vector3(0, 0, 40), Vector3.back), 100f, Engine.Physics.AllLayers);
        Assert.Equal(new[] { "enemy", "zone", "near", "hidden" }, all.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 9f, 18f, 29.5f, 34.5f }, all.Select(h => h.Distance));

        var buffer = new RaycastHit[2];
        // Without the trigger zone three colliders remain on the ray, but the buffer holds two.
        // The count is what was written, and the farthest, "hidden", is the one left out.
        int n = Engine.Physics.RaycastNonAlloc(new Ray(new Vector3(0, 0, 40), Vector3.back), buffer, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(2, n);
        Assert.Equal("enemy", buffer[0].Collider!.Name);
        Assert.Equal("near", buffer[1].Collider!.Name);
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersInCreationOrderWithMaskAndTriggerFilters()
    {
        // The order in which these are made is part of the test: the result lists are compared in
        // creation order, and a and zone are equally far from the centre.
        var a = Box("a", new Vector3(2, 0, 0), Vector3.one);
        var zone = Box("zone", new Vector3(-2, 0, 0), Vector3.one, Zone, trigger: true);
        var b = Ball("b", new Vector3(0, 2.4f, 0), 0.5f, Enemy);
        Ball("far", new Vector3(0, 0, 5), 0.5f);

        // Radius 2: the boxes' faces at 1.5, the ball's surface at 1.9; "far" at 4.5 stays out.
        Assert.Equal(new[] { a.Name, zone.Name, b.Name }, Engine.Physics.OverlapSphere(Vector3.zero, 2f).Select(c => c.Name));
        Assert.Equal(new[] { a.Name, b.Name }, Engine.Physics.OverlapSphere(Vector3.zero, 2f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.Name));
        Assert.Equal(new[] { b.Name }, Engine.Physics.OverlapSphere(Vector3.zero, 2f, 1 << Enemy).Select(c => c.Name));
        // The nearest faces are at 1.5, so a radius of 1.4 touches nothing and gives an empty
        // list.
        Assert.Empty(Engine.Physics.OverlapSphere(Vector3.zero, 1.4f));

        // Three colliders touch the sphere but only one fits: the call returns 1, not 3, and keeps
        // the first made.
        var results = new Collider[1];
        Assert.Equal(1, Engine.Physics.OverlapSphereNonAlloc(Vector3.zero, 2f, results));
        Assert.Equal("a", results[0].Name);
        Assert.True(Engine.Physics.CheckSphere(Vector3.zero, 2f));
    }

    /// <summary>
    /// Columns are shape, the ray's x, expected distance and expected normal. Distance 0 stands for
    /// a miss, and a zero normal for one not checked, as at the box's edge, where two faces meet.
    /// On the capsule the end's centre is at x 2 (5 / 2 - 0.5): a ray at 2.3 is 0.3 off it, meets
    /// the surface √(0.25 - 0.09) = 0.4 in front, so at 9.6, with normal (0.3, 0, -0.4) / 0.5. A
    /// ray at 2.6 passes the tip at 2.5.
    /// </summary>
    public static TheoryData<string, float, float, Vector3> ShapeCases => new()
    {
        // A 2-unit box at z 10 turned 45 degrees about y: its nearest edge is √2 in front of its centre.
        { "turned box", 0f, 10f - MathF.Sqrt(2f), Vector3.zero },
        { "turned box", 0.1f, 10.1f - MathF.Sqrt(2f), new Vector3(MathF.Sqrt(0.5f), 0, -MathF.Sqrt(0.5f)) },
        // A capsule at z 10 lying along x (5 long, radius 0.5): its side, and its round end around x 2.
        { "capsule", 0f, 9.5f, Vector3.back },
        { "capsule", 2.3f, 9.6f, new Vector3(0.6f, 0, -0.8f) },
        { "capsule", 2.6f, 0f, Vector3.zero },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void RaysMeetTheExactSurfaceOfTurnedBoxesAndCapsules(string shape, float x, float distance, Vector3 normal)
    {
        var so = new SceneObject(shape);
        so.Transform.Position = new Vector3(0, 0, 10);
        if (shape == "capsule")
            so.AddComponent<CapsuleCollider>(c => { c.Direction = CapsuleDirection.X; c.Height = 5f; c.Radius = 0.5f; });
        else
        {
            // At 45 degrees the side faces slope evenly, so a ray 0.1 to the side of the edge
            // travels 0.1 farther.
            so.Transform.EulerAngles = new Vector3(0, 45, 0);
            so.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
        }

        bool hit = Engine.Physics.Raycast(new Vector3(x, 0, 0), Vector3.forward, out var info);

        Assert.Equal(distance > 0f, hit);
        if (!hit)
            return;
        Assert.Equal(distance, info.Distance, 3);
        // Compared by the length of the difference, since the expected parts are rounded roots and
        // need not match bit for bit.
        if (normal != Vector3.zero)
            Assert.True((info.Normal - normal).magnitude < 1e-3f, "normal " + info.Normal);
    }

    [Fact]
    public void ShapesFollowTheParentsScaleAndRotation()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Position = new Vector3(0, 0, 10);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so it is measured in the parent's doubled space: 10 + 2 × 1 puts
        // the centre at z 12, and the radius of 0.5 becomes 1.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.AddComponent<SphereCollider>(c => c.Radius = 0.5f);

        // Centre at z 12, radius 1.
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Equal(11f, hit.Distance, 4);
        Assert.Equal(new Bounds(new Vector3(0, 0, 12), new Vector3(2, 2, 2)), child.GetComponent<SphereCollider>()!.Bounds);
    }

    [Fact]
    public void QueriesSeeCollidersWhereCodeMovedThem()
    {
        var target = Ball("target", new Vector3(0, 0, 10), 1f);
        Host.RunFrames(1);

        // Moved far within a frame part: found once the cache is refreshed.
        target.Transform.Position = new Vector3(50, 0, 10);
        Engine.Physics.SyncTransforms();
        // The old place has to be empty as well as the new one filled; a stale entry would still
        // answer here.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 100f));
        Assert.True(Engine.Physics.Raycast(new Vector3(50, 0, 0), Vector3.forward, 100f));

        // Moved by a behaviour each frame: the next part of the frame sees it without help.
        var mover = target.AddComponent<Mover>();
        // Mover goes one unit to the right in each Update, so three frames take the target from x
        // 50 to 53. No SyncTransforms is called before the ray below.
        Host.RunFrames(3);
        Assert.Equal(new Vector3(53, 0, 10), target.Transform.Position);
        Assert.True(Engine.Physics.Raycast(new Vector3(53, 0, 0), Vector3.forward, out var hit));
        Assert.Equal(9f, hit.Distance, 4);
        Assert.True(mover.SawItself);
    }

    [Fact]
    public void AColliderMovedFarAmongManyIsFoundWhereItWentAndNotWhereItWas()
    {
        // A crowd of colliders, so that the broad phase is a real tree and not one box.
        for (int i = 0; i < 200; i++)
            Ball("crowd" + i, new Vector3((i % 20) * 5f, (i / 20) * 5f, 50), 1f);
        // The target stands before crowd0, which lies on the same line with its front at z 49.
        var target = Ball("target", new Vector3(0, 0, 10), 1f);
        Host.RunFrames(1);
        // A reach of 30 ends before the crowd, so this ray can hit only the target, and the same
        // ray after the move must miss.
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var before, 30f));
        Assert.Equal("target", before.Collider!.Name);

        // The crowd's centres end at x 95 and y 45, so the new place is far outside them and
        // nothing else can answer the queries there.
        target.Transform.Position = new Vector3(300, 200, 10);
        Engine.Physics.SyncTransforms();
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 30f));
        Assert.True(Engine.Physics.Raycast(new Vector3(300, 200, 0), Vector3.forward, 30f));
        Assert.True(Engine.Physics.Raycast(new Vector3(300, 200, 0), Vector3.forward, 1000f));
        Assert.Equal(new[] { "target" }, Engine.Physics.OverlapSphere(new Vector3(300, 200, 10), 2f).Select(c => c.Name));
    }

    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Starts true and is combined with &amp;=, so a single missed frame leaves it false for
        /// good.
        /// </summary>
        public bool SawItself = true;

        /// <summary>
        /// Moves first and queries at once, in the same Update, so the ray succeeds only if the
        /// query takes account of a move made a moment ago.
        /// </summary>
        protected override void Update()
        {
            Transform.Position += Vector3.right;
            // The exact test reads the transform as it stands, within the padding of its last movement.
            SawItself &= Engine.Physics.Raycast(new Vector3(Transform.Position.x, 0, 0), Vector3.forward, 100f);
        }
    }

    [Theory]
    [InlineData("moves", false)]
    [InlineData("moves", true)]
    [InlineData("turns", false)]
    [InlineData("turns", true)]
    public void AColliderMovingEveryFrameIsFoundAtItsLeadingEdgeEvenWhenOtherPartsOfTheFrameQueryToo(string motion, bool lateQueries)
    {
        // A long thin bar, moved or turned in Update; a ray just inside its leading edge right after each change.
        var bar = Box("bar", new Vector3(0, 0, 10), new Vector3(4, 0.1f, 1));
        // Adds queries in LateUpdate and OnGUI, so that the bar's own query is not the only one in
        // a frame.
        if (lateQueries)
            new SceneObject("looker").AddComponent<LateLooker>();
        // The bar stands still for these frames. The probe comes after them, so its first change
        // is a start from rest.
        Host.RunFrames(2);
        var edge = bar.AddComponent<EdgeProbe>(p => p.Turn = motion == "turns");

        Host.RunFrames(20);

        // Shows that the probe ran in each of the 20 frames; without this, a low miss count could
        // mean that it never asked.
        Assert.Equal(20, edge.Probes);
        // The first change starts from rest: nothing says yet how far the bar goes in a frame.
        Assert.True(edge.Misses <= 1, edge.Misses + " misses");
    }

    /// <summary>
    /// Aims at a point 1.9 along a bar that reaches 2, so 0.1 inside its end. After the first shift
    /// of 0.5 the point is at x 2.4, beyond the old end at 2. After the first turn of 10 degrees it
    /// is near (1.87, 0.33), above the old bar, which is only 0.1 thick. An answer from the old
    /// pose therefore counts as a miss.
    /// </summary>
    private sealed class EdgeProbe : Behaviour
    {
        public bool Turn;
        public int Probes;
        public int Misses;
        private float m_angle;

        protected override void Update()
        {
            Vector3 tip;
            if (Turn)
            {
                m_angle += 10f;
                Transform.Rotation = Quaternion.Euler(0, 0, m_angle);
                tip = Transform.Position + Transform.Rotation * new Vector3(1.9f, 0, 0);
            }
            else
            {
                Transform.Position += new Vector3(0.5f, 0, 0);
                tip = Transform.Position + new Vector3(1.9f, 0, 0);
            }
            Probes++;
            if (!Engine.Physics.Raycast(new Vector3(tip.x, tip.y, 0), Vector3.forward, 100f))
                Misses++;
        }
    }

    /// <summary>
    /// Its queries look at y 50, far from the bar, and drop the result: it matters only that they
    /// are made.
    /// </summary>
    private sealed class LateLooker : Behaviour
    {
        protected override void LateUpdate() => Engine.Physics.Raycast(new Vector3(0, 50, 0), Vector3.forward, 1f);

        protected override void OnGUI() => Engine.Physics.CheckSphere(new Vector3(0, 50, 0), 0.5f);
    }

    [Fact]
    public void DisabledDeactivatedAndDestroyedCollidersAreNotFound()
    {
        var a = Ball("a", new Vector3(0, 0, 10), 1f);
        var b = Ball("b", new Vector3(0, 0, 20), 1f);
        var c = Ball("c", new Vector3(0, 0, 30), 1f);
        // Names the nearest collider on the lane, or "-" when none is left. It casts anew at each
        // call, and no frame runs between the changes below, so each must show at once.
        string First() => Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var h) ? h.Collider!.Name : "-";

        Assert.Equal("a", First());
        // Each step removes the ball now in front in a different way: the component switched off,
        // the object deactivated, the object destroyed. The next ball behind it then becomes the
        // answer.
        a.GetComponent<SphereCollider>()!.Enabled = false;
        Assert.Equal("b", First());
        b.SetActive(false);
        Assert.Equal("c", First());
        EngineObject.Destroy(c);
        Assert.Equal("-", First());
        // Only b is turned on again, so it is found although it was the second to go.
        b.SetActive(true);
        Assert.Equal("b", First());
    }

    [Theory]
    // Queries from the first frame on, with a frame now and then.
    [InlineData(0, 1)]
    // The colliders kept still long enough to settle first, and those moved settle again in the longer pauses.
    [InlineData(30, 20)]
    public void BroadPhaseAnswersLikeTestingEveryColliderInAScatteredScene(int stillFrames, int pauseFrames)
    {
        // The fixed seed repeats the same scene and queries in each run. All values come from this
        // one sequence, so an added or removed draw changes everything after it.
        var random = new RandomSource(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var so = new SceneObject("c" + i) { Layer = i % 4 };
            so.Transform.Position = new Vector3(random.Range(-50f, 50f), random.Range(-10f, 10f), random.Range(0f, 400f));
            so.Transform.EulerAngles = new Vector3(random.Range(0f, 360f), random.Range(0f, 360f), 0);
            // Shapes go by i % 3 and layers by i % 4, so each shape turns up on each of the four
            // layers.
            Collider c = (i % 3) switch
            {
                0 => so.AddComponent<SphereCollider>(s => s.Radius = random.Range(0.2f, 3f)),
                1 => so.AddComponent<BoxCollider>(s => s.Size = new Vector3(random.Range(0.2f, 4f), random.Range(0.2f, 4f), random.Range(0.2f, 4f))),
                _ => so.AddComponent<CapsuleCollider>(s => { s.Radius = random.Range(0.2f, 1f); s.Height = random.Range(1f, 5f); }),
            };
            colliders.Add(c);
        }
        // A ground plane far wider than the rest.
        colliders.Add(Box("ground", new Vector3(0, -20, 200), new Vector3(2000, 1, 2000)).GetComponent<BoxCollider>()!);
        Host.RunFrames(stillFrames);
        // Makes sure that the second case really starts from settled colliders; with no still
        // frames there is nothing to check.
        if (stillFrames > 0)
            Assert.All(colliders, c => Assert.True(c.IsSettled, c.Name + " settled"));

        for (int i = 0; i < 200; i++)
        {
            // Every twenty queries code moves a third of them and switches some off and on, between frames or
            // within one: the tree's leaves come out and go back in.
            if (i % 20 == 10)
            {
                for (int k = 0; k < 100; k++)
                {
                    var t = colliders[random.Range(0, 300)].Transform;
                    t.Position += new Vector3(random.Range(-30f, 30f), random.Range(-5f, 5f), random.Range(-60f, 60f));
                }
                // A collider may be drawn twice, and two toggles put its object back as it was.
                for (int k = 0; k < 10; k++)
                {
                    var so = colliders[random.Range(0, 300)].SceneObject;
                    so.SetActive(!so.ActiveSelf);
                }
                // Holds at i = 10, 50, 90 and so on, where frames run after the changes. At 30, 70
                // and so on the queries follow the changes directly, within the same frame.
                if (i % 40 == 10)
                    Host.RunFrames(pauseFrames);
            }
            var origin = new Vector3(random.Range(-60f, 60f), random.Range(-15f, 15f), random.Range(-10f, 410f));
            var direction = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            // Even queries have no limit, odd ones stop within 60 units. Every fifth sees only
            // layers 0 and 2 (0b0101).
            float reach = i % 2 == 0 ? float.PositiveInfinity : random.Range(1f, 60f);
            int mask = i % 5 == 0 ? 0b0101 : Engine.Physics.AllLayers;
            // A direction this short is too close to zero to aim a ray, so the round is skipped.
            if (direction.sqrMagnitude < 1e-4f)
                continue;
            var ray = new Ray(origin, direction);

            // The expected answer comes from asking each collider in turn, without the broad
            // phase. Passing best as the reach makes each later collider compete with the nearest
            // hit so far.
            Collider? expected = null;
            float best = reach;
            foreach (var c in colliders)
            {
                if (!c.SceneObject.ActiveInHierarchy || (mask & (1 << c.SceneObject.Layer)) == 0 || !c.Raycast(ray, out var h, best))
                    continue;
                // On equal distances the lower InstanceId wins, so the expected hit does not
                // depend on the order of the loop; the query has to settle ties the same way.
                if (expected is null || h.Distance < best || (h.Distance == best && c.InstanceId < expected.InstanceId))
                {
                    expected = c;
                    best = h.Distance;
                }
            }
            bool hit = Engine.Physics.Raycast(ray, out var got, reach, mask);
            // Names are unique in this scene, so they identify the collider, and null on both
            // sides means that both found nothing.
            Assert.Equal(expected?.Name, hit ? got.Collider!.Name : null);

            var center = origin;
            float radius = random.Range(0.5f, 8f);
            // The list keeps creation order, so the comparison covers the order as well as the
            // members. It filters by activity and distance only, so the query without a mask must
            // return all four layers.
            var overlaps = colliders.Where(c => c.SceneObject.ActiveInHierarchy && (c.ClosestPoint(center) - center).magnitude <= radius).Select(c => c.Name);
            Assert.Equal(overlaps, Engine.Physics.OverlapSphere(center, radius).Select(c => c.Name));
        }
    }
}
