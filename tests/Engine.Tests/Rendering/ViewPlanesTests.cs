namespace Engine.Tests.Rendering;

/// <summary>
/// The cameras' culling tests boxes against planes laid out in lanes; it must answer as the one-plane-at-a-time
/// test does for every view and box, those on a plane's edge and non-finite ones included, or a renderer
/// would be seen or missed where it was not before.
/// </summary>
public class ViewPlanesTests
{
    private static bool Scalar(Matrix4x4 worldToClip, Bounds box)
    {
        Span<Plane> planes = stackalloc Plane[6];
        GeometryUtility.CalculateFrustumPlanes(worldToClip, planes);
        return GeometryUtility.TestPlanesAABB(planes, box);
    }

    private static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.Rotate(Quaternion.Inverse(rotation)) * Matrix4x4.Translate(-position);

    public static TheoryData<string, Matrix4x4> Views()
    {
        var views = new TheoryData<string, Matrix4x4>
        {
            { "perspective", Matrix4x4.Perspective(60f, 16f / 9f, 0.3f, 500f) * View(new Vector3(0f, 20f, 3f), Quaternion.Euler(10f, 3f, 0f)) },
            { "orthographic", Matrix4x4.Ortho(-40f, 40f, -30f, 30f, 0.1f, 200f) * View(new Vector3(5f, 80f, 0f), Quaternion.Euler(60f, 20f, 0f)) },
            { "unit", Matrix4x4.identity },
            // Every row zero: each plane's normal is shorter than the cut-off and keeps the row's distance.
            { "zero", default },
        };
        // Normals shorter than the cut-off but not zero: zero normals, and the rows' own tiny distances.
        var tiny = default(Matrix4x4);
        tiny.m30 = 1e-21f;
        tiny.m33 = 1e-30f;
        views.Add("tiny normals", tiny);
        var nan = Matrix4x4.identity;
        nan.m00 = float.NaN;
        views.Add("not a number", nan);
        var huge = Matrix4x4.identity;
        huge.m10 = float.PositiveInfinity;
        views.Add("infinite", huge);
        return views;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Answers_as_the_plane_by_plane_test_for_every_box(string view, Matrix4x4 worldToClip)
    {
        var planes = new ViewPlanes(worldToClip);
        var random = new System.Random(7);
        var boxes = new List<Bounds>
        {
            new(Vector3.zero, Vector3.zero),
            new(new Vector3(float.NaN, 0f, 0f), Vector3.one),
            new(Vector3.zero, new Vector3(float.PositiveInfinity, 1f, 1f)),
            new(new Vector3(float.NegativeInfinity, 0f, 0f), Vector3.one),
            new(new Vector3(-0f, -0f, -0f), new Vector3(-1f, 2f, 0f)),
            new(new Vector3(1e30f, -1e30f, 1e30f), new Vector3(1e30f, 1e30f, 1e30f)),
        };
        for (int i = 0; i < 4000; i++)
        {
            var center = new Vector3((float)(random.NextDouble() * 400 - 200), (float)(random.NextDouble() * 200 - 50), (float)(random.NextDouble() * 700 - 100));
            var size = new Vector3((float)random.NextDouble() * 30f, (float)random.NextDouble() * 30f, (float)random.NextDouble() * 30f);
            boxes.Add(new Bounds(center, size));
        }
        // Boxes on the view's edge, where rounding decides: a box walked from inside to outside, and the
        // last and first positions of the walk on either side of the answer's change.
        for (int i = 0; i < 400; i++)
        {
            var inside = boxes[6 + i];
            var direction = new Vector3((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            var outside = new Bounds(inside.center + direction * 1e4f, inside.size);
            if (Scalar(worldToClip, inside) == Scalar(worldToClip, outside))
                continue;
            bool near = Scalar(worldToClip, inside);
            for (int step = 0; step < 80; step++)
            {
                var middle = new Bounds((inside.center + outside.center) * 0.5f, inside.size);
                if (Scalar(worldToClip, middle) == near)
                    inside = middle;
                else
                    outside = middle;
            }
            boxes.Add(inside);
            boxes.Add(outside);
        }
        int seen = 0;
        foreach (var box in boxes)
        {
            bool expected = Scalar(worldToClip, box);
            Assert.True(expected == planes.Touches(box), view + ": the lanes say " + !expected + " for " + box);
            seen += expected ? 1 : 0;
        }
        // The random boxes fall on both sides of a real view.
        if (view is "perspective" or "orthographic")
            Assert.InRange(seen, 100, boxes.Count - 100);
    }
}
