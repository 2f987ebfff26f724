using Engine;
using System.Collections;

namespace Game;

/// <summary>
/// Level event: fires each entry's object (see <see cref="EventRunInfo"/>). Once any entry has a
/// delay the list plays as a timed list; otherwise every entry fires during the firing. An entry
/// naming the list's own object fires it again, which with a delay makes the list repeat.
/// </summary>
public class EventRunList : EventBase
{
    public EventRunInfo[] run_events_list = [];

    private bool m_is_delayed;
    private int m_run_depth;

    public virtual void OnRunEvent()
    {
        if (!Enabled || !LevelEventNesting.TryEnter(ref m_run_depth, this))
            return;
        try
        {
            var list = run_events_list;
            m_is_delayed |= TimedEventList.HasDelay(list);
            if (m_is_delayed)
            {
                StartRoutine(RunEventsOnObjectsDelayed());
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

    public virtual IEnumerator RunEventsOnObjectsDelayed()
        => TimedEventList.Play(run_events_list);
}
