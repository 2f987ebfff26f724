using Engine;
using System.Collections;

namespace Game;

/// <summary>
/// A trigger whose firing starts a loop: after the first firing it fires again every
/// <see cref="loop_delay"/> seconds of game time while its count lasts and it stays switched on.
/// </summary>
public class TriggerLoop : Trigger
{
    public float loop_delay = 1f;

    private bool m_inside;

    /// <summary>A loop is running.</summary>
    public bool IsLooping => m_inside;

    protected override void OnEnable()
    {
        m_inside = false;
        if (trigger_message == TriggerMessage.TM_OnEnable && IsValidForGameMode())
            RunEvents();
    }

    public override bool RunEvents()
    {
        if (!base.RunEvents())
            return false;
        if (m_inside)
        {
            Log.Info("TriggerLoop already looping");
            return false;
        }
        m_inside = true;
        StartRoutine(LoopCR());
        return true;
    }

    public virtual IEnumerator LoopCR()
    {
        if (loop_delay < 0.1f)
            loop_delay = 0.1f;
        var wait = new WaitSeconds(loop_delay);
        while (true)
        {
            if (trigger_count == 0 || !m_script_enabled || !Enabled)
            {
                m_inside = false;
                yield break;
            }
            yield return wait;
            base.RunEvents();
        }
    }
}
