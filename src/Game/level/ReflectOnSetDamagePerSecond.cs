/*
 * Sends the rate as a message to each filled array slot in order, all within one LevelEventNesting
 * entry and its exit.
 */
using Engine;

namespace Game;

/// <summary>Passes a weapon's damage rate on to several effect objects.</summary>
public class ReflectOnSetDamagePerSecond : Behaviour
{
    public SceneObject[] receivers_gos = [];

    private int m_relay_depth;

    public virtual void OnSetDamagePerSecond(float _damage_per_second)
    {
        var list = receivers_gos;
        if (list == null || !LevelEventNesting.TryEnter(ref m_relay_depth, this))
            return;
        try
        {
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i])
                    list[i].SendMessage("OnSetDamagePerSecond", _damage_per_second, SendOptions.DontRequireReceiver);
            }
        }
        finally
        {
            // Reached even if a receiver throws, but not after a refused TryEnter, which returns
            // before the try.
            LevelEventNesting.Exit(ref m_relay_depth);
        }
    }
}
