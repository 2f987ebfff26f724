namespace Engine.Tests.Physics;

/// <summary>The exact tests between shapes that contacts are made of.</summary>
public class WorldShapeTests
{
    private static readonly Vector3[] s_axes = [Vector3.right, Vector3.up, Vector3.forward];

    public static TheoryData<bool, int, float> FacesOn()
    {
        var cases = new TheoryData<bool, int, float>();
        foreach (bool ofA in new[] { true, false })
        {
            for (int face = 0; face < 3; face++)
            {
                cases.Add(ofA, face, 0.05f);
                cases.Add(ofA, face, -0.02f);
            }
        }
        return cases;
    }

    /// <summary>
    /// A slab lying on its face <paramref name="face"/> (box a's, below, or box b's, above) and a small box turned
    /// every way whose lowest or highest corner comes to it with a gap (or an overlap, below 0): only the slab's face
    /// parts them, and the contact pushes straight out of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FacesOn))]
    public void ABoxCornerMeetingASlabsFaceIsPartedOrPushedAlongThatFace(bool faceOfA, int face, float gap)
    {
        var slab = new Vector3(2, 2, 2);
        slab[face] = 0.3f;
        var slabTurn = Quaternion.FromToRotation(s_axes[face], Vector3.up);
        var small = new Vector3(0.35f, 0.45f, 0.25f);
        var smallTurn = Quaternion.Euler(20, 35, 50);
        ShapeMath.Axes(smallTurn, out var x, out var y, out var z);
        float reach = MathF.Abs(x.y) * small.x + MathF.Abs(y.y) * small.y + MathF.Abs(z.y) * small.z;
        var a = faceOfA ? WorldShape.Box(Vector3.zero, slabTurn, slab) : WorldShape.Box(Vector3.zero, smallTurn, small);
        var b = faceOfA
            ? WorldShape.Box(new Vector3(0, 0.3f + reach + gap, 0), smallTurn, small)
            : WorldShape.Box(new Vector3(0, reach + 0.3f + gap, 0), slabTurn, slab);

        bool touch = ShapeMath.Penetration(a, b, PhysicsModule.ContactOffset, out var normal, out float depth, out _);

        Assert.Equal(gap < 0f, touch);
        if (touch)
        {
            Assert.Equal(-gap, depth, 4);
            Assert.True((normal - Vector3.down).magnitude < 1e-4f, "normal " + normal);
        }
    }

    public static TheoryData<int, int, float> CrossedEdges()
    {
        var cases = new TheoryData<int, int, float>();
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                cases.Add(i, j, 0.05f);
                cases.Add(i, j, -0.02f);
            }
        }
        return cases;
    }

    /// <summary>
    /// Two boxes, each standing on an edge (box a's edge along its own axis <paramref name="edgeA"/> laid along x, box
    /// b's along its axis <paramref name="edgeB"/> laid along z, each turned 45° about it), b above a, their edges
    /// crossing with a gap (or an overlap, below 0) along y: only the axis across the two edges parts them, and the
    /// contact they make pushes straight along it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrossedEdges))]
    public void BoxesMeetingEdgeToEdgeArePartedOrPushedAlongTheAxisAcrossTheEdges(int edgeA, int edgeB, float gap)
    {
        var halfA = new Vector3(0.5f, 0.3f, 0.4f);
        var halfB = new Vector3(0.35f, 0.45f, 0.25f);
        var turnA = Quaternion.AngleAxis(45f, Vector3.right) * Quaternion.FromToRotation(s_axes[edgeA], Vector3.right);
        var turnB = Quaternion.AngleAxis(45f, Vector3.forward) * Quaternion.FromToRotation(s_axes[edgeB], Vector3.forward);
        // How far each reaches along y: the half diagonal of its section across the edge.
        float reachA = (halfA.x + halfA.y + halfA.z - halfA[edgeA]) * MathF.Sqrt(0.5f);
        float reachB = (halfB.x + halfB.y + halfB.z - halfB[edgeB]) * MathF.Sqrt(0.5f);
        var a = WorldShape.Box(Vector3.zero, turnA, halfA);
        var b = WorldShape.Box(new Vector3(0, reachA + reachB + gap, 0), turnB, halfB);

        bool touch = ShapeMath.Penetration(a, b, PhysicsModule.ContactOffset, out var normal, out float depth, out _);

        Assert.Equal(gap < 0f, touch);
        if (touch)
        {
            Assert.Equal(-gap, depth, 4);
            Assert.True((normal - Vector3.down).magnitude < 1e-4f, "normal " + normal);
        }
    }
}
