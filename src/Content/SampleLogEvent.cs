using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>A level event of the sample build that writes a line when it runs, so a run shows the level's road.</summary>
public sealed class SampleLogEvent : Behaviour
{
    public string text = "";

    public void OnRunEvent()
    {
        if (Enabled && Log.Wants(LogLevel.Info))
            Log.Info(text + " (mission time " + globals.s_mission_time.ToString("0.00", CultureInfo.InvariantCulture) + " s)");
    }
}
