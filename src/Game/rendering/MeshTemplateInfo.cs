using Engine;

namespace Game;

/// <summary>
/// A repeated mesh of the level, stored as records instead of scene objects and made at load. The
/// records form one flat list: a record per instance, followed, with <c>childs_lm</c>, by a record per
/// further mesh renderer of that instance carrying its lightmap data.
/// </summary>
[Serializable]
public class MeshTemplateInfo
{
    public SceneObject? normal_object;
    /// <summary>The name prefix of the instances in the authored scene; not read at run time.</summary>
    public string? instances_name_prefix;
    public bool runtime_instances_static_batching = true;
    public bool childs_lm;
    public List<RuntimeInstanceInfo>? runtime_instances_info;
    public List<RuntimeInstanceInfo>? runtime_tile_instances_info;

    /// <summary>
    /// Makes the instances of the level (under the template's parent) or, for a tile, those inside the
    /// tile root; every run-time renderer that takes lightmap data uses lightmap 0.
    /// </summary>
    public void CreateRuntimeInstances(Transform? _root_trans, bool _tile)
    {
        var records = _tile ? runtime_tile_instances_info : runtime_instances_info;
        if (records == null || records.Count == 0 || !normal_object)
            return;
        var batching = runtime_instances_static_batching ? AnimationSceneRoot.s_temp_static_batching_gos : null;
        var parent = _tile ? _root_trans : normal_object!.Transform.Parent;
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var instance = EngineObject.Instantiate(normal_object!, record.pos, record.rot);
            instance.Transform.LocalScale = record.local_scale;
            instance.Transform.SetParent(parent, true);
            instance.SetActive(true);
            var own = instance.GetComponent<MeshRenderer>();
            if (own)
            {
                ApplyLightmap(own!, record.lm_scale_offset);
                batching?.Add(instance);
            }
            if (!childs_lm)
                continue;
            foreach (var child in instance.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (child == own)
                    continue;
                i++;
                if (i >= records.Count)
                    break;
                ApplyLightmap(child, records[i].lm_scale_offset);
                batching?.Add(child.SceneObject);
            }
        }
    }

    private static void ApplyLightmap(Renderer renderer, Vector4 scale_offset)
    {
        // All zero is a record without lightmap data (the comparison of vectors is approximate).
        if (scale_offset.x == 0f && scale_offset.y == 0f && scale_offset.z == 0f && scale_offset.w == 0f)
            return;
        renderer.LightmapIndex = 0;
        renderer.LightmapScaleOffset = scale_offset;
    }
}
