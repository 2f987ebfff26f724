using Engine;

namespace Game;

/// <summary>
/// A trigger that fires on damage once a watched destructible's health is down to a threshold.
/// It sends "OnRunEvent" to <see cref="send_run_event"/> when that is set, and to its own object only when it is not.
/// </summary>
public class TriggerHealth : Trigger
{
    public SceneObject? send_run_event;
    /// <summary>Fires when the watched health is at most this.</summary>
    public float health;
    public destroyable? destroyable_ptr;

    public override bool RunEvents()
    {
        int count = trigger_count;
        if (!CountFiring())
            return false;
        if (SendRunEvent(send_run_event != null ? send_run_event : SceneObject))
            return true;
        trigger_count = count;
        return false;
    }

    public virtual void OnDamage(float damage)
    {
        if (destroyable_ptr == null || trigger_message != TriggerMessage.TM_OnDamage || !base.IsValidForGameMode())
            return;
        if (destroyable_ptr.GetHealth() <= health)
            RunEvents();
    }
}
