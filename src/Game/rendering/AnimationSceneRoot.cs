using Engine;

namespace Game;

/// <summary>
/// The level root. When the level loads it prepares the static geometry once, before play: wind data
/// baked into the tree meshes, the run-time copies of repeated meshes made from their records, the
/// destroyed-object strip cloned along the level, and everything batchable handed to static batching
/// in one call. Its transform is published for the attack waves that start from the level root.
/// </summary>
public partial class AnimationSceneRoot : Behaviour
{
    /// <summary>The level root; without it no wind data is baked and nothing is batched.</summary>
    public Transform? scene_root;
    /// <summary>Objects the designers marked for static batching; gone once they are batched.</summary>
    public List<SceneObject>? static_batching_objects;
    /// <summary>Tree objects whose meshes take the wind data.</summary>
    public List<SceneObject?>? trees_objects;
    /// <summary>Repeated meshes made at load from their records.</summary>
    public List<MeshTemplateInfo?>? mesh_templates_list;

    public static Transform? s_scene_root;
    /// <summary>The batching list; open only while <see cref="PrepareStaticBatching"/> runs.</summary>
    public static List<SceneObject>? s_temp_static_batching_gos;

    /// <summary>The holder the cloned tiles of the destroyed-object strip go under.</summary>
    public const string DestroyedObjectsHolder = "2__destroyed_objects";

    protected override void Awake()
    {
        s_scene_root = scene_root;
        PrepareStaticBatching();
    }

    /// <summary>The whole load-time preparation; its real duration goes to the game state.</summary>
    public void PrepareStaticBatching()
    {
        float start = Time.RealtimeSinceStartup;
        globals.s_level_static_batching_time = start;
        if (trees_objects != null && scene_root)
        {
            foreach (var tree in trees_objects)
                CalculateTreeWindVertexColors(tree, 0f);
        }
        var templates = FindObjectOfType<DestroyableTemplatesList>();
        if (templates)
        {
            s_temp_static_batching_gos = static_batching_objects != null ? new List<SceneObject>(static_batching_objects) : new List<SceneObject>();
            CreateRuntimeInstances(scene_root, false);
            if (templates!.tile_root && templates.tiles_runtime_clone)
                CloneTiledGeometry(templates);
            if (s_temp_static_batching_gos.Count > 0)
                static_batching_objects = s_temp_static_batching_gos;
            // The extended list is the designers' list from now on; the batching list itself closes.
            s_temp_static_batching_gos = null;
        }
        globals.s_level_static_batching_count = 0;
        if (static_batching_objects != null && static_batching_objects.Count > 0 && scene_root)
        {
            globals.s_level_static_batching_count = static_batching_objects.Count;
            StaticBatchingUtility.Combine(static_batching_objects, scene_root!.SceneObject);
            static_batching_objects = null;
            Assets.UnloadUnused();
        }
        globals.s_level_static_batching_time = Time.RealtimeSinceStartup - start;
    }

    /// <summary>Makes the run-time instances of every template, in list order.</summary>
    public void CreateRuntimeInstances(Transform? _root_trans, bool _tile)
    {
        if (mesh_templates_list == null)
            return;
        foreach (var template in mesh_templates_list)
            template?.CreateRuntimeInstances(_root_trans, _tile);
    }

    /// <summary>Forgets the level root and its batching count at a scene transition.</summary>
    public static void ClearStaticData()
    {
        s_scene_root = null;
        globals.s_level_static_batching_count = 0;
    }
}
