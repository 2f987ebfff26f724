using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// Reports the sample mission's level root and wind as a developer checks them: how many objects the
/// level root handed to static batching at load, and how many trees a gust bent once it has passed.
/// </summary>
public sealed class SampleWindReport : Behaviour
{
    private int m_most_bent;

    protected override void Start() =>
        Log.Info("Level root: " + globals.s_level_static_batching_count.ToString(CultureInfo.InvariantCulture) + " objects handed to static batching");

    protected override void LateUpdate()
    {
        var wind = WindZonesManager.s_instance;
        if (!wind)
            return;
        int bent = 0;
        int tracked = 0;
        foreach (var tree in wind!.m_object_wind_zone_data)
        {
            if (!tree.m_transform)
                continue;
            tracked++;
            if (tree.m_windzone_dir.sqrMagnitude > 0f)
                bent++;
        }
        m_most_bent = Math.Max(m_most_bent, bent);
        // The gust is over once the manager has let every tree go.
        if (tracked == 0 && m_most_bent > 0)
        {
            if (Log.Wants(LogLevel.Info))
                Log.Info("Wind: gust bends " + m_most_bent.ToString(CultureInfo.InvariantCulture) + " trees");
            m_most_bent = 0;
        }
    }
}
