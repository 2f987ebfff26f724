using System.Globalization;
using Engine;

namespace Content;

/// <summary>Writes a line when the credits start to scroll or one of their fades runs, so a run shows the roll's road.</summary>
public sealed class SampleCreditsLog : Behaviour
{
    public string text = "";

    public void OnRunEvent() => Report();

    public void StartMovement() => Report();

    private void Report() =>
        Log.Info("Credits: " + text + " at " + Time.UnscaledTime.ToString("0.00", CultureInfo.InvariantCulture) + " s");
}
