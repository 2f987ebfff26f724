using Engine;

namespace Game;

/// <summary>An attack wave: spawns its units when the level camera reaches it.</summary>
public class attack_spline : Behaviour
{
    /// <summary>Index into the parent unit's pin list; any value but -1 makes a pinned wave.</summary>
    public int pin_index = -1;

    private Trigger? m_on_spawned_destroyed_trigger;

    /// <summary>The trigger told "OnSpawnedDestroyed" at each death of one of the wave's units; a later call replaces it.</summary>
    public void SetOnSpawnedDestroyedTrigger(Trigger _trigger) => m_on_spawned_destroyed_trigger = _trigger;

    /// <summary>One of the wave's spawned units died.</summary>
    public virtual void SpawnedDestroyed()
    {
        if (m_on_spawned_destroyed_trigger)
            m_on_spawned_destroyed_trigger!.SendMessage("OnSpawnedDestroyed");
    }

    /// <summary>That spawned unit, driven by that controller, died.</summary>
    public virtual void SpawnedDestroyed(SceneObject _destroyed, ai_controller_spline? _controller) => SpawnedDestroyed();

    /// <summary>While set, a started wave defers its spawning by one frame (set around the level-part seek).</summary>
    public static bool s_level_part_spawning_hack;
}
