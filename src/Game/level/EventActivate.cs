using Engine;

namespace Game;

/// <summary>Level event: switches on each set object of its list, in list order.</summary>
public class EventActivate : EventBase
{
    public SceneObject?[] activate_objects = [];

    // An activated object's enable-step trigger may run this event again.
    private int m_run_depth;

    public virtual void OnRunEvent()
    {
        if (!Enabled || !LevelEventNesting.TryEnter(ref m_run_depth, this))
            return;
        try
        {
            var list = activate_objects;
            for (int i = 0; i < list.Length; i++)
            {
                var go = list[i];
                if (go != null)
                    go.SetActive(true);
            }
        }
        finally
        {
            LevelEventNesting.Exit(ref m_run_depth);
        }
    }
}
