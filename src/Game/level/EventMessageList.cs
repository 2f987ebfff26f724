using Engine;
using System.Collections;

namespace Game;

/// <summary>
/// Level event: sends each entry's message. Once any entry has a delay the list plays as a timed
/// list (delays from the firing, in list order); otherwise every entry is sent during the firing.
/// </summary>
public class EventMessageList : EventBase
{
    public EventMessageInfo[] messages_list = [];

    private bool m_is_delayed;
    private int m_run_depth;

    public virtual void OnRunEvent()
    {
        if (!Enabled || !LevelEventNesting.TryEnter(ref m_run_depth, this))
            return;
        try
        {
            var list = messages_list;
            m_is_delayed |= TimedEventList.HasDelay(list);
            if (m_is_delayed)
            {
                StartRoutine(SendMessageToObjectsDelayed());
                return;
            }
            for (int i = 0; i < list.Length; i++)
                list[i].SendMessageMy();
        }
        finally
        {
            LevelEventNesting.Exit(ref m_run_depth);
        }
    }

    public virtual IEnumerator SendMessageToObjectsDelayed()
        => TimedEventList.Play(messages_list);
}
