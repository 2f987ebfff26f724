using Engine;

namespace Game;

/// <summary>Delivers a trigger contact to another object as if that object had been touched.</summary>
public class ReflectOnTriggerEnter : Behaviour
{
    public SceneObject? receiver;

    private int m_relay_depth;

    protected override void OnTriggerEnter(Collider other)
    {
        var target = receiver;
        if (!target || !LevelEventNesting.TryEnter(ref m_relay_depth, this))
            return;
        try
        {
            target!.SendMessage("OnTriggerEnter", other, SendOptions.RequireReceiver);
        }
        finally
        {
            LevelEventNesting.Exit(ref m_relay_depth);
        }
    }
}
