using Engine;

namespace Content;

/// <summary>A level object that answers the messages the sample level sends it.</summary>
public sealed class SampleBeacon : Behaviour
{
    protected override void OnEnable() => Log.Info("Beacon " + Name + " is up");

    public void Report() => Log.Info("Beacon " + Name + " reports at z " + Transform.Position.z.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
}
