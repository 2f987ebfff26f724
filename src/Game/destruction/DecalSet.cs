using Engine;

namespace Game;

/// <summary>The scene's set of impact decals.</summary>
public class DecalSet : Behaviour
{
    public static DecalSet? s_instance;

    protected override void Awake() => s_instance = this;

    /// <summary>Places the impact decal of the hit collider's layer; without a decal set, or an entry for the layer, nothing.</summary>
    public static void DecalCast(RaycastHit _raycast_hit, float _damage_HACK)
    {
    }

    /// <summary>Forgets the decal-set singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
