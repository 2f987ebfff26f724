namespace Game.Tests.Level;

/// <summary>Splines built from markers placed under them, their curve, rotations and start segments.</summary>
public class SplineTests : LevelTest
{
    private static readonly Vector3[] Square =
    [
        new(0f, 0f, 0f), new(100f, 0f, 0f), new(100f, 0f, 100f), new(0f, 0f, 100f),
    ];

    /// <summary>A spline object with markers p0.. at the points, built when the component is added.</summary>
    private static Spline Build(Vector3[] points, Action<Spline>? set = null, Func<int, string>? name = null)
    {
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
        s.Reset();
        s.AddPoint(markers[0].Position, q, 0f, new Vector2(0f, 1f));
        s.AddPoint(markers[1].Position, new Quaternion(-q.x, -q.y, -q.z, -q.w), 1f, new Vector2(0f, 1f));
        s.AddPoint(markers[2].Position, q, 2f, new Vector2(0f, 1f));
        s.mRotations = true;
        Assert.True(s.SetInput());
        Assert.True(Quaternion.Dot(s.mNodes[1].Rot, s.mNodes[2].Rot) > 0.999f);
        Assert.True(Quaternion.Angle(q, s.GetSquad(1, 0.5f)) < 0.01f);
    }

    [Fact]
    public void TangentModeLooksAlongThePathAndTheLastMarkerKeepsItsOwnRotation()
    {
        var s = Build(Square);
        Assert.True(Quaternion.Angle(Quaternion.LookRotation(Vector3.right), s.mNodes[1].Rot) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.LookRotation(Vector3.forward), s.mNodes[2].Rot) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.identity, s.mNodes[4].Rot) < 0.01f);
    }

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
        Assert.Equal(-1, s.CalcStartIndex(0f, 1));
    }

    [Fact]
    public void ExplicitListNeedsMoreThanThreeNodes()
    {
        var s = Build(Square);
        s.Reset();
        s.SetExplicitMode();
        for (int i = 0; i < 3; i++)
            s.AddPoint(Square[i], Quaternion.identity, i, new Vector2(0f, 1f));
        Assert.False(s.SetInput());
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

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Compares floats within a tolerance, for whole arrays of node times.</summary>
public sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

    public int GetHashCode(float obj) => 0;
}
