using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>Writes a line when the level camera reaches this trigger, so a run shows the level's road.</summary>
public sealed class TriggerLog : Behaviour
{
    public string text = "";

    public void OnTriggerEnterMy()
    {
        if (Log.Wants(LogLevel.Info))
            Log.Info("Trigger " + Name + (text.Length > 0 ? ": " + text : "")
                + " (mission time " + globals.s_mission_time.ToString("0.00", CultureInfo.InvariantCulture) + " s)");
    }
}
