/*
 * Keeps a fixed pool of 20 gust records that are reused rather than remade. AddWindZone claims the
 * first unused record and RemoveWindZone frees it by id. Only m_used tells whether a record is
 * taken: a freed one keeps its old position, radius and attack time.
 */
using Engine;

namespace Game;

/// <summary>One wind gust that bends the trees around its centre.</summary>
public sealed class WindZoneInfo
{
    public int m_id = -1;
    public Vector3 m_position;
    public float m_radius;
    public float m_attack_time;
    public float m_windzone_intensity;
    public bool m_used;
}

public partial class WindZonesManager
{
    public const int WindZoneCount = 20;
    public const int TreeLayer = Layers.TREE;

    private readonly WindZoneInfo[] m_zones = CreateZones();
    /// <summary>
    /// One slot is enough, since the query only has to tell no tree from at least one.
    /// </summary>
    private readonly Collider[] m_overlap = new Collider[1];

    private static WindZoneInfo[] CreateZones()
    {
        var zones = new WindZoneInfo[WindZoneCount];
        for (int i = 0; i < zones.Length; i++)
            zones[i] = new WindZoneInfo();
        return zones;
    }

    /// <summary>Opens a gust when a zone is free and a tree lies within the radius; none otherwise.</summary>
    public WindZoneInfo? AddWindZone(int _id, Vector3 _pos, float _radius, float _attack_time)
    {
        WindZoneInfo? free = null;
        foreach (var zone in m_zones)
        {
            if (!zone.m_used)
            {
                free = zone;
                break;
            }
        }
        if (free is null)
            return null;
        // Tested before any field is written, so a refused gust leaves the record free.
        if (Physics.OverlapSphereNonAlloc(_pos, _radius, m_overlap, 1 << TreeLayer) == 0)
            return null;
        free.m_used = true;
        free.m_id = _id;
        free.m_position = _pos;
        free.m_radius = _radius;
        free.m_attack_time = _attack_time;
        free.m_windzone_intensity = 0f;
        // The caller gets the pooled record itself, which may serve another gust once this one is
        // removed.
        return free;
    }

    /// <summary>Closes the gust with the id; an unknown id is ignored.</summary>
    public void RemoveWindZone(int _id)
    {
        foreach (var zone in m_zones)
        {
            // Ids aren't checked for duplicates on opening, so two gusts sharing one need two
            // calls.
            if (zone.m_used && zone.m_id == _id)
            {
                zone.m_used = false;
                zone.m_id = -1;
                zone.m_windzone_intensity = 0f;
                return;
            }
        }
    }

    /// <summary>Open gusts.</summary>
    public int ActiveWindZoneCount
    {
        get
        {
            int n = 0;
            foreach (var zone in m_zones)
            {
                if (zone.m_used)
                    n++;
            }
            return n;
        }
    }
}
