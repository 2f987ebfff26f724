using Engine;

namespace Game;

/// <summary>One tree the wind zones act on, with the up to five zones that touch it and its smoothed bend.</summary>
public sealed class ObjectWindZoneData
{
    public const int MaxZones = 5;

    public Transform? m_transform;
    public Renderer? m_renderer;
    /// <summary>The shared material the tree had when it was first tracked.</summary>
    public Material? m_shared_material;
    public Vector3 m_windzone_dir;
    public readonly WindZoneData?[] m_zones_data = new WindZoneData?[MaxZones];
    public float m_particle_timer;
    public readonly float[] m_zone_anim_timer = new float[MaxZones];
    public readonly float[] m_zone_anim_speed = new float[MaxZones];
    public bool m_destroyed;
    public float m_tree_damage;

    // Animated zones travel outwards at this many units a second.
    private const float WaveSpeed = 330f;
    private const float MaxTreeDamage = 0.7f;
    private const float MaxBend = 20f;
    // One tree shows at most one hit effect in this many seconds.
    private const float HitEffectPause = 2f;

    private readonly WindZonesManager m_manager;

    public ObjectWindZoneData(WindZonesManager _manager) => m_manager = _manager;

    public void ClearWindZones() => Array.Clear(m_zones_data);

    public bool IsFree()
    {
        for (int k = 0; k < MaxZones; k++)
        {
            if (m_zones_data[k] != null)
                return false;
        }
        return true;
    }

    /// <summary>Takes a zone into the first free reference; a tree under five zones ignores further ones.</summary>
    public void AddWindZone(WindZoneData _zone_data)
    {
        int k = Array.IndexOf(m_zones_data, null);
        if (k < 0)
            return;
        m_zones_data[k] = _zone_data;
        if (_zone_data.m_wind_zone_attack_time != 0f)
        {
            // The wave reaches a tree later the farther it stands from the centre.
            m_zone_anim_timer[k] = _zone_data.m_wind_zone_attack_time + Vector3.Distance(_zone_data.m_windzone_pos, m_transform!.Position) / WaveSpeed;
            m_zone_anim_speed[k] = Rand.Range(0.8f, 1.2f);
        }
        m_particle_timer = 0f;
        if (m_manager.use_texture_cutoff)
        {
            if (!m_destroyed)
                m_destroyed = m_manager.IsDestroyedMaterial(m_renderer ? m_renderer!.SharedMaterial : null);
            m_tree_damage = m_destroyed ? MaxTreeDamage : 0f;
        }
        else
        {
            m_destroyed = false;
            m_tree_damage = 0f;
        }
    }

    /// <summary>Empties the first reference to the zone.</summary>
    public void RemoveWindZone(WindZoneData _zone_data)
    {
        int k = Array.IndexOf(m_zones_data, _zone_data);
        if (k >= 0)
            m_zones_data[k] = null;
    }

    /// <summary>One frame of the tree: the bend from all its zones, its riding effect, its hits and damage.</summary>
    public void UpdateWindZone()
    {
        var renderer = m_renderer!;
        var bounds = renderer.Bounds;
        var c = bounds.center;
        float dt = Time.DeltaTime;
        var sum = Vector3.zero;
        bool hit = false;
        for (int k = 0; k < MaxZones; k++)
        {
            var zone = m_zones_data[k];
            if (zone == null)
                continue;
            var v = c - zone.m_windzone_pos;
            v.y = 0f;
            var n = v.normalized;
            float f = zone.m_windzone_radius > 0f ? Mathf.Clamp01(v.magnitude / zone.m_windzone_radius) : 1f;
            float s;
            float attack = zone.m_wind_zone_attack_time;
            if (attack == 0f)
            {
                s = zone.m_windzone_intensity;
            }
            else if (m_zone_anim_timer[k] <= 0f)
            {
                s = 0f;
            }
            else
            {
                float t = Mathf.Clamp01(1f - m_zone_anim_timer[k] / attack);
                float g = m_manager.EvaluateExplosionCurve(t);
                m_zone_anim_timer[k] -= m_zone_anim_speed[k] * dt;
                if (1f - f > 0.25f && g > 0.5f && !m_destroyed)
                {
                    m_destroyed = m_manager.use_texture_cutoff;
                    hit = true;
                }
                if (m_destroyed)
                {
                    m_tree_damage = Mathf.Clamp(m_tree_damage + m_zone_anim_speed[k] * dt * 3f / attack, 0f, MaxTreeDamage);
                    var destroyed = m_manager.DestroyedMaterialFor(m_shared_material);
                    if (destroyed)
                        renderer.SharedMaterial = destroyed;
                }
                s = g * zone.m_windzone_intensity;
            }
            sum += n * (1f - f) * s;
        }
        m_windzone_dir = Vector3.Lerp(m_windzone_dir, Vector3.ClampMagnitude(sum, MaxBend), dt * 10f);
        var tree = m_transform!;
        float half_height = bounds.extents.y;
        // The tree's attached effect rides on its top.
        if (tree.ChildCount > 0)
            tree.GetChild(0).Position = c + new Vector3(m_windzone_dir.x, half_height, m_windzone_dir.z);
        var decals = DecalSet.s_instance;
        var hit_explosion = m_particle_timer == 0f && hit && decals
            ? decals!.GetDecalInfo(WindZonesManager.TreeLayer, eDecalType.DECAL_NORMAL)?.hit_explosion
            : null;
        if (hit_explosion)
        {
            if (!hit_explosion!.IsInstanced())
            {
                hit_explosion.OnExplosion(c, Quaternion.LookRotation(m_windzone_dir.normalized));
            }
            else if (tree.ChildCount == 0)
            {
                hit_explosion.OnExplosion(tree);
                if (tree.ChildCount > 0)
                    tree.GetChild(0).Position += new Vector3(0f, half_height, 0f);
            }
            m_particle_timer = Mathf.Max(0f, HitEffectPause - dt);
        }
        else if (m_particle_timer > 0f)
        {
            m_particle_timer = Mathf.Max(0f, m_particle_timer - dt);
        }
    }
}
