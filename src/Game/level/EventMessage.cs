using Engine;

namespace Game;

/// <summary>
/// Level event: sends a designer-named message with an object as its argument to the parent, the
/// root of the hierarchy and a set object, each independently (up to three sends per firing).
/// </summary>
public class EventMessage : EventBase
{
    public SceneObject? send_to_object;
    public string message_string = "";
    public SceneObject? message_param;
    public bool send_to_parent;
    public bool send_to_root;
    public bool send_self_as_param;

    private int m_run_depth;

    // The receivers of the message are worked out with the level, not in the middle of the play
    // when the event fires.
    protected override void Awake()
    {
        if (string.IsNullOrEmpty(message_string))
            return;
        var message = MessageId.Of(message_string);
        var parent = Transform.Parent;
        if (send_to_parent && parent != null)
            parent.SceneObject.PrepareMessage(message);
        if (send_to_root)
            Transform.Root.SceneObject.PrepareMessage(message);
        if (send_to_object != null)
            send_to_object.PrepareMessage(message);
    }

    public virtual void OnRunEvent()
    {
        if (!Enabled || string.IsNullOrEmpty(message_string) || !LevelEventNesting.TryEnter(ref m_run_depth, this))
            return;
        try
        {
            if (send_self_as_param)
                message_param = SceneObject;
            var parent = Transform.Parent;
            if (send_to_parent && parent != null)
                parent.SceneObject.SendMessage(message_string, message_param);
            if (send_to_root)
                Transform.Root.SceneObject.SendMessage(message_string, message_param);
            if (send_to_object != null)
                send_to_object.SendMessage(message_string, message_param);
        }
        finally
        {
            LevelEventNesting.Exit(ref m_run_depth);
        }
    }
}
