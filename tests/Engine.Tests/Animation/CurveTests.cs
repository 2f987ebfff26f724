namespace Engine.Tests.Animation;

public class CurveTests
{
    public static TheoryData<string, float, float> Cases => new()
    {
        // Linear 0..2 from 0 to 10; clamped outside.
        { "linear", -1f, 0f },
        { "linear", 0.5f, 2.5f },
        { "linear", 2f, 10f },
        { "linear", 3f, 10f },
        // Ease in and out: smooth step, flat at both ends.
        { "ease", 0.25f, 10f * (3f * 0.0625f - 2f * 0.015625f) },
        { "ease", 0.5f, 5f },
        { "ease", 1f, 10f },
        // Constant: the value throughout.
        { "constant", 0.7f, 4f },
        // Hermite with tangents: 0 at t 0 leaving with slope 4, 1 at t 1 arriving flat: h10 = s³ - 2s² + s.
        { "hermite", 0.5f, 0.5f + 4f * 0.125f },
        // Stepped: an infinite out tangent holds the key's value up to the next key.
        { "stepped", 0.99f, 1f },
        { "stepped", 1f, 5f },
        // Through points, straight or smooth; a smooth curve passes its keys exactly.
        { "polyline", 1.5f, 15f },
        { "polyline", 2.5f, 5f },
        { "smooth", 2f, 0f },
        { "smooth", 1f, 20f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CurvesEvaluateByCubicHermiteBetweenKeysAndHoldOutside(string curve, float time, float expected)
    {
        var c = curve switch
        {
            "linear" => AnimationCurve.Linear(0f, 0f, 2f, 10f),
            "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 10f),
            "constant" => AnimationCurve.Constant(0f, 1f, 4f),
            "hermite" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f, 0f, 0f)),
            "stepped" => new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f)),
            "polyline" => AnimationCurve.Linear([0f, 1f, 2f, 3f], [0f, 10f, 20f, -10f]),
            _ => AnimationCurve.Smooth([0f, 1f, 2f, 3f], [0f, 20f, 0f, 20f]),
        };
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void KeysStayInTimeOrderAndEvaluationFollowsEdits()
    {
        var c = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f));
        Assert.Equal(new[] { 0f, 2f }, c.Keys.Select(k => k.Time));
        Assert.Equal(1, c.AddKey(1f, 50f));
        Assert.Equal(-1, c.AddKey(1f, 60f));
        Assert.Equal(50f, c.Evaluate(1f));

        // Walking forward and then jumping back both find the right segment.
        for (float t = 0f; t <= 2f; t += 0.05f)
            Assert.InRange(c.Evaluate(t), -20f, 80f);
        Assert.Equal(0f, c.Evaluate(0f));

        c.MoveKey(1, new Keyframe(1.5f, 10f));
        Assert.Equal(new[] { 0f, 1.5f, 2f }, c.Keys.Select(k => k.Time));
        // Moved onto another key's time, the key stays at its own time with its new value.
        Assert.Equal(1, c.MoveKey(1, new Keyframe(2f, 12f)));
        Assert.Equal(new[] { (0f, 0f), (1.5f, 12f), (2f, 20f) }, c.Keys.Select(k => (k.Time, k.Value)));
        c.MoveKey(1, new Keyframe(1.5f, 10f));
        c.RemoveKey(0);
        Assert.Equal(10f, c.Evaluate(0f));
        Assert.Equal((1.5f, 2f, 2), (c.StartTime, c.EndTime, c.Length));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }
}

public class CurveCloningTests : Core.HostTest
{
    private sealed class Tuned : Behaviour
    {
        public AnimationCurve speed_curve = AnimationCurve.Linear(0f, 0.5f, 1f, 1f);
    }

    [Fact]
    public void ACopiedComponentEvaluatesItsOwnCopyOfTheCurve()
    {
        var template = SceneObject.CreateTemplate("gun");
        var original = template.AddComponent<Tuned>();
        original.speed_curve.AddKey(2f, 3f);

        var copy = EngineObject.Instantiate(template).GetComponent<Tuned>()!;

        Assert.NotSame(original.speed_curve, copy.speed_curve);
        Assert.Equal(0.75f, copy.speed_curve.Evaluate(0.5f), 4);
        Assert.Equal(3f, copy.speed_curve.Evaluate(2f), 4);
        copy.speed_curve.AddKey(0.25f, 9f);
        Assert.Equal(3, original.speed_curve.Length);
    }
}
