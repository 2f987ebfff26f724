using Engine;

namespace Content;

/// <summary>Writes a line when level events switch its object on or off.</summary>
public sealed class SampleSwitchLog : Behaviour
{
    protected override void OnEnable() => Log.Info("Object " + Name + " is switched on");

    protected override void OnDisable() => Log.Info("Object " + Name + " is switched off");
}
