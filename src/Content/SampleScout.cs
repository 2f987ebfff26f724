using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>A scout plane of the sample mission that flies a spline while the camera flies; it writes where its path starts and how it ends.</summary>
public sealed class SampleScout : Behaviour
{
    public void OnSplineStart() => Log.Info("Scout " + Name + " starts its spline at z " + Z());

    public void OnSplineFinished()
    {
        var path = GetComponent<SplineControllerEx>();
        Log.Info("Scout " + Name + " ends its spline at z " + Z() + ": " + (path is null ? "no path" : path.m_state.ToString()));
    }

    private string Z() => Transform.Position.z.ToString("0", CultureInfo.InvariantCulture);
}
