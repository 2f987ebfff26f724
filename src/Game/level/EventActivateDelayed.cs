using Engine;
using System.Collections;

namespace Game;

/// <summary>
/// Level event: switches on each entry's object at its delay after the firing. Delays count from
/// the firing, entries run in list order, and a delay not above the previous one runs right after it.
/// </summary>
public class EventActivateDelayed : EventBase
{
    public ActivateObjectInfo[] activate_objects = [];

    // The routine's first step runs inside the firing, so a first entry without delay may fire this again.
    private int m_run_depth;

    public virtual void OnRunEvent()
    {
        if (!Enabled || activate_objects.Length == 0 || !LevelEventNesting.TryEnter(ref m_run_depth, this))
            return;
        try
        {
            StartRoutine(ActivateObjectsDelayed());
        }
        finally
        {
            LevelEventNesting.Exit(ref m_run_depth);
        }
    }

    public virtual IEnumerator ActivateObjectsDelayed()
        => TimedEventList.Play(activate_objects);
}
