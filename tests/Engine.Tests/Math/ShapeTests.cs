/*
 * Tests planes, rays, bounding boxes and rectangles with shapes simple enough to work out by hand.
 * Two tables drive the raycasts, listing the expected result and distance for misses as well as
 * hits. The other tests build a shape, query it and sometimes change it midway, so later
 * assertions depend on the earlier changes. Edge handling differs between the types: touching
 * boxes intersect, whereas touching rectangles do not overlap.
 */
namespace Engine.Tests.Math;

public class ShapeTests
{
    /// <summary>
    /// The plane is y = 2. Distance runs along the normalised direction, so the diagonal ray drops
    /// 3 units over a length of 3 * sqrt(2). Starting below the plane also counts as a hit. A
    /// parallel ray reports 0, and a plane behind the origin gives a miss with a negative distance.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> PlaneRays => new()
    {
        // origin, direction, hit, enter
        { new Vector3(0f, 5f, 0f), Vector3.down, true, 3f },
        { new Vector3(1f, 5f, 2f), new Vector3(0f, -1f, 1f), true, 3f * MathF.Sqrt(2f) },
        { new Vector3(0f, -4f, 0f), Vector3.up, true, 6f },
        { new Vector3(0f, 5f, 0f), Vector3.forward, false, 0f },
        { new Vector3(0f, 5f, 0f), Vector3.up, false, -3f },
        { new Vector3(0f, 0f, 0f), Vector3.down, false, -2f },
    };

    [Theory]
    [MemberData(nameof(PlaneRays))]
    public void PlaneRaycastHitsInFrontAndReportsParallelAndBehind(Vector3 origin, Vector3 direction, bool hit, float enter)
    {
        Plane floor = new(Vector3.up, new Vector3(0f, 2f, 0f));

        Assert.Equal(hit, floor.Raycast(new Ray(origin, direction), out float actual));
        // Checked on misses too, since the out value tells parallel (0) from behind (negative).
        MathAssert.Near(enter, actual);
        if (hit)
            MathAssert.Near(0f, floor.GetDistanceToPoint(new Ray(origin, direction).GetPoint(actual)));
    }

    [Fact]
    public void PlaneFromPointsMeasuresSignedDistance()
    {
        // The order of the points sets the normal: the cross product of (0, 0, 1) and (1, 0, 0) is
        // up. Swapping the last two would turn it down and change the signs below.
        Plane plane = new(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 1f), new Vector3(1f, 1f, 0f));

        MathAssert.Near(Vector3.up, plane.normal);
        MathAssert.Near(3f, plane.GetDistanceToPoint(new Vector3(5f, 4f, -2f)));
        Assert.True(plane.GetSide(new Vector3(0f, 1.5f, 0f)));
        Assert.False(plane.flipped.GetSide(new Vector3(0f, 1.5f, 0f)));
        // Moves the point 3 units back along the normal, from y = 4 to y = 1, leaving x and z
        // alone.
        MathAssert.Near(new Vector3(5f, 1f, -2f), plane.ClosestPointOnPlane(new Vector3(5f, 4f, -2f)));
        MathAssert.Near(-3f, plane.flipped.GetDistanceToPoint(new Vector3(5f, 4f, -2f)));
    }

    [Fact]
    public void RayNormalisesItsDirection()
    {
        Ray ray = new(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 10f));
        // The length of 10 is removed, so GetPoint(2) lies 2 units along the ray and not 20.
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(new Vector3(1f, 0f, 2f), ray.GetPoint(2f));
    }

    /// <summary>
    /// The box spans -1 to 1 in x and y, and 9 to 11 in z. An origin inside gives distance 0. The
    /// diagonal from the world origin is already at y = 9 when it reaches z = 9, so it misses;
    /// started at y = -10 it arrives at y = -1, exactly on an edge, which counts as a hit.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> BoxRays => new()
    {
        // Box centred at (0, 0, 10) with size 2.
        { Vector3.zero, Vector3.forward, true, 9f },
        { new Vector3(0.5f, 0.5f, 0f), Vector3.forward, true, 9f },
        { new Vector3(-5f, 0f, 10f), Vector3.right, true, 4f },
        { new Vector3(0f, 0f, 10f), Vector3.up, true, 0f },
        { Vector3.zero, Vector3.back, false, 0f },
        { new Vector3(2f, 0f, 0f), Vector3.forward, false, 0f },
        { Vector3.zero, new Vector3(0f, 1f, 1f), false, 0f },
        { new Vector3(0f, -10f, 0f), new Vector3(0f, 1f, 1f), true, 9f * MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void BoundsIntersectRayFindsTheEntryDistance(Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        Bounds box = new(new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f));

        Assert.Equal(hit, box.IntersectRay(new Ray(origin, direction), out float actual));
        MathAssert.Near(distance, actual, 1e-3f);
    }

    [Fact]
    public void BoundsEncapsulateGrowsToCoverPointsAndBoxes()
    {
        // A box of zero size still covers its centre, so the origin stays inside as it grows. That
        // is why min.z is 0 although both added points have z of 0 or more.
        Bounds bounds = new(Vector3.zero, Vector3.zero);
        bounds.Encapsulate(new Vector3(2f, -1f, 0f));
        bounds.Encapsulate(new Vector3(-1f, 3f, 1f));

        Assert.Equal(new Vector3(-1f, -1f, 0f), bounds.min);
        Assert.Equal(new Vector3(2f, 3f, 1f), bounds.max);
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), bounds.center);

        // The second argument is the full size, so this box runs from (-2, -2, 8) to (2, 2, 12).
        // The upper y stays at 3, from the earlier point.
        bounds.Encapsulate(new Bounds(new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 4f)));
        Assert.Equal(new Vector3(-2f, -2f, 0f), bounds.min);
        Assert.Equal(new Vector3(2f, 3f, 12f), bounds.max);

        // A point already inside changes nothing.
        Bounds before = bounds;
        bounds.Encapsulate(new Vector3(0f, 0f, 5f));
        Assert.Equal(before, bounds);
    }

    [Fact]
    public void BoundsContainmentDistanceAndOverlap()
    {
        Bounds box = new(Vector3.zero, new Vector3(2f, 4f, 6f));

        // The half sizes are 1, 2 and 3, so this is a corner, and the boundary counts as inside.
        Assert.True(box.Contains(new Vector3(1f, 2f, 3f)));
        Assert.False(box.Contains(new Vector3(1.01f, 0f, 0f)));
        // Each axis is clamped on its own: 5 becomes 1, 0.5 stays, and -9 becomes -3. The gaps of
        // 4 and 6 give the squared distance of 52.
        Assert.Equal(new Vector3(1f, 0.5f, -3f), box.ClosestPoint(new Vector3(5f, 0.5f, -9f)));
        MathAssert.Near(4f * 4f + 6f * 6f, box.SqrDistance(new Vector3(5f, 0.5f, -9f)));
        Assert.Equal(0f, box.SqrDistance(Vector3.zero));

        // This box starts at x = 1, exactly on the face of the first; sharing a face is enough.
        // The next one starts at 2.5 and leaves a gap.
        Assert.True(box.Intersects(new Bounds(new Vector3(2f, 0f, 0f), new Vector3(2f, 2f, 2f))));
        Assert.False(box.Intersects(new Bounds(new Vector3(3.5f, 0f, 0f), new Vector3(2f, 2f, 2f))));

        // The amount is added to the full size, so each face moves out by 1.
        box.Expand(2f);
        Assert.Equal(new Vector3(4f, 6f, 8f), box.size);
    }

    /// <summary>
    /// The ranges are half open, so a point on the edge between two adjoining rectangles belongs to
    /// just one of them. (5, 5) is out because y equals the maximum.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]
    [InlineData(5f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void RectContainsIncludesMinEdgesAndExcludesMaxEdges(float px, float py, bool inside) =>
        Assert.Equal(inside, new Rect(0f, 0f, 10f, 5f).Contains(new Vector2(px, py)));

    [Fact]
    public void RectEdgesCentreAndOverlap()
    {
        // MinMaxRect takes edges while the constructor takes position and size: 4 - (-2) = 6 wide
        // and 5 - 1 = 4 high.
        Rect rect = Rect.MinMaxRect(-2f, 1f, 4f, 5f);
        Assert.Equal(new Rect(-2f, 1f, 6f, 4f), rect);
        Assert.Equal(new Vector2(1f, 3f), rect.center);

        // Moves the left edge alone. The right edge stays at 4, so the width shrinks from 6 to 4.
        rect.xMin = 0f;
        Assert.Equal(4f, rect.xMax);
        Assert.Equal(4f, rect.width);

        Assert.True(rect.Overlaps(new Rect(3f, 4f, 5f, 5f)));
        // Starts at x = 4, where the first rectangle ends, so they touch without overlapping.
        Assert.False(rect.Overlaps(new Rect(4f, 1f, 2f, 2f)));

        // Setting the centre moves the rectangle and keeps its 4 by 4 size, which puts the corner
        // at (-2, -2).
        rect.center = Vector2.zero;
        Assert.Equal(new Vector2(-2f, -2f), rect.position);
    }
}
