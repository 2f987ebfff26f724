using Engine;

namespace Game;

/// <summary>Passes the player's touch on to another object and, when asked, to this object's parent.</summary>
public class ReflectOnPlayerTriggerEnter : Behaviour
{
    public SceneObject? receiver;
    public bool receiver_parent;

    private int m_relay_depth;

    public virtual void OnPlayerTriggerEnter()
    {
        if (!LevelEventNesting.TryEnter(ref m_relay_depth, this))
            return;
        try
        {
            if (receiver)
                receiver!.SendMessage("OnPlayerTriggerEnter", SendOptions.RequireReceiver);
            // A root object has no parent to pass the touch to.
            var parent = Transform.Parent;
            if (receiver_parent && parent != null)
                parent.SceneObject.SendMessage("OnPlayerTriggerEnter", SendOptions.RequireReceiver);
        }
        finally
        {
            LevelEventNesting.Exit(ref m_relay_depth);
        }
    }
}
