using Engine;

namespace Game;

/// <summary>The list of explosion kinds held by the persistent weapons object.</summary>
public class ExplosionSetList : Behaviour
{
    public static ExplosionSetList? s_instance;
    public static Vector3 s_last_hit_point = Vector3.zero;
    public static bool s_use_custom_hit_light_color;

    protected override void Awake() => s_instance = this;

    /// <summary>When the list exists, zeroes the last hit point and the custom hit-light colour flag; the list survives.</summary>
    public static void ClearStaticData()
    {
        if (!s_instance)
            return;
        s_last_hit_point = Vector3.zero;
        s_use_custom_hit_light_color = false;
    }
}
