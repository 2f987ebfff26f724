using Engine;

namespace Game;

/// <summary>The scene's set of impact decals.</summary>
public class DecalSet : Behaviour
{
    public static DecalSet? s_instance;

    protected override void Awake() => s_instance = this;

    /// <summary>Forgets the decal-set singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
