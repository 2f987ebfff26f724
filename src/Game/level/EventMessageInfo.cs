using Engine;

namespace Game;

/// <summary>One entry of a message list: a named message with an object argument, to one object, at its delay.</summary>
public class EventMessageInfo : ITimedEventEntry
{
    public SceneObject? send_to_object;
    public string message_string = "";
    public SceneObject? message_param;
    public float delay;

    float ITimedEventEntry.Delay => delay;

    void ITimedEventEntry.RunEntry() => SendMessageMy();

    public virtual void SendMessageMy()
    {
        if (!string.IsNullOrEmpty(message_string) && send_to_object != null)
            send_to_object.SendMessage(message_string, message_param);
    }
}
