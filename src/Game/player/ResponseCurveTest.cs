using Engine;

namespace Game;

/// <summary>A demonstration of a response curve: the object's x follows the game time, its y the curve at that time.</summary>
public class ResponseCurveTest : Behaviour
{
    public AnimationCurve response_curve = AnimationCurve.Linear(0f, 0f, 10f, 10f);

    protected override void Update()
    {
        float t = Time.GameTime;
        var p = Transform.Position;
        Transform.Position = new Vector3(t, response_curve.Evaluate(t), p.z);
    }
}
