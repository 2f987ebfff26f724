using Engine;

namespace Game;

/// <summary>One wind zone slot of the manager; its owner writes the intensity while the zone lives.</summary>
public sealed class WindZoneData
{
    /// <summary>Id of the owner that opened the zone; -1 while the slot is free.</summary>
    public int m_sender = -1;
    public Vector3 m_windzone_pos;
    public float m_windzone_radius;
    public float m_windzone_intensity;
    /// <summary>0 for a steady zone; above 0 the strength follows the explosion curve over this many seconds at every tree.</summary>
    public float m_wind_zone_attack_time;
}

/// <summary>A tree material and the look that replaces it once the tree is damaged.</summary>
[Serializable]
public class WindZoneMaterialData
{
    public Material? normal_material;
    public Material? destroyed_material;
}
