using Engine;

namespace Game;

/// <summary>An attack wave: spawns its units when the level camera reaches it.</summary>
public class attack_spline : Behaviour
{
    /// <summary>Index into the parent unit's pin list; any value but -1 makes a pinned wave.</summary>
    public int pin_index = -1;

    /// <summary>While set, a started wave defers its spawning by one frame (set around the level-part seek).</summary>
    public static bool s_level_part_spawning_hack;
}
