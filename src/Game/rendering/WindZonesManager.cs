using Engine;

namespace Game;

/// <summary>
/// Explosions push the trees around them: a zone opened at an explosion finds the trees (colliders on
/// the tree layer) within its radius, and every frame each tracked tree gets a smoothed bend from all
/// the zones that touch it, handed to its renderer through one reused property block. Zones that follow
/// the explosion curve also hit the trees close to them, which may swap them to a destroyed look. A
/// tree no zone touches any more gets its own settings back on the next frame.
/// </summary>
public class WindZonesManager : Behaviour
{
    public const int WindZoneCount = 20;
    public const int TreeCount = 20;
    public const int TreeLayer = Layers.TREE;
    public const string WindZoneDirName = "_VekWindZoneDir";

    /// <summary>Strength of an animated zone over its normalized attack time, 0 to 1.</summary>
    public AnimationCurve? tree_explosion_curve;
    /// <summary>Trees can be damaged: destroyed materials and a damage value for the shader.</summary>
    public bool use_texture_cutoff;
    /// <summary>The material property that receives a tree's damage.</summary>
    public string texture_cutoff_param = "";
    public List<WindZoneMaterialData?>? materials_list;

    public MaterialPropertyBlock? m_material_property_block;
    public readonly WindZoneData[] m_wind_zone_data = new WindZoneData[WindZoneCount];
    public readonly ObjectWindZoneData[] m_object_wind_zone_data = new ObjectWindZoneData[TreeCount];
    // Query results of the zone being opened; grown when a zone finds more trees than it holds.
    private Collider[] m_colliders = new Collider[64];

    public static WindZonesManager? s_instance;

    protected override void Awake()
    {
        s_instance = this;
        for (int i = 0; i < WindZoneCount; i++)
            m_wind_zone_data[i] = new WindZoneData();
        for (int i = 0; i < TreeCount; i++)
            m_object_wind_zone_data[i] = new ObjectWindZoneData(this);
        m_material_property_block ??= new MaterialPropertyBlock();
        PrepareTreeBlocks(m_material_property_block);
    }

    /// <summary>
    /// Each tree's renderer makes its own copy of the bend's values now, at the level's load, and keeps
    /// it empty: the first explosion that bends a tree in the play then allocates nothing.
    /// </summary>
    private void PrepareTreeBlocks(MaterialPropertyBlock _block)
    {
        _block.Clear();
        _block.SetVector(WindZoneDirName, Vector4.zero);
        if (use_texture_cutoff)
            _block.SetFloat(texture_cutoff_param, 0f);
        var renderers = FindObjectsOfType<Renderer>(true);
        foreach (var renderer in renderers)
        {
            // A renderer given values by someone else keeps them.
            if (renderer.SceneObject.Layer != TreeLayer || renderer.HasPropertyBlock || renderer.SceneObject.GetComponent<Collider>() is null)
                continue;
            renderer.SetPropertyBlock(_block);
            renderer.SetPropertyBlock(null);
        }
        _block.Clear();
    }

    protected override void Update()
    {
        m_material_property_block ??= new MaterialPropertyBlock();
        var block = m_material_property_block;
        for (int i = 0; i < TreeCount; i++)
        {
            var tree = m_object_wind_zone_data[i];
            if (tree.m_transform && tree.IsFree())
                Release(tree);
            if (!tree.m_transform)
                continue;
            tree.UpdateWindZone();
            block.Clear();
            block.SetVector(WindZoneDirName, new Vector4(tree.m_windzone_dir.x, tree.m_windzone_dir.y, tree.m_windzone_dir.z, 1f));
            if (use_texture_cutoff)
                block.SetFloat(texture_cutoff_param, tree.m_tree_damage);
            tree.m_renderer!.SetPropertyBlock(block);
        }
    }

    /// <summary>Forgets the tree and gives its renderer its own look back: the destroyed one when it was damaged.</summary>
    private void Release(ObjectWindZoneData _tree)
    {
        _tree.m_transform = null;
        var renderer = _tree.m_renderer;
        if (!renderer)
            return;
        renderer!.SetPropertyBlock(null);
        var material = _tree.m_shared_material;
        if (use_texture_cutoff && _tree.m_destroyed)
            material = DestroyedMaterialFor(material) ?? material;
        renderer.SharedMaterial = material;
    }

    /// <summary>Closes the zone of that owner; an owner without a zone changes nothing.</summary>
    public void RemoveWindZone(int _sender)
    {
        for (int i = 0; i < WindZoneCount; i++)
        {
            var zone = m_wind_zone_data[i];
            if (zone.m_sender != _sender)
                continue;
            for (int j = 0; j < TreeCount; j++)
                m_object_wind_zone_data[j].RemoveWindZone(zone);
            zone.m_sender = -1;
            return;
        }
    }

    /// <summary>
    /// Opens a zone over the trees within the radius; none when every slot is busy or no tree record
    /// takes it. The caller writes the zone's intensity while it lives.
    /// </summary>
    public WindZoneData? AddWindZone(int _sender, Vector3 _pos, float _max_radius, float _wind_zone_attack_time)
    {
        WindZoneData? zone = null;
        for (int i = 0; i < WindZoneCount; i++)
        {
            if (m_wind_zone_data[i].m_sender == -1)
            {
                zone = m_wind_zone_data[i];
                break;
            }
        }
        if (zone == null)
            return null;
        int n = FindTrees(_pos, _max_radius);
        if (n == 0)
            return null;
        zone.m_sender = _sender;
        zone.m_windzone_pos = _pos;
        zone.m_windzone_radius = _max_radius;
        zone.m_windzone_intensity = 0f;
        zone.m_wind_zone_attack_time = _wind_zone_attack_time;
        bool taken = false;
        for (int c = 0; c < n; c++)
        {
            var collider = m_colliders[c];
            var tree = TrackedRecord(collider.Transform) ?? TakeRecord(collider);
            if (tree == null)
                continue;
            tree.AddWindZone(zone);
            taken = true;
        }
        Array.Clear(m_colliders, 0, n);
        if (taken)
            return zone;
        zone.m_sender = -1;
        return null;
    }

    private int FindTrees(Vector3 _pos, float _radius)
    {
        int n = Physics.OverlapSphereNonAlloc(_pos, _radius, m_colliders, 1 << TreeLayer);
        while (n == m_colliders.Length)
        {
            m_colliders = new Collider[m_colliders.Length * 2];
            n = Physics.OverlapSphereNonAlloc(_pos, _radius, m_colliders, 1 << TreeLayer);
        }
        return n;
    }

    private ObjectWindZoneData? TrackedRecord(Transform _tree)
    {
        for (int i = 0; i < TreeCount; i++)
        {
            if (m_object_wind_zone_data[i].m_transform == _tree)
                return m_object_wind_zone_data[i];
        }
        return null;
    }

    private ObjectWindZoneData? TakeRecord(Collider _collider)
    {
        // A tree without a renderer has nothing to bend, and its bounds are read every frame.
        var renderer = _collider.SceneObject.GetComponent<Renderer>();
        if (!renderer)
            return null;
        for (int i = 0; i < TreeCount; i++)
        {
            var tree = m_object_wind_zone_data[i];
            if (tree.m_transform && !tree.IsFree())
                continue;
            // A record whose zones ended is released first, so its old tree does not keep a frozen bend.
            if (tree.m_transform)
                Release(tree);
            // A record left by a tree that is gone may still hold its zones.
            tree.ClearWindZones();
            tree.m_transform = _collider.Transform;
            tree.m_renderer = renderer;
            tree.m_shared_material = renderer!.SharedMaterial;
            tree.m_destroyed = false;
            return tree;
        }
        return null;
    }

    /// <summary>The curve's value at the time; 0 without a curve.</summary>
    public float EvaluateExplosionCurve(float _time) => tree_explosion_curve?.Evaluate(_time) ?? 0f;

    /// <summary>True when some pair's destroyed material is this one.</summary>
    public bool IsDestroyedMaterial(Material? _shared_material)
    {
        if (materials_list == null || !_shared_material)
            return false;
        foreach (var pair in materials_list)
        {
            if (pair != null && pair.destroyed_material == _shared_material)
                return true;
        }
        return false;
    }

    /// <summary>The destroyed material of the first pair whose normal material is this one, or none.</summary>
    internal Material? DestroyedMaterialFor(Material? _normal)
    {
        if (materials_list == null || !_normal)
            return null;
        foreach (var pair in materials_list)
        {
            if (pair != null && pair.normal_material == _normal)
                return pair.destroyed_material;
        }
        return null;
    }

    /// <summary>Forgets the wind-zone manager at a scene transition.</summary>
    public static void ClearStaticData() => s_instance = null;
}
