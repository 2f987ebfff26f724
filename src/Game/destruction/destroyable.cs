using Engine;

namespace Game;

/// <summary>The health, damage and death component of every enemy, target and structure.</summary>
public class destroyable : Behaviour
{
    public static bool s_allow_material_hit_change = true;
    public static bool s_allow_hit_effect = true;

    /// <summary>Re-allows hit material changes and hit effects at a scene transition.</summary>
    public static void ClearStaticData()
    {
        s_allow_material_hit_change = true;
        s_allow_hit_effect = true;
    }
}
