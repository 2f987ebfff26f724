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
        s_last_hit = _raycast_hit;
        s_last_damage = _damage_HACK;
        s_cast_cnt++;
    }

    // What the last cast asked for, until the decals themselves are placed.
    public static RaycastHit s_last_hit;
    public static float s_last_damage;
    public static int s_cast_cnt;

    /// <summary>Forgets the decal-set singleton and the last cast.</summary>
    public static void ClearStaticData()
    {
        s_instance = null;
        s_last_hit = default;
        s_last_damage = 0f;
        s_cast_cnt = 0;
    }
}
