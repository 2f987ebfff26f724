using Engine;

namespace Game;

/// <summary>A shared explosion effect; its instances are cached across scenes.</summary>
public class ExplosionBase : Behaviour
{
    /// <summary>Switches off the lights and routines of the cached instances; with no cached instance there is nothing to do.</summary>
    public static void ClearStaticData()
    {
    }
}
