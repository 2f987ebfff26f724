using Engine;

namespace Game;

/// <summary>A simple destructible building.</summary>
public class DestroyableSimple : Behaviour
{
    /// <summary>While false, simple buildings ignore damage.</summary>
    public static bool s_buildings_destroyable = true;

    /// <summary>Makes buildings destroyable again.</summary>
    public static void ClearStaticData() => s_buildings_destroyable = true;
}
