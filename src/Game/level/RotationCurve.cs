using System.Globalization;
using Engine;

namespace Game;

/// <summary>Sets an object's local roll from a curve of time, logging each value (a designer's tuning aid).</summary>
public class RotationCurve : Behaviour
{
    public Transform? animated_object;
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 10f, 10f);
    public float anim_time;

    protected override void Update()
    {
        anim_time += Time.DeltaTime;
        var animated = animated_object;
        if (!animated)
            return;
        float value = curve.Evaluate(anim_time);
        var euler = animated!.LocalEulerAngles;
        euler.z = value;
        animated.LocalEulerAngles = euler;
        Log.Info("CURVE " + value.ToString(CultureInfo.InvariantCulture));
    }
}
