using Engine;

namespace Game;

/// <summary>One entry of a run list: the object whose trigger or events it fires, at its delay.</summary>
public class EventRunInfo : ITimedEventEntry
{
    public SceneObject? send_to_object;
    public float delay;

    float ITimedEventEntry.Delay => delay;

    void ITimedEventEntry.RunEntry() => SendMessageMy();

    /// <summary>"OnRunTrigger" to an object that holds a trigger (its filters and count apply), else "OnRunEvent".</summary>
    public virtual void SendMessageMy()
    {
        if (send_to_object == null)
            return;
        if (send_to_object.GetComponent<Trigger>() != null)
            send_to_object.SendMessage("OnRunTrigger");
        else
            send_to_object.SendMessage("OnRunEvent");
    }
}
