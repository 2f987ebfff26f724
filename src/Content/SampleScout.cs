using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>A scout plane of the sample mission that flies a spline while the camera flies; it writes where its path starts and how it ends.</summary>
public sealed class SampleScout : Behaviour
{
    /// <summary>The effect that plays when the scout is shot down at its path's end.</summary>
    public ExplosionBase? explosion;

    /// <summary>Whether it was shot down (the runner's picture marks the place).</summary>
    public bool shot_down;

    protected override void Awake() => explosion = ExplosionBase.CreatePrefabInstance(explosion);

    public void OnSplineStart()
    {
        if (Log.Wants(LogLevel.Info))
            Log.Info("Scout " + Name + " starts its spline at z " + Z());
    }

    public void OnSplineFinished()
    {
        var path = GetComponent<SplineControllerEx>();
        if (Log.Wants(LogLevel.Info))
            Log.Info("Scout " + Name + " ends its spline at z " + Z() + ": " + (path is null ? "no path" : path.m_state.ToString()));
        if (explosion)
        {
            explosion!.OnExplosion(Transform.Position);
            shot_down = true;
            if (Log.Wants(LogLevel.Info))
                Log.Info("Scout " + Name + " is shot down and explodes at z " + Z());
        }
    }

    private string Z() => Transform.Position.z.ToString("0", CultureInfo.InvariantCulture);
}
