using System.Globalization;
using Engine;

namespace Content;

/// <summary>A level object that answers the messages the sample level sends it; its smoke rises while it is up.</summary>
public sealed class SampleBeacon : Behaviour
{
    /// <summary>The smoke emitter over the beacon (with its particle renderer).</summary>
    public ParticleEmitter? smoke;

    private bool m_smoke_seen;

    protected override void OnEnable()
    {
        if (Log.Wants(LogLevel.Info))
            Log.Info("Beacon " + Name + " is up");
    }

    /// <summary>Tells once when the main camera's last render drew the smoke.</summary>
    protected override void Update()
    {
        if (m_smoke_seen || smoke is null || !SmokeInView(out var cam))
            return;
        m_smoke_seen = true;
        int n = smoke.ParticleCount;
        if (Log.Wants(LogLevel.Info))
            Log.Info("Beacon " + Name + ": smoke in view of " + cam!.Name + ", "
                + n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " particle" : " particles"));
    }

    private bool SmokeInView(out Camera? cam)
    {
        cam = Camera.Main;
        var renderer = smoke?.GetComponent<ParticleRenderer>();
        return cam is not null && renderer is not null
            && EngineHost.Current?.GetModule<RenderModule>()?.RenderLog.LastOf(cam)?.Draws(renderer) == true;
    }

    public void Report()
    {
        if (!Log.Wants(LogLevel.Info))
            return;
        var text = "Beacon " + Name + " reports at z " + Transform.Position.z.ToString("0", CultureInfo.InvariantCulture);
        if (smoke is not null)
        {
            bool seen = SmokeInView(out var cam);
            text += ", smoke of " + smoke.ParticleCount.ToString(CultureInfo.InvariantCulture) + " particles"
                + (seen ? " in view of " + cam!.Name : " out of view");
        }
        Log.Info(text);
    }
}
