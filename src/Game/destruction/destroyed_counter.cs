using Engine;

namespace Game;

/// <summary>Counts "OnPathDestroy" notices and then destroys its own object.</summary>
public class destroyed_counter : Behaviour
{
    public int destroyed_count;
    protected int m_destroyed_cnt;

    protected override void Awake() => m_destroyed_cnt = destroyed_count;

    public virtual void OnPathDestroy()
    {
        m_destroyed_cnt--;
        if (m_destroyed_cnt <= 0)
            SceneObject.SendMessage(GameMessages.OnDestroyMy, SendOptions.RequireReceiver);
    }
}

/// <summary>Counts the deaths of the destructibles that name it, then runs events or forces a death, with an optional second stage.</summary>
public class destroyed_counter2 : Behaviour
{
    private static readonly MessageId s_run_events = MessageId.Of("RunEvents");
    private static readonly MessageId s_on_forced_destroy = MessageId.Of("OnForcedDestroy");

    public int destroyed_count;
    public bool run_events;
    public int secondary_count;
    public SceneObject? secondary_object;
    protected int m_destroyed_cnt;
    protected bool m_secondary;

    protected override void Awake() => m_destroyed_cnt = destroyed_count;

    public virtual void OnObjectDestroyed()
    {
        m_destroyed_cnt--;
        if (m_destroyed_cnt > 0)
            return;
        var message = run_events ? s_run_events : s_on_forced_destroy;
        if (m_secondary)
        {
            if (secondary_object)
                secondary_object!.SendMessage(message, SendOptions.RequireReceiver);
            return;
        }
        SceneObject.SendMessage(message, SendOptions.RequireReceiver);
        if (secondary_object && secondary_count != 0)
        {
            m_secondary = true;
            m_destroyed_cnt = secondary_count;
        }
    }
}

/// <summary>Links a hit object to the object that owns its destructible.</summary>
public class ObjectReference : Behaviour
{
    public SceneObject? object_reference;
}
