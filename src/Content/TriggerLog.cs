using Engine;

namespace Content;

/// <summary>Writes a line when the level camera reaches this trigger, so a run shows the level's road.</summary>
public sealed class TriggerLog : Behaviour
{
    public string text = "";

    public void OnTriggerEnterMy() => Log.Info("Trigger " + Name + (text.Length > 0 ? ": " + text : ""));
}
