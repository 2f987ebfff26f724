/*
 * Builds splines from marker objects or from explicitly added points and checks the node list, the
 * times, the curve, the rotations and the debug lines drawn for them. Most tests go through Build,
 * which places the markers first and then adds the component, and compare the result with values
 * worked out by hand for a square path of duration 10. The guide tests also ask the render module
 * for debug lines, and the camera range tests place a camera with simple angles, so that the
 * expected corners follow from its height.
 */
namespace Game.Tests.Level;

/// <summary>Splines built from markers placed under them, their curve, rotations and start segments.</summary>
public class SplineTests : LevelTest
{
    /// <summary>
    /// With the duration of 10, the four corners give three open segments of 10/3 each, or four
    /// closed ones of 2.5.
    /// </summary>
    private static readonly Vector3[] Square =
    [
        new(0f, 0f, 0f), new(100f, 0f, 0f), new(100f, 0f, 100f), new(0f, 0f, 100f),
    ];

    /// <summary>A spline object with markers p0.. at the points, built when the component is added.</summary>
    private static Spline Build(Vector3[] points, Action<Spline>? set = null, Func<int, string>? name = null)
    {
        // The markers must exist before the component is added, because adding it builds the path.
        // The set callback goes in with AddComponent so that choices such as AutoClose count in
        // that build.
        var so = Make("spline");
        for (int i = 0; i < points.Length; i++)
            Make(name?.Invoke(i) ?? "p" + i, parent: so).Transform.Position = points[i];
        return so.AddComponent<Spline>(s => set?.Invoke(s));
    }

    private static float[] Times(Spline s) => s.mNodes.Select(n => n.Time).ToArray();

    [Fact]
    public void OpenSplineSpreadsItsMarkersOverTheDurationAndRepeatsItsEndRecords()
    {
        var s = Build(Square);
        Assert.Equal(6, s.mNodes.Count);
        // Real markers sit at indices 1 to 4. Indices 0 and 5 are the same node objects as their
        // neighbours, so that the first and last segment also have a node on either side for the
        // tangents.
        Assert.Equal([0f, 0f, 10f / 3f, 20f / 3f, 10f, 10f], Times(s), new FloatTolerance(1e-4f));
        Assert.Same(s.mNodes[0], s.mNodes[1]);
        Assert.Same(s.mNodes[5], s.mNodes[4]);
        Assert.Equal(eEndPointsMode.AUTO, s.mEndPointsMode);
        Assert.True(s.mRotations);
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void ClosedSplineEndsAtTheFirstMarkerAtTheDurationWithPhantomTangentNodes()
    {
        var s = Build(Square, sp => sp.AutoClose = true);
        Assert.Equal(7, s.mNodes.Count);
        // Node 5 repeats the first marker as the loop's end, which makes four segments of 10 / 4 =
        // 2.5.
        Assert.Equal([0f, 0f, 2.5f, 5f, 7.5f, 10f, 10f], Times(s), new FloatTolerance(1e-4f));
        Assert.Equal(eEndPointsMode.AUTOCLOSED, s.mEndPointsMode);
        Assert.Equal(Square[0], s.mNodes[5].Point);
        // The phantoms continue the loop: before the start lies the way in from the last marker, after the end the way out.
        Assert.Equal(new Vector3(0f, 0f, 100f), s.mNodes[0].Point);
        Assert.Equal(new Vector3(100f, 0f, 0f), s.mNodes[6].Point);
        // The closing segment arrives at the first marker and the curve is continuous through it.
        Assert.Equal(Square[0], s.GetHermiteInternal(4, 1f));
        Assert.Equal(Square[0], s.GetHermiteInternal(1, 0f));
    }

    /// <summary>
    /// The borders between segments lie at 3.333 and 6.667, so 3.3 is still in segment 1 and 3.34
    /// in segment 2. The search begins at the given index: time 5 belongs to segment 2, yet from 3
    /// the answer is 3. The end time itself already gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1)]
    [InlineData(3.3f, 1, 1)]
    [InlineData(3.34f, 1, 2)]
    [InlineData(9.99f, 1, 3)]
    [InlineData(5f, 3, 3)]
    [InlineData(10f, 1, -1)]
    [InlineData(12f, 1, -1)]
    public void StartIndexIsTheSegmentHoldingTheTimeAndRefusesTheEnd(float time, int from, int expected) =>
        Assert.Equal(expected, Build(Square).CalcStartIndex(time, from));

    /// <summary>
    /// The tangent at a marker is half the vector between its neighbours: (50, 0, 50) at the second
    /// and (-50, 0, 50) at the third. At mid-segment the curve is the chord's middle, x = 100, plus
    /// an eighth of their difference, 100 / 8 = 12.5, hence 112.5.
    /// </summary>
    [Fact]
    public void CurvePassesThroughEveryMarkerAndHoldsTheLastPointFromItsTimeOn()
    {
        var s = Build(Square);
        for (int i = 0; i < Square.Length; i++)
            AssertNear(Square[i], s.GetHermiteAtTime(10f / 3f * i));
        Assert.Equal(Square[3], s.GetHermiteAtTime(10f));
        Assert.Equal(Square[3], s.GetHermiteAtTime(25f));
        // Catmull-Rom: the middle segment's midpoint bulges outward of the chord by an eighth of the neighbours' pull.
        AssertNear(new Vector3(112.5f, 0f, 50f), s.GetHermiteAtTime(5f));
    }

    [Fact]
    public void OppositeQuaternionsOfOneOrientationBuildEqualAndDoNotSpin()
    {
        var q = Quaternion.Euler(0f, 40f, 0f);
        var s = Build(Square, sp => sp.OrientationMode = eOrientationMode.NODE);
        // Rebuild with the second marker's rotation stored as -q, as level data may hold it.
        var markers = s.GetTransforms();
        // The markers are fetched first because their positions are used again for the points
        // added after the reset.
        s.Reset();
        s.AddPoint(markers[0].Position, q, 0f, new Vector2(0f, 1f));
        // A quaternion and its negative mean the same orientation, but blending between them as
        // stored would take the long way round.
        s.AddPoint(markers[1].Position, new Quaternion(-q.x, -q.y, -q.z, -q.w), 1f, new Vector2(0f, 1f));
        s.AddPoint(markers[2].Position, q, 2f, new Vector2(0f, 1f));
        s.mRotations = true;
        Assert.True(s.SetInput());
        // The stored pair has a dot product of -1, so a value near 1 shows that the build turned
        // the second one's sign to match its neighbour.
        Assert.True(Quaternion.Dot(s.mNodes[1].Rot, s.mNodes[2].Rot) > 0.999f);
        Assert.True(Quaternion.Angle(q, s.GetSquad(1, 0.5f)) < 0.01f);
    }

    [Fact]
    public void TangentModeLooksAlongThePathAndTheLastMarkerKeepsItsOwnRotation()
    {
        var s = Build(Square);
        // The first leg runs along +x and the second along +z, so each marker faces the next one
        // and not the diagonal of the curve's tangent. The last marker has no next one to face.
        Assert.True(Quaternion.Angle(Quaternion.LookRotation(Vector3.right), s.mNodes[1].Rot) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.LookRotation(Vector3.forward), s.mNodes[2].Rot) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.identity, s.mNodes[4].Rot) < 0.01f);
    }

    /// <summary>
    /// The markers are made out of order, with b nested under A. A case-sensitive sort would give
    /// A, C, b, and the inactive B0 would land between b and C if it were counted, which its height
    /// of 999 would give away.
    /// </summary>
    [Fact]
    public void MarkersAtAnyDepthSortByNameIgnoringCaseAndInactiveOnesAreLeftOut()
    {
        var so = Make("spline");
        var c = Make("C", parent: so);
        c.Transform.Position = new Vector3(0f, 0f, 300f);
        var a = Make("A", parent: so);
        a.Transform.Position = new Vector3(0f, 0f, 100f);
        Make("b", parent: a).Transform.Position = new Vector3(0f, 0f, 200f);
        Make("B0", active: false, parent: so).Transform.Position = new Vector3(0f, 999f, 0f);
        var s = so.AddComponent<Spline>();
        Assert.Equal(["A", "b", "C"], s.GetTransforms().Select(t => t.SceneObject.Name));
        // Three markers plus the repeated first and last record make five, so index 2 is the
        // second marker, b.
        Assert.Equal(5, s.mNodes.Count);
        Assert.Equal(new Vector3(0f, 0f, 200f), s.mNodes[2].Point);
    }

    public static TheoryData<int, bool> TooFewMarkers => new() { { 0, false }, { 1, false }, { 0, true }, { 1, true } };

    [Theory]
    [MemberData(nameof(TooFewMarkers))]
    public void TooFewMarkersAreLoggedAndLeaveAnEmptySplineThatRefusesStarts(int markers, bool closed)
    {
        var s = Build(Square[..markers], sp => sp.AutoClose = closed);
        Assert.Empty(s.mNodes);
        Assert.True(LogLines.Contains(Spline.InvalidPointsText));
        Assert.Equal(1, ErrorCount);
        // Time 0 is accepted as soon as there are two markers, so the -1 comes from the empty node
        // list alone.
        Assert.Equal(-1, s.CalcStartIndex(0f, 1));
    }

    /// <summary>
    /// In explicit mode the nodes are taken as added, without repeated end records, so the caller
    /// has to supply the outer nodes too: four points stay four nodes, where four markers give six.
    /// </summary>
    [Fact]
    public void ExplicitListNeedsMoreThanThreeNodes()
    {
        var s = Build(Square);
        s.Reset();
        s.SetExplicitMode();
        for (int i = 0; i < 3; i++)
            s.AddPoint(Square[i], Quaternion.identity, i, new Vector2(0f, 1f));
        Assert.False(s.SetInput());
        // A refused SetInput also empties the list. The second loop therefore starts from nothing,
        // and a count of 4 instead of 7 confirms it.
        Assert.Empty(s.mNodes);
        for (int i = 0; i < 4; i++)
            s.AddPoint(Square[i], Quaternion.identity, i, new Vector2(0f, 1f));
        Assert.True(s.SetInput());
        Assert.Equal(4, s.mNodes.Count);
    }

    [Fact]
    public void TwoMarkersMakeAStraightPath()
    {
        var s = Build([new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 100f)]);
        Assert.Equal(4, s.mNodes.Count);
        AssertNear(new Vector3(0f, 0f, 50f), s.GetHermiteAtTime(5f));
        Assert.Equal(1, s.CalcStartIndex(0f, 1));
    }

    private RenderModule Render => Host.RequireModule<RenderModule>();

    [Fact]
    public void WhileGuidesAreAskedForThePathIsDrawnAsAHundredLinesAndTwiceMoreWhenSelected()
    {
        var s = Build(Square);
        // Keeping the list lets the test see that running frames does not replace it.
        var built = s.mNodes;
        Host.RunFrames(2);
        Assert.Empty(Render.DebugLines);
        Assert.Same(built, s.mNodes);

        // The request lasts until it is disposed, here at the end of the test.
        using var asked = Render.AskForDebugLines();
        Host.RunFrame();
        var lines = Render.DebugLines;
        Assert.Equal(100, lines.Count);
        Assert.Equal(Square[0], lines[0].Start);
        Assert.Equal(Square[3], lines[99].End);
        // Line k ends at time k / 10 of the 10 second path, and its colour goes from yellow at the
        // start to red at the end as green falls from 0.99 to 0. Each line begins exactly where
        // the one before ended, so the path has no gaps.
        for (int k = 1; k <= 100; k++)
        {
            Assert.Equal(new Color(1f, 1f - k / 100f, 0f, 1f), lines[k - 1].Color);
            AssertNear(s.GetHermiteAtTime(k / 10f), lines[k - 1].End);
            if (k > 1)
                Assert.Equal(lines[k - 2].End, lines[k - 1].Start);
        }

        Render.GuideSelection = s.SceneObject;
        Host.RunFrame();
        lines = Render.DebugLines;
        // The 200 extra lines run half a unit beside the path. Their red falls from 0.99 to 0
        // while green and blue stay fixed.
        Assert.Equal(300, lines.Count);
        Assert.Equal(Square[0] + new Vector3(0f, 0f, 0.5f), lines[100].Start);
        Assert.Equal(Square[3] - new Vector3(0f, 0f, 0.5f), lines[299].End);
        Assert.Equal(new Color(0.99f, 1f, 0.5f, 1f), lines[100].Color);
        Assert.Equal(new Color(0f, 1f, 0.5f, 1f), lines[299].Color);
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void TheGuidesFollowMovedMarkersButTheBuiltPathStaysAsItWas()
    {
        var s = Build(Square);
        // The node object is kept from before the drawing. The guides work from the markers'
        // present positions, and comparing by reference shows that they left the built nodes in
        // place.
        var last = s.mNodes[4];
        s.Transform.GetChild(3).Position = new Vector3(0f, 0f, 200f);
        using var asked = Render.AskForDebugLines();
        Host.RunFrame();

        Assert.Equal(new Vector3(0f, 0f, 200f), Render.DebugLines[99].End);
        Assert.Equal(6, s.mNodes.Count);
        Assert.Same(last, s.mNodes[4]);
        Assert.Equal(Square[3], s.mNodes[4].Point);
    }

    [Fact]
    public void ASplineTooShortToBuildDrawsNoGuidesAndLogsItsFailureOnlyOnce()
    {
        Build([Vector3.zero]);
        // This one error comes from the build itself; three frames of guide drawing must not add
        // another.
        Assert.Equal(1, ErrorCount);
        using var asked = Render.AskForDebugLines();
        Host.RunFrames(3);
        Assert.Empty(Render.DebugLines);
        Assert.Equal(1, ErrorCount);
    }

    /// <summary>A main camera 100 above the origin looking straight down, 90° wide and high (the screen is the phone's, portrait).</summary>
    private static Camera MainCameraDown(bool level)
    {
        var so = Make("main camera");
        so.Tag = Camera.MainCameraTag;
        var cam = so.AddComponent<Camera>();
        if (level)
            so.AddComponent<camera_movement>(c => c.camera_normal.pos = new Vector3(0f, 130f, -20f));
        // Set after the level camera has taken its normal pose.
        so.Transform.SetPositionAndRotation(new Vector3(0f, 100f, 0f), Quaternion.Euler(90f, 0f, 0f));
        // With 90° and an aspect of 1 the view reaches as far to each side as the ground lies
        // below the camera, which keeps the expected corners simple.
        cam.FieldOfView = 90f;
        cam.Aspect = 1f;
        return cam;
    }

    /// <summary>
    /// The shift dz starts from the trigger's z of 50. With a level camera, the difference between
    /// the camera's z of 0 and its normal z of -20 adds 20, giving 70. The end of the shot adds 8 *
    /// 10 = 80 of scrolling, giving 130 or 150.
    /// </summary>
    [Theory]
    [InlineData(false, false, 50f)]
    [InlineData(false, true, 130f)]
    [InlineData(true, false, 70f)]
    [InlineData(true, true, 150f)]
    public void TheCameraRangeIsTheGroundTheMainCameraSeesAtTheTriggerMovedByTheShotsScrolling(bool level, bool end, float dz)
    {
        var cam = MainCameraDown(level);
        camera_movement.s_speed = 8f;
        using var asked = Render.AskForDebugLines();

        // The ground at the spline point's height, 90 below the camera; 10 s at 8 a second further for the end.
        Spline.DrawCameraRanges(new Vector3(5f, 10f, 7f), new Vector3(0f, 0f, 50f), end, 10f);

        var lines = Render.DebugLines;
        Assert.Equal(4, lines.Count);
        // The ground is 90 below the camera, so the corners lie 90 out on each side before the
        // shift.
        var corners = new[] { new Vector3(-90f, 10f, -90f), new Vector3(90f, 10f, -90f), new Vector3(90f, 10f, 90f), new Vector3(-90f, 10f, 90f) };
        for (int i = 0; i < 4; i++)
        {
            AssertNear(corners[i] + new Vector3(0f, 0f, dz), lines[i].Start, 0.01f);
            Assert.Equal(lines[(i + 3) % 4].End, lines[i].Start);
            Assert.Equal(end ? new Color(0f, 1f, 1f, 1f) : new Color(0.5f, 1f, 1f, 1f), lines[i].Color);
        }
        // Drawing leaves the camera with the screen's aspect and not the 1 set by the helper.
        Assert.Equal(1080f / 1920f, cam.Aspect, 4);
    }

    [Fact]
    public void ACameraRangeCornerWhoseRayMissesTheGroundLiesAtTheOrigin_AndATriggerGetsBothRangesOfItsShot()
    {
        var cam = MainCameraDown(false);
        using var asked = Render.AskForDebugLines();
        // The plane at height 200 lies above a camera at 100 that looks down, so no corner ray can
        // meet it.
        Spline.DrawCameraRanges(new Vector3(0f, 200f, 0f), new Vector3(0f, 0f, 50f), false, 10f);
        Assert.All(Render.DebugLines, l => Assert.Equal((Vector3.zero, Vector3.zero), (l.Start, l.End)));

        var s = Build(Square, sp => sp.Duration = 5f);
        var trigger = Make("trigger");
        trigger.Transform.Position = new Vector3(0f, 0f, 50f);
        // The range drawn above changed the aspect, so it is set to 1 again for the next start
        // range.
        cam.Aspect = 1f;
        s.DrawGizmoInternal(Vector3.zero, false, trigger);
        // Skipped are the 4 lines of the first range and the 100 of the path. The remaining 8 are
        // the start rectangle followed by the end one.
        var ranges = Render.DebugLines.Skip(104).ToArray();
        Assert.Equal(8, ranges.Length);
        // At the first marker's height (0), 100 below the camera: the start as the trigger fires, the end
        // 5 s of scrolling on, drawn after the start's range gave the camera the screen's aspect back.
        AssertNear(new Vector3(-100f, 0f, -50f), ranges[0].Start, 0.01f);
        // The width shrinks by 1080 / 1920 to 56.25, while z keeps the full 100 of depth: 50 - 100
        // = -50 plus the scrolling.
        AssertNear(new Vector3(-100f * 1080f / 1920f, 0f, -50f + camera_movement.s_speed * 5f), ranges[4].Start, 0.01f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Compares floats within a tolerance, for whole arrays of node times.</summary>
public sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

    /// <summary>
    /// Floats that Equals accepts as the same must share a hash, and no hash of the value could
    /// promise that for two near ones. A constant does, and leaves the decision to Equals.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
