using System.Collections;
using Engine;

namespace Game;

/// <summary>Level event: after a delay, re-arms an attack trigger so the level camera fires it (and the later ones it passed) again.</summary>
public class EventSeekAttack : Behaviour
{
    public Transform? attack_or_trigger;
    /// <summary>Seconds of game time before the re-arming.</summary>
    public float delay;

    /// <summary>A routine: being enabled counts only at the firing, not after the wait.</summary>
    public virtual IEnumerator OnRunEvent()
    {
        if (!Enabled || !attack_or_trigger || !camera_movement.s_instance)
            yield break;
        if (delay > 0f)
            yield return new WaitSeconds(delay);
        var cam = camera_movement.s_instance;
        if (cam && attack_or_trigger)
            cam!.SeekTrigger(attack_or_trigger!);
    }
}
