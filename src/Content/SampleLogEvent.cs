using Engine;

namespace Content;

/// <summary>A level event of the sample build that writes a line when it runs, so a run shows the level's road.</summary>
public sealed class SampleLogEvent : Behaviour
{
    public string text = "";

    public void OnRunEvent()
    {
        if (Enabled)
            Log.Info(text);
    }
}
