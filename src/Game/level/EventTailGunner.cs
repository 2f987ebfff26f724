/*
 * A firing passes the request to the player, which does the switching; the rig is only checked for
 * presence and, for a stop, for its own active flag, so a stop fired while that flag is off does
 * nothing.
 */
using Engine;

namespace Game;

/// <summary>Level event: starts or stops the player's tail-gunner mode, behind a screen fade or at once.</summary>
public class EventTailGunner : EventBase
{
    public TailGunnerAction action = TailGunnerAction.TG_START;
    public bool screen_fade = true;

    public virtual void OnRunEvent()
    {
        if (!Enabled)
            return;
        var rig = TailGunnerController.s_instance;
        var player = player_controller.s_instance;
        if (rig == null || player == null)
            return;
        if (action == TailGunnerAction.TG_START)
        {
            // Called without testing the rig's state, so a start fired while the mode already runs
            // goes through the unfaded stop first, even when screen_fade is set.
            player.DeactivateTailGunner();
            if (screen_fade)
                player.ActivateTailGunnerScreenFade();
            else
                player.ActivateTailGunner();
        }
        else if (action == TailGunnerAction.TG_STOP && rig.SceneObject.ActiveSelf)
        {
            if (screen_fade)
                player.DeactivateTailGunnerScreenFade();
            else
                player.DeactivateTailGunner();
        }
    }
}
