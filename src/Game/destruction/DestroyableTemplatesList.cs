using Engine;

namespace Game;

/// <summary>One placed copy of a level template: world pose, scale and its part of lightmap 0.</summary>
[Serializable]
public class RuntimeInstanceInfo
{
    public Vector3 pos;
    public Quaternion rot = Quaternion.identity;
    public Vector3 local_scale = Vector3.one;
    /// <summary>Lightmap scale x, y and offset x, y; all zero is a record without lightmap data.</summary>
    public Vector4 lm_scale_offset;
}

/// <summary>A level's destructible template with its intact and destroyed models; level data only.</summary>
[Serializable]
public class DestroyableTemplateInfo
{
    public SceneObject? normal_object;
    public SceneObject? destroyed_object;
    public RuntimeInstanceInfo[]? normal_instances;
    public RuntimeInstanceInfo[]? destroyed_instances;
}

/// <summary>The level's destructible templates and the block of destroyed geometry repeated along it.</summary>
public class DestroyableTemplatesList : Behaviour
{
    public DestroyableTemplateInfo[]? destroyable_list;
    public SceneObject? tile_root;
    public float tile_distance_z = 500f;
    public int tiles_cnt = 1;
    public bool tiles_static_batching;
    public bool tiles_runtime_clone;
}
