using Engine;

namespace Game;

/// <summary>Level event: shows the player's plane with its weapons, or hides it and makes the player invulnerable (cut scenes).</summary>
public class EventPlayerPlaneVisible : Behaviour
{
    public bool player_plane_visible = true;

    public virtual void OnRunEvent()
    {
        var player = player_controller.s_instance;
        if (Enabled && player)
            player!.ActivatePlaneModel(player_plane_visible);
    }
}
