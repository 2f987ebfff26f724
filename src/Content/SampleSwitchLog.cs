using Engine;

namespace Content;

/// <summary>Writes a line when level events switch its object on or off.</summary>
public sealed class SampleSwitchLog : Behaviour
{
    // The lines are built only for a run that prints them.
    protected override void OnEnable()
    {
        if (Log.Wants(LogLevel.Info))
            Log.Info("Object " + Name + " is switched on");
    }

    protected override void OnDisable()
    {
        if (Log.Wants(LogLevel.Info))
            Log.Info("Object " + Name + " is switched off");
    }
}
