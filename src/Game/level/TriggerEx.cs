using Engine;

namespace Game;

/// <summary>
/// A trigger that also filters by difficulty, fires on physics contacts of its trigger collider
/// and on damage, and sends "OnRunEvent" to a second object as well when it fires.
/// </summary>
public class TriggerEx : Trigger
{
    public SceneObject? send_run_event;
    public bool easy_difficulty = true;
    public bool medium_difficulty = true;
    public bool hard_difficulty = true;
    /// <summary>Layers of the colliders that count for the contact kinds.</summary>
    public LayerMask on_trigger_layer_mask = -1;
    /// <summary>Least time between two firings by a lasting contact, in seconds.</summary>
    public float on_trigger_stay_repeat_delay = 1f;

    private float m_last_trigger_stay_time;

    public override bool IsValidForGameMode()
    {
        if (!base.IsValidForGameMode())
            return false;
        switch (globals.GetDifficultyModulo())
        {
            case eDifficulty.EASY:
                return easy_difficulty;
            case eDifficulty.MEDIUM:
                return medium_difficulty;
            case eDifficulty.HARD:
                return hard_difficulty;
            default:
                return true;
        }
    }

    public override bool RunEvents()
    {
        if (!base.RunEvents())
            return false;
        if (send_run_event != null)
            SendRunEvent(send_run_event);
        return true;
    }

    protected override void OnTriggerExit(Collider other) => OnContact(TriggerMessage.TM_OnTriggerExit, other);

    protected override void OnTriggerEnter(Collider other) => OnContact(TriggerMessage.TM_OnTriggerEnter, other);

    protected override void OnTriggerStay(Collider other)
    {
        if (trigger_message != TriggerMessage.TM_OnTriggerStay || !IsValidForGameMode() || !CountsLayer(other))
            return;
        if (Time.TimeScale == 0f)
            return;
        float now = Time.TimeSinceSceneLoad;
        if (now - m_last_trigger_stay_time <= on_trigger_stay_repeat_delay)
            return;
        m_last_trigger_stay_time = now;
        RunEvents();
    }

    /// <summary>Any amount of damage fires a trigger listening to damage.</summary>
    public virtual void OnDamage(float damage)
    {
        if (trigger_message == TriggerMessage.TM_OnDamage && IsValidForGameMode())
            RunEvents();
    }

    private void OnContact(TriggerMessage kind, Collider other)
    {
        if (trigger_message == kind && IsValidForGameMode() && CountsLayer(other))
            RunEvents();
    }

    private bool CountsLayer(Collider other) => other != null && on_trigger_layer_mask.Contains(other.SceneObject.Layer);
}
