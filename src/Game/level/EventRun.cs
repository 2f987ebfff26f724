using Engine;

namespace Game;

/// <summary>
/// Level event: passes the firing on to the parent, the root of the hierarchy and a set object:
/// as "OnRunTrigger" to an object that holds a trigger, else as "OnRunEvent"; never to its own object.
/// </summary>
public class EventRun : EventBase
{
    public SceneObject? send_to_object;
    public bool send_to_parent;
    public bool send_to_root;

    private int m_run_depth;

    private static readonly MessageId s_on_run_trigger = MessageId.Of("OnRunTrigger");
    private static readonly MessageId s_on_run_event = MessageId.Of("OnRunEvent");

    // The receivers of the passed-on firing are worked out with the level, not in the middle of the
    // play when the event fires.
    protected override void Awake()
    {
        var parent = Transform.Parent;
        if (send_to_parent && parent != null)
            PrepareOnRunEventMessage(parent.SceneObject);
        if (send_to_root)
            PrepareOnRunEventMessage(Transform.Root.SceneObject);
        if (send_to_object != null)
            PrepareOnRunEventMessage(send_to_object);
    }

    private void PrepareOnRunEventMessage(SceneObject target)
    {
        if (target != SceneObject)
            target.PrepareMessage(RunMessageOf(target));
    }

    private static MessageId RunMessageOf(SceneObject target) => target.GetComponent<Trigger>() != null ? s_on_run_trigger : s_on_run_event;

    public virtual void OnRunEvent()
    {
        if (!Enabled || !LevelEventNesting.TryEnter(ref m_run_depth, this))
            return;
        try
        {
            var parent = Transform.Parent;
            if (send_to_parent && parent != null)
                SendOnRunEventMessage(parent.SceneObject);
            if (send_to_root)
                SendOnRunEventMessage(Transform.Root.SceneObject);
            if (send_to_object != null)
                SendOnRunEventMessage(send_to_object);
        }
        finally
        {
            LevelEventNesting.Exit(ref m_run_depth);
        }
    }

    public virtual void SendOnRunEventMessage(SceneObject target)
    {
        if (target == null || target == SceneObject)
            return;
        target.SendMessage(RunMessageOf(target));
    }
}
