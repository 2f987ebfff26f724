using Engine;

namespace Game;

public partial class AnimationSceneRoot
{
    /// <summary>
    /// Builds the destroyed-object strip: the tile records go into the tile root first, so that every
    /// clone carries them, then <c>tiles_cnt</c> clones follow the tile root along +z, one tile apart,
    /// under the holder, each renderer with the lightmap data of the tile root's renderer at its place.
    /// </summary>
    public void CloneTiledGeometry(DestroyableTemplatesList _destroyed_templates_list)
    {
        var holder = SceneObject.Find(DestroyedObjectsHolder);
        var tile_root = _destroyed_templates_list.tile_root;
        if (!holder || !tile_root)
            return;
        CreateRuntimeInstances(tile_root!.Transform, true);
        var tile_renderers = tile_root.GetComponentsInChildren<MeshRenderer>(true);
        for (int k = 1; k <= _destroyed_templates_list.tiles_cnt; k++)
        {
            var clone = Instantiate(tile_root, tile_root.Transform.Position, tile_root.Transform.Rotation);
            clone.Transform.LocalScale = tile_root.Transform.LocalScale;
            clone.Transform.Position += new Vector3(0f, 0f, k * _destroyed_templates_list.tile_distance_z);
            clone.Transform.SetParent(holder!.Transform, true);
            clone.SetActive(true);
            var clone_renderers = clone.GetComponentsInChildren<MeshRenderer>(true);
            int n = Math.Min(tile_renderers.Count, clone_renderers.Count);
            for (int j = 0; j < n; j++)
            {
                clone_renderers[j].LightmapIndex = tile_renderers[j].LightmapIndex;
                clone_renderers[j].LightmapScaleOffset = tile_renderers[j].LightmapScaleOffset;
            }
            if (_destroyed_templates_list.tiles_static_batching && s_temp_static_batching_gos != null)
            {
                foreach (var filter in clone.GetComponentsInChildren<MeshFilter>())
                    s_temp_static_batching_gos.Add(filter.SceneObject);
            }
        }
    }
}
