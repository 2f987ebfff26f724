/*
 * Checks the 4x4 matrix type against results worked out separately: by hand, through quaternions
 * and vectors, or by summing products in a loop. One table of position, Euler angles and scale
 * feeds both the inverse test and the transform test, while the projection, view and indexing
 * tests build their own matrices. Matrix comparisons go through AssertNear, which checks element
 * by element within a tolerance. FromRows turns flat arrays into matrices for the product test,
 * which compares bits instead of closeness.
 */
namespace Engine.Tests.Math;

public class Matrix4x4Tests
{
    /// <summary>
    /// Rows hold position, Euler degrees and scale. No scale component is zero, because the inverse
    /// tests need invertible matrices; the last row has a negative x scale, so a mirroring
    /// transform is covered too.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Transforms => new()
    {
        { Vector3.zero, Vector3.zero, Vector3.one },
        { new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f), Vector3.one },
        { new Vector3(-5f, 0.5f, 10f), new Vector3(30f, -45f, 60f), new Vector3(2f, 3f, 0.5f) },
        { new Vector3(100f, -20f, 7f), new Vector3(-80f, 170f, 5f), new Vector3(-1f, 1f, 4f) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void TrsTimesItsInverseIsIdentity(Vector3 position, Vector3 euler, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.TRS(position, Quaternion.Euler(euler), scale);
        Matrix4x4 inverse = m.inverse;

        // Both orders are checked, so an inverse that only cancels from one side fails.
        AssertNear(Matrix4x4.identity, m * inverse);
        AssertNear(Matrix4x4.identity, inverse * m);
    }

    [Theory]
    [MemberData(nameof(Transforms))]
    public void TrsScalesThenRotatesThenMoves(Vector3 position, Vector3 euler, Vector3 scale)
    {
        Quaternion rotation = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(position, rotation, scale);
        Vector3 point = new(0.7f, -1.2f, 2.5f);

        // Built without a matrix: scale per component, then rotate, then add the position.
        // MultiplyPoint and MultiplyPoint3x4 must both agree with it, while MultiplyVector must
        // leave the position out.
        Vector3 expected = position + rotation * Vector3.Scale(point, scale);
        MathAssert.Near(expected, m.MultiplyPoint(point));
        MathAssert.Near(expected, m.MultiplyPoint3x4(point));
        MathAssert.Near(rotation * Vector3.Scale(point, scale), m.MultiplyVector(point));
        // The tolerance is wider because rounding from the inverse is multiplied by coordinates as
        // large as 100.
        MathAssert.Near(point, m.inverse.MultiplyPoint(expected), 1e-3f);
        // Compared exactly: the position must come back from the matrix without rounding.
        Assert.Equal(position, m.GetPosition());
    }

    [Fact]
    public void ProductAppliesTheRightOperandFirst()
    {
        // Worked example for the last assertion: (0, 1, 3) scales to (0, 2, 6), the 90 degree yaw
        // turns +z into +x to give (6, 2, 0), and the offset makes it (11, 2, 0).
        Matrix4x4 parent = Matrix4x4.TRS(new Vector3(5f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f), new Vector3(2f, 2f, 2f));
        Matrix4x4 child = Matrix4x4.TRS(new Vector3(0f, 1f, 3f), Quaternion.Euler(45f, 0f, 10f), Vector3.one);
        Vector3 point = new(1f, 1f, 1f);

        MathAssert.Near(parent.MultiplyPoint(child.MultiplyPoint(point)), (parent * child).MultiplyPoint(point));
        Assert.True((parent * child) != (child * parent));

        // Child at local +z under a parent yawed 90 degrees and scaled 2 ends up at parent + 2 * right.
        MathAssert.Near(new Vector3(11f, 2f, 0f), parent.MultiplyPoint(new Vector3(0f, 1f, 3f)));
    }

    [Fact]
    public void GeneralInverseHandlesProjectionsAndReportsSingularMatrices()
    {
        // A perspective matrix does not end in the row 0, 0, 0, 1, so an inverse that handles just
        // rotation, scale and offset would fail here.
        Matrix4x4 projection = Matrix4x4.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        AssertNear(Matrix4x4.identity, projection * projection.inverse, 1e-4f);

        // Flattening y gives a determinant of 1 * 0 * 1 = 0. The inverse of such a matrix is
        // expected to be the zero matrix, not an exception or not-a-number elements.
        Matrix4x4 flat = Matrix4x4.Scale(new Vector3(1f, 0f, 1f));
        Assert.Equal(0f, flat.determinant);
        Assert.Equal(Matrix4x4.zero, flat.inverse);

        // Rotation and offset leave the determinant alone, so it equals the product of the scales,
        // 24.
        MathAssert.Near(2f * 3f * 4f, Matrix4x4.TRS(Vector3.one, Quaternion.Euler(10f, 20f, 30f), new Vector3(2f, 3f, 4f)).determinant, 1e-3f);
    }

    [Theory]
    [InlineData(60f, 1.5f, 0.3f, 1000f)]
    [InlineData(90f, 1f, 1f, 10f)]
    [InlineData(25f, 0.5f, 0.01f, 50f)]
    public void PerspectiveMapsNearAndFarToMinusOneAndOne(float fov, float aspect, float near, float far)
    {
        Matrix4x4 p = Matrix4x4.Perspective(fov, aspect, near, far);

        MathAssert.Near(-1f, p.MultiplyPoint(new Vector3(0f, 0f, near)).z);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0f, 0f, far)).z, 1e-3f);
        // Depth is not linear after the divide by w: with near 1 and far 10, the halfway depth 5.5
        // lands near 0.82, not 0. Only the range is asserted.
        float middle = p.MultiplyPoint(new Vector3(0f, 0f, (near + far) * 0.5f)).z;
        Assert.InRange(middle, -1f, 1f);

        // Clip w is the view-space depth in front of the camera.
        Vector4 clip = p * new Vector4(0.3f, 0.2f, 7f, 1f);
        MathAssert.Near(7f, clip.w);

        // The top edge of the field of view lands on ndc y = 1, the right edge on ndc x = 1.
        float depth = near * 2f + 1f;
        // Half the height of the view at this depth. For a 90 degree field of view and near 1,
        // depth is 3 and tan 45 is 1, so the top edge is at y = 3. The chosen depth lies between
        // near and far in the three data rows.
        float halfHeight = depth * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        Vector3 topRight = p.MultiplyPoint(new Vector3(halfHeight * aspect, halfHeight, depth));
        MathAssert.Near(1f, topRight.x);
        MathAssert.Near(1f, topRight.y);
    }

    [Fact]
    public void OrthoMapsTheBoxOntoTheUnitCube()
    {
        Matrix4x4 o = Matrix4x4.Ortho(-8f, 8f, -4.5f, 4.5f, 0.3f, 100f);

        MathAssert.Near(new Vector3(-1f, -1f, -1f), o.MultiplyPoint(new Vector3(-8f, -4.5f, 0.3f)));
        MathAssert.Near(new Vector3(1f, 1f, 1f), o.MultiplyPoint(new Vector3(8f, 4.5f, 100f)));
        // x = 4 is halfway from the centre to the right edge at 8, hence 0.5; y is centred and z
        // sits on the near plane.
        MathAssert.Near(new Vector3(0.5f, 0f, -1f), o.MultiplyPoint(new Vector3(4f, 0f, 0.3f)));
    }

    [Fact]
    public void ViewMatrixFromCameraPutsWhatItLooksAtOnScreenCentre()
    {
        Vector3 cameraPosition = new(0f, 10f, -10f);
        // The origin minus the camera position is the direction to the origin, so the camera looks
        // straight at it.
        Quaternion cameraRotation = Quaternion.LookRotation(-cameraPosition);
        // The TRS matrix takes camera space to world space, so its inverse is the view matrix. No
        // axis is flipped, since +z is already forward in both.
        Matrix4x4 view = Matrix4x4.TRS(cameraPosition, cameraRotation, Vector3.one).inverse;
        Matrix4x4 viewProjection = Matrix4x4.Perspective(60f, 1f, 0.5f, 100f) * view;

        // The origin is about 14.1 units ahead, between the planes at 0.5 and 100, so its depth
        // must fall inside the range.
        Vector3 ndc = viewProjection.MultiplyPoint(Vector3.zero);
        MathAssert.Near(0f, ndc.x);
        MathAssert.Near(0f, ndc.y);
        Assert.InRange(ndc.z, -1f, 1f);
        // The centred point would also pass with a mirrored view; the sign of x rules that out.
        Assert.True(viewProjection.MultiplyPoint(Vector3.right).x > 0f, "world right must appear on the right");
    }

    [Fact]
    public void ElementAccessByRowAndColumn()
    {
        Matrix4x4 m = Matrix4x4.identity;
        // The first index is the row and the second the column, so this writes m13.
        m[1, 3] = 5f;
        // Replaces column 2 from row 0 down, so row 1 receives the 8. Row 1 then reads 0 and 1
        // from the identity, 8 from here and 5 from the indexer.
        m.SetColumn(2, new Vector4(7f, 8f, 9f, 10f));

        Assert.Equal(5f, m.m13);
        Assert.Equal(8f, m.m12);
        Assert.Equal(new Vector4(0f, 1f, 8f, 5f), m.GetRow(1));
        Assert.Equal(new Vector4(7f, 8f, 9f, 10f), m.GetColumn(2));
        Assert.Equal(m.GetRow(2), m.transpose.GetColumn(2));
        // The single index runs down the columns, as column * 4 + row, so row 3 of column 2 is
        // element 11.
        Assert.Equal(m[3, 2], m[2 * 4 + 3]);
    }

    // Sums that round, signed zeros, infinities and not-a-numbers.
    public static TheoryData<float[], float[]> Products => new()
    {
        { [0.1f, 1e7f, -3.3f, 0.7f, -1e-7f, 2.9f, 1f / 3f, 5f, 0.3f, -0.9f, 1e7f + 1f, 7f, 0f, 0f, 0f, 1f],
          [3f, -0.2f, 1e-3f, 11f, 0.25f, 1e8f, -7f, 2f, 1f / 7f, 9f, 0.5f, -4f, 0f, 0f, 0f, 1f] },
        { [-0f, 0f, -0f, 1f, 0f, -0f, 1f, -0f, 1f, 0f, -0f, 0f, -0f, -0f, -0f, 1f],
          [-0f, -0f, 2f, -0f, 0f, -3f, -0f, -0f, 1f, 0f, 0f, -0f, -0f, 0f, -0f, -0f] },
        { [1f, float.PositiveInfinity, 0f, 2f, float.NaN, 1f, 0f, 0f, 0f, 0f, float.NegativeInfinity, 0f, 0f, 0f, 0f, 1f],
          [0f, 1f, 2f, 3f, 0f, 0f, 1f, float.NaN, 4f, -0f, 1f, 2f, float.PositiveInfinity, 0f, 0f, 1f] },
    };

    /// <summary>Each element of a product has the bits of its own sum written out, term by term in order.</summary>
    [Theory]
    [MemberData(nameof(Products))]
    public void A_products_elements_have_the_bits_of_their_sums(float[] left, float[] right)
    {
        var a = FromRows(left);
        var b = FromRows(right);
        var product = a * b;
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                // The sum starts from the first product, not from 0, because 0 + -0 is 0 and would
                // lose a negative zero. The order of the additions matters as well, since float
                // addition is not associative.
                float sum = a[row, 0] * b[0, column];
                sum += a[row, 1] * b[1, column];
                sum += a[row, 2] * b[2, column];
                sum += a[row, 3] * b[3, column];
                // Bits are compared because ordinary float equality treats 0 and -0 as equal.
                Assert.Equal(BitConverter.SingleToInt32Bits(sum), BitConverter.SingleToInt32Bits(product[row, column]));
            }
        }
    }

    /// <summary>
    /// Reads 16 values row by row, so e[6] goes to row 1, column 2. The two-index form is needed
    /// because the single index runs by column. A shorter array throws.
    /// </summary>
    private static Matrix4x4 FromRows(float[] e)
    {
        var m = new Matrix4x4();
        for (int i = 0; i < 16; i++)
            m[i / 4, i % 4] = e[i];
        return m;
    }

    /// <summary>
    /// Passes when the absolute difference is at most the tolerance. The negated &lt;= is
    /// deliberate: comparisons with not-a-number are false, so such an element fails here, whereas
    /// a plain &gt; test would let it through.
    /// </summary>
    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
    {
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
                if (!(MathF.Abs(expected[row, column] - actual[row, column]) <= tolerance))
                    Assert.Fail($"Element [{row}, {column}] differs.\nExpected:\n{expected}\nActual:\n{actual}");
    }
}
