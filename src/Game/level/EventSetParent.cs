using Engine;

namespace Game;

/// <summary>Level event: re-parents an object (none: to the scene root), keeping its world pose.</summary>
public class EventSetParent : Behaviour
{
    public Transform? m_transform;
    public Transform? m_parent;

    public virtual void OnRunEvent()
    {
        if (Enabled && m_transform)
            m_transform!.SetParent(m_parent ? m_parent : null, true);
    }
}
